using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.Engine.UI;

/// <summary>
/// Base of the widgets that sit next to a <see cref="UIRect"/>: something drawn, something hit by pointers,
/// or both. A widget on an object without a rectangle covers its parent's rectangle.
/// </summary>
public abstract class UIElement : Component
{
    /// <summary>Whether pointers hit this element; a hit element hides everything under it from that pointer.</summary>
    public bool RaycastTarget { get; set; } = true;

    // written by the interface's layout passes, read by drawing, hit tests and the widgets' own input handling
    internal UIFrame Frame;
    internal RectF Clip;
    internal bool Clipped;
    internal Canvas? OwnerCanvas;

    /// <summary>Multiplies the drawn colour; a button sets it on its target graphic for the pressed and disabled looks.</summary>
    internal Color StateTint = Color.White;

    /// <summary>Called in both layout passes before the object's graphics are drawn and its children laid out.</summary>
    internal virtual void Prepare() { }

    internal virtual void Paint(UIPainter painter) { }

    internal bool HitBy(System.Numerics.Vector2 screen)
        => (!Clipped || Clip.Contains(screen)) && Frame.Contains(screen);

    internal void ReportException(string call, Exception e) => Runtime.ReportScriptException(this, call, e);
}
