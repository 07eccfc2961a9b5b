using Gorivo.Engine.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Gorivo.Engine.Storage;

/// <summary>
/// The settings store kept in "settings.db" (SQLite) in the data directory.
/// <para>
/// Reads come from an in-memory copy loaded at open. A write that changes a value is
/// committed before the call returns; one that does not change it does no I/O at all.
/// While the file cannot be written (another program holds its lock, the disk is full), the frame
/// waits a few milliseconds at most: the write is kept in memory, in order, and a background thread
/// saves the kept writes as soon as the file lets it; meanwhile later writes queue behind them.
/// </para>
/// <para>
/// The store keeps what it can: a row it does not understand (a kind it does not know, a number out of
/// range, a text over <see cref="MaxTextLength"/>) is skipped with one log line and left in the file as
/// it is; a store written by a newer version is read, played from memory and never written
/// (<see cref="NotWritableException"/>); only a file that is not a database at all, or a damaged one,
/// is moved aside.
/// </para>
/// <para>
/// On disk, each row is (key, kind, num, text): kind 0 int (num = value), 1 float (num = the
/// float's 32-bit pattern, so every float including NaN and -0 comes back bit for bit; SQLite
/// would turn a NaN REAL into NULL), 2 string (text).
/// </para>
/// </summary>
public sealed partial class SqliteSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.db";

    /// <summary>The longest text a key may hold, in UTF-16 characters; a longer one is refused with a log line.</summary>
    public const int MaxTextLength = 4096;

    // Marks the file as ours in the header ("Gorv"), so a stray database of some other program
    // under this name is recognised and left alone instead of being written into.
    private const int ApplicationId = 0x476F7276;
    private const int SchemaVersion = 1;

    // How long the background saver waits for a lock held by another program before it tries again.
    internal const int DefaultBusyTimeoutMs = 2000;

    // How long a write on the game thread may wait for a lock: a frame lasts 16 ms.
    internal const int FrameBusyTimeoutMs = 4;

    private const string RemoveSql = "DELETE FROM settings WHERE key = ?1";

    private const string UpsertSql =
        "INSERT INTO settings (key, kind, num, text) VALUES (?1, ?2, ?3, ?4) " +
        "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, num = excluded.num, text = excluded.text";

    private readonly SettingsTable _table;
    private readonly SqliteConnection _connection;
    private readonly RowWriter _writer;
    private readonly int _saverBusyTimeoutMs;
    private readonly HashSet<string> _refusedKeys = new(StringComparer.Ordinal);

    // Writes that could not be made yet, in the order they were first kept; a key changed again while kept
    // keeps its place and takes the new value. Guarded by _gate, shared with the saver thread.
    private readonly object _gate = new();
    private readonly LinkedList<Pending> _pending = new();
    private readonly Dictionary<string, LinkedListNode<Pending>> _pendingByKey = new(StringComparer.Ordinal);
    private Thread? _saver;
    private bool _stopSaver;
    private int _keptSinceFailure;
    private bool _disposed;

    private sealed class Pending(string key, StoredValue value)
    {
        public string Key { get; } = key;
        public StoredValue Value { get; set; } = value;
        public int Version { get; set; }
    }

    private SqliteSettingsStore(string filePath, SqliteConnection connection, SettingsTable table, int saverBusyTimeoutMs)
    {
        FilePath = filePath;
        _connection = connection;
        _table = table;
        _saverBusyTimeoutMs = saverBusyTimeoutMs;
        _writer = new RowWriter(connection);
    }

    public string FilePath { get; }

    public bool IsPersistent => true;

    /// <summary>Rows committed by this store since it was opened.</summary>
    internal int WriteCount => Volatile.Read(ref _writeCount);

    private int _writeCount;

    /// <summary>Writes kept in memory because the file could not take them yet.</summary>
    internal int UnsavedCount
    {
        get { lock (_gate) return _pending.Count; }
    }

    /// <summary>How long the saver waits between tries when the failure is not a lock (a full or read-only disk).</summary>
    internal int RetryIntervalMs { get; set; } = 1000;

    public int GetInt(string key) => _table.GetInt(key);

    public float GetFloat(string key) => _table.GetFloat(key);

    public string GetString(string key) => _table.GetString(key);

    public bool HasKey(string key) => _table.HasKey(key);

    public void SetInt(string key, int value)
    {
        var v = StoredValue.FromInt(value);
        if (_table.Set(key, v))
        {
            Write(key, v);
        }
    }

    public void SetFloat(string key, float value)
    {
        var v = StoredValue.FromFloat(value);
        if (_table.Set(key, v))
        {
            Write(key, v);
        }
    }

    public void SetString(string key, string value)
    {
        if (value is not null && value.Length > MaxTextLength)
        {
            // a value this long is no setting of the game's; kept out of memory and file alike
            if (_refusedKeys.Add(key))
            {
                Log.Info($"settings: refused a text of {value.Length} characters for \"{key}\" (the limit is {MaxTextLength}); the key keeps what it held");
            }
            return;
        }
        var v = StoredValue.FromString(value ?? "");
        if (_table.Set(key, v))
        {
            Write(key, v);
        }
    }

    public IReadOnlyList<KeyValuePair<string, object>> Snapshot() => _table.Snapshot();

    /// <summary>
    /// Waits up to <paramref name="timeout"/> for the writes kept in memory to be saved; true when none is left.
    /// </summary>
    internal bool WaitForSaved(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_pending.Count > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        // the kept writes get a last short while to go through; whatever is still kept then is lost, and the log says which
        WaitForSaved(TimeSpan.FromSeconds(2));
        Thread? saver;
        string[] lost;
        lock (_gate)
        {
            _stopSaver = true;
            Monitor.PulseAll(_gate);
            saver = _saver;
            lost = _pending.Select(p => p.Key).Order(StringComparer.Ordinal).ToArray();
        }
        saver?.Join(TimeSpan.FromSeconds(5));
        if (lost.Length > 0)
        {
            Log.Info($"settings: {lost.Length} keys could not be saved to {FilePath} and are lost: {string.Join(", ", lost)}");
        }
        _writer.Dispose();
        _connection.Dispose();
    }

    public void Remove(string key)
    {
        // through the same path as a write, so a kept write of the key before it can never land after it
        if (_table.Remove(key)) Write(key, StoredValue.Removed);
    }

    private void Write(string key, StoredValue value)
    {
        if (_disposed)
        {
            Log.Info($"settings: \"{key}\" written after the store was closed; kept in memory only");
            return;
        }
        lock (_gate)
        {
            // behind writes still kept, so the file always sees the changes in the order they were made
            if (_pending.Count > 0)
            {
                Keep(key, value);
                return;
            }
        }
        int code = _writer.TryWrite(key, value, out var error);
        if (code == raw.SQLITE_DONE)
        {
            Interlocked.Increment(ref _writeCount);
            return;
        }
        if ((code & 0xFF) == raw.SQLITE_FULL && BakeCache.GiveBackSpace() > 0)
        {
            // the art cache gave its space back: progress goes first
            code = _writer.TryWrite(key, value, out error);
            if (code == raw.SQLITE_DONE)
            {
                Interlocked.Increment(ref _writeCount);
                return;
            }
        }
        bool firstOfStretch;
        lock (_gate)
        {
            firstOfStretch = _saver is null;
            if (firstOfStretch)
            {
                _keptSinceFailure = 0;
            }
            Keep(key, value);
            StartSaver();
        }
        if (!firstOfStretch)
        {
            return;
        }
        // one line for the whole stretch of failures: a full disk would otherwise log every coin
        bool locked = (code & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;
        Log.Info(locked
            ? $"settings: could not write \"{key}\" to {FilePath}: another program holds the file ({error}); every change is kept in memory and saved in order as soon as the file is free (closing or killing the game before then loses them)"
            : $"settings: could not write \"{key}\" to {FilePath} ({error}); kept in memory only, as is every change until a write goes through again");
    }

    // caller holds _gate
    private void Keep(string key, StoredValue value)
    {
        if (_pendingByKey.TryGetValue(key, out var node))
        {
            node.Value.Value = value;
            node.Value.Version++;
        }
        else
        {
            _pendingByKey[key] = _pending.AddLast(new Pending(key, value));
        }
        _keptSinceFailure++;
    }

}
