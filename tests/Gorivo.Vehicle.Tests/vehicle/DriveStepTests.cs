using System.Numerics;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Input;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Storage;
using Gorivo.Tests.Support;
using Gorivo.vehicle;

namespace Gorivo.Tests.vehicle;

/// <summary>The drive step as a player reaches it: real keys through the HUD's pedal buttons, real physics steps.</summary>
public class DriveStepTests
{
    private const float EngineTerm = 10f / 1.3f;

    private static GameRig Level1(Action<ISettingsStore>? tune = null)
    {
        var store = new MemorySettingsStore();
        var rig = new GameRig(store);
        tune?.Invoke(store);
        rig.LoadLevel(1);
        rig.Seconds(1f); // settle on the suspension
        return rig;
    }

    /// <summary>Runs frames until the given number of physics steps has happened (at 60 fps a frame holds at most one).</summary>
    private static void Steps(GameRig rig, int steps)
    {
        long target = Time.FixedStepCount + steps;
        while (Time.FixedStepCount < target) rig.Frames(1);
    }

    /// <summary>Presses a key and runs frames until the first physics step has driven with it.</summary>
    private static void Press(GameRig rig, Key key)
    {
        rig.Hold(key);
        Steps(rig, 1);
    }

    [Theory]
    [InlineData(Key.Right, -2200f)]
    [InlineData(Key.D, -2200f)]
    [InlineData(Key.Left, 2000f)] // standing still, the brake reverses
    public void A_pedal_pressed_in_a_frame_reaches_the_motors_in_that_frames_steps(Key key, float speed)
    {
        using var rig = Level1();
        var car = rig.Car;
        // the frames of a 60 Hz display hold one 50 Hz step each but every sixth: press in one that steps
        do rig.Frames(1);
        while (rig.Runtime.StepsLastFrame != 0);
        Assert.False(car.zadnjitocak.UseMotor);
        rig.Hold(key);
        rig.Frames(1);
        Assert.Equal(1, rig.Runtime.StepsLastFrame);
        Assert.True(car.zadnjitocak.UseMotor, "the motor is still off after the frame the pedal was pressed in");
        Assert.Equal(speed, car.zadnjitocak.Motor.MotorSpeed);
        Assert.Equal(0.025f, car.acceleration, 6);
    }

    [Fact]
    public void Gas_from_rest_gives_no_torque_in_the_first_step_then_ramps_to_full_in_forty()
    {
        using var rig = Level1();
        var car = rig.Car;
        Press(rig, Key.Right);
        Assert.True(car.gas);
        Assert.True(car.zadnjitocak.UseMotor);
        Assert.Equal(0f, car.zadnjitocak.Motor.MaxMotorTorque);
        Assert.Equal(-2200f, car.zadnjitocak.Motor.MotorSpeed);
        Assert.Equal(0.025f, car.acceleration, 6);

        Steps(rig, 1);
        Assert.Equal(0.025f * (EngineTerm + 20f), car.zadnjitocak.Motor.MaxMotorTorque, 4);
        Assert.Equal(0.025f * (EngineTerm + 20f) * 0.1f, car.prednjitocak.Motor.MaxMotorTorque, 4);

        Steps(rig, 38);
        Assert.Equal(1f, car.acceleration, 5);
        Steps(rig, 5);
        Assert.Equal(1f, car.acceleration);
        Assert.Equal(-(EngineTerm + 20f), car.kretanje, 4);
    }

    [Fact]
    public void Both_pedals_keep_the_brake_settings_and_ramp_twice_per_step()
    {
        using var rig = Level1();
        var car = rig.Car;
        rig.Hold(Key.Left);
        Press(rig, Key.Right);
        Steps(rig, 1);
        // the brake block's settings are the ones the joints keep: reverse, or locked wheels where the car at rest
        // crept forward by a hair on its springs in the frame before, never the gas block's forward speed
        Assert.Equal(car.tireDirt!.whellsFreezeRotation ? 0f : 2000f, car.zadnjitocak.Motor.MotorSpeed);
        Assert.Equal(0.1f, car.acceleration, 5);
    }

    [Fact]
    public void Brake_while_rolling_forward_locks_the_wheels_and_from_a_standstill_reverses()
    {
        using var rig = Level1();
        var car = rig.Car;
        Press(rig, Key.Right);
        rig.Seconds(2f);
        rig.Release(Key.Right);
        Press(rig, Key.Left);
        Assert.True(car.currentDirection > 0);
        Assert.True(car.tireDirt!.whellsFreezeRotation);
        Assert.True(car.frontTire.GetComponent<Rigidbody2D>()!.FreezeRotation);
        Assert.True(car.rearTire.GetComponent<Rigidbody2D>()!.FreezeRotation);
        Assert.Equal(0f, car.zadnjitocak.Motor.MotorSpeed);
        Assert.Equal(0f, car.zadnjitocak.Motor.MaxMotorTorque);

        // hold on until the skid has stopped the car; then the same pedal drives it backwards
        rig.Seconds(4f);
        Assert.False(car.tireDirt.whellsFreezeRotation);
        Assert.Equal(2000f, car.zadnjitocak.Motor.MotorSpeed);
        Assert.True(car.zadnjitocak.Motor.MaxMotorTorque > 0f);
        Assert.True(car.rbCar1.Velocity.X < -0.5f);
    }

    [Theory]
    [InlineData(1f, -2700f, 40f)]
    [InlineData(0f, -2200f, 20f)]
    public void Nitro_drives_faster_and_harder_only_with_something_in_the_bottle(float bottle, float speed, float baseTerm)
    {
        using var rig = Level1();
        var car = rig.Car;
        car.nitroQuantity = bottle;
        rig.Hold(Key.Space);
        Press(rig, Key.Right);
        Steps(rig, 3);
        car.nitroQuantity = bottle; // the bottle drains while held; keep it where the case needs it
        Steps(rig, 1);
        Assert.Equal(speed, car.zadnjitocak.Motor.MotorSpeed);
        Assert.Equal(-car.acceleration * (EngineTerm + baseTerm), car.kretanje, 4);
        var flame = car.Nitro!.GetComponent<Gorivo.Engine.Rendering.ParticleSystem2D>()!;
        Assert.Equal(bottle > 0, flame.EmissionEnabled);
    }

    [Fact]
    public void Releasing_the_pedals_switches_the_motors_off_and_an_odd_ramp_settles_at_one_step()
    {
        using var rig = Level1();
        var car = rig.Car;
        Press(rig, Key.Right);
        Steps(rig, 2);
        Assert.Equal(0.075f, car.acceleration, 5);
        // let go between two steps, as the pedal's release does
        rig.Release(Key.Right);
        car.Gas_break();
        Steps(rig, 1);
        Assert.False(car.zadnjitocak.UseMotor);
        Assert.False(car.prednjitocak.UseMotor);
        Assert.Equal(0.025f, car.acceleration, 5);
        Steps(rig, 6);
        Assert.Equal(0.025f, car.acceleration, 5);
    }

    [Fact]
    public void In_the_air_gas_lifts_the_nose_brake_drops_it_and_no_pedal_leaves_it()
    {
        using var rig = Level1();
        var car = rig.Car;
        float Spin(Key? pedal)
        {
            // hold the car high above the hills, level and still, then let one pedal act for a few steps
            var bodies = new List<Rigidbody2D>();
            car.Transform.Parent!.GameObject.GetComponentsInChildren(bodies);
            float lift = 30f - car.rbCar1.Position.Y;
            foreach (var body in bodies)
            {
                body.Position += new Vector2(0, lift);
                body.Velocity = Vector2.Zero;
                body.AngularVelocity = 0;
            }
            car.rbCar1.Rotation = 0;
            car.frontWheelJump = car.rearWheelJump = true;
            if (pedal is Key k) Press(rig, k);
            car.frontWheelJump = car.rearWheelJump = true;
            rig.Frames(1);
            float before = car.rbCar1.AngularVelocity;
            Steps(rig, 5);
            if (pedal is Key k2) rig.Release(k2);
            rig.Frames(2);
            return car.rbCar1.AngularVelocity - before;
        }
        float up = Spin(Key.Right), down = Spin(Key.Left), none = Spin(null);
        Assert.True(up > 10f, $"gas turned the car by {up} degrees per second");
        Assert.True(down < -10f, $"brake turned the car by {down} degrees per second");
        // only the driver's sway remains without a pedal
        Assert.True(MathF.Abs(none) < 0.2f * up, $"no pedal turned the car by {none} degrees per second");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(10f, 1f)]
    public void Awd_level_sets_the_front_wheels_share(float awdLevel, float share)
    {
        using var rig = Level1(store => store.SetFloat(Keys.AWDlevel(1), awdLevel));
        var car = rig.Car;
        Press(rig, Key.Right);
        Steps(rig, 10);
        Assert.Equal(share, car.coefficientAWD);
        Assert.Equal(car.zadnjitocak.Motor.MaxMotorTorque * share, car.prednjitocak.Motor.MaxMotorTorque, 4);
    }

    [Fact]
    public void Scene_start_turns_the_stored_tuning_into_physics()
    {
        using var rig = Level1(store =>
        {
            store.SetFloat(Keys.tuneEngine(1), 40f);
            store.SetFloat(Keys.suspensionLevel(1), 8f);
            store.SetFloat(Keys.TireLevel(1), 7f);
            store.SetFloat(Keys.soundVolume, 0.25f);
        });
        var car = rig.Car;
        Assert.Equal(40f, car.mnozilac_snage_motora);
        Assert.Equal(1f, car.frontTire.GetComponent<CircleCollider2D>()!.SharedMaterial!.Friction);
        Assert.Equal(2.5f + 0.5f * 8f, car.prednjitocak.Suspension.Frequency);
        Assert.Equal(0.8f, car.zadnjitocak.Suspension.DampingRatio, 5);
        Assert.Equal(0.01f, car.driverHead!.Inertia, 5);
        Assert.Equal(0.02f, car.driverBody!.Inertia, 5);
        Assert.Equal(0.25f, car.audioSource!.Volume);
        Assert.Equal(1f, car.available_fuel, 1);
    }
}
