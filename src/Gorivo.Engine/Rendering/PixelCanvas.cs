using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gorivo.Engine.Rendering;

public enum FillRule
{
    NonZero,
    EvenOdd,
}

/// <summary>A colour at a position along a gradient, 0..1.</summary>
public readonly record struct GradientStop(float Offset, Color Color);

/// <summary>
/// What a shape is filled with: one colour, or a linear or radial gradient given in canvas units (the canvas
/// transform applies to them as to shapes). Gradients blend in premultiplied colour, so fading to
/// <see cref="Color.Clear"/> never darkens.
/// </summary>
public readonly struct Paint
{
    private enum Kind : byte { Solid, Linear, Radial }

    private readonly Kind _kind;
    private readonly Color _color;
    private readonly Vector2 _a, _b;
    private readonly float _radius;
    private readonly GradientStop[]? _stops;

    private Paint(Kind kind, Color color, Vector2 a, Vector2 b, float radius, GradientStop[]? stops)
    {
        _kind = kind;
        _color = color;
        _a = a;
        _b = b;
        _radius = radius;
        _stops = stops;
    }

    public static implicit operator Paint(Color c) => Solid(c);

    public static Paint Solid(Color c) => new(Kind.Solid, c, default, default, 0, null);

    /// <summary>From <paramref name="from"/> (colour a) to <paramref name="to"/> (colour b); beyond the ends the end colours hold.</summary>
    public static Paint Linear(Vector2 from, Vector2 to, Color a, Color b) => Linear(from, to, new GradientStop(0, a), new GradientStop(1, b));

    public static Paint Linear(Vector2 from, Vector2 to, params GradientStop[] stops) => new(Kind.Linear, default, from, to, 0, Sorted(stops));

    /// <summary>Colour a at the centre to colour b at the radius and beyond.</summary>
    public static Paint Radial(Vector2 center, float radius, Color a, Color b) => Radial(center, radius, new GradientStop(0, a), new GradientStop(1, b));

    public static Paint Radial(Vector2 center, float radius, params GradientStop[] stops) => new(Kind.Radial, default, center, default, radius, Sorted(stops));

    private static GradientStop[] Sorted(GradientStop[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("A gradient needs at least one stop.", nameof(stops));
        var copy = (GradientStop[])stops.Clone();
        Array.Sort(copy, static (x, y) => x.Offset.CompareTo(y.Offset));
        return copy;
    }

    /// <summary>The paint with its colours premultiplied and its geometry carried into canvas pixels, for one fill.</summary>
    internal Prepared Prepare(Matrix3x2 transform)
    {
        var prepared = new Prepared { Kind = (byte)_kind, Solid = Premultiply(_color) };
        if (_kind == Kind.Solid) return prepared;
        var stops = _stops!;
        prepared.Offsets = new float[stops.Length];
        prepared.Colors = new Vector4[stops.Length];
        for (int i = 0; i < stops.Length; i++)
        {
            prepared.Offsets[i] = stops[i].Offset;
            prepared.Colors[i] = Premultiply(stops[i].Color);
        }
        Matrix3x2.Invert(transform, out prepared.Inverse);
        prepared.A = _a;
        if (_kind == Kind.Linear)
        {
            var d = _b - _a;
            float len2 = d.LengthSquared();
            prepared.Axis = len2 > 0 ? d / len2 : Vector2.Zero;
        }
        else
        {
            prepared.InvRadius = _radius > 0 ? 1f / _radius : 0f;
        }
        return prepared;
    }

    internal struct Prepared
    {
        public byte Kind;
        public Vector4 Solid;
        public float[] Offsets;
        public Vector4[] Colors;
        public Matrix3x2 Inverse;
        public Vector2 A, Axis;
        public float InvRadius;

        public readonly bool IsSolid => Kind == (byte)Paint.Kind.Solid;

        /// <summary>Premultiplied colour at the centre of pixel (x, y).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly Vector4 Sample(int x, int y)
        {
            var p = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), Inverse);
            float t = Kind == (byte)Paint.Kind.Linear ? Vector2.Dot(p - A, Axis) : Vector2.Distance(p, A) * InvRadius;
            var offsets = Offsets;
            if (t <= offsets[0]) return Colors[0];
            for (int i = 1; i < offsets.Length; i++)
            {
                if (t > offsets[i]) continue;
                float span = offsets[i] - offsets[i - 1];
                float k = span > 0 ? (t - offsets[i - 1]) / span : 1;
                return Vector4.Lerp(Colors[i - 1], Colors[i], k);
            }
            return Colors[^1];
        }
    }

    internal static Vector4 Premultiply(Color c)
    {
        float a = c.A / 255f;
        return new Vector4(c.R / 255f * a, c.G / 255f * a, c.B / 255f * a, a);
    }
}

/// <summary>
/// A picture made in code: W × H pixels with antialiased shapes, gradients and round strokes, composited
/// over each other, then turned into a texture. Coordinates are pixels, x right and y down, through
/// <see cref="Transform"/> (set a scale of 2 to draw a design at twice its size). Fills sample each pixel
/// on sixteen rows with exact horizontal coverage; strokes use the exact distance to the pen's path.
/// </summary>
public sealed class PixelCanvas
{
    private const int SubRows = 16;
    private readonly Vector4[] _px; // premultiplied
    private float[] _coverage = Array.Empty<float>();
    private readonly List<Vector2[]> _contours = new();
    private readonly List<bool> _closed = new();

    public PixelCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A canvas needs a size.");
        Width = width;
        Height = height;
        _px = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Set by a host that shows nothing (a headless run): code that makes pictures then skips the painting and
    /// hands the backend <see cref="Blank"/> pixels of the right size, since nobody will ever see them.
    /// </summary>
    public static bool SkipPainting { get; set; }

    private static byte[] _blank = [];

    /// <summary>At least <paramref name="bytes"/> transparent bytes, shared: only for backends that never read pixels.</summary>
    public static byte[] Blank(int bytes)
    {
        var blank = _blank;
        if (blank.Length >= bytes) return blank;
        blank = new byte[bytes];
        _blank = blank;
        return blank;
    }

    /// <summary>Applied to every shape and gradient drawn from now on.</summary>
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    /// <summary>Multiplies the alpha of everything drawn from now on.</summary>
    public float Opacity { get; set; } = 1f;

    public void Clear(Color color) => Array.Fill(_px, Paint.Premultiply(color));

    public Color GetPixel(int x, int y) => ToColor(_px[y * Width + x]);

    // ------------------------------------------------------------------ shapes

    public void Fill(VectorPath path, Paint paint, FillRule rule = FillRule.NonZero)
    {
        _contours.Clear();
        _closed.Clear();
        path.Flatten(Transform, _contours, _closed);
        FillContours(_contours, paint, rule);
    }

    public void FillRect(RectF rect, Paint paint) => Fill(new VectorPath().AddRect(rect), paint);

    public void FillRoundedRect(RectF rect, float radius, Paint paint) => Fill(new VectorPath().AddRoundedRect(rect, radius), paint);

    public void FillCircle(Vector2 center, float radius, Paint paint) => Fill(new VectorPath().AddCircle(center, radius), paint);

    public void FillEllipse(Vector2 center, float radiusX, float radiusY, Paint paint) => Fill(new VectorPath().AddEllipse(center, radiusX, radiusY), paint);

    public void FillPolygon(ReadOnlySpan<Vector2> points, Paint paint, FillRule rule = FillRule.NonZero)
        => Fill(new VectorPath().AddPolygon(points), paint, rule);

    /// <summary>Draws the outline of a path with a round pen of the given width (round joins and ends).</summary>
    public void Stroke(VectorPath path, float width, Paint paint)
    {
        _contours.Clear();
        _closed.Clear();
        path.Flatten(Transform, _contours, _closed);
        StrokeContours(_contours, _closed, width * TransformScale(), paint);
    }

    public void StrokeLine(Vector2 a, Vector2 b, float width, Paint paint) => Stroke(new VectorPath().MoveTo(a).LineTo(b), width, paint);

    public void StrokePolyline(ReadOnlySpan<Vector2> points, float width, Paint paint, bool closed = false)
    {
        if (points.Length == 0) return;
        var path = new VectorPath().MoveTo(points[0]);
        for (int i = 1; i < points.Length; i++) path.LineTo(points[i]);
        if (closed) path.Close();
        Stroke(path, width, paint);
    }

    public void StrokeCircle(Vector2 center, float radius, float width, Paint paint) => Stroke(new VectorPath().AddCircle(center, radius), width, paint);

    public void StrokeRoundedRect(RectF rect, float radius, float width, Paint paint) => Stroke(new VectorPath().AddRoundedRect(rect, radius), width, paint);

    /// <summary>Draws text with the engine's rounded typeface, top-left anchored, size = line height in canvas units.</summary>
    public void DrawText(string text, Vector2 topLeft, float size, Paint paint)
    {
        var path = new VectorPath();
        float x = topLeft.X, baseline = topLeft.Y + StrokeFont.Ascent * size;
        var strokes = new List<(Vector2[] Points, bool Closed)>();
        foreach (char ch in text)
        {
            if (ch == '\n')
            {
                x = topLeft.X;
                baseline += StrokeFont.LineAdvance * size;
                continue;
            }
            var g = StrokeFont.Get(ch);
            foreach (var s in g.Strokes)
            {
                var pts = new Vector2[s.Length];
                for (int i = 0; i < s.Length; i++) pts[i] = new Vector2(x + s[i].X * size, baseline - s[i].Y * size);
                strokes.Add((pts, false));
            }
            x += g.Advance * size;
        }
        _contours.Clear();
        _closed.Clear();
        foreach (var (pts, closed) in strokes)
        {
            var t = new Vector2[pts.Length];
            for (int i = 0; i < pts.Length; i++) t[i] = Vector2.Transform(pts[i], Transform);
            _contours.Add(t);
            _closed.Add(closed);
        }
        StrokeContours(_contours, _closed, 2 * StrokeFont.PenRadius * size * TransformScale(), paint);
    }

    /// <summary>Blurs the whole canvas (three box passes, close to a Gaussian), for soft shadows and glows.</summary>
    public void Blur(float radius)
    {
        int r = (int)MathF.Round(radius / 1.7f);
        if (r < 1) return;
        var tmp = new Vector4[_px.Length];
        for (int pass = 0; pass < 3; pass++)
        {
            BoxBlur(_px, tmp, Width, Height, r, horizontal: true);
            BoxBlur(tmp, _px, Width, Height, r, horizontal: false);
        }
    }

    /// <summary>Gives every pixel the one colour, keeping how much of it is covered: what was drawn becomes its silhouette.</summary>
    public void Silhouette(Color color)
    {
        var solid = Paint.Premultiply(color);
        for (int i = 0; i < _px.Length; i++) _px[i] = solid * _px[i].W;
    }

    /// <summary>Composites another canvas over this one with its top-left at (x, y), optionally tinted.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(PixelCanvas source, int x, int y, float opacity = 1f)
    {
        for (int sy = 0; sy < source.Height; sy++)
        {
            int dy = y + sy;
            if (dy < 0 || dy >= Height) continue;
            for (int sx = 0; sx < source.Width; sx++)
            {
                int dx = x + sx;
                if (dx < 0 || dx >= Width) continue;
                var s = source._px[sy * source.Width + sx] * opacity;
                ref var d = ref _px[dy * Width + dx];
                d = s + d * (1 - s.W);
            }
        }
    }

    // ------------------------------------------------------------------ output

    /// <summary>Straight-alpha RGBA bytes, rows top to bottom. Fully transparent pixels take their neighbours'
    /// colour so filtering at the edges of shapes does not pull in black.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < _px.Length; i++)
        {
            var c = ToColor(_px[i]);
            bytes[i * 4] = c.R;
            bytes[i * 4 + 1] = c.G;
            bytes[i * 4 + 2] = c.B;
            bytes[i * 4 + 3] = c.A;
        }
        BleedEdges(bytes, Width, Height);
        return bytes;
    }

    public Texture2D ToTexture(IRenderBackend backend, bool repeat = false, bool smooth = true)
        => backend.CreateTexture(Width, Height, ToRgba(), repeat, smooth);

    // ------------------------------------------------------------------ fill

    private readonly record struct Edge(float X0, float Y0, float X1, float Y1, int Winding);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillContours(List<Vector2[]> contours, Paint fill, FillRule rule)
    {
        var paint = fill.Prepare(Transform);
        var edges = new List<Edge>();
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var c in contours)
        {
            if (c.Length < 3) continue;
            for (int i = 0; i < c.Length; i++)
            {
                var a = c[i];
                var b = c[(i + 1) % c.Length];
                minX = MathF.Min(minX, a.X); maxX = MathF.Max(maxX, a.X);
                minY = MathF.Min(minY, a.Y); maxY = MathF.Max(maxY, a.Y);
                if (a.Y == b.Y) continue;
                edges.Add(a.Y < b.Y ? new Edge(a.X, a.Y, b.X, b.Y, 1) : new Edge(b.X, b.Y, a.X, a.Y, -1));
            }
        }
        if (edges.Count == 0) return;
        edges.Sort(static (p, q) => p.Y0.CompareTo(q.Y0));

        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        if (x0 > x1 || y0 > y1) return;
        int span = x1 - x0 + 1;
        var cover = new float[span + 2];
        var delta = new float[span + 2];
        var active = new List<Edge>();
        var crossings = new List<(float X, int W)>();
        int next = 0;
        const float weight = 1f / SubRows;

        for (int y = y0; y <= y1; y++)
        {
            // edges that reach into this row
            float rowTop = y, rowBottom = y + 1;
            for (int i = active.Count - 1; i >= 0; i--)
                if (active[i].Y1 <= rowTop) active.RemoveAt(i);
            while (next < edges.Count && edges[next].Y0 < rowBottom)
            {
                if (edges[next].Y1 > rowTop) active.Add(edges[next]);
                next++;
            }
            if (active.Count == 0) continue;

            Array.Clear(cover);
            Array.Clear(delta);
            bool any = false;
            for (int s = 0; s < SubRows; s++)
            {
                float sy = y + (s + 0.5f) / SubRows;
                crossings.Clear();
                foreach (var e in active)
                {
                    if (sy < e.Y0 || sy >= e.Y1) continue;
                    float t = (sy - e.Y0) / (e.Y1 - e.Y0);
                    crossings.Add((e.X0 + (e.X1 - e.X0) * t, e.Winding));
                }
                if (crossings.Count < 2) continue;
                crossings.Sort(static (p, q) => p.X.CompareTo(q.X));
                int winding = 0;
                for (int i = 0; i < crossings.Count - 1; i++)
                {
                    winding += crossings[i].W;
                    bool inside = rule == FillRule.NonZero ? winding != 0 : (winding & 1) != 0;
                    if (!inside) continue;
                    AddSpan(cover, delta, crossings[i].X - x0, crossings[i + 1].X - x0, span, weight);
                    any = true;
                }
            }
            if (!any) continue;
            float run = 0;
            int row = y * Width;
            for (int i = 0; i < span; i++)
            {
                run += delta[i];
                float c = MathF.Min(1f, cover[i] + run);
                if (c <= 1e-4f) continue;
                int x = x0 + i;
                Blend(row + x, paint, x, y, c);
            }
        }
    }

    /// <summary>Adds weight × the covered part of each pixel between a and b (pixel units from the span start).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddSpan(float[] cover, float[] delta, float a, float b, int span, float weight)
    {
        a = Math.Clamp(a, 0, span);
        b = Math.Clamp(b, 0, span);
        if (b <= a) return;
        int ia = (int)a, ib = (int)b;
        if (ia == ib)
        {
            cover[ia] += (b - a) * weight;
            return;
        }
        cover[ia] += (ia + 1 - a) * weight;
        // whole pixels between go through the running sum, so a wide span costs two writes
        delta[ia + 1] += weight;
        delta[ib] -= weight;
        if (ib < span) cover[ib] += (b - ib) * weight;
    }

    // ------------------------------------------------------------------ stroke

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StrokeContours(List<Vector2[]> contours, List<bool> closed, float width, Paint pen)
    {
        var paint = pen.Prepare(Transform);
        float half = width / 2;
        if (half <= 0) return;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var c in contours)
            foreach (var p in c)
            {
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
        if (minX > maxX) return;
        float reach = half + 1.5f;
        int x0 = Math.Max(0, (int)MathF.Floor(minX - reach)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX + reach));
        int y0 = Math.Max(0, (int)MathF.Floor(minY - reach)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY + reach));
        if (x0 > x1 || y0 > y1) return;
        int w = x1 - x0 + 1, h = y1 - y0 + 1;
        if (_coverage.Length < w * h) _coverage = new float[w * h];
        var dist = _coverage;
        Array.Fill(dist, float.MaxValue, 0, w * h);
        var offset = new Vector2(x0, y0);
        for (int ci = 0; ci < contours.Count; ci++)
        {
            var c = contours[ci];
            if (c.Length == 1) DistanceField.Segment(dist, w, h, c[0] - offset, c[0] - offset, reach);
            for (int i = 1; i < c.Length; i++) DistanceField.Segment(dist, w, h, c[i - 1] - offset, c[i] - offset, reach);
            if (closed[ci] && c.Length > 2) DistanceField.Segment(dist, w, h, c[^1] - offset, c[0] - offset, reach);
        }
        // a pen narrower than a pixel fades instead of breaking up
        float thin = MathF.Min(1f, width);
        float r = MathF.Max(half, 0.5f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d2 = dist[y * w + x];
                if (d2 == float.MaxValue) continue;
                float c = Math.Clamp(r - MathF.Sqrt(d2) + 0.5f, 0f, 1f) * thin;
                if (c <= 1e-4f) continue;
                Blend((y0 + y) * Width + x0 + x, paint, x0 + x, y0 + y, c);
            }
    }

    // ------------------------------------------------------------------ compositing

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Blend(int index, in Paint.Prepared paint, int x, int y, float coverage)
    {
        var src = paint.IsSolid ? paint.Solid : paint.Sample(x, y);
        src *= coverage * Opacity;
        ref var d = ref _px[index];
        d = src + d * (1 - src.W);
    }

    private float TransformScale()
    {
        var m = Transform;
        return MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
    }

    private static Color ToColor(Vector4 p)
    {
        float a = Math.Clamp(p.W, 0, 1);
        if (a <= 0) return Color.Clear;
        return new Color(ToByte(p.X / a), ToByte(p.Y / a), ToByte(p.Z / a), ToByte(a));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BoxBlur(Vector4[] src, Vector4[] dst, int w, int h, int r, bool horizontal)
    {
        int lines = horizontal ? h : w, len = horizontal ? w : h;
        float inv = 1f / (2 * r + 1);
        for (int l = 0; l < lines; l++)
        {
            int Index(int i) => horizontal ? l * w + Math.Clamp(i, 0, len - 1) : Math.Clamp(i, 0, len - 1) * w + l;
            var sum = Vector4.Zero;
            for (int i = -r; i <= r; i++) sum += src[Index(i)];
            for (int i = 0; i < len; i++)
            {
                dst[horizontal ? l * w + i : i * w + l] = sum * inv;
                sum += src[Index(i + r + 1)] - src[Index(i - r)];
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BleedEdges(byte[] rgba, int w, int h)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                if (rgba[o + 3] != 0) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                        int q = (ny * w + nx) * 4;
                        if (rgba[q + 3] == 0) continue;
                        r += rgba[q]; g += rgba[q + 1]; b += rgba[q + 2]; n++;
                    }
                if (n == 0) continue;
                rgba[o] = (byte)(r / n);
                rgba[o + 1] = (byte)(g / n);
                rgba[o + 2] = (byte)(b / n);
            }
    }
}

/// <summary>Small ready-made pictures the engine itself needs.</summary>
public static class VectorArt
{
    /// <summary>A white dot whose alpha falls off smoothly to the rim: glows, smoke, dust.</summary>
    public static Texture2D SoftDot(IRenderBackend backend, int size)
    {
        var canvas = new PixelCanvas(size, size);
        float c = size / 2f;
        canvas.FillCircle(new Vector2(c, c), c - 0.5f, Paint.Radial(new Vector2(c, c), c,
            new GradientStop(0f, Color.White),
            new GradientStop(0.45f, Color.White.WithAlpha(0.85f)),
            new GradientStop(1f, Color.White.WithAlpha(0f))));
        return canvas.ToTexture(backend);
    }

    /// <summary>A hard-edged white disc with an antialiased rim, for round particles that should not glow.</summary>
    public static Texture2D Disc(IRenderBackend backend, int size)
    {
        var canvas = new PixelCanvas(size, size);
        float c = size / 2f;
        canvas.FillCircle(new Vector2(c, c), c - 1f, Color.White);
        return canvas.ToTexture(backend);
    }
}
