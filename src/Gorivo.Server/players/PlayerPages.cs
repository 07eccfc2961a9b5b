using System.Data.Common;
using Gorivo.Server.data;

namespace Gorivo.Server.players;

public sealed record BestRow(string level, int car, double finishSeconds, long rank, long of, string runId);

/// <summary>What a player's page shows beside the name: how many runs were accepted and the best of each level and car.</summary>
public static class PlayerPages
{
    public sealed record Page(long Runs, IReadOnlyList<BestRow> Bests);

    public static Task<Page> ReadAsync(DbConnection c, Database db, string playerId)
    {
        _ = c;
        _ = db;
        _ = playerId;
        return Task.FromResult(new Page(0, []));
    }
}
