/*
 * Starts the real game as a separate process through GameProcess, records an autopilot run and
 * replays the file in a second process. The first test compares figures from the two stats files;
 * the second gives both runs the same data directory and report address, and checks that the
 * replay alters no kept file and posts nothing. Run ties them together: it launches the game,
 * insists on exit code 0 and returns the stats as JSON. Each test works in a temporary directory
 * that it deletes at the end.
 */
using System.Text.Json;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.replays;

/// <summary>
/// Record a run of the real game with <c>--record</c>, play it back with <c>--replay</c> in another process, and
/// compare what each says about where the car ended up: a replay is the same run or it is nothing.
/// </summary>
public class ReplayRunTests
{
    /// <summary>
    /// Property names in the stats file. GetProperty throws on a missing one, so a name renamed in
    /// the game fails the test and is not skipped.
    /// </summary>
    private static readonly string[] Figures = ["x", "y", "coins", "distance", "finishSeconds", "frames", "simulatedSeconds", "available_fuel"];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void A_recorded_autopilot_run_replays_to_the_same_figures_bit_for_bit(int level)
    {
        var dir = GameProcess.TempDir();
        try
        {
            string record = Path.Combine(dir, "run.rec");
            var live = Run("--headless", "--level", level.ToString(), "--autopilot", "--frames", "30000", "--record", record,
                "--stats", Path.Combine(dir, "live.json"), "--data-dir", Path.Combine(dir, "live"));
            // The replay gets a data directory of its own, so nothing saved by the live run can
            // help it reach the same figures.
            var replay = Run("--headless", "--replay", record, "--frames", "30000",
                "--stats", Path.Combine(dir, "replay.json"), "--data-dir", Path.Combine(dir, "replay"));
            // Checked first, since two runs that both stopped short could agree on every figure
            // and prove little.
            Assert.True(live.GetProperty("levelComplete").GetBoolean(), "the autopilot did not finish the level");
            // The raw JSON text is compared, not parsed numbers, so no tolerance or rounding can
            // hide a difference in the last digit.
            foreach (var name in Figures)
                Assert.True(live.GetProperty(name).GetRawText() == replay.GetProperty(name).GetRawText(),
                    $"{name}: live {live.GetProperty(name).GetRawText()}, replay {replay.GetProperty(name).GetRawText()}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_replay_leaves_every_file_of_the_data_directory_as_it_was_and_posts_no_report()
    {
        var dir = GameProcess.TempDir();
        using var server = new LoopbackFormServer();
        try
        {
            string data = Path.Combine(dir, "data");
            string record = Path.Combine(dir, "run.rec");
            Run("--headless", "--level", "1", "--autopilot", "--frames", "20000", "--record", record, "--data-dir", data,
                "--report-url", server.Url, "--stats", Path.Combine(dir, "live.json"));
            // The live run's report has to have arrived before the count is taken, or a late one
            // would be blamed on the replay.
            server.WaitFor(1);
            int postedLive = server.Accepted;
            var before = Files(data);
            // Makes sure the live run really saved something, otherwise the comparison below could
            // hold for an empty directory.
            Assert.Contains(before.Keys, k => k.EndsWith("settings.db", StringComparison.Ordinal));

            var replay = Run("--headless", "--replay", record, "--frames", "20000", "--data-dir", data,
                "--report-url", server.Url, "--stats", Path.Combine(dir, "replay.json"));

            Assert.True(replay.GetProperty("levelComplete").GetBoolean(), "the replay did not reach the chest");
            var after = Files(data);
            // The same paths first, which catches files added or deleted; then the bytes of each
            // file.
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), $"{name} changed");
            // A post that should not happen cannot be waited for, so half a second is left for a
            // stray one to arrive before counting again.
            Thread.Sleep(500);
            Assert.Equal(postedLive, server.Accepted);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Every file a run keeps, by path: the log and the lock are the game's own and change with every launch.</summary>
    private static Dictionary<string, byte[]> Files(string data)
        => Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".log", StringComparison.Ordinal) && !f.EndsWith(".lock", StringComparison.Ordinal))
            .ToDictionary(f => f, File.ReadAllBytes);

    /// <summary>
    /// The arguments must include --stats followed by a path, because the result is read from that
    /// file and not from the console output.
    /// </summary>
    internal static JsonElement Run(params string[] args)
    {
        var (code, output, err) = GameProcess.Run(TimeSpan.FromMinutes(4), args);
        Assert.True(code == 0, $"exit {code}: {output}{err}");
        int at = Array.IndexOf(args, "--stats");
        using var doc = JsonDocument.Parse(File.ReadAllText(args[at + 1]));
        // The document is disposed on return and its elements die with it, so the caller is given
        // a clone that lives on its own.
        return doc.RootElement.Clone();
    }
}
