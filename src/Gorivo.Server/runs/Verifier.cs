/*
 * Works off the queue of submitted runs in the background. ExecuteAsync starts the workers, and
 * each loops over VerifyNextAsync, which claims one run, checks its record, has GameDrive replay
 * it and compares the figures through RunChecks. A run leaves 'verifying' through AcceptAsync,
 * RefuseAsync or RequeueAsync, or is claimed again when its lease has run out. The workers share
 * no state in memory beyond the injected services: the status, attempts and lease_until columns of
 * runs coordinate them, also across processes.
 */
using Dapper;
using Gorivo.replays;
using Gorivo.Server.boards;
using Gorivo.Server.common;
using Gorivo.Server.data;

namespace Gorivo.Server.runs;

/// <summary>
/// Takes queued runs one at a time and drives each with the game: accepted onto the boards when the drive reaches the
/// chest with exactly the figures claimed, refused with its reason otherwise (kept, for the operator). Any number of
/// verifiers, in any number of processes, share one queue: on PostgreSQL a job is taken with FOR UPDATE SKIP LOCKED,
/// so two never take the same one; a job whose verifier died is taken again once its lease has run out.
/// </summary>
public sealed partial class Verifier(Database db, ServerSettings settings, GameDrive drive, Metrics metrics, ILogger<Verifier> log) : BackgroundService
{
    /// <summary>
    /// A run as ClaimAsync returns it. The time, coins and points are the player's claims, and
    /// attempts already includes the try now under way.
    /// </summary>
    public sealed record Job(string id, string player_id, string level, long car, double finish_seconds, long coins, long points, long attempts);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // The sequence is lazy: the workers start when WhenAll walks through it. With Verifiers at
        // 0 none start, and this process takes no runs.
        var workers = Enumerable.Range(0, settings.Verifiers).Select(i => Task.Run(() => WorkAsync(i, stoppingToken), stoppingToken));
        await Task.WhenAll(workers);
    }

    private async Task WorkAsync(int worker, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                // The pause comes only when the queue was empty; after a run the next one is
                // looked for at once.
                if (!await VerifyNextAsync(ct)) await Task.Delay(settings.QueuePoll, ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            // whatever one run did, the worker goes on with the next: a worker that ended would leave its process
            // running with no one taking runs
            catch (Exception e) when (e is not OperationCanceledException)
            {
                LogFault(log, e, worker, e.Message);
                // Without this pause a lasting fault, such as a database that cannot be reached,
                // would make the loop spin and flood the log.
                await Task.Delay(TimeSpan.FromSeconds(1), ct);
            }
        }
    }

    /// <summary>Verifies the oldest queued run; false when the queue was empty.</summary>
    public async Task<bool> VerifyNextAsync(CancellationToken ct)
    {
        var job = await ClaimAsync(ct);
        if (job is null) return false;
        try
        {
            // A cancellation is not caught below: the run stays 'verifying' and is taken again
            // once its lease has run out.
            await VerifyAsync(job, ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // a step that failed (a database that dropped the connection, a fault of ours): the run goes back to the
            // queue at once rather than waiting out its lease, and after its tries it is refused, never lost
            LogFault(log, e, -1, $"run {job.id}: {e.Message}");
            // With DriveAttempts at 3, a failure on try 1 or 2 requeues the run and one on try 3
            // refuses it. CancellationToken.None lets this write finish even when the service is
            // stopping.
            if (job.attempts < settings.DriveAttempts) await RequeueAsync(job, CancellationToken.None);
            else await RefuseAsync(job, new Refusal("timeout", "the run could not be checked: try again later"), null, CancellationToken.None);
        }
        return true;
    }

    private async Task<Job?> ClaimAsync(CancellationToken ct)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The lease must outlast a whole drive, or another verifier would take a run still being
        // driven. A limit of 60 seconds gives a lease of 150.
        long lease = now + (long)(settings.DriveTimeLimit.TotalMilliseconds * 2) + 30_000;
        string skipLocked = db.Dialect == Dialect.Postgres ? "FOR UPDATE SKIP LOCKED" : "";
        await using var w = await db.WriteAsync(ct);
        var c = w.Connection;
        // One statement both picks and marks the run, so there is no gap between the two. It takes
        // the oldest submission that is queued or whose lease has passed, raises attempts, also
        // when a run is taken over from a dead verifier, and returns the row as changed. No match
        // returns no row, hence null. A requeued run keeps its submitted time and so its place
        // ahead of later ones.
        return await c.QuerySingleOrDefaultAsync<Job>($"""
            UPDATE runs SET status = 'verifying', attempts = attempts + 1, lease_until = @lease
            WHERE id = (SELECT id FROM runs
                        WHERE status = 'queued' OR (status = 'verifying' AND lease_until < @now)
                        ORDER BY submitted LIMIT 1 {skipLocked})
            RETURNING id, player_id, level, car, finish_seconds, coins, points, attempts
            """, new { lease, now });
    }

    private async Task VerifyAsync(Job job, CancellationToken ct)
    {
        byte[] bytes;
        string? levelFile = null;
        ulong? levelHash;
        // The connection is given back at the end of this block, so none is held while the game
        // drives.
        await using (var c = await db.OpenAsync(ct))
        {
            bytes = await c.QuerySingleAsync<byte[]>("SELECT bytes FROM records WHERE run_id = @id", new { job.id });
            if (Boards.IsShippedLevel(job.level))
            {
                // Shipped levels have a number as their id; its hash lets BeforeDrive refuse a
                // record driven on another version of the level.
                levelHash = ReplayFiles.LevelHash(int.Parse(job.level, System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                levelFile = await c.QuerySingleOrDefaultAsync<string?>("SELECT file FROM levels WHERE id = @level", new { job.level });
                // Null skips the hash comparison in BeforeDrive. For a shared level the hash
                // digits are part of its id, so the comparison of level names covers it.
                levelHash = null;
                if (levelFile is null)
                {
                    await RefuseAsync(job, new Refusal("changed-level", "the run's level is not shared here"), null, ct);
                    return;
                }
            }
        }
        var record = RunRecord.TryParse(bytes, out var why);
        // These checks need only the parsed record, so a run that fails them costs no game
        // process. A null record is refused here, which the code after the drive relies on.
        if (RunChecks.BeforeDrive(record, why, job.level, (int)job.car, levelHash) is { } early)
        {
            await RefuseAsync(job, early, null, ct);
            return;
        }
        var result = await drive.RunAsync(bytes, levelFile, ct);
        // Counted for each drive that returns a result, whichever way it ended.
        metrics.Drive(result);
        switch (result.End)
        {
            case DriveEnd.TimedOut or DriveEnd.OverMemory:
                LogCutOff(log, job.id, result.Message, job.attempts);
                // A drive cut off for time or memory may get through on another try, so it is
                // requeued until its tries are used up. A drive that failed by itself is refused
                // on the first one.
                if (job.attempts < settings.DriveAttempts) await RequeueAsync(job, ct);
                else await RefuseAsync(job, new Refusal("timeout", $"the run could not be checked: {result.Message}"), result, ct);
                return;
            case DriveEnd.Failed:
                await RefuseAsync(job, new Refusal("bad-record", $"the record cannot be driven: {result.Message}"), result, ct);
                return;
        }
        // Neither value can be null here: BeforeDrive has refused a null record, and RunAsync
        // returns Done only with stats.
        if (RunChecks.AfterDrive(record!, result.Stats!, job.finish_seconds, job.coins, job.points, settings.AcceptedBuilds) is { } refusal)
        {
            await RefuseAsync(job, refusal, result, ct);
            return;
        }
        await AcceptAsync(job, result, ct);
    }

    private async Task AcceptAsync(Job job, DriveResult result, CancellationToken ct)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using var w = await db.WriteAsync(ct);
        var c = w.Connection;
        await using var tx = await c.BeginTransactionAsync(ct);
        // The condition on the status guards against a run settled meanwhile by another verifier
        // after the lease ran out. Then no row is updated and the boards stay untouched, so a play
        // is not counted twice.
        int updated = await c.ExecuteAsync("""
            UPDATE runs SET status = 'accepted', code = NULL, reason = NULL, verified = @now, verify_ms = @ms
            WHERE id = @id AND status = 'verifying'
            """, new { job.id, now, ms = (long)result.Took.TotalMilliseconds }, tx);
        // A player deleted in the meantime gives null, which is not equal to 0 and so counts as
        // not shown. The run of a hidden player is still accepted, but reaches no board.
        bool shown = await c.ExecuteScalarAsync<long?>("SELECT hidden FROM players WHERE id = @p", new { p = job.player_id }, tx) == 0;
        if (updated == 1 && shown)
        {
            await Boards.AcceptAsync(c, tx, job.player_id, job.level, (int)job.car, job.finish_seconds, job.id, now);
            // Points are kept for the shipped levels only; a shared level has its count of plays
            // raised instead.
            if (Boards.IsShippedLevel(job.level)) await Boards.AcceptPointsAsync(c, tx, job.player_id, job.level, job.points, now);
            else await c.ExecuteAsync("UPDATE levels SET plays = plays + 1 WHERE id = @level", new { job.level }, tx);
        }
        await tx.CommitAsync(ct);
        metrics.Verified("accepted");
        LogAccepted(log, job.id, job.player_id, job.level, job.finish_seconds, (long)result.Took.TotalMilliseconds);
    }

    private async Task RefuseAsync(Job job, Refusal refusal, DriveResult? result, CancellationToken ct)
    {
        await using var w = await db.WriteAsync(ct);
        var c = w.Connection;
        // A run refused without a drive has no result, so its verify_ms is stored as NULL. The
        // code and reason are what the run's status request returns.
        await c.ExecuteAsync("""
            UPDATE runs SET status = 'refused', code = @Code, reason = @Reason, verified = @now, verify_ms = @ms WHERE id = @id
            """, new { job.id, refusal.Code, refusal.Reason, now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), ms = (long?)result?.Took.TotalMilliseconds });
        metrics.Verified(refusal.Code);
        LogRefused(log, job.id, job.player_id, job.level, refusal.Code, refusal.Reason);
    }

    private async Task RequeueAsync(Job job, CancellationToken ct)
    {
        await using var w = await db.WriteAsync(ct);
        var c = w.Connection;
        // attempts is left as it is, so the tries add up over requeues and the limit is reached in
        // the end.
        await c.ExecuteAsync("UPDATE runs SET status = 'queued', lease_until = 0 WHERE id = @id", new { job.id });
    }

    /// <summary>
    /// The logging source generator writes the bodies of these partial methods and matches
    /// placeholders to parameters by name, without regard to case, so the two must be renamed
    /// together. The exception has no placeholder: it is passed to the logger as the entry's
    /// exception.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "verifier {Worker}: {Message}")]
    private static partial void LogFault(ILogger log, Exception e, int worker, string message);

    [LoggerMessage(Level = LogLevel.Warning, Message = "run {Run}: {Message} (attempt {Attempt})")]
    private static partial void LogCutOff(ILogger log, string run, string message, long attempt);

    [LoggerMessage(Level = LogLevel.Information, Message = "run {Run} of {Player} on level {Level} accepted: {Seconds} s, checked in {Ms} ms")]
    private static partial void LogAccepted(ILogger log, string run, string player, string level, double seconds, long ms);

    [LoggerMessage(Level = LogLevel.Information, Message = "run {Run} of {Player} on level {Level} refused ({Code}): {Reason}")]
    private static partial void LogRefused(ILogger log, string run, string player, string level, string code, string reason);
}
