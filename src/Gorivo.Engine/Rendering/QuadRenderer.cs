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
        ctx.Backend.DrawQuad(tex, p0, p1, p2, p3, uv0, uv1, uv2, uv3, m.Color);
    }
}
