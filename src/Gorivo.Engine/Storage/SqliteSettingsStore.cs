using System.Globalization;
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
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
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

    /// <summary>
    /// Opens (creating if needed) the store in the directory. A file that is not a database, or a
    /// damaged one, is moved aside, never overwritten, and a fresh store is started. Throws
    /// <see cref="NotWritableException"/> for a store that must be left as it is (a newer version's, another
    /// program's database, a special file) and other exceptions when no store can be made there at all;
    /// see <see cref="SettingsStores.OpenOrFallback"/>.
    /// </summary>
    public static SqliteSettingsStore Open(string dataDirectory) => Open(dataDirectory, DefaultBusyTimeoutMs);

    internal static SqliteSettingsStore Open(string dataDirectory, int busyTimeoutMs)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.GetFullPath(Path.Combine(dataDirectory, FileName));
        RefuseSpecialFiles(path);
        try
        {
            try
            {
                return OpenFile(path, busyTimeoutMs);
            }
            catch (SqliteException ex) when (IsOutOfSpace(ex, path) && BakeCache.GiveBackSpace() > 0)
            {
                // the disk is full, and the art cache, which can be made again, gave its space back
                Log.Info($"settings: {path} could not be opened on a full disk ({ex.Message}); trying again with the cache's space");
                return OpenFile(path, busyTimeoutMs);
            }
        }
        catch (RejectedStoreException rejected)
        {
            string aside;
            try
            {
                aside = SetAside(path);
            }
            catch (Exception ex)
            {
                // Left for the caller to report, in one line with its own consequence.
                throw new IOException($"{path} {rejected.Message} and could not be moved aside ({ex.Message})", ex);
            }
            Log.Info($"settings: {path} {rejected.Message}; moved it to {aside} and started an empty store");
            return OpenFile(path, busyTimeoutMs);
        }
    }

    /// <summary>A store file that is kept as it is and not written: the game plays on a copy in memory.</summary>
    public sealed class NotWritableException(string message) : IOException(message);

    // SQLite opens its files by name: a pipe under one of these names would block the game before its
    // first frame, and a device would be read as a database
    private static void RefuseSpecialFiles(string path)
    {
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
        {
            if (!OutsideFile.IsRegularOrMissing(file, out var problem)) throw new NotWritableException(problem);
        }
    }

    /// <summary>
    /// What the store file in the directory holds, read without writing, creating, moving or locking a
    /// file: for a session that cannot open the store for writing (a read-only disk, a newer version's
    /// store) and for printing the store. Null when there is no readable store of ours there.
    /// </summary>
    internal static SettingsTable? TryReadCopy(string dataDirectory) => TryReadCopy(dataDirectory, out _);

    internal static SettingsTable? TryReadCopy(string dataDirectory, out string problem)
    {
        problem = "";
        string path;
        try
        {
            path = Path.GetFullPath(Path.Combine(dataDirectory, FileName));
            if (!File.Exists(path))
            {
                return null;
            }
            RefuseSpecialFiles(path);
        }
        catch (Exception ex)
        {
            problem = ex.Message;
            return null;
        }
        bool immutable = ReadsAsImmutable(path);
        foreach (var asImmutable in immutable ? new[] { true } : new[] { false, true })
        {
            try
            {
                using var connection = ConnectReadOnly(path, asImmutable);
                switch (Verdict(connection))
                {
                    case StoreKind.Ours or StoreKind.Newer:
                        return Load(connection, path);
                    case StoreKind.Empty:
                        return new SettingsTable();
                    default:
                        problem = $"{path} is a database but not a settings store of this game";
                        return null;
                }
            }
            catch (SqliteException ex) when (!asImmutable && (ex.SqliteErrorCode & 0xFF) == 14 && !DirectoryIsWritable(path))
            {
                // SQLITE_CANTOPEN: on a read-only disk a store in WAL mode cannot make its shared-memory
                // file; nobody can be writing there, so it is read as immutable
            }
            catch (Exception ex)
            {
                problem = $"{path} cannot be read ({ex.Message})";
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// Whether a file is best read as immutable: a database in WAL mode whose log is gone. Its main file is then
    /// the whole store and nobody has it open for writing (a writer keeps its log until it closes), and a plain
    /// read-only open would make the log and shared-memory files beside it. Any other file is read by a plain
    /// read-only open, which honours other programs' locks and reads a log that is there.
    /// </summary>
    private static bool ReadsAsImmutable(string path)
    {
        if (File.Exists(path + "-wal"))
        {
            return false;
        }
        try
        {
            using var file = OutsideFile.OpenRead(path, long.MaxValue);
            Span<byte> header = stackalloc byte[20];
            // bytes 18 and 19 of the header are the write and read versions: 2 for WAL
            return file.Read(header) == header.Length && header[18] == 2 && header[19] == 2;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static SqliteConnection ConnectReadOnly(string path, bool immutable)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? new Uri(path).AbsoluteUri + "?immutable=1" : path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = 500");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static bool DirectoryIsWritable(string path)
    {
        var probe = Path.Combine(Path.GetDirectoryName(path)!, ".write-probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose))
            {
            }
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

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

    // caller holds _gate
    private void StartSaver()
    {
        if (_saver is not null)
        {
            return;
        }
        _saver = new Thread(SaveKept) { IsBackground = true, Name = "settings saver" };
        _saver.Start();
    }

    /// <summary>
    /// The saver thread: writes the kept rows in order through a connection of its own, waiting out locks
    /// and retrying other failures now and then, until none is left or the store closes.
    /// </summary>
    private void SaveKept()
    {
        RowWriter? writer = null;
        SqliteConnection? connection = null;
        try
        {
            while (true)
            {
                Pending next;
                int version;
                StoredValue value;
                lock (_gate)
                {
                    if (_pending.Count == 0 || _stopSaver)
                    {
                        if (_pending.Count == 0 && _keptSinceFailure > 0)
                        {
                            Log.Info($"settings: writing to {FilePath} works again; the {_keptSinceFailure} changes kept meanwhile are saved");
                        }
                        _saver = null;
                        Monitor.PulseAll(_gate);
                        return;
                    }
                    next = _pending.First!.Value;
                    version = next.Version;
                    value = next.Value;
                }
                int code;
                string error = "";
                try
                {
                    if (writer is null)
                    {
                        connection = Connect(FilePath, SqliteOpenMode.ReadWrite, _saverBusyTimeoutMs);
                        ApplyPragmas(connection);
                        writer = new RowWriter(connection);
                    }
                    code = writer.TryWrite(next.Key, value, out error);
                    if ((code & 0xFF) == raw.SQLITE_FULL && BakeCache.GiveBackSpace() > 0)
                    {
                        code = writer.TryWrite(next.Key, value, out error);
                    }
                }
                catch (Exception)
                {
                    // the file could not even be opened for writing: as any other failure, tried again later
                    code = raw.SQLITE_CANTOPEN;
                }
                lock (_gate)
                {
                    if (code == raw.SQLITE_DONE)
                    {
                        Interlocked.Increment(ref _writeCount);
                        if (next.Version == version)
                        {
                            _pending.Remove(_pendingByKey[next.Key]);
                            _pendingByKey.Remove(next.Key);
                            Monitor.PulseAll(_gate);
                        }
                        continue;
                    }
                    // a lock was waited out already by the busy time-out; anything else waits a while
                    bool locked = (code & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;
                    Monitor.Wait(_gate, locked ? 20 : Math.Max(1, RetryIntervalMs));
                }
            }
        }
        finally
        {
            writer?.Dispose();
            connection?.Dispose();
        }
    }

    /// <summary>
    /// One prepared upsert on one connection, run through SQLite itself: the provider's commands retry a busy
    /// file on their own for a whole second at least, and the game thread must be able to give up far sooner.
    /// </summary>
    private sealed class RowWriter : IDisposable
    {
        private readonly sqlite3 _db;
        private readonly sqlite3_stmt _statement;

        private readonly sqlite3_stmt _removal;

        public RowWriter(SqliteConnection connection)
        {
            _db = connection.Handle ?? throw new InvalidOperationException("the connection is not open");
            int rc = raw.sqlite3_prepare_v2(_db, UpsertSql, out _statement);
            if (rc != raw.SQLITE_OK)
            {
                throw new IOException($"cannot prepare the store's write ({raw.sqlite3_errmsg(_db).utf8_to_string()})");
            }
            rc = raw.sqlite3_prepare_v2(_db, RemoveSql, out _removal);
            if (rc != raw.SQLITE_OK)
            {
                _statement.Dispose();
                throw new IOException($"cannot prepare the store's removal ({raw.sqlite3_errmsg(_db).utf8_to_string()})");
            }
        }

        /// <summary>SQLITE_DONE when the row is committed (or removed), else SQLite's extended error code.</summary>
        public int TryWrite(string key, StoredValue value, out string error)
        {
            var statement = value.Kind == StoredKind.Removed ? _removal : _statement;
            raw.sqlite3_bind_text(statement, 1, key);
            if (value.Kind != StoredKind.Removed)
            {
                raw.sqlite3_bind_int64(statement, 2, (int)value.Kind);
                raw.sqlite3_bind_int64(statement, 3, value.Bits);
                raw.sqlite3_bind_text(statement, 4, value.Text);
            }
            // autocommit: the row is durable when this returns
            int rc = raw.sqlite3_step(statement);
            error = rc == raw.SQLITE_DONE ? "" : raw.sqlite3_errmsg(_db).utf8_to_string() ?? "";
            if (rc != raw.SQLITE_DONE)
            {
                rc = raw.sqlite3_extended_errcode(_db);
                if (rc == raw.SQLITE_OK) rc = raw.SQLITE_ERROR;
            }
            raw.sqlite3_reset(statement);
            return rc;
        }

        public void Dispose()
        {
            _statement.Dispose();
            _removal.Dispose();
        }
    }

    /// <summary>
    /// The settings every connection that writes the store runs with. WAL: a commit appends to the log, so a
    /// kill at any moment leaves either the old or the new row, and a reader never blocks the writer.
    /// NORMAL in WAL mode: a commit is written to the log at once, so a crash or a kill of the game loses
    /// nothing; the disk sync waits for the checkpoint, so only a power cut or an operating-system crash can
    /// take back the last few commits (never corrupting the store). FULL cost a disk sync on the game thread
    /// for every coin picked up.
    /// </summary>
    private static void ApplyPragmas(SqliteConnection connection)
    {
        Execute(connection, "PRAGMA journal_mode = WAL");
        Execute(connection, "PRAGMA synchronous = NORMAL");
    }

    private static SqliteSettingsStore OpenFile(string path, int busyTimeoutMs)
    {
        if (File.Exists(path))
        {
            Judge(path, busyTimeoutMs);
        }
        var connection = Connect(path, SqliteOpenMode.ReadWriteCreate, busyTimeoutMs);
        try
        {
            ApplyPragmas(connection);
            if (Verdict(connection) != StoreKind.Ours)
            {
                CreateSchema(connection);
            }
            var table = Load(connection, path, out bool oversized);
            if (oversized)
            {
                MoveToRowidTable(connection, path);
            }
            // from here on the game thread never waits long for the file; the saver does the waiting
            Execute(connection, "PRAGMA busy_timeout = " + Math.Min(busyTimeoutMs, FrameBusyTimeoutMs).ToString(CultureInfo.InvariantCulture));
            return new SqliteSettingsStore(path, connection, table, busyTimeoutMs);
        }
        catch (SqliteException ex) when (IsDamaged(ex))
        {
            connection.Dispose();
            throw new RejectedStoreException($"is not a readable database ({ex.Message})");
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Throws <see cref="RejectedStoreException"/> when the file is not a database or a damaged one, and
    /// <see cref="NotWritableException"/> when it is a database that must not be written (a newer version's
    /// store, another program's database). Read-only on purpose: closing a read-write connection folds a
    /// leftover write-ahead log into the file, which would change the very bytes that are to be set aside.
    /// </summary>
    private static void Judge(string path, int busyTimeoutMs)
    {
        using var connection = ReadsAsImmutable(path) ? ConnectReadOnly(path, immutable: true) : Connect(path, SqliteOpenMode.ReadOnly, busyTimeoutMs);
        try
        {
            var check = Scalar(connection, "PRAGMA quick_check") as string;
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                throw new RejectedStoreException($"failed its integrity check ({check})");
            }
            switch (Verdict(connection))
            {
                case StoreKind.Newer:
                    throw new NotWritableException(
                        $"{path} was written by a newer version of the game (store version {Long(connection, "PRAGMA user_version")}, this one knows {SchemaVersion}); it is read but left untouched");
                case StoreKind.Foreign:
                    throw new NotWritableException($"{path} is a database but not a settings store of this game; it is left untouched");
            }
        }
        catch (SqliteException ex) when (IsDamaged(ex))
        {
            throw new RejectedStoreException($"is not a readable database ({ex.Message})");
        }
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode, int busyTimeoutMs)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // Without pooling, Dispose really closes the file, so it can be judged, moved or reopened.
            Pooling = false,
            // The provider retries busy commands itself for this many seconds (0 would mean
            // forever); the busy_timeout below does the real waiting.
            DefaultTimeout = Math.Max(1, (busyTimeoutMs + 999) / 1000),
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = " + busyTimeoutMs.ToString(CultureInfo.InvariantCulture));
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // Only errors that speak of the file's contents count as damage. A locked, read-only or
    // unreachable file says nothing about its contents and must never be set aside.
    private static bool IsDamaged(SqliteException ex) => (ex.SqliteErrorCode & 0xFF) switch
    {
        11 => true, // SQLITE_CORRUPT
        26 => true, // SQLITE_NOTADB
        24 => true, // SQLITE_FORMAT
        _ => false,
    };

    // SQLITE_FULL, or the I/O error that making the log or shared-memory file gives on a disk that is full
    private static bool IsOutOfSpace(SqliteException ex, string path)
    {
        int code = ex.SqliteErrorCode & 0xFF;
        if (code == 13) return true;
        if (code != 10) return false;
        try { return new DriveInfo(Path.GetDirectoryName(path)!).AvailableFreeSpace < BakeCache.ReserveBytes; }
        catch (Exception) { return false; }
    }

    private enum StoreKind { Empty, Ours, Newer, Foreign }

    private static StoreKind Verdict(SqliteConnection connection)
    {
        long app = Long(connection, "PRAGMA application_id");
        long version = Long(connection, "PRAGMA user_version");
        if (app == 0 && version == 0 && Long(connection, "SELECT count(*) FROM sqlite_schema") == 0)
        {
            return StoreKind.Empty;
        }
        if (app != ApplicationId)
        {
            return StoreKind.Foreign;
        }
        if (version > SchemaVersion)
        {
            return StoreKind.Newer;
        }
        bool table = Long(connection, "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'settings'") == 1;
        return version == SchemaVersion && table ? StoreKind.Ours : StoreKind.Foreign;
    }

    private static void CreateSchema(SqliteConnection connection)
    {
        // BEGIN IMMEDIATE so a second copy of the game starting at the same moment either sees
        // nothing or the finished schema.
        using var transaction = connection.BeginTransaction(deferred: false);
        switch (Verdict(connection))
        {
            case StoreKind.Ours:
                return;
            case StoreKind.Empty:
                break;
            default:
                throw new NotWritableException($"{connection.DataSource} is a database but not a settings store of this game; it is left untouched");
        }
        // A table with row ids: in a table without them every lookup compares against whole rows, so one huge
        // text would be read through on every write of a key that sorts after it.
        Execute(connection,
            "CREATE TABLE settings (" +
            "key TEXT PRIMARY KEY NOT NULL, " +
            "kind INTEGER NOT NULL CHECK (kind IN (0, 1, 2)), " +
            "num INTEGER NOT NULL, " +
            "text TEXT NOT NULL" +
            ")");
        Execute(connection, "PRAGMA application_id = " + ApplicationId.ToString(CultureInfo.InvariantCulture));
        Execute(connection, "PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture));
        transaction.Commit();
    }

    /// <summary>
    /// Stores made by earlier builds keep their rows in a table without row ids, where a huge text under one
    /// key slows every write to a key after it (each lookup reads the whole row it passes). Such a store,
    /// when it holds a text over the limit, is moved to a table with row ids once, in one transaction, every
    /// row kept; a kill during it leaves the old table.
    /// </summary>
    private static void MoveToRowidTable(SqliteConnection connection, string path)
    {
        var sql = Scalar(connection, "SELECT sql FROM sqlite_schema WHERE type = 'table' AND name = 'settings'") as string ?? "";
        if (!sql.Contains("WITHOUT ROWID", StringComparison.OrdinalIgnoreCase))
        {
            return;
        }
        using var transaction = connection.BeginTransaction(deferred: false);
        Execute(connection,
            "CREATE TABLE settings_new (" +
            "key TEXT PRIMARY KEY NOT NULL, " +
            "kind INTEGER NOT NULL, " +
            "num INTEGER NOT NULL, " +
            "text NOT NULL" +
            ")");
        Execute(connection, "INSERT INTO settings_new (key, kind, num, text) SELECT key, kind, num, text FROM settings");
        Execute(connection, "DROP TABLE settings");
        Execute(connection, "ALTER TABLE settings_new RENAME TO settings");
        transaction.Commit();
        Log.Info($"settings: {path} holds a text over {MaxTextLength} characters; its rows now sit in a table where it does not slow other writes");
    }

    private static SettingsTable Load(SqliteConnection connection, string path) => Load(connection, path, out _);

    /// <summary>
    /// The rows the game understands. Any other row (a kind it does not know, a number out of range, a
    /// missing field, a text over the limit) is skipped, left in the file as it is, and the log says so
    /// once; <paramref name="oversized"/> tells whether one of them was a text over the limit.
    /// </summary>
    private static SettingsTable Load(SqliteConnection connection, string path, out bool oversized)
    {
        oversized = false;
        var table = new SettingsTable();
        var skipped = new List<string>();
        using var command = connection.CreateCommand();
        // a text over the limit is not even read: its length comes from the row's header
        command.CommandText =
            "SELECT key, kind, num, CASE WHEN typeof(text) = 'text' AND length(CAST(text AS BLOB)) <= $max THEN text END, " +
            "typeof(text), length(CAST(text AS BLOB)) FROM settings";
        command.Parameters.AddWithValue("$max", MaxTextLength * 3L);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.GetFieldType(0) != typeof(string))
            {
                skipped.Add("a row without a key");
                continue;
            }
            var key = reader.GetString(0);
            if (reader.IsDBNull(1) || reader.IsDBNull(2) || reader.GetFieldType(1) != typeof(long) || reader.GetFieldType(2) != typeof(long))
            {
                skipped.Add($"\"{key}\" (missing or malformed fields)");
                continue;
            }
            var kind = reader.GetInt64(1);
            var num = reader.GetInt64(2);
            if (num is < int.MinValue or > int.MaxValue)
            {
                skipped.Add($"\"{key}\" (a number out of range)");
                continue;
            }
            StoredValue value;
            switch (kind)
            {
                case (long)StoredKind.Int:
                    value = StoredValue.FromInt((int)num);
                    break;
                case (long)StoredKind.Float:
                    value = StoredValue.FromFloatBits((int)num);
                    break;
                case (long)StoredKind.String:
                    if (reader.IsDBNull(3))
                    {
                        bool tooLong = reader.GetString(4) == "text" && !reader.IsDBNull(5);
                        oversized |= tooLong;
                        skipped.Add(tooLong ? $"\"{key}\" (a text of {reader.GetInt64(5)} bytes, over the limit)" : $"\"{key}\" (a text that is not text)");
                        continue;
                    }
                    var text = reader.GetString(3);
                    if (text.Length > MaxTextLength)
                    {
                        oversized = true;
                        skipped.Add($"\"{key}\" (a text of {text.Length} characters, over the limit)");
                        continue;
                    }
                    value = StoredValue.FromString(text);
                    break;
                default:
                    skipped.Add($"\"{key}\" (an unknown kind {kind})");
                    continue;
            }
            table.Set(key, value);
        }
        if (skipped.Count > 0)
        {
            Log.Info($"settings: {path}: skipped {skipped.Count} rows this version does not understand, left in the file as they are: {string.Join(", ", skipped.Take(10))}{(skipped.Count > 10 ? ", ..." : "")}");
        }
        return table;
    }

    /// <summary>
    /// Moves the store file, with the journal files that belong to it (SQLite would otherwise
    /// drop them or replay them into the fresh store), to "settings.db.corrupt-yyyyMMdd-HHmmss" in
    /// UTC, adding "-2", "-3", ... if that name is taken. Returns the new path of the store file.
    /// </summary>
    private static string SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var n = 1; ; n++)
        {
            var aside = path + ".corrupt-" + stamp + (n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(aside) || File.Exists(aside + "-wal") || File.Exists(aside + "-shm") || File.Exists(aside + "-journal"))
            {
                continue;
            }
            try
            {
                File.Move(path, aside, overwrite: false);
            }
            catch (IOException) when (File.Exists(aside))
            {
                continue; // taken in the meantime by another copy of the game
            }
            MoveIfPresent(path + "-wal", aside + "-wal");
            MoveIfPresent(path + "-shm", aside + "-shm");
            MoveIfPresent(path + "-journal", aside + "-journal");
            return aside;
        }
    }

    private static void MoveIfPresent(string from, string to)
    {
        if (File.Exists(from))
        {
            File.Move(from, to, overwrite: false);
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static long Long(SqliteConnection connection, string sql) =>
        Convert.ToInt64(Scalar(connection, sql), CultureInfo.InvariantCulture);

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private sealed class RejectedStoreException(string message) : Exception(message);
}
