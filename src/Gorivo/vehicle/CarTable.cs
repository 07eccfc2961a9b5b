using Gorivo.core;
using Gorivo.Engine.Rendering;

namespace Gorivo.vehicle;

/// <summary>
/// Everything that differs between the cars, one row each: the drive constants the controller reads (the
/// ramps, drains, flip rules and the finish are shared), the coins the garage asks for it (car 1 is always
/// there, so it costs nothing) and the <see cref="Body"/> the car is built, drawn and heard from. A new car is
/// one more row here plus its keys' defaults.
/// </summary>
internal sealed record CarTable(
    int Number,
    float TireFrictionDivisor,
    Func<float, float> EngineTerm,
    float Base,
    float NitroBase,
    float GasMotorSpeed,
    float NitroMotorSpeed,
    float NitroPush,
    float ReverseMotorSpeed,
    float AirTorque,
    float TachometerDivisor,
    float BoostDivisor,
    bool PictureCheckWhileLive,
    float DirtDivisor,
    int Price,
    CarBuild Body)
{
    //                                          look             paint               trim                helmet              len    h      wheel  base   axle    body  wheel com     seat    roof   ant.x  ant.len flame hot           flame cool         inertia roll  engine brake  engine voice
    private static readonly CarBuild Car1Body = new(1, "Buggy", CarArt.Buggy, Color.Hex(0xE8412C), Color.Hex(0xFFC83D), Color.Hex(0xF7F7F7), 1.50f, 0.34f, 0.27f, 1.16f, -0.24f, 7f, 0.6f, -0.10f, -0.10f, 0.62f, -0.62f, 0.42f, Color.Hex(0xFFF3A6), Color.Hex(0xFF4B1F), 3.2f, 0.46f, 1.05f, new EngineVoice(64f, 4.2f, 0.012f, 0.10f, 0.20f, 11), "Best on slippery ground");
    private static readonly CarBuild Car2Body = new(2, "Pickup", CarArt.Pickup, Color.Hex(0x2F7DE1), Color.Hex(0xF2F2F2), Color.Hex(0xFFB300), 1.86f, 0.42f, 0.40f, 1.60f, -0.34f, 9f, 0.7f, -0.22f, 0.30f, 0.72f, 0.02f, 0.55f, Color.Hex(0xE8FBFF), Color.Hex(0x2C8CFF), 5f, 0.83f, 1.95f, new EngineVoice(50f, 3.1f, 0.016f, 0.45f, 0.12f, 12), "Best on tight, rolling hills");
    private static readonly CarBuild Car3Body = new(3, "Jeep", CarArt.Jeep, Color.Hex(0x5E9C3A), Color.Hex(0x2E3B2F), Color.Hex(0xE53935), 1.80f, 0.50f, 0.58f, 1.34f, -0.42f, 14f, 1.2f, -0.45f, -0.02f, 0.80f, -0.70f, 0.70f, Color.Hex(0xFFF7C2), Color.Hex(0x7BD23F), 16f, 1.9f, 4.3f, new EngineVoice(42f, 5.5f, 0.010f, 0.15f, 0.35f, 13), "Best on bumpy ground");
    private static readonly CarBuild Car4Body = new(4, "Monster", CarArt.Monster, Color.Hex(0xF5B800), Color.Hex(0x7A2BD6), Color.Hex(0x2ED3B7), 2.00f, 0.52f, 0.655f, 1.50f, -0.60f, 20f, 2.0f, -0.55f, 0.02f, 0.86f, -0.36f, 0.60f, Color.Hex(0xFFD8FF), Color.Hex(0xB13BFF), 17f, 3.1f, 7f, new EngineVoice(34f, 2.4f, 0.024f, 0.30f, 0.10f, 14), "Best on flats, long hills and jumps");

    //                 car  tire  engine term          base nitro  gas    gas+N  push  reverse air  tacho boost live-pic dirt  price
    public static readonly CarTable Car1 = new(1, 7f, level => level / 1.3f, 20f, 40f, -2200f, -2700f, 40f, 2000f, 30f, 600f, 40f, true, 400f, 0, Car1Body);
    public static readonly CarTable Car2 = new(2, 10f, level => level, 30f, 60f, -1500f, -2000f, 50f, 1000f, 30f, 400f, 50f, false, 200f, 50000, Car2Body) { Controller = () => new car2() };
    public static readonly CarTable Car3 = new(3, 10f, level => level * 2.5f, 30f, 100f, -1100f, -1600f, 100f, 800f, 100f, 280f, 110f, false, 180f, 120000, Car3Body) { Controller = () => new car3() };
    public static readonly CarTable Car4 = new(4, 9f, level => level * 3f, 40f, 150f, -1000f, -1300f, 120f, 600f, 100f, 260f, 140f, true, 180f, 200000, Car4Body) { ContinueLift = 1.5f, Controller = () => new car4() };

    /// <summary>The cars the game ships, car 1 first: what the online service accepts, whatever a test adds.</summary>
    public static IReadOnlyList<CarTable> Shipped { get; } = [Car1, Car2, Car3, Car4];

    /// <summary>
    /// Every row of the running game, car 1 first: the shipped cars, and a row a test adds for the length of its
    /// session (<see cref="Add"/>). Everything that goes over the cars reads this, so a new row is a new car.
    /// </summary>
    public static IReadOnlyList<CarTable> All => GameSession.Current.Get<Rows>().List;

    /// <summary>How many cars there are; car numbers run from 1 to this.</summary>
    public static int Count => All.Count;

    public static CarTable For(int number)
    {
        var all = All;
        return number >= 1 && number <= all.Count
            ? all[number - 1]
            : throw new ArgumentOutOfRangeException(nameof(number), number, $"Car numbers run from 1 to {all.Count}.");
    }

    /// <summary>Whether <paramref name="number"/> is a car of the table.</summary>
    public static bool Has(int number) => number >= 1 && number <= Count;

    /// <summary>Whether <paramref name="number"/> is one of the cars the game ships (the online service's question).</summary>
    public static bool IsShipped(int number) => number >= 1 && number <= Shipped.Count;

    /// <summary>
    /// Adds a car after the last one for the rest of the current session (a new session has the shipped cars
    /// again): a test's own car, with its own subclass and art, played through the real game.
    /// </summary>
    internal static void Add(CarTable row)
    {
        var rows = GameSession.Current.Get<Rows>().List;
        if (row.Number != rows.Count + 1 || row.Body.Number != row.Number)
            throw new ArgumentException($"The next car is number {rows.Count + 1}; this row and its body say {row.Number} and {row.Body.Number}.", nameof(row));
        rows.Add(row);
    }

    private sealed class Rows
    {
        public readonly List<CarTable> List = [.. Shipped];
    }

    /// <summary>Makes the car's controller, its own subclass of <see cref="car"/>, which knows its number.</summary>
    public Func<car> Controller { get; init; } = () => new car();

    /// <summary>
    /// Metres a continue lifts the car before it stands it back on its wheels: the tallest car is lifted higher
    /// so its wheels clear the ground.
    /// </summary>
    public float ContinueLift { get; init; } = 1f;

    /// <summary>Metres a second on the gas on the flat: the wheels' turn rate times their radius.</summary>
    public float GasTopSpeed => MathF.Abs(GasMotorSpeed) * MathF.PI / 180f * Body.WheelRadius;

    public string EngineKey => Keys.tuneEngine(Number);
    public string SuspensionKey => Keys.suspensionLevel(Number);
    public string TireKey => Keys.TireLevel(Number);
    public string AwdKey => Keys.AWDlevel(Number);
}

/// <summary>
/// A car's body, its part of the <see cref="CarTable"/> row: size, wheels, masses, where the driver sits, the
/// antenna, the paint, the engine's voice and, for its garage card, the ground it is best on (<see cref="BestOn"/>,
/// as measured with the autopilot on levels of one kind of ground each).
/// Masses are chosen against the drive torques of the car table: heavy enough that full throttle on level
/// ground does not tip a car over backwards, light enough that the air torque turns a somersault in a good
/// jump. The wheels set each car's top speed with its motor speed: the dearer cars turn their wheels slower,
/// so their wheels are larger, each car's top speed on the gas a little above the one before it (10.4, 10.5,
/// 11.1 and 11.4 m/s), all short of the speedometer's stop. The pickup's axles sit out at its corners with its
/// weight low, so it rides short steep rollers that pitch the others about. The big-wheeled cars carry their weight low
/// (<see cref="CenterOfMassY"/> near the axles), or their torque would stand them on their tails.
/// <para><see cref="BodyInertia"/> is the chassis' rotational inertia. A solid box of the chassis' size would
/// turn far too eagerly under the air torque (a full somersault in under 0.8 s for car 1); these give 6 to
/// 9 rad/s², so a long jump holds one somersault and a short one lands a tilt the player can still correct.</para>
/// <para><see cref="RollingResistance"/> is N·m on each wheel: about the same slowing for every car (a constant
/// part of about 0.4 m/s²), so a car let go keeps rolling for a while but stops on the flat.
/// <see cref="EngineBraking"/> is N·m more on each wheel while neither pedal is held.</para>
/// </summary>
internal sealed record CarBuild(
    int Number,
    string Name,
    CarLook Look,
    Color Paint,
    Color Trim,
    Color Helmet,
    float Length,
    float Height,
    float WheelRadius,
    float WheelBase,
    float AxleY,
    float BodyMass,
    float WheelMass,
    float CenterOfMassY,
    float SeatX,
    float RoofY,
    float AntennaX,
    float AntennaLength,
    Color FlameHot,
    Color FlameCool,
    float BodyInertia,
    float RollingResistance,
    float EngineBraking,
    EngineVoice Engine,
    string BestOn)
{
    public float FrontAxleX => WheelBase / 2f;
    public float RearAxleX => -WheelBase / 2f;

    /// <summary>Air drag on the chassis (linear damping, 1/s): the part of the slowing that grows with speed.</summary>
    public const float BodyDrag = 0.05f;

    /// <summary>Radius of the driver's helmet, which is also the car's roof sensor.</summary>
    public const float HeadRadius = 0.13f;

    /// <summary>The helmet's centre in the chassis' frame: its top is the roof line.</summary>
    public float HeadY => RoofY - HeadRadius;

    /// <summary>Where the driver's hips sit, in the chassis' frame.</summary>
    public float HipY => HeadY - 0.36f;
}

/// <summary>
/// The engine loop's character: firing rate (Hz), the exhaust's ring as a multiple of it, how fast a pulse dies
/// (s), how much weaker every other pulse is, the noise in each pulse, and the noise's seed. A small light
/// engine raps quickly and high; a V8 burbles with every other pulse weaker; a diesel knocks; a big block rings
/// deep and long.
/// </summary>
internal readonly record struct EngineVoice(float FireHz, float RingRatio, float Decay, float Uneven, float Grit, int Seed);
