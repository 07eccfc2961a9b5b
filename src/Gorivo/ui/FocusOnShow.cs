using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.ui;

/// <summary>
/// On a pop-up panel: focuses its first button when it opens and hands the focus back to the button that
/// had it when it closes, so a keyboard player never has to hunt for the focus.
/// </summary>
public class FocusOnShow : Component
{
    public Button? first;
    public MenuFocus? keeper;

    private Button? _before;

    protected override void OnEnable()
    {
        var focused = Runtime.Current.UI.Focused;
        // a panel opened from another panel hands back to the opener's button, not to one of its own
        if (focused is null || !IsMine(focused)) _before = focused;
        keeper?.Later(first);
    }

    protected override void OnDisable()
    {
        if (keeper is null || keeper.IsDestroyed) return;
        keeper.Later(_before);
    }

    private bool IsMine(Button b)
    {
        for (var t = b.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t, Transform)) return true;
        return false;
    }
}
