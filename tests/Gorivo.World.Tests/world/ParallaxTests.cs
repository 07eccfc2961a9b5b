/*
 * Checks the two kinds of background layer, with small scenes built inside WorldRig.With.
 * Parallax2 moves a sprite with the camera and shifts its anchor by a picture width; Parallax
 * scrolls a texture by the speed of the current car. Both are judged per fixed step, so the tests
 * wait for or count those steps instead of assuming one per frame.
 */
using System.Numerics;
using Gorivo.Engine;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.world;

namespace Gorivo.Tests.world;

public class ParallaxTests
{
    [Fact]
    public void A_half_speed_picture_20_wide_with_the_camera_at_41_stands_at_20_5_and_moves_its_anchor_to_20()
    {
        GameObject cam = null!;
        Parallax2 layer = null!;
        using var rig = WorldRig.With(() =>
        {
            cam = new GameObject("cam");
            var o = new GameObject("layer");
            var art = o.AddComponent<SpriteRenderer>();
            // 20 by 4 pixels at four bytes each; at 1 pixel per unit the picture is 20 units wide,
            // the length asserted below.
            art.Sprite = Sprite.Create(Runtime.Current.Render.Backend.CreateTexture(20, 4, new byte[20 * 4 * 4]), null, 1f);
            layer = o.AddComponent<Parallax2>();
            layer.cam = cam;
            layer.parallaxEffect = 0.5f;
        });
        Assert.Equal(20f, layer.lenght, 4);
        Assert.Equal(0f, layer.startposX);

        cam.Transform.Position = new Vector2(41f, 3f);
        StepOnce(rig);
        // The layer stands at anchor 0 + 41 * 0.5 = 20.5. The camera's other half, also 20.5,
        // exceeds the width of 20, so the anchor moves to 20, but after this position was set.
        Assert.Equal(20.5f, layer.Transform.Position.X, 4);
        Assert.Equal(3f, layer.Transform.Position.Y, 4);
        Assert.Equal(20f, layer.startposX);

        // the new anchor counts from the next step
        StepOnce(rig);
        // Now 20 + 20.5 = 40.5. The 20.5 no longer passes anchor plus width, 40, so the anchor
        // stays.
        Assert.Equal(40.5f, layer.Transform.Position.X, 4);
        Assert.Equal(20f, layer.startposX);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]        // a standing car leaves the texture still
    [InlineData(10f, 0.01f, 0.002f)] // 10 m/s at 0.01 repeats per metre: 0.1 repeats a second, 0.002 a step
    [InlineData(-5f, 0.02f, -0.002f)] // reversing scrolls it back
    public void A_texture_layer_scrolls_by_the_cars_speed_times_its_factor_each_step(float speed, float factor, float perStep)
    {
        Parallax layer = null!;
        Rigidbody2D body = null!;
        GameObject idle = null!;
        using var rig = WorldRig.With(() =>
        {
            // An inactive car comes first in the roster, so the layer has to choose the active one
            // and not just the first.
            idle = new GameObject("car1");
            idle.SetActive(false);
            var car = new GameObject("car2");
            body = car.AddComponent<Rigidbody2D>();
            // Without gravity, the velocity set below stays purely horizontal.
            body.GravityScale = 0f;
            var o = new GameObject("clouds");
            var quad = o.AddComponent<QuadRenderer>();
            quad.Material = new Material { Texture = Runtime.Current.Render.Backend.CreateTexture(4, 4, new byte[64], repeat: true) };
            layer = o.AddComponent<Parallax>();
            layer.parallaxEffect = factor;
            layer.roster = Support.PlainCars.Roster(idle, car);
        });
        Assert.Same(body.GameObject, layer.theCurrentCar);
        body.Velocity = new Vector2(speed, 0f);
        var before = layer.StepOffset;
        long steps = Time.FixedStepCount;
        rig.Frames(30);
        // Counts the steps really taken, since frames and fixed steps need not match. At 0.002 a
        // step, 25 steps would give 0.05.
        long taken = Time.FixedStepCount - steps;
        Assert.Equal(before.X + perStep * taken, layer.StepOffset.X, 4);
        Assert.Equal(0f, layer.StepOffset.Y);
    }

    private static void StepOnce(Support.GameRig rig)
    {
        // A single frame may bring no fixed step, so frames run until the counter changes.
        long steps = Time.FixedStepCount;
        while (Time.FixedStepCount == steps) rig.Frames(1);
    }
}
