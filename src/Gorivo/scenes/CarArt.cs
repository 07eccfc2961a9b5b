/*
 * Paints a car's pictures from the sizes and colours in its CarBuild and wraps them as sprites,
 * except the icon, which stays a plain texture. The entry methods work out a canvas size in pixels
 * and ask ArtCache for a texture under a key made from the car number, passing a callback that
 * does the painting. Body and Icon share DrawBody, which thinks in chassis metres and reaches
 * pixels through the function Mapper returns. Cars face +x, to the right. Later shapes cover
 * earlier ones, so the order of the draw calls decides what stays visible.
 */
using System.Numerics;
using Gorivo.Engine.Rendering;

namespace Gorivo.scenes;

/// <summary>The cars' pictures, drawn in code once and kept: chassis, wheel, driver and the progress icon.</summary>
internal static class CarArt
{
    private const float Ppu = CarFactory.PixelsPerUnit;
    private static readonly Color Outline = Color.Hex(0x1E1A2B);
    private static readonly Color Glass = Color.Hex(0x9FE3FF);
    private static readonly Color Chrome = Color.Hex(0xD8DEE6);

    private const float Below = 0.14f;  // canvas room under the chassis
    /// <summary>
    /// Mapper and Icon measure the chassis centre down from the canvas top with this margin. The
    /// tallest cab rises 0.46 m, and one higher than the margin would lose its roof.
    /// </summary>
    private const float Above = 0.66f;  // room above it for cabs and cages

    public static Sprite Body(CarBuild b)
    {
        // The extra 0.34 m leaves 0.17 m beyond each end for parts that stick out, such as the
        // rear bumper. Icon repeats both sums, so change them together.
        float w = b.Length + 0.34f, h = b.Height + Below + Above;
        int pw = (int)(w * Ppu), ph = (int)(h * Ppu);
        // The key holds only the car number, so builds sharing a number would share a picture
        // whatever their paint or size.
        var tex = ArtCache.Get($"car{b.Number}.body", pw, ph, c => DrawBody(c, b, w, h));
        // Puts the pivot on the chassis centre, as a fraction counted from the canvas bottom: for
        // car 1, (0.17 + 0.14) / 1.14, about 0.27.
        float pivotY = (b.Height / 2f + Below) / h;
        return Sprite.Create(tex, new Vector2(0.5f, pivotY), Ppu);
    }

    /// <summary>Maps the chassis' own metres (origin at its centre, y up) to canvas pixels (y down).</summary>
    private static Func<float, float, Vector2> Mapper(CarBuild b, float w, float h)
    {
        // For car 1 the centre lies 0.66 + 0.17 = 0.83 m below the canvas top.
        float originY = (Above + b.Height / 2f) * Ppu;
        return (x, y) => new Vector2((x + w / 2f) * Ppu, originY - y * Ppu);
    }

    private static void DrawBody(PixelCanvas c, CarBuild b, float w, float h)
    {
        var P = Mapper(b, w, h);
        float hl = b.Length / 2f, hh = b.Height / 2f;
        var dark = Darken(b.Paint, 0.65f);
        var light = Lighten(b.Paint, 0.35f);

        // cab, cage or bed first, so the chassis overlaps their feet
        switch (b.Shape)
        {
            case CarShape.Buggy:
                var cage = new VectorPath().MoveTo(P(-hl * 0.75f, hh)).LineTo(P(-hl * 0.55f, hh + 0.42f))
                    .LineTo(P(hl * 0.1f, hh + 0.42f)).LineTo(P(hl * 0.45f, hh));
                // The same path is stroked twice: the wider dark stroke leaves a 0.015 m border on
                // both sides of the trim-coloured tube.
                c.Stroke(cage, 0.075f * Ppu, Outline);
                c.Stroke(cage, 0.045f * Ppu, b.Trim);
                c.StrokeLine(P(-hl * 0.2f, hh + 0.42f), P(-hl * 0.2f, hh), 0.04f * Ppu, b.Trim);
                break;
            case CarShape.Pickup:
                Cab(c, P, -hl * 0.05f, hl * 0.62f, hh, 0.4f, b);
                c.FillRect(Rect(P(-hl * 0.98f, hh + 0.12f), P(-hl * 0.1f, hh)), dark);
                break;
            case CarShape.Jeep:
                Cab(c, P, -hl * 0.85f, hl * 0.5f, hh, 0.42f, b);
                c.FillCircle(P(-hl - 0.04f, 0.05f), 0.17f * Ppu, Outline);
                c.FillCircle(P(-hl - 0.04f, 0.05f), 0.12f * Ppu, Color.Hex(0x3A3A44));
                c.FillCircle(P(-hl - 0.04f, 0.05f), 0.06f * Ppu, Chrome);
                break;
            case CarShape.Monster:
                Cab(c, P, -hl * 0.55f, hl * 0.4f, hh, 0.46f, b);
                break;
        }

        var chassis = new VectorPath()
            .MoveTo(P(-hl, -hh * 0.6f)).LineTo(P(-hl, hh * 0.5f)).LineTo(P(-hl * 0.85f, hh))
            .LineTo(P(hl * 0.45f, hh)).LineTo(P(hl, hh * 0.25f)).LineTo(P(hl, -hh * 0.6f))
            .QuadraticTo(P(hl, -hh), P(hl * 0.85f, -hh)).LineTo(P(-hl * 0.85f, -hh)).QuadraticTo(P(-hl, -hh), P(-hl, -hh * 0.6f)).Close();
        c.Fill(chassis, Paint.Linear(P(0, hh), P(0, -hh), light, dark));
        c.Stroke(chassis, 0.035f * Ppu, Outline);

        // a racing stripe and wheel arches keep the silhouettes lively
        c.FillRect(Rect(P(-hl * 0.95f, hh * 0.15f), P(hl * 0.8f, -hh * 0.1f)), b.Trim.WithAlpha(0.9f));
        // The arches are 0.04 m larger than the wheel, so a dark rim shows around it.
        float r = b.WheelRadius + 0.04f;
        c.FillCircle(P(b.RearAxleX, b.AxleY), r * Ppu, Outline.WithAlpha(0.85f));
        c.FillCircle(P(b.FrontAxleX, b.AxleY), r * Ppu, Outline.WithAlpha(0.85f));
        c.FillEllipse(P(hl - 0.05f, hh * 0.05f), 0.05f * Ppu, 0.07f * Ppu, Color.Hex(0xFFF6B0));
        c.FillRect(Rect(P(-hl - 0.06f, -hh * 0.2f), P(-hl + 0.04f, -hh * 0.5f)), Chrome);
        c.FillEllipse(P(hl * 0.1f, hh * 0.65f), hl * 0.5f * Ppu, 0.04f * Ppu, Color.White.WithAlpha(0.35f));
    }

    /// <summary>
    /// Here x0 is the rear foot, x1 the front foot and top the chassis' upper edge. The roof stops
    /// half the cab's height short of x1, which slants the windscreen: the pickup's 0.4 m cab gives
    /// up 0.2 m.
    /// </summary>
    private static void Cab(PixelCanvas c, Func<float, float, Vector2> P, float x0, float x1, float top, float height, CarBuild b)
    {
        var cab = new VectorPath().MoveTo(P(x0, top)).LineTo(P(x0 + 0.04f, top + height))
            .LineTo(P(x1 - height * 0.5f, top + height)).LineTo(P(x1, top)).Close();
        c.Fill(cab, Paint.Linear(P(0, top + height), P(0, top), Lighten(b.Paint, 0.2f), Darken(b.Paint, 0.8f)));
        c.Stroke(cab, 0.035f * Ppu, Outline);
        var window = new VectorPath().MoveTo(P(x0 + 0.08f, top + 0.05f)).LineTo(P(x0 + 0.1f, top + height - 0.07f))
            .LineTo(P(x1 - height * 0.5f - 0.03f, top + height - 0.07f)).LineTo(P(x1 - 0.09f, top + 0.05f)).Close();
        c.Fill(window, Paint.Linear(P(x0, top + height), P(x1, top), Color.White, Glass));
    }

    public static Sprite Wheel(CarBuild b)
    {
        // The 4 extra pixels keep the tyre's edge off the canvas border, even after the cast drops
        // a fraction.
        int size = (int)(b.WheelRadius * 2 * Ppu) + 4;
        var tex = ArtCache.Get($"car{b.Number}.wheel", size, size, c =>
        {
            var m = new Vector2(size / 2f);
            float r = b.WheelRadius * Ppu;
            c.FillCircle(m, r, Outline);
            c.FillCircle(m, r * 0.9f, Color.Hex(0x2B2B33));
            for (int i = 0; i < 14; i++)
            {
                float a = i * MathF.Tau / 14f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                c.StrokeLine(m + dir * r * 0.8f, m + dir * r * 0.97f, r * 0.12f, Color.Hex(0x17171C));
            }
            // The trim disc leaves a chrome ring from 0.45 to 0.55 of the radius; the spokes and
            // hub must follow it or it would hide them.
            c.FillCircle(m, r * 0.55f, Chrome);
            c.FillCircle(m, r * 0.45f, b.Trim);
            for (int i = 0; i < 5; i++)
            {
                float a = i * MathF.Tau / 5f;
                c.StrokeLine(m, m + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.45f, r * 0.12f, Chrome);
            }
            c.FillCircle(m, r * 0.14f, Outline);
        });
        return Sprite.Create(tex, null, Ppu);
    }

    public static Sprite DriverTorso(CarBuild b)
    {
        int w = (int)(0.2f * Ppu), h = (int)(0.34f * Ppu);
        var tex = ArtCache.Get($"car{b.Number}.torso", w, h, c =>
        {
            c.FillRoundedRect(new RectF(w * 0.15f, h * 0.05f, w * 0.7f, h * 0.9f), w * 0.3f, Darken(b.Trim, 0.9f));
            c.StrokeRoundedRect(new RectF(w * 0.15f, h * 0.05f, w * 0.7f, h * 0.9f), w * 0.3f, 4f, Outline);
            // The arm points right, towards the front of the car.
            c.StrokeLine(new Vector2(w * 0.6f, h * 0.35f), new Vector2(w * 0.98f, h * 0.55f), w * 0.18f, Color.Hex(0xF1C27D));
        });
        return Sprite.Create(tex, null, Ppu);
    }

    public static Sprite DriverHead(CarBuild b)
    {
        // The canvas is 0.26 m wide, twice CarBuild.HeadRadius, but written as its own number, so
        // a new radius must be carried over here by hand.
        int s = (int)(0.26f * Ppu);
        var tex = ArtCache.Get($"car{b.Number}.head", s, s, c =>
        {
            var m = new Vector2(s / 2f);
            float r = s * 0.44f;
            c.FillCircle(m, r, Paint.Radial(m - new Vector2(r * 0.3f), r * 1.4f, Lighten(b.Paint, 0.4f), b.Paint));
            c.StrokeCircle(m, r, 4f, Outline);
            // The visor starts at the helmet's middle and runs right, so the driver looks forward.
            c.FillRoundedRect(new RectF(m.X, m.Y - r * 0.35f, r * 0.95f, r * 0.6f), r * 0.25f, Color.Hex(0x30364A));
            c.FillRoundedRect(new RectF(m.X + r * 0.1f, m.Y - r * 0.28f, r * 0.55f, r * 0.18f), r * 0.08f, Color.White.WithAlpha(0.6f));
        });
        return Sprite.Create(tex, null, Ppu);
    }

    /// <summary>A small side view of the whole car for the progress bar and the menus.</summary>
    public static Texture2D Icon(CarBuild b)
    {
        const int w = 160, h = 96;
        return ArtCache.Get($"car{b.Number}.icon", w, h, c =>
        {
            // Icon pixels per canvas pixel. Car 1 gets 160 / 2.2, about 73 icon pixels per metre,
            // whatever Ppu is.
            float scale = w / (b.Length + 0.7f) / Ppu;
            float bw = b.Length + 0.34f, bh = b.Height + Below + Above;
            // DrawBody paints at full Ppu size, so the body gets its own canvas and is shrunk when
            // drawn into the icon.
            var body = new PixelCanvas((int)(bw * Ppu), (int)(bh * Ppu));
            DrawBody(body, b, bw, bh);
            // Scale comes first, so the centring offset stays in icon pixels. The transform
            // remains set for the wheels, which are therefore placed in body canvas pixels.
            c.Transform = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation((w - bw * Ppu * scale) / 2f, 0);
            c.Draw(body, 0, 0);
            var axleY = (Above + b.Height / 2f - b.AxleY) * Ppu;
            foreach (var ax in new[] { b.RearAxleX, b.FrontAxleX })
            {
                var m = new Vector2((ax + bw / 2f) * Ppu, axleY);
                c.FillCircle(m, b.WheelRadius * Ppu, Outline);
                c.FillCircle(m, b.WheelRadius * Ppu * 0.5f, b.Trim);
            }
        });
    }

    /// <summary>
    /// Accepts opposite corners in either order, since the mapping flips y and a rectangle needs a
    /// positive size.
    /// </summary>
    private static RectF Rect(Vector2 a, Vector2 b)
        => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));

    /// <summary>
    /// Keep f between 0 and 1: the byte casts cut off fractions and do not clamp. A channel of 232
    /// at 0.65 becomes 150.
    /// </summary>
    internal static Color Darken(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
    internal static Color Lighten(Color c, float f) => Color.Lerp(c, Color.White, f);
}
