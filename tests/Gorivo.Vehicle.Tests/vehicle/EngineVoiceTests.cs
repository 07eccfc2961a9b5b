using Gorivo.core;
using Gorivo.Engine.Input;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.vehicle;

/// <summary>
/// The engine's voice follows its load: over the plain loop, whose pitch the revs set, the worked loop comes in
/// with the throttle, more on a climb, and goes when the gas is let go.
/// </summary>
public class EngineVoiceTests
{
    public enum Driving { Standing, GasOnTheFlat, GasNoseUp, GasNoseDown, LetGo }

    [Theory]
    //                                 load from, to
    [InlineData(Driving.Standing, 0f, 0.01f)]
    [InlineData(Driving.GasOnTheFlat, 0.5f, 0.6f)]
    [InlineData(Driving.GasNoseUp, 0.8f, 0.9f)]
    [InlineData(Driving.GasNoseDown, 0.5f, 0.6f)]
    [InlineData(Driving.LetGo, 0f, 0.02f)]
    public void The_worked_loop_rises_with_the_throttle_and_the_climb_and_goes_when_coasting(Driving driving, float low, float high)
    {
        var rig = new GameRig();
        rig.Store.SetFloat(Keys.soundVolume, 1f);
        using var f = VehicleFixture.Load(rig: rig);
        var car = f.Car;
        float tilt = driving switch { Driving.GasNoseUp => 15f, Driving.GasNoseDown => -15f, _ => 0f };
        if (tilt != 0f)
        {
            // held at the slope's angle, the wheels spinning under it, as on a hill
            f.HoldBody();
            car.rbCar1.Rotation = tilt;
        }
        if (driving != Driving.Standing) f.Rig.Hold(Key.Right);
        f.Rig.Seconds(3f);
        if (driving == Driving.LetGo)
        {
            f.Rig.Release(Key.Right);
            f.Rig.Seconds(1.5f);
        }

        Assert.InRange(car.engineLoad, low, high);
        var plain = car.audioSource!;
        var worked = car.loadAudio!;
        bool pulling = driving is not (Driving.Standing or Driving.LetGo);
        // pulling, the worked loop is heard over a quieter plain one, and higher; coasting, only the plain one
        Assert.Equal(pulling, worked.Volume > 0.5f);
        Assert.Equal(pulling, plain.Volume < 0.8f);
        if (!pulling) Assert.True(worked.Volume < 0.05f && plain.Volume > 0.98f, $"coasting: worked {worked.Volume:0.00}, plain {plain.Volume:0.00}");
        Assert.True(worked.Pitch >= plain.Pitch, "the worked loop sounds below the plain one");
        // the plain loop's pitch is the rev needle's, whatever the load
        Assert.Equal(Math.Clamp(1.3f - 0.5f * car.clamp_float, 0.2f, 2.5f), plain.Pitch, 3);
    }
}
