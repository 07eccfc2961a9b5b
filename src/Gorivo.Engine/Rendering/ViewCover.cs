namespace Gorivo.Engine.Rendering;

/// <summary>
/// Opaque things drawn later that hide everything of a view below some height: the ground, the solid foot of a
/// nearer backdrop. A picture given one leaves out what it would paint down there, so the screen looks the same
/// and a software renderer paints fewer pixels.
/// </summary>
public interface IViewCover
{
    /// <summary>
    /// The world height below which everything the view shows is hidden in this frame's drawing, or
    /// <see cref="float.NegativeInfinity"/> when nothing is sure to be.
    /// </summary>
    float CoveredBelow(RenderContext ctx);
}
