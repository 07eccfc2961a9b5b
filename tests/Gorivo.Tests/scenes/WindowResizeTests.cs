using Gorivo.Tests.reliability;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.scenes;

/// <summary>
/// The real window during a level, resized several times by the X server as a player drags its edge, must end
/// with the very layout of a window opened at the last size: nothing kept from the sizes it went through.
/// </summary>
public sealed class WindowResizeTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _dir = GameRun.TempDir();

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DisplayFact]
    public void A_level_resized_several_times_lays_out_as_a_window_opened_at_the_last_size()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "GORIVO_REQUIRE_DISPLAY=1 but there is no display.");
        var resized = Path.Combine(_dir, "resized.json");
        var opened = Path.Combine(_dir, "opened.json");

        // squarish, very wide, small, and back to squarish: the letterbox rule comes and goes on the way
        (uint W, uint H)[] steps = [(800, 600), (2560, 1080), (640, 360), (1024, 768)];
        using (var game = GameRun.Start(["--data-dir", Path.Combine(_dir, "a"), "--level", "1", "--window", "1280x720", "--frames", "600", "--layout", resized]))
        {
            ulong window = X11.FindWindow(game.Id, Timeout);
            Assert.True(window != 0, $"no window appeared:\n{game.Output}");
            Assert.True(game.WaitForOutput("Gorivo starting", Timeout), game.Output);
            Thread.Sleep(1500);
            using var x = new X11();
            foreach (var (w, h) in steps)
            {
                x.Resize(window, w, h);
                Thread.Sleep(700);
            }
            int code = game.WaitForExit(Timeout);
            Assert.True(code == 0, $"exit {code}:\n{game.Output}");
        }
        var last = GameRun.Run(Timeout, ["--data-dir", Path.Combine(_dir, "b"), "--level", "1", "--window", "1024x768", "--frames", "120", "--layout", opened]);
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
