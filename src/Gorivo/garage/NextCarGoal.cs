using System.Globalization;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.vehicle;

namespace Gorivo.garage;

/// <summary>
/// The garage's line under the cars: the coin balance against the price of the cheapest car not bought yet, as a
/// filling bar, so a player sees how far the next car is. Read from the store every frame; the texts change only
/// when the balance or the car does.
/// </summary>
public sealed class NextCarGoal : Component
{
    public Text? caption;
    public Text? figures;
    public Image? fill;

    private int _shownCoins = int.MinValue, _shownCar = -1;

    /// <summary>The cheapest car the player has not bought, or null when every car is theirs.</summary>
    public static int? NextCar(Func<int, bool> bought)
    {
        int? next = null;
        for (int car = 2; car <= CarTable.Count; car++)
            if (!bought(car) && (next is not int n || CarTable.For(car).Price < CarTable.For(n).Price)) next = car;
        return next;
    }

    /// <summary>The caption, the figures and how full the bar is for a balance of <paramref name="coins"/> against <paramref name="car"/>.</summary>
    public static (string Caption, string Figures, float Fill) Describe(int coins, int? car)
    {
        if (car is not int c) return ("EVERY CAR IS YOURS", "", 1f);
        int price = CarTable.For(c).Price;
        int have = Math.Max(0, coins);
        string caption = "NEXT CAR: " + CarTable.For(c).Body.Name.ToUpperInvariant();
        if (have >= price) return (caption, "READY TO BUY", 1f);
        string figures = string.Create(CultureInfo.InvariantCulture, $"{have} / {price}");
        return (caption, figures, price > 0 ? (float)have / price : 1f);
    }

    protected override void Update()
    {
        int coins = Settings.GetInt(Keys.coins);
        int car = NextCar(Bought) ?? 0;
        if (coins == _shownCoins && car == _shownCar) return;
        _shownCoins = coins;
        _shownCar = car;
        var (c, f, amount) = Describe(coins, car == 0 ? null : car);
        if (caption is not null) caption.Value = c;
        if (figures is not null) figures.Value = f;
        if (fill is not null) fill.FillAmount = amount;
    }

    private static bool Bought(int car) => string.Equals(Settings.GetString(Keys.carState(car)), SelectCarScript.Unlocked, StringComparison.Ordinal);
}
