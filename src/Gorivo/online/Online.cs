using System.Globalization;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Storage;
using Gorivo.platform;

namespace Gorivo.online;

/// <summary>
/// The game's online side as the screens see it: off unless the player turned it on with a name and a server,
/// and then every finished run, analytics event and run report goes into the queue on disk and out in the
/// background. Everything here returns at once; what the server said is read back from tickets and fields.
/// </summary>
public static class Online
{
    /// <summary>Where the server may be named for a launch when the command line does not.</summary>
    public const string ServerVariable = "GORIVO_SERVER";

    private static readonly IOnlineRelay Relay = new ServicesRelay();

    // the launch's online side: the game's process has one; a test host keeps one per engine context, so tests run
    // side by side each have their own sender, server and shared levels
    private sealed class Launch
    {
        public OnlineSender? Sender;
        public string? ServerForLaunch;
        public readonly HashSet<string> Shared = [];
    }

    private static Launch This => EngineContext.Current.Kept<Launch>();
    private static OnlineSender? _sender { get => This.Sender; set => This.Sender = value; }
    private static string? _serverForLaunch { get => This.ServerForLaunch; set => This.ServerForLaunch = value; }
    private static HashSet<string> Shared => This.Shared;

    /// <summary>The sender of this launch; null before <see cref="Configure"/> (tests that never go online).</summary>
    public static OnlineSender? Sender => _sender;

    /// <summary>Whether the player is online: turned on, with a name and a server.</summary>
    public static bool On => _sender?.Config.Usable == true;

    /// <summary>The server's address for this launch: the command line's, else the settings', else the environment's.</summary>
    public static string ServerAddress(ISettingsStore store)
    {
        if (_serverForLaunch is { Length: > 0 } given) return given;
        string stored = store.GetString(Keys.onlineServer).Trim();
        if (stored.Length > 0) return stored;
        var env = Environment.GetEnvironmentVariable(ServerVariable)?.Trim();
        return env is { Length: > 0 } && PlatformServices.IsReportUrl(env) ? env : "";
    }

    /// <summary>Whether the server's address was given for this launch only, so the settings cannot change it now.</summary>
    public static bool ServerGivenForLaunch => _serverForLaunch is { Length: > 0 };

    /// <summary>
    /// Sets the online side up for a launch. A name from the command line (<c>--online NAME</c>) turns online on
    /// for the data directory and is kept there, as the settings panel would keep it.
    /// </summary>
    public static void Configure(string? dataDirectory, string? serverForLaunch, string? nameForLaunch, ISettingsStore store, TimeSpan? timeout = null)
    {
        Reset();
        _serverForLaunch = serverForLaunch;
        if (nameForLaunch is not null)
        {
            store.SetInt(Keys.onlineOn, 1);
            store.SetString(Keys.onlineName, nameForLaunch);
            // the data directory goes online with that server from now on, as if the settings had been typed in
            if (serverForLaunch is { Length: > 0 }) store.SetString(Keys.onlineServer, serverForLaunch);
        }
        // the outside services hand their events and reports on through it from now on
        PlatformServices.OnlineRelay = Relay;
        var config = ConfigFrom(store);
        var queue = new Outbox(dataDirectory);
        _sender = new OnlineSender(queue, dataDirectory, config, timeout);
        if (config.Usable)
        {
            foreach (var level in SafeSharedLevels(queue)) Shared.Add(level);
            Log.Info($"online: on as \"{config.Name}\" with {PlatformServices.Masked(config.Server)}; the queue is in {queue.FilePath ?? "memory"}");
        }
        else if (config.On) Log.Info("online: turned on but " + (config.Server.Length == 0 ? "no server is set" : "no name is set") + "; nothing is sent");
    }

    private static List<string> SafeSharedLevels(Outbox queue)
    {
        try
        {
            return queue.StateKeys(SharedPrefix);
        }
        catch (Exception e)
        {
            Log.Info($"online: cannot read the queue ({e.Message})");
            return [];
        }
    }

    private const string SharedPrefix = "shared:";

    public static OnlineConfig ConfigFrom(ISettingsStore store)
        => new(store.GetInt(Keys.onlineOn) == 1, ServerAddress(store), store.GetString(Keys.onlineName).Trim());

    /// <summary>The settings changed (the settings panel): the sender takes them on its next round.</summary>
    public static void Apply(ISettingsStore store) => _sender?.Apply(ConfigFrom(store));

    /// <summary>
    /// Hands the run that reached the chest to the queue with the finish panel's points and the coins it took, its
    /// record as it stands (the run and the panel's first frames, which the server's drive scores the run by). Null
    /// when it is not sent: online is off, a replay is playing, or the level is one of the player's own that was
    /// never shared.
    /// </summary>
    public static RunTicket? SubmitFinishedRun(int points, int coins)
    {
        if (!On || replays.ReplaySession.Playing) return null;
        if (replays.ReplaySession.RecordSoFar() is not { Finished: true } record) return null;
        string level = ServerLevel(record.Level);
        if (level.Length == 0) return null;
        if (level.StartsWith("c-", StringComparison.Ordinal))
        {
            if (!Shared.Contains(level)) return null;
            // a level of other players, finished: its screen asks for stars when the player is back there
            if (File.Exists(customlevels.SharedLevelStore.PathOf(level))) customlevels.SharedLevelStore.RatingAsked = level;
        }
        return _sender!.SubmitRun(level, record.Car, record.FinishSeconds, coins, points, record.ToBytes());
    }

    /// <summary>The server's name of a level the replays call <paramref name="recordLevel"/>: "1".."8", or "c-" and 16 lowercase hex digits.</summary>
    public static string ServerLevel(string recordLevel)
    {
        if (customlevels.CustomLevelPlay.IsReplayName(recordLevel)) return "c-" + recordLevel[6..].ToLowerInvariant();
        return int.TryParse(recordLevel, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= SceneTable.LastLevel ? recordLevel : "";
    }

    /// <summary>Marks a custom level as one the server knows (shared from here or downloaded), so its runs are sent.</summary>
    public static void MarkShared(string level)
    {
        Shared.Add(level);
        _sender?.Queue.SetState(SharedPrefix + level, "1");
    }

    public static bool IsShared(string level) => Shared.Contains(level);

    /// <summary>An analytics event, queued when online; the local analytics file keeps it either way.</summary>
    public static void Event(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (!On || replays.ReplaySession.Playing) return;
        var body = OnlineSender.Json(w =>
        {
            w.WriteString("name", name);
            w.WriteNumber("time", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            w.WriteStartObject("params");
            foreach (var p in parameters)
            {
                switch (p.Value)
                {
                    case long l: w.WriteNumber(p.Name, l); break;
                    case double d when double.IsFinite(d): w.WriteNumber(p.Name, d); break;
                    default: w.WriteString(p.Name, Convert.ToString(p.Value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        });
        _sender!.Enqueue(OutboxKind.Analytics, "POST", "/api/v1/analytics", body, "event " + name);
    }

    /// <summary>A run report's fields as its form posts them, queued when online; the web form gets its own copy.</summary>
    public static void Report(IReadOnlyList<KeyValuePair<string, string>> form)
    {
        if (!On || replays.ReplaySession.Playing) return;
        var body = OnlineSender.Json(w =>
        {
            w.WriteStartObject("fields");
            foreach (var (key, value) in form) w.WriteString(key, value);
            w.WriteEndObject();
        });
        _sender!.Enqueue(OutboxKind.Report, "POST", "/api/v1/reports", body, "run report");
    }

    /// <summary>What a headless run's <c>--stats</c> says of the online side; null when it was off.</summary>
    public static OnlineStats? Stats()
    {
        if (_sender is not { } s || !s.Config.Usable) return null;
        var answers = new List<string>();
        int queued = 0, checking = 0;
        try
        {
            foreach (var (kind, label, answer) in s.Queue.Answers()) answers.Add(label + ": " + answer);
            queued = s.Queue.Count(OutboxState.Queued);
            checking = s.Queue.Count(OutboxState.Checking);
        }
        catch (Exception e)
        {
            answers.Add("the queue cannot be read: " + e.Message);
        }
        return new OnlineStats
        {
            server = PlatformServices.Masked(s.Config.Server),
            name = s.Config.Name,
            playerId = s.PlayerId,
            sent = s.Sent,
            waiting = queued,
            checking = checking,
            trouble = s.Trouble ?? s.NameProblem,
            answers = answers,
        };
    }

    /// <summary>The end of a headless run: a few seconds for the queue to go out and the runs to be verified.</summary>
    public static bool Drain(TimeSpan timeout) => _sender is not { } s || !s.Config.Usable || s.Drain(timeout);

    /// <summary>Stops the sender; what it had not sent stays on disk for the next start.</summary>
    public static void Reset()
    {
        _sender?.Dispose();
        _sender?.Queue.Dispose();
        _sender = null;
        _serverForLaunch = null;
        Shared.Clear();
    }
}

/// <summary>What the outside services hand on: <see cref="Online.Event"/> and <see cref="Online.Report"/>, which send only when online.</summary>
file sealed class ServicesRelay : IOnlineRelay
{
    public void Event(string name, IReadOnlyList<AnalyticsParameter> parameters) => Online.Event(name, parameters);

    public void Report(IReadOnlyList<KeyValuePair<string, string>> form) => Online.Report(form);
}

/// <summary>The online part of <c>--stats</c>; the property names are the file's keys.</summary>
public sealed class OnlineStats
{
    public string server { get; init; } = "";
    public string name { get; init; } = "";
    public string? playerId { get; init; }
    public int sent { get; init; }
    public int waiting { get; init; }
    public int checking { get; init; }
    public string? trouble { get; init; }
    public List<string> answers { get; init; } = [];
}
