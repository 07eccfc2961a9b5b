using System.Numerics;
using Gorivo.core;
using Gorivo.Engine.Input;
using Gorivo.Engine.Physics;
using Gorivo.garage;
using Gorivo.hud;
using Gorivo.vehicle;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.vehicle;

/// <summary>
/// The gauges tell the truth: where a needle stands, the face's printed marks give the value the car's rule
/// turned it for, over the whole range a car reaches, and past the end of the scale the needle rests on the
/// stop pin instead of running on round the face.
/// </summary>
public class GaugeTests
{
    public static TheoryData<int> Cars() => new(Enumerable.Range(1, CarTable.Count));

    /// <summary>A needle's reading on its face, in the face's own units.</summary>
    private static float Reads(DialScale face, Engine.UI.UIRect needle) => face.Reading(needle.Rotation);

    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    [InlineData(20f)]
    [InlineData(30f)]
    [InlineData(40f)]
    public void Each_printed_speed_is_where_the_needle_stands_at_that_speed(float kmh)
    {
        Assert.Contains(kmh, DialScale.Speed.Labelled());
        using var f = VehicleFixture.Load();
        f.HoldBody();
        f.Car.rbCar1.Velocity = new Vector2(kmh / 3.6f, 0f);
        f.Rig.Frames(1);
        // the needle's rule: half a radian a metre a second from 130 degrees
        Assert.Equal(2.26893f - 0.5f * kmh / 3.6f, f.Car.brzinomer_float, 3);
        Assert.Equal(DialScale.Speed.Degrees(kmh), f.Car.brzinomer_image!.Rotation, 1);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void At_each_cars_top_speed_on_the_gas_the_dials_read_it_below_their_stops(int number)
    {
        using var f = VehicleFixture.Load(number);
        var car = f.Car;
        f.Rig.Hold(Key.Right);
        float top = 0f;
        for (int i = 0; i < 16 * 60; i++)
        {
            f.Rig.Frames(1);
            top = MathF.Max(top, car.speed);
        }
        // it has reached what its wheels allow on the flat
        var row = CarTable.For(number);
        float wheelLimit = MathF.Abs(row.GasMotorSpeed) * MathF.PI / 180f * row.Body.WheelRadius;
        Assert.True(car.speed > 0.85f * wheelLimit, $"car {number} runs at {car.speed:0.00} m/s of the {wheelLimit:0.00} its wheels allow");

        float kmh = car.speed * 3.6f;
        Assert.True(top * 3.6f < DialScale.Speed.Stop, $"car {number} reaches {top * 3.6f:0.0} km/h, past the end of the scale");
        Assert.Equal(kmh, Reads(DialScale.Speed, car.brzinomer_image!), 0);

        // the rev counter stands on its scale, not on its stop
        float revs = Reads(DialScale.Revs, car.obrtomer_image!);
        Assert.InRange(revs, 3000f, DialScale.Revs.Stop - 100f);
    }

    [Fact]
    public void Past_the_end_of_a_scale_the_needle_rests_on_its_stop_while_the_rule_runs_on()
    {
        using var f = VehicleFixture.Load();
        var car = f.Car;
        f.HoldBody();
        var wheels = new[] { car.frontTire, car.rearTire }.Select(t => t.GetComponent<Rigidbody2D>()!).ToArray();
        for (int i = 0; i < 40; i++)
        {
            // far faster than any car goes, held there while the rev needle's smoothing catches up
            car.rbCar1.Velocity = new Vector2(20f, 0f);
            foreach (var w in wheels) w.AngularVelocity = -9000f;
            f.Rig.Frames(1);
        }
        Assert.Equal(2.26893f - 0.5f * 20f, car.brzinomer_float, 3);
        Assert.Equal(DialScale.Speed.StopDegrees, car.brzinomer_image!.Rotation, 1);
        // the rev counter's own rule holds it at -2.2 radians, which is the end of its printed scale
        Assert.Equal(-2.2f, car.clamp_float, 2);
        Assert.InRange(Reads(DialScale.Revs, car.obrtomer_image!), DialScale.Revs.Stop - 10f, DialScale.Revs.Stop);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_boost_gauge_reads_the_most_drive_of_the_top_engine_step_with_nitro_on_its_scale(int number)
    {
        var rig = new GameRig();
        rig.Store.SetFloat(Keys.tuneEngine(number), TuneComponent.Engine.Value(TuneComponent.Steps));
        using var f = VehicleFixture.Load(number, rig: rig);
        var car = f.Car;
        car.nitroQuantity = 1f;
        f.Rig.Hold(Key.Right);
        f.Rig.Hold(Key.Space);
        f.Rig.Seconds(1.5f);
        Assert.Equal(1f, car.acceleration);
        float rule = MathF.Abs(car.kretanje / car.Row.BoostDivisor) * 180f / MathF.PI;
        Assert.Equal(-rule, car.boost_image!.Rotation, 1);
        Assert.True(DialScale.Boost.Reading(-rule) < DialScale.Boost.Stop, $"car {number}: full boost is past the stop");
    }
}
