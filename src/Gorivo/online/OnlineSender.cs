using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Gorivo.Engine.Diagnostics;

namespace Gorivo.online;

/// <summary>What the sender is set to: on or off, the server and the name to register under.</summary>
public readonly record struct OnlineConfig(bool On, string Server, string Name)
{
    public bool Usable => On && Server.Length > 0 && Name.Length > 0;
}

/// <summary>
/// Sends the queue in the background. One loop on the thread pool takes the oldest write, sends it, notes the
/// answer and goes on; a server that is down, slow or answering nonsense puts the loop into a growing pause (one
/// line in the log when it starts failing, one when it answers again) and leaves every write where it is. The
/// game thread only ever hands writes over and reads volatile fields: nothing it does waits for the network or
/// the disk.
/// </summary>
public sealed class OnlineSender : IDisposable
{
    public static readonly TimeSpan FirstPause = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestPause = TimeSpan.FromMinutes(2);
    private static readonly TimeSpan FirstPoll = TimeSpan.FromMilliseconds(400);
    private static readonly TimeSpan LongestPoll = TimeSpan.FromSeconds(8);
    private const int AnalyticsBatch = 100;

    private readonly Outbox _queue;
    private readonly string? _dataDirectory;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<long, RunTicket> _tickets = new();
    private readonly Dictionary<long, (DateTime At, TimeSpan Every)> _polls = [];
    private readonly object _writesGate = new();
    private Task _writes = Task.CompletedTask;
    private int _pendingWrites;
    private readonly Task _loop;
    private readonly TimeSpan? _timeout;
    private volatile OnlineClient? _client;
    private OnlineConfig _config;
    private PlayerKey? _key;
    private bool _keyTried;
    private TimeSpan _pause = TimeSpan.Zero;
    private DateTime _pausedUntil = DateTime.MinValue;
    private volatile string? _trouble;
    private volatile string? _nameProblem;
    private volatile string? _playerId;
    private volatile bool _idle;
    private string _nameRefusedFor = "";
    private int _sent;
    private bool _analyticsRefused;

    /// <param name="timeout">How long an exchange may take before it counts as no answer (shorter in the tests).</param>
    public OnlineSender(Outbox queue, string? dataDirectory, OnlineConfig config, TimeSpan? timeout = null)
    {
        _queue = queue;
        _dataDirectory = dataDirectory;
        _config = config;
        _timeout = timeout;
        if (config.Server.Length > 0) _client = new OnlineClient(config.Server, timeout);
        _loop = Task.Run(Loop);
    }

    /// <summary>The server's one-line failure while it is failing, else null.</summary>
    public string? Trouble => _trouble;

    /// <summary>The server's refusal of the display name, until the name changes.</summary>
    public string? NameProblem => _nameProblem;

    /// <summary>The player's id on the server once registered.</summary>
    public string? PlayerId => _playerId;

    /// <summary>Writes the server has taken this launch.</summary>
    public int Sent => Volatile.Read(ref _sent);

    public Outbox Queue => _queue;

    public OnlineConfig Config
    {
        get { lock (_writesGate) return _config; }
    }


    /// <summary>Takes new settings; a new server or name is registered with on the next round.</summary>
    public void Apply(OnlineConfig config)
    {
        lock (_writesGate)
        {
            if (config.Server != _config.Server)
            {
                var old = _client;
                _client = config.Server.Length > 0 ? new OnlineClient(config.Server, _timeout) : null;
                old?.Dispose();
                _playerId = null;
            }
            _config = config;
        }
        _pausedUntil = DateTime.MinValue;
        _wake.Release();
    }

    /// <summary>Hands a finished run to the queue; the ticket follows it to its rank or refusal.</summary>
    public RunTicket SubmitRun(string level, int car, double finishSeconds, int coins, int points, byte[] record)
    {
        var ticket = new RunTicket(level, car);
        var body = Json(w =>
        {
            w.WriteString("level", level);
            w.WriteNumber("car", car);
            w.WriteNumber("finishSeconds", finishSeconds);
            w.WriteNumber("coins", coins);
            w.WriteNumber("points", points);
            w.WriteBase64String("record", record);
        });
        string label = $"run level {level} car {car.ToString(CultureInfo.InvariantCulture)} {finishSeconds.ToString(CultureInfo.InvariantCulture)} s";
        Write(OutboxKind.Run, "POST", "/api/v1/runs", body, label, ticket);
        return ticket;
    }

    /// <summary>Hands any other write to the queue.</summary>
    public void Enqueue(OutboxKind kind, string method, string path, byte[] body, string label) => Write(kind, method, path, body, label, null);

    private void Write(OutboxKind kind, string method, string path, byte[] body, string label, RunTicket? ticket)
    {
        Interlocked.Increment(ref _pendingWrites);
        lock (_writesGate)
        {
            // one after another on the pool: the disk may be slow, the game thread never waits for it
            _writes = _writes.ContinueWith(_ =>
            {
                try
                {
                    long? id = _queue.Add(kind, method, path, body, label, out var refusal);
                    if (id is null)
                    {
                        Log.Info($"online: {label} {refusal}");
                        ticket?.Set(RunPhase.Refused, refusal);
                    }
                    else if (ticket is not null)
                    {
                        Log.Info($"online: {label} queued");
                        ticket.Id = id;
                        _tickets[id.Value] = ticket;
                        if (_trouble is not null) ticket.Set(RunPhase.Offline, "offline: it will be sent");
                    }
                }
                catch (Exception e)
                {
                    Log.Info($"online: {label} could not be queued ({e.Message})");
                    ticket?.Set(RunPhase.Refused, "not sent: it could not be kept");
                }
                finally
                {
                    Interlocked.Decrement(ref _pendingWrites);
                }
                _wake.Release();
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>
    /// Waits up to <paramref name="timeout"/> until nothing waits to be sent or verified (for the end of a headless
    /// run). False when something still waits, which stays on disk for the next start.
    /// </summary>
    public bool Drain(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        _wake.Release();
        while (DateTime.UtcNow < until)
        {
            if (Volatile.Read(ref _pendingWrites) == 0 && _idle && Nothing()) return true;
            Thread.Sleep(20);
        }
        return false;

        bool Nothing()
        {
            try
            {
                return _queue.Count(OutboxState.Queued) == 0 && _queue.Count(OutboxState.Checking) == 0;
            }
            catch (Exception)
            {
                return false;
            }
        }
    }

    /// <summary>A read of the server for a screen (boards, levels): off the game thread, bounded, never queued.</summary>
    public Task<OnlineAnswer> Read(string pathAndQuery, int maxAnswerBytes = OnlineClient.MaxAnswerBytes)
    {
        var client = _client;
        if (client is null || !Config.Usable) return Task.FromResult(new OnlineAnswer(0, [], null, "online is off"));
        return Task.Run(() => client.Send(HttpMethod.Get, pathAndQuery, null, null, maxAnswerBytes, _stop.Token));
    }

    /// <summary>A signed write sent now rather than queued (forget me, a level shared while the player waits).</summary>
    public Task<OnlineAnswer> WriteNow(HttpMethod method, string pathAndQuery, byte[]? body)
    {
        var client = _client;
        if (client is null || !Config.Usable) return Task.FromResult(new OnlineAnswer(0, [], null, "online is off"));
        return Task.Run(async () =>
        {
            var key = Key();
            if (key is null) return new OnlineAnswer(0, [], null, "the player's key cannot be kept");
            if (_playerId is null && !await Register(client, key).ConfigureAwait(false))
                return new OnlineAnswer(0, [], null, _nameProblem ?? _trouble ?? "not registered");
            return await client.Send(method, pathAndQuery, body, key, OnlineClient.MaxAnswerBytes, _stop.Token).ConfigureAwait(false);
        });
    }

    /// <summary>Forgets the player here: the key, the id and everything unsent.</summary>
    public void ForgetLocally()
    {
        lock (_writesGate)
        {
            _key?.Dispose();
            _key = null;
            _keyTried = false;
            _playerId = null;
            _queue.Clear();
            foreach (var key in new[] { PlayerStateKey(_config.Server), NameStateKey(_config.Server) }) _queue.SetState(key, null);
            if (_dataDirectory is not null) PlayerKey.Delete(_dataDirectory);
        }
    }

    // ---------------------------------------------------------------- the loop

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TimeSpan wait;
            try
            {
                wait = await Round().ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // the queue's file went away or filled the disk: try again later, keep the game going
                Log.Info($"online: the sender stopped a round ({e.Message.ReplaceLineEndings(" ")})");
                wait = LongestPause;
            }
            if (wait <= TimeSpan.Zero) continue;
            _idle = true;
            try
            {
                await _wake.WaitAsync(wait, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            _idle = false;
        }
    }

    /// <summary>One step of work; how long to wait before the next when there was nothing to do now.</summary>
    private async Task<TimeSpan> Round()
    {
        OnlineConfig config;
        OnlineClient? client;
        lock (_writesGate)
        {
            config = _config;
            client = _client;
        }
        if (!config.Usable || client is null) return LongestPause;
        var now = DateTime.UtcNow;
        if (now < _pausedUntil) return _pausedUntil - now;

        var key = Key();
        if (key is null) return LongestPause;
        if (_nameProblem is not null && _nameRefusedFor == config.Name) return LongestPause;
        _nameProblem = null;
        if (_playerId is null)
        {
            _playerId = _queue.GetState(PlayerStateKey(config.Server));
            if (_playerId is null && !await Register(client, key).ConfigureAwait(false)) return TimeSpan.Zero;
        }
        if (_queue.GetState(NameStateKey(config.Server)) is { } registered && registered != config.Name)
        {
            await Rename(client, key, config).ConfigureAwait(false);
            return TimeSpan.Zero;
        }

        if (_queue.Queued(1) is [var item])
        {
            await Send(client, key, item).ConfigureAwait(false);
            return TimeSpan.Zero;
        }
        if (await Poll(client).ConfigureAwait(false) is TimeSpan untilPoll)
        {
            if (untilPoll <= TimeSpan.Zero) return TimeSpan.Zero;
            if (_queue.QueuedAnalytics(AnalyticsBatch) is { Count: > 0 } events)
            {
                await SendAnalytics(client, key, events).ConfigureAwait(false);
                return TimeSpan.Zero;
            }
            return untilPoll;
        }
        if (_queue.QueuedAnalytics(AnalyticsBatch) is { Count: > 0 } batch)
        {
            await SendAnalytics(client, key, batch).ConfigureAwait(false);
            return TimeSpan.Zero;
        }
        return LongestPause;
    }

    private static string PlayerStateKey(string server) => "player@" + server;
    private static string NameStateKey(string server) => "name@" + server;

    private PlayerKey? Key()
    {
        lock (_writesGate)
        {
            if (_key is not null || _keyTried || _dataDirectory is null) return _key;
            _keyTried = true;
            _key = PlayerKey.LoadOrCreate(_dataDirectory);
            return _key;
        }
    }

    private async Task<bool> Register(OnlineClient client, PlayerKey key)
    {
        string name = Config.Name;
        var answer = await client.Send(HttpMethod.Post, "/api/v1/players", Json(w => w.WriteString("name", name)), key, OnlineClient.MaxAnswerBytes, _stop.Token).ConfigureAwait(false);
        if (Troubled(client, answer)) return false;
        if (answer.Ok && Parse(answer.Body) is { } doc && Text(doc.RootElement, "playerId") is { Length: > 0 } id)
        {
            _queue.SetState(PlayerStateKey(client.Server), id);
            _queue.SetState(NameStateKey(client.Server), Text(doc.RootElement, "name") ?? name);
            _playerId = id;
            Log.Info($"online: registered as \"{name}\" on {platform.PlatformServices.Masked(client.Server)}");
            return true;
        }
        if (answer.Status is 400 or 409)
        {
            _nameRefusedFor = name;
            _nameProblem = ErrorLine(answer) ?? "the name was refused";
            Log.Info($"online: the name \"{name}\" was refused: {_nameProblem}");
            return false;
        }
        Fail(client, $"it answered the registration with {answer.Status}");
        return false;
    }

    private async Task<bool> Rename(OnlineClient client, PlayerKey key, OnlineConfig config)
    {
        var answer = await client.Send(HttpMethod.Put, "/api/v1/players/me", Json(w => w.WriteString("name", config.Name)), key, OnlineClient.MaxAnswerBytes, _stop.Token).ConfigureAwait(false);
        if (Troubled(client, answer)) return false;
        if (answer.Ok)
        {
            _queue.SetState(NameStateKey(client.Server), config.Name);
            return true;
        }
        if (IsUnknownPlayer(answer)) return ForgetPlayerId(client);
        _nameRefusedFor = config.Name;
        _nameProblem = ErrorLine(answer) ?? "the name was refused";
        return false;
    }

    private bool ForgetPlayerId(OnlineClient client)
    {
        // the server forgot us (a new database, "forget me" from elsewhere): register afresh on the next round
        _queue.SetState(PlayerStateKey(client.Server), null);
        _queue.SetState(NameStateKey(client.Server), null);
        _playerId = null;
        return false;
    }

    private async Task Send(OnlineClient client, PlayerKey key, OutboxItem item)
    {
        if (item.Kind == OutboxKind.Run) _tickets.GetValueOrDefault(item.Id)?.Set(RunPhase.Sending, "checking…");
        var answer = await client.Send(new HttpMethod(item.Method), item.Path, item.Body, key, OnlineClient.MaxAnswerBytes, _stop.Token).ConfigureAwait(false);
        if (Troubled(client, answer, keep: item.Kind is not OutboxKind.Report))
        {
            if (item.Kind == OutboxKind.Run) _tickets.GetValueOrDefault(item.Id)?.Set(RunPhase.Offline, "offline: it will be sent");
            return;
        }
        if (IsUnknownPlayer(answer))
        {
            ForgetPlayerId(client);
            return;
        }
        if (answer.Ok) Interlocked.Increment(ref _sent);
        switch (item.Kind)
        {
            case OutboxKind.Run when answer.Ok && Parse(answer.Body) is { } doc && Text(doc.RootElement, "runId") is { Length: > 0 } runId:
                _queue.Answer(item.Id, OutboxState.Checking, runId, "checking…");
                _tickets.GetValueOrDefault(item.Id)?.Set(RunPhase.Checking, "checking…");
                _polls[item.Id] = (DateTime.UtcNow + FirstPoll, FirstPoll);
                break;
            case OutboxKind.Run when answer.Ok:
                // taken but answered with nothing we can follow: it is the server's, not ours, to keep now
                _queue.Answer(item.Id, OutboxState.Done, null, "sent");
                break;
            case OutboxKind.Run:
                string reason = ErrorLine(answer) ?? $"refused ({answer.Status})";
                _queue.Answer(item.Id, OutboxState.Done, null, reason);
                _tickets.GetValueOrDefault(item.Id)?.Set(RunPhase.Refused, reason);
                Log.Info($"online: {item.Label} refused: {reason}");
                break;
            case OutboxKind.Level when answer.Ok && Parse(answer.Body) is { } doc && Text(doc.RootElement, "level") is { } level:
                _queue.Answer(item.Id, OutboxState.Done, level, "shared as " + level);
                break;
            default:
                _queue.Answer(item.Id, OutboxState.Done, null, answer.Ok ? "sent" : ErrorLine(answer) ?? $"refused ({answer.Status})");
                break;
        }
    }

    /// <summary>Asks after the runs being verified whose time has come; null when none is being verified.</summary>
    private async Task<TimeSpan?> Poll(OnlineClient client)
    {
        var checking = _queue.Checking(50);
        if (checking.Count == 0) return null;
        var now = DateTime.UtcNow;
        TimeSpan next = LongestPoll;
        foreach (var item in checking)
        {
            if (!_polls.TryGetValue(item.Id, out var poll)) _polls[item.Id] = poll = (now, FirstPoll);
            if (poll.At > now)
            {
                if (poll.At - now < next) next = poll.At - now;
                continue;
            }
            var answer = await client.Send(HttpMethod.Get, "/api/v1/runs/" + Uri.EscapeDataString(item.RunId ?? ""), null, null, OnlineClient.MaxAnswerBytes, _stop.Token).ConfigureAwait(false);
            if (Troubled(client, answer, keep: false)) return TimeSpan.Zero;
            var every = poll.Every * 2 > LongestPoll ? LongestPoll : poll.Every * 2;
            _polls[item.Id] = (DateTime.UtcNow + every, every);
            if (answer.Status == 404)
            {
                Settle(item, RunPhase.Refused, "the server no longer knows this run");
                continue;
            }
            if (!answer.Ok || Parse(answer.Body) is not { } doc) continue;
            var root = doc.RootElement;
            switch (Text(root, "status"))
            {
                case "accepted":
                    Settle(item, RunPhase.Ranked, RankLine(root, item));
                    break;
                case "refused":
                    Settle(item, RunPhase.Refused, Text(root, "reason") ?? "refused");
                    break;
            }
            return TimeSpan.Zero;
        }
        return next;
    }

    private void Settle(OutboxItem item, RunPhase phase, string line)
    {
        _queue.Answer(item.Id, OutboxState.Done, item.RunId, line);
        _polls.Remove(item.Id);
        _tickets.GetValueOrDefault(item.Id)?.Set(phase, line);
        Log.Info($"online: {item.Label}: {line}");
    }

    private static string RankLine(JsonElement root, OutboxItem item)
    {
        if (root.TryGetProperty("rank", out var rank) && rank.ValueKind == JsonValueKind.Object
            && Number(rank, "all") is long all && Number(rank, "allOf") is long allOf && Number(rank, "car") is long car && Number(rank, "carOf") is long carOf)
            return RankText.Rank(Text(root, "level") ?? LevelOf(item.Label), all, allOf, car, carOf);
        return "accepted";
    }

    private static string LevelOf(string label) => label.Split(' ') is [_, _, var level, ..] ? level : "";

    private async Task SendAnalytics(OnlineClient client, PlayerKey key, List<OutboxItem> events)
    {
        // each queued event is one JSON object; the batch is their array
        using var buffer = new MemoryStream();
        buffer.Write("{\"events\":["u8);
        for (int i = 0; i < events.Count; i++)
        {
            if (i > 0) buffer.WriteByte((byte)',');
            buffer.Write(events[i].Body);
        }
        buffer.Write("]}"u8);
        var answer = await client.Send(HttpMethod.Post, "/api/v1/analytics", buffer.ToArray(), key, OnlineClient.MaxAnswerBytes, _stop.Token).ConfigureAwait(false);
        if (Troubled(client, answer, keep: false)) return;
        if (IsUnknownPlayer(answer))
        {
            ForgetPlayerId(client);
            return;
        }
        if (answer.Ok) Interlocked.Add(ref _sent, events.Count);
        else if (!_analyticsRefused && (_analyticsRefused = true))
            Log.Info($"online: {events.Count} analytics events refused ({ErrorLine(answer) ?? answer.Status.ToString(CultureInfo.InvariantCulture)}); dropped");
        var ids = new List<long>(events.Count);
        foreach (var e in events) ids.Add(e.Id);
        _queue.Remove(ids);
    }

    // ---------------------------------------------------------------- answers

    /// <summary>
    /// True when the answer says the server cannot take anything now: the loop pauses, longer each time, and the
    /// write stays queued. The first failure is logged; so is the server's return.
    /// </summary>
    /// <param name="keep">
    /// The write is one to keep until the server takes it (a run, a level, a rating): a path the server does not serve
    /// then means it is not the service, or one without that part yet, and the write waits. Analytics and reports are
    /// given up instead, so a server without them holds nothing else up.
    /// </param>
    private bool Troubled(OnlineClient client, OnlineAnswer answer, bool keep = true)
    {
        if (keep && answer.Status is 404 or 405)
        {
            Fail(client, $"it answered {answer.Status}: it does not take this write");
            return true;
        }
        if (answer.Status == 429)
        {
            var wait = answer.RetryAfter ?? TimeSpan.FromSeconds(10);
            _pausedUntil = DateTime.UtcNow + (wait > TimeSpan.FromMinutes(5) ? TimeSpan.FromMinutes(5) : wait);
            return true;
        }
        // a clock far from the server's, or a nonce it thinks it saw: the write itself is sound, try again later
        if (answer.Status == 401 && ErrorCode(answer) is "stale" or "replayed" or "bad-signature" or "unsigned")
        {
            Fail(client, $"it refused the signature ({ErrorCode(answer)}); is this computer's clock right?");
            return true;
        }
        if (answer.ServerTrouble || (answer.Ok && answer.Body.Length > 0 && Parse(answer.Body) is null))
        {
            Fail(client, answer.Failure ?? (answer.Ok ? "its answer is not JSON" : $"it answered {answer.Status}"));
            return true;
        }
        if (_trouble is not null)
        {
            _trouble = null;
            Log.Info($"online: {platform.PlatformServices.Masked(client.Server)} answers again");
            foreach (var t in _tickets.Values)
                if (t.Phase == RunPhase.Offline) t.Set(RunPhase.Sending, "checking…");
        }
        _pause = TimeSpan.Zero;
        return false;
    }

    private void Fail(OnlineClient client, string why)
    {
        if (_trouble is null)
            Log.Info($"online: {platform.PlatformServices.Masked(client.Server)} is not usable now ({why}); what waits is kept and sent later");
        _trouble = why;
        _pause = _pause == TimeSpan.Zero ? FirstPause : (_pause * 2 > LongestPause ? LongestPause : _pause * 2);
        _pausedUntil = DateTime.UtcNow + _pause;
        foreach (var t in _tickets.Values)
            if (t.Phase == RunPhase.Sending) t.Set(RunPhase.Offline, "offline: it will be sent");
    }

    private static bool IsUnknownPlayer(OnlineAnswer answer) => answer.Status == 401 && ErrorCode(answer) == "unknown-player";

    internal static JsonDocument? Parse(byte[] body)
    {
        if (body.Length == 0) return null;
        try
        {
            var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 16 });
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    internal static string? Text(JsonElement o, string name)
        => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? OneLine(v.GetString()!) : null;

    internal static long? Number(JsonElement o, string name)
        => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) ? n : null;

    internal static double? Real(JsonElement o, string name)
        => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) ? d : null;

    /// <summary>A server's text as one short line: no line breaks, no control characters, at most 160 characters.</summary>
    internal static string OneLine(string text)
    {
        var b = new System.Text.StringBuilder(Math.Min(text.Length, 160));
        foreach (char c in text)
        {
            if (b.Length >= 160) break;
            b.Append(char.IsControl(c) ? ' ' : c);
        }
        return b.ToString().Trim();
    }

    private static string? ErrorLine(OnlineAnswer answer) => Parse(answer.Body) is { } doc ? Text(doc.RootElement, "error") : null;

    private static string? ErrorCode(OnlineAnswer answer) => Parse(answer.Body) is { } doc ? Text(doc.RootElement, "code") : null;

    internal static byte[] Json(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            Task writes;
            lock (_writesGate) writes = _writes;
            writes.Wait(TimeSpan.FromSeconds(2));
            _loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        _client?.Dispose();
        _key?.Dispose();
    }
}
