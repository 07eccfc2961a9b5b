using System.Numerics;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.world;

/// <summary>
/// A backdrop picture that trails the camera by its factor and jumps ahead by its own width, so a picture
/// with a copy on each side repeats without end.
/// </summary>
public class Parallax2 : Component
{
    public float lenght;
    public float startposX;
    public GameObject? cam;
    public float parallaxEffect;

    // the anchor the picture was last placed with; a new anchor counts from the next step, for drawing too
    private float _placedAnchor;

    protected override void Start()
    {
        if (cam is null) return;
        startposX = cam.Transform.Position.X;
        var sprite = GetComponent<SpriteRenderer>();
        lenght = sprite?.Bounds.Size.X ?? 0f;
        _placedAnchor = startposX;
    }

    protected override void FixedUpdate()
    {
        // backdrop layers are only for the eye
        if (cam is null || !DrawWork.Seen) return;
        var camPos = cam.Transform.Position;
        float x = camPos.X;
        _placedAnchor = startposX;
        Transform.Position = new Vector2(startposX + x * parallaxEffect, camPos.Y);

        float d = x * (1f - parallaxEffect);
        if (d > startposX + lenght) startposX += lenght;
        else if (d < startposX - lenght) startposX -= lenght;
    }

    protected override void LateUpdate()
    {
        // the camera is drawn between its last two steps; placing the picture from that drawn pose keeps the two
        // moving together, where interpolating the picture itself would smear each jump by a width over a frame
        if (cam is null || !DrawWork.Seen) return;
        cam.Transform.GetRenderPose(Runtime.Current.InterpolationAlpha, out var drawn, out _);
        Transform.Position = new Vector2(_placedAnchor + drawn.X * parallaxEffect, drawn.Y);
    }
}
