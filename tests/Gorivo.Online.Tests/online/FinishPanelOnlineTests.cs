/*
 * Drives level 1 to the chest with the built-in driver and checks what the finish panel says and
 * what reaches the server. The tests share helpers that start the game, step it to the finished
 * panel and step on until a condition holds. The sending test runs two games in turn over one
 * store and one data directory, so that what the first leaves queued is there for the second.
 */
using Gorivo.core;
using Gorivo.Engine.Storage;
using Gorivo.online;
using Gorivo.outcomes;
using Gorivo.replays;
using Gorivo.Tests.Support;
using Gorivo.world;
using Gorivo.controls;

namespace Gorivo.Tests.online;

/// <summary>The finish panel's line with a server that ranks, one that hangs, and none at all.</summary>
public sealed class FinishPanelOnlineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gorivo-panel-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // Online is reset and the SQLite pools are emptied before the delete, because open
        // database files could make it fail.
        Online.Reset();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The game on level 1 with the built-in driver, online against <paramref name="server"/> as --online would set it.</summary>
    private GameRig Start(ISettingsStore store, string? server, TimeSpan timeout)
    {
        var rig = new GameRig(store);
        ReplaySession.Install(rig.Runtime);
        // With no server Online is left unconfigured, which is the offline case. Otherwise it has
        // to be set up before the level is loaded and driven.
        if (server is not null) Online.Configure(_dir, server, "Tester", store, timeout);
        Autopilot.AttachTo(rig.Runtime, quitWhenDone: false);
        store.SetInt(Keys.lastPlayedLevel, 1);
        rig.LoadLevel(1);
        return rig;
    }

    private static LevelCompleted DriveToTheChest(GameRig rig)
    {
        var panel = rig.Find<LevelCompleted>();
        // At most 18000 frames are stepped, so a run that never reaches the chest fails the
        // assertion below instead of looping forever.
        for (int i = 0; i < 60 * 300 && !panel.GameObject.ActiveSelf; i++) rig.Frames(1);
        Assert.True(panel.GameObject.ActiveSelf, "level 1 was not finished");
        // the panel starts on the frame after it is shown and hands the run over a few frames later
        rig.Frames(1);
        for (int i = 0; i < 10 && panel.onlineRun is null; i++) rig.Frames(1);
        return panel;
    }

    private static int FramesUntil(GameRig rig, Func<bool> condition, int timeoutMs = 30000)
    {
        // The limit is in real time because the answer comes from threads that do not follow the
        // game's frames. The condition is tested before the first step, so one that already holds
        // gives 0.
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        int frames = 0;
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the condition never held");
            rig.Frames(1);
            frames++;
        }
        return frames;
    }

    [Fact]
    public void A_ranked_run_shows_its_rank_on_the_panel()
    {
        using var server = new WireServer(WireMode.Good);
        using var rig = Start(new MemorySettingsStore(), server.Url, TimeSpan.FromSeconds(5));
        var panel = DriveToTheChest(rig);

        Assert.True(panel.OnlineLine!.ActiveSelf);
        // The answer comes from WireServer's Good mode: 12 of 340 over all cars and 3 of 51 for
        // this car, which the panel words as 12th and 3rd.
        FramesUntil(rig, () => panel.onlineRun!.Phase == RunPhase.Ranked);
        rig.Frames(1);
        Assert.Equal("12th of 340 on level 1 — 3rd with this car", panel.OnlineLineText!.Value);

        var posted = server.WaitFor(r => r.Method == "POST" && r.Path == "/api/v1/runs");
        using var body = System.Text.Json.JsonDocument.Parse(posted.Body);
        var root = body.RootElement;
        Assert.Equal("1", root.GetProperty("level").GetString());
        // Compared without a tolerance: the time must survive the trip through JSON exactly, and
        // the record below is held to the same value.
        Assert.Equal(rig.Find<FinishTimer>().finishSeconds, root.GetProperty("finishSeconds").GetDouble());
        // the record sent is the run as driven: it reads back, reached the chest at the same time, with the same car
        var record = RunRecord.TryParse(Convert.FromBase64String(root.GetProperty("record").GetString()!), out var refusal);
        Assert.True(record is not null, refusal);
        Assert.Equal(rig.Find<FinishTimer>().finishSeconds, record.FinishSeconds);
        Assert.Equal(rig.Car.Row.Number, record.Car);
        Assert.Equal(root.GetProperty("car").GetInt32(), record.Car);
        // The points sent must equal those the game saved for level 1 in its own store.
        Assert.Equal(rig.Store.GetInt(Keys.poeniLevel(1)), root.GetProperty("points").GetInt32());
    }

    [Fact]
    public void While_the_server_holds_the_run_the_frames_go_on_and_the_run_is_sent_at_the_next_start()
    {
        using var server = new WireServer(WireMode.Hang);
        var store = new MemorySettingsStore();
        // The store is created outside this block and handed to the second game, which must find
        // the name and the settings there.
        using (var rig = Start(store, server.Url, TimeSpan.FromSeconds(3)))
        {
            var panel = DriveToTheChest(rig);
            Assert.NotNull(panel.onlineRun);
            // the registration is held by the server; the game steps frames all the while it waits for an answer
            FramesUntil(rig, () => server.Received.Count > 0);
            int held = FramesUntil(rig, () => panel.onlineRun!.Phase == RunPhase.Offline);
            // The client gives up after 3 seconds, so a game blocked on the request would step
            // hardly any frames before the phase turns to Offline.
            Assert.True(held >= 10, $"only {held} frames ran while the server held the request");
            rig.Frames(1);
            Assert.Equal("offline: it will be sent", panel.OnlineLineText!.Value);
            Assert.Single(Online.Sender!.Queue.Queued(50), x => x.Kind == OutboxKind.Run);
            // the finish's analytics events and its run report wait beside it
            Assert.Equal(["stigao do cilja", "vreme"], Online.Sender.Queue.QueuedAnalytics(50).Select(e => System.Text.Json.JsonDocument.Parse(e.Body).RootElement.GetProperty("name").GetString()).Order());
            Assert.Single(Online.Sender.Queue.Queued(50), x => x.Kind == OutboxKind.Report);
        }

        // The same server object changes its mode, so the address stays valid and its list of
        // requests covers both games.
        server.Mode = WireMode.Good;
        using (var rig = new GameRig(store))
        {
            Online.Configure(_dir, server.Url, null, store, TimeSpan.FromSeconds(5));
            rig.Load(SceneTable.MainMenu);
            // No panel is open in this game, so the rank is looked for among the answers the queue
            // keeps.
            FramesUntil(rig, () => Online.Sender!.Queue.Answers().Any(a => a.Answer.StartsWith("12th of 340", StringComparison.Ordinal)));
            // Counted over both games: exactly one post shows that the run was not sent during the
            // hang and not sent twice afterwards.
            Assert.Single(server.Of("POST", "/api/v1/runs"));
            // The run's answer says nothing about the other entries, so the queue is drained
            // before the report and the analytics are counted.
            Assert.True(Online.Drain(TimeSpan.FromSeconds(20)));
            Assert.Single(server.Of("POST", "/api/v1/reports"));
            // Exactly one analytics request is allowed, so the events that waited together must
            // have travelled in one body.
            Assert.Contains("\"vreme\"", Assert.Single(server.Of("POST", "/api/v1/analytics")).Text);
        }
    }

    [Fact]
    public void Offline_the_panel_has_no_line_and_nothing_is_kept_for_a_server()
    {
        using var rig = Start(new MemorySettingsStore(), server: null, TimeSpan.FromSeconds(1));
        var panel = DriveToTheChest(rig);
        // Another 30 frames give a late line or run the chance to appear before their absence is
        // checked.
        rig.Frames(30);
        Assert.Null(panel.onlineRun);
        Assert.False(panel.OnlineLine!.ActiveSelf);
        // This also holds when the directory itself was never made, as nothing in this test
        // creates it.
        Assert.False(File.Exists(Path.Combine(_dir, platform.LocalLeaderboard.FileName)));
    }
}
