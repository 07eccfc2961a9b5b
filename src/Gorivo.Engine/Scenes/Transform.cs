using System.Numerics;

namespace Gorivo.Engine.Scenes;

/// <summary>
/// 2D transform: local position, a rotation about z in degrees and a local scale, under an optional parent.
/// World values are derived by walking the parents, which are few in this game's scenes.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector2 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; NotifyMoved(); }
    }

    /// <summary>Local rotation about z, degrees, as set (not normalised).</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; NotifyMoved(); }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set { _localScale = value; NotifyMoved(); }
    }

    public Vector2 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set { _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value); NotifyMoved(); }
    }

    /// <summary>World rotation about z in degrees, unnormalised (sum of the chain).</summary>
    public float Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation + _localRotation;
        set { _localRotation = Parent is null ? value : value - Parent.Rotation; NotifyMoved(); }
    }

    /// <summary>The world z angle as the common engines report it: degrees in [0, 360).</summary>
    public float EulerZ => Normalize360(Rotation);

    public Vector2 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>The body's own +x axis in world space.</summary>
    public Vector2 Right
    {
        get
        {
            float r = Rotation * MathF.PI / 180f;
            return new Vector2(MathF.Cos(r), MathF.Sin(r));
        }
    }

    public Vector2 Up
    {
        get
        {
            float r = Rotation * MathF.PI / 180f;
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }
    }

    public Vector2 TransformPoint(Vector2 local)
    {
        var p = Rotate(local * _localScale, _localRotation) + _localPosition;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        p = Rotate(p - _localPosition, -_localRotation);
        return new Vector2(_localScale.X == 0 ? 0 : p.X / _localScale.X, _localScale.Y == 0 ? 0 : p.Y / _localScale.Y);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own descendant.");
        var pos = Position;
        var rot = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        GameObject.HierarchyChanged(parent: true);
        if (worldPositionStays)
        {
            _localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent is null ? rot : rot - parent.Rotation;
        }
        GameObject.OnParentChanged();
        NotifyMoved();
    }

    /// <summary>Detaches without activation bookkeeping; used for objects that are being destroyed or moved to the survivors.</summary>
    internal void SetParentSilently(Transform? parent)
    {
        var pos = Position;
        var rot = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        GameObject.HierarchyChanged(parent: true);
        _localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
        _localRotation = parent is null ? rot : rot - parent.Rotation;
    }

    /// <summary>
    /// World position and rotation to draw at: bodies are drawn between their last two physics steps
    /// (alpha = how far the clock has run towards the next step) so motion stays smooth when the frame rate
    /// and the physics rate differ; everything else follows its parent's drawn pose.
    /// </summary>
    public void GetRenderPose(float alpha, out Vector2 position, out float rotationDegrees)
    {
        if (Follower is not null && Follower.TryGetRenderPose(alpha, out position, out rotationDegrees)) return;
        if (_interpolate)
        {
            position = Vector2.Lerp(_stepPrevPosition, _stepPosition, alpha);
            rotationDegrees = _stepPrevRotation + (_stepRotation - _stepPrevRotation) * alpha;
            return;
        }
        if (Parent is null)
        {
            position = _localPosition;
            rotationDegrees = _localRotation;
            return;
        }
        Parent.GetRenderPose(alpha, out var pp, out var pr);
        var ls = Parent.LossyScale;
        position = pp + Rotate(_localPosition * ls, pr);
        rotationDegrees = pr + _localRotation;
    }

    private bool _interpolate;
    private Vector2 _stepPrevPosition, _stepPosition;
    private float _stepPrevRotation, _stepRotation;

    /// <summary>
    /// For objects without a body that scripts move on physics steps (a follow camera): drawn between
    /// their poses at the last two steps, like bodies, so they glide instead of stepping at 50 Hz.
    /// </summary>
    public bool InterpolateFixedMotion
    {
        get => _interpolate;
        set
        {
            if (_interpolate == value) return;
            _interpolate = value;
            _stepPrevPosition = _stepPosition = Position;
            _stepPrevRotation = _stepRotation = Rotation;
            Runtime.Current.TrackFixedMotion(this, value);
        }
    }

    internal void RecordFixedStep()
    {
        _stepPrevPosition = _stepPosition;
        _stepPrevRotation = _stepRotation;
        _stepPosition = Position;
        _stepRotation = Rotation;
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        float r = degrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public static float Normalize360(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0) a += 360f;
        return a >= 360f ? 0f : a;
    }

    /// <summary>Set by the physics layer when this object carries a body, so a script that moves the transform moves the body too.</summary>
    internal ITransformFollower? Follower;

    /// <summary>While the physics layer writes the pose back it must not be told about its own write.</summary>
    internal bool SuppressNotify;

    private void NotifyMoved()
    {
        if (SuppressNotify) return;
        NotifyTree(this);
    }

    private static void NotifyTree(Transform t)
    {
        t.Follower?.OnTransformSet();
        foreach (var c in t._children) NotifyTree(c);
    }

    internal void SetPoseFromPhysics(Vector2 worldPosition, float worldRotation)
    {
        SuppressNotify = true;
        Position = worldPosition;
        Rotation = worldRotation;
        SuppressNotify = false;
        // children that follow their own bodies are not dragged along; static colliders under a body are part of it
    }
}

/// <summary>Something outside the scene model that mirrors a transform (a physics body, a static collider).</summary>
internal interface ITransformFollower
{
    void OnTransformSet();

    /// <summary>A moving body gives the pose to draw between its last two physics steps; others return false.</summary>
    bool TryGetRenderPose(float alpha, out Vector2 position, out float rotationDegrees);
}
