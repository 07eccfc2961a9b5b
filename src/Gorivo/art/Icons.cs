/*
 * Paints the game's icons as vector shapes and hands them out as cached textures. Pictograms go
 * through Of, which has ArtCache.Interface run Draw at two pixels per unit; the other icons go to
 * ArtCache.Get, directly or through Square, and are painted in the texture's own pixels. The cache
 * finds a texture by its key alone, so each icon needs a key of its own. Within a painter the
 * order of calls is the layering: what is drawn later covers what came before. Y grows downwards.
 */
using System.Numerics;
using Gorivo.Engine.Rendering;

namespace Gorivo.art;

/// <summary>The pictograms on the kit's buttons and the front end's cards.</summary>
internal enum Pictogram { Play, Map, Gear, Shop, Close, Plus, Minus, Video, Music, Speaker, Power, Home, Lock, Wrench, Car, Turbo, Spring, Tire, Drive, Check }

/// <summary>
/// The game's one icon set, drawn in code once and kept: the front end's pictograms, the dashboard's coin, heart,
/// fuel, nitro, flag and chest, and the run-end panels' bolder icons and gems. Every one has an ink rim.
/// </summary>
internal static class Icons
{
    // ------------------------------------------------------------------ pictograms of the front end's buttons and cards

    /// <summary>A 64 × 64 pictogram, white with an ink rim, to sit on buttons and cards.</summary>
    public static Texture2D Of(Pictogram icon) => ArtCache.Interface("icon." + icon, 64, 64, c => Draw(c, icon));

    /// <summary>Paints a pictogram into a 64 × 64 square of the canvas, for pictures that carry one (a padlock on a locked car).</summary>
    internal static void Draw(PixelCanvas c, Pictogram icon)
    {
        var white = Color.White;
        var m = new Vector2(32, 32);
        // The stroke goes first and the fill then covers its inner half, so a rim of 7 shows about
        // 3.5 units outside the shape and the shape keeps its full size.
        void Outlined(VectorPath p, Paint fill, float rim = 7f)
        {
            c.Stroke(p, rim, Palette.Ink);
            c.Fill(p, fill);
        }
        // Draws the bar twice, the ink 6 units wider, which leaves 3 units of rim on either side.
        // Where two such bars cross, the ink of the later one cuts through the earlier one.
        void Line(Vector2 a, Vector2 b, float width, Color col)
        {
            c.StrokeLine(a, b, width + 6f, Palette.Ink);
            c.StrokeLine(a, b, width, col);
        }
        // There is no default case: a new Pictogram member without a case here gives an empty
        // picture, not an error.
        switch (icon)
        {
            case Pictogram.Play:
                Outlined(new VectorPath().MoveTo(20, 12).LineTo(52, 32).LineTo(20, 52).Close(), white);
                break;
            case Pictogram.Map:
                Outlined(new VectorPath().MoveTo(8, 16).LineTo(24, 10).LineTo(40, 16).LineTo(56, 10).LineTo(56, 48).LineTo(40, 54).LineTo(24, 48).LineTo(8, 54).Close(), white);
                // The folds sit at x 24 and 40, where the outline has its corners, so they divide
                // the sheet into three equal panels 16 units wide.
                c.StrokeLine(new Vector2(24, 12), new Vector2(24, 48), 2.5f, Palette.Ink);
                c.StrokeLine(new Vector2(40, 16), new Vector2(40, 52), 2.5f, Palette.Ink);
                c.FillCircle(new Vector2(47, 28), 5, Color.Hex(0xE8412C));
                break;
            case Pictogram.Gear:
            {
                var gear = new VectorPath();
                // Sixteen points 22.5 degrees apart alternate between radius 27 and 20, which
                // makes eight teeth. Point 0 lies at (59, 32) on the outer radius, and point 1 at
                // about (50.5, 39.7) on the inner one.
                for (int i = 0; i < 16; i++)
                {
                    float a = i * MathF.Tau / 16f;
                    float r = i % 2 == 0 ? 27f : 20f;
                    var p = m + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                    if (i == 0) gear.MoveTo(p); else gear.LineTo(p);
                }
                gear.Close();
                Outlined(gear, white);
                c.FillCircle(m, 8, Palette.Ink);
                break;
            }
            case Pictogram.Shop:
                Outlined(new VectorPath().MoveTo(10, 24).LineTo(54, 24).LineTo(48, 50).LineTo(16, 50).Close(), white);
                // The handle is an open curve, so it cannot go through Outlined: the same path is
                // stroked in ink at 8 and then in white at 3.5, leaving 2.25 units of rim on each
                // side.
                c.Stroke(new VectorPath().MoveTo(22, 24).QuadraticTo(new Vector2(22, 8), new Vector2(32, 8)).QuadraticTo(new Vector2(42, 8), new Vector2(42, 24)), 8f, Palette.Ink);
                c.Stroke(new VectorPath().MoveTo(22, 24).QuadraticTo(new Vector2(22, 8), new Vector2(32, 8)).QuadraticTo(new Vector2(42, 8), new Vector2(42, 24)), 3.5f, white);
                break;
            case Pictogram.Close:
                Line(new Vector2(18, 18), new Vector2(46, 46), 8, white);
                Line(new Vector2(46, 18), new Vector2(18, 46), 8, white);
                // The second bar's ink has just cut across the first one; painting the first bar's
                // white again, without ink, joins the two at the crossing.
                c.StrokeLine(new Vector2(18, 18), new Vector2(46, 46), 8, white);
                break;
            case Pictogram.Plus:
                Line(new Vector2(32, 12), new Vector2(32, 52), 10, white);
                Line(new Vector2(12, 32), new Vector2(52, 32), 10, white);
                // As in the cross of Close, this restores the white of the upright bar where the
                // level bar's ink ran over it.
                c.StrokeLine(new Vector2(32, 12), new Vector2(32, 52), 10, white);
                break;
            case Pictogram.Minus:
                Line(new Vector2(12, 32), new Vector2(52, 32), 10, white);
                break;
            case Pictogram.Video:
                Outlined(new VectorPath().AddRoundedRect(new RectF(6, 14, 52, 36), 8), white);
                c.Fill(new VectorPath().MoveTo(26, 22).LineTo(42, 32).LineTo(26, 42).Close(), Color.Hex(0x1F6FD6));
                break;
            case Pictogram.Music:
                // The two stems come first so that the beam and the note heads cover their ends.
                Line(new Vector2(26, 46), new Vector2(26, 12), 5, white);
                Line(new Vector2(46, 40), new Vector2(46, 8), 5, white);
                Outlined(new VectorPath().MoveTo(24, 10).LineTo(48, 4).LineTo(48, 14).LineTo(24, 20).Close(), white, 6);
                Outlined(new VectorPath().AddEllipse(new Vector2(20, 48), 9, 7), white, 6);
                Outlined(new VectorPath().AddEllipse(new Vector2(40, 42), 9, 7), white, 6);
                break;
            case Pictogram.Speaker:
                Outlined(new VectorPath().MoveTo(8, 24).LineTo(20, 24).LineTo(34, 12).LineTo(34, 52).LineTo(20, 40).LineTo(8, 40).Close(), white);
                // Both sound waves share the centre (34, 32) at the mouth of the horn and span 100
                // degrees, half above and half below the middle line. Each gets its ink before its
                // white, with 2.5 units of rim on a side.
                c.Stroke(new VectorPath().Arc(new Vector2(34, 32), 12, -50, 50), 9, Palette.Ink);
                c.Stroke(new VectorPath().Arc(new Vector2(34, 32), 12, -50, 50), 4, white);
                c.Stroke(new VectorPath().Arc(new Vector2(34, 32), 22, -50, 50), 9, Palette.Ink);
                c.Stroke(new VectorPath().Arc(new Vector2(34, 32), 22, -50, 50), 4, white);
                break;
            case Pictogram.Power:
                // From -60 to 240 degrees the ring covers 300, leaving a gap of 60 at the top. The
                // bar drawn below comes down through that gap, so it has to stay centred on x 32.
                c.Stroke(new VectorPath().Arc(m, 20, -60, 240), 13, Palette.Ink);
                c.Stroke(new VectorPath().Arc(m, 20, -60, 240), 6, white);
                Line(new Vector2(32, 8), new Vector2(32, 30), 6, white);
                break;
            case Pictogram.Home:
                Outlined(new VectorPath().MoveTo(32, 8).LineTo(56, 30).LineTo(48, 30).LineTo(48, 54).LineTo(16, 54).LineTo(16, 30).LineTo(8, 30).Close(), white);
                c.FillRoundedRect(new RectF(27, 38, 10, 16), 2, Color.Hex(0xB0793F));
                break;
            case Pictogram.Lock:
                // The shackle is drawn before the body. Its ends lie at y 28, exactly on the
                // body's top edge, where the body and its rim then cover them.
                c.Stroke(new VectorPath().Arc(new Vector2(32, 28), 12, 180, 360), 12, Palette.Ink);
                c.Stroke(new VectorPath().Arc(new Vector2(32, 28), 12, 180, 360), 5, Color.Hex(0xD8DEE6));
                // Gradient points are canvas coordinates, not relative to the shape: 28 to 56 is
                // the body's own height, so move them along with the body.
                Outlined(new VectorPath().AddRoundedRect(new RectF(14, 28, 36, 28), 6), Paint.Linear(new Vector2(0, 28), new Vector2(0, 56), Color.Hex(0xFFD05A), Color.Hex(0xD98E00)));
                c.FillCircle(new Vector2(32, 40), 4, Palette.Ink);
                c.StrokeLine(new Vector2(32, 40), new Vector2(32, 48), 3, Palette.Ink);
                break;
            case Pictogram.Wrench:
                // The handle goes first, so that the circles at both ends cover the ends of the
                // bar.
                Line(new Vector2(20, 44), new Vector2(40, 24), 9, white);
                Outlined(new VectorPath().AddCircle(new Vector2(44, 20), 12), white);
                // This ink block makes the open jaw. It begins at y 6, above the circle's edge at
                // y 8, and so runs into the rim without leaving a white sliver.
                c.FillRoundedRect(new RectF(41, 6, 7, 14), 2, Palette.Ink);
                Outlined(new VectorPath().AddCircle(new Vector2(18, 46), 9), white);
                break;
            case Pictogram.Car:
                Outlined(new VectorPath().MoveTo(6, 40).LineTo(10, 28).LineTo(22, 26).LineTo(30, 16).LineTo(46, 16).LineTo(54, 28).LineTo(58, 30).LineTo(58, 42).LineTo(6, 42).Close(), white);
                // The wheels follow the body because they overlap its lower edge: they span y 36
                // to 52, and the body ends at 42.
                Outlined(new VectorPath().AddCircle(new Vector2(18, 44), 8), Color.Hex(0x3A3A44), 6);
                Outlined(new VectorPath().AddCircle(new Vector2(46, 44), 8), Color.Hex(0x3A3A44), 6);
                break;
            case Pictogram.Turbo:
            {
                Outlined(new VectorPath().AddCircle(m, 26), Paint.Radial(new Vector2(26, 24), 34, Color.Hex(0xF2F4F8), Color.Hex(0xA8B4C8)));
                // Six blades, one every 60 degrees. Rot turns the offsets from the centre before m
                // is added, so each blade swings round the hub. The tip lies about 22.8 units out,
                // inside the housing's radius of 26.
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.Tau / 6f;
                    var blade = new VectorPath().MoveTo(m).QuadraticTo(m + Rot(new Vector2(18, -10), a), m + Rot(new Vector2(22, 6), a)).Close();
                    c.Fill(blade, Color.Hex(0xF07F14));
                    c.Stroke(blade, 2, Palette.Ink);
                }
                // Drawn last to hide the point where all the blades meet.
                c.FillCircle(m, 5, Palette.Ink);
                break;
            }
            case Pictogram.Spring:
            {
                var coil = new VectorPath().MoveTo(20, 10);
                // Zigzags downwards in steps of 7: (44, 14), (20, 21), (44, 28) and so on to (20,
                // 49). LineTo adds to the path itself, so its return value can be ignored here.
                for (int i = 0; i < 6; i++) coil.LineTo(i % 2 == 0 ? 44 : 20, 14 + i * 7);
                c.Stroke(coil, 11, Palette.Ink);
                c.Stroke(coil, 5, Color.Hex(0xFFD05A));
                // The end plates come after the coil so that they cover its two ends.
                Outlined(new VectorPath().AddRoundedRect(new RectF(12, 4, 40, 8), 3), white, 5);
                Outlined(new VectorPath().AddRoundedRect(new RectF(12, 52, 40, 8), 3), white, 5);
                break;
            }
            case Pictogram.Tire:
                c.FillCircle(m, 28, Palette.Ink);
                c.FillCircle(m, 24, Color.Hex(0x2B2B33));
                // Twelve tread marks, 30 degrees apart, run from radius 19 to 25. They start
                // outside the hub's radius of 13 and end one unit into the ink ring, which begins
                // at 24.
                for (int i = 0; i < 12; i++)
                {
                    float a = i * MathF.Tau / 12f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    c.StrokeLine(m + d * 19, m + d * 25, 4, Color.Hex(0x17171C));
                }
                c.FillCircle(m, 13, Color.Hex(0xD8DEE6));
                c.FillCircle(m, 5, Palette.Ink);
                break;
            case Pictogram.Drive:
                Line(new Vector2(14, 32), new Vector2(50, 32), 5, white);
                Line(new Vector2(14, 14), new Vector2(14, 50), 5, white);
                Line(new Vector2(50, 14), new Vector2(50, 50), 5, white);
                // Each point is the centre of a wheel 14 wide and 18 high, hence the offsets of 7
                // and 9. The wheels are drawn after the shafts to cover the axle ends.
                foreach (var p in new[] { new Vector2(14, 12), new Vector2(14, 52), new Vector2(50, 12), new Vector2(50, 52) })
                    Outlined(new VectorPath().AddRoundedRect(new RectF(p.X - 7, p.Y - 9, 14, 18), 4), Color.Hex(0x3A3A44), 5);
                Outlined(new VectorPath().AddCircle(m, 7), Color.Hex(0xFFD05A), 5);
                break;
            case Pictogram.Check:
                // The tick is an open path and is only stroked; filling it would close it into a
                // triangle. Widths of 15 and 8 leave 3.5 units of ink on each side.
                c.Stroke(new VectorPath().MoveTo(12, 34).LineTo(26, 48).LineTo(52, 18), 15, Palette.Ink);
                c.Stroke(new VectorPath().MoveTo(12, 34).LineTo(26, 48).LineTo(52, 18), 8, white);
                break;
        }
    }

    /// <summary>
    /// Turns v about the origin by a radians. With y pointing down, a positive angle turns
    /// clockwise on screen: (1, 0) turned by a quarter becomes (0, 1).
    /// </summary>
    private static Vector2 Rot(Vector2 v, float a)
        => new(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));

    // ------------------------------------------------------------------ the dashboard's icons, also on the front end's balances

    public static Texture2D Coin() => ArtCache.Get("icon.coin", 64, 64, c =>
    {
        var m = new Vector2(32, 32);
        // The rim is this darker disc showing round the next one: 29 - 25 = 4 pixels. The
        // gradient's centre is moved up and left of the coin's, to sit under the glint painted
        // last.
        c.FillCircle(m, 29, Color.Hex(0xB87A00));
        c.FillCircle(m, 25, Paint.Radial(new Vector2(24, 22), 36, Color.Hex(0xFFF3A0), Color.Hex(0xF2B705)));
        c.StrokeCircle(m, 17, 3, Color.Hex(0xD99A00));
        c.FillEllipse(new Vector2(24, 20), 8, 4, Color.White.WithAlpha(0.6f));
    });

    public static Texture2D Heart() => ArtCache.Get("icon.heart", 64, 64, c =>
    {
        // Starts at the lower tip, climbs the left side to the dip at (32, 16) and returns down
        // the right. The right half mirrors the left about x 32, so paired x values add up to 64,
        // such as 18 and 46: change both or the heart goes lopsided.
        var heart = new VectorPath().MoveTo(32, 58).CubicTo(new Vector2(4, 38), new Vector2(2, 14), new Vector2(18, 8))
            .CubicTo(new Vector2(26, 5), new Vector2(31, 11), new Vector2(32, 16))
            .CubicTo(new Vector2(33, 11), new Vector2(38, 5), new Vector2(46, 8))
            .CubicTo(new Vector2(62, 14), new Vector2(60, 38), new Vector2(32, 58)).Close();
        c.Fill(heart, Paint.Radial(new Vector2(22, 18), 50, Color.Hex(0xFF8A9A), Color.Hex(0xE0203C)));
        // Here the stroke follows the fill, the reverse of Outlined, so the whole width of 4 stays
        // visible, half of it inside the shape.
        c.Stroke(heart, 4, Palette.Ink);
        c.FillEllipse(new Vector2(20, 18), 6, 4, Color.White.WithAlpha(0.6f));
    });

    public static Texture2D FuelCan() => ArtCache.Get("icon.fuel", 64, 64, c =>
    {
        var can = new VectorPath().MoveTo(14, 18).LineTo(34, 8).LineTo(50, 8).QuadraticTo(new Vector2(56, 8), new Vector2(56, 14))
            .LineTo(56, 54).QuadraticTo(new Vector2(56, 60), new Vector2(50, 60)).LineTo(20, 60).QuadraticTo(new Vector2(14, 60), new Vector2(14, 54)).Close();
        // Only x differs between the two points, so the colour runs across the can from its left
        // edge at 14 to its right edge at 56.
        c.Fill(can, Paint.Linear(new Vector2(14, 0), new Vector2(56, 0), Color.Hex(0xFF6A4A), Color.Hex(0xC42A1C)));
        c.Stroke(can, 4, Palette.Ink);
        c.StrokeLine(new Vector2(36, 4), new Vector2(50, 4), 5, Palette.Ink);
        c.StrokeLine(new Vector2(22, 28), new Vector2(48, 52), 4, Color.Hex(0x8E1D14));
        c.StrokeLine(new Vector2(48, 28), new Vector2(22, 52), 4, Color.Hex(0x8E1D14));
        c.FillEllipse(new Vector2(26, 20), 6, 3, Color.White.WithAlpha(0.5f));
    });

    public static Texture2D NitroBottle() => ArtCache.Get("icon.nitro", 64, 64, c =>
    {
        // Symmetrical about x 32: neck 26 and 38, shoulders 16 and 48, foot 20 and 44. Keep each
        // pair adding up to 64 when reshaping it.
        var bottle = new VectorPath().MoveTo(26, 6).LineTo(38, 6).LineTo(38, 14).QuadraticTo(new Vector2(48, 18), new Vector2(48, 28))
            .LineTo(48, 56).QuadraticTo(new Vector2(48, 60), new Vector2(44, 60)).LineTo(20, 60).QuadraticTo(new Vector2(16, 60), new Vector2(16, 56))
            .LineTo(16, 28).QuadraticTo(new Vector2(16, 18), new Vector2(26, 14)).Close();
        c.Fill(bottle, Paint.Linear(new Vector2(16, 0), new Vector2(48, 0), Color.Hex(0x8FE8FF), Color.Hex(0x1769D1)));
        c.Stroke(bottle, 4, Palette.Ink);
        c.FillRoundedRect(new RectF(19, 32, 26, 14), 3, Color.White.WithAlpha(0.85f));
        c.FillEllipse(new Vector2(24, 22), 4, 3, Color.White.WithAlpha(0.6f));
    });

    public static Texture2D Flag() => ArtCache.Get("icon.flag", 48, 48, c =>
    {
        c.StrokeLine(new Vector2(12, 6), new Vector2(12, 44), 4, Palette.Ink);
        // Four columns and three rows of 7-pixel squares, white where column plus row is even, so
        // the top left one is white. They fill 28 by 21 pixels from (14, 6), which is exactly the
        // frame drawn afterwards: change the counts or the size and the frame must follow.
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++)
                c.FillRect(new RectF(14 + x * 7, 6 + y * 7, 7, 7), (x + y) % 2 == 0 ? Color.White : Palette.Ink);
        c.StrokeRoundedRect(new RectF(14, 6, 28, 21), 0.5f, 2, Palette.Ink);
    });

    public static Texture2D Chest() => ArtCache.Get("icon.chest", 64, 56, c =>
    {
        c.FillRoundedRect(new RectF(6, 22, 52, 30), 5, Paint.Linear(new Vector2(0, 22), new Vector2(0, 52), Color.Hex(0xC9803A), Color.Hex(0x7A4317)));
        c.StrokeRoundedRect(new RectF(6, 22, 52, 30), 5, 3, Palette.Ink);
        // The lid reaches down to y 24, two pixels over the body's top at 22, so no gap shows
        // between them.
        var lid = new VectorPath().MoveTo(6, 24).LineTo(6, 18).CubicTo(new Vector2(10, 4), new Vector2(54, 4), new Vector2(58, 18)).LineTo(58, 24).Close();
        c.Fill(lid, Color.Hex(0xE09A4B));
        c.Stroke(lid, 3, Palette.Ink);
        // The clasp spans y 18 to 32, across the seam, and therefore has to follow both lid and
        // body.
        c.FillRoundedRect(new RectF(27, 18, 10, 14), 3, Color.Hex(0xFFD84A));
        c.StrokeRoundedRect(new RectF(27, 18, 10, 14), 3, 2, Palette.Ink);
    });

    // ------------------------------------------------------------------ the run-end panels' icons: bolder, white on the big buttons

    public static Texture2D BoldPlay() => Square("icon.play", 72, (c, s) =>
    {
        var tri = new VectorPath().MoveTo(s * 0.3f, s * 0.18f).LineTo(s * 0.82f, s * 0.5f).LineTo(s * 0.3f, s * 0.82f).Close();
        // Three layers. At 72 pixels the ink stroke is 14.4 wide and the white one 5.76, so the
        // white swells the triangle by 2.88 on every side and about 4.3 pixels of ink remain
        // outside it.
        c.Stroke(tri, s * 0.2f, Palette.Ink);
        c.Stroke(tri, s * 0.08f, Color.White);
        c.Fill(tri, Color.White);
    });

    public static Texture2D Restart() => Square("icon.restart", 72, (c, s) =>
    {
        var m = new Vector2(s / 2f, s / 2f + 2);
        float r = s * 0.28f;
        var arc = new VectorPath().Arc(m, r, -200f, 70f);
        var head = new VectorPath().MoveTo(m.X + r * 0.2f, m.Y - r - s * 0.17f).LineTo(m.X + r * 0.75f, m.Y - r + s * 0.02f)
            .LineTo(m.X + r * 0.05f, m.Y - r + s * 0.2f).Close();
        // All the ink goes down before any white. Finishing the arc first and then the head would
        // leave the head's ink across the white arc and part the two.
        c.Stroke(arc, s * 0.22f, Palette.Ink);
        c.Stroke(head, s * 0.12f, Palette.Ink);
        c.Fill(head, Palette.Ink);
        c.Stroke(arc, s * 0.11f, Color.White);
        c.Fill(head, Color.White);
    });

    public static Texture2D BoldHome() => Square("icon.home", 72, (c, s) =>
    {
        var house = new VectorPath().MoveTo(s * 0.5f, s * 0.14f).LineTo(s * 0.86f, s * 0.47f).LineTo(s * 0.75f, s * 0.47f)
            .LineTo(s * 0.75f, s * 0.84f).LineTo(s * 0.25f, s * 0.84f).LineTo(s * 0.25f, s * 0.47f).LineTo(s * 0.14f, s * 0.47f).Close();
        // Stroke first, then fill: the fill hides the inner half of the 8.64-pixel stroke, leaving
        // about 4.3 outside the walls. The door then ends at 0.58 + 0.26 = 0.84 of the size, level
        // with the foot of the house.
        c.Stroke(house, s * 0.12f, Palette.Ink);
        c.Fill(house, Color.White);
        c.FillRoundedRect(new RectF(s * 0.42f, s * 0.58f, s * 0.16f, s * 0.26f), s * 0.04f, Palette.Ink);
    });

    public static Texture2D Pause() => Square("icon.pause", 72, (c, s) =>
    {
        // The bars cover 0.27 to 0.43 and 0.57 to 0.73 of the width, mirrored about the middle. At
        // 72 pixels their backings, grown by a fixed 4, stay about 2 pixels apart, so the second
        // does not touch the first.
        foreach (float x in new[] { s * 0.27f, s * 0.57f })
        {
            var bar = new RectF(x, s * 0.2f, s * 0.16f, s * 0.6f);
            c.FillRoundedRect(new RectF(bar.X - 4, bar.Y - 4, bar.Width + 8, bar.Height + 8), s * 0.1f, Palette.Ink);
            c.FillRoundedRect(bar, s * 0.06f, Color.White);
        }
    });

    public static Texture2D Forward() => Square("icon.forward", 72, (c, s) =>
    {
        foreach (float x in new[] { s * 0.2f, s * 0.48f })
        {
            // An open path, stroked only. Each chevron is finished before the next begins, so the
            // rim of the right one lies over that of the left where they overlap.
            var chevron = new VectorPath().MoveTo(x, s * 0.22f).LineTo(x + s * 0.26f, s * 0.5f).LineTo(x, s * 0.78f);
            c.Stroke(chevron, s * 0.24f, Palette.Ink);
            c.Stroke(chevron, s * 0.12f, Color.White);
        }
    });

    /// <summary>A little screen with a play mark: watch an advert.</summary>
    public static Texture2D BoldVideo() => Square("icon.video", 72, (c, s) =>
    {
        var screen = new RectF(s * 0.12f, s * 0.2f, s * 0.76f, s * 0.54f);
        // The rim is a larger rectangle behind the screen, a fixed 4 pixels out on every side
        // whatever the size; its corner radius is larger too, so that the band stays fairly even
        // round the corners.
        c.FillRoundedRect(new RectF(screen.X - 4, screen.Y - 4, screen.Width + 8, screen.Height + 8), s * 0.12f, Palette.Ink);
        c.FillRoundedRect(screen, s * 0.09f, Color.White);
        var tri = new VectorPath().MoveTo(s * 0.42f, s * 0.32f).LineTo(s * 0.62f, s * 0.47f).LineTo(s * 0.42f, s * 0.62f).Close();
        c.Fill(tri, Color.Hex(0x7A3BD6));
        c.StrokeLine(new Vector2(s * 0.36f, s * 0.86f), new Vector2(s * 0.64f, s * 0.86f), s * 0.08f, Palette.Ink);
    });

    public static Texture2D Clock() => Square("icon.clock", 64, (c, s) =>
    {
        var m = new Vector2(s / 2f, s / 2f);
        c.FillCircle(m, s * 0.44f, Palette.Ink);
        c.FillCircle(m, s * 0.36f, Paint.Radial(m - new Vector2(6, 6), s * 0.5f, Color.White, Color.Hex(0xD6E4F0)));
        // Both hands start at the centre. This one points straight up, as negative y is up, and
        // the next points right and slightly down. The red hub comes last to cover where they
        // join.
        c.StrokeLine(m, m + new Vector2(0, -s * 0.24f), s * 0.08f, Palette.Ink);
        c.StrokeLine(m, m + new Vector2(s * 0.18f, s * 0.06f), s * 0.08f, Palette.Ink);
        c.FillCircle(m, s * 0.06f, Color.Hex(0xE0203C));
    });

    public static Texture2D Star() => Square("icon.star", 64, (c, s) =>
    {
        // The centre sits below the middle because a five-pointed star reaches 0.46 of the size
        // upwards but only about 0.37 downwards. At 0.53 the margins come to 0.07 above and 0.10
        // below.
        var star = StarPath(new Vector2(s / 2f, s * 0.53f), s * 0.46f, s * 0.2f);
        c.Fill(star, Paint.Radial(new Vector2(s * 0.4f, s * 0.35f), s * 0.6f, Color.Hex(0xFFF6A8), Color.Hex(0xFFB800)));
        c.Stroke(star, 4, Palette.Ink);
    });

    public static Texture2D Gem() => ArtCache.Get("icon.gem", 96, 96, c => PaintGem(c, 96, lit: true));

    /// <summary>The empty place of a gem not collected: the shape pressed into the board.</summary>
    public static Texture2D GemSocket() => ArtCache.Get("icon.gem.socket", 96, 96, c => PaintGem(c, 96, lit: false));

    /// <summary>
    /// Paints the gem, or with lit false its empty socket, in a square of side s. Both use the same
    /// outline, so a gem drawn over its socket covers it exactly. Positions scale with s, but the
    /// stroke widths are fixed, so a much smaller gem would get a relatively heavier rim.
    /// </summary>
    internal static void PaintGem(PixelCanvas c, float s, bool lit)
    {
        // Turns fractions of the side into canvas points: with s at 96, P(0.5, 0.9) is (48, 86.4).
        Vector2 P(float x, float y) => new(x * s, y * s);
        var outline = new VectorPath().MoveTo(P(0.28f, 0.18f)).LineTo(P(0.72f, 0.18f)).LineTo(P(0.92f, 0.4f)).LineTo(P(0.5f, 0.9f))
            .LineTo(P(0.08f, 0.4f)).Close();
        // The socket is two translucent layers and nothing else, so the board behind shows
        // through. Returning here keeps the facets off it.
        if (!lit)
        {
            c.Fill(outline, Color.Hex(0x5A2A00).WithAlpha(0.3f));
            c.Stroke(outline, 4, Color.Hex(0x5A2A00).WithAlpha(0.35f));
            return;
        }
        // This colour is not only a base: no facet is painted over the lower right triangle, so
        // what shows there is this fill.
        c.Fill(outline, Color.Hex(0x1F9BD6));
        var top = new VectorPath().MoveTo(P(0.28f, 0.18f)).LineTo(P(0.72f, 0.18f)).LineTo(P(0.92f, 0.4f)).LineTo(P(0.08f, 0.4f)).Close();
        c.Fill(top, Paint.Linear(P(0, 0.18f), P(0, 0.4f), Color.Hex(0xC8F6FF), Color.Hex(0x63D4FF)));
        var middle = new VectorPath().MoveTo(P(0.32f, 0.4f)).LineTo(P(0.68f, 0.4f)).LineTo(P(0.5f, 0.9f)).Close();
        c.Fill(middle, Paint.Linear(P(0, 0.4f), P(0, 0.9f), Color.Hex(0x7FE0FF), Color.Hex(0x2AA8E8)));
        var left = new VectorPath().MoveTo(P(0.08f, 0.4f)).LineTo(P(0.32f, 0.4f)).LineTo(P(0.5f, 0.9f)).Close();
        c.Fill(left, Color.Hex(0x178CC8));
        // The two pale lines carry the edges of the middle facet, at 0.32 and 0.68, up to the top
        // edge, leaning inwards to 0.42 and 0.58.
        c.StrokeLine(P(0.32f, 0.4f), P(0.42f, 0.18f), 2.5f, Color.White.WithAlpha(0.6f));
        c.StrokeLine(P(0.68f, 0.4f), P(0.58f, 0.18f), 2.5f, Color.White.WithAlpha(0.6f));
        // Drawn after the facets, whose outer edges lie on this same outline and would otherwise
        // cover the inner half of the rim.
        c.Stroke(outline, 5, Palette.Ink);
        c.FillCircle(P(0.34f, 0.28f), s * 0.045f, Color.White.WithAlpha(0.9f));
    }

    // ------------------------------------------------------------------ helpers

    private static Texture2D Square(string key, int size, Action<PixelCanvas, float> draw)
        => ArtCache.Get(key, size, size, c => draw(c, size));

    /// <summary>
    /// Builds a closed star with the given number of points, centred on m. It has two vertices per
    /// point, alternating between the outer and the inner radius, so inner has to be the smaller
    /// one for the tips to stand out.
    /// </summary>
    internal static VectorPath StarPath(Vector2 m, float outer, float inner, int points = 5)
    {
        var path = new VectorPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Starts at -90 degrees, which is straight up, and moves on by half a point's share:
            // 36 degrees for five points. The tips then fall at -90, -18, 54, 126 and 198 degrees.
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            var p = m + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            if (i == 0) path.MoveTo(p);
            else path.LineTo(p);
        }
        return path.Close();
    }
}
