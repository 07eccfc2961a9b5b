using Gorivo.core;
using Gorivo.Engine;

namespace Gorivo.scenes;

/// <summary>Registers every scene of the game with the runtime under its index from the scene table.</summary>
public static class GameScenes
{
    public static void Register(Runtime runtime)
    {
        runtime.RegisterScene(SceneTable.Level1, "Level 1", () => LevelScene.Build(1));
    }
}
