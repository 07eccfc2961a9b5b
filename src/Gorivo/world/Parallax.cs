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
        theCurrentCar = null;
        if (car1 is { ActiveInHierarchy: true }) theCurrentCar = car1;
        if (car2 is { ActiveInHierarchy: true }) theCurrentCar = car2;
        if (car3 is { ActiveInHierarchy: true }) theCurrentCar = car3;
        if (car4 is { ActiveInHierarchy: true }) theCurrentCar = car4;
        _body = BodyOf(theCurrentCar);
        if (material is not null) _stepOffset = _prevStepOffset = material.MainTextureOffset;
    }

    /// <summary>The rigid body of a car object: the controller's own, else the first one under the object.</summary>
    internal static Rigidbody2D? BodyOf(GameObject? car)
    {
        if (car is null) return null;
        var controller = car.GetComponentInChildren<car>(includeInactive: true);
        return controller?.rbCar1 ?? car.GetComponentInChildren<Rigidbody2D>(includeInactive: true);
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
