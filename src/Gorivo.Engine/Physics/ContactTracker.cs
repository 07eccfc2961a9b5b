using System.Numerics;
using Gorivo.Engine.Scenes;
using nkast.Aether.Physics2D.Dynamics;

namespace Gorivo.Engine.Physics;

/// <summary>
/// Turns the library's contact list into enter / stay / exit calls per pair of colliders.
/// The list is read after the step instead of using the library's begin and end callbacks: those fire inside the
/// step, where a script must not destroy anything, and they say nothing about the steps in between. A pair is keyed
/// by its two colliders, not by fixtures, so an edge chain touching a wheel through several segments is one pair,
/// and a collider switched off and on between two steps (to refresh its material) keeps touching without a new enter.
/// A collider that is switched off, deactivated or destroyed while touching ends its pairs at the next step: the other
/// side gets its exit; the side that left gets one too only if its scripts are still active (a collider switched off
/// on a live object). Whether a pair is a trigger pair is fixed when it enters.
/// </summary>
internal sealed class ContactTracker
{
    private sealed class Pair
    {
        public Collider2D A = null!;
        public Collider2D B = null!;
        public long Key;
        public int Stamp;
        public bool Entered;
        public bool Trigger;
        public Vector2 Point;
        /// <summary>From A towards B.</summary>
        public Vector2 Normal;
    }

    private enum Kind : byte { Enter, Stay, Exit }

    private struct Event
    {
        public Collider2D A, B;
        public Kind Kind;
        public bool Trigger;
        public Vector2 Point, Normal;
    }

    private readonly Dictionary<long, Pair> _byKey = new();
    private readonly List<Pair> _live = new();
    private readonly Stack<Pair> _pool = new();
    private readonly List<Event> _events = new();
    private readonly List<Event> _exits = new();
    private int _stamp;

    public int LiveCount => _live.Count;

    public void Collect(World world)
    {
        _stamp++;
        var head = world.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            if (fa.Tag is not Collider2D ca || fb.Tag is not Collider2D cb) continue;
            bool swap = ca.Id > cb.Id;
            var a = swap ? cb : ca;
            var b = swap ? ca : cb;
            long key = ((long)a.Id << 32) | (uint)b.Id;
            if (!_byKey.TryGetValue(key, out var pair))
            {
                pair = _pool.Count > 0 ? _pool.Pop() : new Pair();
                pair.A = a;
                pair.B = b;
                pair.Key = key;
                pair.Entered = false;
                pair.Trigger = fa.IsSensor || fb.IsSensor;
                pair.Point = default;
                pair.Normal = default;
                _byKey.Add(key, pair);
                _live.Add(pair);
            }
            if (pair.Stamp == _stamp) continue;
            pair.Stamp = _stamp;
            if (!pair.Trigger)
            {
                c.GetWorldManifold(out var normal, out var points);
                // the library's normal points from fixture A to fixture B
                var n = normal.ToNumerics();
                pair.Normal = swap ? -n : n;
                pair.Point = points[0].ToNumerics();
            }
        }
    }

    public void Dispatch()
    {
        _events.Clear();
        _exits.Clear();
        int kept = 0;
        for (int i = 0; i < _live.Count; i++)
        {
            var p = _live[i];
            if (p.Stamp == _stamp)
            {
                _events.Add(MakeEvent(p, p.Entered ? Kind.Stay : Kind.Enter));
                p.Entered = true;
                _live[kept++] = p;
            }
            else
            {
                _exits.Add(MakeEvent(p, Kind.Exit));
                _byKey.Remove(p.Key);
                p.A = null!;
                p.B = null!;
                _pool.Push(p);
            }
        }
        _live.RemoveRange(kept, _live.Count - kept);

        // ends go last: a flag set by one contact's end must not be overwritten by another contact's stay of the
        // same step, it stays cleared until that contact reports again at the next step
        for (int i = 0; i < _events.Count; i++) Deliver(_events[i]);
        for (int i = 0; i < _exits.Count; i++) Deliver(_exits[i]);
        _events.Clear();
        _exits.Clear();
    }

    public void Clear()
    {
        foreach (var p in _live)
        {
            p.A = null!;
            p.B = null!;
            _pool.Push(p);
        }
        _live.Clear();
        _byKey.Clear();
        _events.Clear();
        _exits.Clear();
    }

    private static Event MakeEvent(Pair p, Kind kind) => new()
    {
        A = p.A,
        B = p.B,
        Kind = kind,
        Trigger = p.Trigger,
        Point = p.Point,
        Normal = p.Normal,
    };

    private static void Deliver(in Event e)
    {
        // B is pushed along the normal, A against it
        DeliverSide(e.A, e.B, e, -e.Normal);
        DeliverSide(e.B, e.A, e, e.Normal);
    }

    private static void DeliverSide(Collider2D own, Collider2D other, in Event e, Vector2 normal)
    {
        var obj = own.GameObject;
        SendTo(obj, own, other, e, normal);
        var rb = own.AttachedRigidbody;
        if (rb is not null && rb.GameObject != obj) SendTo(rb.GameObject, own, other, e, normal);
    }

    private static void SendTo(GameObject obj, Collider2D own, Collider2D other, in Event e, Vector2 normal)
    {
        if (obj.IsDestroyed || obj.ContactHandlers is not { } comps) return;
        // by index: a handler may add components to its own object
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (e.Trigger)
                {
                    switch (e.Kind)
                    {
                        case Kind.Enter: c.OnTriggerEnter2D(other); break;
                        case Kind.Stay: c.OnTriggerStay2D(other); break;
                        default: c.OnTriggerExit2D(other); break;
                    }
                }
                else
                {
                    var collision = new Collision2D(other, own, e.Point, normal);
                    switch (e.Kind)
                    {
                        case Kind.Enter: c.OnCollisionEnter2D(collision); break;
                        case Kind.Stay: c.OnCollisionStay2D(collision); break;
                        default: c.OnCollisionExit2D(collision); break;
                    }
                }
            }
            catch (Exception ex)
            {
                Runtime.ReportScriptException(c, CallName(e), ex);
            }
        }
    }

    private static string CallName(in Event e) => (e.Trigger, e.Kind) switch
    {
        (true, Kind.Enter) => nameof(Component.OnTriggerEnter2D),
        (true, Kind.Stay) => nameof(Component.OnTriggerStay2D),
        (true, _) => nameof(Component.OnTriggerExit2D),
        (false, Kind.Enter) => nameof(Component.OnCollisionEnter2D),
        (false, Kind.Stay) => nameof(Component.OnCollisionStay2D),
        _ => nameof(Component.OnCollisionExit2D),
    };
}
