/*
 * Checks the operator's commands by their effect on the public boards and pages, and the intake of
 * events and run reports by the rows they leave. Accepted runs are written straight into the
 * database, so no verifier has to drive them. The commands run in-process on the same database
 * that the server reads, and the board is fetched again over HTTP after a change. The steps of the
 * hiding test build on one another and can't be reordered.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Dapper;
using Gorivo.Server.boards;
using Gorivo.Server.ops;
using Gorivo.Server.Tests.Support;

namespace Gorivo.Server.Tests;

/// <summary>The operator's commands change what the boards and pages show, and the game's events and reports are taken in.</summary>
public sealed class OperatorTests
{
    public static TheoryData<string> Kinds => TestServer.Kinds();

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Hiding_a_run_lets_the_next_best_stand_hiding_a_player_takes_them_off_and_a_reset_empties_the_board(string kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        using var game = new GameClient(server.Http());
        string player = await game.RegisterAsync();
        using var other = new GameClient(server.Http());
        string rival = await other.RegisterAsync();
        // The board shows one run per player, the fastest, so the player's 45 is stored but stays
        // out of sight behind the 40 until that run is hidden.
        string best = await AcceptAsync(server, player, 40);
        await AcceptAsync(server, player, 45);
        await AcceptAsync(server, rival, 42);
        using var http = server.Http();
        // Fetches the board afresh and writes it as one line in rank order, such as "me:40
        // rival:42". An empty board gives an empty string.
        async Task<string> Board() => string.Join(" ", (await http.GetFromJsonAsync<JsonElement>("/api/v1/boards/5")).GetProperty("top").EnumerateArray()
            .Select(r => $"{(r.GetProperty("playerId").GetString() == player ? "me" : "rival")}:{r.GetProperty("finishSeconds").GetDouble()}"));
        Assert.Equal("me:40 rival:42", await Board());

        var said = new StringWriter();
        Assert.Equal(0, await Operator.RunAsync("hide-run", [best], server.Db, said));
        Assert.Equal("rival:42 me:45", await Board());
        Assert.Equal(0, await Operator.RunAsync("hide-player", [player], server.Db, said));
        Assert.Equal("rival:42", await Board());
        using (var r = await http.GetAsync($"/players/{player}")) Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        // Showing the player again brings back the 45 and not the 40: a run hidden by itself stays
        // hidden.
        Assert.Equal(0, await Operator.RunAsync("show-player", [player], server.Db, said));
        Assert.Equal("rival:42 me:45", await Board());
        Assert.Equal(0, await Operator.RunAsync("reset-board", ["5"], server.Db, said));
        Assert.Equal("", await Board());
        Assert.Equal(0, (await http.GetFromJsonAsync<JsonElement>("/api/v1/boards/5")).GetProperty("total").GetInt64());
        // An id that belongs to no player makes the command return 1, where the successful ones
        // return 0.
        Assert.Equal(1, await Operator.RunAsync("hide-player", ["0000000000000000"], server.Db, said));
        // The three runs still count as accepted after the hiding and the reset, which change what
        // is shown and not what was accepted.
        Assert.Equal(0, await Operator.RunAsync("report", [], server.Db, said));
        Assert.Contains("runs accepted: 3", said.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Events_and_run_reports_are_taken_within_their_limits(string kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        using var game = new GameClient(server.Http());
        await game.RegisterAsync();
        // The @ only lets a C# keyword serve as a name; the JSON property is "params".
        var one = new { name = "vreme", time = 1_700_000_000_000L, @params = new { seconds = 47.0 } };
        using (var r = await game.SendAsync(HttpMethod.Post, "/api/v1/analytics", new { events = new[] { one, one } })) Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        // A batch with too many events is refused whole: the count below finds the two events of
        // the first batch and none of these.
        using (var r = await game.SendAsync(HttpMethod.Post, "/api/v1/analytics", new { events = Enumerable.Repeat(one, 101).ToArray() })) Assert.Equal(400, (int)r.StatusCode);
        using (var r = await game.SendAsync(HttpMethod.Post, "/api/v1/reports", new { fields = new Dictionary<string, string> { ["entry.1"] = "1" } })) Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        using (var r = await game.SendAsync(HttpMethod.Post, "/api/v1/reports", new { fields = new { big = new string('x', 20_000) } })) Assert.Equal((413, "too-large"), await GameClient.ErrorOf(r));
        await using var c = await server.Db.OpenAsync();
        Assert.Equal(2, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM events WHERE name = 'vreme'"));
        // One row, from the small report; the oversized one must leave nothing behind.
        Assert.Equal(1, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM run_reports"));
    }

    /// <summary>
    /// Stores a run as already accepted and enters it on the level 5 board, returning the run's id.
    /// The id is also used as the record hash, so repeated calls don't clash.
    /// </summary>
    private static async Task<string> AcceptAsync(TestServer server, string player, double seconds)
    {
        string id = common.Ids.New();
        long at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using var c = await server.Db.OpenAsync();
        // The run and its place on the board go in together or not at all. Without the commit
        // below, disposing the transaction would undo both.
        await using var tx = await c.BeginTransactionAsync();
        await c.ExecuteAsync("""
            INSERT INTO runs (id, player_id, level, car, finish_seconds, coins, points, record_hash, status, submitted, verified)
            VALUES (@id, @player, '5', 1, @seconds, 0, 10, @id, 'accepted', @at, @at)
            """, new { id, player, seconds, at }, tx);
        await Boards.AcceptAsync(c, tx, player, "5", 1, seconds, id, at);
        await tx.CommitAsync();
        return id;
    }
}
