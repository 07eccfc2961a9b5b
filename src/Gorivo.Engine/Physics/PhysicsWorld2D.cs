using Gorivo.Engine.Scenes;

namespace Gorivo.Engine.Physics;

/// <summary>The physics world of one scene.</summary>
public sealed class PhysicsWorld2D : IDisposable
{
    internal PhysicsWorld2D(Scene scene) => Scene = scene;
    public Scene Scene { get; }

    /// <summary>Advances bodies by one step, writes their poses back to the transforms and delivers contacts.</summary>
    internal void Step(float dt) { }

    public void Dispose() { }
}

public abstract class Collider2D : Component
{
}

public readonly struct Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider)
    {
        Collider = collider;
        OtherCollider = otherCollider;
    }

    /// <summary>The collider of the other object.</summary>
    public Collider2D Collider { get; }
    /// <summary>This object's collider that touched it.</summary>
    public Collider2D OtherCollider { get; }
    public GameObject GameObject => Collider.GameObject;
    public string Tag => Collider.GameObject.Tag;
}
