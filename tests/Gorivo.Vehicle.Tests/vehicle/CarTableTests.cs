using System.Globalization;
using Gorivo.core;
using Gorivo.Engine.Rendering;
using Gorivo.garage;
using Gorivo.menus;
using Gorivo.Tests.Support;
using Gorivo.vehicle;

namespace Gorivo.Tests.vehicle;

/// <summary>
/// The car table is the one place a car is described: every row is filled in, and every screen that shows
/// cars shows one per row, so a new row cannot be half a car.
/// </summary>
public class CarTableTests
{
    public static TheoryData<int> Cars() => new(Enumerable.Range(1, CarTable.Count));

    [Theory]
    [MemberData(nameof(Cars))]
    public void Every_row_is_complete(int number)
    {
        var row = CarTable.For(number);
        Assert.Equal(number, row.Number);
        Assert.Equal(number, row.Body.Number);
        Assert.Same(row, CarTable.All[number - 1]);

        // no value is left at its default: a forgotten column reads 0, an empty name or a clear colour (car 1's
        // price is the one 0 that is meant: it is there from the start)
        foreach (var (owner, value) in new object[] { row, row.Body, row.Body.Engine }.SelectMany(Values).Where(v => v.Item1 != "CarTable.Price"))
        {
            switch (value)
            {
                case float f: Assert.True(float.IsFinite(f) && f != 0f, $"car {number}: {owner} is {f}"); break;
                case int i: Assert.True(i != 0, $"car {number}: {owner} is 0"); break;
                case string s: Assert.False(string.IsNullOrWhiteSpace(s), $"car {number}: {owner} is empty"); break;
                case Color c: Assert.True(c.A > 0, $"car {number}: {owner} is clear"); break;
            }
        }
        Assert.True(float.IsFinite(row.EngineTerm(1f)) && row.EngineTerm(1f) > 0f, $"car {number}: the engine term gives nothing");
        if (number == 1) Assert.Equal(0, row.Price);
        else Assert.True(row.Price > CarTable.For(number - 1).Price, $"car {number}: costs {row.Price}, no more than the car before it");

        // the per-car keys exist for the row, among the ones the store is known to hold
        foreach (var key in new[] { row.EngineKey, row.SuspensionKey, row.TireKey, row.AwdKey, Keys.EngineMaxLevel(number) })
            Assert.Contains(key, Keys.All(CarTable.Count));
        if (number > 1) Assert.Contains(Keys.carState(number), Keys.All(CarTable.Count));
    }

    [Fact]
    public void A_row_a_test_adds_lasts_its_session_and_a_new_session_has_the_shipped_cars_again()
    {
        GameSession.Begin();
        var fifth = CarTable.Car4 with { Number = 5, Body = CarTable.Car4.Body with { Number = 5 } };
        // only the next number: a gap or a second car 4 would leave a car without its keys or its slot
        Assert.Throws<ArgumentException>(() => CarTable.Add(fifth with { Number = 6 }));
        Assert.Throws<ArgumentException>(() => CarTable.Add(fifth with { Body = CarTable.Car4.Body }));
        CarTable.Add(fifth);
        Assert.Equal(5, CarTable.Count);
        Assert.Same(fifth, CarTable.For(5));
        Assert.True(CarTable.Has(5));
        Assert.False(CarTable.IsShipped(5));
        GameSession.Begin();
        Assert.Equal(CarTable.Shipped, CarTable.All);
        Assert.False(CarTable.Has(5));
    }

    private static IEnumerable<(string, object?)> Values(object o)
        => o.GetType().GetProperties().Where(p => p.GetIndexParameters().Length == 0 && p.DeclaringType == o.GetType())
            .Select(p => ($"{o.GetType().Name}.{p.Name}", p.GetValue(o)));

    /// <summary>
    /// With the shipped cars, and with the test support's fifth car added (its row, its subclass and its art, nothing
    /// else): the garage shows a card, a price and a buy panel for each, buying the last one keeps it under its own
    /// key, and a level builds one car of its own class per row.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rows_are_told_apart_and_every_screen_that_shows_cars_shows_each_row(bool fifthCar)
    {
        // the garage: one card per car, and a picture of each for the menu's car button
        using (var menu = new MenuRig())
        {
            if (fifthCar) FifthCar.Add();
            Assert.Equal(CarTable.Count, CarTable.All.Select(r => r.Body.Name).Distinct().Count());
            Assert.Equal(CarTable.Count, CarTable.All.Select(r => r.Body.Look).Distinct().Count());
            Assert.Throws<ArgumentOutOfRangeException>(() => CarTable.For(CarTable.Count + 1));
            var all = Enumerable.Range(1, CarTable.Count).ToArray();

            menu.Menu();
            menu.Glavni.SelectCar();
            menu.Frames(2);
            Assert.Equal(all, menu.Runtime.Active.FindAll<CarCardLook>().Select(c => c.car).Order());
            var carousel = menu.Find<SelectCarScript>();
            Assert.Equal(CarTable.Count, carousel.bttn.Length);
            Assert.All(carousel.bttn, b => Assert.NotNull(b));
            var glavni = menu.Find<GlavniMeni>();
            Assert.All(new[] { glavni.car1, glavni.car2, glavni.car3, glavni.car4 }, t => Assert.NotNull(t));

            // every car still to buy asks its own row's price, on its card's tag and on its buy panel
            foreach (var row in CarTable.All.Skip(1))
            {
                string coins = row.Price.ToString(CultureInfo.InvariantCulture);
                var card = menu.Runtime.Active.FindAll<CarCardLook>().Single(c => c.car == row.Number).GetComponent<PriceLook>()!;
                var panel = carousel.unlockPanels[row.Number]!.GetComponent<PriceLook>()!;
                foreach (var look in new[] { card, panel })
                {
                    Assert.Equal(row.Price, look.price!());
                    Assert.Equal(coins, Assert.Single(look.labels)!.Value);
                }
            }

            // the dearest car bought: a click brings it to the middle, a second opens its panel, the buy keeps it;
            // its engine is tuned to the third step already, and the tuning panel then shows its own
            var last = CarTable.All[^1];
            var engine = menu.Find<TuneEngineScript>();
            Assert.Equal(CarTable.Count, engine.carLevel.Length);
            engine.carLevel[last.Number - 1] = engine.carMaxLevel[last.Number - 1] = TuneComponent.Engine.Value(3);
            menu.Store.SetInt(Keys.coins, last.Price);
            menu.Frames(1);
            carousel.bttn[^1]!.Click();
            menu.Frames(1);
            carousel.bttn[^1]!.Click();
            menu.Frames(1);
            Assert.True(carousel.unlockPanels[last.Number]!.ActiveSelf);
            MenuRig.ButtonIn(carousel.unlockPanels[last.Number]!, "Buy").Click();
            menu.Frames(2);
            Assert.Equal(SelectCarScript.Unlocked, menu.Store.GetString(Keys.carState(last.Number)));
            Assert.Equal(0, menu.Store.GetInt(Keys.coins));
            Assert.Equal(last.Number, menu.Store.GetInt(Keys.SelectCar));
            Assert.False(carousel.unlockPanels[last.Number]!.ActiveSelf);
            Assert.Same(MenuArt.CarPicture(last.Number), glavni.VechileIcon!.Texture);
            menu.Glavni.TuneGame();
            menu.Frames(2);
            Assert.Equal(last.Number, engine.whatCarIsSelected);
            Assert.Equal(TuneComponent.Engine.Value(3), engine.level);
            Assert.Equal(TuneComponent.Engine.Value(3), engine.maxLevel);
        }

        // a level: one car per row, each its own class and built from its own row
        using var level = new GameRig();
        if (fifthCar) FifthCar.Add();
        level.LoadLevel(1);
        var cars = level.Runtime.Active.FindAll<car>();
        Assert.Equal(CarTable.Count, cars.Select(c => c.GetType()).Distinct().Count());
        Assert.Equal(CarTable.All.Select(r => r.Body.BodyMass).Order(), cars.Select(c => c.rbCar1.Mass).Order());
    }

    [Fact]
    public void Each_garage_card_says_its_ground_and_shows_each_paid_car_faster_than_the_one_before_it()
    {
        using var menu = new MenuRig().Menu();
        menu.Glavni.SelectCar();
        menu.Frames(2);
        var cards = menu.Runtime.Active.FindAll<CarCardLook>().OrderBy(c => c.car).ToArray();
        Assert.Equal(CarTable.Count, cards.Length);
        float lastSpeed = 0f;
        var grounds = new HashSet<string>();
        foreach (var card in cards)
        {
            var row = CarTable.For(card.car);
            var face = card.Transform;
            string said = face.Find("BestOn")!.GameObject.GetComponent<Gorivo.Engine.UI.Text>()!.Value;
            Assert.Equal(row.Body.BestOn, said);
            Assert.True(grounds.Add(said), $"car {card.car} says what another card says: {said}");
            float speed = face.Find("StatSPEEDWell")!.Find("StatSPEEDFill")!.GameObject.GetComponent<Gorivo.Engine.UI.Image>()!.FillAmount;
            Assert.True(speed > lastSpeed, $"car {card.car}'s speed bar is no longer than the car before it");
            lastSpeed = speed;
            // the figure is the car's own top speed on the gas, as the table gives it
            string kmh = face.Find("StatSPEEDWell")!.Find("StatSPEEDFigure")!.GameObject.GetComponent<Gorivo.Engine.UI.Text>()!.Value;
            Assert.Equal($"{row.GasTopSpeed * 3.6f:0} km/h", kmh);
            Assert.InRange(row.GasTopSpeed * 3.6f, 30f, hud.DialScale.Speed.Stop);
        }
    }
}
