using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.menus;

/// <summary>The settings' "Online" button says whether online is on, as the store says it now.</summary>
public class OnlineStateCaption : Component
{
    public Text? caption;

    protected override void Update()
    {
        if (caption is not null) caption.Value = Settings.GetInt(Keys.onlineOn) == 1 ? "ON" : "OFF";
    }
}
