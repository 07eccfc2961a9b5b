namespace Gorivo.Engine.Storage;

/// <summary>The three desktop systems, whose conventions say where a program keeps its files.</summary>
public enum DesktopSystem { Linux, Windows, MacOS }

/// <summary>Where the game keeps its progress (the store, the log, records, levels) and where its cache goes.</summary>
/// <param name="Data">The data folder: what the player cannot get back if it is lost.</param>
/// <param name="Cache">Pictures and sounds made in code, kept only to start sooner; the system may clear it.</param>
/// <param name="Earlier">Where earlier versions kept the data on this system, when that was elsewhere; null if not.</param>
public sealed record DataFolders(string Data, string Cache, string? Earlier);

/// <summary>
/// The folders each system's conventions give a game: Linux the XDG base directories, Windows the local application
/// data folder, macOS the user's Application Support and Caches. A folder given with <c>--data-dir</c> wins and
/// holds the cache too, so a portable or test folder stays self-contained.
/// </summary>
public static class DataDirectory
{
    public const string AppFolder = "gorivo";
    private const string AppName = "Gorivo";

    public static DesktopSystem Current
        => OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    /// <summary>The data folder for this process (see <see cref="Folders(string?)"/>). Does not create it.</summary>
    public static string Resolve(string? overrideDir) => Folders(overrideDir).Data;

    /// <summary>The folders for this process, from its system and environment. Creates nothing.</summary>
    public static DataFolders Folders(string? overrideDir)
        => Folders(overrideDir, Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The folders a system's rules give for an environment. A relative XDG folder is ignored, as the XDG rules ask,
    /// so the store never depends on the folder the game was started from.
    /// </summary>
    public static DataFolders Folders(string? overrideDir, DesktopSystem system, Func<string, string?> environment, string? userProfile)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            var given = Path.GetFullPath(overrideDir);
            return new DataFolders(given, Path.Combine(given, "cache"), null);
        }
        string home = Home(system, environment, userProfile);
        string earlier = EarlierRule(system, environment, home);
        switch (system)
        {
            case DesktopSystem.Windows:
            {
                string local = Absolute(environment("LOCALAPPDATA"), system) ?? Join(system, home, "AppData", "Local");
                string data = Join(system, local, AppName);
                return new DataFolders(data, Join(system, data, "cache"), SameFolder(earlier, data, system) ? null : earlier);
            }
            case DesktopSystem.MacOS:
            {
                string data = Join(system, home, "Library", "Application Support", AppName);
                return new DataFolders(data, Join(system, home, "Library", "Caches", AppName), SameFolder(earlier, data, system) ? null : earlier);
            }
            default:
            {
                string cacheHome = Absolute(environment("XDG_CACHE_HOME"), system) ?? Join(system, home, ".cache");
                return new DataFolders(earlier, Join(system, cacheHome, AppFolder), null);
            }
        }
    }

    // the one rule every system got before: XDG's data home, or ~/.local/share
    private static string EarlierRule(DesktopSystem system, Func<string, string?> environment, string home)
    {
        string dataHome = Absolute(environment("XDG_DATA_HOME"), system) ?? Join(system, home, ".local", "share");
        return Join(system, dataHome, AppFolder);
    }

    private static string Home(DesktopSystem system, Func<string, string?> environment, string? userProfile)
    {
        string? home = system == DesktopSystem.Windows ? environment("USERPROFILE") : environment("HOME");
        if (string.IsNullOrEmpty(home)) home = system == DesktopSystem.Windows ? environment("HOME") : null;
        if (string.IsNullOrEmpty(home)) home = userProfile;
        return string.IsNullOrEmpty(home) ? (system == DesktopSystem.Windows ? "C:\\" : "/") : home;
    }

    private static string? Absolute(string? path, DesktopSystem system)
    {
        if (string.IsNullOrEmpty(path)) return null;
        bool absolute = system == DesktopSystem.Windows
            ? path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/' || path.StartsWith("\\\\", StringComparison.Ordinal)
            : path.StartsWith('/');
        return absolute ? path : null;
    }

    // joined with the system's own separator, so the rules of every system can be worked out (and tested) on any
    private static string Join(DesktopSystem system, params string[] parts)
    {
        char separator = system == DesktopSystem.Windows ? '\\' : '/';
        var joined = parts[0].TrimEnd('\\', '/');
        for (int i = 1; i < parts.Length; i++) joined += separator + parts[i];
        return joined;
    }

    private static bool SameFolder(string a, string b, DesktopSystem system)
        => string.Equals(a.TrimEnd('\\', '/'), b.TrimEnd('\\', '/'),
            system == DesktopSystem.Linux ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
}
