namespace Gorivo.vehicle;

/// <summary>
/// Everything that differs between the four cars. The controller reads its row and nothing else differs:
/// the ramps, drains, flip rules and the finish are shared.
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
    float DirtDivisor)
{
    //                 car  tire  engine term          base nitro  gas    gas+N  push  reverse air  tacho boost live-pic dirt
    public static readonly CarTable Car1 = new(1, 7f, level => level / 1.3f, 20f, 40f, -2200f, -2700f, 40f, 2000f, 30f, 600f, 40f, true, 400f);
    public static readonly CarTable Car2 = new(2, 10f, level => level, 30f, 60f, -1500f, -2000f, 50f, 1000f, 30f, 400f, 50f, false, 200f);
    public static readonly CarTable Car3 = new(3, 10f, level => level * 2.5f, 30f, 100f, -1100f, -1600f, 100f, 800f, 100f, 280f, 110f, false, 180f);
    public static readonly CarTable Car4 = new(4, 9f, level => level * 3f, 40f, 150f, -1000f, -1300f, 120f, 600f, 100f, 260f, 140f, true, 180f);

    public static CarTable For(int number) => number switch
    {
        1 => Car1,
        2 => Car2,
        3 => Car3,
        4 => Car4,
        _ => throw new ArgumentOutOfRangeException(nameof(number), number, "Car numbers run from 1 to 4."),
    };

    public string EngineKey => core.Keys.tuneEngine(Number);
    public string SuspensionKey => core.Keys.suspensionLevel(Number);
    public string TireKey => core.Keys.TireLevel(Number);
    public string AwdKey => core.Keys.AWDlevel(Number);
}
