/*
 * Checks the folder of player-made levels through the static CustomLevelStore, on a real file
 * system. The constructor points the store at a path under a fresh temporary directory; the tests
 * then put files there through the store or behind its back, and compare what List, the folder and
 * the error texts show. Dispose puts the old folder back and deletes the directory. The store's
 * folder is process-wide state, so the tests depend on nothing else changing it while they run.
 * Some tests need a Unix system for mkfifo and /dev/zero.
 */
using System.Diagnostics;
using Gorivo.customlevels;
using Gorivo.world;

namespace Gorivo.Tests.customlevels;

public sealed class CustomLevelStoreTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("gorivo-mylevels-");
    /// <summary>
    /// Field initializers run before the constructor body, so this still reads the folder that was
    /// set before the test changed it.
    /// </summary>
    private readonly string _oldFolder = CustomLevelStore.Folder;

    /// <summary>
    /// The levels subfolder is named here but not created, so a first save has to make it, and
    /// tests that plant files beforehand create it themselves.
    /// </summary>
    public CustomLevelStoreTests() => CustomLevelStore.Folder = Path.Combine(_dir.FullName, "levels");

    public void Dispose()
    {
        // Restored before the delete, so the static folder does not keep pointing into the
        // temporary directory if the delete throws.
        CustomLevelStore.Folder = _oldFolder;
        _dir.Delete(recursive: true);
    }

    private static LevelData Small => LevelFile.Parse(world.LevelFileTests.Good, "small.json");

    private string InFolder(string file) => Path.Combine(CustomLevelStore.Folder, file);

    /// <summary>
    /// The last two rows sit on the length limit: 40 characters pass and 41 fail.
    /// </summary>
    [Theory]
    [InlineData("My hill", true)]
    [InlineData("Level 2 (hard)", true)]
    [InlineData("Brdo č", true)]
    [InlineData("v1.2", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("../escape", false)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData("sub/level", false)]
    [InlineData("sub\\level", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData(".hidden", false)]
    [InlineData("trailing.", false)]
    [InlineData(" padded", false)]
    [InlineData("tab\there", false)]
    [InlineData("nul\0", false)]
    [InlineData("star*", false)]
    [InlineData("0123456789012345678901234567890123456789", true)]
    [InlineData("01234567890123456789012345678901234567890", false)]
    public void Only_plain_bounded_names_name_a_level(string name, bool usable)
    {
        Assert.Equal(usable, CustomLevelStore.NameProblem(name) is null);
        // and an unusable one never reaches the disk, whatever the operation
        if (!usable)
        {
            Assert.False(CustomLevelStore.Save(name, Small, overwrite: true, out var error));
            Assert.NotEmpty(error);
            Assert.False(CustomLevelStore.Rename(name, "fine", out _));
            Assert.False(CustomLevelStore.Delete(name, out _));
            Assert.False(Directory.Exists(CustomLevelStore.Folder) && Directory.EnumerateFileSystemEntries(CustomLevelStore.Folder).Any());
        }
    }

    [Fact]
    public void Save_rename_duplicate_and_delete_keep_the_level_whole()
    {
        // Arguments are evaluated left to right, so Save has already filled error when it is
        // passed on as the failure message.
        Assert.True(CustomLevelStore.Save("Hill", Small, overwrite: false, out var error), error);
        Assert.False(CustomLevelStore.Save("Hill", Small, overwrite: false, out error));
        Assert.Contains("already", error);
        Assert.Equal(LevelFile.Write(Small), File.ReadAllText(InFolder("Hill.json")));

        Assert.True(CustomLevelStore.Rename("Hill", "Big hill", out error), error);
        Assert.False(File.Exists(InFolder("Hill.json")));
        Assert.True(CustomLevelStore.Duplicate("Big hill", out var copy, out error), error);
        Assert.Equal("Big hill copy", copy);
        Assert.True(CustomLevelStore.Duplicate("Big hill", out var second, out error), error);
        Assert.Equal("Big hill copy 2", second);
        Assert.False(CustomLevelStore.Rename("Big hill", "Big hill copy", out error));
        Assert.Contains("already", error);

        Assert.Equal(["Big hill", "Big hill copy", "Big hill copy 2"], CustomLevelStore.List().Select(e => e.Name));
        foreach (var entry in CustomLevelStore.List()) Assert.Equal(LevelFile.Write(Small), LevelFile.Write(entry.Data!));

        Assert.True(CustomLevelStore.Delete("Big hill copy", out error), error);
        Assert.False(CustomLevelStore.Delete("Big hill copy", out _));
        Assert.Equal(["Big hill", "Big hill copy 2"], CustomLevelStore.List().Select(e => e.Name));
        // nothing is left lying about from the writes
        Assert.Equal(2, Directory.GetFiles(CustomLevelStore.Folder).Length);
    }

    [Fact]
    public void A_level_with_problems_is_not_saved()
    {
        // 50 lies above this field's limit of 10, and overwrite is true, so the refusal comes from
        // the level's content and not from a name in use.
        Assert.False(CustomLevelStore.Save("Broken", Small with { GroundFriction = 50f }, overwrite: true, out var error));
        Assert.Contains("groundFriction", error);
        Assert.False(File.Exists(InFolder("Broken.json")));
    }

    [Fact]
    public void A_save_over_a_pipe_or_a_link_replaces_it_without_writing_through_it()
    {
        Directory.CreateDirectory(CustomLevelStore.Folder);
        var outside = Path.Combine(_dir.FullName, "outside.txt");
        File.WriteAllText(outside, "keep");
        File.CreateSymbolicLink(InFolder("Linked.json"), outside);
        // Opening a pipe for writing blocks until something reads it, so a save that opened the
        // existing entry would hang. Replacing the entry avoids that.
        Mkfifo(InFolder("Piped.json"));
        Assert.True(CustomLevelStore.Save("Linked", Small, overwrite: true, out var error), error);
        Assert.True(CustomLevelStore.Save("Piped", Small, overwrite: true, out error), error);
        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.All(CustomLevelStore.List(), e => Assert.NotNull(e.Data));
    }

    [Fact]
    public void The_list_shows_every_good_level_beside_a_corrupt_a_huge_a_pipe_a_folder_and_a_link_to_a_device()
    {
        Assert.True(CustomLevelStore.Save("Good one", Small, overwrite: false, out var error), error);
        Assert.True(CustomLevelStore.Save("Good two", Small, overwrite: false, out error), error);
        File.WriteAllText(InFolder("Corrupt.json"), "{ \"name\": \"half a file");
        using (var huge = File.Create(InFolder("Huge.json"))) huge.SetLength(LevelFile.MaxBytes * 40L);
        Mkfifo(InFolder("Pipe.json"));
        Directory.CreateDirectory(InFolder("Folder.json"));
        // /dev/zero yields bytes without end, and a pipe with no writer makes a reader wait, so
        // the listing has to judge both by their kind before it reads.
        File.CreateSymbolicLink(InFolder("Zero.json"), "/dev/zero");
        // Still valid JSON, but with a value out of range, so it gets past the JSON parser and is
        // refused by the field's limits.
        File.WriteAllText(InFolder("Wrong.json"), world.LevelFileTests.Good.Replace("\"groundFriction\": 3", "\"groundFriction\": 30"));
        File.WriteAllText(InFolder("notes.txt"), "not a level");

        var watch = Stopwatch.StartNew();
        var list = CustomLevelStore.List();
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the list waited on something");

        var reasons = list.ToDictionary(e => e.Name, e => e.Reason);
        // Broken entries stay in the list with a reason, while notes.txt, which does not end in
        // .json, is absent.
        Assert.Equal(["Corrupt", "Folder", "Good one", "Good two", "Huge", "Pipe", "Wrong", "Zero"], list.Select(e => e.Name));
        Assert.Equal("", reasons["Good one"]);
        Assert.Equal("", reasons["Good two"]);
        Assert.Equal("file: is not valid JSON at line 1", reasons["Corrupt"]);
        Assert.Equal($"file: too large: {LevelFile.MaxBytes * 40L} bytes, the limit is {LevelFile.MaxBytes}", reasons["Huge"]);
        Assert.Contains("pipe", reasons["Pipe"]);
        Assert.Contains("directory", reasons["Folder"]);
        Assert.Contains("device", reasons["Zero"]);
        Assert.Equal("groundFriction: must be between 0.2 and 10 (was 30)", reasons["Wrong"]);
        Assert.All(list.Where(e => e.Name.StartsWith("Good", StringComparison.Ordinal)), e => Assert.NotNull(e.Data));
    }

    [Fact]
    public void A_file_changed_since_the_last_listing_is_read_again()
    {
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(CustomLevelStore.Folder).FullName, "Hill.json"), "{ broken");
        // This first listing matters: a store that remembers results has now seen the broken
        // content and must not repeat it after the save.
        Assert.Null(Assert.Single(CustomLevelStore.List()).Data);
        Assert.True(CustomLevelStore.Save("Hill", Small, overwrite: true, out var error), error);
        Assert.Equal("Test strip", Assert.Single(CustomLevelStore.List()).Data!.Name);
        // the same length, written again
        Assert.True(CustomLevelStore.Save("Hill", Small with { Name = "Test strap" }, overwrite: true, out error), error);
        // Test strip and Test strap both have ten characters, so a remembered result checked by
        // file length alone would still give the old name.
        Assert.Equal("Test strap", Assert.Single(CustomLevelStore.List()).Data!.Name);
    }

    /// <summary>
    /// In the second row MaxListed + 2 other files and the good one make MaxListed + 3, so
    /// MaxListed are listed and 3 are counted as unlisted.
    /// </summary>
    [Theory]
    [InlineData(600)]
    [InlineData(CustomLevelStore.MaxListed + 2)]
    public void A_crowded_folder_lists_its_first_levels_by_name_and_counts_the_rest(int others)
    {
        Directory.CreateDirectory(CustomLevelStore.Folder);
        // written in reverse, so a listing in the order the disk returns them would stop before the good one
        for (int i = others - 1; i >= 0; i--) File.WriteAllText(InFolder($"x {i:D4}.json"), "{}");
        Assert.True(CustomLevelStore.Save("Good one", Small, overwrite: false, out var error), error);

        var list = CustomLevelStore.List();

        Assert.Equal("Good one", list[0].Name);
        Assert.NotNull(list[0].Data);
        Assert.Equal(Math.Min(others + 1, CustomLevelStore.MaxListed), list.Count);
        Assert.Equal(Math.Max(0, others + 1 - CustomLevelStore.MaxListed), CustomLevelStore.Unlisted);
        Assert.Equal(list.Select(e => e.Name).Order(StringComparer.OrdinalIgnoreCase), list.Select(e => e.Name));
    }

    /// <summary>
    /// The two rows reach a new version by different routes: one through Save, the other by writing
    /// the file directly and reporting it to CustomLevelVersions.Seen. Both must clear the records
    /// of the version before.
    /// </summary>
    [Theory]
    [InlineData("saved")]
    [InlineData("changed outside and played")]
    public void Thirty_versions_of_a_level_leave_the_records_and_best_time_of_the_last_one_only(string how)
    {
        var replays = Path.Combine(_dir.FullName, "replays");
        Directory.CreateDirectory(replays);
        var oldStore = Gorivo.Engine.Settings.Store;
        // An in-memory store keeps the best times out of the real settings. The store and the
        // replay folder are static, so the finally block resets both.
        Gorivo.Engine.Settings.Store = new Gorivo.Engine.Storage.MemorySettingsStore();
        Gorivo.replays.ReplaySession.Folder = replays;
        try
        {
            LevelData? last = null;
            for (int v = 0; v < 30; v++)
            {
                // Friction runs from 1.0 to 3.9 in steps of 0.1, inside the limits of 0.2 to 10,
                // so the thirty levels are valid and differ from one another.
                var level = Small with { GroundFriction = 1f + v * 0.1f };
                // Version 0 goes through Save in both rows, so the store has handled the level
                // before it is changed from outside.
                if (how == "saved" || v == 0) Assert.True(CustomLevelStore.Save("Hill", level, overwrite: true, out var error), error);
                else
                {
                    File.WriteAllBytes(InFolder("Hill.json"), LevelFile.WriteBytes(level));
                    CustomLevelVersions.Seen(InFolder("Hill.json"), level);
                }
                // what runs of that version leave: the last and best runs of each car driven (the first and the
                // last of the table, where a loop over the cars stops short if it is off by one) and its best time
                string name = CustomLevelPlay.ReplayName(level);
                foreach (int car in Cars)
                {
                    File.WriteAllText(Gorivo.replays.ReplayFiles.LastPath(replays, name, car), "last");
                    File.WriteAllText(Gorivo.replays.ReplayFiles.BestPath(replays, name, car), "best");
                }
                Gorivo.Engine.Settings.Store.SetFloat(CustomLevelPlay.BestTimeKey(level), 30f - v);
                last = level;
            }

            string kept = CustomLevelPlay.ReplayName(last!);
            // Two cars with a best and a last file make four paths. Both sides are sorted because
            // the directory listing promises no order.
            Assert.Equal(Cars.SelectMany(car => new[] { Gorivo.replays.ReplayFiles.BestPath(replays, kept, car), Gorivo.replays.ReplayFiles.LastPath(replays, kept, car) }).Order(),
                Directory.GetFiles(replays).Order());
            Assert.Equal([CustomLevelPlay.BestTimeKey(last!)], Gorivo.Engine.Settings.Store.Snapshot().Select(kv => kv.Key).Where(k => k.StartsWith("customLevelBest_", StringComparison.Ordinal)));

            // a copy is that version too: a new version of the original leaves the copy's records alone
            Assert.True(CustomLevelStore.Duplicate("Hill", out _, out var copyError), copyError);
            // 9 was not among the thirty values, so this is a new version of Hill. The four files
            // counted below belong to the copy, which still has friction 3.9.
            Assert.True(CustomLevelStore.Save("Hill", Small with { GroundFriction = 9f }, overwrite: true, out var saveError), saveError);
            Assert.Equal(2 * Cars.Length, Directory.GetFiles(replays).Length);
        }
        finally
        {
            Gorivo.Engine.Settings.Store = oldStore;
            Gorivo.replays.ReplaySession.Folder = null;
        }
    }

    /// <summary>
    /// Car numbers start at 1, so Count is the last car itself and not one past the end.
    /// </summary>
    private static readonly int[] Cars = [1, Gorivo.vehicle.CarTable.Count];

    /// <summary>
    /// The constructor does not create the folder, so List meets a path that does not exist and
    /// must return an empty list instead of throwing.
    /// </summary>
    [Fact]
    public void A_missing_folder_lists_nothing()
        => Assert.Empty(CustomLevelStore.List());

    /// <summary>
    /// The path goes in as one list argument, so spaces in it need no quoting. A non-zero exit code
    /// fails the test at once, before it runs without its pipe.
    /// </summary>
    private static void Mkfifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
