using System.Numerics;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.world;

/// <summary>
/// On squarish screens the level would show too little ahead of the car, so the view is letterboxed to the
/// middle 80 % of the height and the interface is laid out for a squarer reference size.
/// </summary>
/// <remarks>
/// A desktop window can change its shape while the level runs, so the rule is applied again whenever the
/// screen's size changes, and undone when the screen becomes wide again: going back to the first size gives
/// the first picture. The shape judged is the whole screen's, not the letterboxed view's.
/// </remarks>
public class CameraAspectRatioScaler : Component
{
    public static readonly Vector2 SquarishReference = new(800, 650);
    public static readonly RectF LetterboxViewport = new(0f, 0.1f, 1f, 0.8f);

    public Camera2D? camera;

    private Canvas? _scaler;
    private Vector2 _wideReference;
    private RectF _wideViewport;
    private int _width = -1, _height = -1;

    protected override void Start()
    {
        if (camera is null) return;
        _scaler = GetComponent<Canvas>();
        _wideReference = _scaler?.ReferenceResolution ?? Vector2.Zero;
        _wideViewport = camera.ViewportRect;
        Apply();
    }

    protected override void Update()
    {
        if (camera is null) return;
        var b = Runtime.Current.Render.Backend;
        if (b.ScreenWidth != _width || b.ScreenHeight != _height) Apply();
    }

    private void Apply()
    {
        var b = Runtime.Current.Render.Backend;
        _width = b.ScreenWidth;
        _height = b.ScreenHeight;
        // the aspect the camera has with its own (full) viewport, as at the scene's start
        camera!.ViewportRect = _wideViewport;
        bool squarish = (double)camera.Aspect <= 1.4;
        camera.ViewportRect = squarish ? LetterboxViewport : _wideViewport;
        if (_scaler is not null) _scaler.ReferenceResolution = squarish ? SquarishReference : _wideReference;
    }
}
