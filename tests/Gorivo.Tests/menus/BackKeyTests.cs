/*
 * Checks in process, through a MenuRig, what a tap of Escape does to the open panels, the current
 * scene and the static PauseMenu.GameIsPaused flag. Each theory builds its own rig, brings up a
 * panel or an advert, runs frames so that it settles, taps the key, runs frames again and only
 * then reads the state. Two of them tap a second time, to show that the key still works once the
 * advert is gone and that a paused level resumes.
 */
using Gorivo.core;
using Gorivo.Engine.Input;
using Gorivo.Engine.Scenes;
using Gorivo.garage;
using Gorivo.outcomes;
using Gorivo.vehicle;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.menus;

/// <summary>
/// One rule for the back key: it closes the topmost open pop-up and nothing under it; on a level it pauses
/// and resumes, but over a finished run it does nothing; only a bare main menu asks whether to quit. Each
/// press is a quick tap that comes and goes between two frames.
/// </summary>
public sealed class BackKeyTests
{
    /// <summary>
    /// QuitOverStore is the one case with two panels open, so it tells closing the topmost from
    /// closing all of them.
    /// </summary>
    public enum MenuPopup { None, Store, Settings, Quit, TuneBuy, CarBuy, QuitOverStore }

    [Theory]
    [InlineData(MenuPopup.None, true)]
    [InlineData(MenuPopup.Store, false)]
    [InlineData(MenuPopup.Settings, false)]
    [InlineData(MenuPopup.Quit, false)]
    [InlineData(MenuPopup.TuneBuy, false)]
    [InlineData(MenuPopup.CarBuy, false)]
    [InlineData(MenuPopup.QuitOverStore, false)]
    public void On_the_menu_it_closes_the_topmost_pop_up_and_asks_to_quit_only_with_none_open(MenuPopup open, bool asksToQuit)
    {
        using var rig = new MenuRig();
        rig.Menu();
        var menu = rig.Glavni;
        var select = rig.Find<SelectCarScript>();
        GameObject? top = null, under = null;
        // Each case leaves in top the panel that must close, and in under the one that must stay.
        // For None both stay null, which skips the panel checks and leaves only the quit question
        // and the scene to judge.
        switch (open)
        {
            case MenuPopup.Store: menu.Store(); top = menu.CanvasStore; break;
            case MenuPopup.Settings: menu.ShowSettings(); top = menu.CanvasSettings; break;
            // The question is switched on directly, not by Escape, so the tap below is the first
            // press and has to close it.
            case MenuPopup.Quit: menu.DoYouReallyWantToQuit!.SetActive(true); top = menu.DoYouReallyWantToQuit; break;
            case MenuPopup.TuneBuy:
                var engine = rig.Find<TuneEngineScript>();
                engine.TuneUp();
                top = engine.BuyPanel;
                break;
            case MenuPopup.CarBuy:
                // The car panel is reached in steps, with two frames after SelectCar and after the
                // first Car2, so that each call acts on a menu that has already run its updates.
                menu.SelectCar();
                rig.Frames(2);
                select.Car2();
                rig.Frames(2);
                select.Car2();
                top = select.car2UnlockPanel;
                break;
            case MenuPopup.QuitOverStore:
                menu.Store();
                menu.DoYouReallyWantToQuit!.SetActive(true);
                top = menu.DoYouReallyWantToQuit;
                under = menu.CanvasStore;
                break;
        }
        rig.Frames(2);
        if (top is not null) Assert.True(top.ActiveSelf, $"{open} should be open before the press");

        rig.Game.Input.Tap(Key.Escape);
        rig.Frames(2);

        if (top is not null) Assert.False(top.ActiveSelf, $"{open} should close");
        if (under is not null) Assert.True(under.ActiveSelf, "only the topmost pop-up closes");
        // With None this panel must have opened. With Store it must still be closed, so a press
        // that shuts the store and also asks to quit fails here.
        Assert.Equal(asksToQuit, menu.DoYouReallyWantToQuit!.ActiveSelf);
        Assert.Equal(SceneTable.MainMenu, rig.Scene);
    }

    public enum Screen { Menu, Map, Level }

    // an advert covers the whole screen: the Escape a player presses to get rid of it must not also act on the
    // screen under it (ask to quit, leave the map for the menu, pause the level)
    [Theory]
    [InlineData(Screen.Menu)]
    [InlineData(Screen.Map)]
    [InlineData(Screen.Level)]
    public void Under_an_advert_the_back_key_leaves_the_screen_beneath_as_it_was(Screen screen)
    {
        using var rig = new MenuRig();
        if (screen == Screen.Menu) rig.Menu();
        else if (screen == Screen.Map) rig.Map();
        else rig.Game.LoadLevel(1);
        int scene = rig.Scene;
        // The cast gives access to Overlay, and it throws if another advert network is in place.
        var ads = (Gorivo.platform.DesktopAdNetwork)Gorivo.platform.PlatformServices.Ads;
        rig.Frames(30);
        // The flag only asks for an interstitial, so the loop runs up to 120 frames until one is
        // up. The assertion after it keeps a missing advert from passing as a key that was rightly
        // ignored.
        Gorivo.services.ADManager.BoolDisplayInterstitialAd = true;
        for (int i = 0; i < 120 && !ads.Overlay.IsShowing; i++) rig.Frames(1);
        Assert.True(ads.Overlay.IsShowing, "the advert did not show");

        rig.Game.Input.Tap(Key.Escape);
        rig.Frames(2);

        Assert.Equal(scene, rig.Scene);
        Assert.False(PauseMenu.GameIsPaused);
        if (screen == Screen.Menu) Assert.False(rig.Glavni.DoYouReallyWantToQuit!.ActiveSelf);

        // and with the advert gone the same key works again
        for (int i = 0; i < 240 && !ads.Overlay.CanClose; i++) rig.Frames(1);
        // The close button works only once CanClose is true, hence the wait before this tap.
        rig.Tap(ads.Overlay.CloseButton);
        rig.Frames(2);
        Assert.False(ads.Overlay.IsShowing);
        rig.Game.Input.Tap(Key.Escape);
        rig.Frames(3);
        // This second press proves that the first was held back by the advert, and not that the
        // key does nothing on this screen.
        switch (screen)
        {
            case Screen.Menu: Assert.True(rig.Glavni.DoYouReallyWantToQuit!.ActiveSelf); break;
            case Screen.Map: Assert.Equal(SceneTable.MainMenu, rig.Scene); break;
            case Screen.Level: Assert.True(PauseMenu.GameIsPaused); break;
        }
    }

    public enum LevelState { Running, Rollover, OutOfFuel, LevelCompleted, Snapshot }

    [Theory]
    [InlineData(LevelState.Running, true)]
    [InlineData(LevelState.Rollover, false)]
    [InlineData(LevelState.OutOfFuel, false)]
    [InlineData(LevelState.LevelCompleted, false)]
    [InlineData(LevelState.Snapshot, false)]
    public void On_a_level_it_pauses_except_over_a_finished_run_and_closes_the_snapshot(LevelState state, bool pauses)
    {
        using var rig = new MenuRig();
        rig.Game.LoadLevel(1);
        var car = rig.Game.Car;
        var pause = rig.Find<PauseMenu>();
        // Running has no panel, so null skips every panel check below.
        GameObject? panel = state switch
        {
            LevelState.Rollover => rig.Find<RolloverOrDie>().RolloverPanelUI,
            LevelState.OutOfFuel => car.NoFuelPanel,
            LevelState.LevelCompleted => car.LevelCompleted,
            LevelState.Snapshot => car.panel,
            _ => null,
        };
        if (state == LevelState.Rollover)
        {
            // Rollover is raised through its static flag, and the game gets 2.2 seconds to open
            // the panel itself; the other panels are simply switched on.
            RolloverOrDie.rollover = true;
            rig.Seconds(2.2f);
        }
        else panel?.SetActive(true);
        rig.Frames(25);
        if (panel is not null) Assert.True(panel.ActiveSelf);

        rig.Game.Input.Tap(Key.Escape);
        rig.Frames(2);

        Assert.Equal(pauses, PauseMenu.GameIsPaused);
        Assert.Equal(pauses, pause.PauseMenuUI!.ActiveSelf);
        // Snapshot is the only panel the key closes; the three that end a run must still be open.
        if (panel is not null) Assert.Equal(state != LevelState.Snapshot, panel.ActiveSelf);

        // Only Running goes on: its second tap must resume the level, which also leaves the static
        // pause flag false.
        if (!pauses) return;
        rig.Game.Input.Tap(Key.Escape);
        rig.Frames(2);
        Assert.False(PauseMenu.GameIsPaused);
        Assert.False(pause.PauseMenuUI.ActiveSelf);
    }
}
