using System.Text.Json.Nodes;
using Gorivo.replays;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.replays;

/// <summary>
/// A run that reaches the chest is kept at that moment: a game ended at the level-completed panel, politely
/// (SIGTERM, as a logout does) or not at all (kill -9), leaves the run's record as the last and the best.
/// </summary>
public sealed class RunKeptAtChestTests : IDisposable
{
    private readonly string _dir = GameRun.TempDir();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The first level cut down to a flat stretch with the chest 40 m along: reached in seconds on full gas.</summary>
    private string ShortLevel()
    {
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", "level1.json")))!;
        level["chest"]!["x"] = 40.0;
        level["terrain"] = new JsonArray(new JsonObject { ["type"] = "flat", ["length"] = 80 });
        foreach (var list in new[] { "coins", "fuel", "nitro", "hearts", "bombs", "logs" }) level[list] = new JsonArray();
        level["gems"] = new JsonArray([.. new[] { 10.0, 20.0, 30.0 }.Select(x => new JsonObject { ["x"] = x, ["height"] = 1.3 })]);
        var path = Path.Combine(_dir, "short.json");
        File.WriteAllText(path, level.ToJsonString());
        return path;
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("KILL")]
    public void A_game_ended_right_after_the_chest_leaves_the_runs_record(string signal)
    {
        var data = Path.Combine(_dir, "data");
        // headless and with no autopilot to quit it, the game stands at the level-completed panel until it is ended
        using var game = GameRun.Start(["--headless", "--level-file", ShortLevel(), "--hold", "gas", "--frames", "50000000", "--data-dir", data]);
        Assert.True(game.WaitForOutput("Run kept at the chest", TimeSpan.FromSeconds(60)), game.Output);

        using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!) kill.WaitForExit();
        int code = game.WaitForExit(TimeSpan.FromSeconds(30));

        if (signal == "TERM") Assert.True(code == 0, $"exit {code}:\n{game.Output}");
        var runs = Directory.GetFiles(Path.Combine(data, ReplayFiles.FolderName), "*" + ReplayFiles.Extension).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(2, runs.Length);
        foreach (var file in runs)
        {
            var record = RunRecord.TryRead(Path.Combine(data, ReplayFiles.FolderName, file!), out var refusal);
            Assert.True(record is not null, refusal);
            Assert.True(record.Finished, $"{file} holds a run that did not reach the chest");
        }
        Assert.Matches("-best.run$", runs[0]);
        Assert.Matches("-last.run$", runs[1]);
        // a polite end closes the store as the menu's quit does: its journal is folded in and gone
        if (signal == "TERM") Assert.False(File.Exists(Path.Combine(data, "settings.db-wal")), "the store was not closed");
    }
}
