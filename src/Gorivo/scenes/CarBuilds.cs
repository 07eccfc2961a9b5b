using Gorivo.Engine.Rendering;

namespace Gorivo.scenes;

internal enum CarShape { Buggy, Pickup, Jeep, Monster }

/// <summary>
/// The scene content of each car: size, wheels, masses, where the driver sits, the antenna and the paint.
/// Masses are chosen against the drive torques of the car table: heavy enough that full throttle on level
/// ground does not tip a car over backwards, light enough that the air torque turns a somersault in a good
/// jump. The wheels set each car's top speed with its motor speed: car 4 turns its wheels slowest of all,
/// so it gets the biggest ones.
/// </summary>
internal sealed record CarBuild(
    int Number,
    string Name,
    CarShape Shape,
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
    Color FlameCool)
{
    //                                      shape            paint               trim                helmet              len    h      wheel  base   axle    body  wheel com     seat    roof   ant.x  ant.len flame hot           flame cool
    public static readonly CarBuild Car1 = new(1, "Buggy", CarShape.Buggy, Color.Hex(0xE8412C), Color.Hex(0xFFC83D), Color.Hex(0xF7F7F7), 1.50f, 0.34f, 0.27f, 1.16f, -0.24f, 7f, 0.6f, -0.10f, -0.10f, 0.62f, -0.62f, 0.62f, Color.Hex(0xFFF3A6), Color.Hex(0xFF4B1F));
    public static readonly CarBuild Car2 = new(2, "Pickup", CarShape.Pickup, Color.Hex(0x2F7DE1), Color.Hex(0xF2F2F2), Color.Hex(0xFFB300), 1.86f, 0.42f, 0.30f, 1.38f, -0.28f, 10f, 0.8f, -0.12f, 0.30f, 0.72f, 0.02f, 0.55f, Color.Hex(0xE8FBFF), Color.Hex(0x2C8CFF));
    public static readonly CarBuild Car3 = new(3, "Jeep", CarShape.Jeep, Color.Hex(0x5E9C3A), Color.Hex(0x2E3B2F), Color.Hex(0xE53935), 1.80f, 0.50f, 0.36f, 1.34f, -0.32f, 16f, 1.2f, -0.14f, -0.02f, 0.80f, -0.70f, 0.70f, Color.Hex(0xFFF7C2), Color.Hex(0x7BD23F));
    public static readonly CarBuild Car4 = new(4, "Monster", CarShape.Monster, Color.Hex(0xF5B800), Color.Hex(0x7A2BD6), Color.Hex(0x2ED3B7), 2.00f, 0.52f, 0.46f, 1.50f, -0.50f, 26f, 2.0f, -0.18f, 0.02f, 0.86f, -0.36f, 0.60f, Color.Hex(0xFFD8FF), Color.Hex(0xB13BFF));

    public static CarBuild For(int number) => number switch
    {
        1 => Car1,
        2 => Car2,
        3 => Car3,
        _ => Car4,
    };

    /// <summary>
    /// Rotational inertia of the chassis. A solid box of the chassis' size would turn far too eagerly under
    /// the air torque (a full somersault in under 0.8 s for car 1); these give 6 to 9 rad/s², so a long
    /// jump holds one somersault and a short one lands a tilt the player can still correct.
    /// </summary>
    public float BodyInertia => Number switch { 1 => 3.2f, 2 => 5f, 3 => 12f, _ => 18f };

    public float FrontAxleX => WheelBase / 2f;
    public float RearAxleX => -WheelBase / 2f;

    /// <summary>
    /// Rolling resistance, N·m on each wheel: about the same slowing for every car (a constant part of about
    /// 0.4 m/s²), so a car let go keeps rolling for a while but stops on the flat.
    /// </summary>
    public float RollingResistance => Number switch { 1 => 0.46f, 2 => 0.72f, 3 => 1.35f, _ => 2.8f };

    /// <summary>Engine braking, N·m more on each wheel while neither pedal is held.</summary>
    public float EngineBraking => Number switch { 1 => 1.05f, 2 => 1.62f, 3 => 3.05f, _ => 6.3f };

    /// <summary>Air drag on the chassis (linear damping, 1/s): the part of the slowing that grows with speed.</summary>
    public const float BodyDrag = 0.05f;

    /// <summary>Radius of the driver's helmet, which is also the car's roof sensor.</summary>
    public const float HeadRadius = 0.13f;

    /// <summary>The helmet's centre in the chassis' frame: its top is the roof line.</summary>
    public float HeadY => RoofY - HeadRadius;

    /// <summary>Where the driver's hips sit, in the chassis' frame.</summary>
    public float HipY => HeadY - 0.36f;
}
