using System.Numerics;

namespace Gorivo.Engine.Rendering;

/// <summary>
/// A picture cut from a texture: a source rectangle in texels (y down), a pivot as a fraction of the rectangle
/// with the origin at the bottom-left, and a scale in texels per world unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The whole texture, pivot in the centre unless given.</summary>
    public static Sprite Create(Texture2D texture, Vector2? pivot = null, float pixelsPerUnit = 100f)
        => new(texture, new RectF(0, 0, texture.Width, texture.Height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit);

    public static Sprite Create(Texture2D texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f)
        => new(texture, rect, pivot, pixelsPerUnit);

    public Texture2D Texture { get; }
    public RectF Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; set; } = "";

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The sprite's box around its pivot, in its own units, before scale and rotation.</summary>
    public Bounds2D LocalBounds(Vector2 size) => Bounds2D.FromMinMax(-Pivot * size, (Vector2.One - Pivot) * size);
}
