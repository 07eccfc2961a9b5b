using System.Numerics;
using Gorivo.Engine.Rendering;
using Gorivo.art;

namespace Gorivo.outcomes;

/// <summary>
/// The outcome panels' pictures, drawn in code once and kept, in the HUD's look: thick dark outlines,
/// gradients lit from above, a soft drop shadow and a gloss streak.
/// </summary>
internal static class PanelArt
{
    private static readonly Color Shadow = Color.Black.WithAlpha(0.3f);
    private static readonly Color Gloss = Color.White.WithAlpha(0.35f);

    /// <summary>The big board a panel stands on, with an inner frame line.</summary>
    public static Texture2D Board(int w, int h, (Color Top, Color Bottom) colors) => ArtCache.Get($"panel.board.{w}x{h}.{colors.Top}", w, h, c =>
    {
        var face = new RectF(8, 6, w - 20, h - 20);
        c.FillRoundedRect(new RectF(14, 16, w - 20, h - 20), 40, Shadow);
        c.FillRoundedRect(face, 40, Paint.Linear(new Vector2(0, 6), new Vector2(0, h - 14), colors.Top, colors.Bottom));
        c.StrokeRoundedRect(new RectF(face.X + 14, face.Y + 14, face.Width - 28, face.Height - 28), 28, 3, Color.White.WithAlpha(0.55f));
        c.FillEllipse(new Vector2(face.X + face.Width * 0.3f, face.Y + 26), face.Width * 0.22f, 9, Gloss);
        c.StrokeRoundedRect(face, 40, 7, Palette.Ink);
    });

    /// <summary>A banner with folded tails for the panel's title.</summary>
    public static Texture2D Ribbon(int w, int h, (Color Top, Color Bottom) colors) => ArtCache.Get($"panel.ribbon.{w}x{h}.{colors.Top}", w, h, c =>
    {
        float tail = h * 0.55f, fold = h * 0.22f;
        var dark = Palette.Darken(colors.Bottom, 0.7f);
        var bandTop = h * 0.08f;
        var band = new RectF(tail * 0.55f, bandTop, w - tail * 1.1f, h * 0.74f);
        // tails behind the band: a notched strip on each side, then the fold that tucks under the band
        foreach (int side in new[] { -1, 1 })
        {
            float outer = side < 0 ? 4 : w - 4;
            float inner = side < 0 ? band.X + fold : band.Right - fold;
            float y0 = bandTop + fold, y1 = band.Bottom + fold;
            var strip = new VectorPath().MoveTo(outer, y0).LineTo(inner, y0).LineTo(inner, y1).LineTo(outer, y1)
                .LineTo(outer + side * -tail * 0.35f, (y0 + y1) / 2f).Close();
            c.Fill(strip, dark);
            c.Stroke(strip, 5, Palette.Ink);
            var tuck = new VectorPath().MoveTo(side < 0 ? band.X : band.Right, band.Bottom)
                .LineTo(inner, y1).LineTo(inner, band.Bottom).Close();
            c.Fill(tuck, Palette.Darken(colors.Bottom, 0.45f));
            c.Stroke(tuck, 4, Palette.Ink);
        }
        c.FillRoundedRect(new RectF(band.X + 4, band.Y + 7, band.Width, band.Height), 18, Shadow);
        c.FillRoundedRect(band, 18, Paint.Linear(new Vector2(0, band.Y), new Vector2(0, band.Bottom), colors.Top, colors.Bottom));
        c.FillEllipse(new Vector2(band.X + band.Width * 0.35f, band.Y + 14), band.Width * 0.28f, 6, Gloss);
        c.StrokeRoundedRect(band, 18, 6, Palette.Ink);
    });

    /// <summary>A chunky button face with a darker lip underneath, so it looks pressable.</summary>
    public static Texture2D ButtonFace(int w, int h, (Color Top, Color Bottom) colors) => ArtCache.Get($"panel.button.{w}x{h}.{colors.Top}", w, h, c =>
    {
        float r = MathF.Min(w, h) * 0.28f;
        var face = new RectF(6, 5, w - 14, h - 20);
        c.FillRoundedRect(new RectF(10, 14, w - 14, h - 16), r, Shadow);
        c.FillRoundedRect(new RectF(face.X, face.Y + 8, face.Width, face.Height), r, Palette.Darken(colors.Bottom, 0.7f));
        c.FillRoundedRect(face, r, Paint.Linear(new Vector2(0, face.Y), new Vector2(0, face.Bottom), colors.Top, colors.Bottom));
        c.FillEllipse(new Vector2(face.X + face.Width * 0.32f, face.Y + 12), face.Width * 0.22f, 5, Gloss);
        c.StrokeRoundedRect(new RectF(face.X, face.Y, face.Width, face.Height + 8), r, 5, Palette.Ink);
    });

    /// <summary>A round button like the nitro button, for the pause control.</summary>
    public static Texture2D RoundButton(int size, (Color Top, Color Bottom) colors) => ArtCache.Get($"panel.round.{size}.{colors.Top}", size, size, c =>
    {
        float r = size / 2f - 5;
        var m = new Vector2(size / 2f - 1, size / 2f - 2);
        c.FillCircle(m + new Vector2(2, 4), r, Shadow);
        c.FillCircle(m, r, Paint.Radial(m - new Vector2(r * 0.3f, r * 0.4f), r * 1.6f, colors.Top, colors.Bottom));
        c.FillEllipse(m - new Vector2(r * 0.25f, r * 0.55f), r * 0.45f, r * 0.16f, Gloss);
        c.StrokeCircle(m, r - 1, 5, Palette.Ink);
    });

    /// <summary>A dark, see-through rounded well that a row of figures sits in.</summary>
    public static Texture2D Well(int w, int h) => ArtCache.Get($"panel.well.{w}x{h}", w, h, c =>
    {
        var r = new RectF(2, 2, w - 4, h - 4);
        c.FillRoundedRect(r, h * 0.4f, Color.Hex(0x5A2A00).WithAlpha(0.28f));
        c.FillRoundedRect(new RectF(r.X, r.Bottom - 6, r.Width, 4), 2, Color.White.WithAlpha(0.25f));
    });

    /// <summary>A burst badge behind the gem bonus, with the gem on it.</summary>
    public static Texture2D GemBonusBadge() => ArtCache.Get("panel.gembonus", 110, 110, c =>
    {
        var m = new Vector2(55, 55);
        var burst = Icons.StarPath(m, 52, 40, points: 12);
        c.Fill(burst, Paint.Radial(m, 52, Color.Hex(0xFFFFFF), Color.Hex(0xFFD23E)));
        c.Stroke(burst, 4, Palette.Ink);
        var gem = new PixelCanvas(96, 96);
        Icons.PaintGem(gem, 96, lit: true);
        c.Transform = Matrix3x2.CreateScale(0.62f) * Matrix3x2.CreateTranslation(25, 26);
        c.Draw(gem, 0, 0);
    });

    // ------------------------------------------------------------------ the pictures of the two failures

    /// <summary>A car on its roof with its wheels in the air, dust at the roof and stars over it.</summary>
    public static Texture2D CrashPicture() => ArtCache.Get("panel.crash", 300, 170, c =>
    {
        c.FillEllipse(new Vector2(150, 154), 118, 11, Color.Black.WithAlpha(0.2f));
        // the cab hangs under the body, its roof squashed flat on the ground
        var cab = new VectorPath().MoveTo(88, 100).LineTo(212, 100).LineTo(190, 146).LineTo(110, 146).Close();
        c.Fill(cab, Paint.Linear(new Vector2(0, 100), new Vector2(0, 146), Color.Hex(0xC0261E), Color.Hex(0x8E1A14)));
        c.Stroke(cab, 5, Palette.Ink);
        var back = new VectorPath().MoveTo(100, 106).LineTo(146, 106).LineTo(146, 138).LineTo(116, 138).Close();
        var front = new VectorPath().MoveTo(154, 106).LineTo(200, 106).LineTo(184, 138).LineTo(154, 138).Close();
        foreach (var pane in new[] { back, front })
        {
            c.Fill(pane, Paint.Linear(new Vector2(0, 106), new Vector2(0, 138), Color.Hex(0xCFF3FF), Color.Hex(0x6CC6F0)));
            c.Stroke(pane, 3, Palette.Ink);
        }
        c.StrokeLine(new Vector2(106, 147), new Vector2(194, 147), 6, Palette.Ink);
        var body = new RectF(40, 60, 220, 44);
        c.FillRoundedRect(body, 16, Paint.Linear(new Vector2(0, 60), new Vector2(0, 104), Color.Hex(0xB0201A), Color.Hex(0xFF6B57)));
        c.FillRect(new RectF(50, 76, 200, 10), Color.Hex(0xFFC83D));
        c.FillEllipse(new Vector2(252, 90), 6, 8, Color.Hex(0xFFF6B0));
        c.StrokeRoundedRect(body, 16, 5, Palette.Ink);
        foreach (float x in new[] { 84f, 216f })
        {
            c.FillCircle(new Vector2(x, 48), 27, Palette.Ink);
            c.FillCircle(new Vector2(x, 48), 13, Color.Hex(0xFFC83D));
            c.FillCircle(new Vector2(x, 48), 5, Palette.Ink);
        }
        // dust where the roof hit
        foreach (var (x, y, r) in new[] { (78f, 144f, 12f), (62f, 136f, 9f), (222f, 144f, 12f), (238f, 136f, 9f) })
        {
            c.FillCircle(new Vector2(x, y), r, Color.White.WithAlpha(0.85f));
            c.StrokeCircle(new Vector2(x, y), r, 3, Palette.Ink.WithAlpha(0.5f));
        }
        // dizzy stars on an orbit over the wheels
        c.Stroke(new VectorPath().Arc(new Vector2(150, 24), 96, 16, 0, 360), 3, Palette.Ink.WithAlpha(0.35f));
        foreach (var (x, y, r) in new[] { (58f, 26f, 13f), (150f, 10f, 10f), (150f, 38f, 15f), (242f, 24f, 12f) })
        {
            var star = Icons.StarPath(new Vector2(x, y), r, r * 0.45f);
            c.Fill(star, Color.Hex(0xFFE14D));
            c.Stroke(star, 3, Palette.Ink);
        }
    });

    /// <summary>A dry fuel can beside a gauge whose needle lies on empty.</summary>
    public static Texture2D EmptyTankPicture() => ArtCache.Get("panel.emptytank", 300, 170, c =>
    {
        c.FillEllipse(new Vector2(150, 156), 120, 10, Color.Black.WithAlpha(0.2f));
        // the can, tipped a little, with a last drop falling from its spout
        c.Transform = Matrix3x2.CreateRotation(-0.12f, new Vector2(86, 100));
        var can = new VectorPath().MoveTo(44, 44).LineTo(106, 44).LineTo(126, 64).LineTo(126, 146).QuadraticTo(new Vector2(126, 152), new Vector2(120, 152))
            .LineTo(50, 152).QuadraticTo(new Vector2(44, 152), new Vector2(44, 146)).Close();
        c.Fill(can, Paint.Linear(new Vector2(44, 0), new Vector2(126, 0), Color.Hex(0xFF6B57), Color.Hex(0xC0261E)));
        c.FillRoundedRect(new RectF(56, 60, 58, 80), 10, Color.Hex(0x8E1A14).WithAlpha(0.35f));
        c.Stroke(can, 5, Palette.Ink);
        c.FillRoundedRect(new RectF(54, 24, 34, 20), 6, Color.Hex(0x30364A));
        c.StrokeRoundedRect(new RectF(54, 24, 34, 20), 6, 4, Palette.Ink);
        c.FillRoundedRect(new RectF(94, 30, 22, 12), 4, Color.Hex(0x30364A));
        c.StrokeRoundedRect(new RectF(94, 30, 22, 12), 4, 3, Palette.Ink);
        c.FillEllipse(new Vector2(66, 56), 12, 4, Gloss);
        c.Transform = Matrix3x2.Identity;
        var drop = new VectorPath().MoveTo(126, 46).QuadraticTo(new Vector2(136, 60), new Vector2(126, 64)).QuadraticTo(new Vector2(116, 60), new Vector2(126, 46)).Close();
        c.Fill(drop, Color.Hex(0xFFD23E));
        c.Stroke(drop, 3, Palette.Ink);

        // the gauge: a dial with a red end and a green end, the needle resting on E
        var m = new Vector2(222, 124);
        const float r = 64;
        var dial = new VectorPath().Arc(m, r, 180, 360).Close();
        c.Fill(dial, Paint.Radial(m - new Vector2(0, 40), 90, Color.White, Color.Hex(0xCAD8E6)));
        c.Stroke(new VectorPath().Arc(m, r - 14, 186, 222), 11, Color.Hex(0xE0203C));
        c.Stroke(new VectorPath().Arc(m, r - 14, 318, 354), 11, Color.Hex(0x3FBF4A));
        for (int i = 0; i <= 4; i++)
        {
            float a = MathF.PI + i * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            c.StrokeLine(m + dir * (r - 6), m + dir * (r - 24), 4, Palette.Ink);
        }
        c.Stroke(dial, 5, Palette.Ink);
        c.StrokeLine(m, m + new Vector2(-r + 14, -7), 7, Palette.Ink);
        c.StrokeLine(m, m + new Vector2(-r + 16, -7), 3, Color.Hex(0xE0203C));
        c.FillCircle(m, 9, Palette.Ink);
        c.DrawText("E", new Vector2(m.X - r - 2, m.Y + 6), 24, Color.Hex(0xE0203C));
        c.DrawText("F", new Vector2(m.X + r - 14, m.Y + 6), 24, Color.Hex(0x2E9A3A));
    });
}
