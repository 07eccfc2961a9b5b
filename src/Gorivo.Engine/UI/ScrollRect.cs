using System.Numerics;

namespace Gorivo.Engine.UI;

public enum ScrollMovement
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// Scrolls a <see cref="Content"/> rectangle inside a viewport by dragging, with inertia after the drag.
/// A pointer becomes a drag only after moving <see cref="UISystem.DragThreshold"/> pixels, so a tap on a
/// button inside still clicks; once the drag begins, that button lets go without a click. The content should
/// be a child of the viewport (or lie in a space aligned with it) so its anchored position moves it one to one.
/// Runs on unscaled time, so it keeps working while the game is paused.
/// </summary>
public sealed class ScrollRect : UIElement
{
    private Vector2 _velocity;
    private Vector2 _previousPosition;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private bool _dragging;
    internal int DragSlot = -1;

    public UIRect? Content { get; set; }

    /// <summary>The visible window; the scroll rect's own rectangle unless set.</summary>
    public UIRect? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the content takes to spring back after being pulled past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Reference units moved per notch of the mouse wheel.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>Clips the content to the viewport (on by default).</summary>
    public bool ClipContent { get; set; } = true;

    public event Action? OnBeginDrag;
    public event Action? OnEndDrag;

    /// <summary>Raised with the new normalised position whenever the scroll view moves the content.</summary>
    public event Action<Vector2>? OnValueChanged;

    public bool IsDragging => _dragging;

    /// <summary>Content speed in reference units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>0 shows the content's left (bottom) end, 1 its right (top) end.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Bounds(out var viewMin, out var viewMax, out var cMin, out var cMax)) return Vector2.Zero;
            return new Vector2(Normalized(viewMin.X, viewMax.X, cMin.X, cMax.X), Normalized(viewMin.Y, viewMax.Y, cMin.Y, cMax.Y));
        }
        set
        {
            if (Content is null || !Bounds(out var viewMin, out var viewMax, out var cMin, out var cMax)) return;
            var p = Content.AnchoredPosition;
            float hiddenX = (cMax.X - cMin.X) - (viewMax.X - viewMin.X);
            float hiddenY = (cMax.Y - cMin.Y) - (viewMax.Y - viewMin.Y);
            p.X += (viewMin.X - value.X * hiddenX) - cMin.X;
            p.Y += (viewMin.Y - value.Y * hiddenY) - cMin.Y;
            SetContentPosition(p);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    private static float Normalized(float viewMin, float viewMax, float cMin, float cMax)
    {
        float hidden = (cMax - cMin) - (viewMax - viewMin);
        return hidden <= 1e-4f ? 0f : (viewMin - cMin) / hidden;
    }

    private UIRect? ViewRect => Viewport ?? GetComponent<UIRect>();

    internal override void Prepare()
    {
        if (ClipContent && ViewRect is { } view) view.ClipChildren = true;
    }

    // ---------------------------------------------------------------- dragging

    internal void BeginDrag(int slot, Vector2 screen)
    {
        if (Content is null) return;
        DragSlot = slot;
        _dragging = true;
        _velocity = Vector2.Zero;
        _pointerStart = ViewLocal(screen);
        _contentStart = Content.AnchoredPosition;
        Raise(OnBeginDrag, nameof(OnBeginDrag));
    }

    internal void DragTo(Vector2 screen)
    {
        if (!_dragging || Content is null) return;
        var delta = ViewLocal(screen) - _pointerStart;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var position = _contentStart + delta;
        if (MovementType != ScrollMovement.Unrestricted)
        {
            var offset = Offset(position - Content.AnchoredPosition, out var viewSize);
            position += offset;
            // pulled past an edge, the content follows the finger less and less
            if (MovementType == ScrollMovement.Elastic)
            {
                if (offset.X != 0) position.X -= RubberDelta(offset.X, viewSize.X);
                if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewSize.Y);
            }
        }
        SetContentPosition(position);
    }

    internal void EndDrag()
    {
        if (!_dragging) return;
        _dragging = false;
        DragSlot = -1;
        Raise(OnEndDrag, nameof(OnEndDrag));
    }

    /// <summary>Ends a drag without telling anyone, for a scroll view whose scene is gone.</summary>
    internal void Forget()
    {
        _dragging = false;
        DragSlot = -1;
    }

    internal void Wheel(float notches)
    {
        if (Content is null || notches == 0) return;
        var p = Content.AnchoredPosition;
        // the wheel turned away from the user shows what is above, so the content moves down
        if (Vertical) p.Y -= notches * ScrollSensitivity;
        else if (Horizontal) p.X += notches * ScrollSensitivity;
        p += Offset(p - Content.AnchoredPosition, out _);
        SetContentPosition(p);
    }

    /// <summary>Coasting and springing back, once a frame after the pointers have been handled.</summary>
    internal void Tick(float dt)
    {
        if (Content is null || dt <= 0) return;
        var offset = Offset(Vector2.Zero, out _);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float pos = axis == 0 ? position.X : position.Y;
                if (MovementType == ScrollMovement.Elastic && off != 0)
                {
                    float target = pos + off;
                    pos = SmoothDamp(pos, target, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    // the spring's tail would creep on for seconds in steps nobody can see
                    if (MathF.Abs(target - pos) < 0.05f) pos = target;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    pos += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = pos; _velocity.X = v; }
                else { position.Y = pos; _velocity.Y = v; }
            }
            if (MovementType == ScrollMovement.Clamped)
                position += Offset(position - Content.AnchoredPosition, out _);
            SetContentPosition(position);
        }
        if (_dragging && Inertia)
        {
            var now = (Content.AnchoredPosition - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, now, MathF.Min(1f, dt * 10f));
        }
        _previousPosition = Content.AnchoredPosition;
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content is null) return;
        if (!Horizontal) position.X = Content.AnchoredPosition.X;
        if (!Vertical) position.Y = Content.AnchoredPosition.Y;
        if (position == Content.AnchoredPosition) return;
        Content.AnchoredPosition = position;
        if (OnValueChanged is { } handler)
        {
            try { handler(NormalizedPosition); }
            catch (Exception e) { ReportException(nameof(OnValueChanged), e); }
        }
    }

    // ---------------------------------------------------------------- geometry

    private Vector2 ViewLocal(Vector2 screen)
    {
        var view = ViewRect;
        if (view is null) return screen;
        UISystem.FrameOf(view.GameObject).TryScreenToLocal(screen, out var local);
        return local;
    }

    /// <summary>The viewport's rectangle and the content's, both in viewport space; content smaller than the view counts as the view's size.</summary>
    private bool Bounds(out Vector2 viewMin, out Vector2 viewMax, out Vector2 contentMin, out Vector2 contentMax)
    {
        viewMin = viewMax = contentMin = contentMax = default;
        var view = ViewRect;
        if (view is null || Content is null) return false;
        var vf = UISystem.FrameOf(view.GameObject);
        var cf = UISystem.FrameOf(Content.GameObject);
        if (!vf.TryScreenToLocal(Vector2.Zero, out _)) return false;
        viewMin = vf.Min;
        viewMax = vf.Max;
        cf.Corners(cf.Min, cf.Max, out var a, out var b, out var c, out var d);
        vf.TryScreenToLocal(a, out a);
        vf.TryScreenToLocal(b, out b);
        vf.TryScreenToLocal(c, out c);
        vf.TryScreenToLocal(d, out d);
        contentMin = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        contentMax = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        var excess = (viewMax - viewMin) - (contentMax - contentMin);
        var pivot = Content.Pivot;
        if (excess.X > 0)
        {
            contentMin.X -= excess.X * pivot.X;
            contentMax.X += excess.X * (1 - pivot.X);
        }
        if (excess.Y > 0)
        {
            contentMin.Y -= excess.Y * pivot.Y;
            contentMax.Y += excess.Y * (1 - pivot.Y);
        }
        return true;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to cover the viewport.</summary>
    private Vector2 Offset(Vector2 delta, out Vector2 viewSize)
    {
        viewSize = Vector2.Zero;
        if (MovementType == ScrollMovement.Unrestricted) return Vector2.Zero;
        if (!Bounds(out var viewMin, out var viewMax, out var cMin, out var cMax)) return Vector2.Zero;
        viewSize = viewMax - viewMin;
        cMin += delta;
        cMax += delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (cMin.X > viewMin.X) offset.X = viewMin.X - cMin.X;
            else if (cMax.X < viewMax.X) offset.X = viewMax.X - cMax.X;
        }
        if (Vertical)
        {
            if (cMin.Y > viewMin.Y) offset.Y = viewMin.Y - cMin.Y;
            else if (cMax.Y < viewMax.Y) offset.Y = viewMax.Y - cMax.Y;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize)
        => viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float output = target + (change + temp) * decay;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    private void Raise(Action? handler, string name)
    {
        if (handler is null) return;
        try { handler(); }
        catch (Exception e) { ReportException(name, e); }
    }

    protected internal override void OnEnable() => Runtime.Current.UI.Add(this);

    protected internal override void OnDisable()
    {
        Runtime.Current.UI.Remove(this);
        _velocity = Vector2.Zero;
    }
}
