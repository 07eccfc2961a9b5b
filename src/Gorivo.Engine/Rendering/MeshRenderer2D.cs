using System.Numerics;

namespace Gorivo.Engine.Rendering;

/// <summary>
/// A triangle list in its object's local space: three vertices per triangle, with optional colours per vertex
/// and optional texture coordinates ((0, 0) is the top-left of the picture, v grows down the picture; a y-up
/// world wants v = -y / tileHeight). Arrays may be longer than <see cref="VertexCount"/> so a mesh that
/// changes shape (a rope, a wave) reuses them; call <see cref="RecalculateBounds"/> after moving vertices.
/// </summary>
public sealed class Mesh2D
{
    public Mesh2D(Vector2[] vertices, Color[]? colors = null, Vector2[]? uvs = null, int? vertexCount = null)
    {
        Vertices = vertices;
        Colors = colors;
        Uvs = uvs;
        VertexCount = vertexCount ?? vertices.Length;
        RecalculateBounds();
    }

    public Vector2[] Vertices { get; }
    public Color[]? Colors { get; }
    public Vector2[]? Uvs { get; }

    private int _vertexCount;

    /// <summary>Vertices in use, a multiple of three.</summary>
    public int VertexCount
    {
        get => _vertexCount;
        set
        {
            if (value < 0 || value > Vertices.Length || value % 3 != 0)
                throw new ArgumentOutOfRangeException(nameof(value), "A mesh holds whole triangles within its vertex array.");
            if (Colors is not null && Colors.Length < value) throw new ArgumentException("Fewer colours than vertices.");
            if (Uvs is not null && Uvs.Length < value) throw new ArgumentException("Fewer texture coordinates than vertices.");
            _vertexCount = value;
        }
    }

    public Bounds2D LocalBounds { get; private set; }

    public void RecalculateBounds()
    {
        if (_vertexCount == 0)
        {
            LocalBounds = default;
            return;
        }
        var min = Vertices[0];
        var max = min;
        for (int i = 1; i < _vertexCount; i++)
        {
            min = Vector2.Min(min, Vertices[i]);
            max = Vector2.Max(max, Vertices[i]);
        }
        LocalBounds = Bounds2D.FromMinMax(min, max);
    }
}

/// <summary>Draws a <see cref="Mesh2D"/> at its object's pose: terrain fills, water, ropes. Skipped when out of view.</summary>
public sealed class MeshRenderer2D : Renderer
{
    private Vector2[] _worldVertices = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();

    public Mesh2D? Mesh { get; set; }

    /// <summary>
    /// Moves the mesh's vertices for the frame (a wave, a sagging rope). Called only when the renderer is about to be
    /// drawn and its last bounds grown by <see cref="ReshapeMargin"/> are in view, at most once a frame, so a mesh
    /// nobody sees, or any mesh in a run that draws nothing, costs nothing.
    /// </summary>
    public Action? Reshape { get; set; }

    /// <summary>How far a reshaped mesh may have moved outside its last bounds, world units.</summary>
    public float ReshapeMargin { get; set; } = 1f;

    private long _reshapedFrame = -1;

    /// <summary>Repeating texture sampled with the mesh's texture coordinates; none draws plain colours.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Multiplies the vertex colours (or is the colour, when the mesh has none).</summary>
    public Color Color { get; set; } = Color.White;

    public Bounds2D Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null) return new Bounds2D(Transform.Position, Vector2.Zero);
            return Bounds2D.Transformed(mesh.LocalBounds, Transform.Position, Transform.Rotation, Transform.LossyScale);
        }
    }

    protected override bool IsVisibleIn(RenderContext ctx)
    {
        var mesh = Mesh;
        if (mesh is null || mesh.VertexCount == 0 || Color.A == 0) return false;
        ctx.GetPose(Transform, out var pos, out var rot);
        var scale = Transform.LossyScale;
        if (Reshape is { } reshape && _reshapedFrame != Time.FrameCount)
        {
            var last = Bounds2D.Transformed(mesh.LocalBounds, pos, rot, scale);
            var grown = new Bounds2D(last.Center, last.Size + new Vector2(2f * ReshapeMargin));
            if (!grown.IsVisibleIn(ctx.View)) return false;
            _reshapedFrame = Time.FrameCount;
            reshape();
            DrawWork.Reshaped();
            if (mesh.VertexCount == 0) return false;
        }
        return Bounds2D.Transformed(mesh.LocalBounds, pos, rot, scale).IsVisibleIn(ctx.View);
    }

    protected override void Draw(RenderContext ctx)
    {
        var mesh = Mesh!;
        int n = mesh.VertexCount;
        ctx.GetPose(Transform, out var pos, out var rot);
        var scale = Transform.LossyScale;

        ReadOnlySpan<Vector2> vertices;
        if (pos == Vector2.Zero && rot == 0 && scale == Vector2.One)
        {
            // world-space meshes (the usual terrain) go straight to the backend
            vertices = mesh.Vertices.AsSpan(0, n);
        }
        else
        {
            if (_worldVertices.Length < n) _worldVertices = new Vector2[mesh.Vertices.Length];
            float r = rot * MathF.PI / 180f;
            float c = MathF.Cos(r), s = MathF.Sin(r);
            var src = mesh.Vertices;
            for (int i = 0; i < n; i++)
            {
                var v = src[i] * scale;
                _worldVertices[i] = new Vector2(pos.X + v.X * c - v.Y * s, pos.Y + v.X * s + v.Y * c);
            }
            vertices = _worldVertices.AsSpan(0, n);
        }

        ReadOnlySpan<Color> colors;
        var tint = Color;
        if (mesh.Colors is { } own && tint == Color.White)
        {
            colors = own.AsSpan(0, n);
        }
        else
        {
            if (_colors.Length < n) _colors = new Color[mesh.Vertices.Length];
            if (mesh.Colors is { } mc)
                for (int i = 0; i < n; i++) _colors[i] = mc[i].Multiply(tint);
            else
                _colors.AsSpan(0, n).Fill(tint);
            colors = _colors.AsSpan(0, n);
        }

        var tex = Texture;
        if (tex is not null && !tex.IsReleased && mesh.Uvs is { } uvs)
            ctx.Backend.DrawTexturedTriangles(tex, vertices, uvs.AsSpan(0, n), colors);
        else
            ctx.Backend.DrawTriangles(vertices, colors);
    }
}
