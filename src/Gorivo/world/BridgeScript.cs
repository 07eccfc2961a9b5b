using Gorivo.Engine;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;

namespace Gorivo.world;

/// <summary>
/// Gives every plank of a bridge the same heavy mass and inertia, so the chain sags evenly under a car, and puts
/// the bridge to rest while nothing that moves is near it. Left to itself a chain of planks on hinges never comes
/// to rest (the solver keeps it swinging at a few tenths of a metre per second), and it is most of a level's
/// physics. So a bridge first hangs free for <see cref="settleSeconds"/> and finds its sag, then rests in that
/// pose until a car, or a log on the move, comes within <see cref="wakeDistance"/> of it; woken, it swings as before,
/// and once they have all been far again for the settling time it rests again.
/// </summary>
public class BridgeScript : Component
{
    public List<Rigidbody2D> bridgeParts = new();

    /// <summary>The cars' bodies: one in play near the bridge keeps it awake, moving or not.</summary>
    public List<Rigidbody2D> cars = new();

    /// <summary>
    /// Loose logs: one keeps the bridge awake while it moves near it. A log lying on a swinging deck never quite
    /// comes to rest, and would otherwise keep the bridge awake for ever once the car has pushed it there.
    /// </summary>
    public List<Rigidbody2D> logs = new();

    /// <summary>Speed below which a log near the bridge counts as lying still, m/s.</summary>
    public float logStillSpeed = 0.5f;

    /// <summary>The bridge's ends along the road, metres.</summary>
    public float from, to;

    /// <summary>
    /// Time the bridge hangs free at the scene start, with nothing near, before it first rests. A long chain's
    /// hinges stretch as it drops into its sag and the solver draws them back only over a minute or more; a bridge
    /// that never rests is on that way when the car arrives. Rested after 20 s, the deck under the car sags within
    /// a third of a metre of that (after 6 s, up to half a metre deeper; from the straight starting pose, about twice
    /// as deep).
    /// </summary>
    public float settleSeconds = 20f;

    /// <summary>
    /// Time the bridge swings on after the last mover has gone far again before it rests again. Nothing is expected
    /// back soon, so it only has to calm down.
    /// </summary>
    public float resettleSeconds = 6f;

    /// <summary>
    /// How near a mover wakes the bridge, metres from its nearer end; at the fastest car this leaves about a second
    /// of free swinging before the wheels are on it.
    /// </summary>
    public float wakeDistance = 25f;

    /// <summary>Off keeps the bridge awake for ever, as a chain of planks on hinges would be by itself.</summary>
    public bool restWhenFar = true;

    /// <summary>
    /// Drag on the planks while the bridge settles with nothing near: the chain stops swinging and finds the hanging
    /// shape it swings about, instead of being held mid-swing and dropping from there when it is woken.
    /// </summary>
    public float settleDrag = 3f;

    private float _farFor;
    private float _linearDrag, _angularDrag;
    private bool _damped, _wokenOnce;

    /// <summary>True while the bridge is held at rest.</summary>
    public bool Resting { get; private set; }

    protected override void Start()
    {
        bridgeParts.Clear();
        GameObject.GetComponentsInChildren(bridgeParts, includeInactive: true);
        foreach (var part in bridgeParts) part.Inertia = 20f;
        foreach (var part in bridgeParts) part.Mass = 10f;
        _linearDrag = bridgeParts.Count > 0 ? bridgeParts[0].LinearDrag : 0f;
        _angularDrag = bridgeParts.Count > 0 ? bridgeParts[0].AngularDrag : 0f;
        _farFor = 0f;
        _damped = false;
        _wokenOnce = false;
        Resting = false;
    }

    protected override void FixedUpdate()
    {
        if (!restWhenFar || bridgeParts.Count == 0) return;
        if (SomethingNear())
        {
            _farFor = 0f;
            _wokenOnce = true;
            if (Resting) Wake();
            if (_damped) Damp(false);
            return;
        }
        if (!_damped && !Resting) Damp(true);
        _farFor += Time.FixedDeltaTime;
        if (_farFor < (_wokenOnce ? resettleSeconds : settleSeconds)) return;
        // a plank woken by something else (a body touching it that is no mover) is put back with the rest
        if (!Resting || AnyPlankAwake()) Rest();
    }

    private bool SomethingNear()
    {
        for (int i = 0; i < cars.Count; i++)
            if (cars[i].IsActiveAndEnabled && Near(cars[i])) return true;
        for (int i = 0; i < logs.Count; i++)
        {
            var log = logs[i];
            if (log.IsActiveAndEnabled && !log.IsSleeping && Near(log) && log.Velocity.LengthSquared() > logStillSpeed * logStillSpeed)
                return true;
        }
        return false;
    }

    private bool Near(Rigidbody2D body)
    {
        float x = body.Position.X;
        float gap = x < from ? from - x : x > to ? x - to : 0f;
        return gap < wakeDistance;
    }

    // one plank woken wakes the whole chain through its hinges within the step, so the first one tells
    private bool AnyPlankAwake() => !bridgeParts[0].IsSleeping;

    private void Damp(bool on)
    {
        for (int i = 0; i < bridgeParts.Count; i++)
        {
            bridgeParts[i].LinearDrag = on ? settleDrag : _linearDrag;
            bridgeParts[i].AngularDrag = on ? settleDrag : _angularDrag;
        }
        _damped = on;
    }

    private void Rest()
    {
        // all planks in the same step: an awake plank would wake its neighbours through their hinges
        for (int i = 0; i < bridgeParts.Count; i++) bridgeParts[i].Sleep();
        Resting = true;
    }

    private void Wake()
    {
        for (int i = 0; i < bridgeParts.Count; i++) bridgeParts[i].WakeUp();
        Resting = false;
    }
}
