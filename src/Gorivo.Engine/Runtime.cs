using Gorivo.Engine.Audio;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Input;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.Storage;
using Gorivo.Engine.UI;

namespace Gorivo.Engine;

/// <summary>The services a host plugs into the runtime: drawing, sound, input and the settings store.</summary>
public sealed class Backends
{
    public required IRenderBackend Render { get; init; }
    public required IAudioBackend Audio { get; init; }
    public required IInputBackend Input { get; init; }
    public required ISettingsStore Store { get; init; }
}

/// <summary>
/// The game loop's state: the registered scenes, the loaded scene and the survivors, the call order of a
/// frame and of a physics step, activation, destruction and scene loads. One per <see cref="EngineContext"/> (the
/// game's process has one); hosts create it.
/// </summary>
public sealed class Runtime
{
    private readonly Dictionary<int, (string Name, Action Build)> _scenes = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<GameObject> _pendingWake = new();
    private readonly List<(GameObject Obj, double At)> _delayedDestroys = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Transform> _fixedMotion = new();
    private Scene? _buildingScene;
    private int _deferWake;
    private int? _pendingLoad;
    private double _accumulator;
    private bool _inFrame;

    private Runtime(Backends backends, EngineContext context)
    {
        Backends = backends;
        Context = context;
        Persistent = new Scene(-1, "DontDestroyOnLoad");
        Active = new Scene(-1, "Empty");
        Input = new InputSystem(backends.Input);
        Audio = new AudioSystem(backends.Audio);
        Render = new RenderSystem(backends.Render);
        UI = new UISystem();
    }

    public static Runtime Current => EngineContext.Current.Runtime ?? throw new InvalidOperationException("No runtime: create one with Runtime.Create.");
    public static bool Exists => EngineContext.Current.Runtime is not null;

    /// <summary>Creates the context's runtime, replacing any earlier one (tests create one per case).</summary>
    public static Runtime Create(Backends backends)
    {
        var context = EngineContext.Current;
        context.Runtime?.Shutdown();
        Time.Reset();
        Application.Reset();
        var made = new Runtime(backends, context);
        context.Runtime = made;
        context.Store = backends.Store;
        return made;
    }

    public Backends Backends { get; }

    /// <summary>The context this runtime belongs to: its clocks and store are the ones its frames use.</summary>
    public EngineContext Context { get; }
    public Scene Active { get; private set; }
    public Scene Persistent { get; }
    public CoroutineRunner Coroutines { get; } = new();
    public InputSystem Input { get; }
    public AudioSystem Audio { get; }
    public RenderSystem Render { get; }
    public UISystem UI { get; }

    /// <summary>How far the simulation stands between the last physics step and the next, 0..1, for drawing.</summary>
    public float InterpolationAlpha { get; private set; }

    /// <summary>
    /// False when no frame is ever drawn (a headless run that nobody watches): then nothing is worked out only to be
    /// seen — meshes are not reshaped, particles not thrown, labels not given text. See <see cref="Rendering.DrawWork"/>.
    /// </summary>
    public bool Presenting { get; set; } = true;

    /// <summary>The most physics steps one frame runs: a third of a second of the game's own step, with room to spare.</summary>
    public const int MaxFixedStepsPerFrame = 32;

    /// <summary>Physics steps run by the last frame.</summary>
    public int StepsLastFrame { get; private set; }

    public int LoadedSceneIndex => Active.BuildIndex;
    public bool IsSceneRegistered(int index) => _scenes.ContainsKey(index);

    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised with a scene's index just before it is built: the old scene is gone, nothing of the new one exists yet.</summary>
    public event Action<int>? SceneBuilding;

    /// <summary>A recorder or a player of the run in the loaded scene, or null; see <see cref="Replay.IRunTape"/>.</summary>
    public Replay.IRunTape? Tape { get; set; }

    /// <summary>
    /// What a host calls once per picture: one frame of the given length, or, while a recording plays, as many
    /// of its frames as it asks for. With none (paused, slowed down) the devices still reach the live canvases.
    /// </summary>
    public void Tick(float shownSeconds)
    {
        if (Tape is not { Playing: true } tape)
        {
            Frame(shownSeconds);
            return;
        }
        int frames = tape.FramesFor(shownSeconds);
        if (frames <= 0)
        {
            Input.BeginFrame();
            UI.ProcessLiveInput(this);
            return;
        }
        // a frame may end the playing (the player left): the rest run as ordinary frames would not, so stop there
        for (int i = 0; i < frames && ReferenceEquals(Tape, tape); i++) Frame(shownSeconds);
    }

    internal Scene SceneForNewObjects => _buildingScene ?? Active;

    public void RegisterScene(int index, string name, Action build) => _scenes[index] = (name, build);

    /// <summary>Loads a registered scene: at the end of the current frame when called during one, at once otherwise.</summary>
    public void LoadScene(int index)
    {
        if (!_scenes.ContainsKey(index))
        {
            Log.Info($"Scene {index} is not registered; nothing loaded.");
            return;
        }
        if (_inFrame) _pendingLoad = index;
        else DoLoad(index);
    }

    public void ReloadScene() => LoadScene(Active.BuildIndex);

    // ---------------------------------------------------------------- the frame

    public void Frame(float unscaledDelta)
    {
        Tape?.BeginFrame(ref unscaledDelta);
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        _inFrame = true;
        try
        {
            var clock = Context.Clock;
            clock.FrameCount++;
            clock.UnscaledFrameDelta = unscaledDelta;
            clock.UnscaledTotal += unscaledDelta;
            float clamped = MathF.Min(unscaledDelta, clock.MaximumDeltaTime);
            float scaled = clock.Suspended ? 0f : clamped * clock.TimeScale;
            clock.FrameDelta = scaled;
            clock.ScaledTime += scaled;

            Input.BeginFrame();
            RunPendingStarts();
            // the buttons are handled before the physics steps, so a pedal pressed in this frame drives in its
            // steps. The frame's clock was set before them: what a press pauses or suspends stops from the next
            // frame, as a recording of the frame says
            UI.ProcessInput(this);
            RunPendingStarts();

            _accumulator += scaled;
            float step = clock.FixedDeltaTime;
            int steps = 0;
            // a step so short, or a frame so long, that it asks for thousands of steps is a broken clock: the
            // frame runs at most a fixed number, whatever the clock says
            int maxSteps = (int)Math.Clamp(Math.Ceiling((double)clock.MaximumDeltaTime / step), 1, MaxFixedStepsPerFrame);
            while (_accumulator >= step && steps < maxSteps && _pendingLoad is null)
            {
                FixedStep(step);
                _accumulator -= step;
                steps++;
            }
            if (_accumulator >= step) _accumulator = 0;
            StepsLastFrame = steps;
            InterpolationAlpha = step > 0 ? (float)Math.Clamp(_accumulator / step, 0, 1) : 1f;

            RunPendingStarts();
            CallAll(CallMask.Update);
            CallAll(CallMask.LateUpdate);
            Coroutines.Tick();
            RunDelayedDestroys();
            ProcessDestroyQueue();
            Audio.Update(this);
            Persistent.Compact();
            Active.Compact();
        }
        finally
        {
            _inFrame = false;
        }
        if (_pendingLoad is int load)
        {
            _pendingLoad = null;
            DoLoad(load);
        }
    }

    private void FixedStep(float step)
    {
        var clock = Context.Clock;
        clock.InFixedStep = true;
        try
        {
            clock.FixedTotal += step;
            clock.FixedStepCount++;
            CallAll(CallMask.FixedUpdate);
            Active.Physics.Step(step);
            for (int i = 0; i < _fixedMotion.Count; i++) _fixedMotion[i].RecordFixedStep();
            RunPendingStarts();
        }
        finally
        {
            clock.InFixedStep = false;
        }
    }

    /// <summary>Draws the world and the interface; hosts call it once per frame after <see cref="Frame"/>.</summary>
    public void DrawFrame() => Render.Render(this);

    /// <summary>
    /// Draws a picture shown <paramref name="afterFrameSeconds"/> of real time after the last frame, when pictures
    /// come faster than frames: what moves on physics steps is drawn that much further on (carried past its last
    /// step along its last step's motion, at most one step), so each picture differs from the one before.
    /// </summary>
    public void DrawFrame(float afterFrameSeconds)
    {
        float alpha = InterpolationAlpha;
        float step = Time.FixedDeltaTime;
        if (afterFrameSeconds > 0 && step > 0 && !Time.Suspended && float.IsFinite(afterFrameSeconds))
            InterpolationAlpha = Math.Clamp(alpha + afterFrameSeconds * Time.TimeScale / step, 0f, 2f);
        try
        {
            Render.Render(this);
        }
        finally
        {
            InterpolationAlpha = alpha;
        }
    }

    private void CallAll(CallMask which)
    {
        CallIn(Persistent, which);
        CallIn(Active, which);
    }

    private static void CallIn(Scene scene, CallMask which)
    {
        var list = scene.CallList(which);
        // the guard stands around the whole pass rather than around each call, so the pass keeps its values in
        // registers; a script that throws is reported and the pass goes on with the one after it
        int next = 0;
        while (true)
        {
            try
            {
                CallFrom(list, ref next, which);
                return;
            }
            catch (Exception e)
            {
                ReportScriptException(list[next], which.ToString(), e);
                next++;
            }
        }
    }

    private static void CallFrom(List<Component> list, ref int next, CallMask which)
    {
        // components added during the pass have not started and are skipped by the started check
        for (int i = next; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.Calls & which) == 0 || !c.Started || !c.Enabled || c.IsDestroyed) continue;
            if (!c.GameObject.ActiveInHierarchy) continue;
            next = i;
            switch (which)
            {
                case CallMask.Update: c.Update(); break;
                case CallMask.FixedUpdate: c.FixedUpdate(); break;
                case CallMask.LateUpdate: c.LateUpdate(); break;
            }
        }
    }

    internal static void ReportScriptException(Component c, string call, Exception e)
        => RecordScriptFault($"Exception in {c.GetType().Name}.{call} on '{c.GameObject.Name}': {e}");

    internal static void ReportRoutineException(Component owner, Exception e)
        => RecordScriptFault($"Exception in routine of {owner.GetType().Name} on '{owner.GameObject.Name}': {e}");

    private static void RecordScriptFault(string line)
    {
        Log.Info(line);
        if (EngineContext.Current.Runtime is { } runtime) lock (runtime._scriptFaults) runtime._scriptFaults.Add(line);
    }

    private readonly List<string> _scriptFaults = [];

    /// <summary>
    /// Every exception a script threw that the runtime caught and logged, in order, as its log line. A script
    /// fault never stops the game, so this is how a test sees one.
    /// </summary>
    public IReadOnlyList<string> ScriptFaults
    {
        get { lock (_scriptFaults) return _scriptFaults.ToArray(); }
    }

    private void RunPendingStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            try { c.Start(); }
            catch (Exception e) { ReportScriptException(c, "Start", e); }
        }
        _pendingStart.Clear();
    }

    internal void TrackFixedMotion(Transform t, bool on)
    {
        if (on) { if (!_fixedMotion.Contains(t)) _fixedMotion.Add(t); }
        else _fixedMotion.Remove(t);
    }

    // ---------------------------------------------------------------- activation

    internal void BeginDeferredWake() => _deferWake++;

    internal void EndDeferredWake()
    {
        if (--_deferWake > 0) return;
        // wake in creation order; a wake may create further objects, which join the end of the list
        for (int i = 0; i < _pendingWake.Count; i++)
        {
            var obj = _pendingWake[i];
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            WakeComponents(obj);
        }
        _pendingWake.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        var obj = c.GameObject;
        if (!obj.ActiveInHierarchy) return;
        if (_deferWake > 0)
        {
            if (!_pendingWake.Contains(obj)) _pendingWake.Add(obj);
            return;
        }
        WakeOne(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy || !c.Awoken) return;
        if (c.Enabled) EnableOne(c);
        else DisableOne(c);
    }

    internal void RefreshActivation(GameObject root) => Refresh(root.Transform);

    private void Refresh(Transform t)
    {
        var obj = t.GameObject;
        if (obj.IsDestroyed) return;
        bool now = obj.ActiveInHierarchy;
        if (now != obj.WasActiveInHierarchy)
        {
            obj.WasActiveInHierarchy = now;
            if (now)
            {
                if (_deferWake > 0) { if (!_pendingWake.Contains(obj)) _pendingWake.Add(obj); }
                else WakeComponents(obj);
            }
            else
            {
                foreach (var c in obj.Components) DisableOne(c);
                Coroutines.StopAllOf(obj);
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Refresh(t.GetChild(i));
    }

    private void WakeComponents(GameObject obj)
    {
        obj.WasActiveInHierarchy = true;
        // iterate by index: a wake may add components to its own object
        for (int i = 0; i < obj.Components.Count; i++) WakeOne(obj.Components[i]);
    }

    private void WakeOne(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            try { c.Awake(); }
            catch (Exception e) { ReportScriptException(c, "Awake", e); }
        }
        if (c.Enabled) EnableOne(c);
    }

    private void EnableOne(Component c)
    {
        if (c.EnabledCalled || c.IsDestroyed || !c.Awoken) return;
        c.EnabledCalled = true;
        try { c.OnEnable(); }
        catch (Exception e) { ReportScriptException(c, "OnEnable", e); }
        if (!c.Started) _pendingStart.Add(c);
    }

    private static void DisableOne(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        try { c.OnDisable(); }
        catch (Exception e) { ReportScriptException(c, "OnDisable", e); }
    }

    // ---------------------------------------------------------------- destruction

    internal void Destroy(GameObject obj, float delaySeconds)
    {
        if (obj.IsDestroyed) return;
        if (delaySeconds > 0) _delayedDestroys.Add((obj, Time.TimeAsDouble + delaySeconds));
        else if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
        if (!_inFrame) ProcessDestroyQueue();
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        double now = Time.TimeAsDouble;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayedDestroys[i];
            if (obj.IsDestroyed) { _delayedDestroys.RemoveAt(i); continue; }
            if (now < at) continue;
            _delayedDestroys.RemoveAt(i);
            if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
        }
    }

    private void ProcessDestroyQueue()
    {
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyTree(_destroyQueue[i].Transform);
        foreach (var obj in _destroyQueue)
        {
            obj.Transform.SetParentSilently(null);
            obj.Scene.MarkForCompaction();
        }
        _destroyQueue.Clear();
    }

    private void DestroyTree(Transform t)
    {
        var obj = t.GameObject;
        if (obj.IsDestroyed) return;
        for (int i = 0; i < t.ChildCount; i++) DestroyTree(t.GetChild(i));
        foreach (var c in obj.Components)
        {
            if (obj.WasActiveInHierarchy) DisableOne(c);
            if (c.Awoken)
            {
                try { c.OnDestroy(); }
                catch (Exception e) { ReportScriptException(c, "OnDestroy", e); }
            }
            c.IsDestroyed = true;
        }
        Coroutines.StopAllOf(obj);
        obj.IsDestroyed = true;
        obj.Scene.MarkForCompaction();
    }

    // ---------------------------------------------------------------- scenes

    internal void MoveToPersistent(GameObject obj)
    {
        if (obj.Scene == Persistent) return;
        if (obj.Transform.Parent is not null) obj.Transform.SetParentSilently(null);
        MoveTree(obj.Transform, obj.Scene, Persistent);
    }

    private static void MoveTree(Transform t, Scene from, Scene to)
    {
        var obj = t.GameObject;
        from.Remove(obj);
        obj.Scene = to;
        to.Register(obj);
        foreach (var c in obj.Components) to.RegisterComponent(c);
        for (int i = 0; i < t.ChildCount; i++) MoveTree(t.GetChild(i), from, to);
    }

    private void DoLoad(int index)
    {
        var (name, build) = _scenes[index];
        var old = Active;
        foreach (var obj in old.Objects)
            if (obj.Transform.Parent is null) DestroyTree(obj.Transform);
        Coroutines.KeepOnly(Persistent);
        _fixedMotion.RemoveAll(t => t.GameObject.Scene == old);
        _pendingStart.RemoveAll(c => c.GameObject.Scene == old);
        _delayedDestroys.RemoveAll(d => d.Obj.Scene == old);
        old.Physics.Dispose();
        UI.OnSceneUnloaded();

        SceneBuilding?.Invoke(index);
        var scene = new Scene(index, name);
        Active = scene;
        _accumulator = 0;
        _buildingScene = scene;
        BeginDeferredWake();
        try
        {
            build();
        }
        catch (Exception e)
        {
            Log.Info($"Scene {index} ({name}) failed to build: {e.Message}");
            throw;
        }
        finally
        {
            _buildingScene = null;
            EndDeferredWake();
        }
        SceneLoaded?.Invoke(scene);
    }

    private void Shutdown()
    {
        foreach (var obj in Active.Objects)
            if (obj.Transform.Parent is null) DestroyTree(obj.Transform);
        foreach (var obj in Persistent.Objects)
            if (obj.Transform.Parent is null) DestroyTree(obj.Transform);
        Coroutines.Clear();
        Active.Physics.Dispose();
        Audio.Shutdown();
        Render.Shutdown();
    }

    /// <summary>Ends the runtime: destroys every object and releases the backends' resources.</summary>
    public static void Close()
    {
        var context = EngineContext.Current;
        context.Runtime?.Shutdown();
        context.Runtime = null;
    }
}
