using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.Storage;
using Gorivo.hud;
using Gorivo.outcomes;
using Gorivo.services;
using Gorivo.vehicle;

namespace Gorivo.replays;

/// <summary>
/// Records every run on a level, keeps the last and the best, and plays a record back in place of a live run:
/// the same scene against an in-memory store made from the record's, with the outside services held back so
/// a replay pays nothing, writes nothing and posts nothing.
/// </summary>
public static class ReplaySession
{
    public const byte GasBit = 1, BrakeBit = 2, NitroBit = 4, SuspendedBit = 8;

    private static Runtime? _runtime { get => Kept._runtime; set => Kept._runtime = value; }
    private static RunRecorder? _recorder { get => Kept._recorder; set => Kept._recorder = value; }
    private static RunPlayer? _player { get => Kept._player; set => Kept._player = value; }
    private static RunRecord? _toWatch { get => Kept._toWatch; set => Kept._toWatch = value; }
    private static bool _restarting { get => Kept._restarting; set => Kept._restarting = value; }
    private static bool _watchLast { get => Kept._watchLast; set => Kept._watchLast = value; }
    private static bool _quitAtEnd { get => Kept._quitAtEnd; set => Kept._quitAtEnd = value; }
    private static LiveState? _live { get => Kept._live; set => Kept._live = value; }

    /// <summary>Where the last and best runs are kept (<c>&lt;data dir&gt;/replays</c>); null keeps none.</summary>
    public static string? Folder { get => Kept.Folder; set => Kept.Folder = value; }

    /// <summary>A file every finished level run is also written to (<c>--record</c>).</summary>
    public static string? RecordFile { get => Kept.RecordFile; set => Kept.RecordFile = value; }

    /// <summary>Why a run could not be written to <see cref="RecordFile"/> (the first time it could not), or null.</summary>
    public static string? RecordFileError { get => Kept.RecordFileError; private set => Kept.RecordFileError = value; }

    /// <summary>The record whose ghost drives along instead of the best run's (<c>--ghost</c>).</summary>
    public static RunRecord? GhostRecord { get => Kept.GhostRecord; set => Kept.GhostRecord = value; }

    /// <summary>
    /// A run from a board raced as the ghost (its "RACE"): the next runs of its level race it instead of the best
    /// run, until a scene other than that level is loaded.
    /// </summary>
    public static RunRecord? RaceRecord { get => Kept.RaceRecord; set => Kept.RaceRecord = value; }

    /// <summary>The record of the run that just ended, for the level-completed panel's "Replay".</summary>
    public static RunRecord? LastRun { get => Kept.LastRun; private set => Kept.LastRun = value; }

    /// <summary>The record playing now, or null during a live run.</summary>
    internal static RunPlayer? Player => _player;

    internal static RunRecorder? Recorder => _recorder;

    /// <summary>
    /// True while a record plays. The runtime's tape is then that player (<c>Tape is { Playing: true }</c>), which is
    /// how the services and the run's figures, a tier below, tell a replay.
    /// </summary>
    public static bool Playing => _player is not null;

    /// <summary>Hooks recording and playing into every level scene the runtime loads from now on.</summary>
    public static void Install(Runtime runtime, bool quitAtEndOfReplay = false)
    {
        Reset();
        _runtime = runtime;
        _quitAtEnd = quitAtEndOfReplay;
        runtime.SceneBuilding += OnSceneBuilding;
        runtime.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Forgets every run and hook, as a fresh launch (tests call it between runs).</summary>
    public static void Reset()
    {
        Kept.Dispose();
        _runtime = null;
        _recorder = null;
        _player = null;
        _toWatch = null;
        _restarting = false;
        _watchLast = false;
        _live = null;
        LastRun = null;
        Folder = null;
        RecordFile = null;
        RecordFileError = null;
        GhostRecord = null;
        RaceRecord = null;
        _quitAtEnd = false;
    }

    /// <summary>
    /// Plays <paramref name="record"/> from its start, in place of whatever scene is up; null when it will, else
    /// the one-line reason it cannot. A run on a level of the player's own plays on that level as it was driven:
    /// the one prepared to play (a level file named on the command line), else the one of My levels it was
    /// driven on, told by the level's hash.
    /// </summary>
    public static string? Watch(RunRecord record)
    {
        if (_runtime is null) return "no game is running to play it in";
        if (SceneTable.SceneOfLevel(record.LevelNumber) is int scene)
        {
            _toWatch = record;
            _runtime.LoadScene(scene);
            return null;
        }
        if (!customlevels.CustomLevelPlay.IsReplayName(record.Level)) return $"of a level this game does not have ('{record.Level}')";
        if (!IsOfPreparedLevel(record))
        {
            if (customlevels.CustomLevelStore.FindDrivenIn(record.Level, record.LevelHash) is not { Data: { } level } entry)
                return $"its level {record.Level} is not among My levels ({customlevels.CustomLevelStore.Folder}): put the level it was driven on there";
            customlevels.CustomLevelPlay.Prepare(level, customlevels.CustomLevelStore.FileNameOf(entry.Name), SceneTable.MyLevels);
        }
        _toWatch = record;
        _runtime.LoadScene(SceneTable.CustomLevel);
        return null;
    }

    private static bool IsOfPreparedLevel(RunRecord record)
        => customlevels.CustomLevelPlay.Level is { } prepared && customlevels.CustomLevelPlay.Counts
            && customlevels.CustomLevelPlay.ReplayName(prepared) == record.Level && customlevels.CustomLevelPlay.ReplayHash(prepared) == record.LevelHash;

    /// <summary>Whether the scene <paramref name="index"/> about to be built is the level <paramref name="record"/> was driven on.</summary>
    private static bool IsSceneOf(RunRecord record, int index)
        => SceneTable.LevelOfScene(index) is int level
            ? level == record.LevelNumber
            : index == SceneTable.CustomLevel && IsOfPreparedLevel(record);

    /// <summary>Plays the run just driven on this level from its start, once its recording is closed.</summary>
    public static void WatchLastRun()
    {
        if (_runtime is null || _recorder is null) return;
        _watchLast = true;
        _runtime.LoadScene(_runtime.LoadedSceneIndex);
    }

    /// <summary>Plays the record playing now from its start again.</summary>
    public static void Restart()
    {
        if (_runtime is null || _player is null) return;
        _restarting = true;
        _runtime.LoadScene(_runtime.LoadedSceneIndex);
    }

    /// <summary>Leaves the replay for the level map.</summary>
    public static void Leave()
    {
        if (_runtime is null || _player is null) return;
        _runtime.LoadScene(_player.Record.LevelNumber > 0 ? SceneTable.LevelMap : SceneTable.MyLevels);
    }

    /// <summary>
    /// The run being recorded as it stands now, its finish time set once the car reached the chest: what is sent to
    /// the server from the finish panel. It holds the panel's first frames, which the server's drive needs to score
    /// the run as the panel did; the recording itself goes on to the end of the scene.
    /// </summary>
    internal static RunRecord? RecordSoFar()
    {
        if (_recorder is null) return null;
        _recorder.Finish();
        return _recorder.Record;
    }

    /// <summary>Closes the run being recorded (the game is ending): it is kept as the last, and the best if it is.</summary>
    public static void EndOfGame()
    {
        if (_recorder is not null) CloseRecording(endedByLoad: false);
    }

    // ---------------------------------------------------------------- scene changes

    private static void OnSceneBuilding(int index)
    {
        if (_recorder is not null) CloseRecording(endedByLoad: true);
        if (_watchLast && LastRun is not null) _toWatch = LastRun;
        _watchLast = false;
        var level = SceneTable.LevelOfScene(index);
        if (RaceRecord is { } race && level != race.LevelNumber) RaceRecord = null;
        float speed = 1f;
        if (_player is not null)
        {
            if (_restarting && IsSceneOf(_player.Record, index)) _toWatch = _player.Record;
            speed = _player.Speed;
            StopPlaying();
        }
        _restarting = false;
        if (_toWatch is { } record && IsSceneOf(record, index))
        {
            _toWatch = null;
            StartPlaying(record);
            // played again, it keeps the speed it was watched at
            _player!.Speed = speed;
            return;
        }
        _toWatch = null;
        if (level is int l) StartRecording(l.ToString(System.Globalization.CultureInfo.InvariantCulture), ReplayFiles.LevelHash(l));
        // a level of the player's own, driven from its start, is recorded too: its best run drives along as a ghost
        else if (index == SceneTable.CustomLevel && customlevels.CustomLevelPlay.Level is { } custom && customlevels.CustomLevelPlay.Counts)
            StartRecording(customlevels.CustomLevelPlay.ReplayName(custom), customlevels.CustomLevelPlay.ReplayHash(custom));
    }

    private static void OnSceneLoaded(Scene scene)
    {
        if (_recorder is not null)
        {
            _recorder.Attach(scene);
            if (CarIn(scene) is { } c)
            {
                _recorder.Record.Car = c.Row.Number;
                Ghost.Add(scene, c, GhostFor(_recorder.Record.Level, c.Row.Number));
            }
        }
        if (_player is not null)
        {
            // before its first step: a run plays under the physics it was driven under
            if (_player.Record.Format < 3) world.GroundSweep.AsRecordedBefore(scene);
            _player.Attach(scene);
            ReplayBanner.Add(scene, _player, _quitAtEnd);
            // a replay races only a ghost asked for by name: a run against the best, watched again
            if (CarIn(scene) is { } c && GhostRecord is { } given && given.Level == _player.Record.Level) Ghost.Add(scene, c, given);
        }
    }

    private static RunRecord? GhostFor(string level, int car)
    {
        if (RaceRecord is { } race && race.Level == level) return race;
        if (GhostRecord is { } given) return given.Level == level ? given : null;
        if (!menus.GhostToggle.Shown || Folder is null) return null;
        return ReplayFiles.Best(Folder, level, car);
    }

    private static void StartRecording(string level, ulong levelHash)
    {
        var record = new RunRecord
        {
            Level = level,
            Car = Math.Clamp(Settings.GetInt(Keys.SelectCar), 1, CarTable.Count),
            Build = core.GameVersion.BuildName(),
            LevelHash = levelHash,
            Flags = CaptureFlags(),
            Clock = Time.Capture(),
            Store = [.. Settings.Store.Snapshot()],
        };
        _recorder = new RunRecorder(record);
        _recorder.ChestReached += KeepAtChest;
        _runtime!.Tape = _recorder;
    }

    /// <summary>
    /// Raised once per live run that reaches the chest, right after its record is kept: the run up to the frame the
    /// chest was reached in, finished (<see cref="RunRecord.FinishSeconds"/> set), a copy nothing changes any more.
    /// Raised on the game's thread; replays never raise it.
    /// </summary>
    public static event Action<RunRecord>? RunFinished
    {
        add => Kept.RunFinished += value;
        remove => Kept.RunFinished -= value;
    }

    /// <summary>
    /// The one place a finished run is kept: when the car reaches the chest its record is written as the last run,
    /// moved into place as the best if it is, and written to <see cref="RecordFile"/>, so a kill or a logout at the
    /// level-completed panel loses nothing. The scene's end writes the last run again, whole with the panel's frames.
    /// </summary>
    private static void KeepAtChest(RunRecord record, bool cut)
    {
        Keep(record, cut);
        Log.Info($"Run kept at the chest: level {record.Level}, car {record.Car}, {record.FinishSeconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)} s.");
        Kept.RunFinished?.Invoke(record);
    }

    private static void Keep(RunRecord record, bool cut)
    {
        if (Folder is not null) ReplayFiles.Keep(Folder, record, cut);
        if (RecordFile is { } file && !record.TryWrite(file, out var error))
        {
            RecordFileError ??= error;
            Log.Info($"--record: {error}");
        }
    }

    private static void CloseRecording(bool endedByLoad)
    {
        var recorder = _recorder!;
        _recorder = null;
        if (ReferenceEquals(_runtime?.Tape, recorder)) _runtime!.Tape = null;
        var record = recorder.Finish();
        record.EndedByLoad = endedByLoad;
        LastRun = record;
        Keep(record, recorder.Cut);
    }

    private static void StartPlaying(RunRecord record)
    {
        _live ??= LiveState.Take();
        var store = new MemorySettingsStore();
        foreach (var (key, value) in record.Store)
        {
            switch (value)
            {
                case int i: store.SetInt(key, i); break;
                case float f: store.SetFloat(key, f); break;
                default: store.SetString(key, value?.ToString() ?? ""); break;
            }
        }
        Settings.Store = store;
        platform.PlatformServices.Analytics = new platform.JsonLinesAnalytics(null);
        platform.PlatformServices.Leaderboard = new platform.LocalLeaderboard(null);
        platform.PlatformServices.ReportUrl = "";
        RestoreFlags(record.Flags);
        Time.Restore(record.Clock);
        _player = new RunPlayer(record);
        _runtime!.Tape = _player;
        Log.Info($"Replay of level {record.Level} with car {record.Car}: {record.FrameCount} frames.");
    }

    private static void StopPlaying()
    {
        var player = _player!;
        _player = null;
        if (ReferenceEquals(_runtime?.Tape, player)) _runtime!.Tape = null;
        Engine.Audio.AudioListener.Pause = false;
        _live?.Give();
        _live = null;
    }

    // ---------------------------------------------------------------- what the level reads from outside

    /// <summary>A value from outside the level as the level reads it, through the recorder or the player.</summary>
    public static bool Read(TapeChannel channel, bool live)
        => _runtime?.Tape is { } tape ? tape.Read((int)channel, live) : live;

    /// <summary>The class-wide flags a level reads, which a run may find set by the one before it.</summary>
    private static uint CaptureFlags()
    {
        uint f = 0;
        if (RolloverOrDie.rollover) f |= 1;
        if (RolloverOrDie.NoFuelPanelIsActive) f |= 2;
        if (PauseMenu.GameIsPaused) f |= 4;
        if (NitroButtonScript.nitroCatchTrigger) f |= 8;
        if (NitroButtonScript.nitroIsEmpty) f |= 16;
        if (SentToGoogleForm.SendBool) f |= 32;
        if (ADManager.ADFromNoFuelScript) f |= 64;
        if (ADManager.ADFromRolloverOrDie) f |= 128;
        return f;
    }

    private static void RestoreFlags(uint f)
    {
        RolloverOrDie.rollover = (f & 1) != 0;
        // bit 2, the out-of-fuel panel, is kept in the record but is the run's phase, which the level's run begins afresh
        PauseMenu.GameIsPaused = (f & 4) != 0;
        NitroButtonScript.nitroCatchTrigger = (f & 8) != 0;
        NitroButtonScript.nitroIsEmpty = (f & 16) != 0;
        SentToGoogleForm.SendBool = (f & 32) != 0;
        ADManager.ADFromNoFuelScript = (f & 64) != 0;
        ADManager.ADFromRolloverOrDie = (f & 128) != 0;
    }

    /// <summary>What a replay borrows from the live game and gives back when it ends.</summary>
    private sealed class LiveState
    {
        private ISettingsStore _store = null!;
        private platform.IAnalytics _analytics = null!;
        private platform.ILeaderboard _leaderboard = null!;
        private string _reportUrl = "";
        private uint _flags;
        private TimeState _clock;

        public static LiveState Take() => new()
        {
            _store = Settings.Store,
            _analytics = platform.PlatformServices.Analytics,
            _leaderboard = platform.PlatformServices.Leaderboard,
            _reportUrl = platform.PlatformServices.ReportUrl,
            _flags = CaptureFlags(),
            _clock = Time.Capture(),
        };

        public void Give()
        {
            (platform.PlatformServices.Leaderboard as IDisposable)?.Dispose();
            Settings.Store = _store;
            platform.PlatformServices.Analytics = _analytics;
            platform.PlatformServices.Leaderboard = _leaderboard;
            platform.PlatformServices.ReportUrl = _reportUrl;
            RestoreFlags(_flags);
            // the replay was a timeline of its own: the live game's clocks stood still meanwhile
            Time.Restore(_clock);
        }
    }

    // ---------------------------------------------------------------- the car

    internal static car? CarIn(Scene scene) => CarRoster.In(scene)?.Active;

    internal static byte PedalsOf(car? c, bool suspended)
    {
        int b = suspended ? SuspendedBit : 0;
        if (c is not null)
        {
            if (c.gas) b |= GasBit;
            if (c.brake) b |= BrakeBit;
            if (c.nitro) b |= NitroBit;
        }
        return (byte)b;
    }

    internal static CarPose PoseOf(car c, float t)
    {
        var body = c.rbCar1;
        var front = c.frontTire.Transform;
        var rear = c.rearTire.Transform;
        var at = body.Position;
        return new CarPose
        {
            Time = t,
            X = at.X, Y = at.Y, Angle = body.Rotation,
            FrontX = front.Position.X, FrontY = front.Position.Y, FrontAngle = front.Rotation,
            RearX = rear.Position.X, RearY = rear.Position.Y, RearAngle = rear.Rotation,
        };
    }

    internal static float NextPoseTime(float t) => (MathF.Floor(t * RunRecord.PoseRate) + 1f) / RunRecord.PoseRate;

    /// <summary>The pose at time <paramref name="t"/>, between the two recorded ones about it; held at the ends.</summary>
    internal static CarPose PoseAt(List<CarPose> poses, float t)
    {
        if (poses.Count == 0) return default;
        if (t <= poses[0].Time) return poses[0];
        if (t >= poses[^1].Time) return poses[^1];
        int lo = 0, hi = poses.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (poses[mid].Time <= t) lo = mid;
            else hi = mid;
        }
        var a = poses[lo];
        var b = poses[hi];
        float u = b.Time > a.Time ? (t - a.Time) / (b.Time - a.Time) : 0f;
        return new CarPose
        {
            Time = t,
            X = Lerp(a.X, b.X, u), Y = Lerp(a.Y, b.Y, u), Angle = LerpAngle(a.Angle, b.Angle, u),
            FrontX = Lerp(a.FrontX, b.FrontX, u), FrontY = Lerp(a.FrontY, b.FrontY, u), FrontAngle = LerpAngle(a.FrontAngle, b.FrontAngle, u),
            RearX = Lerp(a.RearX, b.RearX, u), RearY = Lerp(a.RearY, b.RearY, u), RearAngle = LerpAngle(a.RearAngle, b.RearAngle, u),
        };
    }

    /// <summary>
    /// The time at which the recorded car first reached <paramref name="x"/>, between the poses about it; null
    /// when it never got that far.
    /// </summary>
    internal static float? TimeAtX(List<CarPose> poses, float x)
    {
        for (int i = 0; i < poses.Count; i++)
        {
            if (poses[i].X < x) continue;
            if (i == 0) return poses[0].Time;
            var a = poses[i - 1];
            var b = poses[i];
            float u = b.X > a.X ? (x - a.X) / (b.X - a.X) : 0f;
            return Lerp(a.Time, b.Time, u);
        }
        return null;
    }

    private static float Lerp(float a, float b, float u) => a + (b - a) * u;

    private static float LerpAngle(float a, float b, float u)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return a + d * u;
    }

    /// <summary>An object's names from the scene's root down, which name a button across two runs of one scene.</summary>
    internal static string PathOf(GameObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    // the class-wide values above live in the session, so a new session starts them afresh
    private static ReplayState Kept => core.GameSession.Current.Get<ReplayState>();

    private sealed class ReplayState : IDisposable
    {
        public Action<RunRecord>? RunFinished;

        public Runtime? _runtime;
        public RunRecorder? _recorder;
        public RunPlayer? _player;
        public RunRecord? _toWatch;
        public bool _restarting;
        public bool _watchLast;
        public bool _quitAtEnd;
        public LiveState? _live;
        public string? Folder;
        public string? RecordFile;
        public string? RecordFileError;
        public RunRecord? GhostRecord;
        public RunRecord? RaceRecord;
        public RunRecord? LastRun;

        /// <summary>Lets go of the runtime the session was hooked to: its scene events and the tape.</summary>
        public void Dispose()
        {
            if (_runtime is not { } r) return;
            r.SceneBuilding -= OnSceneBuilding;
            r.SceneLoaded -= OnSceneLoaded;
            if (ReferenceEquals(r.Tape, _recorder) || ReferenceEquals(r.Tape, _player)) r.Tape = null;
        }
    }
}
