using System.Numerics;
using Gorivo.art;
using Gorivo.Engine.Rendering;
using Gorivo.world;

namespace Gorivo.customlevels;

/// <summary>
/// A small picture of a level drawn from its own terrain: its sky, its ground line with the soil under it, water,
/// bridges and the chest, squeezed to the picture's width so the whole level reads at a glance.
/// </summary>
internal static class LevelThumbnail
{
    public const int Width = 220, Height = 84;

    public static Texture2D Of(LevelData level)
        => ArtCache.Get("mylevel." + CustomLevelPlay.BestTimeKey(level), Width, Height, c => Draw(c, level));

    /// <summary>The picture of a file that cannot be played: a dark plate with a warning sign.</summary>
    public static Texture2D Broken() => ArtCache.Get("mylevel.broken", Width, Height, static c =>
    {
        c.FillRoundedRect(new RectF(0, 0, Width, Height), 12, Color.Hex(0x3A2230));
        c.StrokeRoundedRect(new RectF(2, 2, Width - 4, Height - 4), 10, 3, Color.Hex(0xE8574A));
        var tri = new VectorPath().MoveTo(Width / 2f, 16).LineTo(Width / 2f + 30, 72).LineTo(Width / 2f - 30, 72).Close();
        c.Fill(tri, Color.Hex(0xFFB03A));
        c.FillRoundedRect(new RectF(Width / 2f - 3.5f, 32, 7, 24), 3, Color.Hex(0x3A2230));
        c.FillCircle(new Vector2(Width / 2f, 64), 4, Color.Hex(0x3A2230));
    });

    private static void Draw(PixelCanvas c, LevelData level)
    {
        var theme = level.Theme;
        var plate = new RectF(0, 0, Width, Height);
        c.FillRoundedRect(plate, 12, Paint.Linear(new Vector2(0, 0), new Vector2(0, Height), theme.SkyTop, theme.SkyBottom));

        var geo = new LevelGeometry(level.Sections);
        var surface = geo.Surface;
        if (surface.Count < 2) return;
        float fromX = surface[0].X, toX = surface[^1].X;
        float low = geo.MinY, high = geo.MaxY;
        // a level is many times longer than high: its heights are stretched (up to ten times) so its hills still show
        float sx = (Width - 8) / MathF.Max(1f, toX - fromX);
        float sy = MathF.Min(sx * 10f, Height * 0.5f / MathF.Max(0.5f, high - low));
        float baseY = Height * 0.82f;
        Vector2 Map(Vector2 p) => new(4 + (p.X - fromX) * sx, baseY - (p.Y - low) * sy);

        foreach (var pool in geo.Pools)
        {
            var a = Map(new Vector2(pool.From, pool.SurfaceY));
            var b = Map(new Vector2(pool.To, pool.BottomY));
            c.FillRect(new RectF(a.X, a.Y, MathF.Max(1f, b.X - a.X), MathF.Max(2f, b.Y - a.Y + 6)), theme.Water);
        }

        var ground = new Vector2[surface.Count + 2];
        for (int i = 0; i < surface.Count; i++) ground[i] = Map(surface[i]);
        ground[^2] = new Vector2(ground[surface.Count - 1].X, Height);
        ground[^1] = new Vector2(ground[0].X, Height);
        c.FillPolygon(ground, Paint.Linear(new Vector2(0, baseY - (high - low) * sy), new Vector2(0, Height), theme.SoilTop, theme.SoilBottom));
        c.StrokePolyline(ground.AsSpan(0, surface.Count), 2.5f, theme.Edge);

        foreach (var bridge in geo.Bridges)
            c.StrokeLine(Map(new Vector2(bridge.From, bridge.Y)), Map(new Vector2(bridge.To, bridge.Y)), 2.5f, theme.Wood);

        if (level.ChestTag.Length > 0)
        {
            var chest = Map(new Vector2(level.ChestX, geo.GroundHeight(level.ChestX)));
            c.FillRoundedRect(new RectF(chest.X - 5, chest.Y - 9, 10, 8), 2, Color.Hex(0xFFC93A));
            c.StrokeRoundedRect(new RectF(chest.X - 5, chest.Y - 9, 10, 8), 2, 1.2f, Color.Hex(0x6B3A12));
        }
        c.StrokeRoundedRect(new RectF(1, 1, Width - 2, Height - 2), 11, 2, Color.Hex(0x0F1526));
    }
}
