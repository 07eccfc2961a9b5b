using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.hud;

/// <summary>Blinks the fuel icon red while the tank is nearly empty, so a player sees it without reading the bar.</summary>
public sealed class FuelWarning : Component
{
    public Image? gauge;
    public Image? icon;
    public float below = 0.2f;

    protected override void Update()
    {
        if (gauge is null || icon is null) return;
        bool low = gauge.FillAmount < below;
        bool on = low && (int)(Time.UnscaledTime * 4f) % 2 == 0;
        icon.Color = on ? new Color(255, 90, 90) : Color.White;
    }
}
