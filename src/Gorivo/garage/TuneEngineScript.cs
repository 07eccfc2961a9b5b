using Gorivo.Engine.Scenes;

namespace Gorivo.garage;

/// <summary>The engine tuning panel: the shared panel design with the engine row and the names its buttons are bound by.</summary>
public class TuneEngineScript : TunePanel
{
    public TuneEngineScript() : base(TuneComponent.Engine) { }

    public GameObject? EnginePanel
    {
        get => BuyPanel;
        set => BuyPanel = value;
    }

    public void Engine_TuneUp() => TuneUp();
    public void Engine_TuneDown() => TuneDown();
    public void PayForEngineUp() => Pay();
    public void WatchForEngineUp() => Watch();
}
