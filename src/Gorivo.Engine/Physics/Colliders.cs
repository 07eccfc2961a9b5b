using Gorivo.Engine.Scenes;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Transform = Gorivo.Engine.Scenes.Transform;

namespace Gorivo.Engine.Physics;

/// <summary>Friction and bounciness, shared by reference between colliders.</summary>
public sealed class PhysicsMaterial2D
{
    public PhysicsMaterial2D() { }

    public PhysicsMaterial2D(float friction, float bounciness = 0f)
    {
        Friction = friction;
        Bounciness = bounciness;
    }

    public string Name { get; set; } = "";

    /// <summary>
    /// Read when a collider builds its shapes, so a change reaches a collider that uses this material when the
    /// collider is switched off and on again. Two frictions mix as the square root of their product.
    /// </summary>
    public float Friction { get; set; } = 0.4f;

    /// <summary>Restitution, 0..1; two colliders bounce with the larger of theirs.</summary>
    public float Bounciness { get; set; }
}

/// <summary>
/// A shape on an object. It belongs to the nearest rigid body on its object or its ancestors, placed where its
/// transform stands relative to that body's transform (scale included); with no rigid body above it, it gets a
/// static body of its own that follows its transform. Triggers report overlaps, carry no mass and push nothing.
/// </summary>
public abstract class Collider2D : Component
{
    private static int _nextId;
    // taken atomically: colliders are made on the threads of tests run side by side, and two with one id would share contacts
    internal readonly int Id = Interlocked.Increment(ref _nextId);

    private bool _isTrigger;
    private Vector2 _offset;
    private PhysicsMaterial2D? _material;
    private float _density = 1f;

    private readonly List<Fixture> _fixtures = new(1);
    private readonly List<Shape> _fieldShapes = new(1);
    private bool _inField, _inFieldNow;
    private Body? _body;
    private Body? _ownBody;
    private Rigidbody2D? _attached;
    private PhysicsLink? _link;
    private bool _live;
    // where the shapes were built, to tell a real move of this transform from its body carrying it
    private Vector2 _builtRelPos;
    private float _builtRelRot;
    private Vector2 _builtScale;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; Rebuild(); } }
    }

    /// <summary>
    /// A trigger kept out of the physics library's world, in its scene's <see cref="TriggerField"/>: it costs
    /// nothing on a step until one of the field's feelers comes near, and its touches go to the field's handler
    /// only, not to the scripts of either side. It takes no rigid body and stays where its transform is.
    /// </summary>
    public bool InField
    {
        get => _inField;
        set { if (_inField != value) { _inField = value; Rebuild(); } }
    }

    /// <summary>Centre of the shape in this object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; Rebuild(); }
    }

    /// <summary>Shared by reference. Assigning one rebuilds at once; changing a shared one's values does not (see <see cref="PhysicsMaterial2D.Friction"/>).</summary>
    public PhysicsMaterial2D? SharedMaterial
    {
        get => _material;
        set { _material = value; Rebuild(); }
    }

    /// <summary>kg per m²; gives the body its mass until the mass is set by hand.</summary>
    public float Density
    {
        get => _density;
        set { _density = MathF.Max(0f, value); Rebuild(); }
    }

    /// <summary>The rigid body this collider belongs to, or null for a plain static collider.</summary>
    public Rigidbody2D? AttachedRigidbody => _attached;

    /// <summary>Friction the shapes were built with (the material's at that time).</summary>
    internal float BuiltFriction => _fixtures.Count > 0 ? _fixtures[0].Friction : (_material?.Friction ?? 0.4f);

    internal bool IsLive => _live;

    internal Body? Body => _body;

    /// <summary>The library's fixtures of this collider (none for a trigger of the field).</summary>
    internal List<Fixture> Fixtures => _fixtures;

    protected internal override void OnEnable()
    {
        _live = true;
        Build();
    }

    protected internal override void OnDisable()
    {
        _live = false;
        Teardown();
    }

    protected internal override void OnDestroy()
    {
        _live = false;
        Teardown();
        if (_ownBody is not null)
        {
            _ownBody.World?.Remove(_ownBody);
            _ownBody = null;
        }
        if (_link is not null) _link.Colliders.Remove(this);
        _link = null;
    }

    /// <summary>Builds the shapes again where they belong now, with the material's current values.</summary>
    internal void Rebuild()
    {
        if (!_live) return;
        Teardown();
        Build();
    }

    private void Build()
    {
        if (IsDestroyed) return;
        if (_inField)
        {
            _link ??= PhysicsLink.For(Transform);
            if (!_link.Colliders.Contains(this)) _link.Colliders.Add(this);
            _fieldShapes.Clear();
            CreateShapes(new ShapeFrame(Transform, Transform), 0f);
            GameObject.Scene.Physics.Field.Add(this, _fieldShapes);
            _inFieldNow = true;
            return;
        }
        var rb = GameObject.GetComponentInParent<Rigidbody2D>();
        Body? body;
        Transform bodyTransform;
        if (rb is not null)
        {
            body = rb.EnsureBody();
            bodyTransform = rb.Transform;
        }
        else
        {
            body = EnsureOwnBody();
            bodyTransform = Transform;
        }
        if (body is null) return;

        _link ??= PhysicsLink.For(Transform);
        if (!_link.Colliders.Contains(this)) _link.Colliders.Add(this);

        var frame = new ShapeFrame(Transform, bodyTransform);
        _body = body;
        _attached = rb;
        CreateShapes(frame, _isTrigger ? 0f : _density);
        RelativePose(bodyTransform, out _builtRelPos, out _builtRelRot, out _builtScale);
        rb?.OnColliderAttached(this);
    }

    private void Teardown()
    {
        if (_inFieldNow)
        {
            _inFieldNow = false;
            GameObject.Scene.Physics.Field.Remove(this);
            _fieldShapes.Clear();
        }
        var body = _body;
        if (body is not null && body.World is not null)
            for (int i = 0; i < _fixtures.Count; i++)
                if (_fixtures[i].Body == body) body.Remove(_fixtures[i]);
        _fixtures.Clear();
        _body = null;
        if (_ownBody is not null) _ownBody.Enabled = false;
        var rb = _attached;
        _attached = null;
        rb?.OnColliderDetached(this);
    }

    /// <summary>The rigid body this collider belonged to is gone, and its fixtures with it.</summary>
    internal void OnBodyRemoved()
    {
        _fixtures.Clear();
        _body = null;
        _attached = null;
    }

    private Body? EnsureOwnBody()
    {
        var t = Transform;
        if (_ownBody is null)
        {
            var world = GameObject.Scene.Physics.AcquireWorld();
            if (world is null) return null;
            _ownBody = world.CreateBody(t.Position.ToAether(), t.Rotation * PhysicsMath.Deg2Rad, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
            _ownBody.Tag = this;
            GameObject.Scene.Physics.ApplySweep(_ownBody);
        }
        else
        {
            _ownBody.SetTransform(t.Position.ToAether(), t.Rotation * PhysicsMath.Deg2Rad);
        }
        _ownBody.Enabled = true;
        return _ownBody;
    }

    /// <summary>This transform (or an ancestor's) was set by a script.</summary>
    internal void OnTransformSet()
    {
        if (_inFieldNow)
        {
            if (!_fieldWriting) GameObject.Scene.Physics.Field.Moved(this);
            return;
        }
        if (!_live || _body is null) return;
        if (_attached is null)
        {
            if (Transform.LossyScale != _builtScale || GameObject.GetComponentInParent<Rigidbody2D>() is not null) { Rebuild(); return; }
            var t = Transform;
            _body.SetTransform(t.Position.ToAether(), t.Rotation * PhysicsMath.Deg2Rad);
            return;
        }
        // moved under another rigid body (or out from under this one)
        if (GameObject.GetComponentInParent<Rigidbody2D>() != _attached) { Rebuild(); return; }
        RelativePose(_attached.Transform, out var pos, out var rot, out var scale);
        if (Vector2.DistanceSquared(pos, _builtRelPos) > 1e-10f || MathF.Abs(PhysicsMath.DeltaAngle(rot, _builtRelRot)) > 1e-4f || scale != _builtScale)
            Rebuild();
    }

    private bool _fieldWriting;

    /// <summary>The field moved this trigger: its transform follows without telling the field again.</summary>
    internal void FieldWriteBack(Vector2 position)
    {
        _fieldWriting = true;
        try { Transform.Position = position; }
        finally { _fieldWriting = false; }
    }

    private void RelativePose(Transform bodyTransform, out Vector2 pos, out float rot, out Vector2 scale)
    {
        var t = Transform;
        pos = Transform.Rotate(t.Position - bodyTransform.Position, -bodyTransform.Rotation);
        rot = t.Rotation - bodyTransform.Rotation;
        scale = t.LossyScale;
    }

    internal abstract void CreateShapes(in ShapeFrame frame, float density);

    private protected void AddShape(Shape shape)
    {
        if (_inField)
        {
            _fieldShapes.Add(shape);
            return;
        }
        var f = _body!.CreateFixture(shape);
        f.Tag = this;
        f.IsSensor = _isTrigger;
        f.Friction = _material?.Friction ?? 0.4f;
        f.Restitution = _material?.Bounciness ?? 0f;
        _fixtures.Add(f);
    }

    // points closer than this make the library's chain and polygon code reject or misbehave
    private protected const float MinPointSpacing = 0.005f;
}

/// <summary>Maps this object's local points into the frame of the body the shapes are added to.</summary>
internal readonly struct ShapeFrame
{
    private readonly Vector2 _origin, _ex, _ey;

    public ShapeFrame(Transform collider, Transform body)
    {
        // the chain of transforms is affine, so three mapped points give the whole map
        var bodyPos = body.Position;
        float bodyRot = body.Rotation;
        var o = collider.TransformPoint(Vector2.Zero);
        var x = collider.TransformPoint(Vector2.UnitX);
        var y = collider.TransformPoint(Vector2.UnitY);
        _origin = Transform.Rotate(o - bodyPos, -bodyRot);
        _ex = Transform.Rotate(x - o, -bodyRot);
        _ey = Transform.Rotate(y - o, -bodyRot);
    }

    public Vector2 Map(Vector2 local) => _origin + local.X * _ex + local.Y * _ey;

    /// <summary>How much a circle grows: by the larger of the two axis scales.</summary>
    public float RadiusScale => MathF.Max(_ex.Length(), _ey.Length());
}

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(0f, value); Rebuild(); }
    }

    internal override void CreateShapes(in ShapeFrame frame, float density)
    {
        float r = _radius * frame.RadiusScale;
        if (!(r > 0)) return;
        AddShape(new CircleShape(r, density) { Position = frame.Map(Offset).ToAether() });
    }
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;
    private float _angle;

    public Vector2 Size
    {
        get => _size;
        set { _size = value; Rebuild(); }
    }

    /// <summary>Turn of the box about its centre, degrees.</summary>
    public float Angle
    {
        get => _angle;
        set { _angle = value; Rebuild(); }
    }

    internal override void CreateShapes(in ShapeFrame frame, float density)
    {
        float hx = MathF.Abs(_size.X) / 2, hy = MathF.Abs(_size.Y) / 2;
        if (hx < MinPointSpacing || hy < MinPointSpacing) return;
        var v = new Vertices(4)
        {
            Corner(frame, -hx, -hy), Corner(frame, hx, -hy), Corner(frame, hx, hy), Corner(frame, -hx, hy),
        };
        v.ForceCounterClockWise();
        AddShape(new PolygonShape(v, density));
    }

    private AVec Corner(in ShapeFrame frame, float x, float y)
        => frame.Map(Offset + Transform.Rotate(new Vector2(x, y), _angle)).ToAether();
}

/// <summary>A closed polygon. Concave outlines and outlines of more than eight points are split into convex parts.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = Array.Empty<Vector2>();

    /// <summary>The outline in local space, either winding; a copy in both directions.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set { _points = (Vector2[])value.Clone(); Rebuild(); }
    }

    internal override void CreateShapes(in ShapeFrame frame, float density)
    {
        var v = MappedPoints(frame, _points, Offset, closed: true);
        if (v.Count < 3) return;
        v.ForceCounterClockWise();
        if (v.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && v.IsConvex())
        {
            AddShape(new PolygonShape(v, density));
            return;
        }
        foreach (var part in Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit))
            if (part.Count >= 3) AddShape(new PolygonShape(part, density));
    }

    internal static Vertices MappedPoints(in ShapeFrame frame, Vector2[] points, Vector2 offset, bool closed)
    {
        var v = new Vertices(points.Length);
        foreach (var p in points)
        {
            var q = frame.Map(p + offset).ToAether();
            if (v.Count > 0 && (v[^1] - q).LengthSquared() < MinPointSpacing * MinPointSpacing) continue;
            v.Add(q);
        }
        if (closed && v.Count > 1 && (v[0] - v[^1]).LengthSquared() < MinPointSpacing * MinPointSpacing) v.RemoveAt(v.Count - 1);
        return v;
    }
}

/// <summary>
/// An open chain of segments, solid from both sides: for ground lines of any length. A wheel rolling over the joints
/// between segments does not catch on them. It has no area, so it adds no mass.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };

    /// <summary>The chain's points in local space; a copy in both directions. Points closer than 5 mm are merged.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set { _points = (Vector2[])value.Clone(); Rebuild(); }
    }

    public int PointCount => _points.Length;

    internal override void CreateShapes(in ShapeFrame frame, float density)
    {
        var v = PolygonCollider2D.MappedPoints(frame, _points, Offset, closed: false);
        if (v.Count < 2) return;
        if (v.Count == 2) AddShape(new EdgeShape(v[0], v[1]));
        else AddShape(new ChainShape(v, false));
    }
}
