using Gorivo.core;
using Gorivo.Engine.Scenes;
using Gorivo.platform;

namespace Gorivo.services;

/// <summary>The single kept instance that submits the best-points total to the high-score leaderboard.</summary>
public class LeaderboardServices : Component
{
    public static LeaderboardServices? instance { get => Kept.instance; set => Kept.instance = value; }

    /// <summary>The leaderboard's name in the game-services set-up.</summary>
    public const string HighScore = "HighScore";

    protected override void Awake() => TestSingleton();

    public void TestSingleton()
    {
        if (instance is not null)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad();
    }

    public void SubmitScoreToLeaderboard(int score)
    {
        // the board ranks the eight levels' points; a custom level's never reach it
        if (!CustomRun.Active) PlatformServices.Leaderboard.ReportScore(score, HighScore);
    }

    // the class-wide values above live in the session, so a new session starts them afresh
    private static BoardState Kept => core.GameSession.Current.Get<BoardState>();

    private sealed class BoardState
    {
        public LeaderboardServices? instance;
    }
}
