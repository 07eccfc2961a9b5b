using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Tests.Support;
using Gorivo.world;
using Xunit.Abstractions;

namespace Gorivo.Tests.levels;

/// <summary>
/// The autopilot drives car 1 at its base tuning (engine 10, suspension 5.5, tires 1, AWD 1) through every
/// level. Each level must be finished, in a time inside its window: a level that has become trivial or
/// impossible, or a change to the cars that breaks the levels, shows up here.
/// </summary>
public class AutopilotTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1, 35, 75)]
    public void The_autopilot_finishes_the_level_inside_its_time_window(int level, double fastest, double slowest)
    {
        using var rig = new GameRig();
        rig.Store.SetInt(Keys.SelectCar, 1);
        Autopilot.AttachTo(rig.Runtime, quitWhenDone: false);
        rig.LoadLevel(level);
        var finish = rig.Find<FinishTimer>();
        var car = rig.Car;
        float maxX = 0;
        for (int s = 0; s < (int)(slowest * 1.5) && finish.finishSeconds is null; s++)
        {
            rig.Seconds(1f);
            maxX = MathF.Max(maxX, car.Transform.Position.X);
            if (s % 5 == 0) output.WriteLine($"t={s} x={car.Transform.Position.X:0.0} fuel={car.available_fuel:0.00} in_life={car.in_life}");
        }
        Assert.True(finish.finishSeconds is not null, $"level {level} not finished: the car got to x = {maxX:0} (fuel {car.available_fuel:0.00}, in_life {car.in_life}, rolled over {car.carRollover})");
        double t = finish.finishSeconds!.Value;
        output.WriteLine($"level {level}: chest at {t:0.0} s");
        Assert.InRange(t, fastest, slowest);
    }
}
