using System.Numerics;

namespace Gorivo.Engine.Rendering;

/// <summary>
/// How a surface is painted: a texture, a tint and the texture's placement. Scripts scroll a backdrop by
/// writing <see cref="MainTextureOffset"/> every step.
/// </summary>
public sealed class Material
{
    public Texture2D? Texture { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Shift of the texture in repeats of it, x to the right and y up.</summary>
    public Vector2 MainTextureOffset { get; set; }

    /// <summary>How many times the texture repeats across the surface (tiling).</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
}

/// <summary>
/// A rectangle of <see cref="Size"/> world units centred on its object, painted with a material whose texture
/// repeats (create it with repeat on). For scrolling backdrop layers.
/// </summary>
public sealed class QuadRenderer : Renderer
{
    public Material Material { get; set; } = new();

    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>
    /// The only parts of the texture that hold anything, in its pixels (y down), apart from each other, sorted by
    /// their left edge; everything else is see-through. When set, only these parts of each repeat are drawn, as one
    /// list of small quads: a sky of stars paints the stars and not the dark between them. Each part must reach a
    /// pixel beyond what is painted, which the smooth filter still reads.
    /// </summary>
    public IReadOnlyList<RectF>? Patches { get; set; }

    private Vector2[] _patchVertices = [], _patchUvs = [];
    private IReadOnlyList<RectF>? _widestOf;
    private float _widest;

    private float WidestOf(IReadOnlyList<RectF> patches)
    {
        if (ReferenceEquals(patches, _widestOf)) return _widest;
        _widest = 0f;
        for (int i = 0; i < patches.Count; i++) _widest = MathF.Max(_widest, patches[i].Width);
        _widestOf = patches;
        return _widest;
    }
    private Color[] _patchColors = [];

    protected override bool IsVisibleIn(RenderContext ctx)
    {
        var m = Material;
        if (m.Texture is null || m.Color.A == 0) return false;
        ctx.GetPose(Transform, out var pos, out var rot);
        var local = new Bounds2D(Vector2.Zero, Size);
        return Bounds2D.Transformed(local, pos, rot, Transform.LossyScale).IsVisibleIn(ctx.View);
    }

    protected override void Draw(RenderContext ctx)
    {
        var m = Material;
        var tex = m.Texture;
        if (tex is null || tex.IsReleased) return;
        ctx.GetPose(Transform, out var pos, out var rot);
        var half = Size * Transform.LossyScale * 0.5f;
        var p0 = pos + Scenes.Transform.Rotate(new Vector2(-half.X, -half.Y), rot);
        var p1 = pos + Scenes.Transform.Rotate(new Vector2(half.X, -half.Y), rot);
        var p2 = pos + Scenes.Transform.Rotate(new Vector2(half.X, half.Y), rot);
        var p3 = pos + Scenes.Transform.Rotate(new Vector2(-half.X, half.Y), rot);
        // only the fraction of the offset matters on a repeating texture; dropping the whole repeats keeps the
        // coordinates small, where the GPU's float interpolation is still exact, however far the car has driven
        var off = m.MainTextureOffset;
        off = new Vector2(off.X - MathF.Floor(off.X), off.Y - MathF.Floor(off.Y));
        var s = m.MainTextureScale;
        // material space has v up; the texture's rows go down
        float bottom = 1f - off.Y, top = 1f - off.Y - s.Y;
        var uv0 = new Vector2(off.X, bottom);
        var uv1 = new Vector2(off.X + s.X, bottom);
        var uv2 = new Vector2(off.X + s.X, top);
        var uv3 = new Vector2(off.X, top);
        if (Patches is { } patches && rot == 0)
        {
            DrawPatches(ctx, tex, patches, p3, p2 - p3, p0 - p3, uv3, new Vector2(s.X, s.Y), m.Color);
            return;
        }
        ctx.Backend.DrawQuad(tex, p0, p1, p2, p3, uv0, uv1, uv2, uv3, m.Color);
    }

    /// <summary>
    /// The patches of every repeat the view shows, each as two triangles carrying the very texture coordinates the
    /// whole quad would have there: a pixel inside a patch samples what it sampled before.
    /// </summary>
    private void DrawPatches(RenderContext ctx, Texture2D tex, IReadOnlyList<RectF> patches, Vector2 topLeft, Vector2 across, Vector2 down,
        Vector2 uvTopLeft, Vector2 repeats, Color tint)
    {
        if (across.X <= 0 || repeats.X <= 0 || repeats.Y <= 0) return;
        // the repeats in view: the view's left and right edges in texture coordinates
        var view = ctx.ViewBounds;
        float perX = repeats.X / across.X;
        float uFrom = MathF.Max(uvTopLeft.X, uvTopLeft.X + (view.Min.X - topLeft.X) * perX);
        float uTo = MathF.Min(uvTopLeft.X + repeats.X, uvTopLeft.X + (view.Max.X - topLeft.X) * perX);
        float vFrom = uvTopLeft.Y, vTo = uvTopLeft.Y + repeats.Y;
        if (uFrom >= uTo) return;
        float tw = tex.Width, th = tex.Height;
        // the quad's corner and its steps per unit of texture coordinate, for the straight sum below
        float kx = across.X / repeats.X, ky = down.Y / repeats.Y;
        float x0 = topLeft.X - uvTopLeft.X * kx, y0 = topLeft.Y - uvTopLeft.Y * ky;
        int n = 0;
        for (int i = (int)MathF.Floor(uFrom); i < uTo; i++)
        {
            // by halving, the first patch that can reach past the view's left edge: none starts further left than the
            // widest patch's width before it
            float from = (uFrom - i) * tw - WidestOf(patches);
            int lo = 0, hi = patches.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (patches[mid].X < from) lo = mid + 1;
                else hi = mid;
            }
            for (int j = (int)MathF.Floor(vFrom); j < vTo; j++)
                for (int k = lo; k < patches.Count; k++)
                {
                    var r = patches[k];
                    float u0 = i + r.X / tw, u1 = i + r.Right / tw;
                    if (u0 >= uTo) break;
                    if (u1 <= uFrom) continue;
                    float v0 = MathF.Max(vFrom, j + r.Y / th), v1 = MathF.Min(vTo, j + r.Bottom / th);
                    if (v0 >= v1) continue;
                    u0 = MathF.Max(u0, uFrom);
                    u1 = MathF.Min(u1, uTo);
                    if (_patchVertices.Length < n + 6)
                    {
                        int grow = Math.Max(64, _patchVertices.Length * 2);
                        Array.Resize(ref _patchVertices, grow);
                        Array.Resize(ref _patchUvs, grow);
                        Array.Resize(ref _patchColors, grow);
                    }
                    float xa = x0 + u0 * kx, xb = x0 + u1 * kx, ya = y0 + v0 * ky, yb = y0 + v1 * ky;
                    var vs = _patchVertices;
                    var uv = _patchUvs;
                    vs[n] = new Vector2(xa, ya); uv[n++] = new Vector2(u0, v0);
                    vs[n] = new Vector2(xa, yb); uv[n++] = new Vector2(u0, v1);
                    vs[n] = new Vector2(xb, yb); uv[n++] = new Vector2(u1, v1);
                    vs[n] = new Vector2(xa, ya); uv[n++] = new Vector2(u0, v0);
                    vs[n] = new Vector2(xb, yb); uv[n++] = new Vector2(u1, v1);
                    vs[n] = new Vector2(xb, ya); uv[n++] = new Vector2(u1, v0);
                }
        }
        if (n == 0) return;
        _patchColors.AsSpan(0, n).Fill(tint);
        ctx.Backend.DrawTexturedTriangles(tex, _patchVertices.AsSpan(0, n), _patchUvs.AsSpan(0, n), _patchColors.AsSpan(0, n));
    }
}
