/*
 * Pins down what a settings store promises: typed reads, replacement, removal, snapshots and, for
 * the SQLite one, exact persistence. Tests that take a kind run against both the memory and the
 * SQLite store, so the two have to behave alike. SQLite stores go through Track, which lists them
 * for disposal, and Reopen closes the listed ones before opening the same directory afresh, so
 * what it reads comes from the file. LockStore stands for a second program holding the write lock,
 * for the tests on delayed writes.
 */
using System.Globalization;
using Gorivo.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Gorivo.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    /// <summary>
    /// SQLite stores still to be closed. Reopen empties the list after closing them; memory stores
    /// are not put in it.
    /// </summary>
    private readonly List<IDisposable> _open = [];

    /// <summary>
    /// Stores are closed before the directory goes, since they hold files open in it.
    /// </summary>
    public void Dispose()
    {
        foreach (var store in _open)
        {
            store.Dispose();
        }
        _dir.Dispose();
    }

    public static TheoryData<string> Kinds => new() { "memory", "sqlite" };

    // A write written as "int:7", "float:2.5", "float:NaN", "float:-0", "string:abc", "string:".
    private static void Apply(ISettingsStore store, string key, string write)
    {
        // Splits at the first colon, so "string:" gives the type "string" and an empty text, and a
        // text may hold further colons.
        var colon = write.IndexOf(':');
        var (type, text) = (write[..colon], write[(colon + 1)..]);
        switch (type)
        {
            case "int":
                store.SetInt(key, int.Parse(text, CultureInfo.InvariantCulture));
                break;
            case "float":
                store.SetFloat(key, float.Parse(text, CultureInfo.InvariantCulture));
                break;
            case "string":
                store.SetString(key, text);
                break;
            default:
                throw new ArgumentException(write);
        }
    }

    /// <summary>
    /// Each row is the kind, the write (null for none), the expected int, float and string reads,
    /// and whether the key exists. Reading another type than the stored one gives 0 or "", so after
    /// "int:0" only HasKey tells the key from a missing one.
    /// </summary>
    public static TheoryData<string, string?, int, float, string, bool> ReadCases()
    {
        var data = new TheoryData<string, string?, int, float, string, bool>();
        foreach (var kind in new[] { "memory", "sqlite" })
        {
            data.Add(kind, null, 0, 0f, "", false);
            data.Add(kind, "int:7", 7, 0f, "", true);
            data.Add(kind, "int:-2147483648", int.MinValue, 0f, "", true);
            data.Add(kind, "int:0", 0, 0f, "", true);
            data.Add(kind, "float:2.5", 0, 2.5f, "", true);
            data.Add(kind, "float:0", 0, 0f, "", true);
            data.Add(kind, "string:abc", 0, 0f, "abc", true);
            data.Add(kind, "string:", 0, 0f, "", true);
            // Text that parses as a number is still a string, not an int.
            data.Add(kind, "string:42", 0, 0f, "42", true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void Reads_only_the_type_the_key_holds(string kind, string? write, int asInt, float asFloat, string asString, bool has)
    {
        var store = Create(kind);
        if (write is not null)
        {
            Apply(store, "k", write);
        }

        Assert.Equal(asInt, store.GetInt("k"));
        Assert.Equal(asFloat, store.GetFloat("k"));
        Assert.Equal(asString, store.GetString("k"));
        Assert.Equal(has, store.HasKey("k"));
        Assert.False(store.HasKey("other"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Writing_another_type_replaces_the_value(string kind)
    {
        var store = Create(kind);
        store.SetInt("volume", 5);
        store.SetFloat("volume", 1.5f);
        Assert.Equal(0, store.GetInt("volume"));
        Assert.Equal(1.5f, store.GetFloat("volume"));

        store.SetString("volume", "loud");
        Assert.Equal(0f, store.GetFloat("volume"));
        Assert.Equal("loud", store.GetString("volume"));

        store.SetInt("volume", 3);
        Assert.Equal("", store.GetString("volume"));
        // A single entry shows that the earlier float and string were replaced and do not linger
        // under the same key.
        Assert.Equal([new KeyValuePair<string, object>("volume", 3)], store.Snapshot());

        // Only the SQLite store has a file to read back; this checks that the replacement was made
        // there too, not just in memory.
        if (store is SqliteSettingsStore)
        {
            var reopened = Reopen();
            Assert.Equal(3, reopened.GetInt("volume"));
            Assert.Equal("", reopened.GetString("volume"));
            Assert.Single(reopened.Snapshot());
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Snapshot_lists_every_key_boxed_and_sorted_ordinally(string kind)
    {
        var store = Create(kind);
        store.SetString("b", "x");
        store.SetFloat("a", 0.25f);
        store.SetInt("C", 9);
        store.SetInt("a2", 1);

        var snapshot = store.Snapshot();

        // Ordinal order compares character codes: "C" (67) comes before "a" (97), and "a" before
        // the longer "a2". A culture-aware sort would put "C" last.
        Assert.Equal(["C", "a", "a2", "b"], snapshot.Select(p => p.Key));
        Assert.IsType<int>(snapshot[0].Value);
        Assert.IsType<float>(snapshot[1].Value);
        Assert.Equal(0.25f, snapshot[1].Value);
        Assert.Equal("x", snapshot[3].Value);
    }

    [Fact]
    public void Values_come_back_exactly_after_reopening()
    {
        var ints = new Dictionary<string, int>
        {
            ["min"] = int.MinValue,
            ["max"] = int.MaxValue,
            ["minus one"] = -1,
        };
        // Values that a detour through decimal text or a plain equality test could change
        // unnoticed, such as the sign of zero or the payload of a NaN.
        var floats = new Dictionary<string, float>
        {
            ["nan"] = BitConverter.Int32BitsToSingle(0x7FC0_1234), // a NaN with a payload
            ["negative zero"] = -0f,
            ["epsilon"] = float.Epsilon,
            ["max float"] = float.MaxValue,
            ["tenth"] = 0.1f,
            ["infinity"] = float.NegativeInfinity,
        };
        // Texts that go wrong when SQL is built by hand or when strings end at a NUL, along with
        // the longest length accepted and the empty string as a key.
        var strings = new Dictionary<string, string>
        {
            ["empty"] = "",
            ["unicode"] = "čćžšđ Ω 日本語 🙂",
            ["quoting"] = "it's \"quoted\"; DROP TABLE settings; --",
            ["lines"] = "one\ntwo\r\nthree\t",
            ["nul"] = "a\0b",
            ["longest allowed"] = new string('x', SqliteSettingsStore.MaxTextLength),
            [""] = "the empty key",
            ["ключ 🙂"] = "unicode key",
        };
        var store = Create("sqlite");
        foreach (var (k, v) in ints) store.SetInt(k, v);
        foreach (var (k, v) in floats) store.SetFloat(k, v);
        foreach (var (k, v) in strings) store.SetString(k, v);

        var reopened = Reopen();

        foreach (var (k, v) in ints) Assert.Equal(v, reopened.GetInt(k));
        // Compared as bits, because -0 equals 0 as a float and a NaN's payload is invisible to an
        // ordinary comparison.
        foreach (var (k, v) in floats) Assert.Equal(BitConverter.SingleToInt32Bits(v), BitConverter.SingleToInt32Bits(reopened.GetFloat(k)));
        foreach (var (k, v) in strings) Assert.Equal(v, reopened.GetString(k));
        // The three dictionaries share no key, so the sum is the exact number of entries and a
        // merged or extra key shows up.
        Assert.Equal(ints.Count + floats.Count + strings.Count, reopened.Snapshot().Count);
        Assert.True(reopened.IsPersistent);
        Assert.Equal(Path.Combine(_dir.Path, "settings.db"), reopened.FilePath);
    }

    [Fact]
    public void Open_creates_a_missing_directory()
    {
        var nested = Path.Combine(_dir.Path, "a", "b");
        // The first store is disposed at the end of this block, so the value read below comes from
        // the file in the created directory.
        using (var store = SqliteSettingsStore.Open(nested))
        {
            store.SetInt("x", 1);
        }
        using var reopened = SqliteSettingsStore.Open(nested);
        Assert.Equal(1, reopened.GetInt("x"));
    }

    /// <summary>
    /// Equality is by type and bits, not by numeric value: NaN over the same NaN writes nothing, 0
    /// to -0 does write, and float 1 and int 1065353216 share the bits 0x3F800000 yet count as
    /// different.
    /// </summary>
    [Theory]
    [InlineData("int:5", "int:5", false)]
    [InlineData("int:5", "int:6", true)]
    [InlineData("float:NaN", "float:NaN", false)]
    [InlineData("float:0.5", "float:0.5", false)]
    [InlineData("float:0", "float:-0", true)]
    [InlineData("float:1", "int:1065353216", true)] // same bits, other type
    [InlineData("int:0", "string:", true)]
    [InlineData("string:a", "string:a", false)]
    [InlineData("string:a", "string:A", true)]
    public void Only_a_changed_value_touches_the_file(string first, string second, bool writes)
    {
        var store = (SqliteSettingsStore)Create("sqlite");
        Apply(store, "k", first);
        Assert.Equal(1, store.WriteCount); // the first write of a missing key always writes
        // In write-ahead mode a commit is appended to the "-wal" file, so its length and write
        // time reveal a write that WriteCount might miss.
        var wal = new FileInfo(store.FilePath + "-wal");
        var (length, written) = (wal.Length, wal.LastWriteTimeUtc);

        Apply(store, "k", second);

        Assert.Equal(writes ? 2 : 1, store.WriteCount);
        if (!writes)
        {
            // FileInfo caches what it read the first time; without the refresh the old values
            // would be compared with themselves.
            wal.Refresh();
            Assert.Equal(length, wal.Length);
            Assert.Equal(written, wal.LastWriteTimeUtc);
        }
    }

    [Fact]
    public void Two_stores_on_one_directory_both_persist_their_writes()
    {
        var first = Create("sqlite");
        var second = Track(SqliteSettingsStore.Open(_dir.Path));
        // The writes alternate while both stores stay open, so neither may keep the other out or
        // put back an old copy of the other's key.
        for (var i = 0; i < 20; i++)
        {
            first.SetInt("first", i);
            second.SetInt("second", i);
        }

        var third = Track(SqliteSettingsStore.Open(_dir.Path));

        Assert.Equal(19, third.GetInt("first"));
        Assert.Equal(19, third.GetInt("second"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_removed_key_is_gone_and_stays_gone_after_reopening_while_the_others_stay(string kind)
    {
        var store = Create(kind);
        store.SetFloat("customLevelBest_00AA", 12.5f);
        store.SetInt("coins", 40);
        // The key changes type before it is removed, so a removal that took away only one type's
        // value would leave something behind.
        store.SetString("customLevelBest_00AA", "written again as another type");

        store.Remove("customLevelBest_00AA");
        // Removing a key that doesn't exist must pass without an exception and leave the rest
        // alone.
        store.Remove("never there");

        Assert.False(store.HasKey("customLevelBest_00AA"));
        Assert.Equal(["coins"], store.Snapshot().Select(kv => kv.Key));
        if (kind == "sqlite") Assert.Equal(["coins"], Reopen().Snapshot().Select(kv => kv.Key));
    }

    [Fact]
    public void A_removal_made_while_another_program_holds_the_file_reaches_it_in_order_with_the_writes()
    {
        // A short wait for the lock keeps the test quick, as the writes below run into a lock that
        // isn't released until the block ends.
        var store = Track(SqliteSettingsStore.Open(_dir.Path, busyTimeoutMs: 100));
        store.SetInt("gone", 1);
        store.SetInt("back", 1);
        using var log = new LogCapture();

        // One key is written then removed, the other removed then written. Replayed in the wrong
        // order, "gone" would come back as 2 or "back" would be missing, so both directions are
        // covered.
        using (LockStore())
        {
            store.SetInt("gone", 2);
            store.Remove("gone");
            store.Remove("back");
            store.SetInt("back", 3);
        }

        // Reopen disposes the first store before it reads, so whatever was still waiting has had
        // its chance to reach the file.
        var reopened = Reopen();
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(3, reopened.GetInt("back"));
    }

    [Fact]
    public void A_write_that_cannot_get_the_lock_is_logged_and_kept_in_memory()
    {
        var store = Track(SqliteSettingsStore.Open(_dir.Path, busyTimeoutMs: 100));
        store.SetInt("coins", 1);
        using var log = new LogCapture();

        using (LockStore())
        {
            store.SetInt("coins", 2);
            // read while the file is still held: once it is free the saver writes and says so, on its own time
            Assert.Equal(2, store.GetInt("coins"));
            // Exactly one line at this point, and it names the key whose write did not get
            // through.
            var line = Assert.Single(log.Lines);
            Assert.Contains("\"coins\"", line);
        }

        // the lock is gone by the time the store closes, and closing saves what was kept in memory
        Assert.Equal(2, Reopen().GetInt("coins"));
    }

    // Another connection holding the write lock, as a second copy of the game in mid-commit.
    private SqliteConnection LockStore()
    {
        // Pooling is off so that disposing really closes the connection; that ends the open
        // transaction and releases the lock. A pooled connection could live on.
        var connection = new SqliteConnection($"Data Source={Path.Combine(_dir.Path, "settings.db")};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // Takes the write lock at once, without waiting for a first write statement, so the lock
        // is held when the method returns. The caller owns the connection and ends the lock by
        // disposing it.
        command.CommandText = "BEGIN IMMEDIATE";
        command.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// The SQLite store opens the test's own directory and is tracked for disposal; an unknown kind
    /// throws instead of running a test against the wrong store.
    /// </summary>
    private ISettingsStore Create(string kind) => kind switch
    {
        "memory" => new MemorySettingsStore(),
        "sqlite" => Track(SqliteSettingsStore.Open(_dir.Path)),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Closes each tracked store first, so a reference taken from Create or Track earlier in the
    /// test is a closed store after this call. Clearing the list keeps Dispose from closing them a
    /// second time.
    /// </summary>
    private SqliteSettingsStore Reopen()
    {
        foreach (var store in _open)
        {
            store.Dispose();
        }
        _open.Clear();
        return Track(SqliteSettingsStore.Open(_dir.Path));
    }

    private SqliteSettingsStore Track(SqliteSettingsStore store)
    {
        _open.Add(store);
        return store;
    }
}
