/*
 * Checks where interface rectangles end up in screen pixels, from the canvas scale factor up to
 * rotated, scaled and nested elements. Apart from the scale test, which calls the canvas formula
 * directly, each test builds a scene inside a UIRig, reads back the resulting geometry and
 * compares it through AssertRect or AssertNear. Layout input is in canvas units with y pointing
 * up, while the expected rectangles are in pixels from the top left with y pointing down. The
 * numbers rest on a 1280 x 720 reference, at which one unit is one pixel.
 */
using System.Numerics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.Tests.Support;
using Gorivo.Engine.UI;

namespace Gorivo.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// A match of 0 takes the width ratio, 1 the height ratio, and 0.5 their geometric mean. At 640
    /// x 1440 the ratios 0.5 and 2 cancel out to 1; at 2560 x 720 the ratios 2 and 1 give the
    /// square root of 2. A zero-sized screen must give 1, not a scale of 0.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(1024, 768, 0f, 0.8f)]
    [InlineData(1024, 768, 1f, 1.0666667f)]
    [InlineData(1024, 768, 0.5f, 0.9237604f)] // log-space blend: the geometric mean of 0.8 and 1.0667
    [InlineData(2560, 720, 0.5f, 1.4142135f)]
    [InlineData(640, 1440, 0.5f, 1f)]
    [InlineData(0, 0, 0.5f, 1f)] // no screen yet
    public void Scale_factor_blends_width_and_height_ratios_in_log_space(int w, int h, float match, float expected)
        => Assert.Equal(expected, Canvas.ComputeScaleFactor(new Vector2(w, h), new Vector2(1280, 720), match), 5);

    /// <summary>
    /// Anchors and pivot are fractions of a rectangle with (0, 0) at the bottom left; position and
    /// size are in canvas units.
    /// </summary>
    public record Case(string Name, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
    {
        /// <summary>
        /// Replaces the record's generated text, which would spell out every member, with the short
        /// name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Y points up here, so -20 moves the element down from the top edge and comes out as a screen
    /// Y of +20.
    /// </summary>
    private static readonly Case TopLeft = new("top-left", new(0, 1), new(0, 1), new(0, 1), new(20, -20), new(100, 50));
    /// <summary>
    /// At 1280 x 720 the right edge lies at 1280 - 10 = 1270 and the bottom at 720 - 10 = 710, so
    /// the top left corner is (1070, 630).
    /// </summary>
    private static readonly Case BottomRight = new("bottom-right", new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(200, 80));
    /// <summary>
    /// With the anchors apart, the size is added to the span between them: 1280 - 40 = 1240 wide,
    /// with 20 left on either side.
    /// </summary>
    private static readonly Case Inset = new("stretched, 20 in", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -40));
    /// <summary>
    /// Stretched in x only: a width of 0 means the full screen width, while 60 is a plain height
    /// hanging from the top edge.
    /// </summary>
    private static readonly Case TopBar = new("top bar", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 60));
    private static readonly Case Centered = new("centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(200, 100));

    /// <summary>
    /// Position and size both grow with the scale factor. For the bottom right case at 1024 x 768
    /// and match 1 it is 1.0667, so the width is 213.33 and X is 1024 - 10.67 - 213.33 = 800.
    /// </summary>
    public static TheoryData<Case, int, int, float, RectF> Layouts => new()
    {
        { Centered, 1280, 720, 0.5f, new RectF(540, 310, 200, 100) },
        { Centered, 1920, 1080, 0.5f, new RectF(810, 465, 300, 150) },
        { TopLeft, 1280, 720, 0.5f, new RectF(20, 20, 100, 50) },
        { TopLeft, 1920, 1080, 0.5f, new RectF(30, 30, 150, 75) },
        { TopLeft, 1024, 768, 0f, new RectF(16, 16, 80, 40) },
        { BottomRight, 1280, 720, 0.5f, new RectF(1070, 630, 200, 80) },
        { BottomRight, 1920, 1080, 0.5f, new RectF(1605, 945, 300, 120) },
        { BottomRight, 1024, 768, 1f, new RectF(800, 672, 213.3333f, 85.33333f) },
        { Inset, 1280, 720, 0.5f, new RectF(20, 20, 1240, 680) },
        { Inset, 1920, 1080, 0.5f, new RectF(30, 30, 1860, 1020) },
        { Inset, 1024, 768, 0f, new RectF(16, 16, 992, 736) },
        { TopBar, 1280, 720, 0.5f, new RectF(0, 0, 1280, 60) },
        { TopBar, 1920, 1080, 0.5f, new RectF(0, 0, 1920, 90) },
        { TopBar, 1024, 768, 0.5f, new RectF(0, 0, 1024, 55.42562f) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_size_place_the_rectangle_on_every_screen(Case c, int w, int h, float match, RectF expected)
    {
        UIRect rect = null!;
        // The rig's constructor loads the scene and so runs this builder, which is why rect is set
        // by the time it is read below.
        using var rig = new UIRig(() =>
        {
            var canvas = UiBuild.CreateCanvas(matchWidthOrHeight: match);
            rect = new GameObject("e", canvas.Transform).AddComponent<UIRect>();
            rect.AnchorMin = c.AnchorMin;
            rect.AnchorMax = c.AnchorMax;
            rect.Pivot = c.Pivot;
            rect.AnchoredPosition = c.Position;
            rect.SizeDelta = c.Size;
        }, w, h);

        AssertRect(expected, rect.ScreenRect);
    }

    [Fact]
    public void Offsets_edit_the_edges_and_keep_the_other_edge_in_place()
    {
        UIRect rect = null!;
        using var rig = new UIRig(() =>
        {
            var canvas = UiBuild.CreateCanvas();
            rect = UiBuild.CreateStretched(canvas.Transform, "e");
            rect.OffsetMin = new Vector2(100, 50);   // 100 from the left, 50 from the bottom
            rect.OffsetMax = new Vector2(-10, -20);  // 10 from the right, 20 from the top
        });

        // Width is 1280 - 100 - 10 and height 720 - 50 - 20; Y is the 20 from the top, since the
        // screen counts downwards.
        AssertRect(new RectF(100, 20, 1170, 650), rect.ScreenRect);
        // Read after OffsetMax was set, which shows that moving one pair of edges left the other
        // alone.
        Assert.Equal(new Vector2(100, 50), rect.OffsetMin);
    }

    [Fact]
    public void Rotation_is_counter_clockwise_on_screen_and_carries_children_and_hits()
    {
        UIRect bar = null!, tip = null!;
        using var rig = new UIRig(() =>
        {
            var canvas = UiBuild.CreateCanvas();
            bar = UiBuild.CreateRect(canvas.Transform, "bar", Vector2.Zero, new Vector2(200, 100));
            tip = UiBuild.CreateRect(bar.Transform, "tip", Vector2.Zero, new Vector2(20, 20), anchor: new Vector2(1, 0.5f));
            // Pivot and anchor both sit at the middle of a right edge, so the tip lies inside the
            // bar's end, its centre 90 units from the bar's centre. The turn carries that to 90 px
            // above (640, 360).
            tip.Pivot = new Vector2(1, 0.5f);
            bar.Rotation = 90;
        });

        // a quarter turn counter-clockwise stands the bar up; its right end (and the child on it) points up the screen
        AssertRect(new RectF(590, 260, 100, 200), bar.ScreenRect);
        Span<Vector2> corners = stackalloc Vector2[4];
        bar.GetScreenCorners(corners);
        AssertNear(new Vector2(590, 260), corners[1]); // the local top-right corner
        AssertNear(new Vector2(640, 270), tip.ScreenCenter);
        // This point is 90 px above the centre, beyond the unturned bar's half height of 50, so
        // only a hit test that follows the rotation accepts it.
        Assert.True(bar.Contains(new Vector2(640, 270)));
        Assert.False(bar.Contains(new Vector2(550, 360))); // inside the unturned bar, outside the turned one
    }

    [Fact]
    public void Scale_and_nesting_compose_about_the_pivot()
    {
        UIRect panel = null!, child = null!;
        using var rig = new UIRig(() =>
        {
            var canvas = UiBuild.CreateCanvas();
            panel = UiBuild.CreateRect(canvas.Transform, "panel", new Vector2(100, 0), new Vector2(400, 200));
            child = UiBuild.CreateRect(panel.Transform, "child", Vector2.Zero, new Vector2(50, 50), anchor: new Vector2(1, 1));
            panel.Scale = new Vector2(0.5f, 0.5f);
        }, 1920, 1080);

        // panel: centre (960 + 150, 540), 400 x 200 units at 1.5 px, halved
        AssertRect(new RectF(960, 465, 300, 150), panel.ScreenRect);
        // The child shares the panel's top right corner (1260, 465) and takes on its scale: 50 x
        // 1.5 x 0.5 = 37.5 px.
        AssertRect(new RectF(1222.5f, 465, 37.5f, 37.5f), child.ScreenRect);
        // RectSize stays in the element's own units, untouched by the parent's scale or the canvas
        // factor.
        Assert.Equal(new Vector2(50, 50), child.RectSize);
    }

    /// <summary>
    /// Allows 0.01 px on each component, as expected values such as 213.3333 are rounded. A NaN
    /// fails, because its comparison is false.
    /// </summary>
    internal static void AssertRect(RectF expected, RectF actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
                    && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    internal static void AssertNear(Vector2 expected, Vector2 actual)
        => Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
