/*
 * Checks the software canvas by reading back single pixels after drawing a shape. Expected values
 * come from geometry: a pixel (x, y) covers the square from (x, y) to (x + 1, y + 1), its centre
 * lies at + 0.5, and its alpha should be the share of that square which the shape covers. Circles
 * are compared with an independent sampled area, while fills, gradients, strokes and transforms
 * are checked at pixels chosen to lie clearly inside, outside or exactly on a known point.
 */
using System.Numerics;
using Gorivo.Engine.Rendering;

namespace Gorivo.Engine.Tests.Rendering;

public class PixelCanvasTests
{
    /// <summary>The exact share of pixel (x, y) inside a circle, by fine sampling.</summary>
    private static float AreaInside(int x, int y, Vector2 c, float r)
    {
        const int n = 64;
        int inside = 0;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                // Samples sit at the centres of a 64 × 64 grid within the pixel, 4096 in all, so
                // the estimate does not lean towards one side.
                var p = new Vector2(x + (i + 0.5f) / n, y + (j + 0.5f) / n);
                if (Vector2.Distance(p, c) <= r) inside++;
            }
        return inside / (float)(n * n);
    }

    [Fact]
    public void A_circle_is_solid_inside_empty_outside_and_its_rim_pixels_carry_their_covered_share()
    {
        var canvas = new PixelCanvas(40, 40);
        var c = new Vector2(20.3f, 19.6f);
        const float r = 12.4f;
        canvas.FillCircle(c, r, Color.White);
        int partial = 0;
        for (int y = 0; y < 40; y++)
            for (int x = 0; x < 40; x++)
            {
                float expected = AreaInside(x, y, c, r);
                float alpha = canvas.GetPixel(x, y).A / 255f;
                // The tolerance of 0.04 is about ten of the 255 alpha levels, which leaves room
                // for the error of both the sampling and the rasteriser.
                Assert.True(MathF.Abs(alpha - expected) <= 0.04f, $"pixel ({x}, {y}): alpha {alpha:F3}, covered {expected:F3}");
                if (expected > 0.1f && expected < 0.9f) partial++;
            }
        Assert.True(partial > 20, "the rim should be antialiased, not stepped");
    }

    [Theory]
    [InlineData(FillRule.NonZero, 255)]
    [InlineData(FillRule.EvenOdd, 0)]
    public void A_square_inside_a_square_is_a_hole_only_by_the_even_odd_rule(FillRule rule, int centreAlpha)
    {
        var canvas = new PixelCanvas(20, 20);
        var path = new VectorPath().AddRect(new RectF(2, 2, 16, 16)).AddRect(new RectF(6, 6, 8, 8));
        canvas.Fill(path, Color.White, rule);
        // Pixel (10, 10) lies in both squares. Both are added the same way round, so its winding
        // is 2: not zero, hence filled by one rule, but even, hence empty by the other. Pixel (3,
        // 3) lies in the outer square alone and is filled by both.
        Assert.Equal(centreAlpha, canvas.GetPixel(10, 10).A);
        Assert.Equal(255, canvas.GetPixel(3, 3).A);
        Assert.Equal(0, canvas.GetPixel(0, 0).A);
    }

    [Fact]
    public void Gradients_reach_their_end_colours_and_blend_between_them()
    {
        var canvas = new PixelCanvas(101, 3);
        // The axis runs from pixel centre 0.5 to pixel centre 100.5, so pixels 0 and 100 get the
        // exact end colours and pixel 50, centred at 50.5, falls exactly halfway.
        canvas.FillRect(new RectF(0, 0, 101, 3), Paint.Linear(new Vector2(0.5f, 0), new Vector2(100.5f, 0), Color.Hex(0xFF0000), Color.Hex(0x0000FF)));
        Assert.Equal(Color.Hex(0xFF0000), canvas.GetPixel(0, 1));
        Assert.Equal(Color.Hex(0x0000FF), canvas.GetPixel(100, 1));
        var mid = canvas.GetPixel(50, 1);
        Assert.InRange(mid.R, 125, 130);
        Assert.InRange(mid.B, 125, 130);

        var radial = new PixelCanvas(41, 41);
        // The centre of pixel 20 is the gradient's centre. Pixel 0 is 20 away, the full radius, so
        // it is clear; pixel 30 is 10 away, so its alpha should be near 127.
        radial.FillRect(new RectF(0, 0, 41, 41), Paint.Radial(new Vector2(20.5f, 20.5f), 20, Color.White, Color.Clear));
        Assert.Equal(Color.White, radial.GetPixel(20, 20));
        Assert.Equal(0, radial.GetPixel(0, 20).A);
        // fading to clear in premultiplied colour keeps the colour white while the alpha falls
        var half = radial.GetPixel(30, 20);
        Assert.InRange(half.A, 120, 135);
        Assert.Equal(255, half.R);
    }

    [Fact]
    public void A_stroke_has_round_ends_half_its_width_past_the_end_points()
    {
        var canvas = new PixelCanvas(40, 20);
        canvas.StrokeLine(new Vector2(10, 10), new Vector2(30, 10), 8, Color.White);
        // A pen 8 wide reaches 4 from the line, so it covers y from 6 to 14. Around the end at
        // (10, 10), the far corner of pixel (7, 10) is about 3.2 away and inside, while the near
        // corner of pixel (6, 6) is about 4.2 away and outside.
        Assert.Equal(255, canvas.GetPixel(20, 7).A);
        Assert.Equal(255, canvas.GetPixel(7, 10).A);     // within the cap
        Assert.Equal(0, canvas.GetPixel(4, 10).A);       // beyond the cap
        Assert.Equal(0, canvas.GetPixel(6, 6).A);        // the corner a square end would fill
    }

    [Fact]
    public void Transparent_pixels_next_to_a_shape_take_its_colour_so_filtering_does_not_darken_edges()
    {
        var canvas = new PixelCanvas(10, 10);
        canvas.FillRect(new RectF(0, 0, 5, 10), Color.Hex(0xFF8800));
        var rgba = canvas.ToRgba();
        // Row 4, column 5 of a canvas 10 wide, at four bytes per pixel. Its alpha stays 0 although
        // it carries the neighbour's colour.
        int o = (4 * 10 + 5) * 4;                        // the first pixel right of the shape
        Assert.Equal(new byte[] { 0xFF, 0x88, 0x00, 0 }, rgba[o..(o + 4)]);
    }

    [Fact]
    public void The_transform_scales_shapes_and_pen_widths_together()
    {
        var one = new PixelCanvas(64, 64);
        one.StrokeCircle(new Vector2(16, 16), 10, 3, Color.White);
        var two = new PixelCanvas(64, 64);
        two.Transform = Matrix3x2.CreateScale(2);
        two.StrokeCircle(new Vector2(16, 16), 10, 3, Color.White);
        // At 1× the ring spans radii 8.5 to 11.5, so its top covers y from 4.5 to 7.5. At 2× the
        // radii are 17 to 23 about (32, 32) and the top covers y from 9 to 15, so pixels 12 and 13
        // are solid. Were the pen left at 3, the ring would start at y = 10.5 and end at 13.5.
        Assert.Equal(one.GetPixel(16, 6).A, two.GetPixel(32, 12).A);   // top of the ring at 1× and 2×
        Assert.Equal(255, two.GetPixel(32, 13).A);                     // a 6 px pen at 2×
        Assert.Equal(0, two.GetPixel(32, 32).A);
    }
}
