using System.Numerics;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;

namespace Gorivo.vehicle;

/// <summary>
/// The car's whip antenna: a few light segments on springy joints. Nearly no rotational inertia lets them
/// swing freely with every bump.
/// </summary>
public class antennaScript : Component
{
    public readonly List<Rigidbody2D> antennaParts = new();

    /// <summary>The body the antenna stands on; when the body is moved by hand the antenna is carried along.</summary>
    public Rigidbody2D? mount;

    private Vector2[] _restLocal = Array.Empty<Vector2>();
    private float[] _restRotation = Array.Empty<float>();

    protected override void Start()
    {
        antennaParts.Clear();
        GameObject.GetComponentsInChildren(antennaParts, includeInactive: true);
        foreach (var part in antennaParts) part.Inertia = 0.0001f;

        if (mount is null) return;
        _restLocal = new Vector2[antennaParts.Count];
        _restRotation = new float[antennaParts.Count];
        var m = mount.Transform;
        for (int i = 0; i < antennaParts.Count; i++)
        {
            var t = antennaParts[i].Transform;
            _restLocal[i] = m.InverseTransformPoint(t.Position);
            _restRotation[i] = t.Rotation - m.Rotation;
        }
    }

    // a car stood back on its wheels jumps a metre or more at once; light segments left behind would be
    // flung after it by their joints, so they are put back where they stand on the car
    protected override void FixedUpdate()
    {
        if (mount is null || _restLocal.Length != antennaParts.Count || antennaParts.Count == 0) return;
        var m = mount.Transform;
        var root = m.TransformPoint(_restLocal[0]);
        if (Vector2.DistanceSquared(antennaParts[0].Transform.Position, root) < 0.25f) return;
        for (int i = 0; i < antennaParts.Count; i++)
        {
            var part = antennaParts[i];
            part.Transform.Position = m.TransformPoint(_restLocal[i]);
            part.Transform.Rotation = m.Rotation + _restRotation[i];
            part.Velocity = mount.Velocity;
            part.AngularVelocity = 0f;
        }
    }
}
