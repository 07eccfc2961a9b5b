using System.Text.Json;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.reliability;

/// <summary>
/// The real executable in a window on the virtual display, pushed around as a desktop does it: resized to
/// a sliver and to far beyond the screen, minimised, unfocused, and closed, also while its scene loads.
/// Each ends or goes on cleanly: no exception in the log, exit code 0; a level pauses when the window loses the focus.
/// </summary>
// its games open their windows on a display of the class's own, where its keys and clicks meet no other test's window
public sealed class WindowLifeTests : IDisposable
{
    private readonly PrivateDisplay? _display = PrivateDisplay.Start();
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly string _dir = GameRun.TempDir();

    public void Dispose()
    {
        _display?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DisplayFact]
    public void Resizing_to_extremes_minimising_and_losing_focus_leave_the_game_running_until_it_is_closed_and_losing_focus_pauses_the_level()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "GORIVO_REQUIRE_DISPLAY=1 but there is no display.");
        var stats = Path.Combine(_dir, "stats.json");
        using var game = GameRun.Start(["--level", "1", "--hold", "gas", "--stats", stats, "--data-dir", _dir]);
        ulong window = X11.FindWindow(game.Id, Timeout);
        Assert.True(window != 0, $"no window appeared:\n{game.Output}");
        Assert.True(game.WaitForOutput("Gorivo starting", Timeout), game.Output);
        using var x = new X11();
        using var frames = new FrameCounter(window);

        void Still(string after, int ms = 400)
        {
            Thread.Sleep(ms);
            Assert.False(game.HasExited, $"the game ended after {after}:\n{game.Output}");
        }

        x.Resize(window, 1, 1);
        Still("shrinking the window to 1×1");
        x.Resize(window, 7, 3);
        Still("a 7×3 window");
        x.Resize(window, 6000, 4000);
        Still("growing the window to 6000×4000");
        x.Resize(window, 1280, 720);
        Still("going back to 1280×720");
        Assert.False(game.Output.Contains(outcomes.WindowAway.PausedLine), $"the level paused before the window went away:\n{game.Output}");
        x.TakeFocusAway();
        Still("losing the focus");
        // the level pauses as its pause button pauses it; the game goes on drawing the pause menu
        Assert.True(game.WaitForOutput(outcomes.WindowAway.PausedLine, Timeout), $"losing the focus did not pause the level:\n{game.Output}");
        x.Focus(window);
        x.Minimise(window);
        Still("minimising");
        x.Restore(window);
        // a frame of a huge window takes long on a software renderer, and a minimised window draws none;
        // back at its normal size the game must draw again, however slowly a loaded machine lets it
        Assert.True(frames.WaitForMore(31, Timeout, () => game.HasExited),
            $"the game drew {frames.Frames} frames in all and not 31 more after being restored:\n{game.Output}");

        x.Close(window);
        int code = game.WaitForExit(Timeout);

        Assert.True(code == 0, $"exit {code}:\n{game.Output}");
        Assert.Contains("Window closed after", game.Output);
        AssertNoFault(game.Output);
        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        Assert.True(json.RootElement.GetProperty("frames").GetInt64() > 30, $"the game should have gone on drawing frames: {File.ReadAllText(stats)}");
    }

    [DisplayTheory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(120)]
    [InlineData(400)]
    public void Closing_the_window_while_the_scene_loads_or_right_after_ends_the_game_cleanly(int delayMs)
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "GORIVO_REQUIRE_DISPLAY=1 but there is no display.");
        // the window opens before the level is built, so a close sent the moment it appears lands in the load
        using var game = GameRun.Start(["--level", "1", "--data-dir", _dir]);
        ulong window = X11.FindWindow(game.Id, Timeout);
        Assert.True(window != 0, $"no window appeared:\n{game.Output}");
        Thread.Sleep(delayMs);
        using (var x = new X11()) x.Close(window);

        int code = game.WaitForExit(Timeout);

        Assert.True(code == 0, $"exit {code}:\n{game.Output}");
        AssertNoFault(game.Output);
        // the store is sound afterwards
        var printed = GameRun.Run(Timeout, ["--print-store", "--data-dir", _dir]);
        Assert.True(printed.ExitCode == 0, printed.Err);
        Assert.Empty(Directory.GetFiles(_dir, "settings.db.corrupt-*"));
    }

    [DisplayTheory]
    [InlineData(0, false)]
    [InlineData(60, false)]
    // the game is held still while the key and the close arrive, so it finds both in one look at the window
    [InlineData(0, true)]
    public void Closing_the_window_while_the_play_button_loads_a_level_ends_the_game_cleanly(int delayMs, bool together)
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "GORIVO_REQUIRE_DISPLAY=1 but there is no display.");
        using var game = GameRun.Start(["--data-dir", _dir]);
        ulong window = X11.FindWindow(game.Id, Timeout);
        Assert.True(window != 0, $"no window appeared:\n{game.Output}");
        Assert.True(game.WaitForOutput("Gorivo starting: scene 0", Timeout), game.Output);
        using (var frames = new FrameCounter(window))
        using (var x = new X11())
        {
            // the menu is on the screen, and its play button has the keyboard from its first frame
            Assert.True(frames.WaitForMore(3, Timeout, () => game.HasExited), $"the menu drew no frames:\n{game.Output}");
            x.Focus(window);
            if (together) Signal(game.Id, "STOP");
            try
            {
                x.Key(window, "Return");
                Thread.Sleep(delayMs);
                x.Close(window);
            }
            finally
            {
                if (together) Signal(game.Id, "CONT");
            }
        }
        int code = game.WaitForExit(Timeout);

        Assert.True(code == 0, $"exit {code}:\n{game.Output}");
        AssertNoFault(game.Output);
        var printed = GameRun.Run(Timeout, ["--print-store", "--data-dir", _dir]);
        Assert.True(printed.ExitCode == 0, printed.Err);
        Assert.Contains("\"lastPlayedLevel\":1", printed.Out);
    }

    private static void Signal(int pid, string signal)
    {
        using var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.True(kill.ExitCode == 0, $"kill -{signal} {pid} failed");
    }

    private static void AssertNoFault(string output)
    {
        Assert.DoesNotContain("Exception in", output);
        Assert.DoesNotContain("Unhandled exception", output);
        Assert.DoesNotContain("Segmentation fault", output);
    }
}

/// <summary>A theory that needs a display, skipped without one as <see cref="DisplayFactAttribute"/> is.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayFactAttribute.HasDisplay && !DisplayFactAttribute.Required)
            Skip = "No display (DISPLAY is not set); run under xvfb-run to include this test.";
    }
}
