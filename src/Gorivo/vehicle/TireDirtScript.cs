using Gorivo.Engine.Scenes;

namespace Gorivo.vehicle;

/// <summary>Dirt thrown up by the wheels; the brake's wheel lock shows as brake dirt.</summary>
public class TireDirtScript : Component
{
    /// <summary>True while braking has locked the wheels (written by the car).</summary>
    public bool whellsFreezeRotation;
}
