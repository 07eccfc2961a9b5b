using System.Numerics;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.pickups;

/// <summary>Makes a pickup's picture bob gently and flash a glint now and then, so it catches the eye.</summary>
public class PickupShine : Component
{
    /// <summary>The picture to bob (a child, so the pickup's collider stays put); none bobs nothing.</summary>
    public Transform? art;
    public SpriteRenderer? glint;
    public float bob = 0.06f;
    public float phase;

    private Vector2 _home;

    protected override void Start()
    {
        if (art is not null) _home = art.LocalPosition;
        if (glint is not null) glint.Transform.LocalScale = Vector2.Zero;
    }

    protected override void Update()
    {
        // only for the eye: a run that draws nothing leaves the picture where it is
        if (!DrawWork.Seen) return;
        float t = Time.TimeSinceStart + phase;
        if (glint is not null)
        {
            // a quick twinkle once every two and a half seconds
            float k = (t % 2.5f) / 0.35f;
            float s = k < 1f ? MathF.Sin(k * MathF.PI) : 0f;
            glint.Transform.LocalScale = new Vector2(s, s);
            glint.Transform.LocalRotation = t * 90f;
        }
        if (art is not null && bob > 0) art.LocalPosition = _home + new Vector2(0f, bob * MathF.Sin(t * 2.6f));
    }
}
