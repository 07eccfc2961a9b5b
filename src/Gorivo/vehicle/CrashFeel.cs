using System.Numerics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.world;

namespace Gorivo.vehicle;

/// <summary>
/// How a hit feels, on the car's body: a sudden change of the body's speed (a hard landing, the roof striking the
/// ground, a wall, a bomb's blast) shakes the camera by its size, and the crash itself throws up dust and bits.
/// </summary>
public class CrashFeel : Component
{
    public car? controller;
    public CameraShake? shake;

    /// <summary>Dust and debris, thrown where the roof strikes; emits in world space, so it stays where it was thrown.</summary>
    public ParticleSystem2D? dust, debris;

    /// <summary>
    /// A change of speed, m/s, over <see cref="Window"/> steps and beyond what gravity gives, below which nothing is
    /// felt; and the change that shakes fully. The suspension spreads a landing over several steps, so one step
    /// alone would miss it.
    /// </summary>
    public float feltFrom = 3.5f, fullAt = 10f;

    /// <summary>The largest hit of the last step, m/s, for tuning and tests.</summary>
    public float lastHit { get; private set; }

    private const int Window = 4;
    private readonly Vector2[] _velocities = new Vector2[Window];
    private int _next, _known;
    private bool _wasCrashed;

    protected override void FixedUpdate()
    {
        if (controller is null) return;
        var velocity = controller.rbCar1.Velocity;
        // a continue or a crashed car being put down moves the car by hand: that is no hit
        if (controller.OutOfPlay) _known = 0;
        else
        {
            if (_known == Window)
            {
                var then = _velocities[_next];
                var expected = then + new Vector2(0f, -9.81f) * (Window * Engine.Time.FixedDeltaTime);
                lastHit = (velocity - expected).Length();
                if (lastHit > feltFrom) shake?.Shake(Math.Min(1f, (lastHit - feltFrom) / (fullAt - feltFrom)));
            }
            _velocities[_next] = velocity;
            _next = (_next + 1) % Window;
            _known = Math.Min(Window, _known + 1);
        }

        if (controller.carRollover && !_wasCrashed) Crashed();
        _wasCrashed = controller.carRollover;
    }

    /// <summary>The moment of the crash: a full shake and a puff where the roof came down.</summary>
    private void Crashed()
    {
        shake?.Shake(1f);
        var c = controller!;
        // a car that fell out of the level has no ground to throw up
        if (c.bounds is { } b && b.IsOut(c.Transform.Position)) return;
        var at = c.driverHead?.Position ?? Transform.Position;
        Throw(dust, at, 48);
        Throw(debris, at, 14);
    }

    private static void Throw(ParticleSystem2D? p, Vector2 at, int count)
    {
        if (p is null) return;
        p.Transform.Position = at;
        p.Burst(count);
    }
}
