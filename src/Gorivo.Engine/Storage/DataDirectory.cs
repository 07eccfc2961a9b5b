namespace Gorivo.Engine.Storage;

/// <summary>Where the game keeps its store and log.</summary>
public static class DataDirectory
{
    public const string AppFolder = "gorivo";

    /// <summary>
    /// The override if given, else $XDG_DATA_HOME/gorivo, else ~/.local/share/gorivo.
    /// A relative XDG_DATA_HOME is ignored, as the XDG rules ask, so the store never
    /// depends on the directory the game was started from. Does not create the directory.
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            return Path.GetFullPath(overrideDir);
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
        {
            return Path.Combine(xdg, AppFolder);
        }
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
        return Path.Combine(home, ".local", "share", AppFolder);
    }
}
