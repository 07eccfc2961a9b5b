/*
 * Plays taps, holds and releases into a UI rig and checks what a button and the polled key state
 * report frame by frame. A test puts input on rig.Input first and then runs a frame, which is when
 * the press shows up. A tap carries both press and release, so it is spread out: down in one
 * frame, up in the next. Further taps of the same key wait for their turn, which is why several
 * tests run extra frames before they compare counts.
 */
using System.Numerics;
using Gorivo.Engine.Input;
using Gorivo.Engine.Tests.Support;
using Gorivo.Engine.UI;
using Gorivo.Engine.Tests.UI;

namespace Gorivo.Engine.Tests.Input;

/// <summary>
/// Presses that go down and up again between two frames, as a touchpad tap or a quick click reaches the window:
/// they must count once, through the same input state the window's backend fills.
/// </summary>
public class InputLatchTests
{
    /// <summary>
    /// The local b is needed because a lambda cannot capture an out parameter. It is copied to
    /// button only after the rig's constructor, which must have run the scene callback by then.
    /// </summary>
    private static UIRig OneButton(out Button button)
    {
        Button b = null!;
        var rig = new UIRig(() =>
        {
            var canvas = UiBuild.CreateCanvas();
            b = UiBuild.CreateButton(canvas.Transform, "play", "Play", Vector2.Zero, new Vector2(200, 80));
        });
        button = b;
        return rig;
    }

    [Theory]
    [InlineData(1, 0)] // one quick click
    [InlineData(2, 0)] // two on consecutive frames: the second waits one frame for its own press
    [InlineData(3, 2)] // with frames between them
    public void Each_quick_click_inside_one_frame_clicks_the_button_once(int taps, int framesBetween)
    {
        using var rig = OneButton(out var button);
        var log = new ButtonLog(button);

        for (int i = 0; i < taps; i++)
        {
            rig.Input.Tap(0, UIRig.CenterOf(button));
            rig.Frame(1 + framesBetween);
        }
        // The last tap may still be waiting for its down or up frame; these frames let it finish
        // before the counts are read.
        rig.Frame(3);

        Assert.Equal((taps, taps, taps), log.Counts);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_quick_click_beside_the_button_does_nothing()
    {
        using var rig = OneButton(out var button);
        var log = new ButtonLog(button);
        rig.Input.Tap(0, new Vector2(20, 20));
        rig.Frame(3);
        Assert.Equal((0, 0, 0), log.Counts);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    [InlineData(Key.Right)]
    public void A_key_tapped_between_frames_is_down_for_one_frame_then_up(Key key)
    {
        using var rig = OneButton(out _);
        var input = rig.Runtime.Input;
        var seen = new List<(bool Down, bool Held, bool Up)>();

        rig.Input.Tap(key);
        for (int i = 0; i < 3; i++)
        {
            rig.Frame();
            seen.Add((input.GetKeyDown(key), input.GetKey(key), input.GetKeyUp(key)));
        }

        // Held is already false in the frame that reports the release, so the whole tap reads as
        // held for one frame.
        Assert.Equal([(true, true, false), (false, false, true), (false, false, false)], seen);
    }

    [Fact]
    public void Escape_tapped_twice_on_consecutive_frames_is_the_back_key_twice()
    {
        using var rig = OneButton(out _);
        int backs = 0;
        for (int i = 0; i < 2; i++)
        {
            rig.Input.Tap(Key.Escape);
            rig.Frame();
            if (rig.Runtime.Input.BackPressed) backs++;
        }
        // The second Escape may still be queued after the loop. Running on catches it, and would
        // also expose a third, false press.
        for (int i = 0; i < 4; i++)
        {
            rig.Frame();
            if (rig.Runtime.Input.BackPressed) backs++;
        }
        Assert.Equal(2, backs);
    }

    [Theory]
    [InlineData(2, 0)] // a double letter typed between two slow frames
    [InlineData(3, 0)]
    [InlineData(2, 1)] // and one more tap arriving while the first two still wait their turn
    public void Each_tap_of_a_key_let_go_again_presses_once_however_many_came_in_one_frame(int tapsAtOnce, int tapsNextFrame)
    {
        using var rig = OneButton(out _);
        var input = rig.Runtime.Input;
        int downs = 0, ups = 0;

        for (int i = 0; i < tapsAtOnce; i++) rig.Input.Tap(Key.L);
        // Three taps with one down and one up frame each need about six frames, so twelve leave
        // room for a surplus press to show.
        for (int f = 0; f < 12; f++)
        {
            rig.Frame();
            // The extra tap is added after the first frame has run but before its state is read,
            // so it joins the taps still queued.
            if (f == 0)
                for (int i = 0; i < tapsNextFrame; i++) rig.Input.Tap(Key.L);
            if (input.GetKeyDown(Key.L)) downs++;
            if (input.GetKeyUp(Key.L)) ups++;
        }

        Assert.Equal(tapsAtOnce + tapsNextFrame, downs);
        Assert.Equal(downs, ups);
        Assert.False(input.GetKey(Key.L));
    }

    [Fact]
    public void A_held_key_holds_and_a_tap_while_held_adds_no_press()
    {
        using var rig = OneButton(out _);
        var input = rig.Runtime.Input;
        int downs = 0, heldFrames = 0;

        rig.Input.Hold(Key.Right);
        for (int i = 0; i < 30; i++)
        {
            // The tap brings a release of its own, yet the key must stay down: all 30 frames count
            // as held, and only Release below ends it.
            if (i == 10) rig.Input.Tap(Key.Right); // key repeat and the like report presses of a key already held
            rig.Frame();
            if (input.GetKeyDown(Key.Right)) downs++;
            if (input.GetKey(Key.Right)) heldFrames++;
        }
        rig.Input.Release(Key.Right);
        rig.Frame();

        Assert.Equal(1, downs);
        Assert.Equal(30, heldFrames);
        Assert.True(input.GetKeyUp(Key.Right));
    }

    [Fact]
    public void A_held_pointer_still_holds_the_button_until_it_lifts()
    {
        using var rig = OneButton(out var button);
        var log = new ButtonLog(button);
        rig.Input.PointerDown(0, UIRig.CenterOf(button));
        rig.Frame(20);
        Assert.True(button.IsPressed);
        // Only the first count moves while the pointer is down; the other two follow when it
        // lifts, giving (1, 1, 1).
        Assert.Equal((1, 0, 0), log.Counts);
        rig.Input.PointerUp(0);
        rig.Frame();
        Assert.Equal((1, 1, 1), log.Counts);
    }
}
