namespace Gorivo.Engine;

/// <summary>Game time as scripts see it. Scaled time stands still while <see cref="TimeScale"/> is 0.</summary>
public static class Time
{
    // the clocks of the context that asks: the game's one, or a test's own
    private static EngineContext.Clocks Clock => EngineContext.Current.Clock;

    internal static double ScaledTime { get => Clock.ScaledTime; set => Clock.ScaledTime = value; }
    internal static double UnscaledTotal { get => Clock.UnscaledTotal; set => Clock.UnscaledTotal = value; }
    internal static double FixedTotal { get => Clock.FixedTotal; set => Clock.FixedTotal = value; }
    internal static float FrameDelta { get => Clock.FrameDelta; set => Clock.FrameDelta = value; }
    internal static float UnscaledFrameDelta { get => Clock.UnscaledFrameDelta; set => Clock.UnscaledFrameDelta = value; }
    internal static bool InFixedStep { get => Clock.InFixedStep; set => Clock.InFixedStep = value; }

    /// <summary>The physics step every run of the game takes; a recorded run is only ever played back at it.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>The longest frame a run catches up on, unless a script changes it.</summary>
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    /// <summary>Seconds of the physics step.</summary>
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }

    /// <summary>Longest frame the simulation will catch up on; a longer stall is simply lost time.</summary>
    public static float MaximumDeltaTime { get => Clock.MaximumDeltaTime; set => Clock.MaximumDeltaTime = value; }

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>
    /// Game time stands still while set, whatever <see cref="TimeScale"/> holds: something outside the game
    /// (a full-screen advert) covers it, as a phone stops a game it puts in the background. Scripts keep
    /// setting their own time scale meanwhile; it takes effect when the game is resumed.
    /// </summary>
    public static bool Suspended { get => Clock.Suspended; set => Clock.Suspended = value; }

    /// <summary>Scaled duration of the last frame, 0 while paused; inside a physics step, the step length.</summary>
    public static float DeltaTime
    {
        get
        {
            var clock = Clock;
            return clock.InFixedStep ? clock.FixedDeltaTime : clock.FrameDelta;
        }
    }

    public static float UnscaledDeltaTime => UnscaledFrameDelta;
    public static float TimeSinceStart => (float)ScaledTime;
    public static double TimeAsDouble => ScaledTime;
    public static float UnscaledTime => (float)UnscaledTotal;
    public static double UnscaledTimeAsDouble => UnscaledTotal;
    public static float FixedTime => (float)FixedTotal;
    public static long FrameCount { get => Clock.FrameCount; internal set => Clock.FrameCount = value; }
    public static long FixedStepCount { get => Clock.FixedStepCount; internal set => Clock.FixedStepCount = value; }

    /// <summary>Every clock and counter as it stands, to start a recorded run again from the same moment.</summary>
    public static TimeState Capture()
    {
        var c = Clock;
        return new(c.ScaledTime, c.UnscaledTotal, c.FixedTotal, c.TimeScale, c.Suspended, c.FixedDeltaTime, c.MaximumDeltaTime, c.FrameCount, c.FixedStepCount);
    }

    /// <summary>Puts every clock and counter back as <see cref="Capture"/> found them.</summary>
    public static void Restore(in TimeState s)
    {
        var c = Clock;
        c.ScaledTime = s.Scaled;
        c.UnscaledTotal = s.Unscaled;
        c.FixedTotal = s.Fixed;
        c.TimeScale = s.Scale;
        c.Suspended = s.Suspended;
        c.FixedDeltaTime = s.FixedDelta;
        c.MaximumDeltaTime = s.MaximumDelta;
        c.FrameCount = s.Frames;
        c.FixedStepCount = s.FixedSteps;
    }

    internal static void Reset()
    {
        var c = Clock;
        c.ScaledTime = c.UnscaledTotal = c.FixedTotal = 0;
        c.FrameDelta = c.UnscaledFrameDelta = 0;
        c.InFixedStep = false;
        c.TimeScale = 1f;
        c.Suspended = false;
        c.FixedDeltaTime = DefaultFixedDeltaTime;
        c.MaximumDeltaTime = DefaultMaximumDeltaTime;
        c.FrameCount = 0;
        c.FixedStepCount = 0;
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
    // the flags of the context that asks: the game's one, or a test's own
    private static EngineContext.AppState App => EngineContext.Current.App;

    public static int TargetFrameRate { get => App.TargetFrameRate; set => App.TargetFrameRate = value; }

    /// <summary>
    /// Pictures per second the window shows (0: as many as it can). Above <see cref="TargetFrameRate"/> the game
    /// still runs its own frames at that rate, and the pictures between two of them show the world moved on
    /// from its last physics step, so the simulation, and every recording of it, is the same at any rate.
    /// </summary>
    public static int DisplayFrameRate { get => App.DisplayFrameRate; set => App.DisplayFrameRate = value; }

    /// <summary>Wait for the display's refresh before showing each picture.</summary>
    public static bool VSync { get => App.VSync; set => App.VSync = value; }

    /// <summary>How the window should fill the screen; null leaves it as the window was placed (F11, the last launch).</summary>
    public static FullscreenMode? Fullscreen { get => App.Fullscreen; set => App.Fullscreen = value; }

    /// <summary>
    /// Whether the window has the system's focus and is not minimised: the window host sets it before every
    /// picture; a headless run is always focused unless its driver says otherwise.
    /// </summary>
    public static bool Focused { get => App.Focused; set => App.Focused = value; }

    public static bool QuitRequested
    {
        get => App.QuitRequested;
        private set => App.QuitRequested = value;
    }

    public static void Quit() => QuitRequested = true;

    /// <summary>
    /// No one is there to read a screen or press its button (a headless run from the command line): a run that
    /// cannot go on calls <see cref="Fail"/> instead of waiting for a press that never comes.
    /// </summary>
    public static bool Unattended { get => App.Unattended; set => App.Unattended = value; }

    /// <summary>Why the run quit as a failure, in one line, or null while it has not.</summary>
    public static string? Failure { get => App.Failure; private set => App.Failure = value; }

    /// <summary>Quits because the run cannot go on; the first reason given is the one kept.</summary>
    public static void Fail(string reason)
    {
        var app = App;
        app.Failure ??= reason;
        app.QuitRequested = true;
    }

    internal static void Reset()
    {
        var app = App;
        app.QuitRequested = false;
        app.Failure = null;
        app.Unattended = false;
        app.TargetFrameRate = 60;
        app.DisplayFrameRate = 60;
        app.VSync = true;
        app.Fullscreen = null;
        app.Focused = true;
    }
}
