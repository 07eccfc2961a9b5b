using Gorivo.Engine.Storage;

namespace Gorivo.Engine;

/// <summary>
/// What the engine keeps for a running game: its runtime, the clocks, the application's flags, the settings store,
/// the listener's volume and pause, the log's subscribers, and the game's own objects. The game runs in one context for the whole
/// process. A test host can give a flow of work a context of its own (<see cref="Enter"/>), so that tests running
/// side by side each drive their own runtime and clock and read their own store: the statics scripts use
/// (<see cref="Runtime.Current"/>, <see cref="Time"/>, <see cref="Application"/>, <see cref="Settings"/>,
/// <see cref="Audio.AudioListener"/>) all read the context of the flow that asks.
/// </summary>
public sealed class EngineContext
{
    private static readonly EngineContext Process = new();

    // made only when some flow enters a context of its own, so the game, which never does, reads one static field
    private static AsyncLocal<EngineContext?>? _flows;

    internal Runtime? Runtime;
    internal readonly Clocks Clock = new();
    internal readonly AppState App = new();
    internal ISettingsStore Store = new MemorySettingsStore();
    internal float ListenerVolume = 1f;
    internal bool ListenerPause;
    // the log's subscribers in this context; changed under the log's lock
    internal Action<string>? LineWritten;

    /// <summary>The context of the flow of work that asks: the one it entered, or the process's.</summary>
    public static EngineContext Current => Sole.Context ?? OfThisFlow();

    private static EngineContext OfThisFlow() => _flows?.Value ?? Process;

    // Scripts ask for the context about a hundred times a frame (every Time, Runtime.Current and session read).
    // Until some flow enters a context of its own (the game never does), the process's is the answer, kept where it
    // is read without the class's start-up check or the flows' lookup; the first Enter clears it for good.
    private static class Sole
    {
        internal static EngineContext? Context;
    }

    static EngineContext() => Sole.Context = Process;

    /// <summary>The game's own state for this context (the engine only keeps it), or null until the game sets it.</summary>
    public object? Game { get; set; }

    private readonly Dictionary<Type, object> _kept = new();

    /// <summary>
    /// The game's one object of type <typeparamref name="T"/> in this context, made on first use: what the game sets
    /// once for a whole run of the program (where its files are), which a test host's contexts keep apart.
    /// </summary>
    public T Kept<T>() where T : class, new()
    {
        lock (_kept)
        {
            if (_kept.TryGetValue(typeof(T), out var kept)) return (T)kept;
            var made = new T();
            _kept[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>
    /// Gives the calling flow of work a fresh context from now on: it and every task, continuation and thread it
    /// starts from here see the new context; work started before, and other flows, keep theirs. A method that
    /// enters does so for its caller too, unless it is <c>async</c> (an async method's changes end with it).
    /// </summary>
    public static EngineContext Enter()
    {
        var flows = _flows;
        if (flows is null)
        {
            Interlocked.CompareExchange(ref _flows, new AsyncLocal<EngineContext?>(), null);
            flows = _flows;
        }
        Sole.Context = null;
        var made = new EngineContext();
        flows!.Value = made;
        return made;
    }

    /// <summary>The clocks and counters <see cref="Time"/> shows.</summary>
    internal sealed class Clocks
    {
        public double ScaledTime;
        public double UnscaledTotal;
        public double FixedTotal;
        public float FrameDelta;
        public float UnscaledFrameDelta;
        public bool InFixedStep;
        public float TimeScale = 1f;
        public float FixedDeltaTime = Time.DefaultFixedDeltaTime;
        public float MaximumDeltaTime = Time.DefaultMaximumDeltaTime;
        public bool Suspended;
        public long FrameCount;
        public long FixedStepCount;
    }

    /// <summary>The flags <see cref="Application"/> shows.</summary>
    internal sealed class AppState
    {
        public int TargetFrameRate = 60;
        public int DisplayFrameRate = 60;
        public bool VSync = true;
        public FullscreenMode? Fullscreen;
        public bool Focused = true;
        // set from a signal's thread too
        public volatile bool QuitRequested;
        public bool Unattended;
        public string? Failure;
    }
}
