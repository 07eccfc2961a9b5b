using System.Numerics;
using Gorivo.core;
using Gorivo.Engine.Input;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.outcomes;
using Gorivo.Tests.Support;
using Gorivo.vehicle;
using Gorivo.world;
using static Gorivo.Tests.Support.Outcomes;

namespace Gorivo.Tests.world;

/// <summary>A hit is felt: the view shakes by the size of the hit and settles at once; a crash throws up dust.</summary>
public class CrashFeelTests
{
    /// <summary>
    /// The fixture's car dropped onto flat ground from a height, with a camera shake of its own to watch: the
    /// strongest shake of the next 1.5 s, and whether the view had settled again by then.
    /// </summary>
    private static (float Most, bool Settled, bool Crashed) Drop(float height)
    {
        using var f = VehicleFixture.Load(1, height);
        var cam = new GameObject("shake camera").AddComponent<Camera2D>();
        var shake = cam.GameObject.AddComponent<CameraShake>();
        shake.camera = cam;
        f.Active.Body.GetComponent<CrashFeel>()!.shake = shake;
        float most = 0f;
        for (int i = 0; i < 90; i++)
        {
            f.Rig.Frames(1);
            most = MathF.Max(most, shake.strength);
        }
        return (most, shake.strength == 0f && cam.ViewOffset == Vector2.Zero, f.Car.carRollover);
    }

    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(1.5f, true)]
    [InlineData(4f, true)]
    public void A_hard_landing_shakes_the_camera_a_gentle_one_does_not(float height, bool shakes)
    {
        var (most, settled, crashed) = Drop(height);
        Assert.Equal(shakes, most > 0f);
        Assert.False(crashed);
        // a few frames, not a lasting wobble
        Assert.True(settled, "the view was still shaking a second after the landing");
    }

    [Fact]
    public void A_higher_drop_shakes_harder() => Assert.True(Drop(4f).Most > Drop(1.5f).Most);

    [Fact]
    public void A_crash_shakes_the_view_and_throws_up_dust()
    {
        using var rig = new GameRig();
        rig.Store.SetInt(Keys.SelectCar, 1);
        rig.LoadLevel(1);
        rig.Seconds(0.5f);
        var car = rig.Car;
        var shake = rig.Find<CameraShake>();
        var dust = car.GetComponent<CrashFeel>()!.dust!;
        Assert.Equal(0, dust.ParticleCount);

        PlaceUpsideDown(car);
        Assert.True(FramesUntil(rig, () => RolloverOrDie.rollover, 3f));
        rig.Frames(2);
        Assert.True(shake.strength > 0.5f);
        Assert.NotEqual(Vector2.Zero, shake.camera!.ViewOffset);
        Assert.True(dust.ParticleCount > 10, "no dust at the crash");

        rig.Seconds(0.6f);
        Assert.Equal(Vector2.Zero, shake.camera.ViewOffset);
        // the crash stays in view for the two seconds before the panel; the dust has settled by then
        rig.Seconds(1.5f);
        Assert.Equal(0, dust.ParticleCount);
    }

    [Fact]
    public void A_bomb_shakes_the_camera()
    {
        using var rig = new GameRig();
        rig.Store.SetInt(Keys.SelectCar, 1);
        rig.LoadLevel(5);
        rig.Seconds(0.5f);
        var car = rig.Car;
        var bounds = rig.Find<LevelBounds>();
        var shake = rig.Find<CameraShake>();
        // on the flat just before the first bomb, rolling into it
        float x = 176f;
        MoveCarTo(car, new Vector2(x, bounds.groundHeight(x) + 0.7f));
        rig.Frames(30);
        Assert.Equal(0f, shake.strength);
        rig.Hold(Key.Right);
        float most = 0f;
        bool blown = false;
        for (int i = 0; i < 180; i++)
        {
            rig.Frames(1);
            most = MathF.Max(most, shake.strength);
            blown |= rig.Runtime.Active.Find("Explosion(Clone)") is not null || rig.Runtime.Active.Find("Explosion") is not null;
        }
        Assert.True(blown, "the car never reached the bomb");
        Assert.True(most > 0.2f, $"the blast shook the camera by only {most:0.00}");
    }
}
