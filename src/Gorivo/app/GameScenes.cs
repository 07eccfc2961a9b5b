using Gorivo.core;
using Gorivo.Engine;
using Gorivo.menus;
using Gorivo.levelmap;
using Gorivo.editor;
using Gorivo.level;

namespace Gorivo.app;

/// <summary>Registers every scene of the game with the runtime under its index from the scene table.</summary>
public static class GameScenes
{
    public static void Register(Runtime runtime)
    {
        // the house adverts draw the cars of the car table
        platform.PlatformServices.HouseAdCars = vehicle.HouseAdCars.Table;
        // the menus' focus keys are the player's, read afresh for every screen
        runtime.SceneBuilding += _ => runtime.UI.Navigation = controls.Controls.Navigation();
        runtime.SceneLoaded += outcomes.WindowAway.AddTo;
        runtime.RegisterScene(SceneTable.MainMenu, "Main menu", MainMenuScene.Build);
        for (int level = 1; level <= SceneTable.LastLevel; level++)
        {
            int l = level;
            runtime.RegisterScene(SceneTable.SceneOfLevel(l)!.Value, $"Level {l}", () => LevelScene.Build(l));
        }
        runtime.RegisterScene(SceneTable.LevelMap, "Level map", LevelMapScene.Build);
        runtime.RegisterScene(SceneTable.CustomLevel, "Custom level", customlevels.CustomLevelPlay.Build);
        runtime.RegisterScene(SceneTable.Editor, "Level editor", LevelEditorScene.Build);
        runtime.RegisterScene(SceneTable.MyLevels, "My levels", customlevels.MyLevelsScene.Build);
        runtime.RegisterScene(SceneTable.Boards, "Boards", online.BoardsScene.Build);
        runtime.RegisterScene(SceneTable.SharedLevels, "From other players", online.SharedLevelsScene.Build);
    }
}
