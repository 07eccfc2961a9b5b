/*
 * Checks the level map: which levels it paints open, on offer or locked, and how an offered level
 * opens by itself, by click or by key. MapWith stores the two progress values first and then
 * builds the map, since the map decides its looks and its offer from them on entry. currentLevel
 * is the level just finished and alreadyOpenLevel the progress already shown; a new level is
 * offered when the first is exactly one above the second. Tests then advance simulated time with
 * the rig and watch the textures, particle emitters, stored keys and current scene. The store
 * written at one stage is what a later visit to the map reads.
 */
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Input;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.Storage;
using Gorivo.Engine.UI;
using Gorivo.levelmap;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.levelmap;

public sealed class LevelMapTests
{
    /// <summary>
    /// Null leaves the key out of the store altogether, so the map's defaults are tested apart from
    /// a stored 0.
    /// </summary>
    private static MenuRig MapWith(int? currentLevel, int? alreadyOpenLevel)
    {
        var store = new MemorySettingsStore();
        if (currentLevel is int c) store.SetInt(Keys.currentLevel, c);
        if (alreadyOpenLevel is int a) store.SetInt(Keys.alreadyOpenLevel, a);
        return new MenuRig(store).Map();
    }

    /// <summary>The level buttons' looks as letters: O open, U unlocked (waiting to be opened), L locked.</summary>
    private static string Looks(LevelManager map)
    {
        // The map's arrays are read from index 1, by level number, while the text is zero-based:
        // level 1 is the first letter. Textures are compared by reference, and whatever is neither
        // the open nor the unlocked one counts as locked.
        var s = new char[LevelManager.Buttons];
        for (int n = 1; n <= LevelManager.Buttons; n++)
        {
            var texture = map.level[n]!.GetComponent<Image>()!.Texture;
            s[n - 1] = ReferenceEquals(texture, map.activeLevel[n]) ? 'O' : ReferenceEquals(texture, map.unlockedLevel[n]) ? 'U' : 'L';
        }
        return new string(s);
    }

    /// <summary>
    /// Reads whether the emitter is producing, not whether particles are still on screen, so it
    /// turns false at once when emission stops.
    /// </summary>
    private static bool Glowing(GameObject? emitter) => emitter!.GetComponent<ParticleSystem2D>()!.EmissionEnabled;

    // (currentLevel, alreadyOpenLevel), the looks at start, and the scene loaded 10.5 s in (2 = the map stays)
    [Theory]
    [InlineData(null, null, "OLLLLLLL", 2)]
    [InlineData(1, 0, "OULLLLLL", 3)]
    [InlineData(2, 1, "OOULLLLL", 4)]
    [InlineData(2, 4, "OOOOOLLL", 2)]
    [InlineData(5, 2, "OOOLLLLL", 2)]
    [InlineData(7, 6, "OOOOOOOU", 9)]
    [InlineData(7, 7, "OOOOOOOO", 2)]
    [InlineData(3, 12, "OOOOOOOO", 2)]
    [InlineData(8, 3, "OOOOLLLL", 2)]
    [InlineData(9, 7, "OOOOOOOO", 2)]
    public void The_map_paints_the_open_levels_and_offers_only_the_level_after_the_highest_open_one(int? current, int? open, string looks, int sceneAfter)
    {
        // Levels up to alreadyOpenLevel + 1 are open, held to the eight buttons. With (2, 1)
        // levels 1 and 2 are open and 3 is offered, loading scene 4; with (5, 2) levels 1 to 3 are
        // open but nothing is offered, because 5 is not 2 + 1.
        using var rig = MapWith(current, open);
        var map = rig.Find<LevelManager>();

        Assert.Equal(looks, Looks(map));
        for (int n = 1; n <= LevelManager.Buttons; n++)
        {
            // The first emitter marks the level waiting to be opened; the second belongs to the
            // opening itself, so it must be dark on arrival.
            Assert.Equal(looks[n - 1] == 'U', Glowing(map.particle1[n]));
            Assert.False(Glowing(map.particle2[n]));
        }

        // The slowest automatic start loads at 10.5 s, so 10.6 s is enough to tell a load from a
        // map that stays.
        rig.Seconds(10.6f);
        Assert.Equal(sceneAfter, rig.Scene);
    }

    [Theory]
    [InlineData(1, 2, 3, 10.5f)]
    [InlineData(2, 3, 4, 10.5f)]
    [InlineData(3, 4, 5, 9.5f)]
    [InlineData(7, 8, 9, 9.5f)]
    public void Left_alone_the_opening_stores_the_progress_and_loads_the_new_level_by_itself(int finished, int offered, int scene, float loadsAt)
    {
        // Storing a progress one below the finished level is what produces the offer.
        using var rig = MapWith(finished, finished - 1);
        var map = rig.Find<LevelManager>();
        float t = 1 / 60f;

        // Progress is stored 1.5 s before the load. For a load at 10.5 s that is 9 s, and this
        // stops just short of 8.9 s, with the button already painted open but nothing stored.
        rig.Seconds(loadsAt - 1.5f - 0.1f - t);
        Assert.Equal(finished - 1, rig.Store.GetInt(Keys.alreadyOpenLevel));
        Assert.Equal('O', Looks(map)[offered - 1]);
        Assert.True(Glowing(map.particle2[offered]));
        // Steps over the moment of storing: about 8.88 s becomes 9.08 s.
        rig.Seconds(0.2f);
        Assert.Equal(finished, rig.Store.GetInt(Keys.alreadyOpenLevel));
        Assert.False(Glowing(map.particle2[offered]));
        Assert.Equal(SceneTable.LevelMap, rig.Scene);

        // Reaches about 10.38 s, still before the load at 10.5 s; the 0.2 s that follow pass it.
        rig.Seconds(1.5f - 0.2f);
        Assert.Equal(SceneTable.LevelMap, rig.Scene);
        rig.Seconds(0.2f);
        Assert.Equal(scene, rig.Scene);
        Assert.Equal(offered, rig.Store.GetInt(Keys.lastPlayedLevel));
    }

    [Fact]
    public void A_click_while_the_level_waits_opens_it_at_once_and_the_first_opening_to_finish_loads()
    {
        using var rig = MapWith(1, 0);
        var map = rig.Find<LevelManager>();
        rig.Seconds(1f);

        rig.Tap(map.level[2]!);
        Assert.False(Glowing(map.particle1[2]));

        // started about 1 s in: 2 + 1.5 + 1.5 s to the store, 1.5 s more to the load
        rig.Seconds(4.8f);
        // About 5.8 s in, shortly before the store at 6 s; the next step reaches 6.2 s. The load
        // is then due at 7.5 s, well ahead of the 10.5 s of an untouched map.
        Assert.Equal(0, rig.Store.GetInt(Keys.alreadyOpenLevel));
        rig.Seconds(0.4f);
        Assert.Equal(1, rig.Store.GetInt(Keys.alreadyOpenLevel));
        rig.Seconds(1.5f);
        Assert.Equal(3, rig.Scene);
        Assert.Contains("level2brojac", rig.LogLines);
    }

    [Fact]
    public void Leaving_before_the_opening_stores_its_progress_stores_nothing_and_the_offer_comes_back()
    {
        using var rig = MapWith(1, 0);
        // At 8 s the automatic opening is running but has another second to go before it stores
        // its progress, so leaving now must lose nothing but the animation.
        rig.Seconds(8f);
        rig.Press(Key.Escape);

        Assert.Equal(SceneTable.MainMenu, rig.Scene);
        Assert.Equal(0, rig.Store.GetInt(Keys.alreadyOpenLevel));
        Assert.Equal(0, rig.Store.GetInt(Keys.lastPlayedLevel));

        // The same rig and store are used again, so the offer returns only because both progress
        // keys were left as they were.
        rig.Map();
        Assert.Equal("OULLLLLL", Looks(rig.Find<LevelManager>()));
    }

    [Fact]
    public void Buttons_two_to_eight_do_nothing_while_no_level_was_finished()
    {
        // alreadyOpenLevel is high on purpose: the clicks must be refused because currentLevel is
        // 0, not because progress is missing.
        using var rig = MapWith(0, 7);
        var map = rig.Find<LevelManager>();
        for (int n = 2; n <= 8; n++)
        {
            rig.Tap(map.level[n]!);
            Assert.Equal(SceneTable.LevelMap, rig.Scene);
        }
        Assert.Equal(0, rig.Store.GetInt(Keys.lastPlayedLevel));
    }

    /// <summary>
    /// Level 1 is scene 1, but the map itself is scene 2, so from level 2 on the scene number is
    /// the level plus one.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(4, 4, 5)]
    [InlineData(8, 8, 9)]
    public void An_open_level_loads_from_its_button(int button, int lastPlayed, int scene)
    {
        using var rig = MapWith(2, 7);
        rig.Tap(rig.Find<LevelManager>().level[button]!);
        Assert.Equal(scene, rig.Scene);
        Assert.Equal(lastPlayed, rig.Store.GetInt(Keys.lastPlayedLevel));
    }

    [Theory]
    [InlineData("MyLevelsButton", SceneTable.MyLevels)]
    [InlineData("CreateButton", SceneTable.Editor)]
    public void The_road_ends_at_the_players_own_levels_and_the_editor_whatever_the_progress(string entry, int scene)
    {
        // With neither key stored this is a new player's map, the case where a lock tied to
        // progress would show.
        using var rig = MapWith(null, null);
        rig.Tap(MenuRig.ButtonIn(rig.Find<LevelManager>().GameObject, entry));
        rig.Frames(2);
        Assert.Equal(scene, rig.Scene);
    }

    public enum PlayerInput { Key, PadButton, Click, PointerMoved, Wheel }

    /// <summary>
    /// The opening of level 2 takes 6.5 s and the automatic load comes at 10.5 s, so the opening
    /// begins at about 4 s. Inputs up to 3 s fall in the wait; the one at 6 s falls inside the
    /// opening.
    /// </summary>
    [Theory]
    [InlineData(PlayerInput.Key, 1f)]
    [InlineData(PlayerInput.PadButton, 3f)]
    [InlineData(PlayerInput.Click, 2f)]
    [InlineData(PlayerInput.PointerMoved, 0.5f)]
    [InlineData(PlayerInput.Wheel, 2f)]
    [InlineData(PlayerInput.Key, 6f)] // in the opening the wait started: it stops where it is
    public void Any_input_on_the_map_stops_the_next_level_starting_by_itself(PlayerInput what, float at)
    {
        using var rig = MapWith(1, 0);
        var map = rig.Find<LevelManager>();
        rig.Frames(1);
        Assert.True(map.countdown!.ActiveSelf);
        // The remaining seconds are rounded up: one frame in, a little under 10.5 s are left and
        // the text says 11.
        Assert.Equal("LEVEL 2 STARTS IN 11   (any key or click: stay here)", map.countdownText!.Value);

        rig.Seconds(at);
        switch (what)
        {
            // keys and buttons that press nothing on the map (Enter and the pad's A would press the level in focus)
            case PlayerInput.Key: rig.Press(Key.M); break;
            // The button stays down for a frame before it is released, so that the map's update
            // gets to see it.
            case PlayerInput.PadButton: rig.Game.Input.Hold(PadButton.LeftBumper); rig.Frames(1); rig.Game.Input.Release(PadButton.LeftBumper); break;
            case PlayerInput.Click: rig.Tap(new System.Numerics.Vector2(640, 700)); break;
            case PlayerInput.PointerMoved: rig.Game.Input.MoveMouse(new System.Numerics.Vector2(300, 300)); rig.Frames(1); break;
            case PlayerInput.Wheel: rig.Game.Input.Wheel(1); rig.Frames(1); break;
        }
        Assert.False(map.countdown.ActiveSelf);
        Assert.Equal(0, map.automaticLevel);

        // 14 s is longer than the whole automatic start, so one that was only delayed or restarted
        // by the input would still be caught.
        rig.Seconds(14f);
        Assert.Equal(SceneTable.LevelMap, rig.Scene);
        Assert.Equal(0, rig.Store.GetInt(Keys.lastPlayedLevel));
        Assert.False(Glowing(map.particle2[2]));
        // the level is still there for the taking
        rig.Tap(map.level[2]!);
        // Just over the 6.5 s that a full opening of level 2 takes, counted from the click.
        rig.Seconds(6.6f);
        Assert.Equal(3, rig.Scene);
    }

    [Fact]
    public void Left_alone_the_countdown_counts_to_the_load_and_a_held_key_from_the_level_is_no_input()
    {
        var store = new MemorySettingsStore();
        store.SetInt(Keys.currentLevel, 3);
        store.SetInt(Keys.alreadyOpenLevel, 2);
        using var rig = new MenuRig(store);
        // the gas key still held from the run that brought the map up
        rig.Game.Input.Hold(Key.Right);
        // This frame runs before the map exists, so the key's press is already past when the map
        // arrives and only its being held remains.
        rig.Frames(1);
        rig.Map();
        var map = rig.Find<LevelManager>();
        rig.Frames(1);
        Assert.Equal("LEVEL 4 STARTS IN 10   (any key or click: stay here)", map.countdownText!.Value);
        rig.Seconds(5f);
        Assert.Equal("LEVEL 4 STARTS IN 5   (any key or click: stay here)", map.countdownText.Value);
        // Brings the total to a little over 9.6 s, past the 9.5 s at which level 4 loads by
        // itself; had the held key counted as input, the map would still be showing.
        rig.Seconds(4.6f);
        Assert.Equal(5, rig.Scene);
    }

    [Fact]
    public void The_map_runs_at_full_speed_after_a_frozen_level_and_the_home_button_goes_back_to_the_menu()
    {
        var store = new MemorySettingsStore();
        store.SetFloat(Keys.musicVolume, 0.3f);
        using var rig = new MenuRig(store);
        // The time scale is static and outlives the change of scene, so the map has to set it back
        // to 1 itself.
        Time.TimeScale = 0f;
        rig.Map();
        var map = rig.Find<LevelManager>();

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.3f, map.audioSource!.Volume);
        rig.Tap(MenuRig.ButtonIn(map.GameObject, "HomeButton"));
        Assert.Equal(SceneTable.MainMenu, rig.Scene);
    }

    [Fact]
    public void The_map_opens_with_the_newest_level_in_focus_so_enter_plays_it_and_arrows_move_along_the_road()
    {
        // Levels 1 to 4 are open and nothing is on offer, since 2 is not 3 + 1. Focus therefore
        // goes to the highest open level and not to the one after the finished level.
        using var rig = MapWith(2, 3);
        var map = rig.Find<LevelManager>();
        rig.Frames(1);
        Assert.Same(map.level[4], rig.Runtime.UI.Focused);

        rig.Press(Key.Left);
        Assert.Same(map.level[3], rig.Runtime.UI.Focused);
        rig.Press(Key.Enter);
        Assert.Equal(4, rig.Scene);
        Assert.Equal(3, rig.Store.GetInt(Keys.lastPlayedLevel));
    }

    [Theory]
    [InlineData(1, 0, 2)]
    [InlineData(5, 4, 6)]
    [InlineData(7, 6, 8)]
    public void Right_after_a_finish_the_level_on_offer_is_in_focus_so_enter_opens_it(int current, int open, int offered)
    {
        using var rig = MapWith(current, open);
        var map = rig.Find<LevelManager>();
        rig.Frames(1);
        Assert.Same(map.level[offered], rig.Runtime.UI.Focused);
        rig.Press(Key.Enter);
        // the key stopped the start by itself and opened the level: its own opening loads it
        Assert.Equal(0, map.automaticLevel);
        // The opening's length depends on the level, so it is asked for and not written as a
        // number; the 0.2 s are a margin for whole frames.
        rig.Seconds(LevelManager.OpeningSeconds(offered) + 0.2f);
        Assert.Equal(offered + 1, rig.Scene);
    }

    /// <summary>A click that does nothing is answered: the button shakes and its padlock pops up, then all settles.</summary>
    [Fact]
    public void A_click_on_a_locked_level_shakes_it_and_shows_its_padlock_and_changes_nothing()
    {
        // Levels 1 and 2 are open and 3 is on offer, which leaves 5 and 8 truly locked. The first
        // tap also ends the automatic start, so the map stays however long the signs take.
        using var rig = MapWith(2, 1);
        var map = rig.Find<LevelManager>();

        foreach (int n in new[] { 5, 8 })
        {
            var sign = map.lockedSign[n]!;
            rig.Tap(map.level[n]!);
            Assert.True(sign.remaining > 0f, $"level {n} gave no sign");
            Assert.True(sign.padlock!.GameObject.ActiveSelf);
            // A few frames in, the shake has turned the button away from its resting angle of 0;
            // the check after the full duration makes sure it returns there exactly.
            rig.Frames(4);
            Assert.NotEqual(0f, sign.target!.Rotation);
            rig.Seconds(LockedSign.Duration + 0.1f);
            Assert.Equal(0f, sign.target.Rotation);
            Assert.False(sign.padlock.GameObject.ActiveSelf);
        }
        Assert.Equal(SceneTable.LevelMap, rig.Scene);
        Assert.Equal(0, rig.Store.GetInt(Keys.lastPlayedLevel));
        Assert.Equal(1, rig.Store.GetInt(Keys.alreadyOpenLevel));

        // the level on offer answers by opening, not with the sign
        rig.Tap(map.level[3]!);
        Assert.Equal(0f, map.lockedSign[3]!.remaining);
    }

    /// <summary>What the map shows under a level's picture, from the store: best points, gems of the best run.</summary>
    [Theory]
    [InlineData(null, null, false, "", 0)]
    [InlineData(0, null, true, "0", 0)]
    [InlineData(12, 2, true, "12", 2)]
    [InlineData(15340, 3, true, "15340", 3)]
    [InlineData(7, 9, true, "7", 3)]     // a value from elsewhere is held to the three places
    [InlineData(null, 3, false, "", 0)]  // gems without a best: the level was never finished
    public void A_finished_level_shows_its_best_points_and_gems(int? points, int? gems, bool shown, string text, int lit)
    {
        // A stored best of 0 counts as finished and shows "0", while a missing best hides the
        // badge even when gems are stored. That is why the points are nullable here and the key is
        // left out for null.
        var store = new MemorySettingsStore();
        store.SetInt(Keys.currentLevel, 3);
        store.SetInt(Keys.alreadyOpenLevel, 3);
        if (points is int p) store.SetInt(Keys.poeniLevel(3), p);
        if (gems is int g) store.SetInt(Keys.gemsLevel(3), g);
        using var rig = new MenuRig(store).Map();
        // ToDictionary throws on a repeated level number, so two badges for one level fail here
        // before the range check below.
        var badges = rig.Runtime.Active.FindAll<LevelBadge>().ToDictionary(b => b.levelNumber);

        Assert.Equal(Enumerable.Range(1, LevelManager.LevelsWithScenes), badges.Keys.Order());
        var badge = badges[3];
        Assert.Equal(shown, badge.badge!.ActiveSelf);
        if (shown)
        {
            Assert.Equal(text, badge.pointsText!.Value);
            // A gem counts as lit when its image carries the badge's gem texture itself; 9 stored
            // gems still light only 3.
            Assert.Equal(lit, badge.gems.Count(i => ReferenceEquals(i!.Texture, badge.gem)));
        }
        // the other levels have no best stored
        Assert.All(badges.Values.Where(b => b.levelNumber != 3), b => Assert.False(b.badge!.ActiveSelf));
    }
}
