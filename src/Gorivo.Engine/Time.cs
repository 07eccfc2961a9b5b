namespace Gorivo.Engine;

/// <summary>Game time as scripts see it. Scaled time stands still while <see cref="TimeScale"/> is 0.</summary>
public static class Time
{
    internal static double ScaledTime;
    internal static double UnscaledTotal;
    internal static double FixedTotal;
    internal static float FrameDelta;
    internal static float UnscaledFrameDelta;
    internal static bool InFixedStep;
    private static float _timeScale = 1f;

    /// <summary>The physics step every run of the game takes; a recorded run is only ever played back at it.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>The longest frame a run catches up on, unless a script changes it.</summary>
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    /// <summary>Seconds of the physics step.</summary>
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Longest frame the simulation will catch up on; a longer stall is simply lost time.</summary>
    public static float MaximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>
    /// Game time stands still while set, whatever <see cref="TimeScale"/> holds: something outside the game
    /// (a full-screen advert) covers it, as a phone stops a game it puts in the background. Scripts keep
    /// setting their own time scale meanwhile; it takes effect when the game is resumed.
    /// </summary>
    public static bool Suspended { get; set; }

    /// <summary>Scaled duration of the last frame, 0 while paused; inside a physics step, the step length.</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDelta;
    public static float UnscaledDeltaTime => UnscaledFrameDelta;
    public static float TimeSinceStart => (float)ScaledTime;
    public static double TimeAsDouble => ScaledTime;
    public static float UnscaledTime => (float)UnscaledTotal;
    public static double UnscaledTimeAsDouble => UnscaledTotal;
    public static float FixedTime => (float)FixedTotal;
    public static long FrameCount { get; internal set; }
    public static long FixedStepCount { get; internal set; }

    /// <summary>Every clock and counter as it stands, to start a recorded run again from the same moment.</summary>
    public static TimeState Capture() => new(ScaledTime, UnscaledTotal, FixedTotal, _timeScale, Suspended, FixedDeltaTime, MaximumDeltaTime, FrameCount, FixedStepCount);

    /// <summary>Puts every clock and counter back as <see cref="Capture"/> found them.</summary>
    public static void Restore(in TimeState s)
    {
        ScaledTime = s.Scaled;
        UnscaledTotal = s.Unscaled;
        FixedTotal = s.Fixed;
        _timeScale = s.Scale;
        Suspended = s.Suspended;
        FixedDeltaTime = s.FixedDelta;
        MaximumDeltaTime = s.MaximumDelta;
        FrameCount = s.Frames;
        FixedStepCount = s.FixedSteps;
    }

    internal static void Reset()
    {
        ScaledTime = UnscaledTotal = FixedTotal = 0;
        FrameDelta = UnscaledFrameDelta = 0;
        InFixedStep = false;
        _timeScale = 1f;
        Suspended = false;
        FixedDeltaTime = DefaultFixedDeltaTime;
        MaximumDeltaTime = DefaultMaximumDeltaTime;
        FrameCount = 0;
        FixedStepCount = 0;
    }
}

/// <summary>The clocks at one moment: sums of floating-point frame lengths, so a run repeats bit for bit only from the same sums.</summary>
public readonly record struct TimeState(double Scaled, double Unscaled, double Fixed, float Scale, bool Suspended, float FixedDelta, float MaximumDelta, long Frames, long FixedSteps);

/// <summary>How the window fills the screen.</summary>
public enum FullscreenMode
{
    Windowed,
    /// <summary>A window without a border the size of the screen: switching is instant and other windows stay.</summary>
    Borderless,
    /// <summary>The screen given to the game alone, where the system allows it.</summary>
    Exclusive,
}

/// <summary>Process-level calls: quit, the target frame rate and the window's display options.</summary>
public static class Application
{
    /// <summary>Frames per second the game runs; 0 or less means one frame per picture, as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Pictures per second the window shows (0: as many as it can). Above <see cref="TargetFrameRate"/> the game
    /// still runs its own frames at that rate, and the pictures between two of them show the world moved on
    /// from its last physics step, so the simulation, and every recording of it, is the same at any rate.
    /// </summary>
    public static int DisplayFrameRate { get; set; } = 60;

    /// <summary>Wait for the display's refresh before showing each picture.</summary>
    public static bool VSync { get; set; } = true;

    /// <summary>How the window should fill the screen; null leaves it as the window was placed (F11, the last launch).</summary>
    public static FullscreenMode? Fullscreen { get; set; }

    /// <summary>
    /// Whether the window has the system's focus and is not minimised: the window host sets it before every
    /// picture; a headless run is always focused unless its driver says otherwise.
    /// </summary>
    public static bool Focused { get; set; } = true;

    // set from a signal's thread too
    private static volatile bool _quitRequested;

    public static bool QuitRequested
    {
        get => _quitRequested;
        private set => _quitRequested = value;
    }

    public static void Quit() => QuitRequested = true;

    /// <summary>
    /// No one is there to read a screen or press its button (a headless run from the command line): a run that
    /// cannot go on calls <see cref="Fail"/> instead of waiting for a press that never comes.
    /// </summary>
    public static bool Unattended { get; set; }

    /// <summary>Why the run quit as a failure, in one line, or null while it has not.</summary>
    public static string? Failure { get; private set; }

    /// <summary>Quits because the run cannot go on; the first reason given is the one kept.</summary>
    public static void Fail(string reason)
    {
        Failure ??= reason;
        QuitRequested = true;
    }

    internal static void Reset()
    {
        QuitRequested = false;
        Failure = null;
        Unattended = false;
        TargetFrameRate = 60;
        DisplayFrameRate = 60;
        VSync = true;
        Fullscreen = null;
        Focused = true;
    }
}
