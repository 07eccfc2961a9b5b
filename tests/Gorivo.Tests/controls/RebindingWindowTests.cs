using System.Text.Json;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.controls;

/// <summary>
/// Rebinding gas to W in the real window: through the settings' controls panel with the pointer and a real key,
/// then on level 1 the arrow it replaced stands still and W drives.
/// </summary>
// its games open their windows on a display of the class's own, where its keys and clicks meet no other test's window
public sealed class RebindingWindowTests : IDisposable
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
    public void Gas_rebound_to_w_in_the_controls_panel_drives_on_w_and_no_longer_on_the_arrow()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "GORIVO_REQUIRE_DISPLAY=1 but there is no display.");
        using (var game = GameRun.Start(["--data-dir", _dir, "--window", "1280x720"]))
        {
            ulong window = X11.FindWindow(game.Id, Timeout);
            Assert.True(window != 0, $"no window appeared:\n{game.Output}");
            Assert.True(game.WaitForOutput("Gorivo starting: scene 0", Timeout), game.Output);
            using var frames = new FrameCounter(window);
            using var x = new X11();
            Assert.True(frames.WaitForMore(3, Timeout, () => game.HasExited), $"the menu drew no frames:\n{game.Output}");
            x.Focus(window);
            // the window sits at the top-left corner of the virtual screen: the gear, the controls button, gas's first key
            foreach (var (px, py) in new[] { (1240, 40), (500, 585), (430, 157) })
            {
                X11.Xdo("mousemove", px.ToString(System.Globalization.CultureInfo.InvariantCulture), py.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Assert.True(frames.WaitForMore(2, Timeout, () => game.HasExited), game.Output);
                X11.Xdo("click", "1");
                Assert.True(frames.WaitForMore(4, Timeout, () => game.HasExited), game.Output);
            }
            x.Key(window, "w");
            Assert.True(frames.WaitForMore(4, Timeout, () => game.HasExited), game.Output);
            x.Close(window);
            Assert.Equal(0, game.WaitForExit(Timeout));
        }
        var store = GameRun.Run(Timeout, ["--print-store", "--data-dir", _dir]);
        Assert.Contains("\"controlsGas\":\"W,D|RightTrigger\"", store.Out);

        Assert.Equal(0, MetresHeld("Right"));
        Assert.True(MetresHeld("w") >= 3, "holding W did not drive");
    }

    /// <summary>Level 1 in the window with a key held for two seconds: the metres driven.</summary>
    private int MetresHeld(string key)
    {
        var stats = Path.Combine(_dir, $"stats-{key}.json");
        using var game = GameRun.Start(["--data-dir", _dir, "--window", "1280x720", "--level", "1", "--stats", stats]);
        ulong window = X11.FindWindow(game.Id, Timeout);
        Assert.True(window != 0, $"no window appeared:\n{game.Output}");
        Assert.True(game.WaitForOutput("Gorivo starting", Timeout), game.Output);
        using (var frames = new FrameCounter(window))
        using (var x = new X11())
        {
            Assert.True(frames.WaitForMore(10, Timeout, () => game.HasExited), $"the level drew no frames:\n{game.Output}");
            x.Focus(window);
            X11.Xdo("keydown", key, "sleep", "2", "keyup", key);
            Assert.True(frames.WaitForMore(3, Timeout, () => game.HasExited), game.Output);
            x.Close(window);
        }
        Assert.Equal(0, game.WaitForExit(Timeout));
        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        return json.RootElement.GetProperty("distance").GetInt32();
    }
}
