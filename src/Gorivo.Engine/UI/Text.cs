using System.Numerics;
using Gorivo.Engine.Rendering;

namespace Gorivo.Engine.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text label. The game hands it ready strings (cached by the game, so drawing creates none); the
/// measured size is kept until the string or the pixel size changes. Labels ignore rotation: the text
/// stays upright at its rotated place. They do not block pointers unless asked to.
/// </summary>
public sealed class Text : UIElement
{
    private string _value = "";
    private string? _measuredFor;
    private float _measuredPixels;
    private Vector2 _measured;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (string.Equals(_value, value, StringComparison.Ordinal)) return;
            _value = value;
            DrawWork.Labelled();
        }
    }

    /// <summary>Letter height in reference units.</summary>
    public float FontSize { get; set; } = 32f;

    public Color Color { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>A copy drawn behind the text, moved by <see cref="ShadowOffset"/>; null draws none.</summary>
    public Color? ShadowColor { get; set; }

    /// <summary>Shadow offset in reference units, y up (the default drops it below and to the right).</summary>
    public Vector2 ShadowOffset { get; set; } = new(2, -2);

    /// <summary>A ring of copies around the text, <see cref="OutlineWidth"/> wide; null draws none.</summary>
    public Color? OutlineColor { get; set; }

    public float OutlineWidth { get; set; } = 2f;

    internal override void Paint(UIPainter painter)
    {
        if (_value.Length == 0) return;
        var color = Color.Multiply(StateTint);
        if (color.A == 0) return;
        float unit = Frame.PixelsPerUnitY;
        float px = FontSize * unit;
        if (px < 1f) return;
        var backend = painter.Backend;
        if (!ReferenceEquals(_measuredFor, _value) || _measuredPixels != px)
        {
            _measured = backend.MeasureText(_value, px);
            _measuredFor = _value;
            _measuredPixels = px;
        }

        int column = (int)Alignment % 3, row = (int)Alignment / 3;
        float fx = column * 0.5f, fyDown = row * 0.5f;
        // the alignment point of the rectangle, then the text box hung from it the same way
        var local = new Vector2(Frame.Min.X + Frame.Size.X * fx, Frame.Min.Y + Frame.Size.Y * (1 - fyDown));
        var at = Frame.LocalToScreen(local);
        var topLeft = new Vector2(at.X - _measured.X * fx, at.Y - _measured.Y * fyDown);

        if (OutlineColor is Color outline && outline.A > 0)
        {
            var oc = outline.Multiply(StateTint);
            float w = OutlineWidth * unit;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                    if (dx != 0 || dy != 0) backend.DrawText(_value, topLeft + new Vector2(dx * w, dy * w), px, oc);
        }
        if (ShadowColor is Color shadow && shadow.A > 0)
            backend.DrawText(_value, topLeft + new Vector2(ShadowOffset.X, -ShadowOffset.Y) * unit, px, shadow.Multiply(StateTint));
        backend.DrawText(_value, topLeft, px, color);
    }
}
