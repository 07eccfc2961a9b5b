/*
 * Turns the things placed in a level into world positions and boxes, measured from the level's
 * geometry. TryBounds does the work: it gets the thing's x from LevelEdits, then builds a box by
 * kind. Centre and Bounds wrap it and give a zero vector or a default box where it returns false.
 * Coin rows go through CoinPlaces, which the view also draws from, so a row's box and its coins
 * agree.
 */
using System.Numerics;
using Gorivo.Engine.Rendering;
using Gorivo.world;

namespace Gorivo.editor;

/// <summary>Where each placed thing stands and how much room it takes, the same for drawing and for pointing at it.</summary>
internal static class EditorShapes
{
    /// <summary>The coins of a row, where the level builder puts them.</summary>
    public static IEnumerable<Vector2> CoinPlaces(LevelGeometry geo, CoinRow row)
    {
        for (int k = 0; k < row.Count; k++)
        {
            float x = row.X + k * row.Spacing;
            // The factor 4t(1 - t) is 0 at both ends and 1 in the middle: with 5 coins and an Arc
            // of 2, the second has t = 0.25 and rises by 1.5. A lone coin takes t = 0.5, the full
            // arc, since 0 / 0 would give NaN.
            float t = row.Count > 1 ? k / (float)(row.Count - 1) : 0.5f;
            yield return new Vector2(x, geo.RideHeight(x) + row.Height + row.Arc * 4f * t * (1f - t));
        }
    }

    public static Vector2 Centre(LevelGeometry geo, LevelData level, Thing t)
        => TryBounds(geo, level, t, out var box) ? box.Center : Vector2.Zero;

    public static Bounds2D Bounds(LevelGeometry geo, LevelData level, Thing t)
        => TryBounds(geo, level, t, out var box) ? box : default;

    public static bool TryBounds(LevelGeometry geo, LevelData level, Thing t, out Bounds2D box)
    {
        box = default;
        if (LevelEdits.XOf(level, t) is not float x) return false;
        switch (t.Kind)
        {
            case ThingKind.Section:
            {
                float len = level.Sections[t.Index].Length;
                float lo = float.MaxValue, hi = float.MinValue;
                // A length of 32 is sampled every 0.5, one under 16 every 0.25. That floor also
                // lets a zero length end after one sample, where a step of zero would loop
                // forever.
                for (float u = 0; u <= len; u += MathF.Max(0.25f, len / 64f))
                {
                    float y = geo.GroundHeight(x + u);
                    lo = MathF.Min(lo, y);
                    hi = MathF.Max(hi, y);
                }
                box = Bounds2D.FromMinMax(new Vector2(x, lo), new Vector2(x + len, hi));
                return true;
            }
            case ThingKind.Coins:
            {
                var row = level.Coins[t.Index];
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                foreach (var p in CoinPlaces(geo, row))
                {
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
                // With no coins, min and max still hold their extreme starting values, so the box
                // shrinks to the row's own start.
                if (row.Count < 1) min = max = new Vector2(x, geo.RideHeight(x) + row.Height);
                box = Bounds2D.FromMinMax(min - new Vector2(0.28f), max + new Vector2(0.28f));
                return true;
            }
            case ThingKind.Gem:
                box = new Bounds2D(new Vector2(x, geo.RideHeight(x) + level.Gems[t.Index].Y), new Vector2(0.6f, 0.6f));
                return true;
            case ThingKind.Pickup:
                box = new Bounds2D(new Vector2(x, geo.RideHeight(x) + t.Pickup!.Height), t.Pickup.Size);
                return true;
            case ThingKind.Bomb:
                box = new Bounds2D(new Vector2(x, geo.GroundHeight(x) + 0.6f), new Vector2(0.6f, 1.2f));
                return true;
            case ThingKind.Log:
            {
                var log = level.Logs[t.Index];
                box = new Bounds2D(new Vector2(x, geo.RideHeight(x) + 0.15f), new Vector2(log.Length, 0.4f));
                return true;
            }
            case ThingKind.Chest:
                box = new Bounds2D(new Vector2(x, geo.GroundHeight(x) + 0.3f + 0.42f), new Vector2(1.0f, 0.9f));
                return true;
            default:
                return false;
        }
    }
}
