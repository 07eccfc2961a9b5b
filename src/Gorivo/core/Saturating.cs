namespace Gorivo.core;

/// <summary>
/// Sums of balances, rewards and counters. The store holds whatever a player or an old version left in it, so a
/// balance may already stand near the largest integer: it then stops there instead of wrapping round to a
/// large negative number.
/// </summary>
internal static class Saturating
{
    public static int Add(int a, int b) => Clamp((long)a + b);

    public static int Subtract(int a, int b) => Clamp((long)a - b);

    public static int Multiply(int a, int b) => Clamp((long)a * b);

    private static int Clamp(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
