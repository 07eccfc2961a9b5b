using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;

namespace Gorivo.world;

/// <summary>Gives every plank of a bridge the same heavy mass and inertia, so the chain sags evenly under a car.</summary>
public class BridgeScript : Component
{
    public List<Rigidbody2D> bridgeParts = new();

    protected override void Start()
    {
        bridgeParts.Clear();
        GameObject.GetComponentsInChildren(bridgeParts, includeInactive: true);
        foreach (var part in bridgeParts) part.Inertia = 20f;
        foreach (var part in bridgeParts) part.Mass = 10f;
    }
}
