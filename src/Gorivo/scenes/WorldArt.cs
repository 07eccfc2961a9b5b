/*
 * Draws the treasure chest that LevelScene places near the end of the track. The texture comes
 * from ArtCache under a fixed key, while a new Sprite is wrapped around it on each call. Pixel y
 * grows downwards in the drawing.
 */
using System.Numerics;
using Gorivo.Engine.Rendering;

namespace Gorivo.scenes;

/// <summary>Pictures of the level's objects, drawn in code once and kept.</summary>
internal static class WorldArt
{
    private const float Ppu = 200f;
    private static readonly Color Outline = Color.Hex(0x2A1A10);

    public static Sprite Chest()
    {
        const int w = 180, h = 150;
        var tex = ArtCache.Get("chest", w, h, c =>
        {
            var wood = Paint.Linear(new Vector2(0, 40), new Vector2(0, 145), Color.Hex(0xC9803A), Color.Hex(0x7A4317));
            c.FillRoundedRect(new RectF(12, 58, 156, 86), 10, wood);
            c.StrokeRoundedRect(new RectF(12, 58, 156, 86), 10, 5, Outline);
            // The lid ends at y 62 and the box starts at 58, and this overlap of 4 pixels leaves
            // no gap between them.
            var lid = new VectorPath().MoveTo(12, 62).LineTo(12, 44).CubicTo(new Vector2(20, 6), new Vector2(160, 6), new Vector2(168, 44)).LineTo(168, 62).Close();
            c.Fill(lid, Paint.Linear(new Vector2(0, 10), new Vector2(0, 62), Color.Hex(0xE09A4B), Color.Hex(0x9A5A22)));
            c.Stroke(lid, 5, Outline);
            var gold = Paint.Linear(new Vector2(0, 20), new Vector2(0, 140), Color.Hex(0xFFE680), Color.Hex(0xE0A100));
            // The straps come after lid and box so that they cross both, and the lock comes after
            // the straps.
            c.FillRect(new RectF(34, 14, 16, 130), gold);
            c.FillRect(new RectF(130, 14, 16, 130), gold);
            c.FillRoundedRect(new RectF(76, 50, 28, 34), 6, gold);
            c.StrokeRoundedRect(new RectF(76, 50, 28, 34), 6, 4, Outline);
            c.FillCircle(new Vector2(90, 64), 5, Outline);
            c.FillEllipse(new Vector2(70, 26), 30, 6, Color.White.WithAlpha(0.35f));
        });
        // The pivot lies 0.04 of 150, or 6 pixels, above the lower edge, level with the bottom of
        // the box at y 144. At 200 pixels a unit the picture measures 0.9 by 0.75 units.
        return Sprite.Create(tex, new Vector2(0.5f, 0.04f), Ppu);
    }
}
