namespace Gorivo.Engine.Rendering;

/// <summary>Draws the loaded scenes through the backend: cameras, renderers by draw order, then the interface.</summary>
public sealed class RenderSystem
{
    private readonly List<Renderer> _renderers = new();
    /// <summary>
    /// Filled from _renderers by Prepare and iterated while drawing, so a renderer created inside a
    /// Draw call joins _renderers without disturbing the loop and is first drawn in the next frame.
    /// </summary>
    private readonly List<Renderer> _sorted = new();
    private readonly List<Camera2D> _cameras = new();
    private readonly List<Camera2D> _sortedCameras = new();
    private readonly RenderContext _context;
    private bool _orderChanged;
    private bool _cameraOrderChanged;
    private bool _hasDestroyed;
    private Texture2D? _softDot;

    public RenderSystem(IRenderBackend backend)
    {
        Backend = backend;
        _context = new RenderContext(this);
    }

    public IRenderBackend Backend { get; }

    /// <summary>Renderers that have been drawn by the last frame, summed over cameras (for tests and diagnostics).</summary>
    public int RenderersDrawnLastFrame { get; private set; }

    /// <summary>
    /// Made on first use and kept until Shutdown releases it, so no texture exists until something
    /// asks for one.
    /// </summary>
    internal Texture2D SoftDot => _softDot ??= VectorArt.SoftDot(Backend, 64);

    internal void Register(Renderer r)
    {
        _renderers.Add(r);
        _orderChanged = true;
    }

    internal void Register(Camera2D c)
    {
        _cameras.Add(c);
        _cameraOrderChanged = true;
    }

    internal void MarkOrderChanged() => _orderChanged = true;
    internal void MarkCameraOrderChanged() => _cameraOrderChanged = true;

    /// <summary>Active cameras in drawing order; the list is reused.</summary>
    internal IReadOnlyList<Camera2D> Cameras
    {
        get
        {
            // Preparing here lets a caller between frames see cameras registered, reordered or
            // destroyed since the last Render.
            PrepareCameras();
            return _sortedCameras;
        }
    }

    /// <summary>The first camera drawn, when its background is opaque and its viewport is the whole screen.</summary>
    private Camera2D? FullScreenBackground(int w, int h)
    {
        for (int i = 0; i < _sortedCameras.Count; i++)
        {
            var camera = _sortedCameras[i];
            if (camera.GameObject is null || !camera.IsActiveAndEnabled) continue;
            if (camera.BackgroundColor.A != 255) return null;
            var view = camera.GetWorldView(_context.Alpha, w, h).ViewportPixels;
            return view.X <= 0 && view.Y <= 0 && view.Right >= w && view.Bottom >= h ? camera : null;
        }
        return null;
    }

    internal void Render(Runtime runtime)
    {
        var backend = Backend;
        Prepare();
        _context.Alpha = runtime.InterpolationAlpha;
        int w = backend.ScreenWidth, h = backend.ScreenHeight;
        // the first camera's opaque background over the whole screen is the frame's clear, not a second screen of
        // pixels blended over it: the picture is the same, a software renderer paints a screen less
        var cleared = FullScreenBackground(w, h);
        backend.BeginFrame(cleared?.BackgroundColor ?? Color.Black);
        int drawn = 0;
        try
        {
            for (int i = 0; i < _sortedCameras.Count; i++)
            {
                var camera = _sortedCameras[i];
                // a component made but never added to an object has nothing to draw from
                if (camera.GameObject is null || !camera.IsActiveAndEnabled) continue;
                var view = camera.GetWorldView(_context.Alpha, w, h);
                if (view.ViewportPixels.Width <= 0 || view.ViewportPixels.Height <= 0) continue;
                backend.SetClip(view.ViewportPixels);
                if (camera.BackgroundColor.A > 0 && !ReferenceEquals(camera, cleared)) backend.DrawRect(view.ViewportPixels, camera.BackgroundColor);
                _context.View = view;
                _context.Camera = camera;
                backend.BeginWorld(view);
                try
                {
                    for (int k = 0; k < _sorted.Count; k++)
                    {
                        var r = _sorted[k];
                        if (!r.Visible || r.GameObject is null || !r.IsActiveAndEnabled) continue;
                        try
                        {
                            r.DrawFor(_context);
                            drawn++;
                        }
                        catch (Exception e)
                        {
                            // a broken renderer is reported once rather than on every frame
                            if (!r.ReportedFailure) Runtime.ReportScriptException(r, "Draw", e);
                            r.ReportedFailure = true;
                        }
                    }
                }
                finally
                {
                    backend.EndWorld();
                }
            }
            backend.SetClip(null);
            runtime.UI.Draw(backend);
        }
        finally
        {
            RenderersDrawnLastFrame = drawn;
            backend.SetClip(null);
            backend.EndFrame();
        }
    }

    private void Prepare()
    {
        PrepareCameras();
        // The scan stops at the first destroyed renderer, since one is enough to make RemoveAll
        // sweep the whole list.
        for (int i = 0; i < _renderers.Count && !_hasDestroyed; i++)
            if (_renderers[i].IsDestroyed) _hasDestroyed = true;
        if (_hasDestroyed)
        {
            _renderers.RemoveAll(static r => r.IsDestroyed);
            _hasDestroyed = false;
            _orderChanged = true;
        }
        if (!_orderChanged) return;
        _orderChanged = false;
        _sorted.Clear();
        _sorted.AddRange(_renderers);
        _sorted.Sort(RendererOrder.Instance);
    }

    private void PrepareCameras()
    {
        bool removed = false;
        for (int i = 0; i < _cameras.Count; i++)
            if (_cameras[i].IsDestroyed) removed = true;
        if (removed)
        {
            _cameras.RemoveAll(static c => c.IsDestroyed);
            _cameraOrderChanged = true;
        }
        if (!_cameraOrderChanged) return;
        _cameraOrderChanged = false;
        _sortedCameras.Clear();
        _sortedCameras.AddRange(_cameras);
        _sortedCameras.Sort(CameraOrder.Instance);
    }

    internal void Shutdown()
    {
        // Released only if it was ever made; clearing the field makes a later SoftDot request
        // build a new texture instead of returning the released one.
        if (_softDot is not null) Backend.ReleaseTexture(_softDot);
        _softDot = null;
        _renderers.Clear();
        _sorted.Clear();
        _cameras.Clear();
        _sortedCameras.Clear();
        // the backend belongs to the host, which may hand it to the next runtime
    }

    private sealed class RendererOrder : IComparer<Renderer>
    {
        public static readonly RendererOrder Instance = new();
        public int Compare(Renderer? a, Renderer? b)
        {
            // List.Sort is not stable, so equal orders fall back to the creation sequence: orders
            // 0, 0, -1 with sequences 2, 5, 9 are drawn as 9, 2, 5.
            int c = a!.SortingOrder.CompareTo(b!.SortingOrder);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }

    private sealed class CameraOrder : IComparer<Camera2D>
    {
        public static readonly CameraOrder Instance = new();
        public int Compare(Camera2D? a, Camera2D? b)
        {
            // The lower depth is drawn first, so where viewports overlap the camera with the
            // higher depth paints over it.
            int c = a!.Depth.CompareTo(b!.Depth);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }
}
