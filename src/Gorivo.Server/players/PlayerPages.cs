using System.Data.Common;
using Dapper;
using Gorivo.Server.boards;

namespace Gorivo.Server.players;

public sealed record BestRow(string level, int car, double finishSeconds, long rank, long of, string runId);

/// <summary>What a player's page shows beside the name: how many runs were accepted and the best on each level.</summary>
public static class PlayerPages
{
    public sealed record Page(long Runs, IReadOnlyList<BestRow> Bests);

    public static async Task<Page> ReadAsync(DbConnection c, string playerId)
    {
        long runs = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM runs WHERE player_id = @playerId AND status = 'accepted' AND hidden = 0", new { playerId });
        var rows = await c.QueryAsync<(string level, long car, double finish_seconds, string run_id)>("""
            SELECT b.level, r.car, b.finish_seconds, b.run_id FROM bests b JOIN runs r ON r.id = b.run_id
            WHERE b.player_id = @playerId AND b.car = 0 ORDER BY b.level
            """, new { playerId });
        var bests = new List<BestRow>();
        foreach (var r in rows)
            bests.Add(new BestRow(r.level, (int)r.car, r.finish_seconds,
                await Boards.RankOfAsync(c, r.level, Boards.AllCars, r.finish_seconds), await Boards.SizeAsync(c, r.level, Boards.AllCars), r.run_id));
        // the eight levels first, in their order, then the shared ones
        bests.Sort(static (a, b) => a.level.Length != b.level.Length ? a.level.Length.CompareTo(b.level.Length) : string.CompareOrdinal(a.level, b.level));
        return new Page(runs, bests);
    }
}
