using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.menus;

/// <summary>Shows a tab as selected while the panel it opens is shown, so the player sees where they are.</summary>
public class TabLook : Component
{
    public GameObject? panel;
    public Image? face;
    public Texture2D? selected;
    public Texture2D? normal;

    protected override void LateUpdate()
    {
        if (face is null) return;
        bool on = panel is not null && panel.ActiveSelf;
        var look = on ? selected : normal;
        if (look is not null) face.Texture = look;
    }
}
