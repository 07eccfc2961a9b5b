using System.Numerics;
using Gorivo.Engine.Scenes;

namespace Gorivo.Engine.Rendering;

/// <summary>
/// Base of everything drawn in the world. Renderers are drawn by every active camera in ascending
/// <see cref="SortingOrder"/>; equal orders keep the order the renderers were created in.
/// </summary>
public abstract class Renderer : Component
{
    private static long _nextSequence;
    private int _sortingOrder;
    private RenderSystem? _system;

    protected Renderer()
    {
        Sequence = Interlocked.Increment(ref _nextSequence);
        // registering at construction, not in OnEnable, keeps subclasses free to override the lifecycle calls
        if (Runtime.Exists)
        {
            _system = Runtime.Current.Render;
            _system.Register(this);
        }
    }

    internal long Sequence { get; }
    internal bool ReportedFailure;

    /// <summary>Higher draws later, on top.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            _system?.MarkOrderChanged();
        }
    }

    /// <summary>Hidden renderers keep running (particles still simulate) but draw nothing.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>
    /// What this draws has no see-through pixel (a sky gradient): it is drawn without blending, which looks the same
    /// and costs a software renderer less. Never for a picture with soft edges or a tint below full alpha.
    /// </summary>
    public bool Opaque { get; set; }

    /// <summary>Draws the component; called once per camera that may see it.</summary>
    protected abstract void Draw(RenderContext ctx);

    /// <summary>False when the renderer surely lies outside the view; the default draws always.</summary>
    protected virtual bool IsVisibleIn(RenderContext ctx) => true;

    internal void DrawFor(RenderContext ctx)
    {
        if (!IsVisibleIn(ctx)) return;
        if (!Opaque)
        {
            Draw(ctx);
            return;
        }
        ctx.Backend.SetOpaque(true);
        try { Draw(ctx); }
        finally { ctx.Backend.SetOpaque(false); }
    }
}

/// <summary>What a renderer draws with: the backend in world mode, the camera's view and the interpolation alpha.</summary>
public sealed class RenderContext
{
    internal RenderContext(RenderSystem system) => System = system;

    internal RenderSystem System { get; }
    public IRenderBackend Backend => System.Backend;
    public WorldView View { get; internal set; }
    public Camera2D Camera { get; internal set; } = null!;

    /// <summary>How far the clock stands between the last physics step and the next, 0..1.</summary>
    public float Alpha { get; internal set; }

    /// <summary>A soft round dot, white with an alpha falloff, for glows and particles.</summary>
    public Texture2D SoftDot => System.SoftDot;

    /// <summary>The pose to draw a transform at this frame (between physics steps for bodies).</summary>
    public void GetPose(Transform transform, out Vector2 position, out float rotationDegrees)
        => transform.GetRenderPose(Alpha, out position, out rotationDegrees);

    /// <summary>The world rectangle the camera shows.</summary>
    public Bounds2D ViewBounds => Bounds2D.FromView(View);
}

/// <summary>A world-space axis-aligned box, y up.</summary>
public readonly record struct Bounds2D(Vector2 Center, Vector2 Size)
{
    public Vector2 Extents => Size * 0.5f;
    public Vector2 Min => Center - Size * 0.5f;
    public Vector2 Max => Center + Size * 0.5f;

    public static Bounds2D FromMinMax(Vector2 min, Vector2 max) => new((min + max) * 0.5f, max - min);

    public static Bounds2D FromView(in WorldView view)
        => new(view.Center, new Vector2(view.HalfWidth * 2, view.HalfHeight * 2));

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    public bool Intersects(in Bounds2D o)
        => MathF.Abs(Center.X - o.Center.X) * 2 <= Size.X + o.Size.X && MathF.Abs(Center.Y - o.Center.Y) * 2 <= Size.Y + o.Size.Y;

    public Bounds2D Encapsulate(Vector2 p) => FromMinMax(Vector2.Min(Min, p), Vector2.Max(Max, p));

    /// <summary>The box around a local box carried by a pose and a scale.</summary>
    public static Bounds2D Transformed(in Bounds2D local, Vector2 position, float rotationDegrees, Vector2 scale)
    {
        var min = local.Min * scale;
        var max = local.Max * scale;
        var a = Transform.Rotate(min, rotationDegrees);
        var b = Transform.Rotate(new Vector2(max.X, min.Y), rotationDegrees);
        var c = Transform.Rotate(max, rotationDegrees);
        var d = Transform.Rotate(new Vector2(min.X, max.Y), rotationDegrees);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return FromMinMax(lo + position, hi + position);
    }

    /// <summary>True when the box can be seen in the view.</summary>
    public bool IsVisibleIn(in WorldView view) => Intersects(FromView(view));
}
