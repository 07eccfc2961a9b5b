/*
 * Keeps the palettes that level pictures are painted from, as immutable records in one private
 * table. Callers pass a level number to Of, which turns it into a row and never fails on an odd
 * number. Menu and Map are copies of the first two rows with their own name and seed, so a colour
 * changed in those rows changes there too. Both are built from Rows by static initialisers, which
 * run from top to bottom, so Rows has to stay declared above them.
 */
using Gorivo.Engine.Rendering;

namespace Gorivo.menus;

/// <summary>
/// The values stand in the same order as the table's rows, but nothing looks a theme up by that
/// order: a row names its kind itself, and Menu and Map inherit Meadow and Farm from the rows they
/// copy.
/// </summary>
internal enum ThemeKind { Meadow, Farm, Desert, Forest, Snow, Lake, Canyon, Night, Volcano, Moon }

/// <summary>The colours a level's picture is painted in.</summary>
internal sealed record LevelTheme(
    string Name, ThemeKind Kind, int Seed,
    Color SkyTop, Color SkyBottom, Color Sun, Color Cloud,
    Color Far, Color Mid, Color Near, Color NearBottom, Color Edge,
    bool Night = false);

/// <summary>One row per level button of the map, in the order the levels are played; 9 and 10 are still to come.</summary>
internal static class LevelThemes
{
    /// <summary>
    /// A row's place is its level number minus one, so a row put in the middle renumbers the levels
    /// after it. The second line of each row gives Far, Mid, Near, NearBottom and Edge by position.
    /// </summary>
    private static readonly LevelTheme[] Rows =
    {
        //  name           kind              seed  sky top              sky bottom           sun                  cloud
        new("Meadow", ThemeKind.Meadow, 1, Color.Hex(0x5FB8F0), Color.Hex(0xBFE9FF), Color.Hex(0xFFF3A0), Color.White,
            Color.Hex(0xA6DCA0), Color.Hex(0x78C96A), Color.Hex(0x5CC443), Color.Hex(0x8A5A2E), Color.Hex(0x3E9A2E)),
        new("Farmland", ThemeKind.Farm, 2, Color.Hex(0x6EC3F2), Color.Hex(0xD8F1FF), Color.Hex(0xFFE98A), Color.White,
            Color.Hex(0xC9D98A), Color.Hex(0x9BC25A), Color.Hex(0x7DB544), Color.Hex(0x96673A), Color.Hex(0x5A8F2A)),
        new("Desert", ThemeKind.Desert, 3, Color.Hex(0x57A9E8), Color.Hex(0xFFE7B8), Color.Hex(0xFFF7D0), Color.Hex(0xFFF8EA),
            Color.Hex(0xF0C987), Color.Hex(0xE8B066), Color.Hex(0xE09A4A), Color.Hex(0xB8733A), Color.Hex(0xC98235)),
        new("Forest", ThemeKind.Forest, 4, Color.Hex(0x76C2E8), Color.Hex(0xD2F0E8), Color.Hex(0xFFF3A0), Color.White,
            Color.Hex(0x5E9E78), Color.Hex(0x3F8A5A), Color.Hex(0x4CA64A), Color.Hex(0x6B4423), Color.Hex(0x2F7A33)),
        new("Snowfield", ThemeKind.Snow, 5, Color.Hex(0x7DB9E8), Color.Hex(0xE8F4FF), Color.Hex(0xFFFFFF), Color.White,
            Color.Hex(0xC8D8EC), Color.Hex(0xDDE8F5), Color.Hex(0xF7FBFF), Color.Hex(0xA9BCD6), Color.Hex(0xBFD2EA)),
        new("Lakeside", ThemeKind.Lake, 6, Color.Hex(0x4FA8E8), Color.Hex(0xC8ECFF), Color.Hex(0xFFF3A0), Color.White,
            Color.Hex(0x8FCB9B), Color.Hex(0x5FB573), Color.Hex(0x6CC24A), Color.Hex(0x7A5230), Color.Hex(0x3E9A2E)),
        new("Canyon", ThemeKind.Canyon, 7, Color.Hex(0xF28A5B), Color.Hex(0xFFD59A), Color.Hex(0xFFF0B0), Color.Hex(0xFFE3C8),
            Color.Hex(0xC8643C), Color.Hex(0xB0502E), Color.Hex(0xC0703A), Color.Hex(0x7A3A20), Color.Hex(0x8E4424)),
        new("Moonlight", ThemeKind.Night, 8, Color.Hex(0x141A3C), Color.Hex(0x3A3A7A), Color.Hex(0xF5F0C8), Color.White,
            Color.Hex(0x2A3566), Color.Hex(0x23406A), Color.Hex(0x2E5A4A), Color.Hex(0x1A2A2A), Color.Hex(0x1E4436), Night: true),
        new("Volcano", ThemeKind.Volcano, 9, Color.Hex(0x3A2A3A), Color.Hex(0xC8644A), Color.Hex(0xFFB060), Color.Hex(0x8A6A6A),
            Color.Hex(0x5A3A3A), Color.Hex(0x4A2E2E), Color.Hex(0x3A2A2A), Color.Hex(0x1E1416), Color.Hex(0xFF6A1A)),
        new("Moon", ThemeKind.Moon, 10, Color.Hex(0x05060F), Color.Hex(0x1A1C30), Color.Hex(0xFFFFFF), Color.White,
            Color.Hex(0x5A5C68), Color.Hex(0x8A8C96), Color.Hex(0xB4B6BE), Color.Hex(0x6D6F7A), Color.Hex(0xD0D2D8), Night: true),
    };

    /// <summary>The main menu's own morning hills.</summary>
    public static readonly LevelTheme Menu = Rows[0] with { Name = "Menu", Seed = 11 };

    /// <summary>The level map's wider countryside.</summary>
    public static readonly LevelTheme Map = Rows[1] with { Name = "Map", Seed = 12 };

    /// <summary>
    /// Clamps before indexing, so numbers off either end give the nearest row: 3 reads Rows[2],
    /// Desert; 0 reads Rows[0], Meadow; 14 reads Rows[9], Moon.
    /// </summary>
    public static LevelTheme Of(int level) => Rows[Math.Clamp(level, 1, Rows.Length) - 1];
}
