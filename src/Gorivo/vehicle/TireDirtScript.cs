using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.vehicle;

/// <summary>
/// Dirt thrown up by the wheels: a wheel spinning faster than it rolls throws dirt, and wheels locked by the
/// brake throw brake dirt while they skid. Dry ground only: water and the air throw nothing.
/// </summary>
public class TireDirtScript : Component
{
    public GameObject? frontTireDirt, rearTireDirt;
    public GameObject? frontTireBrakeDirt, rearTireBrakeDirt;
    public Rigidbody2D? frontTire, rearTire;
    public float speedVelocity, speedAngularVelocity;
    public float frontTireSpeedVelocity, frontTireSpeedAngularVelocity;
    public int carSelect;

    /// <summary>Turns a wheel's angular speed (degrees per second) into the ground speed it would roll at.</summary>
    public int coefficientOfDivision;

    public bool fronWhellJump, rearWhellJump;

    /// <summary>True while braking has locked the wheels (written by the car).</summary>
    public bool whellsFreezeRotation;

    public bool frontWheelOnWater, rearWheelOnWater;

    private ParticleSystem2D? _front, _rear, _frontBrake, _rearBrake;

    /// <summary>
    /// Ground speed (units per second) a wheel's turning must reach before it can throw dirt. A wheel at
    /// rest is never quite still in the solver; without this floor a parked car would spray dirt from
    /// the jitter of its tyres.
    /// </summary>
    private const float SpinFloor = 0.05f;

    protected override void Start()
    {
        carSelect = Settings.GetInt(Keys.SelectCar);
        if (CarTable.Has(carSelect)) coefficientOfDivision = (int)CarTable.For(carSelect).DirtDivisor;
        _front = Emitter(frontTireDirt);
        _rear = Emitter(rearTireDirt);
        _frontBrake = Emitter(frontTireBrakeDirt);
        _rearBrake = Emitter(rearTireBrakeDirt);
        Emit(_front, false);
        Emit(_rear, false);
        Emit(_frontBrake, false);
        Emit(_rearBrake, false);
    }

    private static ParticleSystem2D? Emitter(GameObject? o) => o?.GetComponentInChildren<ParticleSystem2D>(includeInactive: true);

    private static void Emit(ParticleSystem2D? emitter, bool on)
    {
        if (emitter is not null) emitter.EmissionEnabled = on;
    }

    protected override void Update()
    {
        // the dust is only for the eye
        if (!DrawWork.Seen) return;
        if (rearTire is not null)
        {
            speedVelocity = MathF.Abs(rearTire.Velocity.X);
            // a divisor of 0 (no car selected) makes every turning wheel look like it spins
            speedAngularVelocity = MathF.Abs(rearTire.AngularVelocity) / coefficientOfDivision;
            Emit(_rear, speedVelocity < speedAngularVelocity && speedAngularVelocity > SpinFloor && !rearWhellJump && !rearWheelOnWater);
        }
        if (frontTire is not null)
        {
            frontTireSpeedVelocity = MathF.Abs(frontTire.Velocity.X);
            frontTireSpeedAngularVelocity = MathF.Abs(frontTire.AngularVelocity) / coefficientOfDivision;
            Emit(_front, frontTireSpeedVelocity < frontTireSpeedAngularVelocity && frontTireSpeedAngularVelocity > SpinFloor && !fronWhellJump && !frontWheelOnWater);
        }
        if (whellsFreezeRotation)
        {
            // while the wheels stay locked a brake emitter that came on stays on, even in the air
            if (!fronWhellJump && !frontWheelOnWater) Emit(_frontBrake, true);
            if (!rearWhellJump && !rearWheelOnWater) Emit(_rearBrake, true);
        }
        else
        {
            Emit(_frontBrake, false);
            Emit(_rearBrake, false);
        }
    }
}
