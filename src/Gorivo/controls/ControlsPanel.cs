using System.Numerics;
using Gorivo.art;
using Gorivo.Engine;
using Gorivo.Engine.Input;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.ui;
using static Gorivo.ui.UiKit;

namespace Gorivo.controls;

/// <summary>
/// The settings' controls panel: a row for every action with its key slots and pad slots. A slot pressed waits
/// for the next key or pad button and takes it, unless another action acting in the same place holds it: then
/// the panel says which and keeps both as they were. Escape gives up waiting, Delete empties the slot.
/// </summary>
public sealed class ControlsScript : Component
{
    /// <summary>While a slot waits for a key, that key is the panel's alone: the back key and the focus keys stand aside.</summary>
    public static bool Capturing => Runtime.Exists && ReferenceEquals(_capturingIn, Runtime.Current) && _capturingUntilFrame >= Time.FrameCount;

    // held one frame past the end of the wait, so the key that ended it does not also act in that frame's later
    // scripts; kept with the runtime it counts frames of, since a new one counts from 0 again
    private static long _capturingUntilFrame { get => Kept._capturingUntilFrame; set => Kept._capturingUntilFrame = value; }
    private static Runtime? _capturingIn { get => Kept._capturingIn; set => Kept._capturingIn = value; }

    internal Text[,] keyTexts = new Text[Controls.Table.Count, Controls.KeySlots];
    internal Text[,] padTexts = new Text[Controls.Table.Count, Controls.PadSlots];
    internal Text? message;

    private (GameAction Action, bool Pad, int Slot)? _waiting;

    public string Message => message?.Value ?? "";

    protected override void OnEnable() => Show();

    protected override void OnDisable() => StopWaiting();

    /// <summary>Starts waiting for a key (or a pad button) for one slot.</summary>
    public void Wait(GameAction action, bool pad, int slot)
    {
        _waiting = (action, pad, slot);
        Runtime.Current.UI.NavigationEnabled = false;
        _capturingUntilFrame = long.MaxValue;
        _capturingIn = Runtime.Current;
        Show();
        Say(pad ? $"Press a pad button for {Controls.Row(action).Caption}. Escape: keep it, Delete: clear it."
                : $"Press a key for {Controls.Row(action).Caption}. Escape: keep it, Delete: clear it.", Palette.TextSoft);
    }

    public void RestoreDefaults()
    {
        StopWaiting();
        Controls.RestoreDefaults();
        Show();
        Say("Every control is back as the game came.", Palette.TextSoft);
    }

    protected override void Update()
    {
        if (_waiting is not { } w) return;
        var input = Runtime.Current.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            StopWaiting();
            Show();
            Say("", Palette.TextSoft);
            return;
        }
        if (input.GetKeyDown(Key.Delete) || input.GetKeyDown(Key.Backspace))
        {
            if (w.Pad) Controls.TrySetPad(w.Action, w.Slot, PadButton.None, out _);
            else Controls.TrySetKey(w.Action, w.Slot, Key.None, out _);
            StopWaiting();
            Show();
            Say("", Palette.TextSoft);
            return;
        }
        if (w.Pad)
        {
            if (PadPressed(input) is not PadButton pad) return;
            Take(w.Action, Controls.TrySetPad(w.Action, w.Slot, pad, out var holder), holder, ControlNames.Of(pad));
        }
        else
        {
            if (KeyPressed(input) is not Key key) return;
            Take(w.Action, Controls.TrySetKey(w.Action, w.Slot, key, out var holder), holder, ControlNames.Of(key));
        }
    }

    private void Take(GameAction action, bool taken, GameAction? holder, string name)
    {
        StopWaiting();
        Show();
        if (taken) Say($"{Controls.Row(action).Caption}: {name}", Palette.TextSoft);
        else if (holder is GameAction other) Say($"{name} is already {Controls.Row(other).Caption}: choose another, or change that first.", Color.Hex(0xFF8A70));
    }

    private void StopWaiting()
    {
        if (_waiting is null) return;
        _waiting = null;
        if (Runtime.Exists) Runtime.Current.UI.NavigationEnabled = true;
        _capturingUntilFrame = Time.FrameCount + 1;
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly PadButton[] AllPads = Enum.GetValues<PadButton>();

    private static Key? KeyPressed(InputSystem input)
    {
        foreach (var k in AllKeys)
            if (k is not (Key.None or Key.Back or Key.Escape or Key.Delete or Key.Backspace) && input.GetKeyDown(k)) return k;
        return null;
    }

    private static PadButton? PadPressed(InputSystem input)
    {
        foreach (var p in AllPads)
            if (p != PadButton.None && input.GetPadDown(p)) return p;
        return null;
    }

    private void Say(string text, Color color)
    {
        if (message is null) return;
        message.Value = text;
        message.Color = color;
    }

    /// <summary>Writes every slot's name, the waiting one as a question mark.</summary>
    private void Show()
    {
        for (int row = 0; row < Controls.Table.Count; row++)
        {
            var action = Controls.Table[row].Action;
            var b = Controls.Of(action);
            for (int s = 0; s < Controls.KeySlots; s++)
                Set(keyTexts[row, s], _waiting == (action, false, s) ? "?" : s < b.Keys.Length ? ControlNames.Of(b.Keys[s]) : "");
            for (int s = 0; s < Controls.PadSlots; s++)
                Set(padTexts[row, s], _waiting == (action, true, s) ? "?" : s < b.Pads.Length ? ControlNames.Of(b.Pads[s]) : "");
        }
    }

    private static void Set(Text? t, string value)
    {
        if (t is not null) t.Value = value;
    }

    // the class-wide values above live in the session, so a new session starts them afresh
    private static CaptureState Kept => core.GameSession.Current.Get<CaptureState>();

    private sealed class CaptureState
    {
        public long _capturingUntilFrame = -1;
        public Runtime? _capturingIn;
    }
}

/// <summary>Builds the controls panel as a pop-up over the settings.</summary>
internal static class ControlsPanel
{
    private const float RowHeight = 42f, SlotWidth = 140f, SlotGap = 8f;

    public static GameObject Build(UiKit kit, int sortOrder, MenuFocus focus)
    {
        var (root, card) = Popup("CanvasControls", sortOrder, new Vector2(1060, 660), "CONTROLS", focus);
        var script = root.AddComponent<ControlsScript>();
        var c = card.Transform;
        float keysX = 250f, padsX = keysX + Controls.KeySlots * (SlotWidth + SlotGap) + 30f;
        Label(c, "KeysHeading", "KEYS", TopLeft, new Vector2(keysX, -84), new Vector2(Controls.KeySlots * (SlotWidth + SlotGap) - SlotGap, 30), 24, TextAnchor.MiddleCenter, Palette.TextSoft, outline: false);
        Label(c, "PadHeading", "PAD", TopLeft, new Vector2(padsX, -84), new Vector2(Controls.PadSlots * (SlotWidth + SlotGap) - SlotGap, 30), 24, TextAnchor.MiddleCenter, Palette.TextSoft, outline: false);
        Button? first = null;
        for (int row = 0; row < Controls.Table.Count; row++)
        {
            var entry = Controls.Table[row];
            float y = -112f - row * RowHeight;
            Label(c, entry.Action + "Caption", entry.Caption, TopLeft, new Vector2(40, y), new Vector2(200, RowHeight - 6), 24, TextAnchor.MiddleLeft);
            for (int s = 0; s < Controls.KeySlots; s++)
            {
                var b = Slot(kit, c, $"{entry.Action}Key{s + 1}", keysX + s * (SlotWidth + SlotGap), y, script, entry.Action, false, s, out var text);
                script.keyTexts[row, s] = text;
                first ??= b;
            }
            for (int s = 0; s < Controls.PadSlots; s++)
            {
                Slot(kit, c, $"{entry.Action}Pad{s + 1}", padsX + s * (SlotWidth + SlotGap), y, script, entry.Action, true, s, out var text);
                script.padTexts[row, s] = text;
            }
        }
        kit.Button(c, "Defaults", "DEFAULTS", BottomLeft, new Vector2(36, 30), new Vector2(200, 56), Palette.Slate, script.RestoreDefaults, null, 26);
        script.message = Label(c, "ControlsMessage", "", BottomLeft, new Vector2(260, 38), new Vector2(770, 40), 24, TextAnchor.MiddleLeft, Palette.TextSoft, outline: false);
        kit.RoundButton(c, "Close", Pictogram.Close, TopRight, new Vector2(-16, -16), 60, Palette.Red, () => root.SetActive(false));
        root.GetComponent<FocusOnShow>()!.first = first;
        return root;
    }

    private static Button Slot(UiKit kit, Transform card, string name, float x, float y, ControlsScript script, GameAction action, bool pad, int slot, out Text text)
    {
        var b = kit.Button(card, name, "", TopLeft, new Vector2(x, y), new Vector2(SlotWidth, RowHeight - 6), pad ? Palette.Blue : Palette.Slate,
            () => script.Wait(action, pad, slot));
        text = Label(b.Transform, "Name", "", Center, new Vector2(0, 2), new Vector2(SlotWidth - 10, RowHeight - 8), 22);
        return b;
    }
}

/// <summary>The names a player reads for keys and pad buttons, in the panel and in the prompts.</summary>
public static class ControlNames
{
    public static string Of(Key k) => k switch
    {
        Key.None => "",
        Key.Right => "RIGHT",
        Key.Left => "LEFT",
        Key.Up => "UP",
        Key.Down => "DOWN",
        Key.Space => "SPACE",
        Key.Enter => "ENTER",
        Key.Escape => "ESC",
        Key.Tab => "TAB",
        Key.LeftShift => "L SHIFT",
        Key.RightShift => "R SHIFT",
        Key.LeftControl => "L CTRL",
        Key.RightControl => "R CTRL",
        Key.LeftAlt => "L ALT",
        Key.RightAlt => "R ALT",
        Key.PageUp => "PG UP",
        Key.PageDown => "PG DOWN",
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Minus => "-",
        Key.Period => ".",
        Key.Slash => "/",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (k - Key.D0))).ToString(),
        _ => k.ToString().ToUpperInvariant(),
    };

    /// <summary>A pad's buttons by the letters and names printed on the common layout.</summary>
    public static string Of(PadButton p) => p switch
    {
        PadButton.None => "",
        PadButton.FaceDown => "A",
        PadButton.FaceRight => "B",
        PadButton.FaceLeft => "X",
        PadButton.FaceUp => "Y",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.Start => "START",
        PadButton.Select => "BACK",
        PadButton.Guide => "GUIDE",
        PadButton.DpadUp => "D-UP",
        PadButton.DpadDown => "D-DOWN",
        PadButton.DpadLeft => "D-LEFT",
        PadButton.DpadRight => "D-RIGHT",
        _ => p.ToString().ToUpperInvariant(),
    };
}
