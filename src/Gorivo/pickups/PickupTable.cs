using System.Numerics;
using Gorivo.core;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.vehicle;
using Gorivo.world;

namespace Gorivo.pickups;

// depends on vehicle/: a row says what taking it does to the car, and the car is vehicle's

/// <summary>Which of the car's pickup routines may take a pickup.</summary>
[Flags]
public enum PickupTakers
{
    Body = 1,
    Wheels = 2,
}

/// <summary>
/// One kind of pickup that lies on the track: its tag, the list in the level file that places it, its
/// picture, trigger size and height over the ride line, the clip the car plays on taking it, which routines
/// take it and what each does, and the effect that lasts after it, if any. The level loader reads
/// <see cref="FileList"/>, the level builder the rest of the look, and the level's <see cref="PickupSystem"/> the
/// takers and effects.
/// </summary>
internal sealed record PickupKind(
    string Tag,
    string FileList,
    Func<Sprite> Picture,
    Vector2 Size,
    float Height,
    Func<AudioClip> Sound,
    PickupTakers TakenBy,
    Action<car, GameObject> ByBody,
    Action<WheelSensor, GameObject> ByWheels,
    LastingEffect? Lasts = null);

/// <summary>
/// Every pickup that lies on the track. Coins and gems are not here: a coin row and the three gems have
/// their own shapes in the level file, and they pay through the body only (see <see cref="PickupSystem"/>).
/// </summary>
internal static class PickupTable
{
    public static readonly PickupKind Fuel = new(Tags.Fuel, "fuel", WorldArt.FuelCan, new Vector2(0.46f, 0.6f), 0.55f,
        () => CarSounds.Fuel, PickupTakers.Body | PickupTakers.Wheels, (c, o) => c.TakeFuel(o), (w, o) => w.TakeFuel(o));

    public static readonly PickupKind Nitro = new(Tags.Nitro, "nitro", WorldArt.NitroBottle, new Vector2(0.36f, 0.64f), 0.6f,
        () => CarSounds.NitroPickup, PickupTakers.Body | PickupTakers.Wheels, (c, o) => c.TakeNitro(o), (w, o) => w.TakeNitro(o));

    public static readonly PickupKind Heart = new(Tags.Heart, "hearts", WorldArt.Heart, new Vector2(0.5f, 0.48f), 0.75f,
        () => CarSounds.Heart, PickupTakers.Body | PickupTakers.Wheels, (c, o) => c.TakeHeart(o), (w, o) => w.TakeHeart(o));

    /// <summary>In the order the level builder places them.</summary>
    public static IReadOnlyList<PickupKind> All { get; } = [Fuel, Nitro, Heart];

    /// <summary>The kind a tag belongs to, or null for anything that is not a pickup of this table.</summary>
    public static PickupKind? Find(string tag)
    {
        foreach (var kind in All)
            if (kind.Tag == tag) return kind;
        return null;
    }
}
