using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.ui;

/// <summary>
/// Puts the keyboard focus on a button at the end of the frame. A panel opened or closed by a click changes
/// the interface in the middle of its input pass, so focusing at once would be undone by that same pass;
/// a frame later the button is laid out on its canvas and keeps the focus.
/// </summary>
public class MenuFocus : Component
{
    /// <summary>The button the screen opens with in focus, so Enter works at once.</summary>
    public Button? initial;

    private Button? _pending;
    private bool _hasPending;

    protected override void Start()
    {
        // the arrow keys start from here too when the focus was lost (an advert over the menu, a click)
        if (GetComponent<Canvas>() is { } canvas) canvas.DefaultFocus = initial;
        Later(initial);
    }

    public void Later(Button? button)
    {
        _pending = button;
        _hasPending = true;
    }

    protected override void LateUpdate()
    {
        if (!_hasPending) return;
        _hasPending = false;
        var b = _pending;
        _pending = null;
        if (b is null || b.IsDestroyed || !b.IsActiveAndEnabled) return;
        Runtime.Current.UI.Focus(b);
    }
}
