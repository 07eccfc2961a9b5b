using Gorivo.core;
using Gorivo.Engine;
using Gorivo.outcomes;
using Gorivo.Tests.Support;
using Gorivo.vehicle;
using Gorivo.controls;

namespace Gorivo.Tests.outcomes;

/// <summary>
/// Real runs driven to the chest by the autopilot: the finished panel's figures against what the dashboard
/// showed on the last frame before the panel came up.
/// </summary>
public class RunCoinsTests
{
    // levels, cars and balances at the start chosen so the runs end on coin counts that are not multiples of 5
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(2, 1, 700)]
    [InlineData(3, 2, 0)]
    [InlineData(4, 3, 33)]
    [InlineData(5, 4, 0)]
    public void The_panel_counts_the_coins_the_dashboard_gained_and_shows_the_points(int level, int carNumber, int coinsBefore)
    {
        using var rig = new GameRig();
        rig.Store.SetInt(Keys.SelectCar, carNumber);
        rig.Store.SetInt(Keys.coins, coinsBefore);
        rig.Store.SetInt(Keys.lastPlayedLevel, level);
        Autopilot.AttachTo(rig.Runtime, quitWhenDone: false);
        rig.LoadLevel(level);
        var car = rig.Car;
        var panel = rig.Find<LevelCompleted>();
        string dashboard = car.coinText!.Value;
        for (int i = 0; i < 60 * 300 && !panel.GameObject.ActiveSelf; i++)
        {
            dashboard = car.coinText.Value;
            rig.Frames(1);
        }
        Assert.True(panel.GameObject.ActiveSelf, $"level {level} was not finished");
        for (int i = 0; i < 60 * 120 && Time.TimeScale > 0; i++) rig.Frames(1);
        Assert.Equal(0f, Time.TimeScale);

        int gained = int.Parse(dashboard) - coinsBefore;
        Assert.Equal(gained.ToString(), panel.CollectedCoinsPerLevelText!.Value);
        Assert.Equal(int.Parse(dashboard) + panel.currentGemsInStage * 1000, rig.Store.GetInt(Keys.coins));
        Assert.Equal(rig.Store.GetInt(Keys.poeniLevel(level)).ToString(), panel.PointsPerLevelText!.Value);
    }

    /// <summary>
    /// A car that touches the chest in the middle of a jump lands after its balance stopped being shown and
    /// stored: the landing's air time pays nothing, so the panel, the dashboard and the store keep agreeing.
    /// </summary>
    [Fact]
    public void A_jump_that_ends_after_the_chest_pays_nothing()
    {
        using var rig = new GameRig();
        rig.LoadLevel(1);
        rig.Seconds(0.5f);
        var car = rig.Car;
        int before = car.save_coins;
        car.levelComplete = true; // as the chest's touch sets it
        Outcomes.MoveBodyTo(car, car.Transform.Position.Y + 4f);
        rig.Seconds(2.5f);

        Assert.Equal(before, car.save_coins);
        Assert.Equal(before, rig.Store.GetInt(Keys.coins));
    }
}
