/*
 * Answers HTTP on a loopback socket, so that a test can read what a client sent and choose how its
 * answer goes. A background loop accepts connections and gives each a task, which reads a request,
 * records it, and only then looks at the mode to pick the answer. The request is therefore visible
 * to the test even when no answer follows. The test thread and the connection tasks share the
 * lists and the refusals under locks, and the mode and counters through volatile or interlocked
 * access. Disposing cancels one token and closes the sockets, which ends the loops.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Gorivo.Tests.Support;

/// <summary>How <see cref="WireServer"/> answers.</summary>
public enum WireMode
{
    /// <summary>As the service would, with small made-up answers: registered, queued, accepted first of one.</summary>
    Good,

    /// <summary>Takes the request and never answers.</summary>
    Hang,

    /// <summary>Reads the request and drops the connection with a reset.</summary>
    Reset,

    /// <summary>Says 200 with a body of 200 MB and starts pouring it out.</summary>
    Huge,

    /// <summary>Says 200 with a chunked body that never ends.</summary>
    Endless,

    /// <summary>Says 200 with a body that is not JSON.</summary>
    Malformed,

    /// <summary>Says 503 with a JSON error.</summary>
    Unavailable,
}

/// <summary>
/// A raw HTTP server on 127.0.0.1 for the online tests: it records every request (method, path, headers, body) and
/// answers as its mode says, which the test may change at any moment. The bytes it poured out are counted.
/// </summary>
internal sealed class WireServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<WireRequest> _received = [];
    private readonly List<TcpClient> _open = [];
    private readonly Task _loop;
    /// <summary>
    /// Volatile so that connection tasks see what the test last set. It is read once per request,
    /// so a change affects later requests and not a connection that is already hanging or pouring.
    /// </summary>
    private volatile int _mode;
    private long _poured;
    private int _runs;

    public WireServer(WireMode mode = WireMode.Good)
    {
        Mode = mode;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        // Port 0 lets the system pick a free port, so the address can be read only after Start.
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _loop = Task.Run(AcceptLoop);
    }

    public string Url { get; }

    public WireMode Mode
    {
        get => (WireMode)_mode;
        set => _mode = (int)value;
    }

    /// <summary>Bytes of answer bodies written out in the pouring modes.</summary>
    public long Poured => Interlocked.Read(ref _poured);

    public IReadOnlyList<WireRequest> Received
    {
        get
        {
            // Copied under the lock, so a caller can enumerate it while connection tasks go on
            // adding requests.
            lock (_received) return _received.ToArray();
        }
    }

    /// <summary>
    /// The path is matched by its beginning: "/api/v1/runs" also finds "/api/v1/runs/r-1", so the
    /// method is what tells a post from a status query.
    /// </summary>
    public IReadOnlyList<WireRequest> Of(string method, string pathStart)
        => Received.Where(r => r.Method == method && r.Path.StartsWith(pathStart, StringComparison.Ordinal)).ToArray();

    /// <summary>Waits, in real time for the game's threads, until a request matching the test has arrived.</summary>
    public WireRequest WaitFor(Func<WireRequest, bool> match, int timeoutMs = 15000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (DateTime.UtcNow < until)
        {
            // The search starts from the first request recorded, so one that came before this call
            // counts too, and the earliest match is returned.
            var found = Received.FirstOrDefault(match);
            if (found is not null) return found;
            Thread.Sleep(10);
        }
        throw new TimeoutException($"no such request came; got: {string.Join(", ", Received.Select(r => r.Method + " " + r.Path))}");
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch
            {
                // Cancelling the token or stopping the listener makes the accept throw, which is
                // how this loop normally ends.
                return;
            }
            // Listed before it is served, so that Dispose can close it whatever state its task is
            // in.
            lock (_open) _open.Add(client);
            // Not awaited: a connection held in one of the slow modes must not keep others from
            // being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            // One connection can carry several requests. A break inside the switch leaves only the
            // switch and reads the next request, while the modes that return give up the
            // connection.
            while (!_stop.IsCancellationRequested)
            {
                var request = await ReadRequest(stream);
                if (request is null) break;
                lock (_received) _received.Add(request);
                switch (Mode)
                {
                    case WireMode.Hang:
                        // Holds the connection open until Dispose cancels the token; the exception
                        // then leads to the catch below.
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        return;
                    case WireMode.Reset:
                        // Lingering for zero seconds makes the close send a reset instead of an
                        // orderly end of stream.
                        client.Client.LingerState = new LingerOption(true, 0);
                        client.Dispose();
                        return;
                    case WireMode.Huge:
                        // 209715200 is 200 * 1024 * 1024.
                        await Write(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 209715200\r\n\r\n");
                        await Pour(stream);
                        return;
                    case WireMode.Endless:
                        await Write(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n");
                        await Pour(stream, chunked: true);
                        return;
                    case WireMode.Malformed:
                        // The length header matches these cut-off bytes, so the HTTP exchange is
                        // complete and only parsing the JSON fails.
                        await Answer(stream, 200, "{\"runId\": \"r-1\", \"status\": [tru");
                        break;
                    case WireMode.Unavailable:
                        await Answer(stream, 503, "{\"error\":\"down for a moment\",\"code\":\"unavailable\"}");
                        break;
                    default:
                        await Answer(stream, Good(request));
                        break;
                }
            }
        }
        catch
        {
        }
        client.Dispose();
    }

    /// <summary>
    /// Keyed by exact path, whatever the method, and consulted only in the Good mode.
    /// </summary>
    private readonly Dictionary<string, (int, string)> _refusals = [];

    /// <summary>From now on answers <paramref name="path"/> with the error; a status of 0 takes the refusal back.</summary>
    public void Refuse(string path, int status, string code, string error)
    {
        lock (_refusals)
        {
            if (status == 0) _refusals.Remove(path);
            else _refusals[path] = (status, $"{{\"error\":\"{error}\",\"code\":\"{code}\"}}");
        }
    }

    private (int Status, string Body) Good(WireRequest r)
    {
        // Looked up first, so a refusal wins over every made-up answer below.
        lock (_refusals)
            if (_refusals.TryGetValue(r.Path, out var refused)) return refused;
        if (r.Method == "POST" && r.Path == "/api/v1/players")
        {
            // The name is echoed from the request. A body without one throws, which closes the
            // connection unanswered.
            string name = System.Text.Json.JsonDocument.Parse(r.Body).RootElement.GetProperty("name").GetString()!;
            return (201, $"{{\"playerId\":\"p-1\",\"name\":\"{name}\"}}");
        }
        if (r.Method == "POST" && r.Path == "/api/v1/runs")
        {
            // Connections are served in parallel, so the increment is atomic and each posted run
            // gets its own id: r-1, then r-2.
            int n = Interlocked.Increment(ref _runs);
            return (202, $"{{\"runId\":\"r-{n}\",\"status\":\"queued\"}}");
        }
        if (r.Method == "GET" && r.Path.StartsWith("/api/v1/runs/", StringComparison.Ordinal))
        {
            // The id is whatever follows the prefix and is not checked against the runs posted, so
            // any id is reported as accepted with the same ranks.
            string id = r.Path["/api/v1/runs/".Length..];
            return (200, $"{{\"runId\":\"{id}\",\"status\":\"accepted\",\"reason\":null,\"code\":null,\"level\":\"1\",\"car\":1,\"finishSeconds\":30.5,\"rank\":{{\"all\":12,\"allOf\":340,\"car\":3,\"carOf\":51}}}}");
        }
        if (r.Method == "POST" && (r.Path == "/api/v1/analytics" || r.Path == "/api/v1/reports")) return (204, "");
        return (404, "{\"error\":\"no such thing\",\"code\":\"not-found\"}");
    }

    private static Task Answer(NetworkStream s, (int Status, string Body) a) => Answer(s, a.Status, a.Body);

    private static async Task Answer(NetworkStream stream, int status, string body)
    {
        // Content-Length counts bytes, not characters, and the two differ once the body holds
        // anything outside ASCII.
        var bytes = Encoding.UTF8.GetBytes(body);
        await Write(stream, $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\n\r\n");
        await stream.WriteAsync(bytes);
    }

    private static Task Write(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    private async Task Pour(NetworkStream stream, bool chunked = false)
    {
        // 1 + 65534 + 1 makes 65536 bytes, so the chunk header below reads "10000" in hexadecimal.
        var block = Encoding.ASCII.GetBytes("[" + new string('1', 65534) + ",");
        var head = Encoding.ASCII.GetBytes($"{block.Length:X}\r\n");
        var tail = "\r\n"u8.ToArray();
        while (!_stop.IsCancellationRequested)
        {
            if (chunked) await stream.WriteAsync(head, _stop.Token);
            await stream.WriteAsync(block, _stop.Token);
            if (chunked) await stream.WriteAsync(tail, _stop.Token);
            Interlocked.Add(ref _poured, block.Length);
            // The limit is 262144000 bytes, or 4000 blocks, so a fresh server stops after block
            // 4001. The count is shared by all connections and never reset. A chunked body stops
            // without its closing zero-length chunk.
            if (Poured > 250L << 20) return;
        }
    }

    /// <summary>
    /// A null result passes through, and Serve takes it as the end of the connection.
    /// </summary>
    private static async Task<WireRequest?> ReadRequest(NetworkStream stream)
        => await RawHttp.ReadRequest(stream) is { } r ? new WireRequest(r.Method, r.Path, r.Headers, r.Body) : null;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // Reading a request takes no token, so closing the sockets is what ends a read still
        // waiting.
        lock (_open)
            foreach (var c in _open) c.Dispose();
        // Waits at most two seconds, and for the accept loop only, not for the connection tasks.
        try { _loop.Wait(2000); } catch { }
    }
}

internal sealed record WireRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string Text => Encoding.UTF8.GetString(Body);
}
