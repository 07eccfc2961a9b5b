/*
 * Builds level files as JSON text and hands them to LevelFile, to see that its limits fall exactly
 * where its constants and messages put them. Level makes a small valid root, which Flats, Bridges
 * and Numbers fill up to a limit or one step past it, and a level passes when LevelFile.Parse does
 * not throw. The shipped levels, each joined end to end with itself, must pass too. The last test
 * goes through LevelFile.Load, which looks in the shared LevelFile.Directory, so it puts that back
 * when done.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Gorivo.world;

namespace Gorivo.Tests.world;

/// <summary>What a level file may make the game build, and the documented limits of its numbers.</summary>
public class LevelBoundsTests
{
    /// <summary>
    /// The template is parsed anew on each call, so no case sees another's changes, and more runs
    /// last, so it may replace what was set before it. The terrain must reach past the chest at 55:
    /// with Bridges the first bridge spans 20..50 and the flat after it 50..60, which leaves the
    /// chest 5 m from the planks.
    /// </summary>
    private static JsonObject Level(JsonArray terrain, Action<JsonObject>? more = null)
    {
        var root = JsonNode.Parse("""
        {
          "name": "Bounds",
          "chest": { "tag": "ChestOfGold1", "x": 55 },
          "groundFriction": 3,
          "amount_of_gold_prevrtanje": 20,
          "amount_of_gold_air": 2,
          "theme": {
            "sky": ["#3F9BE6", "#CDEEFF"], "surface": "grass", "edge": "#5CC443", "soil": ["#B5793C", "#6B4423"],
            "texture": "pebbles", "water": "#3AA7E8", "wood": "#A8652E",
            "layers": [
              { "art": "mountains", "parallaxEffect": 0.9, "near": "#8FB4D9" },
              { "art": "hills", "parallaxEffect": 0.7, "near": "#72BF5E" }
            ]
          },
          "gems": [ { "x": 2 }, { "x": 4 }, { "x": 6 } ]
        }
        """)!.AsObject();
        root["terrain"] = terrain;
        more?.Invoke(root);
        return root;
    }

    /// <summary>
    /// Each section is a new object because a JsonNode can have only one parent. The default of 400
    /// m is the longest a flat may be, so a long level needs few sections.
    /// </summary>
    private static JsonArray Flats(int count, float length = 400f)
        => new(Enumerable.Range(0, count).Select(_ => (JsonNode)new JsonObject { ["type"] = "flat", ["length"] = length }).ToArray());

    /// <summary>
    /// Each bridge has flat ground on both sides, so n bridges take 20 + 40n metres.
    /// </summary>
    private static JsonArray Bridges(int count)
    {
        var list = new JsonArray { new JsonObject { ["type"] = "flat", ["length"] = 20 } };
        for (int i = 0; i < count; i++)
        {
            list.Add(new JsonObject { ["type"] = "bridge", ["length"] = 30, ["depth"] = 4 });
            list.Add(new JsonObject { ["type"] = "flat", ["length"] = 10 });
        }
        return list;
    }

    private static JsonArray Numbers(int count, Func<int, JsonNode> item)
        => new(Enumerable.Range(0, count).Select(item).ToArray());

    public static TheoryData<string, string, string?> Bounds()
    {
        // The 30 must stay equal to the bridge length used in Bridges, or the count below no
        // longer sits at the limit.
        int planksPerBridge = LevelFile.PlanksFor(30);
        // Rounds down, so this many bridges fit within MaxPlanks and one more goes over it, even
        // when the limit is not a multiple of planksPerBridge.
        int bridgesAtLimit = LevelFile.MaxPlanks / planksPerBridge;
        string plankRefusal = $"brings the level past {LevelFile.MaxPlanks} bridge planks";
        // A null refusal means the level must parse; otherwise the text is a piece of the expected
        // reason. The three gems of the template count as pickups, so MaxPickups - 3 cans fill the
        // limit. For coins, a limit of 3000 gives 100 rows of 30, and the row past it holds 1 +
        // 100 * 30 = 3001. The flats are cloned before the extra metre is added because they
        // already belong to another array.
        return new()
        {
            { "bridges at the plank limit", Level(Bridges(bridgesAtLimit)).ToJsonString(), null },
            { "one bridge past it", Level(Bridges(bridgesAtLimit + 1)).ToJsonString(), plankRefusal },
            { "logs at the limit", Level(Flats(2), r => r["logs"] = Numbers(LevelFile.MaxLogs, i => new JsonObject { ["x"] = 5 + i * 0.1 })).ToJsonString(), null },
            { "one log past it", Level(Flats(2), r => r["logs"] = Numbers(LevelFile.MaxLogs + 1, i => new JsonObject { ["x"] = 5 })).ToJsonString(),
                $"too many entries: {LevelFile.MaxLogs + 1}, the limit is {LevelFile.MaxLogs}" },
            { "pickups at the limit", Level(Flats(2), r => r["fuel"] = Numbers(LevelFile.MaxPickups - 3, i => i)).ToJsonString(), null },
            { "one pickup past it", Level(Flats(2), r => r["fuel"] = Numbers(LevelFile.MaxPickups - 2, i => i)).ToJsonString(),
                $"the limit is {LevelFile.MaxPickups}" },
            { "coins at the limit", Level(Flats(2), r => r["coins"] = Numbers(LevelFile.MaxCoins / 30, i => new JsonObject { ["x"] = i, ["count"] = 30, ["quantity"] = 1 })).ToJsonString(), null },
            { "one coin past it", Level(Flats(2), r => r["coins"] = Numbers(LevelFile.MaxCoins / 30 + 1, i => new JsonObject { ["x"] = i, ["count"] = i == 0 ? 1 : 30, ["quantity"] = 1 })).ToJsonString(),
                $"brings the level past {LevelFile.MaxCoins} coins" },
            { "terrain at the length limit", Level(Flats((int)(LevelFile.MaxLength / 400f))).ToJsonString(), null },
            { "one metre past it", Level(new JsonArray([.. Flats((int)(LevelFile.MaxLength / 400f)).Select(n => n!.DeepClone()), new JsonObject { ["type"] = "flat", ["length"] = 1 }])).ToJsonString(),
                $"takes the level past {LevelFile.MaxLength} m" },
        };
    }

    [Theory]
    [MemberData(nameof(Bounds))]
    public void A_level_builds_no_more_than_its_bounds_and_a_refusal_names_the_limit(string what, string json, string? refusal)
    {
        if (refusal is null)
        {
            LevelFile.Parse(json, "bounds.json");
            return;
        }
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(json, "bounds.json"));
        Assert.True(e.Reason.Contains(refusal, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Theory]
    [InlineData("groundFriction", 0.2)]
    [InlineData("groundFriction", 10)]
    [InlineData("spacing", 0.3)]
    [InlineData("height", 0.2)]
    [InlineData("parallaxEffect", 0.1)]
    public void Every_documented_minimum_and_maximum_is_itself_accepted(string field, double value)
    {
        // Adds the coin row and a third layer, at index 2, for the switch below to write into. The
        // four rows that do not set parallaxEffect parse with its 0.05.
        var level = Level(Flats(2), r =>
        {
            r["coins"] = new JsonArray(new JsonObject { ["x"] = 3, ["count"] = 2, ["quantity"] = 1, ["spacing"] = 0.8, ["height"] = 0.6 });
            r["theme"]!["layers"]!.AsArray().Add(new JsonObject { ["art"] = "clouds", ["parallaxEffect"] = 0.05, ["near"] = "#FFFFFF" });
        });
        switch (field)
        {
            case "groundFriction": level[field] = value; break;
            case "parallaxEffect": level["theme"]!["layers"]![2]![field] = value; break;
            default: level["coins"]![0]![field] = value; break;
        }
        LevelFile.Parse(level.ToJsonString(), "limits.json");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void A_shipped_level_twice_over_is_still_within_every_bound(int level)
    {
        var path = Path.Combine(LevelFile.Directory, LevelFile.FileName(level));
        var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        var terrain = root["terrain"]!.AsArray();
        // Must be summed before the sections are doubled, as it is the distance by which the
        // second copy is moved.
        float length = terrain.Sum(s => (float)s!["length"]!);
        // Loops over a snapshot, since adding to an array while enumerating it throws, and clones
        // each section because a node cannot sit in two places.
        foreach (var s in terrain.ToArray()) terrain.Add(s!.DeepClone());
        // Gems and the chest are left out: a level holds exactly three gems and one chest.
        foreach (var list in new[] { "coins", "fuel", "nitro", "hearts", "bombs", "logs" })
        {
            if (root[list] is not JsonArray items) continue;
            foreach (var item in items.ToArray())
            {
                var copy = item!.DeepClone();
                // An entry is either an object with an x or a bare position. In a level of 68 m,
                // fuel at 30 gets its copy at 98.
                if (copy is JsonObject o) o["x"] = (float)o["x"]! + length;
                else copy = (float)copy + length;
                items.Add(copy);
            }
        }
        LevelFile.Parse(root.ToJsonString(), $"double-{level}.json");
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    public void A_level_file_that_is_not_a_regular_file_is_refused_at_once(string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        var saved = LevelFile.Directory;
        var dir = Directory.CreateTempSubdirectory("gorivo-level-").FullName;
        try
        {
            var path = Path.Combine(dir, LevelFile.FileName(1));
            // Opening a fifo to read waits for a writer, and none ever comes here; the two devices
            // give data without end. A loader that simply read the path would not come back.
            if (what == "fifo") using (var p = Process.Start("mkfifo", [path])) p.WaitForExit();
            else File.CreateSymbolicLink(path, what);
            LevelFile.Directory = dir;
            var clock = Stopwatch.StartNew();
            var e = Assert.Throws<LevelFileException>(() => LevelFile.Load(1));
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"took {clock.Elapsed.TotalMilliseconds:F0} ms");
            Assert.Equal("file", e.Field);
            Assert.Contains("not a regular file", e.Reason);
        }
        finally
        {
            LevelFile.Directory = saved;
            Directory.Delete(dir, recursive: true);
        }
    }
}
