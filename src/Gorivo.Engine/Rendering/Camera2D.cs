using System.Numerics;
using Gorivo.Engine.Scenes;

namespace Gorivo.Engine.Rendering;

/// <summary>
/// An orthographic camera looking at the world from its object's position. Cameras draw in ascending
/// <see cref="Depth"/>; each clears its viewport with <see cref="BackgroundColor"/> (unless it is fully
/// transparent) and then draws every visible renderer. The camera does not rotate with its object.
/// </summary>
public sealed class Camera2D : Component
{
    private static long _nextSequence;
    private readonly RenderSystem? _system;
    private float _depth;

    public Camera2D()
    {
        Sequence = Interlocked.Increment(ref _nextSequence);
        if (Runtime.Exists)
        {
            _system = Runtime.Current.Render;
            _system.Register(this);
        }
    }

    internal long Sequence { get; }

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>
    /// The part of the screen the camera draws into, as fractions of the screen, with the origin at the
    /// bottom-left: (0, 0.1, 1, 0.8) leaves a band of a tenth of the height at the top and at the bottom.
    /// </summary>
    public RectF ViewportRect { get; set; } = new(0, 0, 1, 1);

    public Color BackgroundColor { get; set; } = Color.Hex(0x4FB8F0);

    /// <summary>
    /// World units added to where the camera looks when it draws: a shake or a nudge of the view that leaves the
    /// camera's object, and whatever reads its position, where it is. Screen-space interfaces do not move.
    /// </summary>
    public Vector2 ViewOffset { get; set; }

    /// <summary>Cameras with a higher depth draw later, over the others.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            _system?.MarkCameraOrderChanged();
        }
    }

    /// <summary>The first active camera tagged "MainCamera", or else the active camera drawn first.</summary>
    public static Camera2D? Main
    {
        get
        {
            if (!Runtime.Exists) return null;
            var cameras = Runtime.Current.Render.Cameras;
            Camera2D? first = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.GameObject is null || !c.IsActiveAndEnabled) continue;
                if (c.GameObject.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    private static IRenderBackend? Backend => Runtime.Exists ? Runtime.Current.Render.Backend : null;

    /// <summary>Viewport width over height in pixels.</summary>
    public float Aspect
    {
        get
        {
            var b = Backend;
            var px = PixelViewport(b?.ScreenWidth ?? 1280, b?.ScreenHeight ?? 720);
            return px.Height > 0 ? px.Width / px.Height : 1f;
        }
    }

    /// <summary>The viewport in screen pixels (y down) for a screen of the given size.</summary>
    public RectF PixelViewport(int screenWidth, int screenHeight)
    {
        var v = ViewportRect;
        // clamp like the common engines do, so a rectangle hanging off the screen just loses the outside part
        float x0 = Math.Clamp(v.X, 0f, 1f), x1 = Math.Clamp(v.X + v.Width, 0f, 1f);
        float y0 = Math.Clamp(v.Y, 0f, 1f), y1 = Math.Clamp(v.Y + v.Height, 0f, 1f);
        return new RectF(x0 * screenWidth, (1f - y1) * screenHeight, (x1 - x0) * screenWidth, (y1 - y0) * screenHeight);
    }

    /// <summary>What the camera shows this frame, from its object's drawn pose.</summary>
    public WorldView GetWorldView(float alpha, int screenWidth, int screenHeight)
    {
        Transform.GetRenderPose(alpha, out var position, out _);
        return new WorldView(position + ViewOffset, OrthographicSize, PixelViewport(screenWidth, screenHeight));
    }

    private WorldView CurrentView()
    {
        var b = Backend;
        float alpha = Runtime.Exists ? Runtime.Current.InterpolationAlpha : 1f;
        return GetWorldView(alpha, b?.ScreenWidth ?? 1280, b?.ScreenHeight ?? 720);
    }

    /// <summary>Screen pixels (y down, as the pointer reports them) to world units, as last drawn.</summary>
    public Vector2 ScreenToWorld(Vector2 screen) => CurrentView().ScreenToWorld(screen);

    /// <summary>World units to screen pixels (y down), as last drawn.</summary>
    public Vector2 WorldToScreen(Vector2 world) => CurrentView().WorldToScreen(world);

    /// <summary>The world rectangle the camera shows.</summary>
    public Bounds2D ViewBounds => Bounds2D.FromView(CurrentView());
}
