/*
 * Runs the main menu through MenuRig, with taps, key presses and counted frames standing in for a
 * player, and checks what is shown, what is stored and which scene is left running. Values the
 * menu must find at its start go into a MemorySettingsStore handed to the rig before Menu();
 * values written afterwards reach only what the menu reads again while it runs. Scene 0 is the
 * menu itself and scene 2 the level map, so an unchanged 0 means nothing was loaded. Presses made
 * through the rig and direct calls to menu methods are mixed, and the direct calls need a Frames
 * call before their effect is checked.
 */
using Gorivo.core;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Input;
using Gorivo.Engine.Storage;
using Gorivo.Engine.UI;
using Gorivo.garage;
using Gorivo.platform;
using Gorivo.services;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.menus;

public sealed class MainMenuTests
{
    [Fact]
    public void First_launch_opens_on_the_tuning_cards_with_empty_balances_and_writes_the_first_run_values()
    {
        // No store is passed in, so the menu starts without stored values and has to supply the
        // first-run ones itself.
        using var rig = new MenuRig().Menu();
        var menu = rig.Glavni;

        Assert.True(menu.CanvasTuneEngine!.ActiveSelf);
        Assert.True(menu.CanvasTuneSuspension!.ActiveSelf);
        Assert.True(menu.CanvasTuneTire!.ActiveSelf);
        Assert.True(menu.CanvasTune4x4!.ActiveSelf);
        Assert.False(menu.ScrollSelectCar!.ActiveSelf);
        Assert.Equal("0", menu.MainMenuNumberOfCoins!.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("0", menu.MainMenuNumberOfHearts!.GetComponentInChildren<Text>()!.Value);
        Assert.Same(menu.car1, menu.VechileIcon!.Texture);
        Assert.Same(menu.level1, menu.LevelIcon!.Texture);

        // These values come from the menu's start alone: no button was pressed and no extra frame
        // was asked for.
        Assert.Equal(1, rig.Store.GetInt(Keys.SelectCar));
        Assert.Equal(0.5f, rig.Store.GetFloat(Keys.musicVolume));
        Assert.Equal(0.5f, rig.Store.GetFloat(Keys.soundVolume));
        for (int car = 1; car <= 4; car++)
        {
            Assert.Equal(10f, rig.Store.GetFloat(Keys.tuneEngine(car)));
            Assert.Equal(5.5f, rig.Store.GetFloat(Keys.suspensionLevel(car)));
            Assert.Equal(1f, rig.Store.GetFloat(Keys.TireLevel(car)));
            Assert.Equal(1f, rig.Store.GetFloat(Keys.AWDlevel(car)));
            // HasKey tells a stored 0 from a key that was never written, a difference the value on
            // the next line might not show.
            Assert.True(rig.Store.HasKey(Keys.EngineMaxLevel(car)));
            Assert.Equal(0f, rig.Store.GetFloat(Keys.EngineMaxLevel(car)));
            Assert.Equal(0f, rig.Store.GetFloat(Keys.AwdMaxLevel(car)));
        }
    }

    [Fact]
    public void Balances_icons_and_music_volume_follow_the_store_on_the_next_frame()
    {
        var store = new MemorySettingsStore();
        // Stored before the menu starts, because the level icon is checked below without a further
        // frame.
        store.SetInt(Keys.lastPlayedLevel, 3);
        using var rig = new MenuRig(store).Menu();
        var menu = rig.Glavni;
        Assert.Same(menu.level3, menu.LevelIcon!.Texture);

        // Written behind the running menu's back: one frame later the texts, the car icon and the
        // music source must match, so the menu has to read these keys again as it runs.
        store.SetInt(Keys.coins, 12345);
        store.SetInt(Keys.hearts, 7);
        store.SetInt(Keys.SelectCar, 4);
        store.SetFloat(Keys.musicVolume, 0.25f);
        rig.Frames(1);

        Assert.Equal("12345", menu.MainMenuNumberOfCoins!.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("7", menu.MainMenuNumberOfHearts!.GetComponentInChildren<Text>()!.Value);
        Assert.Same(menu.car4, menu.VechileIcon!.Texture);
        Assert.Equal(0.25f, menu.GetComponent<AudioSource>()!.Volume);

        // a car number the menu does not know leaves the icon as it was
        store.SetInt(Keys.SelectCar, 9);
        rig.Frames(1);
        Assert.Same(menu.car4, menu.VechileIcon!.Texture);
    }

    /// <summary>
    /// Level 1 is scene 1, but scene 2 is the map, so level 2 is scene 3 and level 8 is scene 9. A
    /// stored 0 counts as level 1 and is written back as 1. The numbers 9 and -1 lie outside the
    /// levels: the menu stays on scene 0 and the stored number is left alone.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(2, 3, 2)]
    [InlineData(8, 9, 8)]
    [InlineData(9, 0, 9)]
    [InlineData(-1, 0, -1)]
    public void Play_loads_the_last_played_level_and_nothing_for_a_number_outside_the_levels(int stored, int scene, int storedAfter)
    {
        var store = new MemorySettingsStore();
        store.SetInt(Keys.lastPlayedLevel, stored);
        using var rig = new MenuRig(store).Menu();

        rig.Tap(MenuRig.ButtonIn(rig.Glavni.GameObject, "PlayButton"));

        Assert.Equal(scene, rig.Scene);
        Assert.Equal(storedAfter, store.GetInt(Keys.lastPlayedLevel));
    }

    [Fact]
    public void Play_uses_the_level_read_when_the_menu_started()
    {
        var store = new MemorySettingsStore();
        store.SetInt(Keys.lastPlayedLevel, 1);
        using var rig = new MenuRig(store).Menu();
        // The menu has already read level 1. Had Play read the store again, the 5 would have led
        // to scene 6.
        store.SetInt(Keys.lastPlayedLevel, 5);

        rig.Glavni.PlayGame();
        rig.Frames(1);

        Assert.Equal(1, rig.Scene);
    }

    [Fact]
    public void Enter_presses_the_focused_play_button_from_the_first_frame()
    {
        // Nothing is focused by hand here; the single frame is enough for Play to hold the focus,
        // so Enter alone starts level 1.
        using var rig = new MenuRig().Menu();
        rig.Frames(1);
        rig.Press(Key.Enter);
        Assert.Equal(1, rig.Scene);
    }

    [Fact]
    public void Each_back_press_closes_one_pop_up_topmost_first_and_only_then_asks_whether_to_quit()
    {
        using var rig = new MenuRig().Menu();
        var menu = rig.Glavni;
        var engine = rig.Find<TuneEngineScript>();
        // The engine panel is opened first and the store second, so the store is topmost and must
        // be the first to go.
        engine.Engine_TuneUp();
        menu.Store();
        rig.Frames(1);
        Assert.True(engine.EnginePanel!.ActiveSelf);

        rig.Press(Key.Escape);
        Assert.False(menu.CanvasStore!.ActiveSelf);
        Assert.True(engine.EnginePanel.ActiveSelf);
        Assert.False(menu.DoYouReallyWantToQuit!.ActiveSelf);

        rig.Press(Key.Escape);
        Assert.False(engine.EnginePanel.ActiveSelf);
        Assert.False(menu.DoYouReallyWantToQuit.ActiveSelf);

        // With both pop-ups gone there is nothing left to close, and only now may the press bring
        // up the quit question.
        rig.Press(Key.Escape);
        Assert.True(menu.DoYouReallyWantToQuit.ActiveSelf);

        // the question is a pop-up too: the next press takes it away again
        rig.Press(Key.Escape);
        Assert.False(menu.DoYouReallyWantToQuit.ActiveSelf);
        Assert.Equal(0, rig.Scene);
    }

    [Fact]
    public void A_buy_panel_counts_for_the_back_key_even_while_its_card_is_hidden()
    {
        using var rig = new MenuRig().Menu();
        var menu = rig.Glavni;
        var awd = rig.Find<TuneAWDScript>();
        awd.AWD_TuneUp();
        // Switches to the car carousel while the buy panel is still open. The panel must take the
        // back press even though the player can't see it; otherwise the press would go on to the
        // quit question.
        menu.SelectCar();
        rig.Frames(1);

        rig.Press(Key.Escape);

        Assert.False(awd.AWDPanel!.ActiveSelf);
        Assert.False(menu.DoYouReallyWantToQuit!.ActiveSelf);
    }

    [Fact]
    public void The_back_key_closes_the_settings_panel_without_asking_to_quit()
    {
        using var rig = new MenuRig().Menu();
        var menu = rig.Glavni;
        menu.ShowSettings();
        rig.Frames(1);

        // One press does one thing: it closes the settings and must not also reach the quit
        // question.
        rig.Press(Key.Escape);

        Assert.False(menu.DoYouReallyWantToQuit!.ActiveSelf);
        Assert.False(menu.CanvasSettings!.ActiveSelf);
    }

    [Fact]
    public void The_quit_question_hides_on_no_and_quits_on_yes_with_full_listener_volume_and_a_log_line()
    {
        using var rig = new MenuRig().Menu();
        var menu = rig.Glavni;
        var quit = menu.DoYouReallyWantToQuit!;
        // With no pop-up open, a single back press is enough to raise the question.
        rig.Press(Key.Escape);
        rig.Tap(MenuRig.ButtonIn(quit, "No"));
        Assert.False(quit.ActiveSelf);
        Assert.False(Engine.Application.QuitRequested);

        // The listener volume is static, so it is set to 0 first; the 1 checked below can then
        // only come from answering yes.
        AudioListener.Volume = 0f;
        rig.Press(Key.Escape);
        rig.Tap(MenuRig.ButtonIn(quit, "Yes"));

        Assert.True(Engine.Application.QuitRequested);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Contains("QUIT", rig.LogLines);
    }

    [Fact]
    public void The_tabs_switch_between_the_tuning_cards_and_the_carousel_and_levels_opens_the_map()
    {
        using var rig = new MenuRig().Menu();
        var menu = rig.Glavni;

        rig.Tap(MenuRig.ButtonIn(menu.GameObject, "GarageTab"));
        Assert.True(menu.ScrollSelectCar!.ActiveSelf);
        Assert.False(menu.CanvasTuneEngine!.ActiveSelf);
        Assert.False(menu.CanvasTune4x4!.ActiveSelf);

        // Going back to the tuning tab shows that the switch works both ways, not just away from
        // the cards the menu opens with.
        rig.Tap(MenuRig.ButtonIn(menu.GameObject, "TuneTab"));
        Assert.False(menu.ScrollSelectCar.ActiveSelf);
        Assert.True(menu.CanvasTuneEngine.ActiveSelf);

        rig.Tap(MenuRig.ButtonIn(menu.GameObject, "LevelsButton"));
        Assert.Equal(2, rig.Scene);
    }

    [Fact]
    public void A_pop_up_opened_from_the_keyboard_takes_the_focus_and_gives_it_back_when_it_closes()
    {
        using var rig = new MenuRig().Menu();
        var menu = rig.Glavni;
        var shop = MenuRig.ButtonIn(menu.GameObject, "StoreButton");
        // Focus is set on the store button by hand so that Enter opens the pop-up from there, and
        // the same button can be checked as the one that gets the focus back.
        rig.Runtime.UI.Focus(shop);
        rig.Frames(1);

        rig.Press(Key.Enter);
        // The extra frame after the press gives the focus time to move into the pop-up. It lands
        // on Close, which is why the next Enter shuts the store.
        rig.Frames(1);
        Assert.True(menu.CanvasStore!.ActiveSelf);
        Assert.Same(MenuRig.ButtonIn(menu.CanvasStore, "Close"), rig.Runtime.UI.Focused);

        rig.Press(Key.Enter);
        rig.Frames(1);
        Assert.False(menu.CanvasStore.ActiveSelf);
        Assert.Same(shop, rig.Runtime.UI.Focused);
    }

    [Fact]
    public void The_arrow_keys_move_the_focus_between_the_menus_buttons()
    {
        using var rig = new MenuRig().Menu();
        var menu = rig.Glavni;
        rig.Frames(1);
        Assert.Same(MenuRig.ButtonIn(menu.GameObject, "PlayButton"), rig.Runtime.UI.Focused);

        // Down goes from Play to Levels, and Enter then opens the map, which shows that the moved
        // focus also decides what is pressed.
        rig.Press(Key.Down);
        Assert.Same(MenuRig.ButtonIn(menu.GameObject, "LevelsButton"), rig.Runtime.UI.Focused);
        rig.Press(Key.Enter);
        Assert.Equal(2, rig.Scene);
    }

    /// <summary>
    /// Back on the menu from a finished level, an interstitial covers it and takes the keys. Once it is closed,
    /// the arrow keys go on from Play, not from the first button the menu happens to make (the settings gear).
    /// </summary>
    [Fact]
    public void After_an_advert_over_the_menu_the_arrow_keys_go_on_from_play()
    {
        using var rig = new MenuRig().Menu();
        var menu = rig.Glavni;
        var ads = (DesktopAdNetwork)PlatformServices.Ads;
        // Gives the interstitial time to load before the static flag below asks for it.
        rig.Seconds(0.5f);
        ADManager.BoolDisplayInterstitialAd = true;
        // The wait ends as soon as the advert may be closed, and is capped at 120 frames so that
        // an advert that never gets there fails the test instead of hanging it.
        for (int i = 0; i < 120 && !ads.Overlay.CanClose; i++) rig.Frames(1);
        Assert.True(ads.Overlay.IsShowing);
        rig.Tap(ads.Overlay.CloseButton);
        // The focus is checked only after these frames, once the overlay has gone and the menu has
        // the keys again.
        rig.Frames(2);
        Assert.False(ads.Overlay.IsShowing);
        Assert.Same(MenuRig.ButtonIn(menu.GameObject, "PlayButton"), rig.Runtime.UI.Focused);

        rig.Press(Key.Down);
        Assert.Same(MenuRig.ButtonIn(menu.GameObject, "LevelsButton"), rig.Runtime.UI.Focused);
    }
}
