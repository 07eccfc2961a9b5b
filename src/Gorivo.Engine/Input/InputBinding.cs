namespace Gorivo.Engine.Input;

/// <summary>The keys and pad buttons that do one thing: any of them pressed presses it.</summary>
public sealed record InputBinding(Key[] Keys, PadButton[] Pads)
{
    public static InputBinding Of(Key key, PadButton pad) => new([key], [pad]);

    /// <summary>One of its keys or buttons went down this frame.</summary>
    public bool WentDown(InputSystem input)
    {
        foreach (var k in Keys)
            if (input.GetKeyDown(k)) return true;
        foreach (var p in Pads)
            if (input.GetPadDown(p)) return true;
        return false;
    }

    /// <summary>One of its keys or buttons came up this frame.</summary>
    public bool WentUp(InputSystem input)
    {
        foreach (var k in Keys)
            if (input.GetKeyUp(k)) return true;
        foreach (var p in Pads)
            if (input.GetPadUp(p)) return true;
        return false;
    }
}

/// <summary>What moves the keyboard and pad focus between buttons and presses the focused one.</summary>
public sealed record NavigationControls(InputBinding Up, InputBinding Down, InputBinding Left, InputBinding Right, InputBinding Submit)
{
    public static NavigationControls Default { get; } = new(
        InputBinding.Of(Key.Up, PadButton.DpadUp), InputBinding.Of(Key.Down, PadButton.DpadDown),
        InputBinding.Of(Key.Left, PadButton.DpadLeft), InputBinding.Of(Key.Right, PadButton.DpadRight),
        new InputBinding([Key.Enter, Key.Space], [PadButton.FaceDown]));
}
