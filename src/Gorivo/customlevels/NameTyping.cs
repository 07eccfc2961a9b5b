using Gorivo.Engine;
using Gorivo.Engine.Input;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.customlevels;

/// <summary>
/// A name typed on the keyboard into a label, with a blinking caret: letters (capitals with Shift), digits, space
/// and the few marks a level's name may hold. Enter confirms, the caller handles the back key.
/// </summary>
internal sealed class NameTyping : Component
{
    public Text? label;
    public Action<string>? confirmed;
    public string value = "";

    /// <summary>The longest value it takes.</summary>
    public int maxLength = CustomLevelStore.MaxNameLength;

    /// <summary>Typing a web address: no spaces, and the slash and colon it needs.</summary>
    public bool address;

    private float _blink;
    private float _held;

    private static readonly (Key Key, char Plain, char Shifted)[] Marks =
    [
        (Key.Space, ' ', ' '), (Key.Minus, '-', '_'), (Key.Period, '.', '.'), (Key.Comma, ',', ','), (Key.Apostrophe, '\'', '\''),
    ];

    private static readonly (Key Key, char Plain, char Shifted)[] AddressMarks =
    [
        (Key.Minus, '-', '_'), (Key.Period, '.', '.'), (Key.Slash, '/', '/'), (Key.Semicolon, ':', ':'),
    ];

    protected override void OnEnable() => _blink = 0f;

    protected override void Update()
    {
        var input = Runtime.Current.Input;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        // a key pressed with Ctrl is a command (select all, undo), never a letter of the name
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (!ctrl)
        {
            for (var k = Key.A; k <= Key.Z; k++)
                if (input.GetKeyDown(k)) Type((char)((shift ? 'A' : 'a') + (k - Key.A)));
            for (var k = Key.D0; k <= Key.D9; k++)
                if (input.GetKeyDown(k)) Type((char)('0' + (k - Key.D0)));
            foreach (var (key, plain, shifted) in address ? AddressMarks : Marks)
                if (input.GetKeyDown(key)) Type(shift ? shifted : plain);
        }
        // a held Backspace goes on rubbing out, as in any text field
        if (input.GetKeyDown(Key.Backspace)) Rub(0f);
        else if (input.GetKey(Key.Backspace))
        {
            _held += Time.UnscaledDeltaTime;
            if (_held > 0.45f) Rub(0.4f);
        }
        if (input.GetKeyDown(Key.Enter)) confirmed?.Invoke(value);

        _blink += Time.UnscaledDeltaTime;
        if (label is not null) label.Value = value + ((int)(_blink * 2f) % 2 == 0 ? "|" : " ");
    }

    private void Rub(float heldAfter)
    {
        _held = heldAfter;
        if (value.Length > 0) value = value[..^1];
    }

    private void Type(char c)
    {
        if (value.Length < maxLength) value += c;
    }
}
