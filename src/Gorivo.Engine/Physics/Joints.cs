using System.Numerics;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Scenes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Gorivo.Engine.Physics;

/// <summary>A joint motor: the speed it drives towards (degrees per second) and the most torque it may use (N·m, never negative).</summary>
public struct JointMotor2D
{
    public JointMotor2D(float motorSpeed, float maxMotorTorque)
    {
        MotorSpeed = motorSpeed;
        MaxMotorTorque = maxMotorTorque;
    }

    /// <summary>Degrees per second of the connected body relative to this one; negative turns it clockwise.</summary>
    public float MotorSpeed { get; set; }
    public float MaxMotorTorque { get; set; }
}

/// <summary>The spring of a wheel joint.</summary>
public struct JointSuspension2D
{
    public JointSuspension2D(float frequency, float dampingRatio, float angle)
    {
        Frequency = frequency;
        DampingRatio = dampingRatio;
        Angle = angle;
    }

    /// <summary>Hz. Zero means no spring at all: the wheel then slides freely along the axis.</summary>
    public float Frequency { get; set; }
    /// <summary>1 = critically damped.</summary>
    public float DampingRatio { get; set; }
    /// <summary>Direction of travel in the body's own frame, degrees: 90 = straight up the body's y axis.</summary>
    public float Angle { get; set; }
}

public struct JointAngleLimits2D
{
    public JointAngleLimits2D(float min, float max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>Degrees, relative to the angle between the bodies when the joint was made.</summary>
    public float Min { get; set; }
    public float Max { get; set; }
}

/// <summary>
/// A joint from the rigid body on this object to <see cref="ConnectedBody"/> (or to a fixed point of the world when
/// that is null). Anchors are in each body's own frame, in metres, unscaled. The joint is made when the component
/// starts or before the next physics step, whichever comes first, and removed while the component or its object is
/// off. Changing the bodies or anchors of a live joint makes it again.
/// </summary>
public abstract class Joint2D : Component
{
    private Rigidbody2D? _connected;
    private Vector2 _anchor, _connectedAnchor;
    private bool _autoConnectedAnchor;
    private bool _enableCollision;
    private protected Joint? Native;
    private Body? _bodyA, _bodyB;

    public Rigidbody2D? ConnectedBody
    {
        get => _connected;
        set { _connected = value; Recreate(); }
    }

    /// <summary>The joint's point on this body, in its frame.</summary>
    public Vector2 Anchor
    {
        get => _anchor;
        set { _anchor = value; Recreate(); }
    }

    /// <summary>The joint's point on the connected body, in its frame; in world coordinates when there is no connected body.</summary>
    public Vector2 ConnectedAnchor
    {
        get => _connectedAnchor;
        set { _connectedAnchor = value; Recreate(); }
    }

    /// <summary>When set, the connected anchor is taken as wherever <see cref="Anchor"/> stands when the joint is made.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConnectedAnchor;
        set { _autoConnectedAnchor = value; Recreate(); }
    }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            if (IsLive) Native!.CollideConnected = value;
        }
    }

    public Rigidbody2D? AttachedRigidbody => GetComponent<Rigidbody2D>();

    /// <summary>True while the joint acts (its object active, the component enabled and both bodies present).</summary>
    public bool IsLive => Native is not null && Native.World is not null;

    protected internal override void Start() => Create();

    // made before the next step at the latest, so a joint switched on by a script's physics step does not miss it
    protected internal override void OnEnable() => GameObject.Scene.Physics.QueueJoint(this);

    protected internal override void OnDisable() => Remove();

    protected internal override void OnDestroy() => Remove();

    internal void CreateQueued() => Create();

    private void Recreate()
    {
        if (!EnabledCalled) return;
        Remove();
        Create();
    }

    private void Create()
    {
        if (IsLive || IsDestroyed || !IsActiveAndEnabled) return;
        var rb = GetComponent<Rigidbody2D>();
        var a = rb?.EnsureBody();
        var b = _connected is null ? GameObject.Scene.Physics.GroundBody : _connected.EnsureBody();
        if (a is null || b is null || a == b)
        {
            Log.Info($"{GetType().Name} on '{GameObject.Name}' needs a rigid body on its object and a different connected body.");
            return;
        }
        var world = a.World;
        if (world is null) return;
        var localB = _autoConnectedAnchor ? b.GetLocalPoint(a.GetWorldPoint(_anchor.ToAether())) : _connectedAnchor.ToAether();
        var joint = Build(a, b, _anchor.ToAether(), localB);
        joint.CollideConnected = _enableCollision;
        world.Add(joint);
        Native = joint;
        _bodyA = a;
        _bodyB = b;
    }

    private void Remove()
    {
        var joint = Native;
        Native = null;
        // a joint leaves the world by itself when either of its bodies does
        if (joint?.World is World w) w.Remove(joint);
        _bodyA = _bodyB = null;
    }

    private protected Body BodyA => _bodyA!;

    private protected abstract Joint Build(Body a, Body b, AVec localA, AVec localB);
}

/// <summary>A wheel on a sprung axis with an optional motor: the connected body is the wheel.</summary>
public sealed class WheelJoint2D : Joint2D
{
    private bool _useMotor;
    private JointMotor2D _motor = new(0f, 10000f);
    private JointSuspension2D _suspension = new(2f, 0.7f, 90f);
    private float _appliedAngle = float.NaN;

    public bool UseMotor
    {
        get => _useMotor;
        set
        {
            _useMotor = value;
            if (Live is WheelJoint j) j.MotorEnabled = value;
        }
    }

    /// <summary>Set as a whole; it does not switch the motor on.</summary>
    public JointMotor2D Motor
    {
        get => _motor;
        set
        {
            _motor = value;
            if (Live is WheelJoint j) ApplyMotor(j);
        }
    }

    public JointSuspension2D Suspension
    {
        get => _suspension;
        set
        {
            _suspension = value;
            if (Live is WheelJoint j) ApplySuspension(j);
        }
    }

    /// <summary>Spin of the wheel relative to the body, degrees per second.</summary>
    public float JointSpeed => Live is WheelJoint j ? j.JointSpeed * PhysicsMath.Rad2Deg : 0f;

    /// <summary>How far the wheel stands along the suspension axis from the anchor, metres.</summary>
    public float JointTranslation => Live is WheelJoint j ? j.JointTranslation : 0f;

    private Joint? Live => IsLive ? Native : null;

    private protected override Joint Build(Body a, Body b, AVec localA, AVec localB)
    {
        var j = new WheelJoint(a, b, localB, AxisInWorld(a), useWorldCoordinates: false)
        {
            LocalAnchorA = localA,
            LocalAnchorB = localB,
        };
        _appliedAngle = _suspension.Angle;
        j.MotorEnabled = _useMotor;
        ApplyMotor(j);
        j.Frequency = MathF.Max(0f, _suspension.Frequency);
        j.DampingRatio = MathF.Max(0f, _suspension.DampingRatio);
        return j;
    }

    private void ApplyMotor(WheelJoint j)
    {
        j.MotorSpeed = _motor.MotorSpeed * PhysicsMath.Deg2Rad;
        j.MaxMotorTorque = MathF.Max(0f, _motor.MaxMotorTorque);
    }

    private void ApplySuspension(WheelJoint j)
    {
        j.Frequency = MathF.Max(0f, _suspension.Frequency);
        j.DampingRatio = MathF.Max(0f, _suspension.DampingRatio);
        // scripts re-apply the suspension every frame; only a new angle touches the axis
        if (_suspension.Angle != _appliedAngle)
        {
            _appliedAngle = _suspension.Angle;
            j.Axis = AxisInWorld(BodyA);
        }
    }

    /// <summary>
    /// The library takes the axis in world coordinates whatever the constructor's flag says and stores it in body
    /// A's frame, so the angle (given in A's frame) goes through A's current rotation first.
    /// </summary>
    private AVec AxisInWorld(Body a)
    {
        float r = _suspension.Angle * PhysicsMath.Deg2Rad;
        return a.GetWorldVector(new AVec(MathF.Cos(r), MathF.Sin(r)));
    }
}

/// <summary>A pin between two bodies, with optional angle limits and motor.</summary>
public sealed class HingeJoint2D : Joint2D
{
    private bool _useMotor, _useLimits;
    private JointMotor2D _motor = new(0f, 10000f);
    private JointAngleLimits2D _limits = new(0f, 359f);

    public bool UseMotor
    {
        get => _useMotor;
        set
        {
            _useMotor = value;
            if (Live is RevoluteJoint j) j.MotorEnabled = value;
        }
    }

    public JointMotor2D Motor
    {
        get => _motor;
        set
        {
            _motor = value;
            if (Live is RevoluteJoint j) ApplyMotor(j);
        }
    }

    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            if (Live is RevoluteJoint j) j.LimitEnabled = value;
        }
    }

    public JointAngleLimits2D Limits
    {
        get => _limits;
        set
        {
            _limits = value;
            if (Live is RevoluteJoint j) ApplyLimits(j);
        }
    }

    /// <summary>Angle of the connected body relative to this one since the joint was made, degrees.</summary>
    public float JointAngle => Live is RevoluteJoint j ? j.JointAngle * PhysicsMath.Rad2Deg : 0f;
    public float JointSpeed => Live is RevoluteJoint j ? j.JointSpeed * PhysicsMath.Rad2Deg : 0f;

    /// <summary>
    /// The impulse with which the hinge held its two bodies together on its last step (N·s, world axes: the push on
    /// the connected body or world point; the body carrying the joint got the opposite), from which the solver
    /// starts the next step. Saved with a resting pose and put back with it, a chain of hinges carries
    /// its load from the first step, instead of sagging while the solver takes the load up again over many steps.
    /// Zero while the joint is not made; setting it then does nothing.
    /// </summary>
    public Vector2 CarriedImpulse
    {
        get
        {
            if (Live is not RevoluteJoint j) return Vector2.Zero;
            var i = ImpulseOf(j);
            return new Vector2(i.X, i.Y);
        }
        set
        {
            if (Live is not RevoluteJoint j || !float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
            ref var i = ref ImpulseOf(j);
            i.X = value.X;
            i.Y = value.Y;
        }
    }

    // the library keeps a joint's impulse to itself: its field, read and written in place (no reflection, so the
    // native build keeps it); a package without the field fails here at the first use, and the joint tests say so
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_impulse")]
    private static extern ref nkast.Aether.Physics2D.Common.Vector3 ImpulseOf(RevoluteJoint joint);

    private Joint? Live => IsLive ? Native : null;

    private protected override Joint Build(Body a, Body b, AVec localA, AVec localB)
    {
        var j = new RevoluteJoint(a, b, localA, localB, useWorldCoordinates: false)
        {
            ReferenceAngle = b.Rotation - a.Rotation,
            MotorEnabled = _useMotor,
            LimitEnabled = _useLimits,
        };
        ApplyMotor(j);
        ApplyLimits(j);
        return j;
    }

    private void ApplyMotor(RevoluteJoint j)
    {
        j.MotorSpeed = _motor.MotorSpeed * PhysicsMath.Deg2Rad;
        j.MaxMotorTorque = MathF.Max(0f, _motor.MaxMotorTorque);
    }

    private void ApplyLimits(RevoluteJoint j)
    {
        float lo = MathF.Min(_limits.Min, _limits.Max), hi = MathF.Max(_limits.Min, _limits.Max);
        j.SetLimits(lo * PhysicsMath.Deg2Rad, hi * PhysicsMath.Deg2Rad);
    }
}

/// <summary>Holds two bodies together as they stood when the joint was made; a frequency above 0 makes it springy.</summary>
public sealed class FixedJoint2D : Joint2D
{
    private float _frequency, _dampingRatio;

    public float Frequency
    {
        get => _frequency;
        set
        {
            _frequency = MathF.Max(0f, value);
            if (IsLive) ((WeldJoint)Native!).FrequencyHz = _frequency;
        }
    }

    public float DampingRatio
    {
        get => _dampingRatio;
        set
        {
            _dampingRatio = MathF.Max(0f, value);
            if (IsLive) ((WeldJoint)Native!).DampingRatio = _dampingRatio;
        }
    }

    private protected override Joint Build(Body a, Body b, AVec localA, AVec localB)
        => new WeldJoint(a, b, localA, localB, useWorldCoordinates: false)
        {
            ReferenceAngle = b.Rotation - a.Rotation,
            FrequencyHz = _frequency,
            DampingRatio = _dampingRatio,
        };
}
