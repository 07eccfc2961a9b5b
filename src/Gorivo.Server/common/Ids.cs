using System.Security.Cryptography;

namespace Gorivo.Server.common;

/// <summary>Ids the service hands out: random, so none can be guessed from another, and the same form everywhere.</summary>
public static class Ids
{
    public static string New() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    /// <summary>Whether <paramref name="id"/> has the form <see cref="New"/> gives (checked before it reaches a query).</summary>
    public static bool IsWellFormed(string? id)
    {
        if (id is not { Length: 16 }) return false;
        foreach (char c in id)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }
}
