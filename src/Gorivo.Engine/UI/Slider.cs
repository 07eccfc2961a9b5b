/*
 * Turns a pointer position into a number within a range and shows it as a track, fill and handle.
 * A drag goes from DragTo through NormalizedValue and Value to Set, which the range and rounding
 * setters also call, so limiting, rounding and the change event happen in one place. Prepare must
 * run before Paint: it sets the StateTint that Paint multiplies into its colours and positions
 * FillRect and HandleRect when given, while Paint draws the track and whichever of the two parts
 * has no such element.
 */
using System.Numerics;
using Gorivo.Engine.Rendering;

namespace Gorivo.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown as a filled track with a round
/// handle, dragged by a pointer along its rectangle. The value is always limited to the range, whoever sets
/// it. Given a <see cref="FillRect"/> or <see cref="HandleRect"/>, the slider moves those elements instead of
/// drawing its own fill or handle.
/// </summary>
public sealed class Slider : UIElement
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    /// <summary>
    /// The pointer slot dragging this slider; -1 means none, and anything from 0 up counts as
    /// dragging.
    /// </summary>
    internal int DragSlot = -1;

    public event Action<float>? OnValueChanged;

    public bool Interactable { get; set; } = true;

    public float MinValue
    {
        get => _min;
        // Moving an end limits the current value again, which can raise OnValueChanged. With value
        // 0 and maximum 1, setting the minimum to 10 gives the range 1..10 and the value 1.
        set { _min = value; Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true); }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, notify: true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 at <see cref="MinValue"/>.</summary>
    public float NormalizedValue
    {
        // Equal ends would divide by zero, so they read as 0. A range running from 10 down to 0
        // still works: value 2 gives -8 / -10 = 0.8.
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * (float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public SliderDirection Direction { get; set; }

    public Color BackgroundColor { get; set; } = new(60, 60, 80, 200);
    public Color FillColor { get; set; } = new(255, 190, 40);
    public Color HandleColor { get; set; } = Color.White;

    /// <summary>The track's thickness as a share of the rectangle's cross size.</summary>
    public float TrackThickness { get; set; } = 0.45f;

    /// <summary>Handle diameter in reference units; 0 makes it as thick as the rectangle, negative hides it.</summary>
    public float HandleSize { get; set; }

    public UIRect? FillRect { get; set; }
    public UIRect? HandleRect { get; set; }

    public bool IsDragging => DragSlot >= 0;

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) value = _min;
        // Math.Clamp throws when its lower bound exceeds the upper, so the ends are put in order
        // first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        // Halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (_wholeNumbers) value = MathF.Round(value);
        // An unchanged value raises no event, which also ends the recursion when a handler sets
        // the same value again.
        if (value == _value) return;
        // Stored before the event, so a handler reading Value sees the new number.
        _value = value;
        if (notify && OnValueChanged is { } handler)
        {
            try { handler(value); }
            catch (Exception e) { ReportException(nameof(OnValueChanged), e); }
        }
    }

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    internal void DragTo(Vector2 screen)
    {
        if (!Frame.TryScreenToLocal(screen, out var p)) return;
        // On a 300-wide frame starting at x = -150, a pointer at x = 75 gives 225 / 300 = 0.75, or
        // 0.25 when reversed. Positions beyond the ends are limited by NormalizedValue.
        float t = Horizontal
            ? (Frame.Size.X > 0 ? (p.X - Frame.Min.X) / Frame.Size.X : 0f)
            : (Frame.Size.Y > 0 ? (p.Y - Frame.Min.Y) / Frame.Size.Y : 0f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    protected internal override void OnDisable() => DragSlot = -1;

    internal override void Prepare()
    {
        StateTint = Interactable ? Color.White : new Color(170, 170, 170, 190);
        float t = NormalizedValue;
        // Measured from the left or bottom edge: a reversed slider at 0.3 fills 0.7..1 with its
        // handle at 0.7. Paint repeats this calculation, so change both together.
        float from = Reversed ? 1f - t : 0f, to = Reversed ? 1f : t;
        float at = Reversed ? 1f - t : t;
        if (FillRect is { } fill)
        {
            fill.AnchorMin = Horizontal ? new Vector2(from, 0) : new Vector2(0, from);
            fill.AnchorMax = Horizontal ? new Vector2(to, 1) : new Vector2(1, to);
        }
        if (HandleRect is { } handle)
            handle.AnchorMin = handle.AnchorMax = Horizontal ? new Vector2(at, 0.5f) : new Vector2(0.5f, at);
    }

    internal override void Paint(UIPainter painter)
    {
        var min = Frame.Min;
        var size = Frame.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        bool horizontal = Horizontal;
        float cross = horizontal ? size.Y : size.X;
        float track = cross * Math.Clamp(TrackThickness, 0f, 1f);
        var trackMin = horizontal ? new Vector2(min.X, min.Y + (size.Y - track) / 2) : new Vector2(min.X + (size.X - track) / 2, min.Y);
        var trackSize = horizontal ? new Vector2(size.X, track) : new Vector2(track, size.Y);
        painter.FillRect(Frame, trackMin, trackSize, track / 2, BackgroundColor.Multiply(StateTint));

        float t = NormalizedValue;
        float from = Reversed ? 1f - t : 0f, to = Reversed ? 1f : t;
        if (FillRect is null && to > from)
        {
            var fillMin = horizontal ? trackMin with { X = min.X + size.X * from } : trackMin with { Y = min.Y + size.Y * from };
            var fillSize = horizontal ? trackSize with { X = size.X * (to - from) } : trackSize with { Y = size.Y * (to - from) };
            painter.FillRect(Frame, fillMin, fillSize, track / 2, FillColor.Multiply(StateTint));
        }
        if (HandleRect is null && HandleSize >= 0)
        {
            float at = Reversed ? 1f - t : t;
            var center = horizontal ? new Vector2(min.X + size.X * at, min.Y + size.Y / 2) : new Vector2(min.X + size.X / 2, min.Y + size.Y * at);
            // The centre reaches the rectangle's edge at either end of the range, so half of the
            // circle then extends past it.
            float radius = (HandleSize > 0 ? HandleSize : cross) / 2;
            painter.Circle(Frame, center, radius, HandleColor.Multiply(StateTint));
        }
    }
}
