using Gorivo.core;
using Gorivo.Engine.Storage;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.hud;

/// <summary>
/// The real window during a level, resized several times by the X server as a player drags its edge, must end
/// with the very layout of a window opened at the last size: nothing kept from the sizes it went through.
/// </summary>
// its games open their windows on a display of the class's own, where its keys and clicks meet no other test's window
public sealed class WindowResizeTests : IDisposable
{
    private readonly PrivateDisplay? _display = PrivateDisplay.Start();
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _dir = GameRun.TempDir();

    public void Dispose()
    {
        _display?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DisplayFact]
    public void A_level_resized_several_times_lays_out_as_a_window_opened_at_the_last_size()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "GORIVO_REQUIRE_DISPLAY=1 but there is no display.");
        var resized = Path.Combine(_dir, "resized.json");
        var opened = Path.Combine(_dir, "opened.json");
        // both runs are of a player who has finished the level before: its first-time tip goes away on a timer,
        // and two runs of a loaded machine reach that time or not by chance, not by their layout
        string first = Path.Combine(_dir, "a"), second = Path.Combine(_dir, "b");
        foreach (var dir in new[] { first, second })
        {
            Directory.CreateDirectory(dir);
            using var store = SqliteSettingsStore.Open(dir);
            store.SetInt(Keys.poeniLevel(1), 100);
        }

        // squarish, very wide, small, and back to squarish: the letterbox rule comes and goes on the way
        (uint W, uint H)[] steps = [(800, 600), (2560, 1080), (640, 360), (1024, 768)];
        using (var game = GameRun.Start(["--data-dir", first, "--level", "1", "--window", "1280x720", "--layout", resized]))
        {
            ulong window = X11.FindWindow(game.Id, Timeout);
            Assert.True(window != 0, $"no window appeared:\n{game.Output}");
            Assert.True(game.WaitForOutput("Gorivo starting", Timeout), game.Output);
            using var frames = new FrameCounter(window);
            using var x = new X11();
            Assert.True(frames.WaitForMore(3, Timeout, () => game.HasExited), $"the level drew no frames:\n{game.Output}");
            // each size is drawn before the next, so none of them is skipped by resizes that come together
            foreach (var (w, h) in steps)
            {
                x.Resize(window, w, h);
                Assert.True(frames.WaitForMore(3, Timeout, () => game.HasExited), $"no frames at {w}x{h}:\n{game.Output}");
            }
            x.Close(window);
            int code = game.WaitForExit(Timeout);
            Assert.True(code == 0, $"exit {code}:\n{game.Output}");
        }
        var last = GameRun.Run(Timeout, ["--data-dir", second, "--level", "1", "--window", "1024x768", "--frames", "120", "--layout", opened]);
        Assert.True(last.ExitCode == 0, last.Err);

        var after = ScreenLayoutTests.Elements(File.ReadAllText(resized), out int rw, out int rh);
        var fresh = ScreenLayoutTests.Elements(File.ReadAllText(opened), out int ow, out int oh);
        Assert.Equal((1024, 768), (rw, rh));
        Assert.Equal((1024, 768), (ow, oh));
        Assert.NotEmpty(fresh);
        Assert.Equal(fresh.Select(e => e.Name), after.Select(e => e.Name));
        for (int i = 0; i < fresh.Count; i++)
        {
            var (a, b) = (after[i], fresh[i]);
            Assert.True(Math.Abs(a.X - b.X) < 1 && Math.Abs(a.Y - b.Y) < 1 && Math.Abs(a.W - b.W) < 1 && Math.Abs(a.H - b.H) < 1,
                $"{a.Name}: {a.X},{a.Y} {a.W}x{a.H} after resizing, {b.X},{b.Y} {b.W}x{b.H} when opened at that size");
        }
    }
}
