using System.Numerics;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Storage;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Gorivo.Engine.Rendering;

/// <summary>
/// Draws through raylib into the window the host has opened. Every vertex is mapped to screen pixels here
/// (world mode flips y about the camera), so raylib only ever sees plain screen-space geometry: pictures keep
/// their orientation, and shape edges get a one-pixel alpha rim that antialiases them without multisampling.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private const int ModeTriangles = 0x0004;
    private const int ModeQuads = 0x0007;
    // em sizes of the text atlases; text uses the smallest one at least as large as asked (mipmaps cover the rest)
    private static readonly float[] AtlasSizes = { 18f, 34f, 72f, 160f };

    /// <summary>
    /// What a Texture2D made here carries in its Handle. IdOf answers 0 for a handle of another
    /// type, so such a texture draws nothing.
    /// </summary>
    private sealed class Handle
    {
        public Raylib_cs.Texture2D Texture;
    }

    private sealed class FontAtlas
    {
        public required Raylib_cs.Texture2D Texture;
        public required StrokeFont.AtlasGlyph[] Glyphs;
        /// <summary>
        /// Pixel size the glyphs were rasterised at; DrawText divides the wanted size by it to
        /// scale the atlas cells.
        /// </summary>
        public required float Em;
    }

    /// <summary>
    /// One slot per entry of AtlasSizes, filled on first use by AtlasFor and unloaded in Dispose.
    /// </summary>
    private readonly FontAtlas?[] _atlases = new FontAtlas?[AtlasSizes.Length];
    /// <summary>
    /// Scratch outline shared by the shape methods. Its contents last only until the next shape,
    /// and FillConvex compacts them in place.
    /// </summary>
    private Vector2[] _points = new Vector2[256];
    private bool _inFrame;
    private bool _world;
    /// <summary>
    /// Pixels per unit of the current mode. It is 1 outside world mode, so shape code can multiply
    /// radii by it without asking which mode is on.
    /// </summary>
    private float _ppu = 1f;
    private Vector2 _viewCenter;
    private Vector2 _viewOrigin;
    private string? _pendingScreenshot;
    private Raylib_cs.Image _lastFrame;
    private bool _hasLastFrame;
    private long _framesEnded;
    /// <summary>
    /// Number of the frame held in _lastFrame, compared with _framesEnded to tell whether that
    /// picture is still the newest. The starting -1 matches no count.
    /// </summary>
    private long _lastFrameNumber = -1;

    public RaylibRenderBackend()
    {
        if (!RL.IsWindowReady()) throw new InvalidOperationException("Open the window before creating the raylib backend.");
    }

    public int ScreenWidth => RL.GetScreenWidth();
    public int ScreenHeight => RL.GetScreenHeight();
    public bool HasDisplay => true;

    // ------------------------------------------------------------------ frame

    public void BeginFrame(Color clear)
    {
        RL.BeginDrawing();
        RL.ClearBackground(ToRl(clear));
        // the flip of world mode reverses winding; draw both windings
        Rlgl.DisableBackfaceCulling();
        // Together with the two resets below, this makes each frame start in screen pixels, even
        // if the last BeginWorld had no EndWorld.
        _inFrame = true;
        _world = false;
        _ppu = 1f;
    }

    private bool _opaque;

    public void SetOpaque(bool opaque)
    {
        if (opaque == _opaque || !_inFrame) return;
        // what is batched so far is drawn with the mode it was batched in
        Rlgl.DrawRenderBatchActive();
        if (opaque) Rlgl.DisableColorBlend();
        else Rlgl.EnableColorBlend();
        _opaque = opaque;
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        SetOpaque(false);
        _world = false;
        if (_pendingScreenshot is { } path)
        {
            _pendingScreenshot = null;
            Rlgl.DrawRenderBatchActive();
            KeepFrame(RL.LoadImageFromScreen(), _framesEnded + 1);
            Export(_lastFrame, path);
        }
        _inFrame = false;
        RL.EndDrawing();
        _framesEnded++;
    }

    public void BeginWorld(in WorldView view)
    {
        _world = true;
        _ppu = view.PixelsPerUnit;
        _viewCenter = view.Center;
        // The middle of the viewport in pixels, where the view's centre lands. A viewport at X 200
        // that is 800 wide gives 600.
        _viewOrigin = new Vector2(view.ViewportPixels.X + view.ViewportPixels.Width / 2, view.ViewportPixels.Y + view.ViewportPixels.Height / 2);
    }

    public void EndWorld()
    {
        _world = false;
        _ppu = 1f;
    }

    public void SetClip(RectF? pixels)
    {
        if (pixels is not { } r)
        {
            RL.EndScissorMode();
            return;
        }
        // Rounds outward so partly covered pixels stay inside the clip: edges at 10.4 and 20.2
        // become 10 and 21, a width of 11. The rectangle is taken as screen pixels and does not
        // pass through Map.
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.Right), y1 = (int)MathF.Ceiling(r.Bottom);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// With the origin at (640, 360), the view centre at (10, 2) and 50 pixels a unit, world point
    /// (11, 3) lands on (690, 310): one unit right and one up. Outside world mode the point passes
    /// unchanged.
    /// </summary>
    private Vector2 Map(Vector2 p)
        => _world ? new Vector2(_viewOrigin.X + (p.X - _viewCenter.X) * _ppu, _viewOrigin.Y - (p.Y - _viewCenter.Y) * _ppu) : p;

    // ------------------------------------------------------------------ textures

    public unsafe Texture2D CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool repeat = false, bool smooth = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a size.");
        if (rgba.Length < width * height * 4) throw new ArgumentException("Fewer pixels than the size needs.", nameof(rgba));
        // Point-sampled textures get no mipmaps whatever their size; for smooth ones
        // MipChain.Wanted decides.
        var tex = Upload(rgba, width, height, mipmaps: smooth && MipChain.Wanted(width, height));
        Configure(tex, repeat, smooth);
        return new Texture2D(width, height, new Handle { Texture = tex }, repeat, smooth);
    }

    // the driver copies a chain as it is uploaded, so one array serves every texture (textures are made on the game thread)
    private static byte[] MipScratch = [];

    // art is made at twice the size it is usually shown at; mipmaps keep it from sparkling when drawn smaller
    // (MipChain.Wanted says which pictures are drawn smaller)
    private static unsafe Raylib_cs.Texture2D Upload(ReadOnlySpan<byte> rgba, int width, int height, bool mipmaps)
    {
        int levels = mipmaps ? MipChain.LevelCount(width, height) : 1;
        ReadOnlySpan<byte> data = rgba;
        if (mipmaps)
        {
            // The scratch array goes in by ref so Build can replace it. It outlives this texture
            // and may be longer than this chain, so only the returned length is uploaded.
            int length = MipChain.Build(rgba, width, height, ref MipScratch);
            data = MipScratch.AsSpan(0, length);
        }
        uint id;
        // The pixels are pinned for the native call, which reads all the levels from one run of
        // bytes.
        fixed (byte* p = data) id = Rlgl.LoadTexture(p, width, height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, levels);
        // An id of 0 must not get out, since the draw methods take it to mean there is nothing to
        // draw.
        if (id == 0) throw new InvalidOperationException($"The GPU refused a {width} × {height} texture.");
        return new Raylib_cs.Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
    }

    private static void Configure(Raylib_cs.Texture2D tex, bool repeat, bool smooth)
    {
        // Trilinear filtering blends between mip levels, so it is picked only when Upload stored
        // more than one.
        RL.SetTextureFilter(tex, !smooth ? Raylib_cs.TextureFilter.Point : tex.Mipmaps > 1 ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
    }

    public void ReleaseTexture(Texture2D texture)
    {
        // Makes a second release harmless. After the first, IdOf returns 0 and the draw methods
        // skip the texture.
        if (texture.IsReleased) return;
        texture.IsReleased = true;
        if (texture.Handle is Handle h) RL.UnloadTexture(h.Texture);
        texture.Handle = null;
    }

    private static uint IdOf(Texture2D t) => t.Handle is Handle h && !t.IsReleased ? h.Texture.Id : 0;

    /// <summary>Starts a primitive batch on a texture; see the note on the three calls.</summary>
    private static void Begin(int mode, uint texture, int vertices)
    {
        // Must come before Rlgl.Begin: it flushes the batch if these vertices would not fit, so
        // the caller's count has to cover everything up to End.
        Rlgl.CheckRenderBatchLimit(vertices);
        // rlgl resets the texture when the mode changes and does not set the mode when the texture changes,
        // so the texture is set on both sides of the mode switch to be right in every order of calls
        Rlgl.SetTexture(texture);
        Rlgl.Begin(mode);
        Rlgl.SetTexture(texture);
    }

    private static void End() => Rlgl.End();

    private static void Vertex(Vector2 p, Vector2 uv, Color c)
    {
        // Colour and texture coordinate are current state that Vertex2f picks up, so both must be
        // set before the position.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void Vertex(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Plain shapes draw with raylib's default texture, a single white pixel, so any coordinate
        // leaves the vertex colour as it is.
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void DrawTexture(Texture2D texture, RectF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint)
    {
        uint id = IdOf(texture);
        if (id == 0 || tint.A == 0) return;
        float hx = size.X / 2, hy = size.Y / 2;
        // the top of the picture is +y in the world and -y on the screen
        float up = _world ? hy : -hy;
        float r = rotationDegrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        // Rotates about the centre in the caller's units and maps afterwards. A positive angle
        // therefore turns the picture counter-clockwise in world mode, where y is up, and
        // clockwise on the screen.
        Vector2 Corner(float x, float y) => Map(new Vector2(center.X + x * c - y * s, center.Y + x * s + y * c));
        var tl = Corner(-hx, up);
        var tr = Corner(hx, up);
        var br = Corner(hx, -up);
        var bl = Corner(-hx, -up);
        // Turns source pixels into fractions of the texture: X 32 in a texture 128 wide gives
        // 0.25.
        float u0 = source.X / texture.Width, u1 = source.Right / texture.Width;
        float v0 = source.Y / texture.Height, v1 = source.Bottom / texture.Height;
        Begin(ModeQuads, id, 4);
        Vertex(tl, new Vector2(u0, v0), tint);
        Vertex(bl, new Vector2(u0, v1), tint);
        Vertex(br, new Vector2(u1, v1), tint);
        Vertex(tr, new Vector2(u1, v0), tint);
        End();
    }

    public void DrawQuad(Texture2D texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint)
    {
        uint id = IdOf(texture);
        if (id == 0 || tint.A == 0) return;
        Begin(ModeQuads, id, 4);
        // Texture coordinates go through untouched, so values outside 0 to 1 repeat or clamp
        // according to the wrap set in Configure.
        Vertex(Map(p0), uv0, tint);
        Vertex(Map(p1), uv1, tint);
        Vertex(Map(p2), uv2, tint);
        Vertex(Map(p3), uv3, tint);
        End();
    }

    public void DrawTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Color> colors)
    {
        if (colors.Length < vertices.Length) throw new ArgumentException("One colour per vertex is needed.", nameof(colors));
        uint id = Rlgl.GetTextureIdDefault();
        // Drops a trailing incomplete triangle: 3001 vertices draw as 3000. The chunk size is
        // itself a multiple of three, so no triangle is split between chunks.
        int n = vertices.Length - vertices.Length % 3;
        // chunks well inside rlgl's vertex buffer, so a long terrain strip never overflows a batch mid-primitive
        for (int start = 0; start < n; start += 3000)
        {
            int end = Math.Min(n, start + 3000);
            Begin(ModeTriangles, id, end - start);
            for (int i = start; i < end; i++) Vertex(Map(vertices[i]), colors[i]);
            End();
        }
    }

    public void DrawTexturedTriangles(Texture2D texture, ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors)
    {
        if (colors.Length < vertices.Length || uvs.Length < vertices.Length)
            throw new ArgumentException("One colour and one texture coordinate per vertex are needed.");
        uint id = IdOf(texture);
        if (id == 0) return;
        // Same rounding and chunking as DrawTriangles; here each chunk also binds the caller's
        // texture again through Begin.
        int n = vertices.Length - vertices.Length % 3;
        for (int start = 0; start < n; start += 3000)
        {
            int end = Math.Min(n, start + 3000);
            Begin(ModeTriangles, id, end - start);
            for (int i = start; i < end; i++) Vertex(Map(vertices[i]), uvs[i], colors[i]);
            End();
        }
    }

    // ------------------------------------------------------------------ shapes

    private RectF ToScreenRect(RectF r)
    {
        if (!_world) return r;
        // World mode flips y, so the mapped corners swap top and bottom; the minimum and absolute
        // difference below restore a positive rectangle. At 50 pixels a unit, edges at y 2 and 4
        // become 100 pixels of height.
        var a = Map(new Vector2(r.X, r.Y));
        var b = Map(new Vector2(r.Right, r.Bottom));
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    public void DrawRect(RectF rect, Color color)
    {
        if (color.A == 0) return;
        var r = ToScreenRect(rect);
        var pts = Points(4);
        pts[0] = new Vector2(r.X, r.Y);
        pts[1] = new Vector2(r.Right, r.Y);
        pts[2] = new Vector2(r.Right, r.Bottom);
        pts[3] = new Vector2(r.X, r.Bottom);
        FillConvex(pts, 4, color, 1f);
    }

    public void DrawRoundedRect(RectF rect, float radius, Color color)
    {
        if (color.A == 0) return;
        var r = ToScreenRect(rect);
        // The radius cannot pass half the shorter side: a 40 by 10 rectangle asked for 20 gets 5
        // and becomes a pill.
        float rad = Math.Clamp(radius * _ppu, 0f, MathF.Min(r.Width, r.Height) / 2);
        if (rad < 0.5f)
        {
            var quad = Points(4);
            quad[0] = new Vector2(r.X, r.Y);
            quad[1] = new Vector2(r.Right, r.Y);
            quad[2] = new Vector2(r.Right, r.Bottom);
            quad[3] = new Vector2(r.X, r.Bottom);
            FillConvex(quad, 4, color, 1f);
            return;
        }
        int perCorner = Math.Clamp(ArcSegments(rad, MathF.PI / 2), 2, 64);
        // Each corner writes both ends of its arc, one point more than its segments. With 4
        // segments that makes 20 points.
        int n = 4 * (perCorner + 1);
        var pts = Points(n);
        int k = 0;
        // The corners run clockwise on the screen from the top right. With y pointing down, -90
        // degrees is straight up, and the straight sides appear where one arc's end joins the next
        // arc's start.
        Corner(pts, ref k, new Vector2(r.Right - rad, r.Y + rad), rad, -90, perCorner);
        Corner(pts, ref k, new Vector2(r.Right - rad, r.Bottom - rad), rad, 0, perCorner);
        Corner(pts, ref k, new Vector2(r.X + rad, r.Bottom - rad), rad, 90, perCorner);
        Corner(pts, ref k, new Vector2(r.X + rad, r.Y + rad), rad, 180, perCorner);
        FillConvex(pts, k, color, 1f);
    }

    private static void Corner(Vector2[] pts, ref int k, Vector2 c, float r, float fromDegrees, int segments)
    {
        for (int i = 0; i <= segments; i++)
        {
            float a = (fromDegrees + 90f * i / segments) * MathF.PI / 180f;
            pts[k++] = new Vector2(c.X + r * MathF.Cos(a), c.Y + r * MathF.Sin(a));
        }
    }

    public void DrawCircle(Vector2 center, float radius, Color color)
    {
        if (color.A == 0 || radius <= 0) return;
        var c = Map(center);
        float r = radius * _ppu;
        // At least 10 points keep small dots round. The first point is not repeated at the end,
        // because FillConvex closes the outline itself.
        int n = Math.Clamp(ArcSegments(r, MathF.Tau), 10, 360);
        var pts = Points(n);
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            pts[i] = new Vector2(c.X + r * MathF.Cos(a), c.Y + r * MathF.Sin(a));
        }
        // a dot smaller than a pixel fades rather than vanishing
        FillConvex(pts, n, color, MathF.Min(1f, r * 2f));
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (color.A == 0 || thickness <= 0) return;
        var pa = Map(a);
        var pb = Map(b);
        float w = thickness * _ppu;
        // The outline is never thinner than one pixel. A 0.3 pixel line is drawn one pixel wide,
        // and the last argument of FillConvex cuts its alpha to 30 percent instead.
        float r = MathF.Max(w / 2, 0.5f);
        var d = pb - pa;
        float len = d.Length();
        // A line without length has no direction; angle 0 lets the two half circles close into a
        // round dot.
        float angle = len > 1e-4f ? MathF.Atan2(d.Y, d.X) : 0f;
        int half = Math.Clamp(ArcSegments(r, MathF.PI), 2, 64);
        var pts = Points(2 * (half + 1));
        int k = 0;
        for (int i = 0; i <= half; i++)
        {
            // Half circle round the far end, from a quarter turn before the line's direction to a
            // quarter turn after it. The second loop carries on round the near end in the same
            // sense, so the outline stays convex.
            float t = angle - MathF.PI / 2 + MathF.PI * i / half;
            pts[k++] = new Vector2(pb.X + r * MathF.Cos(t), pb.Y + r * MathF.Sin(t));
        }
        for (int i = 0; i <= half; i++)
        {
            float t = angle + MathF.PI / 2 + MathF.PI * i / half;
            pts[k++] = new Vector2(pa.X + r * MathF.Cos(t), pa.Y + r * MathF.Sin(t));
        }
        FillConvex(pts, k, color, MathF.Min(1f, w));
    }

    /// <summary>Segments for an arc so the chord strays under a quarter pixel from the curve.</summary>
    private static int ArcSegments(float radiusPixels, float angle)
    {
        // Below this radius the formula has little to work with, so a fixed count is returned; the
        // callers raise it to their own minimum.
        if (radiusPixels <= 0.5f) return 4;
        // A chord spanning this angle bulges r * (1 - cos(step / 2)) from the arc, solved here for
        // 0.25 pixel. Radius 10 gives about 0.448 radians, so a quarter circle needs 4 segments.
        float step = 2f * MathF.Acos(MathF.Max(-1f, 1f - 0.25f / radiusPixels));
        // The floor of 0.01 avoids dividing by zero when a huge radius rounds the step down to
        // nothing.
        return (int)MathF.Ceiling(angle / MathF.Max(step, 0.01f));
    }

    private Vector2[] Points(int n)
    {
        // Growth at least doubles the array, so it is rare. Old points are not carried over, and
        // the array can be longer than n, so callers pass their own count on.
        if (_points.Length < n) _points = new Vector2[Math.Max(n, _points.Length * 2)];
        return _points;
    }

    /// <summary>
    /// Fills a convex polygon given in screen pixels: a fan inset by half a pixel in full colour, and a rim
    /// one pixel wide whose outer edge is transparent, which reads as an antialiased edge.
    /// </summary>
    private static void FillConvex(Vector2[] pts, int n, Color color, float alphaScale)
    {
        // drop repeated corners (a pill's straight sides of zero length) so every edge has a direction
        int m = 1;
        // Compacts the outline in place, keeping a point only if it lies more than 0.001 pixel
        // from the last one kept. The loop after it drops end points that coincide with the first.
        for (int i = 1; i < n; i++)
            if (Vector2.DistanceSquared(pts[i], pts[m - 1]) > 1e-6f) pts[m++] = pts[i];
        while (m > 1 && Vector2.DistanceSquared(pts[m - 1], pts[0]) <= 1e-6f) m--;
        n = m;
        if (n < 3) return;
        if (alphaScale < 1f) color = color.WithAlpha(color.Af * alphaScale);
        var centre = Vector2.Zero;
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            centre += pts[i];
            var p = pts[i];
            var q = pts[(i + 1) % n];
            // Shoelace sum, twice the signed area. Only its sign, which tells the winding, and its
            // closeness to zero are used.
            area += p.X * q.Y - q.X * p.Y;
        }
        // The mean of the corners lies inside a convex polygon, so it can serve as the hub of the
        // fan. A concave outline would not fill correctly.
        centre /= n;
        if (MathF.Abs(area) < 1e-6f) return;
        // outward normal of edge (p -> q) for either winding
        float side = area > 0 ? 1f : -1f;
        // Same colour with zero alpha, so the edge fades out without shifting towards another
        // colour.
        var rim = color.WithAlpha(0f);
        uint id = Rlgl.GetTextureIdDefault();
        // Each edge takes three triangles, one of the fan and two of the rim, so a rectangle needs
        // 36 vertices.
        Begin(ModeTriangles, id, n * 9);
        // Starting from the last corner makes the first pass draw the closing edge, from the last
        // point to point 0.
        var prevOffset = Offset(pts, n, n - 1, side, centre);
        var prevIn = pts[n - 1] - prevOffset;
        var prevOut = pts[n - 1] + prevOffset;
        for (int i = 0; i < n; i++)
        {
            var off = Offset(pts, n, i, side, centre);
            var inner = pts[i] - off;
            var outer = pts[i] + off;
            Vertex(centre, color);
            Vertex(prevIn, color);
            Vertex(inner, color);

            // This triangle and the next split the rim strip between the inner and outer edge,
            // opaque inside and transparent outside.
            Vertex(prevIn, color);
            Vertex(prevOut, rim);
            Vertex(outer, rim);

            Vertex(prevIn, color);
            Vertex(outer, rim);
            Vertex(inner, color);
            prevIn = inner;
            prevOut = outer;
        }
        End();
    }

    /// <summary>Half a pixel along the vertex's outward mitre, shortened when the shape is tiny.</summary>
    private static Vector2 Offset(Vector2[] pts, int n, int i, float side, Vector2 centre)
    {
        var p = pts[i];
        var prev = pts[(i + n - 1) % n];
        var next = pts[(i + 1) % n];
        var n1 = Normal(p - prev, side);
        var n2 = Normal(next - p, side);
        var m = n1 + n2;
        float ml = m.Length();
        // Opposite normals cancel at a hairpin corner and leave no mitre direction, so the first
        // edge's normal is used.
        if (ml < 1e-5f) m = n1;
        else m /= ml;
        // Dividing by this cosine keeps the rim half a pixel from both edges. At a right angle it
        // is 0.707, so the corner moves 0.707 along the diagonal, half a pixel on each axis. The
        // floor of 0.25 limits sharp corners to 2 pixels.
        float cos = MathF.Max(0.25f, Vector2.Dot(m, n1));
        // A corner 0.4 pixel from the centre gets a reach of 0.2 instead of 0.5, so the inset does
        // not swamp a tiny shape.
        float reach = MathF.Min(0.5f, Vector2.Distance(p, centre) * 0.5f);
        return m * (reach / cos);
    }

    private static Vector2 Normal(Vector2 edge, float side)
    {
        float l = edge.Length();
        // Avoids dividing by zero. Otherwise, a top edge running right with positive area yields
        // (0, -1), which points up on the screen and so outward.
        if (l < 1e-6f) return Vector2.Zero;
        // screen y points down: for a positive shoelace area the outward normal of an edge is (dy, -dx)
        return new Vector2(edge.Y, -edge.X) * (side / l);
    }

    // ------------------------------------------------------------------ text

    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        // Neither the position nor the size goes through Map, so text is placed in screen pixels
        // even in world mode.
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A == 0) return;
        var atlas = AtlasFor(size);
        if (atlas is null) return;
        float scale = size / atlas.Em;
        float texW = atlas.Texture.Width, texH = atlas.Texture.Height;
        // whole-pixel baselines keep small text crisp
        float x = MathF.Round(topLeft.X);
        float baseline = MathF.Round(topLeft.Y + StrokeFont.Ascent * size);
        float lineStart = x;
        foreach (char ch in text)
        {
            if (ch == '\n')
            {
                x = lineStart;
                baseline = MathF.Round(baseline + StrokeFont.LineAdvance * size);
                continue;
            }
            // Skipped so that a carriage return plus line feed counts as one line break.
            if (ch == '\r') continue;
            var g = StrokeFont.Get(ch);
            if (g.Strokes.Length > 0)
            {
                // Indexed by the character of the glyph that Get returned, not by ch, so strokes
                // and atlas cell always belong together. The array starts at the space character.
                var a = atlas.Glyphs[g.Char - ' '];
                var src = a.Source;
                // Offsets are in ems and grow with the text size, while the cell's width and
                // height are atlas pixels and need scale.
                float gx = x + a.Offset.X * size, gy = baseline + a.Offset.Y * size;
                float gw = src.Width * scale, gh = src.Height * scale;
                float u0 = src.X / texW, v0 = src.Y / texH, u1 = src.Right / texW, v1 = src.Bottom / texH;
                Begin(ModeQuads, atlas.Texture.Id, 4);
                Vertex(new Vector2(gx, gy), new Vector2(u0, v0), color);
                Vertex(new Vector2(gx, gy + gh), new Vector2(u0, v1), color);
                Vertex(new Vector2(gx + gw, gy + gh), new Vector2(u1, v1), color);
                Vertex(new Vector2(gx + gw, gy), new Vector2(u1, v0), color);
                End();
            }
            x += g.Advance * size;
        }
    }

    public Vector2 MeasureText(string text, float size) => StrokeFont.Measure(text, size);

    private FontAtlas? AtlasFor(float size)
    {
        // Sizes beyond the largest atlas fall back to it and are drawn enlarged.
        int pick = AtlasSizes.Length - 1;
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            // Allows about five percent of enlargement before moving up: size 35 needs 33.25 and
            // still uses the 34 atlas, while size 36 needs 34.2 and takes 72.
            if (AtlasSizes[i] >= size * 0.95f)
            {
                pick = i;
                break;
            }
        }
        // The atlas is rasterised and uploaded the first time a size needs it, then kept until
        // Dispose.
        return _atlases[pick] ??= BuildAtlas(AtlasSizes[pick]);
    }

    private static unsafe FontAtlas BuildAtlas(float em)
    {
        // padding leaves room for the mip levels to shrink each glyph without bleeding into its neighbour
        var (w, h, rgba, glyphs) = StrokeFont.Rasterize(em, padding: 8);
        var tex = Upload(rgba, w, h, mipmaps: true);
        Configure(tex, repeat: false, smooth: true);
        return new FontAtlas { Texture = tex, Glyphs = glyphs, Em = em };
    }

    // ------------------------------------------------------------------ capture

    public Texture2D CaptureScreen(RectF pixels)
    {
        // Sends queued geometry to the GPU first, so the capture includes what this frame has
        // drawn so far.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            // the read-back may be larger than the logical screen on high-density displays
            float sx = (float)image.Width / Math.Max(1, ScreenWidth), sy = (float)image.Height / Math.Max(1, ScreenHeight);
            var (x, y, w, h) = NullRenderBackend.ClipToScreen(pixels, ScreenWidth, ScreenHeight);
            // Crops in read-back pixels. If the image is 2560 wide for a 1280 wide screen, sx is 2
            // and a region at x 100 is cut at 200; the resize below brings it back to logical
            // size.
            RL.ImageCrop(ref image, new Raylib_cs.Rectangle(x * sx, y * sy, w * sx, h * sy));
            if (image.Width != w || image.Height != h) RL.ImageResize(ref image, w, h);
            var tex = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
            RL.SetTextureWrap(tex, Raylib_cs.TextureWrap.Clamp);
            // The caller owns this texture and gives it back through ReleaseTexture.
            return new Texture2D(w, h, new Handle { Texture = tex });
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// Only remembers the path; the next EndFrame does the saving. A second request before then
    /// replaces the first.
    /// </summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = path;

    public bool SaveScreenshot(string path)
    {
        // The kept picture counts only while no later frame has ended; otherwise the window is
        // read back.
        if (_hasLastFrame && _lastFrameNumber == _framesEnded) return Export(_lastFrame, path);
        // In the middle of a frame the picture is unfinished, and before the first one there is
        // none.
        if (_inFrame || _framesEnded == 0) return false;
        // no request was made: read back the window, which still holds the frame just shown on common drivers
        var image = RL.LoadImageFromScreen();
        try
        {
            return Export(image, path);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private void KeepFrame(Raylib_cs.Image image, long frameNumber)
    {
        // Takes ownership of the image and frees the one before, so at most one read-back is held
        // at a time.
        if (_hasLastFrame) RL.UnloadImage(_lastFrame);
        _lastFrame = image;
        _hasLastFrame = true;
        _lastFrameNumber = frameNumber;
    }

    /// <summary>Why the last screenshot could not be saved, or null when it was (or none was asked for).</summary>
    public string? ScreenshotError { get; private set; }

    private unsafe bool Export(Raylib_cs.Image image, string path)
    {
        int size = 0;
        byte* png;
        // A u8 literal is followed by a zero byte in memory, which the native call needs to find
        // the end of the string.
        fixed (byte* type = ".png"u8)
            png = RL.ExportImageToMemory(image, (sbyte*)type, &size);
        if (png is null || size <= 0)
        {
            ScreenshotError = $"cannot save the screenshot to {path} (the picture could not be encoded)";
            Log.Info(ScreenshotError);
            return false;
        }
        try
        {
            // Copied to a managed array because a lambda cannot capture a span.
            var bytes = new ReadOnlySpan<byte>(png, size).ToArray();
            // through the same routine as every other file named on the command line: a failure is one sentence
            if (!OutputFile.TryWrite(path, s => s.Write(bytes), out var error))
            {
                ScreenshotError = error;
                Log.Info($"Could not save the screenshot: {error}");
                return false;
            }
            ScreenshotError = null;
            return true;
        }
        finally
        {
            // raylib allocated this buffer, so its own free must release it, whether the write
            // succeeded, failed or threw.
            RL.MemFree(png);
        }
    }

    private static Raylib_cs.Color ToRl(Color c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        // Call this while the window is still open, since unloading needs its graphics context.
        // Textures from CreateTexture and CaptureScreen are not tracked here and stay with their
        // owners. Clearing the slots and the flag makes a second call harmless.
        for (int i = 0; i < _atlases.Length; i++)
        {
            if (_atlases[i] is { } a) RL.UnloadTexture(a.Texture);
            _atlases[i] = null;
        }
        if (_hasLastFrame) RL.UnloadImage(_lastFrame);
        _hasLastFrame = false;
    }
}
