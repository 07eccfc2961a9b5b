using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.menus;

/// <summary>
/// The settings panel's switch for the best run's ghost on the levels: on until the player turns it off, and
/// kept in the store like the volumes.
/// </summary>
public class GhostToggle : Component
{
    public Text? state;

    public static bool Shown => Settings.GetInt(Keys.ghostHidden) == 0;

    protected override void Start() => Show();

    public void Toggle()
    {
        Settings.SetInt(Keys.ghostHidden, Shown ? 1 : 0);
        Show();
    }

    private void Show()
    {
        if (state is not null) state.Value = Shown ? "ON" : "OFF";
    }
}
