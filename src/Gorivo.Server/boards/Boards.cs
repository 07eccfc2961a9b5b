using System.Data.Common;
using Dapper;

namespace Gorivo.Server.boards;

public sealed record BoardRow(long rank, string playerId, string name, int car, double finishSeconds, string runId);
public sealed record ScoreRow(long rank, string playerId, string name, long score);

/// <summary>
/// The boards. Each holds one row per player, their best accepted run, kept up to date as runs are accepted, so a
/// read never groups the runs: ranks come from the index on (level, car, time), and the number of players on a board
/// from a count kept beside it. Car 0 is the board of all cars. Ties share a rank and the next rank skips; among equal
/// times the earlier run is listed first.
/// </summary>
public static class Boards
{
    public const int AllCars = 0;

    private sealed record Best(string player_id, double finish_seconds, long achieved);

    /// <summary>The whole second a time is counted in (times are never below nothing).</summary>
    public static long BucketOf(double seconds) => (long)seconds;

    /// <summary>Puts an accepted run on its level's boards (all cars and its car) where it beats the player's best.</summary>
    public static async Task AcceptAsync(DbConnection c, DbTransaction tx, string playerId, string level, int car, double seconds, string runId, long achieved)
    {
        string lockRow = c is Npgsql.NpgsqlConnection ? " FOR UPDATE" : "";
        foreach (int board in new[] { AllCars, car })
        {
            var p = new { level, car = board, playerId, seconds, achieved, runId, bucket = BucketOf(seconds) };
            int inserted = await c.ExecuteAsync("""
                INSERT INTO bests (level, car, player_id, finish_seconds, achieved, run_id, bucket)
                VALUES (@level, @car, @playerId, @seconds, @achieved, @runId, @bucket) ON CONFLICT DO NOTHING
                """, p, tx);
            if (inserted == 1)
            {
                await c.ExecuteAsync("""
                    INSERT INTO board_sizes (level, car, players) VALUES (@level, @car, 1)
                    ON CONFLICT (level, car) DO UPDATE SET players = board_sizes.players + 1
                    """, p, tx);
                await CountAsync(c, tx, level, board, p.bucket, 1);
                continue;
            }
            // locked while it is read, so a second verifier accepting the same player's run waits for this one
            double old = await c.ExecuteScalarAsync<double>(
                "SELECT finish_seconds FROM bests WHERE level = @level AND car = @car AND player_id = @playerId" + lockRow, p, tx);
            if (old <= seconds) continue;
            await c.ExecuteAsync("""
                UPDATE bests SET finish_seconds = @seconds, achieved = @achieved, run_id = @runId, bucket = @bucket
                WHERE level = @level AND car = @car AND player_id = @playerId
                """, p, tx);
            await CountAsync(c, tx, level, board, BucketOf(old), -1);
            await CountAsync(c, tx, level, board, p.bucket, 1);
        }
    }

    private static Task CountAsync(DbConnection c, DbTransaction tx, string level, long car, long bucket, int by) => c.ExecuteAsync("""
        INSERT INTO board_buckets (level, car, bucket, players) VALUES (@level, @car, @bucket, @by)
        ON CONFLICT (level, car, bucket) DO UPDATE SET players = board_buckets.players + @by
        """, new { level, car, bucket, by }, tx);

    /// <summary>Adds a shipped level's points to the player's total where they beat the level's best so far.</summary>
    public static async Task AcceptPointsAsync(DbConnection c, DbTransaction tx, string playerId, string level, long points, long achieved)
    {
        var p = new { playerId, level, points, achieved };
        await c.ExecuteAsync("""
            INSERT INTO level_points (player_id, level, points) VALUES (@playerId, @level, @points)
            ON CONFLICT (player_id, level) DO UPDATE SET points = excluded.points WHERE level_points.points < excluded.points
            """, p, tx);
        await RescoreAsync(c, tx, playerId, achieved);
    }

    private static async Task RescoreAsync(DbConnection c, DbTransaction tx, string playerId, long achieved)
    {
        long total = await c.ExecuteScalarAsync<long?>("SELECT SUM(points) FROM level_points WHERE player_id = @playerId", new { playerId }, tx) ?? 0;
        var p = new { playerId, total, achieved, level = ScoreBoard, car = AllCars };
        if (await c.ExecuteAsync("INSERT INTO scores (player_id, score, achieved) VALUES (@playerId, @total, @achieved) ON CONFLICT DO NOTHING", p, tx) == 1)
            await c.ExecuteAsync("""
                INSERT INTO board_sizes (level, car, players) VALUES (@level, @car, 1)
                ON CONFLICT (level, car) DO UPDATE SET players = board_sizes.players + 1
                """, p, tx);
        else
            await c.ExecuteAsync("UPDATE scores SET score = @total, achieved = @achieved WHERE player_id = @playerId AND score <> @total", p, tx);
    }

    /// <summary>
    /// Takes the player off every board and puts back what their visible accepted runs earn (after a run or the
    /// player was hidden or shown again); with <paramref name="restore"/> false they stay off (the player is going).
    /// </summary>
    public static async Task RebuildPlayerAsync(DbConnection c, DbTransaction tx, string playerId, bool restore = true)
    {
        var rows = (await c.QueryAsync<(string level, long car, long bucket)>("SELECT level, car, bucket FROM bests WHERE player_id = @playerId", new { playerId }, tx)).ToList();
        foreach (var (level, car, bucket) in rows)
        {
            await c.ExecuteAsync("UPDATE board_sizes SET players = players - 1 WHERE level = @level AND car = @car", new { level, car }, tx);
            await CountAsync(c, tx, level, car, bucket, -1);
        }
        await c.ExecuteAsync("DELETE FROM bests WHERE player_id = @playerId", new { playerId }, tx);
        await c.ExecuteAsync("DELETE FROM level_points WHERE player_id = @playerId", new { playerId }, tx);
        if (await c.ExecuteAsync("DELETE FROM scores WHERE player_id = @playerId", new { playerId }, tx) == 1)
            await c.ExecuteAsync("UPDATE board_sizes SET players = players - 1 WHERE level = @level AND car = @car", new { level = ScoreBoard, car = AllCars }, tx);
        if (!restore) return;
        bool hidden = await c.ExecuteScalarAsync<long>("SELECT hidden FROM players WHERE id = @playerId", new { playerId }, tx) != 0;
        if (hidden) return;
        var runs = await c.QueryAsync<(string id, string level, long car, double finish_seconds, long points, long verified)>("""
            SELECT id, level, car, finish_seconds, points, verified FROM runs
            WHERE player_id = @playerId AND status = 'accepted' AND hidden = 0 ORDER BY verified
            """, new { playerId }, tx);
        foreach (var r in runs)
        {
            await AcceptAsync(c, tx, playerId, r.level, (int)r.car, r.finish_seconds, r.id, r.verified);
            if (IsShippedLevel(r.level)) await AcceptPointsAsync(c, tx, playerId, r.level, r.points, r.verified);
        }
    }

    /// <summary>Empties a level's board (all cars and every car): the runs stay, hidden, for the operator.</summary>
    public static async Task ResetAsync(DbConnection c, DbTransaction tx, string level)
    {
        var players = (await c.QueryAsync<string>("SELECT DISTINCT player_id FROM bests WHERE level = @level", new { level }, tx)).ToList();
        await c.ExecuteAsync("UPDATE runs SET hidden = 1 WHERE level = @level AND status = 'accepted'", new { level }, tx);
        foreach (var p in players) await RebuildPlayerAsync(c, tx, p);
    }

    public static bool IsShippedLevel(string level) => level.Length == 1 && level[0] is >= '1' and <= '8';

    public static async Task<long> SizeAsync(DbConnection c, string level, int car)
        => await c.ExecuteScalarAsync<long?>("SELECT players FROM board_sizes WHERE level = @level AND car = @car", new { level, car }) ?? 0;

    private sealed record Listed(string player_id, string name, long car, double finish_seconds, long achieved, string run_id);

    private const string Rows = """
        SELECT b.player_id, p.name, r.car, b.finish_seconds, b.achieved, b.run_id
        FROM bests b JOIN players p ON p.id = b.player_id JOIN runs r ON r.id = b.run_id
        WHERE b.level = @level AND b.car = @car
        """;

    public static async Task<List<BoardRow>> TopAsync(DbConnection c, string level, int car, int n)
    {
        var rows = (await c.QueryAsync<Listed>(Rows + " ORDER BY b.finish_seconds, b.achieved, b.player_id LIMIT @n", new { level, car, n })).ToList();
        return Ranked(rows, 0, 1);
    }

    /// <summary>The player's row with up to <paramref name="k"/> rows either side; empty when the player is not on the board.</summary>
    public static async Task<List<BoardRow>> AroundAsync(DbConnection c, string level, int car, string playerId, int k)
    {
        var me = await c.QuerySingleOrDefaultAsync<Best>("SELECT player_id, finish_seconds, achieved FROM bests WHERE level = @level AND car = @car AND player_id = @playerId",
            new { level, car, playerId });
        if (me is null) return [];
        var p = new { level, car, f = me.finish_seconds, a = me.achieved, me = playerId, k };
        var before = (await c.QueryAsync<Listed>(Rows + """
             AND (b.finish_seconds, b.achieved, b.player_id) < (@f, @a, @me)
            ORDER BY b.finish_seconds DESC, b.achieved DESC, b.player_id DESC LIMIT @k
            """, p)).Reverse().ToList();
        var fromMe = (await c.QueryAsync<Listed>(Rows + """
             AND (b.finish_seconds, b.achieved, b.player_id) >= (@f, @a, @me)
            ORDER BY b.finish_seconds, b.achieved, b.player_id LIMIT @k1
            """, new { level, car, f = me.finish_seconds, a = me.achieved, me = playerId, k1 = k + 1 })).ToList();
        var window = before.Concat(fromMe).ToList();
        var first = window[0];
        // the first row's place in the whole order, and its rank: one more than the players strictly faster
        long faster = await FasterAsync(c, level, car, first.finish_seconds);
        long tiedBefore = await c.ExecuteScalarAsync<long>("""
            SELECT COUNT(*) FROM bests WHERE level = @level AND car = @car AND finish_seconds = @f
            AND (achieved < @a OR (achieved = @a AND player_id < @p))
            """, new { level, car, f = first.finish_seconds, a = first.achieved, p = first.player_id });
        return Ranked(window, faster + tiedBefore, faster + 1);
    }

    /// <summary>The rank of a time on a board: one more than the players strictly faster.</summary>
    public static async Task<long> RankOfAsync(DbConnection c, string level, int car, double seconds) => 1 + await FasterAsync(c, level, car, seconds);

    /// <summary>
    /// How many players on the board are strictly faster than <paramref name="seconds"/>: those of the earlier seconds
    /// from the kept counts, and those of its own second from the index.
    /// </summary>
    public static async Task<long> FasterAsync(DbConnection c, string level, int car, double seconds)
    {
        var p = new { level, car, seconds, bucket = BucketOf(seconds) };
        long before = await c.ExecuteScalarAsync<long?>("SELECT SUM(players) FROM board_buckets WHERE level = @level AND car = @car AND bucket < @bucket", p) ?? 0;
        long within = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM bests WHERE level = @level AND car = @car AND bucket = @bucket AND finish_seconds < @seconds", p);
        return before + within;
    }

    /// <summary>The row one place above the player's best (the nearest strictly faster), the board's first when the player has none, null when first.</summary>
    public static async Task<BoardRow?> NextUpAsync(DbConnection c, string level, int car, string? playerId)
    {
        var me = playerId is null ? null : await c.QuerySingleOrDefaultAsync<Best>(
            "SELECT player_id, finish_seconds, achieved FROM bests WHERE level = @level AND car = @car AND player_id = @playerId", new { level, car, playerId });
        if (me is null) return (await TopAsync(c, level, car, 1)).FirstOrDefault();
        var above = await c.QuerySingleOrDefaultAsync<Listed>(Rows + """
             AND b.finish_seconds < @f ORDER BY b.finish_seconds DESC, b.achieved DESC, b.player_id DESC LIMIT 1
            """, new { level, car, f = me.finish_seconds });
        if (above is null) return null;
        long rank = await RankOfAsync(c, level, car, above.finish_seconds);
        return new BoardRow(rank, above.player_id, above.name, (int)above.car, above.finish_seconds, above.run_id);
    }

    /// <summary>Ranks an ordered slice whose first row stands at <paramref name="index"/> (0-based) with <paramref name="firstRank"/>.</summary>
    private static List<BoardRow> Ranked(List<Listed> rows, long index, long firstRank)
    {
        var result = new List<BoardRow>(rows.Count);
        long rank = firstRank;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            if (i > 0 && r.finish_seconds != rows[i - 1].finish_seconds) rank = index + i + 1;
            result.Add(new BoardRow(rank, r.player_id, r.name, (int)r.car, r.finish_seconds, r.run_id));
        }
        return result;
    }

    // ---------------------------------------------------------------- the points board

    private sealed record Scored(string player_id, string name, long score, long achieved);

    private const string ScoreRows = "SELECT s.player_id, p.name, s.score, s.achieved FROM scores s JOIN players p ON p.id = s.player_id";

    /// <summary>The name the points board's size is kept under beside the levels' boards (no level has it).</summary>
    public const string ScoreBoard = "highscore";

    public static Task<long> ScoreSizeAsync(DbConnection c) => SizeAsync(c, ScoreBoard, AllCars);

    public static async Task<List<ScoreRow>> TopScoresAsync(DbConnection c, int n)
        => RankedScores((await c.QueryAsync<Scored>(ScoreRows + " ORDER BY s.score DESC, s.achieved, s.player_id LIMIT @n", new { n })).ToList(), 0, 1);

    public static async Task<List<ScoreRow>> AroundScoreAsync(DbConnection c, string playerId, int k)
    {
        var me = await c.QuerySingleOrDefaultAsync<Scored>(ScoreRows + " WHERE s.player_id = @playerId", new { playerId });
        if (me is null) return [];
        var p = new { s = me.score, a = me.achieved, me = playerId, k, k1 = k + 1 };
        var before = (await c.QueryAsync<Scored>(ScoreRows + """
             WHERE s.score > @s OR (s.score = @s AND (s.achieved < @a OR (s.achieved = @a AND s.player_id < @me)))
            ORDER BY s.score, s.achieved DESC, s.player_id DESC LIMIT @k
            """, p)).Reverse().ToList();
        var fromMe = (await c.QueryAsync<Scored>(ScoreRows + """
             WHERE s.score < @s OR (s.score = @s AND (s.achieved > @a OR (s.achieved = @a AND s.player_id >= @me)))
            ORDER BY s.score DESC, s.achieved, s.player_id LIMIT @k1
            """, p)).ToList();
        var window = before.Concat(fromMe).ToList();
        var first = window[0];
        long higher = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM scores WHERE score > @s", new { s = first.score });
        long tiedBefore = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM scores WHERE score = @s AND (achieved < @a OR (achieved = @a AND player_id < @p))",
            new { s = first.score, a = first.achieved, p = first.player_id });
        return RankedScores(window, higher + tiedBefore, higher + 1);
    }

    private static List<ScoreRow> RankedScores(List<Scored> rows, long index, long firstRank)
    {
        var result = new List<ScoreRow>(rows.Count);
        long rank = firstRank;
        for (int i = 0; i < rows.Count; i++)
        {
            if (i > 0 && rows[i].score != rows[i - 1].score) rank = index + i + 1;
            result.Add(new ScoreRow(rank, rows[i].player_id, rows[i].name, rows[i].score));
        }
        return result;
    }
}
