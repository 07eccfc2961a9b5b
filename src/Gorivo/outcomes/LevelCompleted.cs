using Gorivo.Engine.Scenes;

namespace Gorivo.outcomes;

/// <summary>The level-completed panel: scores the finished run, stores the best and counts the figures up.</summary>
public class LevelCompleted : Component
{
    /// <summary>Coins collected this run, written by the car at the finish.</summary>
    public float CollectedCoinsPerLevel;

    /// <summary>Run time in whole seconds, written by the car at the finish.</summary>
    public float TimePerLevel;

    /// <summary>Metres driven, written by the car at the finish.</summary>
    public int distance;

    /// <summary>Gems collected this run, written by the car on every gem.</summary>
    public int currentGemsInStage;
}
