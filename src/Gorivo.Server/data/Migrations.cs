using System.Data.Common;
using Dapper;

namespace Gorivo.Server.data;

/// <summary>
/// The schema, as numbered steps applied in order at start: a database of any earlier version is brought up to the
/// latest, and a step once shipped is never edited (a change is a new step). The steps are written once for both
/// engines; <see cref="Database.Sql"/> fills in the few types that differ.
/// </summary>
public static class Migrations
{
    public static readonly string[] Steps =
    [
        // 1: players and the nonces of their signed requests
        """
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            key_id TEXT NOT NULL UNIQUE,
            public_key TEXT NOT NULL,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            hidden INTEGER NOT NULL DEFAULT 0,
            created BIGINT NOT NULL
        );
        CREATE TABLE nonces (
            key_id TEXT NOT NULL,
            nonce TEXT NOT NULL,
            seen BIGINT NOT NULL,
            PRIMARY KEY (key_id, nonce)
        );
        CREATE INDEX nonces_seen ON nonces (seen);
        """,
    ];

    public static int Latest => Steps.Length;

    /// <summary>Brings the database up to step <paramref name="upTo"/> (the latest by default); returns the version it is at.</summary>
    public static async Task<int> ApplyAsync(Database db, int? upTo = null, CancellationToken ct = default)
    {
        int target = upTo ?? Latest;
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // two processes starting together over one PostgreSQL: the second waits here for the first's steps
        if (db.Dialect == Dialect.Postgres) await c.ExecuteAsync("SELECT pg_advisory_xact_lock(7294001)", transaction: tx).ConfigureAwait(false);
        await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL, applied BIGINT NOT NULL)", transaction: tx).ConfigureAwait(false);
        int at = await CurrentAsync(c, tx).ConfigureAwait(false);
        if (at > Latest)
            throw new InvalidOperationException($"the database is at schema version {at}, newer than this server's {Latest}: run a newer server");
        for (int v = at + 1; v <= target; v++)
        {
            await c.ExecuteAsync(db.Sql(Steps[v - 1]), transaction: tx).ConfigureAwait(false);
            await c.ExecuteAsync("INSERT INTO schema_version (version, applied) VALUES (@v, @t)",
                new { v, t = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, tx).ConfigureAwait(false);
            at = v;
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return at;
    }

    public static async Task<int> VersionAsync(Database db, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return await CurrentAsync(c, null).ConfigureAwait(false);
    }

    private static async Task<int> CurrentAsync(DbConnection c, DbTransaction? tx)
    {
        try
        {
            return await c.ExecuteScalarAsync<int?>("SELECT MAX(version) FROM schema_version", transaction: tx).ConfigureAwait(false) ?? 0;
        }
        catch (DbException) when (tx is null)
        {
            return 0;
        }
    }
}
