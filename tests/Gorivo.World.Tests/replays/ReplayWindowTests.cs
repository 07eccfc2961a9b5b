using Gorivo.replays;
using Gorivo.Tests.Support;
using Raylib_cs;

namespace Gorivo.Tests.replays;

/// <summary>Replays and the ghost in the real window, whose frames last as long as the machine makes them.</summary>
// its games open their windows on a display of the class's own, so it runs beside every other class
public sealed class ReplayWindowTests : IDisposable
{
    private readonly PrivateDisplay? _display = PrivateDisplay.Start();
    private readonly string _dir = GameProcess.TempDir();

    public void Dispose()
    {
        _display?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string At(string name) => Path.Combine(_dir, name);

    [DisplayFact]
    public void A_window_run_with_uneven_frames_replays_headless_to_the_same_figures()
    {
        var live = ReplayRunTests.Run("--level", "1", "--autopilot", "--frames", "300", "--record", At("window.rec"),
            "--stats", At("window.json"), "--data-dir", At("live"));
        var record = RunRecord.TryRead(At("window.rec"), out var refusal);
        Assert.True(record is not null, refusal);
        Assert.True(record.FrameSeconds.Distinct().Count() > 10, "the window's frames all lasted the same: nothing uneven was tried");

        var replay = ReplayRunTests.Run("--headless", "--replay", At("window.rec"), "--frames", "1000",
            "--stats", At("replay.json"), "--data-dir", At("replay"));
        foreach (var name in new[] { "x", "y", "coins", "distance", "finishSeconds", "simulatedSeconds", "available_fuel" })
            Assert.True(live.GetProperty(name).GetRawText() == replay.GetProperty(name).GetRawText(),
                $"{name}: window {live.GetProperty(name).GetRawText()}, replay {replay.GetProperty(name).GetRawText()}");
    }

    [DisplayFact]
    public void The_ghost_is_drawn_ahead_where_the_best_run_was_and_nowhere_else()
    {
        // the ghost's run drives off; the watched run stands at the start, so only the ghost moves (on a level
        // without a tip card, under which a run standing at the start would wait with its clock stopped)
        ReplayRunTests.Run("--headless", "--level", "3", "--hold", "gas:0.8", "--frames", "120", "--record", At("ghost.rec"),
            "--stats", At("ghost.json"), "--data-dir", At("g"));
        ReplayRunTests.Run("--headless", "--level", "3", "--frames", "120", "--record", At("still.rec"),
            "--stats", At("still.json"), "--data-dir", At("s"));
        // a replay runs the same frames in both windows, so the pictures differ only by what the ghost adds
        ReplayRunTests.Run("--replay", At("still.rec"), "--frames", "90", "--screenshot", At("plain.png"), "--stats", At("a.json"), "--data-dir", At("a"));
        ReplayRunTests.Run("--replay", At("still.rec"), "--ghost", At("ghost.rec"), "--frames", "90", "--screenshot", At("ghost.png"),
            "--stats", At("b.json"), "--data-dir", At("b"));

        var (count, box) = Difference(At("plain.png"), At("ghost.png"), top: 160);
        Assert.True(count > 3000, $"only {count} pixels differ below the dashboard's top rows");
        // the car stands at the left third of the screen; the ghost has driven ahead of it
        Assert.True(box.Left > 300 && box.Top > 200, $"the pictures differ at {box}, not only ahead of the car");
    }

    /// <summary>How many pixels differ below <paramref name="top"/>, and the box around them.</summary>
    private static (int Count, System.Drawing.Rectangle Box) Difference(string a, string b, int top)
    {
        var ia = Raylib.LoadImage(a);
        var ib = Raylib.LoadImage(b);
        try
        {
            int count = 0, left = int.MaxValue, right = -1, up = int.MaxValue, down = -1;
            for (int y = top; y < ia.Height; y++)
                for (int x = 0; x < ia.Width; x++)
                {
                    var p = Raylib.GetImageColor(ia, x, y);
                    var q = Raylib.GetImageColor(ib, x, y);
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) < 24) continue;
                    count++;
                    left = Math.Min(left, x); right = Math.Max(right, x);
                    up = Math.Min(up, y); down = Math.Max(down, y);
                }
            return (count, count == 0 ? default : System.Drawing.Rectangle.FromLTRB(left, up, right + 1, down + 1));
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }
}
