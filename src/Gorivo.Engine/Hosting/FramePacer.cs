namespace Gorivo.Engine.Hosting;

/// <summary>
/// Shares the pictures a host shows between the game's frames when it shows more pictures a second than the
/// game runs frames: each picture runs the frames that have come due (none, one, or a few after a stall), all
/// of exactly one frame's length, and says how far past the last of them it stands, for drawing.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The longest stall caught up on; a longer one is lost time, as the simulation loses it.</summary>
    public const int MaxFramesPerPicture = 4;

    private double _due;

    /// <param name="frameSeconds">The length of one game frame.</param>
    public FramePacer(float frameSeconds) => FrameSeconds = frameSeconds;

    public float FrameSeconds { get; }

    /// <summary>Real seconds from the last game frame to the picture about to be drawn.</summary>
    public float Lead => (float)_due;

    /// <summary>Runs the game frames a picture shown for <paramref name="shownSeconds"/> brings due; draw with <see cref="Lead"/> next.</summary>
    public int RunFrames(Runtime runtime, float shownSeconds)
    {
        int frames = FramesFor(shownSeconds);
        for (int i = 0; i < frames; i++) runtime.Tick(FrameSeconds);
        return frames;
    }

    /// <summary>A picture was shown for <paramref name="shownSeconds"/>: how many game frames to run before the next.</summary>
    public int FramesFor(float shownSeconds)
    {
        if (float.IsFinite(shownSeconds) && shownSeconds > 0) _due += shownSeconds;
        int frames = 0;
        while (_due >= FrameSeconds && frames < MaxFramesPerPicture)
        {
            _due -= FrameSeconds;
            frames++;
        }
        if (_due >= FrameSeconds) _due = 0;
        return frames;
    }
}
