using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Gorivo.Engine.Physics;

/// <summary>
/// A measuring aid: after every step, for each solid contact, the speed at which its two sides were closing along
/// the contact's normal, from their speeds before the step. That is the speed that decides whether a part would
/// have stepped through what it touched had continuous collision not stopped it. Off unless a tool sets
/// <see cref="Report"/>; the game never does.
/// </summary>
internal static class ClosingSpeeds
{
    /// <summary><paramref name="closing"/> in m/s, positive when the sides came together; the normal points from A to B.</summary>
    internal delegate void Reporter(Collider2D a, Collider2D b, float closing, Vector2 point, Vector2 normal);

    internal static Reporter? Report;

    private static readonly Dictionary<Body, (AVec V, float W, AVec C)> Before = new();

    internal static void BeforeStep(World world)
    {
        Before.Clear();
        foreach (var b in world.BodyList)
            if (b.BodyType != BodyType.Static) Before[b] = (b.LinearVelocity, b.AngularVelocity, b.WorldCenter);
    }

    internal static void AfterStep(World world, Reporter report)
    {
        var head = world.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching || c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
            if (c.FixtureA.Tag is not Collider2D a || c.FixtureB.Tag is not Collider2D b) continue;
            c.GetWorldManifold(out var normal, out var points);
            var p = points[0];
            var va = PointVelocity(c.FixtureA.Body, p);
            var vb = PointVelocity(c.FixtureB.Body, p);
            var d = va - vb;
            float closing = d.X * normal.X + d.Y * normal.Y;
            report(a, b, closing, p.ToNumerics(), normal.ToNumerics());
        }
    }

    private static AVec PointVelocity(Body body, AVec p)
    {
        if (!Before.TryGetValue(body, out var s)) return AVec.Zero;
        var r = p - s.C;
        return s.V + new AVec(-s.W * r.Y, s.W * r.X);
    }
}
