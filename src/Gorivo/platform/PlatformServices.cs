using Gorivo.Engine.Diagnostics;

namespace Gorivo.platform;

/// <summary>
/// The outside services as this launch provides them: the advert network, the run report's endpoint and
/// sender, the analytics logger and the leaderboard. The entry point configures them from the command line;
/// <see cref="Reset"/> puts back the launch defaults (tests call it between runs).
/// </summary>
public static class PlatformServices
{
    public const string ReportUrlVariable = "GORIVO_REPORT_URL";

    private static SystemNetworkReachability? _systemReachability;

    public static IAdNetwork Ads { get => Kept.Ads; set => Kept.Ads = value; }

    /// <summary>Where the run report is posted; empty means reports are built and logged, never sent.</summary>
    public static string ReportUrl { get => Kept.ReportUrl; set => Kept.ReportUrl = value; }

    public static ReportPoster Reports { get => Kept.Reports; set => Kept.Reports = value; }

    public static IAnalytics Analytics { get => Kept.Analytics; set => Kept.Analytics = value; }

    public static ILeaderboard Leaderboard { get => Kept.Leaderboard; set => Kept.Leaderboard = value; }

    /// <summary>The system's reachability, made once per process: it keeps a timer and a system subscription.</summary>
    public static INetworkReachability SystemReachability => _systemReachability ??= new SystemNetworkReachability();

    /// <summary>
    /// The online side's queue, which every analytics event and run report also goes to; null until the online side
    /// is configured (tests that never go online). It belongs to the process, as the online sender does.
    /// </summary>
    public static IOnlineRelay? OnlineRelay { get; set; }

    /// <summary>
    /// The cars the house adverts draw, handed in by the scenes' registration; null shows adverts without cars.
    /// It belongs to the process: the same cars in every session.
    /// </summary>
    public static IHouseAdCars? HouseAdCars { get; set; }

    /// <summary>True while an advert covers the game; scripts that read keys themselves leave them alone then.</summary>
    public static bool AdvertOnScreen => Ads is DesktopAdNetwork { IsShowing: true };

    /// <summary>Launch defaults: the desktop network as the system's network allows, no report endpoint, nothing kept on disk.</summary>
    public static void Reset()
    {
        (Leaderboard as IDisposable)?.Dispose();
        Ads = new DesktopAdNetwork(AdMode.Ok, SystemReachability);
        ReportUrl = "";
        Reports = new ReportPoster();
        Analytics = new JsonLinesAnalytics(null);
        Leaderboard = new LocalLeaderboard(null);
    }

    /// <summary>The services of a real launch, with files in the data directory.</summary>
    public static void Configure(AdMode ads, string? reportUrl, string dataDirectory)
    {
        Reset();
        Ads = new DesktopAdNetwork(ads, SystemReachability);
        ReportUrl = reportUrl ?? "";
        Analytics = new JsonLinesAnalytics(dataDirectory);
        Leaderboard = new LocalLeaderboard(dataDirectory);
        if (ReportUrl.Length > 0) Log.Info("report: run reports go to " + Masked(ReportUrl));
    }

    /// <summary>The report endpoint from the command line, else from the environment; null when neither names a usable URL.</summary>
    public static string? ResolveReportUrl(string? fromCommandLine)
    {
        if (!string.IsNullOrEmpty(fromCommandLine)) return fromCommandLine;
        var env = Environment.GetEnvironmentVariable(ReportUrlVariable);
        if (string.IsNullOrWhiteSpace(env)) return null;
        if (IsReportUrl(env.Trim())) return env.Trim();
        Log.Info($"report: {ReportUrlVariable} is not an http or https URL ('{Masked(env)}'); run reports are not sent");
        return null;
    }

    /// <summary>
    /// A URL as the log and the console may show it: a user name and password before the host, and the query,
    /// often a token, are replaced by "***". Also for text that is not a URL at all, which is masked the same way.
    /// </summary>
    public static string Masked(string url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        string s = url;
        int query = s.IndexOfAny(['?', '#']);
        if (query >= 0) s = s[..query] + (s[query] == '?' ? "?***" : "");
        int scheme = s.IndexOf("://", StringComparison.Ordinal);
        int hostStart = scheme < 0 ? 0 : scheme + 3;
        int pathStart = s.IndexOf('/', hostStart);
        int at = s.LastIndexOf('@', pathStart < 0 ? s.Length - 1 : pathStart);
        if (at >= hostStart) s = s[..hostStart] + "***" + s[at..];
        return s;
    }

    public static bool IsReportUrl(string value)
        => Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Closes what holds files. A report raised in the last frames has had no time to go out, so those in
    /// flight get a short grace to finish (a scripted run of a few hundred frames lasts well under a second);
    /// any still going after it are lost with the process.
    /// </summary>
    public static void Shutdown()
    {
        (Leaderboard as IDisposable)?.Dispose();
        Reports.WaitForInFlight(TimeSpan.FromSeconds(2));
    }

    // the class-wide values above live in the session, so a new session starts them afresh
    private static ServicesState Kept => core.GameSession.Current.Get<ServicesState>();

    private sealed class ServicesState : IDisposable
    {
        // a session starts on the launch defaults
        public IAdNetwork Ads = new DesktopAdNetwork(AdMode.Ok, SystemReachability);
        public string ReportUrl = "";
        public ReportPoster Reports = new();
        public IAnalytics Analytics = new JsonLinesAnalytics(null);
        public ILeaderboard Leaderboard = new LocalLeaderboard(null);

        public void Dispose() => (Leaderboard as IDisposable)?.Dispose();
    }
}
