using System.Numerics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.Engine.UI;

/// <summary>
/// The layout rectangle of an interface element, placed inside its parent's rectangle by the usual
/// rect-transform rules. All values are in the canvas's reference units with y pointing up and (0, 0) at the
/// parent's bottom-left, so anchors (0, 0)–(1, 1) stretch over the whole parent:
/// <list type="bullet">
/// <item>the anchor corners are <c>parent.min + Anchor * parent.size</c>;</item>
/// <item>the size is the distance between them plus <see cref="SizeDelta"/>;</item>
/// <item>the pivot sits at the anchors' point chosen by <see cref="Pivot"/>, moved by <see cref="AnchoredPosition"/>.</item>
/// </list>
/// <see cref="Rotation"/> (degrees, counter-clockwise on screen, like the world's angles) and <see cref="Scale"/>
/// turn and size the element and its children about the pivot.
/// </summary>
public sealed class UIRect : Component
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get; set; } = Half;
    public Vector2 AnchorMax { get; set; } = Half;
    public Vector2 Pivot { get; set; } = Half;
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Degrees, counter-clockwise positive as seen on screen.</summary>
    public float Rotation { get; set; }

    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Limits the drawing and the pointer hits of the children to this rectangle (scroll views set it on their viewport).</summary>
    public bool ClipChildren { get; set; }

    public float RotationRadians
    {
        get => Rotation * (MathF.PI / 180f);
        set => Rotation = value * (180f / MathF.PI);
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + SizeDelta * Pivot;
        }
    }

    /// <summary>Pins the element to one point of the parent with a fixed size.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches the element over the parent, inset by a margin on every side.</summary>
    public UIRect Stretch(float margin = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = Half;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * margin, -2 * margin);
        return this;
    }

    // ------------------------------------------------------------ where it is now (computed on demand)

    /// <summary>The element's size in reference units.</summary>
    public Vector2 RectSize => UISystem.FrameOf(GameObject).Size;

    /// <summary>The screen rectangle in pixels (y down); for a rotated element, the bounds of its quad.</summary>
    public RectF ScreenRect => UISystem.FrameOf(GameObject).Bounds;

    /// <summary>The pivot's position on screen, in pixels.</summary>
    public Vector2 ScreenPosition => UISystem.FrameOf(GameObject).LocalToScreen(Vector2.Zero);

    public Vector2 ScreenCenter
    {
        get
        {
            var f = UISystem.FrameOf(GameObject);
            return f.LocalToScreen(f.Min + f.Size / 2);
        }
    }

    /// <summary>The four screen corners of the rotated quad: top-left, top-right, bottom-right, bottom-left.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var f = UISystem.FrameOf(GameObject);
        f.Corners(f.Min, f.Max, out corners[0], out corners[1], out corners[2], out corners[3]);
    }

    /// <summary>Whether a screen point lies on the element, its rotation taken into account.</summary>
    public bool Contains(Vector2 screenPoint) => UISystem.FrameOf(GameObject).Contains(screenPoint);

    /// <summary>A screen point in this element's local space (reference units, y up, origin at the pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        UISystem.FrameOf(GameObject).TryScreenToLocal(screenPoint, out var local);
        return local;
    }

    public Vector2 LocalToScreen(Vector2 localPoint) => UISystem.FrameOf(GameObject).LocalToScreen(localPoint);

    /// <summary>Lays the element out inside a parent; <paramref name="extraScale"/> is a pressed button's shrink, applied for drawing only.</summary>
    internal UIFrame Layout(in UIFrame parent, float extraScale)
    {
        var anchorMin = parent.Min + AnchorMin * parent.Size;
        var anchorMax = parent.Min + AnchorMax * parent.Size;
        var size = anchorMax - anchorMin + SizeDelta;
        var pivotAt = anchorMin + (anchorMax - anchorMin) * Pivot + AnchoredPosition;
        var local = Matrix3x2.CreateScale(Scale * extraScale)
                    * Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f))
                    * Matrix3x2.CreateTranslation(pivotAt);
        return new UIFrame { ToScreen = local * parent.ToScreen, Min = -Pivot * size, Size = size };
    }
}
