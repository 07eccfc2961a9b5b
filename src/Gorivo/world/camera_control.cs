using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.world;

/// <summary>Follows the car in play from the side, looking ahead of it and zooming out with speed.</summary>
public class camera_control : Component
{
    public Transform? objekat1, objekat2, objekat3, objekat4;
    public float pozicija_x = 2f;
    public Camera2D camera = null!;
    public float staraPozicija;
    public float trenutnaPozicija;
    public GameObject? car1, car2, car3, car4;

    protected override void Start()
    {
        camera.OrthographicSize = 2f;
        staraPozicija = Transform.Position.X;
        Application.TargetFrameRate = 60;
        // the camera moves on physics steps; drawing it between steps keeps the view from juddering
        Transform.InterpolateFixedMotion = true;
    }

    protected override void FixedUpdate()
    {
        OrthographicSize();

        float size = camera.OrthographicSize;
        float gap = size - pozicija_x;
        pozicija_x = MathF.Abs(gap) <= 0.5f ? size : pozicija_x + MathF.Sign(gap) * 0.5f;

        Follow(car1, objekat1);
        Follow(car2, objekat2);
        Follow(car3, objekat3);
        Follow(car4, objekat4);
    }

    public void OrthographicSize()
    {
        float x = Transform.Position.X;
        trenutnaPozicija = MathF.Abs(x - staraPozicija);
        float target = 2f + 12f * trenutnaPozicija;
        const float w = 0.1f * 0.1f * (3f - 2f * 0.1f); // smooth step at 0.1
        float size = camera.OrthographicSize + (target - camera.OrthographicSize) * w;
        camera.OrthographicSize = Math.Clamp(size, 2f, 4.3f);
        staraPozicija = Transform.Position.X;
    }

    private void Follow(GameObject? car, Transform? point)
    {
        if (car is null || point is null || !car.ActiveInHierarchy) return;
        var p = point.Position;
        // a car whose physics has gone to NaN (a tune value of NaN in the store does it) is not followed:
        // the camera stays where it was instead of taking the NaN on and failing every step after
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
        Transform.Position = new System.Numerics.Vector2(p.X + pozicija_x, p.Y);
    }
}
