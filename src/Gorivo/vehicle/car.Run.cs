using System.Collections;
using System.Globalization;
using Gorivo.core;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.run;
using Gorivo.services;

namespace Gorivo.vehicle;

// The car's part of the run: the figures the design keeps in the car (the phase flags, coins, hearts, fuel and
// nitro are the level's run's, the rest the car's own), the dashboard's widgets the level gives every car, and the
// frame's steps that drain the tank and the bottle and measure the distance.
public partial class car
{
    /// <summary>In play: driven and paid. The run's, as are the flags and figures below that read it.</summary>
    public bool in_life { get => Run.InPlay; set => Run.SetInPlay(value); }

    /// <summary>The chest has been touched.</summary>
    public bool levelComplete { get => Run.Finished; set => Run.SetFinished(value); }

    /// <summary>On its roof, the crash standing.</summary>
    public bool carRollover { get => Run.OnRoof; set => Run.SetOnRoof(value); }

    /// <summary>The tank, 1 full.</summary>
    public float available_fuel { get => Run.Fuel; set => Run.Fuel.Value = value; }

    public int save_coins { get => Run.Coins; set => Run.Coins.Value = value; }
    public int hearts { get => Run.Hearts; set => Run.Hearts.Value = value; }
    public float nitroQuantity { get => Run.Nitro; set => Run.Nitro.Value = value; }

    /// <summary>Gems taken in this run.</summary>
    public int currentGemsInStage { get => Run.Gems; set => Run.Gems.Value = value; }

    public bool paidOneHeart;
    public float startPosition, finishPosition;
    public int distance;
    public float TimePerLevel;
    public int CoinsPerStart;

    // the dashboard's widgets, in the design's names; the level's dashboard shows them for the car in play
    public Text? coinText, heartText, distanceText, FuelDistanceText, NitroDistanceText;
    public Image? fuel_picture;
    public float total_fuel = 140f;
    public UIRect? asd;
    public UIRect? brzinomer_image, obrtomer_image, boost_image;
    public Slider? levelProgress;
    public Image? nitroLevelImage, fuelLevelImage;
    public Image? LevelProgressCarIcon;
    public Image? nitroLevel, fuelLevel;
    public Texture2D? car1Image;

    public IReadOnlyList<GameObject> kante = Array.Empty<GameObject>();
    public IReadOnlyList<GameObject> nitroBoce = Array.Empty<GameObject>();
    public float trenutnaKanta, trenutnaNitroBoca;

    private static readonly WaitForSeconds FiveSeconds = new(5f);

    /// <summary>The run this car plays in: its level's, or, for a car built without a level, the one begun last.</summary>
    internal Run Run { get => _run ?? Run.Current; set => _run = value; }

    private Run? _run;

    /// <summary>What the distance labels show of the next can and of the next bottle, in whole metres; <see cref="NoneAhead"/> blank.</summary>
    internal int FuelAhead { get; private set; } = NoneAhead;

    internal int NitroAhead { get; private set; } = NoneAhead;

    internal const int NoneAhead = int.MinValue;

    /// <summary>How far along the level the car is, in percent of the way from the start to the chest, as of this frame.</summary>
    internal float ProgressPercent { get; private set; }

    /// <summary>
    /// The car cannot be played: it lies on its roof, or a panel has taken it out of the run. Such a car is
    /// neither driven nor paid: no pickup, flip or air time counts until the run goes on.
    /// </summary>
    public bool OutOfPlay => carRollover || !in_life;

    private void StartRun()
    {
        Run.TakeBalances();
        startPosition = Transform.Position.X;
        finishPosition = ChestOfGoldCoins is not null ? ChestOfGoldCoins.Transform.Position.X : startPosition;
        available_fuel = 1f;
        CoinsPerStart = save_coins;
        if (LevelProgressCarIcon is not null && car1Image is not null) LevelProgressCarIcon.Texture = car1Image;
        SentToGoogleForm.NOVCICINAPOCETKU = CoinsPerStart.ToString(CultureInfo.InvariantCulture);
        SentToGoogleForm.ZIVOTINAPOCETKU = hearts.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The tank drains by a thirtieth a second; a heart paid fills it first. Empty, the check starts.</summary>
    private void DrainFuel(float dt)
    {
        fuelLevel = fuelLevelImage;
        if (paidOneHeart)
        {
            paidOneHeart = false;
            available_fuel = 1f;
        }
        available_fuel -= dt / 30f;
        if (available_fuel <= 0 && !levelComplete && !carRollover) StartCoroutine(FuelCheck());
    }

    private void MeasureDistance(float x)
    {
        ProgressPercent = (x - startPosition) / (finishPosition - startPosition) * 100f;
        distance = RoundHalfEven(x - startPosition);
    }

    /// <summary>Held nitro drains the bottle in five seconds; empty, the pedal is let go and the flame is silent.</summary>
    private void DrainNitro(float dt)
    {
        nitroLevel = nitroLevelImage;
        if (nitro && nitroQuantity > 0) nitroQuantity -= dt / 5f;
        // the nitro button follows the bottle itself, and shows it empty
        if (nitroQuantity <= 0)
        {
            nitro = false;
            _nitroAudio?.Stop();
        }
    }

    public IEnumerator FuelCheck()
    {
        yield return FiveSeconds;
        // the tank still empty five seconds on ends the drive, unless the chest or a crash came first
        if (available_fuel <= 0 && Run.RunDry()) NoFuelPanel?.SetActive(true);
    }

    /// <summary>
    /// Applies no torque. A righting torque on a body lying on the ground, applied again and again, spins a
    /// car on its roof along the ground like a wheel: a crashed car rolled on behind the panel, collecting.
    /// </summary>
    public IEnumerator OnGroud()
    {
        yield return TwoSeconds;
    }

    private void RefreshDistanceLabels()
    {
        float x = Transform.Position.X;
        kante = GameObject.Scene.FindGameObjectsWithTag(Tags.Fuel);
        FuelAhead = Ahead(kante, x, 20f, ref trenutnaKanta, FuelAhead);
        nitroBoce = GameObject.Scene.FindGameObjectsWithTag(Tags.Nitro);
        NitroAhead = Ahead(nitroBoce, x, 30f, ref trenutnaNitroBoca, NitroAhead);
    }

    /// <summary>
    /// What a distance label shows after measuring <paramref name="found"/> in the order the search returned them:
    /// each one in range is shown and kept as the last measured; whenever the last measured is 1 or less (behind
    /// the car) the label goes blank. Out of range, the label keeps what it showed.
    /// </summary>
    private static int Ahead(IReadOnlyList<GameObject> found, float x, float range, ref float lastMeasured, int shown)
    {
        for (int i = 0; i < found.Count; i++)
        {
            float d = found[i].Transform.Position.X - x;
            if (MathF.Abs(d) < range)
            {
                lastMeasured = d;
                shown = RoundHalfEven(d);
            }
            if (lastMeasured <= 1f) shown = NoneAhead;
        }
        return shown;
    }

    /// <summary>A wheel took the fuel can: the label goes blank until the next can is in range.</summary>
    internal void ClearFuelDistance() => FuelAhead = NoneAhead;

    /// <summary>A wheel took the nitro bottle.</summary>
    internal void ClearNitroDistance() => NitroAhead = NoneAhead;
}
