using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.vehicle;

namespace Gorivo.world;

/// <summary>Follows the car in play from the side, looking ahead of it and zooming out with speed.</summary>
public class camera_control : Component
{
    /// <summary>The design's follow points of the cars, filled from the roster; the camera follows the roster's car in play.</summary>
    public Transform? objekat1, objekat2, objekat3, objekat4;
    public float pozicija_x = 2f;
    public Camera2D camera = null!;
    public float staraPozicija;
    public float trenutnaPozicija;
    public GameObject? car1, car2, car3, car4;

    /// <summary>The level's cars: the one in play is followed, by its follow point.</summary>
    public CarRoster? roster;

    /// <summary>
    /// Seconds over which the view eases in when the level starts; 0 for none. The follow rule runs from the
    /// first step as always; the view opens <see cref="introWidening"/> wider than the rule's size and that
    /// difference melts away with a smooth step, so a car standing at the start is not held in close-up and
    /// one that sets off at once is not then zoomed away from in a rush. Scene values.
    /// </summary>
    public float introSeconds;
    public float introWidening;

    /// <summary>The zoom as the follow rule has it; the camera shows it once the opening has eased in.</summary>
    public float ruleSize = 2f;

    private float _introElapsed;

    public const float MinSize = 2f, MaxSize = 4.3f;

    protected override void Start()
    {
        camera.OrthographicSize = 2f;
        ruleSize = 2f;
        ShowSize();
        staraPozicija = Transform.Position.X;
        Application.TargetFrameRate = 60;
        // the camera moves on physics steps; drawing it between steps keeps the view from juddering
        Transform.InterpolateFixedMotion = true;
    }

    protected override void FixedUpdate()
    {
        OrthographicSize();

        float size = ruleSize;
        float gap = size - pozicija_x;
        pozicija_x = MathF.Abs(gap) <= 0.5f ? size : pozicija_x + MathF.Sign(gap) * 0.5f;

        if (roster?.ActiveRig is { } inPlay) Follow(inPlay.FollowPoint);

        if (Easing) _introElapsed += Time.DeltaTime;
        ShowSize();
    }

    private bool Easing => introSeconds > 0f && _introElapsed < introSeconds;

    public void OrthographicSize()
    {
        // once the opening is over the camera's size is the rule's own, whoever last set it
        if (!Easing) ruleSize = camera.OrthographicSize;
        float x = Transform.Position.X;
        trenutnaPozicija = MathF.Abs(x - staraPozicija);
        float target = 2f + 12f * trenutnaPozicija;
        const float w = 0.1f * 0.1f * (3f - 2f * 0.1f); // smooth step at 0.1
        float size = ruleSize + (target - ruleSize) * w;
        ruleSize = Math.Clamp(size, MinSize, MaxSize);
        ShowSize();
        staraPozicija = Transform.Position.X;
    }

    /// <summary>The rule's size, widened by what is left of the opening, within the rule's own bounds.</summary>
    private void ShowSize()
    {
        float left = 0f;
        if (Easing)
        {
            float t = _introElapsed / introSeconds;
            left = 1f - t * t * (3f - 2f * t);
        }
        camera.OrthographicSize = Math.Clamp(ruleSize + introWidening * left, MinSize, MaxSize);
    }

    private void Follow(Transform point)
    {
        var p = point.Position;
        // a car whose physics has gone to NaN (a tune value of NaN in the store does it) is not followed:
        // the camera stays where it was instead of taking the NaN on and failing every step after
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
        Transform.Position = new System.Numerics.Vector2(p.X + pozicija_x, p.Y);
    }
}
