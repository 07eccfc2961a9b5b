/*
 * Runs the game as a child process against a temporary data directory prepared with a particular
 * fault, then judges it from outside. Most tests write a store with WriteStore, break or block it,
 * start a short run with gas held, and read back the exit code, the log text and the JSON
 * statistics. PrintStore starts the executable once more to show what was really saved. Tests that
 * need a read-only directory or a tiny file system use a wrapper command and their own fact
 * attributes, which skip where the system cannot provide them.
 */
using System.Text.Json;
using Gorivo.Engine.Storage;
using Microsoft.Data.Sqlite;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.reliability;

/// <summary>
/// The real executable on a data directory whose store is damaged, locked or cannot be written: it starts,
/// says in its log what happened and where the old file went, and plays on.
/// </summary>
public sealed class StoreFaultTests : IDisposable
{
    /// <summary>
    /// The limit for each child process, not for a whole test, which may start several.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets its own directory and
    /// damage does not carry over.
    /// </summary>
    private readonly string _dir = GameRun.TempDir();

    private string StorePath => Path.Combine(_dir, SqliteSettingsStore.FileName);

    public void Dispose()
    {
        // Write access has to be back before the directory can be deleted. Failures of the
        // deletion are swallowed, so that leftover files do not fail a test that passed.
        ReadOnlyDirectory.Restore(_dir);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("text")]
    public void A_damaged_store_is_set_aside_named_in_the_log_and_a_fresh_one_keeps_the_new_progress(string damage)
    {
        // The 777 coins and the filler keys mark the old store, so the checks can tell it from a
        // fresh one.
        WriteStore(coins: 777);
        switch (damage)
        {
            case "truncated":
                var full = File.ReadAllBytes(StorePath);
                // Keeps the first third, so the file still begins as a database but lacks most of
                // its pages: 12,288 bytes would become 4,096.
                File.WriteAllBytes(StorePath, full[..(full.Length / 3)]);
                break;
            case "garbage":
                var bytes = new byte[6000];
                // A fixed seed gives the same 6,000 bytes on each run, so a failure can be
                // repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "text":
                File.WriteAllText(StorePath, "coins=777\n");
                break;
        }
        // Taken after the damage and before the run, to prove below that the file was moved byte
        // for byte and not repaired or rewritten.
        var damaged = File.ReadAllBytes(StorePath);

        var (stats, output) = Play();

        var aside = Assert.Single(SetAside());
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // The log line must name both the old path and the new one, and the same line must also be
        // in the log file in the data directory.
        var line = LogLine(output, "moved it to");
        Assert.Contains(StorePath, line);
        Assert.Contains(aside, line);
        Assert.Contains(line, File.ReadAllText(Path.Combine(_dir, "gorivo.log")));
        AssertDrove(stats);

        // the fresh store is a real one: what this run wrote is there for the next
        var store = PrintStore();
        // WriteStore does not write tuneEngine1, so finding it shows that the run itself saved to
        // the new store.
        Assert.Equal(10f, store.GetProperty("tuneEngine1").GetSingle());
        Assert.False(store.TryGetProperty("filler1", out _), "the fresh store should not hold the damaged one's keys");
    }

    [Fact]
    public void A_zero_length_store_is_taken_as_new_and_kept()
    {
        // SQLite takes an empty file for a new, empty database, so this is not damage and nothing
        // may be set aside.
        File.WriteAllBytes(StorePath, []);

        var (stats, _) = Play();

        AssertDrove(stats);
        Assert.Empty(Directory.GetFiles(_dir, SqliteSettingsStore.FileName + ".corrupt-*"));
        Assert.Equal(10f, PrintStore().GetProperty("tuneEngine1").GetSingle());
    }

    [Fact]
    public void A_store_locked_by_another_program_is_left_alone_and_the_game_plays_in_memory()
    {
        WriteStore(coins: 777);
        // Without pooling, disposing the connection really closes the file and frees the lock,
        // which PrintStore needs afterwards.
        using (var other = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            other.Open();
            using (var command = other.CreateCommand())
            {
                // Rollback journal mode comes first because in WAL mode an exclusive transaction
                // still lets others read. With it, the open transaction shuts the game out of
                // reading as well as writing.
                command.CommandText = "PRAGMA journal_mode = DELETE; PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE;";
                command.ExecuteNonQuery();
            }

            // The whole run happens inside the using block, so the lock is held from start to
            // exit.
            var (stats, output) = Play();

            var line = LogLine(output, "in-memory store");
            Assert.Contains(_dir, line);
            Assert.Contains("progress will not be saved", line);
            AssertDrove(stats);
        }
        Assert.Empty(Directory.GetFiles(_dir, SqliteSettingsStore.FileName + ".corrupt-*"));
        // Read after the lock is gone: the coins are still 777, so the game neither replaced nor
        // changed the store it could not open.
        Assert.Equal(777, PrintStore().GetProperty("coins").GetInt32());
    }

    [SkippableReadOnlyFact]
    public void A_read_only_data_directory_still_plays_and_the_log_says_progress_is_not_saved()
    {
        WriteStore(coins: 777);
        var before = File.ReadAllBytes(StorePath);
        // The statistics go to a separate directory, since nothing can be written to the data
        // directory during this run.
        string stats = Path.Combine(GameRun.TempDir(), "stats.json");

        var (code, output, errors) = GameRun.Run(Timeout, PlayArgs(stats), ReadOnlyDirectory.Wrapper(_dir));

        Assert.True(code == 0, $"exit {code}\n{output}{errors}");
        var line = LogLine(output, "progress will not be saved");
        Assert.Contains(_dir, line);
        AssertDrove(stats);
        // An exact comparison of bytes, which would also notice a write that left the stored
        // values the same.
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.Empty(Directory.GetFiles(_dir, SqliteSettingsStore.FileName + ".corrupt-*"));
    }

    [SkippableReadOnlyFact]
    public void A_read_only_data_directory_keeps_the_progress_it_holds_for_the_session()
    {
        // the store cannot be written, but what it holds is the player's: the run starts from it
        WriteStore(coins: 777);
        string stats = Path.Combine(GameRun.TempDir(), "stats.json");

        var (code, output, errors) = GameRun.Run(Timeout, PlayArgs(stats), ReadOnlyDirectory.Wrapper(_dir));

        Assert.True(code == 0, $"exit {code}\n{output}{errors}");
        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        // At least 777 rather than exactly, because the car may collect coins on the way; a run
        // that began without the store would fall far short.
        Assert.True(json.RootElement.GetProperty("coins").GetInt32() >= 777, $"the run started from nothing instead of the stored 777 coins\n{output}");

        // and a launch as a player makes it, on the main menu
        var menu = GameRun.Run(Timeout, ["--headless", "--frames", "120", "--data-dir", _dir], ReadOnlyDirectory.Wrapper(_dir));
        Assert.True(menu.ExitCode == 0, $"exit {menu.ExitCode}\n{menu.Out}{menu.Err}");
        Assert.Contains("Gorivo starting: scene 0", menu.Out);
        Assert.DoesNotContain("Exception in", menu.Out);
    }

    // the set-aside store files, without the journal files that went along with them
    private string[] SetAside() =>
        Directory.GetFiles(_dir, SqliteSettingsStore.FileName + ".corrupt-*")
            .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal) && !f.EndsWith("-journal", StringComparison.Ordinal))
            .ToArray();

    [Fact]
    public void A_data_directory_that_cannot_exist_still_plays_in_memory()
    {
        // A plain file stands where a parent directory is needed, so creating the data directory
        // fails even for root, whom permissions would not stop.
        var blocker = Path.Combine(_dir, "not-a-directory");
        File.WriteAllText(blocker, "a file where the data directory should be");
        string stats = Path.Combine(GameRun.TempDir(), "stats.json");

        var (code, output, errors) = GameRun.Run(Timeout, ["--headless", "--level", "1", "--hold", "gas", "--frames", "300", "--stats", stats, "--data-dir", Path.Combine(blocker, "gorivo")]);

        Assert.True(code == 0, $"exit {code}\n{output}{errors}");
        Assert.Contains("progress will not be saved", LogLine(output, "in-memory store"));
        AssertDrove(stats);
        Assert.Equal("a file where the data directory should be", File.ReadAllText(blocker));
    }

    [SkippableFullDiskFact]
    public void A_disk_that_fills_up_during_play_keeps_the_game_going_and_the_log_says_what_was_not_kept()
    {
        // a private 96 KiB file system: the store is made, then its log runs out of room a few commits on
        string stats = Path.Combine(GameRun.TempDir(), "stats.json");
        // The shell receives the directory as $0 and the game's command line as $@. The mount is
        // visible only in the private namespace and goes away with it, and exec replaces the
        // shell, so the exit code is the game's own.
        string[] wrapper = ["unshare", "-m", "sh", "-c", "mount -t tmpfs -o size=96k tmpfs \"$0\" && exec \"$@\"", _dir];

        // 900 frames instead of the usual 300 give the run time to fill the small file system.
        // AssertDrove expects 300, so the frames are checked separately at the end.
        var (code, output, errors) = GameRun.Run(Timeout, ["--headless", "--level", "1", "--hold", "gas", "--frames", "900", "--stats", stats, "--data-dir", _dir], wrapper);

        Assert.True(code == 0, $"exit {code}\n{output}{errors}");
        var line = LogLine(output, "kept in memory only");
        Assert.Contains("could not write", line);
        // one line for the whole stretch, not one per coin, and at the end the keys that were lost
        Assert.Single(output.Split('\n'), l => l.Contains("could not write", StringComparison.Ordinal));
        // The message at exit has to name the lost keys, here at least the coins.
        Assert.Contains("coins", LogLine(output, "could not be saved"));
        Assert.DoesNotContain("Exception in", output);
        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        Assert.Equal(900, json.RootElement.GetProperty("frames").GetInt32());
    }

    /// <summary>
    /// 300 frames is the figure AssertDrove expects; change both together.
    /// </summary>
    private string[] PlayArgs(string stats) =>
        ["--headless", "--level", "1", "--hold", "gas", "--frames", "300", "--stats", stats, "--data-dir", _dir];

    /// <summary>
    /// The two output streams are joined, so LogLine finds a message whichever one it was written
    /// to.
    /// </summary>
    private (string Stats, string Output) Play()
    {
        string stats = Path.Combine(GameRun.TempDir(), "stats.json");
        var (code, output, errors) = GameRun.Run(Timeout, PlayArgs(stats));
        Assert.True(code == 0, $"exit {code}\n{output}{errors}");
        return (stats, output + errors);
    }

    private static void AssertDrove(string statsFile)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(statsFile));
        var root = json.RootElement;
        Assert.Equal(300, root.GetProperty("frames").GetInt32());
        Assert.True(root.GetProperty("distance").GetInt32() > 5, "the car should have driven on the fallback store");
    }

    /// <summary>
    /// Returns the first matching line, or fails with the whole output so the reason can be read
    /// from the test report. A trailing carriage return is cut so that the line can be searched for
    /// in the log file.
    /// </summary>
    private static string LogLine(string output, string text)
    {
        var line = output.Split('\n').FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
        Assert.True(line is not null, $"no log line with \"{text}\" in:\n{output}");
        return line!.TrimEnd('\r');
    }

    private void WriteStore(int coins)
    {
        // Disposed at the end of the method, so this process no longer has the store open when a
        // test damages it or starts the game.
        using var store = SqliteSettingsStore.Open(_dir);
        store.SetInt("coins", coins);
        store.SetInt("SelectCar", 1);
        // About 8,000 characters of filler spread the store over several pages, so cutting it to a
        // third loses real content.
        for (int i = 0; i < 200; i++) store.SetString("filler" + i, new string('x', 40));
    }

    /// <summary>
    /// The standard output must be nothing but JSON, so error output is kept out of the parse and
    /// used just in the failure message. Clone detaches the element from the document it was parsed
    /// from.
    /// </summary>
    private JsonElement PrintStore()
    {
        var (code, output, errors) = GameRun.Run(Timeout, ["--print-store", "--data-dir", _dir]);
        Assert.True(code == 0, $"exit {code}\n{output}{errors}");
        return JsonDocument.Parse(output).RootElement.Clone();
    }
}

/// <summary>Needs a private mount namespace to make a tiny file system in (root with unshare); skipped elsewhere.</summary>
public sealed class SkippableFullDiskFactAttribute : FactAttribute
{
    /// <summary>
    /// The probe runs once per process, on first use, and its answer is shared by all uses of the
    /// attribute. Null means the test can run; any text is the reason for skipping.
    /// </summary>
    private static readonly Lazy<string?> Why = new(() =>
    {
        if (!ReadOnlyDirectory.IsRoot) return "a tiny file system needs root to mount it";
        try
        {
            var dir = GameRun.TempDir();
            var psi = new System.Diagnostics.ProcessStartInfo("unshare") { UseShellExecute = false, RedirectStandardError = true };
            // Makes the same mount as the test does, but with no program to run after it.
            foreach (var a in new[] { "-m", "sh", "-c", "mount -t tmpfs -o size=96k tmpfs \"$0\"", dir }) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Reading to the end before waiting keeps the child from blocking on a full error
            // pipe.
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            // A non-recursive delete is enough: the mount existed only in the child's namespace,
            // so the directory is empty here.
            Directory.Delete(dir);
            return p.ExitCode == 0 ? null : $"no private mount namespace here ({err.Trim()})";
        }
        catch (Exception e)
        {
            // A system without the unshare command ends up here, and the test is skipped rather
            // than failed.
            return $"no private mount namespace here ({e.Message})";
        }
    });

    public SkippableFullDiskFactAttribute()
    {
        if (Why.Value is { } why) Skip = why;
    }
}
