using System.Numerics;
using Gorivo.Engine.Rendering;
using Gorivo.art;

namespace Gorivo.hud;

/// <summary>
/// The dashboard's pictures: pedals, buttons, bars, gauges and the snapshot card, drawn in code once and kept. Gauge faces are drawn with y up around their centre; a
/// scale angle is measured from straight up, counter-clockwise, as the needles turn.
/// </summary>
internal static class HudArt
{
    private static readonly Color Face = Color.Hex(0x22263A);
    private static readonly Color FaceRim = Color.Hex(0x3B4260);
    private static readonly Color Tick = Color.Hex(0xE9EEF8);
    private static readonly Color Red = Color.Hex(0xFF4B3E);

    // ------------------------------------------------------------------ pedals and buttons

    public static Texture2D Pedal(bool gas) => ArtCache.Get(gas ? "pedal.gas" : "pedal.brake", 150, 190, c =>
    {
        var top = gas ? Color.Hex(0x7BE05A) : Color.Hex(0xFF7B6B);
        var bottom = gas ? Color.Hex(0x2E9A3A) : Color.Hex(0xC0322A);
        var plate = new RectF(10, 10, 130, 170);
        c.FillRoundedRect(new RectF(14, 18, 130, 170), 26, Color.Black.WithAlpha(0.3f));
        c.FillRoundedRect(plate, 26, Paint.Linear(new Vector2(0, 10), new Vector2(0, 180), top, bottom));
        c.StrokeRoundedRect(plate, 26, 6, Palette.Ink);
        for (int i = 0; i < 5; i++)
            c.FillRoundedRect(new RectF(36, 36 + i * 26, 78, 12), 6, Color.Black.WithAlpha(0.22f));
        c.FillEllipse(new Vector2(60, 30), 34, 8, Color.White.WithAlpha(0.35f));
        // an arrow says which way the pedal drives
        var arrow = gas
            ? new VectorPath().MoveTo(58, 150).LineTo(94, 150).LineTo(94, 142).LineTo(112, 158).LineTo(94, 174).LineTo(94, 166).LineTo(58, 166).Close()
            : new VectorPath().MoveTo(92, 150).LineTo(56, 150).LineTo(56, 142).LineTo(38, 158).LineTo(56, 174).LineTo(56, 166).LineTo(92, 166).Close();
        c.Fill(arrow, Color.White.WithAlpha(0.75f));
    });

    /// <summary>The nitro button; the dim version is its empty state, the bright one fills over it.</summary>
    public static Texture2D NitroButton(bool lit) => ArtCache.Get(lit ? "button.nitro" : "button.nitro.dim", 128, 128, c =>
    {
        var m = new Vector2(64, 64);
        var hi = lit ? Color.Hex(0x8FE8FF) : Color.Hex(0x8A93A6);
        var lo = lit ? Color.Hex(0x1769D1) : Color.Hex(0x3C4253);
        if (!lit) c.FillCircle(m + new Vector2(2, 5), 58, Color.Black.WithAlpha(0.3f));
        c.FillCircle(m, 58, Paint.Radial(new Vector2(46, 40), 90, hi, lo));
        c.StrokeCircle(m, 56, 6, Palette.Ink);
        var bottle = new VectorPath().MoveTo(54, 26).LineTo(74, 26).LineTo(74, 40).QuadraticTo(new Vector2(88, 46), new Vector2(88, 62))
            .LineTo(88, 96).QuadraticTo(new Vector2(88, 104), new Vector2(80, 104)).LineTo(48, 104).QuadraticTo(new Vector2(40, 104), new Vector2(40, 96))
            .LineTo(40, 62).QuadraticTo(new Vector2(40, 46), new Vector2(54, 40)).Close();
        c.Fill(bottle, Paint.Linear(new Vector2(40, 0), new Vector2(88, 0), lit ? Color.Hex(0xF0F4FA) : Color.Hex(0xB8BECA), lit ? Color.Hex(0xA8B4C8) : Color.Hex(0x7A8090)));
        c.Stroke(bottle, 4, Palette.Ink);
        c.FillRoundedRect(new RectF(44, 64, 40, 20), 4, lit ? Color.Hex(0xFF5A36) : Color.Hex(0x8A6A66));
        c.DrawText("N", new Vector2(56, 62), 24, Color.White);
        c.FillEllipse(new Vector2(48, 34), 18, 7, Color.White.WithAlpha(lit ? 0.45f : 0.2f));
    });

    public static Texture2D CameraButton() => ArtCache.Get("button.camera", 96, 96, c =>
    {
        c.FillCircle(new Vector2(48, 51), 44, Color.Black.WithAlpha(0.3f));
        c.FillCircle(new Vector2(48, 48), 44, Paint.Radial(new Vector2(36, 30), 70, Color.Hex(0xFFFFFF), Color.Hex(0xC9D2E3)));
        c.StrokeCircle(new Vector2(48, 48), 42, 5, Palette.Ink);
        c.FillRoundedRect(new RectF(22, 34, 52, 36), 7, Palette.Ink);
        c.FillRoundedRect(new RectF(25, 37, 46, 30), 5, Color.Hex(0x4A5270));
        c.FillRoundedRect(new RectF(36, 28, 18, 9), 3, Palette.Ink);
        c.FillCircle(new Vector2(48, 52), 12, Palette.Ink);
        c.FillCircle(new Vector2(48, 52), 9, Paint.Radial(new Vector2(45, 48), 12, Color.Hex(0x9FE3FF), Color.Hex(0x1769D1)));
        c.FillCircle(new Vector2(45, 49), 3, Color.White.WithAlpha(0.8f));
        c.FillCircle(new Vector2(66, 42), 3, Color.Hex(0xFFD54A));
    });

    /// <summary>A rounded button face for panels.</summary>
    public static Texture2D ActionButton() => ArtCache.Get("button.action", 260, 84, c =>
    {
        c.FillRoundedRect(new RectF(4, 10, 252, 70), 30, Color.Black.WithAlpha(0.3f));
        c.FillRoundedRect(new RectF(4, 4, 252, 70), 30, Paint.Linear(new Vector2(0, 4), new Vector2(0, 74), Color.Hex(0xFFD15A), Color.Hex(0xF08A1C)));
        c.StrokeRoundedRect(new RectF(4, 4, 252, 70), 30, 5, Palette.Ink);
        c.FillRoundedRect(new RectF(24, 12, 212, 16), 8, Color.White.WithAlpha(0.35f));
    });

    // ------------------------------------------------------------------ bars

    /// <summary>A bar's empty groove.</summary>
    public static Texture2D BarTrack() => ArtCache.Get("bar.track", 256, 32, c =>
    {
        c.FillRoundedRect(new RectF(1, 1, 254, 30), 15, Palette.Ink);
        c.FillRoundedRect(new RectF(4, 4, 248, 24), 12, Color.Hex(0x3A3F55));
        c.FillRoundedRect(new RectF(8, 6, 240, 6), 3, Color.Black.WithAlpha(0.25f));
    });

    /// <summary>The fuel bar's fill: red when nearly empty through yellow to green when full.</summary>
    public static Texture2D FuelFill() => ArtCache.Get("bar.fuel", 256, 32, c =>
    {
        var paint = Paint.Linear(new Vector2(4, 0), new Vector2(252, 0),
            new GradientStop(0f, Color.Hex(0xFF3B2F)), new GradientStop(0.35f, Color.Hex(0xFFC62E)), new GradientStop(1f, Color.Hex(0x5EDB3A)));
        c.FillRoundedRect(new RectF(4, 4, 248, 24), 12, paint);
        c.FillRoundedRect(new RectF(10, 7, 236, 6), 3, Color.White.WithAlpha(0.45f));
    });

    public static Texture2D NitroFill() => ArtCache.Get("bar.nitro", 256, 32, c =>
    {
        var paint = Paint.Linear(new Vector2(4, 0), new Vector2(252, 0), Color.Hex(0x2C6CFF), Color.Hex(0x6FF0FF));
        c.FillRoundedRect(new RectF(4, 4, 248, 24), 12, paint);
        c.FillRoundedRect(new RectF(10, 7, 236, 6), 3, Color.White.WithAlpha(0.5f));
    });

    public static Texture2D ProgressFill() => ArtCache.Get("bar.progress", 256, 32, c =>
    {
        c.FillRoundedRect(new RectF(4, 4, 248, 24), 12, Paint.Linear(new Vector2(0, 4), new Vector2(0, 28), Color.Hex(0xFFE680), Color.Hex(0xF0A500)));
        c.FillRoundedRect(new RectF(10, 7, 236, 6), 3, Color.White.WithAlpha(0.45f));
    });

    /// <summary>A soft dark pill behind HUD read-outs, so white text reads over sky and ground alike.</summary>
    public static Texture2D Pill() => ArtCache.Get("hud.pill", 128, 64, c =>
    {
        c.FillRoundedRect(new RectF(2, 2, 124, 60), 30, Palette.Ink.WithAlpha(0.62f));
        c.StrokeRoundedRect(new RectF(3, 3, 122, 58), 29, 3, Color.White.WithAlpha(0.22f));
    });

    // ------------------------------------------------------------------ gauges

    /// <summary>Degrees from straight up, counter-clockwise, to a direction in y-up space.</summary>
    private static Vector2 Dir(float degreesFromUp)
    {
        float a = (degreesFromUp + 90f) * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>The speedometer in km/h, its marks where the needle's rule points for each speed.</summary>
    public static Texture2D Speedometer() => Dial("gauge.speed.kmh", 256, DialScale.Speed, "km/h", new Vector2(0f, -0.3f), Color.Hex(0x46D2FF));

    /// <summary>The rev counter, in thousands; the needle's rule stops it at the end of the red line.</summary>
    public static Texture2D Tachometer() => Dial("gauge.rpm.8k", 200, DialScale.Revs, "x1000", new Vector2(0f, 0.42f), Color.Hex(0xFFB020));

    /// <summary>The boost gauge: needle up at no drive, turning clockwise with the drive.</summary>
    public static Texture2D Boost() => Dial("gauge.boost.4", 200, DialScale.Boost, "BOOST", new Vector2(-0.42f, 0.12f), Color.Hex(0x7CFF6B));

    private static Texture2D Dial(string key, int size, DialScale s, string title, Vector2 titleAt, Color accent) => ArtCache.Get(key, size, size, c =>
    {
        float r = size / 2f - 4;
        c.Transform = Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(size / 2f, size / 2f);
        c.FillCircle(new Vector2(3, -5), r, Color.Black.WithAlpha(0.35f));
        c.FillCircle(Vector2.Zero, r, Paint.Linear(new Vector2(0, r), new Vector2(0, -r), Color.Hex(0xC9D2E3), Color.Hex(0x5C6684)));
        c.FillCircle(Vector2.Zero, r * 0.9f, Paint.Radial(new Vector2(-r * 0.2f, r * 0.3f), r * 1.2f, FaceRim, Face));
        c.StrokeCircle(Vector2.Zero, r, size / 64f, Palette.Ink);

        // the coloured band along the scale, red from the red line to the stop
        ArcBand(c, r * 0.8f, size * 0.035f, s.Degrees(0f), s.Degrees(s.RedFrom), accent.WithAlpha(0.55f));
        ArcBand(c, r * 0.8f, size * 0.05f, s.Degrees(s.RedFrom), s.StopDegrees, Red);

        foreach (var (reading, numbered) in s.Marks())
        {
            var d = Dir(s.Degrees(reading));
            float inner = numbered ? r * 0.66f : r * 0.72f;
            c.StrokeLine(d * inner, d * (r * 0.84f), numbered ? size * 0.022f : size * 0.01f, Tick);
        }
        // the pins the needle rests on: at no reading, and at the scale's end
        c.FillCircle(Dir(s.Degrees(0f) + 6f) * (r * 0.78f), size * 0.022f, Tick);
        c.FillCircle(Dir(s.StopDegrees - 6f) * (r * 0.78f), size * 0.022f, Red);

        var keep = c.Transform;
        c.Transform = Matrix3x2.Identity;
        var centre = new Vector2(size / 2f, size / 2f);
        var labels = s.Labelled().ToArray();
        float text = size * (labels.Length > 7 ? 0.095f : 0.1f);
        foreach (float reading in labels)
        {
            var d = Dir(s.Degrees(reading));
            var at = centre + new Vector2(d.X, -d.Y) * r * 0.5f;
            string label = (reading / s.LabelScale).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
            float w = label.Length * text * 0.55f;
            c.DrawText(label, at - new Vector2(w / 2f, text * 0.48f), text, Tick);
        }
        float titleSize = size * 0.075f;
        c.DrawText(title, centre + titleAt * r - new Vector2(title.Length * titleSize * 0.28f, titleSize * 0.5f), titleSize, accent);
        c.Transform = keep;
        c.FillEllipse(new Vector2(-r * 0.25f, r * 0.55f), r * 0.45f, r * 0.16f, Color.White.WithAlpha(0.08f));
    });

    private static void ArcBand(PixelCanvas c, float radius, float width, float fromUp, float toUp, Color color)
    {
        // VectorPath arcs run in the canvas' own angle sense; in y-up space that is counter-clockwise from +x
        float a0 = fromUp + 90f, a1 = toUp + 90f;
        var path = new VectorPath().Arc(Vector2.Zero, radius, MathF.Min(a0, a1), MathF.Max(a0, a1));
        c.Stroke(path, width, color);
    }

    /// <summary>A needle pointing straight up from its pivot near the bottom of the picture.</summary>
    public static Texture2D Needle(Color color) => ArtCache.Get($"gauge.needle.{color.R:X2}{color.G:X2}{color.B:X2}", 24, 128, c =>
    {
        var needle = new VectorPath().MoveTo(12, 4).LineTo(17, 100).LineTo(12, 116).LineTo(7, 100).Close();
        c.Fill(needle, Color.Black.WithAlpha(0.35f));
        var n2 = new VectorPath().MoveTo(12, 2).LineTo(16, 98).LineTo(12, 112).LineTo(8, 98).Close();
        c.Fill(n2, Paint.Linear(new Vector2(8, 0), new Vector2(16, 0), Palette.Lighten(color, 0.4f), color));
        c.Stroke(n2, 1.5f, Palette.Ink);
    });

    /// <summary>The cap over the needles' pivot.</summary>
    public static Texture2D Hub() => ArtCache.Get("gauge.hub", 48, 48, c =>
    {
        c.FillCircle(new Vector2(24, 24), 21, Palette.Ink);
        c.FillCircle(new Vector2(24, 24), 17, Paint.Radial(new Vector2(19, 18), 24, Color.Hex(0xF4F6FA), Color.Hex(0x7D8796)));
    });

    // ------------------------------------------------------------------ panels

    /// <summary>The snapshot card: a photo frame with room for the three figures.</summary>
    public static Texture2D Card() => ArtCache.Get("panel.card", 380, 240, c =>
    {
        c.FillRoundedRect(new RectF(6, 12, 368, 222), 28, Color.Black.WithAlpha(0.35f));
        c.FillRoundedRect(new RectF(6, 6, 368, 222), 28, Paint.Linear(new Vector2(0, 6), new Vector2(0, 228), Color.Hex(0xFFF7E6), Color.Hex(0xF2DDB8)));
        c.StrokeRoundedRect(new RectF(6, 6, 368, 222), 28, 6, Palette.Ink);
    });
}
