using System.Numerics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.world;

/// <summary>Stretches the sky gradient over exactly what the camera shows, however far it has zoomed out.</summary>
public class SkyBackdrop : Component
{
    public Camera2D? camera;
    private SpriteRenderer? _sky;

    protected override void Start() => _sky = GetComponent<SpriteRenderer>();

    protected override void LateUpdate()
    {
        if (camera is null || _sky is null || !DrawWork.Seen) return;
        float h = camera.OrthographicSize * 2f * 1.04f;
        _sky.Size = new Vector2(h * MathF.Max(camera.Aspect, 1f) * 1.04f + 0.5f, h);
    }
}
