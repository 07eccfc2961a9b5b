using System.Text.Json;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.reliability;

/// <summary>
/// Nobody watches a headless run: one that cannot do what it was asked ends with a non-zero code and one line
/// saying why, instead of spinning for ever; and a run the game recorded on a level of the player's own plays
/// back wherever that level is among My levels.
/// </summary>
public sealed class HeadlessEndTests : IDisposable
{
    private readonly string _dir = GameRun.TempDir();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string ShippedLevel(int n) => Path.Combine(AppContext.BaseDirectory, "content", "levels", $"level{n}.json");

    /// <summary>Drives the level file to its end with the autopilot and keeps the run's record; returns the figures.</summary>
    private JsonElement RecordCustomRun(string levelFile, string record)
    {
        var stats = Path.Combine(_dir, "recorded.json");
        var (code, _, errors) = GameRun.Run(TimeSpan.FromMinutes(2),
            ["--level-file", levelFile, "--headless", "--autopilot", "--frames", "20000", "--data-dir", Path.Combine(_dir, "driver"), "--record", record, "--stats", stats]);
        Assert.True(code == 0, errors);
        return Figures(stats);
    }

    private static JsonElement Figures(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    [Fact]
    public void A_custom_levels_record_replays_from_my_levels_to_the_same_figures()
    {
        var level = Path.Combine(_dir, "hill.json");
        File.Copy(ShippedLevel(1), level);
        var record = Path.Combine(_dir, "hill.run");
        var driven = RecordCustomRun(level, record);

        // the verifier's way: a data folder of its own with the level under any name in levels/
        var data = Path.Combine(_dir, "verifier");
        Directory.CreateDirectory(Path.Combine(data, "levels"));
        File.Copy(level, Path.Combine(data, "levels", "Some other name.json"));
        var stats = Path.Combine(_dir, "replayed.json");
        var (code, _, errors) = GameRun.Run(TimeSpan.FromMinutes(2), ["--headless", "--data-dir", data, "--replay", record, "--stats", stats]);

        Assert.True(code == 0, errors);
        var replayed = Figures(stats);
        foreach (var figure in new[] { "frames", "simulatedSeconds", "x", "y", "distance", "coins", "levelComplete", "finishSeconds" })
            Assert.Equal(driven.GetProperty(figure).GetRawText(), replayed.GetProperty(figure).GetRawText());
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "a record that is not one", "Gorivo: --replay: replay " },
        { "a ghost that is not one", "Gorivo: --ghost: replay " },
        { "a custom level's record without its level", "is not among My levels" },
        { "a custom level's record with another version of its level", "is not among My levels" },
        { "a shipped level that cannot be loaded", "Gorivo: level 2 could not be loaded: level2.json: " },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_headless_run_that_cannot_go_on_ends_non_zero_with_one_line(string kind, string line)
    {
        var data = Path.Combine(_dir, "data");
        var garbage = Path.Combine(_dir, "garbage.run");
        File.WriteAllText(garbage, "not a record");
        string game = GameRun.GameDll;
        string[] args;
        switch (kind)
        {
            case "a record that is not one": args = ["--replay", garbage]; break;
            case "a ghost that is not one": args = ["--level", "1", "--autopilot", "--ghost", garbage]; break;
            case "a custom level's record without its level" or "a custom level's record with another version of its level":
            {
                var level = Path.Combine(_dir, "hill.json");
                File.Copy(ShippedLevel(1), level);
                var record = Path.Combine(_dir, "hill.run");
                RecordCustomRun(level, record);
                if (kind.Contains("another version", StringComparison.Ordinal))
                {
                    Directory.CreateDirectory(Path.Combine(data, "levels"));
                    File.WriteAllText(Path.Combine(data, "levels", "Hill.json"), File.ReadAllText(level).Replace("\"groundFriction\": 3", "\"groundFriction\": 4"));
                }
                args = ["--replay", record];
                break;
            }
            default:
                game = CopyOfTheGameWith("level2.json", "{ \"name\": ");
                args = ["--level", "2", "--autopilot"];
                break;
        }

        // a run that never ends fails here by its time-out, long before any frame limit it was not given
        var (code, _, errors) = RunGame(game, TimeSpan.FromSeconds(60), [.. args, "--headless", "--data-dir", data]);

        Assert.NotEqual(0, code);
        var said = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(line, said);
    }

    private static (int ExitCode, string Out, string Err) RunGame(string game, TimeSpan timeout, string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return GameProcess.Wait(psi, timeout);
    }

    /// <summary>The game's files copied beside the tests' (the native libraries linked), with one shipped level file replaced.</summary>
    private string CopyOfTheGameWith(string levelFile, string text)
    {
        var copy = Path.Combine(_dir, "game");
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory))
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        Directory.CreateSymbolicLink(Path.Combine(copy, "runtimes"), Path.Combine(AppContext.BaseDirectory, "runtimes"));
        var levels = Path.Combine(copy, "content", "levels");
        Directory.CreateDirectory(levels);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "levels")))
            File.Copy(file, Path.Combine(levels, Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(levels, levelFile), text);
        return Path.Combine(copy, "Gorivo.dll");
    }
}
