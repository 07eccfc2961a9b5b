using System.Net;
using Gorivo.Engine.Diagnostics;

namespace Gorivo.platform;

/// <summary>
/// Posts URL-encoded forms and forgets them. The request runs on the thread pool, never on the game thread,
/// so a slow name lookup or a dead endpoint cannot hold up a frame; every request ends within the time-out,
/// and while the bound of requests in flight is reached a new form is dropped, so a dead endpoint cannot
/// make them pile up. The answer is never looked at: only its status line and headers are read (with a bound on
/// their size), its body is neither read nor unpacked, and the connection is dropped, so whatever an endpoint
/// sends back costs no memory.
/// </summary>
public sealed class ReportPoster
{
    public const int DefaultMaxInFlight = 4;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _client;
    private int _inFlight;

    public ReportPoster(TimeSpan? timeout = null, int maxInFlight = DefaultMaxInFlight)
    {
        Timeout = timeout ?? DefaultTimeout;
        MaxInFlight = Math.Max(1, maxInFlight);
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = Timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            // an answer's body is never read, so nothing is ever unpacked
            AutomaticDecompression = DecompressionMethods.None,
            // in KB: a status line and a few headers, not an endless stream of them
            MaxResponseHeadersLength = 16,
            MaxResponseDrainSize = 0,
            ResponseDrainTimeout = TimeSpan.Zero,
            // a form is posted where it was meant to go: a redirect is looked at here, never followed blindly
            AllowAutoRedirect = false,
        };
        _client = new HttpClient(handler) { Timeout = Timeout };
    }

    public TimeSpan Timeout { get; }
    public int MaxInFlight { get; }

    /// <summary>Requests started and not yet finished.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Requests dropped because the bound was reached.</summary>
    public int Dropped { get; private set; }

    /// <summary>
    /// Starts one POST of the form to the URL. Returns a task that completes (never faults) when the request
    /// has finished however it ended, or null when the form was dropped.
    /// </summary>
    public Task? Post(string url, IReadOnlyList<KeyValuePair<string, string>> form)
    {
        if (Interlocked.Increment(ref _inFlight) > MaxInFlight)
        {
            Interlocked.Decrement(ref _inFlight);
            Dropped++;
            Log.Info($"report: {MaxInFlight} reports are still in flight; this one is dropped");
            return null;
        }
        // the body is made here, from the values as they are now
        var content = new FormUrlEncodedContent(form);
        return Task.Run(async () =>
        {
            try
            {
                var target = new Uri(url);
                for (int hop = 0; ; hop++)
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post, target) { Content = content };
                    // headers only: disposing the answer unread closes the connection instead of draining the body
                    using var answer = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                    int code = (int)answer.StatusCode;
                    if (code is >= 300 and < 400)
                    {
                        // the form goes again only where it was posted: the same scheme, host and port, and only as
                        // a post (307, 308), a few times at most; anywhere else it is not sent
                        var next = answer.Headers.Location is { } to ? new Uri(target, to) : null;
                        if (next is not null && code is 307 or 308 && hop < MaxRedirects && SameOrigin(target, next))
                        {
                            target = next;
                            continue;
                        }
                        if (Interlocked.Exchange(ref _redirectLogged, 1) == 0)
                            Log.Info($"report: {PlatformServices.Masked(url)} redirected ({code}) to {(next is null ? "nowhere" : PlatformServices.Masked(next.ToString()))}; not followed, this report and later redirected ones are lost");
                    }
                    else if (!answer.IsSuccessStatusCode)
                        Log.Info($"report: {PlatformServices.Masked(url)} answered {code}; this report is lost");
                    break;
                }
            }
            catch (Exception ex)
            {
                // no network, a refused connection, a time-out: the report is lost, and the log says so once per report
                Log.Info($"report: not sent to {PlatformServices.Masked(url)} ({Reason(ex)}); this report is lost");
            }
            finally
            {
                content.Dispose();
                Interlocked.Decrement(ref _inFlight);
            }
        });
    }

    /// <summary>Redirects to the same origin followed for one report at most.</summary>
    public const int MaxRedirects = 3;

    private int _redirectLogged;

    private static bool SameOrigin(Uri a, Uri b)
        => a.Scheme == b.Scheme && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    private string Reason(Exception ex) => ex switch
    {
        TaskCanceledException => $"no answer within {Timeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s",
        HttpRequestException { HttpRequestError: var e } => e.ToString(),
        _ => ex.GetType().Name,
    };

    /// <summary>Gives requests still in flight up to the given time to finish; for the end of the process only.</summary>
    public bool WaitForInFlight(TimeSpan grace)
    {
        var until = DateTime.UtcNow + grace;
        while (InFlight > 0)
        {
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    /// <summary>The URL-encoded body a form is sent as.</summary>
    public static string Encode(IReadOnlyList<KeyValuePair<string, string>> form)
    {
        using var content = new FormUrlEncodedContent(form);
        return content.ReadAsStringAsync().GetAwaiter().GetResult();
    }
}
