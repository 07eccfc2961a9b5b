using System.Numerics;
using Gorivo.Engine.Rendering;

namespace Gorivo.Engine.UI;

/// <summary>
/// An element's laid-out rectangle: its own local space (reference units, y up, origin at the pivot) and the
/// map from that space to screen pixels (y down). Rotation and scale live in the map, so a rotated element's
/// rectangle stays a plain min/size in local space.
/// </summary>
internal struct UIFrame
{
    public Matrix3x2 ToScreen;
    public Vector2 Min;
    public Vector2 Size;

    public readonly Vector2 Max => Min + Size;

    public readonly Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, ToScreen);

    public readonly bool TryScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(ToScreen, out var inverse))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inverse);
        return true;
    }

    public readonly bool Contains(Vector2 screen)
    {
        if (Size.X <= 0 || Size.Y <= 0 || !TryScreenToLocal(screen, out var p)) return false;
        return p.X >= Min.X && p.X <= Min.X + Size.X && p.Y >= Min.Y && p.Y <= Min.Y + Size.Y;
    }

    /// <summary>Screen corners in the order top-left, top-right, bottom-right, bottom-left of the unrotated element.</summary>
    public readonly void Corners(Vector2 min, Vector2 max, out Vector2 tl, out Vector2 tr, out Vector2 br, out Vector2 bl)
    {
        tl = LocalToScreen(new Vector2(min.X, max.Y));
        tr = LocalToScreen(max);
        br = LocalToScreen(new Vector2(max.X, min.Y));
        bl = LocalToScreen(min);
    }

    /// <summary>The axis-aligned screen rectangle around the element (its rotated quad's bounds).</summary>
    public readonly RectF Bounds => BoundsOf(Min, Max);

    public readonly RectF BoundsOf(Vector2 min, Vector2 max)
    {
        Corners(min, max, out var a, out var b, out var c, out var d);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>True when local x maps to screen right and local y to screen up, unrotated and unmirrored.</summary>
    public readonly bool IsAxisAligned
        => MathF.Abs(ToScreen.M12) < 1e-4f && MathF.Abs(ToScreen.M21) < 1e-4f && ToScreen.M11 > 0 && ToScreen.M22 < 0;

    /// <summary>Mirrored by a negative scale: a quad drawn from the corners still shows the right way round, a rotated sprite would not.</summary>
    public readonly bool IsMirrored => ToScreen.M11 * ToScreen.M22 - ToScreen.M12 * ToScreen.M21 > 0;

    /// <summary>Screen pixels per local unit along local x and local y.</summary>
    public readonly float PixelsPerUnitX => MathF.Sqrt(ToScreen.M11 * ToScreen.M11 + ToScreen.M12 * ToScreen.M12);
    public readonly float PixelsPerUnitY => MathF.Sqrt(ToScreen.M21 * ToScreen.M21 + ToScreen.M22 * ToScreen.M22);

    /// <summary>The element's turn on screen in the backend's screen convention: degrees, clockwise.</summary>
    public readonly float ScreenRotationClockwise => MathF.Atan2(ToScreen.M12, ToScreen.M11) * (180f / MathF.PI);

    /// <summary>The whole screen as a canvas sees it: reference units scaled by <paramref name="scale"/>, y flipped.</summary>
    public static UIFrame ForScreen(float width, float height, float scale)
    {
        if (!(scale > 0) || !float.IsFinite(scale)) scale = 1f;
        return new UIFrame
        {
            ToScreen = new Matrix3x2(scale, 0, 0, -scale, 0, height),
            Min = Vector2.Zero,
            Size = new Vector2(MathF.Max(0, width) / scale, MathF.Max(0, height) / scale),
        };
    }

    public static bool Intersect(RectF a, RectF b, out RectF result)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Bottom, b.Bottom);
        result = new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        return x1 > x0 && y1 > y0;
    }
}
