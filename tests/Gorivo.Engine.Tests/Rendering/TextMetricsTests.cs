/*
 * Checks text measuring, the glyph atlas and screen capture without a display. Measuring and
 * capture go through the null render backend, and the atlas test reads the pixels that StrokeFont
 * rasterises. Together they fix the rules that layout relies on: equal digit widths, height by
 * line count, linear scaling with size, and glyphs that stay within their cells.
 */
using System.Numerics;
using Gorivo.Engine.Rendering;

namespace Gorivo.Engine.Tests.Rendering;

public class TextMetricsTests
{
    [Fact]
    public void Digits_share_one_width_so_counting_numbers_do_not_shift()
    {
        var b = new NullRenderBackend();
        float w = b.MeasureText("0000", 30).X;
        foreach (var s in new[] { "1111", "1234", "9876", "7171" })
            Assert.Equal(w, b.MeasureText(s, 30).X, 3);
    }

    /// <summary>
    /// A width of -1 is a marker meaning "as wide as Ab on one line". The second line adds 1.12
    /// times the size, so two lines at size 20 are 20 + 22.4 = 42.4 high. Empty text or size 0
    /// measures zero both ways.
    /// </summary>
    [Theory]
    [InlineData("", 20f, 0f, 0f)]
    [InlineData("Ab", 0f, 0f, 0f)]
    [InlineData("Ab", 20f, -1f, 20f)]
    [InlineData("Ab\nAb", 20f, -1f, 20f + 1.12f * 20f)]
    public void Text_is_a_line_high_per_line_and_as_wide_as_its_widest_line(string text, float size, float width, float height)
    {
        var m = new NullRenderBackend().MeasureText(text, size);
        if (width >= 0) Assert.Equal(width, m.X, 3);
        else Assert.Equal(new NullRenderBackend().MeasureText("Ab", size).X, m.X, 3);
        Assert.Equal(height, m.Y, 3);
    }

    [Fact]
    public void Measurements_scale_with_size_and_unknown_letters_take_a_place()
    {
        var b = new NullRenderBackend();
        var small = b.MeasureText("Level 8", 10);
        var big = b.MeasureText("Level 8", 40);
        Assert.Equal(small.X * 4, big.X, 2);
        Assert.True(b.MeasureText("€", 20).X > 0);
        // A letter with a diacritic measures the same as its base letter.
        Assert.Equal(b.MeasureText("c", 20), b.MeasureText("č", 20));
    }

    [Theory]
    [InlineData(18f)]
    [InlineData(72f)]
    public void Every_printable_glyph_has_ink_and_none_is_cut_by_its_atlas_cell(float em)
    {
        var (w, _, rgba, glyphs) = StrokeFont.Rasterize(em, padding: 4);
        // Glyphs are indexed from the space, so '!' is at index 1. The loop starts after the space
        // because that has no ink to find.
        for (char c = '!'; c <= '~'; c++)
        {
            var cell = glyphs[c - ' '].Source;
            int ink = 0;
            for (int y = (int)cell.Y; y < (int)cell.Bottom; y++)
                for (int x = (int)cell.X; x < (int)cell.Right; x++)
                {
                    // Alpha is the fourth byte of a pixel, and w is the width of the whole atlas,
                    // not of the cell.
                    byte a = rgba[(y * w + x) * 4 + 3];
                    if (a > 0) ink++;
                    // Ink in the outermost ring of pixels counts as touching the edge, since a
                    // glyph cut off there could not be told from one that just fits.
                    bool border = x == (int)cell.X || y == (int)cell.Y || x == (int)cell.Right - 1 || y == (int)cell.Bottom - 1;
                    Assert.False(border && a > 0, $"'{c}' touches the edge of its cell at {em} px");
                }
            Assert.True(ink > 0, $"'{c}' has no ink");
        }
    }

    [Fact]
    public void Capture_is_clipped_to_the_screen()
    {
        var b = new NullRenderBackend(900, 600);
        // a third of the width by half the height requested from a third of the way down, full size
        var t = b.CaptureScreen(new RectF(0, 200, 900, 600));
        // The request runs from y = 200 to 800 but the screen ends at 600, so 400 rows remain.
        Assert.Equal(new Vector2(900, 400), t.Size);
        var off = b.CaptureScreen(new RectF(2000, 2000, 10, 10));
        // A request wholly off the screen still yields a texture, of one pixel.
        Assert.Equal(new Vector2(1, 1), off.Size);
    }
}
