using System.Numerics;
using Gorivo.Engine.Rendering;
using Gorivo.art;

namespace Gorivo.vehicle;

/// <summary>
/// The cars' pictures, drawn in code once and kept. Everything of a car is drawn in the chassis' own metres
/// (origin at its centre, y up) through the canvas transform, so the art lines up with the colliders and
/// joints that use the same numbers. Glass is see-through: the driver sits between the cabin's back wall and
/// the body and shows through the windows.
/// </summary>
internal static class CarArt
{
    private const float Ppu = CarFactory.PixelsPerUnit;
    private const float Line = 0.022f;
    private static readonly Color Glass = Color.Hex(0xA8E6FF, 110);
    internal static readonly Color Chrome = Color.Hex(0xD8DEE6);
    private static readonly Color ChromeDark = Color.Hex(0x7D8796);
    private static readonly Color Rubber = Color.Hex(0x2A2A31);
    private static readonly Color Lamp = Color.Hex(0xFFF4B0);
    private static readonly Color TailLamp = Color.Hex(0xFF3B30);

    // ------------------------------------------------------------------ frame of the body pictures

    private readonly record struct Frame(float Left, float Right, float Top, float Bottom)
    {
        public float Width => Right - Left;
        public float Height => Top - Bottom;
        /// <summary>
        /// Rounded up so that a fractional pixel at the edge still gets a column: 150.2 pixels
        /// become 151.
        /// </summary>
        public int PixelWidth => (int)MathF.Ceiling(Width * Ppu);
        public int PixelHeight => (int)MathF.Ceiling(Height * Ppu);
        /// <summary>
        /// Where the chassis origin lies within the frame, as a fraction from the left and from the
        /// bottom. For Left -1.2 and Right 1.2 the x is 1.2 / 2.4 = 0.5. A sprite with this pivot
        /// can be placed at the chassis centre with no further offset.
        /// </summary>
        public Vector2 Pivot => new(-Left / Width, -Bottom / Height);
        /// <summary>
        /// Scales first and moves second, and the negative y scale turns y-up metres into y-down
        /// pixels. The frame's corner (Left, Top) lands on pixel (0, 0): x gives Left * Ppu - Left
        /// * Ppu, y gives -Top * Ppu + Top * Ppu.
        /// </summary>
        public Matrix3x2 ToCanvas => Matrix3x2.CreateScale(Ppu, -Ppu) * Matrix3x2.CreateTranslation(-Left * Ppu, Top * Ppu);
    }

    /// <summary>
    /// The area shared by the body and cabin pictures. Both must use it, because their sprites are
    /// laid over each other and the windows match only if size and pivot are equal.
    /// </summary>
    private static Frame BodyFrame(CarBuild b)
    {
        float hl = b.Length / 2f, hh = b.Height / 2f;
        // The 0.24 m at each end leaves room for parts beyond the chassis, such as bumpers,
        // exhaust and spare wheel. The bottom is the lower of two limits: a little under the hull,
        // or just under the axles, which a high car needs because its shock absorbers reach down
        // to them.
        return new Frame(-hl - 0.24f, hl + 0.24f, b.RoofY + 0.12f, MathF.Min(-hh - 0.14f, b.AxleY - 0.06f));
    }

    /// <summary>How far the hull's cage top lies under the helmet's top.</summary>
    public const float CageInset = 0.03f;

    /// <summary>The body's collider, as the car's look gives it.</summary>
    public static Vector2[] HullOutline(CarBuild b) => b.Look.HullOutline(b);

    /// <summary>
    /// The buggy's collider: its open roll cage is part of it, its top a little inside the helmet's. Lying on its
    /// roof the buggy rests on its cage where the cage is drawn, instead of sinking into a slope round the driver's
    /// helmet, and the helmet, the roof sensor, still touches the ground first.
    /// </summary>
    private static Vector2[] BuggyHull(CarBuild b)
    {
        var outline = b.Look.BodyOutline(b);
        // one convex shape: from the nose straight up to the cage's front corner, along its top, down its back
        float hl = b.Length / 2f;
        return
        [
            outline[0], outline[1], outline[2], outline[3],
            new Vector2(hl * 0.12f, b.RoofY - CageInset), new Vector2(-hl * 0.58f, b.RoofY - CageInset),
            outline[5],
        ];
    }

    /// <summary>The body's drawn outline, in the chassis' frame.</summary>
    public static Vector2[] BodyOutline(CarBuild b) => b.Look.BodyOutline(b);

    public static Sprite Body(CarBuild b)
    {
        var f = BodyFrame(b);
        // The key tells cars apart by number alone, so two builds with the same number ask for the
        // same picture even if their sizes or colours differ.
        var tex = ArtCache.Get($"car{b.Number}.body", f.PixelWidth, f.PixelHeight, c =>
        {
            c.Transform = f.ToCanvas;
            DrawBody(c, b);
        });
        return Sprite.Create(tex, f.Pivot, Ppu);
    }

    /// <summary>The cabin's back wall and seat, drawn behind the driver so the windows do not show the sky through the car.</summary>
    public static Sprite Cabin(CarBuild b)
    {
        // The same frame as Body, so the cabin wall falls exactly behind the window openings.
        var f = BodyFrame(b);
        var tex = ArtCache.Get($"car{b.Number}.cabin", f.PixelWidth, f.PixelHeight, c =>
        {
            c.Transform = f.ToCanvas;
            DrawCabin(c, b);
        });
        return Sprite.Create(tex, f.Pivot, Ppu);
    }

    // ------------------------------------------------------------------ bodies

    private static void DrawBody(PixelCanvas c, CarBuild b) => b.Look.PaintBody(c, b);

    private static void DrawCabin(PixelCanvas c, CarBuild b)
    {
        var interior = Color.Hex(0x2B2F3D);
        float hh = b.Height / 2f;
        if (b.Look.CabOutline(b) is { } cab)
        {
            c.Fill(Polygon(cab), Paint.Linear(P(0, b.RoofY), P(0, hh), Color.Hex(0x3A4052), interior));
            // the seat back behind the driver
            c.FillRoundedRect(Box(b.SeatX - 0.17f, b.HipY + 0.3f, 0.08f, 0.3f), 0.03f, Color.Hex(0x1C1F29));
        }
        else
        {
            // a bucket seat inside the open cage
            c.FillRoundedRect(Box(b.SeatX - 0.2f, hh + 0.18f, 0.09f, 0.3f), 0.04f, interior);
        }
    }

    /// <summary>The cab as a painted frame around see-through windows.</summary>
    private static void Cab(PixelCanvas c, CarBuild b, Paint paint)
    {
        var outline = b.Look.CabOutline(b)!;
        var windows = b.Look.Windows(b);
        var frame = new VectorPath().AddPolygon(outline);
        foreach (var w in windows) frame.AddPolygon(w);
        c.Fill(frame, paint, FillRule.EvenOdd);
        foreach (var w in windows)
        {
            c.Fill(Polygon(w), Glass);
            c.Stroke(Polygon(w), Line * 0.6f, Palette.Darken(b.Paint, 0.45f));
        }
        c.Stroke(Polygon(outline), Line, Palette.Ink);
    }

    private static void BuggyBody(PixelCanvas c, CarBuild b)
    {
        float hl = b.Length / 2f, hh = b.Height / 2f;
        var dark = Palette.Darken(b.Paint, 0.6f);
        var light = Palette.Lighten(b.Paint, 0.35f);

        // engine block and exhausts at the back, under the cage
        c.FillRoundedRect(Box(-hl + 0.02f, hh + 0.14f, 0.36f, 0.2f), 0.04f, Paint.Linear(P(0, hh + 0.14f), P(0, hh - 0.06f), Chrome, ChromeDark));
        c.StrokeRoundedRect(Box(-hl + 0.02f, hh + 0.14f, 0.36f, 0.2f), 0.04f, Line, Palette.Ink);
        for (int i = 0; i < 3; i++) c.StrokeLine(P(-hl + 0.07f + i * 0.1f, hh + 0.12f), P(-hl + 0.07f + i * 0.1f, hh - 0.02f), 0.02f, ChromeDark);
        var pipe = new VectorPath().MoveTo(P(-hl + 0.1f, hh - 0.02f)).QuadraticTo(P(-hl - 0.08f, hh), P(-hl - 0.14f, hh + 0.16f));
        c.Stroke(pipe, 0.06f, Palette.Ink);
        c.Stroke(pipe, 0.036f, Chrome);

        // the tub
        var hull = Polygon(BodyOutline(b));
        c.Fill(hull, Paint.Linear(P(0, hh), P(0, -hh), light, dark));
        c.Stroke(hull, Line, Palette.Ink);
        c.Fill(Polygon(P(-hl * 0.6f, -hh * 0.1f), P(hl * 0.78f, -hh * 0.1f), P(hl * 0.9f, -hh * 0.45f), P(-hl * 0.7f, -hh * 0.45f)), b.Trim);
        Decal(c, new Vector2(-hl * 0.1f, hh * 0.1f), 0.12f, b.Trim, "1");

        // the roll cage over the driver
        float top = b.RoofY;
        var cage = new VectorPath().MoveTo(P(-hl * 0.78f, hh * 0.9f)).LineTo(P(-hl * 0.58f, top))
            .LineTo(P(hl * 0.12f, top)).LineTo(P(hl * 0.5f, hh * 0.75f));
        c.Stroke(cage, 0.07f, Palette.Ink);
        c.Stroke(cage, 0.042f, b.Trim);
        c.StrokeLine(P(-hl * 0.22f, top), P(-hl * 0.3f, hh), 0.06f, Palette.Ink);
        c.StrokeLine(P(-hl * 0.22f, top), P(-hl * 0.3f, hh), 0.034f, b.Trim);
        c.StrokeLine(P(-hl * 0.58f, top - 0.01f), P(hl * 0.12f, top - 0.01f), 0.014f, Color.White.WithAlpha(0.5f));

        // nose: a bull bar and a lamp
        c.StrokeLine(P(hl * 0.92f, -hh * 0.5f), P(hl + 0.08f, -hh * 0.2f), 0.05f, Palette.Ink);
        c.StrokeLine(P(hl * 0.92f, -hh * 0.5f), P(hl + 0.08f, -hh * 0.2f), 0.028f, Chrome);
        c.FillCircle(P(hl * 0.55f, hh * 0.95f), 0.055f, Palette.Ink);
        c.FillCircle(P(hl * 0.55f, hh * 0.95f), 0.038f, Lamp);
        Arches(c, b, 0.06f);
        Shine(c, P(-hl * 0.5f, hh * 0.62f), P(hl * 0.3f, hh * 0.62f));
    }

    private static void PickupBody(PixelCanvas c, CarBuild b)
    {
        float hl = b.Length / 2f, hh = b.Height / 2f;
        var dark = Palette.Darken(b.Paint, 0.62f);
        var light = Palette.Lighten(b.Paint, 0.3f);
        float roof = b.RoofY;

        // cab with its windows
        Cab(c, b, Paint.Linear(P(0, roof), P(0, hh), light, b.Paint));
        GlassShine(c, P(0.28f, roof - 0.1f), P(0.44f, hh + 0.1f));

        // body, bed rail and the white stripes
        var hull = Polygon(BodyOutline(b));
        c.Fill(hull, Paint.Linear(P(0, hh), P(0, -hh), light, dark));
        c.Stroke(hull, Line, Palette.Ink);
        c.FillRect(Box(-hl, hh + 0.05f, hl - 0.1f, 0.05f), Palette.Darken(b.Paint, 0.8f));
        c.StrokeRoundedRect(Box(-hl, hh + 0.05f, hl - 0.1f, 0.05f), 0.01f, Line * 0.8f, Palette.Ink);
        c.FillRect(Box(-hl, hh * 0.15f, b.Length, 0.05f), b.Trim);
        c.FillRect(Box(-hl, hh * 0.15f - 0.08f, b.Length, 0.025f), b.Trim);
        c.StrokeLine(P(-0.06f, hh), P(-0.06f, -hh * 0.7f), 0.012f, Palette.Darken(b.Paint, 0.5f));
        c.StrokeLine(P(0.72f, hh), P(0.72f, -hh * 0.7f), 0.012f, Palette.Darken(b.Paint, 0.5f));
        c.FillRoundedRect(Box(0.5f, hh * 0.55f, 0.1f, 0.025f), 0.01f, Chrome);

        // bumpers and lamps
        c.FillRoundedRect(Box(hl - 0.04f, -hh * 0.4f, 0.1f, 0.12f), 0.03f, Chrome);
        c.StrokeRoundedRect(Box(hl - 0.04f, -hh * 0.4f, 0.1f, 0.12f), 0.03f, Line * 0.8f, Palette.Ink);
        c.FillRoundedRect(Box(-hl - 0.06f, -hh * 0.4f, 0.1f, 0.12f), 0.03f, Chrome);
        c.StrokeRoundedRect(Box(-hl - 0.06f, -hh * 0.4f, 0.1f, 0.12f), 0.03f, Line * 0.8f, Palette.Ink);
        c.FillRoundedRect(Box(hl - 0.06f, hh * 0.3f, 0.06f, 0.1f), 0.02f, Lamp);
        c.FillRoundedRect(Box(-hl, hh * 0.75f, 0.04f, 0.12f), 0.015f, TailLamp);
        Arches(c, b, 0.05f);
        Shine(c, P(-hl * 0.8f, hh * 0.55f), P(hl * 0.6f, hh * 0.55f));
    }

    private static void JeepBody(PixelCanvas c, CarBuild b)
    {
        float hl = b.Length / 2f, hh = b.Height / 2f;
        var dark = Palette.Darken(b.Paint, 0.6f);
        var light = Palette.Lighten(b.Paint, 0.28f);
        float roof = b.RoofY;

        // spare wheel on the tailgate
        var spare = P(-hl - 0.05f, hh * 0.1f);
        c.FillCircle(spare, 0.2f, Palette.Ink);
        c.FillCircle(spare, 0.175f, Rubber);
        c.FillCircle(spare, 0.1f, Chrome);
        c.FillCircle(spare, 0.07f, b.Trim);

        // the tall cabin with a roof rack
        Cab(c, b, Paint.Linear(P(0, roof), P(0, hh), light, b.Paint));
        GlassShine(c, P(0.1f, roof - 0.1f), P(0.3f, hh + 0.1f));
        c.FillRect(Box(-hl + 0.06f, roof + 0.07f, 1.0f, 0.025f), Palette.Ink);
        for (int i = 0; i < 5; i++) c.FillRect(Box(-hl + 0.08f + i * 0.23f, roof + 0.07f, 0.025f, 0.07f), Palette.Ink);
        for (int i = 0; i < 3; i++)
        {
            var lamp = P(-0.3f + i * 0.14f, roof + 0.1f);
            c.FillCircle(lamp, 0.045f, Palette.Ink);
            c.FillCircle(lamp, 0.03f, Lamp);
        }

        // body with a snorkel and a darker sill
        var hull = Polygon(BodyOutline(b));
        c.Fill(hull, Paint.Linear(P(0, hh), P(0, -hh), light, dark));
        c.Stroke(hull, Line, Palette.Ink);
        c.FillRect(Box(-hl, -hh * 0.45f, b.Length, hh * 0.55f), b.Trim.WithAlpha(0.85f));
        var snorkel = new VectorPath().MoveTo(P(0.58f, hh * 0.2f)).LineTo(P(0.62f, roof - 0.05f)).LineTo(P(0.7f, roof - 0.05f));
        c.Stroke(snorkel, 0.06f, Palette.Ink);
        c.Stroke(snorkel, 0.036f, Palette.Darken(b.Trim, 0.9f));
        c.FillRoundedRect(Box(hl - 0.07f, hh * 0.55f, 0.07f, 0.12f), 0.02f, Lamp);
        c.FillRoundedRect(Box(-hl, hh * 0.7f, 0.04f, 0.12f), 0.015f, TailLamp);
        for (int i = 0; i < 4; i++) c.FillRect(Box(hl - 0.05f, hh * 0.1f - i * 0.05f, 0.05f, 0.02f), Palette.Ink);
        c.FillRoundedRect(Box(hl - 0.02f, -hh * 0.5f, 0.1f, 0.1f), 0.02f, Palette.Ink);
        Arches(c, b, 0.05f);
        Shine(c, P(-hl * 0.85f, hh * 0.62f), P(hl * 0.55f, hh * 0.62f));
    }

    private static void MonsterBody(PixelCanvas c, CarBuild b)
    {
        float hl = b.Length / 2f, hh = b.Height / 2f;
        var dark = Palette.Darken(b.Paint, 0.62f);
        var light = Palette.Lighten(b.Paint, 0.35f);
        float roof = b.RoofY;

        // the lift kit: frame rails and coil-over shocks down to the axles
        c.FillRoundedRect(Box(-hl * 0.9f, -hh + 0.02f, b.Length * 0.9f, 0.08f), 0.02f, Palette.Ink);
        foreach (float ax in new[] { b.RearAxleX, b.FrontAxleX })
        {
            var top = P(ax + 0.12f, -hh + 0.04f);
            var bottom = P(ax, b.AxleY + 0.04f);
            c.StrokeLine(top, bottom, 0.075f, Palette.Ink);
            c.StrokeLine(top, bottom, 0.045f, Chrome);
            for (int i = 1; i < 6; i++)
            {
                var m = Vector2.Lerp(top, bottom, i / 6f);
                c.StrokeLine(m - new Vector2(0.05f, 0.01f), m + new Vector2(0.05f, 0.01f), 0.022f, b.Trim);
            }
        }

        // cab
        Cab(c, b, Paint.Linear(P(0, roof), P(0, hh), light, b.Paint));
        GlassShine(c, P(0.04f, roof - 0.1f), P(0.24f, hh + 0.1f));
        // roll bar with lamps on the roof
        c.StrokeLine(P(-0.36f, roof), P(-0.3f, roof + 0.08f), 0.03f, Palette.Ink);
        c.StrokeLine(P(0.2f, roof), P(0.14f, roof + 0.08f), 0.03f, Palette.Ink);
        c.FillRoundedRect(Box(-0.34f, roof + 0.1f, 0.52f, 0.04f), 0.02f, Palette.Ink);
        for (int i = 0; i < 4; i++)
        {
            var lamp = P(-0.26f + i * 0.12f, roof + 0.12f);
            c.FillCircle(lamp, 0.04f, Palette.Ink);
            c.FillCircle(lamp, 0.027f, Lamp);
        }

        // body with flames along the side
        var hull = Polygon(BodyOutline(b));
        c.Fill(hull, Paint.Linear(P(0, hh), P(0, -hh), light, dark));
        var flames = new VectorPath().MoveTo(P(hl * 0.92f, -hh * 0.3f));
        for (int i = 0; i < 5; i++)
        {
            float x0 = hl * 0.6f - i * 0.28f;
            flames.QuadraticTo(P(x0, hh * (0.55f - 0.05f * i)), P(x0 - 0.2f, hh * 0.35f))
                  .QuadraticTo(P(x0 - 0.12f, 0f), P(x0 - 0.14f, -hh * 0.3f));
        }
        flames.LineTo(P(-hl * 0.95f, -hh * 0.3f)).LineTo(P(-hl * 0.95f, -hh * 0.75f)).LineTo(P(hl * 0.92f, -hh * 0.75f)).Close();
        c.Fill(flames, Paint.Linear(P(hl, 0), P(-hl, 0), b.Trim, Palette.Lighten(b.Trim, 0.3f)));
        c.Stroke(hull, Line, Palette.Ink);
        Decal(c, new Vector2(-hl * 0.55f, hh * 0.42f), 0.1f, Color.White, "4");
        c.FillRoundedRect(Box(hl - 0.07f, hh * 0.5f, 0.07f, 0.13f), 0.02f, Lamp);
        c.FillRoundedRect(Box(-hl, hh * 0.55f, 0.04f, 0.14f), 0.015f, TailLamp);
        c.FillRoundedRect(Box(hl - 0.03f, -hh * 0.3f, 0.11f, 0.14f), 0.03f, Chrome);
        c.StrokeRoundedRect(Box(hl - 0.03f, -hh * 0.3f, 0.11f, 0.14f), 0.03f, Line * 0.8f, Palette.Ink);
        Arches(c, b, 0.05f);
        Shine(c, P(-hl * 0.8f, hh * 0.68f), P(hl * 0.55f, hh * 0.68f));
    }

    /// <summary>Dark wheel arches where the tyres meet the body.</summary>
    private static void Arches(PixelCanvas c, CarBuild b, float gap)
    {
        // The arch is larger than the wheel by the gap. PaintWhole puts the wheels on after the
        // body, so what remains visible is a dark rim about that wide above the tyre.
        float r = b.WheelRadius + gap;
        float hh = b.Height / 2f;
        foreach (float ax in new[] { b.RearAxleX, b.FrontAxleX })
        {
            // only the part of the arch inside the body shows; it shades the tyre's top
            var arch = new VectorPath().Arc(P(ax, b.AxleY), r, 20f, 160f).Close();
            // AxleY + r is the arch's highest point. With hh = 0.2 and the axle at -0.5, a radius
            // of 0.4 reaches -0.1 and is drawn; 0.25 reaches -0.25, below the hull, and is
            // skipped, as the shade would hang in the air.
            if (b.AxleY + r > -hh) c.Fill(arch, Palette.Ink.WithAlpha(0.55f));
        }
    }

    private static void Shine(PixelCanvas c, Vector2 from, Vector2 to)
        => c.StrokeLine(from, to, 0.02f, Color.White.WithAlpha(0.35f));

    private static void GlassShine(PixelCanvas c, Vector2 top, Vector2 bottom)
    {
        c.StrokeLine(top, bottom, 0.035f, Color.White.WithAlpha(0.45f));
        c.StrokeLine(top + new Vector2(0.07f, 0), bottom + new Vector2(0.07f, 0), 0.015f, Color.White.WithAlpha(0.35f));
    }

    /// <summary>
    /// Paints a number plate centred at a point given in metres. The discs use the caller's
    /// transform; the digit is placed in pixels, with its size taken from the transform's scale.
    /// The determinant is negative because y is flipped, hence the absolute value: a scale of (100,
    /// -100) gives 100 pixels per metre, and r = 0.12 a digit of 0.12 * 100 * 1.5 = 18 pixels.
    /// </summary>
    private static void Decal(PixelCanvas c, Vector2 at, float r, Color ring, string number)
    {
        c.FillCircle(at, r, Palette.Ink);
        c.FillCircle(at, r * 0.82f, Color.White);
        c.StrokeCircle(at, r * 0.82f, 0.012f, ring);
        // text is drawn upright in canvas pixels, so the transform is lifted for it
        var keep = c.Transform;
        // The centre has to be converted while the metre transform is still known, before it is
        // replaced by the identity.
        var px = Vector2.Transform(at, keep);
        c.Transform = Matrix3x2.Identity;
        // the number's size in the canvas's own pixels: a small picture of the car has far fewer per metre
        float size = r * MathF.Sqrt(MathF.Abs(keep.GetDeterminant())) * 1.5f;
        // The shift by 0.28 and 0.5 of the size centres a single digit. It does not depend on the
        // text, so a longer number would sit too far right.
        c.DrawText(number, px - new Vector2(size * 0.28f, size * 0.5f), size, Palette.Ink);
        // The caller goes on drawing in metres after the decal, so its transform must be put back.
        c.Transform = keep;
    }

    // ------------------------------------------------------------------ wheels, driver, antenna

    public static Sprite Wheel(CarBuild b)
    {
        // The wheel's diameter in pixels plus about 3 spare pixels on each side, so the tread and
        // its smoothed edge are not cut at the border.
        int size = (int)(b.WheelRadius * 2 * Ppu) + 6;
        var tex = ArtCache.Get($"car{b.Number}.wheel", size, size, c =>
        {
            c.Transform = Matrix3x2.CreateScale(Ppu, -Ppu) * Matrix3x2.CreateTranslation(size / 2f, size / 2f);
            PaintWheel(c, b);
        });
        return Sprite.Create(tex, null, Ppu);
    }

    /// <summary>The wheel about its axle, in metres.</summary>
    private static void PaintWheel(PixelCanvas c, CarBuild b)
    {
        float r = b.WheelRadius;
        int lugs = b.Look.Lugs;
        float lugDepth = b.Look.LugDepth;
        // tread blocks stand proud of the tyre so the wheel reads as turning
        for (int i = 0; i < lugs; i++)
        {
            float a = i * MathF.Tau / lugs;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X) * r * MathF.PI / lugs * 0.55f;
            var inner = dir * (r - lugDepth);
            var outer = dir * r;
            c.Fill(Polygon(inner - side, outer - side * 0.8f, outer + side * 0.8f, inner + side), Palette.Ink);
        }
        c.FillCircle(Vector2.Zero, r - lugDepth * 0.6f, Palette.Ink);
        c.FillCircle(Vector2.Zero, r - lugDepth * 0.6f - 0.015f, Paint.Radial(new Vector2(-r * 0.3f, r * 0.3f), r * 1.3f, Color.Hex(0x4A4A55), Rubber));
        float rim = r * b.Look.RimShare;
        c.FillCircle(Vector2.Zero, rim + 0.012f, Palette.Ink);
        c.FillCircle(Vector2.Zero, rim, Paint.Radial(new Vector2(-rim * 0.3f, rim * 0.4f), rim * 1.5f, Color.White, Chrome));
        b.Look.PaintHub(c, b, rim);
        c.FillCircle(Vector2.Zero, rim * 0.24f, Palette.Ink);
        c.FillCircle(Vector2.Zero, rim * 0.14f, Chrome);
    }

    internal static void Spoke(PixelCanvas c, float degrees, float length, float width, Color color)
    {
        float a = degrees * MathF.PI / 180f;
        var end = new Vector2(MathF.Cos(a), MathF.Sin(a)) * length;
        c.StrokeLine(Vector2.Zero, end, width + 0.012f, Palette.Ink);
        c.StrokeLine(Vector2.Zero, end, width, color);
    }

    public static Sprite DriverTorso(CarBuild b)
    {
        // The canvas size in metres, with the torso's centre in the middle. A larger figure needs
        // larger values here, or PaintTorso's shapes are cut off at the edge.
        const float w = 0.24f, h = 0.36f;
        var tex = ArtCache.Get($"car{b.Number}.torso", (int)(w * Ppu), (int)(h * Ppu), c =>
        {
            c.Transform = Matrix3x2.CreateScale(Ppu, -Ppu) * Matrix3x2.CreateTranslation(w / 2f * Ppu, h / 2f * Ppu);
            PaintTorso(c, b);
        });
        return Sprite.Create(tex, null, Ppu);
    }

    /// <summary>The driver's body and arm about the torso's centre, in metres.</summary>
    private static void PaintTorso(PixelCanvas c, CarBuild b)
    {
        var suit = b.Look.Suit(b);
        c.FillRoundedRect(Box(-0.07f, 0.14f, 0.14f, 0.3f), 0.06f, Palette.Ink);
        c.FillRoundedRect(Box(-0.058f, 0.128f, 0.116f, 0.276f), 0.05f, Paint.Linear(new Vector2(-0.06f, 0), new Vector2(0.06f, 0), Palette.Lighten(suit, 0.25f), suit));
        // arm reaching for the wheel, gloved hand, the steering wheel itself
        c.StrokeLine(new Vector2(0.0f, 0.07f), new Vector2(0.085f, -0.02f), 0.05f, Palette.Ink);
        c.StrokeLine(new Vector2(0.0f, 0.07f), new Vector2(0.085f, -0.02f), 0.032f, Palette.Lighten(suit, 0.15f));
        c.FillCircle(new Vector2(0.09f, -0.025f), 0.024f, Palette.Ink);
        c.FillCircle(new Vector2(0.09f, -0.025f), 0.016f, Color.Hex(0x30364A));
        c.StrokeLine(new Vector2(0.07f, 0.05f), new Vector2(0.11f, -0.08f), 0.025f, Palette.Ink);
    }

    public static Sprite DriverHead(CarBuild b)
    {
        // The helmet's diameter with 0.02 m to spare all round, which leaves room for the visor,
        // as it bulges slightly past the radius.
        float s = (CarBuild.HeadRadius + 0.02f) * 2f;
        int px = (int)(s * Ppu);
        var tex = ArtCache.Get($"car{b.Number}.head", px, px, c =>
        {
            c.Transform = Matrix3x2.CreateScale(Ppu, -Ppu) * Matrix3x2.CreateTranslation(px / 2f, px / 2f);
            PaintHead(c, b);
        });
        return Sprite.Create(tex, null, Ppu);
    }

    /// <summary>The helmet about its centre, in metres.</summary>
    private static void PaintHead(PixelCanvas c, CarBuild b)
    {
        float r = CarBuild.HeadRadius;
        c.FillCircle(Vector2.Zero, r, Palette.Ink);
        c.FillCircle(Vector2.Zero, r - 0.014f, Paint.Radial(new Vector2(-r * 0.35f, r * 0.4f), r * 1.6f, Palette.Lighten(b.Helmet, 0.55f), b.Helmet));
        // a stripe over the crown and the visor looking ahead
        c.Stroke(new VectorPath().Arc(Vector2.Zero, r * 0.72f, 60f, 150f), 0.03f, b.Paint);
        // The visor opens towards +x, the front of the car, and its width follows the head radius
        // while its height is fixed in metres.
        var visor = new VectorPath().MoveTo(0.0f, 0.02f).LineTo(r * 0.98f, 0.02f).QuadraticTo(new Vector2(r * 1.02f, -0.05f), new Vector2(r * 0.75f, -0.06f)).LineTo(0.02f, -0.05f).Close();
        c.Fill(visor, Paint.Linear(new Vector2(0, 0.02f), new Vector2(0, -0.06f), Color.Hex(0x5A6A8A), Color.Hex(0x1C2233)));
        c.Stroke(visor, 0.012f, Palette.Ink);
        c.StrokeLine(new Vector2(0.04f, 0.0f), new Vector2(0.09f, 0.0f), 0.012f, Color.White.WithAlpha(0.6f));
    }

    /// <summary>One piece of the whip antenna; the top one carries a flag in the car's trim colour.</summary>
    public static Sprite AntennaSegment(CarBuild b, bool top, float length)
    {
        // The key below holds the car and whether the piece is the top one, but not the length, so
        // the pieces of one car must share one length.
        float w = top ? 0.26f : 0.04f, h = length + 0.02f;
        int pw = (int)MathF.Ceiling(w * Ppu), ph = (int)MathF.Ceiling(h * Ppu);
        var tex = ArtCache.Get($"car{b.Number}.antenna{(top ? "top" : "")}", pw, ph, c =>
        {
            // the rod stands at x = 0 of the segment; a top segment's canvas reaches right for the flag
            float x0 = top ? 0.02f : w / 2f;
            c.Transform = Matrix3x2.CreateScale(Ppu, -Ppu) * Matrix3x2.CreateTranslation(x0 * Ppu, h / 2f * Ppu);
            PaintAntennaSegment(c, b, top, length);
        });
        // This must match x0 above: both place the rod 0.02 m from the left edge of a top piece, a
        // pivot of 0.02 / 0.26, or about 0.077. Otherwise the flagged piece would stand beside the
        // rod below it.
        float pivotX = top ? 0.02f / w : 0.5f;
        return Sprite.Create(tex, new Vector2(pivotX, 0.5f), Ppu);
    }

    /// <summary>A piece of the rod about its centre, in metres; the top one with its flag.</summary>
    private static void PaintAntennaSegment(PixelCanvas c, CarBuild b, bool top, float length)
    {
        c.StrokeLine(new Vector2(0, -length / 2f), new Vector2(0, length / 2f), 0.022f, Palette.Ink);
        c.StrokeLine(new Vector2(0, -length / 2f), new Vector2(0, length / 2f), 0.01f, ChromeDark);
        if (!top) return;
        // The flag is attached along the top 0.1 m of the rod and reaches 0.2 m forward, which has
        // to fit the 0.26 m canvas that AntennaSegment gives a top piece.
        var flag = new VectorPath().MoveTo(0.006f, length / 2f).QuadraticTo(new Vector2(0.1f, length / 2f + 0.01f), new Vector2(0.2f, length / 2f - 0.04f))
            .QuadraticTo(new Vector2(0.1f, length / 2f - 0.07f), new Vector2(0.006f, length / 2f - 0.1f)).Close();
        c.Fill(flag, b.Trim);
        c.Stroke(flag, 0.01f, Palette.Ink);
        c.FillCircle(new Vector2(0, length / 2f), 0.016f, Palette.Ink);
    }

    public static Texture2D DirtClod() => ArtCache.Get("dirt.clod", 24, 24, c =>
    {
        // Drawn directly in the pixels of the 24 by 24 canvas, without a metre transform; the key
        // names no car, so one picture serves them all.
        c.Fill(new VectorPath().MoveTo(4, 12).LineTo(9, 3).LineTo(18, 5).LineTo(21, 14).LineTo(14, 21).LineTo(6, 19).Close(), Color.White);
    });

    /// <summary>A small side view of the whole car for the level's progress bar.</summary>
    public static Texture2D Icon(CarBuild b)
    {
        const int w = 160, h = 96;
        return ArtCache.Get($"car{b.Number}.icon", w, h, c => PaintWhole(c, b, w, h));
    }

    /// <summary>
    /// The whole car standing at rest, fitted into the box (0, 0)..(width, height) of the canvas's current
    /// transform: the same painters and the same part positions as the car built in a level, in the level's
    /// order back to front, so a picture in the menus is that car and nothing drawn apart from it.
    /// </summary>
    public static void PaintWhole(PixelCanvas c, CarBuild b, float width, float height)
    {
        var f = BodyFrame(b);
        float antennaBase = AntennaBaseY(b);
        // The body frame does not take in the wheels or the antenna, so the bounds are widened to
        // hold them before the scale is chosen.
        float left = MathF.Min(f.Left, b.RearAxleX - b.WheelRadius), right = MathF.Max(f.Right, b.FrontAxleX + b.WheelRadius);
        float top = MathF.Max(f.Top, antennaBase + b.AntennaLength), bottom = MathF.Min(f.Bottom, b.AxleY - b.WheelRadius);
        // The tighter direction decides, and 5 % of it stays free. A car 3 m by 1.5 m in a box of
        // 160 by 96 allows 53.3 and 64 pixels per metre; 53.3 * 0.95 = 50.7, so it covers 152 by
        // 76 with margins of 4 at the sides and 10 above and below.
        float scale = MathF.Min(width / (right - left), height / (top - bottom)) * 0.95f;
        var outer = c.Transform;
        // Takes chassis metres to the box: scale and flip, centre what is left over, then apply
        // the caller's own transform, so the box may lie anywhere on a larger canvas.
        var toBox = Matrix3x2.CreateScale(scale, -scale)
            * Matrix3x2.CreateTranslation((width - (right - left) * scale) / 2f - left * scale, (height - (top - bottom) * scale) / 2f + top * scale)
            * outer;

        // Puts the origin at a part's centre, given in chassis metres. It starts from toBox each
        // time, so offsets do not add up and the parts can be drawn in any order.
        void At(Vector2 offset) => c.Transform = Matrix3x2.CreateTranslation(offset) * toBox;

        const int segments = AntennaSegments;
        float segment = b.AntennaLength / segments;
        for (int i = 0; i < segments; i++)
        {
            // The painter draws a piece about its centre, hence the half: an antenna of 0.8 m has
            // pieces of 0.2 with centres 0.1, 0.3, 0.5 and 0.7 above the base. On cars with a cab
            // the base lies 0.03 m below the roof, and the body painted later hides it.
            At(new Vector2(b.AntennaX, antennaBase + segment * (i + 0.5f)));
            PaintAntennaSegment(c, b, i == segments - 1, segment);
        }
        At(Vector2.Zero);
        DrawCabin(c, b);
        // The driver has to come after the cabin, whose wall is opaque, and before the body, whose
        // glass then tints him.
        At(TorsoCentre(b));
        PaintTorso(c, b);
        At(HeadCentre(b));
        PaintHead(c, b);
        At(Vector2.Zero);
        DrawBody(c, b);
        foreach (float ax in new[] { b.RearAxleX, b.FrontAxleX })
        {
            At(new Vector2(ax, b.AxleY));
            PaintWheel(c, b);
        }
        // Each At call replaced the canvas transform, so the caller's is restored for whatever it
        // draws next.
        c.Transform = outer;
    }

    // where the level's car builder puts the parts on the chassis; the pictures of the whole car use the same
    public const int AntennaSegments = 4;
    public static Vector2 TorsoCentre(CarBuild b) => new(b.SeatX, b.HipY + 0.13f);
    public static Vector2 HeadCentre(CarBuild b) => new(b.SeatX + 0.02f, b.HeadY);
    public static float AntennaBaseY(CarBuild b) => b.Look.AntennaBaseY(b);

    // ------------------------------------------------------------------ helpers

    private static Vector2 P(float x, float y) => new(x, y);

    /// <summary>A rectangle given by its top-left corner in y-up metres.</summary>
    private static RectF Box(float left, float top, float width, float height) => new(left, top - height, width, height);

    private static VectorPath Polygon(params Vector2[] points) => new VectorPath().AddPolygon(points);

    // ------------------------------------------------------------------ the shipped cars' looks

    public static readonly CarLook Buggy = new BuggyLook(), Pickup = new PickupLook(), Jeep = new JeepLook(), Monster = new MonsterLook();

    /// <summary>An open tub under a roll cage: no cab, the cage part of the hull, the antenna on the tub.</summary>
    private sealed class BuggyLook : CarLook
    {
        public override Vector2[] BodyOutline(CarBuild b)
        {
            float hl = b.Length / 2f, hh = b.Height / 2f;
            return
            [
                new Vector2(-hl, -hh * 0.55f), new Vector2(-hl * 0.8f, -hh), new Vector2(hl * 0.8f, -hh), new Vector2(hl, -hh * 0.2f),
                new Vector2(hl * 0.55f, hh * 0.7f), new Vector2(-hl * 0.85f, hh),
            ];
        }

        public override Vector2[] HullOutline(CarBuild b) => BuggyHull(b);
        public override void PaintBody(PixelCanvas c, CarBuild b) => BuggyBody(c, b);
        public override int Lugs => 12;
        public override void PaintHub(PixelCanvas c, CarBuild b, float rim)
        {
            for (int i = 0; i < 6; i++) Spoke(c, i * 60f, rim * 0.92f, rim * 0.16f, b.Trim);
        }

        /// <summary>The buggy's antenna stands on its tub behind the cage.</summary>
        public override float AntennaBaseY(CarBuild b) => b.Height / 2f;
    }

    private sealed class PickupLook : CarLook
    {
        public override Vector2[] BodyOutline(CarBuild b)
        {
            float hl = b.Length / 2f, hh = b.Height / 2f;
            return
            [
                new Vector2(-hl, -hh * 0.6f), new Vector2(-hl * 0.95f, -hh), new Vector2(hl * 0.95f, -hh), new Vector2(hl, -hh * 0.5f),
                new Vector2(hl, hh * 0.35f), new Vector2(hl * 0.75f, hh), new Vector2(-hl, hh),
            ];
        }

        public override Vector2[]? CabOutline(CarBuild b)
        {
            float hh = b.Height / 2f, roof = b.RoofY;
            return [P(-0.06f, hh - 0.02f), P(-0.02f, roof), P(0.42f, roof), P(0.72f, hh - 0.02f)];
        }

        public override Vector2[][] Windows(CarBuild b)
        {
            float hh = b.Height / 2f, roof = b.RoofY;
            return
            [
                [P(0.04f, hh + 0.05f), P(0.06f, roof - 0.06f), P(0.17f, roof - 0.06f), P(0.17f, hh + 0.05f)],
                [P(0.23f, hh + 0.05f), P(0.23f, roof - 0.06f), P(0.38f, roof - 0.06f), P(0.6f, hh + 0.05f)],
            ];
        }

        public override void PaintBody(PixelCanvas c, CarBuild b) => PickupBody(c, b);
        public override int Lugs => 18;
        public override float LugDepth => 0.03f;
        public override void PaintHub(PixelCanvas c, CarBuild b, float rim)
        {
            c.FillCircle(Vector2.Zero, rim * 0.8f, ChromeDark);
            for (int i = 0; i < 8; i++)
            {
                float a = i * 45f * MathF.PI / 180f;
                c.FillCircle(new Vector2(MathF.Cos(a), MathF.Sin(a)) * rim * 0.55f, rim * 0.16f, Chrome);
            }
        }
    }

    private sealed class JeepLook : CarLook
    {
        public override Vector2[] BodyOutline(CarBuild b)
        {
            float hl = b.Length / 2f, hh = b.Height / 2f;
            return
            [
                new Vector2(-hl, -hh * 0.7f), new Vector2(-hl * 0.92f, -hh), new Vector2(hl * 0.92f, -hh), new Vector2(hl, -hh * 0.6f),
                new Vector2(hl, hh * 0.55f), new Vector2(hl * 0.8f, hh), new Vector2(-hl, hh),
            ];
        }

        public override Vector2[]? CabOutline(CarBuild b)
        {
            float hl = b.Length / 2f, hh = b.Height / 2f, roof = b.RoofY;
            return [P(-hl + 0.02f, hh - 0.02f), P(-hl + 0.04f, roof), P(0.36f, roof), P(0.62f, hh - 0.02f)];
        }

        public override Vector2[][] Windows(CarBuild b)
        {
            float hl = b.Length / 2f, hh = b.Height / 2f, roof = b.RoofY;
            return
            [
                [P(-hl + 0.14f, hh + 0.05f), P(-hl + 0.14f, roof - 0.07f), P(-0.14f, roof - 0.07f), P(-0.14f, hh + 0.05f)],
                [P(-0.06f, hh + 0.05f), P(-0.06f, roof - 0.07f), P(0.32f, roof - 0.07f), P(0.5f, hh + 0.05f)],
            ];
        }

        public override void PaintBody(PixelCanvas c, CarBuild b) => JeepBody(c, b);
        public override int Lugs => 14;
        public override void PaintHub(PixelCanvas c, CarBuild b, float rim)
        {
            c.FillCircle(Vector2.Zero, rim * 0.85f, b.Trim);
            for (int i = 0; i < 5; i++)
            {
                float a = (i * 72f + 90f) * MathF.PI / 180f;
                c.FillCircle(new Vector2(MathF.Cos(a), MathF.Sin(a)) * rim * 0.55f, rim * 0.17f, Palette.Ink);
            }
        }

        /// <summary>The jeep's driver wears khaki.</summary>
        public override Color Suit(CarBuild b) => Color.Hex(0xD9A441);
    }

    private sealed class MonsterLook : CarLook
    {
        public override Vector2[] BodyOutline(CarBuild b)
        {
            float hl = b.Length / 2f, hh = b.Height / 2f;
            return
            [
                new Vector2(-hl, -hh * 0.5f), new Vector2(-hl * 0.9f, -hh), new Vector2(hl * 0.9f, -hh), new Vector2(hl, -hh * 0.4f),
                new Vector2(hl, hh * 0.4f), new Vector2(hl * 0.7f, hh), new Vector2(-hl * 0.95f, hh),
            ];
        }

        public override Vector2[]? CabOutline(CarBuild b)
        {
            float hh = b.Height / 2f, roof = b.RoofY;
            return [P(-0.46f, hh - 0.02f), P(-0.42f, roof), P(0.3f, roof), P(0.56f, hh - 0.02f)];
        }

        public override Vector2[][] Windows(CarBuild b)
        {
            float hh = b.Height / 2f, roof = b.RoofY;
            return [[P(-0.36f, hh + 0.05f), P(-0.34f, roof - 0.07f), P(0.26f, roof - 0.07f), P(0.44f, hh + 0.05f)]];
        }

        public override void PaintBody(PixelCanvas c, CarBuild b) => MonsterBody(c, b);
        public override float LugDepth => 0.09f;
        public override float RimShare => 0.5f;
    }
}
