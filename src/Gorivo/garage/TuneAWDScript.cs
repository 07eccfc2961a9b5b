using Gorivo.Engine.Scenes;

namespace Gorivo.garage;

/// <summary>The all-wheel-drive tuning panel: the shared panel design with the all-wheel-drive row and the names its buttons are bound by.</summary>
public class TuneAWDScript : TunePanel
{
    public TuneAWDScript() : base(TuneComponent.AWD) { }

    public GameObject? AWDPanel
    {
        get => BuyPanel;
        set => BuyPanel = value;
    }

    public void AWD_TuneUp() => TuneUp();
    public void AWD_TuneDown() => TuneDown();
    public void PayForAWDUp() => Pay();
    public void WatchForAWDUp() => Watch();
}
