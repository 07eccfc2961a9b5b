using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;
using Gorivo.core;

namespace Gorivo.world;

/// <summary>A bomb: the first touch of the car puts the explosion in its place and hides the bomb.</summary>
public class ExplodeBomb : Component
{
    public Prefab? explosion;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var o = other.GameObject;
        if (!o.CompareTag(Tags.Car) && !o.CompareTag(Tags.Wheels)) return;
        if (explosion is not null) GameObject.Instantiate(explosion, Transform.Position, 0f, null);
        // hidden, not destroyed: an inactive object gets no more contacts, so it goes off once
        GameObject.SetActive(false);
    }
}
