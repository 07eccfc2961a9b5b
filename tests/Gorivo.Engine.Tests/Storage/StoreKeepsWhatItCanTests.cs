/*
 * Prepares a store directory in an awkward state, opens it through SqliteSettingsStore or
 * SettingsStores, and checks the values read, the lines logged and what is left on disk. Raw, Sql
 * and Rows go to the database over plain connections, past the store's own rules, both to plant
 * odd content and to inspect the result. Files takes the bytes of the whole directory, for the
 * cases where nothing may change. The lock tests hold a transaction on a Raw connection while the
 * store writes, then release it and reopen the store to see what was saved.
 */
using System.Diagnostics;
using Gorivo.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Gorivo.Engine.Tests.Storage;

/// <summary>
/// The store against files it did not expect: rows it does not understand, a newer version's store, another
/// program's database, a huge value, a special file, another program holding the lock while the game plays.
/// </summary>
public sealed class StoreKeepsWhatItCanTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    private string StorePath => _dir.File("settings.db");

    public void Dispose()
    {
        // Pooled connections can keep the database file open after their owners are disposed;
        // clearing the pools lets the directory be deleted.
        SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }

    /// <summary>
    /// The caller owns the connection. Without pooling, disposing it closes it for real, which also
    /// ends any open transaction and its lock.
    /// </summary>
    private SqliteConnection Raw()
    {
        var c = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        c.Open();
        return c;
    }

    private void Sql(string sql, params (string Name, object Value)[] parameters)
    {
        using var c = Raw();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// One string per row in key order: key, kind, number and text length, so coins = 121 reads
    /// "coins|0|121|0". The length stands in for the text to keep huge values out of the
    /// comparison.
    /// </summary>
    private List<string> Rows()
    {
        using var c = Raw();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT key || '|' || kind || '|' || num || '|' || length(text) FROM settings ORDER BY key";
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read()) rows.Add(reader.GetString(0));
        return rows;
    }

    /// <summary>
    /// Comparing two of these catches a file that was added, removed or changed, side files such as
    /// "-wal" included.
    /// </summary>
    private Dictionary<string, byte[]> Files()
        => Directory.GetFiles(_dir.Path).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>
    /// The store is closed before this returns, so the caller can alter or photograph the files
    /// with no store open on them.
    /// </summary>
    private void MakeStore(Action<SqliteSettingsStore> fill)
    {
        using var store = SqliteSettingsStore.Open(_dir.Path);
        fill(store);
    }

    [Fact]
    public void Rows_it_does_not_understand_are_skipped_with_one_line_and_stay_in_the_file_as_they_are()
    {
        MakeStore(s =>
        {
            s.SetInt("coins", 120);
            s.SetString("car2state", "unlocked");
        });
        // Kind 7 breaks the table's CHECK constraint, so the check is switched off for this one
        // connection.
        Sql("PRAGMA ignore_check_constraints = ON; INSERT INTO settings VALUES ('fromTheFuture', 7, 1, 'x')");
        // 99999999999 fits SQLite's 64-bit integer but is far beyond the largest int, 2147483647.
        Sql("INSERT INTO settings VALUES ('tooBig', 0, 99999999999, '')");
        Sql("INSERT INTO settings VALUES ('hugeText', 2, 0, $t)", ("$t", new string('y', 50_000)));
        // "coins" is left out because the test changes it on purpose; the remaining rows must come
        // back identical.
        var before = Rows().Where(r => !r.StartsWith("coins|", StringComparison.Ordinal)).ToList();
        using var log = new LogCapture();

        using (var store = SqliteSettingsStore.Open(_dir.Path))
        {
            Assert.Equal(120, store.GetInt("coins"));
            Assert.Equal("unlocked", store.GetString("car2state"));
            Assert.False(store.HasKey("fromTheFuture"));
            Assert.False(store.HasKey("tooBig"));
            Assert.False(store.HasKey("hugeText"));
            // A write after the odd rows were skipped shows that the store still saves to this
            // file and was not turned into a memory-only one.
            store.SetInt("coins", 121);
        }

        // The three bad rows share one log line, which gives their count and the reason.
        var line = Assert.Single(log.Lines, l => l.Contains("skipped", StringComparison.Ordinal));
        Assert.Contains("skipped 3 rows", line);
        Assert.Contains("\"fromTheFuture\" (an unknown kind 7)", line);
        // Rows that can't be read don't make the file count as corrupt, so it must not be set
        // aside under such a name.
        Assert.Empty(Directory.GetFiles(_dir.Path, "settings.db.corrupt-*"));
        Assert.Equal(before, Rows().Where(r => !r.StartsWith("coins|", StringComparison.Ordinal)).ToList());
        Assert.Contains("coins|0|121|0", Rows());
    }

    [Fact]
    public void A_newer_versions_store_is_played_from_memory_and_left_byte_for_byte()
    {
        MakeStore(s => s.SetInt("coins", 500));
        Sql("PRAGMA user_version = 2");
        // Taken after the version was raised, so the later comparison covers only what opening,
        // writing and disposing do.
        var before = Files();
        using var log = new LogCapture();

        var store = SettingsStores.OpenOrFallback(_dir.Path);
        Assert.False(store.IsPersistent);
        Assert.Equal(500, store.GetInt("coins"));
        // The write is readable afterwards but lives in memory only; the byte comparison at the
        // end shows it never reached the file.
        store.SetInt("coins", 900);
        Assert.Equal(900, store.GetInt("coins"));
        (store as IDisposable)?.Dispose();

        var line = Assert.Single(log.Lines, l => l.Contains(StorePath, StringComparison.Ordinal));
        Assert.Contains("newer version of the game", line);
        Assert.Contains("progress cannot be saved", line);
        Assert.Equal(before, Files());
    }

    [Fact]
    public void Another_programs_database_is_left_alone_and_the_game_plays_from_nothing()
    {
        // The table has the expected name but other columns, so its name alone must not get it
        // accepted and its "coins" must not be read as progress.
        Sql("CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT); INSERT INTO settings VALUES ('coins', '9')");
        var before = Files();
        using var log = new LogCapture();

        var store = SettingsStores.OpenOrFallback(_dir.Path);

        Assert.False(store.IsPersistent);
        Assert.Empty(store.Snapshot());
        Assert.Contains(log.Lines, l => l.Contains("not a settings store of this game", StringComparison.Ordinal));
        Assert.Equal(before, Files());
    }

    public static TheoryData<string> StoresToPrint => new() { "ours, closed", "ours, newer version", "another program's", "not a database" };

    /// <summary>
    /// For a directory the reader can use, it returns the values and an empty problem text;
    /// otherwise it returns an empty store and a non-empty problem. In none of the four cases may
    /// the directory change.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoresToPrint))]
    public void Reading_a_copy_creates_moves_and_changes_nothing(string what)
    {
        switch (what)
        {
            case "ours, closed": MakeStore(s => s.SetInt("coins", 3)); break;
            case "ours, newer version": MakeStore(s => s.SetInt("coins", 3)); Sql("PRAGMA user_version = 5"); break;
            case "another program's": Sql("CREATE TABLE t (x); INSERT INTO t VALUES (1)"); break;
            // Plain text under the store's name, for the "not a database" case.
            default: File.WriteAllText(StorePath, "coins=3"); break;
        }
        var before = Files();

        var copy = SettingsStores.ReadOnlyCopy(_dir.Path, out var problem);

        Assert.Equal(before, Files());
        if (what.StartsWith("ours", StringComparison.Ordinal))
        {
            Assert.Equal(3, copy.GetInt("coins"));
            Assert.Equal("", problem);
        }
        else
        {
            Assert.Empty(copy.Snapshot());
            Assert.NotEqual("", problem);
        }
    }

    [Fact]
    public void A_text_over_the_limit_is_refused_and_the_key_keeps_its_value()
    {
        using var log = new LogCapture();
        using (var store = SqliteSettingsStore.Open(_dir.Path))
        {
            store.SetString("car2state", "unlocked");
            // One character over the limit, the smallest length that is refused. The exact limit
            // is accepted, as the reopening test with the longest allowed text shows.
            store.SetString("car2state", new string('z', SqliteSettingsStore.MaxTextLength + 1));
            // 50 << 20 is 52,428,800 characters. Only one line about a refusal is expected below
            // although two texts were refused.
            store.SetString("car2state", new string('z', 50 << 20));
            Assert.Equal("unlocked", store.GetString("car2state"));
        }
        Assert.Single(log.Lines, l => l.Contains("refused a text", StringComparison.Ordinal));
        // Reads from the file, to make sure the refused texts did not replace the saved value
        // there either.
        using var reopened = SqliteSettingsStore.Open(_dir.Path);
        Assert.Equal("unlocked", reopened.GetString("car2state"));
    }

    [Fact]
    public void A_huge_value_left_by_an_older_build_is_kept_but_no_longer_read_through_on_every_write()
    {
        // the table of earlier builds, without row ids, holding a huge text under a key before "coins"
        Sql("CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL CHECK (kind IN (0, 1, 2)), " +
            "num INTEGER NOT NULL, text TEXT NOT NULL) WITHOUT ROWID; PRAGMA application_id = 1198486134; PRAGMA user_version = 1; " +
            "INSERT INTO settings VALUES ('coins', 0, 10, '')");
        // 8 << 20 is 8,388,608 characters, and "aaa" sorts before "coins", so the huge row lies
        // ahead of it in a table ordered by key.
        Sql("INSERT INTO settings VALUES ('aaa', 2, 0, $t)", ("$t", new string('x', 8 << 20)));

        using (var store = SqliteSettingsStore.Open(_dir.Path))
        {
            Assert.Equal(10, store.GetInt("coins"));
            // The huge value is not offered to the game, yet the row check at the end finds it in
            // the file at full length.
            Assert.False(store.HasKey("aaa"));
            store.SetInt("coins", 11);
        }

        using var c = Raw();
        using var schema = c.CreateCommand();
        // SQLite keeps the CREATE statement of each table here, so this tells whether the table
        // was rebuilt with row ids.
        schema.CommandText = "SELECT sql FROM sqlite_schema WHERE name = 'settings'";
        Assert.DoesNotContain("WITHOUT ROWID", (string)schema.ExecuteScalar()!, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(["aaa|2|0|8388608", "coins|0|11|0"], Rows());
    }

    /// <summary>
    /// Opening a pipe for reading normally blocks until someone opens the other end, so a store
    /// that simply opened the file could hang the start of the game.
    /// </summary>
    [Theory]
    [InlineData("settings.db")]
    [InlineData("settings.db-wal")]
    [InlineData("settings.db-journal")]
    public void A_pipe_under_a_store_name_falls_back_to_memory_at_once(string name)
    {
        // The test relies on the mkfifo command; on other systems it returns early and counts as
        // passed.
        if (!OperatingSystem.IsLinux()) return;
        // For the two side files a proper store has to exist first, so that the pipe next to it is
        // the only thing wrong.
        if (name != "settings.db") MakeStore(s => s.SetInt("coins", 4));
        using (var p = Process.Start("mkfifo", [_dir.File(name)])) p.WaitForExit();
        using var log = new LogCapture();
        var clock = Stopwatch.StartNew();

        var store = SettingsStores.OpenOrFallback(_dir.Path);

        // The two seconds leave room for a slow machine while still telling an immediate fallback
        // from a blocked open.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"took {clock.Elapsed.TotalMilliseconds:F0} ms");
        Assert.False(store.IsPersistent);
        Assert.Contains(log.Lines, l => l.Contains("is a pipe", StringComparison.Ordinal));
        // The fallback must not set the store aside as if it were corrupt.
        Assert.Empty(Directory.GetFiles(_dir.Path, "settings.db.corrupt-*"));
    }

    [Fact]
    public void While_another_program_holds_the_lock_no_write_waits_and_every_write_is_saved_in_order_when_it_lets_go()
    {
        using var log = new LogCapture();
        using (var store = SqliteSettingsStore.Open(_dir.Path))
        {
            store.SetInt("coins", 0);
            var slowest = TimeSpan.Zero;
            var clock = new Stopwatch();
            using (var other = Raw())
            {
                using (var begin = other.CreateCommand())
                {
                    begin.CommandText = "BEGIN EXCLUSIVE";
                    begin.ExecuteNonQuery();
                }
                // a second of play: the coin balance every frame, a purchase, a tuning step
                for (int frame = 1; frame <= 60; frame++)
                {
                    // Times only the store calls; the sleep that spaces the frames lies outside
                    // the measurement.
                    clock.Restart();
                    store.SetInt("coins", frame);
                    if (frame == 20) store.SetString("car2state", "unlocked");
                    if (frame == 40) store.SetFloat("tuneEngine1", 20f);
                    clock.Stop();
                    if (clock.Elapsed > slowest) slowest = clock.Elapsed;
                    Thread.Sleep(5);
                }
                // Three different keys were written under the lock, so at least three writes must
                // be waiting, while reads already give the newest value.
                Assert.True(store.UnsavedCount >= 3);
                Assert.Equal(60, store.GetInt("coins"));
            }
            // Checked on the slowest frame and not the average, since one long wait is enough to
            // be seen in play.
            Assert.True(slowest < TimeSpan.FromMilliseconds(50), $"a write held its frame for {slowest.TotalMilliseconds:F0} ms");

            // the other program let go: the kept writes are saved without any further write
            Assert.True(store.WaitForSaved(TimeSpan.FromSeconds(10)), "the kept writes were not saved after the lock went");
            // An ordinary write after the recovery; reading it back at the end shows that the
            // store saves normally again.
            store.SetInt("hearts", 2);
        }

        // One line must warn while the lock is held and another must tell that saving works again.
        // A line about lost writes would be wrong here, as everything was saved.
        Assert.Contains(log.Lines, l => l.Contains("another program holds the file", StringComparison.Ordinal) && l.Contains("loses them", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("works again", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("are lost", StringComparison.Ordinal));
        using var reopened = SqliteSettingsStore.Open(_dir.Path);
        Assert.Equal(60, reopened.GetInt("coins"));
        Assert.Equal("unlocked", reopened.GetString("car2state"));
        Assert.Equal(20f, reopened.GetFloat("tuneEngine1"));
        Assert.Equal(2, reopened.GetInt("hearts"));
    }

    // a write kept behind another program's lock and a later write of the same key that is not: whatever the
    // background saver does meanwhile, the file ends with the later value, and a key only the kept writes held
    // is there too
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(30)]
    public void A_later_write_is_never_overtaken_by_an_earlier_one_kept_behind_a_lock(int msAfterTheLockGoes)
    {
        // The delays of the cases, from 0 to 30 ms, put the later write at different moments
        // relative to the background saver, which may still hold the 5, be saving it or be done.
        using (var store = SqliteSettingsStore.Open(_dir.Path, busyTimeoutMs: 20))
        {
            store.SetInt("coins", 1);
            // Not in a using statement, because the lock has to end in the middle of the test,
            // between the kept writes and the later one.
            var other = Raw();
            using (var begin = other.CreateCommand())
            {
                begin.CommandText = "BEGIN EXCLUSIVE";
                begin.ExecuteNonQuery();
            }
            store.SetInt("coins", 5);
            store.SetString("car2state", "unlocked");
            // Guards the setup: had the writes gone straight to the file, the test would pass
            // without testing the order.
            Assert.True(store.UnsavedCount >= 1, "the writes were not kept behind the lock");
            other.Dispose();
            if (msAfterTheLockGoes > 0) Thread.Sleep(msAfterTheLockGoes);

            // If the kept 5 were saved after this 7, the file would end with 5. Throwing the kept
            // writes away instead would lose "car2state", which has no later write.
            store.SetInt("coins", 7);
            Assert.Equal(7, store.GetInt("coins"));
        }
        using var reopened = SqliteSettingsStore.Open(_dir.Path);
        Assert.Equal(7, reopened.GetInt("coins"));
        Assert.Equal("unlocked", reopened.GetString("car2state"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Writes_still_kept_when_the_store_closes_get_a_last_chance_and_only_those_lost_are_named(bool lockGoneBeforeClose)
    {
        using var log = new LogCapture();
        var store = SqliteSettingsStore.Open(_dir.Path, busyTimeoutMs: 20);
        var other = Raw();
        using (var begin = other.CreateCommand())
        {
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
        }
        // Both writes meet the lock, so they are still waiting when the store is closed.
        store.SetInt("coins", 5);
        store.SetInt("hearts", 2);
        if (lockGoneBeforeClose) other.Dispose();

        // Closing tries the kept writes once more. With the lock gone they are saved; with it
        // still held the log has to name both keys.
        store.Dispose();

        if (lockGoneBeforeClose)
            Assert.DoesNotContain(log.Lines, l => l.Contains("could not be saved", StringComparison.Ordinal));
        else
            Assert.Contains(log.Lines, l => l.Contains("2 keys could not be saved", StringComparison.Ordinal) && l.Contains("coins, hearts", StringComparison.Ordinal));
        // Needed when the lock was held through the close, so that the store can be opened again;
        // in the other case the connection is already disposed and this does nothing.
        other.Dispose();
        using var reopened = SqliteSettingsStore.Open(_dir.Path);
        // 0 is what GetInt gives for a missing key, so it means the write never reached the file.
        Assert.Equal(lockGoneBeforeClose ? 5 : 0, reopened.GetInt("coins"));
        Assert.Equal(lockGoneBeforeClose ? 2 : 0, reopened.GetInt("hearts"));
    }

    [Fact]
    public void A_write_after_the_store_closed_is_kept_in_memory_named_in_the_log_and_leaves_the_file_alone()
    {
        using var log = new LogCapture();
        var store = SqliteSettingsStore.Open(_dir.Path);
        store.SetInt("coins", 5);
        store.Dispose();

        // The closed store must neither throw nor reopen the file; it takes the value into memory.
        store.SetInt("coins", 9);

        Assert.Equal(9, store.GetInt("coins"));
        // Compares the whole log, so opening, the normal write and closing must add no lines of
        // their own.
        Assert.Equal(["settings: \"coins\" written after the store was closed; kept in memory only"], log.Lines);
        using var reopened = SqliteSettingsStore.Open(_dir.Path);
        // The file still holds the last value written before the store was closed.
        Assert.Equal(5, reopened.GetInt("coins"));
    }
}
