/*
 * Runs the whole game as a player starts it and judges it by what it leaves in its data directory:
 * the exit code, a stats file, screenshots and the cache folder. Two tests open a window and need
 * a display; the third runs headless and needs none. xUnit makes a new instance of the class for
 * each test, so each one has its own display and its own directory, and Dispose lets go of both.
 */
using System.Text.Json;
using Gorivo.Tests.Support;
using Raylib_cs;

namespace Gorivo.Tests.app;

// its games open their windows on a display of the class's own, so it runs beside every other class
public sealed class WindowSmokeTests : IDisposable
{
    private readonly PrivateDisplay? _display = PrivateDisplay.Start();
    // a window run keeps the game's pictures and music in its data directory: tens of megabytes each
    private readonly string _dir = GameProcess.TempDir();

    public void Dispose()
    {
        _display?.Dispose();
        // A file still held or locked only leaves the directory behind; it must not fail a test
        // whose checks have passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DisplayFact]
    public void The_game_opens_a_window_draws_level_one_and_the_car_drives_off()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "GORIVO_REQUIRE_DISPLAY=1 but there is no display to open the window on.");
        var dir = _dir;
        var shot = Path.Combine(dir, "shot.png");
        var stats = Path.Combine(dir, "stats.json");
        var (code, output, errors) = GameProcess.Run(TimeSpan.FromMinutes(5),
            "--level", "1", "--hold", "gas", "--frames", "240", "--screenshot", shot, "--stats", stats, "--data-dir", dir);
        Assert.True(code == 0, $"exit {code}: {output}{errors}");

        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        Assert.Equal(1, json.RootElement.GetProperty("scene").GetInt32());
        // Gas is held for all 240 frames, so an x of 6 or less means the key never reached the car
        // or the level did not run.
        Assert.True(json.RootElement.GetProperty("x").GetSingle() > 6f, "the car should have driven off");

        Screenshots.AssertWholeFrameWithAPicture(shot);
    }

    [DisplayFact]
    public void A_second_start_shows_the_same_menu_from_the_pictures_and_music_the_first_one_kept()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "GORIVO_REQUIRE_DISPLAY=1 but there is no display to open the window on.");
        var dir = _dir;
        // Both starts go through here with the same data directory, which is what lets the second
        // find what the first kept. Only the picture's name differs.
        string Shot(string name)
        {
            var shot = Path.Combine(dir, name);
            var (code, output, errors) = GameProcess.Run(TimeSpan.FromSeconds(90), "--frames", "3", "--screenshot", shot, "--data-dir", dir);
            Assert.True(code == 0, $"exit {code}: {output}{errors}");
            return shot;
        }
        var painted = Shot("painted.png");
        var cache = Path.Combine(dir, "cache");
        // Exactly one folder may stand under cache after one start. A missing cache fails here
        // too, as GetDirectories throws.
        var build = Assert.Single(Directory.GetDirectories(cache));
        Assert.Contains(Directory.GetFiles(build), f => Path.GetFileName(f).StartsWith("px.menu.", StringComparison.Ordinal));
        Assert.Contains(Directory.GetFiles(build), f => Path.GetFileName(f) == "snd.menu~0020music.bin");
        // Taken between the two starts: an unchanged write time afterwards shows that the second
        // start did not write the music again.
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(build, "snd.menu~0020music.bin"));

        var cached = Shot("cached.png");
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(build, "snd.menu~0020music.bin")));
        var a = Raylib.LoadImage(painted);
        var b = Raylib.LoadImage(cached);
        try
        {
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            // the menu moves a little from frame to frame, so a few pixels may differ; a wrong picture changes many
            int differ = 0, samples = 0;
            // Every fourth pixel of every fourth row is compared, one in sixteen, which is enough
            // to tell two pictures apart.
            for (int y = 0; y < a.Height; y += 4)
                for (int x = 0; x < a.Width; x += 4, samples++)
                {
                    var p = Raylib.GetImageColor(a, x, y);
                    var q = Raylib.GetImageColor(b, x, y);
                    // The three channel differences are added up: 8 + 8 + 8 = 24 still counts as
                    // the same colour, 25 does not.
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) differ++;
                }
            // Fewer than one sample in fifty may differ. A 1280x720 picture gives 320 x 180 =
            // 57600 samples, so up to 1151 pass. An empty picture fails, since 0 is not below 0.
            Assert.True(differ < samples / 50, $"{differ} of {samples} sampled pixels differ between the painted and the cached menu");
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    [Fact]
    public void A_headless_run_paints_nothing_and_keeps_no_cache()
    {
        var dir = _dir;
        var (code, output, errors) = GameProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--frames", "30", "--data-dir", dir);
        Assert.True(code == 0, $"exit {code}: {output}{errors}");
        // This means something only because the directory was new: a cache left by a windowed run
        // would fail it.
        Assert.False(Directory.Exists(Path.Combine(dir, "cache")));
    }
}
