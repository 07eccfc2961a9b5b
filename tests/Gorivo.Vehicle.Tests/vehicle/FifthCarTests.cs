using Gorivo.app;
using Gorivo.controls;
using Gorivo.core;
using Gorivo.Tests.Support;
using Gorivo.vehicle;
using Gorivo.world;

namespace Gorivo.Tests.vehicle;

/// <summary>
/// A new car is its row of the car table, its subclass and its art, and nothing else: the fifth car of the test
/// support, added for one test, is built, chosen, followed and driven through the real level like a shipped one.
/// </summary>
public class FifthCarTests
{
    [Fact]
    public void A_fifth_car_drives_level_1_to_the_chest_and_refills_at_a_fuel_can()
    {
        using var rig = new GameRig();
        FifthCar.Add();
        Game.ApplyTuningFloors(rig.Store);
        rig.Store.SetInt(Keys.SelectCar, FifthCar.Number);
        Autopilot.AttachTo(rig.Runtime, quitWhenDone: false);
        rig.LoadLevel(1);

        var roster = CarRoster.In(rig.Runtime.Active)!;
        Assert.Equal(5, roster.Count);
        var fifth = Assert.IsType<FifthCar.car5>(roster.Active);
        Assert.Same(FifthCar.Row, fifth.Row);
        Assert.Same(fifth, rig.Car);
        Assert.Equal(FifthCar.Row.Body.BodyMass, fifth.rbCar1.Mass);

        float[] cans = [.. LevelFile.Load(1).Placed(Gorivo.pickups.PickupTable.Fuel)];
        Assert.NotEmpty(cans);
        var timer = rig.Find<FinishTimer>();
        var camera = rig.Find<camera_control>();
        float fuel = fifth.available_fuel;
        var refills = new List<float>();
        for (int frame = 0; frame < 150 * 60 && timer.finishSeconds is null && fifth.in_life; frame++)
        {
            rig.Frames(1);
            float x = fifth.rbCar1.Position.X;
            if (fifth.available_fuel > fuel + 0.01f) refills.Add(x);
            fuel = fifth.available_fuel;
            if (frame == 600) Assert.InRange(camera.Transform.Position.X - x, 0f, 6f);
        }

        Assert.True(timer.finishSeconds is not null, $"the fifth car stopped at x = {fifth.rbCar1.Position.X:0.0} without reaching the chest");
        Assert.True(fifth.levelComplete);
        Assert.NotEmpty(refills);
        foreach (float x in refills)
            Assert.True(cans.Any(can => MathF.Abs(can - x) < 2.5f), $"the fuel rose at x = {x:0.0}, by no can ({string.Join(", ", cans)})");
    }
}
