/*
 * Checks how the level camera follows the car, how its size answers movement, and how squarish
 * screens are letterboxed. The follow tests use a small scene from Build, whose parts are handed
 * back in a Stage, and then advance it by seconds, by single fixed steps through StepOnce, or by
 * calling the size rule directly. The letterbox test registers a scene of its own, and the
 * opening-view test loads level 1 to watch the size frame by frame. Each test disposes its own
 * rig.
 */
using System.Numerics;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.world;

namespace Gorivo.Tests.world;

public class CameraTests
{
    /// <summary>
    /// Filled in by the scene builder inside Build; the fields are null until that has run.
    /// </summary>
    private sealed class Stage
    {
        public camera_control Follow = null!;
        public Camera2D Camera = null!;
        public GameObject Car = null!;
        public Transform Point = null!;
    }

    /// <summary>A camera over a roster of plain cars: car 1 at <paramref name="carAt"/>, then the cars <paramref name="more"/> makes.</summary>
    private static (Support.GameRig Rig, Stage Stage) Build(Vector2 carAt, Func<GameObject[]>? more = null)
    {
        var s = new Stage();
        var rig = WorldRig.With(() =>
        {
            s.Car = new GameObject("car1");
            s.Car.Transform.Position = carAt;
            s.Point = new GameObject("follow", s.Car.Transform).Transform;
            var cam = new GameObject("Main Camera");
            // Two units ahead is where the camera rests beside a standing car, so it starts
            // without a jump and the size can stay at 2.
            cam.Transform.Position = carAt + new Vector2(2f, 0f);
            s.Camera = cam.AddComponent<Camera2D>();
            s.Follow = cam.AddComponent<camera_control>();
            s.Follow.camera = s.Camera;
            // Order matters here: car 1 goes in first, so an active car from more comes later in
            // the roster and is the one followed.
            s.Follow.roster = Support.PlainCars.Roster([s.Car, .. more?.Invoke() ?? []]);
        });
        return (rig, s);
    }

    [Fact]
    public void A_car_standing_still_settles_at_size_2_with_the_camera_2_ahead()
    {
        var (rig, s) = Build(new Vector2(10f, 3f));
        using var _ = rig;
        // Both values start away from rest, so the test shows them returning to 2; the camera then
        // stands at x = 10 + 2 = 12.
        s.Camera.OrthographicSize = 4f;
        s.Follow.pozicija_x = 4f;
        rig.Seconds(20f);
        Assert.Equal(2f, s.Camera.OrthographicSize, 3);
        Assert.Equal(2f, s.Follow.pozicija_x, 3);
        Assert.Equal(12f, s.Follow.Transform.Position.X, 3);
        Assert.Equal(3f, s.Follow.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_sudden_jump_grows_the_size_by_a_smooth_step_share_and_never_past_4_3()
    {
        var (rig, s) = Build(Vector2.Zero);
        using var _ = rig;
        rig.Frames(3);
        // one step after a 1-unit jump of the camera: the target is 14, the size moves 2.8 % of the way
        s.Follow.Transform.Position += new Vector2(1f, 0f);
        // Called directly, with no frame in between, so exactly one step is measured: 2 + 12 ×
        // 0.028 = 2.336.
        s.Follow.OrthographicSize();
        Assert.Equal(2f + 12f * 0.028f, s.Camera.OrthographicSize, 4);

        // The jump is repeated before each call to keep the size growing. The check inside the
        // loop catches a passing overshoot, the one after it a size that stalls below the limit.
        for (int i = 0; i < 400; i++)
        {
            s.Follow.Transform.Position += new Vector2(1f, 0f);
            s.Follow.OrthographicSize();
            Assert.True(s.Camera.OrthographicSize <= 4.3f);
        }
        Assert.Equal(4.3f, s.Camera.OrthographicSize, 4);
    }

    [Fact]
    public void The_camera_follows_the_last_active_car_and_its_look_ahead_chases_the_size_half_a_unit_a_step()
    {
        GameObject third = null!;
        var (rig, s) = Build(Vector2.Zero, () =>
        {
            var second = new GameObject("car2");
            // Inactive, so the roster has a car that must be passed over.
            second.SetActive(false);
            third = new GameObject("car3");
            third.Transform.Position = new Vector2(50f, -4f);
            return [second, third];
        });
        using var _ = rig;
        StepOnce(rig);
        // Car 1 is at height 0 and car 3 at −4, so the height tells which one is followed.
        Assert.Equal(-4f, s.Follow.Transform.Position.Y, 3);

        s.Camera.OrthographicSize = 4.3f;
        s.Follow.pozicija_x = 2f;
        StepOnce(rig);
        // From 2 towards 4.3 the look-ahead gains just 0.5, which puts the camera at 50 + 2.5 =
        // 52.5.
        Assert.Equal(2.5f, s.Follow.pozicija_x, 3);
        Assert.Equal(52.5f, s.Follow.Transform.Position.X, 3);

        third.SetActive(false);
        StepOnce(rig);
        // With cars 2 and 3 both inactive, the choice falls back to car 1.
        Assert.Equal(0f, s.Follow.Transform.Position.Y, 3);
    }

    private static void StepOnce(Support.GameRig rig)
    {
        // A frame need not contain a fixed step, so frames run until the step counter moves.
        long steps = Time.FixedStepCount;
        while (Time.FixedStepCount == steps) rig.Frames(1);
    }

    [Theory]
    [InlineData(960, 720, true)]    // 4:3
    [InlineData(1000, 720, true)]   // just under 1.4
    [InlineData(1008, 720, true)]   // exactly 1.4
    [InlineData(1010, 720, false)]  // just over 1.4
    [InlineData(1280, 720, false)]  // 16:9
    [InlineData(1600, 720, false)]
    public void Squarish_screens_are_letterboxed_and_wide_ones_are_not(int width, int height, bool letterboxed)
    {
        Camera2D? cam = null;
        Canvas? canvas = null;
        using var rig = new Support.GameRig();
        // Set before loading, so the scaler meets the tested screen size from the start. 1008 /
        // 720 is exactly 1.4 and still counts as squarish.
        rig.Host.Render.ScreenWidth = width;
        rig.Host.Render.ScreenHeight = height;
        rig.Runtime.RegisterScene(WorldRig.TestScene, "aspect", () =>
        {
            cam = new GameObject("Main Camera").AddComponent<Camera2D>();
            var ui = new GameObject("HUD");
            canvas = ui.AddComponent<Canvas>();
            ui.AddComponent<UIRect>();
            ui.AddComponent<CameraAspectRatioScaler>().camera = cam;
        });
        rig.Load(WorldRig.TestScene);
        if (letterboxed)
        {
            // Letterboxing leaves a tenth of the height free at the bottom and at the top.
            Assert.Equal(new RectF(0f, 0.1f, 1f, 0.8f), cam!.ViewportRect);
            Assert.Equal(new Vector2(800, 650), canvas!.ReferenceResolution);
        }
        else
        {
            Assert.Equal(new RectF(0f, 0f, 1f, 1f), cam!.ViewportRect);
            Assert.Equal(new Vector2(1280, 720), canvas!.ReferenceResolution);
        }
    }

    /// <summary>
    /// A level opens on a wider view that eases in to the follow rule's over two seconds. Standing, the view
    /// closes in smoothly to the rule's 2; setting off at once, it is never first held in close-up and then
    /// pulled back. Either way no frame jumps, and afterwards the camera shows the rule's size exactly.
    /// </summary>
    [Theory]
    [InlineData(false, 2.0f, 2.0f)]
    [InlineData(true, 2.9f, 4.3f)]
    public void A_level_opens_wide_and_eases_in_to_the_follow_rule(bool gas, float narrowest, float settled)
    {
        using var rig = new Support.GameRig();
        rig.LoadLevel(1);
        var follow = rig.Find<camera_control>();
        if (gas) rig.Hold(Engine.Input.Key.Right);
        float first = follow.camera.OrthographicSize, previous = first, least = first, biggestStep = 0f;
        for (int i = 0; i < 60 * 4; i++)
        {
            rig.Frames(1);
            float size = follow.camera.OrthographicSize;
            least = MathF.Min(least, size);
            biggestStep = MathF.Max(biggestStep, MathF.Abs(size - previous));
            // Checked only when standing, since under gas the view has to widen to 4.3; the small
            // margin allows for float rounding.
            if (!gas) Assert.True(size <= previous + 1e-5f, $"standing, the view widened again at frame {i}");
            previous = size;
        }
        Assert.True(first > 3f, $"the level opened at size {first}");
        // Under gas the lower bound is 2.85, which is what rules out a close-up near 2 before the
        // view widens.
        Assert.InRange(least, narrowest - 0.05f, narrowest + 0.25f);
        Assert.True(biggestStep < 0.04f, $"the view jumped by {biggestStep} in one frame");
        Assert.Equal(settled, follow.camera.OrthographicSize, 2);
        // Compared without tolerance: once the easing is over, nothing of the opening view may
        // remain in the size.
        Assert.Equal(follow.ruleSize, follow.camera.OrthographicSize);
    }
}
