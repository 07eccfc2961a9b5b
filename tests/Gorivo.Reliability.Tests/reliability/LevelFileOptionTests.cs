using System.Diagnostics;
using System.Text.Json;
using Gorivo.core;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.reliability;

/// <summary><c>--level-file</c> runs the real executable on a level file: the same play as the level's own scene, and a sentence for a bad file.</summary>
public sealed class LevelFileOptionTests
{
    public static TheoryData<int> ShippedLevels()
    {
        var levels = new TheoryData<int>();
        for (int n = 1; n <= SceneTable.LastLevel; n++) levels.Add(n);
        return levels;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_shipped_level_played_from_its_file_plays_exactly_as_the_level_itself(int level)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "content", "levels", $"level{level}.json");
        var byNumber = Figures(["--level", $"{level}"]);
        var byFile = Figures(["--level-file", file]);
        Assert.Equal(SceneTable.SceneOfLevel(level), byNumber.GetProperty("scene").GetInt32());
        Assert.Equal(SceneTable.CustomLevel, byFile.GetProperty("scene").GetInt32());
        Assert.True(byNumber.GetProperty("levelComplete").GetBoolean(), $"level {level} was not finished");
        foreach (var figure in new[] { "frames", "simulatedSeconds", "x", "y", "distance", "coins", "available_fuel", "in_life", "levelComplete", "rollover", "finishSeconds" })
            Assert.True(byNumber.GetProperty(figure).GetRawText() == byFile.GetProperty(figure).GetRawText(),
                $"level {level}: {figure} is {byNumber.GetProperty(figure).GetRawText()} by number, {byFile.GetProperty(figure).GetRawText()} from the file");
    }

    private static JsonElement Figures(string[] level)
    {
        var dir = GameRun.TempDir();
        try
        {
            var stats = Path.Combine(dir, "stats.json");
            var (code, _, errors) = GameRun.Run(TimeSpan.FromMinutes(3),
                [.. level, "--headless", "--autopilot", "--frames", "20000", "--data-dir", Path.Combine(dir, "data"), "--stats", stats]);
            Assert.True(code == 0, errors);
            using var doc = JsonDocument.Parse(File.ReadAllText(stats));
            return doc.RootElement.Clone();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing", "level.json: file: not found" },
        { "not JSON", "level.json: file: is not valid JSON at line 1" },
        { "faulty field", "level.json: groundFriction: must be between 0.2 and 10 (was 30)" },
        { "pipe", "level.json: file: cannot be used (" },
        { "folder", "level.json: file: cannot be used (" },
        { "huge", "level.json: file: too large: 104857600 bytes, the limit is 262144" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_level_file_stops_the_game_with_one_line_and_touches_nothing(string kind, string message)
    {
        var dir = GameRun.TempDir();
        try
        {
            var file = Path.Combine(dir, "level.json");
            var good = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", "level1.json"));
            switch (kind)
            {
                case "not JSON": File.WriteAllText(file, "{ \"name\": "); break;
                case "faulty field": File.WriteAllText(file, good.Replace("\"groundFriction\": 3", "\"groundFriction\": 30")); break;
                case "pipe":
                    using (var p = Process.Start("mkfifo", [file])) p.WaitForExit();
                    break;
                case "folder": Directory.CreateDirectory(file); break;
                case "huge":
                    using (var f = File.Create(file)) f.SetLength(100L << 20);
                    break;
            }
            var data = Path.Combine(dir, "data");
            var (code, output, errors) = GameRun.Run(TimeSpan.FromSeconds(30), ["--level-file", file, "--headless", "--frames", "5", "--data-dir", data]);
            Assert.Equal(1, code);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("Gorivo: --level-file: " + message, line);
            Assert.DoesNotContain("Unhandled", output + errors);
            Assert.False(Directory.Exists(data));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_level_and_a_level_file_together_are_refused()
    {
        var (code, _, errors) = GameRun.Run(TimeSpan.FromSeconds(30), ["--level", "2", "--level-file", "x.json", "--headless", "--frames", "5"]);
        Assert.Equal(2, code);
        Assert.Contains("Gorivo: --level and --level-file each name the level to play: give one of them", errors);
    }
}
