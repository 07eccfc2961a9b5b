using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using System.Runtime.CompilerServices;
using ANumVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Gorivo.Engine.Physics;

/// <summary>
/// The triggers of a scene that lie still until something touches them (a level's hundreds of pickups), kept out
/// of the physics library's world: a body in the world costs every step whether anything is near or not. They sit
/// here sorted by x, and on every step only the few colliders the field was told to feel for are tested against
/// the ones near them, with the library's own overlap test on the poses the library's step starts from, so a touch
/// begins on the same step a trigger pair in the world would begin touching. A begun touch goes to one handler,
/// <see cref="Touched"/>, after the step's other contacts; nothing goes to the scripts on either side.
/// As in the world, a feeler touches only while its body is dynamic, and a sleeping feeler keeps what it touched
/// until it wakes, except against a trigger that drifts.
/// </summary>
public sealed class TriggerField
{
    private sealed class Entry
    {
        public Collider2D Collider = null!;
        public readonly List<Shape> Shapes = new(1);
        public ATransform Pose;
        public AABB Box;
        public Vector2 Drift;
        public bool Mobile, Gone, Listed;
        public ulong Touching, Seen;
        public int Stamp;
    }

    private readonly Dictionary<Collider2D, Entry> _byCollider = new();
    private readonly List<Entry> _still = new();
    private readonly List<Entry> _mobile = new();
    private readonly List<Entry> _touching = new();
    private readonly List<Entry> _seen = new();
    private readonly List<(Entry Entry, ulong Began)> _began = new();
    private readonly Collider2D?[] _feelers = new Collider2D?[64];
    private readonly AABB[] _feelerBoxes = new AABB[64];
    private int _feelerCount;
    private bool _sorted = true;
    private float _widest;
    private int _gone;
    private int _stamp;
    private ulong _absent, _asleep;
    private bool _drifting;

    private static readonly Comparison<Entry> ByLeftEdge = (a, b) => a.Box.LowerBound.X.CompareTo(b.Box.LowerBound.X);

    /// <summary>
    /// A touch began: the field's trigger and the feeler that touched it, after the step's own contacts. The handler
    /// answers false for "not now" (a car out of play): the touch then begins again on the next step it still lasts.
    /// </summary>
    public Func<Collider2D, Collider2D, bool>? Touched { get; set; }

    /// <summary>Triggers in the field.</summary>
    public int Count => _byCollider.Count;

    /// <summary>
    /// Tests <paramref name="feeler"/> against the field on every step from now on while it is live (a car's body,
    /// tyres and wheel sensors). At most 64 feelers; one added twice counts once.
    /// </summary>
    public void Feel(Collider2D feeler)
    {
        if (Array.IndexOf(_feelers, feeler, 0, _feelerCount) >= 0) return;
        if (_feelerCount == _feelers.Length) throw new InvalidOperationException("A trigger field feels for at most 64 colliders.");
        _feelers[_feelerCount++] = feeler;
    }

    /// <summary>
    /// Moves a trigger of the field by <paramref name="velocity"/> (m/s) on every step from now on, as a kinematic
    /// body would be moved: by the step's length times the velocity, after the step's touches were tested.
    /// </summary>
    public void SetDrift(Collider2D trigger, Vector2 velocity)
    {
        if (!_byCollider.TryGetValue(trigger, out var e)) return;
        e.Drift = velocity;
        if (velocity != Vector2.Zero)
        {
            MakeMobile(e);
            _drifting = true;
        }
    }

    // ---------------------------------------------------------------- the colliders' side

    internal void Add(Collider2D collider, List<Shape> shapes)
    {
        if (shapes.Count == 0) return;
        var e = new Entry { Collider = collider };
        e.Shapes.AddRange(shapes);
        _byCollider[collider] = e;
        Place(e);
        _still.Add(e);
        _sorted = false;
    }

    internal void Remove(Collider2D collider)
    {
        if (!_byCollider.Remove(collider, out var e)) return;
        e.Gone = true;
        e.Touching = 0;
        if (e.Mobile) _mobile.Remove(e);
        else _gone++;
        if (_gone > 64 && _gone > _still.Count / 2) Compact();
    }

    /// <summary>A script moved the trigger's transform.</summary>
    internal void Moved(Collider2D collider)
    {
        if (!_byCollider.TryGetValue(collider, out var e)) return;
        Place(e);
        MakeMobile(e);
    }

    private static void Place(Entry e)
    {
        var t = e.Collider.Transform;
        e.Pose = new ATransform(t.Position.ToAether(), t.Rotation * PhysicsMath.Deg2Rad);
        Bounds(e);
    }

    private static void Bounds(Entry e)
    {
        e.Shapes[0].ComputeAABB(out e.Box, ref e.Pose, 0);
        for (int i = 1; i < e.Shapes.Count; i++)
        {
            e.Shapes[i].ComputeAABB(out var b, ref e.Pose, 0);
            e.Box.Combine(ref b);
        }
    }

    // a trigger that has moved once is tested against every feeler on every step from then on (a touched pickup
    // drifting away for a moment); the still ones stay in the sorted list
    private void MakeMobile(Entry e)
    {
        if (e.Mobile) return;
        e.Mobile = true;
        _mobile.Add(e);
        _gone++;
    }

    private void Compact()
    {
        _still.RemoveAll(e => e.Gone || e.Mobile);
        _gone = 0;
    }

    // ---------------------------------------------------------------- the step

    /// <summary>Before the library's step: which feelers touch which triggers on the poses the step starts from.</summary>
    internal void Test()
    {
        _began.Clear();
        if (_byCollider.Count == 0 || _feelerCount == 0) return;
        if (!_sorted) Sort();
        _stamp++;
        _seen.Clear();
        _absent = 0;
        _asleep = 0;
        for (int k = 0; k < _feelerCount; k++)
        {
            var feeler = _feelers[k]!;
            ulong bit = 1UL << k;
            var body = feeler.IsLive ? feeler.Body : null;
            var fixtures = feeler.Fixtures;
            if (body is null || !body.Enabled || body.BodyType != BodyType.Dynamic || fixtures.Count == 0 || feeler.IsDestroyed)
            {
                _absent |= bit;
                continue;
            }
            bool awake = body.Awake;
            if (!awake) _asleep |= bit;
            body.GetTransform(out var xf);
            var box = FeelerBox(fixtures, ref xf);
            _feelerBoxes[k] = box;
            if (awake) TestStill(k, fixtures, ref xf, ref box);
            for (int i = 0; i < _mobile.Count; i++) TestOne(_mobile[i], k, fixtures, ref xf, ref box);
        }
        Settle();
    }

    private static AABB FeelerBox(List<Fixture> fixtures, ref ATransform xf)
    {
        fixtures[0].Shape.ComputeAABB(out var box, ref xf, 0);
        for (int i = 1; i < fixtures.Count; i++)
        {
            fixtures[i].Shape.ComputeAABB(out var b, ref xf, 0);
            box.Combine(ref b);
        }
        return box;
    }

    private void TestStill(int k, List<Fixture> fixtures, ref ATransform xf, ref AABB box)
    {
        // the first trigger whose left edge is past the feeler's left edge less the widest trigger's width
        float from = box.LowerBound.X - _widest;
        int lo = 0, hi = _still.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_still[mid].Box.LowerBound.X < from) lo = mid + 1;
            else hi = mid;
        }
        float to = box.UpperBound.X;
        for (int i = lo; i < _still.Count; i++)
        {
            var e = _still[i];
            if (e.Box.LowerBound.X > to) break;
            if (e.Gone || e.Mobile) continue;
            TestOne(e, k, fixtures, ref xf, ref box);
        }
    }

    private void TestOne(Entry e, int k, List<Fixture> fixtures, ref ATransform xf, ref AABB box)
    {
        if (!AABB.TestOverlap(ref e.Box, ref box)) return;
        for (int s = 0; s < e.Shapes.Count; s++)
            for (int f = 0; f < fixtures.Count; f++)
            {
                if (!Overlap(e.Shapes[s], ref e.Pose, fixtures[f].Shape, ref xf)) continue;
                if (e.Stamp != _stamp)
                {
                    e.Stamp = _stamp;
                    e.Seen = 0;
                    _seen.Add(e);
                }
                e.Seen |= 1UL << k;
                return;
            }
    }

    // the world's contact puts a polygon before a circle; the order is kept so the test is the same to the last bit
    private bool Overlap(Shape trigger, ref ATransform triggerPose, Shape feeler, ref ATransform feelerPose)
        => feeler.ShapeType == ShapeType.Polygon && trigger.ShapeType == ShapeType.Circle
            ? TestOverlap(feeler, trigger, ref feelerPose, ref triggerPose)
            : TestOverlap(trigger, feeler, ref triggerPose, ref feelerPose);

    // The library's own overlap test (Collision.TestOverlap) makes both shapes' distance proxies anew, each copying
    // the shape's vertices into a new array: bytes on every step a feeler is near a trigger. This is the same test
    // on proxies filled as the library fills them, into arrays kept from step to step (one per vertex count and side).
    private readonly ANumVector2[]?[] _verticesA = new ANumVector2[]?[nkast.Aether.Physics2D.Settings.MaxPolygonVertices + 1];
    private readonly ANumVector2[]?[] _verticesB = new ANumVector2[]?[nkast.Aether.Physics2D.Settings.MaxPolygonVertices + 1];

    private bool TestOverlap(Shape a, Shape b, ref ATransform poseA, ref ATransform poseB)
    {
        var input = new DistanceInput
        {
            ProxyA = Proxy(a, _verticesA),
            ProxyB = Proxy(b, _verticesB),
            TransformA = poseA,
            TransformB = poseB,
            UseRadii = true,
        };
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < 10.0f * nkast.Aether.Physics2D.Settings.Epsilon;
    }

    private static DistanceProxy Proxy(Shape shape, ANumVector2[]?[] kept)
    {
        var proxy = default(DistanceProxy);
        switch (shape)
        {
            case CircleShape circle:
                Fill(ref proxy, kept, 1)[0] = circle.Position;
                break;
            case PolygonShape polygon when polygon.Vertices.Count < kept.Length:
                var vertices = Fill(ref proxy, kept, polygon.Vertices.Count);
                for (int i = 0; i < vertices.Length; i++) vertices[i] = polygon.Vertices[i];
                break;
            case EdgeShape edge:
                var ends = Fill(ref proxy, kept, 2);
                ends[0] = edge.Vertex1;
                ends[1] = edge.Vertex2;
                break;
            default:
                return new DistanceProxy(shape, 0);
        }
        ProxyRadius(ref proxy) = shape.Radius;
        return proxy;
    }

    private static ANumVector2[] Fill(ref DistanceProxy proxy, ANumVector2[]?[] kept, int count)
        => ProxyVertices(ref proxy) = kept[count] ??= new ANumVector2[count];

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    private static extern ref ANumVector2[] ProxyVertices(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    private static extern ref float ProxyRadius(ref DistanceProxy proxy);

    private void Settle()
    {
        for (int i = 0; i < _seen.Count; i++)
        {
            var e = _seen[i];
            ulong kept = e.Touching & Kept(e);
            ulong began = e.Seen & ~e.Touching;
            e.Touching = kept | e.Seen;
            if (began != 0) _began.Add((e, began));
            if (!e.Listed && e.Touching != 0)
            {
                e.Listed = true;
                _touching.Add(e);
            }
        }
        // the ones touched before and not seen now: each bit of a tested feeler ends
        int n = 0;
        for (int i = 0; i < _touching.Count; i++)
        {
            var e = _touching[i];
            if (e.Stamp != _stamp) e.Touching &= Kept(e);
            if (e.Touching != 0 && !e.Gone) _touching[n++] = e;
            else e.Listed = false;
        }
        _touching.RemoveRange(n, _touching.Count - n);
    }

    // what a feeler not tested this step keeps: a sleeping one its touches of still triggers; an absent one nothing
    private ulong Kept(Entry e) => e.Mobile ? 0 : _asleep & ~_absent;

    /// <summary>After the step's other contacts: the touches that began.</summary>
    internal void Deliver()
    {
        if (_began.Count == 0 || Touched is not { } handler) return;
        for (int i = 0; i < _began.Count; i++)
        {
            var (e, began) = _began[i];
            for (int k = 0; k < _feelerCount && began != 0; k++)
            {
                ulong bit = 1UL << k;
                if ((began & bit) == 0) continue;
                began &= ~bit;
                if (e.Gone) break;
                bool settled = true;
                try { settled = handler(e.Collider, _feelers[k]!); }
                catch (Exception ex) { Runtime.ReportScriptException(e.Collider, "trigger field touch", ex); }
                if (!settled && !e.Gone) e.Touching &= ~bit;
            }
        }
        _began.Clear();
    }

    /// <summary>After the library's step: the drifting triggers move as a kinematic body would have.</summary>
    internal void Drift(float dt)
    {
        if (!_drifting) return;
        bool any = false;
        for (int i = 0; i < _mobile.Count; i++)
        {
            var e = _mobile[i];
            if (e.Drift == Vector2.Zero) continue;
            any = true;
            var p = e.Pose.p;
            p += dt * e.Drift.ToAether();
            e.Pose.p = p;
            Bounds(e);
            // the transform follows, as a body's write-back would move it
            e.Collider.FieldWriteBack(p.ToNumerics());
        }
        _drifting = any;
    }

    private void Sort()
    {
        if (_gone > 0) Compact();
        _still.Sort(ByLeftEdge);
        _widest = 0f;
        foreach (var e in _still) _widest = MathF.Max(_widest, e.Box.UpperBound.X - e.Box.LowerBound.X);
        _sorted = true;
    }

    internal void Clear()
    {
        _byCollider.Clear();
        _still.Clear();
        _mobile.Clear();
        _touching.Clear();
        _seen.Clear();
        _began.Clear();
        Array.Clear(_feelers);
        _feelerCount = 0;
        Touched = null;
    }
}
