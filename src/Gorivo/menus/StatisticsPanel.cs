/*
 * Fills the statistics labels from the settings store when the screen is enabled, then adds ranks
 * from the server as they arrive. OnEnable writes the local numbers, clears what an earlier
 * opening left and, if online is on and the player is registered, starts two reads. Update polls
 * both tasks and handles their answers in whichever order they finish. Both answers feed one line
 * of text, so _ranksLine and _scoreLine keep their parts until they can be joined.
 */
using System.Globalization;
using System.Text.Json;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.online;

namespace Gorivo.menus;

/// <summary>
/// The statistics screen: what the player has done, read from the store when it opens, and, online, the
/// player's rank on each level's board, asked of the server in the background.
/// </summary>
public class StatisticsPanel : Component
{
    public Text? distance, flipsForward, flipsBackward, longestAir, coins, timePlayed, levelsFinished, onlineLine;
    /// <summary>
    /// Indexed by level - 1, like ranks and _bestRank; the pop-up's builder puts the labels in.
    /// </summary>
    public Text?[] bestTimes = new Text?[SceneTable.LastLevel];
    public Text?[] ranks = new Text?[SceneTable.LastLevel];

    /// <summary>
    /// Null when there is no answer to wait for.
    /// </summary>
    private Task<OnlineAnswer>? _asking, _highScore;
    private string _ranksLine = "", _scoreLine = "";
    /// <summary>
    /// The lowest rank seen so far for a level in the current answer; long.MaxValue stands for
    /// none, so a first real rank beats it.
    /// </summary>
    private readonly long[] _bestRank = new long[SceneTable.LastLevel];

    protected override void OnEnable()
    {
        Set(distance, Distance(Settings.GetInt(Keys.statDistance)));
        Set(flipsForward, Whole(Settings.GetInt(Keys.statFlipsForward)));
        Set(flipsBackward, Whole(Settings.GetInt(Keys.statFlipsBackward)));
        Set(longestAir, Settings.GetFloat(Keys.statLongestAir).ToString("0.0", CultureInfo.InvariantCulture) + " s");
        Set(coins, Whole(Settings.GetInt(Keys.statCoinsEarned)));
        Set(timePlayed, Duration(Settings.GetFloat(Keys.statTimePlayed)));
        Set(levelsFinished, Whole(Settings.GetInt(Keys.statLevelsFinished)));
        for (int level = 1; level <= SceneTable.LastLevel; level++)
        {
            string key = Keys.bestTimeLevel(level);
            // A missing or zero time shows as a dash, so an unfinished level does not look like a
            // record of nought seconds.
            Set(bestTimes[level - 1], Settings.HasKey(key) && Settings.GetFloat(key) > 0f ? RankText.Time(Settings.GetFloat(key)) : "–");
            Set(ranks[level - 1], "");
            _bestRank[level - 1] = long.MaxValue;
        }
        // Tasks from an earlier opening are let go, not cancelled; their late answers are no
        // longer looked at and cannot overwrite this opening's labels.
        _asking = _highScore = null;
        _ranksLine = _scoreLine = "";
        if (Online.On && Online.Sender is { PlayerId: { } player } sender)
        {
            Set(onlineLine, "Asking the server for your ranks…");
            // The id is escaped because it becomes part of the address path, where a slash, say,
            // would change the route.
            _asking = sender.Read("/api/v1/players/" + Uri.EscapeDataString(player));
            // the high-score board adds up the best points of each level, as the leaderboard's total does
            _highScore = sender.Read("/api/v1/boards/highscore?top=1&around=" + Uri.EscapeDataString(player));
        }
        else Set(onlineLine, Online.On ? "Your ranks show once the server knows you." : "Go online in the settings to see your ranks.");
    }

    protected override void Update()
    {
        if (_highScore is { IsCompleted: true } score)
        {
            _highScore = null;
            _scoreLine = HighScoreLine(score.Result);
            // If the score comes first it waits in _scoreLine, and the ranks' branch below appends
            // it. If the ranks fail, _ranksLine stays empty and the failure message is not
            // overwritten.
            if (_ranksLine.Length > 0) Set(onlineLine, _ranksLine + _scoreLine);
        }
        if (_asking is not { IsCompleted: true } done) return;
        _asking = null;
        var answer = done.Result;
        // A failed request and a body that does not parse end the same way, with the labels of the
        // levels left blank.
        if (!answer.Ok || OnlineSender.Parse(answer.Body) is not { } doc)
        {
            Set(onlineLine, "The server could not be asked for your ranks (" + (answer.Failure ?? "it answered " + answer.Status) + ").");
            return;
        }
        int shown = 0;
        using (doc)
        {
            if (doc.RootElement.TryGetProperty("bests", out var bests) && bests.ValueKind == JsonValueKind.Array)
            {
                foreach (var best in bests.EnumerateArray())
                {
                    if (best.ValueKind != JsonValueKind.Object) continue;
                    // NumberStyles.None takes digits alone, so "+3" or " 3" is skipped, and the
                    // range test keeps n - 1 inside the arrays.
                    if (OnlineSender.Text(best, "level") is not { } level || !int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n is < 1 or > SceneTable.LastLevel) continue;
                    if (OnlineSender.Number(best, "rank") is not long rank || OnlineSender.Number(best, "of") is not long of) continue;
                    // the best of any car: the board's rank of all cars is the player's place there
                    if (rank >= _bestRank[n - 1]) continue;
                    // For ranks 12, 5 and 9 on one level, the label goes to 12th, then 5th, and
                    // the 9 is passed over. That makes shown 2 for a single level: it counts
                    // updates, and just its being above zero matters.
                    _bestRank[n - 1] = rank;
                    Set(ranks[n - 1], RankText.Ordinal(rank) + " of " + of.ToString(CultureInfo.InvariantCulture));
                    shown++;
                }
            }
        }
        _ranksLine = shown > 0 ? "Your ranks on the world's boards." : "No run of yours is on the boards yet.";
        Set(onlineLine, _ranksLine + _scoreLine);
    }

    /// <summary>" High score: 1234 points, 5th of 20." from the board's row of the player, or "" without one.</summary>
    private static string HighScoreLine(OnlineAnswer answer)
    {
        if (!answer.Ok || OnlineSender.Parse(answer.Body) is not { } doc) return "";
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("around", out var around) || around.ValueKind != JsonValueKind.Array) return "";
            string? me = Online.Sender?.PlayerId;
            // The answer also holds the player's neighbours, so rows with another id are passed
            // over. A matching row without a score or rank ends the search with "".
            foreach (var row in around.EnumerateArray())
            {
                if (row.ValueKind != JsonValueKind.Object || OnlineSender.Text(row, "playerId") != me) continue;
                if (OnlineSender.Number(row, "score") is not long points || OnlineSender.Number(row, "rank") is not long rank) return "";
                // Without a total the player's own rank stands in, as the board has at least that
                // many places: rank 5 gives "5th of 5".
                long total = OnlineSender.Number(doc.RootElement, "total") ?? rank;
                return " High score: " + points.ToString(CultureInfo.InvariantCulture) + " points, " + RankText.Ordinal(rank)
                    + " of " + total.ToString(CultureInfo.InvariantCulture) + ".";
            }
        }
        return "";
    }

    private static void Set(Text? label, string value)
    {
        if (label is not null) label.Value = value;
    }

    /// <summary>
    /// Groups thousands with a comma whatever the system's language: 12345 becomes "12,345".
    /// </summary>
    private static string Whole(int n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Whole metres below 1000, then kilometres to one decimal: 999 gives "999 m", 1000 gives "1.0
    /// km" and 12345 gives "12.3 km".
    /// </summary>
    internal static string Distance(int metres)
        => metres < 1000 ? metres.ToString(CultureInfo.InvariantCulture) + " m" : (metres / 1000.0).ToString("0.0", CultureInfo.InvariantCulture) + " km";

    internal static string Duration(float seconds)
    {
        // Fractions are cut off, not rounded, and a negative time counts as 0. So 59.9 gives "59
        // s", 3599 gives "59 min", and 3900 is 65 minutes, shown as "1 h 05 min".
        long s = (long)Math.Max(0, seconds);
        if (s < 60) return s.ToString(CultureInfo.InvariantCulture) + " s";
        long minutes = s / 60;
        if (minutes < 60) return minutes.ToString(CultureInfo.InvariantCulture) + " min";
        return (minutes / 60).ToString(CultureInfo.InvariantCulture) + " h " + (minutes % 60).ToString("00", CultureInfo.InvariantCulture) + " min";
    }
}
