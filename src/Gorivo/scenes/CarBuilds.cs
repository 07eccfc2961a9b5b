using Gorivo.Engine.Rendering;

namespace Gorivo.scenes;

internal enum CarShape { Buggy, Pickup, Jeep, Monster }

/// <summary>
/// The scene content of each car: size, wheels, masses and paint. Masses are chosen against the drive
/// torques of the car table: heavy enough that full throttle on level ground does not tip the car over
/// backwards, light enough that the air torque turns a somersault in a good jump.
/// </summary>
internal sealed record CarBuild(
    int Number,
    string Name,
    CarShape Shape,
    Color Paint,
    Color Trim,
    float Length,
    float Height,
    float WheelRadius,
    float WheelBase,
    float AxleY,
    float BodyMass,
    float WheelMass,
    float CenterOfMassY)
{
    //                                      shape              paint                 trim                  len   h     wheel base  axle   body  wheel com
    public static readonly CarBuild Car1 = new(1, "Buggy", CarShape.Buggy, Color.Hex(0xE8412C), Color.Hex(0xFFC83D), 1.50f, 0.38f, 0.27f, 1.16f, -0.26f, 7f, 0.6f, -0.10f);
    public static readonly CarBuild Car2 = new(2, "Pickup", CarShape.Pickup, Color.Hex(0x2F7DE1), Color.Hex(0xF2F2F2), 1.80f, 0.46f, 0.30f, 1.36f, -0.30f, 10f, 0.8f, -0.12f);
    public static readonly CarBuild Car3 = new(3, "Jeep", CarShape.Jeep, Color.Hex(0x4CAF50), Color.Hex(0x2E3B2F), 1.80f, 0.56f, 0.36f, 1.34f, -0.34f, 16f, 1.2f, -0.14f);
    public static readonly CarBuild Car4 = new(4, "Monster", CarShape.Monster, Color.Hex(0xF5B800), Color.Hex(0x7A2BD6), 2.00f, 0.58f, 0.46f, 1.46f, -0.46f, 26f, 2.0f, -0.18f);

    public static CarBuild For(int number) => number switch
    {
        1 => Car1,
        2 => Car2,
        3 => Car3,
        _ => Car4,
    };

    /// <summary>Rotational inertia of the chassis as a solid box about its centre.</summary>
    public float BodyInertia => BodyMass * (Length * Length + Height * Height) / 12f;

    public float FrontAxleX => WheelBase / 2f;
    public float RearAxleX => -WheelBase / 2f;
}
