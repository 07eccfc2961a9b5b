/*
 * Starts a server whose database is held at an older schema, stores what that schema can hold,
 * then migrates the database underneath the running server. The order matters: rows go in before
 * the migration, and the same server is asked again afterwards, so the checks cover both its
 * readiness and the survival of the old data. How much is stored depends on the starting version.
 */
using System.Net;
using System.Net.Http.Json;
using Dapper;
using Gorivo.Server.data;
using Gorivo.Server.Tests.Support;

namespace Gorivo.Server.Tests;

/// <summary>The schema comes up from nothing and from each earlier version, keeping what was stored.</summary>
public sealed class MigrationTests
{
    /// <summary>
    /// Pairs the kinds with an empty database and with the version just before the latest. Distinct
    /// drops the repeat when the latest version is 1, where both would be 0.
    /// </summary>
    public static TheoryData<string, int> FromVersions()
    {
        var d = new TheoryData<string, int>();
        foreach (var kind in TestServer.Kinds())
        {
            foreach (int v in new[] { 0, Migrations.Latest - 1 }.Distinct()) d.Add(kind, v);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(FromVersions))]
    public async Task A_database_of_an_earlier_version_is_brought_up_to_the_latest_at_start_and_keeps_its_players(string kind, int from)
    {
        await using var old = await TestServer.StartAsync(kind, schemaUpTo: from);
        string? playerId = null;
        if (from >= 1)
        {
            using var game = new GameClient(old.Http());
            playerId = await game.RegisterAsync();
        }
        string? slower = null;
        if (from >= 2)
        {
            // two players on a board as the schema of that version kept them: the later steps must rank them
            using var other = new GameClient(old.Http());
            slower = await other.RegisterAsync();
            await using var c = await old.Db.OpenAsync();
            // The player's id doubles as run id and record hash, which keeps the two rows
            // distinct.
            foreach (var (p, t) in new[] { (playerId!, 40.25), (slower, 45.5) })
            {
                await c.ExecuteAsync("""
                    INSERT INTO runs (id, player_id, level, car, finish_seconds, coins, points, record_hash, status, submitted)
                    VALUES (@p, @p, '6', 1, @t, 0, 0, @p, 'accepted', 1)
                    """, new { p, t });
                await c.ExecuteAsync("INSERT INTO bests (level, car, player_id, finish_seconds, achieved, run_id) VALUES ('6', 0, @p, @t, 1, @p)", new { p, t });
            }
            // These inserts go round the server's own code, so the count of players has to be
            // written by hand to match the two rows above.
            await c.ExecuteAsync("INSERT INTO board_sizes (level, car, players) VALUES ('6', 0, 2)");
        }
        // Until the schema is at its latest version the server must report itself as not ready.
        using (var http = old.Http())
        using (var r = await http.GetAsync("/readyz"))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);

        Assert.Equal(Migrations.Latest, await Migrations.ApplyAsync(old.Db));
        // applied again, nothing changes
        Assert.Equal(Migrations.Latest, await Migrations.ApplyAsync(old.Db));
        // The table holds one row per step applied, so a second application that recorded its
        // steps again would push the count past the latest version.
        await using (var c = await old.Db.OpenAsync())
            Assert.Equal(Migrations.Latest, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM schema_version"));
        using (var http = old.Http())
        {
            using (var r = await http.GetAsync("/readyz")) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            if (playerId is not null)
                using (var r = await http.GetAsync($"/api/v1/players/{playerId}")) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            if (slower is not null)
            {
                // With k=0 no neighbours are asked for, so the first row is the player's own. 45.5
                // seconds stands behind 40.25, hence rank 2.
                var board = await http.GetFromJsonAsync<System.Text.Json.JsonElement>($"/api/v1/boards/6?around={slower}&k=0");
                Assert.Equal(2, board.GetProperty("around")[0].GetProperty("rank").GetInt64());
            }
        }
    }
}
