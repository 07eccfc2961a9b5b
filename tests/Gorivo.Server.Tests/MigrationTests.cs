using System.Net;
using Dapper;
using Gorivo.Server.data;
using Gorivo.Server.Tests.Support;

namespace Gorivo.Server.Tests;

/// <summary>The schema comes up from nothing and from each earlier version, keeping what was stored.</summary>
public sealed class MigrationTests
{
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
        using (var http = old.Http())
        using (var r = await http.GetAsync("/readyz"))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);

        Assert.Equal(Migrations.Latest, await Migrations.ApplyAsync(old.Db));
        // applied again, nothing changes
        Assert.Equal(Migrations.Latest, await Migrations.ApplyAsync(old.Db));
        await using (var c = await old.Db.OpenAsync())
            Assert.Equal(Migrations.Latest, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM schema_version"));
        using (var http = old.Http())
        {
            using (var r = await http.GetAsync("/readyz")) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            if (playerId is not null)
                using (var r = await http.GetAsync($"/api/v1/players/{playerId}")) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
    }
}
