using System.Globalization;
using Gorivo.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Gorivo.Engine.Storage;

/// <summary>
/// The settings store kept in "settings.db" (SQLite) in the data directory.
/// <para>
/// Reads come from an in-memory copy loaded at open. A write that changes a value is
/// committed before the call returns; one that does not change it does no I/O at all.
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

    // Marks the file as ours in the header ("Gorv"), so a stray database of some other program
    // under this name is set aside instead of being written into.
    private const int ApplicationId = 0x476F7276;
    private const int SchemaVersion = 1;

    // How long a write waits for another copy of the game holding the lock. Their writes are
    // single-row commits, so a wait at all is rare; past this the write is kept in memory only.
    internal const int DefaultBusyTimeoutMs = 2000;

    private const string UpsertSql =
        "INSERT INTO settings (key, kind, num, text) VALUES ($key, $kind, $num, $text) " +
        "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, num = excluded.num, text = excluded.text";

    private readonly SettingsTable _table;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _key;
    private readonly SqliteParameter _kind;
    private readonly SqliteParameter _num;
    private readonly SqliteParameter _text;
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private bool _failing;
    private long _failedAt;
    private bool _disposed;

    private SqliteSettingsStore(string filePath, SqliteConnection connection, SettingsTable table)
    {
        FilePath = filePath;
        _connection = connection;
        _table = table;
        _upsert = connection.CreateCommand();
        _upsert.CommandText = UpsertSql;
        _key = _upsert.Parameters.Add("$key", SqliteType.Text);
        _kind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _num = _upsert.Parameters.Add("$num", SqliteType.Integer);
        _text = _upsert.Parameters.Add("$text", SqliteType.Text);
        _key.Value = "";
        _kind.Value = 0;
        _num.Value = 0L;
        _text.Value = "";
        _upsert.Prepare();
    }

    public string FilePath { get; }

    public bool IsPersistent => true;

    /// <summary>Rows committed by this store since it was opened.</summary>
    internal int WriteCount { get; private set; }

    /// <summary>
    /// Opens (creating if needed) the store in the directory. A file that is not a readable
    /// store of ours is moved aside, never overwritten, and a fresh store is started. Throws
    /// when no store can be made there at all; see <see cref="SettingsStores.OpenOrFallback"/>.
    /// </summary>
    public static SqliteSettingsStore Open(string dataDirectory) => Open(dataDirectory, DefaultBusyTimeoutMs);

    internal static SqliteSettingsStore Open(string dataDirectory, int busyTimeoutMs)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.GetFullPath(Path.Combine(dataDirectory, FileName));
        try
        {
            return OpenFile(path, busyTimeoutMs);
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

    /// <summary>
    /// What the store file in the directory holds, read without writing a byte, for a session that cannot
    /// open the store for writing (a read-only directory or disk): the player keeps seeing their progress
    /// even though nothing new can be kept. Null when there is no readable store of ours there.
    /// </summary>
    internal static SettingsTable? TryReadCopy(string dataDirectory)
    {
        string path;
        try
        {
            path = Path.GetFullPath(Path.Combine(dataDirectory, FileName));
            if (!File.Exists(path))
            {
                return null;
            }
        }
        catch (Exception)
        {
            return null;
        }
        // A plain read-only open honours other programs' locks. On a read-only disk a store in WAL mode
        // cannot make its shared-memory file, so it opens only as immutable, which is safe exactly there:
        // nobody can be writing to a file on a read-only disk.
        foreach (var immutable in new[] { false, true })
        {
            try
            {
                using var connection = ConnectReadOnly(path, immutable);
                return IsOurs(connection) ? Load(connection) : null;
            }
            catch (SqliteException ex) when (!immutable && (ex.SqliteErrorCode & 0xFF) == 14 && !DirectoryIsWritable(path))
            {
                // SQLITE_CANTOPEN: try again as immutable
            }
            catch (Exception)
            {
                return null;
            }
        }
        return null;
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
        var v = StoredValue.FromString(value);
        if (_table.Set(key, v))
        {
            Write(key, v);
        }
    }

    public IReadOnlyList<KeyValuePair<string, object>> Snapshot() => _table.Snapshot();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_unsaved.Count > 0)
        {
            // one last try; whatever still fails is lost, and the log says which
            RetryUnsaved();
            if (_unsaved.Count > 0)
            {
                Log.Info($"settings: {_unsaved.Count} keys could not be saved to {FilePath} and are lost: {string.Join(", ", _unsaved.Order(StringComparer.Ordinal))}");
            }
        }
        _upsert.Dispose();
        _connection.Dispose();
    }

    private void Write(string key, StoredValue value)
    {
        if (_disposed)
        {
            Log.Info($"settings: \"{key}\" written after the store was closed; kept in memory only");
            return;
        }
        // While writes fail, the file is tried again only now and then: a write to a locked file waits
        // out the busy time-out, and a frame must not wait that long for every coin.
        if (_failing && Environment.TickCount64 - _failedAt < RetryIntervalMs)
        {
            _unsaved.Add(key);
            return;
        }
        if (!TryWrite(key, value, out var error))
        {
            // The game goes on with the value in memory. The key is written again with the first write
            // that goes through (a full disk freed, a lock let go), so it is lost only if none ever does.
            // One line for the whole stretch of failures: a full disk would otherwise log every coin.
            _unsaved.Add(key);
            _failedAt = Environment.TickCount64;
            if (!_failing)
            {
                _failing = true;
                Log.Info($"settings: could not write \"{key}\" to {FilePath} ({error}); kept in memory only, as is every change until a write goes through again");
            }
            return;
        }
        _failing = false;
        if (_unsaved.Count > 0)
        {
            RetryUnsaved();
        }
    }

    /// <summary>How long a store whose writes fail waits before it tries the file again.</summary>
    internal int RetryIntervalMs { get; set; } = 5000;

    /// <summary>Keys whose latest value is only in memory, because writing it failed.</summary>
    internal int UnsavedCount => _unsaved.Count;

    private bool TryWrite(string key, StoredValue value, out string error)
    {
        _key.Value = key;
        _kind.Value = (int)value.Kind;
        _num.Value = (long)value.Bits;
        _text.Value = value.Text;
        try
        {
            // Autocommit: the row is durable when this returns.
            _upsert.ExecuteNonQuery();
            WriteCount++;
            error = "";
            return true;
        }
        catch (Exception ex)
        {
            error = ex.Message;
            return false;
        }
    }

    private void RetryUnsaved()
    {
        int kept = _unsaved.Count;
        foreach (var key in _unsaved.ToArray())
        {
            if (!_table.TryGet(key, out var current))
            {
                _unsaved.Remove(key);
                continue;
            }
            if (!TryWrite(key, current, out _))
            {
                // failing again: they stay for a later write
                _failing = true;
                _failedAt = Environment.TickCount64;
                return;
            }
            _unsaved.Remove(key);
        }
        Log.Info($"settings: writing to {FilePath} works again; the {kept} keys changed meanwhile are saved");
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
            // WAL: a commit appends to the log, so a kill at any moment leaves either the old or
            // the new row, and a second copy of the game reading never blocks this one writing.
            Execute(connection, "PRAGMA journal_mode = WAL");
            // NORMAL in WAL mode: a commit is written to the log at once, so a crash or a kill of the
            // game loses nothing; the disk sync waits for the checkpoint, so only a power cut or an
            // operating-system crash can take back the last few commits (never corrupting the store).
            // FULL cost a disk sync on the game thread for every coin picked up.
            Execute(connection, "PRAGMA synchronous = NORMAL");
            if (!IsOurs(connection))
            {
                CreateSchema(connection);
            }
            var table = Load(connection);
            return new SqliteSettingsStore(path, connection, table);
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
    /// Throws <see cref="RejectedStoreException"/> unless the file is a sound store of ours or an
    /// empty database. Read-only on purpose: closing a read-write connection folds a leftover
    /// write-ahead log into the file, which would change the very bytes that are to be set aside.
    /// </summary>
    private static void Judge(string path, int busyTimeoutMs)
    {
        using var connection = Connect(path, SqliteOpenMode.ReadOnly, busyTimeoutMs);
        try
        {
            var check = Scalar(connection, "PRAGMA quick_check") as string;
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                throw new RejectedStoreException($"failed its integrity check ({check})");
            }
            if (!IsOurs(connection) && !IsEmpty(connection))
            {
                throw new RejectedStoreException("is a database but not a settings store of this game");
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

    private static void CreateSchema(SqliteConnection connection)
    {
        // BEGIN IMMEDIATE so a second copy of the game starting at the same moment either sees
        // nothing or the finished schema.
        using var transaction = connection.BeginTransaction(deferred: false);
        if (IsOurs(connection))
        {
            return;
        }
        if (!IsEmpty(connection))
        {
            throw new RejectedStoreException("is a database but not a settings store of this game");
        }
        Execute(connection,
            "CREATE TABLE settings (" +
            "key TEXT PRIMARY KEY NOT NULL, " +
            "kind INTEGER NOT NULL CHECK (kind IN (0, 1, 2)), " +
            "num INTEGER NOT NULL, " +
            "text TEXT NOT NULL" +
            ") WITHOUT ROWID");
        Execute(connection, "PRAGMA application_id = " + ApplicationId.ToString(CultureInfo.InvariantCulture));
        Execute(connection, "PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture));
        transaction.Commit();
    }

    private static bool IsEmpty(SqliteConnection connection) =>
        Long(connection, "PRAGMA application_id") == 0
        && Long(connection, "PRAGMA user_version") == 0
        && Long(connection, "SELECT count(*) FROM sqlite_schema") == 0;

    private static bool IsOurs(SqliteConnection connection) =>
        Long(connection, "PRAGMA application_id") == ApplicationId
        && Long(connection, "PRAGMA user_version") == SchemaVersion
        && Long(connection, "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'settings'") == 1;

    private static SettingsTable Load(SqliteConnection connection)
    {
        var table = new SettingsTable();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, num, text FROM settings";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1) || reader.IsDBNull(2) || reader.IsDBNull(3))
            {
                throw new RejectedStoreException("holds a row with missing fields");
            }
            var key = reader.GetString(0);
            var kind = reader.GetInt64(1);
            var num = reader.GetInt64(2);
            if (num is < int.MinValue or > int.MaxValue)
            {
                throw new RejectedStoreException($"holds an out-of-range value under \"{key}\"");
            }
            var value = kind switch
            {
                (long)StoredKind.Int => StoredValue.FromInt((int)num),
                (long)StoredKind.Float => StoredValue.FromFloatBits((int)num),
                (long)StoredKind.String => StoredValue.FromString(reader.GetString(3)),
                _ => throw new RejectedStoreException($"holds an unknown kind {kind} under \"{key}\""),
            };
            table.Set(key, value);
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
