/*
 * Plays levels as custom runs and checks that the player's balance, map and reports stay as they
 * were, while a proper finish leaves a best time and a run for the ghost. During such a run
 * Settings works on a store of its own; rig.Store remains the player's, and the tests compare the
 * two and check that Settings is handed back on leaving. Runs that must reach the chest are driven
 * by the Autopilot, attached before CustomLevelPlay.Play loads the scene. Test drives go through
 * the same Play call but set backKeyLeaves, and they keep nothing.
 */
using Gorivo.core;
using Gorivo.customlevels;
using Gorivo.Engine;
using Gorivo.outcomes;
using Gorivo.platform;
using Gorivo.replays;
using Gorivo.services;
using Gorivo.Tests.Support;
using Gorivo.vehicle;
using Gorivo.world;
using Gorivo.controls;

namespace Gorivo.Tests.customlevels;

/// <summary>
/// The numbers in these tests lean on the shipped level files and on the time the autopilot needs
/// for level 1, so a change to either can move them.
/// </summary>
public class CustomLevelPlayTests
{
    /// <summary>
    /// Stands in for the real service and only counts. It answers that it is available, so a count
    /// of zero is not explained by a service that could not be reached.
    /// </summary>
    private sealed class CountingAnalytics : IAnalytics
    {
        public int Events;

        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

        public void LogEvent(string name, params AnalyticsParameter[] parameters) => Events++;
    }

    /// <summary>A player part way through the map, with coins, hearts and a best on level 2.</summary>
    private static GameRig PlayerWithProgress()
    {
        // The caller owns the rig and disposes of it. The values are stored before a level loads,
        // so a run that wrote to this store would change something that can be seen.
        var rig = new GameRig();
        rig.Store.SetInt(Keys.coins, 1234);
        rig.Store.SetInt(Keys.hearts, 3);
        rig.Store.SetInt(Keys.currentLevel, 2);
        rig.Store.SetInt(Keys.alreadyOpenLevel, 2);
        rig.Store.SetInt(Keys.lastPlayedLevel, 2);
        rig.Store.SetInt(Keys.poeniLevel(2), 1);
        rig.Store.SetInt(Keys.gemsLevel(2), 1);
        rig.Store.SetInt(Keys.memorisaniUkupniPoeni, 1);
        return rig;
    }

    [Fact]
    public void Finishing_a_custom_level_leaves_the_balance_the_map_and_the_reports_untouched_and_keeps_its_best_time()
    {
        using var rig = PlayerWithProgress();
        var analytics = new CountingAnalytics();
        // Set before the level starts, so that a report sent at the start of the run would be
        // counted too.
        PlatformServices.Analytics = analytics;
        // Copied into a list now, because the comparison needs the values from before the run.
        var before = rig.Store.Snapshot().ToList();
        var level = LevelFile.Load(1);
        Autopilot.AttachTo(rig.Runtime, quitWhenDone: false);

        CustomLevelPlay.Play(level, "meadow.json", SceneTable.LevelMap);
        Assert.Equal(SceneTable.CustomLevel, rig.Runtime.LoadedSceneIndex);
        var completed = rig.Runtime.Active.FindFirst<LevelCompleted>()!;
        var timer = rig.Find<FinishTimer>();
        Assert.True(Outcomes.FramesUntil(rig, () => completed.GameObject.ActiveInHierarchy, 120f), "the autopilot did not finish the level");
        // the count, the gem bonus and the totals have all run by now
        rig.Seconds(12);
        // the dashboard counts the run's own coins from nothing, not the balance of 1234 that the run cannot add to
        Assert.Equal(0, rig.Car.CoinsPerStart);
        Assert.True(rig.Car.save_coins > 0, "the run took no coins, so it shows nothing");
        // (the run's coins and its gem bonus, on the balance the run sees, which is dropped with it)
        Assert.Equal(Settings.GetInt(Keys.coins).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Car.coinText!.Value);
        // its run is kept for the ghost, not to be watched again
        Assert.False(MenuRig.ButtonIn(completed.GameObject, "ReplayBtn").GameObject.ActiveSelf);

        // The best time is the one key the run may add. It is taken out before the comparison, so
        // a change to any other key makes the test fail.
        var best = CustomLevelPlay.BestTimeKey(level);
        var after = rig.Store.Snapshot().Where(kv => kv.Key != best).ToList();
        Assert.Equal(before, after);
        // The timer's figure is narrowed to a float first, because that is how the store keeps it;
        // the exact comparison would otherwise fail on the lost digits.
        Assert.Equal((float)timer.finishSeconds!.Value, rig.Store.GetFloat(best));
        Assert.Equal((float)timer.finishSeconds!.Value, CustomLevelPlay.BestTime(level));

        completed.Forward();
        rig.Frames(5);
        Assert.Equal(SceneTable.LevelMap, rig.Runtime.LoadedSceneIndex);
        // Leaving must give Settings the player's very store back, the same object and not a copy
        // with equal values.
        Assert.Same(rig.Store, Settings.Store);
        Assert.False(CustomRun.Active);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(SentToGoogleForm.LEVEL);
        Assert.Equal(0, analytics.Events);
        Assert.Empty(PlatformServices.Leaderboard.Entries(LeaderboardServices.HighScore));
    }

    // the best time is the faster of the kept one and the run's, whichever is faster; a kept value that cannot be a
    // time (none, zero, negative) is replaced
    // level 1 on the autopilot reaches the chest after about 44 s: a kept best well before it stays, one well after
    // it gives way, and a kept value that cannot be a time (none, zero, negative) is replaced
    [Theory]
    [InlineData(null, false)]
    [InlineData(0f, false)]
    [InlineData(-3f, false)]
    [InlineData(60f, false)]
    [InlineData(30f, true)]
    public void A_custom_levels_best_time_keeps_the_faster_of_the_two(float? kept, bool keptStays)
    {
        using var rig = PlayerWithProgress();
        var level = LevelFile.Load(1);
        var key = CustomLevelPlay.BestTimeKey(level);
        // The null row leaves the key out altogether, which is a different case from a stored 0.
        if (kept is float k) rig.Store.SetFloat(key, k);
        Autopilot.AttachTo(rig.Runtime, quitWhenDone: false);
        CustomLevelPlay.Play(level, "meadow.json", SceneTable.LevelMap);
        var timer = rig.Find<FinishTimer>();
        Assert.True(Outcomes.FramesUntil(rig, () => timer.finishSeconds is not null, 120f), "the autopilot did not finish the level");
        // Two more frames after the timer stops leave time for the best time to be written.
        rig.Frames(2);

        float run = (float)timer.finishSeconds!.Value;
        // Holds the run between the kept values of 30 and 60. If the level or the autopilot
        // changed so much that the time left this range, those two rows would no longer test a
        // slower and a faster best.
        Assert.InRange(run, 36f, 52f);
        Assert.Equal(keptStays ? kept!.Value : run, rig.Store.GetFloat(key));
    }

    /// <summary>
    /// The columns are the hearts, whether it is a test drive and whether the heart button shows.
    /// Only the hearts make a difference to the result.
    /// </summary>
    [Theory]
    // hearts, a test drive from the editor -> the heart offered; an advert never is, though one is ready
    [InlineData(0, false, false)]
    [InlineData(0, true, false)]
    [InlineData(2, false, true)]
    [InlineData(2, true, true)]
    public void A_custom_runs_panels_offer_a_heart_or_retry_never_an_advert(int hearts, bool testDrive, bool heartShown)
    {
        using var rig = PlayerWithProgress();
        rig.Store.SetInt(Keys.hearts, hearts);
        CustomLevelPlay.Play(LevelFile.Load(1), testDrive ? null : "meadow.json", testDrive ? SceneTable.Editor : SceneTable.MyLevels, backKeyLeaves: testDrive);
        // The manager is switched off after the level has loaded and before its flags are set. The
        // flags then say that an advert is loaded and the network is there, so a hidden video
        // button is down to the custom run alone.
        ADManager.ADinstanca!.Enabled = false;
        ADManager.RewardedVideoAdIsLoaded = true;
        ADManager.internet = true;
        rig.Frames(1);

        var fuel = rig.Find<NoFuelScript>();
        var roll = rig.Find<RolloverOrDie>();
        // The second value of each pair is the video button, which must stay hidden in all four
        // cases.
        Assert.Equal((heartShown, false), (fuel.Price1HeartBtn!.ActiveSelf, fuel.RewardVideoBtn!.ActiveSelf));
        Assert.Equal((heartShown, false), (roll.Price1HeartBtn!.ActiveSelf, roll.RewardVideoBtn!.ActiveSelf));
        // With no hearts this button is the way on from the panel, so it has to be there whatever
        // the other two do.
        Assert.True(MenuRig.ButtonIn(fuel.NoFuelPanel!, "NoFuelRetryBtn").GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("gives up after a rollover")]
    [InlineData("leaves from the pause menu")]
    [InlineData("test drive left with the back key")]
    public void Leaving_a_custom_level_goes_back_where_it_came_from_and_keeps_nothing_of_the_run(string how)
    {
        using var rig = PlayerWithProgress();
        var before = rig.Store.Snapshot().ToList();
        // Taken from the wording of the case, so the text in the attribute must go on starting
        // with "test drive".
        bool backKey = how.StartsWith("test drive", StringComparison.Ordinal);
        CustomLevelPlay.Play(LevelFile.Load(2), null, SceneTable.MainMenu, backKeyLeaves: backKey, startX: 40f);
        // The car may settle a little after it is placed, hence two units to either side of the 40
        // asked for.
        Assert.InRange(rig.Car.Transform.Position.X, 38f, 42f);
        rig.Hold(Autopilot.GasKey);
        rig.Seconds(3);
        // The cases are matched by their full text. A reworded one would fall through to the
        // default branch and press Escape instead.
        switch (how)
        {
            case "gives up after a rollover":
                rig.Find<RolloverOrDie>().StartOver();
                break;
            case "leaves from the pause menu":
                var pause = rig.Find<PauseMenu>();
                pause.Pause();
                pause.LoadMenu();
                break;
            default:
                // The gas is let go first, so Escape is the only key at work when the drive is
                // left.
                rig.Release(Autopilot.GasKey);
                Outcomes.Tap(rig, Engine.Input.Key.Escape);
                break;
        }
        rig.Frames(5);
        Assert.Equal(SceneTable.MainMenu, rig.Runtime.LoadedSceneIndex);
        Assert.Same(rig.Store, Settings.Store);
        Assert.Null(SentToGoogleForm.LEVEL);
        // Compares the balance and the map's progress only; other keys in the store are not looked
        // at here.
        Assert.Equal(before.Where(kv => kv.Key is Keys.coins or Keys.hearts or Keys.currentLevel or Keys.alreadyOpenLevel),
            rig.Store.Snapshot().Where(kv => kv.Key is Keys.coins or Keys.hearts or Keys.currentLevel or Keys.alreadyOpenLevel));
    }

    [Fact]
    public void A_custom_level_finished_from_its_start_drives_along_with_its_best_run_as_a_ghost_and_a_test_drive_keeps_nothing()
    {
        using var rig = PlayerWithProgress();
        // A folder of its own keeps the replays of this test apart from any others and lets it
        // count the files.
        var folder = Directory.CreateTempSubdirectory("gorivo-custom-replays-");
        try
        {
            ReplaySession.Install(rig.Runtime);
            ReplaySession.Folder = folder.FullName;
            Autopilot.AttachTo(rig.Runtime, quitWhenDone: false);
            var level = LevelFile.Load(1);

            // test drives, from the middle and from the start: no best time, no run kept, so no ghost later
            foreach (float? start in new float?[] { 200f, null })
            {
                CustomLevelPlay.Play(level, null, SceneTable.LevelMap, backKeyLeaves: true, startX: start);
                Assert.True(Outcomes.FramesUntil(rig, () => rig.Find<FinishTimer>().finishSeconds is not null, 120f), "the autopilot did not finish the level");
                // Loading the map ends the run, so whatever would be kept has been written before
                // the store and the folder are checked.
                rig.Runtime.LoadScene(SceneTable.LevelMap);
                rig.Frames(2);
                Assert.False(rig.Store.HasKey(CustomLevelPlay.BestTimeKey(level)));
                Assert.Empty(Directory.GetFiles(folder.FullName));
            }

            // The same call without backKeyLeaves or a start position is a run that counts. No
            // ghost is there yet, as the test drives left nothing behind.
            CustomLevelPlay.Play(level, null, SceneTable.LevelMap);
            Assert.Null(rig.Runtime.Active.FindFirst<Ghost>());
            Assert.True(Outcomes.FramesUntil(rig, () => rig.Find<FinishTimer>().finishSeconds is not null, 120f), "the autopilot did not finish the level");
            rig.Runtime.LoadScene(SceneTable.LevelMap);
            rig.Frames(2);

            CustomLevelPlay.Play(level, null, SceneTable.LevelMap);
            // The ghost comes from the run finished just before, the only one kept in this folder.
            Assert.NotNull(rig.Runtime.Active.FindFirst<Ghost>());
            // the eight levels' own runs know nothing of it
            Assert.Null(ReplayFiles.BestOfLevel(folder.FullName, "1"));
        }
        finally
        {
            // The level is left before the session is reset and the folder deleted, so no run is
            // still being recorded into it, even when a check above has failed.
            rig.Runtime.LoadScene(SceneTable.LevelMap);
            ReplaySession.Reset();
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_custom_run_says_at_its_start_that_its_coins_are_not_kept_and_a_level_of_the_game_does_not()
    {
        using var rig = PlayerWithProgress();
        // A level of the game is loaded first, to show that the banner belongs to custom runs and
        // not to the level scene as such.
        rig.LoadLevel(1);
        Assert.Null(rig.Runtime.Active.FindFirst<CustomRunBanner>());
        // The banner takes its title from the file name, without the extension and in capitals.
        CustomLevelPlay.Play(LevelFile.Load(1), "Sunday drive.json", SceneTable.LevelMap);
        var banner = rig.Find<CustomRunBanner>();
        var text = banner.GameObject.GetComponentInChildren<Engine.UI.Text>()!;
        Assert.Equal("SUNDAY DRIVE  -  YOUR OWN LEVEL: ITS COINS ARE NOT KEPT", text.Value);
        rig.Seconds(2);
        Assert.True(banner.GameObject.ActiveSelf);
        // With the two seconds already gone this lies past the end of the fade, when the banner
        // has to be switched off and not just transparent.
        rig.Seconds(CustomRunBanner.ShownSeconds + CustomRunBanner.FadeSeconds);
        Assert.False(banner.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_best_time_is_named_by_the_level_so_a_rename_keeps_it_and_a_change_starts_afresh()
    {
        var level = LevelFile.Load(3);
        var key = CustomLevelPlay.BestTimeKey(level);
        // The copy differs in its name only and must give the same key, so a renamed level keeps
        // its time.
        Assert.Equal(key, CustomLevelPlay.BestTimeKey(level with { Name = "Another name" }));
        // One changed driving value is enough for a new key: a time set on other ground would not
        // be a fair one to beat.
        Assert.NotEqual(key, CustomLevelPlay.BestTimeKey(level with { GroundFriction = level.GroundFriction + 1f }));
        // A key that matched one of the game's own would let a custom level write over the
        // player's progress.
        Assert.DoesNotContain(key, Keys.All(CarTable.Count));
        // The shipped levels must each get a key of their own, or two levels would share one best
        // time.
        var keys = Enumerable.Range(1, SceneTable.LastLevel).Select(n => CustomLevelPlay.BestTimeKey(LevelFile.Load(n))).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }
}
