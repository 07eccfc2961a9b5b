using System.Globalization;
using Gorivo.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Gorivo.platform;

/// <summary>One recorded submission.</summary>
public readonly record struct LeaderboardEntry(long Score, DateTimeOffset Time);

/// <summary>A game-services leaderboard: submissions by the leaderboard's configured name, with no answer.</summary>
public interface ILeaderboard
{
    void ReportScore(long score, string leaderboard);

    /// <summary>Every submission to the leaderboard, oldest first.</summary>
    IReadOnlyList<LeaderboardEntry> Entries(string leaderboard);
}

/// <summary>
/// The leaderboards kept on the player's machine, in "leaderboard.db" (SQLite) next to the settings store.
/// A file of its own rather than a table in the store's: the store judges its file by what tables it holds
/// and sets aside one it does not recognise, so nothing else writes there. The file is made on the first
/// submission; a submission that cannot be written is logged once and kept in memory for this launch.
/// Submissions are written in order on a thread of their own: a file locked by another program waits out the
/// busy time-out there, never on the game thread.
/// </summary>
public sealed class LocalLeaderboard : ILeaderboard, IDisposable
{
    public const string FileName = "leaderboard.db";
    private const int BusyTimeoutMs = 2000;

    private readonly List<(string Board, LeaderboardEntry Entry)> _memory = new();
    // the connection and the memory list are used under this lock; writes run one after another on the pool
    private readonly object _gate = new();
    private Task _writes = Task.CompletedTask;
    private SqliteConnection? _connection;
    private bool _unusable;

    public LocalLeaderboard(string? dataDirectory)
    {
        FilePath = dataDirectory is null ? null : Path.GetFullPath(Path.Combine(dataDirectory, FileName));
        _unusable = FilePath is null;
    }

    public string? FilePath { get; }

    /// <summary>For the tests: what the next submission's time will read.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = static () => DateTimeOffset.UtcNow;

    public void ReportScore(long score, string leaderboard)
    {
        var entry = new LeaderboardEntry(score, Clock());
        lock (_gate)
            _writes = _writes.ContinueWith(_ => Record(leaderboard, entry), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the submissions made so far to be written.</summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        Task writes;
        lock (_gate) writes = _writes;
        return writes.Wait(timeout);
    }

    private void Record(string leaderboard, LeaderboardEntry entry)
    {
        lock (_gate) RecordLocked(leaderboard, entry);
    }

    private void RecordLocked(string leaderboard, LeaderboardEntry entry)
    {
        long score = entry.Score;
        if (Connection() is not { } connection)
        {
            _memory.Add((leaderboard, entry));
            return;
        }
        try
        {
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO scores (leaderboard, score, submitted) VALUES ($board, $score, $time)";
            insert.Parameters.AddWithValue("$board", leaderboard);
            insert.Parameters.AddWithValue("$score", score);
            insert.Parameters.AddWithValue("$time", entry.Time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
            insert.ExecuteNonQuery();
        }
        catch (Exception e)
        {
            Log.Info($"leaderboard: could not record {score} in {FilePath} ({e.Message}); kept for this launch only");
            _memory.Add((leaderboard, entry));
        }
    }

    public IReadOnlyList<LeaderboardEntry> Entries(string leaderboard)
    {
        WaitForWrites(TimeSpan.FromSeconds(5));
        lock (_gate) return EntriesLocked(leaderboard);
    }

    private List<LeaderboardEntry> EntriesLocked(string leaderboard)
    {
        var result = new List<LeaderboardEntry>();
        if (Connection() is { } connection)
        {
            try
            {
                using var select = connection.CreateCommand();
                select.CommandText = "SELECT score, submitted FROM scores WHERE leaderboard = $board ORDER BY id";
                select.Parameters.AddWithValue("$board", leaderboard);
                using var reader = select.ExecuteReader();
                while (reader.Read())
                    result.Add(new LeaderboardEntry(reader.GetInt64(0),
                        DateTimeOffset.Parse(reader.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal)));
            }
            catch (Exception e)
            {
                Log.Info($"leaderboard: could not read {FilePath} ({e.Message})");
            }
        }
        foreach (var (board, entry) in _memory)
            if (board == leaderboard) result.Add(entry);
        return result;
    }

    private SqliteConnection? Connection()
    {
        if (_connection is not null || _unusable) return _connection;
        SqliteConnection? connection = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // SQLite opens by name: a pipe there would block, a device would be read as a database
            foreach (var file in new[] { FilePath!, FilePath + "-wal", FilePath + "-shm", FilePath + "-journal" })
                if (!Gorivo.Engine.Storage.OutsideFile.IsRegularOrMissing(file, out var problem)) throw new IOException(problem);
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = BusyTimeoutMs / 1000,
            }.ToString());
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = " + BusyTimeoutMs.ToString(CultureInfo.InvariantCulture));
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection,
                "CREATE TABLE IF NOT EXISTS scores (" +
                "id INTEGER PRIMARY KEY AUTOINCREMENT, " +
                "leaderboard TEXT NOT NULL, " +
                "score INTEGER NOT NULL, " +
                "submitted TEXT NOT NULL)");
            _connection = connection;
        }
        catch (Exception e)
        {
            connection?.Dispose();
            _unusable = true;
            Log.Info($"leaderboard: cannot open {FilePath} ({e.Message}); scores are kept for this launch only");
        }
        return _connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // a submission still waiting on a locked file gets a short while; past it, it is lost with the launch
        WaitForWrites(TimeSpan.FromSeconds(2));
        lock (_gate)
        {
            _connection?.Dispose();
            _connection = null;
            _unusable = true;
        }
    }
}
