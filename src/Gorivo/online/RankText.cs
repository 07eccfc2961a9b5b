using System.Globalization;

namespace Gorivo.online;

/// <summary>The words a player reads about ranks and runs.</summary>
public static class RankText
{
    /// <summary>1st, 2nd, 3rd, 4th, 11th, 12th, 13th, 21st, 102nd, 111th.</summary>
    public static string Ordinal(long n)
    {
        long tens = n % 100;
        string suffix = tens is >= 11 and <= 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>"12th of 340 on level 3 — 3rd with this car"; a shared level is "this level".</summary>
    public static string Rank(string level, long all, long allOf, long car, long carOf)
    {
        string where = level.StartsWith("c-", StringComparison.Ordinal) ? "this level" : "level " + level;
        return $"{Ordinal(all)} of {allOf.ToString(CultureInfo.InvariantCulture)} on {where} — {Ordinal(car)} with this car";
    }

    /// <summary>A time as the boards show it: 1:12.20, or 9.05 under a minute.</summary>
    public static string Time(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) return "–";
        long hundredths = (long)Math.Round(seconds * 100, MidpointRounding.ToEven);
        long minutes = hundredths / 6000;
        double rest = (hundredths % 6000) / 100.0;
        return minutes > 0
            ? minutes.ToString(CultureInfo.InvariantCulture) + ":" + rest.ToString("00.00", CultureInfo.InvariantCulture)
            : rest.ToString("0.00", CultureInfo.InvariantCulture);
    }
}
