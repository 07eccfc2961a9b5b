using System.Numerics;

namespace Gorivo.Engine.Input;

/// <summary>Keyboard keys, numbered as the window library numbers them.</summary>
public enum Key
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47, Semicolon = 59,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
    Back = 4, // the platform back button
}

/// <summary>Gamepad buttons in the window library's layout-neutral numbering.</summary>
public enum PadButton
{
    None = 0,
    DpadUp = 1, DpadRight = 2, DpadDown = 3, DpadLeft = 4,
    FaceUp = 5, FaceRight = 6, FaceDown = 7, FaceLeft = 8,
    LeftBumper = 9, LeftTrigger = 10, RightBumper = 11, RightTrigger = 12,
    Select = 13, Guide = 14, Start = 15,
}

/// <summary>One frame's raw input, filled by a backend: the window, or a script in tests and the headless host.</summary>
public sealed class InputState
{
    public const int KeyCount = 512;
    public const int PadButtonCount = 18;
    public const int MaxPointers = 10;

    public readonly bool[] Keys = new bool[KeyCount];
    public readonly bool[] PadButtons = new bool[PadButtonCount];
    /// <summary>Left and right trigger travel, 0..1.</summary>
    public float LeftTrigger, RightTrigger;
    /// <summary>Whether each trigger counts as pressed: worked out by the input system from the travel, with some play.</summary>
    public bool LeftTriggerDown, RightTriggerDown;
    /// <summary>A key went down since the last poll (set by the backend), for telling which device the player uses.</summary>
    public bool KeyboardUsed;
    /// <summary>Pointers down this frame: the mouse's left button is pointer 0, touches follow with their ids.</summary>
    public readonly Pointer[] Pointers = new Pointer[MaxPointers];
    public int PointerCount;
    public Vector2 MousePosition;
    public float MouseWheel;

    /// <summary>
    /// Keys and pad buttons that went down at some moment since the last poll, whether or not they are still held.
    /// A backend sets them for presses it might otherwise miss (down and up again between two polls); the input
    /// system turns such a press into one frame held, then clears them. Keys count their presses: a fast typist's
    /// double letter can come and go twice between two slow frames.
    /// </summary>
    public readonly byte[] KeysPressedSincePoll = new byte[KeyCount];

    // the keys of KeysPressedSincePoll that are not 0, in the order of their first press: a frame looks at these
    // few, not at every key
    private readonly int[] _pressedKeys = new int[KeyCount];
    private int _pressedKeyCount;

    /// <summary>The keys pressed since the last poll (each once, however often), in the order they first went down.</summary>
    public ReadOnlySpan<int> KeysPressed => _pressedKeys.AsSpan(0, _pressedKeyCount);

    /// <summary>Counts one more press of key <paramref name="k"/> since the last poll (stopping at the most a byte holds).</summary>
    public void PressedSincePoll(int k)
    {
        if (KeysPressedSincePoll[k] == 0) _pressedKeys[_pressedKeyCount++] = k;
        if (KeysPressedSincePoll[k] < byte.MaxValue) KeysPressedSincePoll[k]++;
    }
    public readonly bool[] PadPressedSincePoll = new bool[PadButtonCount];

    /// <summary>Pointers that went down and came up again since the last poll, where they went down.</summary>
    public readonly Pointer[] Taps = new Pointer[MaxPointers];
    public int TapCount;

    public void AddTap(Pointer p)
    {
        for (int i = 0; i < TapCount; i++)
            if (Taps[i].Id == p.Id) return;
        if (TapCount < MaxPointers) Taps[TapCount++] = p;
    }

    // copied twice a frame: as spans, which skip the array copy's checks of element types
    public void CopyFrom(InputState o)
    {
        o.Keys.AsSpan().CopyTo(Keys);
        o.PadButtons.AsSpan().CopyTo(PadButtons);
        LeftTrigger = o.LeftTrigger;
        RightTrigger = o.RightTrigger;
        LeftTriggerDown = o.LeftTriggerDown;
        RightTriggerDown = o.RightTriggerDown;
        KeyboardUsed = o.KeyboardUsed;
        o.Pointers.AsSpan().CopyTo(Pointers);
        PointerCount = o.PointerCount;
        MousePosition = o.MousePosition;
        MouseWheel = o.MouseWheel;
        ClearPressedKeys();
        foreach (int k in o.KeysPressed)
        {
            KeysPressedSincePoll[k] = o.KeysPressedSincePoll[k];
            _pressedKeys[_pressedKeyCount++] = k;
        }
        o.PadPressedSincePoll.AsSpan().CopyTo(PadPressedSincePoll);
        o.Taps.AsSpan().CopyTo(Taps);
        TapCount = o.TapCount;
    }

    internal void ClearSincePoll()
    {
        KeyboardUsed = false;
        ClearPressedKeys();
        Array.Clear(PadPressedSincePoll);
        TapCount = 0;
    }

    private void ClearPressedKeys()
    {
        foreach (int k in KeysPressed) KeysPressedSincePoll[k] = 0;
        _pressedKeyCount = 0;
    }
}

public readonly record struct Pointer(int Id, Vector2 Position);

/// <summary>The kinds of device a player plays with.</summary>
public enum InputDevice
{
    Keyboard,
    Pointer,
    Pad,
}

/// <summary>Fills the current input state once per frame.</summary>
public interface IInputBackend
{
    void Poll(InputState state);
}

/// <summary>
/// Input as scripts and widgets read it: held, pressed this frame and released this frame, for keys,
/// pad buttons, triggers and pointers.
/// </summary>
/// <remarks>
/// A press is never lost: a key, button or pointer that went down and up again between two frames (a quick
/// click, a touchpad tap, a flick of Escape) is shown held for exactly one frame, so it presses once and lets
/// go on the next frame. Held input is shown as the devices report it.
/// </remarks>
public sealed class InputSystem
{
    /// <summary>
    /// Trigger travel that presses a trigger, and below which a pressed one lets go: a pedal that sits under a
    /// resting finger does not flicker on and off, and a light squeeze is enough.
    /// </summary>
    public const float TriggerPress = 0.3f, TriggerRelease = 0.15f;

    private readonly IInputBackend _backend;
    private readonly InputState _now = new();
    private readonly InputState _before = new();
    // a quick press that came while the same input was still shown held waits one frame, so it gets its own edge
    // counted for keys: each waiting press is shown on a frame of its own, with a frame let go between
    private readonly int[] _deferredKeys = new int[InputState.KeyCount];
    // the keys whose _deferredKeys is not 0
    private readonly int[] _waitingKeys = new int[InputState.KeyCount];
    private int _waitingKeyCount;
    private readonly bool[] _deferredPads = new bool[InputState.PadButtonCount];
    private readonly Pointer[] _deferredTaps = new Pointer[InputState.MaxPointers];
    private int _deferredTapCount;
    private bool _anyDeferred;
    // modifiers shown held one frame past their release, so that frame's chord reads whole (never two frames running)
    private readonly bool[] _modifierKept = new bool[Modifiers.Length];

    private static readonly Key[] Modifiers =
        [Key.LeftShift, Key.RightShift, Key.LeftControl, Key.RightControl, Key.LeftAlt, Key.RightAlt];

    public InputSystem(IInputBackend backend) => _backend = backend;

    public InputState Current => _now;
    public InputState Previous => _before;

    internal void BeginFrame()
    {
        _before.CopyFrom(_now);
        _now.MouseWheel = 0;
        _now.ClearSincePoll();
        _backend.Poll(_now);
        Latch();
        _anyButtonChanged = ButtonsDiffer();
    }

    /// <summary>The device the player used last: the game shows that device's prompts.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Keyboard;

    private void Latch()
    {
        _now.LeftTriggerDown = _now.LeftTrigger > (_before.LeftTriggerDown ? TriggerRelease : TriggerPress);
        _now.RightTriggerDown = _now.RightTrigger > (_before.RightTriggerDown ? TriggerRelease : TriggerPress);
        NoteDevice();

        bool hadDeferred = _anyDeferred;
        _anyDeferred = false;
        if (hadDeferred)
        {
            for (int b = 0; b < InputState.PadButtonCount; b++)
                if (_deferredPads[b]) { _deferredPads[b] = false; _now.PadButtons[b] = true; }
            int n = _deferredTapCount;
            _deferredTapCount = 0;
            for (int i = 0; i < n; i++) AddPointer(_deferredTaps[i]);
        }

        // only the keys pressed since the last poll and the ones with presses still waiting are looked at
        var pressed = _now.KeysPressedSincePoll;
        foreach (int k in _now.KeysPressed)
        {
            // a key held now answers its own press; the presses of one let go again wait their turn, one frame
            // held each with a frame let go between, so none is lost however many came since the last frame
            if (_now.Keys[k]) continue;
            if (_deferredKeys[k] == 0) _waitingKeys[_waitingKeyCount++] = k;
            _deferredKeys[k] += pressed[k];
        }
        int waiting = 0;
        for (int i = 0; i < _waitingKeyCount; i++)
        {
            int k = _waitingKeys[i];
            if (!_before.Keys[k]) { _deferredKeys[k]--; _now.Keys[k] = true; }
            if (_deferredKeys[k] == 0) continue;
            _waitingKeys[waiting++] = k;
            _anyDeferred = true;
        }
        _waitingKeyCount = waiting;
        KeepModifiersForChord();
        var padPressed = _now.PadPressedSincePoll;
        for (int b = 0; b < InputState.PadButtonCount; b++)
        {
            if (!padPressed[b] || _now.PadButtons[b]) continue;
            if (_before.PadButtons[b]) Defer(_deferredPads, b);
            else _now.PadButtons[b] = true;
        }
        for (int i = 0; i < _now.TapCount; i++)
        {
            var tap = _now.Taps[i];
            if (HasPointer(_now, tap.Id)) continue;
            if (HasPointer(_before, tap.Id))
            {
                if (_deferredTapCount < _deferredTaps.Length) _deferredTaps[_deferredTapCount++] = tap;
                _anyDeferred = true;
            }
            else AddPointer(tap);
        }
    }

    /// <summary>
    /// A quick chord (Ctrl held, S tapped, Ctrl let go, all before the next frame) reaches us as Ctrl held on one
    /// frame and S's press on the next, when Ctrl is already up. A modifier held on the last frame and let go since,
    /// in the same poll as another key's press, is shown held on this frame too, so the chord reads as the player
    /// pressed it. The window only tells what went down, not in which order, so a modifier let go just before an
    /// unrelated key in one frame reads as a chord as well; at a frame's length that is no player's intent.
    /// </summary>
    private void KeepModifiersForChord()
    {
        bool otherPressed = false;
        foreach (int k in _now.KeysPressed)
            if (Array.IndexOf(Modifiers, (Key)k) < 0) { otherPressed = true; break; }
        for (int i = 0; i < Modifiers.Length; i++)
        {
            int m = (int)Modifiers[i];
            bool keep = otherPressed && !_modifierKept[i] && _before.Keys[m] && !_now.Keys[m];
            _modifierKept[i] = keep;
            if (keep) _now.Keys[m] = true;
        }
    }

    private void NoteDevice()
    {
        if (_now.KeyboardUsed) LastDevice = InputDevice.Keyboard;
        else if (_now.PointerCount > 0 || _now.TapCount > 0 || _now.MousePosition != _before.MousePosition) LastDevice = InputDevice.Pointer;
        if ((_now.LeftTriggerDown && !_before.LeftTriggerDown) || (_now.RightTriggerDown && !_before.RightTriggerDown))
        {
            LastDevice = InputDevice.Pad;
            return;
        }
        for (int b = 1; b < InputState.PadButtonCount; b++)
        {
            if ((_now.PadButtons[b] && !_before.PadButtons[b]) || _now.PadPressedSincePoll[b])
            {
                LastDevice = InputDevice.Pad;
                return;
            }
        }
    }

    private void Defer(bool[] list, int index)
    {
        list[index] = true;
        _anyDeferred = true;
    }

    private void AddPointer(Pointer p)
    {
        if (HasPointer(_now, p.Id) || _now.PointerCount >= InputState.MaxPointers) return;
        _now.Pointers[_now.PointerCount++] = p;
        if (p.Id == 0) _now.MousePosition = p.Position;
    }

    private static bool HasPointer(InputState s, int id)
    {
        for (int i = 0; i < s.PointerCount; i++)
            if (s.Pointers[i].Id == id) return true;
        return false;
    }

    /// <summary>
    /// Some key or pad button (a trigger too) went down or up this frame. Most frames of a drive have none, and
    /// whatever reacts only to presses and releases can pass them by.
    /// </summary>
    internal bool AnyButtonChanged() => _anyButtonChanged;

    // worked out once a frame, when the frame's input is latched: nothing changes it afterwards
    private bool _anyButtonChanged;

    private bool ButtonsDiffer()
        => _now.LeftTriggerDown != _before.LeftTriggerDown || _now.RightTriggerDown != _before.RightTriggerDown
           || !_now.Keys.AsSpan().SequenceEqual(_before.Keys) || !_now.PadButtons.AsSpan().SequenceEqual(_before.PadButtons);

    public bool GetKey(Key k) => Held(_now, k);
    public bool GetKeyDown(Key k) => Held(_now, k) && !Held(_before, k);
    public bool GetKeyUp(Key k) => !Held(_now, k) && Held(_before, k);

    public bool GetPad(PadButton b) => Pad(_now, b);
    public bool GetPadDown(PadButton b) => Pad(_now, b) && !Pad(_before, b);
    public bool GetPadUp(PadButton b) => !Pad(_now, b) && Pad(_before, b);

    /// <summary>The device back key: Escape, the platform back button or the pad's select button, pressed this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape) || GetKeyDown(Key.Back) || GetPadDown(PadButton.Select);

    public Vector2 MousePosition => _now.MousePosition;

    private static bool Held(InputState s, Key k) => (int)k > 0 && (int)k < InputState.KeyCount && s.Keys[(int)k];

    private static bool Pad(InputState s, PadButton b)
    {
        if (b == PadButton.LeftTrigger && s.LeftTriggerDown) return true;
        if (b == PadButton.RightTrigger && s.RightTriggerDown) return true;
        return (int)b > 0 && (int)b < InputState.PadButtonCount && s.PadButtons[(int)b];
    }
}

/// <summary>
/// Input written by code: the headless host, tests and the command line's held pedals use it. It fills the
/// same state the window would, so everything downstream treats it as real input.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly InputState _state = new();
    private readonly IInputBackend? _inner;

    /// <summary>With an inner backend, the scripted keys are added to what the real devices report.</summary>
    public ScriptedInput(IInputBackend? inner = null) => _inner = inner;

    public void Hold(Key k)
    {
        if (!_state.Keys[(int)k]) _state.KeyboardUsed = true;
        _state.Keys[(int)k] = true;
    }
    public void Release(Key k) => _state.Keys[(int)k] = false;
    public void Hold(PadButton b) => _state.PadButtons[(int)b] = true;
    public void Release(PadButton b) => _state.PadButtons[(int)b] = false;

    public void SetTriggers(float left, float right)
    {
        _state.LeftTrigger = left;
        _state.RightTrigger = right;
    }

    /// <summary>Puts pointer (finger or mouse) id down at a screen position, or moves it.</summary>
    public void PointerDown(int id, Vector2 screen)
    {
        // pointer 0 is the mouse: the cursor goes where it is pressed and wherever it is dragged
        if (id == 0) _state.MousePosition = screen;
        for (int i = 0; i < _state.PointerCount; i++)
            if (_state.Pointers[i].Id == id) { _state.Pointers[i] = new Pointer(id, screen); return; }
        if (_state.PointerCount < InputState.MaxPointers) _state.Pointers[_state.PointerCount++] = new Pointer(id, screen);
    }

    public void PointerUp(int id)
    {
        for (int i = 0; i < _state.PointerCount; i++)
        {
            if (_state.Pointers[i].Id != id) continue;
            _state.Pointers[i] = _state.Pointers[_state.PointerCount - 1];
            _state.PointerCount--;
            return;
        }
    }

    public void MoveMouse(Vector2 screen) => _state.MousePosition = screen;

    /// <summary>Turns the mouse wheel by some notches (positive away from the player) before the next frame.</summary>
    public void Wheel(float notches) => _state.MouseWheel += notches;

    /// <summary>A key pressed and let go again before the next frame, as a quick tap reaches the window.</summary>
    public void Tap(Key k)
    {
        _state.PressedSincePoll((int)k);
        _state.KeyboardUsed = true;
    }

    public void Tap(PadButton b) => _state.PadPressedSincePoll[(int)b] = true;

    /// <summary>A click or touch that went down at a screen position and came up again before the next frame.</summary>
    public void Tap(int id, Vector2 screen)
    {
        _state.AddTap(new Pointer(id, screen));
        if (id == 0) _state.MousePosition = screen;
    }

    public void ReleaseAll()
    {
        Array.Clear(_state.Keys);
        Array.Clear(_state.PadButtons);
        _state.PointerCount = 0;
        _state.LeftTrigger = _state.RightTrigger = 0;
    }

    public void Poll(InputState state)
    {
        if (_inner is not null)
        {
            _inner.Poll(state);
            for (int i = 0; i < InputState.KeyCount; i++) state.Keys[i] |= _state.Keys[i];
            for (int i = 0; i < InputState.PadButtonCount; i++) state.PadButtons[i] |= _state.PadButtons[i];
            state.LeftTrigger = MathF.Max(state.LeftTrigger, _state.LeftTrigger);
            state.RightTrigger = MathF.Max(state.RightTrigger, _state.RightTrigger);
            for (int i = 0; i < _state.PointerCount && state.PointerCount < InputState.MaxPointers; i++)
                state.Pointers[state.PointerCount++] = _state.Pointers[i];
            foreach (int k in _state.KeysPressed)
                for (int n = 0; n < _state.KeysPressedSincePoll[k]; n++) state.PressedSincePoll(k);
            for (int i = 0; i < InputState.PadButtonCount; i++) state.PadPressedSincePoll[i] |= _state.PadPressedSincePoll[i];
            for (int i = 0; i < _state.TapCount; i++) state.AddTap(_state.Taps[i]);
            state.KeyboardUsed |= _state.KeyboardUsed;
        }
        else state.CopyFrom(_state);
        if (_inner is not null) state.MouseWheel += _state.MouseWheel;
        // a tap and a turn of the wheel are events, not states: they reach one poll only
        _state.ClearSincePoll();
        _state.MouseWheel = 0;
    }
}
