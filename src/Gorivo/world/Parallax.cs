using System.Numerics;
using Gorivo.Engine;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.vehicle;

namespace Gorivo.world;

/// <summary>A backdrop layer whose repeating texture scrolls with the car's speed.</summary>
public class Parallax : Component
{
    public Material? material;
    public Vector2 offset;
    public float xVelocity;
    public GameObject? car1, car2, car3, car4;
    public GameObject? theCurrentCar;

    /// <summary>The level's cars; the layer scrolls with the one in play (the design's <c>car1</c>..<c>car4</c> are filled from it).</summary>
    public CarRoster? roster;
    public float parallaxEffect;

    private Rigidbody2D? _body;
    // the offset after the last two steps; drawing blends them so the layer glides at any frame rate
    private Vector2 _stepOffset, _prevStepOffset;

    protected override void Awake()
    {
        material = GetComponent<QuadRenderer>()?.Material;
    }

    protected override void Start()
    {
        // the car in play as the layer starts, after the selector has put the stored choice in play
        var inPlay = roster?.ActiveRig;
        theCurrentCar = inPlay?.Root;
        _body = inPlay?.Body;
        if (material is not null) _stepOffset = _prevStepOffset = material.MainTextureOffset;
    }

    protected override void FixedUpdate()
    {
        if (material is null || !DrawWork.Seen) return;
        xVelocity = (_body?.Velocity.X ?? 0f) * parallaxEffect;
        offset = new Vector2(xVelocity, 0f);
        _prevStepOffset = _stepOffset;
        _stepOffset += offset * Time.DeltaTime;
        material.MainTextureOffset = _stepOffset;
    }

    protected override void LateUpdate()
    {
        if (material is null || !DrawWork.Seen) return;
        material.MainTextureOffset = Vector2.Lerp(_prevStepOffset, _stepOffset, Runtime.Current.InterpolationAlpha);
    }

    /// <summary>The texture offset as of the last physics step, before blending for the drawing.</summary>
    public Vector2 StepOffset => _stepOffset;
}
