using System.Globalization;
using System.Text;
using Gorivo.core;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Hosting;

namespace Gorivo.app;

/// <summary>
/// What a fault nobody caught leaves behind: a file in the data folder with the version, the system, the renderer,
/// the exception and the last log lines, and a message telling the player where it is.
/// </summary>
internal static class CrashReport
{
    /// <summary>The data folder once it is known; before that a crash file goes to the system's temporary folder.</summary>
    public static string? Folder { get; set; }

    /// <summary>Whether the player started a window (a box is shown) or a headless run (standard error only).</summary>
    public static bool Windowed { get; set; }

    private static int _reported;

    /// <summary>Catches faults of every thread, not only the game's: a background task that throws ends the process too.</summary>
    public static void Install()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Report(ex);
        };
    }

    /// <summary>Writes the crash file and tells the player; returns the exit code a crash ends with.</summary>
    public static int Report(Exception fault)
    {
        // the game thread and a background thread can fail together; one report says it
        if (Interlocked.Exchange(ref _reported, 1) != 0) return ExitCode;
        string? path = Write(fault);
        string where = path is null ? "No crash file could be written." : $"What happened is written in {path}";
        try
        {
            Log.Info($"crash: {fault.GetType().Name}: {fault.Message}; {where}");
        }
        catch (Exception)
        {
        }
        var text = $"Gorivo stopped because of a fault in the game. {where}\nYour progress up to the last change is kept. Please include that file when you report the fault.";
        if (Windowed) SystemMessage.Show("Gorivo stopped", text);
        else
        {
            try
            {
                Console.Error.WriteLine(text);
            }
            catch (IOException)
            {
            }
        }
        return ExitCode;
    }

    /// <summary>The exit code of a crash: the one the system's tools use for an internal software error.</summary>
    public const int ExitCode = 70;

    private static string? Write(Exception fault)
    {
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.AppendLine("Gorivo crash report");
        text.AppendLine(inv, $"Time (UTC): {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}");
        text.AppendLine(GameVersion.SystemLine());
        text.AppendLine(inv, $"Renderer: {GraphicsInfo.Description ?? "not known (no window was open)"}");
        text.AppendLine();
        text.AppendLine("Exception:");
        text.AppendLine(fault.ToString());
        text.AppendLine();
        text.AppendLine("Last log lines:");
        foreach (var line in Log.RecentLines()) text.AppendLine(line);

        string name = "crash-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", inv) + ".txt";
        foreach (var folder in new[] { Folder, Path.GetTempPath() })
        {
            if (string.IsNullOrEmpty(folder)) continue;
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, name);
                // a new file, never through what stands at the name
                using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                var bytes = Encoding.UTF8.GetBytes(text.ToString());
                stream.Write(bytes);
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }
}
