using Gorivo.Engine.Scenes;

namespace Gorivo.garage;

/// <summary>The tires tuning panel: the shared panel design with the tires row and the names its buttons are bound by.</summary>
public class TuneTiresScript : TunePanel
{
    public TuneTiresScript() : base(TuneComponent.Tires) { }

    public GameObject? TirePanel
    {
        get => BuyPanel;
        set => BuyPanel = value;
    }

    public void Tires_TuneUp() => TuneUp();
    public void Tires_TuneDown() => TuneDown();
    public void PayForTireUp() => Pay();
    public void WatchForTireUp() => Watch();
}
