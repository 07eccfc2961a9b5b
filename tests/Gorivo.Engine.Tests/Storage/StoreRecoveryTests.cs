/*
 * Covers how a store recovers when its file is damaged, locked or out of reach. A damaged file is
 * moved aside under a "corrupt" name and a fresh store takes its place, whereas a locked one must
 * only fail to open. `SettingsStores.OpenOrFallback` goes a step further and hands out a memory
 * store when no file can be used. `MakeBadFile` prepares the damage, and `SetAsideStores` finds
 * the moved files without their journals. `UnwritableDirectoryFactAttribute` skips the permission
 * tests where permissions would not stop the write.
 */
using System.Runtime.Versioning;
using System.Text;
using Gorivo.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Gorivo.Engine.Tests.Storage;

public sealed class StoreRecoveryTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    private string StorePath => _dir.File("settings.db");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each name is a case in `MakeBadFile`, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> BadFiles => new()
    {
        "garbage bytes",
        "text file",
        "half a header",
        "truncated store",
        "damaged page",
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_set_aside_intact_and_a_fresh_store_starts(string badFile)
    {
        MakeBadFile(badFile);
        // Read before the store opens, because opening moves the file away; the copy set aside
        // must match these bytes exactly.
        var original = File.ReadAllBytes(StorePath);
        using var log = new LogCapture();

        string aside;
        using (var store = SqliteSettingsStore.Open(_dir.Path))
        {
            Assert.Empty(store.Snapshot());
            store.SetInt("coins", 5);

            // Checked while the fresh store is open, so the old file has to be moved during
            // opening and not at closing.
            aside = Assert.Single(SetAsideStores());
            Assert.Matches(@"settings\.db\.corrupt-\d{8}-\d{6}$", aside);
            Assert.Equal(original, File.ReadAllBytes(aside));
            // One line must name both the store's path and the new name, so a player can find the
            // old data.
            var line = Assert.Single(log.Lines);
            Assert.Contains(StorePath, line);
            Assert.Contains(aside, line);
        }

        using var reopened = SqliteSettingsStore.Open(_dir.Path);
        Assert.Equal(5, reopened.GetInt("coins"));
        // Still one file: the fresh store must count as healthy when it is opened again.
        Assert.Single(SetAsideStores());
    }

    [Fact]
    public void A_damaged_store_takes_its_write_ahead_log_along()
    {
        // A store killed before its log was folded in, whose main file then got damaged: the log
        // belongs to the old file. It is kept with it, not replayed into the fresh store or dropped.
        using (var store = SqliteSettingsStore.Open(_dir.Path))
        {
            // Creates the table and the row and folds them into the main file, so the next
            // session's log needs to hold only the changed page.
            store.SetInt("coins", 1);
        }
        byte[] oldLog;
        using (var store = SqliteSettingsStore.Open(_dir.Path))
        {
            // Changes only the table's page, so the log does not hold the file's first page.
            store.SetInt("coins", 1234);
            // Read while the store is open, since a clean close folds the log into the main file
            // and removes it.
            oldLog = File.ReadAllBytes(StorePath + "-wal");
        }
        File.WriteAllText(StorePath, "damaged");
        // Put back after the close, next to the damaged main file, which recreates what a killed
        // process would leave.
        File.WriteAllBytes(StorePath + "-wal", oldLog);

        using (var fresh = SqliteSettingsStore.Open(_dir.Path))
        {
            Assert.Empty(fresh.Snapshot());
            fresh.SetInt("hearts", 1);
        }

        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "settings.db.corrupt-*-wal"));
        Assert.Equal(oldLog, File.ReadAllBytes(aside));
        // Cutting the "-wal" ending gives the main file's name, so this also checks that both were
        // set aside under the same base name.
        Assert.Equal("damaged", File.ReadAllText(aside[..^"-wal".Length]));
        using var reopened = SqliteSettingsStore.Open(_dir.Path);
        // Only "hearts" may be present; a "coins" of 1234 would mean the old log was replayed into
        // the new store.
        Assert.Equal([new KeyValuePair<string, object>("hearts", 1)], reopened.Snapshot());
    }

    [Fact]
    public void Set_aside_files_are_never_overwritten()
    {
        // Two damaged stores within the same second need two names.
        var names = new HashSet<string>();
        for (var round = 0; round < 3; round++)
        {
            File.WriteAllText(StorePath, $"not a database, round {round}");
            // Opening alone sets the damaged file aside. The store is closed at once so that the
            // next round can write new damage at the same path.
            using (SqliteSettingsStore.Open(_dir.Path))
            {
            }
        }
        foreach (var aside in SetAsideStores())
        {
            names.Add(File.ReadAllText(aside));
        }
        // Each round wrote a different text, so a file that was overwritten would leave its text
        // missing here.
        Assert.Equal(["not a database, round 0", "not a database, round 1", "not a database, round 2"], names.Order());
    }

    [Fact]
    public void A_zero_length_file_is_taken_as_a_new_store()
    {
        File.WriteAllBytes(StorePath, []);
        using var log = new LogCapture();

        using (var store = SqliteSettingsStore.Open(_dir.Path))
        {
            store.SetString("name", "x");
        }

        using var reopened = SqliteSettingsStore.Open(_dir.Path);
        Assert.Equal("x", reopened.GetString("name"));
        Assert.Empty(Directory.GetFiles(_dir.Path, "settings.db.corrupt-*"));
        // An empty file counts as a normal first start, so there is nothing to report.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_locked_store_is_not_mistaken_for_a_damaged_one()
    {
        using (var store = SqliteSettingsStore.Open(_dir.Path))
        {
            store.SetInt("coins", 7);
        }
        // Another process holding an exclusive lock (the strongest a second copy could take).
        using var other = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        other.Open();
        using (var command = other.CreateCommand())
        {
            // Leaving write-ahead mode matters: there, readers could still get in during an
            // exclusive transaction. With a rollback journal the exclusive lock shuts out readers
            // as well, so the store cannot even look at the file.
            command.CommandText = "PRAGMA journal_mode = DELETE; PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE;";
            command.ExecuteNonQuery();
        }

        // The store must give up after its short timeout by throwing, and not treat the unreadable
        // file as damaged.
        Assert.ThrowsAny<Exception>(() => SqliteSettingsStore.Open(_dir.Path, busyTimeoutMs: 100));
        // Releases the lock now, as the reopening below would otherwise fail in the same way.
        other.Dispose();

        Assert.Empty(Directory.GetFiles(_dir.Path, "settings.db.corrupt-*"));
        using var reopened = SqliteSettingsStore.Open(_dir.Path);
        Assert.Equal(7, reopened.GetInt("coins"));
    }

    [UnwritableDirectoryFact]
    [UnsupportedOSPlatform("windows")]
    public void An_unwritable_directory_falls_back_to_memory()
    {
        var readOnly = Path.Combine(_dir.Path, "readonly");
        Directory.CreateDirectory(readOnly);
        // Read and execute allow listing and entering the directory but not creating files in it,
        // so the database cannot be made.
        File.SetUnixFileMode(readOnly, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        using var log = new LogCapture();

        var store = SettingsStores.OpenOrFallback(readOnly);

        Assert.IsType<MemorySettingsStore>(store);
        Assert.False(store.IsPersistent);
        store.SetInt("coins", 3);
        Assert.Equal(3, store.GetInt("coins"));
        var line = Assert.Single(log.Lines);
        Assert.Contains(readOnly, line);
    }

    [UnwritableDirectoryFact]
    [UnsupportedOSPlatform("windows")]
    public void A_damaged_store_that_cannot_be_moved_aside_falls_back_to_memory_and_stays()
    {
        var readOnly = Path.Combine(_dir.Path, "readonly");
        Directory.CreateDirectory(readOnly);
        var storeFile = Path.Combine(readOnly, "settings.db");
        File.WriteAllText(storeFile, "damaged");
        // Set only after the damaged file is written. Renaming a file needs write permission on
        // its directory, so from here on it cannot be moved aside.
        File.SetUnixFileMode(readOnly, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        using var log = new LogCapture();

        var store = SettingsStores.OpenOrFallback(readOnly);

        Assert.False(store.IsPersistent);
        var line = Assert.Single(log.Lines);
        Assert.Contains("could not be moved aside", line);
        // With no way to keep the old file under another name, it must stay where it is,
        // unchanged.
        Assert.Equal("damaged", File.ReadAllText(storeFile));
    }

    [Fact]
    public void A_path_that_cannot_be_a_directory_falls_back_to_memory()
    {
        // Works for root too: no permission lets a regular file hold a directory.
        var blocker = _dir.File("blocker");
        File.WriteAllText(blocker, "a file where the data directory should be");
        using var log = new LogCapture();

        var store = SettingsStores.OpenOrFallback(Path.Combine(blocker, "gorivo"));

        Assert.IsType<MemorySettingsStore>(store);
        Assert.Single(log.Lines);
        Assert.Equal("a file where the data directory should be", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_writable_directory_gives_the_persistent_store()
    {
        var store = SettingsStores.OpenOrFallback(_dir.Path);
        // The store is closed in `finally`, before the test class removes the directory, even if
        // an assertion fails.
        try
        {
            Assert.True(store.IsPersistent);
            Assert.IsType<SqliteSettingsStore>(store);
        }
        finally
        {
            ((IDisposable)store).Dispose();
        }
    }

    // The set-aside store files, without the journal files that went along with them.
    private string[] SetAsideStores() =>
        Directory.GetFiles(_dir.Path, "settings.db.corrupt-*")
            .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal) && !f.EndsWith("-journal", StringComparison.Ordinal))
            .ToArray();

    /// <summary>
    /// Writes the named kind of damage at `StorePath`. Random bytes come from fixed seeds, so a
    /// failing run can be repeated.
    /// </summary>
    private void MakeBadFile(string kind)
    {
        switch (kind)
        {
            case "garbage bytes":
                var bytes = new byte[8192];
                new Random(1234).NextBytes(bytes);
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "text file":
                File.WriteAllText(StorePath, "coins=100\nhearts=3\n", Encoding.UTF8);
                break;
            case "half a header":
                // The text and its zero byte are the 16 bytes that open every SQLite file. Three
                // more follow, so 19 of the 100 header bytes exist and a check of the opening text
                // alone would accept the file.
                File.WriteAllBytes(StorePath, Encoding.ASCII.GetBytes("SQLite format 3\0\u0010\0\u0001"));
                break;
            case "truncated store":
                WriteRealStore();
                var full = File.ReadAllBytes(StorePath);
                // Keeps the header and just over half of the content: of 40960 bytes, 20580 would
                // remain. The file starts out valid and then ends too soon.
                File.WriteAllBytes(StorePath, full[..(full.Length / 2 + 100)]);
                break;
            case "damaged page":
                WriteRealStore();
                // The overwrite covers 4096 bytes from the midpoint, so the file must be at least
                // 8192 bytes long; `WriteRealStore` stores 20000 characters of values to make sure
                // of that.
                var pages = File.ReadAllBytes(StorePath);
                // Scribble over the middle of the file, leaving the header alone.
                new Random(99).NextBytes(pages.AsSpan(pages.Length / 2, 4096));
                File.WriteAllBytes(StorePath, pages);
                break;
            case "foreign database":
                RunSql("CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT); INSERT INTO settings VALUES ('coins', '9');");
                break;
            case "store of a newer version":
                WriteRealStore();
                RunSql("PRAGMA user_version = 2;");
                break;
            default:
                throw new ArgumentException(kind);
        }
        // A leftover log would hold part of the store's content, and the damage done to the main
        // file would then not be the whole picture.
        Assert.False(File.Exists(StorePath + "-wal"));
    }

    // A store big enough to span many pages, closed cleanly so all of it is in the main file.
    private void WriteRealStore()
    {
        using var store = SqliteSettingsStore.Open(_dir.Path);
        for (var i = 0; i < 400; i++)
        {
            // Values are 50 equal letters, cycling through the alphabet, so "key 0" and "key 26"
            // both hold "a". The keys differ, so 400 rows remain.
            store.SetString("key " + i, new string((char)('a' + i % 26), 50));
        }
    }

    private void RunSql(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}

/// <summary>
/// Skipped where a read-only directory is still writable (running as root, or on Windows),
/// since the fallback could not be reached there.
/// </summary>
public sealed class UnwritableDirectoryFactAttribute : FactAttribute
{
    public UnwritableDirectoryFactAttribute()
    {
        // Windows is ruled out first because the probe sets Unix file modes, which are not
        // supported there. Leaving `Skip` unset lets the test run.
        if (OperatingSystem.IsWindows())
        {
            Skip = "needs Unix permissions";
        }
        else if (ReadOnlyDirectoryIsWritable())
        {
            Skip = "this user (root?) can write into a read-only directory, so there is no unwritable directory to test";
        }
    }

    [UnsupportedOSPlatform("windows")]
    private static bool ReadOnlyDirectoryIsWritable()
    {
        using var dir = new TempDirectory();
        File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // Tries a real write instead of checking the user's name, because root ignores the
            // missing write permission. If it succeeds, the permission tests could not reach the
            // fallback.
            File.WriteAllText(dir.File("probe"), "");
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
