using System.Numerics;
using Gorivo.Engine.Input;
using Gorivo.Engine.Tests.Support;
using Gorivo.Engine.UI;

namespace Gorivo.Engine.Tests.UI;

/// <summary>
/// Where the arrow keys take the focus on a menu laid out like the game's: a top bar (made first, as the
/// game makes it), a play card on the left, a row of small buttons to its right, an exit button bottom left.
/// </summary>
public class FocusOrderTests
{
    private sealed class Menu : IDisposable
    {
        public required UIRig Rig { get; init; }
        public required Dictionary<string, Button> Buttons { get; init; }
        public required Canvas Canvas { get; init; }
        public required Canvas Popup { get; init; }
        public required UIRect Panel { get; init; }
        public Button? Focused => Rig.Runtime.UI.Focused;

        /// <summary>A frame as a window runs it: the frame, then the interface drawn (which lays it out).</summary>
        public void Frame()
        {
            Rig.Frame();
            Rig.Draw();
        }

        public void Press(Key k)
        {
            Rig.Input.Hold(k);
            Frame();
            Rig.Input.Release(k);
            Frame();
        }

        public void Dispose() => Rig.Dispose();
    }

    private static Menu Build()
    {
        var buttons = new Dictionary<string, Button>();
        Canvas canvas = null!, popup = null!;
        UIRect panel = null!;
        var rig = new UIRig(() =>
        {
            canvas = UiBuild.CreateCanvas("menu");
            canvas.KeyboardNavigation = true;
            void Add(string name, float x, float y, float w, float h) => buttons[name] = UiBuild.CreateButton(canvas.Transform, name, name, new Vector2(x, y), new Vector2(w, h));
            Add("gear", 588, 308, 64, 64);
            Add("shop", 457, 308, 170, 64);
            Add("play", -430, -78, 332, 96);
            Add("levels", -430, -172, 332, 68);
            Add("minus", -146, -45, 80, 54);
            Add("plus", 534, -45, 80, 54);
            Add("exit", -586, -306, 60, 60);
            // a panel raised over the same canvas, as a play screen's pause panel is over its pedals
            panel = UiBuild.CreateStretched(canvas.Transform, "panel");
            buttons["resume"] = UiBuild.CreateButton(panel.Transform, "resume", "resume", new Vector2(0, 60), new Vector2(300, 80));
            buttons["leave"] = UiBuild.CreateButton(panel.Transform, "leave", "leave", new Vector2(0, -60), new Vector2(300, 80));
            panel.GameObject.SetActive(false);
            popup = UiBuild.CreateCanvas("popup", sortOrder: 5);
            popup.KeyboardNavigation = true;
            buttons["close"] = UiBuild.CreateButton(popup.Transform, "close", "X", new Vector2(0, 0), new Vector2(100, 100));
            popup.GameObject.SetActive(false);
        });
        rig.Frame();
        rig.Draw();
        return new Menu { Rig = rig, Buttons = buttons, Canvas = canvas, Popup = popup, Panel = panel };
    }

    [Theory]
    [InlineData(null, "shop")]   // the first button a reader meets, not the first one made
    [InlineData("play", "play")] // the screen's own starting point
    public void With_nothing_in_focus_an_arrow_key_starts_at_the_canvas_default_or_the_reading_order(string? preferred, string expected)
    {
        using var m = Build();
        if (preferred is not null) m.Canvas.DefaultFocus = m.Buttons[preferred];
        Assert.Null(m.Focused);
        m.Press(Key.Down);
        Assert.Same(m.Buttons[expected], m.Focused);
    }

    [Theory]
    [InlineData("play", Key.Down, "levels")]
    [InlineData("levels", Key.Up, "play")]
    [InlineData("play", Key.Right, "minus")]
    [InlineData("minus", Key.Left, "play")]
    [InlineData("plus", Key.Right, "levels")] // the end of a row leads on to the next row
    [InlineData("levels", Key.Down, "exit")]
    [InlineData("shop", Key.Right, "gear")]
    [InlineData("gear", Key.Up, "gear")]      // nothing above: the focus stays
    [InlineData("exit", Key.Down, "exit")]
    public void The_arrow_keys_move_the_focus_in_the_order_a_player_reads(string from, Key key, string to)
    {
        using var m = Build();
        m.Rig.Runtime.UI.Focus(m.Buttons[from]);
        m.Press(key);
        Assert.Same(m.Buttons[to], m.Focused);
    }

    [Fact]
    public void A_canvas_above_that_took_the_keys_gives_the_focus_back_when_it_goes()
    {
        using var m = Build();
        m.Rig.Runtime.UI.Focus(m.Buttons["play"]);
        m.Frame();

        m.Popup.GameObject.SetActive(true);
        m.Press(Key.Down);
        Assert.Same(m.Buttons["close"], m.Focused);

        m.Popup.GameObject.SetActive(false);
        m.Frame();
        Assert.Same(m.Buttons["play"], m.Focused);
        m.Press(Key.Down);
        Assert.Same(m.Buttons["levels"], m.Focused);
    }

    [Theory]
    [InlineData(Key.Down, "resume")]
    [InlineData(Key.Left, "resume")]
    [InlineData(Key.Up, "resume")]
    public void A_scoped_panel_keeps_the_arrow_keys_among_its_own_buttons(Key key, string expected)
    {
        using var m = Build();
        m.Panel.GameObject.SetActive(true);
        m.Canvas.NavigationScope = m.Panel.Transform;
        m.Rig.Runtime.UI.Focus(m.Buttons["play"]); // a button behind the panel loses the focus to it
        m.Press(key);
        Assert.Same(m.Buttons[expected], m.Focused);
        m.Press(Key.Down);
        Assert.Same(m.Buttons["leave"], m.Focused);
        m.Press(Key.Down);
        m.Press(Key.Left);
        m.Press(Key.Right);
        Assert.Same(m.Buttons["leave"], m.Focused);

        m.Canvas.NavigationScope = null;
        m.Panel.GameObject.SetActive(false);
        m.Press(Key.Down);
        Assert.NotNull(m.Focused);
        Assert.NotSame(m.Buttons["leave"], m.Focused);
    }
}
