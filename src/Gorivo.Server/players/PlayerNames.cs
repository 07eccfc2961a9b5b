namespace Gorivo.Server.players;

/// <summary>The rules of a display name: 3 to 20 letters, digits, spaces, - or _, not only spaces, unique without regard to case.</summary>
public static class PlayerNames
{
    public const string Rule = "a name is 3 to 20 letters, digits, spaces, - or _";

    /// <summary>The name as it is kept (trimmed), or null with the reason it is refused.</summary>
    public static string? Clean(string? name, out string reason)
    {
        reason = Rule;
        if (name is null) return null;
        string t = name.Trim();
        if (t.Length is < 3 or > 20) return null;
        foreach (char c in t)
            if (!char.IsLetterOrDigit(c) && c is not (' ' or '-' or '_')) return null;
        return t;
    }

    /// <summary>What two names that differ only in case have in common: the key their uniqueness is kept by.</summary>
    public static string Key(string name) => name.ToUpperInvariant();
}
