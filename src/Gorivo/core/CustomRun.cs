namespace Gorivo.core;

/// <summary>
/// Whether the level being played is one of the player's own rather than one of the eight. Such a run is play
/// for its own sake: it pays nothing into the balance, moves nothing on the map and reports nothing, and its panels
/// lead back to where it was started from. Set and cleared by the custom level's scene only.
/// </summary>
public static class CustomRun
{
    /// <summary>True while a custom level's scene is loaded.</summary>
    public static bool Active { get => Kept.Active; set => Kept.Active = value; }

    /// <summary>The scene the run's panels go back to (the "My levels" list, the editor).</summary>
    public static int ReturnScene { get => Kept.ReturnScene; set => Kept.ReturnScene = value; }

    /// <summary>The back key leaves the level at once instead of pausing it (a test drive from the editor).</summary>
    public static bool BackKeyLeaves { get => Kept.BackKeyLeaves; set => Kept.BackKeyLeaves = value; }

    public static void Reset()
    {
        Active = false;
        ReturnScene = SceneTable.LevelMap;
        BackKeyLeaves = false;
    }

    // the class-wide values above live in the session, so a new session starts them afresh
    private static RunState Kept => core.GameSession.Current.Get<RunState>();

    private sealed class RunState
    {
        public bool Active;
        public int ReturnScene = SceneTable.LevelMap;
        public bool BackKeyLeaves;
    }
}
