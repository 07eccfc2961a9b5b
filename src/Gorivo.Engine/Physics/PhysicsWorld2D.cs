using System.Numerics;
using Gorivo.Engine.Scenes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Gorivo.Engine.Physics;

/// <summary>
/// The physics world of one scene. Bodies live in metres with y up; every angle at this surface is in degrees,
/// counter-clockwise positive. The library's world is made on the first body, so scenes without physics cost nothing.
/// Only the loaded scene's world is stepped: a body made under the survivors of scene loads does not move.
/// </summary>
public sealed class PhysicsWorld2D : IDisposable
{
    private readonly List<Rigidbody2D> _rigidbodies = new();
    private readonly List<Joint2D> _pendingJoints = new();
    private readonly ContactTracker _contacts = new();
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private readonly nkast.Aether.Physics2D.Collision.BroadPhaseRayCastCallback _solidRayCallback;
    private nkast.Aether.Physics2D.Collision.IBroadPhase? _rayBroadPhase;
    private World? _world;
    private Body? _ground;
    private bool _disposed;
    private bool _orderDirty;
    private Vector2 _gravity;

    // raycast state, kept in fields so the cached callback needs no closure
    private Collider2D? _rayHit;
    private AVec _rayPoint, _rayNormal;
    private float _rayFraction;
    private bool _rayTriggers;
    private Transform? _rayIgnore;

    internal PhysicsWorld2D(Scene scene)
    {
        Scene = scene;
        _gravity = Physics2D.Gravity;
        _rayCallback = OnRayHit;
        _solidRayCallback = OnSolidRay;
    }

    public Scene Scene { get; }

    /// <summary>The scene's triggers kept out of the library's world (see <see cref="Collider2D.InField"/>).</summary>
    public TriggerField Field { get; } = new();

    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world is not null) _world.Gravity = value.ToAether();
        }
    }

    /// <summary>Bodies in the world, including the static bodies of colliders that have no rigid body above them.</summary>
    public int BodyCount => _world?.BodyList.Count ?? 0;

    /// <summary>Pairs of colliders that touched at the last step (for diagnostics and tests).</summary>
    public int TouchingPairCount => _contacts.LiveCount;

    internal bool IsDisposed => _disposed;

    /// <summary>
    /// On (the library's own rule, and every world's unless a scene says otherwise), every moving body is swept
    /// against the still ones on each step, so none steps through a still collider however fast it goes; that
    /// costs a time-of-impact search on every step for each moving collider near a still one. Off, only the bodies
    /// set <see cref="Rigidbody2D.Continuous"/> are swept (against still and moving bodies alike) and the rest
    /// step from pose to pose. Either way the choice depends on nothing but what the scene sets.
    /// </summary>
    public bool SweepEveryBodyAgainstStill
    {
        get => _sweepAll;
        set
        {
            if (_sweepAll == value) return;
            _sweepAll = value;
            if (_world is null) return;
            foreach (var b in _world.BodyList) ApplySweep(b);
        }
    }

    private bool _sweepAll = true;

    /// <summary>A still body takes no part in the sweep unless every moving body is swept against it.</summary>
    internal void ApplySweep(Body body) => body.IgnoreCCD = !_sweepAll && body.BodyType != BodyType.Dynamic;

    // the bodies swept only when they need it, looked at before every step
    private readonly List<Rigidbody2D> _gated = new();
    private readonly SweepGate _gate = new();

    internal void GateChanged(Rigidbody2D rb)
    {
        bool gated = rb.IsGated;
        if (gated && !_gated.Contains(rb)) _gated.Add(rb);
        else if (!gated && _gated.Remove(rb)) rb.ApplyGate(_gate, _world!, 0f, movingOnly: false);
    }

    /// <summary>The library's world, created on first use; null once the scene has been unloaded.</summary>
    internal World? AcquireWorld()
    {
        if (_disposed) return null;
        return _world ??= new World(_gravity.ToAether());
    }

    /// <summary>A static body at the origin for joints that are pinned to the world rather than to a body.</summary>
    internal Body? GroundBody
    {
        get
        {
            if (_ground is not null) return _ground;
            var world = AcquireWorld();
            if (world is null) return null;
            _ground = world.CreateBody(AVec.Zero, 0f, BodyType.Static);
            ApplySweep(_ground);
            return _ground;
        }
    }

    internal void AddRigidbody(Rigidbody2D rb)
    {
        _rigidbodies.Add(rb);
        _orderDirty = true;
        _dozingValid = false;
    }

    internal void RemoveRigidbody(Rigidbody2D rb)
    {
        _rigidbodies.Remove(rb);
        _gated.Remove(rb);
        _dozingValid = false;
    }

    internal void MarkOrderDirty() => _orderDirty = true;

    // Bodies that rested through a step untouched and stay so are not looked at again, beyond whether the library
    // still has them asleep, until a script moves, pushes, locks or wakes them or the hierarchy changes: a level's
    // hundreds of resting pickups cost the passes before and after each step only that one look. (A change of any
    // object's parent starts them all over: a body may have come under another body, whose write-back moves it.) Kept beside the
    // body list, so the passes read two arrays instead of every body's own fields.
    private bool[] _dozing = [];
    private Body?[] _bodyOf = [];
    private bool _dozingValid;
    private int _dozingHierarchy;

    /// <summary>A script changed something about the body that the passes before and after a step must see.</summary>
    internal void Rouse(Rigidbody2D rb)
    {
        int i = rb.WorldIndex;
        if ((uint)i < (uint)_dozing.Length && (uint)i < (uint)_rigidbodies.Count && _dozing[i] && ReferenceEquals(_rigidbodies[i], rb))
            _dozing[i] = false;
    }

    private void ResetDozing()
    {
        _dozingValid = true;
        _dozingHierarchy = GameObject.ParentVersion;
        int n = _rigidbodies.Count;
        // grown, never shrunk: a collected coin leaves the list one shorter, and a frame must not allocate for it
        if (_dozing.Length < n)
        {
            _dozing = new bool[Math.Max(n, _dozing.Length * 2)];
            _bodyOf = new Body?[_dozing.Length];
        }
        else
        {
            Array.Clear(_dozing);
            Array.Clear(_bodyOf, n, _bodyOf.Length - n);
        }
        for (int i = 0; i < n; i++)
        {
            _rigidbodies[i].WorldIndex = i;
            _bodyOf[i] = _rigidbodies[i].Body;
        }
    }

    internal void QueueJoint(Joint2D joint)
    {
        if (!_disposed && !_pendingJoints.Contains(joint)) _pendingJoints.Add(joint);
    }

    /// <summary>Advances bodies by one step, writes their poses back to the transforms and delivers contacts.</summary>
    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0)) return;
        if (_pendingJoints.Count > 0)
        {
            for (int i = 0; i < _pendingJoints.Count; i++) _pendingJoints[i].CreateQueued();
            _pendingJoints.Clear();
        }
        if (_world is null) return;
        if (_orderDirty) SortByDepth();
        if (!_dozingValid) ResetDozing();
        else if (_dozingHierarchy != GameObject.ParentVersion)
        {
            // nothing moved in the list, only some object's parent: every body is looked at again for one step
            _dozingHierarchy = GameObject.ParentVersion;
            Array.Clear(_dozing);
        }
        var gravity = _gravity.ToAether();
        var dozing = _dozing;
        var bodyOf = _bodyOf;
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            if (dozing[i])
            {
                if (!bodyOf[i]!.Awake) continue;
                dozing[i] = false;
            }
            var rb = _rigidbodies[i];
            // a body at rest that nothing touched is passed over before and after the step
            rb.RestedThroughStep = rb.IsSimulated && rb.IsUntouchedAtRest;
            if (rb.IsSimulated && !rb.RestedThroughStep) rb.PreStep(dt, gravity);
        }
        for (int i = 0; i < _gated.Count; i++) _gated[i].ApplyGate(_gate, _world, dt, movingOnly: _sweepAll);
        // the library's step tests its trigger pairs on the poses it starts from; the field does the same
        Field.Test();
        var closing = ClosingSpeeds.Report;
        if (closing is not null) ClosingSpeeds.BeforeStep(_world);
        StepWorldOnly(dt);
        if (closing is not null) ClosingSpeeds.AfterStep(_world, closing);
        Field.Drift(dt);
        // parents before children: a parent's write moves its children's transforms, the child's own write then corrects them
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            if (dozing[i])
            {
                // woken by the library in this step (something awake came onto it): written back as any other
                if (!bodyOf[i]!.Awake) continue;
                dozing[i] = false;
            }
            var rb = _rigidbodies[i];
            if (!rb.IsSimulated) continue;
            if (!(rb.RestedThroughStep && rb.IsSleeping)) rb.PostStep();
            else dozing[i] = ReferenceEquals(bodyOf[i], rb.Body);
        }
        _contacts.Collect(_world);
        _contacts.Dispatch();
        Field.Deliver();
    }

    /// <summary>
    /// When on, every world counts the time and the managed bytes the physics library spends inside its own steps,
    /// so a benchmark can set a frame against the library's step on exactly the states the frame went through,
    /// and tell the game's allocations from the library's (which allocates while it solves wheel joints).
    /// </summary>
    internal static bool MeasureLibrary;

    /// <summary>What the library spent inside its steps while <see cref="MeasureLibrary"/> was on.</summary>
    internal static long LibraryAllocatedBytes, LibraryTicks, LibrarySteps;

    /// <summary>Only the library's step, without write-back or contacts; for measuring the bare cost of a world.</summary>
    internal void StepWorldOnly(float dt)
    {
        if (_world is null) return;
        if (MeasureLibrary)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            LibraryStep(_world, dt);
            LibraryTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
            LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            LibrarySteps++;
        }
        else LibraryStep(_world, dt);
    }

    // The library keeps a scratch edge for chain contacts (and one for rays on chains) in class-wide fields, so two
    // worlds must never step or cast a ray at the same moment: tests run side by side each step a world of their own
    // on other threads. The game, with one world on one thread, never waits here.
    private static readonly Lock LibraryGate = new();

    private static void LibraryStep(World world, float dt)
    {
        var iterations = new SolverIterations
        {
            VelocityIterations = Physics2D.VelocityIterations,
            PositionIterations = Physics2D.PositionIterations,
            TOIVelocityIterations = nkast.Aether.Physics2D.Settings.TOIVelocityIterations,
            TOIPositionIterations = nkast.Aether.Physics2D.Settings.TOIPositionIterations,
            // a hand-made iteration set starts with this false, and forces would then pile up from step to step
            AutoClearForces = true,
        };
        lock (LibraryGate) world.Step(dt, ref iterations);
    }

    private void SortByDepth()
    {
        _orderDirty = false;
        _dozingValid = false;
        // insertion sort: stable, allocation-free, and the list is nearly sorted already
        for (int i = 1; i < _rigidbodies.Count; i++)
        {
            var item = _rigidbodies[i];
            int j = i - 1;
            while (j >= 0 && _rigidbodies[j].Depth > item.Depth)
            {
                _rigidbodies[j + 1] = _rigidbodies[j];
                j--;
            }
            _rigidbodies[j + 1] = item;
        }
    }

    /// <summary>
    /// The closest collider along a ray. Triggers are skipped unless asked for; <paramref name="ignore"/> skips an
    /// object and everything under it (a vehicle looking at the ground beneath itself).
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, bool hitTriggers = false, GameObject? ignore = null)
    {
        if (_world is null || _disposed || !(distance > 0) || !float.IsFinite(distance)) return default;
        float len = direction.Length();
        if (!(len > 0) || !float.IsFinite(len)) return default;
        var end = origin + direction / len * distance;
        _rayHit = null;
        _rayTriggers = hitTriggers;
        _rayIgnore = ignore?.Transform;
        lock (LibraryGate)
        {
            if (hitTriggers) _world.RayCast(_rayCallback, origin.ToAether(), end.ToAether());
            else
            {
                // the library tests every shape the ray's box meets before asking whether it counts; a level's hundreds
                // of trigger pickups along a long ray are passed over here before their shapes are tested
                _rayBroadPhase = _world.ContactManager.BroadPhase;
                var input = new nkast.Aether.Physics2D.Collision.RayCastInput { Point1 = origin.ToAether(), Point2 = end.ToAether(), MaxFraction = 1f };
                _rayBroadPhase.RayCast(_solidRayCallback, ref input);
                _rayBroadPhase = null;
            }
        }
        var hit = _rayHit;
        _rayHit = null;
        _rayIgnore = null;
        if (hit is null) return default;
        return new RaycastHit2D(hit, _rayPoint.ToNumerics(), _rayNormal.ToNumerics(), _rayFraction * distance, _rayFraction);
    }

    // what the library's own ray does for each proxy the ray's box meets, with triggers skipped first
    private float OnSolidRay(ref nkast.Aether.Physics2D.Collision.RayCastInput input, int proxyId)
    {
        var proxy = _rayBroadPhase!.GetProxy(proxyId);
        var fixture = proxy.Fixture;
        if (fixture.IsSensor) return input.MaxFraction;
        if (!fixture.RayCast(out var output, ref input, proxy.ChildIndex)) return input.MaxFraction;
        float fraction = output.Fraction;
        var point = (1f - fraction) * input.Point1 + fraction * input.Point2;
        return OnRayHit(fixture, point, output.Normal, fraction);
    }

    private float OnRayHit(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        if (fixture.Tag is not Collider2D collider) return -1f;
        if (fixture.IsSensor && !_rayTriggers) return -1f;
        if (_rayIgnore is not null)
            for (var t = collider.Transform; t is not null; t = t.Parent)
                if (t == _rayIgnore) return -1f;
        _rayHit = collider;
        _rayPoint = point;
        _rayNormal = normal;
        _rayFraction = fraction;
        // clip the ray here so only closer fixtures report afterwards
        return fraction;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _contacts.Clear();
        Field.Clear();
        _rigidbodies.Clear();
        _dozing = [];
        _bodyOf = [];
        _pendingJoints.Clear();
        _world?.Clear();
        _world = null;
        _ground = null;
    }
}

/// <summary>A collision contact as a script sees it, from the side of the object that receives the call.</summary>
public readonly struct Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider) : this(collider, otherCollider, default, default) { }

    internal Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 point, Vector2 normal)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Point = point;
        Normal = normal;
    }

    /// <summary>The collider of the other object.</summary>
    public Collider2D Collider { get; }
    /// <summary>This object's collider that touched it.</summary>
    public Collider2D OtherCollider { get; }
    public GameObject GameObject => Collider.GameObject;
    public string Tag => Collider.GameObject.Tag;
    public Transform Transform => Collider.Transform;
    /// <summary>The other object's rigid body, or null when it is a plain static collider.</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;
    /// <summary>A world point of the contact (the last one seen, for an ending contact).</summary>
    public Vector2 Point { get; }
    /// <summary>Unit normal pointing from the other collider towards this one: the direction this object is pushed.</summary>
    public Vector2 Normal { get; }
}

/// <summary>What a ray hit; converts to false when it hit nothing.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
    }

    public Collider2D? Collider { get; }
    public Vector2 Point { get; }
    public Vector2 Normal { get; }
    public float Distance { get; }
    /// <summary>Share of the ray's length at the hit, 0..1.</summary>
    public float Fraction { get; }
    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;
    public Transform? Transform => Collider?.Transform;
    public bool Hit => Collider is not null;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;
}

/// <summary>Process-wide physics settings and queries on the loaded scene's world.</summary>
public static class Physics2D
{
    private static Vector2 _gravity = new(0f, -9.81f);

    public static int VelocityIterations { get; set; } = 8;
    public static int PositionIterations { get; set; } = 3;

    /// <summary>Gravity of worlds made from now on and of the loaded scene's world.</summary>
    public static Vector2 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (Runtime.Exists) Runtime.Current.Active.Physics.Gravity = value;
        }
    }

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, bool hitTriggers = false, GameObject? ignore = null)
        => Runtime.Current.Active.Physics.Raycast(origin, direction, distance, hitTriggers, ignore);
}

internal static class PhysicsMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static AVec ToAether(this Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(this AVec v) => new(v.X, v.Y);

    /// <summary>The signed turn from one angle to another in (-180, 180], the short way round.</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}
