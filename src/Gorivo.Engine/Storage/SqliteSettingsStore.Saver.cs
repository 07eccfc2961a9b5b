using Gorivo.Engine.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Gorivo.Engine.Storage;

// the write-behind saver: writes kept while the file could not take them, saved in order on a thread of its own
public sealed partial class SqliteSettingsStore
{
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
}
