using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Gorivo.Engine.Physics;

/// <summary>
/// Decides before a step whether a body with a finite <see cref="Rigidbody2D.SweepAbove"/> is swept on it: only
/// while a solid collider of another body lies within its reach (its box, stretched along two steps of its
/// travel and grown by two steps of its turn) and the two close on each other across that collider's face faster
/// than the body's limit. A tyre rolling along the ground closes on it at next to nothing and steps; the same
/// tyre coming down from a jump, or running into a wall, is swept. Everything it reads is the simulation's own
/// state, so the choice is the same on every machine.
/// </summary>
internal sealed class SweepGate
{
    private readonly BroadPhaseQueryCallback _query;
    private IBroadPhase _broadPhase = null!;
    private Body _body = null!;
    private AVec _centre, _velocity;
    private float _spin, _limit;
    private bool _closing, _movingOnly;

    public SweepGate() => _query = OnProxy;

    /// <summary>
    /// True when the body must be swept on the coming step of <paramref name="dt"/> seconds; with
    /// <paramref name="movingOnly"/> (every body is swept against still ones anyway) only moving bodies count.
    /// </summary>
    public bool Needs(World world, Body body, float limit, float dt, bool movingOnly)
    {
        _movingOnly = movingOnly;
        if (!body.Enabled || !body.Awake || body.BodyType != BodyType.Dynamic || body.FixtureList.Count == 0) return false;
        _body = body;
        _centre = body.WorldCenter;
        _velocity = body.LinearVelocity;
        // the body's box, and how far its farthest point lies from the centre it turns about
        // (computed from the pose: the box a fixture keeps is the one it was made with)
        var xf = body.GetTransform();
        var box = default(AABB);
        bool first = true;
        foreach (var f in body.FixtureList)
        {
            if (f.IsSensor) continue;
            for (int c = 0; c < f.Shape.ChildCount; c++)
            {
                f.Shape.ComputeAABB(out var b, ref xf, c);
                if (first) box = b;
                else box.Combine(ref b);
                first = false;
            }
        }
        if (first) return false;
        // how far from the centre it turns about the body reaches: a circle turning about its own middle sweeps
        // nothing new, so a wheel's spin does not count, a hull's corners do
        float arm = 0f;
        var centre = _centre;
        foreach (var f in body.FixtureList)
        {
            if (f.IsSensor) continue;
            switch (f.Shape)
            {
                case CircleShape circle:
                    arm = MathF.Max(arm, (Transform.Multiply(circle.Position, ref xf) - centre).Length());
                    break;
                case PolygonShape polygon:
                    foreach (var v in polygon.Vertices) arm = MathF.Max(arm, (Transform.Multiply(v, ref xf) - centre).Length());
                    break;
                default:
                    // an edge or chain on a moving body: its box's far corners
                    arm = MathF.Max(arm, MathF.Max((box.LowerBound - centre).Length(), (box.UpperBound - centre).Length()));
                    break;
            }
        }
        _spin = MathF.Abs(body.AngularVelocity) * arm;
        _limit = limit;
        // where it can be within two steps: the box carried along its travel, grown by what its turn can add
        var ahead = _velocity * (2f * dt);
        box.LowerBound += new AVec(MathF.Min(0f, ahead.X), MathF.Min(0f, ahead.Y));
        box.UpperBound += new AVec(MathF.Max(0f, ahead.X), MathF.Max(0f, ahead.Y));
        float turn = 2f * dt * _spin + 0.02f;
        box.LowerBound -= new AVec(turn, turn);
        box.UpperBound += new AVec(turn, turn);
        _closing = false;
        _broadPhase = world.ContactManager.BroadPhase;
        _broadPhase.Query(_query, ref box);
        _broadPhase = null!;
        _body = null!;
        return _closing;
    }

    private bool OnProxy(int proxyId)
    {
        var proxy = _broadPhase.GetProxy(proxyId);
        var fixture = proxy.Fixture;
        var other = fixture.Body;
        if (fixture.IsSensor || other == _body || Jointed(_body, other)) return true;
        if (_movingOnly && other.BodyType != BodyType.Dynamic) return true;
        // the other side's own motion where the body is: a plank swinging up into a falling wheel closes too
        var r = _centre - other.WorldCenter;
        var otherVelocity = other.LinearVelocity + new AVec(-other.AngularVelocity * r.Y, other.AngularVelocity * r.X);
        var relative = _velocity - otherVelocity;
        float closing = Closing(fixture, proxy.ChildIndex, other, relative) + _spin;
        if (closing > _limit)
        {
            _closing = true;
            return false;
        }
        return true;
    }

    /// <summary>How fast the body comes at the shape across the face it is on the outside of.</summary>
    private float Closing(Fixture fixture, int child, Body other, AVec relative)
    {
        var xf = other.GetTransform();
        switch (fixture.Shape)
        {
            case ChainShape chain:
            {
                // child i is the edge from vertex i to the next (a loop's last child closes it back to the first)
                var v = chain.Vertices;
                return AcrossSegment(Transform.Multiply(v[child], ref xf), Transform.Multiply(v[(child + 1) % v.Count], ref xf), relative);
            }
            case EdgeShape edge:
                return AcrossSegment(Transform.Multiply(edge.Vertex1, ref xf), Transform.Multiply(edge.Vertex2, ref xf), relative);
            case CircleShape circle:
            {
                var n = _centre - Transform.Multiply(circle.Position, ref xf);
                float len = n.Length();
                return len > 1e-6f ? -Dot(relative, n / len) : relative.Length();
            }
            case PolygonShape polygon:
            {
                var vertices = polygon.Vertices;
                var normals = polygon.Normals;
                float most = float.NegativeInfinity;
                for (int i = 0; i < vertices.Count; i++)
                {
                    var n = Complex.Multiply(normals[i], ref xf.q);
                    // only the faces the body is outside of: those it can come through
                    if (Dot(_centre - Transform.Multiply(vertices[i], ref xf), n) < 0f) continue;
                    most = MathF.Max(most, -Dot(relative, n));
                }
                // a centre inside the shape: any way it moves may take it out the far side
                return float.IsNegativeInfinity(most) ? relative.Length() : most;
            }
            default:
                return relative.Length();
        }
    }

    // a line of ground has two sides: the one the body is on faces it
    private float AcrossSegment(AVec a, AVec b, AVec relative)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-6f) return relative.Length();
        var n = new AVec(-d.Y, d.X) / len;
        if (Dot(_centre - a, n) < 0f) n = -n;
        return -Dot(relative, n);
    }

    private static float Dot(AVec a, AVec b) => a.X * b.X + a.Y * b.Y;

    private static bool Jointed(Body body, Body other)
    {
        for (var j = body.JointList; j is not null; j = j.Next)
            if (j.Other == other && !j.Joint.CollideConnected) return true;
        return false;
    }
}
