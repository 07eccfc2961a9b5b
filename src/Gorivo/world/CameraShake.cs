using System.Numerics;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.world;

/// <summary>
/// Shakes the view for a moment after a hit: a hard landing, a crash, a bomb. Each hit adds to a shake that
/// dies away within a few frames; the view is moved, not the camera's object, so the follow, the zoom and the
/// backdrop keep reading the steady position, and the interface, drawn on the screen, stays put.
/// </summary>
public class CameraShake : Component
{
    public Camera2D? camera;

    /// <summary>How far the view moves at full strength, in world units.</summary>
    public float reach = 0.16f;

    /// <summary>Seconds a full-strength shake takes to die away.</summary>
    public float fade = 0.3f;

    /// <summary>What is left of the shake, 0 to 1.</summary>
    public float strength { get; private set; }

    private float _phase;

    /// <summary>A hit: 0 to 1 of a full shake. A stronger hit takes over; a weaker one adds a little.</summary>
    public void Shake(float amount)
    {
        if (!(amount > 0f)) return;
        strength = Math.Clamp(MathF.Max(strength, amount) + 0.25f * MathF.Min(strength, amount), 0f, 1f);
    }

    protected override void Update()
    {
        if (camera is null) return;
        float dt = Time.DeltaTime;
        if (strength <= 0f)
        {
            if (camera.ViewOffset != Vector2.Zero) camera.ViewOffset = Vector2.Zero;
            return;
        }
        strength = MathF.Max(0f, strength - dt / fade);
        _phase += dt;
        // two unrelated wobbles, so the view judders instead of swinging along one line
        float s = strength * strength * reach;
        camera.ViewOffset = new Vector2(MathF.Sin(_phase * 71f) * s, MathF.Sin(_phase * 53f + 1.3f) * s);
    }

    protected override void OnDisable()
    {
        strength = 0f;
        if (camera is not null) camera.ViewOffset = Vector2.Zero;
    }
}
