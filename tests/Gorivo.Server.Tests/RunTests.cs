/*
 * Posts claims about runs and follows them from "queued" to the verifier's verdict, then checks
 * what the boards, the player's page and the record download show. Honest runs come from the
 * fixture's records; dishonest ones are the same runs with the claim, the record or both altered.
 * Verification happens in the background, so the tests poll for its outcome. Tests that need
 * settings of their own start a separate server, and the others share one server per kind, on
 * which a record can be submitted only once.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Gorivo.Server.Tests.Support;

namespace Gorivo.Server.Tests;

/// <summary>Submitted runs are driven again by the game and only the drive's own figures are believed.</summary>
public sealed class RunTests(RunTests.Fixture fixture) : IClassFixture<RunTests.Fixture>
{
    /// <summary>
    /// Shares the driven records and one server per kind among the tests of this class.
    /// </summary>
    public sealed class Fixture : IAsyncLifetime
    {
        public Records Records { get; } = new();
        /// <summary>
        /// Holds the starting tasks and not finished servers, so callers who ask for a kind while
        /// it is still starting wait for the same server.
        /// </summary>
        private readonly Dictionary<string, Task<TestServer>> _servers = [];
        private readonly Lock _lock = new();

        public Task<TestServer> Server(string kind)
        {
            // The lock covers the lookup and the launch; callers await the returned task outside
            // it.
            lock (_lock)
            {
                if (!_servers.TryGetValue(kind, out var t))
                    _servers[kind] = t = TestServer.StartAsync(kind, s =>
                    {
                        s.Verifiers = 2;
                        // A short poll keeps queued runs from waiting long for a verifier.
                        s.QueuePoll = TimeSpan.FromMilliseconds(50);
                    });
                return t;
            }
        }

        /// <summary>
        /// Nothing to prepare: a server starts when a test first asks for its kind.
        /// </summary>
        public Task InitializeAsync() => Task.CompletedTask;

        public async Task DisposeAsync()
        {
            // A server that failed to start is passed over, since awaiting its task would throw
            // and leave the remaining servers running.
            foreach (var t in _servers.Values)
                if (t.IsCompletedSuccessfully) await (await t).DisposeAsync();
        }
    }

    public static TheoryData<string> Kinds => TestServer.Kinds();

    /// <summary>Sends the claim and waits for the verifier's word on it.</summary>
    public static async Task<JsonElement> SubmitAndWaitAsync(GameClient game, object claim)
    {
        using var r = await game.SendAsync(HttpMethod.Post, "/api/v1/runs", claim);
        Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
        var queued = await r.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal("queued", queued.GetProperty("status").GetString());
        return await WaitAsync(game.Http, queued.GetProperty("runId").GetString()!);
    }

    /// <summary>
    /// Polls the run every 100 ms until it is accepted or refused and returns that last answer. A
    /// failed request or 90 seconds without a verdict fails the test.
    /// </summary>
    public static async Task<JsonElement> WaitAsync(HttpClient http, string runId)
    {
        var until = DateTime.UtcNow.AddSeconds(90);
        while (true)
        {
            using var r = await http.GetAsync($"/api/v1/runs/{runId}");
            // Read before the status is checked, so that a failure message can show what the
            // server said.
            string text = await r.Content.ReadAsStringAsync();
            Assert.True(r.IsSuccessStatusCode, $"GET run {runId}: {(int)r.StatusCode} {text}");
            // The clone doesn't depend on its JsonDocument, so it can be handed to the caller.
            var s = JsonDocument.Parse(text).RootElement.Clone();
            string status = s.GetProperty("status").GetString()!;
            // The verdict is looked at before the deadline, so one that arrives late still counts.
            if (status is "accepted" or "refused") return s;
            Assert.True(DateTime.UtcNow < until, $"run {runId} still {status}");
            await Task.Delay(100);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_run_driven_by_the_game_is_accepted_ranked_and_its_record_downloadable(string kind)
    {
        var server = await fixture.Server(kind);
        // Unique gives this test a record of its own; other tests send the level 1 run to the same
        // server, and a repeat would be refused as a duplicate.
        var run = (await fixture.Records.Level(1)).Unique();
        using var game = new GameClient(server.Http());
        await game.RegisterAsync();
        var s = await SubmitAndWaitAsync(game, run.Claim());
        Assert.Equal("accepted", s.GetProperty("status").GetString());
        Assert.Equal(JsonValueKind.Null, s.GetProperty("code").ValueKind);
        var rank = s.GetProperty("rank");
        // Other tests put players on the same board, so the exact rank isn't known, only that it
        // lies between 1 and the number of players.
        Assert.InRange(rank.GetProperty("all").GetInt64(), 1, rank.GetProperty("allOf").GetInt64());

        string runId = s.GetProperty("runId").GetString()!;
        var record = await game.Http.GetByteArrayAsync($"/api/v1/runs/{runId}/record");
        Assert.Equal(run.Record, record);
        var board = await game.Http.GetFromJsonAsync<JsonElement>($"/api/v1/boards/1?around={game.PlayerId}&k=1");
        // k=1 can bring neighbours along, so the row is picked by player. Single also fails if the
        // player is listed twice.
        var mine = board.GetProperty("around").EnumerateArray().Single(r => r.GetProperty("playerId").GetString() == game.PlayerId);
        Assert.Equal(runId, mine.GetProperty("runId").GetString());
        // Compared without tolerance: the time must come through the database and JSON unrounded.
        Assert.Equal(run.FinishSeconds, mine.GetProperty("finishSeconds").GetDouble());
        var page = await game.Http.GetFromJsonAsync<JsonElement>($"/api/v1/players/{game.PlayerId}");
        Assert.Equal(1, page.GetProperty("runs").GetInt64());
        Assert.Equal("1", page.GetProperty("bests")[0].GetProperty("level").GetString());
        var high = await game.Http.GetFromJsonAsync<JsonElement>($"/api/v1/boards/highscore?around={game.PlayerId}&k=0");
        // This is the player's only run, so their high score equals its points.
        Assert.Equal(run.Points, high.GetProperty("around")[0].GetProperty("score").GetInt64());
    }

    /// <summary>
    /// The ways a run is falsified; the switch in the test below turns each into a claim.
    /// </summary>
    public enum Cheat
    {
        FasterClaim, RecordEditedFaster, MoreCoins, MorePoints, OtherLevelsRecord, OtherCar, OtherBuild, TuningPastTheTop, NotARecord, PressesEdited,
    }

    /// <summary>
    /// Pairs each falsification with the code it must be refused with. Figures that the drive
    /// contradicts come out as "tampered", while a wrong level, build, store or format has a code
    /// of its own.
    /// </summary>
    public static TheoryData<string, Cheat, string> Cheats()
    {
        var d = new TheoryData<string, Cheat, string>();
        foreach (var kind in TestServer.Kinds())
        {
            d.Add(kind, Cheat.FasterClaim, "tampered");
            d.Add(kind, Cheat.RecordEditedFaster, "tampered");
            d.Add(kind, Cheat.MoreCoins, "tampered");
            d.Add(kind, Cheat.MorePoints, "tampered");
            d.Add(kind, Cheat.OtherLevelsRecord, "changed-level");
            d.Add(kind, Cheat.OtherCar, "tampered");
            d.Add(kind, Cheat.OtherBuild, "other-build");
            d.Add(kind, Cheat.TuningPastTheTop, "impossible-store");
            d.Add(kind, Cheat.NotARecord, "bad-record");
            d.Add(kind, Cheat.PressesEdited, "tampered");
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Cheats))]
    public async Task A_run_whose_record_or_claim_the_drive_does_not_bear_out_is_refused_with_its_reason_and_kept_off_the_boards(string kind, Cheat cheat, string code)
    {
        var server = await fixture.Server(kind);
        // each case its own record, which the same drive makes: a record is taken once
        var run = (await fixture.Records.Level(1)).Unique();
        using var game = new GameClient(server.Http());
        await game.RegisterAsync();
        // Arguments to Claim change what the player says about the run, while Edited changes the
        // record itself. For a run of 50 seconds, FasterClaim says 47 against a record that says
        // 50, but RecordEditedFaster says 47 in both, so comparing the two isn't enough to catch
        // it.
        object claim = cheat switch
        {
            Cheat.FasterClaim => run.Claim(finishSeconds: run.FinishSeconds - 3),
            Cheat.RecordEditedFaster => Faster(run),
            Cheat.MoreCoins => run.Claim(coins: run.Coins + 100),
            Cheat.MorePoints => run.Claim(points: run.Points + 1),
            Cheat.OtherLevelsRecord => (await fixture.Records.Level(2)).Unique().Claim(level: "1"),
            Cheat.OtherCar => run.Claim(car: 2),
            Cheat.OtherBuild => run.Edited(r => r.Build = new string('0', 64)).Claim(),
            Cheat.TuningPastTheTop => run.Edited(r => SetStore(r, "tuneEngine1", 500f)).Claim(),
            Cheat.NotARecord => run.Claim(record: "GRVR but not a record at all"u8.ToArray()),
            // gas held through the whole run: a different drive from the one the poses show
            Cheat.PressesEdited => run.Edited(r => Array.Fill(r.Pedals, (byte)1, 0, r.FrameCount)).Claim(),
            _ => throw new ArgumentOutOfRangeException(nameof(cheat)),
        };
        // Even bytes that are no record at all are first queued with a 202; the refusal comes from
        // the verifier, not from the post.
        var s = await SubmitAndWaitAsync(game, claim);
        Assert.Equal(("refused", code), (s.GetProperty("status").GetString(), s.GetProperty("code").GetString()));
        Assert.False(string.IsNullOrWhiteSpace(s.GetProperty("reason").GetString()));
        Assert.Equal(JsonValueKind.Null, s.GetProperty("rank").ValueKind);
        using (var r = await game.Http.GetAsync($"/api/v1/runs/{s.GetProperty("runId").GetString()}/record")) Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        // The player has sent no other run, so an empty list means that the refused one gave them
        // no place.
        var board = await game.Http.GetFromJsonAsync<JsonElement>($"/api/v1/boards/1?around={game.PlayerId}");
        Assert.Empty(board.GetProperty("around").EnumerateArray());
    }

    /// <summary>
    /// Takes the same three seconds off the record and the claim, so that the two agree and only
    /// driving the run again can show the lie.
    /// </summary>
    private static object Faster(DrivenRun run)
    {
        var edited = run.Edited(r => r.FinishSeconds -= 3);
        return edited.Claim(finishSeconds: run.FinishSeconds - 3);
    }

    /// <summary>
    /// Removes existing entries for the key before adding the new one, so the store holds a single
    /// value for it whether or not it was there before.
    /// </summary>
    private static void SetStore(replays.RunRecord r, string key, object value)
    {
        r.Store.RemoveAll(p => p.Key == key);
        r.Store.Add(new(key, value));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_record_of_another_build_named_by_the_operator_as_the_same_simulation_is_accepted(string kind)
    {
        string native = new('a', 64);
        await using var server = await TestServer.StartAsync(kind, s =>
        {
            s.Verifiers = 1;
            s.QueuePoll = TimeSpan.FromMilliseconds(50);
            // The accepted build is a server setting, so this test can't use the shared server.
            s.AcceptedBuilds.Add(native);
        });
        using var game = new GameClient(server.Http());
        await game.RegisterAsync();
        // No Unique is needed: the server is this test's own, and the two records sent differ in
        // their build.
        var run = await fixture.Records.Level(1);
        var ofNative = await SubmitAndWaitAsync(game, run.Edited(r => r.Build = native).Claim());
        Assert.Equal("accepted", ofNative.GetProperty("status").GetString());
        // The control: a build that wasn't named is still refused, so naming one build doesn't
        // open the door to others.
        var ofOther = await SubmitAndWaitAsync(game, run.Edited(r => r.Build = new string('b', 64)).Claim());
        Assert.Equal("other-build", ofOther.GetProperty("code").GetString());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task The_same_record_sent_again_is_refused_as_a_duplicate_whoever_sends_it(string kind)
    {
        var server = await fixture.Server(kind);
        var run = (await fixture.Records.Level(1)).Unique();
        using var first = new GameClient(server.Http());
        await first.RegisterAsync();
        using (var r = await first.SendAsync(HttpMethod.Post, "/api/v1/runs", run.Claim())) Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
        // Sent without waiting for the verdict on the first, so a record counts as taken from the
        // moment it is queued.
        using (var r = await first.SendAsync(HttpMethod.Post, "/api/v1/runs", run.Claim())) Assert.Equal((409, "duplicate"), await GameClient.ErrorOf(r));
        using var second = new GameClient(server.Http());
        await second.RegisterAsync();
        using (var r = await second.SendAsync(HttpMethod.Post, "/api/v1/runs", run.Claim())) Assert.Equal((409, "duplicate"), await GameClient.ErrorOf(r));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_drive_that_never_ends_is_killed_at_its_limit_tried_again_and_then_refused(string kind)
    {
        // A random name keeps parallel runs of this test from sharing a script and its log.
        string hang = Path.Combine(Path.GetTempPath(), "gorivo-hang-" + Guid.NewGuid().ToString("N")[..8] + ".sh");
        // Stands in for the game: it adds a line to a log beside itself when started, then sleeps
        // far past the time limit. With exec the sleep takes over the shell's process, so killing
        // that process ends the sleep too.
        await File.WriteAllTextAsync(hang, "#!/bin/sh\necho started >> \"$(dirname \"$0\")/$(basename \"$0\").log\"\nexec sleep 600\n");
        // The server has to be able to run the script, and setting a Unix file mode throws on
        // Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(hang, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            // Declared inside the try block, so the server is shut down before the script and its
            // log are deleted.
            await using var server = await TestServer.StartAsync(kind, s =>
            {
                s.Verifiers = 1;
                s.Game = hang;
                // Two tries of one second each end well within the 90 seconds that WaitAsync
                // allows.
                s.DriveTimeLimit = TimeSpan.FromSeconds(1);
                s.QueuePoll = TimeSpan.FromMilliseconds(50);
            });
            var run = (await fixture.Records.Level(1)).Unique();
            using var game = new GameClient(server.Http());
            await game.RegisterAsync();
            var s = await SubmitAndWaitAsync(game, run.Claim());
            Assert.Equal(("refused", "timeout"), (s.GetProperty("status").GetString(), s.GetProperty("code").GetString()));
            // driven twice, each time ended: no sleeping process is left behind
            Assert.Equal(2, File.ReadAllLines(hang + ".log").Length);
        }
        finally
        {
            File.Delete(hang);
            // Deleting a file that doesn't exist is no error, so this holds even if the script was
            // never started.
            File.Delete(hang + ".log");
        }
    }
}
