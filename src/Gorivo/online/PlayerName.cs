namespace Gorivo.online;

/// <summary>The display name's rules, the same the server applies, so a bad name is told before it is sent.</summary>
public static class PlayerName
{
    public const int MinLength = 3, MaxLength = 20;
    public const string Rule = "a name is 3 to 20 letters, digits, spaces, - or _";

    public static string Clean(string name) => name.Trim();

    /// <summary>Why <paramref name="name"/> cannot be a display name, or null when it can.</summary>
    public static string? Problem(string name)
    {
        string n = Clean(name);
        if (n.Length is < MinLength or > MaxLength) return Rule;
        foreach (char c in n)
            if (!char.IsLetterOrDigit(c) && c is not (' ' or '-' or '_')) return Rule;
        return null;
    }
}
