/*
 * Draws the pedals, the nitro button and the coin and heart icons as textures. Each method hands
 * ArtCache a key, a pixel size and a drawing routine, and LevelHud places the results on its
 * canvas. Coordinates are pixels with y growing downwards, and shapes are laid down back to front,
 * so the order of the calls decides what covers what.
 */
using System.Numerics;
using Gorivo.Engine.Rendering;

namespace Gorivo.scenes;

/// <summary>The HUD's pictures, drawn in code once and kept.</summary>
internal static class HudArt
{
    private static readonly Color Outline = Color.Hex(0x1E1A2B);

    /// <summary>
    /// The routine depends on gas, so the key has to differ too; with one shared key both pedals
    /// would be served the same cached picture.
    /// </summary>
    public static Texture2D Pedal(bool gas) => ArtCache.Get(gas ? "pedal.gas" : "pedal.brake", 150, 190, c =>
    {
        var top = gas ? Color.Hex(0x7BE05A) : Color.Hex(0xFF7B6B);
        var bottom = gas ? Color.Hex(0x2E9A3A) : Color.Hex(0xC0322A);
        var plate = new RectF(10, 10, 130, 170);
        // The shadow goes first, offset by 4 and 8 from the plate. It ends at x 144 and y 188,
        // just inside the 150 by 190 picture.
        c.FillRoundedRect(new RectF(14, 18, 130, 170), 26, Color.Black.WithAlpha(0.3f));
        c.FillRoundedRect(plate, 26, Paint.Linear(new Vector2(0, 10), new Vector2(0, 180), top, bottom));
        c.StrokeRoundedRect(plate, 26, 6, Outline);
        // Five ribs at y 36, 62, 88, 114 and 140; the last ends at 152, well short of the plate's
        // lower edge at 180.
        for (int i = 0; i < 5; i++)
            c.FillRoundedRect(new RectF(36, 36 + i * 26, 78, 12), 6, Color.Black.WithAlpha(0.22f));
        c.FillEllipse(new Vector2(60, 30), 34, 8, Color.White.WithAlpha(0.35f));
    });

    public static Texture2D NitroButton() => ArtCache.Get("button.nitro", 112, 112, c =>
    {
        var m = new Vector2(56, 56);
        c.FillCircle(m + new Vector2(2, 4), 52, Color.Black.WithAlpha(0.3f));
        c.FillCircle(m, 52, Paint.Radial(new Vector2(40, 36), 80, Color.Hex(0x8FE8FF), Color.Hex(0x1769D1)));
        c.StrokeCircle(m, 51, 5, Outline);
        // The outline runs clockwise from the neck, with the two sides mirrored about x 56, the
        // centre of the button.
        var bottle = new VectorPath().MoveTo(46, 24).LineTo(66, 24).LineTo(66, 36).QuadraticTo(new Vector2(78, 42), new Vector2(78, 56))
            .LineTo(78, 86).QuadraticTo(new Vector2(78, 92), new Vector2(72, 92)).LineTo(40, 92).QuadraticTo(new Vector2(34, 92), new Vector2(34, 86))
            .LineTo(34, 56).QuadraticTo(new Vector2(34, 42), new Vector2(46, 36)).Close();
        c.Fill(bottle, Paint.Linear(new Vector2(34, 0), new Vector2(78, 0), Color.Hex(0xF0F4FA), Color.Hex(0xA8B4C8)));
        c.Stroke(bottle, 4, Outline);
        c.FillRoundedRect(new RectF(38, 58, 36, 18), 4, Color.Hex(0xFF5A36));
    });

    public static Texture2D Coin() => ArtCache.Get("icon.coin", 64, 64, c =>
    {
        var m = new Vector2(32, 32);
        c.FillCircle(m, 29, Color.Hex(0xB87A00));
        c.FillCircle(m, 25, Paint.Radial(new Vector2(24, 22), 36, Color.Hex(0xFFF3A0), Color.Hex(0xF2B705)));
        c.StrokeCircle(m, 17, 3, Color.Hex(0xD99A00));
        c.FillEllipse(new Vector2(24, 20), 8, 4, Color.White.WithAlpha(0.6f));
    });

    public static Texture2D Heart() => ArtCache.Get("icon.heart", 64, 64, c =>
    {
        // Starts at the bottom tip, climbs the left lobe to the notch at (32, 16) and returns down
        // the right one. The control points mirror about x 32, such as 4 and 60, so edit them in
        // pairs.
        var heart = new VectorPath().MoveTo(32, 58).CubicTo(new Vector2(4, 38), new Vector2(2, 14), new Vector2(18, 8))
            .CubicTo(new Vector2(26, 5), new Vector2(31, 11), new Vector2(32, 16))
            .CubicTo(new Vector2(33, 11), new Vector2(38, 5), new Vector2(46, 8))
            .CubicTo(new Vector2(62, 14), new Vector2(60, 38), new Vector2(32, 58)).Close();
        c.Fill(heart, Paint.Radial(new Vector2(22, 18), 50, Color.Hex(0xFF8A9A), Color.Hex(0xE0203C)));
        c.Stroke(heart, 4, Outline);
        c.FillEllipse(new Vector2(20, 18), 6, 4, Color.White.WithAlpha(0.6f));
    });
}
