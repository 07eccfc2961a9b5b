/*
 * Puts odd values into an in-memory settings store, drives the game's screens over it through a
 * GameRig, and checks what the screens and the store hold afterwards. Each test fills the store
 * before it builds the rig, so the values are there from the first read. The constructor hooks the
 * static log event before any rig exists, so exceptions that are logged rather than thrown are
 * collected from the start. Clean then turns the first collected one into a test failure, naming
 * the stage that had just been played.
 */
using Gorivo.core;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Storage;
using Gorivo.Engine.UI;
using Gorivo.garage;
using Gorivo.levelmap;
using Gorivo.menus;
using Gorivo.outcomes;
using Gorivo.Tests.Support;
using Gorivo.app;
using Gorivo.vehicle;
using Gorivo.controls;

namespace Gorivo.Tests.reliability;

/// <summary>
/// A store holding values no screen would write — a car that does not exist, a level below zero, tune levels
/// of 1e30 and NaN, negative balances — as a damaged or hand-edited store might. Every screen plays on with
/// them as the design says they are read, and no exception reaches the log.
/// </summary>
public sealed class StoredValueTests : IDisposable
{
    private readonly List<string> _faults = new();

    /// <summary>
    /// The event is static and outlives the test, so Dispose has to take the handler off again.
    /// Otherwise lines logged by later tests would still reach this instance and keep it in memory.
    /// </summary>
    public StoredValueTests() => Log.LineWritten += OnLine;

    public void Dispose() => Log.LineWritten -= OnLine;

    private void OnLine(string line)
    {
        // Clean takes the same lock, so the list is not read while a line is being added to it.
        if (line.StartsWith("Exception in", StringComparison.Ordinal)) lock (_faults) _faults.Add(line);
    }

    /// <summary>
    /// The type of the literal picks the store type in Put: 7 is stored as an int and 1e30f as a
    /// float, while 1e30 without the f would be a double and make Put throw. NaN needs rows of its
    /// own because an ordered comparison with it is false, so a range check written as "below low
    /// or above high" lets it through.
    /// </summary>
    public static TheoryData<string, string, object> OddValues => new()
    {
        { "SelectCar 7", Keys.SelectCar, 7 },
        { "SelectCar -1", Keys.SelectCar, -1 },
        { "lastPlayedLevel -3", Keys.lastPlayedLevel, -3 },
        { "lastPlayedLevel 9", Keys.lastPlayedLevel, 9 },
        { "engine 1e30", Keys.tuneEngine(1), 1e30f },
        { "engine NaN", Keys.tuneEngine(1), float.NaN },
        { "suspension NaN", Keys.suspensionLevel(1), float.NaN },
        { "suspension -1e30", Keys.suspensionLevel(1), -1e30f },
        { "tires 1e30", Keys.TireLevel(1), 1e30f },
        { "tires infinity", Keys.TireLevel(1), float.PositiveInfinity },
        { "AWD NaN", Keys.AWDlevel(1), float.NaN },
        { "engine maximum NaN", Keys.EngineMaxLevel(1), float.NaN },
        { "coins -500", Keys.coins, -500 },
        { "coins int.MinValue", Keys.coins, int.MinValue },
        { "coins int.MaxValue", Keys.coins, int.MaxValue },
        { "hearts -2", Keys.hearts, -2 },
        { "music volume NaN", Keys.musicVolume, float.NaN },
        { "alreadyOpenLevel 99", Keys.alreadyOpenLevel, 99 },
        { "currentLevel -7", Keys.currentLevel, -7 },
        { "car2state UNLOCKED", Keys.carState(2), "UNLOCKED" },
    };

    [Theory]
    [MemberData(nameof(OddValues))]
    public void Every_screen_plays_on_with_an_odd_stored_value(string what, string key, object value)
    {
        var store = new MemorySettingsStore();
        Put(store, key, value);
        using var rig = new GameRig(store, tuningFloors: false);
        Autopilot.AttachTo(rig.Runtime, quitWhenDone: false);

        // the menu and each of its panels
        rig.Load(SceneTable.MainMenu);
        var menu = rig.Find<GlavniMeni>();
        rig.Frames(30);
        // The frames after each action let the opened panel run with the odd value, so a fault in
        // its updates is caught as well as one in the opening.
        foreach (var open in new Action[] { menu.SelectCar, menu.TuneGame, menu.Store, menu.CloseStore, menu.ShowSettings, menu.CloseSettings })
        {
            open();
            rig.Frames(20);
        }
        foreach (var panel in rig.Runtime.Active.FindAll<TunePanel>())
        {
            panel.TuneUp();
            panel.Pay();
            panel.TuneDown();
            rig.Frames(2);
        }
        rig.Find<SelectCarScript>().Car2Unlock();
        rig.Frames(10);
        Clean(what, "the menu");

        // the level map and its buttons
        menu.Levels();
        rig.Frames(30);
        var map = rig.Find<LevelManager>();
        map.Level1();
        rig.Frames(5);
        Clean(what, "the level map");

        // a level, driven, then run dry and continued for a heart, then left
        rig.LoadLevel(1);
        var slowest = Play(rig, 8);
        // Without an active car the fuel steps are skipped, and the slowest frame is then taken
        // from the first 8 seconds alone.
        if (Game.ActiveCar(rig.Runtime) is { } car)
        {
            car.available_fuel = 0;
            // The 7 seconds after the tank is emptied give the out-of-fuel panel time to come up
            // before its heart button is used.
            slowest = Max(slowest, Play(rig, 7));
            rig.Find<NoFuelScript>().Price1Heart();
            slowest = Max(slowest, Play(rig, 3));
        }
        // a value that gets the physics to NaN or to huge numbers shows as frames that take seconds
        Assert.True(slowest < TimeSpan.FromSeconds(2), $"{what}: a frame of the level took {slowest.TotalSeconds:F1} s");
        rig.Find<PauseMenu>().Pause();
        rig.Frames(5);
        rig.Find<PauseMenu>().Restart();
        rig.Frames(30);
        rig.Find<PauseMenu>().LoadMenu();
        rig.Frames(30);
        Clean(what, "a level");
    }

    [Fact]
    public void A_car_that_does_not_exist_is_not_shown_not_driven_and_not_tuned()
    {
        var store = new MemorySettingsStore();
        store.SetInt(Keys.SelectCar, 7);
        using var rig = new GameRig(store);
        rig.Load(SceneTable.MainMenu);
        var menu = rig.Find<GlavniMeni>();
        var icon = menu.VechileIcon!.Texture;
        var engine = rig.Find<TuneEngineScript>();
        var before = store.GetFloat(Keys.tuneEngine(1));
        engine.TuneUp();
        engine.Pay();
        rig.Frames(5);
        Assert.Same(icon, menu.VechileIcon!.Texture);
        Assert.Equal(7, store.GetInt(Keys.SelectCar));
        for (int n = 1; n <= 4; n++) Assert.Equal(n == 1 ? before : store.GetFloat(Keys.tuneEngine(n)), store.GetFloat(Keys.tuneEngine(n)));

        rig.LoadLevel(1);
        rig.Seconds(3);
        // the selector leaves the cars as the scene has them; nothing the player holds moves one
        foreach (var c in rig.Runtime.Active.FindAll<Gorivo.vehicle.car>())
            if (c.GameObject.ActiveInHierarchy) Assert.True(c.Row.Number == 1, "only the scene's own default car may be active");
        Clean("SelectCar 7", "the level");
    }

    /// <summary>
    /// The rows stand below the range, just above it, and at the int limit, where adding a scene
    /// offset unchecked would wrap round to a negative number.
    /// </summary>
    [Theory]
    [InlineData(-3)]
    [InlineData(9)]
    [InlineData(int.MaxValue)]
    public void A_last_played_level_outside_one_to_eight_plays_nothing(int level)
    {
        var store = new MemorySettingsStore();
        store.SetInt(Keys.lastPlayedLevel, level);
        using var rig = new GameRig(store);
        rig.Load(SceneTable.MainMenu);

        rig.Find<GlavniMeni>().PlayGame();
        rig.Frames(3);
        Assert.Equal(SceneTable.MainMenu, rig.Runtime.LoadedSceneIndex);
        Assert.Equal(level, store.GetInt(Keys.lastPlayedLevel));

        // Restart has to come back to level 2, the level that is loaded, and not follow the odd
        // number the store began with.
        rig.LoadLevel(2);
        rig.Find<PauseMenu>().Pause();
        rig.Find<PauseMenu>().Restart();
        rig.Frames(3);
        Assert.Equal(SceneTable.SceneOfLevel(2), rig.Runtime.LoadedSceneIndex);
        Clean($"lastPlayedLevel {level}", "the menu and the pause menu");
    }

    [Fact]
    public void A_negative_balance_buys_nothing_and_shows_as_it_is()
    {
        var store = new MemorySettingsStore();
        store.SetInt(Keys.coins, -500);
        store.SetInt(Keys.hearts, -2);
        using var rig = new GameRig(store);
        rig.Load(SceneTable.MainMenu);
        rig.Frames(2);
        var menu = rig.Find<GlavniMeni>();
        Assert.Equal("-500", menu.MainMenuNumberOfCoins!.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("-2", menu.MainMenuNumberOfHearts!.GetComponentInChildren<Text>()!.Value);

        var engine = rig.Find<TuneEngineScript>();
        // The level is read after the menu has loaded, so the comparison below holds whatever the
        // start itself put in the store.
        float level = store.GetFloat(Keys.tuneEngine(1));
        engine.TuneUp();
        engine.Pay();
        rig.Find<SelectCarScript>().Car2Unlock();
        rig.Frames(3);
        Assert.Equal(-500, store.GetInt(Keys.coins));
        Assert.Equal(level, store.GetFloat(Keys.tuneEngine(1)));
        Assert.NotEqual("unlocked", store.GetString(Keys.carState(2)));

        // a heart balance below zero still offers the heart, which then only reports the run
        rig.LoadLevel(1);
        var car = rig.Car;
        car.available_fuel = 0;
        rig.Seconds(7);
        var noFuel = rig.Find<NoFuelScript>();
        Assert.True(noFuel.NoFuelPanel!.ActiveSelf);
        Assert.True(noFuel.Price1HeartBtn!.ActiveSelf);
        noFuel.Price1Heart();
        rig.Frames(2);
        Assert.Equal(-2, store.GetInt(Keys.hearts));
        Assert.True(noFuel.NoFuelPanel!.ActiveSelf, "a continue was granted without a heart");
        Clean("negative balances", "the menu and the out-of-fuel panel");
    }

    /// <summary>
    /// Steps the game one frame at a time, at 60 frames for each second asked, and returns the
    /// longest real time a single frame took: 8 seconds make 480 measured frames. An average would
    /// hide one stalled frame among hundreds of quick ones.
    /// </summary>
    private static TimeSpan Play(GameRig rig, float seconds)
    {
        var slowest = TimeSpan.Zero;
        var frame = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            frame.Restart();
            rig.Frames(1);
            if (frame.Elapsed > slowest) slowest = frame.Elapsed;
        }
        return slowest;
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    /// <summary>
    /// The list is not emptied between calls. A fault fails the test at the first check after it,
    /// so a fault reported for one stage arose after the previous stage's check had passed.
    /// </summary>
    private void Clean(string what, string where)
    {
        lock (_faults)
            if (_faults.Count > 0) Assert.Fail($"{what}, {where}: {_faults[0]}");
    }

    /// <summary>
    /// Writes the boxed value with the setter of its runtime type. A type without a setter here
    /// throws, so a mistyped row fails at once instead of testing nothing.
    /// </summary>
    private static void Put(ISettingsStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            case string s: store.SetString(key, s); break;
            default: throw new ArgumentException(value.GetType().Name);
        }
    }
}
