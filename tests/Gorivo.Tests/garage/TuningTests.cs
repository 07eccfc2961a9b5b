/*
 * Exercises the four tuning cards of the garage menu against an in-memory settings store. Tuned
 * seeds one car's level, bought maximum and coins, builds a MenuRig menu over that store, and
 * hands back the rig with the panel under test. The tests then tap buttons or call the panel
 * directly, run frames so the menu can react, and compare the panel's texts and marks with what
 * was written to the store. The store must be filled before the menu is built, because a panel
 * goes on using the coin balance it has already read. The advert test also goes through the static
 * reward flags of ADManager.
 */
using Gorivo.core;
using Gorivo.Engine.Storage;
using Gorivo.garage;
using Gorivo.services;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.garage;

public sealed class TuningTests
{
    /// <summary>
    /// The order matters: the heading checks at the end walk Enum.GetValues and compare with arrays
    /// listed in this same order, so a moved or added member must be matched there.
    /// </summary>
    public enum Part { Engine, Suspension, Tires, AWD }

    /// <summary>
    /// The last arm catches everything that isn't named above it, so a new Part would silently be
    /// tested against the AWD panel until it gets an arm here and in RowOf.
    /// </summary>
    private static TunePanel PanelOf(MenuRig rig, Part part) => part switch
    {
        Part.Engine => rig.Find<TuneEngineScript>(),
        Part.Suspension => rig.Find<TuneSuspensionScript>(),
        Part.Tires => rig.Find<TuneTiresScript>(),
        _ => rig.Find<TuneAWDScript>(),
    };

    /// <summary>
    /// The row supplies the store keys per car and turns a step number into the stored value, which
    /// differs by part: step 2 is 20 for the engine, 6 for the suspension and 2 for tires and AWD.
    /// </summary>
    private static TuneComponent RowOf(Part part) => part switch
    {
        Part.Engine => TuneComponent.Engine,
        Part.Suspension => TuneComponent.Suspension,
        Part.Tires => TuneComponent.Tires,
        _ => TuneComponent.AWD,
    };

    /// <summary>A menu whose store holds one car's level and maximum for a component, with that car selected.</summary>
    private static (MenuRig Rig, TunePanel Panel) Tuned(Part part, int car, int step, int maxStep, int coins, bool network = true)
    {
        var row = RowOf(part);
        var store = new MemorySettingsStore();
        store.SetInt(Keys.SelectCar, car);
        store.SetInt(Keys.coins, coins);
        store.SetFloat(row.LevelKey(car), row.Value(step));
        // A maxStep of 0 stores a plain 0 instead of asking the row for a step 0. It stands for a
        // car that has bought nothing yet, while its level is already at step 1.
        store.SetFloat(row.MaxKey(car), maxStep == 0 ? 0f : row.Value(maxStep));
        var rig = new MenuRig(store, network).Menu();
        // the ad manager's first frames find the network
        rig.Frames(2);
        return (rig, PanelOf(rig, part));
    }

    /// <summary>
    /// The keys are spelled out as literal text, not taken from Keys, so renaming a stored key
    /// fails here instead of silently losing players' saved tuning.
    /// </summary>
    [Theory]
    [InlineData(Part.Engine, 2, 1000, "tuneEngine2", "car2EngineMaxLevel", 20f, "coins iz tune engine script = 0")]
    [InlineData(Part.Suspension, 2, 1000, "suspensionLevel2", "car2SuspensionMaxLevel", 6f, "coins iz tune suspension script = 0")]
    [InlineData(Part.Tires, 2, 1000, "TireLevel2", "car2TireMaxLevel", 2f, "coins iz tune tire script = 0")]
    [InlineData(Part.AWD, 2, 1000, "AWDlevel2", "car2AwdMaxLevel", 2f, "coins iz tune awd script = 0")]
    // other cars, and coins to spare: the price is taken off the balance, not the balance emptied
    [InlineData(Part.Engine, 4, 2500, "tuneEngine4", "car4EngineMaxLevel", 20f, "coins iz tune engine script = 1500")]
    [InlineData(Part.AWD, 3, 1001, "AWDlevel3", "car3AwdMaxLevel", 2f, "coins iz tune awd script = 1")]
    [InlineData(Part.Tires, 1, 4321, "TireLevel1", "car1TireMaxLevel", 2f, "coins iz tune tire script = 3321")]
    public void The_first_step_up_opens_the_buy_panel_and_paying_its_price_buys_it(Part part, int car, int coins, string levelKey, string maxKey, float second, string payLine)
    {
        var (rig, panel) = Tuned(part, car, step: 1, maxStep: 0, coins);
        using var _ = rig;

        // Up only opens the offer at this point: the balance checked below is still the full
        // amount, and the coins go when Pay is tapped.
        rig.Tap(MenuRig.ButtonIn(panel.GameObject, "Up"));
        Assert.True(panel.BuyPanel!.ActiveSelf);
        Assert.Equal("1000", panel.PayBtnCoinText!.Value);
        Assert.Equal(coins, rig.Store.GetInt(Keys.coins));

        rig.Tap(MenuRig.ButtonIn(panel.BuyPanel, "Pay"));

        Assert.False(panel.BuyPanel.ActiveSelf);
        Assert.Equal(coins - 1000, rig.Store.GetInt(Keys.coins));
        Assert.Equal(second, rig.Store.GetFloat(levelKey));
        Assert.Equal(second, rig.Store.GetFloat(maxKey));
        Assert.Contains(payLine, rig.LogLines);
        // The card has moved on to the price of the following step: 1000 bought step 2, and going
        // from 2 to 3 costs 6000.
        Assert.Equal("6000", panel.coinText!.Value);
    }

    [Fact]
    public void Paying_with_too_few_coins_buys_nothing_and_leaves_the_panel_open()
    {
        // 12999 is one coin short of the 13000 asked at step 3, so the test sits right at the edge
        // of the affordability check.
        var (rig, panel) = Tuned(Part.Engine, car: 1, step: 3, maxStep: 3, coins: 12999);
        using var _ = rig;
        Assert.Equal("13000", panel.coinText!.Value);

        panel.TuneUp();
        rig.Frames(1);
        panel.Pay();
        rig.Frames(2);

        Assert.True(panel.BuyPanel!.ActiveSelf);
        Assert.Equal(12999, rig.Store.GetInt(Keys.coins));
        // Level and maximum are both checked, since a purchase raises the two together; step 3 of
        // the engine is stored as 30.
        Assert.Equal(30f, rig.Store.GetFloat(Keys.tuneEngine(1)));
        Assert.Equal(30f, rig.Store.GetFloat(Keys.EngineMaxLevel(1)));
    }

    [Theory]
    [InlineData(Part.Engine, 5, "33000")]
    [InlineData(Part.Suspension, 5, "33000")]
    [InlineData(Part.Tires, 5, "33000")]
    [InlineData(Part.AWD, 5, "33000")]
    [InlineData(Part.Suspension, 10, "MAX")]  // down from the top, and back to it
    [InlineData(Part.Tires, 2, "6000")]
    public void Stepping_down_blanks_the_price_says_the_step_is_bought_and_stepping_up_again_is_free(Part part, int step, string priceAfter)
    {
        // Level and maximum start equal, so stepping down opens a gap of one between them. That
        // gap is what makes the next step up free.
        var row = RowOf(part);
        var (rig, panel) = Tuned(part, car: 1, step: step, maxStep: step, coins: 100);
        using var _ = rig;

        rig.Tap(MenuRig.ButtonIn(panel.GameObject, "Down"));
        Assert.Equal(row.Value(step - 1), rig.Store.GetFloat(row.LevelKey(1)));
        Assert.Equal(row.Value(step), rig.Store.GetFloat(row.MaxKey(1)));
        Assert.Equal("", panel.coinText!.Value);
        Assert.False(panel.coinImage!.Enabled);
        // the box is not left empty: it says the next step is the player's already
        Assert.True(panel.boughtText!.GameObject.ActiveInHierarchy);
        Assert.Equal("BOUGHT", panel.boughtText.Value);
        // The slider shows ten per step: from step 5, one step down gives "40".
        Assert.Equal(((step - 1) * 10).ToString(), panel.SliderText!.Value);
        // The marks are counted from zero, so step n is marks[n - 1]. Going from step 5 to 4
        // leaves marks[3] green as the current step's mark and turns marks[4] back to white.
        Assert.True(panel.marks[step - 2]!.Color.G == 255 && panel.marks[step - 2]!.Color.R == 0);
        Assert.Equal(Engine.Rendering.Color.White, panel.marks[step - 1]!.Color);

        // The car holds 100 coins, less than even the first price of 1000, so this step can
        // succeed only if it is recognised as already bought.
        rig.Tap(MenuRig.ButtonIn(panel.GameObject, "Up"));
        Assert.False(panel.BuyPanel!.ActiveSelf);
        Assert.Equal(row.Value(step), rig.Store.GetFloat(row.LevelKey(1)));
        Assert.Equal(100, rig.Store.GetInt(Keys.coins));
        Assert.Equal(priceAfter, panel.coinText.Value);
        Assert.True(panel.coinImage.Enabled);
        Assert.False(panel.boughtText.GameObject.ActiveSelf);
    }

    [Fact]
    public void Down_at_the_first_step_stays_there()
    {
        var (rig, panel) = Tuned(Part.Suspension, car: 3, step: 1, maxStep: 0, coins: 0);
        using var _ = rig;
        // 5.5 is the suspension's value at step 1, so the level has to come out of this call as it
        // went in.
        panel.TuneDown();
        rig.Frames(1);
        Assert.Equal(5.5f, rig.Store.GetFloat(Keys.suspensionLevel(3)));
        Assert.Contains("tuneSuspensionMaxLevel0", rig.LogLines);
    }

    [Fact]
    public void At_the_top_the_label_says_max_and_up_buys_nothing_but_writes_the_balance_it_read_back()
    {
        var (rig, panel) = Tuned(Part.Engine, car: 1, step: 10, maxStep: 10, coins: 500);
        using var _ = rig;

        Assert.Equal("MAX", panel.coinText!.Value);
        Assert.True(panel.coinImage!.Enabled);
        Assert.Equal("Upgrade Turbo from : 100% to 110 %", panel.UpgradeText!.Value);
        Assert.Equal("100", panel.SliderText!.Value);

        // The store is changed behind the panel's back to a number other than the 500 it started
        // with. Only then can the check below tell that the panel wrote its own balance, and not
        // that nothing was written.
        rig.Store.SetInt(Keys.coins, 777);
        panel.TuneUp();

        Assert.False(panel.BuyPanel!.ActiveSelf);
        Assert.Equal(500, rig.Store.GetInt(Keys.coins));
        Assert.Contains("coins iz tune engine script = 500", rig.LogLines);
    }

    [Theory]
    [InlineData(1, true, true, "1000")]
    [InlineData(1, false, false, "1000")]
    [InlineData(2, true, true, "6000")]
    [InlineData(2, false, false, "6000")]
    [InlineData(3, true, false, "13000")]
    [InlineData(3, false, false, "13000")]
    [InlineData(9, true, false, "97000")]
    public void The_watch_button_is_offered_for_the_first_two_purchases_only_and_only_with_a_network(int step, bool network, bool offered, string price)
    {
        // With no coins the buy panel must still open, as it is the place where the advert is
        // offered. Steps 1 and 2 offer it when there is a network; from step 3, priced at 13000,
        // the network makes no difference.
        var (rig, panel) = Tuned(Part.Tires, car: 1, step: step, maxStep: step == 1 ? 0 : step, coins: 0, network);
        using var _ = rig;

        rig.Tap(MenuRig.ButtonIn(panel.GameObject, "Up"));

        Assert.True(panel.BuyPanel!.ActiveSelf);
        Assert.Equal(price, panel.PayBtnCoinText!.Value);
        Assert.Equal(offered, panel.WatchBttn!.ActiveSelf);
    }

    /// <summary>The ad manager's flags of one part: the request a watch button raises and the reward the advert grants.</summary>
    private static (Func<bool> Requested, Action Reward, Func<bool> RewardPending) AdvertFlags(Part part) => part switch
    {
        Part.Engine => (() => ADManager.ADFromTuneEngine, () => ADManager.tuneEngineReward = true, () => ADManager.tuneEngineReward),
        Part.Suspension => (() => ADManager.ADFromTuneSuspension, () => ADManager.tuneSuspensionReward = true, () => ADManager.tuneSuspensionReward),
        Part.Tires => (() => ADManager.ADFromTuneTires, () => ADManager.tuneTiresReward = true, () => ADManager.tuneTiresReward),
        _ => (() => ADManager.ADFromTuneAWD, () => ADManager.tuneAWDReward = true, () => ADManager.tuneAWDReward),
    };

    [Theory]
    [InlineData(Part.Engine, 2, 1, "Turbo")]
    [InlineData(Part.Suspension, 3, 1, "Suspension")]
    [InlineData(Part.Tires, 4, 2, "Tires")]
    [InlineData(Part.AWD, 1, 1, "4x4")]
    public void A_watched_advert_grants_the_next_step_and_closes_the_panel_and_a_reward_at_the_top_grants_nothing(Part part, int car, int step, string title)
    {
        var row = RowOf(part);
        // The flags come as delegates because they are static fields that change while the test
        // runs; plain values would be frozen at this moment.
        var flags = AdvertFlags(part);
        // Zero coins rule out a normal purchase, so the step gained below can only come from the
        // advert.
        var (rig, panel) = Tuned(part, car, step, maxStep: step == 1 ? 0 : step, coins: 0);
        using var _ = rig;
        // the card names its part in the line that says what the next step gives
        Assert.Equal($"Upgrade {title} from : {step * 10}% to {step * 10 + 10} %", panel.UpgradeText!.Value);
        panel.TuneUp();
        for (int i = 0; i < 120 && !ADManager.RewardedVideoAdIsLoaded; i++) rig.Frames(1);

        rig.Tap(MenuRig.ButtonIn(panel.BuyPanel!, "Watch"));
        Assert.True(flags.Requested());
        // the tap raises the video itself; once it has played, the ad manager grants this part's reward
        var ads = (Gorivo.platform.DesktopAdNetwork)Gorivo.platform.PlatformServices.Ads;
        Assert.True(ads.Overlay.IsShowing);
        // The loop is bounded, so a video that fails to end shows up as a failed assertion below
        // and not as a hung test.
        for (int i = 0; i < 180 && ads.Overlay.IsShowing; i++) rig.Frames(1);
        rig.Frames(2);

        // The panel has to clear the flag when it uses the reward; left raised, it would grant
        // another step on a later frame.
        Assert.False(flags.RewardPending());
        Assert.False(panel.BuyPanel!.ActiveSelf);
        Assert.Equal(row.Value(step + 1), rig.Store.GetFloat(row.LevelKey(car)));
        Assert.Equal(row.Value(step + 1), rig.Store.GetFloat(row.MaxKey(car)));

        // a reward that finds the car on a value that is no step below the top grants no step
        int other = car == 1 ? 2 : 1;
        rig.Store.SetInt(Keys.SelectCar, other);
        // The panel's own arrays are set, indexed by car number minus one, and not the store. The
        // last assertion therefore also shows that the panel writes these values out under the
        // other car's keys.
        panel.carLevel[other - 1] = panel.carMaxLevel[other - 1] = row.Value(10);
        rig.Frames(1);
        // Raises the reward directly, without a video, as only the panel's handling of it at the
        // top is of interest.
        flags.Reward();
        rig.Frames(2);
        Assert.False(flags.RewardPending());
        Assert.Equal(row.Value(10), rig.Store.GetFloat(row.LevelKey(other)));
    }

    [Fact]
    public void Switching_the_car_shows_the_other_cars_values_and_keeps_the_first_cars_stored()
    {
        var store = new MemorySettingsStore();
        store.SetInt(Keys.SelectCar, 1);
        store.SetFloat(Keys.TireLevel(1), 4f);
        store.SetFloat(Keys.TireMaxLevel(1), 6f);
        store.SetFloat(Keys.TireLevel(2), 7f);
        store.SetFloat(Keys.TireMaxLevel(2), 7f);
        using var rig = new MenuRig(store).Menu();
        rig.Frames(1);
        var tires = rig.Find<TuneTiresScript>();
        Assert.Equal("40", tires.SliderText!.Value);

        // Only the selected car changes in the store; the running panel has to notice it within
        // the next frame and load that car's values.
        store.SetInt(Keys.SelectCar, 2);
        rig.Frames(1);

        Assert.Equal(7f, tires.level);
        Assert.Equal("70", tires.SliderText.Value);
        // Price texts are indexed by step minus one, so a tire level of 7 shows entry 6, the price
        // of going to step 8.
        Assert.Equal(TuneComponent.PriceTexts[6], tires.coinText!.Value);
        Assert.Equal(4f, store.GetFloat(Keys.TireLevel(1)));
        Assert.Equal(6f, store.GetFloat(Keys.TireMaxLevel(1)));
    }

    [Fact]
    public void On_a_fresh_store_every_card_shows_the_first_price_with_its_coin()
    {
        using var rig = new MenuRig().Menu();
        rig.Frames(1);
        foreach (var part in Enum.GetValues<Part>())
        {
            var panel = PanelOf(rig, part);
            Assert.Equal("1000", panel.coinText!.Value);
            Assert.True(panel.coinImage!.Enabled, $"{part}: the first price needs its coin");
            Assert.Equal("10", panel.SliderText!.Value);
        }
        // each card and each buy panel is headed with its own part's name
        static IEnumerable<string> Texts(Engine.Scenes.GameObject root)
        {
            // Inactive children are included because a closed buy panel would otherwise yield no
            // texts.
            var texts = new List<Engine.UI.Text>();
            root.GetComponentsInChildren(texts, includeInactive: true);
            return texts.Select(t => t.Value);
        }
        Assert.Equal(
            new[] { "TURBO", "SUSPENSION", "TIRES", "4X4" },
            Enum.GetValues<Part>().Select(p => PanelOf(rig, p).GameObject.Transform.Find("Title")!.GameObject.GetComponent<Engine.UI.Text>()!.Value));
        // Single makes this fail when a buy panel has no such heading or more than one. The match
        // is case-sensitive, so a line starting "Upgrade " does not count.
        Assert.Equal(
            new[] { "UPGRADE TURBO", "UPGRADE SUSPENSION", "UPGRADE TIRES", "UPGRADE 4X4" },
            Enum.GetValues<Part>().Select(p => Texts(PanelOf(rig, p).BuyPanel!).Single(v => v.StartsWith("UPGRADE ", StringComparison.Ordinal))));
    }
}
