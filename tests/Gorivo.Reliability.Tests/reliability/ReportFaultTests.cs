using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Input;
using Gorivo.platform;
using Gorivo.services;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.reliability;

/// <summary>
/// The run report, as level 1 raises it, against loopback endpoints that fail in each way a web form can:
/// the game thread never waits on the network, requests in flight stay within the sender's bound, and every
/// report is posted at most once: nothing is retried or queued.
/// </summary>
public sealed class ReportFaultTests
{
    public enum Fault
    {
        Refused,
        NeverAnswers,
        Answers500,
        AnswersAfter30Seconds,
        RedirectsElsewhere,
    }

    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    [InlineData(302)]
    public async Task A_redirect_to_another_origin_is_not_followed_and_is_logged_once_masked(int status)
    {
        using var elsewhere = new LoopbackFormServer();
        using var server = new FaultyFormServer(Fault.RedirectsElsewhere) { Location = elsewhere.Url + "?token=secret", Status = status };
        var lines = new List<string>();
        void OnLine(string l) { lock (lines) lines.Add(l); }
        Log.LineWritten += OnLine;
        try
        {
            var poster = new ReportPoster(TimeSpan.FromSeconds(10));
            var form = new List<KeyValuePair<string, string>> { new("entry.1", "a run's report") };
            for (int i = 0; i < 3; i++) await poster.Post(server.Url + "?key=hidden", form)!.WaitAsync(TimeSpan.FromSeconds(30));

            Assert.Equal(3, server.Requests);
            await Task.Delay(200);
            Assert.Equal(0, elsewhere.Accepted);
            Assert.Empty(elsewhere.Received);
            string[] said;
            lock (lines) said = lines.Where(l => l.Contains("redirected", StringComparison.Ordinal)).ToArray();
            var line = Assert.Single(said);
            Assert.Contains($"({status})", line);
            Assert.DoesNotContain("secret", line);
            Assert.DoesNotContain("hidden", line);
        }
        finally
        {
            Log.LineWritten -= OnLine;
        }
    }

    // A frame that waited on any of these endpoints would take the sender's whole time-out (10 s) or the
    // server's 30 s; a frame that did not wait takes milliseconds. The bound lies far from both.
    private static readonly TimeSpan NoWait = TimeSpan.FromSeconds(2);

    [Theory]
    [InlineData(Fault.Refused)]
    [InlineData(Fault.NeverAnswers)]
    [InlineData(Fault.Answers500)]
    [InlineData(Fault.AnswersAfter30Seconds)]
    public void A_failing_endpoint_never_holds_a_frame_and_no_report_is_sent_twice(Fault fault)
    {
        using var server = new FaultyFormServer(fault);
        using var rig = new GameRig();
        var lines = new List<string>();
        void OnLine(string l) { lock (lines) lines.Add(l); }
        Log.LineWritten += OnLine;
        try
        {
            // the launch's own sender: its default time-out and bound, as Game.Run configures it
            PlatformServices.ReportUrl = server.Url;
            var poster = PlatformServices.Reports = new ReportPoster();
            rig.LoadLevel(1);
            rig.Hold(Key.Right);

            const int Reports = 12;
            var slowest = TimeSpan.Zero;
            var frame = new Stopwatch();
            int maxInFlight = 0;
            for (int i = 0; i < Reports * 20; i++)
            {
                // a run ends (or is continued for a heart) every third of a second of game time
                if (i % 20 == 0) SentToGoogleForm.SendBool = true;
                frame.Restart();
                rig.Frames(1);
                frame.Stop();
                if (frame.Elapsed > slowest) slowest = frame.Elapsed;
                maxInFlight = Math.Max(maxInFlight, poster.InFlight);
                if (fault != Fault.Refused) Thread.Sleep(2); // gives the endpoint time to take what was sent
            }

            Assert.True(slowest < NoWait, $"a frame took {slowest.TotalMilliseconds:F0} ms: the game thread waited on the report");
            Assert.InRange(maxInFlight, 0, poster.MaxInFlight);

            // every request ends by itself within the sender's time-out, and then nothing more is sent
            var until = DateTime.UtcNow + poster.Timeout + TimeSpan.FromSeconds(5);
            while (poster.InFlight > 0)
            {
                Assert.True(DateTime.UtcNow < until, $"{poster.InFlight} reports still in flight past the time-out");
                rig.Frames(1);
                Thread.Sleep(10);
            }
            int posted = Reports - poster.Dropped;
            Assert.True(posted >= 1, "no report was posted at all");
            rig.Frames(120);
            Thread.Sleep(300);
            if (fault != Fault.Refused)
            {
                // each posted report reached the endpoint once; the dropped ones never did
                Assert.Equal(posted, server.Requests);
            }
            Assert.Equal(0, poster.InFlight);
            Assert.False(SentToGoogleForm.SendBool);
            lock (lines) Assert.DoesNotContain(lines, l => l.StartsWith("Exception in", StringComparison.Ordinal));
            Assert.True(rig.Car.distance > 0, "the car should have driven on meanwhile");
        }
        finally
        {
            Log.LineWritten -= OnLine;
        }
    }

    [Theory]
    [InlineData(Fault.NeverAnswers)]
    [InlineData(Fault.Answers500)]
    [InlineData(Fault.AnswersAfter30Seconds)]
    public void The_game_finishing_a_level_posts_its_report_once_and_does_not_wait_long_for_it_at_exit(Fault fault)
    {
        using var server = new FaultyFormServer(fault);
        var dir = GameRun.TempDir();
        try
        {
            var stats = Path.Combine(dir, "stats.json");
            var (code, output, errors) = GameRun.Run(TimeSpan.FromSeconds(90),
                ["--headless", "--level", "1", "--autopilot", "--report-url", server.Url, "--stats", stats, "--data-dir", dir]);
            var endedAt = server.Elapsed;

            Assert.True(code == 0, $"exit {code}\n{output}{errors}");
            Assert.Contains("\"levelComplete\": true", File.ReadAllText(stats));
            Thread.Sleep(300);
            Assert.Equal(1, server.Requests);
            Assert.DoesNotContain("Exception in", output);
            // the report goes out as the panel comes up, the game quits 2 s later and gives reports 2 s more;
            // one that waited for the endpoint would end only at the sender's 10 s time-out or the server's 30 s
            var tail = endedAt - server.FirstRequestAt;
            Assert.True(tail < TimeSpan.FromSeconds(8), $"the game ended {tail.TotalSeconds:F1} s after its report went out");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>A loopback endpoint that fails in one chosen way and counts the requests it receives.</summary>
internal sealed class FaultyFormServer : IDisposable
{
    private readonly TcpListener? _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _clients = new();
    private int _requests;

    public FaultyFormServer(ReportFaultTests.Fault fault)
    {
        Fault = fault;
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Url = $"http://127.0.0.1:{port}/formResponse";
        if (fault == ReportFaultTests.Fault.Refused)
        {
            listener.Stop(); // nothing listens on the port now: connections are refused
            return;
        }
        _listener = listener;
        _ = Task.Run(AcceptLoop);
    }

    public ReportFaultTests.Fault Fault { get; }
    public string Url { get; }

    /// <summary>Where a redirecting endpoint sends the client, with what status.</summary>
    public string Location { get; init; } = "";
    public int Status { get; init; } = 307;
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>When the first request arrived, on the clock started with the server.</summary>
    public TimeSpan FirstRequestAt { get; private set; }

    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public TimeSpan Elapsed => _clock.Elapsed;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener!.AcceptTcpClientAsync(_stop.Token);
            }
            catch
            {
                return;
            }
            lock (_clients) _clients.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            while (!_stop.IsCancellationRequested && await ReadRequest(stream))
            {
                if (Interlocked.Increment(ref _requests) == 1) FirstRequestAt = _clock.Elapsed;
                switch (Fault)
                {
                    case ReportFaultTests.Fault.NeverAnswers:
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        break;
                    case ReportFaultTests.Fault.AnswersAfter30Seconds:
                        await Task.Delay(TimeSpan.FromSeconds(30), _stop.Token);
                        await Answer(stream, "200 OK");
                        break;
                    case ReportFaultTests.Fault.RedirectsElsewhere:
                        var moved = Encoding.ASCII.GetBytes($"HTTP/1.1 {Status} Moved\r\nLocation: {Location}\r\nContent-Length: 0\r\n\r\n");
                        await stream.WriteAsync(moved, _stop.Token);
                        break;
                    default:
                        await Answer(stream, "500 Internal Server Error");
                        break;
                }
            }
        }
        catch
        {
            // the client gave up or the server stopped
        }
    }

    private async Task Answer(NetworkStream stream, string status)
    {
        var bytes = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: 5\r\nContent-Type: text/plain\r\n\r\nnope\n");
        await stream.WriteAsync(bytes, _stop.Token);
    }

    // Reads one request's head and body; false when the connection closed first.
    private static async Task<bool> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) return false;
            head.Add(one[0]);
        }
        int length = 0;
        foreach (var line in Encoding.ASCII.GetString(head.ToArray()).Split("\r\n"))
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        var body = new byte[length];
        for (int read = 0; read < length;)
        {
            int n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0) return false;
            read += n;
        }
        return true;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener?.Stop();
        lock (_clients)
            foreach (var c in _clients) c.Dispose();
    }
}
