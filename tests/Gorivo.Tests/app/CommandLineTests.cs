/*
 * Starts the game as a separate process with chosen arguments and judges it from outside: by exit
 * code, printed text, the stats file and the settings store it leaves behind. Runs that keep state
 * are given a temp directory as --data-dir, so a later --print-store process on the same directory
 * shows what the first one saved. That order matters, as the store is read only once the game has
 * exited. The last class stays in-process and checks how a stats object turns into JSON.
 */
using System.Text.Json;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.app;

/// <summary>The executable's command line, run as a player or a script would run it.</summary>
public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--level", "12")]
    [InlineData("--frames", "many")]
    [InlineData("--hold", "turbo")]
    public void Bad_command_lines_exit_with_code_two_and_name_the_problem(params string[] args)
    {
        var (code, _, errors) = GameProcess.Run(TimeSpan.FromSeconds(30), args);
        Assert.Equal(2, code);
        // The first argument is the option at fault in each case, so for --level 12 the error has
        // to name --level; repeating the 12 would not be enough.
        Assert.Contains(args[0], errors);
        Assert.Contains("Usage:", errors);
    }

    [Theory]
    [InlineData("{ \"name\": \"x\" }", "missing")]
    [InlineData("not json at all", "is not valid JSON")]
    public void The_editor_refuses_a_level_file_it_cannot_use_with_the_loaders_words(string content, string says)
    {
        string dir = GameProcess.TempDir();
        string file = Path.Combine(dir, "broken.json");
        File.WriteAllText(file, content);
        // The frame limit keeps the run short should the file be accepted, so the test would then
        // fail on the exit code and not on the timeout.
        var (code, _, errors) = GameProcess.Run(TimeSpan.FromSeconds(30), "--headless", "--frames", "2", "--data-dir", dir, "--editor", file);
        Assert.Equal(2, code);
        // The message gives the bare file name. With the full path in it, the directory would
        // stand between "--editor: " and "broken.json:" and this text would not be found.
        Assert.Contains("--editor: broken.json:", errors);
        Assert.Contains(says, errors);
    }

    [Fact]
    public void A_headless_run_holds_the_pedals_writes_its_figures_and_the_store_prints_as_json()
    {
        var dir = GameProcess.TempDir();
        var stats = Path.Combine(dir, "stats.json");
        var run = GameProcess.Run(TimeSpan.FromSeconds(60),
            "--headless", "--level", "1", "--car", "1", "--hold", "gas", "--frames", "600", "--stats", stats, "--data-dir", dir);
        // Assert.True is used over Assert.Equal so that a failure shows the game's own error
        // output.
        Assert.True(run.ExitCode == 0, run.Err);

        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        var root = json.RootElement;
        // Only presence is checked, so a field written as null passes too. Names match
        // case-sensitively, which makes the mix of camel case and underscores part of the format
        // that readers of the file rely on.
        foreach (var field in new[] { "frames", "simulatedSeconds", "wallSeconds", "scene", "x", "y", "distance", "coins", "available_fuel", "in_life", "levelComplete", "rollover", "allocatedBytesPerFrame" })
            Assert.True(root.TryGetProperty(field, out _), $"--stats lacks {field}");
        Assert.Equal(600, root.GetProperty("frames").GetInt32());
        // 600 frames have to add up to 10 s, that is 1/60 s of game time a frame, however long the
        // run took by the wall clock. The 3 is the number of decimal places compared.
        Assert.Equal(10.0, root.GetProperty("simulatedSeconds").GetDouble(), 3);
        Assert.True(root.GetProperty("distance").GetInt32() > 50, "ten seconds of gas should carry car 1 well over the first hills");
        Assert.True(root.GetProperty("in_life").GetBoolean());

        var printed = GameProcess.Run(TimeSpan.FromSeconds(30), "--print-store", "--data-dir", dir);
        Assert.Equal(0, printed.ExitCode);
        using var store = JsonDocument.Parse(printed.Out);
        Assert.Equal(1, store.RootElement.GetProperty("SelectCar").GetInt32());
        Assert.Equal(10f, store.RootElement.GetProperty("tuneEngine1").GetSingle());
        Assert.Equal(5.5f, store.RootElement.GetProperty("suspensionLevel3").GetSingle());
    }

    [Theory]
    // a fresh store takes the menu's first-run values; a volume the player chose, silence included, is kept
    [InlineData(null, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(0.8f, 0.8f)]
    public void A_level_opened_from_the_command_line_starts_with_the_menus_first_run_values(float? storedSound, float expectedSound)
    {
        var dir = GameProcess.TempDir();
        // The pattern fails for null but matches 0, so a stored silence is written to the store
        // while the null case leaves the directory without one.
        if (storedSound is float v)
        {
            // The using ends with this block, so the store is closed before the game opens the
            // same directory.
            using var before = Gorivo.Engine.Storage.SqliteSettingsStore.Open(dir);
            before.SetFloat("soundVolume", v);
        }
        var run = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--level", "3", "--frames", "30", "--data-dir", dir);
        Assert.True(run.ExitCode == 0, run.Err);

        var printed = GameProcess.Run(TimeSpan.FromSeconds(30), "--print-store", "--data-dir", dir);
        Assert.Equal(0, printed.ExitCode);
        using var store = JsonDocument.Parse(printed.Out);
        var root = store.RootElement;
        // There is no tolerance here: 0.8 has no exact binary form, so it must come through the
        // store and the JSON as the very same float.
        Assert.Equal(expectedSound, root.GetProperty("soundVolume").GetSingle());
        // The music volume is not written beforehand in any case, so 0.5 shows that first-run
        // values are filled in key by key, even when the store already holds a sound volume.
        Assert.Equal(0.5f, root.GetProperty("musicVolume").GetSingle());
        Assert.Equal(1, root.GetProperty("SelectCar").GetInt32());
        Assert.Equal(3, root.GetProperty("lastPlayedLevel").GetInt32());
    }

    [Fact]
    public void Pedals_held_for_some_seconds_go_up_after_them_and_the_car_rolls_to_a_stop()
    {
        var dir = GameProcess.TempDir();
        var stats = Path.Combine(dir, "stats.json");
        // At 1/60 s a frame, 2400 frames are 40 s of game time: 3 s with the gas held, then 37 s
        // to coast.
        var run = GameProcess.Run(TimeSpan.FromSeconds(60),
            "--headless", "--level", "1", "--car", "1", "--hold", "gas:3", "--frames", "2400", "--stats", stats, "--data-dir", dir);
        Assert.True(run.ExitCode == 0, run.Err);
        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        var root = json.RootElement;
        // three seconds of gas carry car 1 some 20 m, and it coasts to rest well short of the chest at 434 m
        double x = root.GetProperty("x").GetDouble();
        // The lower bound shows that the gas was pressed, the upper one that it was let go.
        Assert.InRange(x, 20, 150);
        Assert.False(root.GetProperty("levelComplete").GetBoolean());
        Assert.False(root.GetProperty("rollover").GetBoolean());
        Assert.InRange(root.GetProperty("y").GetDouble(), -5, 10);
    }
}

/// <summary>
/// JSON has no number for NaN or infinity, and System.Text.Json throws on them by default, so one
/// such figure would otherwise cost the whole stats file.
/// </summary>
public class RunStatsTests
{
    [Fact]
    public void A_figure_that_is_no_number_is_written_as_null_and_the_rest_as_they_are()
    {
        var stats = new Gorivo.app.RunStats { simulatedSeconds = double.NaN, wallSeconds = 1.5, x = float.PositiveInfinity, y = 2.25f, finishSeconds = double.NegativeInfinity };

        // The type information comes from GameJson, so its settings and RunStats's own attributes
        // are what is tested, not the serializer's defaults.
        using var doc = System.Text.Json.JsonDocument.Parse(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(stats, Gorivo.app.GameJson.Default.RunStats));

        var root = doc.RootElement;
        foreach (var gone in new[] { "simulatedSeconds", "x", "finishSeconds" })
            Assert.Equal(System.Text.Json.JsonValueKind.Null, root.GetProperty(gone).ValueKind);
        // 1.5 and 2.25 are exact in binary, so plain equality is enough.
        Assert.Equal(1.5, root.GetProperty("wallSeconds").GetDouble());
        Assert.Equal(2.25f, root.GetProperty("y").GetSingle());
    }
}
