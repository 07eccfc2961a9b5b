/*
 * Runs the game as a separate process with a window, holds the gas on level 1 for 240 frames, and
 * judges the run by what it leaves behind: the exit code, the JSON figures and the saved picture.
 */
using System.Text.Json;
using Gorivo.Tests.Support;
using Raylib_cs;

namespace Gorivo.Tests;

public class WindowSmokeTests
{
    [DisplayFact]
    public void The_game_opens_a_window_draws_level_one_and_the_car_drives_off()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "GORIVO_REQUIRE_DISPLAY=1 but there is no display to open the window on.");
        var dir = GameProcess.TempDir();
        var shot = Path.Combine(dir, "shot.png");
        var stats = Path.Combine(dir, "stats.json");
        var (code, output, errors) = GameProcess.Run(TimeSpan.FromSeconds(90),
            "--level", "1", "--hold", "gas", "--frames", "240", "--screenshot", shot, "--stats", stats, "--data-dir", dir);
        // The exit code comes first, so a failed start is reported with the game's own output and
        // not as a missing stats file.
        Assert.True(code == 0, $"exit {code}: {output}{errors}");

        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        Assert.Equal(1, json.RootElement.GetProperty("scene").GetInt32());
        Assert.True(json.RootElement.GetProperty("x").GetSingle() > 6f, "the car should have driven off");

        Assert.True(File.Exists(shot), "no screenshot was saved");
        var image = Raylib.LoadImage(shot);
        // The image lives in native memory that the garbage collector does not free, so it is
        // unloaded even when an assertion throws.
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            // One pixel in 24 each way gives 54 x 30 = 1620 samples, and at least 13 different RGB
            // values must turn up.
            var colours = new HashSet<uint>();
            for (int y = 0; y < image.Height; y += 24)
            for (int x = 0; x < image.Width; x += 24)
            {
                var c = Raylib.GetImageColor(image, x, y);
                colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
            }
            Assert.True(colours.Count > 12, $"the picture is nearly uniform ({colours.Count} colours)");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
