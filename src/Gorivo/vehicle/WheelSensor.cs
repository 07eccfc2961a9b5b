using System.Collections;
using Gorivo.core;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;

namespace Gorivo.vehicle;

/// <summary>
/// What the front and rear wheel sensors share: a trigger around one wheel that tells all four cars whether
/// that wheel touches ground and resets the air-time combo on every touch; the level's pickup system has it take
/// the fuel cans, nitro bottles and hearts the wheel runs into. The four cars get the same writes, active or not.
/// </summary>
public abstract class WheelSensor : Component
{
    /// <summary>The object that carries <see cref="airtime"/>.</summary>
    public GameObject? terrain;

    public GameObject? car1, car2, car3, car4;

    /// <summary>The level's cars: every one of them gets this wheel's writes.</summary>
    public CarRoster? roster;

    /// <summary>The player's hearts, as the run has them.</summary>
    public int hearts { get => Run.Hearts; set => Run.Hearts.Value = value; }

    private run.Run Run => roster?.Run ?? run.Run.Current;

    private car?[] _cars = [];
    private TireDirtScript?[] _dirt = [];
    private airtime? _air;
    private static readonly WaitForSeconds ThreeSeconds = new(3f);

    /// <summary>This wheel is off the ground (the sensor's own copy).</summary>
    protected abstract bool OwnJump { get; set; }

    /// <summary>Writes this wheel's jump flag into a car.</summary>
    protected abstract void SetJump(car c, bool value);

    /// <summary>Writes this wheel's jump flag into a car's dirt script.</summary>
    protected abstract void SetDirtJump(TireDirtScript dirt, bool value);

    /// <summary>Writes this wheel's water flag into a car's dirt script.</summary>
    protected abstract void SetDirtWater(TireDirtScript dirt, bool value);

    /// <summary>Ground for a wheel: the body's ground, water and loose logs.</summary>
    internal static bool IsWheelGround(string tag)
        => tag is Tags.Ground or Tags.Bridge or Tags.Water or Tags.StaticWoodLog or Tags.WoodLog;

    protected override void Start()
    {
        // one slot per car of the roster, however many the table has
        int count = roster?.Count ?? 0;
        _cars = new car?[count];
        _dirt = new TireDirtScript?[count];
        for (int i = 0; i < count; i++)
        {
            _cars[i] = roster!.Rigs[i].Controller;
            _dirt[i] = roster.Rigs[i].Dirt;
        }
        _air = terrain?.GetComponent<airtime>();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var touched = other.GameObject;
        string tag = touched.Tag;

        if (IsWheelGround(tag)) TouchGround();
        if (tag == Tags.Water) SetWater(true);
        if (tag == Tags.WoodLog) StartCoroutine(RemoveLog(touched));
    }

    /// <summary>
    /// A wheel took a fuel can. Unlike the body, a wheel takes fuel whether or not the run is live, and leaves
    /// the bar's width alone; every car gets the full tank.
    /// </summary>
    internal void TakeFuel(GameObject can)
    {
        Destroy(can);
        for (int i = 0; i < _cars.Length; i++)
        {
            if (_cars[i] is not { } c) continue;
            c.available_fuel = 1f;
            c.ClearFuelDistance();
        }
    }

    /// <summary>A wheel took a nitro bottle: every car gets a full bottle.</summary>
    internal void TakeNitro(GameObject bottle)
    {
        Destroy(bottle);
        for (int i = 0; i < _cars.Length; i++)
        {
            if (_cars[i] is not { } c) continue;
            c.nitroQuantity = 1f;
            c.ClearNitroDistance();
        }
        Run.TakeNitro();
    }

    /// <summary>A wheel took a heart.</summary>
    internal void TakeHeart(GameObject heart)
    {
        Destroy(heart);
        hearts = Saturating.Add(hearts, 1);
    }

    private static IEnumerator RemoveLog(GameObject log)
    {
        yield return ThreeSeconds;
        if (!log.IsDestroyed) Destroy(log);
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        string tag = other.GameObject.Tag;
        if (IsWheelGround(tag)) TouchGround();
        if (tag == Tags.Water) SetWater(true);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        string tag = other.GameObject.Tag;
        if (IsWheelGround(tag))
        {
            OwnJump = true;
            for (int i = 0; i < _cars.Length; i++)
            {
                if (_cars[i] is { } c) SetJump(c, true);
                if (_dirt[i] is { } d) SetDirtJump(d, true);
            }
        }
        if (tag == Tags.Water) SetWater(false);
    }

    private void TouchGround()
    {
        OwnJump = false;
        _air?.ResetCombo();
        for (int i = 0; i < _cars.Length; i++)
        {
            if (_cars[i] is { } c) SetJump(c, false);
            if (_dirt[i] is { } d) SetDirtJump(d, false);
        }
    }

    private void SetWater(bool value)
    {
        for (int i = 0; i < _cars.Length; i++)
            if (_dirt[i] is { } d) SetDirtWater(d, value);
    }
}
