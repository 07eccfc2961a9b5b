using Gorivo.core;
using Gorivo.Tests.Support;
using Gorivo.vehicle;
using Gorivo.world;
using Gorivo.controls;

namespace Gorivo.Tests.vehicle;

/// <summary>
/// A car bought for more coins is worth it: at base tuning the autopilot takes each paid car over the eight
/// levels in less time than the car before it, and every car finishes every level.
/// </summary>
public class CarRankingTests
{
    /// <summary>The autopilot's time to the chest of a level with a car at base tuning, or null if it never got there.</summary>
    private static double? ChestTime(int car, int level)
    {
        using var rig = new GameRig(draws: false);
        rig.Store.SetInt(Keys.SelectCar, car);
        Autopilot.AttachTo(rig.Runtime, quitWhenDone: false);
        rig.LoadLevel(level);
        var timer = rig.Find<FinishTimer>();
        for (int s = 0; s < 300 && timer.finishSeconds is null; s++)
        {
            rig.Seconds(1f);
            // a crash or an empty tank ends the run behind its panel
            if (!rig.Car.in_life) return null;
        }
        return timer.finishSeconds;
    }

    [Fact]
    public void Over_the_eight_levels_each_paid_car_beats_the_one_before_it_and_every_car_finishes_every_level()
    {
        var totals = new double[CarTable.Count + 1];
        var lines = new List<string>();
        for (int car = 1; car <= CarTable.Count; car++)
        {
            var times = new List<string>();
            for (int level = 1; level <= SceneTable.LastLevel; level++)
            {
                var t = ChestTime(car, level);
                Assert.True(t is not null, $"car {car} did not finish level {level}");
                totals[car] += t.Value;
                times.Add(t.Value.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
            }
            lines.Add($"car {car}: {string.Join(" ", times)} = {totals[car]:0.0} s");
        }
        string table = string.Join("\n", lines);
        for (int car = 2; car <= CarTable.Count; car++)
        {
            // clearly faster, not by a rounding: at least one percent of the cheaper car's time
            Assert.True(totals[car] < 0.99 * totals[car - 1], $"car {car} is no faster than car {car - 1}:\n{table}");
        }
        // and none is out of the levels' reach: the dearest still needs most of the free car's time
        Assert.True(totals[CarTable.Count] > 0.8 * totals[1], $"the dearest car makes the levels trivial:\n{table}");
    }
}
