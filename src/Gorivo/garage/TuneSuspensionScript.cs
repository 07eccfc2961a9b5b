using Gorivo.Engine.Scenes;

namespace Gorivo.garage;

/// <summary>The suspension tuning panel: the shared panel design with the suspension row and the names its buttons are bound by.</summary>
public class TuneSuspensionScript : TunePanel
{
    public TuneSuspensionScript() : base(TuneComponent.Suspension) { }

    public GameObject? SuspensionPanel
    {
        get => BuyPanel;
        set => BuyPanel = value;
    }

    public void Suspension_TuneUp() => TuneUp();
    public void Suspension_TuneDown() => TuneDown();
    public void PayForSuspensionUp() => Pay();
    public void WatchForSuspensionUp() => Watch();
}
