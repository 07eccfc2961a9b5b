/*
 * Runs one scenario over two kinds of purchase, the first engine step and car 2, each with exactly
 * its price and with one coin less. The balance is stored before the menu opens, the buy panel is
 * opened, and the look of the price is checked before the buy button is tapped. Copies of the
 * store from before and after the tap then show what the purchase wrote.
 */
using Gorivo.core;
using Gorivo.garage;
using Gorivo.Tests.Support;
using Gorivo.vehicle;

namespace Gorivo.Tests.garage;

/// <summary>
/// A purchase the balance cannot pay for: the price shows it in red before the press, the press changes no
/// key of the store and says "Not enough coins"; with exactly the price it buys.
/// </summary>
public sealed class ShortOfCoinsTests
{
    public enum Purchase { TuningStep, Car }

    [Theory]
    [InlineData(Purchase.TuningStep, -1)]
    [InlineData(Purchase.TuningStep, 0)]
    [InlineData(Purchase.Car, -1)]
    [InlineData(Purchase.Car, 0)]
    public void One_coin_short_changes_nothing_and_says_so_exactly_enough_buys(Purchase what, int offset)
    {
        using var rig = new MenuRig();
        // The car's price comes from CarTable but the tuning price is written out, so a change to
        // the first step's price has to be repeated here. With an offset of -1 the tuning balance
        // is 999.
        int price = what == Purchase.Car ? CarTable.For(2).Price : 1000;
        rig.Store.SetInt(Keys.coins, price + offset);
        rig.Menu();
        Engine.Scenes.GameObject popup;
        if (what == Purchase.Car)
        {
            rig.Glavni.SelectCar();
            rig.Frames(2);
            var select = rig.Find<SelectCarScript>();
            // The first click only centres the locked car; the second, after two frames, opens its
            // panel.
            select.Car2();
            rig.Frames(2);
            select.Car2();
            popup = select.car2UnlockPanel!;
        }
        else
        {
            var engine = rig.Find<TuneEngineScript>();
            engine.TuneUp();
            popup = engine.BuyPanel!;
        }
        rig.Frames(3);
        var look = popup.GetComponent<PriceLook>()!;
        var price0 = look.labels[0]!;
        bool shortOfCoins = offset < 0;
        Assert.Equal(shortOfCoins, look.IsShort);
        Assert.Equal(shortOfCoins, price0.Color == PriceLook.ShortColor);
        // The copy is taken after the panel has opened, so only writes caused by the tap can make
        // a difference.
        var before = rig.Store.Snapshot().ToDictionary(kv => kv.Key, kv => kv.Value);

        rig.Tap(look.buyButton!);
        rig.Frames(2);

        var after = rig.Store.Snapshot().ToDictionary(kv => kv.Key, kv => kv.Value);
        if (shortOfCoins)
        {
            // The dictionaries are compared by content, so an added or removed key fails as well
            // as a changed value.
            Assert.Equal(before, after);
            Assert.True(popup.ActiveSelf, "the buy panel stays open");
            Assert.Equal(PriceLook.ShortMessage, look.notice!.Value);
        }
        else
        {
            Assert.Equal(0, rig.Store.GetInt(Keys.coins));
            Assert.False(popup.ActiveSelf, "a purchase closes the panel");
            Assert.Equal("", look.notice!.Value);
            if (what == Purchase.Car) Assert.Equal("unlocked", rig.Store.GetString(Keys.carState(2)));
            else Assert.Equal(20f, rig.Store.GetFloat(Keys.tuneEngine(1)));
        }
    }
}
