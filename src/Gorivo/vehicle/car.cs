using System.Numerics;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.run;
using Gorivo.world;

namespace Gorivo.vehicle;

/// <summary>
/// The controller on a car's body: reads the car's tuning at scene start and turns the pedals into wheel-motor
/// commands on every physics step. This file is the driving; the car's other jobs are parts of the class beside
/// it: the run's figures and the dashboard's widgets (car.Run.cs), flips (car.Flips.cs), pickups, the chest and
/// the body's ground (car.Pickups.cs), the snapshot (car.Snapshot.cs). Where the run stands, and its coins,
/// hearts, fuel and nitro, are the level's <see cref="run.Run"/>'s.
/// Car 1 is this class; cars 2 to 4 only pick another row of <see cref="CarTable"/>.
/// </summary>
public partial class car : Component
{
    // Scene references and values, in the design's order. Fields other scripts write are public.
    public WheelJoint2D zadnjitocak = null!;
    public WheelJoint2D prednjitocak = null!;
    public float mnozilac_snage_motora;
    public float kretanje;
    public bool gas, brake, nitro;
    public float acceleration;
    public float speed;
    public float amortiserFrequency;
    public GameObject frontTire = null!, rearTire = null!;
    public float tireFriction;
    public float coefficientAWD;
    public float currentDirection, previousDirection;
    public float brzinomer_float, obrtomer_float, clamp_float, boostFloat;
    public bool jump;
    public bool frontWheelJump, rearWheelJump;
    public Rigidbody2D rbCar1 = null!;
    public Rigidbody2D? driverHead, driverBody;
    public GameObject? Nitro;
    public AudioSource? audioSource;
    public float soundVolume;

    /// <summary>The car's own dirt emitters; the brake sets its lock flag.</summary>
    public TireDirtScript? tireDirt;

    /// <summary>
    /// Rolling resistance, N·m on each wheel against its turn, always; engine braking, N·m more while neither
    /// pedal is held. Scene values of each car: without them a car let go at top speed rolls on for hundreds of
    /// metres, and a few seconds of gas carried it through a whole level.
    /// </summary>
    public float rollingResistance, engineBraking;

    /// <summary>The level's walls and ground, for the continues: a car that left the level is put back on it.</summary>
    public LevelBounds? bounds;

    /// <summary>The engine under load, over its plain loop: loud and high while it pulls, silent when coasting.</summary>
    public AudioSource? loadAudio;

    /// <summary>How hard the engine works, 0 (coasting) to 1 (full throttle up a steep climb), eased.</summary>
    public float engineLoad;

    private CarTable _row = CarTable.Car1;
    private ParticleSystem2D? _nitroFlame;
    private AudioSource? _nitroAudio;
    private Rigidbody2D? _frontBody, _rearBody;

    /// <summary>Which row of the car table this controller drives with.</summary>
    protected virtual int CarNumber => 1;

    internal CarTable Row => _row;

    /// <summary>
    /// A tune key as the car uses it. Every value the garage writes (0 on a fresh store, then the steps up to
    /// the top one) passes unchanged; a store damaged or edited by hand can hold NaN, an infinity or 1e30,
    /// which would turn the motors' torque and the physics into NaN and stall every step after. NaN reads as
    /// the free first step, as the garage would raise it, and the rest is kept between 0 and the top step.
    /// </summary>
    private static float Tuned(string key, TuneScale scale)
    {
        float v = Settings.GetFloat(key);
        if (float.IsNaN(v)) return scale.Value(1);
        return Math.Clamp(v, 0f, scale.Value(TuneScale.Steps));
    }

    protected override void Awake()
    {
        _row = CarTable.For(CarNumber);
    }

    // ------------------------------------------------------------ scene start

    protected override void Start()
    {
        Time.TimeScale = 1f;

        StartFlips(Transform.EulerZ);

        acceleration = 0f;
        previousDirection = Transform.Position.X;

        mnozilac_snage_motora = Tuned(_row.EngineKey, TuneScale.Engine);
        amortiserFrequency = Tuned(_row.SuspensionKey, TuneScale.Suspension);
        tireFriction = Tuned(_row.TireKey, TuneScale.Tires);
        coefficientAWD = Tuned(_row.AwdKey, TuneScale.AWD) / 10f;

        _frontBody = frontTire.GetComponent<Rigidbody2D>();
        _rearBody = rearTire.GetComponent<Rigidbody2D>();
        ApplyTireFriction(frontTire);
        ApplyTireFriction(rearTire);

        if (driverHead is not null) driverHead.Inertia = 0.01f;
        if (driverBody is not null) driverBody.Inertia = 0.02f;

        _nitroFlame = Nitro?.GetComponentInChildren<ParticleSystem2D>(includeInactive: true);
        _nitroAudio = Nitro?.GetComponent<AudioSource>();
        if (_nitroFlame is not null) _nitroFlame.EmissionEnabled = false;

        audioSource = GetComponent<AudioSource>();
        soundVolume = Settings.GetFloat(Keys.soundVolume);
        if (audioSource is not null) audioSource.Volume = soundVolume;
        if (_nitroAudio is not null) _nitroAudio.Volume = soundVolume;
        if (pickupAudio is not null) pickupAudio.Volume = soundVolume;

        // what the run starts with: balances, tank, the start and the chest, the run report's first figures
        StartRun();
    }

    private void ApplyTireFriction(GameObject tire)
    {
        var collider = tire.GetComponent<CircleCollider2D>();
        if (collider is null) return;
        if (collider.SharedMaterial is { } material) material.Friction = tireFriction / _row.TireFrictionDivisor;
        // the physics reads a changed material only when the collider comes back
        collider.Enabled = false;
        collider.Enabled = true;
    }

    // ------------------------------------------------------------ pedals

    public void Gas_press() => gas = true;
    public void Gas_break() => gas = false;
    public void Brake_press() => brake = true;
    public void Brake_break() => brake = false;
    public void NitroPress() => nitro = true;

    public void NitroBreak()
    {
        nitro = false;
        _nitroAudio?.Stop();
    }

    // ------------------------------------------------------------ drive step

    protected override void FixedUpdate()
    {
        if (gas && in_life && !levelComplete)
        {
            SetWheelLock(false);
            prednjitocak.UseMotor = true;
            zadnjitocak.UseMotor = true;
            var front = new JointMotor2D();
            var rear = new JointMotor2D();
            if (nitro && nitroQuantity > 0)
            {
                if (_nitroFlame is not null) _nitroFlame.EmissionEnabled = true;
                // the flame's sound is asked to play on every step; restarting a playing clip would only stutter
                if (_nitroAudio is { IsPlaying: false }) _nitroAudio.Play();
                front.MotorSpeed = rear.MotorSpeed = _row.NitroMotorSpeed;
                rbCar1.AddRelativeForce(new Vector2(_row.NitroPush, 0f));
            }
            else
            {
                if (_nitroFlame is not null) _nitroFlame.EmissionEnabled = false;
                front.MotorSpeed = rear.MotorSpeed = _row.GasMotorSpeed;
            }
            front.MaxMotorTorque = -kretanje * coefficientAWD;
            rear.MaxMotorTorque = -kretanje;
            prednjitocak.Motor = front;
            zadnjitocak.Motor = rear;
            if (jump) rbCar1.AddTorque(_row.AirTorque);
            RampThrottle();
        }

        if (brake && in_life && !levelComplete)
        {
            prednjitocak.UseMotor = true;
            zadnjitocak.UseMotor = true;
            var front = new JointMotor2D();
            var rear = new JointMotor2D();
            if (currentDirection > 0)
            {
                // moving forward: lock the wheels and let the car skid
                SetWheelLock(true);
            }
            else
            {
                SetWheelLock(false);
                front.MotorSpeed = rear.MotorSpeed = _row.ReverseMotorSpeed;
                front.MaxMotorTorque = -kretanje * coefficientAWD;
                rear.MaxMotorTorque = -kretanje;
            }
            prednjitocak.Motor = front;
            zadnjitocak.Motor = rear;
            if (jump) rbCar1.AddTorque(-_row.AirTorque);
            RampThrottle();
        }

        if (!gas && !brake)
        {
            if (_nitroFlame is not null) _nitroFlame.EmissionEnabled = false;
            SetWheelLock(false);
            // a crashed car that bounced back onto its wheels would roll on down the next hill behind the
            // panel; with its wheels held it settles where it came down (no brake dirt: nobody is braking)
            if (carRollover) HoldWheels();
            zadnjitocak.UseMotor = false;
            prednjitocak.UseMotor = false;
            if (acceleration > 0) acceleration -= 0.05f;
            if (acceleration < 0) acceleration += 0.05f;
        }

        if (carRollover) SettleCrash();
        else if (_pinned) Unpin();

        float drag = rollingResistance + (gas || brake ? 0f : engineBraking);
        ResistRolling(_frontBody, drag);
        ResistRolling(_rearBody, drag);

        if (available_fuel > 0)
            kretanje = -acceleration * (_row.EngineTerm(mnozilac_snage_motora) + (nitro && nitroQuantity > 0 ? _row.NitroBase : _row.Base));
        else
            kretanje = 0f;

        RefreshDistanceLabels();
    }

    private void RampThrottle()
    {
        if (acceleration < 0) acceleration += 0.1f;
        if (acceleration >= 0) acceleration += 0.025f;
        if (acceleration > 1) acceleration = 1f;
    }

    private void SetWheelLock(bool locked)
    {
        if (tireDirt is not null) tireDirt.whellsFreezeRotation = locked;
        if (_frontBody is not null) _frontBody.FreezeRotation = locked;
        if (_rearBody is not null) _rearBody.FreezeRotation = locked;
    }

    // a crashed car at rest is pinned: on a slope it would otherwise slide or rock on its roof behind the panel
    private const float RestSpeed = 0.5f, RestSpin = 30f;
    private const int RestSteps = 10;
    private readonly List<Rigidbody2D> _parts = new();
    private int _stillSteps;
    private bool _pinned;

    /// <summary>
    /// After a crash the car comes down as it falls, then stays where it came to rest until the run goes on:
    /// once its body has been slow for a few steps, every part of it stops and is held in place.
    /// </summary>
    private void SettleCrash()
    {
        if (_pinned) return;
        var body = rbCar1;
        bool still = body.Velocity.Length() < RestSpeed && MathF.Abs(body.AngularVelocity) < RestSpin;
        _stillSteps = still ? _stillSteps + 1 : 0;
        if (_stillSteps < RestSteps) return;
        Parts();
        foreach (var part in _parts)
        {
            part.Velocity = Vector2.Zero;
            part.AngularVelocity = 0f;
            part.BodyType = RigidbodyType2D.Kinematic;
        }
        _pinned = true;
    }

    /// <summary>The run goes on: the car is a car again, falling from where the continue put it.</summary>
    private void Unpin()
    {
        Parts();
        foreach (var part in _parts) part.BodyType = RigidbodyType2D.Dynamic;
        _pinned = false;
        _stillSteps = 0;
    }

    private void Parts()
    {
        if (_parts.Count != 0) return;
        var root = Transform.Parent?.GameObject ?? GameObject;
        root.GetComponentsInChildren(_parts);
    }

    /// <summary>A torque against the wheel's turn, never more than stops it within the step, so it cannot turn it back.</summary>
    private static void ResistRolling(Rigidbody2D? wheel, float torque)
    {
        if (wheel is null || torque <= 0f || wheel.FreezeRotation) return;
        float w = wheel.AngularVelocity * (MathF.PI / 180f);
        if (w == 0f) return;
        float stop = wheel.Inertia * MathF.Abs(w) / Time.FixedDeltaTime;
        wheel.AddTorque(-MathF.Sign(w) * MathF.Min(torque, stop));
    }

    private void HoldWheels()
    {
        if (_frontBody is not null) _frontBody.FreezeRotation = true;
        if (_rearBody is not null) _rearBody.FreezeRotation = true;
    }

    // ------------------------------------------------------------ frame

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var body = rbCar1;

        if (!in_life)
        {
            kretanje = 0f;
            zadnjitocak.UseMotor = false;
            prednjitocak.UseMotor = false;
        }
        float x = Transform.Position.X;
        currentDirection = x - previousDirection;

        // the readings the dashboard's needles show
        speed = MathF.Abs(body.Velocity.X);
        brzinomer_float = 2.26893f - 0.5f * speed;

        float w = (_rearBody?.AngularVelocity ?? 0f) + (_frontBody?.AngularVelocity ?? 0f);
        obrtomer_float = 2.33874f - MathF.Abs(w * 0.5f / _row.TachometerDivisor);
        clamp_float = Math.Clamp(SmoothStep(clamp_float, obrtomer_float, 0.2f), -2.2f, 2f);

        boostFloat = -MathF.Abs(kretanje / _row.BoostDivisor);

        if (audioSource is not null) audioSource.Pitch = Math.Clamp(1.3f - 0.5f * clamp_float, 0.2f, 2.5f);
        FollowLoad(dt);

        var suspension = new JointSuspension2D
        {
            Frequency = 2.5f + 0.5f * amortiserFrequency,
            DampingRatio = amortiserFrequency / 10f,
            Angle = 90f,
        };
        prednjitocak.Suspension = suspension;
        zadnjitocak.Suspension = suspension;

        // the run's part of the frame, in the design's order: flips, fuel, the flip message, the coins, the
        // distance, the nitro
        Prevrtanje();
        Unazad();
        DrainFuel(dt);
        FadeFlipMessage(dt);
        Run.KeepCoins();

        previousDirection = x;

        MeasureDistance(x);
        DrainNitro(dt);

        jump = frontWheelJump && rearWheelJump;
        if (!frontWheelJump && !rearWheelJump) EndJump();

        // OnGroud rights nothing any more, so it is not started on every frame the body touches ground

        TimePerLevel += dt;

        if (carRollover)
        {
            gas = false;
            brake = false;
        }
    }

    /// <summary>
    /// The engine's voice follows its load: the rev needle's pitch says how fast the wheels turn, the load layer
    /// how hard the engine pulls them: it rises in level, pitch and roughness with the throttle and more on a
    /// climb (the body's nose up), and dies away when the gas is let go, while the plain loop runs on.
    /// </summary>
    private void FollowLoad(float dt)
    {
        bool pulling = gas && in_life && !levelComplete && !carRollover && available_fuel > 0f;
        float climb = Math.Clamp(MathF.Sin(SignedTilt(Transform.EulerZ) * MathF.PI / 180f) * 2.5f, 0f, 1f);
        float target = pulling ? Math.Clamp(acceleration, 0f, 1f) * (0.55f + 0.45f * climb) : 0f;
        engineLoad += (target - engineLoad) * Math.Clamp(dt * 6f, 0f, 1f);
        if (loadAudio is null || audioSource is null) return;
        // the plain loop gives way to the worked one as the load grows, so the voice changes, not only its level
        audioSource.Volume = soundVolume * (1f - 0.45f * engineLoad);
        loadAudio.Volume = soundVolume * MathF.Min(1f, 1.3f * engineLoad);
        loadAudio.Pitch = audioSource.Pitch * (1f + 0.15f * engineLoad);
    }

    // ------------------------------------------------------------ helpers

    internal static float SmoothStep(float from, float to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float s = t * t * (3f - 2f * t);
        return from + (to - from) * s;
    }

    /// <summary>Rounds to the nearest whole number, halves to the even neighbour.</summary>
    internal static int RoundHalfEven(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>0..360 degrees as a signed tilt in (-180, 180].</summary>
    internal static float SignedTilt(float degrees360) => degrees360 > 180f ? degrees360 - 360f : degrees360;
}

public sealed class car2 : car
{
    protected override int CarNumber => 2;
    public Rigidbody2D rbCar2 { get => rbCar1; set => rbCar1 = value; }
    public Texture2D? car2Image { get => car1Image; set => car1Image = value; }
}

public sealed class car3 : car
{
    protected override int CarNumber => 3;
    public Rigidbody2D rbCar3 { get => rbCar1; set => rbCar1 = value; }
    public Texture2D? car3Image { get => car1Image; set => car1Image = value; }
}

public sealed class car4 : car
{
    protected override int CarNumber => 4;
    public Rigidbody2D rbCar4 { get => rbCar1; set => rbCar1 = value; }
    public Texture2D? car4Image { get => car1Image; set => car1Image = value; }
}
