/*
 * Runs one maintenance command against the database and returns a process-style result, 0 for done
 * and 1 for failed. RunAsync brings the schema up to date, opens one connection and switches on
 * the command's name. Commands that change what the boards show do so in a transaction together
 * with the call into Boards, so flags and boards cannot drift apart. Export and report only read.
 */
using System.Text.Json;
using Dapper;
using Gorivo.Server.boards;
using Gorivo.Server.data;

namespace Gorivo.Server.ops;

/// <summary>
/// The operator's commands, run on the server's machine against its database: hide a player or a run (and show them
/// again), reset a level's board, export the boards and the refused runs, and a report of the figures.
/// </summary>
public static class Operator
{
    /// <summary>
    /// A new command needs a line here, its name in IsCommand and a case in RunAsync.
    /// </summary>
    public const string Usage = """
        gorivo-server hide-player PLAYER_ID     take a player and their runs off every board and page
        gorivo-server show-player PLAYER_ID     put them back
        gorivo-server hide-run RUN_ID           take one run off the boards (the player's next best takes its place)
        gorivo-server reset-board LEVEL         empty a level's boards; the runs are kept, hidden
        gorivo-server export FILE               write every board and every refused run with its reason as JSON
        gorivo-server report                    print the figures: players, runs by status, refusals by reason, queue
        """;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static bool IsCommand(string command) => command is "hide-player" or "show-player" or "hide-run" or "reset-board" or "export" or "report";

    /// <summary>
    /// Only the first argument is read and further ones are ignored. Success and failure messages
    /// both go to output; the returned number tells them apart.
    /// </summary>
    public static async Task<int> RunAsync(string command, IReadOnlyList<string> args, Database db, TextWriter output)
    {
        // Comes before any query, so the commands also work on a database whose schema is behind.
        await Migrations.ApplyAsync(db);
        await using var c = await db.OpenAsync();
        string? arg = args.Count > 0 ? args[0] : null;
        switch (command)
        {
            // The guard covers both names, so either one without an id falls through to default.
            case "hide-player" or "show-player" when arg is not null:
            {
                await using var tx = await c.BeginTransactionAsync();
                // The row count doubles as the check that the player exists. The old flag is not
                // looked at, so hiding a hidden player again succeeds and rebuilds the boards once
                // more.
                int n = await c.ExecuteAsync("UPDATE players SET hidden = @h WHERE id = @arg", new { h = command == "hide-player" ? 1 : 0, arg }, tx);
                if (n == 0) return Fail(output, $"no player {arg}");
                // Runs in the same transaction, after the flag is set, so the rebuild sees the new
                // value. If it throws, the flag rolls back too.
                await Boards.RebuildPlayerAsync(c, tx, arg);
                await tx.CommitAsync();
                output.WriteLine($"player {arg} {(command == "hide-player" ? "hidden" : "shown")}");
                return 0;
            }
            case "hide-run" when arg is not null:
            {
                await using var tx = await c.BeginTransactionAsync();
                // The run's owner is needed for the rebuild below, and null also shows that there
                // is no such run.
                string? player = await c.ExecuteScalarAsync<string?>("SELECT player_id FROM runs WHERE id = @arg", new { arg }, tx);
                if (player is null) return Fail(output, $"no run {arg}");
                // Only the flag changes and the row stays. Players have a command to show them
                // again; runs have none here.
                await c.ExecuteAsync("UPDATE runs SET hidden = 1 WHERE id = @arg", new { arg }, tx);
                await Boards.RebuildPlayerAsync(c, tx, player);
                await tx.CommitAsync();
                output.WriteLine($"run {arg} hidden");
                return 0;
            }
            case "reset-board" when arg is not null:
            {
                // This judges the id alone, without the database, so a well-formed level that has
                // no runs is still reported as reset.
                if (!runs.RunEndpoints.IsLevelId(arg)) return Fail(output, $"no level {arg}");
                await using var tx = await c.BeginTransactionAsync();
                await Boards.ResetAsync(c, tx, arg);
                await tx.CommitAsync();
                output.WriteLine($"board of level {arg} reset");
                return 0;
            }
            case "export" when arg is not null:
            {
                // The rows are untyped, so the selected column names become the keys in the
                // exported JSON; renaming a column here changes the file's format. Within a level
                // and car the fastest comes first.
                var bests = await c.QueryAsync("SELECT b.level, b.car, b.player_id, p.name, b.finish_seconds, b.run_id FROM bests b JOIN players p ON p.id = b.player_id ORDER BY b.level, b.car, b.finish_seconds");
                var refused = await c.QueryAsync("SELECT id, player_id, level, car, finish_seconds, code, reason, submitted FROM runs WHERE status = 'refused' ORDER BY submitted");
                // Opened only after both queries have succeeded, because creating the file empties
                // one that already exists at that path.
                await using var f = File.Create(arg);
                await JsonSerializer.SerializeAsync(f, new { exported = DateTimeOffset.UtcNow, bests, refused }, Indented);
                output.WriteLine($"exported to {arg}");
                return 0;
            }
            case "report":
            {
                output.WriteLine($"database: {db.Where}, schema {await Migrations.VersionAsync(db)}");
                output.WriteLine($"players: {await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM players")}");
                // Statuses without runs print no line, since grouping yields only those that
                // occur.
                foreach (var (status, n) in await c.QueryAsync<(string, long)>("SELECT status, COUNT(*) FROM runs GROUP BY status ORDER BY status"))
                    output.WriteLine($"runs {status}: {n}");
                foreach (var (code, n) in await c.QueryAsync<(string, long)>("SELECT code, COUNT(*) FROM runs WHERE status = 'refused' GROUP BY code ORDER BY code"))
                    output.WriteLine($"refused {code}: {n}");
                // The average over no rows is NULL, hence the nullable type and the dash printed
                // below.
                var avg = await c.ExecuteScalarAsync<double?>("SELECT AVG(verify_ms) FROM runs WHERE verify_ms IS NOT NULL");
                output.WriteLine($"average check: {(avg is double a ? $"{a:0} ms" : "-")}");
                output.WriteLine($"shared levels: {await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM levels")}, reports on them: {await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM level_reports")}");
                return 0;
            }
            default:
                // A command whose guard failed for want of an argument ends up here.
                return Fail(output, $"{command} needs its argument\n{Usage}");
        }
    }

    /// <summary>
    /// Returns the failure code so that a case can print and leave in one statement; an open
    /// transaction is then rolled back on disposal.
    /// </summary>
    private static int Fail(TextWriter output, string message)
    {
        output.WriteLine($"gorivo-server: {message}");
        return 1;
    }
}
