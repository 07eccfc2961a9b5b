/*
 * Runs against live servers, over HTTP and for the slow body over a raw socket, to check that too
 * much data, data that comes too slowly and too many requests are refused. The tests run once per
 * kind of server. The body-size test borrows a server from the shared fixture, since it changes no
 * settings. The time-out and flood tests start servers of their own, because their tightened
 * limits and used-up allowances would otherwise spill into other tests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Gorivo.Server.Tests.Support;

namespace Gorivo.Server.Tests;

/// <summary>What keeps one client from taking the service down: body sizes, slow bodies and floods.</summary>
public sealed class LimitTests(Servers servers) : IClassFixture<Servers>
{
    public static TheoryData<string> Kinds => TestServer.Kinds();

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_body_over_its_endpoints_limit_is_refused_whether_its_length_is_declared_or_not(string kind)
    {
        var server = await servers.Get(kind);
        using var game = new GameClient(server.Http());
        // The name would also break the 20-character rule, so a 413 instead of a 400 shows that
        // size is judged before content.
        var big = GameClient.Json(new { name = new string('a', 10_000) });
        using (var r = await game.Http.SendAsync(game.Signed(HttpMethod.Post, "/api/v1/players", big)))
            Assert.Equal((413, "too-large"), await GameClient.ErrorOf(r));

        // sent in chunks with no length given: refused once it passes the limit. The server answers and closes the
        // connection while the client may still be sending, so the client sees the 413 or the connection closed
        var m = game.Signed(HttpMethod.Post, "/api/v1/players", big);
        m.Content = new StreamContent(new MemoryStream(big));
        // A MemoryStream can tell its length, so without this flag the client would send
        // Content-Length and the declared case would be tested twice.
        m.Headers.TransferEncodingChunked = true;
        try
        {
            using var r = await game.Http.SendAsync(m);
            Assert.Equal(413, (int)r.StatusCode);
        }
        catch (HttpRequestException)
        {
        }
        // either way nothing was registered: the key's first registration is still a new player
        using (var r = await game.SendAsync(HttpMethod.Post, "/api/v1/players", new { name = GameClient.UniqueName() }))
            Assert.Equal(HttpStatusCode.Created, r.StatusCode);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_client_that_sends_its_body_a_byte_a_second_is_cut_off_at_the_time_out(string kind)
    {
        await using var server = await TestServer.StartAsync(kind, s => s.BodyTimeout = TimeSpan.FromSeconds(2));
        using var game = new GameClient(server.Http());
        var body = GameClient.Json(new { name = GameClient.UniqueName() });
        // This request is never sent: it is made for its headers, which are copied onto the raw
        // socket below.
        var signed = game.Signed(HttpMethod.Post, "/api/v1/players", body);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Address.Port);
        var stream = tcp.GetStream();
        // The full length is declared up front, so the server keeps waiting for bytes that come
        // too slowly. Content headers are not part of a request message's Headers, so they are
        // written by hand here.
        var head = new StringBuilder($"POST /api/v1/players HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n");
        foreach (var h in signed.Headers) head.Append(h.Key).Append(": ").Append(string.Join(",", h.Value)).Append("\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        // A backstop, so that a server that never answers fails the test after 30 seconds and
        // doesn't hang it.
        using var give = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Reading starts before the body is sent, so an answer that comes halfway through ends the
        // loop.
        var reading = ReadAnswerAsync(stream, give.Token);
        for (int i = 0; i < body.Length && !reading.IsCompleted; i++)
        {
            // The server may close the connection between two bytes. The write then fails, but the
            // answer may already have arrived, so the test goes on to check it.
            try
            {
                await stream.WriteAsync(body.AsMemory(i, 1), give.Token);
            }
            catch (IOException)
            {
                break;
            }
            // Waits a second between bytes, but wakes at once when the answer comes.
            await Task.WhenAny(reading, Task.Delay(1000, give.Token));
        }
        string answer = await reading;
        Assert.StartsWith("HTTP/1.1 408", answer);
        Assert.False(give.IsCancellationRequested);
    }

    /// <summary>
    /// Takes what a single read brings, which is enough for the status line. A connection closed
    /// without an answer gives an empty string, which fails the check on the status.
    /// </summary>
    private static async Task<string> ReadAnswerAsync(NetworkStream stream, CancellationToken ct)
    {
        var buffer = new byte[4096];
        int n = await stream.ReadAsync(buffer, ct);
        return Encoding.ASCII.GetString(buffer, 0, n);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_flood_from_one_address_and_one_from_one_player_are_turned_away_with_a_time_to_come_back(string kind)
    {
        await using var server = await TestServer.StartAsync(kind, s =>
        {
            s.RequestsPerMinutePerAddress = 40;
            s.WritesPerMinutePerPlayer = 5;
        });
        using var game = new GameClient(server.Http());
        await game.RegisterAsync();
        var codes = new List<int>();
        // The registration and four renames use up the five writes, so the last four of these
        // eight are refused.
        for (int i = 0; i < 8; i++)
        {
            using var r = await game.SendAsync(HttpMethod.Put, "/api/v1/players/me", new { name = GameClient.UniqueName() });
            codes.Add((int)r.StatusCode);
            if (r.StatusCode == HttpStatusCode.TooManyRequests)
            {
                Assert.Equal((429, "rate-limited"), await GameClient.ErrorOf(r));
                Assert.NotNull(r.Headers.RetryAfter);
            }
        }
        // the registration was the first write of the minute
        Assert.Equal([200, 200, 200, 200, 429, 429, 429, 429], codes);

        int refused = 0;
        // Sixty requests against an allowance of forty leave at least twenty over, even if none of
        // the nine requests before them counted. That is the lower bound checked below.
        for (int i = 0; i < 60; i++)
        {
            using var r = await game.Http.GetAsync("/healthz");
            if (r.StatusCode == HttpStatusCode.TooManyRequests)
            {
                refused++;
                Assert.NotNull(r.Headers.RetryAfter);
            }
        }
        Assert.InRange(refused, 20, 60);
    }
}
