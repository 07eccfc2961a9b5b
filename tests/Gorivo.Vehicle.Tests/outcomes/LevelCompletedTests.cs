/*
 * Plays the end of a run against the level-completed panel of a loaded level 1 and checks what it
 * leaves behind. Level1 seeds the store and loads the scene, Finish hands the panel a run's
 * figures as the car would, and RunToTheEnd steps frames until the panel sets the time scale to 0.
 * The tests then read the store, the recorded label values, the leaderboard and the log. Points
 * follow coins x metres x gems / (seconds x 1000). The platform services, the log event and the
 * time scale are static, so entries are counted from a baseline and the log handler is removed on
 * Dispose.
 */
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Storage;
using Gorivo.Engine.UI;
using Gorivo.outcomes;
using Gorivo.platform;
using Gorivo.services;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.outcomes;

/// <summary>The level-completed panel in the real level 1: what it scores, stores, submits and counts.</summary>
public class LevelCompletedTests
{
    /// <summary>
    /// A balance other than 0 shows that the gem bonus is added to the player's coins and does not
    /// replace them.
    /// </summary>
    private const int CoinsBefore = 700;

    /// <summary>
    /// Holds one loaded level with its panel and the baselines needed to see what the finish alone
    /// caused. The test owns it and must dispose it, or its log handler stays on the static event.
    /// </summary>
    private sealed class Finished : IDisposable
    {
        public required GameRig Rig { get; init; }
        public required LevelCompleted Panel { get; init; }
        public List<string> Log { get; } = new();
        public int EntriesBefore { get; init; }
        /// <summary>
        /// Evaluated afresh on each use, so it sees entries submitted after the object was built.
        /// Skipping the first EntriesBefore entries relies on new ones being listed after the old
        /// ones.
        /// </summary>
        private IEnumerable<LeaderboardEntry> New => PlatformServices.Leaderboard.Entries(LeaderboardServices.HighScore).Skip(EntriesBefore);
        public int Submitted(long score) => New.Count(e => e.Score == score);
        public int SubmittedCount => New.Count();
        public ISettingsStore Store => Rig.Store;

        public void Dispose()
        {
            // Removal works because a delegate made from the same list and the same Add method
            // equals the one that was subscribed.
            Engine.Diagnostics.Log.LineWritten -= Log.Add;
            Rig.Dispose();
        }
    }

    /// <summary>
    /// The order matters: the report address and the store are set before the level loads, so the
    /// run starts from them. The seed runs after the defaults and can therefore override them.
    /// </summary>
    private static Finished Level1(Action<ISettingsStore>? seed = null, string? reportUrl = null)
    {
        var rig = new GameRig();
        if (reportUrl is not null) PlatformServices.ReportUrl = reportUrl;
        rig.Store.SetInt(Keys.lastPlayedLevel, 1);
        rig.Store.SetInt(Keys.coins, CoinsBefore);
        seed?.Invoke(rig.Store);
        rig.LoadLevel(1);
        var f = new Finished
        {
            Rig = rig,
            Panel = rig.Find<LevelCompleted>(),
            EntriesBefore = PlatformServices.Leaderboard.Entries(LeaderboardServices.HighScore).Count,
        };
        // Subscribed after the load, so Log holds just what is written from here on and not the
        // lines of the loading itself.
        Engine.Diagnostics.Log.LineWritten += f.Log.Add;
        return f;
    }

    /// <summary>
    /// What the car's finish does: it stops (its coin writes end with it), activates the panel and hands over
    /// the run's figures in the same frame, before the panel's own start runs.
    /// </summary>
    private static void Finish(Finished f, float coins, int metres, int gems, float seconds)
    {
        // No frame is stepped in this method; a caller has to run frames before the panel shows or
        // stores its results.
        f.Rig.Car.levelComplete = true;
        f.Panel.currentGemsInStage = gems;
        f.Panel.GameObject.SetActive(true);
        f.Panel.CollectedCoinsPerLevel = coins;
        f.Panel.TimePerLevel = seconds;
        f.Panel.distance = metres;
    }

    /// <summary>Runs the panel until it freezes the game, recording every value each label shows on the way.</summary>
    private static Dictionary<Text, List<string>> RunToTheEnd(Finished f, Action? eachFrame = null)
    {
        var p = f.Panel;
        var labels = new[] { p.TimePerLevelText!, p.CollectedCoinsPerLevelText!, p.PointsPerLevelText!, p.BonusPerLevelText!, p.numberOfGemsText! };
        var seen = labels.ToDictionary(l => l, _ => new List<string>());
        // The cap of 60 * 120 = 7200 frames ends the loop if the panel never freezes the game; the
        // assertion below then fails where the test would otherwise hang.
        for (int i = 0; i < 60 * 120 && Time.TimeScale > 0; i++)
        {
            f.Rig.Frames(1);
            eachFrame?.Invoke();
            // Empty text is ignored and a value that stays for several frames is recorded once:
            // "", "5", "5", "10" gives 5, 10. A label that never shows text keeps an empty list.
            // Values are sampled after each frame, so one replaced within the same frame is not
            // seen.
            foreach (var l in labels)
                if (l.Value.Length > 0 && (seen[l].Count == 0 || seen[l][^1] != l.Value)) seen[l].Add(l.Value);
        }
        Assert.Equal(0f, Time.TimeScale);
        return seen;
    }

    /// <summary>
    /// First row: 120 x 800 x 2 / (95 x 1000) = 2.02, stored as 2. With four gems the same run
    /// gives 4.04, so the score uses the real gem count, while the bonus of 1000 per gem and the
    /// pictures stop at three.
    /// </summary>
    [Theory]
    // coins, metres, gems, seconds -> points, gem bonus, gem pictures
    [InlineData(120f, 800, 2, 95f, 2, 2000, 2)]   // 2.02
    [InlineData(120f, 800, 4, 95f, 4, 3000, 3)]   // four gems score as four, pay and show as three
    [InlineData(15f, 100, 1, 1f, 2, 1000, 1)]     // 1.5 rounds to the even 2
    [InlineData(25f, 100, 1, 1f, 2, 1000, 1)]     // 2.5 rounds to the even 2
    [InlineData(60f, 100, 1, 0f, 6, 1000, 1)]     // a run handed over as 0 s is scored as one second, not divided by zero
    public void A_finish_is_scored_stored_paid_and_submitted(float coins, int metres, int gems, float seconds, int points, int bonus, int pictures)
    {
        using var f = Level1();
        Finish(f, coins, metres, gems, seconds);
        var seen = RunToTheEnd(f);
        var p = f.Panel;

        Assert.Equal(points, f.Store.GetInt(Keys.poeniLevel(1)));
        Assert.Equal(pictures, f.Store.GetInt(Keys.gemsLevel(1)));
        // The run's own coins are missing from this sum on purpose: the panel adds the gem bonus
        // alone, so the first row ends on 700 + 2000 = 2700.
        Assert.Equal(CoinsBefore + bonus, f.Store.GetInt(Keys.coins));
        Assert.Equal(points.ToString(), seen[p.PointsPerLevelText!][^1]);
        Assert.Equal(new[] { Math.Min(gems, 3) + "X" }, seen[p.numberOfGemsText!]);
        Assert.Equal(new[] { bonus.ToString() }, seen[p.BonusPerLevelText!]);
        Assert.Equal(pictures, new[] { p.gem1, p.gem2, p.gem3 }.Count(g => g!.GameObject.ActiveSelf));
        Assert.True(p.gemBonusImage!.GameObject.ActiveSelf);
        // The car's coin label must follow the paid bonus too, not just the stored balance.
        Assert.Equal((CoinsBefore + bonus).ToString(), f.Rig.Car.coinText!.Value);

        // a first finish on a fresh store: the total is stored and submitted once
        Assert.Equal(points, f.Store.GetInt(Keys.memorisaniUkupniPoeni));
        Assert.Equal(1, f.Submitted(points));
        Assert.Contains("leaderboard from levelcompleted", f.Log);
        Assert.False(p.countingPlayed);
        Assert.False(p.audioSource!.Loop);
    }

    [Theory]
    // coins, metres, gems, seconds -> the line the "?" by POINTS shows, ending on the points the panel shows
    [InlineData(120f, 800, 2, 95f, "120 coins x 800 m x 2 gems / (95 s x 1000) = 2")]
    [InlineData(60f, 100, 1, 0f, "60 coins x 100 m x 1 gem / (1 s x 1000) = 6")]
    [InlineData(300f, 500, 0, 40f, "300 coins x 500 m x 0 gems / (40 s x 1000) = 0")] // why a run without gems scores nothing
    public void The_question_mark_by_points_explains_them_in_one_line_with_the_runs_figures(float coins, int metres, int gems, float seconds, string line)
    {
        // The line uses the figures the score is computed from: a time of 0 s appears as 1 s, and
        // a single gem is written without the plural s.
        using var f = Level1();
        Finish(f, coins, metres, gems, seconds);
        f.Rig.Frames(2);
        var p = f.Panel;
        var why = Outcomes.Button(f.Rig, "PointsWhyBtn");
        Assert.False(p.PointsExplained!.ActiveSelf);

        Outcomes.Click(why);
        Assert.True(p.PointsExplained.ActiveInHierarchy);
        Assert.Equal(line, p.PointsExplainedText!.Value);
        // Measures the line at the label's own font size against the width of its rectangle, so
        // longer wording or a larger font fails here before it overflows on screen.
        Assert.True(Engine.Rendering.StrokeFont.Measure(line, p.PointsExplainedText.FontSize).X <= p.PointsExplainedText.GetComponent<UIRect>()!.SizeDelta.X, "the line runs off its strip");
        Outcomes.Click(why);
        Assert.False(p.PointsExplained.ActiveSelf);

        var seen = RunToTheEnd(f);
        // The explanation was read before the points had been counted out; comparing its ending
        // with the last value on the label ties both to one result.
        Assert.EndsWith("= " + seen[p.PointsPerLevelText!][^1], line);
    }

    [Fact]
    public void The_finish_report_says_the_runs_time_distance_level_car_coins_and_hearts()
    {
        using var server = new LoopbackFormServer();
        // Three hearts are stored before the load and four after it, so the report can only pass
        // if it keeps the starting count apart from the final one.
        using var f = Level1(s =>
        {
            s.SetInt(Keys.hearts, 3);
            s.SetInt(Keys.SelectCar, 2);
        }, server.Url);
        var analytics = new RecordedAnalytics();
        // Replaced after the level has loaded, so events sent during loading do not reach the
        // recorder.
        PlatformServices.Analytics = analytics;
        f.Store.SetInt(Keys.hearts, 4); // a heart picked up on the way
        Finish(f, 120f, 800, 2, 95f);
        RunToTheEnd(f);

        // Single fails on a second report as well as on a missing one.
        var body = Assert.Single(server.WaitFor(1)).Body;
        // Takes the form-encoded body apart into name and value. Splitting at "=" is enough
        // because an equals sign inside a value arrives percent-encoded, and a field sent twice
        // makes ToDictionary throw.
        var fields = body.Split('&').Select(p => p.Split('=')).ToDictionary(p => p[0], p => System.Net.WebUtility.UrlDecode(p[1]));
        Assert.Equal("1", fields["entry.1037201632"]);                                 // level
        Assert.Equal(CoinsBefore.ToString(), fields["entry.841595925"]);              // coins at the start
        Assert.Equal((CoinsBefore + 2000).ToString(), fields["entry.651859595"]);     // coins at the end, gem bonus paid
        Assert.Equal("95", fields["entry.350020842"]);                                // seconds
        Assert.Equal("800", fields["entry.1577767508"]);                              // metres
        Assert.Equal("3", fields["entry.1369219820"]);                                // hearts at the start
        Assert.Equal("4", fields["entry.984133148"]);                                 // hearts at the end
        Assert.Equal("2", fields["entry.1372592508"]);                                // car
        Assert.Equal(SentToGoogleForm.Prazno, fields["entry.1685173285"]);           // no rollover
        Assert.Equal(SentToGoogleForm.Prazno, fields["entry.1890365969"]);           // no empty tank

        // and the analytics hear of it once: the run's seconds, then that the chest was reached
        Assert.Equal(new[] { "vreme seconds=95", "stigao do cilja" }, analytics.Events);
    }

    /// <summary>
    /// Stands in for the analytics service: it reports itself available at once and keeps events in
    /// the order they come.
    /// </summary>
    private sealed class RecordedAnalytics : IAnalytics
    {
        public List<string> Events { get; } = new();
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
        /// <summary>
        /// Flattens an event into one string, name first and then each parameter, so "vreme" with
        /// seconds 95 becomes "vreme seconds=95" and one comparison covers names, values, order and
        /// count.
        /// </summary>
        public void LogEvent(string name, params AnalyticsParameter[] parameters)
            => Events.Add(string.Join(" ", parameters.Select(p => $"{p.Name}={p.Value}").Prepend(name)));
    }

    [Fact]
    public void A_run_without_gems_scores_0_stores_it_and_still_ends_its_count()
    {
        using var f = Level1();
        Finish(f, 500f, 300, 0, 40f);
        var seen = RunToTheEnd(f);
        var p = f.Panel;

        // the best of 0 is written, but a total of 0 does not beat the missing one, so nothing is submitted
        Assert.True(f.Store.HasKey(Keys.poeniLevel(1)));
        Assert.Equal(0, f.Store.GetInt(Keys.poeniLevel(1)));
        Assert.False(f.Store.HasKey(Keys.memorisaniUkupniPoeni));
        Assert.Equal(0, f.SubmittedCount);
        Assert.Equal(CoinsBefore, f.Store.GetInt(Keys.coins));
        // the time and coin count ran; its looping sound is stopped although the points stage never came
        Assert.Equal("0:40", seen[p.TimePerLevelText!][^1]);
        Assert.Equal("500", seen[p.CollectedCoinsPerLevelText!][^1]);
        Assert.Equal(new[] { "0" }, seen[p.PointsPerLevelText!]);
        Assert.False(p.countingPlayed);
        Assert.False(p.audioSource!.Loop);
        Assert.False(p.gemBonusImage!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(8, true)]
    [InlineData(0, false)]
    [InlineData(9, false)]
    public void The_points_are_stored_under_the_level_last_played_when_it_is_one_of_the_eight(int lastPlayed, bool stored)
    {
        using var f = Level1();
        // Changed after level 1 has loaded, so the panel must take the level from the store at the
        // finish and not from the loaded scene.
        f.Store.SetInt(Keys.lastPlayedLevel, lastPlayed);
        Finish(f, 300f, 1000, 1, 1f); // 300 points
        RunToTheEnd(f);

        // Checks the neighbouring keys as well, 0 and 9 included, so points written under a wrong
        // level number are caught.
        for (int level = 0; level <= 9; level++)
            Assert.Equal(stored && level == lastPlayed, f.Store.HasKey(Keys.poeniLevel(level)));
        if (stored) Assert.Equal(300, f.Store.GetInt(Keys.poeniLevel(lastPlayed)));
        Assert.Equal(stored ? 300 : 0, f.Store.GetInt(Keys.memorisaniUkupniPoeni));
    }

    /// <summary>
    /// 150 x 100 x 1 / 1000 = 15 stays below the stored 20. The gem count belongs to the best run,
    /// so the stored 3 is not replaced by this run's 1.
    /// </summary>
    [Fact]
    public void A_lower_score_keeps_the_best_and_submits_nothing()
    {
        using var f = Level1(s =>
        {
            s.SetInt(Keys.poeniLevel(1), 20);
            s.SetInt(Keys.gemsLevel(1), 3);
            s.SetInt(Keys.memorisaniUkupniPoeni, 20);
        });
        Finish(f, 150f, 100, 1, 1f); // 15 points
        RunToTheEnd(f);

        Assert.Equal(20, f.Store.GetInt(Keys.poeniLevel(1)));
        Assert.Equal(3, f.Store.GetInt(Keys.gemsLevel(1)));
        Assert.Equal(20, f.Store.GetInt(Keys.memorisaniUkupniPoeni));
        Assert.Equal(0, f.SubmittedCount);
        Assert.DoesNotContain("leaderboard from levelcompleted", f.Log);
        // the gem bonus is paid whatever the score
        Assert.Equal(CoinsBefore + 1000, f.Store.GetInt(Keys.coins));
    }

    /// <summary>
    /// The total is 1200 + 40 + 300 = 1540, and that sum goes to the leaderboard, not the 300
    /// points of this run.
    /// </summary>
    [Fact]
    public void A_new_best_raises_the_total_of_all_levels_and_submits_the_total()
    {
        using var f = Level1(s =>
        {
            s.SetInt(Keys.poeniLevel(3), 1200);
            s.SetInt(Keys.poeniLevel(8), 40); // the last level counts as well
            s.SetInt(Keys.memorisaniUkupniPoeni, 1240);
        });
        Finish(f, 300f, 1000, 1, 1f); // 300 points
        RunToTheEnd(f);

        Assert.Equal(300, f.Store.GetInt(Keys.poeniLevel(1)));
        Assert.Equal(1540, f.Store.GetInt(Keys.memorisaniUkupniPoeni));
        Assert.Equal(1, f.Submitted(1540));
        Assert.Equal(1, f.SubmittedCount);
    }

    /// <summary>
    /// 125 s shows 1:00 and then 2:01: the second full minute never appears as 2:00 because seconds
    /// follow at once. With 60 s no seconds remain, so the count ends on 1:00.
    /// </summary>
    [Theory]
    [InlineData(60f, new[] { "1:00" })]
    [InlineData(61f, new[] { "1:01" })]
    [InlineData(125f, new[] { "1:00", "2:01", "2:02", "2:03", "2:04", "2:05" })]
    public void The_time_counts_minutes_first_then_seconds(float seconds, string[] expected)
    {
        using var f = Level1();
        Finish(f, 0f, 100, 0, seconds);
        Assert.Equal(expected, RunToTheEnd(f)[f.Panel.TimePerLevelText!]);
    }

    [Fact]
    public void A_run_under_a_minute_counts_its_seconds_one_by_one()
    {
        using var f = Level1();
        Finish(f, 0f, 100, 0, 59f);
        var expected = Enumerable.Range(1, 59).Select(s => $"0:{s:00}").ToArray();
        Assert.Equal(expected, RunToTheEnd(f)[f.Panel.TimePerLevelText!]);
    }

    /// <summary>
    /// 1234 goes 1000, then 1100 and 1200, then by fives to 1230, and the remaining 4 come as one
    /// last step. A time of 0 s leaves the time count out of these runs.
    /// </summary>
    [Theory]
    [InlineData(1234f, "1000 1100 1200 1205 1210 1215 1220 1225 1230 1234")]
    [InlineData(12f, "5 10 12")]
    [InlineData(4f, "4")]
    [InlineData(100f, "100")]
    [InlineData(1000f, "1000")]
    [InlineData(705f, "100 200 300 400 500 600 700 705")]
    public void Coins_count_in_thousands_hundreds_then_fives_and_end_on_the_coins(float coins, string expected)
    {
        using var f = Level1();
        Finish(f, coins, 100, 0, 0f);
        Assert.Equal(expected.Split(' '), RunToTheEnd(f)[f.Panel.CollectedCoinsPerLevelText!]);
    }

    /// <summary>
    /// Unlike the coins, points go through tens and ones: 5432 is five steps of 1000, four of 100,
    /// three of 10 and two of 1.
    /// </summary>
    [Fact]
    public void Points_count_down_the_places_and_end_exactly_on_the_score()
    {
        using var f = Level1();
        Finish(f, 5432f, 1000, 1, 1f); // 5432 points
        var shown = RunToTheEnd(f)[f.Panel.PointsPerLevelText!];
        var expected = new List<string>();
        for (int v = 1000; v <= 5000; v += 1000) expected.Add(v.ToString());
        for (int v = 5100; v <= 5400; v += 100) expected.Add(v.ToString());
        for (int v = 5410; v <= 5430; v += 10) expected.Add(v.ToString());
        expected.Add("5431");
        expected.Add("5432");
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void A_run_of_0_s_skips_the_time_and_counts_coins_and_points_silently()
    {
        using var f = Level1();
        Finish(f, 50f, 100, 1, 0f);
        bool everLooped = false;
        // The looping state is sampled on each frame, since a sound that started and stopped again
        // would not show in the state at the end.
        var seen = RunToTheEnd(f, () => everLooped |= f.Panel.countingPlayed || f.Panel.audioSource!.Loop);
        Assert.Empty(seen[f.Panel.TimePerLevelText!]);
        Assert.Equal("50", seen[f.Panel.CollectedCoinsPerLevelText!][^1]);
        Assert.Equal("5", seen[f.Panel.PointsPerLevelText!][^1]);
        Assert.False(everLooped);
    }

    [Fact]
    public void The_panel_grows_in_over_20_frames_then_shows_the_gems_half_a_second_apart()
    {
        using var f = Level1();
        Finish(f, 10f, 10, 3, 10f);
        var p = f.Panel;
        var main = p.MainImage!.GetComponent<UIRect>()!;
        f.Rig.Frames(1); // the panel's first frame draws it at 0.01
        Assert.Equal(0.01f, main.Scale.X, 4);
        int frames = 0;
        // The limit of 60 frames keeps a panel that stops growing from looping forever; the count
        // of 20 then fails.
        while (main.Scale.X < 1f && frames < 60)
        {
            f.Rig.Frames(1);
            frames++;
            // Alpha follows half the scale and so ends near 0.5. Rounding to a byte can shift it
            // by about 0.002 (half of 1/255), which the tolerance of 0.003 covers.
            Assert.Equal(main.Scale.X * 0.5f, p.levelCompletedImage!.Color.Af, 0.003f); // alpha is held in a byte
        }
        Assert.Equal(20, frames);
        Assert.False(p.gem1!.GameObject.ActiveSelf);
        Assert.False(p.audioSource!.IsPlaying);

        // each gem comes with its chime
        f.Rig.Seconds(0.52f);
        // The extra 0.02 s of the first wait carries over, so the checks fall at about 0.52, 1.02,
        // 1.52 and 2.02 s, each just after its event is due. The next gem must still be hidden,
        // which proves the spacing.
        Assert.True(p.gem1.GameObject.ActiveSelf);
        Assert.True(p.audioSource.IsPlaying);
        Assert.False(p.gem2!.GameObject.ActiveSelf);
        f.Rig.Seconds(0.5f);
        Assert.True(p.gem2.GameObject.ActiveSelf);
        Assert.True(p.audioSource.IsPlaying);
        Assert.False(p.gem3!.GameObject.ActiveSelf);
        f.Rig.Seconds(0.5f);
        Assert.True(p.gem3.GameObject.ActiveSelf);
        Assert.True(p.audioSource.IsPlaying);
        Assert.False(p.startScore);
        f.Rig.Seconds(0.5f);
        Assert.True(p.startScore);
        Assert.True(f.Rig.Car.GetComponent<Engine.Audio.AudioSource>()!.Mute);
    }

    /// <summary>
    /// A score that is an exact power of ten is reached in one step, without passing through
    /// smaller ones; 2000 takes two steps of 1000.
    /// </summary>
    [Theory]
    [InlineData(10f, "10")]
    [InlineData(100f, "100")]
    [InlineData(1000f, "1000")]
    [InlineData(2000f, "1000 2000")]
    public void A_round_score_counts_in_steps_of_its_own_size(float coins, string expected)
    {
        using var f = Level1();
        Finish(f, coins, 1000, 1, 1f); // points = coins
        Assert.Equal(expected.Split(' '), RunToTheEnd(f)[f.Panel.PointsPerLevelText!]);
    }

    [Theory]
    [InlineData("NoFuelPanel")]
    [InlineData("RolloverPanel")]
    public void The_finish_closes_an_open_end_of_run_panel(string panel)
    {
        using var f = Level1();
        var open = panel == "NoFuelPanel" ? f.Panel.NoFuelPanel! : f.Panel.RolloverPanel!;
        // The other panel is opened before the finish, and a single frame of the level-completed
        // panel must be enough to close it.
        open.SetActive(true);
        Finish(f, 10f, 10, 1, 10f);
        f.Rig.Frames(1);
        Assert.False(open.ActiveSelf);
    }

    [Theory]
    [InlineData("MenuBtn", SceneTable.MainMenu)]
    [InlineData("ForwardBtn", SceneTable.LevelMap)]
    public void Menu_and_forward_leave_for_their_scene_at_normal_speed_and_raise_an_interstitial(string button, int scene)
    {
        using var f = Level1();
        Finish(f, 10f, 10, 1, 10f);
        RunToTheEnd(f);
        Outcomes.Click(Outcomes.Button(f.Rig, button));
        // Read straight after the click, before a further frame gives other scripts the chance to
        // change the flag.
        Assert.True(ADManager.BoolDisplayInterstitialAd);
        f.Rig.Frames(2);
        Assert.Equal(scene, f.Rig.Runtime.LoadedSceneIndex);
        // The finished panel left the time scale at 0, so without this reset the next scene would
        // start frozen.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Restart_loads_the_played_level_at_normal_speed_and_raises_an_interstitial()
    {
        using var f = Level1();
        Finish(f, 10f, 10, 1, 10f);
        RunToTheEnd(f);
        var before = f.Panel;
        Outcomes.Click(Outcomes.Button(f.Rig, "RestartBtn"));
        Assert.True(ADManager.BoolDisplayInterstitialAd);
        f.Rig.Frames(1);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, f.Rig.Runtime.LoadedSceneIndex);
        // Scene 1 was loaded before the click too, so its index proves nothing; a different panel
        // object shows that the level was really loaded again.
        Assert.NotSame(before, f.Rig.Find<LevelCompleted>());
    }
}
