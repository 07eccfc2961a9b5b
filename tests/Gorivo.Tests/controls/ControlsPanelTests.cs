using Gorivo.controls;
using Gorivo.Engine.Input;
using Gorivo.Engine.UI;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.controls;

/// <summary>The controls panel of the settings, pressed as a player presses it: a slot, then a key.</summary>
public class ControlsPanelTests
{
    private static MenuRig OpenPanel()
    {
        var rig = new MenuRig().Menu();
        rig.Glavni.ShowSettings();
        rig.Tap(MenuRig.ButtonIn(rig.Glavni.CanvasSettings!, "ControlsButton"));
        Assert.True(rig.Glavni.CanvasControls!.ActiveSelf);
        return rig;
    }

    private static string Slot(MenuRig rig, string name)
        => MenuRig.ButtonIn(rig.Glavni.CanvasControls!, name).GetComponentInChildren<Text>()!.Value;

    [Theory]
    // a free key is taken and shown
    [InlineData("GasKey1", Key.W, "W", "W,D|RightTrigger")]
    // the brake's key is refused: the slot keeps its key, the store is not written, the panel names the holder
    [InlineData("GasKey1", Key.A, "RIGHT", null)]
    // Escape gives up waiting; it neither closes the panel nor binds itself
    [InlineData("GasKey1", Key.Escape, "RIGHT", null)]
    // Delete empties the slot
    [InlineData("GasKey2", Key.Delete, "", "Right|RightTrigger")]
    public void A_slot_pressed_takes_the_next_key_unless_another_action_holds_it(string slot, Key key, string shown, string? stored)
    {
        using var rig = OpenPanel();
        rig.Tap(MenuRig.ButtonIn(rig.Glavni.CanvasControls!, slot));
        Assert.Equal("?", Slot(rig, slot));
        rig.Press(key);
        rig.Frames(2);

        Assert.Equal(shown, Slot(rig, slot));
        Assert.True(rig.Glavni.CanvasControls!.ActiveSelf, "the key closed the panel");
        Assert.Equal(stored, rig.Store.HasKey(Controls.StoreKey(GameAction.Gas)) ? rig.Store.GetString(Controls.StoreKey(GameAction.Gas)) : null);
        if (key == Key.A) Assert.Contains("BRAKE", rig.Find<ControlsScript>().Message);
    }

    [Fact]
    public void Defaults_put_every_slot_back_and_escape_then_closes_the_panel()
    {
        using var rig = OpenPanel();
        rig.Tap(MenuRig.ButtonIn(rig.Glavni.CanvasControls!, "NitroKey1"));
        rig.Press(Key.N);
        Assert.Equal("N", Slot(rig, "NitroKey1"));
        rig.Tap(MenuRig.ButtonIn(rig.Glavni.CanvasControls!, "Defaults"));
        Assert.Equal("SPACE", Slot(rig, "NitroKey1"));
        Assert.Equal(new[] { Key.Space, Key.LeftShift, Key.RightShift }, Controls.Of(GameAction.Nitro).Keys);
        rig.Press(Key.Escape);
        Assert.False(rig.Glavni.CanvasControls!.ActiveSelf);
        Assert.True(rig.Glavni.CanvasSettings!.ActiveSelf, "Escape closes the top pop-up only");
    }
}
