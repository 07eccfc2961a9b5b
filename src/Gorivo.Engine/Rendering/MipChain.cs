namespace Gorivo.Engine.Rendering;

/// <summary>
/// The smaller copies of a picture that keep it smooth when drawn below its size, made on the CPU: a software
/// renderer (a virtual display, a machine without a graphics driver) took over half a second to make them for
/// the main menu's pictures, against a few milliseconds here.
/// </summary>
public static class MipChain
{
    /// <summary>
    /// Pictures of this many pixels or more get no smaller copies. Art is painted at twice the size it is usually
    /// shown at, so a sprite, an icon or a button is drawn at half its size or less and needs them; a picture the size
    /// of a screen (a backdrop layer, the clouds, a panel's board, the menu's backdrop) is drawn near its own size or
    /// larger, where they are never sampled. Its copies cost a third more of the renderer's memory and the time to make
    /// them at every load: without them a level's peak resident size is 10 to 15 MB lower and it opens sooner.
    /// </summary>
    public const long ScreenSizedPixels = 400_000;

    /// <summary>Whether a picture of this size is given its smaller copies (see <see cref="ScreenSizedPixels"/>).</summary>
    public static bool Wanted(int width, int height) => (long)width * height < ScreenSizedPixels;

    /// <summary>Levels from the full size down to 1 × 1, each half the last (rounded down, at least 1).</summary>
    public static int LevelCount(int width, int height)
    {
        int levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return levels;
    }

    /// <summary>
    /// Every level of straight-alpha RGBA <paramref name="rgba"/>, one after another from the full size down,
    /// each pixel the average of the two-by-two block above it (an odd size's last row or column is left out,
    /// and a side already 1 long averages its one pixel with itself). Written into <paramref name="chain"/>, which is
    /// replaced by a larger array when it is too small: a caller that keeps one for all its pictures allocates only
    /// for the largest. Returns the length of the chain at the start of the array.
    /// </summary>
    public static int Build(ReadOnlySpan<byte> rgba, int width, int height, ref byte[] chain)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a size.");
        if (rgba.Length < width * height * 4) throw new ArgumentException("Fewer pixels than the size needs.", nameof(rgba));
        long total = (long)width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }
        int length = checked((int)total);
        if (chain.Length < length) chain = GC.AllocateUninitializedArray<byte>(length);
        rgba[..(width * height * 4)].CopyTo(chain);
        int src = 0, sw = width, sh = height;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int dst = src + sw * sh * 4;
            Halve(chain.AsSpan(src, sw * sh * 4), sw, sh, chain.AsSpan(dst, dw * dh * 4), dw, dh);
            src = dst;
            sw = dw;
            sh = dh;
        }
        return length;
    }

    private static void Halve(ReadOnlySpan<byte> s, int sw, int sh, Span<byte> d, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            int r0 = y0 * sw * 4, r1 = y1 * sw * 4, o = y * dw * 4;
            for (int x = 0; x < dw; x++)
            {
                int a = Math.Min(2 * x, sw - 1) * 4, b = Math.Min(2 * x + 1, sw - 1) * 4;
                for (int c = 0; c < 4; c++)
                    d[o + x * 4 + c] = (byte)((s[r0 + a + c] + s[r0 + b + c] + s[r1 + a + c] + s[r1 + b + c] + 2) >> 2);
            }
        }
    }
}
