/*
 * Plays levels with scripted driving and checks what the server, the screens and the local queue
 * say afterwards. LiveGame runs the game inside the test process and steps it frame by frame,
 * while GameRun starts it as a separate process that can be killed. Results come back in the
 * background, so a test keeps stepping frames or polling until a phase, a row or a scene appears,
 * and only then asserts. Online and ReplaySession are static, so they speak for the game that is
 * running, and one player's game is disposed before the next is built.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Gorivo.core;
using Gorivo.online;
using Gorivo.replays;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.online;

/// <summary>The game against the real service started on a loopback port over SQLite, as two players would meet there.</summary>
public sealed class LiveServerTests
{
    /// <summary>
    /// Asks the server itself for the first ten rows of a level's board, so the assertions do not
    /// rest on what the game shows.
    /// </summary>
    private static async Task<JsonElement> Board(Server.Tests.Support.TestServer server, int level)
    {
        using var http = server.Http();
        return await http.GetFromJsonAsync<JsonElement>($"/api/v1/boards/{level}?top=10");
    }

    [Fact]
    public async Task A_finished_level_one_run_reaches_the_board_and_its_rank_shows_on_the_panel()
    {
        await using var server = await LiveGame.StartServer();
        using var game = new LiveGame("Ana One", server.Address.ToString());
        var panel = game.DriveLevel(1);
        // Read before any further frame is stepped, so this is the line a run carries while its
        // answer is still out.
        Assert.Equal("checking…", panel.onlineRun!.Line);
        // Refused also ends the wait, so a rejected run fails on the text comparison below instead
        // of running into the timeout.
        game.FramesUntil(() => panel.onlineRun.Phase is RunPhase.Ranked or RunPhase.Refused, "the run was never answered");
        // The run changes phase apart from the panel's text, and one more frame lets the panel
        // show the new line.
        game.Rig.Frames(1);
        Assert.Equal("1st of 1 on level 1 — 1st with this car", panel.OnlineLineText!.Value);

        var row = Assert.Single((await Board(server, 1)).GetProperty("top").EnumerateArray());
        Assert.Equal("Ana One", row.GetProperty("name").GetString());
        // Compared without a tolerance: the finish time must pass through the request, the
        // database and the JSON unchanged.
        Assert.Equal(game.Rig.Find<world.FinishTimer>().finishSeconds, row.GetProperty("finishSeconds").GetDouble());
    }

    [Fact]
    public async Task With_the_server_down_the_run_waits_the_game_plays_on_and_it_is_sent_when_the_game_starts_again_with_the_server_up()
    {
        // The port is picked before anything listens on it, so the first game finds nobody there
        // and the server can later start at the very address the game already knows.
        int port = LiveGame.FreePort();
        string address = "http://127.0.0.1:" + port;
        string dir;
        // The settings store and the data directory are both handed to the second game, which
        // makes it a restart of the same installation and not a new player.
        var store = new Engine.Storage.MemorySettingsStore();
        using (var game = new LiveGame("Bo Two", address, store: store))
        {
            dir = game.DataDirectory;
            var panel = game.DriveLevel(1);
            game.FramesUntil(() => panel.onlineRun!.Phase == RunPhase.Offline, "the panel never said offline", 30000);
            game.Rig.Frames(1);
            Assert.Equal("offline: it will be sent", panel.OnlineLineText!.Value);
            // the game goes on: the next level is played while the first run waits
            game.Store.SetInt(Keys.alreadyOpenLevel, 2);
            var second = game.DriveLevel(2);
            game.FramesUntil(() => second.onlineRun!.Phase == RunPhase.Offline, "the second run was not held offline", 30000);
            // Both runs must still be in the queue: holding the second one offline must not push
            // out the first.
            Assert.Equal(2, Online.Sender!.Queue.Queued(50).Count(x => x.Kind == OutboxKind.Run));
        }

        // Started before the second game, on the port the queued runs were meant for.
        await using var server = await LiveGame.StartServer(port);
        using (var again = new LiveGame("Bo Two", address, dir, store))
        {
            again.Rig.Load(SceneTable.MainMenu);
            // Each run is alone on its own level's board, so both answers begin with "1st of 1".
            // Counting two of them proves that neither run was lost or left waiting.
            again.FramesUntil(() => Online.Sender!.Queue.Answers().Count(a => a.Kind == OutboxKind.Run && a.Answer.StartsWith("1st of 1", StringComparison.Ordinal)) == 2,
                "the waiting runs were not sent and ranked");
        }
        Assert.Equal("Bo Two", Assert.Single((await Board(server, 1)).GetProperty("top").EnumerateArray()).GetProperty("name").GetString());
        Assert.Equal("Bo Two", Assert.Single((await Board(server, 2)).GetProperty("top").EnumerateArray()).GetProperty("name").GetString());
    }

    [Fact]
    public async Task A_run_queued_when_the_game_is_killed_is_sent_by_the_next_start()
    {
        // Nothing listens here while the first process runs, so its finished run can only be
        // queued.
        int port = LiveGame.FreePort();
        string address = "http://127.0.0.1:" + port;
        string dir = Path.Combine(Path.GetTempPath(), "gorivo-kill-" + Guid.NewGuid().ToString("N")[..10]);
        using (var run = GameRun.Start(["--headless", "--level", "1", "--autopilot", "--data-dir", dir, "--online", "Cy Three", "--server", address]))
        {
            // The kill must come after the run is written. Waiting for this output fixes that
            // order, and the process output goes into the failure message.
            Assert.True(run.WaitForOutput(" queued", TimeSpan.FromSeconds(120)), "the run was never queued:\n" + run.Output);
            run.Kill();
        }
        // Opens the queue from the test to prove that the killed process left exactly one run on
        // disk, before another start can send it.
        using (var box = new Outbox(dir))
            Assert.Single(box.Queued(50), x => x.Kind == OutboxKind.Run);
        // Pooled SQLite connections keep the file open after the box is disposed. Clearing the
        // pools lets go of it before the next process uses the directory.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        await using var server = await LiveGame.StartServer(port);
        string stats = Path.Combine(dir, "stats.json");
        // No player name or server address is passed this time; the data directory is all this
        // start gets from the killed one.
        var (code, output, _) = GameRun.Run(TimeSpan.FromSeconds(120), ["--headless", "--frames", "30", "--data-dir", dir, "--stats", stats]);
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(stats));
        var online = doc.RootElement.GetProperty("online");
        Assert.True(online.GetProperty("sent").GetInt32() >= 1, output);
        Assert.Contains(online.GetProperty("answers").EnumerateArray(), a => a.GetString()!.StartsWith("run level 1", StringComparison.Ordinal));
        // the drive may take longer than the run's few seconds of waiting; the board has it once it is done
        var until = DateTime.UtcNow.AddSeconds(60);
        // Asks every 200 ms for up to 60 seconds. The deadline is asserted inside the loop, so a
        // run that never arrives fails with a message instead of hanging the test.
        while ((await Board(server, 1)).GetProperty("total").GetInt32() == 0)
        {
            Assert.True(DateTime.UtcNow < until, "the run never reached the board");
            await Task.Delay(200);
        }
        Assert.Equal("Cy Three", (await Board(server, 1)).GetProperty("top")[0].GetProperty("name").GetString());
    }

    [Fact]
    public async Task Another_players_run_raced_from_the_board_drives_its_ghost_where_the_record_has_it()
    {
        await using var server = await LiveGame.StartServer();
        RunRecord driven;
        using (var ana = new LiveGame("Ana One", server.Address.ToString()))
        {
            var panel = ana.DriveLevel(1);
            ana.FramesUntil(() => panel.onlineRun!.Phase == RunPhase.Ranked, "Ana's run was not ranked");
            ana.Rig.Load(SceneTable.MainMenu);
            // Kept in a local because ReplaySession is static and Bo's game uses it next; these
            // poses are what the ghost is measured against.
            driven = ReplaySession.LastRun!;
        }

        using var bo = new LiveGame("Bo Two", server.Address.ToString());
        bo.Rig.Load(SceneTable.Boards);
        var boards = bo.Rig.Find<BoardsScreen>();
        // The row objects exist before the board has been fetched, so a filled run id is the sign
        // that the row holds data.
        bo.FramesUntil(() => boards.top[0].runId.Length > 0, "the board never showed Ana's run");
        Assert.Equal("Ana One", boards.top[0].name!.Value);
        Assert.Equal(RankText.Time(driven.FinishSeconds), boards.top[0].time!.Value);
        boards.top[0].race!.Click();
        // The click does not load the level at once. The scene index tells when it has, and one
        // further frame comes before the ghost is looked for.
        bo.FramesUntil(() => bo.Rig.Runtime.LoadedSceneIndex == SceneTable.Level1, "RACE did not start the level");
        bo.Rig.Frames(1);

        var ghost = bo.Rig.Runtime.Active.FindFirst<Ghost>();
        Assert.NotNull(ghost);
        // The pose is compared with this child's position, not with that of the ghost object
        // itself.
        var body = ghost.Transform.Find("ghostBody")!;
        double start = Engine.Time.TimeAsDouble;
        for (int i = 0; i < 6; i++)
        {
            bo.Rig.Frames(97);
            // The start value cancels out, which leaves the engine time now minus the scaled clock
            // value in the record Bo's run is making. That is the time into the run at which Ana's
            // poses are looked up. Six checks, 97 frames apart, cover 582 frames.
            float t = (float)(Engine.Time.TimeAsDouble - start) + (float)(start - ReplaySession.Recorder!.Record.Clock.Scaled);
            var pose = ReplaySession.PoseAt(driven.Poses, t);
            // to the centimetre: the ghost is placed at the frame's own time, a hair from the one read after it
            Assert.Equal(pose.X, body.Position.X, 0.01f);
            Assert.Equal(pose.Y, body.Position.Y, 0.01f);
        }
    }

    [Fact]
    public async Task A_level_shared_from_one_data_directory_is_listed_downloaded_finished_and_rated_from_another()
    {
        await using var server = await LiveGame.StartServer();
        var level = world.LevelFile.Load(1) with { Name = "Meadow Too", Notes = "the first level again" };
        // Worked out here from the level alone and later compared with the listed row, so the id
        // must come out the same on both sides.
        string id = customlevels.SharedLevelStore.IdOf(level);
        using (var ana = new LiveGame("Ana One", server.Address.ToString()))
        {
            Assert.True(customlevels.CustomLevelStore.Save("Meadow Too", level, overwrite: false, out var error), error);
            ana.Rig.Load(SceneTable.MyLevels);
            var list = ana.Rig.Find<customlevels.MyLevelsScreen>();
            list.Share(Assert.Single(list.entries));
            ana.FramesUntil(() => list.notice!.Value.StartsWith("Shared", StringComparison.Ordinal), "the level was not shared: " + list.notice!.Value, 30000);
        }

        using var bo = new LiveGame("Bo Two", server.Address.ToString());
        bo.Rig.Load(SceneTable.SharedLevels);
        var screen = bo.Rig.Find<SharedLevelsScreen>();
        var row = screen.rows[0];
        // The row is there from the start; its data stays null until the level has been listed and
        // fetched.
        bo.FramesUntil(() => row.data is not null, "the shared level was not listed and fetched", 30000);
        Assert.Equal(id, row.level);
        Assert.Equal("Meadow Too", row.name!.Value);
        Assert.StartsWith("by Ana One", row.info!.Value);
        // The same call does two things depending on the row's state: this first one puts the
        // level file on disk, and the second one below starts playing it.
        screen.Act(row);
        Assert.True(File.Exists(customlevels.SharedLevelStore.PathOf(id)));
        // the read-only section of My levels has it, with nothing to edit it by
        Assert.Contains(customlevels.SharedLevelStore.List(), e => e.Name == "Meadow Too");

        // Taken just before playing, so that the balance after the finish can be compared with it.
        int coins = bo.Store.GetInt(Keys.coins);
        screen.Act(row);
        bo.FramesUntil(() => bo.Rig.Runtime.LoadedSceneIndex == SceneTable.CustomLevel, "PLAY did not start the level");
        bo.Rig.Frames(1);
        var panel = bo.DriveToTheChest();
        Assert.NotNull(panel.onlineRun);
        bo.FramesUntil(() => panel.onlineRun.Phase is RunPhase.Ranked or RunPhase.Refused, "the run on the shared level was not answered");
        Assert.Equal("1st of 1 on this level — 1st with this car", panel.onlineRun.Line);
        // walled off: the finish paid nothing into the balance
        Assert.Equal(coins, bo.Store.GetInt(Keys.coins));

        // Forward must return to the shared list the level was started from, and the rating popup
        // is looked for in that scene.
        panel.Forward();
        bo.FramesUntil(() => bo.Rig.Runtime.LoadedSceneIndex == SceneTable.SharedLevels, "the finish did not lead back to the list");
        bo.Rig.Frames(2);
        var rating = bo.Rig.Runtime.Active.FindFirst<RatingPopup>();
        Assert.True(rating is not null && rating.GameObject.ActiveSelf, "no rating was asked for");
        rating.Rate(4);
        // The rating goes out in the background. Draining the queue first makes sure the server
        // has it before the list is read.
        Assert.True(Online.Drain(TimeSpan.FromSeconds(30)));
        using var http = server.Http();
        var listed = await http.GetFromJsonAsync<JsonElement>("/api/v1/levels?sort=rated&page=0");
        var shared = Assert.Single(listed.GetProperty("levels").EnumerateArray());
        // With a single vote of 4 the average is exactly 4.0 and the count is 1.
        Assert.Equal(4.0, shared.GetProperty("rating").GetDouble());
        Assert.Equal(1, shared.GetProperty("ratings").GetInt32());
    }

    [Fact]
    public async Task Forget_me_deletes_the_player_and_their_runs_on_the_server_and_the_key_and_the_queue_here()
    {
        await using var server = await LiveGame.StartServer();
        using var game = new LiveGame("Ana One", server.Address.ToString());
        var panel = game.DriveLevel(1);
        game.FramesUntil(() => panel.onlineRun!.Phase == RunPhase.Ranked, "the run was not ranked");
        // Remembered now, because after forgetting it is needed to ask the server whether the
        // player is gone.
        string player = Online.Sender!.PlayerId!;

        game.Rig.Load(SceneTable.MainMenu);
        var menu = game.Rig.Find<Gorivo.menus.GlavniMeni>();
        menu.ShowOnline();
        game.Rig.Frames(1);
        var settings = menu.CanvasOnline!.GetComponent<Gorivo.menus.OnlineSettings>()!;
        // Asking only opens the question; nothing is deleted until ConfirmForget is called.
        settings.AskForget();
        Assert.True(settings.forgetQuestion!.ActiveSelf, "forget me did not ask first");
        settings.ConfirmForget();
        // The online setting dropping to 0 is the sign that forgetting has gone through, so the
        // server and the files are checked only after it.
        game.FramesUntil(() => game.Store.GetInt(Keys.onlineOn) == 0, "the player was not forgotten: " + settings.status!.Value, 30000);
        game.Rig.Frames(1);
        Assert.StartsWith("Forgotten", settings.status!.Value);

        using var http = server.Http();
        using (var gone = await http.GetAsync("/api/v1/players/" + player)) Assert.Equal(System.Net.HttpStatusCode.NotFound, gone.StatusCode);
        Assert.Equal(0, (await Board(server, 1)).GetProperty("total").GetInt32());
        Assert.False(File.Exists(PlayerKey.PathIn(game.DataDirectory)));
        // Both states are counted, since a run already sent but still being checked would also be
        // a leftover of the forgotten player.
        Assert.Equal(0, Online.Sender!.Queue.Count(OutboxState.Queued) + Online.Sender.Queue.Count(OutboxState.Checking));
        Assert.False(Online.On);
    }
}
