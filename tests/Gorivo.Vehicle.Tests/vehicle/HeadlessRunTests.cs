/*
 * Plays one run through GameRig until a fuel can refills the tank or 40 seconds pass, then
 * cross-checks the car's figures against the store, the HUD texts and the scene. The car number
 * and the 100 coins go into the store before LoadLevel, because the run starts from them.
 */
using Gorivo.core;
using Gorivo.Engine.Input;
using Gorivo.Tests.Support;
using Gorivo.vehicle;

namespace Gorivo.Tests.vehicle;

/// <summary>The real level 1 with car 1, gas held down, as the command line's headless run plays it.</summary>
public class HeadlessRunTests
{
    [Fact]
    public void Car_1_holding_gas_on_level_1_collects_coins_and_a_fuel_can_and_its_figures_add_up()
    {
        using var rig = new GameRig();
        rig.Store.SetInt(Keys.SelectCar, 1);
        rig.Store.SetInt(Keys.coins, 100);
        rig.LoadLevel(1);
        var car = rig.Car;
        int cans = rig.Runtime.Active.FindGameObjectsWithTag("fuel").Count;
        Assert.True(cans > 0, "level 1 has no fuel cans");

        rig.Hold(Key.Right);
        float lowest = 1f;
        bool refilled = false;
        int frames = 0;
        for (; frames < 60 * 40 && !refilled; frames++)
        {
            rig.Frames(1);
            lowest = MathF.Min(lowest, car.available_fuel);
            // The lowest level is updated first, so only a rise can pass: from 0.7 the fuel must
            // exceed 0.9. A can that adds 0.2 or less goes unnoticed and the loop drives on.
            refilled = car.available_fuel > lowest + 0.2f;
            Assert.True(car.in_life, $"the run ended after {frames} frames");
        }
        Assert.True(refilled, $"no fuel can was taken in 40 s ({car.distance} m driven)");
        Assert.True(rig.Runtime.Active.FindGameObjectsWithTag("fuel").Count < cans);

        rig.Frames(1);
        Assert.True(car.save_coins > 100, "no coins were collected");
        Assert.Equal(car.save_coins, rig.Store.GetInt(Keys.coins));
        Assert.Equal(car.save_coins.ToString(), car.coinText!.Value);
        Assert.Equal(100, car.CoinsPerStart);
        Assert.Equal(Gorivo.vehicle.car.RoundHalfEven(car.Transform.Position.X - car.startPosition), car.distance);
        Assert.Equal(car.distance + "m", car.distanceText!.Value);
        Assert.True(car.distance > 100);
        // The loop's count includes the pass that saw the refill; the comparison rounds to a tenth
        // of a second.
        Assert.Equal((frames + 2) / 60f, car.TimePerLevel, 1);
        float progress = (car.Transform.Position.X - car.startPosition) / (car.finishPosition - car.startPosition) * 100f;
        Assert.Equal(progress, car.levelProgress!.Value, 2);
    }
}
