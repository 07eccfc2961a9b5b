using Gorivo.Engine;

namespace Gorivo.core;

/// <summary>Which scene index holds which screen. Scenes are loaded by index only.</summary>
public static class SceneTable
{
    public const int MainMenu = 0;
    public const int Level1 = 1;
    public const int LevelMap = 2;
    public const int LastLevel = 8;

    // the screens that are not levels of the game sit after the last level's scene, so one more level moves them up

    /// <summary>A level given as data (a custom level, a level file named on the command line).</summary>
    public const int CustomLevel = LastLevel + 2;

    /// <summary>The list of the player's own levels.</summary>
    public const int MyLevels = LastLevel + 4;

    /// <summary>The level editor; the scenes of the player's own levels sit beside it.</summary>
    public const int Editor = LastLevel + 3;

    /// <summary>The online boards, reached from the map.</summary>
    public const int Boards = LastLevel + 5;

    /// <summary>The levels other players shared, reached from "My levels".</summary>
    public const int SharedLevels = LastLevel + 6;

    /// <summary>Level 1 is scene 1; level L = 2..8 is scene L + 1, since the level map sits at 2. Other numbers have no scene.</summary>
    public static int? SceneOfLevel(int level) => level switch
    {
        1 => 1,
        >= 2 and <= LastLevel => level + 1,
        _ => null,
    };

    /// <summary>The level a scene index plays, or null for the menu, the map and unknown indices.</summary>
    public static int? LevelOfScene(int scene) => scene switch
    {
        1 => 1,
        >= 3 and <= LastLevel + 1 => scene - 1,
        _ => null,
    };

    /// <summary>Loads the scene of a level; a level number outside 1..8 loads nothing.</summary>
    public static bool LoadLevel(int level)
    {
        if (SceneOfLevel(level) is not int scene) return false;
        Runtime.Current.LoadScene(scene);
        return true;
    }

    /// <summary>Plays the level of the run again: the custom level being played, else the level of <paramref name="lastPlayedLevel"/>.</summary>
    public static bool RestartRun(int lastPlayedLevel)
    {
        if (!CustomRun.Active) return LoadLevel(lastPlayedLevel);
        Runtime.Current.LoadScene(CustomLevel);
        return true;
    }

    /// <summary>Leaves a run for <paramref name="scene"/>; a custom level goes back where it was started from instead.</summary>
    public static void LeaveRun(int scene) => Runtime.Current.LoadScene(CustomRun.Active ? CustomRun.ReturnScene : scene);
}
