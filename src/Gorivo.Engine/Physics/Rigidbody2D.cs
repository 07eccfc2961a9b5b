using System.Numerics;
using Gorivo.Engine.Scenes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Gorivo.Engine.Physics;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D { Force, Impulse }

/// <summary>
/// A rigid body. It is made from the object's transform pose when the object first wakes, simulates while the
/// component is enabled and its object active, and writes its pose back to the transform after every step. Setting
/// the transform from a script teleports the body. Colliders on this object and on descendants without a rigid body
/// of their own make up its shape. Dynamic bodies do not sleep unless allowed (<see cref="AllowSleep"/>), so their
/// contacts keep reporting. As in the library, a kinematic body has contacts with dynamic bodies only: a kinematic
/// trigger does not see a static collider.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _type = RigidbodyType2D.Dynamic;
    private Vector2 _velocity;
    private float _angularVelocity; // deg/s, used until the body exists
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private float _gravityScale = 1f;
    private bool _freeze;
    private bool _appliedFreeze;
    private float? _mass;
    private float? _inertia;
    private Vector2? _centerOfMass;

    private Body? _body;
    private PhysicsWorld2D? _world;
    private PhysicsLink? _link;
    internal readonly List<Collider2D> AttachedColliders = new();

    private Vector2 _prevPos, _curPos;
    private float _prevRot, _curRot;
    private bool _hasMove, _hasMoveRotation;
    private Vector2 _moveTarget;
    private float _moveRotationTarget;
    private AVec _velocityBeforeMove;
    private float _angularBeforeMove;

    internal int Depth;

    /// <summary>Set by the world for the step under way: the body was at rest and untouched before it.</summary>
    internal bool RestedThroughStep;

    /// <summary>Where the world keeps the body in its list, for <see cref="PhysicsWorld2D.Rouse"/>.</summary>
    internal int WorldIndex = -1;

    // something the passes around a step read was changed: the world looks at the body again
    private void Rouse() => _world?.Rouse(this);

    internal Body? Body => _body;

    /// <summary>True while the body takes part in the simulation.</summary>
    internal bool IsSimulated => _body is not null && _body.Enabled;

    /// <summary>
    /// Lets a dynamic body rest: once it and everything touching or jointed to it have been still for a moment,
    /// the library stops solving them until something moving touches them. Off by default, since the library
    /// also stops updating the contacts between two resting bodies; meant for scenery such as a bridge's planks
    /// or a loose log, whose contacts matter only when an awake body (a car) comes along and wakes them.
    /// Kinematic bodies may always rest.
    /// </summary>
    public bool AllowSleep
    {
        get => _allowSleep;
        set
        {
            _allowSleep = value;
            if (_body is not null) _body.SleepingAllowed = SleepingAllowedFor(_type);
        }
    }

    private bool _allowSleep;

    /// <summary>True while the library has the body at rest (see <see cref="AllowSleep"/>).</summary>
    public bool IsSleeping => _body is { Awake: false, Enabled: true };

    /// <summary>
    /// Puts the body to rest now, still or not: its speeds are dropped and it is not solved until something moving
    /// touches it or <see cref="WakeUp"/> is called. Bodies jointed together must be put to rest together, or the
    /// awake ones wake the rest on the next step.
    /// </summary>
    public void Sleep()
    {
        if (_body is { Enabled: true, Awake: true } body && _type != RigidbodyType2D.Static) body.Awake = false;
    }

    /// <summary>Wakes a resting body, so the library solves it again from the next step.</summary>
    public void WakeUp()
    {
        Rouse();
        if (_body is { Enabled: true, Awake: false } body && _type != RigidbodyType2D.Static) body.Awake = true;
    }

    /// <summary>
    /// Swept on every step against what it could hit, still or moving (<see cref="PhysicsWorld2D.SweepEveryBodyAgainstStill"/>
    /// says whether the others are): a fast body then cannot step through a thin collider between two steps.
    /// </summary>
    public bool Continuous
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (_body is not null) _body.IsBullet = value;
        }
    }

    private bool _continuous;

    /// <summary>
    /// Swept only on the steps that need it: before each step, when a solid collider of another body lies within
    /// this body's reach (its box carried along two steps' travel) and the two close on each other across that
    /// collider's face faster than this many metres a second (counting the body's turn at its farthest point), the
    /// body is swept on that step as <see cref="Continuous"/> would sweep it. While the world sweeps every body
    /// against still ones (<see cref="PhysicsWorld2D.SweepEveryBodyAgainstStill"/>) only moving colliders count.
    /// Infinity (the default) never.
    /// </summary>
    public float SweepAbove
    {
        get => _sweepAbove;
        set
        {
            if (_sweepAbove == value) return;
            _sweepAbove = value;
            _world?.GateChanged(this);
        }
    }

    private float _sweepAbove = float.PositiveInfinity;

    internal bool IsGated => float.IsFinite(_sweepAbove);


    /// <summary>Sets the library's bullet flag for the coming step: always, or as the gate finds (no step: not by the gate).</summary>
    internal void ApplyGate(SweepGate gate, World world, float dt, bool movingOnly)
    {
        if (_body is null) return;
        bool sweep = _continuous || (dt > 0f && float.IsFinite(_sweepAbove) && gate.Needs(world, _body, _sweepAbove, dt, movingOnly));
        if (_body.IsBullet != sweep) _body.IsBullet = sweep;
    }

    /// <summary>Whether the last step swept the body (for tests and measurements).</summary>
    public bool SweptLastStep => _body?.IsBullet == true;

    public RigidbodyType2D BodyType
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            if (_body is null) return;
            _body.BodyType = ToAether(value);
            _world?.ApplySweep(_body);
            _body.SleepingAllowed = SleepingAllowedFor(value);
            _appliedFreeze = _body.FixedRotation;
            // the library recomputes mass data on a change of type
            ApplyMass();
            ResetInterpolation();
        }
    }

    public Vector2 Velocity
    {
        get => _body is null ? _velocity : _body.LinearVelocity.ToNumerics();
        set
        {
            _velocity = value;
            if (_body is not null) _body.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => _body is null ? _angularVelocity : _body.AngularVelocity * PhysicsMath.Rad2Deg;
        set
        {
            _angularVelocity = value;
            if (_body is not null) _body.AngularVelocity = value * PhysicsMath.Deg2Rad;
        }
    }

    /// <summary>Mass in kg. Computed from the colliders' density and area until set; setting it keeps the centre of mass.</summary>
    public float Mass
    {
        get
        {
            if (_mass is float m) return m;
            ComputeShapeMass(out var m0, out _, out _);
            return m0 > 0 ? m0 : 1f;
        }
        set
        {
            _mass = MathF.Max(value, 1e-4f);
            ApplyMass();
        }
    }

    /// <summary>
    /// Rotational inertia about the centre of mass, kg·m². Until set it is the colliders' own, scaled with a mass set
    /// by hand; once set it stays as set through changes of mass, colliders and the rotation lock.
    /// </summary>
    public float Inertia
    {
        get => _inertia ?? EffectiveComputedInertia();
        set
        {
            _inertia = MathF.Max(value, 1e-7f);
            ApplyMass();
        }
    }

    /// <summary>Centre of mass in the body's own frame (metres from its origin, unscaled).</summary>
    public Vector2 CenterOfMass
    {
        get
        {
            if (_centerOfMass is Vector2 c) return c;
            ComputeShapeMass(out _, out var c0, out _);
            return c0.ToNumerics();
        }
        set
        {
            _centerOfMass = value;
            ApplyMass();
        }
    }

    public Vector2 WorldCenterOfMass => _body is null ? Transform.TransformPoint(CenterOfMass) : _body.WorldCenter.ToNumerics();

    public float LinearDrag
    {
        get => _linearDrag;
        set
        {
            _linearDrag = MathF.Max(0f, value);
            if (_body is not null) _body.LinearDamping = _linearDrag;
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            if (_body is not null) _body.AngularDamping = _angularDrag;
        }
    }

    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            // the library only knows on or off; other scales are made up by a force before each step
            if (_body is not null) _body.IgnoreGravity = value != 1f;
        }
    }

    /// <summary>
    /// Locks rotation. It takes effect at the next step, so toggling it several times within one step costs
    /// nothing; a mass, inertia or centre set by hand survives lock and unlock. Locking or unlocking stops the spin.
    /// </summary>
    public bool FreezeRotation
    {
        get => _freeze;
        set
        {
            _freeze = value;
            Rouse();
        }
    }

    /// <summary>World position of the body's origin; setting it teleports the body (through its transform).</summary>
    public Vector2 Position
    {
        get => _body is null ? Transform.Position : _body.Position.ToNumerics();
        set => Transform.Position = value;
    }

    /// <summary>World rotation in degrees; setting it teleports the body (through its transform).</summary>
    public float Rotation
    {
        get => _body is null ? Transform.Rotation : _body.Rotation * PhysicsMath.Rad2Deg;
        set => Transform.Rotation = value;
    }

    /// <summary>Moves the body to a position over the next step, sweeping through what lies between (for kinematic bodies).</summary>
    public void MovePosition(Vector2 position)
    {
        Rouse();
        _moveTarget = position;
        _hasMove = true;
    }

    /// <summary>Turns the body to an angle (degrees) over the next step.</summary>
    public void MoveRotation(float degrees)
    {
        Rouse();
        _moveRotationTarget = degrees;
        _hasMoveRotation = true;
    }

    /// <summary>A force in world axes at the centre of mass (N), or an impulse (N·s).</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!CanPush) return;
        if (mode == ForceMode2D.Force) _body!.ApplyForce(force.ToAether());
        else _body!.ApplyLinearImpulse(force.ToAether());
    }

    /// <summary>A force along the body's own axes, at the centre of mass.</summary>
    public void AddRelativeForce(Vector2 localForce, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!CanPush) return;
        var world = _body!.GetWorldVector(localForce.ToAether());
        if (mode == ForceMode2D.Force) _body.ApplyForce(world);
        else _body.ApplyLinearImpulse(world);
    }

    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!CanPush) return;
        if (mode == ForceMode2D.Force) _body!.ApplyForce(force.ToAether(), worldPoint.ToAether());
        else _body!.ApplyLinearImpulse(force.ToAether(), worldPoint.ToAether());
    }

    /// <summary>A torque in N·m (counter-clockwise positive), or an angular impulse.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!CanPush) return;
        if (mode == ForceMode2D.Force) _body!.ApplyTorque(torque);
        else _body!.ApplyAngularImpulse(torque);
    }

    /// <summary>Velocity of a world point carried by the body.</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint)
        => _body is null ? _velocity : _body.GetLinearVelocityFromWorldPoint(worldPoint.ToAether()).ToNumerics();

    private bool CanPush => _body is not null && _body.Enabled && _type == RigidbodyType2D.Dynamic;

    // ---------------------------------------------------------------- lifecycle

    protected internal override void Awake() => EnsureBody();

    protected internal override void OnEnable()
    {
        var body = EnsureBody();
        if (body is null) return;
        var t = Transform;
        body.SetTransform(t.Position.ToAether(), t.Rotation * PhysicsMath.Deg2Rad);
        body.Enabled = true;
        ResetInterpolation();
        AdoptColliders(GameObject.Transform, isRoot: true);
    }

    protected internal override void OnDisable()
    {
        Rouse();
        if (_body is not null) _body.Enabled = false;
    }

    protected internal override void OnDestroy()
    {
        if (_body is null) return;
        // the object goes with its rigid body, so its colliders are being destroyed too: just let go of them
        for (int i = 0; i < AttachedColliders.Count; i++) AttachedColliders[i].OnBodyRemoved();
        AttachedColliders.Clear();
        _world?.RemoveRigidbody(this);
        var world = _body.World;
        world?.Remove(_body);
        _body = null;
        if (_link is not null && _link.Rigidbody == this) _link.Rigidbody = null;
        _link = null;
    }

    /// <summary>Makes the library's body if it does not exist yet; colliders and joints may need it before this wakes.</summary>
    internal Body? EnsureBody()
    {
        if (_body is not null) return _body;
        if (IsDestroyed) return null;
        var physics = GameObject.Scene.Physics;
        var world = physics.AcquireWorld();
        if (world is null) return null;
        _world = physics;
        var t = Transform;
        var body = world.CreateBody(t.Position.ToAether(), t.Rotation * PhysicsMath.Deg2Rad, ToAether(_type));
        body.Tag = this;
        body.Enabled = false;
        body.SleepingAllowed = SleepingAllowedFor(_type);
        body.LinearDamping = _linearDrag;
        body.AngularDamping = _angularDrag;
        body.IgnoreGravity = _gravityScale != 1f;
        body.LinearVelocity = _velocity.ToAether();
        body.AngularVelocity = _angularVelocity * PhysicsMath.Deg2Rad;
        body.IsBullet = _continuous;
        physics.ApplySweep(body);
        _body = body;
        _appliedFreeze = false;
        Depth = DepthOf(t);
        _link = PhysicsLink.For(t);
        _link.Rigidbody = this;
        physics.AddRigidbody(this);
        if (IsGated) physics.GateChanged(this);
        ResetInterpolation();
        return body;
    }

    /// <summary>Colliders below that woke before this body existed or was enabled belong to it now.</summary>
    private void AdoptColliders(Transform t, bool isRoot)
    {
        var obj = t.GameObject;
        if (!isRoot)
        {
            var own = obj.GetComponent<Rigidbody2D>();
            if (own is not null && own != this) return;
        }
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && c.IsLive && c.AttachedRigidbody != this) c.Rebuild();
        for (int i = 0; i < t.ChildCount; i++) AdoptColliders(t.GetChild(i), isRoot: false);
    }

    internal void OnColliderAttached(Collider2D c)
    {
        if (!AttachedColliders.Contains(c)) AttachedColliders.Add(c);
        ApplyMass();
    }

    internal void OnColliderDetached(Collider2D c)
    {
        AttachedColliders.Remove(c);
        ApplyMass();
    }

    // ---------------------------------------------------------------- mass

    /// <summary>Mass, centre (body frame) and inertia about that centre from the fixtures alone.</summary>
    private void ComputeShapeMass(out float mass, out AVec center, out float inertia)
    {
        mass = 0f;
        center = AVec.Zero;
        inertia = 0f;
        if (_body is null) return;
        float iOrigin = 0f;
        var list = _body.FixtureList;
        for (int i = 0; i < list.Count; i++)
        {
            var md = list[i].Shape.MassData;
            mass += md.Mass;
            center += md.Mass * md.Centroid;
            iOrigin += md.Inertia;
        }
        if (mass > 0)
        {
            center *= 1f / mass;
            inertia = iOrigin - mass * center.LengthSquared();
        }
    }

    private float EffectiveComputedInertia()
    {
        ComputeShapeMass(out var m0, out _, out var i0);
        if (_mass is float m && m0 > 0) return i0 * (m / m0);
        return i0;
    }

    /// <summary>
    /// Writes the mass data the scene asked for. The library resets mass data from the fixtures whenever a fixture
    /// comes or goes, the type changes or the rotation lock flips, so this runs after each of those.
    /// </summary>
    internal void ApplyMass()
    {
        var body = _body;
        if (body is null || body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        if (_mass is null && _centerOfMass is null && _inertia is null) return;
        ComputeShapeMass(out var m0, out var c0, out var i0);
        float m = _mass ?? (m0 > 0 ? m0 : 1f);
        var c = _centerOfMass?.ToAether() ?? c0;
        // the library keeps the inertia about the centre when the centre or the mass change, so set those first
        body.LocalCenter = c;
        body.Mass = m;
        if (!_appliedFreeze)
        {
            float icom = _inertia ?? (m0 > 0 ? i0 * (m / m0) : i0);
            // the library's inertia is about the body's origin
            if (icom > 0) body.Inertia = icom + m * c.LengthSquared();
        }
    }

    // ---------------------------------------------------------------- stepping

    /// <summary>
    /// Nothing to do around a step for a body the library has at rest, that no script moved, locked or unlocked
    /// since and that no moving body above it carries: it stays where it was drawn. A level's hundreds of resting
    /// pickups and planks are then passed over instead of being read and written on every step.
    /// </summary>
    internal bool IsUntouchedAtRest
        => !_body!.Awake && !_hasMove && !_hasMoveRotation && _freeze == _appliedFreeze
           && _prevPos == _curPos && _prevRot == _curRot && !UnderBody();

    private int _underBodyVersion = -1;
    private bool _underBody;

    // a body under another body is moved by that one's write-back, so it must write its own pose back after it
    private bool UnderBody()
    {
        if (_underBodyVersion == GameObject.HierarchyVersion) return _underBody;
        _underBodyVersion = GameObject.HierarchyVersion;
        _underBody = false;
        for (var p = Transform.Parent; p is not null; p = p.Parent)
            if (p.Follower is PhysicsLink { Rigidbody: not null }) { _underBody = true; break; }
        return _underBody;
    }

    internal void PreStep(float dt, AVec gravity)
    {
        var body = _body!;
        if (_freeze != _appliedFreeze && _type == RigidbodyType2D.Dynamic)
        {
            body.FixedRotation = _freeze;
            _appliedFreeze = _freeze;
            ApplyMass();
        }
        _prevPos = _curPos;
        _prevRot = _curRot;
        if (_type == RigidbodyType2D.Dynamic && _gravityScale != 1f && _gravityScale != 0f)
            body.ApplyForce(gravity * (_gravityScale * body.Mass));
        if (_hasMove)
        {
            _velocityBeforeMove = body.LinearVelocity;
            body.LinearVelocity = (_moveTarget.ToAether() - body.Position) * (1f / dt);
        }
        if (_hasMoveRotation)
        {
            _angularBeforeMove = body.AngularVelocity;
            body.AngularVelocity = (_moveRotationTarget * PhysicsMath.Deg2Rad - body.Rotation) / dt;
        }
    }

    internal void PostStep()
    {
        var body = _body!;
        if (_hasMove)
        {
            _hasMove = false;
            body.LinearVelocity = _velocityBeforeMove;
        }
        if (_hasMoveRotation)
        {
            _hasMoveRotation = false;
            body.AngularVelocity = _angularBeforeMove;
        }
        if (_type == RigidbodyType2D.Static) return;
        var p = body.Position.ToNumerics();
        float r = body.Rotation * PhysicsMath.Rad2Deg;
        // a resting body has not moved, and its transform still shows that pose unless a parent's write moved it:
        // a level's hundreds of resting pickups are then not written back on every step
        if (!body.Awake && p == _curPos && r == _curRot && Transform.Position == p && Transform.Rotation == r) return;
        _curPos = p;
        _curRot = r;
        Transform.SetPoseFromPhysics(p, r);
    }

    /// <summary>A script set the transform (or an ancestor's): the body jumps there, without smearing the drawn pose.</summary>
    internal void OnTransformSet()
    {
        if (_body is null) return;
        var t = Transform;
        _body.SetTransform(t.Position.ToAether(), t.Rotation * PhysicsMath.Deg2Rad);
        ResetInterpolation();
        int depth = DepthOf(t);
        if (depth != Depth)
        {
            Depth = depth;
            _world?.MarkOrderDirty();
        }
    }

    internal bool TryGetRenderPose(float alpha, out Vector2 position, out float rotationDegrees)
    {
        if (_body is null || !_body.Enabled || _type == RigidbodyType2D.Static)
        {
            position = default;
            rotationDegrees = 0f;
            return false;
        }
        position = Vector2.Lerp(_prevPos, _curPos, alpha);
        rotationDegrees = _prevRot + PhysicsMath.DeltaAngle(_prevRot, _curRot) * alpha;
        return true;
    }

    private void ResetInterpolation()
    {
        Rouse();
        var t = Transform;
        _prevPos = _curPos = t.Position;
        _prevRot = _curRot = t.Rotation;
    }

    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    /// <summary>
    /// Dynamic bodies do not sleep unless allowed (<see cref="AllowSleep"/>): a sleeping pair stops reporting its
    /// contacts, and scripts poll contacts every step. A kinematic body may: the library only pairs it with dynamic
    /// bodies, which stay awake and keep every such contact reported, and it wakes on any move or velocity given
    /// to it. A level holds hundreds of still kinematic pickups, each of which the library would otherwise solve as
    /// an island of its own on every step.
    /// </summary>
    private bool SleepingAllowedFor(RigidbodyType2D type)
        => type == RigidbodyType2D.Kinematic || (type == RigidbodyType2D.Dynamic && _allowSleep);

    private static BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}

/// <summary>
/// Stands on a transform that carries a body or colliders, so that a script moving the transform moves them too,
/// and so the drawn pose of a moving body is interpolated between steps.
/// </summary>
internal sealed class PhysicsLink : ITransformFollower
{
    public Rigidbody2D? Rigidbody;
    public readonly List<Collider2D> Colliders = new(1);

    public static PhysicsLink For(Transform t)
    {
        if (t.Follower is PhysicsLink link) return link;
        link = new PhysicsLink();
        t.Follower = link;
        return link;
    }

    public void OnTransformSet()
    {
        Rigidbody?.OnTransformSet();
        for (int i = 0; i < Colliders.Count; i++) Colliders[i].OnTransformSet();
    }

    public bool TryGetRenderPose(float alpha, out Vector2 position, out float rotationDegrees)
    {
        if (Rigidbody is not null) return Rigidbody.TryGetRenderPose(alpha, out position, out rotationDegrees);
        position = default;
        rotationDegrees = 0f;
        return false;
    }
}
