/*
 * Checks the settings panel: when its sliders write the music and sound volumes to the store, when
 * they must leave them alone, and how the ghost switch is stored. Most tests go through Open,
 * which starts the menu before the panel, so the panel finds the first-run volumes of 0.5. One
 * test builds the panel in a scene of its own, where nothing has filled the store. The slider
 * tests compare the Slider's value with the stored key, since the two may differ until a slider
 * moves.
 */
using System.Numerics;
using Gorivo.core;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.Storage;
using Gorivo.Engine.UI;
using Gorivo.menus;
using Gorivo.Tests.Support;
using Gorivo.ui;

namespace Gorivo.Tests.menus;

public sealed class SettingsTests
{
    /// <summary>
    /// The order matters: the menu starts first and writes its first-run values, then the panel is
    /// shown, and one frame passes so that the panel has run before a test looks at it.
    /// </summary>
    private static (SettingsScript Settings, GlavniMeni Menu) Open(MenuRig rig)
    {
        rig.Menu();
        var menu = rig.Glavni;
        menu.ShowSettings();
        rig.Frames(1);
        return (menu.CanvasSettings!.GetComponent<SettingsScript>()!, menu);
    }

    /// <summary>Where on the screen a slider's track shows a value.</summary>
    private static Vector2 PointOf(Slider slider, float value)
    {
        var r = slider.GetComponent<UIRect>()!.ScreenRect;
        // The value is taken as a fraction of the track from its left edge, so it has to lie
        // between 0 and 1: on a track 200 wide, 0.25 is 50 from the left, at half its height.
        return new Vector2(r.X + r.Width * value, r.Y + r.Height / 2);
    }

    [Fact]
    public void After_the_menu_the_panel_shows_the_stored_volumes_and_writes_nothing_until_a_slider_moves()
    {
        using var rig = new MenuRig();
        var (settings, menu) = Open(rig);

        Assert.Equal(0.5f, settings.music!.Value);
        Assert.Equal(0.5f, settings.sound!.Value);
        // The store now says 0.9 while the slider still stands at 0.5. A panel that saved its
        // sliders on each frame or on closing would put 0.5 back.
        rig.Store.SetFloat(Keys.musicVolume, 0.9f);
        rig.Frames(3);
        menu.CloseSettings();
        rig.Frames(1);
        Assert.Equal(0.9f, rig.Store.GetFloat(Keys.musicVolume));
    }

    [Fact]
    public void A_stored_volume_beyond_the_slider_stays_stored_until_the_slider_moves()
    {
        var store = new MemorySettingsStore();
        // 4 is more than the slider can show, so the slider stops at its maximum while the store
        // must keep the 4.
        store.SetFloat(Keys.musicVolume, 4f);
        store.SetFloat(Keys.soundVolume, 4f);
        using var rig = new MenuRig(store);
        var (settings, _) = Open(rig);

        Assert.Equal(settings.music!.MaxValue, settings.music.Value);
        rig.Frames(5);
        Assert.Equal(4f, store.GetFloat(Keys.musicVolume));

        // moving only the sound slider never writes the music key
        var sound = settings.sound!;
        rig.Drag(PointOf(sound, 0.9f), PointOf(sound, 0.3f));
        Assert.Equal(sound.Value, store.GetFloat(Keys.soundVolume), 3);
        Assert.InRange(store.GetFloat(Keys.soundVolume), 0.25f, 0.35f);
        Assert.Equal(4f, store.GetFloat(Keys.musicVolume));
    }

    [Fact]
    public void A_slider_dragged_away_and_back_to_its_start_leaves_its_start_value_stored()
    {
        using var rig = new MenuRig();
        var (settings, _) = Open(rig);
        var music = settings.music!;

        // A second PointerDown with the same pointer number moves the held pointer, so this is one
        // drag from 0.5 to 0.8.
        rig.Game.Input.PointerDown(0, PointOf(music, 0.5f));
        rig.Frames(1);
        rig.Game.Input.PointerDown(0, PointOf(music, 0.8f));
        rig.Frames(2);
        Assert.Equal(music.Value, rig.Store.GetFloat(Keys.musicVolume));
        Assert.InRange(rig.Store.GetFloat(Keys.musicVolume), 0.75f, 0.85f);
        // The value returns to its start while the pointer is still down. If the panel skipped
        // values equal to the one it opened with, the store would be left at about 0.8.
        music.Value = 0.5f;
        rig.Game.Input.PointerUp(0);
        rig.Frames(2);

        Assert.Equal(0.5f, rig.Store.GetFloat(Keys.musicVolume));
        // the menu plays its music at the new volume on the next frame
        music.Value = 0.2f;
        rig.Frames(2);
        Assert.Equal(0.2f, rig.Glavni.audioSource!.Volume, 3);
    }

    [Fact]
    public void The_step_buttons_move_a_slider_for_players_on_the_keyboard()
    {
        using var rig = new MenuRig();
        var (settings, menu) = Open(rig);

        rig.Tap(MenuRig.ButtonIn(menu.CanvasSettings!, "SoundPlus"));

        // One step is 0.1, from the first-run 0.5 to 0.6, compared to three decimals because of
        // float rounding.
        Assert.Equal(0.6f, settings.sound!.Value, 3);
        Assert.Equal(0.6f, rig.Store.GetFloat(Keys.soundVolume), 3);
    }

    [Fact]
    public void Started_before_the_menu_on_a_fresh_store_the_panel_writes_four_to_both_volumes()
    {
        using var rig = new MenuRig();
        const int scene = 70;
        SettingsScript? settings = null;
        // No menu runs here, so the first-run volumes are never written. Both sliders are assigned
        // inside the scene's builder, before the frames that run the script.
        rig.Runtime.RegisterScene(scene, "Settings alone", () =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UIRect>();
            settings = canvas.AddComponent<SettingsScript>();
            settings.music = UiKit.Rect(canvas.Transform, "Music", UiKit.Center, Vector2.Zero, new Vector2(200, 30)).GameObject.AddComponent<Slider>();
            settings.sound = UiKit.Rect(canvas.Transform, "Sound", UiKit.Center, new Vector2(0, -60), new Vector2(200, 30)).GameObject.AddComponent<Slider>();
        });
        rig.Game.Load(scene);
        rig.Frames(2);

        Assert.Equal(4f, rig.Store.GetFloat(Keys.musicVolume));
        Assert.Equal(4f, rig.Store.GetFloat(Keys.soundVolume));
        // The start volume reads 1 although 4 was stored, so the two numbers must not be taken for
        // one another.
        Assert.Equal(1f, settings!.startMusicVolume);
    }
    [Fact]
    public void The_ghost_switch_stores_each_press_and_its_caption_says_the_state_it_left()
    {
        using var rig = new MenuRig();
        var (_, menu) = Open(rig);
        var button = MenuRig.ButtonIn(menu.CanvasSettings!, "GhostButton");
        var caption = button.GetComponentInChildren<Text>()!;
        Assert.Equal("ON", caption.Value);

        // The key stores hidden while the caption tells shown, so 1 goes with OFF and 0 with ON.
        // Three presses cover both directions and a second round.
        foreach (var (hidden, shown) in new[] { (1, "OFF"), (0, "ON"), (1, "OFF") })
        {
            rig.Tap(button);
            rig.Frames(1);
            Assert.Equal(hidden, rig.Store.GetInt(Keys.ghostHidden));
            Assert.Equal(shown, caption.Value);
        }
    }
}
