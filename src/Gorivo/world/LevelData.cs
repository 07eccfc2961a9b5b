using System.Numerics;
using Gorivo.Engine.Rendering;
using Gorivo.pickups;

namespace Gorivo.world;

/// <summary>Everything a level file says, checked and ready for the level builder.</summary>
internal sealed record LevelData(
    string Name,
    string ChestTag,
    float ChestX,
    float GroundFriction,
    int AmountOfGoldPrevrtanje,
    int AmountOfGoldAir,
    Vector2 FollowPoint,
    LevelTheme Theme,
    IReadOnlyList<TerrainSection> Sections,
    IReadOnlyList<CoinRow> Coins,
    IReadOnlyList<Vector2> Gems,
    IReadOnlyDictionary<PickupKind, IReadOnlyList<float>> Pickups,
    IReadOnlyList<float> Bombs,
    IReadOnlyList<LogPlacement> Logs,
    string Notes = "")
{
    /// <summary>Where the level places pickups of one kind (along the track, in metres); none if it places none.</summary>
    public IReadOnlyList<float> Placed(PickupKind kind) => Pickups.TryGetValue(kind, out var at) ? at : [];

    /// <summary>Where the terrain's last section ends.</summary>
    public float Length
    {
        get
        {
            float x = 0;
            foreach (var s in Sections) x += s.Length;
            return x;
        }
    }
}

internal enum SectionKind { Flat, Hills, Slope, Kicker, Gap, Bridge, Pool, Bumps }

/// <summary>
/// One stretch of ground. Heights are relative to where the stretch begins. <see cref="Rise"/> is the climb of a
/// slope or kicker, or the height of the far bank of a gap; <see cref="Depth"/> how far a gap, bridge or pool goes down.
/// </summary>
internal sealed record TerrainSection(
    SectionKind Kind,
    float Length,
    float Amplitude = 0,
    float AmplitudeEnd = 0,
    float Wavelength = 0,
    float Rise = 0,
    float Depth = 0);

/// <summary>A row of coins along the ground; <see cref="Arc"/> lifts the middle of the row, for jumps.</summary>
internal sealed record CoinRow(float X, int Count, int Quantity, float Spacing, float Height, float Arc);

/// <summary>A log lying on the ground: fixed logs are ground, loose ones roll and are taken away once driven over.</summary>
internal sealed record LogPlacement(float X, bool Fixed, float Length);

internal enum SurfaceKind { Grass, Sand, Snow, Rock }

internal enum SoilTexture { Pebbles, Strata, Cracks, Speckles }

internal enum LayerArt { Clouds, Stars, Mountains, SnowPeaks, Hills, Forest, Dunes, Mesas }

internal sealed record LevelTheme(
    Color SkyTop,
    Color SkyBottom,
    SurfaceKind Surface,
    Color Edge,
    Color SoilTop,
    Color SoilBottom,
    SoilTexture Texture,
    Color Water,
    Color Wood,
    IReadOnlyList<BackdropLayer> Layers);

/// <summary>
/// One backdrop layer. Clouds and stars scroll their texture with the car's speed (factor in texture repeats per
/// metre); the others are pictures that trail the camera (factor 0 = fixed in the world, 1 = fixed on the screen).
/// <see cref="Y"/> is where the layer's skyline base stands relative to the middle of the view.
/// </summary>
internal sealed record BackdropLayer(LayerArt Art, float ParallaxEffect, Color Near, Color Far, float Y, float Height, int Seed)
{
    public bool ScrollsTexture => Art is LayerArt.Clouds or LayerArt.Stars;
}
