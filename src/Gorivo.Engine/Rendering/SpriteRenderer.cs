using System.Numerics;
using Gorivo.Engine.Scenes;

namespace Gorivo.Engine.Rendering;

/// <summary>Draws a sprite at its object's pose, scaled by the object's scale and tinted.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplies the sprite's colours; alpha fades it.</summary>
    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Replaces the sprite's own size in world units when set (stretching the picture).</summary>
    public Vector2? Size { get; set; }

    /// <summary>
    /// What hides the view below some height in this frame: an unturned picture is cut there and the part below,
    /// which would be painted over, is not drawn.
    /// </summary>
    public IViewCover? Cover { get; set; }

    private Vector2 DrawSize => Size ?? Sprite?.Size ?? Vector2.Zero;

    /// <summary>The world box around the sprite as the object stands now (not the drawn in-between pose).</summary>
    public Bounds2D Bounds
    {
        get
        {
            if (Sprite is null) return new Bounds2D(Transform.Position, Vector2.Zero);
            return Bounds2D.Transformed(Sprite.LocalBounds(DrawSize), Transform.Position, Transform.Rotation, Transform.LossyScale);
        }
    }

    protected override bool IsVisibleIn(RenderContext ctx)
    {
        if (Sprite is null || Color.A == 0) return false;
        ctx.GetPose(Transform, out var pos, out var rot);
        return Bounds2D.Transformed(Sprite.LocalBounds(DrawSize), pos, rot, Transform.LossyScale).IsVisibleIn(ctx.View);
    }

    protected override void Draw(RenderContext ctx)
    {
        var sprite = Sprite;
        if (sprite is null || sprite.Texture.IsReleased) return;
        ctx.GetPose(Transform, out var pos, out var rot);
        var scale = Transform.LossyScale;
        var size = DrawSize * scale;
        // the backend draws about the centre; the pivot says where the object's origin sits on the picture
        var toCentre = (new Vector2(0.5f, 0.5f) - sprite.Pivot) * size;
        var centre = pos + Scenes.Transform.Rotate(toCentre, rot);
        var source = sprite.Rect;
        if (Cover is { } cover && rot == 0 && !FlipY && size.Y > 0)
        {
            float top = centre.Y + size.Y / 2, cut = cover.CoveredBelow(ctx);
            if (cut >= top) return;
            float bottom = centre.Y - size.Y / 2;
            if (cut > bottom)
            {
                // the picture's rows from its top down to the cut, on the same place of the screen as before
                float kept = (top - cut) / size.Y;
                source = new RectF(source.X, source.Y, source.Width, source.Height * kept);
                size.Y *= kept;
                centre.Y = top - size.Y / 2;
            }
        }
        if (FlipX) size.X = -size.X;
        if (FlipY) size.Y = -size.Y;
        ctx.Backend.DrawTexture(sprite.Texture, source, centre, size, rot, Color);
    }
}
