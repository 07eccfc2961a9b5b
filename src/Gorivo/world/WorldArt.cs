using System.Numerics;
using Gorivo.Engine.Rendering;
using Gorivo.art;

namespace Gorivo.world;

/// <summary>
/// Pictures of the level's objects, drawn in code once and kept: pickups, hazards, bridge parts, logs, the
/// chest, the terrain's textures and the backdrop. One bright cartoon style: flat fills with soft gradients,
/// a dark brown outline, and a white gleam on everything the player should want.
/// </summary>
internal static class WorldArt
{
    /// <summary>
    /// Pixels per metre of the chest alone: its 180 x 150 canvas becomes 0.9 m by 0.75 m. The other
    /// pictures pass a scale of their own.
    /// </summary>
    private const float Ppu = 200f;
    private static readonly Color Outline = Color.Hex(0x2A1A10);

    /// <summary>
    /// Turns a colour into six hex digits for a cache key, so Outline gives 2A1A10. Alpha takes no
    /// part, so colours that differ in alpha alone share one key.
    /// </summary>
    private static string Key(Color c) => $"{c.R:X2}{c.G:X2}{c.B:X2}";

    // ------------------------------------------------------------------ chest

    public static Sprite Chest()
    {
        const int w = 180, h = 150;
        var tex = ArtCache.Get("chest", w, h, c =>
        {
            var wood = Paint.Linear(new Vector2(0, 40), new Vector2(0, 145), Color.Hex(0xC9803A), Color.Hex(0x7A4317));
            c.FillRoundedRect(new RectF(12, 58, 156, 86), 10, wood);
            c.StrokeRoundedRect(new RectF(12, 58, 156, 86), 10, 5, Outline);
            // The lid's path ends at row 62 while the box starts at row 58, so the two overlap by
            // four pixels and no gap can show between them.
            var lid = new VectorPath().MoveTo(12, 62).LineTo(12, 44).CubicTo(new Vector2(20, 6), new Vector2(160, 6), new Vector2(168, 44)).LineTo(168, 62).Close();
            c.Fill(lid, Paint.Linear(new Vector2(0, 10), new Vector2(0, 62), Color.Hex(0xE09A4B), Color.Hex(0x9A5A22)));
            c.Stroke(lid, 5, Outline);
            var gold = Paint.Linear(new Vector2(0, 20), new Vector2(0, 140), Color.Hex(0xFFE680), Color.Hex(0xE0A100));
            // The bands come after the lid and the box, so they run unbroken over both outlines,
            // from row 14 down to the box's foot at 144. They stand 34 pixels in from either side.
            c.FillRect(new RectF(34, 14, 16, 130), gold);
            c.FillRect(new RectF(130, 14, 16, 130), gold);
            c.FillRoundedRect(new RectF(76, 50, 28, 34), 6, gold);
            c.StrokeRoundedRect(new RectF(76, 50, 28, 34), 6, 4, Outline);
            c.FillCircle(new Vector2(90, 64), 5, Outline);
            c.FillEllipse(new Vector2(70, 26), 30, 6, Color.White.WithAlpha(0.35f));
        });
        // A pivot of 0.04 is 6 pixels up from the bottom of 150, which is row 144, the lower edge
        // of the box. The chest therefore stands on its position instead of being centred on it.
        return Sprite.Create(tex, new Vector2(0.5f, 0.04f), Ppu);
    }

    /// <summary>A soft golden glow that stands behind the chest so the finish is seen from afar.</summary>
    public static Sprite ChestGlow()
    {
        var tex = ArtCache.Get("chest.glow", 256, 256, c =>
        {
            c.FillCircle(new Vector2(128, 128), 126, Paint.Radial(new Vector2(128, 128), 126,
                new GradientStop(0, Color.Hex(0xFFF2A8, 200)), new GradientStop(0.5f, Color.Hex(0xFFD84A, 90)), new GradientStop(1, Color.Hex(0xFFD84A, 0))));
            // Twelve rays 30 degrees apart. A ray is a triangle with a 12 pixel base across the
            // centre and its tip at 124, just inside the glow's radius of 126.
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.PI / 6f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var side = new Vector2(-dir.Y, dir.X);
                var p = new Vector2(128, 128);
                c.FillPolygon([p + side * 6, p + dir * 124, p - side * 6], Color.Hex(0xFFF6C0, 60));
            }
        });
        return Sprite.Create(tex, new Vector2(0.5f, 0.5f), 100f);
    }

    // ------------------------------------------------------------------ pickups

    /// <summary>Coins come in three looks by value: copper for small change, silver, and a big gold piece.</summary>
    public static Sprite Coin(int quantity)
    {
        // The limits are inclusive: 10 to 49 is silver, 50 and up is gold, and 9 or less, zero and
        // negative amounts too, is copper. The key holds the tier and not the amount, so coins of
        // 50 and 500 share one texture.
        int tier = quantity >= 50 ? 2 : quantity >= 10 ? 1 : 0;
        var (rim, face, light, mark) = tier switch
        {
            2 => (Color.Hex(0xB87A00), Color.Hex(0xF2B705), Color.Hex(0xFFF3A0), Color.Hex(0xD99A00)),
            1 => (Color.Hex(0x6F7C8C), Color.Hex(0xC3CDD8), Color.Hex(0xFFFFFF), Color.Hex(0x8A97A6)),
            _ => (Color.Hex(0x8A4B1C), Color.Hex(0xE08A3C), Color.Hex(0xFFD2A0), Color.Hex(0xB5662A)),
        };
        const int s = 96;
        var tex = ArtCache.Get($"coin.{tier}", s, s, c =>
        {
            var m = new Vector2(48, 48);
            // The discs go from largest to smallest, so what stays visible is a 4 pixel outline
            // (45 to 41) and a 6 pixel rim (41 to 35) around the face.
            c.FillCircle(m, 45, Outline);
            c.FillCircle(m, 41, rim);
            // The gradient's centre sits up and to the left to suggest light from there. It lies
            // 20 pixels from the middle of the coin, so the far side of the face is 55 away and
            // still within the radius of 56.
            c.FillCircle(m, 35, Paint.Radial(new Vector2(36, 32), 56, light, face));
            c.StrokeCircle(m, 26, 4, mark);
            if (tier == 2)
            {
                // a star on the big piece
                var star = new Vector2[10];
                for (int i = 0; i < 10; i++)
                {
                    // Starting at minus 90 degrees puts the first point straight up, since rows
                    // count downwards. Steps of 36 degrees alternate between radius 17 and 7,
                    // which makes five points.
                    float a = -MathF.PI / 2 + i * MathF.PI / 5;
                    float r = i % 2 == 0 ? 17 : 7;
                    star[i] = m + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                }
                c.FillPolygon(star, mark);
            }
            else
            {
                c.FillRoundedRect(new RectF(43, 30, 10, 36), 4, mark);
            }
            c.FillEllipse(new Vector2(34, 28), 12, 6, Color.White.WithAlpha(0.7f));
            c.FillCircle(new Vector2(62, 66), 3, Color.White.WithAlpha(0.5f));
        });
        float size = tier switch { 2 => 0.6f, 1 => 0.5f, _ => 0.42f };
        // Dividing the pixels by the wanted metres gives the scale: gold is 96 / 0.6 = 160 pixels
        // per metre. The tiers share one canvas size and differ in the world only through this
        // number.
        return Sprite.Create(tex, new Vector2(0.5f, 0.5f), s / size);
    }

    /// <summary>
    /// Facet shades by gem. Indexes wrap at the table's length, so a new row changes the colour
    /// that indexes of 3 and above get: index 3 is the first row now and would become the new one.
    /// </summary>
    private static readonly (uint Light, uint Mid, uint Dark)[] GemColors =
    [
        (0xFF9EC4, 0xF0287A, 0x8A0A3E),
        (0x9EFFD0, 0x17C77A, 0x06663C),
        (0xA8DBFF, 0x2A8CF0, 0x0C3E8A),
    ];

    public static Sprite Gem(int index)
    {
        // Negative indexes are mirrored, so -1 gets the same colours as 1, though it is stored
        // under its own key, gem.-1. Math.Abs throws for int.MinValue, which has no positive
        // counterpart.
        var (light, mid, dark) = GemColors[Math.Abs(index) % GemColors.Length];
        const int w = 110, h = 96;
        var tex = ArtCache.Get($"gem.{index % GemColors.Length}", w, h, c =>
        {
            Vector2 tl = new(22, 14), tr = new(88, 14), l = new(6, 38), r = new(104, 38), b = new(55, 90);
            Vector2 cl = new(38, 38), cr = new(72, 38), top = new(55, 14);
            // The whole outline shape is filled first, so a hairline between two facets shows the
            // middle shade and not the background.
            c.FillPolygon([tl, tr, r, b, l], Color.Hex(mid));
            c.FillPolygon([tl, top, cl, l], Color.Hex(light));
            c.FillPolygon([top, tr, r, cr], Color.Hex(mid));
            c.FillPolygon([top, cr, cl], Color.Lerp(Color.Hex(light), Color.White, 0.4f));
            c.FillPolygon([l, cl, b], Color.Hex(mid));
            c.FillPolygon([cl, cr, b], Color.Lerp(Color.Hex(mid), Color.Hex(light), 0.4f));
            c.FillPolygon([cr, r, b], Color.Hex(dark));
            c.Stroke(new VectorPath().AddPolygon([tl, tr, r, b, l]), 5, Outline);
            c.StrokePolyline([l, r], 2.5f, Outline.WithAlpha(0.6f));
            c.FillPolygon([new Vector2(28, 20), new Vector2(40, 20), new Vector2(26, 34)], Color.White.WithAlpha(0.85f));
        });
        // Scaled by width here: 110 pixels make 0.62 m, and the height follows at about 0.54 m.
        return Sprite.Create(tex, new Vector2(0.5f, 0.5f), w / 0.62f);
    }

    /// <summary>A four-pointed glint that twinkles over a gem or a pickup.</summary>
    public static Sprite Glint()
    {
        var tex = ArtCache.Get("glint", 64, 64, c =>
        {
            var m = new Vector2(32, 32);
            c.FillCircle(m, 14, Paint.Radial(m, 14, Color.White.WithAlpha(0.9f), Color.White.WithAlpha(0f)));
            // Eight corners alternate between long tips at the canvas edge and inner corners 4
            // pixels off the centre on both axes, which gives the thin four-pointed shape over the
            // soft halo.
            c.FillPolygon([new Vector2(32, 2), new Vector2(36, 28), new Vector2(62, 32), new Vector2(36, 36),
                new Vector2(32, 62), new Vector2(28, 36), new Vector2(2, 32), new Vector2(28, 28)], Color.White.WithAlpha(0.95f));
        });
        return Sprite.Create(tex, new Vector2(0.5f, 0.5f), 64 / 0.35f);
    }

    public static Sprite FuelCan()
    {
        const int w = 100, h = 120;
        var tex = ArtCache.Get("fuel", w, h, c =>
        {
            c.FillRoundedRect(new RectF(50, 6, 30, 20), 6, Outline);
            c.FillRoundedRect(new RectF(55, 10, 20, 14), 4, Color.Hex(0xC9C9C9));
            var body = new VectorPath().MoveTo(14, 30).LineTo(70, 22).QuadraticTo(new Vector2(90, 22), new Vector2(90, 40))
                .LineTo(90, 104).QuadraticTo(new Vector2(90, 114), new Vector2(80, 114)).LineTo(20, 114)
                .QuadraticTo(new Vector2(10, 114), new Vector2(10, 104)).LineTo(10, 38).QuadraticTo(new Vector2(10, 31), new Vector2(14, 30)).Close();
            c.Fill(body, Paint.Linear(new Vector2(10, 0), new Vector2(90, 0), Color.Hex(0xFF6A4D), Color.Hex(0xC41E12)));
            c.Stroke(body, 5, Outline);
            c.FillRoundedRect(new RectF(18, 28, 34, 12), 5, Outline);
            c.StrokeLine(new Vector2(24, 56), new Vector2(76, 100), 7, Color.Hex(0x9E130A));
            c.StrokeLine(new Vector2(76, 56), new Vector2(24, 100), 7, Color.Hex(0x9E130A));
            c.StrokeRoundedRect(new RectF(20, 50, 60, 56), 8, 4, Color.Hex(0x9E130A));
            c.FillRoundedRect(new RectF(16, 44, 10, 50), 5, Color.White.WithAlpha(0.45f));
        });
        // Scaled by height: the can is 0.62 m tall and its 100 pixels of width come to about 0.52
        // m. Changing the canvas height alone would change the width in the world as well.
        return Sprite.Create(tex, new Vector2(0.5f, 0.5f), h / 0.62f);
    }

    public static Sprite NitroBottle()
    {
        const int w = 70, h = 130;
        var tex = ArtCache.Get("nitro", w, h, c =>
        {
            c.FillRoundedRect(new RectF(24, 4, 22, 16), 4, Outline);
            c.FillRoundedRect(new RectF(27, 7, 16, 11), 3, Color.Hex(0xD0D6E0));
            var body = new VectorPath().MoveTo(26, 20).LineTo(44, 20).LineTo(44, 30).QuadraticTo(new Vector2(62, 36), new Vector2(62, 56))
                .LineTo(62, 116).QuadraticTo(new Vector2(62, 126), new Vector2(52, 126)).LineTo(18, 126)
                .QuadraticTo(new Vector2(8, 126), new Vector2(8, 116)).LineTo(8, 56).QuadraticTo(new Vector2(8, 36), new Vector2(26, 30)).Close();
            c.Fill(body, Paint.Linear(new Vector2(8, 0), new Vector2(62, 0), Color.Hex(0x6FD3FF), Color.Hex(0x1559C8)));
            c.Stroke(body, 5, Outline);
            // The label spans the body's full width, 8 to 62, and is painted after the body's
            // outline. The path that follows uses two MoveTo calls, so it rules the label's top
            // and bottom without joining them down the sides.
            c.FillRoundedRect(new RectF(8, 66, 54, 30), 2, Color.Hex(0xFFFFFF));
            c.Stroke(new VectorPath().MoveTo(8, 66).LineTo(62, 66).MoveTo(8, 96).LineTo(62, 96), 3, Outline);
            // The bolt runs from row 68 to 95 to stay within the label, which covers 66 to 96.
            var bolt = new VectorPath().MoveTo(38, 68).LineTo(24, 84).LineTo(34, 84).LineTo(30, 95).LineTo(46, 78).LineTo(36, 78).Close();
            c.Fill(bolt, Color.Hex(0xFF5A36));
            c.FillRoundedRect(new RectF(14, 40, 8, 22), 4, Color.White.WithAlpha(0.55f));
            c.FillRoundedRect(new RectF(14, 100, 8, 16), 4, Color.White.WithAlpha(0.4f));
        });
        return Sprite.Create(tex, new Vector2(0.5f, 0.5f), h / 0.66f);
    }

    public static Sprite Heart()
    {
        const int s = 100;
        var tex = ArtCache.Get("heart", s, s, c =>
        {
            // The path starts at the bottom tip, climbs the left side to the notch at (50, 24) and
            // comes back down the right. The right half's points mirror the left's about column 50
            // (6 and 94, 28 and 72), so a change to one side needs its twin.
            var heart = new VectorPath().MoveTo(50, 92).CubicTo(new Vector2(6, 60), new Vector2(3, 22), new Vector2(28, 12))
                .CubicTo(new Vector2(40, 7), new Vector2(48, 16), new Vector2(50, 24))
                .CubicTo(new Vector2(52, 16), new Vector2(60, 7), new Vector2(72, 12))
                .CubicTo(new Vector2(97, 22), new Vector2(94, 60), new Vector2(50, 92)).Close();
            c.Fill(heart, Paint.Radial(new Vector2(34, 28), 80, Color.Hex(0xFF9AAA), Color.Hex(0xE0203C)));
            c.Stroke(heart, 6, Outline);
            c.FillEllipse(new Vector2(31, 29), 10, 6, Color.White.WithAlpha(0.7f));
        });
        return Sprite.Create(tex, new Vector2(0.5f, 0.5f), s / 0.55f);
    }

    // ------------------------------------------------------------------ hazards

    public static Sprite Bomb()
    {
        const int w = 120, h = 130;
        var tex = ArtCache.Get("bomb", w, h, c =>
        {
            // Painted from back to front: the neck covers the place where the fuse begins, and the
            // round body then covers the neck's lower edge (the body starts at row 38, the neck
            // ends at 46).
            c.Stroke(new VectorPath().MoveTo(66, 34).QuadraticTo(new Vector2(76, 12), new Vector2(94, 16)), 6, Color.Hex(0x8A6A3A));
            c.FillCircle(new Vector2(97, 15), 11, Paint.Radial(new Vector2(97, 15), 11, Color.Hex(0xFFF6B0), Color.Hex(0xFF7A1A, 0)));
            c.FillCircle(new Vector2(97, 15), 4, Color.White);
            c.FillRoundedRect(new RectF(48, 28, 28, 18), 4, Color.Hex(0x3A3F4A));
            c.StrokeRoundedRect(new RectF(48, 28, 28, 18), 4, 4, Outline);
            c.FillCircle(new Vector2(60, 82), 44, Outline);
            c.FillCircle(new Vector2(60, 82), 40, Paint.Radial(new Vector2(46, 66), 70, Color.Hex(0x6A7282), Color.Hex(0x15181F)));
            c.FillEllipse(new Vector2(44, 62), 12, 8, Color.White.WithAlpha(0.55f));
            c.FillRoundedRect(new RectF(30, 96, 60, 10), 5, Color.Hex(0xE8412C));
        });
        // The pivot lies 6.5 pixels above the bottom, at row 123.5, inside the outline under the
        // round body (122 to 126), so the bomb rests on its position. The 0.6 m of height includes
        // the fuse and the spark.
        return Sprite.Create(tex, new Vector2(0.5f, 0.05f), h / 0.6f);
    }

    /// <summary>The flash at the heart of an explosion.</summary>
    public static Sprite Blast()
    {
        var tex = ArtCache.Get("blast", 256, 256, c =>
        {
            var m = new Vector2(128, 128);
            var spikes = new Vector2[24];
            for (int i = 0; i < spikes.Length; i++)
            {
                float a = i * MathF.PI * 2 / spikes.Length;
                // Even corners are the tips at 124. Odd corners are the dips, moved between 68 and
                // 88 by a sine so the burst looks uneven yet comes out the same on each painting;
                // corner 1 lands at about 87.9.
                float r = i % 2 == 0 ? 124 : 78 + 10 * MathF.Sin(i * 1.7f);
                spikes[i] = m + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            c.FillPolygon(spikes, Color.Hex(0xFF6A1A));
            c.FillCircle(m, 84, Paint.Radial(m, 84, Color.Hex(0xFFFDE0), Color.Hex(0xFFC21A)));
            c.FillCircle(m, 40, Color.White.WithAlpha(0.9f));
        });
        return Sprite.Create(tex, new Vector2(0.5f, 0.5f), 256 / 2.2f);
    }

    // ------------------------------------------------------------------ bridges and logs

    public static Sprite Plank(Color wood, float length, float thickness)
    {
        const float ppu = 160f;
        // The pixel size is cut down to whole numbers: 1 m by 0.12 m gives 160 x 19. The floor of
        // 8 keeps the inner fill, which is 6 smaller than the canvas, at 2 pixels or more even for
        // a zero or negative size. Such a plank is then drawn 0.05 m thick or long, larger than
        // asked.
        int w = Math.Max(8, (int)(length * ppu)), h = Math.Max(8, (int)(thickness * ppu));
        // The key uses the whole pixel sizes and not the metres, so planks whose sizes cut down to
        // the same pixels share one texture.
        var tex = ArtCache.Get($"plank.{Key(wood)}.{w}.{h}", w, h, c =>
        {
            var light = Color.Lerp(wood, Color.White, 0.25f);
            var dark = Color.Lerp(wood, Color.Black, 0.35f);
            c.FillRoundedRect(new RectF(1, 1, w - 2, h - 2), 4, Outline);
            c.FillRoundedRect(new RectF(3, 3, w - 6, h - 6), 3, Paint.Linear(new Vector2(0, 3), new Vector2(0, h - 3), light, wood));
            c.StrokeLine(new Vector2(8, h * 0.55f), new Vector2(w - 14, h * 0.5f), 1.5f, dark.WithAlpha(0.6f));
            c.FillCircle(new Vector2(7, h / 2f), 2.2f, dark);
            c.FillCircle(new Vector2(w - 7, h / 2f), 2.2f, dark);
        });
        return Sprite.Create(tex, new Vector2(0.5f, 0.5f), ppu);
    }

    public static Sprite Post(Color wood)
    {
        const int w = 40, h = 200;
        var tex = ArtCache.Get($"post.{Key(wood)}", w, h, c =>
        {
            var dark = Color.Lerp(wood, Color.Black, 0.3f);
            c.FillRoundedRect(new RectF(6, 8, 28, 190), 6, Outline);
            // The gradient runs across the post, light on the left and dark on the right, so the
            // flat strip reads as round.
            c.FillRoundedRect(new RectF(10, 12, 20, 184), 4, Paint.Linear(new Vector2(10, 0), new Vector2(30, 0), Color.Lerp(wood, Color.White, 0.2f), dark));
            // The cap is as wide as the outlined post (14 either side of column 20, so 6 to 34)
            // and is painted last to cover the post's top edge.
            c.FillEllipse(new Vector2(20, 12), 14, 6, Color.Lerp(wood, Color.White, 0.4f));
            c.StrokeEllipse(new Vector2(20, 12), 14, 6, 3, Outline);
        });
        // The pivot is 24 pixels up from the bottom, so about 0.13 m of the 1.1 m post reaches
        // below its position.
        return Sprite.Create(tex, new Vector2(0.5f, 0.12f), h / 1.1f);
    }

    /// <summary>
    /// Written as an extension so drawing code can call it beside the canvas's own FillEllipse. The
    /// two radii are half widths, as they are there.
    /// </summary>
    private static void StrokeEllipse(this PixelCanvas c, Vector2 m, float rx, float ry, float width, Paint p)
        => c.Stroke(new VectorPath().AddEllipse(m, rx, ry), width, p);

    /// <summary>
    /// Paints a log lying on its side, with its cut end at the right. The thickness is fixed and
    /// length sets only the width, which has no lower limit here, so length must be positive and
    /// more than a few pixels' worth.
    /// </summary>
    public static Sprite Log(Color wood, float length, bool fixedLog)
    {
        const float ppu = 160f;
        const float thickness = 0.34f;
        int w = (int)(length * ppu), h = (int)(thickness * ppu);
        // The height is left out of the key because it is the same 54 pixels for all logs.
        // fixedLog has to be in it, since it darkens the bark and adds the bands.
        var tex = ArtCache.Get($"log.{Key(wood)}.{w}.{fixedLog}", w, h, c =>
        {
            var bark = fixedLog ? Color.Lerp(wood, Color.Black, 0.25f) : wood;
            var light = Color.Lerp(bark, Color.White, 0.25f);
            var dark = Color.Lerp(bark, Color.Black, 0.4f);
            // The corner radius is half the rectangle's own height (26 of 52, then 23 of 46 for
            // the fill), which rounds the ends into full half circles.
            c.FillRoundedRect(new RectF(1, 1, w - 2, h - 2), h / 2f - 1, Outline);
            c.FillRoundedRect(new RectF(4, 4, w - 8, h - 8), h / 2f - 4, Paint.Linear(new Vector2(0, 4), new Vector2(0, h - 4), light, dark));
            for (int i = 1; i < 5; i++)
            {
                // Four grain marks near the fifths of the length, nudged right for even and left
                // for odd numbers so they do not look ruled. At 320 pixels they start at 60, 134,
                // 188 and 262.
                float x = w * i / 5f + (i % 2 == 0 ? 6 : -4);
                c.StrokeLine(new Vector2(x, h * 0.3f), new Vector2(x + 14, h * 0.34f), 2, dark.WithAlpha(0.7f));
            }
            // the cut end shows its rings
            var end = new Vector2(w - h / 2f, h / 2f);
            c.FillEllipse(end, h * 0.36f, h * 0.42f, Color.Hex(0xF2D29B));
            c.StrokeEllipse(end, h * 0.24f, h * 0.28f, 2, Color.Hex(0xB98A4A));
            c.StrokeEllipse(end, h * 0.1f, h * 0.12f, 2, Color.Hex(0xB98A4A));
            c.StrokeEllipse(end, h * 0.36f, h * 0.42f, 3, Outline);
            if (fixedLog)
            {
                // iron bands say this one is staked down
                c.FillRect(new RectF(w * 0.2f, 2, 7, h - 4), Color.Hex(0x4A4F5A));
                c.FillRect(new RectF(w * 0.62f, 2, 7, h - 4), Color.Hex(0x4A4F5A));
            }
        });
        return Sprite.Create(tex, new Vector2(0.5f, 0.5f), ppu);
    }

    // ------------------------------------------------------------------ sky and backdrop

    public static Sprite Sky(Color top, Color bottom)
    {
        // The colour changes only with height, so four columns are enough for a picture that is
        // stretched sideways. The middle stop sits just below halfway and is already 60% of the
        // way to the bottom colour, which makes the change quicker in the upper part.
        var tex = ArtCache.Get($"sky.{Key(top)}.{Key(bottom)}", 4, 256, c =>
            c.FillRect(new RectF(0, 0, 4, 256), Paint.Linear(new Vector2(0, 0), new Vector2(0, 256),
                new GradientStop(0, top), new GradientStop(0.55f, Color.Lerp(top, bottom, 0.6f)), new GradientStop(1, bottom))));
        return Sprite.Create(tex, new Vector2(0.5f, 0.5f), 64f);
    }

    /// <summary>Width of every backdrop picture, in metres: wide enough that three copies always cover the view.</summary>
    public const float LayerWidth = 24f;

    /// <summary>Solid ground drawn under a backdrop skyline, so zooming out never shows sky beneath it.</summary>
    public const float LayerFiller = 7f;

    /// <summary>
    /// With LayerWidth this gives 1344 pixels. DrawLayer samples its ridges every 4 or 8 columns up
    /// to and including the last one, so the product must stay a multiple of 8; otherwise the last
    /// sample falls short of the right edge and the copies no longer meet.
    /// </summary>
    private const float LayerPpu = 56f;

    /// <summary>
    /// A backdrop picture in two parts: its skyline, see-through above the shapes, and the solid ground below it
    /// (<see cref="Filler"/>, null for a picture without one), a gradient that darkens downwards and is the same
    /// across the picture's width, so it is a picture one pixel wide stretched to the skyline's width and drawn
    /// without blending. <see cref="FillerTop"/> is the filler's top in metres above the pivot both share.
    /// </summary>
    public sealed record LayerPicture(Sprite Skyline, Sprite? Filler, float FillerTop, float Bottom)
    {
        /// <summary>The picture's width in metres.</summary>
        public float Width => Skyline.Size.X;
    }

    /// <summary>
    /// A backdrop skyline that repeats seamlessly across its width: every shape is built from whole periods of
    /// the width. The sprites' pivot is the skyline's base, lifted by the layer's offset.
    /// </summary>
    public static LayerPicture Layer(BackdropLayer layer)
    {
        var l = LayoutOf(layer);
        string key = $"layer.{layer.Art}.{Key(layer.Near)}.{Key(layer.Far)}.{layer.Height}.{layer.Seed}";
        if (l.FillerTop is not float top)
        {
            var whole = ArtCache.Get(key, l.Width, l.Height, c => PaintLayer(c, layer));
            return new LayerPicture(Sprite.Create(whole, new Vector2(0.5f, l.Pivot / l.Height), LayerPpu), null, float.NegativeInfinity, -l.Pivot / LayerPpu);
        }
        var sky = ArtCache.Get(key + ".skyline", l.Width, l.SkylineRows, c => PaintLayer(c, layer));
        var foot = ArtCache.Get($"layer.filler.{Key(layer.Far)}.{l.Height}.{top.ToString(System.Globalization.CultureInfo.InvariantCulture)}", 1, l.Height,
            c => PaintFiller(c, layer));
        float below = l.Height - l.Cut;
        var skySprite = Sprite.Create(sky, new RectF(0, 0, l.Width, l.Cut), new Vector2(0.5f, (l.Pivot - below) / l.Cut), LayerPpu);
        var fillSprite = Sprite.Create(foot, new RectF(0, l.Cut, 1, below), new Vector2(0.5f, l.Pivot / below), LayerPpu);
        return new LayerPicture(skySprite, fillSprite, (below - l.Pivot) / LayerPpu, -l.Pivot / LayerPpu);
    }

    /// <summary>
    /// A backdrop picture's size in pixels, its skyline's depth, where its filler starts (null: none), the row the
    /// skyline picture ends at (<see cref="Cut"/>: two rows into the filler, whose first row is whole from there)
    /// and the rows it holds (two more: the smooth filter reads a row beyond what is drawn, and finds there what the
    /// one picture had), and the pivot in pixels above the bottom edge.
    /// </summary>
    internal readonly record struct LayerLayout(int Width, int Height, int Skyline, float? FillerTop, int Cut, int SkylineRows, float Pivot);

    internal static LayerLayout LayoutOf(BackdropLayer layer)
    {
        int w = (int)(LayerWidth * LayerPpu);
        float totalM = layer.Height + LayerFiller;
        int h = (int)(totalM * LayerPpu);
        int skyline = (int)(layer.Height * LayerPpu);
        float? top = FillerTop(layer.Art, skyline);
        int cut = top is float t ? Math.Min(h, (int)MathF.Ceiling(t) + 2) : h;
        return new LayerLayout(w, h, skyline, top, cut, Math.Min(h, cut + 2), (LayerFiller - layer.Y) / totalM * h);
    }

    /// <summary>Paints the whole picture of a layer, or as many of its top rows as the canvas holds.</summary>
    internal static void PaintLayer(PixelCanvas c, BackdropLayer layer)
    {
        var l = LayoutOf(layer);
        DrawLayer(c, layer, l.Width, l.Height, l.Skyline);
    }

    /// <summary>Paints a layer's filler into a canvas one pixel wide and as high as the whole picture.</summary>
    internal static void PaintFiller(PixelCanvas c, BackdropLayer layer)
    {
        var l = LayoutOf(layer);
        if (l.FillerTop is float top) Filler(c, top, c.Width, l.Height, layer.Far);
    }

    /// <summary>Where a picture's filler starts, in pixels from its top, or null for a picture without one.</summary>
    private static float? FillerTop(LayerArt art, int skyline) => art switch
    {
        LayerArt.Mountains or LayerArt.SnowPeaks or LayerArt.Hills or LayerArt.Dunes or LayerArt.Mesas => skyline,
        LayerArt.Forest => skyline * 0.9f,
        _ => null,
    };

    private static void DrawLayer(PixelCanvas c, BackdropLayer layer, int w, int h, int skyline)
    {
        var rng = new Random(layer.Seed * 7919 + (int)layer.Art * 104729);
        var body = Paint.Linear(new Vector2(0, 0), new Vector2(0, skyline), layer.Near, layer.Far);
        var lit = Color.Lerp(layer.Near, Color.White, 0.18f);
        switch (layer.Art)
        {
            case LayerArt.Mountains:
            case LayerArt.SnowPeaks:
            {
                int n = 5 + rng.Next(3);
                var peaks = new (float X, float Top, float Half)[n];
                for (int i = 0; i < n; i++)
                    peaks[i] = ((i + 0.2f + (float)rng.NextDouble() * 0.6f) * w / n,
                        skyline * (0.02f + (float)rng.NextDouble() * 0.4f),
                        w / (float)n * (0.55f + (float)rng.NextDouble() * 0.35f));
                float saddle = skyline * 0.8f;
                // the ridge is the highest of the peaks at each column, measured round the picture's width so it tiles
                float Ridge(float x)
                {
                    float y = saddle;
                    foreach (var (px, top, half) in peaks)
                    {
                        float dx = MathF.Abs(x - px);
                        dx = MathF.Min(dx, w - dx);
                        float k = 1f - dx / half;
                        if (k > 0) y = MathF.Min(y, saddle - (saddle - top) * MathF.Pow(k, 1.3f));
                    }
                    return y;
                }
                var pts = new List<Vector2> { new(0, h) };
                for (int x = 0; x <= w; x += 4) pts.Add(new Vector2(x, Ridge(x)));
                pts.Add(new Vector2(w, h));
                c.FillPolygon(pts.ToArray(), body);
                foreach (var (px, top, half) in peaks)
                {
                    // a sunlit face on the left of each peak
                    var p = new Vector2(px, top);
                    float d = (saddle - top) * 0.8f;
                    c.FillPolygon([p, new Vector2(px - half * 0.55f * 0.8f, top + d), new Vector2(px - half * 0.08f, top + d)], lit.WithAlpha(0.45f));
                    if (layer.Art == LayerArt.SnowPeaks)
                    {
                        float sh = (saddle - top) * 0.28f, sw = half * 0.28f;
                        c.FillPolygon([p, new Vector2(px - sw, top + sh), new Vector2(px - sw * 0.4f, top + sh * 0.75f),
                            new Vector2(px + sw * 0.1f, top + sh * 1.05f), new Vector2(px + sw * 0.55f, top + sh * 0.7f), new Vector2(px + sw, top + sh)], Color.Hex(0xF4FAFF));
                    }
                }
                Filler(c, FillerTop(layer.Art, skyline)!.Value, w, h, layer.Far);
                break;
            }

            case LayerArt.Hills:
            case LayerArt.Dunes:
            {
                int a = 2 + rng.Next(2), b = 5 + rng.Next(3);
                float pa = (float)rng.NextDouble() * 6.28f, pb = (float)rng.NextDouble() * 6.28f;
                var pts = new List<Vector2> { new(0, h) };
                for (int x = 0; x <= w; x += 8)
                {
                    float t = x / (float)w * MathF.PI * 2;
                    float y = layer.Art == LayerArt.Dunes
                        ? skyline * (0.45f + 0.28f * Dune(t * a + pa) + 0.1f * MathF.Sin(t * b + pb))
                        : skyline * (0.45f + 0.25f * MathF.Sin(t * a + pa) + 0.12f * MathF.Sin(t * b + pb));
                    pts.Add(new Vector2(x, y));
                }
                pts.Add(new Vector2(w, h));
                c.FillPolygon(pts.ToArray(), body);
                // a lighter crest line gives the hills some roundness
                var crest = pts.GetRange(1, pts.Count - 2).Select(p => p + new Vector2(0, 5)).ToArray();
                c.StrokePolyline(crest, 6, lit.WithAlpha(0.55f));
                if (layer.Art == LayerArt.Hills)
                {
                    // a few round bushes along the crest
                    for (int i = 0; i < 9; i++)
                    {
                        int idx = 1 + rng.Next(pts.Count - 2);
                        var p = pts[idx];
                        float r = 10 + (float)rng.NextDouble() * 16;
                        if (p.X < r || p.X > w - r) continue;
                        c.FillCircle(p + new Vector2(0, r * 0.4f), r, Color.Lerp(layer.Near, Color.Black, 0.12f));
                        c.FillCircle(p + new Vector2(-r * 0.3f, r * 0.1f), r * 0.5f, lit.WithAlpha(0.6f));
                    }
                }
                Filler(c, FillerTop(layer.Art, skyline)!.Value, w, h, layer.Far);
                break;
            }

            case LayerArt.Forest:
            {
                c.FillRect(new RectF(0, skyline * 0.72f, w, h - skyline * 0.72f), body);
                int n = 26 + rng.Next(8);
                var trees = new List<(float X, float H)>();
                for (int i = 0; i < n; i++) trees.Add(((i + (float)rng.NextDouble() * 0.8f) * w / n, skyline * (0.45f + (float)rng.NextDouble() * 0.5f)));
                foreach (var (x0, th) in trees)
                {
                    foreach (float shift in new[] { -w, 0f, w })
                    {
                        float x = x0 + shift;
                        if (x < -60 || x > w + 60) continue;
                        float baseY = skyline * 0.8f;
                        float width = th * 0.42f;
                        var dark = Color.Lerp(layer.Near, Color.Black, 0.15f);
                        for (int tier = 0; tier < 3; tier++)
                        {
                            float top = baseY - th + tier * th * 0.22f;
                            float bottom = baseY - th * 0.25f + tier * th * 0.12f;
                            float half = width * (0.5f + tier * 0.25f);
                            c.FillPolygon([new Vector2(x, top), new Vector2(x + half, bottom), new Vector2(x - half, bottom)], tier == 0 ? layer.Near : dark);
                        }
                        c.FillPolygon([new Vector2(x, baseY - th), new Vector2(x - width * 0.25f, baseY - th * 0.6f), new Vector2(x - width * 0.05f, baseY - th * 0.62f)], lit.WithAlpha(0.6f));
                    }
                }
                Filler(c, FillerTop(layer.Art, skyline)!.Value, w, h, layer.Far);
                break;
            }

            case LayerArt.Mesas:
            {
                var pts = new List<Vector2> { new(0, h), new(0, skyline * 0.75f) };
                float x = 0;
                bool up = false;
                while (x < w - 40)
                {
                    float run = 60 + (float)rng.NextDouble() * 160;
                    float level = up ? skyline * (0.1f + (float)rng.NextDouble() * 0.35f) : skyline * (0.6f + (float)rng.NextDouble() * 0.15f);
                    float nx = MathF.Min(w - 20, x + run);
                    pts.Add(new Vector2(x + 14, level));
                    pts.Add(new Vector2(nx, level));
                    x = nx + 14;
                    up = !up;
                }
                pts.Add(new Vector2(w, skyline * 0.75f));
                pts.Add(new Vector2(w, h));
                c.FillPolygon(pts.ToArray(), body);
                // rock strata across the cliffs
                for (int i = 1; i < 5; i++)
                {
                    float y = skyline * (0.15f + i * 0.14f);
                    c.FillRect(new RectF(0, y, w, 5), Color.Lerp(layer.Near, Color.Black, 0.12f).WithAlpha(0.55f));
                }
                Filler(c, FillerTop(layer.Art, skyline)!.Value, w, h, layer.Far);
                break;
            }

            default:
                c.FillRect(new RectF(0, skyline * 0.5f, w, h - skyline * 0.5f), body);
                break;
        }
    }

    /// <summary>The ground under a skyline, darkening downwards so a deep gap in front of it reads as a valley.</summary>
    private static void Filler(PixelCanvas c, float top, int w, int h, Color far)
        => c.FillRect(new RectF(0, top, w, h - top), Paint.Linear(new Vector2(0, top), new Vector2(0, h), far, Color.Lerp(far, Color.Black, 0.35f)));

    // a dune: gentle windward side, steep lee side, periodic over 2 pi
    private static float Dune(float t)
    {
        // Brings the angle into 0 to 1 of a period. C#'s remainder keeps the sign, hence the added
        // 1 and the second remainder: a quarter turn back gives -0.25, then 0.75.
        float u = ((t / (2 * MathF.PI)) % 1f + 1f) % 1f;
        // Climbs from -1 to 1 over three quarters of the period and falls back in the last
        // quarter. The two pieces meet at 1 when u is 0.75, and the end at -1 meets the start.
        // DrawLayer adds the result to a row, so 1 is a low point in the picture.
        return u < 0.75f ? MathF.Sin(u / 0.75f * MathF.PI / 2f) * 2f - 1f : MathF.Cos((u - 0.75f) / 0.25f * MathF.PI / 2f) * 2f - 1f;
    }

    /// <summary>A few puffy clouds at different heights on a clear background, repeating across its width.</summary>
    public static Texture2D Clouds(Color tint, int seed)
    {
        // laid out on 2048 × 512 and painted at half that: the strip is about 220 pixels high in a 1280 × 720
        // window, so the full size was drawn at under half its size, and its 4 MB (a 17 MB canvas while painted)
        // were the largest picture of a level
        const int w = 2048, h = 512;
        return ArtCache.Get($"clouds.{Key(tint)}.{seed}", w / 2, h / 2, c =>
        {
            // Lets the code below keep its 2048 x 512 layout while the canvas has half that size.
            // Without it only the top left quarter of the layout would be painted.
            c.Transform = Matrix3x2.CreateScale(0.5f);
            var rng = new Random(seed * 31 + 7);
            const int n = 4;
            for (int i = 0; i < n; i++)
            {
                // Clouds have a slot of 512 columns and stay 0.3 to 0.7 of the way into it, so the
                // outermost centres are at least 153 from an edge. The largest cloud reaches 140
                // sideways, so none is cut at the seam and none needs a second copy.
                float cx = (i + 0.3f + (float)rng.NextDouble() * 0.4f) * w / n;
                float cy = 110 + (float)rng.NextDouble() * 280;
                float s = 1.1f + (float)rng.NextDouble() * 0.9f;
                Cloud(c, new Vector2(cx, cy), s, tint);
            }
        }, repeat: true);
    }

    private static void Cloud(PixelCanvas c, Vector2 m, float s, Color tint)
    {
        var shade = Color.Lerp(tint, Color.Hex(0x9FB8D0), 0.35f);
        // The shaded underside goes first. The tinted shapes then cover it except for a strip at
        // the bottom, from 28 to 36 times the scale below the centre.
        c.FillEllipse(m + new Vector2(0, 18 * s), 70 * s, 18 * s, shade.WithAlpha(0.9f));
        c.FillCircle(m + new Vector2(-40 * s, 6 * s), 26 * s, tint);
        c.FillCircle(m + new Vector2(-8 * s, -10 * s), 36 * s, tint);
        c.FillCircle(m + new Vector2(30 * s, 0), 28 * s, tint);
        c.FillEllipse(m + new Vector2(-2 * s, 14 * s), 66 * s, 14 * s, tint);
    }

    /// <summary>A night sky's stars, with a few bright ones, repeating across its width.</summary>
    public static Texture2D Stars(Color tint, int seed)
        => ArtCache.Get($"stars.{Key(tint)}.{seed}", StarsWidth, StarsHeight, c => PaintStars(c, tint, seed), repeat: true);

    internal static void PaintStars(PixelCanvas c, Color tint, int seed)
    {
        foreach (var star in StarPlaces(seed))
        {
            if (!star.Bright)
            {
                c.FillCircle(star.At, star.Radius, tint.WithAlpha(star.Alpha));
                continue;
            }
            var p = star.At;
            c.FillCircle(p, 7, Paint.Radial(p, 7, tint, tint.WithAlpha(0f)));
            c.StrokeLine(p - new Vector2(9, 0), p + new Vector2(9, 0), 1.5f, tint.WithAlpha(0.8f));
            c.StrokeLine(p - new Vector2(0, 9), p + new Vector2(0, 9), 1.5f, tint.WithAlpha(0.8f));
        }
    }

    public const int StarsWidth = 1024, StarsHeight = 512;

    /// <summary>One star of the night sky's picture: its middle in pixels, and how far from it it paints.</summary>
    internal readonly record struct Star(Vector2 At, float Radius, float Alpha, bool Bright)
    {
        /// <summary>Pixels from the middle any paint reaches: the disc or the cross's arms, and the soft rim of their edge.</summary>
        public float Reach => Bright ? 9f + 0.75f + 1f : Radius + 1f;
    }

    /// <summary>The stars of a seed, in the order they are painted.</summary>
    internal static List<Star> StarPlaces(int seed)
    {
        var rng = new Random(seed * 13 + 1);
        var stars = new List<Star>(232);
        for (int i = 0; i < 220; i++)
        {
            var p = new Vector2((float)rng.NextDouble() * StarsWidth, (float)rng.NextDouble() * StarsHeight);
            float r = 0.8f + (float)rng.NextDouble() * 1.6f;
            stars.Add(new Star(p, r, 0.4f + (float)rng.NextDouble() * 0.6f, false));
        }
        for (int i = 0; i < 12; i++)
        {
            var p = new Vector2(20 + (float)rng.NextDouble() * (StarsWidth - 40), 20 + (float)rng.NextDouble() * (StarsHeight - 40));
            stars.Add(new Star(p, 7f, 1f, true));
        }
        return stars;
    }

    /// <summary>Side of the squares the stars' patches are made of, in pixels.</summary>
    private const int StarCell = 8;

    /// <summary>
    /// The parts of the stars' picture that hold a star, as rectangles apart from each other, sorted by their left
    /// edge (see <see cref="QuadRenderer.Patches"/>): the squares any star paints into, or whose pixels the smooth
    /// filter reads beside one (half a pixel to one and a half beyond it, round the picture's edges as it repeats).
    /// </summary>
    public static IReadOnlyList<RectF> StarPatches(int seed)
    {
        const int cols = StarsWidth / StarCell, rows = StarsHeight / StarCell;
        var marked = new bool[cols, rows];
        foreach (var star in StarPlaces(seed))
        {
            // the pixels painted, then the positions whose filtered samples read one of them
            float reach = star.Reach;
            int x0 = (int)MathF.Floor(star.At.X - reach) - 2, x1 = (int)MathF.Ceiling(star.At.X + reach) + 2;
            int y0 = (int)MathF.Floor(star.At.Y - reach) - 2, y1 = (int)MathF.Ceiling(star.At.Y + reach) + 2;
            for (int cx = FloorDiv(x0, StarCell); cx <= FloorDiv(x1 - 1, StarCell); cx++)
                for (int cy = FloorDiv(y0, StarCell); cy <= FloorDiv(y1 - 1, StarCell); cy++)
                    marked[((cx % cols) + cols) % cols, ((cy % rows) + rows) % rows] = true;
        }
        // each column's runs of marked squares, joined across columns where a run goes on unchanged
        var patches = new List<RectF>();
        var open = new Dictionary<(int From, int To), int>();
        var next = new Dictionary<(int From, int To), int>();
        for (int cx = 0; cx <= cols; cx++)
        {
            next.Clear();
            for (int cy = 0; cx < cols && cy < rows; cy++)
            {
                if (!marked[cx, cy]) continue;
                int from = cy;
                while (cy + 1 < rows && marked[cx, cy + 1]) cy++;
                var run = (from, cy + 1);
                next[run] = open.TryGetValue(run, out int start) ? start : cx;
            }
            foreach (var (run, start) in open)
                if (!next.ContainsKey(run))
                    patches.Add(new RectF(start * StarCell, run.From * StarCell, (cx - start) * StarCell, (run.To - run.From) * StarCell));
            (open, next) = (next, open);
        }
        patches.Sort((a, b) => a.X.CompareTo(b.X));
        return patches;
    }

    private static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    /// <summary>The moon's lit share of its disc, one per level: a crescent, a half, a gibbous or a full moon.</summary>
    public static readonly float[] MoonPhases = [0.22f, 0.5f, 0.78f, 1f];

    /// <summary>The phase a night sky shows, picked by its stars' seed, so a level keeps one moon all the way.</summary>
    public static float MoonPhaseFor(int seed) => MoonPhases[(int)((uint)seed % (uint)MoonPhases.Length)];

    /// <summary>
    /// Whether a point (relative to the disc's centre, y down) is on the lit part of a moon of radius
    /// <paramref name="r"/> with <paramref name="lit"/> of its disc lit, from the right: the terminator is the half
    /// ellipse x = k·√(r² − y²) with k = 1 − 2·lit.
    /// </summary>
    public static bool MoonLit(Vector2 p, float r, float lit)
    {
        float across = r * r - p.Y * p.Y;
        if (across < 0f || p.X * p.X > across) return false;
        return p.X >= (1f - 2f * lit) * MathF.Sqrt(across);
    }

    /// <summary>The night sky's moon at one phase, lit from the right, with a soft glow round its whole disc.</summary>
    public static Sprite Moon(float lit)
    {
        lit = Math.Clamp(lit, 0f, 1f);
        var tex = ArtCache.Get(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"moon.{lit:0.00}"), 256, 256, c =>
        {
            var m = new Vector2(128, 128);
            const float r = 64f;
            c.FillCircle(m, 126, Paint.Radial(m, 126, Color.Hex(0xFFF8D8, 90), Color.Hex(0xFFF8D8, 0)));
            var face = Paint.Radial(new Vector2(110, 110), 80, Color.Hex(0xFFFDF2), Color.Hex(0xE8DDB0));
            if (lit >= 1f) c.FillCircle(m, r, face);
            else
            {
                // the lit limb down the right side, back up along the terminator
                const int n = 48;
                var points = new Vector2[2 * n + 2];
                float k = 1f - 2f * lit;
                for (int i = 0; i <= n; i++)
                {
                    float a = -MathF.PI / 2f + MathF.PI * i / n;
                    points[i] = m + new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
                    points[2 * n + 1 - i] = m + new Vector2(k * r * MathF.Cos(a), r * MathF.Sin(a));
                }
                c.FillPolygon(points, face);
            }
            // craters only where the light falls
            foreach (var (at, size) in new[] { (new Vector2(104, 112), 12f), (new Vector2(146, 146), 18f), (new Vector2(140, 98), 8f), (new Vector2(164, 124), 7f) })
                if (MoonLit(at - m + new Vector2(-size, 0), r, lit) && MoonLit(at - m + new Vector2(0, size), r, lit) && MoonLit(at - m + new Vector2(0, -size), r, lit))
                    c.FillCircle(at, size, Color.Hex(0xD8CC9C));
        });
        return Sprite.Create(tex, new Vector2(0.5f, 0.5f), 256 / 2.2f);
    }

    // ------------------------------------------------------------------ terrain

    /// <summary>Metres of ground one repeat of the soil texture covers.</summary>
    public const float SoilTile = 2.4f;

    /// <summary>
    /// The soil's detail in greys around white, so the terrain's own colours tint it: pebbles, rock strata,
    /// dry cracks or sand speckles.
    /// </summary>
    public static Texture2D Soil(SoilTexture kind)
    {
        const int s = 256;
        // TerrainBuilder divides ground positions by SoilTile, so the coordinates run far past 1
        // (24 m along gives 10). The texture must therefore be a repeating one, and its edges have
        // to match.
        return ArtCache.Get($"soil.{kind}", s, s, c =>
        {
            c.Clear(Color.White);
            var rng = new Random(17 + (int)kind);
            var shade = Color.Hex(0x000000, 46);
            var light = Color.Hex(0xFFFFFF, 255);
            // shapes that cross an edge are drawn again on the other side so the tile repeats seamlessly
            void Wrapped(Action<Vector2> draw, Vector2 p, float reach)
            {
                // Tries the shape in its place and one tile away in the eight directions around
                // it, and paints those that can touch the tile. reach must be at least as far as
                // the shape extends from p, or a needed copy is left out. With a reach of 20, a
                // shape at (5, 100) is painted again at (261, 100).
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        var q = p + new Vector2(dx * s, dy * s);
                        if (q.X < -reach || q.X > s + reach || q.Y < -reach || q.Y > s + reach) continue;
                        draw(q);
                    }
            }
            switch (kind)
            {
                case SoilTexture.Pebbles:
                    for (int i = 0; i < 34; i++)
                    {
                        var p = new Vector2((float)rng.NextDouble() * s, (float)rng.NextDouble() * s);
                        float rx = 5 + (float)rng.NextDouble() * 9, ry = rx * (0.55f + (float)rng.NextDouble() * 0.3f);
                        // The sizes are drawn before this call, so the copies are identical. The
                        // largest pebble extends 14 pixels and its shadow a little more, which the
                        // reach of 20 covers.
                        Wrapped(q =>
                        {
                            c.FillEllipse(q + new Vector2(1, 2), rx, ry, Color.Hex(0x000000, 60));
                            c.FillEllipse(q, rx, ry, Color.Hex(0xD8D8D8));
                            c.FillEllipse(q - new Vector2(rx * 0.3f, ry * 0.35f), rx * 0.4f, ry * 0.3f, light.WithAlpha(0.8f));
                        }, p, 20);
                    }
                    for (int i = 0; i < 120; i++)
                    {
                        var p = new Vector2((float)rng.NextDouble() * s, (float)rng.NextDouble() * s);
                        c.FillCircle(p, 1.5f, shade);
                    }
                    break;
                case SoilTexture.Strata:
                    for (int i = 0; i < 6; i++)
                    {
                        float y = i * s / 6f + 10;
                        var band = new List<Vector2>();
                        // One or two whole waves across the tile, so the left and right ends meet;
                        // the step of 16 divides 256, so the last sample falls on the edge itself.
                        // The bands also stay clear of the top and bottom, since the first begins
                        // at row 10 and swings by 6.
                        for (int x = 0; x <= s; x += 16) band.Add(new Vector2(x, y + 6 * MathF.Sin(x / (float)s * MathF.PI * 2 * (1 + i % 2) + i)));
                        c.StrokePolyline(band.ToArray(), 7, shade);
                        c.StrokePolyline(band.Select(p => p + new Vector2(0, 9)).ToArray(), 3, light.WithAlpha(0.6f));
                    }
                    break;
                case SoilTexture.Cracks:
                    for (int i = 0; i < 12; i++)
                    {
                        var p = new Vector2((float)rng.NextDouble() * s, (float)rng.NextDouble() * s);
                        var pts = new List<Vector2> { p };
                        for (int k = 0; k < 4; k++)
                        {
                            // A step goes up to 25 sideways and between 6 up and 24 down, so
                            // cracks tend to run downwards. Four steps end at most about 139 from
                            // the start, which is why the reach below is 140. Vector2 is a value
                            // type, so moving p leaves the points already in the list alone.
                            p += new Vector2((float)(rng.NextDouble() - 0.5) * 50, (float)(rng.NextDouble() - 0.2) * 30);
                            pts.Add(p);
                        }
                        var arr = pts.ToArray();
                        // Shifts the finished line so that it begins at q, which keeps the copies
                        // on opposite edges the same shape.
                        Wrapped(q => c.StrokePolyline(arr.Select(v => v - pts[0] + q).ToArray(), 2.5f, Color.Hex(0x000000, 70)), pts[0], 140);
                    }
                    break;
                case SoilTexture.Speckles:
                    for (int i = 0; i < 500; i++)
                    {
                        var p = new Vector2((float)rng.NextDouble() * s, (float)rng.NextDouble() * s);
                        c.FillCircle(p, 1 + (float)rng.NextDouble() * 1.5f, rng.Next(2) == 0 ? shade : Color.Hex(0xFFFFFF));
                    }
                    break;
            }
        }, repeat: true);
    }

    /// <summary>Height above and depth below the ground line covered by the edge strip, in metres.</summary>
    public const float EdgeAbove = 0.12f, EdgeBelow = 0.3f, EdgeTile = 1.6f;

    /// <summary>
    /// The strip along the top of the ground: grass blades, a sandy lip, snow or bare rock, in full colour. The
    /// ground line sits at <see cref="EdgeAbove"/> from the strip's top.
    /// </summary>
    public static Texture2D Edge(SurfaceKind kind, Color color)
    {
        const int w = 256, h = 68;
        // The row of the ground line: 68 * 0.12 / 0.42 is about 19.4. TerrainBuilder lays the
        // picture from EdgeAbove over the ground to EdgeBelow under it, so this share is what puts
        // the painted surface at the height of the physics ground.
        float line = h * EdgeAbove / (EdgeAbove + EdgeBelow);
        return ArtCache.Get($"edge.{kind}.{Key(color)}", w, h, c =>
        {
            var light = Color.Lerp(color, Color.White, 0.3f);
            var dark = Color.Lerp(color, Color.Black, 0.3f);
            float bottom = h - 10;
            // The layers shared by all surfaces: the body down to row 58, a dark line from 54 to
            // 60, then a fade to nothing at 68 that lets the strip melt into the soil. The
            // rectangles overshoot both sides by 2 so that their ends do not show at the seam.
            c.FillRect(new RectF(-2, line, w + 4, bottom - line), Paint.Linear(new Vector2(0, line), new Vector2(0, bottom), light, color));
            c.FillRect(new RectF(-2, bottom - 4, w + 4, 6), dark);
            c.FillRect(new RectF(-2, bottom + 2, w + 4, 8), Paint.Linear(new Vector2(0, bottom + 2), new Vector2(0, h), dark.WithAlpha(0.6f), dark.WithAlpha(0f)));
            switch (kind)
            {
                case SurfaceKind.Grass:
                    for (int i = 0; i < 40; i++)
                    {
                        // Remainders of multiples stand in for random numbers, so the blades look
                        // irregular but need no generator. Blade 3 stands at 19.2 + 1 = 20.2 and
                        // is 8 + 6 = 14 tall.
                        float x = i * w / 40f + (i * 37 % 5);
                        // Blades are 8 to 16 tall. With the ground line at about 19.4, even the
                        // tallest stays inside the picture.
                        float bh = 8 + (i * 53 % 9);
                        c.FillPolygon([new Vector2(x - 4, line + 2), new Vector2(x + 1 + (i % 3 - 1) * 3, line - bh), new Vector2(x + 4, line + 2)], i % 2 == 0 ? color : light);
                    }
                    c.FillRect(new RectF(-2, line + 6, w + 4, 3), Color.White.WithAlpha(0.25f));
                    break;
                case SurfaceKind.Sand:
                    // The grains lie 8 to 37 rows below the ground line, which keeps them within
                    // the body above row 58.
                    for (int i = 0; i < 60; i++)
                        c.FillCircle(new Vector2(i * w / 60f + (i * 17 % 4), line + 8 + (i * 29 % 30)), 1.6f, dark.WithAlpha(0.5f));
                    // Both ends of the lip are at the same height, just outside the tile, so it
                    // carries on evenly from one repeat to the next.
                    c.Stroke(new VectorPath().MoveTo(-2, line + 1).CubicTo(new Vector2(w * 0.3f, line - 4), new Vector2(w * 0.7f, line + 5), new Vector2(w + 2, line + 1)), 3, light);
                    break;
                case SurfaceKind.Snow:
                    // Nine mounds for eight gaps: the first and the last are centred on the two
                    // edges, and their halves join into one mound across the seam. They are 32
                    // apart and over 36 wide, so they overlap.
                    for (int i = 0; i <= 8; i++)
                        c.FillEllipse(new Vector2(i * w / 8f, line + 2), w / 14f, 6, Color.White);
                    c.FillRect(new RectF(-2, line + 2, w + 4, bottom - line - 10), Color.White);
                    // The bluish shade overlaps the white by 2 pixels and ends at row 56, which
                    // leaves the lower part of the dark line visible beneath the snow.
                    c.FillRect(new RectF(-2, bottom - 10, w + 4, 8), Color.Hex(0xBFD9F0));
                    break;
                case SurfaceKind.Rock:
                    for (int i = 0; i < 10; i++)
                    {
                        float x = i * w / 10f;
                        c.StrokeLine(new Vector2(x, line + 6), new Vector2(x + 10, bottom - 8), 2, dark.WithAlpha(0.6f));
                    }
                    c.FillRect(new RectF(-2, line, w + 4, 3), light);
                    break;
            }
        }, repeat: true);
    }
}
