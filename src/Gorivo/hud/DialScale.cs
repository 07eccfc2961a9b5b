namespace Gorivo.hud;

/// <summary>
/// What a gauge's face says and where its needle may go. The needle's angle comes from the car's own rule
/// (degrees from straight up, counter-clockwise); the face prints its marks where that rule points for each
/// value, so a reading is true wherever it is printed, and the drawn needle rests on the stop pin where the
/// printed scale ends instead of running on round the face.
/// </summary>
/// <param name="ZeroDegrees">Where the rule points for a reading of 0.</param>
/// <param name="DegreesPerUnit">How far the needle turns for one unit of reading (negative: clockwise).</param>
/// <param name="LabelStep">The reading between two numbered marks.</param>
/// <param name="Minor">Small marks between two numbered ones, plus one.</param>
/// <param name="Stop">The reading at the stop pin, the end of the scale.</param>
/// <param name="RedFrom">The reading where the red band begins.</param>
/// <param name="LabelScale">A numbered mark shows its reading divided by this (the rev counter prints thousands).</param>
internal sealed record DialScale(float ZeroDegrees, float DegreesPerUnit, float LabelStep, int Minor, float Stop, float RedFrom, float LabelScale = 1f)
{
    /// <summary>Where the rule points for a reading.</summary>
    public float Degrees(float reading) => ZeroDegrees + DegreesPerUnit * reading;

    /// <summary>The reading of a needle at an angle.</summary>
    public float Reading(float degrees) => (degrees - ZeroDegrees) / DegreesPerUnit;

    /// <summary>The stop pin's angle.</summary>
    public float StopDegrees => Degrees(Stop);

    /// <summary>
    /// The needle as drawn: where the rule puts it, but never past the stop pin at the end of the scale nor
    /// back past the pin at its start.
    /// </summary>
    public float Needle(float ruleDegrees)
    {
        float a = ZeroDegrees, b = StopDegrees;
        return Math.Clamp(ruleDegrees, MathF.Min(a, b), MathF.Max(a, b));
    }

    /// <summary>The readings of the numbered marks, from 0 up to the last one before the stop.</summary>
    public IEnumerable<float> Labelled()
    {
        for (int i = 0; i * LabelStep <= Stop + 1e-3f; i++) yield return i * LabelStep;
    }

    /// <summary>Every mark, small and numbered, from 0 up to the stop.</summary>
    public IEnumerable<(float Reading, bool Numbered)> Marks()
    {
        float step = LabelStep / Minor;
        for (int i = 0; i * step <= Stop + 1e-3f; i++) yield return (i * step, i % Minor == 0);
    }

    private const float RadiansToDegrees = 180f / MathF.PI;

    /// <summary>
    /// The speedometer in km/h. The needle turns half a radian per metre a second from 130 degrees; the scale
    /// goes nearly all the way round, to 42 km/h (11.7 m/s), above every car's top speed on the gas.
    /// </summary>
    public static readonly DialScale Speed = new(2.26893f * RadiansToDegrees, -0.5f * RadiansToDegrees / 3.6f, 10f, 2, 42f, 35f);

    /// <summary>
    /// The rev counter: its needle turns from 134 degrees at no revs and is held between 2 and -2.2 radians by
    /// the car's own rule, so the scale ends where that rule stops it, at the eighth thousand. Each car's rule
    /// divides its wheels' turn by its own gearing, so the same face serves every engine.
    /// </summary>
    public static readonly DialScale Revs = new(2.33874f * RadiansToDegrees, -(2.33874f + 2.2f) * RadiansToDegrees / 8000f, 1000f, 2, 8000f, 6500f, 1000f);

    /// <summary>
    /// The boost gauge: up at no drive, a quarter turn for two units of drive; its scale goes on past straight
    /// down to the most drive any car has at the top engine step with nitro.
    /// </summary>
    public static readonly DialScale Boost = new(0f, -45f, 1f, 4, 4.25f, 3f);
}
