/*
 * Runs one drive per car number: the stored SelectCar is set before LoadLevel so that the level
 * starts with that car, gas is held for 840 frames while the top speed and the worst tilt are
 * tracked, and the speed limits come from the car's own row and wheel radius.
 */
using Gorivo.Engine.Input;
using Gorivo.Tests.Support;
using Gorivo.vehicle;

namespace Gorivo.Tests.vehicle;

/// <summary>How each car drives at base tuning on level 1: it climbs, reaches its wheels' speed and stays upright.</summary>
public class DrivingFeelTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void At_base_tuning_a_car_climbs_the_hills_near_its_wheel_speed_without_tipping_over(int number)
    {
        using var rig = new GameRig();
        rig.Store.SetInt(Gorivo.core.Keys.SelectCar, number);
        rig.LoadLevel(1);
        var car = rig.Car;
        Assert.Equal(number, car.Row.Number);
        rig.Hold(Key.Right);
        float top = 0, minCos = 1;
        for (int f = 0; f < 60 * 14; f++)
        {
            rig.Frames(1);
            top = MathF.Max(top, car.rbCar1.Velocity.X);
            // The cosine is 1 when level, 0 at 90 degrees and negative beyond, so one minimum
            // covers tilting either way.
            minCos = MathF.Min(minCos, MathF.Cos(car.rbCar1.Rotation * MathF.PI / 180f));
        }
        var wheel = car.rearTire.GetComponent<Gorivo.Engine.Physics.CircleCollider2D>()!;
        // Gas speed is negative degrees per second; -2200 becomes about 38.4 rad/s, and the radius
        // turns that into m/s.
        float wheelSpeed = -car.Row.GasMotorSpeed * MathF.PI / 180f * wheel.Radius;
        Assert.InRange(top, 0.8f * wheelSpeed, 1.1f * wheelSpeed);
        Assert.True(car.distance > 40, $"car {number} got only {car.distance} m in 14 s");
        Assert.True(minCos > 0f, "the car went past vertical under throttle alone");
    }
}
