using System.Globalization;
using Gorivo.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Gorivo.Engine.Storage;

// the file itself: connecting, judging what a file is, its schema, loading its rows, and setting a damaged one aside
public sealed partial class SqliteSettingsStore
{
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
