using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Gorivo.Server.data;

/// <summary>Which engine holds the data: the SQL is the same for both except where <see cref="Database.Sql"/> says.</summary>
public enum Dialect
{
    Sqlite,
    Postgres,
}

/// <summary>
/// Opens connections to the one database every process of the service shares. It holds no data of its own, so any
/// number of API and verifier processes can run over the same PostgreSQL.
/// </summary>
public sealed class Database : IDisposable
{
    private readonly string _connectionString;
    private readonly NpgsqlDataSource? _postgres;

    public Dialect Dialect { get; }

    /// <summary>Where the SQLite file lives, or a description of the PostgreSQL server (without its password).</summary>
    public string Where { get; }

    private Database(Dialect dialect, string connectionString, string where, NpgsqlDataSource? postgres)
    {
        Dialect = dialect;
        _connectionString = connectionString;
        Where = where;
        _postgres = postgres;
        _writer = dialect == Dialect.Sqlite ? new SemaphoreSlim(1, 1) : null;
    }

    public static Database Sqlite(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        return new Database(Dialect.Sqlite, cs, file, null);
    }

    public static Database Postgres(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // the same few statements run all day: prepared once per connection, they are not planned again each time
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 64;
        string where = $"PostgreSQL {b.Host}:{b.Port}/{b.Database}";
        return new Database(Dialect.Postgres, b.ConnectionString, where, NpgsqlDataSource.Create(b.ConnectionString));
    }

    // SQLite lets one writer in at a time and makes the others sleep and try again (up to 150 ms a try): the writers
    // of this process take turns here instead, so a write waits only for the one before it
    private readonly SemaphoreSlim? _writer;

    /// <summary>A connection for a write; on SQLite this process's writers take turns, on PostgreSQL they do not wait.</summary>
    public async Task<Writer> WriteAsync(CancellationToken ct = default)
    {
        if (_writer is not null) await _writer.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            return new Writer(await OpenAsync(ct).ConfigureAwait(false), _writer);
        }
        catch
        {
            _writer?.Release();
            throw;
        }
    }

    /// <summary>A connection held for a write, and this process's turn at writing until it is disposed.</summary>
    public sealed class Writer(DbConnection connection, SemaphoreSlim? turn) : IAsyncDisposable
    {
        public DbConnection Connection { get; } = connection;

        public async ValueTask DisposeAsync()
        {
            await Connection.DisposeAsync().ConfigureAwait(false);
            turn?.Release();
        }
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_postgres is not null) return await _postgres.OpenConnectionAsync(ct).ConfigureAwait(false);
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct).ConfigureAwait(false);
        using (var pragma = c.CreateCommand())
        {
            // many readers beside one writer, and a writer waits its turn rather than failing
            pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;";
            await pragma.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        return c;
    }

    /// <summary>
    /// What differs between the engines, put into a statement written with placeholders: two column types, and the
    /// rounding down before a cast to a whole number (PostgreSQL's cast rounds to nearest, SQLite's cuts off, which
    /// for the positive times it is used on is rounding down).
    /// </summary>
    public string Sql(string sql) => Dialect == Dialect.Postgres
        ? sql.Replace("{blob}", "BYTEA", StringComparison.Ordinal).Replace("{real}", "DOUBLE PRECISION", StringComparison.Ordinal).Replace("{floor}", "floor", StringComparison.Ordinal)
        : sql.Replace("{blob}", "BLOB", StringComparison.Ordinal).Replace("{real}", "REAL", StringComparison.Ordinal).Replace("{floor}", "", StringComparison.Ordinal);

    public void Dispose()
    {
        _postgres?.Dispose();
        _writer?.Dispose();
    }
}

/// <summary>What the two engines' errors mean to the service.</summary>
public static class DbErrors
{
    /// <summary>A row that would break a unique key (a name taken, a record sent twice).</summary>
    public static bool IsUniqueViolation(Exception e) => e switch
    {
        Microsoft.Data.Sqlite.SqliteException s => s.SqliteErrorCode == 19,
        Npgsql.PostgresException p => p.SqlState == Npgsql.PostgresErrorCodes.UniqueViolation,
        _ => false,
    };
}
