/*
 * Checks how LevelFile turns JSON text into level data, what it refuses and in which words, and
 * how LevelGeometry turns sections into heights. Most file cases start from the constant Good:
 * Broken applies one change to a fresh copy, and the text goes to LevelFile.Parse, which either
 * returns data or throws a LevelFileException with file, field and reason. Tests that need a file
 * on disk point the shared LevelFile.Directory at a temporary folder and must restore it before
 * they end. The GameRig tests load whole levels and look at the scene that results. The geometry
 * tests build their sections directly and read no file.
 */
using Gorivo.pickups;
using System.Text.Json.Nodes;
using Gorivo.Tests.Support;
using Gorivo.vehicle;
using Gorivo.world;

namespace Gorivo.Tests.world;

/// <summary>
/// The cases lean on where Good puts things: flat over 0..20, a bridge over 20..28, hills over
/// 28..68, and one log already at index 0. Moving any of these shifts the positions and indexes
/// expected in the tables.
/// </summary>
public class LevelFileTests
{
    /// <summary>A small level that passes every check; each case below breaks one thing in it.</summary>
    internal const string Good = """
    {
      "name": "Test strip",
      "chest": { "tag": "ChestOfGold2", "x": 60 },
      "groundFriction": 3,
      "amount_of_gold_prevrtanje": 20,
      "amount_of_gold_air": 2,
      "theme": {
        "sky": ["#3F9BE6", "#CDEEFF"], "surface": "grass", "edge": "#5CC443", "soil": ["#B5793C", "#6B4423"],
        "texture": "pebbles", "water": "#3AA7E8", "wood": "#A8652E",
        "layers": [
          { "art": "mountains", "parallaxEffect": 0.9, "near": "#8FB4D9" },
          { "art": "hills", "parallaxEffect": 0.7, "near": "#72BF5E", "far": "#4E8A3F", "y": -1.5, "height": 7, "seed": 42 }
        ]
      },
      "terrain": [
        { "type": "flat", "length": 20 },
        { "type": "bridge", "length": 8, "depth": 4 },
        { "type": "hills", "length": 40, "amplitude": 1, "wavelength": 20 }
      ],
      "followPoint": [0.5, -0.25],
      "coins": [ { "x": 10, "count": 3, "quantity": 5 }, { "x": 44, "count": 2, "quantity": 10, "spacing": 1.5, "height": 2.5, "arc": 1 } ],
      "gems": [ { "x": 12 }, { "x": 24 }, { "x": 40, "height": 2 } ],
      "fuel": [30],
      "nitro": [35],
      "hearts": [45],
      "bombs": [50],
      "logs": [ { "x": 16, "fixed": true } ]
    }
    """;

    /// <summary>
    /// Parses Good again on each call, so a change stays within its own case. The result need not
    /// be faulty: the accepted edges are made with it as well.
    /// </summary>
    private static string Broken(Action<JsonObject> change)
    {
        var root = JsonNode.Parse(Good)!.AsObject();
        change(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// Each row gives a label, the text, and the exact field and reason expected. A chest needs 1 m
    /// of ground on each side, so 19.1 and 28.9 both reach the bridge at 20..28. The slope of -7
    /// over 10 m averages only 35 degrees yet is refused, so the limit is not on the average. The
    /// short log spans 67.8..70.2, which is too little rest on the banks of the gap at 68..70. Long
    /// names are cut to 37 characters plus dots, and long values to 20. Trailing spaces are valid
    /// JSON, so the padded text is at fault only for its size.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        { "unknown field", Broken(r => r["lenght"] = 5), "lenght", "unknown field" },
        { "unknown field deep", Broken(r => r["terrain"]![1]!["planks"] = 3), "terrain[1].planks", "unknown field" },
        { "missing chest", Broken(r => r.Remove("chest")), "chest", "missing" },
        { "missing chest tag", Broken(r => r["chest"]!.AsObject().Remove("tag")), "chest.tag", "missing" },
        { "chest tag of no level", Broken(r => r["chest"]!["tag"] = "ChestOfGold8"), "chest.tag", "must be one of ChestOfGold1 .. ChestOfGold7 (was 'ChestOfGold8')" },
        { "chest over a bridge", Broken(r => r["chest"]!["x"] = 24), "chest.x", "stands over a bridge" },
        { "chest at the very beginning", Broken(r => r["chest"]!["x"] = 0), "chest.x", "must stand at least 20 m from the start at x = 3, so at least 23 (was 0)" },
        { "chest behind the start", Broken(r => r["chest"]!["x"] = 1), "chest.x", "must stand at least 20 m from the start at x = 3, so at least 23 (was 1)" },
        { "chest just short of 20 m", Broken(r => { r["terrain"]![0]!["length"] = 40; r["chest"]!["x"] = 22.9; }), "chest.x", "must stand at least 20 m from the start at x = 3, so at least 23 (was 22.9)" },
        { "bad number", Broken(r => r["groundFriction"] = "three"), "groundFriction", "must be a number (was \"three\")" },
        { "fractional coin value", Broken(r => r["coins"]![0]!["quantity"] = 2.5), "coins[0].quantity", "must be a whole number (was 2.5)" },
        { "out of range", Broken(r => r["terrain"]![0]!["length"] = 0), "terrain[0].length", "must be between 1 and 400 (was 0)" },
        { "beyond the level", Broken(r => r["fuel"]![0] = 500), "fuel[0]", "must be between 0 and 68 (was 500)" },
        { "too steep", Broken(r => { r["terrain"]![2]!["amplitude"] = 4; r["terrain"]![2]!["wavelength"] = 10; }), "terrain[2].amplitude", "makes hills steeper than 45 degrees for wavelength 10" },
        { "two gems", Broken(r => r["gems"]!.AsArray().RemoveAt(0)), "gems", "must hold exactly 3 gems" },
        { "unknown section", Broken(r => r["terrain"]![0]!["type"] = "loop"), "terrain[0].type", "must be one of flat, hills, slope, kicker, gap, bridge, pool, bumps (was 'loop')" },
        { "bad colour", Broken(r => r["theme"]!["edge"] = "green"), "theme.edge", "must be a colour written \"#RRGGBB\" (was \"green\")" },
        { "one picture layer", Broken(r => r["theme"]!["layers"]!.AsArray().RemoveAt(1)), "theme.layers", "must hold 2 to 6 layers" },
        { "bomb in the gap", Broken(r => r["bombs"]![0] = 22), "bombs[0]", "stands over a bridge" },
        // just past the edges of what is allowed; the table of accepted edges below holds their other sides
        { "chest reaching onto the bridge", Broken(r => r["chest"]!["x"] = 19.1), "chest.x", "stands over a bridge" },
        { "chest reaching back onto the bridge", Broken(r => r["chest"]!["x"] = 28.9), "chest.x", "stands over a bridge" },
        { "bomb reaching onto the bridge", Broken(r => r["bombs"]![0] = 19.7), "bombs[0]", "stands over a bridge" },
        { "four gems", Broken(r => r["gems"]!.AsArray().Add(new JsonObject { ["x"] = 50 })), "gems", "must hold exactly 3 gems" },
        { "seven layers", Broken(r => SetLayers(r, 7)), "theme.layers", "must hold 2 to 6 layers" },
        { "flip gold above its range", Broken(r => r["amount_of_gold_prevrtanje"] = 10001), "amount_of_gold_prevrtanje", "must be between 0 and 10000 (was 10001)" },
        { "air gold below its range", Broken(r => r["amount_of_gold_air"] = -1), "amount_of_gold_air", "must be between 0 and 1000 (was -1)" },
        { "coins in a row above its range", Broken(r => r["coins"]![0]!["count"] = 41), "coins[0].count", "must be between 1 and 40 (was 41)" },
        { "past the longest level", Broken(r => SetTerrain(r, 11, 400)), "terrain[10].length", "takes the level past 4000 m" },
        { "past the most coins", Broken(r => SetCoinRows(r, 76)), "coins[75].count", "brings the level past 3000 coins" },
        { "too many sections", Broken(r => SetTerrain(r, 299, 1)), "terrain", "too many entries: 302, the limit is 300" },
        { "name too long", Broken(r => r["name"] = new string('n', 41)), "name", "is too long: 41 characters, the limit is 40" },
        { "short colour", Broken(r => r["theme"]!["edge"] = "#FFF"), "theme.edge", "must be a colour written \"#RRGGBB\" (was \"#FFF\")" },
        { "hills steeper at their end", Broken(r => { r["terrain"]![2]!["amplitudeEnd"] = 4; r["terrain"]![2]!["wavelength"] = 10; }), "terrain[2].amplitude", "makes hills steeper than 45 degrees for wavelength 10" },
        { "slope too steep", Broken(r => r["terrain"]!.AsArray().Add(new JsonObject { ["type"] = "slope", ["length"] = 10, ["rise"] = -7 })), "terrain[3].rise", "makes the slope steeper than 45 degrees over 10 m" },
        { "loose log over a gap", Broken(r => { AddGap(r); r["logs"]!.AsArray().Add(new JsonObject { ["x"] = 69, ["length"] = 4, ["fixed"] = false }); }), "logs[1].x", "stands over a gap" },
        { "fixed log too short for the gap", Broken(r => { AddGap(r); r["logs"]!.AsArray().Add(new JsonObject { ["x"] = 69, ["length"] = 2.4, ["fixed"] = true }); }), "logs[1].x", "stands over a gap (a fixed log may only lie across a whole gap, resting on both banks)" },
        { "fixed log across a gap and onto the bridge", Broken(r => r["logs"]!.AsArray().Add(new JsonObject { ["x"] = 19, ["length"] = 3, ["fixed"] = true })), "logs[1].x", "stands over a bridge (a fixed log may only lie across a whole gap, resting on both banks)" },
        { "over the size limit by a byte", Good + new string(' ', LevelFile.MaxBytes + 1 - System.Text.Encoding.UTF8.GetByteCount(Good)), "file", $"too large: {LevelFile.MaxBytes + 1} bytes, the limit is {LevelFile.MaxBytes}" },
        { "long unknown field", Broken(r => r[new string('f', 45)] = 1), new string('f', 37) + "...", "unknown field" },
        { "long text for a number", Broken(r => r["groundFriction"] = new string('x', 30)), "groundFriction", "must be a number (was \"xxxxxxxxxxxxxxxxxxxx...)" },
        { "not an object", "[1, 2, 3]", "file", "must be an object { ... }" },
        { "not JSON", "{ \"name\": ", "file", "is not valid JSON at line 1" },
    };

    /// <summary>
    /// Replaces the whole list, so count is the final number of layers, whatever the file had. The
    /// two arts alternate only to give each layer a valid one.
    /// </summary>
    private static void SetLayers(JsonObject root, int count)
    {
        var layers = new JsonArray();
        for (int i = 0; i < count; i++) layers.Add(new JsonObject { ["art"] = i % 2 == 0 ? "mountains" : "hills", ["parallaxEffect"] = 0.5, ["near"] = "#8FB4D9" });
        root["theme"]!["layers"] = layers;
    }

    /// <summary>Rows of 40 coins of 1, one every 0.5 m from the start.</summary>
    private static void SetCoinRows(JsonObject root, int rows)
    {
        // 75 rows make exactly 3000 coins, the most allowed; the 76th, coins[75], is the one that
        // gets named. The close spacing keeps all the rows inside the level, the last starting at
        // 37.5.
        var coins = new JsonArray();
        for (int i = 0; i < rows; i++) coins.Add(new JsonObject { ["x"] = i * 0.5, ["count"] = 40, ["quantity"] = 1 });
        root["coins"] = coins;
    }

    /// <summary>A 2 m gap at 68..70 after the file's own terrain, and 10 m of flat beyond it.</summary>
    private static void AddGap(JsonObject root)
    {
        // The terrain must still end at 68 when this is called, since the log cases place their
        // logs by the gap's middle at 69. The flat beyond it is the far bank on which a crossing
        // log rests.
        var terrain = root["terrain"]!.AsArray();
        terrain.Add(new JsonObject { ["type"] = "gap", ["length"] = 2, ["depth"] = 3 });
        terrain.Add(new JsonObject { ["type"] = "flat", ["length"] = 10 });
    }

    /// <summary>Flat sections of one length put before the file's own terrain.</summary>
    private static void SetTerrain(JsonObject root, int sections, float length)
    {
        // Inserting at the front pushes the bridge and hills to the right, while the chest and
        // pickups keep their x and now stand on flat ground. Eleven sections of 400 m pass 4000 at
        // terrain[10]; nine of 400 and one of 332 with the file's own 68 make exactly 4000. The
        // file's three sections count too, so 297 more give 300.
        var terrain = root["terrain"]!.AsArray();
        for (int i = 0; i < sections; i++) terrain.Insert(0, new JsonObject { ["type"] = "flat", ["length"] = length });
    }

    /// <summary>
    /// The other side of the limits in Faults: when a limit moves, change both tables. The first
    /// flat is made 40 m long where the chest stands at 23 or 39, because Good's bridge at 20
    /// leaves no room between it and the 20 m kept free from the start. The bomb needs less ground
    /// than the chest and passes at 19.5. The last row relies on its search text matching Good to
    /// the letter, as Replace changes nothing when it finds no match.
    /// </summary>
    public static TheoryData<string, string> Edges => new()
    {
        { "chest a metre clear of the bridge", Broken(r => { r["terrain"]![0]!["length"] = 40; r["chest"]!["x"] = 39; }) },
        { "chest 20 m from the start", Broken(r => { r["terrain"]![0]!["length"] = 40; r["chest"]!["x"] = 23; }) },
        { "chest a metre clear of the bridge's far end", Broken(r => r["chest"]!["x"] = 29) },
        { "bomb clear of the bridge", Broken(r => r["bombs"]![0] = 19.5) },
        { "six layers", Broken(r => SetLayers(r, 6)) },
        { "no flip or air gold", Broken(r => { r["amount_of_gold_prevrtanje"] = 0; r["amount_of_gold_air"] = 0; }) },
        { "most flip and air gold", Broken(r => { r["amount_of_gold_prevrtanje"] = 10000; r["amount_of_gold_air"] = 1000; }) },
        { "a row of 40 coins", Broken(r => r["coins"]![0]!["count"] = 40) },
        { "the longest level, exactly 4000 m", Broken(r => { SetTerrain(r, 9, 400); SetTerrain(r, 1, 332); }) },
        { "the most coins, exactly 3000", Broken(r => SetCoinRows(r, 75)) },
        { "the most sections, exactly 300", Broken(r => SetTerrain(r, 297, 1)) },
        { "a name of 40 characters", Broken(r => r["name"] = new string('n', 40)) },
        { "a slope of just under 45 degrees", Broken(r => r["terrain"]!.AsArray().Add(new JsonObject { ["type"] = "slope", ["length"] = 10, ["rise"] = 6 })) },
        { "a fixed log lying across a gap on both banks", Broken(r => { AddGap(r); r["logs"]!.AsArray().Add(new JsonObject { ["x"] = 69, ["length"] = 4, ["fixed"] = true }); }) },
        { "exactly the size limit", Good + new string(' ', LevelFile.MaxBytes - System.Text.Encoding.UTF8.GetByteCount(Good)) },
        { "comments and trailing commas", Good.Replace("\"fuel\": [30],", "\"fuel\": [30,], // a can before the hill") },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void Values_at_the_edges_of_what_is_allowed_are_accepted(string edge, string json)
    {
        // Catches the exception rather than letting it escape, so that a failure names the edge as
        // well as the reason.
        var e = Record.Exception(() => LevelFile.Parse(json, "level5.json"));
        Assert.True(e is null, $"{edge}: {e?.Message}");
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_level_file_is_refused_naming_the_file_the_field_and_the_reason(string fault, string json, string field, string reason)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(json, "level5.json"));
        // Compares whole strings, so any change to the wording of a reason has to be made in the
        // table too.
        Assert.True(e.Field == field && e.Reason == reason, $"{fault}: got '{e.Message}'");
        Assert.Equal($"level5.json: {field}: {reason}", e.Message);
    }

    /// <summary>
    /// Unlike the size row in Faults, which hands the text to Parse, this one puts a real file on
    /// disk and goes through Load.
    /// </summary>
    [Fact]
    public void A_file_over_the_size_limit_is_refused_before_it_is_read()
    {
        var dir = Directory.CreateTempSubdirectory("gorivo-levels-");
        try
        {
            // The padding alone fills the limit, so the file is over it by the length of Good.
            var padding = new string(' ', LevelFile.MaxBytes);
            File.WriteAllText(Path.Combine(dir.FullName, "level4.json"), Good + padding);
            var old = LevelFile.Directory;
            LevelFile.Directory = dir.FullName;
            try
            {
                var e = Assert.Throws<LevelFileException>(() => LevelFile.Load(4));
                // The exception carries the bare file name and not the path of the temporary
                // folder.
                Assert.Equal("level4.json", e.File);
                Assert.Equal("file", e.Field);
                Assert.StartsWith("too large: ", e.Reason);
            }
            finally
            {
                // The inner finally restores the folder before the outer one deletes it, so
                // LevelFile.Directory never points at a folder that is gone.
                LevelFile.Directory = old;
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_file_that_begins_with_a_byte_order_mark_reads_as_the_same_level()
    {
        var plain = System.Text.Encoding.UTF8.GetBytes(Good);
        // These three bytes are the UTF-8 byte order mark, which some editors put in front of the
        // text. They are not part of the JSON, so the reader has to step over them.
        byte[] marked = [0xEF, 0xBB, 0xBF, .. plain];

        // Check gives its findings as a list instead of throwing, so an empty list is what shows
        // that the level was accepted.
        var check = LevelFile.Check(marked, "level2.json");

        Assert.Empty(check.Problems);
        // Writing both levels out compares them in one go, without going through them field by
        // field.
        Assert.Equal(LevelFile.Write(LevelFile.Parse(plain, "level2.json")), LevelFile.Write(check.Data!));
    }

    /// <summary>
    /// The system reports these paths as regular files of size 0, yet reading them gives data.
    /// Neither the file type nor a size limit is enough to turn them away.
    /// </summary>
    [Theory]
    [InlineData("/proc/self/status")]
    [InlineData("/proc/self/cmdline")]
    public void A_file_of_the_system_that_calls_itself_regular_is_refused_as_not_a_regular_file(string path)
    {
        var level = LevelFile.CheckFile(path, "level.json");
        var problem = Assert.Single(level.Problems);
        Assert.Equal("file", problem.Field);
        Assert.Contains("is not a regular file", problem.Reason);

        // Replays must refuse such a file as well, but TryRead returns null and hands back the
        // refusal as text, with the path in it.
        Assert.Null(Gorivo.replays.RunRecord.TryRead(path, out var refusal));
        Assert.Equal($"replay {path} refused: is not a regular file (it gives data while its size says 0, as the system's files in /proc and /sys do)", refusal);
    }

    [Fact]
    public void The_small_good_level_reads_back_as_written()
    {
        var data = LevelFile.Parse(Good, "level2.json");
        Assert.Equal("Test strip", data.Name);
        Assert.Equal("ChestOfGold2", data.ChestTag);
        Assert.Equal(60f, data.ChestX);
        Assert.Equal(3f, data.GroundFriction);
        Assert.Equal(20, data.AmountOfGoldPrevrtanje);
        Assert.Equal(2, data.AmountOfGoldAir);
        Assert.Equal(new System.Numerics.Vector2(0.5f, -0.25f), data.FollowPoint);
        // The length is not in the file; it is the sum of the sections, 20 + 8 + 40. The expected
        // hills below have an AmplitudeEnd of 1 though the file gives none: it takes the value of
        // the amplitude.
        Assert.Equal(68f, data.Length);
        Assert.Equal(
            new[]
            {
                new TerrainSection(SectionKind.Flat, 20f),
                new TerrainSection(SectionKind.Bridge, 8f, Depth: 4f),
                new TerrainSection(SectionKind.Hills, 40f, Amplitude: 1f, AmplitudeEnd: 1f, Wavelength: 20f),
            },
            data.Sections);
        // a coin row and a gem without a spacing or height take the defaults; the others keep their own
        Assert.Equal(new[] { new CoinRow(10f, 3, 5, 0.8f, 0.6f, 0f), new CoinRow(44f, 2, 10, 1.5f, 2.5f, 1f) }, data.Coins);
        Assert.Equal(new[] { new System.Numerics.Vector2(12f, 0.7f), new(24f, 0.7f), new(40f, 2f) }, data.Gems);
        Assert.Equal(new[] { 30f }, data.Placed(PickupTable.Fuel));
        Assert.Equal(new[] { 35f }, data.Placed(PickupTable.Nitro));
        Assert.Equal(new[] { 45f }, data.Placed(PickupTable.Heart));
        Assert.Equal(new[] { 50f }, data.Bombs);
        // The log in the file has no length, so 1.4 is the default.
        Assert.Equal(new[] { new LogPlacement(16f, true, 1.4f) }, data.Logs);

        var theme = data.Theme;
        Assert.Equal((0x3F9BE6u, 0xCDEEFFu), (Hex(theme.SkyTop), Hex(theme.SkyBottom)));
        Assert.Equal((0xB5793Cu, 0x6B4423u), (Hex(theme.SoilTop), Hex(theme.SoilBottom)));
        Assert.Equal((0x5CC443u, 0x3AA7E8u, 0xA8652Eu), (Hex(theme.Edge), Hex(theme.Water), Hex(theme.Wood)));
        Assert.Equal((SurfaceKind.Grass, SoilTexture.Pebbles), (theme.Surface, theme.Texture));
        Assert.Equal(
            new[] { (LayerArt.Mountains, 0.9f, 0x8FB4D9u), (LayerArt.Hills, 0.7f, 0x72BF5Eu) },
            theme.Layers.Select(l => (l.Art, l.ParallaxEffect, Hex(l.Near))));
        // a layer without a far colour, height, position or seed takes the near colour and the defaults
        var first = theme.Layers[0];
        Assert.Equal((first.Near, 0f, 5f, 1), (first.Far, first.Y, first.Height, first.Seed));
        var second = theme.Layers[1];
        Assert.Equal((0x4E8A3Fu, -1.5f, 7f, 42), (Hex(second.Far), second.Y, second.Height, second.Seed));
    }

    /// <summary>
    /// Packs red, green and blue into one number so that it can be set beside the file's own
    /// notation: 0x3F, 0x9B and 0xE6 give 0x3F9BE6 for \"#3F9BE6\". Alpha is left out, so these
    /// checks say nothing about it.
    /// </summary>
    private static uint Hex(Engine.Rendering.Color c) => ((uint)c.R << 16) | ((uint)c.G << 8) | c.B;

    [Fact]
    public void A_refused_level_builds_a_screen_that_says_why_and_the_game_goes_on()
    {
        var dir = Directory.CreateTempSubdirectory("gorivo-levels-");
        var old = LevelFile.Directory;
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "level3.json"), Broken(r => r.Remove("chest")));
            LevelFile.Directory = dir.FullName;
            // The rig is disposed at the end of the try block, before the finally restores the
            // folder and deletes it.
            using var rig = new GameRig().LoadLevel(3);
            // Running on for 30 frames shows that the refusal does not stop the game loop.
            rig.Frames(30);
            // No car in the scene means that no part-built level was left behind the message.
            Assert.Empty(rig.Runtime.Active.FindAll<car>());
            var texts = rig.Runtime.Active.FindAll<Engine.UI.Text>().Select(t => t.Value).ToList();
            // File and field stand in one text and the reason in another, so the two are looked
            // for separately.
            Assert.Contains("level3.json: chest", texts);
            Assert.Contains("missing", texts);
        }
        finally
        {
            LevelFile.Directory = old;
            dir.Delete(recursive: true);
        }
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
    public void Every_shipped_level_loads_and_holds_all_it_needs(int level)
    {
        using var rig = new GameRig().LoadLevel(level);
        var scene = rig.Runtime.Active;
        Assert.Equal(4, scene.FindAll<car>().Count);
        Assert.Single(scene.FindAll<Gorivo.world.camera_control>());
        Assert.True(scene.FindAll<Gorivo.world.Parallax2>().Count >= 2);
        Assert.Equal(3, scene.FindGameObjectsWithTag("gem").Count);
        Assert.NotEmpty(scene.FindGameObjectsWithTag("coin"));
        Assert.NotEmpty(scene.FindGameObjectsWithTag("fuel"));
        // Chest tags end at 7, so levels 7 and 8 both use ChestOfGold7.
        string chestTag = "ChestOfGold" + Math.Min(level, 7);
        Assert.Single(scene.FindGameObjectsWithTag(chestTag));
        Assert.All(scene.FindAll<Gorivo.pickups.coin>(), c => Assert.True(c.quantity > 0));
        Assert.NotNull(rig.Runtime.Active.Find("LevelCompleted"));
    }
}

/// <summary>
/// Heights are read at points where they follow by hand from the sections. GroundHeight goes down
/// into a hole, while RideHeight stays at the level a car crosses it.
/// </summary>
public class LevelGeometryTests
{
    private static LevelGeometry Of(params TerrainSection[] sections) => new(sections);

    [Fact]
    public void The_first_section_starts_at_zero_after_a_flat_run_up_and_holes_lie_where_the_file_puts_them()
    {
        var geo = Of(new TerrainSection(SectionKind.Flat, 20f), new TerrainSection(SectionKind.Bridge, 8f, Depth: 4f),
            new TerrainSection(SectionKind.Slope, 30f, Rise: 6f), new TerrainSection(SectionKind.Pool, 12f, Depth: 1.5f));
        // The surface begins RunUp metres before zero, so there is ground behind the start; it is
        // flat at height 0, as the next check at -5 shows.
        Assert.Equal(-LevelGeometry.RunUp, geo.Surface[0].X);
        Assert.Equal(0f, geo.GroundHeight(-5f));
        var bridge = Assert.Single(geo.Bridges);
        Assert.Equal((20f, 28f), (bridge.From, bridge.To));
        // 24 is the middle of the bridge, where the ground lies the full 4 m down while the ride
        // height stays at 0.
        Assert.Equal(-4f, geo.GroundHeight(24f), 3);
        Assert.Equal(0f, geo.RideHeight(24f), 3);
        // The slope runs from 28 to 58, so 43 is its middle and has half the rise of 6.
        Assert.Equal(3f, geo.GroundHeight(43f), 2);
        Assert.Equal(6f, geo.GroundHeight(58f), 3);
        var pool = Assert.Single(geo.Pools);
        Assert.Equal((58f, 70f), (pool.From, pool.To));
        // The pool begins at the top of the slope, so its floor is measured from 6 and not from 0:
        // 6 - 1.5 = 4.5 in the middle.
        Assert.Equal(6f - 1.5f, geo.GroundHeight(64f), 2);
        Assert.Equal(70f, geo.EndX);
    }

    [Fact]
    public void An_open_gap_rides_straight_across_from_lip_to_far_bank()
    {
        var geo = Of(new TerrainSection(SectionKind.Flat, 10f), new TerrainSection(SectionKind.Gap, 4f, Depth: 5f, Rise: -2f),
            new TerrainSection(SectionKind.Flat, 10f));
        Assert.Single(geo.Gaps);
        // The gap spans 10..14 and its far bank lies 2 m lower, so halfway across the ride line
        // has dropped by 1.
        Assert.Equal(-1f, geo.RideHeight(12f), 3);
        // The depth is taken from the far bank, here the lower one: -2 - 5 = -7. From the near lip
        // it would be -5.
        Assert.Equal(-7f, geo.GroundHeight(12f), 3);
        // The rise of a gap carries on: the flat after it stays at -2 and does not return to 0.
        Assert.Equal(-2f, geo.GroundHeight(20f), 3);
    }
}
