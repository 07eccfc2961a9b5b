/*
 * Drives runs in the level scene, closes them into records and plays those back, checking that the
 * replay follows the run, drifts only when level or physics differ, and leaves the player's store
 * alone. A run needs ReplaySession.Install before the level is loaded; loading the map then closes
 * the record, which LastRun returns. Watch starts a replay whose player is stepped frame by frame
 * through the rig until AtEnd, and Leave gives the game its own store back. The ghost takes
 * another path: its record is set before the level loads and it moves beside a live car.
 */
using System.Text.Json.Nodes;
using Gorivo.controls;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Input;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Audio;
using Gorivo.replays;
using Gorivo.Tests.Support;
using Gorivo.world;

namespace Gorivo.Tests.replays;

/// <summary>
/// Replays and the ghost in the real level scene on the headless host: a run is driven with the pedal keys,
/// its record played back against the scene, and the ghost raced.
/// </summary>
public class ReplaySceneTests
{
    /// <summary>Drives level 1: gas for a while, a tap of the brake, then coasting; returns the closed record.</summary>
    private static RunRecord Drive(GameRig rig, float gasSeconds = 5f)
    {
        ReplaySession.Install(rig.Runtime);
        rig.LoadLevel(1);
        rig.Hold(Key.Right);
        rig.Seconds(gasSeconds);
        rig.Release(Key.Right);
        rig.Input.Tap(Key.Left);
        rig.Seconds(1.5f);
        return Close(rig);
    }

    /// <summary>
    /// Leaving the level scene for the map is what closes the recording, and only then does LastRun
    /// hold it. Anything wanted from the live car has to be read before this call, since its scene
    /// is gone afterwards.
    /// </summary>
    private static RunRecord Close(GameRig rig)
    {
        rig.Load(SceneTable.LevelMap);
        return ReplaySession.LastRun ?? throw new InvalidOperationException("no run was recorded");
    }

    /// <summary>
    /// Calls Watch itself, so a replay already under way starts again from its first frame. At
    /// normal speed one rig frame plays one recorded frame, and the ten spare frames keep a stuck
    /// replay from looping for ever. Drift is left for the caller to check, and so is leaving the
    /// replay.
    /// </summary>
    private static void PlayToTheEnd(GameRig rig, RunRecord record)
    {
        ReplaySession.Watch(record);
        var player = ReplaySession.Player ?? throw new InvalidOperationException("the replay did not start");
        for (int i = 0; i < record.FrameCount + 10 && !player.AtEnd; i++) rig.Frames(1);
        Assert.True(player.AtEnd, "the replay did not reach its end");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_replay_follows_its_run_and_one_of_a_changed_level_says_it_drifted_once_and_finishes_from_the_poses(bool levelChanged)
    {
        // LevelFile.Directory is static and shared with other tests, so it is remembered here and
        // put back in the finally block before the temporary folder is deleted.
        var saved = LevelFile.Directory;
        var dir = Directory.CreateTempSubdirectory("gorivo-drift-").FullName;
        try
        {
            using var rig = new GameRig(draws: false);
            var record = Drive(rig);
            var livePose = record.Poses[^1];
            if (levelChanged)
            {
                // All the level files are copied, because the whole directory is swapped and any
                // level loaded afterwards is read from the copy.
                foreach (var f in Directory.GetFiles(saved)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
                var path = Path.Combine(dir, LevelFile.FileName(1));
                var level = JsonNode.Parse(File.ReadAllText(path))!;
                // the first hills come six metres sooner
                level["terrain"]![0]!["length"] = 8;
                File.WriteAllText(path, level.ToJsonString());
                // Switched after the drive and before Watch, so the run was made on the shipped
                // level while its replay loads the changed one.
                LevelFile.Directory = dir;
            }
            int drifts = 0;
            ReplaySession.Watch(record);
            // The player exists only once Watch has returned, and no frame has been played yet, so
            // no drift can be missed by subscribing here.
            ReplaySession.Player!.DriftFound += () => drifts++;
            var player = ReplaySession.Player!;
            for (int i = 0; i < record.FrameCount + 10 && !player.AtEnd; i++) rig.Frames(1);

            Assert.True(player.AtEnd, "the replay did not reach its end");
            // The count catches an event raised again on each later frame, which the Drifted flag
            // alone would not show.
            Assert.Equal(levelChanged ? 1 : 0, drifts);
            Assert.Equal(levelChanged, player.Drifted);
            var note = rig.Runtime.Active.FindAll<Engine.UI.Text>().Single(t => t.GameObject.Name == "ReplayNote");
            Assert.True(note.GameObject.ActiveInHierarchy, "the replay's note is not shown");
            Assert.Equal(levelChanged, note.Value.Contains("drifted", StringComparison.Ordinal));
            var body = rig.Car.rbCar1.Position;
            if (levelChanged)
            {
                // carried along the poses: where the recording had it, a frame of driving at most from its last pose
                Assert.True(Math.Abs(livePose.X - body.X) < 0.5f && Math.Abs(livePose.Y - body.Y) < 0.5f, $"the car ended at {body}, its run at {livePose.X}, {livePose.Y}");
                // A kinematic body is not moved by forces or gravity, so after the drift the car
                // goes where the poses put it instead of being simulated on the wrong ground.
                Assert.Equal(RigidbodyType2D.Kinematic, rig.Car.rbCar1.BodyType);
            }
            else
            {
                var last = ReplaySession.PoseOf(rig.Car, 0f);
                // The drive lasts 6.5 seconds, about 390 frames at 60 a second; far fewer would
                // mean that the recording was cut short.
                Assert.True(record.FrameCount > 300);
                // Up to a metre is allowed because the last stored pose may be somewhat older than
                // the last frame played.
                Assert.True(MathF.Abs(last.X - livePose.X) < 1f, $"the replay ended at {last.X}, the run near {livePose.X}");
            }
        }
        finally
        {
            LevelFile.Directory = saved;
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_run_recorded_under_the_old_sweeping_plays_under_it_and_would_drift_under_todays()
    {
        using var rig = new GameRig(draws: false);
        ReplaySession.Install(rig.Runtime);
        rig.LoadLevel(4);
        // the level as a build before today's sweeping drove it: every moving body swept against still ground
        GroundSweep.AsRecordedBefore(rig.Runtime.Active);
        rig.Hold(Autopilot.GasKey);
        rig.Hold(Autopilot.NitroKey);
        rig.Seconds(30f);
        rig.Release(Autopilot.GasKey);
        rig.Release(Autopilot.NitroKey);
        var old = Close(rig);
        // Set before ToBytes so that the number goes through the file form and comes back by
        // TryParse, as it would for a stored run.
        old.Format = 2;
        var read = RunRecord.TryParse(old.ToBytes(), out string reason) ?? throw new InvalidOperationException(reason);
        Assert.Equal(2, read.Format);

        PlayToTheEnd(rig, read);
        // Level, presses and poses match the recording, so freedom from drift here depends on the
        // player choosing its physics by the record's format.
        Assert.False(ReplaySession.Player!.Drifted, "a run of the old format drifted from its recording");
        ReplaySession.Leave();
        rig.Frames(1);

        // the same run taken for one of today's: the physics it is played under is not the one it was driven under
        read.Format = RunRecord.Version;
        PlayToTheEnd(rig, read);
        // The counter-check: if the run came out alike under both sets of rules, the first half
        // would pass even with the format ignored.
        Assert.True(ReplaySession.Player!.Drifted, "the rules the run is played under made no difference to it");
    }

    [Fact]
    public void A_replay_answers_the_recording_not_the_keys_and_pays_nothing()
    {
        using var rig = new GameRig(draws: false);
        var record = Drive(rig);
        int coins = rig.Store.GetInt(Keys.coins);
        // Taken after the run has been closed, so whatever the run itself earned is already in it
        // and any later difference would come from the replay.
        var liveStore = rig.Store.Snapshot();

        ReplaySession.Watch(record);
        // the player's own pedal keys reach nothing while it plays
        rig.Hold(Key.Left);
        rig.Seconds(1f);
        Assert.True(ReplaySession.Player!.FramesPlayed > 30);
        // The recording holds the gas for its first five seconds, so one second in it must be
        // down, whatever the player presses.
        Assert.True(rig.Car.gas, "the recording's gas is not held");
        Assert.False(rig.Car.brake, "the player's brake key reached the replayed car");
        rig.Release(Key.Left);
        PlayToTheEnd(rig, record);
        // During a replay Settings.Store is another store, so what the replayed level writes there
        // does not reach the player's own. Leave puts the live store back, which is checked below.
        Assert.NotSame(rig.Store, Settings.Store);

        ReplaySession.Leave();
        rig.Frames(1);
        Assert.False(ReplaySession.Playing);
        Assert.Same(rig.Store, Settings.Store);
        Assert.Equal(coins, rig.Store.GetInt(Keys.coins));
        Assert.Equal(liveStore, rig.Store.Snapshot());
    }

    [Fact]
    public void A_run_that_waited_under_the_tip_replays_the_same_wait_and_the_same_run()
    {
        using var rig = new GameRig(draws: false, tips: true);
        ReplaySession.Install(rig.Runtime);
        rig.LoadLevel(1);
        // the player reads for three seconds, puts the tip away with Enter and drives
        rig.Seconds(3f);
        // The tip stops game time, so these three seconds pass in frames but not in scaled time,
        // and the replay has to reproduce that wait.
        Assert.Equal(0f, Engine.Time.TimeScale);
        rig.Input.Tap(Key.Enter);
        rig.Hold(Key.Right);
        rig.Seconds(4f);
        var end = ReplaySession.PoseOf(rig.Car, 0f);
        float fuel = rig.Car.available_fuel;
        var record = Close(rig);
        Assert.Contains(record.Reads, r => r.Channel == (byte)TapeChannel.TipShown);

        // watched later, when the tip would not be shown any more: the replay waits where the run waited
        rig.Store.SetInt(Keys.poeniLevel(1), 0);
        // The store now says that the tip is not due, so the replay can only wait if it takes the
        // answer from the TipShown read on the tape.
        PlayToTheEnd(rig, record);
        // its poses were met all along (three seconds of driving too early would have drifted at once), and it
        // ends where the run did, give or take the last frame
        Assert.False(ReplaySession.Player!.Drifted, "the replay did not wait under the tip as the run did");
        var replayed = ReplaySession.PoseOf(rig.Car, 0f);
        Assert.True(MathF.Abs(end.X - replayed.X) < 0.5f, $"the replay ended at {replayed.X}, the run at {end.X}");
        // The fuel is a second witness to the wait: a replay that started driving at another
        // moment would have burnt a different amount by the end.
        Assert.True(MathF.Abs(fuel - rig.Car.available_fuel) < 0.002f, $"the replay ended with {rig.Car.available_fuel} of the tank, the run with {fuel}");
    }

    [Fact]
    public void A_run_paused_and_resumed_with_the_back_key_and_ended_with_the_camera_button_replays_the_same()
    {
        using var rig = new GameRig(draws: false);
        ReplaySession.Install(rig.Runtime);
        rig.LoadLevel(1);
        rig.Hold(Key.Right);
        rig.Seconds(2f);
        rig.Input.Tap(Key.Escape);
        rig.Seconds(1f);
        Assert.True(outcomes.PauseMenu.GameIsPaused, "the back key did not pause the run");
        // The same key does both: the first tap pauses, the second resumes, and both have to come
        // back from the Back reads on the tape.
        rig.Input.Tap(Key.Escape);
        rig.Seconds(2f);
        Assert.False(outcomes.PauseMenu.GameIsPaused);
        rig.Input.Tap(Key.C);
        rig.Seconds(1f);
        Assert.False(rig.Car.in_life, "the camera button did not end the run");
        var end = ReplaySession.PoseOf(rig.Car, 0f);
        int coins = rig.Car.save_coins;
        var record = Close(rig);
        Assert.Contains(record.Reads, r => r.Channel == (byte)TapeChannel.Back);

        bool pausedSeen = false;
        ReplaySession.Watch(record);
        var player = ReplaySession.Player!;
        // Bounded by the frame count alone; the checks that follow look at the car's final state
        // and not at AtEnd.
        for (int i = 0; i < record.FrameCount && !player.AtEnd; i++)
        {
            rig.Frames(1);
            pausedSeen |= outcomes.PauseMenu.GameIsPaused;
        }
        Assert.True(pausedSeen, "the replay never paused where the run did");
        Assert.False(player.Drifted);
        Assert.False(rig.Car.in_life);
        Assert.Equal(coins, rig.Car.save_coins);
        var replayed = ReplaySession.PoseOf(rig.Car, 0f);
        // No tolerance here, unlike the replays above: both poses are read from the car itself
        // after the run is over, and they have to agree exactly.
        Assert.Equal(end.X, replayed.X);
        Assert.Equal(end.Y, replayed.Y);
    }

    [Fact]
    public void A_finished_level_shows_its_best_run_on_the_map_and_it_plays_from_there()
    {
        var folder = Directory.CreateTempSubdirectory("gorivo-best-").FullName;
        try
        {
            using var rig = new GameRig(draws: false);
            ReplaySession.Install(rig.Runtime);
            // Sends the run files to a temporary folder, so that the test neither reads nor
            // overwrites runs kept elsewhere.
            ReplaySession.Folder = folder;
            rig.LoadLevel(1);
            rig.Hold(Key.Right);
            Assert.True(Outcomes.FramesUntil(rig, () => rig.Car.levelComplete, 90f), "level 1 was not finished on gas alone");
            rig.Release(Key.Right);
            rig.Seconds(1f);
            rig.Load(SceneTable.LevelMap);
            Assert.True(File.Exists(ReplayFiles.BestPath(folder, "1", 1)), "the finished run was not kept as the best");
            Assert.True(File.Exists(ReplayFiles.LastPath(folder, "1", 1)));

            var buttons = rig.Runtime.Active.FindAll<Engine.UI.Button>().Where(b => b.GameObject.Name == "BestRun").ToList();
            // Only level 1 has been finished, so exactly one such button may be on the map; the
            // next check makes sure that it hangs under that level.
            var best = Assert.Single(buttons);
            Assert.Equal("level1", best.Transform.Parent!.GameObject.Name);
            best.Click();
            rig.Frames(2);
            Assert.True(ReplaySession.Playing);
            Assert.Equal(SceneTable.SceneOfLevel(1), rig.Runtime.LoadedSceneIndex);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(1f)]
    [InlineData(4f)]
    public void The_replay_plays_its_frames_at_the_speed_chosen_and_none_while_paused(float speed)
    {
        using var rig = new GameRig(draws: false);
        var record = Drive(rig);
        ReplaySession.Watch(record);
        var player = ReplaySession.Player!;
        player.Speed = speed;
        rig.Frames(40);
        // Forty frames play 10, 40 or 160 recorded ones at the three speeds. Even 160 is well
        // short of the record's end, which would otherwise cut the count.
        Assert.Equal((int)(40 * speed), player.FramesPlayed);
        player.Paused = true;
        rig.Frames(40);
        Assert.Equal((int)(40 * speed), player.FramesPlayed);
    }

    [Fact]
    public void Restart_plays_the_replay_from_its_start_again_at_the_speed_it_was_watched_at()
    {
        using var rig = new GameRig(draws: false);
        var record = Drive(rig);
        ReplaySession.Watch(record);
        ReplaySession.Player!.Speed = 4f;
        rig.Frames(30);
        float farX = rig.Car.rbCar1.Position.X;
        ReplaySession.Restart();
        rig.Frames(1);
        // Asked for again after Restart, so that the checks are made on the player now in charge.
        var again = ReplaySession.Player!;
        // One frame at the kept speed of 4 plays four recorded frames. A speed reset to 1 would
        // give 1, and a replay that went on from before would be past 120.
        Assert.Equal(4, again.FramesPlayed);
        Assert.Equal(4f, again.Speed);
        Assert.True(rig.Car.rbCar1.Position.X < farX, "the car did not go back to the start");
        for (int i = 0; i < record.FrameCount && !again.AtEnd; i++) rig.Frames(1);
        Assert.False(again.Drifted);
    }

    [Fact]
    public void The_ghost_drives_where_the_best_run_was_without_touching_the_run_or_making_a_sound()
    {
        using var rig = new GameRig(draws: false);
        var first = Drive(rig);
        float firstX = first.Poses[^1].X;

        // Set before the level is loaded, because the ghost is put into the scene as that happens.
        ReplaySession.GhostRecord = first;
        rig.LoadLevel(1);
        var ghost = rig.Find<Ghost>();
        Assert.Empty(Under<Collider2D>(ghost));
        Assert.Empty(Under<Rigidbody2D>(ghost));
        Assert.Empty(Under<AudioSource>(ghost));
        rig.Hold(Key.Right);
        for (int i = 0; i < 120; i++)
        {
            rig.Frames(1);
            // The poses are timed from the start of their run, so the start of the current run's
            // clock is taken off the game time before looking up where the ghost should be.
            float t = (float)(Time.TimeAsDouble - ReplaySession.Recorder!.Record.Clock.Scaled);
            var want = ReplaySession.PoseAt(first.Poses, t);
            var body = ghost.Transform.Find("ghostBody")!;
            Assert.Equal(want.X, body.Position.X, 0.001f);
            Assert.Equal(want.Y, body.Position.Y, 0.001f);
        }
        // The 120 frames above were the first two seconds of gas; three more, then the same brake
        // tap and coasting, repeat the presses of Drive. Any other timing would make the
        // comparison with the first run meaningless.
        rig.Seconds(5f - 2f);
        rig.Release(Key.Right);
        rig.Input.Tap(Key.Left);
        rig.Seconds(1.5f);
        var second = Close(rig);
        // the same presses with the ghost beside the car: the same run, to the bit
        Assert.Equal(firstX, second.Poses[^1].X);
    }

    private static List<T> Under<T>(Ghost ghost) where T : class
    {
        var found = new List<T>();
        // Inactive children are searched as well, so a collider or sound source that is merely
        // switched off still counts as found.
        ghost.GameObject.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    [Theory]
    [InlineData(1f, "\u2212")]
    [InlineData(200f, "+")]
    public void The_time_label_says_how_far_ahead_or_behind_the_player_is(float ghostSpeed, string sign)
    {
        using var rig = new GameRig(draws: false);
        var ghostRun = new RunRecord { Level = "1", Car = 1, FinishSeconds = 5 };
        // Builds a minute of poses, 20 to the second, for a ghost at constant speed. At 3 seconds
        // the one at speed 1 is 3 past the start, behind the player, and the one at 200 is 600
        // past it, far ahead.
        for (int i = 0; i <= 1200; i++)
            ghostRun.Poses.Add(new CarPose { Time = i / 20f, X = LevelWorld.StartPosition.X + ghostSpeed * i / 20f, Y = 1f, FrontY = 1f, RearY = 1f });
        ReplaySession.Install(rig.Runtime);
        ReplaySession.GhostRecord = ghostRun;
        rig.LoadLevel(1);
        rig.Hold(Key.Right);
        rig.Seconds(3f);
        var ghost = rig.Find<Ghost>();
        Assert.True(ghost.Gap is float, "no time gap is shown");
        float gap = ghost.Gap!.Value;
        // A positive gap means that the player is behind the ghost, a negative one that he is
        // ahead.
        Assert.Equal(sign == "+", gap > 0);
        var label = rig.Runtime.Active.FindAll<Engine.UI.Text>().Single(t => t.GameObject.Name == "GhostGap");
        Assert.StartsWith(sign, label.Value);
        Assert.EndsWith(" s", label.Value);
    }

    /// <summary>
    /// The argument is a whole number of tenths: -14 reads as 1.4 with a minus, and zero takes the
    /// plus. The minus is the character U+2212, not the hyphen on the keyboard, so a search for "-"
    /// would not match it.
    /// </summary>
    [Theory]
    [InlineData(-14, "\u22121.4 s")]
    [InlineData(3, "+0.3 s")]
    [InlineData(0, "+0.0 s")]
    [InlineData(-999, "\u221299.9 s")]
    public void The_time_label_reads_in_tenths_of_a_second(int tenths, string shown) => Assert.Equal(shown, Ghost.LabelFor(tenths));

    [Fact]
    public void Recording_and_a_ghost_allocate_nothing_more_per_frame()
    {
        using var rig = new GameRig(draws: false);
        // Twelve seconds of gas make the record longer than the 600 frames of a measurement, so
        // the ghost has poses to follow throughout.
        var best = Drive(rig, gasSeconds: 12f);
        // Gives the mean number of bytes allocated per frame on this thread over 480 frames. The
        // 120 frames before them are not counted, so that loading and starting off stay out of the
        // figure.
        double Measure(bool record, bool ghost)
        {
            ReplaySession.GhostRecord = ghost ? best : null;
            rig.LoadLevel(1);
            // Loading the level sets up the tape, so it can be taken away only afterwards.
            if (!record) rig.Runtime.Tape = null;
            rig.Hold(Key.Right);
            rig.Frames(120);
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Frames(480);
            long after = GC.GetAllocatedBytesForCurrentThread();
            rig.Release(Key.Right);
            return (after - before) / 480.0;
        }
        // The result is thrown away: this pass runs the recording and ghost code once, so that
        // one-time allocations do not fall into the compared figures.
        Measure(true, true);
        double plain = Measure(false, false);
        double recorded = Measure(true, false);
        double raced = Measure(true, true);
        // Two bytes a frame come to 960 over the whole measurement. That leaves room for a stray
        // allocation, but even one small object made every frame would exceed it.
        Assert.True(recorded - plain < 2, $"recording: {recorded:F1} bytes a frame, {plain:F1} without");
        Assert.True(raced - plain < 2, $"recording with a ghost: {raced:F1} bytes a frame, {plain:F1} without");
    }
}
