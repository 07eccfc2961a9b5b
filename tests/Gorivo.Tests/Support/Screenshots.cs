/*
 * Checks a saved screenshot by loading it back with Raylib and counting the distinct colours on a
 * coarse grid of pixels.
 */
using Raylib_cs;

namespace Gorivo.Tests.Support;

internal static class Screenshots
{
    /// <summary>The saved frame is 1280x720 and shows a picture, not a cleared or single-colour window.</summary>
    public static void AssertWholeFrameWithAPicture(string shot)
    {
        Assert.True(File.Exists(shot), $"no screenshot was saved at {shot}");
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            var colours = new HashSet<uint>();
            // Every 24th pixel each way gives 54 x 30 = 1620 samples.
            for (int y = 0; y < image.Height; y += 24)
                for (int x = 0; x < image.Width; x += 24)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Alpha is left out, so transparency alone does not make a new colour.
                    colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
            Assert.True(colours.Count > 12, $"{Path.GetFileName(shot)} is nearly uniform ({colours.Count} colours)");
        }
        finally
        {
            // The pixels are in native memory, so they are released even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }
}
