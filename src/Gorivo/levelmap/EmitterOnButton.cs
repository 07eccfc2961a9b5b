using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.levelmap;

/// <summary>
/// Keeps a world-space particle emitter behind a level button. The buttons are laid out by the interface,
/// which scales with the window differently from the camera, so the emitter follows the button's centre.
/// </summary>
public class EmitterOnButton : Component
{
    public UIRect? button;
    public Camera2D? view;

    protected override void Start() => Follow();
    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (button is null || view is null) return;
        Transform.Position = view.ScreenToWorld(button.ScreenCenter);
    }
}
