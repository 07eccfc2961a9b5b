using System.Collections;
using System.Globalization;
using System.Numerics;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.pickups;
using Gorivo.run;
using Gorivo.services;
using Gorivo.world;

namespace Gorivo.vehicle;

/// <summary>
/// The controller on a car's body: reads the car's tuning at scene start, turns the pedals into wheel-motor
/// commands on every physics step and keeps the run's state that the rest of the level reads and writes.
/// Car 1 is this class; cars 2 to 4 only pick another row of <see cref="CarTable"/>.
/// </summary>
public class car : Component
{
    // Scene references and values, in the design's order. Fields other scripts write are public.
    public WheelJoint2D zadnjitocak = null!;
    public WheelJoint2D prednjitocak = null!;
    public float mnozilac_snage_motora;
    public float kretanje;
    public float rotacija_pocetna, rotacija_trenutna, rotacija_poslednja;
    public float rotacija_pocetna_u, rotacija_trenutna_u, rotacija_poslednja_u;
    public int total_coins;
    public Text? coinText, heartText, distanceText, RolloverText, FuelDistanceText, NitroDistanceText;
    public Image? fuel_picture;
    public float total_fuel = 140f;
    /// <summary>The tank, 1 full. The run's, as are the coin, heart and nitro figures below.</summary>
    public float available_fuel { get => Run.Fuel; set => Run.Fuel.Value = value; }
    public Texture2D? oursprites;
    public Texture2D? car1Image;
    public Texture2D? texture_picture;
    /// <summary>In play: driven and paid. The run's, as are the two below.</summary>
    public bool in_life { get => Run.InPlay; set => Run.SetInPlay(value); }

    /// <summary>The chest has been touched.</summary>
    public bool levelComplete { get => Run.Finished; set => Run.SetFinished(value); }

    public bool paidOneHeart;

    /// <summary>On its roof, the crash standing.</summary>
    public bool carRollover { get => Run.OnRoof; set => Run.SetOnRoof(value); }
    public bool carOnGround;
    public float startPosition, finishPosition;
    public int amount_of_gold_prevrtanje;
    public float count_prevrtanje = 0.1f;
    public GameObject? panel;
    public GameObject? LevelCompleted;
    public GameObject? NoFuelPanel;
    public Image? show_image;
    public Text? number_of_somersaults_text, number_of_reverse_somersaults_text, number_of_coins_text;
    public int number_of_somersaults, number_of_reverse_somersaults;
    public bool gas, brake, nitro;
    public float acceleration;
    public int save_coins { get => Run.Coins; set => Run.Coins.Value = value; }
    public float speed;
    public float amortiserFrequency;
    public GameObject frontTire = null!, rearTire = null!;
    public GameObject? ChestOfGoldCoins;
    public float tireFriction;
    public float coefficientAWD;
    public float currentDirection, previousDirection;
    public UIRect? brzinomer_image, obrtomer_image, boost_image;
    public float brzinomer_float, obrtomer_float, clamp_float, boostFloat;
    public bool jump;
    public bool frontWheelJump, rearWheelJump;
    public Rigidbody2D rbCar1 = null!;
    public Rigidbody2D? driverHead, driverBody;
    public Slider? levelProgress;
    public UIRect? asd;
    public GameObject? Nitro;
    public int hearts { get => Run.Hearts; set => Run.Hearts.Value = value; }
    public int distance;
    public Image? nitroLevelImage, fuelLevelImage;
    public Image? LevelProgressCarIcon;
    public float nitroQuantity { get => Run.Nitro; set => Run.Nitro.Value = value; }
    public float TimePerLevel;
    public Image? nitroLevel, fuelLevel;
    /// <summary>Gems taken in this run.</summary>
    public int currentGemsInStage { get => Run.Gems; set => Run.Gems.Value = value; }
    public int CoinsPerStart;
    public AudioSource? audioSource;
    public float soundVolume;
    public IReadOnlyList<GameObject> kante = Array.Empty<GameObject>();
    public IReadOnlyList<GameObject> nitroBoce = Array.Empty<GameObject>();
    public float trenutnaKanta, trenutnaNitroBoca;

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

    /// <summary>Takes the snapshot of <see cref="PictureCheck"/> while the frame is drawn.</summary>
    public SnapshotCapture? snapshot;

    /// <summary>Plays the car's own pickup sounds (fuel, nitro, heart).</summary>
    public AudioSource? pickupAudio;

    /// <summary>The engine under load, over its plain loop: loud and high while it pulls, silent when coasting.</summary>
    public AudioSource? loadAudio;

    /// <summary>How hard the engine works, 0 (coasting) to 1 (full throttle up a steep climb), eased.</summary>
    public float engineLoad;

    private CarTable _row = CarTable.Car1;
    private ParticleSystem2D? _nitroFlame;
    private AudioSource? _nitroAudio;
    private Rigidbody2D? _frontBody, _rearBody;
    private static readonly WaitForSeconds FiveSeconds = new(5f);
    private static readonly WaitForSeconds TwoSeconds = new(2f);
    private static readonly WaitForSeconds ThreeSeconds = new(3f);
    private string? _flipMessage;
    private int _flipMessageFor;

    /// <summary>Which row of the car table this controller drives with.</summary>
    protected virtual int CarNumber => 1;

    internal CarTable Row => _row;

    /// <summary>The run this car plays in: its level's, or, for a car built without a level, the one begun last.</summary>
    internal Run Run { get => _run ?? Run.Current; set => _run = value; }

    private Run? _run;

    /// <summary>What the distance labels show of the next can and of the next bottle, in whole metres; <see cref="NoneAhead"/> blank.</summary>
    internal int FuelAhead { get; private set; } = NoneAhead;

    internal int NitroAhead { get; private set; } = NoneAhead;

    internal const int NoneAhead = int.MinValue;

    /// <summary>How far along the level the car is, in percent of the way from the start to the chest, as of this frame.</summary>
    internal float ProgressPercent { get; private set; }

    /// <summary>
    /// Raised in the frame the level-completed panel comes up, before its start scores the run: the panel takes the
    /// run's figures from the car.
    /// </summary>
    public event Action<car>? FinishShown;

    /// <summary>
    /// The car cannot be played: it lies on its roof, or a panel has taken it out of the run. Such a car is
    /// neither driven nor paid: no pickup, flip or air time counts until the run goes on.
    /// </summary>
    public bool OutOfPlay => carRollover || !in_life;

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

        float z = Transform.EulerZ;
        rotacija_pocetna = rotacija_trenutna = rotacija_poslednja = z;
        rotacija_pocetna_u = rotacija_trenutna_u = rotacija_poslednja_u = z;

        acceleration = 0f;
        previousDirection = Transform.Position.X;

        Run.TakeBalances();

        mnozilac_snage_motora = Tuned(_row.EngineKey, TuneScale.Engine);
        amortiserFrequency = Tuned(_row.SuspensionKey, TuneScale.Suspension);
        tireFriction = Tuned(_row.TireKey, TuneScale.Tires);
        coefficientAWD = Tuned(_row.AwdKey, TuneScale.AWD) / 10f;

        _frontBody = frontTire.GetComponent<Rigidbody2D>();
        _rearBody = rearTire.GetComponent<Rigidbody2D>();
        ApplyTireFriction(frontTire);
        ApplyTireFriction(rearTire);

        startPosition = Transform.Position.X;
        finishPosition = ChestOfGoldCoins is not null ? ChestOfGoldCoins.Transform.Position.X : startPosition;

        if (driverHead is not null) driverHead.Inertia = 0.01f;
        if (driverBody is not null) driverBody.Inertia = 0.02f;

        _nitroFlame = Nitro?.GetComponentInChildren<ParticleSystem2D>(includeInactive: true);
        _nitroAudio = Nitro?.GetComponent<AudioSource>();
        if (_nitroFlame is not null) _nitroFlame.EmissionEnabled = false;

        available_fuel = 1f;
        CoinsPerStart = save_coins;
        if (LevelProgressCarIcon is not null && car1Image is not null) LevelProgressCarIcon.Texture = car1Image;

        audioSource = GetComponent<AudioSource>();
        soundVolume = Settings.GetFloat(Keys.soundVolume);
        if (audioSource is not null) audioSource.Volume = soundVolume;
        if (_nitroAudio is not null) _nitroAudio.Volume = soundVolume;
        if (pickupAudio is not null) pickupAudio.Volume = soundVolume;

        SentToGoogleForm.NOVCICINAPOCETKU = CoinsPerStart.ToString(CultureInfo.InvariantCulture);
        SentToGoogleForm.ZIVOTINAPOCETKU = hearts.ToString(CultureInfo.InvariantCulture);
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

    public void Play_Again() => Runtime.Current.ReloadScene();

    /// <summary>The back key on the snapshot panel: the panel goes and the run is where the picture left it.</summary>
    public void CloseSnapshot()
    {
        panel?.SetActive(false);
        Run.CloseSnapshot();
        if (_timeBeforeSnapshot is float scale) Time.TimeScale = scale;
        _timeBeforeSnapshot = null;
    }

    // the world stands still under the snapshot panel, as under the pause menu, and goes on as it was when it closes
    private float? _timeBeforeSnapshot;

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

    private void RefreshDistanceLabels()
    {
        float x = Transform.Position.X;
        kante = GameObject.Scene.FindGameObjectsWithTag(Tags.Fuel);
        for (int i = 0; i < kante.Count; i++)
        {
            float d = kante[i].Transform.Position.X - x;
            if (MathF.Abs(d) < 20f)
            {
                trenutnaKanta = d;
                FuelAhead = RoundHalfEven(d);
            }
            if (trenutnaKanta <= 1f) FuelAhead = NoneAhead;
        }
        nitroBoce = GameObject.Scene.FindGameObjectsWithTag(Tags.Nitro);
        for (int i = 0; i < nitroBoce.Count; i++)
        {
            float d = nitroBoce[i].Transform.Position.X - x;
            if (MathF.Abs(d) < 30f)
            {
                trenutnaNitroBoca = d;
                NitroAhead = RoundHalfEven(d);
            }
            if (trenutnaNitroBoca <= 1f) NitroAhead = NoneAhead;
        }
    }

    /// <summary>A wheel took the fuel can: the label goes blank until the next can is in range.</summary>
    internal void ClearFuelDistance() => FuelAhead = NoneAhead;

    /// <summary>A wheel took the nitro bottle.</summary>
    internal void ClearNitroDistance() => NitroAhead = NoneAhead;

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

        Prevrtanje();
        Unazad();

        fuelLevel = fuelLevelImage;
        if (paidOneHeart)
        {
            paidOneHeart = false;
            available_fuel = 1f;
        }
        available_fuel -= dt / 30f;
        if (available_fuel <= 0 && !levelComplete && !carRollover) StartCoroutine(FuelCheck());

        if (RolloverText is not null && RolloverText.Value.Length != 0) count_prevrtanje -= dt;
        if (count_prevrtanje <= 0)
        {
            if (RolloverText is not null) RolloverText.Value = "";
            count_prevrtanje = 0.1f;
        }

        Run.KeepCoins();

        previousDirection = x;

        ProgressPercent = (x - startPosition) / (finishPosition - startPosition) * 100f;

        distance = RoundHalfEven(x - startPosition);

        nitroLevel = nitroLevelImage;
        if (nitro && nitroQuantity > 0) nitroQuantity -= dt / 5f;
        // the nitro button follows the bottle itself, and shows it empty
        if (nitroQuantity <= 0)
        {
            nitro = false;
            _nitroAudio?.Stop();
        }

        jump = frontWheelJump && rearWheelJump;
        if (!frontWheelJump && !rearWheelJump) _flipsThisJump = 0;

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

    // ------------------------------------------------------------ flips

    /// <summary>
    /// Counts forward somersaults: an unbroken clockwise turn of more than 300 degrees. The angle runs 0..360,
    /// so a clockwise turn jumps up by nearly 360 where it crosses the 0/360 line; a rise of more than 100 in
    /// one frame is that crossing and does not break the run, any other rise does.
    /// </summary>
    public void Prevrtanje()
    {
        rotacija_trenutna = Transform.EulerZ;
        if (rotacija_poslednja < rotacija_trenutna || rotacija_poslednja - rotacija_trenutna > 100f)
            rotacija_pocetna = rotacija_trenutna;
        if (rotacija_pocetna - rotacija_trenutna > 300f)
        {
            rotacija_pocetna = rotacija_trenutna;
            if (PayFlip(backward: false)) number_of_somersaults = Saturating.Add(number_of_somersaults, 1);
        }
        rotacija_poslednja = rotacija_trenutna;
    }

    /// <summary>Counts backward somersaults, the mirror image of <see cref="Prevrtanje"/>.</summary>
    public void Unazad()
    {
        rotacija_trenutna_u = Transform.EulerZ;
        if (rotacija_trenutna_u < rotacija_poslednja_u || rotacija_trenutna_u - rotacija_poslednja_u > 100f)
            rotacija_pocetna_u = rotacija_trenutna_u;
        if (rotacija_trenutna_u - rotacija_pocetna_u > 300f)
        {
            rotacija_pocetna_u = rotacija_trenutna_u;
            if (PayFlip(backward: true)) number_of_reverse_somersaults = Saturating.Add(number_of_reverse_somersaults, 1);
        }
        rotacija_poslednja_u = rotacija_trenutna_u;
    }

    /// <summary>Pays a somersault; a car out of play is tumbling, not performing, and gets nothing.</summary>
    private bool PayFlip(bool backward)
    {
        if (OutOfPlay || levelComplete) return false;
        if (RolloverText is not null) RolloverText.Value = FlipMessage();
        save_coins = Saturating.Add(save_coins, amount_of_gold_prevrtanje);
        // a flip turned since the wheels last stood on the ground is one more of this jump
        _flipsThisJump = Saturating.Add(_flipsThisJump, 1);
        FlipCallout = Callout(backward, _flipsThisJump, amount_of_gold_prevrtanje);
        if (pickupAudio is not null) pickupAudio.PlayOneShot(CarSounds.FlipSting);
        return true;
    }

    private int _flipsThisJump;

    /// <summary>What the player reads for the last flip paid: its kind, how many in this jump, and its pay.</summary>
    public string FlipCallout { get; private set; } = "";

    /// <summary>"BACKFLIP +10", "DOUBLE FLIP +10", "4x BACKFLIP +10".</summary>
    internal static string Callout(bool backward, int inThisJump, int pay)
    {
        string kind = backward ? "BACKFLIP" : "FLIP";
        string times = inThisJump switch
        {
            <= 1 => "",
            2 => "DOUBLE ",
            3 => "TRIPLE ",
            _ => inThisJump.ToString(CultureInfo.InvariantCulture) + "x ",
        };
        return times + kind + " +" + pay.ToString(CultureInfo.InvariantCulture);
    }

    private string FlipMessage()
    {
        if (_flipMessage is null || _flipMessageFor != amount_of_gold_prevrtanje)
        {
            _flipMessageFor = amount_of_gold_prevrtanje;
            _flipMessage = "Rollover + " + amount_of_gold_prevrtanje.ToString(CultureInfo.InvariantCulture);
        }
        return _flipMessage;
    }

    // ------------------------------------------------------------ pickups and the finish

    /// <summary>
    /// The body's trigger routine for what is not a pickup (pickups are the level's <see cref="PickupSystem"/>'s):
    /// a chest finishes the level, a loose log is removed three seconds after the body touched it.
    /// </summary>
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var touched = other.GameObject;
        string tag = touched.Tag;
        // the chest is not a pickup: it finishes the level whether or not the car is in play
        int chest = Tags.ChestNumber(tag);
        if (chest != 0)
        {
            StartCoroutine(Finish(touched, chest));
            return;
        }
        if (tag == Tags.WoodLog) StartCoroutine(RemoveLog(touched));
    }

    /// <summary>
    /// The body touched a coin worth <paramref name="quantity"/>. From the chest on the dashboard and the store no
    /// longer follow the balance: a coin paid then would show on the finished panel and never be kept.
    /// </summary>
    internal void TakeCoin(int quantity)
    {
        if (!levelComplete) save_coins = Saturating.Add(save_coins, quantity);
    }

    /// <summary>The body touched a gem: counted, and the panel shown at the finish knows at once.</summary>
    internal void TakeGem() => currentGemsInStage = Saturating.Add(currentGemsInStage, 1);

    /// <summary>The body took a fuel can: a full tank, the bar back to its whole width.</summary>
    internal void TakeFuel(GameObject can)
    {
        available_fuel = 1f;
        WholeFuelBar();
        Destroy(can);
        FuelAhead = NoneAhead;
    }

    /// <summary>The body took a nitro bottle.</summary>
    internal void TakeNitro(GameObject bottle)
    {
        Destroy(bottle);
        nitroQuantity = 1f;
        Run.TakeNitro();
        NitroAhead = NoneAhead;
    }

    /// <summary>The body took a heart: one more, stored at once.</summary>
    internal void TakeHeart(GameObject heart)
    {
        hearts = Saturating.Add(hearts, 1);
        Destroy(heart);
    }

    private IEnumerator Finish(GameObject chest, int number)
    {
        Destroy(chest);
        gas = false;
        // the wheels all but stop turning and the car comes to rest where it is
        if (_frontBody is not null) _frontBody.AngularDrag = 5000f;
        if (_rearBody is not null) _rearBody.AngularDrag = 5000f;
        Run.Finish();
        yield return TwoSeconds;
        // the panel's scene start scores the run, so all of its figures are in place within this frame
        LevelCompleted?.SetActive(true);
        Settings.SetInt(Keys.currentLevel, number);
        FinishShown?.Invoke(this);
    }

    /// <summary>A can the body took gives the fuel bar back its whole width.</summary>
    private void WholeFuelBar()
    {
        if (fuel_picture is null) return;
        asd = fuel_picture.GetComponent<UIRect>();
        if (asd is not null) asd.SizeDelta = new Vector2(total_fuel, asd.SizeDelta.Y);
    }

    private static IEnumerator RemoveLog(GameObject log)
    {
        yield return ThreeSeconds;
        if (!log.IsDestroyed) Destroy(log);
    }

    // the body's own ground: terrain, bridge planks and fixed logs (water and loose logs count for the wheels only)
    protected override void OnCollisionEnter2D(Collision2D collision) => TouchGround(collision);

    private void TouchGround(in Collision2D collision)
    {
        if (!Tags.IsBodyGround(collision.Collider.GameObject.Tag)) return;
        carOnGround = true;
        // the body on the ground upside down lies on its roof: the buggy's roll cage is part of its hull and holds
        // it up where it is drawn, so there the body, not the helmet, may be what touches; a car rolling over
        // while its body already touched is on its roof once it has turned far enough
        if (!carRollover && MathF.Cos(Transform.EulerZ * MathF.PI / 180f) < UpsideDownCosine)
            (_roof ??= driverHead?.GetComponent<RoofScript>())?.RoofTouched(collision.Collider.GameObject.Tag);
    }

    /// <summary>Turned more than about 110 degrees from upright.</summary>
    private const float UpsideDownCosine = -0.35f;

    private RoofScript? _roof;

    protected override void OnCollisionStay2D(Collision2D collision) => TouchGround(collision);

    protected override void OnCollisionExit2D(Collision2D collision)
    {
        if (Tags.IsBodyGround(collision.Collider.GameObject.Tag)) carOnGround = false;
    }

    /// <summary>The pickup sounds the car makes itself, each kind its own; coins and gems ring on their own objects.</summary>
    internal void PlayPickup(PickupKind kind)
    {
        if (pickupAudio is not null) pickupAudio.PlayOneShot(kind.Sound());
    }

    // ------------------------------------------------------------ snapshot

    /// <summary>
    /// Takes a picture of the left part of the screen for the snapshot panel, pays <see cref="total_coins"/>
    /// and ends the run. Cars 2 and 3 take it only once the run is over.
    /// </summary>
    public void PictureCheck()
    {
        if (!_row.PictureCheckWhileLive && in_life) return;

        save_coins = Saturating.Add(save_coins, total_coins);
        Run.StoreCoins();

        // the screen can only be read back while a frame is being drawn: the picture is taken at the end of
        // this frame's world, before the interface (and so the panel) is drawn over it
        var backend = Runtime.Current.Render.Backend;
        if (snapshot is not null) snapshot.Request(SnapshotArea(backend.ScreenWidth, backend.ScreenHeight), this);
        else ShowPicture(backend.CaptureScreen(SnapshotArea(backend.ScreenWidth, backend.ScreenHeight)));

        // a second snapshot over the first (C pressed again) keeps the clock the first found, so closing it lets the run go on
        _timeBeforeSnapshot ??= Time.TimeScale;
        Run.TakeSnapshot();
        panel?.SetActive(true);
        Time.TimeScale = 0f;
        if (show_image is not null && oursprites is not null) show_image.Texture = oursprites;

        if (number_of_somersaults_text is not null) number_of_somersaults_text.Value = "Unapred: " + number_of_somersaults.ToString(CultureInfo.InvariantCulture);
        if (number_of_reverse_somersaults_text is not null) number_of_reverse_somersaults_text.Value = "Unazad: " + number_of_reverse_somersaults.ToString(CultureInfo.InvariantCulture);
        // the coins of the run so far (the snapshot's own pay included), not the snapshot's pay alone, which is mostly 0
        if (number_of_coins_text is not null) number_of_coins_text.Value = "Coins: " + Saturating.Subtract(save_coins, CoinsPerStart).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The picture is a third of the screen wide and half of it high. The read-back is asked for from the left
    /// edge at a third of the height up, as large as the screen; only what fits the picture is kept, so the
    /// request is cut to the picture's size at its lower-left corner. In screen pixels (y down) that is the
    /// band from a sixth to two thirds of the height, at the left edge.
    /// </summary>
    internal static RectF SnapshotArea(int screenWidth, int screenHeight)
    {
        int w = screenWidth / 3, h = screenHeight / 2;
        int bottomUp = screenHeight / 3;
        return new RectF(0, screenHeight - bottomUp - h, w, h);
    }

    /// <summary>Called with the captured picture, in the frame <see cref="PictureCheck"/> asked for it.</summary>
    internal void ShowPicture(Texture2D picture)
    {
        var backend = Runtime.Current.Render.Backend;
        if (texture_picture is not null && !ReferenceEquals(texture_picture, picture) && !texture_picture.IsReleased)
            backend.ReleaseTexture(texture_picture);
        texture_picture = picture;
        oursprites = picture;
        if (show_image is not null) show_image.Texture = oursprites;
    }

    protected override void OnDestroy()
    {
        if (texture_picture is { IsReleased: false } t && Runtime.Exists) Runtime.Current.Render.Backend.ReleaseTexture(t);
        texture_picture = oursprites = null;
    }

    public IEnumerator FuelCheck()
    {
        yield return FiveSeconds;
        // the tank still empty five seconds on ends the drive, unless the chest or a crash came first
        if (available_fuel <= 0 && Run.RunDry()) NoFuelPanel?.SetActive(true);
    }

    /// <summary>
    /// Applies no torque. A righting torque on a body lying on the ground, applied again and again, spins a
    /// car on its roof along the ground like a wheel: a crashed car rolled on behind the panel, collecting.
    /// </summary>
    public IEnumerator OnGroud()
    {
        yield return TwoSeconds;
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

/// <summary>The pickup sounds the car plays itself.</summary>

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
