namespace Gorivo.Server;

/// <summary>What a server process is told at start: by the command line, then the environment, then these defaults.</summary>
public sealed class ServerSettings
{
    /// <summary>The address it listens on: a loopback one unless the operator names another.</summary>
    public string Url { get; set; } = "http://127.0.0.1:5380";

    /// <summary>Where the SQLite database and the verifier's work lives.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>A PostgreSQL connection string; null runs on the SQLite file in <see cref="DataDir"/>.</summary>
    public string? Postgres { get; set; }

    public TimeSpan BodyTimeout { get; set; } = TimeSpan.FromSeconds(10);
    public int RequestsPerMinutePerAddress { get; set; } = 600;
    public int WritesPerMinutePerPlayer { get; set; } = 60;

    /// <summary>Whether this process also runs verifiers over the queue (an API-only process leaves them to others).</summary>
    public int Verifiers { get; set; } = 1;

    /// <summary>The game's executable the verifier drives records with; null takes the one built beside the server.</summary>
    public string? Game { get; set; }

    /// <summary>How long one drive of a record may take, and how much memory, before it is ended.</summary>
    public TimeSpan DriveTimeLimit { get; set; } = TimeSpan.FromSeconds(60);
    public long DriveMemoryBytes { get; set; } = 1L << 30;

    /// <summary>
    /// Builds of the game besides the verifier's own whose records it drives as its own: the native release and the
    /// build beside the server run the same simulation (measured to the last digit) but carry different build ids.
    /// </summary>
    public List<string> AcceptedBuilds { get; } = [];

    /// <summary>How long an idle verifier waits before it looks at the queue again.</summary>
    public TimeSpan QueuePoll { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>How many times a run is driven before a drive that never ends refuses it.</summary>
    public int DriveAttempts { get; set; } = 2;

    /// <summary>The token that opens the operator's page from an address other than loopback; none keeps it loopback-only.</summary>
    public string? OperatorToken { get; set; }

    /// <summary>Whether logs are one JSON object a line (for a collector) rather than plain text.</summary>
    public bool JsonLogs { get; set; } = true;

    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "gorivo-server");
    }

    public const string Usage = """
        gorivo-server [serve] [options]     run the service (the default)
        gorivo-server migrate [options]     bring the database up to this server's schema and stop
        gorivo-server verify [options]      run only verifiers over the queue (beside API processes on one PostgreSQL)

        Options (each also read from the environment variable in brackets):
          --url URL              listen on URL (GORIVO_SERVER_URL; default http://127.0.0.1:5380)
          --data-dir DIR         keep the SQLite database and the verifier's files in DIR (GORIVO_SERVER_DATA)
          --postgres CONN        use the PostgreSQL of this connection string instead of SQLite (GORIVO_SERVER_POSTGRES)
          --verifiers N          verifier workers in this process, 0 for an API-only process (GORIVO_SERVER_VERIFIERS; default 1)
          --game PATH            the game's executable that records are driven with (GORIVO_SERVER_GAME; default: the one beside the server)
          --accept-build ID      also take records of this game build as the verifier's own (repeatable;
                                 GORIVO_SERVER_ACCEPT_BUILDS, comma separated): its --stats file names its "build"
          --drive-seconds S      how long one drive may take before it is ended (default 60)
          --drive-memory-mb M    how much memory one drive may take before it is ended (default 1024)
          --operator-token T     opens /ops from other addresses than loopback (GORIVO_SERVER_OPERATOR_TOKEN)
          --rate N               requests a minute from one address (GORIVO_SERVER_RATE; default 600)
          --player-rate N        writes a minute from one player (GORIVO_SERVER_PLAYER_RATE; default 60)
          --body-timeout S       seconds a request's body may take to arrive (default 10)
          --plain-logs           log lines as text rather than JSON
        """;

    /// <summary>Reads the options after the command; returns an error line for anything it does not know.</summary>
    public static ServerSettings Parse(IReadOnlyList<string> args, Func<string, string?> env, out string? error)
    {
        var s = new ServerSettings();
        error = null;
        s.Url = env("GORIVO_SERVER_URL") ?? s.Url;
        s.DataDir = env("GORIVO_SERVER_DATA") ?? s.DataDir;
        s.Postgres = env("GORIVO_SERVER_POSTGRES") is { Length: > 0 } pg ? pg : null;
        s.OperatorToken = env("GORIVO_SERVER_OPERATOR_TOKEN") is { Length: > 0 } tok ? tok : null;
        s.Game = env("GORIVO_SERVER_GAME") is { Length: > 0 } game ? game : null;
        if (env("GORIVO_SERVER_ACCEPT_BUILDS") is { Length: > 0 } builds)
            s.AcceptedBuilds.AddRange(builds.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        if (env("GORIVO_SERVER_VERIFIERS") is { } v && int.TryParse(v, out int vn)) s.Verifiers = Math.Clamp(vn, 0, 64);
        if (env("GORIVO_SERVER_RATE") is { } r && int.TryParse(r, out int rn)) s.RequestsPerMinutePerAddress = Math.Max(1, rn);
        if (env("GORIVO_SERVER_PLAYER_RATE") is { } pr && int.TryParse(pr, out int prn)) s.WritesPerMinutePerPlayer = Math.Max(1, prn);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            int? Int() => Next() is { } t && int.TryParse(t, out int n) ? n : null;
            switch (a)
            {
                case "--url": s.Url = Next() ?? s.Url; break;
                case "--data-dir": s.DataDir = Next() ?? s.DataDir; break;
                case "--postgres": s.Postgres = Next(); break;
                case "--operator-token": s.OperatorToken = Next(); break;
                case "--game": s.Game = Next(); break;
                case "--accept-build": if (Next() is { Length: > 0 } b) s.AcceptedBuilds.Add(b); break;
                case "--drive-seconds": s.DriveTimeLimit = TimeSpan.FromSeconds(Math.Clamp(Int() ?? 60, 1, 3600)); break;
                case "--drive-memory-mb": s.DriveMemoryBytes = Math.Clamp(Int() ?? 1024, 64, 65536) * (1L << 20); break;
                case "--verifiers": s.Verifiers = Math.Clamp(Int() ?? 1, 0, 64); break;
                case "--rate": s.RequestsPerMinutePerAddress = Math.Max(1, Int() ?? 600); break;
                case "--player-rate": s.WritesPerMinutePerPlayer = Math.Max(1, Int() ?? 60); break;
                case "--body-timeout": s.BodyTimeout = TimeSpan.FromSeconds(Math.Clamp(Int() ?? 10, 1, 300)); break;
                case "--plain-logs": s.JsonLogs = false; break;
                default:
                    error = $"unknown option {a}";
                    return s;
            }
        }
        return s;
    }
}
