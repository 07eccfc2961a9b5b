/*
 * Checks how buttons turn pointers, keys, pad triggers and keyboard focus into presses, releases
 * and clicks. The tests build a scene inside a UIRig callback, which assigns the captured buttons,
 * then attach a ButtonLog, drive the rig and compare the log's running (presses, releases, clicks)
 * totals. Because the totals accumulate, later expectations in a test include its earlier steps,
 * and a log has to be attached before the input it is to count. Points on screen assume that the
 * 1280 x 720 reference maps one to one to pixels.
 */
using System.Numerics;
using Gorivo.Engine.Input;
using Gorivo.Engine.Tests.Support;
using Gorivo.Engine.UI;

namespace Gorivo.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// A screen point near the top centre, with y growing downwards: clear of both corner buttons,
    /// which span y 440 to 640.
    /// </summary>
    private static readonly Vector2 Away = new(640, 40);

    /// <summary>Two large buttons in the lower corners, where thumbs rest.</summary>
    private static UIRig Corners(out Button right, out Button left)
    {
        // Locals are needed because a lambda cannot capture an out parameter. They are copied out
        // straight after, so the callback has to have run by the time the UIRig constructor
        // returns.
        Button g = null!, b = null!;
        var rig = new UIRig(() =>
        {
            var canvas = UiBuild.CreateCanvas();
            // Anchor and pivot are the same corner, so the offset runs from the screen's corner to
            // the button's own: right covers x 960 to 1160 and left 120 to 320. The empty captions
            // create no label child.
            g = UiBuild.CreateButton(canvas.Transform, "right", "", new Vector2(-120, 80), new Vector2(200, 200), anchor: new Vector2(1, 0));
            b = UiBuild.CreateButton(canvas.Transform, "left", "", new Vector2(120, 80), new Vector2(200, 200), anchor: new Vector2(0, 0));
        });
        right = g;
        left = b;
        return rig;
    }

    /// <summary>
    /// With backOver false the pointer lifts over left, which gives right one press, one release
    /// and no click; with true it returns to right first, and the same release also clicks.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_held_pointer_keeps_the_button_pressed_off_it_and_clicks_only_if_released_over_it(bool backOver, int clicks)
    {
        using var rig = Corners(out var right, out var left);
        var log = new ButtonLog(right);
        var leftLog = new ButtonLog(left);

        rig.Down(3, UIRig.CenterOf(right));
        rig.Drag(3, UIRig.CenterOf(right), Away, 4);
        rig.Drag(3, Away, UIRig.CenterOf(left), 4); // sliding over another button does not take it
        Assert.True(right.IsPressed);
        Assert.False(left.IsPressed);
        Assert.Equal((1, 0, 0), log.Counts);

        if (backOver) rig.Drag(3, UIRig.CenterOf(left), UIRig.CenterOf(right), 2);
        rig.Up(3);

        Assert.False(right.IsPressed);
        Assert.Equal((1, 1, clicks), log.Counts);
        Assert.Equal((0, 0, 0), leftLog.Counts);
    }

    [Fact]
    public void Two_pointers_hold_two_buttons_independently()
    {
        using var rig = Corners(out var right, out var left);
        var rightLog = new ButtonLog(right);
        var leftLog = new ButtonLog(left);

        rig.Down(1, UIRig.CenterOf(right));
        rig.Down(2, UIRig.CenterOf(left));
        Assert.True(right.IsPressed && left.IsPressed);

        // Lifting pointer 1 must affect only the button it holds, so left still shows a press
        // without a release.
        rig.Up(1);
        Assert.False(right.IsPressed);
        Assert.True(left.IsPressed);
        Assert.Equal((1, 1, 1), rightLog.Counts);
        Assert.Equal((1, 0, 0), leftLog.Counts);

        // a second finger on a button already held adds no press, and the button stays down until both lift
        rig.Down(5, UIRig.CenterOf(left));
        // Pointer 2 made the original press, yet lifting it leaves pointer 5 holding, so the
        // release and the click come at the second lift, one of each.
        rig.Up(2);
        Assert.True(left.IsPressed);
        rig.Up(5);
        Assert.Equal((1, 1, 1), leftLog.Counts);
    }

    [Fact]
    public void A_bound_key_holds_the_button_like_a_pointer_and_the_two_release_once()
    {
        using var rig = Corners(out var right, out _);
        right.BindKey(Key.Right);
        right.BindPad(PadButton.RightTrigger);
        var log = new ButtonLog(right);

        // Hold and Release only change the scripted input; the frame after each lets the UI see
        // the change.
        rig.Input.Hold(Key.Right);
        rig.Frame();
        Assert.True(right.IsPressed);
        rig.Input.Release(Key.Right);
        rig.Frame();
        Assert.Equal((1, 1, 1), log.Counts);

        // Three holders overlap from here: the key, pointer 0 and the right trigger. Only the
        // first adds a press (1 to 2), and releases and clicks stay at 1 until the trigger, the
        // last holder, goes back to 0.
        rig.Input.Hold(Key.Right);
        rig.Frame();
        rig.Down(0, UIRig.CenterOf(right));
        rig.Input.SetTriggers(0, 1);
        rig.Frame();
        rig.Input.Release(Key.Right);
        rig.Frame();
        rig.Up(0);
        Assert.True(right.IsPressed); // the trigger still holds it
        Assert.Equal((2, 1, 1), log.Counts);
        rig.Input.SetTriggers(0, 0);
        rig.Frame();
        Assert.Equal((2, 2, 2), log.Counts);
    }

    [Fact]
    public void A_held_button_that_is_hidden_or_made_uninteractable_lets_go_without_a_click()
    {
        using var rig = Corners(out var right, out var left);
        var rightLog = new ButtonLog(right);
        var leftLog = new ButtonLog(left);
        left.BindKey(Key.Left);

        rig.Down(1, UIRig.CenterOf(right));
        rig.Input.Hold(Key.Left);
        rig.Frame();
        // Both buttons are held when one is hidden and the other disabled, so each must be
        // released without a click. The pointer and the key lift only afterwards and must not add
        // a second release.
        right.GameObject.SetActive(false);
        left.Interactable = false;
        rig.Frame();
        rig.Up(1);
        rig.Input.Release(Key.Left);
        rig.Frame();

        Assert.Equal((1, 1, 0), rightLog.Counts);
        Assert.Equal((1, 1, 0), leftLog.Counts);

        // hidden or uninteractable, they take no new holders
        rig.Tap(1, UIRig.CenterOf(left));
        // The key is still bound to left, so only Interactable being false keeps this hold, like
        // the tap before it, out of the totals.
        rig.Input.Hold(Key.Left);
        rig.Frame();
        Assert.Equal((1, 1, 0), leftLog.Counts);
    }

    [Fact]
    public void A_button_moved_or_shown_while_no_pointer_is_down_is_pressed_where_it_stands_now()
    {
        using var rig = Corners(out var right, out var left);
        var rightLog = new ButtonLog(right);
        var leftLog = new ButtonLog(left);
        // Stored before the move, so that a later tap can aim at the spot the button has left.
        var before = UIRig.CenterOf(right);
        rig.Tap(1, before);
        Assert.Equal((1, 1, 1), rightLog.Counts);

        // frames with no pointer and no key pass; meanwhile one button moves and the other is hidden and shown again
        right.GetComponent<UIRect>()!.AnchoredPosition += new Vector2(-400, 300);
        left.GameObject.SetActive(false);
        // The idle frames let stale positions show up: right has moved from centre (1060, 540) to
        // (660, 240), so a tap at the old point must now miss it.
        rig.Frame(3);
        left.GameObject.SetActive(true);
        rig.Frame(3);

        rig.Tap(1, before);
        Assert.Equal((1, 1, 1), rightLog.Counts);
        rig.Tap(1, UIRig.CenterOf(right));
        Assert.Equal((2, 2, 2), rightLog.Counts);
        rig.Tap(2, UIRig.CenterOf(left));
        Assert.Equal((1, 1, 1), leftLog.Counts);
    }

    /// <summary>
    /// PanelOver is a later sibling of the button and so lies over it, PanelUnderButton is an
    /// earlier one, and the two canvas cases set sort order -5 or 5 against the main canvas's 0.
    /// </summary>
    public enum Cover { None, PanelOver, PanelHidden, PanelOnLowerCanvas, PanelOnHigherCanvas, PanelUnderButton }

    [Theory]
    [InlineData(Cover.None, 1)]
    [InlineData(Cover.PanelOver, 0)]
    [InlineData(Cover.PanelHidden, 1)]
    [InlineData(Cover.PanelOnLowerCanvas, 1)]
    [InlineData(Cover.PanelOnHigherCanvas, 0)]
    [InlineData(Cover.PanelUnderButton, 1)]
    public void Panels_block_pointers_to_what_lies_behind_them(Cover cover, int clicks)
    {
        Button button = null!;
        using var rig = new UIRig(() =>
        {
            // canvases made in the opposite order to their sort order: drawing order must come from the sort
            var other = UiBuild.CreateCanvas("other", sortOrder: cover == Cover.PanelOnHigherCanvas ? 5 : -5);
            var canvas = UiBuild.CreateCanvas("main");
            if (cover == Cover.PanelUnderButton) UiBuild.CreatePanel(canvas.Transform, "under", Vector2.Zero, new Vector2(600, 400));
            button = UiBuild.CreateButton(canvas.Transform, "play", "Play", Vector2.Zero, new Vector2(200, 80));
            var panelParent = cover is Cover.PanelOnLowerCanvas or Cover.PanelOnHigherCanvas ? other.Transform : canvas.Transform;
            // None needs no panel, and PanelUnderButton already has its own, made before the
            // button so that it lies below.
            if (cover is Cover.None or Cover.PanelUnderButton) return;
            // At 600 x 400 the panel covers the whole 200 x 80 button, so the tap at the button's
            // centre falls on both.
            var panel = UiBuild.CreatePanel(panelParent, "panel", Vector2.Zero, new Vector2(600, 400));
            if (cover == Cover.PanelHidden) panel.GameObject.SetActive(false);
        });
        var log = new ButtonLog(button);

        rig.Tap(0, UIRig.CenterOf(button));

        Assert.Equal(clicks, log.Clicks);
    }

    [Fact]
    public void A_caption_over_the_button_passes_the_press_to_it()
    {
        Button button = null!;
        using var rig = new UIRig(() =>
        {
            var canvas = UiBuild.CreateCanvas();
            // The caption must not be empty, since only then does CreateButton add the Label child
            // that lies over the button's centre.
            button = UiBuild.CreateButton(canvas.Transform, "b", "Go", Vector2.Zero, new Vector2(300, 100));
            // a label child that blocks pointers: the press bubbles up to the button
            button.GetComponentInChildren<Text>()!.RaycastTarget = true;
        });
        var log = new ButtonLog(button);

        rig.Tap(0, UIRig.CenterOf(button));

        Assert.Equal((1, 1, 1), log.Counts);
    }

    [Fact]
    public void A_pointer_still_down_across_a_scene_load_does_not_press_the_new_scene()
    {
        Button next = null!;
        using var rig = new UIRig(() =>
        {
            var canvas = UiBuild.CreateCanvas();
            UiBuild.CreateButton(canvas.Transform, "go", "Go", Vector2.Zero, new Vector2(300, 100));
        });
        rig.Runtime.RegisterScene(2, "next", () =>
        {
            var canvas = UiBuild.CreateCanvas();
            next = UiBuild.CreateButton(canvas.Transform, "here", "Here", Vector2.Zero, new Vector2(300, 100));
        });
        // The screen centre, where both scenes have a 300 x 100 button, so the held pointer is
        // already over the new one when the scene changes.
        rig.Down(0, new Vector2(640, 360));
        rig.Runtime.LoadScene(2);
        // The build action of scene 2 assigns next, so the log can be attached only once LoadScene
        // has run it.
        var log = new ButtonLog(next);

        rig.Frame(2);
        rig.Up(0);
        Assert.Equal((0, 0, 0), log.Counts);

        // After the lift the same pointer number works as usual: only the press begun in the old
        // scene is ignored.
        rig.Tap(0, new Vector2(640, 360));
        Assert.Equal((1, 1, 1), log.Counts);
    }

    [Fact]
    public void Keyboard_navigation_moves_focus_only_on_canvases_that_opt_in()
    {
        Button left = null!, middle = null!, right = null!, hud = null!;
        using var rig = new UIRig(() =>
        {
            var play = UiBuild.CreateCanvas("hud");
            hud = UiBuild.CreateButton(play.Transform, "right", "", new Vector2(0, -250), new Vector2(100, 100));
            // Key.Right is both this button's bound key and a navigation key, so the test shows
            // whether one use swallows the other.
            hud.BindKey(Key.Right);
            var menu = UiBuild.CreateCanvas("menu", sortOrder: 1);
            left = UiBuild.CreateButton(menu.Transform, "l", "L", new Vector2(-300, 0), new Vector2(150, 80));
            middle = UiBuild.CreateButton(menu.Transform, "m", "M", new Vector2(0, 0), new Vector2(150, 80));
            right = UiBuild.CreateButton(menu.Transform, "r", "R", new Vector2(300, 0), new Vector2(150, 80));
        });
        var hudLog = new ButtonLog(hud);
        var middleLog = new ButtonLog(middle);
        // One full key stroke: a frame with the key down and one with it up, so that each call
        // counts as a new press.
        void Press(Key k)
        {
            rig.Input.Hold(k);
            rig.Frame();
            rig.Input.Release(k);
            rig.Frame();
        }

        Press(Key.Right);
        Assert.Null(rig.Runtime.UI.Focused); // no canvas opted in
        Assert.Equal((1, 1, 1), hudLog.Counts);

        // With nothing focused yet, the first Right after opting in only picks left; the next one
        // moves on to middle.
        left.GameObject.GetComponentInParent<Canvas>()!.KeyboardNavigation = true;
        Press(Key.Right);
        Assert.Same(left, rig.Runtime.UI.Focused);
        Press(Key.Right);
        Assert.Same(middle, rig.Runtime.UI.Focused);
        // Enter acts on the focused button and gives it a whole press, release and click.
        Press(Key.Enter);
        Assert.Equal((1, 1, 1), middleLog.Counts);

        // This is the only button to the right of middle on the menu canvas, so disabling it
        // leaves the focus nowhere to go.
        right.Interactable = false;
        Press(Key.Right);
        Assert.Same(middle, rig.Runtime.UI.Focused); // nothing focusable further right
        // Four strokes of Right were made, one before opting in and three after; Enter adds
        // nothing, as hud is not bound to it.
        Assert.Equal((4, 4, 4), hudLog.Counts);      // the bound key kept working throughout
    }
}
