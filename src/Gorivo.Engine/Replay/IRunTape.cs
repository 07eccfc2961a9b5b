using Gorivo.Engine.UI;

namespace Gorivo.Engine.Replay;

/// <summary>How a button's holding changed: the first holder took it, the last let go, or the last let go with a click.</summary>
public enum ButtonEdge : byte
{
    Press = 0,
    Release = 1,
    ReleaseClick = 2,
}

/// <summary>
/// A recorder or a player of one run, hooked into the runtime's frame. A recorder is told each frame's length
/// and every press the devices made on the loaded scene's buttons; a player gives them back instead of the
/// clock and the devices, so the same frames with the same inputs run the same scene again. Anything else the
/// scene reads from outside goes through <see cref="Read"/>, so a player can give back what the recorder saw.
/// </summary>
public interface IRunTape
{
    /// <summary>True for a player: the devices then reach only canvases marked <see cref="Canvas.Live"/>.</summary>
    bool Playing { get; }

    /// <summary>
    /// How many frames of the run to step before the next picture, given the time the last one was shown for;
    /// a player that is paused or slowed down answers 0 for some pictures, one sped up answers more than 1.
    /// </summary>
    int FramesFor(float shownSeconds);

    /// <summary>At the start of every frame, before the clocks move: a player replaces the frame's length.</summary>
    void BeginFrame(ref float unscaledDelta);

    /// <summary>The devices pressed or let go of a button of the loaded scene (for a recorder).</summary>
    void Edge(Button button, ButtonEdge edge);

    /// <summary>During input routing, where the devices' presses would land: a player presses its own here.</summary>
    void PlayEdges(ButtonPlayback playback);

    /// <summary>A value from outside the scene as the scene reads it: a recorder notes it, a player answers what was noted.</summary>
    bool Read(int channel, bool live);
}

/// <summary>The handle a player presses and lets go of buttons through, with a holder of its own.</summary>
public readonly struct ButtonPlayback
{
    public void Press(Button button) => button.Hold(Button.TapeBit);

    public void Release(Button button, bool click) => button.Release(Button.TapeBit, click);
}
