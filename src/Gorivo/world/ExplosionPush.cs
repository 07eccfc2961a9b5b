using System.Numerics;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.world;

/// <summary>
/// What the explosion does besides its sound: a kick up and away for the car parts within reach, a burst of
/// fire and smoke, and a flash that swells and fades.
/// </summary>
public class ExplosionPush : Component
{
    /// <summary>The car parts that can be thrown: every car's body and wheels (only the active car's are live).</summary>
    public IReadOnlyList<Rigidbody2D> targets = Array.Empty<Rigidbody2D>();
    public float radius = 2.6f;

    /// <summary>Change of speed, metres per second, given to a part right at the bomb.</summary>
    public float kick = 5.5f;

    public SpriteRenderer? flash;
    private float _age;

    protected override void Start()
    {
        var at = Transform.Position;
        foreach (var body in targets)
        {
            if (!body.GameObject.ActiveInHierarchy) continue;
            var d = body.WorldCenterOfMass - at;
            float dist = d.Length();
            if (dist > radius) continue;
            // mostly upwards, so the blast throws the car rather than rolling it
            var dir = Vector2.Normalize(new Vector2(d.X, MathF.Abs(d.Y) + dist + 0.3f));
            body.AddForce(dir * (kick * (1f - dist / radius) * body.Mass), ForceMode2D.Impulse);
        }
        foreach (var p in GameObject.Transform.Children)
            p.GameObject.GetComponent<ParticleSystem2D>()?.Burst(40);
    }

    protected override void Update()
    {
        if (flash is null) return;
        _age += Engine.Time.DeltaTime;
        float t = Math.Clamp(_age / 0.45f, 0f, 1f);
        float s = 0.5f + 1.1f * MathF.Sqrt(t);
        flash.Transform.LocalScale = new Vector2(s, s);
        flash.Color = Color.White.WithAlpha(1f - t * t);
    }
}
