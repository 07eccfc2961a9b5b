/*
 * Takes in runs and answers questions about them under /api/v1/runs. Submit checks the claimed
 * figures and stores the run as 'queued' together with its record, then answers 202 without
 * judging it; a Verifier later moves the row to 'accepted' or 'refused'. The runs table is thus
 * what joins the two: Show reads the status from it and works out the rank when asked, and Record
 * hands out the stored bytes of accepted runs. Only Submit needs a signed request.
 */
using System.Security.Cryptography;
using Dapper;
using Gorivo.Server.boards;
using Gorivo.Server.common;
using Gorivo.Server.data;
using Gorivo.Server.signing;

namespace Gorivo.Server.runs;

/// <summary>
/// The figures are the player's claim, to be compared with the drive later. A null level fails
/// IsLevelId and a null record is refused as empty.
/// </summary>
public sealed record RunBody(string? level, int car, double finishSeconds, long coins, long points, string? record);
/// <summary>
/// The first pair is the place and board size over all cars, the second the same among runs with
/// this run's car.
/// </summary>
public sealed record RunRank(long all, long allOf, long car, long carOf);

/// <summary>Submitting a run (queued for a verifier), its status and rank, and the record behind an accepted run.</summary>
public static class RunEndpoints
{
    /// <summary>
    /// 4 &lt;&lt; 20 is 4,194,304 bytes. Base64 spends 4 characters on 3 bytes, so the record
    /// itself has to stay below 3,145,728 bytes.
    /// </summary>
    public const int BodyLimit = 4 << 20;

    public static void Map(IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/api/v1/runs");
        g.MapPost("", Submit);
        g.MapGet("/{runId}", Show);
        g.MapGet("/{runId}/record", Record);
    }

    /// <summary>Whether <paramref name="level"/> names one of the eight levels or a shared one ("c-" and 16 lowercase hex digits).</summary>
    public static bool IsLevelId(string? level)
    {
        if (level is null) return false;
        if (Boards.IsShippedLevel(level)) return true;
        // 18 is the 2 characters of "c-" and the 16 digits after it.
        if (level.Length != 18 || !level.StartsWith("c-", StringComparison.Ordinal)) return false;
        // Upper-case digits are refused too ('A' sorts before 'a'), so a shared level has one
        // spelling and can be compared as plain text.
        foreach (char ch in level.AsSpan(2))
            if (!char.IsAsciiDigit(ch) && ch is < 'a' or > 'f') return false;
        return true;
    }

    private static async Task<IResult> Submit(HttpContext http, RequestSigning signing, Database db, Metrics metrics)
    {
        var req = await signing.ReadAsync(http, BodyLimit, needPlayer: true);
        var b = JsonBody.Read<RunBody>(req.Body);
        if (!IsLevelId(b.level)) throw new ApiException(400, "bad-request", "the run's level is not one of ours");
        if (!vehicle.CarTable.IsShipped(b.car)) throw new ApiException(400, "bad-request", "the run's car is not one of ours");
        // IsFinite is needed beside the comparisons, because each comparison with NaN is false and
        // would let it pass. The time may be at most 86,400 seconds, one day; coins and points
        // have no upper bound here.
        if (!double.IsFinite(b.finishSeconds) || b.finishSeconds <= 0 || b.finishSeconds > 24 * 3600 || b.coins < 0 || b.points < 0)
            throw new ApiException(400, "bad-request", "the run's figures are not figures a run can have");
        byte[] record;
        try
        {
            // A missing record becomes an empty array here, which the length check below turns
            // into a bad-record.
            record = Convert.FromBase64String(b.record ?? "");
        }
        catch (FormatException)
        {
            throw new ApiException(400, "bad-record", "the run's record is not base64");
        }
        if (record.Length == 0) throw new ApiException(400, "bad-record", "the run has no record");

        // The hash is of the decoded bytes, so the same record sent with other white space in its
        // base64 still counts as the same.
        string hash = Convert.ToHexStringLower(SHA256.HashData(record));
        string id = Ids.New();
        await using var w = await db.WriteAsync(http.RequestAborted);
        var c = w.Connection;
        // The run and its bytes appear together or not at all: a verifier that took a run without
        // a records row would fail on reading it.
        await using var tx = await c.BeginTransactionAsync(http.RequestAborted);
        try
        {
            await c.ExecuteAsync("""
                INSERT INTO runs (id, player_id, level, car, finish_seconds, coins, points, record_hash, status, submitted)
                VALUES (@id, @player, @level, @car, @finishSeconds, @coins, @points, @hash, 'queued', @now)
                """, new { id, player = req.PlayerId, b.level, b.car, b.finishSeconds, b.coins, b.points, hash, now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, tx);
            await c.ExecuteAsync("INSERT INTO records (run_id, bytes) VALUES (@id, @record)", new { id, record }, tx);
            await tx.CommitAsync(http.RequestAborted);
        }
        catch (Exception e) when (DbErrors.IsUniqueViolation(e))
        {
            throw new ApiException(409, "duplicate", "this run was sent before");
        }
        // Reached only after the commit, so duplicates are not counted.
        metrics.Submitted();
        return Results.Json(new { runId = id, status = "queued" }, statusCode: 202);
    }

    /// <summary>
    /// Filled by Dapper from the columns of the same names. Whole numbers arrive as long, hence the
    /// casts to int for the boards.
    /// </summary>
    private sealed record RunRow(string id, string player_id, string level, long car, double finish_seconds, string status, string? code, string? reason, long hidden);

    private static async Task<IResult> Show(string runId, Database db, HttpContext http)
    {
        if (!Ids.IsWellFormed(runId)) return NotFound();
        await using var c = await db.OpenAsync(http.RequestAborted);
        var r = await c.QuerySingleOrDefaultAsync<RunRow>(
            "SELECT id, player_id, level, car, finish_seconds, status, code, reason, hidden FROM runs WHERE id = @runId", new { runId });
        if (r is null) return NotFound();
        RunRank? rank = null;
        // Other runs have no place on a board and are answered with a null rank. The rank is
        // worked out from the finish time at each request, so it can change as others drive.
        if (r.status == "accepted" && r.hidden == 0)
            rank = new RunRank(
                await Boards.RankOfAsync(c, r.level, Boards.AllCars, r.finish_seconds), await Boards.SizeAsync(c, r.level, Boards.AllCars),
                await Boards.RankOfAsync(c, r.level, (int)r.car, r.finish_seconds), await Boards.SizeAsync(c, r.level, (int)r.car));
        // a run is queued until a verifier has taken it
        string status = r.status;
        return Results.Ok(new { runId = r.id, status, r.reason, r.code, r.level, car = r.car, finishSeconds = r.finish_seconds, rank });
    }

    private static async Task<IResult> Record(string runId, Database db, HttpContext http)
    {
        if (!Ids.IsWellFormed(runId)) return NotFound();
        await using var c = await db.OpenAsync(http.RequestAborted);
        // An unknown run, one not accepted, a hidden one and one of a hidden player all give no
        // row, and so the same 404.
        var bytes = await c.QuerySingleOrDefaultAsync<byte[]>("""
            SELECT d.bytes FROM runs r JOIN records d ON d.run_id = r.id JOIN players p ON p.id = r.player_id
            WHERE r.id = @runId AND r.status = 'accepted' AND r.hidden = 0 AND p.hidden = 0
            """, new { runId });
        if (bytes is null) return NotFound();
        return Results.File(bytes, "application/octet-stream", $"{runId}.run");
    }

    private static IResult NotFound() => ApiError.Result(404, "not-found", "no such run");
}
