namespace Gorivo.vehicle;

/// <summary>
/// The ten steps of one tuning component as the car reads them: step k's value is
/// <see cref="FirstValue"/> + (k − 1) × <see cref="StepSize"/>. The garage sells the steps; the car turns the stored
/// value into its engine's multiplier, its springs' frequency, its tires' friction and its share of all-wheel drive.
/// </summary>
public sealed record TuneScale(float FirstValue, float StepSize)
{
    public const int Steps = 10;

    //                                               val(1) step
    public static readonly TuneScale Engine = new(10f, 10f);
    public static readonly TuneScale Suspension = new(5.5f, 0.5f);
    public static readonly TuneScale Tires = new(1f, 1f);
    public static readonly TuneScale AWD = new(1f, 1f);

    /// <summary>val(k), k = 1..10. Every step value is a multiple of 0.5, so floats hold it exactly and == is safe.</summary>
    public float Value(int k) => FirstValue + (k - 1) * StepSize;
}
