using System.Numerics;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.garage;
using Gorivo.hud;
using Gorivo.outcomes;
using Gorivo.ui;
using Gorivo.vehicle;
using Gorivo.world;

namespace Gorivo.level;

/// <summary>
/// Builds a level scene as it is played: the car selector and the level's music, the world of the level file
/// (<see cref="LevelWorld"/>), then the dashboard, the run's statistics and the run-end panels round it, and the
/// outside services kept alive. A file that fails its checks builds a scene that says so instead.
/// </summary>
internal static class LevelScene
{
    public static void Build(int level)
    {
        LevelData data;
        try
        {
            data = LevelFile.Load(level);
        }
        catch (LevelFileException e)
        {
            Log.Info($"Level {level} was not loaded: {e.Message}");
            BuildRefused(level, e);
            if (Application.Unattended) Application.Fail($"level {level} could not be loaded: {e.File}: {e.Field}: {e.Reason}");
            return;
        }
        // the first levels teach: how to steer in the air until the player has finished the first one, and to
        // let go of the gas in the air until the player has landed a jump
        Build(data, level, tip: TiltHint.For(level));
    }

    /// <summary>
    /// Builds the scene of <paramref name="data"/> with the music of level <paramref name="music"/>, and with the
    /// level's <paramref name="tip"/> card; the cars stand at <paramref name="startX"/>
    /// (a test drive may start anywhere along the level).
    /// </summary>
    public static void Build(LevelData data, int music = 1, LevelTip tip = LevelTip.None, float? startX = null)
    {
        // the selector starts first so the unselected cars never run their scene start
        var selectorObject = new GameObject("CarSelector");
        var selector = selectorObject.AddComponent<CarSelectorScript>();
        var musicPlayer = LevelWorld.Music(selectorObject, () => selector.musicVolume, music);

        var (roster, terrain, cam, finish, pickups) = LevelWorld.Build(data, startX);
        selector.roster = roster;
        roster.Fill(r => r.Root, out selector.car1, out selector.car2, out selector.car3, out selector.car4);

        var hud = LevelHud.Build(roster, terrain, tip, pickups.Effects);
        if (terrain.GetComponent<airtime>() is { } air) air.amount_of_gold_air = data.AmountOfGoldAir;

        var statistics = finish.GameObject.AddComponent<stats.RunStatistics>();
        statistics.roster = roster;
        roster.Fill(r => r.Root, out statistics.car1, out statistics.car2, out statistics.car3, out statistics.car4);
        statistics.air = terrain.GetComponent<airtime>();
        statistics.timer = finish;
        hud.AddComponent<CameraAspectRatioScaler>().camera = cam;
        var panels = LevelPanels.Build(roster, hud);
        musicPlayer.levelCompleted = panels.LevelCompleted;
        musicPlayer.rolloverPanel = panels.Rollover;
        musicPlayer.noFuelPanel = panels.NoFuel;
        services.KeptServices.AddTo();
    }

    /// <summary>A plain screen naming the file, the field and the reason, with a way back to the menu.</summary>
    private static void BuildRefused(int level, LevelFileException e)
    {
        var camObject = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        camObject.AddComponent<Camera2D>().BackgroundColor = Color.Hex(0x2B3A55);
        var canvas = UiKit.Canvas("Message");
        UiKit.Label(canvas.Transform, "Title", $"Level {level} could not be loaded", UiKit.Center, new Vector2(0, 120), new Vector2(1100, 70), 48, outlineWidth: 3f);
        UiKit.Label(canvas.Transform, "File", $"{e.File}: {e.Field}", UiKit.Center, new Vector2(0, 30), new Vector2(1100, 50), 30, outlineWidth: 3f);
        UiKit.Label(canvas.Transform, "Reason", e.Reason, UiKit.Center, new Vector2(0, -20), new Vector2(1180, 50), 26, outlineWidth: 3f);
        var back = UiKit.PlainButton(canvas.Transform, "Menu", "Menu", UiKit.Center, new Vector2(0, -140), new Vector2(260, 80), new Color(255, 176, 32),
            () => Runtime.Current.LoadScene(SceneTable.MainMenu), 32);
        back.BindKey(Engine.Input.Key.Escape);
        services.KeptServices.AddTo();
    }
}
