using Gorivo.Engine;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;

namespace Gorivo.world;

/// <summary>
/// Gives every plank of a bridge the same heavy mass and inertia, so the chain sags evenly under a car, and puts
/// the bridge to rest while nothing that moves is near it. Left to itself a chain of planks on hinges never comes
/// to rest (the solver keeps it swinging at a few tenths of a metre per second), and it is most of a level's
/// physics. So a bridge starts in the pose it settles into (<see cref="settledPose"/>; without one it first hangs
/// free for <see cref="settleSeconds"/> and finds it), rests in that pose until a car, or a log on the move, comes
/// within <see cref="wakeDistance"/> of it; woken, it swings as before, and once they have all been out of view of it
/// again for <see cref="resettleSeconds"/> it rests again.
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
    /// Time the bridge swings on, with the settling drag, after the last mover has gone far again before it rests
    /// again. Nothing is expected back soon and the bridge is out of view, so it only has to calm down into the
    /// shape it hangs in, which a player coming back then finds it in.
    /// </summary>
    public float resettleSeconds = 3f;

    /// <summary>
    /// How near a mover wakes a resting bridge, metres from its nearer end. A resting bridge hangs still in the shape
    /// it settled into, as a woken one would until something comes onto it, so it may be woken late: at the fastest
    /// car this still leaves a dozen steps before the wheels are on it.
    /// </summary>
    public float wakeDistance = 8f;

    /// <summary>
    /// How far before the bridge's near end, and past its far end, a mover keeps a woken bridge awake, metres. A
    /// bridge rests only out of view, where nobody sees it stop: the view reaches at most about 15 m ahead of the car
    /// and 7 m behind it, on the widest window.
    /// </summary>
    public float stayAwakeBefore = 25f, stayAwakeAfter = 12f;

    /// <summary>Off keeps the bridge awake for ever, as a chain of planks on hinges would be by itself.</summary>
    public bool restWhenFar = true;

    /// <summary>
    /// Drag on the planks while the bridge settles with nothing near: the chain stops swinging and finds the hanging
    /// shape it swings about, instead of being held mid-swing and dropping from there when it is woken.
    /// </summary>
    public float settleDrag = 3f;

    /// <summary>
    /// The pose the bridge settles into when left alone (see <see cref="BridgePoses"/>), one plank after another,
    /// or null to let it settle live. Taken on the first step when the bridge is to rest: the planks are put there
    /// and hang free for <see cref="primeSeconds"/> only, so the hinges carry the deck's weight again before it rests.
    /// </summary>
    internal BridgePoses.Pose? settledPose;

    /// <summary>
    /// Time a bridge put in its settled pose hangs free before it rests: the hinges start carrying nothing, and
    /// the solver needs a few steps to take the deck's weight up again, or the bridge would drop a little when woken.
    /// </summary>
    public float primeSeconds = 0.2f;

    private float _farFor;
    private float _linearDrag, _angularDrag;
    private bool _damped, _wokenOnce;

    /// <summary>True while the bridge is held at rest.</summary>
    public bool Resting { get; private set; }

    /// <summary>The pose a bridge without <see cref="settledPose"/> first rested in, left alone since the start; null before.</summary>
    internal BridgePoses.Pose? SettledLive { get; private set; }

    /// <summary>Something came near before the bridge first rested: this start gives no settled pose.</summary>
    internal bool DisturbedBeforeRest => _wokenOnce && SettledLive is null && settledPose is null;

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
        _posed = false;
        _poseSteps = 0;
        Resting = false;
        SettledLive = null;
    }

    protected override void FixedUpdate()
    {
        if (!restWhenFar || bridgeParts.Count == 0) return;
        if (!_posed) TakeSettledPose();
        else if (_poseSteps > 0 && settledPose is { } pose) Pose(pose);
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
        if (!_wokenOnce && settledPose is null && SettledLive is null) SettledLive = CurrentPose();
    }

    private bool _posed;
    private int _poseSteps;

    private void TakeSettledPose()
    {
        _posed = true;
        if (settledPose is not { } pose || pose.Planks.Length != bridgeParts.Count || Hinges().Count != pose.Hinges.Length) return;
        // the world's very first step starts every joint from nothing, whatever it carried: the pose goes in before
        // two steps, so the planks are back where they were after whichever of them was the first
        _poseSteps = 2;
        Pose(pose);
        // the settling from here on is only the priming
        _farFor = MathF.Max(0f, settleSeconds - primeSeconds);
    }

    private void Pose(BridgePoses.Pose pose)
    {
        for (int i = 0; i < pose.Planks.Length; i++)
        {
            var plank = bridgeParts[i];
            plank.Position = new System.Numerics.Vector2(pose.Planks[i].X, pose.Planks[i].Y);
            plank.Rotation = pose.Planks[i].Degrees;
            plank.Velocity = System.Numerics.Vector2.Zero;
            plank.AngularVelocity = 0f;
        }
        var hinges = Hinges();
        for (int i = 0; i < hinges.Count; i++) hinges[i].CarriedImpulse = pose.Hinges[i];
        _poseSteps--;
    }

    private List<HingeJoint2D> Hinges()
    {
        var all = new List<HingeJoint2D>(bridgeParts.Count + 1);
        foreach (var plank in bridgeParts) plank.GameObject.GetComponentsInChildren(all, includeInactive: true);
        return all;
    }

    /// <summary>Where the planks are now and what their hinges carry, as <see cref="settledPose"/> takes it.</summary>
    internal BridgePoses.Pose CurrentPose() => new(
        [.. bridgeParts.Select(p => new BridgePoses.Plank(p.Position.X, p.Position.Y, p.Rotation))],
        [.. Hinges().Select(h => h.CarriedImpulse)]);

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
        if (x < from) return from - x < (Resting ? wakeDistance : stayAwakeBefore);
        if (x > to) return x - to < (Resting ? wakeDistance : stayAwakeAfter);
        return true;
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
