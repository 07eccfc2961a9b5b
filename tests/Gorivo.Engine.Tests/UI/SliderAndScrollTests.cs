/*
 * Drives sliders and scroll views through scripted pointers and checks the values, positions and
 * events that come out. Each test builds its widgets in a UIRig, whose pointer helpers run a frame
 * per step, so results can be asserted right after each call. The scroll tests share one
 * horizontal strip made by Strip, and its sizes fix the expected pixel numbers.
 */
using System.Numerics;
using Gorivo.Engine.Tests.Support;
using Gorivo.Engine.UI;

namespace Gorivo.Engine.Tests.UI;

public class SliderAndScrollTests
{
    /// <summary>
    /// Out-of-range values go to the nearer bound, and whole sliders round to the nearest integer
    /// (3.4 to 3, 3.6 to 4). The slider starts at its minimum, which is also what a NaN must leave
    /// it at.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 1.5f, 1f)]
    [InlineData(0f, 1f, false, -2f, 0f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    [InlineData(2f, 5f, false, 4.25f, 4.25f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 10f, true, 12f, 10f)]
    [InlineData(0.5f, 1f, false, 4f, 1f)] // a stored volume beyond the slider's range reads back as its top
    public void Slider_value_is_always_within_its_range(float min, float max, bool whole, float set, float expected)
    {
        Slider slider = null!;
        using var rig = new UIRig(() =>
        {
            var canvas = UiBuild.CreateCanvas();
            slider = UiBuild.CreateSlider(canvas.Transform, "s", Vector2.Zero, new Vector2(400, 40), min, max, min, whole);
        });

        slider.Value = set;

        Assert.Equal(expected, slider.Value, 5);
    }

    [Fact]
    public void Narrowing_the_range_pulls_the_value_in_and_reports_it()
    {
        Slider slider = null!;
        using var rig = new UIRig(() => slider = UiBuild.CreateSlider(UiBuild.CreateCanvas().Transform, "s", Vector2.Zero, new Vector2(400, 40), 0, 100, 80));
        var seen = new List<float>();
        // Subscribed after the slider was built at 80, so only later changes are recorded.
        slider.OnValueChanged += seen.Add;

        // Lowering the maximum below the current 80 moves the value to 50 and raises the event
        // without any assignment to Value.
        slider.MaxValue = 50;
        slider.Value = 50; // unchanged: no report

        Assert.Equal(50, slider.Value);
        Assert.Equal(new[] { 50f }, seen);
    }

    /// <summary>
    /// The touch point is given as fractions of the slider's screen rectangle, with fy counted from
    /// the top. That is why 0.1 on a bottom-to-top slider gives 90, and 0.25 on a right-to-left one
    /// gives 75.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.25f, 0.5f, 25f)]
    [InlineData(SliderDirection.RightToLeft, 0.25f, 0.5f, 75f)]
    [InlineData(SliderDirection.BottomToTop, 0.5f, 0.1f, 90f)] // near the top of the rectangle
    public void A_pointer_sets_the_slider_where_it_touches_and_drags_it_to_the_end(SliderDirection direction, float fx, float fy, float atTouch)
    {
        Slider slider = null!;
        using var rig = new UIRig(() =>
        {
            slider = UiBuild.CreateSlider(UiBuild.CreateCanvas().Transform, "s", Vector2.Zero, new Vector2(400, 400), 0, 100);
            slider.Direction = direction;
        });
        var seen = new List<float>();
        slider.OnValueChanged += seen.Add;
        var r = slider.GetComponent<UIRect>()!.ScreenRect;
        var touch = new Vector2(r.X + r.Width * fx, r.Y + r.Height * fy);

        rig.Down(4, touch);
        Assert.Equal(atTouch, slider.Value, 3);

        // far past the end, still held: the value stops at the range's end
        var beyond = direction switch
        {
            SliderDirection.LeftToRight => new Vector2(2000, touch.Y),
            SliderDirection.RightToLeft => new Vector2(-500, touch.Y),
            _ => new Vector2(touch.X, -500),
        };
        // The target lies off the 1280 x 720 screen, so the slider has to keep following a pointer
        // it has already caught. Upwards is negative y, hence -500 for the vertical case.
        rig.Drag(4, touch, beyond, 3);
        Assert.Equal(100, slider.Value);
        rig.Up(4);
        Assert.Equal(100f, seen[^1]);

        slider.Interactable = false;
        // If the disabled slider still took input, this tap would set it back to atTouch, which is
        // below 100 in each case.
        rig.Tap(4, touch);
        Assert.Equal(100, slider.Value);
    }

    /// <summary>A 400-wide horizontal strip of 1200 with a button near its left end.</summary>
    private static UIRig Strip(out ScrollRect scroll, out Button item)
    {
        // A lambda cannot capture out parameters, so the builder fills locals that are copied out
        // afterwards.
        ScrollRect s = null!;
        Button b = null!;
        var rig = new UIRig(() =>
        {
            var canvas = UiBuild.CreateCanvas();
            s = UiBuild.CreateScrollView(canvas.Transform, "strip", Vector2.Zero, new Vector2(400, 200), new Vector2(1200, 200), horizontal: true, vertical: false);
            b = UiBuild.CreateButton(s.Content!.Transform, "item", "Item", new Vector2(200, -100), new Vector2(150, 150), anchor: new Vector2(0, 1));
            // With a centred pivot the position names the button's middle. The viewport spans x
            // 440 to 840, so the unscrolled button is centred at 640.
            b.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        });
        scroll = s;
        item = b;
        return rig;
    }

    [Fact]
    public void A_tap_in_a_scroll_view_clicks_and_a_small_wobble_is_still_a_tap()
    {
        using var rig = Strip(out var scroll, out var item);
        var log = new ButtonLog(item);
        int begins = 0;
        scroll.OnBeginDrag += () => begins++;
        var at = UIRig.CenterOf(item);

        rig.Down(1, at);
        // The wobble is under 7 px in all, too short to begin a drag, so the button keeps its
        // pointer and the content stays put.
        rig.Drag(1, at, at + new Vector2(6, 3), 2);
        rig.Up(1);

        Assert.Equal((1, 1, 1), log.Counts);
        Assert.Equal(0, begins);
        Assert.Equal(0, scroll.Content!.AnchoredPosition.X);
    }

    [Fact]
    public void A_drag_scrolls_the_content_raises_begin_and_end_and_does_not_click()
    {
        using var rig = Strip(out var scroll, out var item);
        var log = new ButtonLog(item);
        var events = new List<string>();
        scroll.OnBeginDrag += () => events.Add("begin");
        scroll.OnEndDrag += () => events.Add("end");
        var at = UIRig.CenterOf(item);

        rig.Down(1, at);
        rig.Drag(1, at, at - new Vector2(100, 0), 5); // 20 px a frame: the drag begins on the first step
        Assert.True(scroll.IsDragging);
        // The first 20 px step only begins the drag; the other four move the content, 4 x 20 = 80.
        Assert.Equal(-80, scroll.Content!.AnchoredPosition.X, 3);
        Assert.False(item.IsPressed); // the drag took the pointer from the button
        rig.Up(1);

        Assert.Equal(new[] { "begin", "end" }, events);
        // Losing the pointer to the drag still gives the button a release to match its press, but
        // no click.
        Assert.Equal((1, 1, 0), log.Counts);

        // it coasts on after the finger lifts, slows down and stops
        float atRelease = scroll.Content.AnchoredPosition.X;
        // Five seconds of frames, enough for the velocity to reach exactly zero and not merely
        // become small.
        rig.Frame(300);
        Assert.True(scroll.Content.AnchoredPosition.X < atRelease - 1);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Pulled_past_its_end_the_content_springs_back()
    {
        using var rig = Strip(out var scroll, out _);
        var view = scroll.GetComponent<UIRect>()!.ScreenCenter;

        rig.Down(2, view);
        // The content starts at its left end, so a pull to the right goes past the edge from the
        // outset.
        rig.Drag(2, view, view + new Vector2(210, 0), 7);
        float pulled = scroll.Content!.AnchoredPosition.X;
        Assert.InRange(pulled, 1, 199); // it follows the finger less than one to one past the edge
        rig.Up(2);
        // One second of frames must bring it back to the edge.
        rig.Frame(60);

        Assert.Equal(0, scroll.Content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void Normalized_position_spans_the_hidden_part_of_the_content()
    {
        using var rig = Strip(out var scroll, out var item);
        var log = new ButtonLog(item);

        scroll.HorizontalNormalizedPosition = 1;
        // 1200 of content in a 400 viewport hides 800, so 1 maps to -800 and 0.25 to -200.
        Assert.Equal(-800, scroll.Content!.AnchoredPosition.X, 3);
        scroll.NormalizedPosition = new Vector2(0.25f, 0);
        Assert.Equal(-200, scroll.Content.AnchoredPosition.X, 3);
        Assert.Equal(0.25f, scroll.HorizontalNormalizedPosition, 4);

        // scrolled away, the button lies outside the viewport: the clip keeps taps there from reaching it
        scroll.HorizontalNormalizedPosition = 0.375f;
        rig.Frame();
        var hidden = UIRig.CenterOf(item);
        // A position of 0.375 shifts the content by 300, which puts the button's centre at 340 and
        // its right edge at 415, wholly left of the viewport's edge at 440.
        Assert.True(hidden.X < 440);
        rig.Tap(1, hidden);
        Assert.Equal(0, log.Clicks);
    }
}
