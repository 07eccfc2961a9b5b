using Gorivo.Engine;
using Gorivo.Engine.Replay;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.vehicle;

namespace Gorivo.replays;

/// <summary>
/// Records the run in the loaded level from its scene start. Every buffer is made when the scene starts and grows
/// only by doubling, so a frame of driving allocates nothing; a new button is named once, the first time it is pressed.
/// </summary>
internal sealed class RunRecorder : IRunTape
{
    private readonly Dictionary<Button, ushort> _buttonIds = new(ReferenceEqualityComparer.Instance);
    private int _frame = -1;
    private int _lastReadFrame = -1;
    private uint _lastReadChannels;
    // the state channels' values as last recorded; all start false
    private uint _states;
    private double _startedAt;
    private float _nextPoseAt;
    private car? _car;
    private world.FinishTimer? _timer;

    public RunRecorder(RunRecord record)
    {
        Record = record;
        _startedAt = record.Clock.Scaled;
    }

    public RunRecord Record { get; }
    public bool Playing => false;

    /// <summary>The run went past the longest record kept: it stops growing there.</summary>
    public bool Cut { get; private set; }

    public int FramesFor(float shownSeconds) => 1;

    /// <summary>Finds the car in play and the finish clock once the scene stands.</summary>
    public void Attach(Scene scene)
    {
        _car = ReplaySession.CarIn(scene);
        _timer = scene.FindFirst<world.FinishTimer>();
    }

    /// <summary>
    /// Raised once, at the start of the first frame after the car reached the chest, with a copy of the run up to
    /// and including the frame it was reached in.
    /// </summary>
    public event Action<RunRecord, bool>? ChestReached;

    private bool _chestSeen;

    public void BeginFrame(ref float unscaledDelta)
    {
        var r = Record;
        if (!_chestSeen && _timer?.finishSeconds is not null)
        {
            _chestSeen = true;
            ChestReached?.Invoke(Finish().Copy(), Cut);
        }
        if (r.FrameCount >= RunRecord.MaxFrames)
        {
            Cut = true;
            return;
        }
        if (r.FrameCount == r.FrameSeconds.Length)
        {
            Array.Resize(ref r.FrameSeconds, r.FrameSeconds.Length * 2);
            Array.Resize(ref r.Pedals, r.Pedals.Length * 2);
        }
        _frame = r.FrameCount++;
        r.FrameSeconds[_frame] = unscaledDelta;
        r.Pedals[_frame] = ReplaySession.PedalsOf(_car, Time.Suspended);
        float t = (float)(Time.TimeAsDouble - _startedAt);
        if (_car is not null && t >= _nextPoseAt)
        {
            r.Poses.Add(ReplaySession.PoseOf(_car, t));
            _nextPoseAt = ReplaySession.NextPoseTime(t);
        }
    }

    public void Edge(Button button, ButtonEdge edge)
    {
        if (_frame < 0 || Cut) return;
        if (!_buttonIds.TryGetValue(button, out ushort id))
        {
            if (Record.Buttons.Count >= RunRecord.MaxStrings) return;
            id = (ushort)Record.Buttons.Count;
            Record.Buttons.Add(ReplaySession.PathOf(button.GameObject));
            _buttonIds[button] = id;
        }
        Record.Edges.Add(new RecordedEdge(_frame, id, edge));
    }

    public void PlayEdges(ButtonPlayback playback) { }

    public bool Read(int channel, bool live)
    {
        if (_frame < 0 || Cut || channel is < 0 or > 31) return live;
        uint bit = 1u << channel;
        if (TapeChannels.IsState(channel))
        {
            if (live == ((_states & bit) != 0)) return live;
            _states ^= bit;
            Record.Reads.Add(new RecordedRead(_frame, (byte)channel, live));
            return live;
        }
        if (!live) return live;
        // a value read by several scripts in one frame is noted once
        if (_lastReadFrame != _frame)
        {
            _lastReadFrame = _frame;
            _lastReadChannels = 0;
        }
        if ((_lastReadChannels & bit) != 0) return live;
        _lastReadChannels |= bit;
        Record.Reads.Add(new RecordedRead(_frame, (byte)channel));
        return live;
    }

    /// <summary>Closes the record: its finish time if the car reached the chest.</summary>
    public RunRecord Finish()
    {
        if (_timer?.finishSeconds is double s) Record.FinishSeconds = s;
        return Record;
    }
}
