/*
 * Listens on a loopback port and keeps what clients post, so a test can send real HTTP requests
 * and inspect them. The constructor starts the accept loop, which gives each connection its own
 * Serve task; that task parses requests through RawHttp and adds them to a locked list. Tests
 * point the client at Url, then block in WaitFor or read Received. In hanging mode the connection
 * stays open without an answer until Dispose closes it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Gorivo.Tests.Support;

/// <summary>
/// A small HTTP server on 127.0.0.1 and a free port that records every request it receives (method, path,
/// content type, body) and answers 200, or, when told to hang, takes the request and never answers.
/// </summary>
internal sealed class LoopbackFormServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<ReceivedRequest> _received = new();
    private readonly List<TcpClient> _held = new();
    private readonly Task _loop;

    public LoopbackFormServer(bool hang = false)
    {
        Hang = hang;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which is known only after Start, so Url is
        // built afterwards.
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/formResponse";
        _loop = Task.Run(AcceptLoop);
    }

    public string Url { get; }
    public bool Hang { get; }

    /// <summary>Connections accepted so far, answered or not.</summary>
    public int Accepted => Volatile.Read(ref _accepted);
    /// <summary>
    /// Counts connections, not requests: two requests sent over one kept-open connection give 1
    /// here and 2 in Received.
    /// </summary>
    private int _accepted;

    public IReadOnlyList<ReceivedRequest> Received
    {
        get
        {
            // A copy, so the caller can walk it while Serve tasks go on adding.
            lock (_received) return _received.ToArray();
        }
    }

    /// <summary>Waits (in real time, for the client's threads) until this many requests have arrived.</summary>
    public IReadOnlyList<ReceivedRequest> WaitFor(int count, int timeoutMs = 10000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (DateTime.UtcNow < until)
        {
            var now = Received;
            // More requests than asked for may be returned, if they arrived between two polls.
            if (now.Count >= count) return now;
            Thread.Sleep(10);
        }
        throw new TimeoutException($"expected {count} requests, got {Received.Count}");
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
                // how the loop ends on Dispose.
                return;
            }
            Interlocked.Increment(ref _accepted);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            // One connection may carry several requests in turn; a null request ends it.
            while (!_stop.IsCancellationRequested)
            {
                var request = await ReadRequest(stream);
                if (request is null) break;
                if (Hang)
                {
                    // Held before it is recorded, so once a test sees the request, Dispose will
                    // find its connection to close.
                    lock (_held) _held.Add(client);
                    lock (_received) _received.Add(request);
                    return;
                }
                lock (_received) _received.Add(request);
                // Content-Length matches the two bytes of "ok", so the client knows where the
                // answer ends while the connection stays open.
                var answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nContent-Type: text/plain\r\n\r\nok");
                await stream.WriteAsync(answer, _stop.Token);
            }
            client.Dispose();
        }
        catch
        {
            client.Dispose();
        }
    }

    private static async Task<ReceivedRequest?> ReadRequest(NetworkStream stream)
        => await RawHttp.ReadRequest(stream) is { } r
            ? new ReceivedRequest(r.Method, r.Path, r.Headers.GetValueOrDefault("Content-Type", ""), Encoding.UTF8.GetString(r.Body))
            : null;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
            foreach (var c in _held) c.Dispose();
        // The wait is bounded at two seconds and its errors dropped, so shutting down cannot fail
        // or stall the test.
        try { _loop.Wait(2000); } catch { }
    }
}

/// <summary>
/// One parsed request; ContentType is empty when the header was absent, and Body is the raw bytes
/// decoded as UTF-8.
/// </summary>
internal sealed record ReceivedRequest(string Method, string Path, string ContentType, string Body);
