using System.Numerics;
using Gorivo.Engine.UI;
using Gorivo.vehicle;

namespace Gorivo.hud;

// depends on vehicle/: the dashboard shows the car's own design fields, which are the car's to hold

/// <summary>
/// Everything on screen that follows the car in play: the three needles, the heart, coin and distance labels,
/// the fuel and nitro bars, the level progress and the distances to the next can and bottle. The car keeps
/// the run's state and the design's references to these widgets; it calls in here at the steps of its frame
/// where the design moves them, in that order, with the values it has just worked out. Labels format a new
/// string only when their number changes.
/// </summary>
internal sealed class Dashboard(car owner)
{
    private readonly LabelCache _distance = new();
    private readonly LabelCache _coins = new();
    private readonly LabelCache _hearts = new();
    private readonly LabelCache _fuelAhead = new();
    private readonly LabelCache _nitroAhead = new();

    /// <summary>The needle angles are radians, counter-clockwise, as the car's rules give them; each needle stops at its face's end.</summary>
    public void Speedometer(float radians) => SetNeedle(owner.brzinomer_image, radians, DialScale.Speed);

    public void Tachometer(float radians) => SetNeedle(owner.obrtomer_image, radians, DialScale.Revs);

    public void Boost(float radians) => SetNeedle(owner.boost_image, radians, DialScale.Boost);

    /// <summary>The hearts always; the coins only while the balance is still the run's own.</summary>
    public void Counts(int hearts, int coins, bool showCoins)
    {
        _hearts.SetNumber(owner.heartText, hearts);
        if (showCoins) _coins.SetNumber(owner.coinText, coins);
    }

    public void Fuel(Image? bar, float left)
    {
        if (bar is not null) bar.FillAmount = left;
    }

    public void Nitro(Image? bar, float left)
    {
        if (bar is not null) bar.FillAmount = left;
    }

    public void Progress(float percent)
    {
        if (owner.levelProgress is not null) owner.levelProgress.Value = percent;
    }

    public void Distance(int metres) => _distance.SetMetres(owner.distanceText, metres, "m");

    public void FuelAhead(int metres) => _fuelAhead.SetMetres(owner.FuelDistanceText, metres, " m");

    public void ClearFuelAhead() => _fuelAhead.Clear(owner.FuelDistanceText);

    public void NitroAhead(int metres) => _nitroAhead.SetMetres(owner.NitroDistanceText, metres, " m");

    public void ClearNitroAhead() => _nitroAhead.Clear(owner.NitroDistanceText);

    /// <summary>A can the body took gives the fuel bar back its whole width.</summary>
    public void WholeFuelBar()
    {
        if (owner.fuel_picture is null) return;
        owner.asd = owner.fuel_picture.GetComponent<UIRect>();
        if (owner.asd is not null) owner.asd.SizeDelta = new Vector2(owner.total_fuel, owner.asd.SizeDelta.Y);
    }

    private static void SetNeedle(UIRect? needle, float radians, DialScale face)
    {
        if (needle is not null) needle.Rotation = face.Needle(radians * (180f / MathF.PI));
    }
}
