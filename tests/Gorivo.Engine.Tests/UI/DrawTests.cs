/*
 * Checks what the UI sends to the render backend: drawing order, clipping, rotation, tints, fills
 * and text placement. The tests build a scene through UiBuild, advance the rig, call Draw and read
 * the calls recorded on rig.Screen, which hold only the latest Draw. Screen y grows downwards
 * while UI y grows upwards, and reference units equal pixels, so a centred element of size w x h
 * starts at (640 - w/2, 360 - h/2). Panels with corner radius 0 are recorded as Rect, rounded ones
 * as RoundedRect.
 */
using System.Numerics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Tests.Support;
using Gorivo.Engine.UI;

namespace Gorivo.Engine.Tests.UI;

public class DrawTests
{
    private static readonly Color Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255), Grey = new(128, 128, 128);

    /// <summary>
    /// Colour stands for identity here, so panels that are expected to draw need distinct colours
    /// within a scene.
    /// </summary>
    private static List<Color> FillColors(RecordingBackend screen)
        => screen.Calls.Where(c => c.Kind is "Rect" or "RoundedRect").Select(c => c.Color).ToList();

    [Fact]
    public void Canvases_draw_by_sort_order_children_over_parents_and_skip_inactive_objects()
    {
        using var rig = new UIRig(() =>
        {
            // The canvas with the higher sort order is built first, so drawing in creation order
            // would put Blue first and fail. Grey marks what must not appear: an inactive panel,
            // and a panel on an inactive canvas.
            var top = UiBuild.CreateCanvas("top", sortOrder: 2);
            UiBuild.CreatePanel(top.Transform, "blue", Vector2.Zero, new Vector2(100, 100), Blue, 0);
            var bottom = UiBuild.CreateCanvas("bottom", sortOrder: 1);
            var red = UiBuild.CreatePanel(bottom.Transform, "red", Vector2.Zero, new Vector2(300, 300), Red, 0);
            UiBuild.CreatePanel(red.Transform, "green", Vector2.Zero, new Vector2(100, 100), Green, 0);
            UiBuild.CreatePanel(bottom.Transform, "hidden", Vector2.Zero, new Vector2(100, 100), Grey, 0).GameObject.SetActive(false);
            var off = UiBuild.CreateCanvas("off", sortOrder: 3);
            UiBuild.CreatePanel(off.Transform, "grey", Vector2.Zero, new Vector2(100, 100), Grey, 0);
            off.GameObject.SetActive(false);
        });

        rig.Frame();
        rig.Draw();

        Assert.Equal(new[] { Red, Green, Blue }, FillColors(rig.Screen));
    }

    [Fact]
    public void Scroll_content_is_clipped_to_the_viewport_and_the_clip_is_lifted_after()
    {
        using var rig = new UIRig(() =>
        {
            var canvas = UiBuild.CreateCanvas();
            var scroll = UiBuild.CreateScrollView(canvas.Transform, "list", Vector2.Zero, new Vector2(400, 200), new Vector2(400, 900), false, true);
            // The row sits at the centre of the 900-high content, 450 below its top and so outside
            // the 200-high viewport. Its draw call is still expected, since the test checks that
            // the clip encloses it.
            UiBuild.CreatePanel(scroll.Content!.Transform, "row", Vector2.Zero, new Vector2(380, 100), Green, 0);
            UiBuild.CreatePanel(canvas.Transform, "after", new Vector2(0, 300), new Vector2(50, 50), Blue, 0);
        });

        rig.Frame();
        rig.Draw();

        // Turns the calls into names: a Clip with Value 0 lifts the clip, fills are told apart by
        // colour, and an unexpected call keeps its kind and so fails the comparison.
        var kinds = rig.Screen.Calls.Select(c => c.Kind == "Clip" ? (c.Value == 0 ? "unclip" : "clip") : c.Color == Green ? "row" : c.Color == Blue ? "after" : c.Kind).ToList();
        Assert.Equal(new[] { "clip", "row", "unclip", "after" }, kinds);
        // The first call is the clip, which must equal the viewport: 400 x 200 about (640, 360)
        // starts at (440, 260).
        LayoutTests.AssertRect(new RectF(440, 260, 400, 200), rig.Screen.Calls[0].Rect);
    }

    [Fact]
    public void A_rotated_picture_is_drawn_turned_the_screen_way_and_a_pressed_button_shrinks_and_darkens()
    {
        // The 2:1 texture matches the 128 x 64 element, so preserving the aspect does not change
        // the drawn size.
        var picture = new Texture2D(64, 32, null);
        Image needle = null!;
        Button button = null!;
        using var rig = new UIRig(() =>
        {
            var canvas = UiBuild.CreateCanvas();
            needle = UiBuild.CreateImage(canvas.Transform, "needle", picture, new Vector2(-300, 0), new Vector2(128, 64));
            needle.GetComponent<UIRect>()!.RotationRadians = MathF.PI / 6; // 30 degrees counter-clockwise
            // White leaves a multiplied tint unchanged, so the pressed colour can be compared with
            // PressedTint itself.
            button = UiBuild.CreateButton(canvas.Transform, "b", "", new Vector2(200, 0), new Vector2(200, 100), color: Color.White);
        });

        rig.Down(0, UIRig.CenterOf(button));
        rig.Draw();

        var sprite = Assert.Single(rig.Screen.Of("Texture"));
        Assert.Equal(-30, sprite.Value, 3); // the backend turns clockwise on screen
        Assert.Equal(new Vector2(128, 64), sprite.Size);
        var pressed = Assert.Single(rig.Screen.Of("RoundedRect"));
        // While pressed, the 200 x 100 button is drawn at 95 per cent about its centre (840, 360):
        // 190 x 95, starting at (745, 312.5).
        LayoutTests.AssertRect(new RectF(745, 312.5f, 190, 95), pressed.Rect);
        Assert.Equal(button.PressedTint, pressed.Color);

        rig.Up(0);
        rig.Draw();
        var released = Assert.Single(rig.Screen.Of("RoundedRect"));
        LayoutTests.AssertRect(new RectF(740, 310, 200, 100), released.Rect);
        Assert.Equal(Color.White, released.Color);
    }

    /// <summary>
    /// The gauge spans (540, 310) to (740, 410). Horizontal origin 0 fills from the left and 1 from
    /// the right, so a quarter is 50 wide and starts at 540 or at 740 - 50 = 690. Vertical origin 0
    /// fills from the bottom, so half starts at y 360, and 1 fills from the top, at 310.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 540f, 310f, 50f, 100f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 690f, 310f, 50f, 100f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 540f, 360f, 200f, 50f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 540f, 310f, 200f, 50f)]
    public void Linear_fills_draw_the_filled_part_from_their_origin(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        Image gauge = null!;
        using var rig = new UIRig(() =>
        {
            gauge = UiBuild.CreatePanel(UiBuild.CreateCanvas().Transform, "gauge", Vector2.Zero, new Vector2(200, 100), Green, 0);
            gauge.FillMethod = method;
            gauge.FillOrigin = origin;
            gauge.FillAmount = amount;
        });

        rig.Frame();
        rig.Draw();

        LayoutTests.AssertRect(new RectF(x, y, w, h), Assert.Single(rig.Screen.Of("Rect")).Rect);
    }

    [Theory]
    [InlineData(true, 1)]   // from the top, clockwise: the top-right quarter
    [InlineData(false, -1)] // from the top, counter-clockwise: the top-left quarter
    public void A_radial_fill_sweeps_from_its_origin_in_its_direction(bool clockwise, int sideX)
    {
        Image dial = null!;
        using var rig = new UIRig(() =>
        {
            dial = UiBuild.CreatePanel(UiBuild.CreateCanvas().Transform, "dial", Vector2.Zero, new Vector2(200, 200), Green, 0);
            dial.FillMethod = FillMethod.Radial360;
            // Origin 2 starts the sweep at the middle of the top edge, (640, 260).
            dial.FillOrigin = 2;
            dial.FillClockwise = clockwise;
            dial.FillAmount = 0.25f;
        });

        rig.Frame();
        rig.Draw();

        var points = Assert.Single(rig.Screen.Of("Triangles")).Points!;
        // The quarter is a square of centre, top middle, corner and side middle; splitting it from
        // centre to corner gives two triangles of three points.
        Assert.Equal(6, points.Length); // cut at the corner: two exact triangles
        Assert.All(points, p =>
        {
            // Multiplying by sideX mirrors the check, so one test serves both directions; the 0.01
            // allows for rounding.
            Assert.True((p.X - 640) * sideX >= -0.01f, $"{p} on the wrong side");
            Assert.True(p.Y <= 360.01f, $"{p} below the centre");
        });
        // The sweep's end on the side edge, then the corner it passes: (740, 360) and (740, 260)
        // clockwise, with x 540 for counter-clockwise.
        Assert.Contains(points, p => Vector2.Distance(p, new Vector2(640 + 100 * sideX, 360)) < 0.01f);
        Assert.Contains(points, p => Vector2.Distance(p, new Vector2(640 + 100 * sideX, 260)) < 0.01f);

        dial.FillAmount = 0;
        // An empty fill must send no triangles, not merely ones without area.
        rig.Draw();
        Assert.Empty(rig.Screen.Of("Triangles"));
    }

    /// <summary>
    /// The label's box spans (440, 310) to (840, 410), and the expected point is the top-left of
    /// the measured text. Centring 100 x 40 gives (640 - 50, 360 - 20), and the lower right gives
    /// (840 - 100, 410 - 40).
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 440f, 310f)]
    [InlineData(TextAnchor.MiddleCenter, 590f, 340f)]
    [InlineData(TextAnchor.LowerRight, 740f, 370f)]
    public void Text_is_placed_by_its_alignment_and_measured_size(TextAnchor alignment, float x, float y)
    {
        using var rig = new UIRig(() =>
            UiBuild.CreateLabel(UiBuild.CreateCanvas().Transform, "score", "12345", Vector2.Zero, new Vector2(400, 100), 40, Color.White, alignment));

        rig.Frame();
        rig.Draw();

        // the recording screen measures 5 letters at 40 px as 100 x 40
        var text = Assert.Single(rig.Screen.Of("Text"));
        LayoutTests.AssertNear(new Vector2(x, y), text.At);
        // For a Text call the recorded Value is the font size.
        Assert.Equal(40, text.Value);
    }
}
