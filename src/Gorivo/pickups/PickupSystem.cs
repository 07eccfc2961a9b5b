using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;
using Gorivo.vehicle;

namespace Gorivo.pickups;

/// <summary>
/// The level's one pickup routine. Coins, gems and the pickup table's kinds are triggers of the scene's field
/// (<see cref="TriggerField"/>), out of the physics world, and the field tells this system alone when a car's body,
/// tyre or wheel sensor begins to touch one. The system settles each touch once: a coin rings and fades for the
/// body or a tyre and pays for the body; a gem likewise counts for the body; a row of the table is taken by the
/// body or a wheel sensor as the row says, once, whichever comes first. A car out of play (crashed, or behind a
/// panel) leaves everything where it lies. Effects that last are kept and ticked here (<see cref="Effects"/>).
/// </summary>
public sealed class PickupSystem : Component
{
    private enum Part : byte { Body, Tyre, Wheel }

    private readonly record struct Feeler(car? Car, Part Part, WheelSensor? Sensor);

    private readonly Dictionary<Collider2D, Feeler> _feelers = new();
    private readonly List<PickupKind> _rows = [.. PickupTable.All];

    /// <summary>The effects of pickups that last, running now; the dashboard reads them from here.</summary>
    public LastingEffects Effects { get; } = new();

    /// <summary>Builds the level's system, feeling for the parts of <paramref name="rigs"/>.</summary>
    internal static PickupSystem Build(IReadOnlyList<CarRig> rigs)
    {
        var system = new GameObject("Pickups").AddComponent<PickupSystem>();
        foreach (var rig in rigs) system.Watch(rig);
        return system;
    }

    /// <summary>A row beyond the table's, placed in this level by a test or a feature of its own.</summary>
    internal void AddRow(PickupKind kind)
    {
        if (!_rows.Contains(kind)) _rows.Add(kind);
    }

    private void Watch(CarRig rig)
    {
        foreach (var part in new Component[] { rig.Body, rig.FrontWheel, rig.RearWheel, rig.FrontSensor, rig.RearSensor })
            if (part.GetComponent<Collider2D>() is { } collider) Feel(collider, rig.Controller);
    }

    /// <summary>
    /// Feels for <paramref name="collider"/>, a part of <paramref name="owner"/> (none: it only makes coins and gems
    /// ring). What it may do goes by its tag, as the design says: the body ("car") takes and pays, a tyre
    /// ("front_whell", "rear_whell") only makes coins and gems ring, a wheel sensor takes the rows wheels take.
    /// </summary>
    internal void Feel(Collider2D collider, car? owner)
    {
        var sensor = collider.GetComponent<WheelSensor>();
        Part? part = collider.GameObject.Tag switch
        {
            Tags.Car => Part.Body,
            Tags.FrontWheel or Tags.RearWheel => Part.Tyre,
            _ => sensor is not null ? Part.Wheel : null,
        };
        if (part is not { } p) return;
        _feelers[collider] = new Feeler(owner, p, sensor);
        GameObject.Scene.Physics.Field.Feel(collider);
    }

    protected override void Awake() => GameObject.Scene.Physics.Field.Touched = OnTouched;

    protected override void Update() => Effects.Tick(Time.DeltaTime);

    /// <summary>Settles a touch that began; false leaves it to begin again on the next step it lasts.</summary>
    private bool OnTouched(Collider2D trigger, Collider2D collider)
    {
        if (!_feelers.TryGetValue(collider, out var feeler)) return true;
        var c = feeler.Car;
        // a crashed car, or one whose run a panel has stopped, takes nothing and leaves coins and gems lying: the
        // touch is asked again while it lasts, so a car the continue puts back in play on top of a gem takes it then
        if (c is { OutOfPlay: true }) return false;
        var touched = trigger.GameObject;
        string tag = touched.Tag;
        if (tag == Tags.Coin)
        {
            if (feeler.Part == Part.Wheel) return true;
            // a coin always carries its script in a correct level; a bare one pays nothing rather than failing
            var look = touched.GetComponent<coin>();
            look?.Touched();
            if (feeler.Part == Part.Body && look is not null) c?.TakeCoin(look.quantity);
            return true;
        }
        if (tag == Tags.Gem)
        {
            if (feeler.Part == Part.Wheel) return true;
            touched.GetComponent<gemScript>()?.Touched();
            if (feeler.Part == Part.Body) c?.TakeGem();
            return true;
        }
        if (Row(tag) is not { } kind || c is null) return true;
        if (feeler.Part == Part.Body && kind.TakenBy.HasFlag(PickupTakers.Body)) kind.ByBody(c, touched);
        else if (feeler.Part == Part.Wheel && kind.TakenBy.HasFlag(PickupTakers.Wheels)) kind.ByWheels(feeler.Sensor!, touched);
        else return true;
        // settled: no other part takes it again before it is gone at the end of the frame
        trigger.Enabled = false;
        c.PlayPickup(kind);
        if (kind.Lasts is { } effect) Effects.Begin(effect, c);
        return true;
    }

    /// <summary>Whether objects with <paramref name="tag"/> are this system's to settle.</summary>
    internal bool IsPickup(string tag) => tag is Tags.Coin or Tags.Gem || Row(tag) is not null;

    private PickupKind? Row(string tag)
    {
        foreach (var kind in _rows)
            if (kind.Tag == tag) return kind;
        return null;
    }
}
