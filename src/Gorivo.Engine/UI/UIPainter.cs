using System.Numerics;
using Gorivo.Engine.Rendering;

namespace Gorivo.Engine.UI;

/// <summary>
/// Turns laid-out rectangles into backend calls. Unrotated shapes use the backend's own rectangles and
/// sprites; rotated or partial ones become quads and triangle fans built in reused buffers.
/// </summary>
internal sealed class UIPainter
{
    private const int ArcSegments = 6;
    private readonly Vector2[] _points = new Vector2[4 * (ArcSegments + 1)];
    private readonly Vector2[] _vertices = new Vector2[3 * 4 * (ArcSegments + 1)];
    private readonly Color[] _colors = new Color[3 * 4 * (ArcSegments + 1)];

    public IRenderBackend Backend { get; private set; } = null!;

    public void Begin(IRenderBackend backend) => Backend = backend;

    /// <summary>A plain or rounded rectangle of local space, in one colour.</summary>
    public void FillRect(in UIFrame f, Vector2 min, Vector2 size, float radius, Color color)
    {
        if (color.A == 0 || size.X <= 0 || size.Y <= 0) return;
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(size.X, size.Y) / 2));
        if (f.IsAxisAligned)
        {
            var r = f.BoundsOf(min, min + size);
            float px = radius * MathF.Min(f.PixelsPerUnitX, f.PixelsPerUnitY);
            if (px >= 0.5f) Backend.DrawRoundedRect(r, px, color);
            else Backend.DrawRect(r, color);
            return;
        }
        int n = 0;
        if (radius <= 0)
        {
            _points[n++] = min;
            _points[n++] = new Vector2(min.X + size.X, min.Y);
            _points[n++] = min + size;
            _points[n++] = new Vector2(min.X, min.Y + size.Y);
        }
        else
        {
            var max = min + size;
            n = Arc(n, new Vector2(max.X - radius, min.Y + radius), radius, -90f);
            n = Arc(n, new Vector2(max.X - radius, max.Y - radius), radius, 0f);
            n = Arc(n, new Vector2(min.X + radius, max.Y - radius), radius, 90f);
            n = Arc(n, new Vector2(min.X + radius, min.Y + radius), radius, 180f);
        }
        Fan(f, min + size / 2, n, color);
    }

    private int Arc(int n, Vector2 center, float radius, float fromDegrees)
    {
        for (int i = 0; i <= ArcSegments; i++)
        {
            float a = (fromDegrees + 90f * i / ArcSegments) * (MathF.PI / 180f);
            _points[n++] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return n;
    }

    /// <summary>Fills the convex polygon in <see cref="_points"/> (local space) as triangles around its centre.</summary>
    private void Fan(in UIFrame f, Vector2 localCenter, int count, Color color)
    {
        var c = f.LocalToScreen(localCenter);
        int v = 0;
        for (int i = 0; i < count; i++)
        {
            _vertices[v] = c;
            _vertices[v + 1] = f.LocalToScreen(_points[i]);
            _vertices[v + 2] = f.LocalToScreen(_points[(i + 1) % count]);
            _colors[v] = _colors[v + 1] = _colors[v + 2] = color;
            v += 3;
        }
        Backend.DrawTriangles(_vertices.AsSpan(0, v), _colors.AsSpan(0, v));
    }

    /// <summary>
    /// The part <paramref name="fracMin"/>..<paramref name="fracMax"/> (fractions of the full rectangle, y up)
    /// of a textured rectangle, or of a coloured one when there is no texture.
    /// </summary>
    public void Image(Texture2D? texture, RectF source, in UIFrame f, Vector2 min, Vector2 size,
                      Vector2 fracMin, Vector2 fracMax, float radius, Color color)
    {
        if (color.A == 0) return;
        var partMin = min + size * fracMin;
        var partSize = size * (fracMax - fracMin);
        if (partSize.X <= 0 || partSize.Y <= 0) return;
        if (texture is null)
        {
            FillRect(f, partMin, partSize, radius, color);
            return;
        }
        bool whole = fracMin == Vector2.Zero && fracMax == Vector2.One;
        if (whole && !f.IsMirrored)
        {
            var center = f.LocalToScreen(min + size / 2);
            var px = new Vector2(size.X * f.PixelsPerUnitX, size.Y * f.PixelsPerUnitY);
            Backend.DrawTexture(texture, source, center, px, f.ScreenRotationClockwise, color);
            return;
        }
        var partMax = partMin + partSize;
        f.Corners(partMin, partMax, out var tl, out var tr, out var br, out var bl);
        Backend.DrawQuad(texture, tl, tr, br, bl,
            Uv(texture, source, fracMin.X, fracMax.Y), Uv(texture, source, fracMax.X, fracMax.Y),
            Uv(texture, source, fracMax.X, fracMin.Y), Uv(texture, source, fracMin.X, fracMin.Y), color);
    }

    private static Vector2 Uv(Texture2D t, RectF source, float fx, float fyUp)
        => new((source.X + fx * source.Width) / t.Width, (source.Y + (1 - fyUp) * source.Height) / t.Height);

    /// <summary>
    /// A pie of the rectangle swept from an origin direction through <paramref name="amount"/> of a full turn.
    /// The sweep is cut at the rectangle's corners so every slice is an exact triangle of it.
    /// </summary>
    public void Radial(Texture2D? texture, RectF source, in UIFrame f, Vector2 min, Vector2 size,
                       float amount, int origin, bool clockwise, Color color)
    {
        if (color.A == 0 || amount <= 0 || size.X <= 0 || size.Y <= 0) return;
        float angle = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float dir = clockwise ? -1f : 1f;
        float remaining = MathF.Min(amount, 1f) * 360f;
        var centerFrac = new Vector2(0.5f, 0.5f);
        var centerScreen = f.LocalToScreen(min + size / 2);
        int v = 0;
        while (remaining > 1e-3f)
        {
            float toCorner = Mod(dir > 0 ? 45f - angle : angle - 45f, 90f);
            if (toCorner < 1e-3f) toCorner = 90f;
            float step = MathF.Min(toCorner, remaining);
            float next = angle + dir * step;
            var a = EdgeFraction(angle);
            var b = EdgeFraction(next);
            if (texture is null)
            {
                _vertices[v] = centerScreen;
                _vertices[v + 1] = f.LocalToScreen(min + size * a);
                _vertices[v + 2] = f.LocalToScreen(min + size * b);
                _colors[v] = _colors[v + 1] = _colors[v + 2] = color;
                v += 3;
            }
            else
            {
                // a quad with its last two corners together is the slice's triangle
                var pb = f.LocalToScreen(min + size * b);
                var uvb = Uv(texture, source, b.X, b.Y);
                Backend.DrawQuad(texture, centerScreen, f.LocalToScreen(min + size * a), pb, pb,
                    Uv(texture, source, centerFrac.X, centerFrac.Y), Uv(texture, source, a.X, a.Y), uvb, uvb, color);
            }
            angle = next;
            remaining -= step;
        }
        if (v > 0) Backend.DrawTriangles(_vertices.AsSpan(0, v), _colors.AsSpan(0, v));
    }

    /// <summary>Where a ray from the centre of the unit square at an angle (degrees, counter-clockwise from +x) leaves it.</summary>
    private static Vector2 EdgeFraction(float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        float t = 0.5f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(Math.Clamp(0.5f + c * t, 0f, 1f), Math.Clamp(0.5f + s * t, 0f, 1f));
    }

    private static float Mod(float a, float m)
    {
        float r = a % m;
        return r < 0 ? r + m : r;
    }

    public void Circle(in UIFrame f, Vector2 localCenter, float localRadius, Color color)
    {
        if (color.A == 0 || localRadius <= 0) return;
        Backend.DrawCircle(f.LocalToScreen(localCenter), localRadius * MathF.Min(f.PixelsPerUnitX, f.PixelsPerUnitY), color);
    }

    /// <summary>An outline just outside a rectangle, following its rotation (the focus highlight).</summary>
    public void Outline(in UIFrame f, float insetPixels, float thickness, Color color)
    {
        float ux = f.PixelsPerUnitX > 0 ? insetPixels / f.PixelsPerUnitX : 0;
        float uy = f.PixelsPerUnitY > 0 ? insetPixels / f.PixelsPerUnitY : 0;
        var grow = new Vector2(ux, uy);
        f.Corners(f.Min - grow, f.Max + grow, out var tl, out var tr, out var br, out var bl);
        Backend.DrawLine(tl, tr, thickness, color);
        Backend.DrawLine(tr, br, thickness, color);
        Backend.DrawLine(br, bl, thickness, color);
        Backend.DrawLine(bl, tl, thickness, color);
    }
}
