/*
 * Sends run reports through the public endpoint, then reads them back as counts per stretch of a
 * level and as the operator's page with its images. A second test asks the access rule directly,
 * on a request context built by hand, because a real connection from a test could only come from
 * this machine.
 */
using System.Net;
using Gorivo.Server.ops;
using Gorivo.Server.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Gorivo.Server.Tests;

/// <summary>The operator's page: where the reported runs ended, binned along the level, and who may open it.</summary>
public sealed class OpsPageTests
{
    public static TheoryData<string> Kinds => TestServer.Kinds();

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Reported_rollovers_and_empty_tanks_land_in_the_stretch_of_the_level_where_they_happened(string kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        using var game = new GameClient(server.Http());
        await game.RegisterAsync();
        // Posts one report under the field names that the page's own code reads, so the two can't
        // drift apart.
        async Task Report(string level, string metres, string rollover, string noFuel)
        {
            var fields = new Dictionary<string, string>
            {
                [OpsPage.LevelField] = level, [OpsPage.DistanceField] = metres, [OpsPage.RolloverField] = rollover, [OpsPage.NoFuelField] = noFuel,
            };
            using var r = await game.SendAsync(HttpMethod.Post, "/api/v1/reports", new { fields });
            Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        }
        for (int i = 0; i < 3; i++) await Report("1", "100", "prevrnuoSeAuto_Price1Heart", "prazno");
        // The distance carries a unit here and must still be read as 300.
        await Report("1", "300 m", "prazno", "nestaloGoriva_StartOver");
        // Ended neither way, so it must add to neither count.
        await Report("1", "200", "prazno", "prazno");
        // A rollover on another level: the level 1 total below must stay at 3.
        await Report("2", "100", "prevrnuoSeAutoStartOver", "prazno");

        await using var c = await server.Db.OpenAsync();
        var ends = await OpsPage.EndsAsync(c, 1);
        // Maps metres to a bin by their share of the level's length, rounded down: a point halfway
        // along falls in bin Bins / 2.
        int Bin(float m) => (int)(m / ends.Length * OpsPage.Bins);
        Assert.Equal(3, ends.Rollovers[Bin(100)]);
        // The sum equals the one bin's count, so no rollover landed in another stretch.
        Assert.Equal(3, ends.Rollovers.Sum());
        Assert.Equal(1, ends.NoFuel[Bin(300)]);
        Assert.Equal(1, ends.NoFuel.Sum());

        using var http = server.Http();
        string page = await http.GetStringAsync("/ops");
        Assert.Contains("/ops/crashes/8.png", page, StringComparison.Ordinal);
        var png = await http.GetByteArrayAsync("/ops/crashes/1.png");
        // The second byte of a PNG file's signature is the letter P.
        Assert.Equal((byte)'P', png[1]);
    }

    /// <summary>
    /// Address, token set on the server, token sent, and whether the page opens. A loopback address
    /// needs no token. From elsewhere the page stays shut when no token is set or none is sent, and
    /// a token that is merely the start of the right one is refused.
    /// </summary>
    public static TheoryData<string, string?, string?, bool> Visitors() => new()
    {
        { "127.0.0.1", null, null, true },
        { "::1", null, null, true },
        { "203.0.113.9", null, null, false },
        { "203.0.113.9", "s3cret", null, false },
        { "203.0.113.9", "s3cret", "s3cret", true },
        { "203.0.113.9", "s3cret", "s3cre", false },
    };

    [Theory]
    [MemberData(nameof(Visitors))]
    public void The_page_opens_from_this_machine_or_with_the_operators_token(string address, string? token, string? given, bool allowed)
    {
        var http = new DefaultHttpContext();
        http.Connection.RemoteIpAddress = IPAddress.Parse(address);
        if (given is not null) http.Request.Headers["X-Gorivo-Operator"] = given;
        Assert.Equal(allowed, OpsPage.Allowed(http, new ServerSettings { OperatorToken = token }));
    }
}
