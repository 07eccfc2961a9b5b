using Gorivo.Engine.Input;
using Gorivo.Engine.Rendering;

namespace Gorivo.Engine.UI;

/// <summary>
/// A pressable element. It is held while any of its holders holds it — a pointer that went down on it (even
/// after sliding off), a bound key or pad button, or the menu's submit key — and it raises
/// <see cref="OnPress"/> when the first holder takes it and <see cref="OnRelease"/> when the last lets go.
/// <see cref="OnClick"/> follows that release when the last holder was a key or a pointer lifted over the button.
/// Several pointers may hold several buttons at once, so two fingers can hold two on-screen controls.
/// </summary>
public sealed class Button : UIElement
{
    internal const int FirstBindingBit = 10;
    internal const int MaxBindings = 20;
    internal const int NavigationBit = 30;
    /// <summary>The holder a recorded run presses with while it plays.</summary>
    internal const int TapeBit = 31;

    private readonly (Key Key, PadButton Pad)[] _bindings = new (Key, PadButton)[MaxBindings];
    private int _bindingCount;
    private uint _holders;
    private bool _interactable = true;
    internal bool InHeldList;

    public event Action? OnClick;
    public event Action? OnPress;
    public event Action? OnRelease;

    /// <summary>
    /// A device pressed the button while a recording playing holds it: the press reaches nothing of the scene,
    /// so whoever runs the recording may answer it.
    /// </summary>
    public event Action? OnPressRefused;

    /// <summary>A button that is not interactable ignores every holder and lets go of those it had.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) Cancel();
        }
    }

    public bool IsPressed => _holders != 0;

    /// <summary>The graphic that shows the pressed and disabled tints; the image on the same object unless set.</summary>
    public UIElement? TargetGraphic { get; set; }

    public Color PressedTint { get; set; } = new(200, 200, 200);
    public Color DisabledTint { get; set; } = new(170, 170, 170, 190);

    /// <summary>Size of the button and its children while held, drawn about the pivot; hits keep the full size.</summary>
    public float PressedScale { get; set; } = 0.95f;

    internal int BindingCount => _bindingCount;
    internal (Key Key, PadButton Pad) BindingAt(int i) => _bindings[i];

    /// <summary>Holding the key holds the button: down presses, up releases and clicks.</summary>
    public void BindKey(Key key) => AddBinding(key, PadButton.None);

    public void BindPad(PadButton button) => AddBinding(Key.None, button);

    public void ClearBindings()
    {
        for (int i = 0; i < _bindingCount; i++) Release(FirstBindingBit + i, click: false);
        _bindingCount = 0;
    }

    private void AddBinding(Key key, PadButton pad)
    {
        if (_bindingCount >= MaxBindings) throw new InvalidOperationException($"A button takes at most {MaxBindings} bindings.");
        for (int i = 0; i < _bindingCount; i++)
            if (_bindings[i] == (key, pad)) return;
        _bindings[_bindingCount++] = (key, pad);
    }

    /// <summary>Raises the click as code, without a press (for scripts and tests).</summary>
    public void Click() => Raise(OnClick, nameof(OnClick));

    internal bool IsHeldBy(int bit) => (_holders & (1u << bit)) != 0;

    internal void Hold(int bit)
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        var ui = Runtime.Current.UI;
        if (bit != TapeBit && ui.TapeHolds(this))
        {
            Raise(OnPressRefused, nameof(OnPressRefused));
            return;
        }
        uint mask = 1u << bit;
        if ((_holders & mask) != 0) return;
        bool first = _holders == 0;
        _holders |= mask;
        if (!first) return;
        ui.TrackHeld(this);
        ui.NoteEdge(this, Replay.ButtonEdge.Press, bit);
        Raise(OnPress, nameof(OnPress));
    }

    internal void Release(int bit, bool click)
    {
        uint mask = 1u << bit;
        if ((_holders & mask) == 0) return;
        _holders &= ~mask;
        if (_holders != 0) return;
        Runtime.Current.UI.NoteEdge(this, click && _interactable ? Replay.ButtonEdge.ReleaseClick : Replay.ButtonEdge.Release, bit);
        Raise(OnRelease, nameof(OnRelease));
        if (click && _interactable) Raise(OnClick, nameof(OnClick));
    }

    /// <summary>Lets go of every holder without a click: the button was hidden, disabled or dragged away.</summary>
    internal void Cancel()
    {
        if (_holders == 0) return;
        _holders = 0;
        Raise(OnRelease, nameof(OnRelease));
    }

    /// <summary>Forgets the holders without raising anything, for buttons whose scene is gone.</summary>
    internal void Forget() => _holders = 0;

    internal override void Prepare()
    {
        TargetGraphic ??= GetComponent<Image>();
        if (TargetGraphic is { } g) g.StateTint = !_interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;
    }

    private void Raise(Action? handler, string name)
    {
        if (handler is null) return;
        try { handler(); }
        catch (Exception e) { ReportException(name, e); }
    }

    protected internal override void OnEnable() => Runtime.Current.UI.Add(this);
    protected internal override void OnDisable() => Runtime.Current.UI.Remove(this);
}
