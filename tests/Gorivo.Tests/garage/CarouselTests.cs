/*
 * Exercises the garage's car strip: dragging, clicking and arrows, buying locked cars, and the
 * line that shows progress towards the next car. Garage opens the screen on a settings store,
 * often filled by the test beforehand with coins, unlocked cars and the car in play. Tests then
 * move the strip and compare two separate values: tempSelectCar, the car in the centre, and the
 * stored SelectCar, the car in play. The stored one follows the centre only for car 1 or a car
 * whose state is "unlocked".
 */
using System.Numerics;
using Gorivo.core;
using Gorivo.Engine.Storage;
using Gorivo.Engine.UI;
using Gorivo.garage;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.garage;

/// <summary>
/// Cars stand 350 units apart, so car n is centred when the strip's X is -350 times (n - 1): 0 for
/// car 1, -700 for car 3, -1050 for car 4. Arrays of cars 2 to 4 are indexed by car - 2, and bttn,
/// which includes car 1, by car - 1.
/// </summary>
public sealed class CarouselTests
{
    /// <summary>
    /// The settings must be in the store before this call, because the garage opens from them. The
    /// caller disposes the rig, which is why tests bind it again with a using declaration after
    /// taking the pair apart.
    /// </summary>
    private static (MenuRig Rig, SelectCarScript Carousel) Garage(MemorySettingsStore? store = null)
    {
        var rig = new MenuRig(store).Menu();
        rig.Glavni.SelectCar();
        rig.Frames(2);
        return (rig, rig.Find<SelectCarScript>());
    }

    /// <summary>Drags the strip by whole car spacings (negative: towards the later cars) and lets it settle.</summary>
    private static void DragBy(MenuRig rig, SelectCarScript carousel, float spacings)
    {
        var view = carousel.center!.ScreenCenter;
        // The spacing is in units of a layout 1280 wide and is scaled to the real screen. One
        // spacing at -1 is -350 pixels on a screen 1280 wide and -700 on one twice as wide.
        float pixels = 350f * spacings * rig.Runtime.Render.Backend.ScreenWidth / 1280f;
        rig.Drag(view + new Vector2(40, 90), view + new Vector2(40 + pixels, 90));
        rig.Seconds(1f);
    }

    [Fact]
    public void On_a_fresh_store_dragging_onto_locked_cars_moves_the_strip_but_keeps_car_one_in_play()
    {
        var (rig, carousel) = Garage();
        using var _ = rig;

        DragBy(rig, carousel, -1);
        Assert.Equal(2, carousel.tempSelectCar);
        Assert.Equal(1, rig.Store.GetInt(Keys.SelectCar));
        Assert.Equal(-350f, carousel.holdContent!.AnchoredPosition.X, 0);

        // Moves on from car 2 by two more spacings, to car 4. It is locked too, so the car in play
        // is still car 1.
        DragBy(rig, carousel, -2);
        Assert.Equal(4, carousel.tempSelectCar);
        Assert.Equal(1, rig.Store.GetInt(Keys.SelectCar));

        // the car in the centre grows to full size; the strip scale formula gives 1 at zero distance
        Assert.Equal(1f, carousel.bttn[3]!.GetComponent<UIRect>()!.Scale.X, 2);
    }

    /// <summary>
    /// The cases sit on both sides of each price: the exact price buys, one coin less does not.
    /// With 150000 coins, car 3 at 120000 leaves 30000.
    /// </summary>
    [Theory]
    [InlineData(2, 50000, 50000, true)]
    [InlineData(2, 50000, 49999, false)]
    [InlineData(3, 120000, 120000, true)]
    [InlineData(3, 120000, 119999, false)]
    [InlineData(3, 120000, 150000, true)]
    [InlineData(4, 200000, 200000, true)]
    [InlineData(4, 200000, 199999, false)]
    public void A_second_click_on_a_locked_car_opens_its_buy_panel_and_exactly_its_price_buys_it(int car, int price, int coins, bool bought)
    {
        var store = new MemorySettingsStore();
        store.SetInt(Keys.coins, coins);
        var (rig, carousel) = Garage(store);
        using var _ = rig;
        var panels = new[] { carousel.car2UnlockPanel!, carousel.car3UnlockPanel!, carousel.car4UnlockPanel! };
        var images = new[] { carousel.car2!, carousel.car3!, carousel.car4! };
        var unlockedImages = new[] { carousel.car2UnlockedImage, carousel.car3UnlockedImage, carousel.car4UnlockedImage };
        var panel = panels[car - 2];

        // cars 3 and 4 lie outside the view at first; the first click is what a tap on the car's button calls,
        // and brings it to the centre
        new Action[] { carousel.Car2, carousel.Car3, carousel.Car4 }[car - 2]();
        // Half a second brings the car to the centre, where its button can really be tapped. The
        // first click only centres it; the panel must still be closed.
        rig.Seconds(0.5f);
        Assert.False(panel.ActiveSelf);
        rig.Tap(carousel.bttn[car - 1]!);
        Assert.True(panel.ActiveSelf);

        rig.Tap(MenuRig.ButtonIn(panel, "Buy"));
        rig.Frames(1);

        // A purchase takes the price, puts the car into play and closes the panel. A refused one
        // leaves the coins and car 1 as they were, with the panel still open.
        Assert.Equal(bought ? coins - price : coins, store.GetInt(Keys.coins));
        Assert.Equal(bought ? car : 1, store.GetInt(Keys.SelectCar));
        Assert.Equal(!bought, panel.ActiveSelf);
        for (int other = 2; other <= 4; other++)
        {
            bool isThis = other == car && bought;
            // only the car bought is unlocked and shows its unlocked picture
            Assert.Equal(isThis ? "unlocked" : "", store.GetString(Keys.carState(other)));
            // Compares the texture objects themselves, so the car must show the very picture the
            // carousel holds for its unlocked state.
            Assert.Equal(isThis, ReferenceEquals(images[other - 2].Texture, unlockedImages[other - 2]));
        }
    }

    /// <summary>
    /// The fill is the balance divided by the price, kept between 0 and 1: 31250 / 50000 gives
    /// 0.625, while a balance of -5 is shown as 0 with an empty bar.
    /// </summary>
    [Theory]
    // balance, cars bought -> what the garage shows under the cars
    [InlineData(0, "", "NEXT CAR: PICKUP", "0 / 50000", 0f)]
    [InlineData(31250, "", "NEXT CAR: PICKUP", "31250 / 50000", 0.625f)]
    [InlineData(50000, "", "NEXT CAR: PICKUP", "READY TO BUY", 1f)]
    [InlineData(60000, "2", "NEXT CAR: JEEP", "60000 / 120000", 0.5f)]
    [InlineData(10, "3", "NEXT CAR: PICKUP", "10 / 50000", 0.0002f)] // a car skipped is still the next
    [InlineData(-5, "2,3", "NEXT CAR: MONSTER", "0 / 200000", 0f)]
    [InlineData(999, "2,3,4", "EVERY CAR IS YOURS", "", 1f)]
    public void The_garage_shows_the_balance_against_the_cheapest_car_not_bought_yet(int coins, string bought, string caption, string figures, float fill)
    {
        var store = new MemorySettingsStore();
        store.SetInt(Keys.coins, coins);
        // Dropping empty entries lets a case with no cars bought pass through the loop without
        // trying to parse a number.
        foreach (var car in bought.Split(',', StringSplitOptions.RemoveEmptyEntries)) store.SetString(Keys.carState(int.Parse(car, System.Globalization.CultureInfo.InvariantCulture)), "unlocked");
        var (rig, _) = Garage(store);
        using var __ = rig;
        var goal = rig.Find<NextCarGoal>();
        Assert.True(goal.GameObject.ActiveInHierarchy);
        Assert.Equal((caption, figures), (goal.caption!.Value, goal.figures!.Value));
        // Four decimals are needed to tell the smallest case, 10 / 50000 or 0.0002, from an empty
        // bar.
        Assert.Equal(fill, goal.fill!.FillAmount, 4);
    }

    [Fact]
    public void Buying_the_next_car_moves_the_line_on_to_the_one_after()
    {
        var store = new MemorySettingsStore();
        store.SetInt(Keys.coins, 62000);
        var (rig, carousel) = Garage(store);
        using var _ = rig;
        var goal = rig.Find<NextCarGoal>();
        Assert.Equal("READY TO BUY", goal.figures!.Value);
        carousel.Car2();
        rig.Seconds(0.5f);
        rig.Tap(carousel.bttn[1]!);
        rig.Tap(MenuRig.ButtonIn(carousel.car2UnlockPanel!, "Buy"));
        rig.Frames(1);
        // 62000 less the 50000 paid leaves 12000, now measured against the 120000 of the next car.
        // The same goal object updates without the garage being reopened.
        Assert.Equal(("NEXT CAR: JEEP", "12000 / 120000"), (goal.caption!.Value, goal.figures.Value));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_car_bought_earlier_shows_its_unlocked_picture_when_the_garage_opens_and_only_it(int car)
    {
        var store = new MemorySettingsStore();
        store.SetString(Keys.carState(car), "unlocked");
        var (rig, carousel) = Garage(store);
        using var _ = rig;
        var images = new[] { carousel.car2!, carousel.car3!, carousel.car4! };
        var unlockedImages = new[] { carousel.car2UnlockedImage, carousel.car3UnlockedImage, carousel.car4UnlockedImage };
        // Checks all three cars, so a picture switched for the wrong car fails as surely as one
        // not switched at all.
        for (int n = 2; n <= 4; n++)
            Assert.Equal(n == car, ReferenceEquals(images[n - 2].Texture, unlockedImages[n - 2]));
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(2, 4)]
    [InlineData(4, 2)]
    public void Clicking_another_car_closes_the_open_buy_panel_and_only_car_1_or_a_bought_car_goes_into_play(int open, int clicked)
    {
        var store = new MemorySettingsStore();
        store.SetString(Keys.carState(3), "unlocked");
        // Car 3 is unlocked and in play, so cars 2 and 4 are the locked ones whose panels can be
        // opened.
        store.SetInt(Keys.SelectCar, 3);
        var (rig, carousel) = Garage(store);
        using var _ = rig;
        var panels = new[] { carousel.car2UnlockPanel!, carousel.car3UnlockPanel!, carousel.car4UnlockPanel! };
        var clicks = new Action[] { carousel.Car1, carousel.Car2, carousel.Car3, carousel.Car4 };

        // what a tap on a car's button calls: twice on a locked car opens its buy panel
        clicks[open - 1]();
        rig.Seconds(0.5f);
        clicks[open - 1]();
        Assert.True(panels[open - 2].ActiveSelf);

        clicks[clicked - 1]();
        rig.Frames(1);

        Assert.False(panels[open - 2].ActiveSelf);
        Assert.Equal(clicked, carousel.tempSelectCar);
        // Car 1 goes into play at once. Cars 2 and 4 are locked, so clicking them moves the centre
        // but leaves car 3 in play.
        Assert.Equal(clicked == 1 ? 1 : 3, store.GetInt(Keys.SelectCar));
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, -350f)]
    [InlineData(4, -1050f)]
    public void The_garage_opens_centred_on_the_car_in_play(int car, float strip)
    {
        var store = new MemorySettingsStore();
        // Car 1 needs no unlocked state; the others are marked as bought so that they may be the
        // car in play.
        if (car > 1) store.SetString(Keys.carState(car), "unlocked");
        store.SetInt(Keys.SelectCar, car);
        var (rig, carousel) = Garage(store);
        using var _ = rig;
        Assert.Equal(strip, carousel.holdContent!.AnchoredPosition.X, 1);
        Assert.Equal(car, store.GetInt(Keys.SelectCar));
    }

    /// <summary>
    /// The state is compared exactly: a capital letter, a trailing space or another word leaves the
    /// car locked, so it cannot go into play and a second click offers it for sale.
    /// </summary>
    [Theory]
    [InlineData("Unlocked")]
    [InlineData("unlocked ")]
    [InlineData("yes")]
    public void Any_state_but_the_exact_word_counts_as_locked(string state)
    {
        var store = new MemorySettingsStore();
        store.SetString(Keys.carState(3), state);
        var (rig, carousel) = Garage(store);
        using var _ = rig;

        // car 3 lies outside the view at first; its button's click is what a tap on it calls
        carousel.Car3();
        rig.Seconds(0.5f);
        Assert.Equal(1, store.GetInt(Keys.SelectCar));
        rig.Tap(carousel.bttn[2]!);
        Assert.True(carousel.car3UnlockPanel!.ActiveSelf);
    }

    [Fact]
    public void An_unlocked_car_in_the_centre_becomes_the_car_in_play_and_the_strip_starts_on_it_next_time()
    {
        var store = new MemorySettingsStore();
        store.SetString(Keys.carState(3), "unlocked");
        var (rig, carousel) = Garage(store);
        using var _ = rig;

        carousel.Car3();
        rig.Seconds(1f);
        Assert.Equal(3, store.GetInt(Keys.SelectCar));
        Assert.Same(carousel.car3UnlockedImage, carousel.car3!.Texture);

        // Returns to the menu and opens the garage again on the same store. The carousel is looked
        // up anew, and -700 is the position of car 3.
        rig.Menu();
        rig.Glavni.SelectCar();
        rig.Frames(1);
        Assert.Equal(-700f, rig.Find<SelectCarScript>().holdContent!.AnchoredPosition.X, 1);
    }

    [Fact]
    public void Dragging_keeps_an_open_buy_panel_while_its_car_stays_nearest_and_hides_it_when_another_car_is()
    {
        var (rig, carousel) = Garage();
        using var _ = rig;
        carousel.Car2();
        rig.Seconds(1f);
        carousel.Car2();
        Assert.True(carousel.car2UnlockPanel!.ActiveSelf);

        // The drag is started by hand so that the strip can be put at exact positions. At -400 car
        // 2 (-350) is nearest, 50 away against 300 for car 3. At -600 car 3 (-700) is nearest, 100
        // away against 250.
        carousel.StartDrag();
        carousel.holdContent!.AnchoredPosition = new Vector2(-400, 0);
        rig.Frames(1);
        Assert.True(carousel.car2UnlockPanel.ActiveSelf);
        carousel.holdContent.AnchoredPosition = new Vector2(-600, 0);
        rig.Frames(1);
        Assert.False(carousel.car2UnlockPanel.ActiveSelf);
        Assert.Equal(3, carousel.tempSelectCar);
    }

    [Fact]
    public void The_arrow_buttons_bring_the_neighbouring_car_to_the_centre()
    {
        var (rig, carousel) = Garage();
        using var _ = rig;
        var next = MenuRig.ButtonIn(rig.Glavni.ScrollSelectCar!, "Next");

        // The two taps come with no settling time between them, so the second must count on from
        // car 2 although the strip may still be moving.
        rig.Tap(next);
        rig.Tap(next);
        rig.Seconds(1f);

        Assert.Equal(3, carousel.tempSelectCar);
        Assert.Equal(-700f, carousel.holdContent!.AnchoredPosition.X, 0);
        // Reaching a locked car by the arrows only centres it and does not count as the second
        // click that opens its panel.
        Assert.False(carousel.car3UnlockPanel!.ActiveSelf);
    }
}
