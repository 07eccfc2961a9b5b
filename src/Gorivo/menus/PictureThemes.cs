using Gorivo.Engine.Rendering;

namespace Gorivo.menus;

internal enum ThemeKind { Meadow, Dunes, Forest, River, Pass, Snow, Canyon, Night, Volcano, Moon }

/// <summary>What a level's picture shows far behind: rolling hills, pointed mountains, snowy peaks or flat-topped mesas.</summary>
internal enum Skyline { Hills, Mountains, SnowPeaks, Mesas }

/// <summary>The colours and shapes a level's picture is painted in, taken from the level's own look.</summary>
internal sealed record PictureTheme(
    string Name, ThemeKind Kind, int Seed, Skyline Skyline,
    Color SkyTop, Color SkyBottom, Color Sun, Color Cloud,
    Color Far, Color Mid, Color Near, Color NearBottom, Color Edge,
    bool Night = false);

/// <summary>
/// One row per level button of the map, in the order the levels are played; names and colours follow the
/// level files (sky, far and near backdrop layers, soil and the ground's edge). 9 and 10 are still to come.
/// </summary>
internal static class PictureThemes
{
    private static Color H(uint rgb) => Color.Hex(rgb);

    private static readonly PictureTheme[] Rows =
    {
        //  name                kind                seed skyline            sky top       sky bottom    sun           cloud
        new("Green Meadow", ThemeKind.Meadow, 1, Skyline.Mountains, H(0x3F9BE6), H(0xCDEEFF), H(0xFFF3A0), H(0xFFFFFF),
        //  far           mid           near (soil)   soil bottom   edge
            H(0x8FB4D9), H(0x72BF5E), H(0xB5793C), H(0x6B4423), H(0x5CC443)),
        new("Sunset Dunes", ThemeKind.Dunes, 2, Skyline.Mesas, H(0xF08A3C), H(0xFFE2A8), H(0xFFF0B0), H(0xFFF4E0),
            H(0xD9885A), H(0xE9B86A), H(0xD9944A), H(0x9A5A26), H(0xF8D68C)),
        new("Pine Woods", ThemeKind.Forest, 3, Skyline.Mountains, H(0x5FB4D9), H(0xD9F2E6), H(0xFFF3A0), H(0xFFFFFF),
            H(0x7FA8A8), H(0x3C7A52), H(0x8A5A32), H(0x4A2E1A), H(0x3FA34D)),
        new("Blue River", ThemeKind.River, 4, Skyline.SnowPeaks, H(0x2F8FE0), H(0xBFE9FF), H(0xFFF3A0), H(0xFFFFFF),
            H(0x7E9CC8), H(0x5DB26A), H(0xA0723F), H(0x5A3C22), H(0x6CCB4A)),
        new("High Pass", ThemeKind.Pass, 5, Skyline.SnowPeaks, H(0x4A7FD0), H(0xD8E6F6), H(0xFFF8D8), H(0xF4F8FF),
            H(0x6F7FA8), H(0x5E6A80), H(0x7A6E66), H(0x3E3834), H(0x8C8C96)),
        new("Frozen Ridge", ThemeKind.Snow, 6, Skyline.SnowPeaks, H(0x6FA8DC), H(0xEEF6FF), H(0xFFFFFF), H(0xFFFFFF),
            H(0x9CB2D0), H(0x3E6B66), H(0x9FB4C8), H(0x4E6478), H(0xF4FAFF)),
        new("Red Canyon", ThemeKind.Canyon, 7, Skyline.Mesas, H(0xE8643A), H(0xFFD39A), H(0xFFF0B0), H(0xFFE8D0),
            H(0xC8705A), H(0xA04A30), H(0xB44A26), H(0x5A200E), H(0xC8643A)),
        new("Moonlight Run", ThemeKind.Night, 8, Skyline.Mountains, H(0x0B1440), H(0x3A3A7A), H(0xF5F0C8), H(0xFFFFFF),
            H(0x2A2E5E), H(0x1E3A4A), H(0x4A3A5A), H(0x1E1628), H(0x2F8A6A), Night: true),
        new("Volcano", ThemeKind.Volcano, 9, Skyline.Mountains, H(0x3A2A3A), H(0xC8644A), H(0xFFB060), H(0x8A6A6A),
            H(0x5A3A3A), H(0x4A2E2E), H(0x3A2A2A), H(0x1E1416), H(0xFF6A1A)),
        new("Moon", ThemeKind.Moon, 10, Skyline.Hills, H(0x05060F), H(0x1A1C30), H(0xFFFFFF), H(0xFFFFFF),
            H(0x5A5C68), H(0x8A8C96), H(0xB4B6BE), H(0x6D6F7A), H(0xD0D2D8), Night: true),
    };

    /// <summary>The main menu's own morning: the first level's land under a wider sky.</summary>
    public static readonly PictureTheme Menu = Rows[0] with { Name = "Menu", Seed = 11 };

    /// <summary>The level map's countryside.</summary>
    public static readonly PictureTheme Map = Rows[0] with { Name = "Map", Seed = 12, Skyline = Skyline.Hills, Far = H(0xA6DCA0) };

    public static int Count => Rows.Length;

    public static PictureTheme Of(int level) => Rows[Math.Clamp(level, 1, Rows.Length) - 1];
}
