using Gorivo.Engine.Scenes;

namespace Gorivo.services;

/// <summary>The single kept instance that submits the best-points total to the high-score leaderboard.</summary>
public class LeaderboardServices : Component
{
    public static LeaderboardServices? instance;
}
