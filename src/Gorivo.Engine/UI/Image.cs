using System.Numerics;
using Gorivo.Engine.Rendering;

namespace Gorivo.Engine.UI;

public enum FillMethod
{
    /// <summary>The whole image is drawn; <see cref="Image.FillAmount"/> is ignored.</summary>
    None,
    Horizontal,
    Vertical,
    /// <summary>A pie swept around the centre, for round gauges.</summary>
    Radial360,
}

/// <summary>
/// A picture or, without a texture, a coloured (optionally rounded) rectangle. A fill method shows only a
/// part of it, as gauges and progress bars do. By default it blocks pointers, so a panel stops clicks
/// reaching what lies behind it.
/// </summary>
public sealed class Image : UIElement
{
    private float _fillAmount = 1f;

    public Texture2D? Texture { get; set; }

    /// <summary>The part of the texture to show, in texels (y down); null shows all of it.</summary>
    public RectF? SourceRect { get; set; }

    /// <summary>Tint of the texture, or the fill colour when there is none.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Corner radius in reference units of the untextured fill.</summary>
    public float CornerRadius { get; set; }

    /// <summary>How much of the image shows, always within 0..1 (values outside are limited when set).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; }

    /// <summary>
    /// Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial360: 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public int FillOrigin { get; set; }

    /// <summary>Direction of a radial fill as seen on screen.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Shrinks the drawn picture to the texture's proportions inside the rectangle, placed by the pivot.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Paint(UIPainter painter)
    {
        var color = Color.Multiply(StateTint);
        if (color.A == 0) return;
        var texture = Texture;
        if (texture is not null && (texture.IsReleased || texture.Width <= 0 || texture.Height <= 0)) return;
        var min = Frame.Min;
        var size = Frame.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        var source = texture is null ? default : SourceRect ?? new RectF(0, 0, texture.Width, texture.Height);
        if (PreserveAspect && texture is not null && source.Width > 0 && source.Height > 0)
            FitAspect(source.Width / source.Height, ref min, ref size);

        if (FillMethod == FillMethod.None || _fillAmount >= 1f && FillMethod != FillMethod.Radial360)
        {
            painter.Image(texture, source, Frame, min, size, Vector2.Zero, Vector2.One, CornerRadius, color);
            return;
        }
        float a = _fillAmount;
        if (a <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (FillOrigin == 1) painter.Image(texture, source, Frame, min, size, new Vector2(1 - a, 0), Vector2.One, CornerRadius, color);
                else painter.Image(texture, source, Frame, min, size, Vector2.Zero, new Vector2(a, 1), CornerRadius, color);
                break;
            case FillMethod.Vertical:
                if (FillOrigin == 1) painter.Image(texture, source, Frame, min, size, new Vector2(0, 1 - a), Vector2.One, CornerRadius, color);
                else painter.Image(texture, source, Frame, min, size, Vector2.Zero, new Vector2(1, a), CornerRadius, color);
                break;
            case FillMethod.Radial360:
                if (a >= 1f) painter.Image(texture, source, Frame, min, size, Vector2.Zero, Vector2.One, CornerRadius, color);
                else painter.Radial(texture, source, Frame, min, size, a, FillOrigin, FillClockwise, color);
                break;
        }
    }

    private static void FitAspect(float aspect, ref Vector2 min, ref Vector2 size)
    {
        var pivot = new Vector2(size.X > 0 ? -min.X / size.X : 0.5f, size.Y > 0 ? -min.Y / size.Y : 0.5f);
        var fitted = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        min += (size - fitted) * pivot;
        size = fitted;
    }
}
