using Gorivo.core;
using Gorivo.Engine;
using Gorivo.outcomes;
using Gorivo.services;
using Gorivo.Tests.Support;
using static Gorivo.Tests.Support.Outcomes;

namespace Gorivo.Tests.outcomes;

/// <summary>Retry on the two failure panels: the same level and car again at once, reported as a start over.</summary>
public class RetryTests
{
    [Theory]
    // panel, level, car, hearts
    [InlineData("Rollover", 2, 1, 0)]
    [InlineData("Rollover", 1, 3, 2)]
    [InlineData("NoFuel", 2, 4, 0)]
    [InlineData("NoFuel", 1, 2, 5)]
    public void Retry_reloads_the_same_level_and_car_reports_a_start_over_and_changes_nothing_stored(string panel, int level, int carNumber, int hearts)
    {
        using var rig = new GameRig();
        rig.Store.SetInt(Keys.SelectCar, carNumber);
        rig.Store.SetInt(Keys.hearts, hearts);
        rig.Store.SetInt(Keys.coins, 1234);
        rig.Store.SetInt(Keys.lastPlayedLevel, level);
        rig.LoadLevel(level);
        rig.Seconds(0.5f);
        int scene = rig.Runtime.LoadedSceneIndex;
        var before = rig.Car;

        if (panel == "Rollover")
        {
            PlaceUpsideDown(before);
            Assert.True(FramesUntil(rig, () => rig.Find<RolloverOrDie>().RolloverPanelUI!.ActiveSelf, 5f), "the rollover panel never came");
        }
        else
        {
            before.available_fuel = 0f;
            Assert.True(FramesUntil(rig, () => rig.Find<NoFuelScript>().NoFuelPanel!.ActiveSelf, 6f), "the out-of-fuel panel never came");
        }
        var stored = rig.Store.Snapshot().ToDictionary(kv => kv.Key, kv => kv.Value);
        string distance = before.distanceText!.Value;

        Click(Button(rig, panel + "RetryBtn"));
        // the report of an abandoned run, as the start-over button sends it
        if (panel == "Rollover")
            Assert.Equal(("prevrnuoSeAutoStartOver", "prazno"), (SentToGoogleForm.PREVRNUOSEAUTO, SentToGoogleForm.NESTALOGORIVA));
        else
            Assert.Equal(("prazno", "nestaloGoriva_StartOver"), (SentToGoogleForm.PREVRNUOSEAUTO, SentToGoogleForm.NESTALOGORIVA));
        Assert.Equal(distance, SentToGoogleForm.PREDJENOMETARA);
        Assert.True(SentToGoogleForm.SendBool);

        rig.Frames(2);
        Assert.Equal(scene, rig.Runtime.LoadedSceneIndex);
        var after = rig.Car;
        Assert.NotSame(before, after);
        Assert.Equal(carNumber, after.Row.Number);
        Assert.True(after.in_life);
        Assert.False(after.carRollover);
        Assert.False(RolloverOrDie.rollover);
        Assert.Equal(1f, Time.TimeScale);
        // the new run starts from the balance the old one had reached (its own pickups may add to it at once)
        Assert.Equal((int)stored[Keys.coins], after.CoinsPerStart);
        // the player's statistics count the abandoned run's distance and time, which is what they are kept for
        static bool Progress(string key) => key != Keys.coins && !key.StartsWith("stat", StringComparison.Ordinal);
        var now = rig.Store.Snapshot().Where(kv => Progress(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value);
        Assert.Equal(stored.Where(kv => Progress(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value), now);
    }

    /// <summary>A player who keeps the gas down while clicking Retry drives off in the new run without pressing it again.</summary>
    [Fact]
    public void Gas_held_through_retry_drives_the_new_run()
    {
        using var rig = new GameRig();
        rig.Store.SetInt(Keys.lastPlayedLevel, 2);
        rig.LoadLevel(2);
        rig.Hold(Engine.Input.Key.Right);
        rig.Seconds(0.5f);
        PlaceUpsideDown(rig.Car);
        Assert.True(FramesUntil(rig, () => rig.Find<RolloverOrDie>().RolloverPanelUI!.ActiveSelf, 5f), "the rollover panel never came");

        Click(Button(rig, "RolloverRetryBtn"));
        rig.Frames(2);
        var c = rig.Car;
        float start = c.Transform.Position.X;
        rig.Seconds(3f);
        Assert.True(c.gas);
        Assert.True(c.Transform.Position.X > start + 5f, $"the car went from {start} to {c.Transform.Position.X} with the gas held");
    }
}
