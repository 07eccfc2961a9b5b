using Gorivo.Engine;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Replay;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.vehicle;

namespace Gorivo.replays;

/// <summary>
/// Plays a record back into the real level scene: each frame gets its recorded length, the buttons their
/// recorded presses and the outside values their recorded answers. Where the car leaves the recorded poses (a
/// changed level file, another build) it says so once and carries the car along the poses for the rest.
/// </summary>
internal sealed class RunPlayer : IRunTape
{
    /// <summary>Metres between the car and a recorded pose before the run counts as drifted.</summary>
    public const float DriftMetres = 0.05f;

    private readonly Button?[] _buttons;
    private int _frame = -1;
    private int _edge, _read, _stateAt;
    private uint _states;
    private int _poseIndex;
    private float _nextPoseAt;
    private float _slowDebt;
    private car? _car;
    private Rigidbody2D[] _bodies = [];

    public RunPlayer(RunRecord record)
    {
        Record = record;
        _buttons = new Button?[record.Buttons.Count];
        // the last frame of a run that left the level holds the press that left it
        PlayableFrames = record.EndedByLoad ? Math.Max(0, record.FrameCount - 1) : record.FrameCount;
    }

    public RunRecord Record { get; }
    public bool Playing => true;
    public int PlayableFrames { get; }

    /// <summary>Frames of the record played so far.</summary>
    public int FramesPlayed => _frame + 1;
    public bool AtEnd => FramesPlayed >= PlayableFrames;
    public bool Paused { get; set; }

    /// <summary>Frames of the record per picture: 0.25, 1 or 4.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The car left the recorded poses; the rest of the run is shown from them.</summary>
    public bool Drifted { get; private set; }

    /// <summary>Raised once, when the car is found away from the recorded poses.</summary>
    public event Action? DriftFound;

    public void Attach(Scene scene)
    {
        _car = ReplaySession.CarIn(scene);
        _bodies = _car is null ? [] : [_car.rbCar1, Wheel(_car.frontTire), Wheel(_car.rearTire)];
    }

    private static Rigidbody2D Wheel(GameObject o) => o.GetComponent<Rigidbody2D>()!;

    public int FramesFor(float shownSeconds)
    {
        int left = PlayableFrames - FramesPlayed;
        if (Paused || left <= 0) return 0;
        if (Speed >= 1f) return Math.Min(left, (int)Speed);
        _slowDebt += Speed;
        if (_slowDebt < 1f) return 0;
        _slowDebt -= 1f;
        return 1;
    }

    public void BeginFrame(ref float unscaledDelta)
    {
        if (FramesPlayed >= Record.FrameCount) return;
        _frame++;
        unscaledDelta = Record.FrameSeconds[_frame];
        byte pedals = Record.Pedals[_frame];
        Time.Suspended = (pedals & ReplaySession.SuspendedBit) != 0;
        if (Drifted)
        {
            FollowPoses();
            return;
        }
        if (_car is null) return;
        float t = (float)(Time.TimeAsDouble - Record.Clock.Scaled);
        bool off = ReplaySession.PedalsOf(_car, false) != (pedals & ~ReplaySession.SuspendedBit);
        if (t >= _nextPoseAt)
        {
            if (_poseIndex < Record.Poses.Count)
            {
                var want = Record.Poses[_poseIndex++];
                var now = ReplaySession.PoseOf(_car, t);
                // a kept file holds its poses to the millisecond and the millimetre
                off |= MathF.Abs(want.Time - now.Time) > 2e-3f || MathF.Abs(want.X - now.X) + MathF.Abs(want.Y - now.Y) > DriftMetres;
            }
            _nextPoseAt = ReplaySession.NextPoseTime(t);
        }
        if (off) Drift();
    }

    private void Drift()
    {
        Drifted = true;
        Log.Info($"Replay of level {Record.Level}: the run drifted from its recording at frame {_frame}; the rest is shown from the recorded poses.");
        foreach (var b in _bodies)
        {
            b.BodyType = RigidbodyType2D.Kinematic;
            b.Velocity = System.Numerics.Vector2.Zero;
            b.AngularVelocity = 0f;
        }
        DriftFound?.Invoke();
        FollowPoses();
    }

    /// <summary>Puts the car where the recording had it at this moment of the level's time.</summary>
    private void FollowPoses()
    {
        if (_bodies.Length == 0 || Record.Poses.Count == 0) return;
        float t = (float)(Time.TimeAsDouble - Record.Clock.Scaled);
        var p = ReplaySession.PoseAt(Record.Poses, t);
        Place(_bodies[0], p.X, p.Y, p.Angle);
        Place(_bodies[1], p.FrontX, p.FrontY, p.FrontAngle);
        Place(_bodies[2], p.RearX, p.RearY, p.RearAngle);
    }

    private static void Place(Rigidbody2D body, float x, float y, float angle)
    {
        body.Position = new System.Numerics.Vector2(x, y);
        body.Rotation = angle;
    }

    public void Edge(Button button, ButtonEdge edge) { }

    public void PlayEdges(ButtonPlayback playback)
    {
        var edges = Record.Edges;
        while (_edge < edges.Count && edges[_edge].Frame < _frame) _edge++;
        while (_edge < edges.Count && edges[_edge].Frame == _frame)
        {
            var e = edges[_edge++];
            // after a drift the presses no longer belong to what is on screen
            if (Drifted || FindButton(e.Button) is not { } b) continue;
            if (e.Edge == ButtonEdge.Press) playback.Press(b);
            else playback.Release(b, e.Edge == ButtonEdge.ReleaseClick);
        }
    }

    private Button? FindButton(ushort id)
    {
        if (_buttons[id] is { IsDestroyed: false } known) return known;
        string path = Record.Buttons[id];
        Button? found = null;
        foreach (var b in Runtime.Current.Active.FindAll<Button>())
        {
            if (ReplaySession.PathOf(b.GameObject) != path) continue;
            found ??= b;
            if (!b.IsActiveAndEnabled) continue;
            // two buttons of one name: the one showing is the one that was pressed
            _buttons[id] = b;
            return b;
        }
        return found;
    }

    public bool Read(int channel, bool live)
    {
        var reads = Record.Reads;
        if (TapeChannels.IsState(channel))
        {
            // the value as of this frame: the last change recorded at it or before
            while (_stateAt < reads.Count && reads[_stateAt].Frame <= _frame)
            {
                var change = reads[_stateAt++];
                if (!TapeChannels.IsState(change.Channel)) continue;
                uint bit = 1u << change.Channel;
                _states = change.Value ? _states | bit : _states & ~bit;
            }
            return (_states & (1u << channel)) != 0;
        }
        while (_read < reads.Count && reads[_read].Frame < _frame) _read++;
        for (int i = _read; i < reads.Count && reads[i].Frame == _frame; i++)
            if (reads[i].Channel == channel && reads[i].Value) return true;
        return false;
    }
}
