using System.Numerics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.world;

/// <summary>
/// On squarish screens the level would show too little ahead of the car, so the view is letterboxed to the
/// middle 80 % of the height and the interface is laid out for a squarer reference size.
/// </summary>
public class CameraAspectRatioScaler : Component
{
    public Camera2D? camera;

    protected override void Start()
    {
        if (camera is null) return;
        if ((double)camera.Aspect > 1.4) return;
        var scaler = GetComponent<Canvas>();
        if (scaler is not null) scaler.ReferenceResolution = new Vector2(800, 650);
        camera.ViewportRect = new RectF(0f, 0.1f, 1f, 0.8f);
    }
}
