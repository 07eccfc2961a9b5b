/*
 * Checks the ranked boards over HTTP, once for each database kind that TestServer.Kinds gives. A
 * test starts its own server, SeedAsync registers players named a, b, c in order and AcceptAsync
 * writes their runs straight to the database, so no drive has to be verified first. The answers
 * are then read back as JSON and turned into short texts such as "2:b", rank and letter, with Name
 * mapping the server's player ids back to letters. Seeding must come before the requests, as the
 * letters exist only in the dictionary it returns.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Dapper;
using Gorivo.Server.boards;
using Gorivo.Server.Tests.Support;

namespace Gorivo.Server.Tests;

/// <summary>Ranks as a player reads them: ties share a rank and the next skips, around-me near either end, one run alone.</summary>
public sealed class BoardTests
{
    /// <summary>A board's times by player, each player's best once (later, slower runs of a player change nothing).</summary>
    public static TheoryData<string, string, double[], string, int, string> Cases()
    {
        var d = new TheoryData<string, string, double[], string, int, string>();
        foreach (var kind in TestServer.Kinds())
        {
            // case, times of players a, b, c, ... in the order they were accepted, the player looked at, k, expected around: "rank:player" ...
            d.Add(kind, "one run", [50.0], "a", 3, "1:a");
            // A rank is one more than the number of strictly faster players: b and c each have one
            // ahead and are 2, d has three ahead and is 4.
            d.Add(kind, "ties share a rank, the next skips", [40, 41, 41, 42], "d", 3, "1:a 2:b 2:c 4:d");
            // The window is cut at the end of the board, not shifted to stay full: f has nobody
            // behind, so k 2 gives three rows, not five.
            d.Add(kind, "the last place", [40, 41, 42, 43, 44, 45], "f", 2, "4:d 5:e 6:f");
            d.Add(kind, "the first place", [40, 41, 42, 43, 44, 45], "a", 2, "1:a 2:b 3:c");
            // k counts rows, not ranks: one row above e is d alone, though b and c share its rank.
            // The rank still comes from the whole board, so d reads 2 and e reads 5.
            d.Add(kind, "a tie at the window's edge keeps its rank", [40, 41, 41, 41, 45], "e", 1, "2:d 5:e");
            d.Add(kind, "the same time as the leader is first too", [40, 40], "b", 1, "1:a 1:b");
            d.Add(kind, "k 0 is the player alone", [40, 41, 42], "b", 0, "2:b");
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Around_a_player_the_board_ranks_each_players_best_once_with_ties_sharing_a_rank(string kind, string @case, double[] times, string who, int k, string expected)
    {
        // The case name serves to tell the rows apart in the test results; the discard marks it as
        // used.
        _ = @case;
        await using var server = await TestServer.StartAsync(kind);
        var ids = await SeedAsync(server, times);
        using var http = server.Http();
        // 100 is well above the six players of the largest case, so the top list holds the whole
        // board and can be compared with the seeded count.
        var board = await http.GetFromJsonAsync<JsonElement>($"/api/v1/boards/4?around={ids[who]}&k={k}&top=100");
        // Rows are joined in the order the server sent them, so comparing the text checks the
        // order as well as the ranks.
        string Read(JsonElement rows) => string.Join(" ", rows.EnumerateArray().Select(r => $"{r.GetProperty("rank").GetInt64()}:{Name(ids, r.GetProperty("playerId").GetString()!)}"));
        Assert.Equal(expected, Read(board.GetProperty("around")));
        Assert.Equal(times.Length, board.GetProperty("total").GetInt64());
        // the top list ranks the same way
        var top = Read(board.GetProperty("top")).Split(' ');
        Assert.Equal(times.Length, top.Length);
        // The expected text covers just the window around the player, so its rows are looked for
        // in the top list rather than compared with it whole.
        foreach (var row in expected.Split(' ')) Assert.Contains(row, top);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Next_up_is_the_nearest_strictly_faster_player_and_none_for_the_leader(string kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        var ids = await SeedAsync(server, [40, 41, 41, 43]);
        using var http = server.Http();
        // Gives "rank:letter" for the player to beat, or "none" on a 404, the server's answer when
        // nobody is faster. A null player leaves the query out, which asks as someone with no run
        // on the board and so gets the leader.
        async Task<string> Next(string? who)
        {
            using var r = await http.GetAsync($"/api/v1/boards/4/next-up{(who is null ? "" : "?player=" + ids[who])}");
            if (r.StatusCode == System.Net.HttpStatusCode.NotFound) return "none";
            var row = await r.Content.ReadFromJsonAsync<JsonElement>();
            return $"{row.GetProperty("rank").GetInt64()}:{Name(ids, row.GetProperty("playerId").GetString()!)}";
        }
        // b and c tie; c is listed right above d
        Assert.Equal("2:c", await Next("d"));
        // b has the same time as c and is passed over, since the next one up must be strictly
        // faster.
        Assert.Equal("1:a", await Next("c"));
        Assert.Equal("none", await Next("a"));
        Assert.Equal("1:a", await Next(null));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_players_slower_run_leaves_their_best_and_a_faster_one_replaces_it(string kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        var ids = await SeedAsync(server, [40, 42]);
        // Seeded bests are a 40 and b 42, both in car 1. The slower 45 must leave a at 40, while
        // 39 takes b from 42 to the lead, each in another car than before.
        await AcceptAsync(server, ids["a"], 45, car: 2);
        await AcceptAsync(server, ids["b"], 39, car: 3);
        using var http = server.Http();
        var all = await http.GetFromJsonAsync<JsonElement>("/api/v1/boards/4");
        Assert.Equal("b:39 a:40", string.Join(" ", all.GetProperty("top").EnumerateArray().Select(r => $"{Name(ids, r.GetProperty("playerId").GetString()!)}:{r.GetProperty("finishSeconds").GetDouble()}")));
        // a's rank moved behind b's new best
        var around = await http.GetFromJsonAsync<JsonElement>($"/api/v1/boards/4?around={ids["a"]}&k=0");
        // With k 0 the list holds a's row alone, so index 0 is a.
        Assert.Equal(2, around.GetProperty("around")[0].GetProperty("rank").GetInt64());
        var car2 = await http.GetFromJsonAsync<JsonElement>("/api/v1/boards/4?car=2");
        // A car's board keeps its own bests: a's 45 is the one run in car 2 and counts there,
        // though a's best over all cars is 40.
        Assert.Equal(1, car2.GetProperty("total").GetInt64());
        Assert.Equal(45, car2.GetProperty("top")[0].GetProperty("finishSeconds").GetDouble());
    }

    public static TheoryData<string> Kinds => TestServer.Kinds();

    /// <summary>
    /// Looks the letter up by id, the reverse of the dictionary's keys. First throws on an id that
    /// was not seeded, so a stranger on the board fails the test.
    /// </summary>
    private static string Name(Dictionary<string, string> ids, string id) => ids.First(p => p.Value == id).Key;

    private static async Task<Dictionary<string, string>> SeedAsync(TestServer server, double[] times)
    {
        var ids = new Dictionary<string, string>();
        for (int i = 0; i < times.Length; i++)
        {
            string who = ((char)('a' + i)).ToString();
            using var game = new GameClient(server.Http());
            ids[who] = await game.RegisterAsync();
            // Tied players get distinct acceptance times in seeding order, such as 1001 for b and
            // 1002 for c, which is the order the expected texts list them in.
            await AcceptAsync(server, ids[who], times[i], car: 1, achieved: 1000 + i);
        }
        return ids;
    }

    /// <summary>An accepted run put in the database as the verifier puts it (its drive is tested elsewhere).</summary>
    private static async Task AcceptAsync(TestServer server, string player, double seconds, int car, long achieved = 5000)
    {
        string id = common.Ids.New();
        await using var c = await server.Db.OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        // The run's id doubles as its record hash, which keeps the hashes distinct without a real
        // record.
        await c.ExecuteAsync("""
            INSERT INTO runs (id, player_id, level, car, finish_seconds, coins, points, record_hash, status, submitted, verified)
            VALUES (@id, @player, '4', @car, @seconds, 0, 0, @id, 'accepted', @achieved, @achieved)
            """, new { id, player, car, seconds, achieved }, tx);
        // The run and its board entry share one transaction, so neither is seen without the other;
        // leaving before the commit rolls both back.
        await Boards.AcceptAsync(c, tx, player, "4", car, seconds, id, achieved);
        await tx.CommitAsync();
    }
}
