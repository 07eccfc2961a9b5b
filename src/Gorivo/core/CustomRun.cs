namespace Gorivo.core;

/// <summary>
/// Whether the level being played is one of the player's own rather than one of the eight. Such a run is play
/// for its own sake: it pays nothing into the balance, moves nothing on the map and reports nothing, and its panels
/// lead back to where it was started from. Set and cleared by the custom level's scene only.
/// </summary>
public static class CustomRun
{
    /// <summary>True while a custom level's scene is loaded.</summary>
    public static bool Active;

    /// <summary>The scene the run's panels go back to (the "My levels" list, the editor).</summary>
    public static int ReturnScene = SceneTable.LevelMap;

    /// <summary>The back key leaves the level at once instead of pausing it (a test drive from the editor).</summary>
    public static bool BackKeyLeaves;

    public static void Reset()
    {
        Active = false;
        ReturnScene = SceneTable.LevelMap;
        BackKeyLeaves = false;
    }
}
