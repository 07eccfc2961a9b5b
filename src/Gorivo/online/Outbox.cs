using System.Globalization;
using Gorivo.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Gorivo.online;

/// <summary>What a queued write is, which decides how it is bounded and what its answer means.</summary>
public enum OutboxKind
{
    Run,
    Analytics,
    Report,
    Level,
    Rating,
}

/// <summary>Where a queued write stands.</summary>
public enum OutboxState
{
    /// <summary>Not yet taken by the server.</summary>
    Queued,

    /// <summary>A run the server took and is verifying; its answer is asked for again.</summary>
    Checking,

    /// <summary>Answered for good: taken, ranked or refused.</summary>
    Done,
}

/// <summary>One queued write as the sender reads it back.</summary>
public sealed record OutboxItem(long Id, OutboxKind Kind, string Method, string Path, byte[] Body, string Label, OutboxState State, string? RunId, int Attempts);

/// <summary>
/// The writes waiting for the server, kept in the local leaderboard's file ("leaderboard.db") so they outlive a
/// crash or a kill and go out at the next start. Bounded: unsent analytics events and run reports beyond their
/// count go oldest first; a run is never dropped, and one past the runs' bound is refused with a reason the
/// caller shows. Used from the sender's threads only, one statement at a time under one lock; it never waits on
/// the network.
/// </summary>
public sealed class Outbox : IDisposable
{
    public const int MaxQueuedAnalytics = 2000;
    public const int MaxQueuedReports = 200;
    public const int MaxQueuedRuns = 500;
    public const long MaxQueuedRunBytes = 64L << 20;
    /// <summary>Answered writes kept for the statistics and the panels; older ones go.</summary>
    public const int MaxDone = 300;
    private const int BusyTimeoutMs = 2000;

    private readonly object _gate = new();
    private SqliteConnection? _connection;
    private bool _disposed;

    public Outbox(string? dataDirectory)
    {
        FilePath = dataDirectory is null ? null : Path.GetFullPath(Path.Combine(dataDirectory, platform.LocalLeaderboard.FileName));
    }

    /// <summary>The file the queue lives in; null keeps it in memory (a launch without a data directory, the tests).</summary>
    public string? FilePath { get; }

    /// <summary>Whether the queue is only in memory because its file could not be opened.</summary>
    public bool InMemoryOnly { get; private set; }

    /// <summary>Unsent analytics events and reports dropped, oldest first, to keep the bound.</summary>
    public int Dropped { get; private set; }

    /// <summary>Queues a write; the id it is known by, or null with the reason when a run is over the runs' bound.</summary>
    public long? Add(OutboxKind kind, string method, string path, byte[] body, string label, out string refusal)
    {
        refusal = "";
        lock (_gate)
        {
            var c = Connection();
            if (kind == OutboxKind.Run)
            {
                using var size = Command(c, "SELECT COUNT(*), COALESCE(SUM(LENGTH(body)), 0) FROM outbox WHERE kind = $kind AND state = 'Queued'");
                size.Parameters.AddWithValue("$kind", kind.ToString());
                using var r = size.ExecuteReader();
                r.Read();
                if (r.GetInt64(0) >= MaxQueuedRuns || r.GetInt64(1) + body.Length > MaxQueuedRunBytes)
                {
                    refusal = "not sent: too many runs are waiting for the server";
                    return null;
                }
            }
            using var insert = Command(c,
                "INSERT INTO outbox (kind, method, path, body, label, created, state, attempts) VALUES ($kind, $method, $path, $body, $label, $created, 'Queued', 0); SELECT last_insert_rowid()");
            insert.Parameters.AddWithValue("$kind", kind.ToString());
            insert.Parameters.AddWithValue("$method", method);
            insert.Parameters.AddWithValue("$path", path);
            insert.Parameters.AddWithValue("$body", body);
            insert.Parameters.AddWithValue("$label", label);
            insert.Parameters.AddWithValue("$created", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            long id = (long)insert.ExecuteScalar()!;
            if (kind == OutboxKind.Analytics) DropOldest(c, kind, MaxQueuedAnalytics);
            else if (kind == OutboxKind.Report) DropOldest(c, kind, MaxQueuedReports);
            return id;
        }
    }

    private void DropOldest(SqliteConnection c, OutboxKind kind, int keep)
    {
        using var drop = Command(c,
            "DELETE FROM outbox WHERE kind = $kind AND state = 'Queued' AND id NOT IN (SELECT id FROM outbox WHERE kind = $kind AND state = 'Queued' ORDER BY id DESC LIMIT $keep)");
        drop.Parameters.AddWithValue("$kind", kind.ToString());
        drop.Parameters.AddWithValue("$keep", keep);
        int gone = drop.ExecuteNonQuery();
        if (gone == 0) return;
        if (Dropped == 0) Log.Info($"online: more than {keep} unsent {kind.ToString().ToLowerInvariant()} items wait; the oldest are dropped");
        Dropped += gone;
    }

    /// <summary>The oldest queued writes other than analytics events, which go in batches of their own.</summary>
    public List<OutboxItem> Queued(int max) => Select("kind <> 'Analytics' AND state = 'Queued' ORDER BY id LIMIT $max", max);

    /// <summary>The oldest queued analytics events.</summary>
    public List<OutboxItem> QueuedAnalytics(int max) => Select("kind = 'Analytics' AND state = 'Queued' ORDER BY id LIMIT $max", max);

    /// <summary>Runs the server took and is still verifying.</summary>
    public List<OutboxItem> Checking(int max) => Select("state = 'Checking' ORDER BY id LIMIT $max", max);

    public OutboxItem? Get(long id)
    {
        var found = Select("id = $max", id);
        return found.Count > 0 ? found[0] : null;
    }

    private List<OutboxItem> Select(string where, long max)
    {
        var items = new List<OutboxItem>();
        lock (_gate)
        {
            using var select = Command(Connection(), "SELECT id, kind, method, path, body, label, state, run_id, attempts FROM outbox WHERE " + where);
            select.Parameters.AddWithValue("$max", max);
            using var r = select.ExecuteReader();
            while (r.Read())
            {
                items.Add(new OutboxItem(r.GetInt64(0), Enum.Parse<OutboxKind>(r.GetString(1)), r.GetString(2), r.GetString(3),
                    (byte[])r.GetValue(4), r.GetString(5), Enum.Parse<OutboxState>(r.GetString(6)),
                    r.IsDBNull(7) ? null : r.GetString(7), r.GetInt32(8)));
            }
        }
        return items;
    }

    /// <summary>Notes the server's answer to a write: where it stands now and the line a player reads about it.</summary>
    public void Answer(long id, OutboxState state, string? runId, string answer)
    {
        lock (_gate)
        {
            var c = Connection();
            using var update = Command(c,
                "UPDATE outbox SET state = $state, run_id = COALESCE($run, run_id), answer = $answer, attempts = attempts + 1 WHERE id = $id");
            update.Parameters.AddWithValue("$state", state.ToString());
            update.Parameters.AddWithValue("$run", (object?)runId ?? DBNull.Value);
            update.Parameters.AddWithValue("$answer", answer);
            update.Parameters.AddWithValue("$id", id);
            update.ExecuteNonQuery();
            if (state != OutboxState.Done) return;
            // an answered write needs its body no more: the record of a run is kept by the replays
            using var empty = Command(c, "UPDATE outbox SET body = x'' WHERE id = $id");
            empty.Parameters.AddWithValue("$id", id);
            empty.ExecuteNonQuery();
            using var prune = Command(c,
                "DELETE FROM outbox WHERE state = 'Done' AND id NOT IN (SELECT id FROM outbox WHERE state = 'Done' ORDER BY id DESC LIMIT $keep)");
            prune.Parameters.AddWithValue("$keep", MaxDone);
            prune.ExecuteNonQuery();
        }
    }

    /// <summary>Takes answered analytics events off the queue at once.</summary>
    public void Remove(IReadOnlyList<long> ids)
    {
        lock (_gate)
        {
            var c = Connection();
            using var tx = c.BeginTransaction();
            foreach (long id in ids)
            {
                using var delete = Command(c, "DELETE FROM outbox WHERE id = $id");
                delete.Transaction = tx;
                delete.Parameters.AddWithValue("$id", id);
                delete.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    /// <summary>Drops every unsent write: the player turned online off and asked to be forgotten.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            using var delete = Command(Connection(), "DELETE FROM outbox");
            delete.ExecuteNonQuery();
        }
    }

    /// <summary>How many writes stand in <paramref name="state"/>.</summary>
    public int Count(OutboxState state)
    {
        lock (_gate)
        {
            using var count = Command(Connection(), "SELECT COUNT(*) FROM outbox WHERE state = $state");
            count.Parameters.AddWithValue("$state", state.ToString());
            return (int)(long)count.ExecuteScalar()!;
        }
    }

    /// <summary>The answered writes other than analytics, oldest first, with the line each was answered with.</summary>
    public List<(OutboxKind Kind, string Label, string Answer)> Answers()
    {
        var list = new List<(OutboxKind, string, string)>();
        lock (_gate)
        {
            using var select = Command(Connection(), "SELECT kind, label, COALESCE(answer, '') FROM outbox WHERE state <> 'Queued' ORDER BY id");
            using var r = select.ExecuteReader();
            while (r.Read()) list.Add((Enum.Parse<OutboxKind>(r.GetString(0)), r.GetString(1), r.GetString(2)));
        }
        return list;
    }

    /// <summary>A value the sender keeps between launches (the player's id on a server), or null.</summary>
    public string? GetState(string key)
    {
        lock (_gate)
        {
            using var select = Command(Connection(), "SELECT value FROM online_state WHERE key = $key");
            select.Parameters.AddWithValue("$key", key);
            return select.ExecuteScalar() as string;
        }
    }

    /// <summary>The kept keys that start with <paramref name="prefix"/>, without it.</summary>
    public List<string> StateKeys(string prefix)
    {
        var keys = new List<string>();
        lock (_gate)
        {
            using var select = Command(Connection(), "SELECT key FROM online_state WHERE substr(key, 1, length($prefix)) = $prefix");
            select.Parameters.AddWithValue("$prefix", prefix);
            using var r = select.ExecuteReader();
            while (r.Read()) keys.Add(r.GetString(0)[prefix.Length..]);
        }
        return keys;
    }

    public void SetState(string key, string? value)
    {
        lock (_gate)
        {
            using var command = Command(Connection(), value is null
                ? "DELETE FROM online_state WHERE key = $key"
                : "INSERT INTO online_state (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value");
            command.Parameters.AddWithValue("$key", key);
            if (value is not null) command.Parameters.AddWithValue("$value", value);
            command.ExecuteNonQuery();
        }
    }

    private static SqliteCommand Command(SqliteConnection c, string sql)
    {
        var command = c.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private SqliteConnection Connection()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_connection is not null) return _connection;
        if (FilePath is not null)
        {
            try
            {
                _connection = Open(FilePath);
                return _connection;
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                Log.Info($"online: cannot open {FilePath} ({e.Message}); what waits for the server is kept for this launch only");
            }
        }
        InMemoryOnly = FilePath is not null;
        _connection = Open(":memory:");
        return _connection;
    }

    private static SqliteConnection Open(string file)
    {
        if (file != ":memory:")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            foreach (var f in new[] { file, file + "-wal", file + "-shm", file + "-journal" })
                if (!Gorivo.Engine.Storage.OutsideFile.IsRegularOrMissing(f, out var problem)) throw new IOException(problem);
        }
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString());
        try
        {
            c.Open();
            Execute(c, "PRAGMA busy_timeout = " + BusyTimeoutMs.ToString(CultureInfo.InvariantCulture));
            if (file != ":memory:") Execute(c, "PRAGMA journal_mode = WAL");
            Execute(c,
                "CREATE TABLE IF NOT EXISTS outbox (" +
                "id INTEGER PRIMARY KEY AUTOINCREMENT, kind TEXT NOT NULL, method TEXT NOT NULL, path TEXT NOT NULL, " +
                "body BLOB NOT NULL, label TEXT NOT NULL, created INTEGER NOT NULL, state TEXT NOT NULL, " +
                "run_id TEXT, answer TEXT, attempts INTEGER NOT NULL)");
            Execute(c, "CREATE TABLE IF NOT EXISTS online_state (key TEXT PRIMARY KEY, value TEXT NOT NULL)");
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var command = Command(c, sql);
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _connection?.Dispose();
            _connection = null;
        }
    }
}
