/*
 * Runs the file-backed analytics and the local leaderboard against a temporary directory. xUnit
 * builds a new instance for each test case, so each gets its own directory. Some tests call the
 * two classes directly; others put them into PlatformServices after building a ServicesRig and
 * before loading its scene, so that the scene's scripts write through them. Results are read from
 * the files, from a reopened store or from the log lines the rig collects.
 */
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Storage;
using Gorivo.platform;
using Gorivo.services;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.services;

/// <summary>Analytics lines and leaderboard rows as they land in the data directory.</summary>
public class AnalyticsAndLeaderboardTests : IDisposable
{
    /// <summary>
    /// The 589 milliseconds and the zero offset show up in the expected text as .589Z, so a lost
    /// fraction or a local time would fail.
    /// </summary>
    private static readonly DateTimeOffset At = new(2025, 3, 14, 9, 26, 53, 589, TimeSpan.Zero);
    private readonly string _dir = Directory.CreateTempSubdirectory("gorivo-services-").FullName;

    /// <summary>
    /// xUnit calls this after the test method has returned, when its using variables have already
    /// closed the stores that live in this directory.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string[] AnalyticsLines() => File.ReadAllLines(Path.Combine(_dir, JsonLinesAnalytics.FileName));

    [Fact]
    public void The_level_completed_events_and_CoinsPerLevel1_are_written_as_they_were_logged()
    {
        using var rig = new ServicesRig();
        PlatformServices.Analytics = new JsonLinesAnalytics(_dir) { Clock = () => At };
        rig.Load();

        // what the level-completed panel logs, then the script's own event at the top of the int range
        AnalyticsScript.LogEvent("vreme", "seconds", 42f);
        // An event logged without parameters still gets an empty parameters object, so each line
        // has the same three properties.
        AnalyticsScript.LogEvent("stigao do cilja");
        AnalyticsScript.LogEvent("vreme", "seconds", 12.5f);
        rig.Game.Find<AnalyticsScript>().CoinsPerLevel1(int.MaxValue);
        rig.Game.Find<AnalyticsScript>().CoinsPerLevel1(-3);

        Assert.Equal(new[]
        {
            """{"name":"vreme","parameters":{"seconds":42},"time":"2025-03-14T09:26:53.589Z"}""",
            """{"name":"stigao do cilja","parameters":{},"time":"2025-03-14T09:26:53.589Z"}""",
            """{"name":"vreme","parameters":{"seconds":12.5},"time":"2025-03-14T09:26:53.589Z"}""",
            """{"name":"CoinsPerLevel1","parameters":{"CoinsPerLevel1":2147483647},"time":"2025-03-14T09:26:53.589Z"}""",
            """{"name":"CoinsPerLevel1","parameters":{"CoinsPerLevel1":-3},"time":"2025-03-14T09:26:53.589Z"}""",
        }, AnalyticsLines());
    }

    [Fact]
    public void The_events_file_rolls_over_at_its_size_keeping_the_last_part_whole()
    {
        // A line here takes about 80 bytes, so 500 events come to roughly 40,000 and pass the 2048
        // limit many times. Only the current file and a single .1 may be left, which means older
        // parts are given up.
        var analytics = new JsonLinesAnalytics(_dir) { Clock = () => At, MaxFileBytes = 2048 };
        for (int i = 0; i < 500; i++) analytics.LogEvent("vreme", new AnalyticsParameter("seconds", (double)i));

        var files = Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal([JsonLinesAnalytics.FileName, JsonLinesAnalytics.FileName + ".1"], files);
        var older = File.ReadAllLines(Path.Combine(_dir, JsonLinesAnalytics.FileName + ".1"));
        var newest = AnalyticsLines();
        // The extra 200 bytes leave room for a file to pass the limit by its last line, as lines
        // are not cut.
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(_dir, f)).Length, 1, 2048 + 200));
        // every line whole, and the last two parts run on to the last event
        var events = older.Concat(newest).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("parameters").GetProperty("seconds").GetDouble()).ToList();
        Assert.Equal(499, events[^1]);
        // The kept numbers must be consecutive up to 499, also across the two files: with 50
        // events left, the expected range is 450 to 499. A line lost at a rollover would leave a
        // gap.
        Assert.Equal(Enumerable.Range(500 - events.Count, events.Count).Select(i => (double)i), events);
    }

    [Theory]
    [InlineData("none", "Could not resolve all analytics dependencies: UnavailableMissing", false)]
    [InlineData("file", "Could not resolve all analytics dependencies: UnavailableOther", false)]
    [InlineData("dir", null, false)]
    // another test's check, answered late on a pool thread while this one runs, is that test's line, not this one's
    [InlineData("dir", null, true)]
    [InlineData("file", "Could not resolve all analytics dependencies: UnavailableOther", true)]
    public async Task The_prerequisite_check_logs_any_status_but_available(string where, string? expected, bool neighbourAnswersLate)
    {
        using var neighbourWaits = new ManualResetEventSlim();
        Task neighbour = Task.CompletedTask;
        // With the flow suppressed, the task does not inherit this test's execution context, so
        // its line must stay out of rig.LogLines. The event holds the task back until the rig
        // exists, and awaiting it puts its line before the real check starts. If it leaked, the
        // "dir" row would see one line instead of none and the "file" row two.
        if (neighbourAnswersLate)
            using (ExecutionContext.SuppressFlow())
                neighbour = Task.Run(() => { neighbourWaits.Wait(); Log.Info("Could not resolve all analytics dependencies: UnavailableMissing"); });
        using var rig = new ServicesRig();
        neighbourWaits.Set();
        await neighbour;
        string blocker = Path.Combine(_dir, "not-a-directory");
        // An ordinary file given as the data directory: nothing can be created beneath it, which
        // is the UnavailableOther case.
        File.WriteAllText(blocker, "");
        PlatformServices.Analytics = new JsonLinesAnalytics(where switch { "none" => null, "file" => blocker, _ => _dir });
        rig.Load();

        // the answer arrives on a pool thread; give it real time, the game does not wait for it
        var until = DateTime.UtcNow.AddSeconds(expected is null ? 0.5 : 10);
        // A line that should not come can only be ruled out by waiting the full half second; an
        // expected one ends the loop as soon as it shows, with 10 s as the limit.
        while (DateTime.UtcNow < until && !rig.LogLines.Any(l => l.StartsWith("Could not resolve", StringComparison.Ordinal)))
            Thread.Sleep(10);

        var lines = rig.LogLines.Where(l => l.StartsWith("Could not resolve", StringComparison.Ordinal)).ToArray();
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, lines);
    }

    [Fact]
    public void A_submission_is_recorded_with_its_time_and_the_full_64_bit_value()
    {
        // The block closes the board before it is opened again, so the entries compared below come
        // from disk and not from memory.
        using (var board = new LocalLeaderboard(_dir) { Clock = () => At })
        {
            // This is 9223372036854775800. Passed through a double it would round to
            // 9223372036854775808, so the comparison shows that the score stays an integer all the
            // way.
            board.ReportScore(long.MaxValue - 7, LeaderboardServices.HighScore);
            board.ReportScore(1500, LeaderboardServices.HighScore);
            board.ReportScore(99, "SomeOtherBoard");
        }

        using var reopened = new LocalLeaderboard(_dir);
        Assert.Equal(new[] { new LeaderboardEntry(long.MaxValue - 7, At), new LeaderboardEntry(1500, At) },
            reopened.Entries(LeaderboardServices.HighScore));
    }

    [Fact]
    public void The_kept_leaderboard_submits_to_HighScore_beside_a_settings_store_that_still_opens()
    {
        // The settings store stays open while the leaderboard writes to the same directory, and
        // both are then reopened to show that neither harmed the other.
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            store.SetInt("memorisaniUkupniPoeni", 1500);
            using var rig = new ServicesRig();
            PlatformServices.Leaderboard = new LocalLeaderboard(_dir) { Clock = () => At };
            rig.Load();

            LeaderboardServices.instance!.SubmitScoreToLeaderboard(int.MaxValue);
            (PlatformServices.Leaderboard as IDisposable)!.Dispose();
        }

        using var again = SqliteSettingsStore.Open(_dir);
        Assert.Equal(1500, again.GetInt("memorisaniUkupniPoeni"));
        using var board = new LocalLeaderboard(_dir);
        // The board's name is spelled out instead of taken from the constant, so changing the
        // constant, which would orphan saved scores, fails here.
        Assert.Equal(new[] { new LeaderboardEntry(int.MaxValue, At) }, board.Entries("HighScore"));
    }

    [Fact]
    public void A_second_LeaderboardServices_destroys_its_whole_object()
    {
        using var rig = new ServicesRig().Load();
        var kept = LeaderboardServices.instance!;

        rig.Load(ServicesRig.SceneB);

        Assert.Same(kept, LeaderboardServices.instance);
        Assert.Same(rig.Game.Runtime.Persistent, kept.GameObject.Scene);
        // The first lookup shows that the duplicate's object is gone and the second that no
        // component of it is left, while the kept one lives on in the persistent scene.
        Assert.Null(rig.Game.Runtime.Active.Find("LeaderboardServices"));
        Assert.Empty(rig.Game.Runtime.Active.FindAll<LeaderboardServices>());
    }

    [Fact]
    public void A_leaderboard_that_cannot_be_written_keeps_the_scores_for_the_launch()
    {
        string blocker = Path.Combine(_dir, "not-a-directory");
        File.WriteAllText(blocker, "");
        using var rig = new ServicesRig();
        using var board = new LocalLeaderboard(blocker);

        board.ReportScore(700, "HighScore");
        board.ReportScore(800, "HighScore");

        // Entries come back in the order of submission, 700 before 800, not best first. Two
        // reports give one log line, so the failure is not repeated for each score.
        Assert.Equal(new long[] { 700, 800 }, board.Entries("HighScore").Select(e => e.Score));
        Assert.Single(rig.LogLines, l => l.StartsWith("leaderboard: cannot open", StringComparison.Ordinal));
    }
}
