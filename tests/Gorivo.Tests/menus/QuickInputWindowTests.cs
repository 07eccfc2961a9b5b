using Gorivo.core;
using Gorivo.Tests.hud;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.menus;

/// <summary>
/// The real window and real X events whose press and release come together, as a touchpad tap or a quick
/// flick of a key does: a click on Play starts the level, a tap of Escape pauses it. What takes input at the
/// end, read from <c>--layout</c>, shows where the game ended up.
/// </summary>
// its games open their windows on a display of the class's own, where its keys and clicks meet no other test's window
public sealed class QuickInputWindowTests : IDisposable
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
    public void A_quick_click_on_play_starts_the_level_and_a_quick_escape_pauses_it()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "GORIVO_REQUIRE_DISPLAY=1 but there is no display.");
        var layout = Path.Combine(_dir, "layout.json");
        using var game = GameRun.Start(["--data-dir", _dir, "--window", "1280x720", "--layout", layout]);
        ulong window = X11.FindWindow(game.Id, Timeout);
        Assert.True(window != 0, $"no window appeared:\n{game.Output}");
        Assert.True(game.WaitForOutput("Gorivo starting: scene 0", Timeout), game.Output);
        using (var frames = new FrameCounter(window))
        using (var x = new X11())
        {
            Assert.True(frames.WaitForMore(3, Timeout, () => game.HasExited), $"the menu drew no frames:\n{game.Output}");
            x.Focus(window);

            // the window sits at the top-left corner of the virtual screen, so its coordinates are the screen's
            X11.Xdo("mousemove", "210", "438");
            Assert.True(frames.WaitForMore(2, Timeout, () => game.HasExited), game.Output);
            X11.Xdo("click", "1");
            // a first start paints the level's pictures, which takes a while on a loaded machine
            Assert.True(game.WaitForOutput($"Scene {SceneTable.Level1} (", Timeout), $"play did not load the level:\n{game.Output}");
            Assert.True(frames.WaitForMore(2, Timeout, () => game.HasExited), $"the level drew no frames:\n{game.Output}");
            X11.Xdo("key", "Escape");
            Assert.True(frames.WaitForMore(3, Timeout, () => game.HasExited), game.Output);
            x.Close(window);
        }
        int code = game.WaitForExit(Timeout);
        Assert.True(code == 0, $"exit {code}:\n{game.Output}");

        var names = ScreenLayoutTests.Elements(File.ReadAllText(layout), out _, out _).Select(e => e.Name).ToList();
        Assert.DoesNotContain("PlayButton", names);
        Assert.Contains("ResumeBtn", names);
        Assert.DoesNotContain("Gas", names);
    }
}
