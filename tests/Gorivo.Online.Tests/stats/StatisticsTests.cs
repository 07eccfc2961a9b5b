/*
 * Checks the running totals that a finished run leaves in the settings store, and the text in
 * which the statistics panel shows them. DriveLevelOne plays level 1 through the autopilot in a
 * given rig and returns the figures read from the car and the finish timer. The tests compare
 * these with what the store holds afterwards. Both runs of the first test share one store and rig,
 * so the second builds on the totals of the first.
 */
using Gorivo.core;
using Gorivo.customlevels;
using Gorivo.Engine.Storage;
using Gorivo.outcomes;
using Gorivo.Tests.Support;
using Gorivo.world;
using Gorivo.controls;

namespace Gorivo.Tests.stats;

public sealed class StatisticsTests
{
    /// <summary>Drives level 1 to the chest with the built-in driver, as the eight levels or as a custom level, then leaves for the menu.</summary>
    private static (int Distance, int Forward, int Backward, int Coins, double Finish) DriveLevelOne(GameRig rig, bool asCustomLevel)
    {
        Autopilot.AttachTo(rig.Runtime, quitWhenDone: false);
        // The run is recorded under level 1, the level whose best time the tests look up.
        rig.Store.SetInt(Keys.lastPlayedLevel, 1);
        if (asCustomLevel)
        {
            // The custom run plays the same level 1 data, so only the way it is started differs.
            // The level must be prepared before its scene is loaded.
            CustomLevelPlay.Prepare(LevelFile.Load(1), "copy.json", SceneTable.MainMenu);
            rig.Load(SceneTable.CustomLevel);
        }
        else rig.LoadLevel(1);
        var panel = rig.Find<LevelCompleted>();
        // Gives up after 18000 frames, so a run that gets stuck fails at the next assertion
        // instead of looping for ever.
        for (int i = 0; i < 60 * 300 && !panel.GameObject.ActiveSelf; i++) rig.Frames(1);
        Assert.True(panel.GameObject.ActiveSelf, "level 1 was not finished");
        var car = rig.Car;
        // Read before the menu replaces the level scene. Coins are the gain only: the amount given
        // at the start is subtracted.
        var figures = (car.distance, car.number_of_somersaults, car.number_of_reverse_somersaults, car.save_coins - car.CoinsPerStart, rig.Find<FinishTimer>().finishSeconds!.Value);
        rig.Load(SceneTable.MainMenu);
        return figures;
    }

    [Fact]
    public void A_finished_run_adds_its_figures_and_its_time_and_a_second_adds_again()
    {
        var store = new MemorySettingsStore();
        using var rig = new GameRig(store);
        var first = DriveLevelOne(rig, asCustomLevel: false);
        Assert.True(first.Distance > 100);
        Assert.Equal(first.Distance, store.GetInt(Keys.statDistance));
        Assert.Equal(first.Forward, store.GetInt(Keys.statFlipsForward));
        Assert.Equal(first.Backward, store.GetInt(Keys.statFlipsBackward));
        Assert.Equal(first.Coins, store.GetInt(Keys.statCoinsEarned));
        Assert.Equal(1, store.GetInt(Keys.statLevelsFinished));
        // The timer holds a double and the store a float, so the same narrowing is needed for an
        // exact match.
        Assert.Equal((float)first.Finish, store.GetFloat(Keys.bestTimeLevel(1)));
        Assert.True(store.GetFloat(Keys.statTimePlayed) >= first.Finish);
        Assert.True(store.GetFloat(Keys.statLongestAir) > 0f);

        var second = DriveLevelOne(rig, asCustomLevel: false);
        Assert.Equal(first.Distance + second.Distance, store.GetInt(Keys.statDistance));
        Assert.Equal(2, store.GetInt(Keys.statLevelsFinished));
        // Totals add up, but the best time keeps the smaller of the two finishes.
        Assert.Equal((float)Math.Min(first.Finish, second.Finish), store.GetFloat(Keys.bestTimeLevel(1)));
    }

    [Fact]
    public void A_custom_levels_run_adds_nothing()
    {
        var store = new MemorySettingsStore();
        using var rig = new GameRig(store);
        DriveLevelOne(rig, asCustomLevel: true);
        // Asks whether the key exists, not for its value, so even a stored zero would fail.
        foreach (var key in new[] { Keys.statDistance, Keys.statFlipsForward, Keys.statCoinsEarned, Keys.statLevelsFinished, Keys.statTimePlayed, Keys.bestTimeLevel(1) })
            Assert.False(store.HasKey(key), key);
    }

    /// <summary>
    /// The unit changes at exactly 1000 m. Kilometres are rounded to one decimal: 123456 m is
    /// 123.456 km and reads 123.5.
    /// </summary>
    [Theory]
    [InlineData(0, "0 m")]
    [InlineData(999, "999 m")]
    [InlineData(1000, "1.0 km")]
    [InlineData(123456, "123.5 km")]
    public void Distances_read_in_metres_then_kilometres(int metres, string shown)
        => Assert.Equal(shown, Gorivo.menus.StatisticsPanel.Distance(metres));

    /// <summary>
    /// Parts of a unit are dropped, not rounded: 59.9 s reads 59 s and 3599 s reads 59 min. Past an
    /// hour the minutes take two digits: 3720 s is 3600 + 120, so 1 h 02 min.
    /// </summary>
    [Theory]
    [InlineData(59.9f, "59 s")]
    [InlineData(60f, "1 min")]
    [InlineData(3599f, "59 min")]
    [InlineData(3720f, "1 h 02 min")]
    public void Time_played_reads_in_seconds_minutes_and_hours(float seconds, string shown)
        => Assert.Equal(shown, Gorivo.menus.StatisticsPanel.Duration(seconds));
}
