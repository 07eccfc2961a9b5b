using System.Net;
using System.Net.Http.Headers;

namespace Gorivo.online;

/// <summary>
/// The server's answer as the sender sees it: a status (0 when none came: no connection, a time-out, a reset, an
/// answer too large) with its body, bounded, and the one-line reason when there was no usable answer.
/// </summary>
public readonly record struct OnlineAnswer(int Status, byte[] Body, TimeSpan? RetryAfter, string? Failure)
{
    public bool Ok => Status is >= 200 and < 300;

    /// <summary>The server is not in a state to take anything: no answer, its own fault, or a redirect we do not follow.</summary>
    public bool ServerTrouble => Status == 0 || Status >= 500 || Status is >= 300 and < 400;
}

/// <summary>
/// Talks to the service: every request runs off the game thread with a time-out over the whole exchange, the
/// connection included; answers are read up to a bound fixed per kind of request and never unpacked, so a
/// server that hangs, resets or pours out an endless body costs a few seconds and a few kilobytes at most.
/// Redirects are not followed: a signed write goes where the player set it to go or nowhere.
/// </summary>
public sealed class OnlineClient : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(8);
    /// <summary>The JSON answers: a board of a hundred rows fits many times over.</summary>
    public const int MaxAnswerBytes = 256 << 10;

    private readonly HttpClient _http;

    public OnlineClient(string server, TimeSpan? timeout = null)
    {
        Server = server.TrimEnd('/');
        Timeout = timeout ?? DefaultTimeout;
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = Timeout,
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            // in KB: a status line and a few headers
            MaxResponseHeadersLength = 16,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            MaxResponseDrainSize = 0,
            ResponseDrainTimeout = TimeSpan.Zero,
            UseCookies = false,
        };
        _http = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>The server's address without a trailing slash.</summary>
    public string Server { get; }

    public TimeSpan Timeout { get; }

    /// <summary>
    /// Sends one request and reads its answer, at most <paramref name="maxAnswerBytes"/> of it. A write is signed
    /// with <paramref name="key"/>. Never throws for anything the network or the server does.
    /// </summary>
    public async Task<OnlineAnswer> Send(HttpMethod method, string pathAndQuery, byte[]? body, PlayerKey? key,
        int maxAnswerBytes = MaxAnswerBytes, CancellationToken cancel = default)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(Timeout);
        try
        {
            using var request = new HttpRequestMessage(method, Server + pathAndQuery);
            if (body is not null)
            {
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            }
            if (key is not null)
            {
                long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
                // the path as it goes on the wire, which is what the server reads back
                foreach (var (name, value) in RequestSigning.Headers(key, method.Method, request.RequestUri!.PathAndQuery, body ?? [], now, RequestSigning.NewNonce()))
                    request.Headers.TryAddWithoutValidation(name, value);
            }
            using var answer = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            int status = (int)answer.StatusCode;
            TimeSpan? retry = answer.Headers.RetryAfter?.Delta;
            if (answer.Content.Headers.ContentLength is long told && told > maxAnswerBytes)
                return new OnlineAnswer(0, [], retry, $"its answer is too large ({told} bytes)");
            var stream = await answer.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            var read = await ReadBounded(stream, maxAnswerBytes, deadline.Token).ConfigureAwait(false);
            if (read is null) return new OnlineAnswer(0, [], retry, $"its answer is larger than {maxAnswerBytes} bytes");
            return new OnlineAnswer(status, read, retry, null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new OnlineAnswer(0, [], null, $"no answer within {Timeout.TotalSeconds:0} s");
        }
        catch (OperationCanceledException)
        {
            return new OnlineAnswer(0, [], null, "stopped");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            return new OnlineAnswer(0, [], null, OneLine(e));
        }
    }

    /// <summary>The whole stream if it ends within <paramref name="max"/> bytes; null as soon as it runs past them.</summary>
    private static async Task<byte[]?> ReadBounded(Stream stream, int max, CancellationToken cancel)
    {
        var buffer = new byte[Math.Min(max + 1, 16 << 10)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length > max) return null;
                Array.Resize(ref buffer, (int)Math.Min((long)max + 1, buffer.Length * 2L));
            }
            int got = await stream.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
            if (got == 0) break;
            length += got;
            if (length > max) return null;
        }
        return buffer.AsSpan(0, length).ToArray();
    }

    private static string OneLine(Exception e)
    {
        var inner = e;
        while (inner.InnerException is not null) inner = inner.InnerException;
        return inner.Message.ReplaceLineEndings(" ");
    }

    public void Dispose() => _http.Dispose();
}
