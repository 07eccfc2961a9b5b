using System.Numerics;
using Gorivo.Engine.Input;
using Raylib_cs;

namespace Gorivo.Engine.Hosting;

/// <summary>Reads the keyboard, the mouse, touches and every connected gamepad from the window.</summary>
/// <remarks>
/// The window library reports what is held at the moment it polls; presses that came and went in between are
/// taken from its queue of pressed keys and, for the mouse, from the X server's raw button events, so the input
/// system can still count them.
/// </remarks>
internal sealed class RaylibInputBackend : IInputBackend, IDisposable
{
    private readonly X11ButtonPresses? _buttonPresses = X11ButtonPresses.TryOpen();

    private static readonly KeyboardKey[] Watched = BuildWatched();

    private static KeyboardKey[] BuildWatched()
    {
        var keys = new List<KeyboardKey>();
        foreach (Key k in Enum.GetValues<Key>())
            if (k != Key.None) keys.Add((KeyboardKey)(int)k);
        return keys.ToArray();
    }

    public void Poll(InputState state)
    {
        Array.Clear(state.Keys);
        foreach (var k in Watched)
            if (Raylib.IsKeyDown(k)) state.Keys[(int)k] = true;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            state.KeyboardUsed = true;
            if (key > 0 && key < InputState.KeyCount) state.PressedSincePoll(key);
        }

        state.MousePosition = Raylib.GetMousePosition();
        state.MouseWheel = Raylib.GetMouseWheelMove();
        state.PointerCount = 0;
        bool leftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (leftDown)
            state.Pointers[state.PointerCount++] = new Pointer(0, state.MousePosition);
        // the server's press counts only where the window saw no press of its own: focused, pointer inside
        if (_buttonPresses is not null && _buttonPresses.TakeLeftPress() && !leftDown && Raylib.IsWindowFocused()
            && state.MousePosition.X >= 0 && state.MousePosition.Y >= 0
            && state.MousePosition.X < Raylib.GetScreenWidth() && state.MousePosition.Y < Raylib.GetScreenHeight())
            state.AddTap(new Pointer(0, state.MousePosition));
        // the window library reports the mouse as the first touch point too; only extra fingers are new pointers
        int touches = Raylib.GetTouchPointCount();
        for (int i = 1; i < touches && state.PointerCount < InputState.MaxPointers; i++)
        {
            Vector2 p = Raylib.GetTouchPosition(i);
            state.Pointers[state.PointerCount++] = new Pointer(100 + Raylib.GetTouchPointId(i), p);
        }

        // every connected pad drives: a second player's pad, or one plugged in after another, is as good as the first
        Array.Clear(state.PadButtons);
        state.LeftTrigger = state.RightTrigger = 0;
        for (int pad = 0; pad < MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            for (int b = 1; b < InputState.PadButtonCount; b++)
                if (Raylib.IsGamepadButtonDown(pad, (GamepadButton)b)) state.PadButtons[b] = true;
            // triggers rest at -1 and travel to +1
            state.LeftTrigger = MathF.Max(state.LeftTrigger, Travel(pad, 0, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger)));
            state.RightTrigger = MathF.Max(state.RightTrigger, Travel(pad, 1, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger)));
        }
    }

    /// <summary>The pads the window library tracks at once.</summary>
    private const int MaxPads = 4;

    // a trigger not yet moved can read half travel on some drivers, which would hold a pedal from the moment a
    // pad is plugged in: a trigger counts once it has been seen at rest
    private readonly bool[] _triggerRested = new bool[MaxPads * 2];

    private float Travel(int pad, int trigger, float axis)
    {
        float travel = Math.Clamp((axis + 1f) / 2f, 0f, 1f);
        ref bool rested = ref _triggerRested[pad * 2 + trigger];
        if (travel < InputSystem.TriggerRelease) rested = true;
        return rested ? travel : 0f;
    }

    public void Dispose() => _buttonPresses?.Dispose();
}
