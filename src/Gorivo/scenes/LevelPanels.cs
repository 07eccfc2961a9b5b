using Gorivo.Engine.Scenes;

namespace Gorivo.scenes;

/// <summary>The level's outcome panels (level completed, out of fuel, rollover, pause), inactive until needed, wired to the cars.</summary>
internal static class LevelPanels
{
    public static void Build(CarRig[] rigs, GameObject hud)
    {
        var done = new GameObject("LevelCompleted", hud.Transform);
        done.AddComponent<outcomes.LevelCompleted>();
        done.SetActive(false);
        foreach (var rig in rigs) rig.Controller.LevelCompleted = done;
    }
}
