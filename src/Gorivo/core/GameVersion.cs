using System.Reflection;
using System.Runtime.InteropServices;

namespace Gorivo.core;

/// <summary>
/// The version a player can quote: the VERSION file's number, stamped into the assembly at build time, with the
/// commit it was built from when the build knew it.
/// </summary>
public static class GameVersion
{
    /// <summary>The semantic version alone, "1.0.0".</summary>
    public static string Number { get; } = typeof(GameVersion).Assembly.GetName().Version is { } v
        ? $"{v.Major}.{v.Minor}.{v.Build}"
        : "0.0.0";

    /// <summary>The version with the commit, "1.0.0+3f2a9c1" (the build adds the commit when it has one).</summary>
    public static string Full { get; } = Informational() ?? Number;

    /// <summary>Names this build of the game and its engine: any change to either code makes a new name.</summary>
    public static string BuildName()
        => $"{typeof(GameVersion).Assembly.ManifestModule.ModuleVersionId:N}{typeof(Engine.Runtime).Assembly.ManifestModule.ModuleVersionId:N}";

    /// <summary>One line for the log's start and a crash file: the version, the system and the runtime.</summary>
    public static string SystemLine()
        => $"Gorivo {Full} on {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), .NET {Environment.Version}";

    private static string? Informational()
    {
        var text = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(text)) return null;
        // the SDK appends the whole 40-digit commit; seven digits are what a player can read out
        int plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 && text.Length > plus + 8 ? text[..(plus + 8)] : text;
    }
}
