using Gorivo.Engine.Input;
using Gorivo.Engine.Tests.Support;
using Gorivo.Engine.Tests.UI;

namespace Gorivo.Engine.Tests.Input;

/// <summary>Triggers as pedals, and telling which device the player is using.</summary>
public class PadTests
{
    private static UIRig Empty() => new(() => UiBuild.CreateCanvas());

    /// <summary>Trigger travel frame by frame, and whether the trigger reads as held on each.</summary>
    [Theory]
    // a light squeeze presses: no need to go past half travel
    [InlineData(new[] { 0f, 0.35f, 0.35f, 0f }, "-##-")]
    // a resting finger just under the press point presses nothing
    [InlineData(new[] { 0f, 0.25f, 0.28f, 0.2f }, "----")]
    // once pressed, easing back a little holds on: the pedal does not flicker with a trembling finger
    [InlineData(new[] { 0.5f, 0.29f, 0.2f, 0.16f, 0.1f, 0.2f, 0.31f }, "####--#")]
    public void A_trigger_presses_past_its_press_point_and_lets_go_only_well_below_it(float[] travel, string held)
    {
        using var rig = Empty();
        var input = rig.Runtime.Input;
        var seen = new char[travel.Length];
        for (int i = 0; i < travel.Length; i++)
        {
            rig.Input.SetTriggers(travel[i], travel[i]);
            rig.Frame();
            bool right = input.GetPad(PadButton.RightTrigger);
            Assert.Equal(right, input.GetPad(PadButton.LeftTrigger));
            seen[i] = right ? '#' : '-';
        }
        Assert.Equal(held, new string(seen));
    }

    [Fact]
    public void The_last_device_used_is_the_one_whose_prompts_show()
    {
        using var rig = Empty();
        var input = rig.Runtime.Input;
        rig.Input.Hold(PadButton.FaceDown);
        rig.Frame();
        Assert.Equal(InputDevice.Pad, input.LastDevice);
        // a button held on and on is no new use: a key pressed meanwhile takes over
        rig.Input.Tap(Key.Right);
        rig.Frame();
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        rig.Frame();
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        rig.Input.SetTriggers(0f, 0.8f);
        rig.Frame();
        Assert.Equal(InputDevice.Pad, input.LastDevice);
        rig.Input.PointerDown(0, new System.Numerics.Vector2(10, 10));
        rig.Frame();
        Assert.Equal(InputDevice.Pointer, input.LastDevice);
    }
}
