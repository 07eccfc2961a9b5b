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
        // 2: runs and their records, the queue the verifiers take them from, and the boards: each player's best run
        // per level for all cars (car 0) and per car, and the total of each player's best points per level
        """
        CREATE TABLE runs (
            id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players (id) ON DELETE CASCADE,
            level TEXT NOT NULL,
            car BIGINT NOT NULL,
            finish_seconds {real} NOT NULL,
            coins BIGINT NOT NULL,
            points BIGINT NOT NULL,
            record_hash TEXT NOT NULL UNIQUE,
            status TEXT NOT NULL,
            code TEXT,
            reason TEXT,
            attempts BIGINT NOT NULL DEFAULT 0,
            lease_until BIGINT NOT NULL DEFAULT 0,
            hidden BIGINT NOT NULL DEFAULT 0,
            submitted BIGINT NOT NULL,
            verified BIGINT,
            verify_ms BIGINT
        );
        CREATE INDEX runs_queue ON runs (submitted) WHERE status IN ('queued', 'verifying');
        CREATE INDEX runs_player ON runs (player_id, level);
        CREATE TABLE records (
            run_id TEXT PRIMARY KEY REFERENCES runs (id) ON DELETE CASCADE,
            bytes {blob} NOT NULL
        );
        CREATE TABLE bests (
            level TEXT NOT NULL,
            car BIGINT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (id) ON DELETE CASCADE,
            finish_seconds {real} NOT NULL,
            achieved BIGINT NOT NULL,
            run_id TEXT NOT NULL,
            PRIMARY KEY (level, car, player_id)
        );
        CREATE INDEX bests_rank ON bests (level, car, finish_seconds, achieved, player_id);
        CREATE TABLE board_sizes (
            level TEXT NOT NULL,
            car BIGINT NOT NULL,
            players BIGINT NOT NULL,
            PRIMARY KEY (level, car)
        );
        CREATE TABLE level_points (
            player_id TEXT NOT NULL REFERENCES players (id) ON DELETE CASCADE,
            level TEXT NOT NULL,
            points BIGINT NOT NULL,
            PRIMARY KEY (player_id, level)
        );
        CREATE TABLE scores (
            player_id TEXT PRIMARY KEY REFERENCES players (id) ON DELETE CASCADE,
            score BIGINT NOT NULL,
            achieved BIGINT NOT NULL
        );
        CREATE INDEX scores_rank ON scores (score, achieved, player_id);
        """,
        // 3: shared levels, kept by the hash of their content, with one rating per player and the reports on them
        """
        CREATE TABLE levels (
            id TEXT PRIMARY KEY,
            hash TEXT NOT NULL UNIQUE,
            author_id TEXT REFERENCES players (id) ON DELETE SET NULL,
            name TEXT NOT NULL,
            notes TEXT NOT NULL,
            file TEXT NOT NULL,
            picture {blob},
            plays BIGINT NOT NULL DEFAULT 0,
            rating_sum BIGINT NOT NULL DEFAULT 0,
            ratings BIGINT NOT NULL DEFAULT 0,
            hidden BIGINT NOT NULL DEFAULT 0,
            created BIGINT NOT NULL
        );
        CREATE INDEX levels_newest ON levels (created);
        CREATE INDEX levels_played ON levels (plays, created);
        CREATE TABLE level_ratings (
            level_id TEXT NOT NULL REFERENCES levels (id) ON DELETE CASCADE,
            player_id TEXT NOT NULL REFERENCES players (id) ON DELETE CASCADE,
            stars BIGINT NOT NULL,
            PRIMARY KEY (level_id, player_id)
        );
        CREATE TABLE level_reports (
            id TEXT PRIMARY KEY,
            level_id TEXT NOT NULL REFERENCES levels (id) ON DELETE CASCADE,
            player_id TEXT REFERENCES players (id) ON DELETE SET NULL,
            reason TEXT NOT NULL,
            created BIGINT NOT NULL
        );
        """,
        // 4: the game's analytics events and run reports, as they come, for the operator's figures
        """
        CREATE TABLE events (
            id TEXT PRIMARY KEY,
            player_id TEXT REFERENCES players (id) ON DELETE CASCADE,
            name TEXT NOT NULL,
            at BIGINT NOT NULL,
            params TEXT NOT NULL,
            received BIGINT NOT NULL
        );
        CREATE INDEX events_name ON events (name, received);
        CREATE TABLE run_reports (
            id TEXT PRIMARY KEY,
            player_id TEXT REFERENCES players (id) ON DELETE CASCADE,
            fields TEXT NOT NULL,
            received BIGINT NOT NULL
        );
        """,
        // 5: each board's players counted per whole second, so a rank is a sum over the seconds before a time and a
        // count within its own second, not a count over every faster player
        """
        ALTER TABLE bests ADD COLUMN bucket BIGINT NOT NULL DEFAULT 0;
        UPDATE bests SET bucket = CAST({floor}(finish_seconds) AS BIGINT);
        CREATE INDEX bests_bucket ON bests (level, car, bucket, finish_seconds);
        CREATE TABLE board_buckets (
            level TEXT NOT NULL,
            car BIGINT NOT NULL,
            bucket BIGINT NOT NULL,
            players BIGINT NOT NULL,
            PRIMARY KEY (level, car, bucket)
        );
        INSERT INTO board_buckets (level, car, bucket, players) SELECT level, car, bucket, COUNT(*) FROM bests GROUP BY level, car, bucket;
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
        await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL, applied BIGINT NOT NULL)", transaction: tx).ConfigureAwait(false);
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
