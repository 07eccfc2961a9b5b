using Gorivo.core;
using Gorivo.Engine.Input;
using Gorivo.outcomes;
using Gorivo.Tests.Support;
using Xunit.Abstractions;
using static Gorivo.Tests.Support.Outcomes;
using Gorivo.vehicle;

namespace Gorivo.Tests.outcomes;

/// <summary>
/// A crashed car is out of the run: held down with gas (and nitro) over every level, each time the rollover
/// panel comes up the car must lie where it came down and collect nothing while the player decides.
/// </summary>
public class CrashStaysPutTests(ITestOutputHelper output)
{
    public static TheoryData<int, bool> Levels()
    {
        var data = new TheoryData<int, bool>();
        for (int level = 1; level <= 8; level++)
        {
            data.Add(level, false);
            data.Add(level, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Behind_the_rollover_panel_the_car_lies_still_and_takes_nothing(int level, bool withNitro)
    {
        using var rig = new GameRig();
        rig.Store.SetInt(Keys.SelectCar, 1);
        rig.Store.SetInt(Keys.hearts, 50);
        rig.LoadLevel(level);
        var car = rig.Car;
        var panel = rig.Find<RolloverOrDie>().RolloverPanelUI!;
        var keys = withNitro ? new[] { Key.Right, Key.Space } : new[] { Key.Right };
        foreach (var k in keys) rig.Hold(k);

        int panels = 0;
        bool forced = false;
        for (int s = 0; s < 150 && !car.levelComplete; s++)
        {
            // a level that never throws the car gets one crash of its own before the chest, so every case looks at a panel
            if (panels == 0 && !forced && (s == 120 || car.Transform.Position.X > car.finishPosition - 60f))
            {
                PlaceUpsideDown(car);
                forced = true;
            }
            rig.Seconds(1f);
            if (!panel.ActiveSelf) continue;
            panels++;

            // a second crash soon after a continue brings the panel up early (checks of the first crash are
            // still due), so the car may still be tumbling: it gets a few seconds to come to rest
            float x0 = car.Transform.Position.X;
            float x = x0;
            for (int wait = 0; wait < 10; wait++)
            {
                rig.Frames(30);
                float moved = MathF.Abs(car.Transform.Position.X - x);
                x = car.Transform.Position.X;
                if (moved < 0.01f) break;
            }
            Assert.True(MathF.Abs(x - x0) < 8f, $"level {level}: the crashed car went on from x = {x0:0.00} to {x:0.00} as the panel came up");
            int coins = car.save_coins, stored = rig.Store.GetInt(Keys.coins);
            float fuel = car.available_fuel;
            int cans = rig.Runtime.Active.FindGameObjectsWithTag("fuel").Count;
            int coinObjects = rig.Runtime.Active.FindGameObjectsWithTag("coin").Count;
            rig.Seconds(20f);
            Assert.True(MathF.Abs(car.Transform.Position.X - x) < 0.05f,
                $"level {level}: the crashed car moved from x = {x:0.00} to {car.Transform.Position.X:0.00} behind the panel");
            Assert.Equal(coins, car.save_coins);
            Assert.Equal(stored, rig.Store.GetInt(Keys.coins));
            Assert.Equal(cans, rig.Runtime.Active.FindGameObjectsWithTag("fuel").Count);
            Assert.Equal(coinObjects, rig.Runtime.Active.FindGameObjectsWithTag("coin").Count);
            Assert.True(car.available_fuel <= fuel, "the crashed car's tank was filled behind the panel");

            // go on for a heart and drive again, to meet the next crash
            foreach (var k in keys) rig.Release(k);
            rig.Find<RolloverOrDie>().Price1Heart();
            rig.Frames(2);
            foreach (var k in keys) rig.Hold(k);
        }
        output.WriteLine($"level {level}{(withNitro ? " with nitro" : "")}: {panels} rollover panel(s), x = {car.Transform.Position.X:0}");
        Assert.True(panels > 0, "no rollover panel came up to look at");
    }
}
