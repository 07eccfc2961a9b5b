using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.vehicle;

namespace Gorivo.hud;

/// <summary>
/// Everything on screen that follows the car in play: the three needles, the heart, coin and distance labels,
/// the fuel and nitro bars, the level progress and the distances to the next can and bottle, in the design's
/// widgets that the level's builder gives every car. The balances and the bars follow the run's figures as they
/// announce their changes; the needles, the progress and the distances are read from the car in play at the end
/// of every frame, after it has worked them out. Labels format a new string only when their number changes.
/// </summary>
public sealed class Dashboard : Component
{
    /// <summary>The level's cars: the one in play is shown, and their run's figures are followed.</summary>
    public CarRoster? roster;

    private readonly LabelCache _distance = new();
    private readonly LabelCache _coins = new();
    private readonly LabelCache _hearts = new();
    private readonly LabelCache _fuelAhead = new();
    private readonly LabelCache _nitroAhead = new();
    private run.Run? _run;

    private car? Shown => roster?.Active;

    protected override void Start()
    {
        if (roster is null) return;
        _run = roster.Run;
        _run.Hearts.Changed += ShowHearts;
        _run.Coins.Changed += ShowCoins;
        _run.Fuel.Changed += ShowFuel;
        _run.Nitro.Changed += ShowNitro;
        ShowHearts(_run.Hearts);
        ShowCoins(_run.Coins);
        ShowFuel(_run.Fuel);
        ShowNitro(_run.Nitro);
    }

    private void ShowHearts(int hearts) => _hearts.SetNumber(Shown?.heartText, hearts);

    // the coins only while the balance is still the run's own: from the chest on the finished panel counts it
    private void ShowCoins(int coins)
    {
        if (_run is { Finished: false }) _coins.SetNumber(Shown?.coinText, coins);
    }

    private void ShowFuel(float left)
    {
        if (Shown?.fuelLevelImage is { } bar) bar.FillAmount = left;
    }

    private void ShowNitro(float left)
    {
        if (Shown?.nitroLevelImage is { } bar) bar.FillAmount = left;
    }

    protected override void LateUpdate()
    {
        if (Shown is not { } c) return;
        // the needle angles are radians, counter-clockwise, as the car's rules give them; each needle stops at its face's end
        SetNeedle(c.brzinomer_image, c.brzinomer_float, DialScale.Speed);
        SetNeedle(c.obrtomer_image, c.clamp_float, DialScale.Revs);
        SetNeedle(c.boost_image, c.boostFloat, DialScale.Boost);
        if (c.levelProgress is { } progress) progress.Value = c.ProgressPercent;
        _distance.SetMetres(c.distanceText, c.distance, "m");
        Ahead(_fuelAhead, c.FuelDistanceText, c.FuelAhead);
        Ahead(_nitroAhead, c.NitroDistanceText, c.NitroAhead);
    }

    private static void Ahead(LabelCache cache, Text? label, int metres)
    {
        if (metres == car.NoneAhead) cache.Clear(label);
        else cache.SetMetres(label, metres, " m");
    }

    private static void SetNeedle(UIRect? needle, float radians, DialScale face)
    {
        if (needle is not null) needle.Rotation = face.Needle(radians * (180f / MathF.PI));
    }
}
