/*
 * Records drawing commands in canvas units, then replays them through a matrix into point lists.
 * The building methods append to one command list, keep the pen position up to date and return the
 * path so calls can be chained. Flatten walks that list in order with a pen of its own and emits
 * one point array and one closed flag per subpath. It leaves the commands untouched, so one path
 * can be flattened again under another transform.
 */
using System.Numerics;

namespace Gorivo.Engine.Rendering;

/// <summary>
/// An outline made of straight and curved pieces, in canvas units (x right, y down). Curves are flattened
/// when the path is filled or stroked, finely enough for the canvas's transform. Angles are in degrees from
/// +x towards +y, which turns clockwise on the picture because rows go down.
/// </summary>
public sealed class VectorPath
{
    private enum Op : byte { Move, Line, Quad, Cubic, Arc, Close }

    /// <summary>
    /// What A, B and C hold depends on the op: Move and Line use A as the point, Quad is control
    /// and end, Cubic is two controls and the end, Arc is centre, radii and the two angles in
    /// degrees. Flatten must unpack them the same way.
    /// </summary>
    private readonly List<(Op Op, Vector2 A, Vector2 B, Vector2 C)> _ops = new();
    private Vector2 _current;
    private Vector2 _start;
    /// <summary>
    /// True between a MoveTo and its Close. While false, the next line or curve first starts a
    /// subpath at _current, which after a Close is the start of the closed subpath.
    /// </summary>
    private bool _open;

    public VectorPath MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public VectorPath MoveTo(Vector2 p)
    {
        _ops.Add((Op.Move, p, default, default));
        _current = _start = p;
        _open = true;
        return this;
    }

    public VectorPath LineTo(float x, float y) => LineTo(new Vector2(x, y));

    public VectorPath LineTo(Vector2 p)
    {
        if (!_open) MoveTo(_current);
        _ops.Add((Op.Line, p, default, default));
        _current = p;
        return this;
    }

    public VectorPath QuadraticTo(Vector2 control, Vector2 end)
    {
        if (!_open) MoveTo(_current);
        _ops.Add((Op.Quad, control, end, default));
        _current = end;
        return this;
    }

    public VectorPath CubicTo(Vector2 c1, Vector2 c2, Vector2 end)
    {
        if (!_open) MoveTo(_current);
        _ops.Add((Op.Cubic, c1, c2, end));
        _current = end;
        return this;
    }

    /// <summary>An elliptic arc about <paramref name="center"/>; a line joins it to the pen when the pen is elsewhere.</summary>
    public VectorPath Arc(Vector2 center, float radiusX, float radiusY, float fromDegrees, float toDegrees)
    {
        var first = center + new Vector2(radiusX * MathF.Cos(Rad(fromDegrees)), radiusY * MathF.Sin(Rad(fromDegrees)));
        // With no open subpath the arc starts at its own first point, so no line is drawn from the
        // old pen position.
        if (!_open) MoveTo(first);
        else if (Vector2.DistanceSquared(first, _current) > 1e-8f) LineTo(first);
        _ops.Add((Op.Arc, center, new Vector2(radiusX, radiusY), new Vector2(fromDegrees, toDegrees)));
        _current = center + new Vector2(radiusX * MathF.Cos(Rad(toDegrees)), radiusY * MathF.Sin(Rad(toDegrees)));
        return this;
    }

    public VectorPath Arc(Vector2 center, float radius, float fromDegrees, float toDegrees)
        => Arc(center, radius, radius, fromDegrees, toDegrees);

    public VectorPath Close()
    {
        // Closing twice, or before anything was drawn, adds nothing.
        if (!_open) return this;
        _ops.Add((Op.Close, default, default, default));
        _current = _start;
        _open = false;
        return this;
    }

    public VectorPath AddPolygon(ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0) return this;
        MoveTo(points[0]);
        for (int i = 1; i < points.Length; i++) LineTo(points[i]);
        return Close();
    }

    public VectorPath AddRect(RectF r)
        => MoveTo(r.X, r.Y).LineTo(r.Right, r.Y).LineTo(r.Right, r.Bottom).LineTo(r.X, r.Bottom).Close();

    public VectorPath AddEllipse(Vector2 center, float radiusX, float radiusY)
    {
        // Forces Arc to begin a new subpath instead of joining to the pen. An unfinished subpath
        // before it stays in the list and flattens as an open polyline.
        _open = false;
        Arc(center, radiusX, radiusY, 0, 360);
        return Close();
    }

    public VectorPath AddCircle(Vector2 center, float radius) => AddEllipse(center, radius, radius);

    public VectorPath AddRoundedRect(RectF r, float radius)
    {
        // Limits the radius to half the shorter side: a 100 by 20 rectangle with radius 30 gets
        // 10.
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2));
        if (radius <= 0) return AddRect(r);
        _open = false;
        // The corners run clockwise from the top right. Arc's joining lines make the right, bottom
        // and left edges, and Close makes the top one, so the order matters.
        Arc(new Vector2(r.Right - radius, r.Y + radius), radius, -90, 0);
        Arc(new Vector2(r.Right - radius, r.Bottom - radius), radius, 0, 90);
        Arc(new Vector2(r.X + radius, r.Bottom - radius), radius, 90, 180);
        Arc(new Vector2(r.X + radius, r.Y + radius), radius, 180, 270);
        return Close();
    }

    /// <summary>Flattens into closed (for fills) or open polylines in canvas pixels.</summary>
    internal void Flatten(Matrix3x2 transform, List<Vector2[]> contours, List<bool> closed)
    {
        // Square root of the area factor, an average scale: stretching by 2 and 8 gives 4. It only
        // sets how finely curves are split.
        float scale = MathF.Sqrt(MathF.Abs(transform.M11 * transform.M22 - transform.M12 * transform.M21));
        if (scale <= 0) scale = 1;
        var pts = new List<Vector2>();
        bool isClosed = false;
        // Kept in canvas units, because curves are evaluated before Add transforms their points.
        Vector2 pen = default;

        void Flush()
        {
            if (pts.Count > 0)
            {
                contours.Add(pts.ToArray());
                closed.Add(isClosed);
            }
            pts.Clear();
            isClosed = false;
        }

        void Add(Vector2 p)
        {
            var t = Vector2.Transform(p, transform);
            // Drops a point that repeats the last one, such as an arc's first point after the move
            // that led to it.
            if (pts.Count > 0 && Vector2.DistanceSquared(pts[^1], t) < 1e-10f) return;
            pts.Add(t);
        }

        foreach (var (op, a, b, c) in _ops)
        {
            switch (op)
            {
                case Op.Move:
                    // Emits the previous subpath as open unless Close already flushed it.
                    Flush();
                    Add(a);
                    pen = a;
                    break;
                case Op.Line:
                    Add(a);
                    pen = a;
                    break;
                case Op.Quad:
                {
                    // The control polygon is never shorter than the curve, so its length is a safe
                    // upper estimate.
                    int n = Segments((Vector2.Distance(pen, a) + Vector2.Distance(a, b)) * scale);
                    for (int i = 1; i <= n; i++)
                    {
                        float t = i / (float)n, u = 1 - t;
                        Add(u * u * pen + 2 * u * t * a + t * t * b);
                    }
                    pen = b;
                    break;
                }
                case Op.Cubic:
                {
                    int n = Segments((Vector2.Distance(pen, a) + Vector2.Distance(a, b) + Vector2.Distance(b, c)) * scale);
                    for (int i = 1; i <= n; i++)
                    {
                        float t = i / (float)n, u = 1 - t;
                        Add(u * u * u * pen + 3 * u * u * t * a + 3 * u * t * t * b + t * t * t * c);
                    }
                    pen = c;
                    break;
                }
                case Op.Arc:
                {
                    var center = a;
                    float rx = b.X, ry = b.Y, from = c.X, to = c.Y;
                    float r = MathF.Max(MathF.Abs(rx), MathF.Abs(ry)) * scale;
                    // chords cut inside the curve; at a fiftieth of a pixel that stays below what a rim pixel shows
                    float step = r > 0.05f ? 2f * MathF.Acos(MathF.Max(-1f, 1f - 0.02f / r)) : MathF.PI / 2;
                    float span = Rad(to - from);
                    // For r = 50 pixels the step is about 0.0566 radians, so a full circle takes
                    // 112 chords. The span keeps its sign, so an arc with to below from runs
                    // backwards.
                    int n = Math.Clamp((int)MathF.Ceiling(MathF.Abs(span) / step), 2, 4096);
                    for (int i = 0; i <= n; i++)
                    {
                        float ang = Rad(from) + span * i / n;
                        Add(center + new Vector2(rx * MathF.Cos(ang), ry * MathF.Sin(ang)));
                    }
                    pen = center + new Vector2(rx * MathF.Cos(Rad(to)), ry * MathF.Sin(Rad(to)));
                    break;
                }
                case Op.Close:
                    // Must be set before Flush, which stores the flag and then resets it.
                    isClosed = true;
                    // The closed flag already implies the edge back to the start, so a last point
                    // lying on the first, as after a full ellipse, is removed.
                    if (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) < 1e-8f) pts.RemoveAt(pts.Count - 1);
                    Flush();
                    break;
            }
        }
        // Emits a final subpath that was never closed.
        Flush();
    }

    /// <summary>
    /// Grows with the square root of the length: 100 pixels give 15 segments, 400 give 30.
    /// </summary>
    private static int Segments(float lengthPixels) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(lengthPixels) * 1.5f), 2, 256);

    private static float Rad(float degrees) => degrees * MathF.PI / 180f;
}
