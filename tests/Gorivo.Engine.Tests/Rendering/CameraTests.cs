/*
 * Checks how Camera2D maps points between world and screen, works out its aspect, takes its turn
 * in the drawing and is chosen as the main camera. Each test builds its scene in the callback
 * handed to RenderFixture, runs a frame so that the engine draws into the recording backend, and
 * then reads the camera or the recorded views and calls. The log is emptied when a frame begins,
 * so the assertions see the last frame alone. The screen is 1280 × 720 unless a test passes
 * another size.
 */
using System.Numerics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Each row is a viewport in screen fractions, a world point and the pixel it lands on, with
    /// pixel y counted from the top. In the second row the point is 1 unit right of the camera and
    /// 2 above it, so at 180 px per unit it lands at 640 + 180 = 820 and 360 - 360 = 0.
    /// </summary>
    public static TheoryData<RectF, Vector2, Vector2> Mappings => new()
    {
        // full screen, camera at (10, 5), half height 2: 180 px per unit
        { new RectF(0, 0, 1, 1), new Vector2(10, 5), new Vector2(640, 360) },
        { new RectF(0, 0, 1, 1), new Vector2(11, 7), new Vector2(820, 0) },
        // letterboxed: 10 % bands at the top and the bottom, 144 px per unit; y up lands higher on the screen
        { new RectF(0, 0.1f, 1, 0.8f), new Vector2(10, 5), new Vector2(640, 360) },
        { new RectF(0, 0.1f, 1, 0.8f), new Vector2(10, 7), new Vector2(640, 72) },
        { new RectF(0, 0.1f, 1, 0.8f), new Vector2(9, 3), new Vector2(496, 648) },
        // the bottom-right quarter: origin of the fraction rectangle is the screen's bottom-left
        { new RectF(0.5f, 0, 0.5f, 0.5f), new Vector2(10, 5), new Vector2(960, 540) },
        { new RectF(0.5f, 0, 0.5f, 0.5f), new Vector2(10, 3), new Vector2(960, 720) },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void World_points_map_into_the_viewport_with_y_up_and_back(RectF viewport, Vector2 world, Vector2 screen)
    {
        Camera2D? cam = null;
        using var t = new RenderFixture(() =>
        {
            var o = new GameObject("camera");
            o.Transform.Position = new Vector2(10, 5);
            cam = o.AddComponent<Camera2D>();
            cam.OrthographicSize = 2;
            cam.ViewportRect = viewport;
        });
        t.Frames(1);
        var s = cam!.WorldToScreen(world);
        Assert.Equal(screen.X, s.X, 2);
        Assert.Equal(screen.Y, s.Y, 2);
        // The way back starts from the table's pixel and not from s, so an error in one direction
        // cannot be cancelled by the same error in the other.
        var back = cam.ScreenToWorld(screen);
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
    }

    /// <summary>
    /// The last row's rectangle runs from 0.5 to 1.5 across; cut at the screen's edge it is 500 ×
    /// 1000 pixels, hence 0.5 and not 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 0f, 1f, 1f, 1280f / 720f)]
    [InlineData(1280, 720, 0f, 0.1f, 1f, 0.8f, 1280f / 576f)]
    [InlineData(1024, 768, 0f, 0f, 1f, 1f, 1024f / 768f)]
    // a rectangle hanging off the screen keeps only the part on it
    [InlineData(1000, 1000, 0.5f, 0f, 1f, 1f, 0.5f)]
    public void Aspect_is_the_viewport_in_pixels(int w, int h, float x, float y, float vw, float vh, float aspect)
    {
        Camera2D? cam = null;
        using var t = new RenderFixture(() =>
        {
            cam = new GameObject("camera").AddComponent<Camera2D>();
            cam.ViewportRect = new RectF(x, y, vw, vh);
        }, w, h);
        Assert.Equal(aspect, cam!.Aspect, 4);
    }

    [Fact]
    public void Cameras_draw_by_depth_each_clearing_its_viewport_and_drawing_every_renderer()
    {
        Camera2D? a = null, b = null;
        using var t = new RenderFixture(() =>
        {
            a = new GameObject("a").AddComponent<Camera2D>();
            a.Depth = 5;
            a.OrthographicSize = 1;
            b = new GameObject("b").AddComponent<Camera2D>();
            b.Depth = -1;
            b.OrthographicSize = 3;
            b.ViewportRect = new RectF(0, 0, 0.5f, 1);
            var s = new GameObject("s").AddComponent<SpriteRenderer>();
            s.Sprite = Sprite.Create(Runtime.Current.Render.Backend.CreateTexture(2, 2, new byte[16]));
        });
        t.Frames(1);
        // The camera at depth -1 draws before the one at depth 5, so its half height 3 comes first
        // although it was created second.
        Assert.Equal(new[] { 3f, 1f }, t.Backend.Views.Select(v => v.HalfHeight));
        var kinds = t.Backend.Calls.Select(c => c.Kind).ToArray();
        Assert.Equal(new[] { "rect", "texture", "rect", "texture" }, kinds);
        // The first background belongs to the camera with the half-width viewport: 0.5 × 1280 =
        // 640 pixels across.
        Assert.Equal(new Vector2(640, 720), t.Backend.Calls[0].Size);

        // With one camera off and the other's background see-through, no background rectangle is
        // left to draw, only the sprite.
        b!.BackgroundColor = Color.Clear;
        a!.Enabled = false;
        t.Frames(1);
        Assert.Equal(new[] { "texture" }, t.Backend.Calls.Select(c => c.Kind));
    }

    /// <summary>
    /// Both conditions must hold for the background to become the frame's clear. At alpha 200 it
    /// has to be blended over black, and at half the width the rest of the screen must stay black,
    /// so either case clears to black and draws one rectangle.
    /// </summary>
    [Theory]
    [InlineData(255, 1f, true)]
    [InlineData(200, 1f, false)]
    [InlineData(255, 0.5f, false)]
    public void An_opaque_background_over_the_whole_screen_is_the_frames_clear_and_not_a_second_screen_drawn(byte alpha, float width, bool asClear)
    {
        var sky = new Color(40, 60, 200, alpha);
        using var t = new RenderFixture(() =>
        {
            var cam = new GameObject("camera").AddComponent<Camera2D>();
            cam.BackgroundColor = sky;
            cam.ViewportRect = new RectF(0, 0, width, 1);
        });
        t.Frames(1);
        // the same picture either way: the background colour over the camera's viewport, black around it
        Assert.Equal(asClear ? sky : Color.Black, t.Backend.Cleared);
        Assert.Equal(asClear ? 0 : 1, t.Backend.Calls.Count(c => c.Kind == "rect"));
    }

    [Fact]
    public void An_opaque_renderer_is_drawn_unblended_and_what_follows_it_blended_again()
    {
        using var t = new RenderFixture(() =>
        {
            new GameObject("camera").AddComponent<Camera2D>();
            var texture = Runtime.Current.Render.Backend.CreateTexture(2, 2, new byte[16]);
            var sky = new GameObject("sky").AddComponent<SpriteRenderer>();
            sky.Sprite = Sprite.Create(texture);
            // Puts the sky ahead of the hill, which keeps its default order, so the switch back to
            // blending shows up between the two draws.
            sky.SortingOrder = -10;
            sky.Opaque = true;
            new GameObject("hill").AddComponent<SpriteRenderer>().Sprite = Sprite.Create(texture);
        });
        t.Frames(1);
        Assert.Equal(new[] { "opaque", "texture", "blended", "texture" }, t.Backend.Calls.Where(c => c.Kind != "rect").Select(c => c.Kind));
    }

    [Fact]
    public void Main_prefers_the_camera_tagged_as_main()
    {
        Camera2D? tagged = null;
        using var t = new RenderFixture(() =>
        {
            var first = new GameObject("first").AddComponent<Camera2D>();
            // A low depth and being created first both set this camera apart, so the assertion
            // below shows that the tag outweighs them.
            first.Depth = -10;
            var o = new GameObject("main") { Tag = "MainCamera" };
            tagged = o.AddComponent<Camera2D>();
        });
        Assert.Same(tagged, Camera2D.Main);
        // No frame runs between this and the next read, so Main has to pass over the inactive
        // camera at once and fall back to the untagged one.
        tagged!.GameObject.SetActive(false);
        Assert.Equal("first", Camera2D.Main!.GameObject.Name);
    }
}
