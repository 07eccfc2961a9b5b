using Gorivo.Engine.Input;
using Gorivo.Tests.Support;
using Gorivo.vehicle;

namespace Gorivo.Tests.vehicle;

/// <summary>A car let go slows down and stops: rolling resistance and engine braking, without costing its top speed.</summary>
public class CoastingTests
{
    /// <summary>
    /// On the flat fixture ground: full gas until the car runs at its wheels' speed, then no pedal. The top speeds
    /// are what each car's wheels give without any resistance (10.46, 10.59, 11.24 and 11.55 m/s); a car let go
    /// rolls on for a while, as a car does, and comes to rest within 45 m.
    /// </summary>
    [Theory]
    [InlineData(1, 10.46f)]
    [InlineData(2, 10.59f)]
    [InlineData(3, 11.24f)]
    [InlineData(4, 11.55f)]
    public void From_top_speed_on_the_flat_a_car_let_go_rolls_to_rest_within_a_short_distance(int number, float topBefore)
    {
        using var f = VehicleFixture.Load(number);
        var car = f.Car;
        f.Rig.Seconds(0.5f);
        f.Rig.Hold(Key.Right);
        float top = 0f;
        for (int i = 0; i < 60 * 12; i++)
        {
            f.Rig.Frames(1);
            top = MathF.Max(top, car.rbCar1.Velocity.X);
        }
        Assert.InRange(top, 0.9f * topBefore, 1.1f * topBefore);

        f.Rig.Release(Key.Right);
        float from = car.Transform.Position.X;
        int frames = 0;
        while (car.rbCar1.Velocity.X > 0.05f && frames < 60 * 30)
        {
            f.Rig.Frames(1);
            frames++;
        }
        float rolled = car.Transform.Position.X - from;
        Assert.True(frames < 60 * 30, $"car {number} was still rolling at {car.rbCar1.Velocity.X:0.00} m/s after 30 s");
        Assert.InRange(rolled, 10f, 45f);
    }

    [Fact]
    public void On_level_one_three_seconds_of_gas_and_then_nothing_stops_well_short_of_the_chest()
    {
        using var rig = new GameRig();
        rig.LoadLevel(1);
        var car = rig.Car;
        rig.Hold(Key.Right);
        rig.Seconds(3f);
        rig.Release(Key.Right);
        rig.Seconds(40f);
        Assert.True(MathF.Abs(car.rbCar1.Velocity.X) < 0.1f, $"the car is still rolling at {car.rbCar1.Velocity.X:0.00} m/s");
        Assert.True(car.Transform.Position.X < car.finishPosition - 200f,
            $"3 s of gas carried the car to x = {car.Transform.Position.X:0}, the chest is at {car.finishPosition:0}");
    }
}
