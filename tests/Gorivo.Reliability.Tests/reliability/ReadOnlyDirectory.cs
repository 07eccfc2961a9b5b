using System.Diagnostics;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.reliability;

/// <summary>
/// Makes a directory read-only for one child process. An ordinary user simply loses the write bits; root
/// writes through any mode, so as root the child runs in a private mount namespace where the directory is
/// bound onto itself read-only: the child sees a read-only file system, and nothing changes for anyone else.
/// </summary>
internal static class ReadOnlyDirectory
{
    private static readonly Lazy<string?> Unavailable = new(Probe);

    /// <summary>Why read-only directories cannot be made here, or null when they can.</summary>
    public static string? WhyUnavailable => Unavailable.Value;

    public static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    /// <summary>The command to put before the child's own command line.</summary>
    public static string[] Wrapper(string dir) => IsRoot
        ? ["unshare", "-m", "sh", "-c", "mount --bind \"$0\" \"$0\" && mount -o remount,bind,ro \"$0\" \"$0\" && exec \"$@\"", dir]
        : ["sh", "-c", "chmod a-w \"$0\" && exec \"$@\"", dir];

    private static string? Probe()
    {
        if (OperatingSystem.IsWindows()) return "read-only directories are made with Unix tools";
        var dir = GameRun.TempDir();
        try
        {
            var psi = new ProcessStartInfo(Wrapper(dir)[0]) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in Wrapper(dir).Skip(1)) psi.ArgumentList.Add(a);
            // the probe succeeds when the write fails
            foreach (var a in new[] { "sh", "-c", "! touch \"$0\"/probe 2>/dev/null", dir }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0 && !File.Exists(Path.Combine(dir, "probe"))) return null;
            return IsRoot
                ? $"running as root and a private read-only bind mount could not be made (unshare/mount: {err.Trim()})"
                : $"the directory stayed writable after chmod a-w ({err.Trim()})";
        }
        catch (Exception e)
        {
            return $"no way to make a read-only directory here ({e.Message})";
        }
        finally
        {
            Restore(dir);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Gives the write bit back after an ordinary user's run, so the directory can be removed.</summary>
    public static void Restore(string dir)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(dir)) return;
        try
        {
            File.SetUnixFileMode(dir, File.GetUnixFileMode(dir) | UnixFileMode.UserWrite);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A test that needs a read-only directory; skipped with the reason where none can be made.</summary>
public sealed class SkippableReadOnlyFactAttribute : FactAttribute
{
    public SkippableReadOnlyFactAttribute()
    {
        if (ReadOnlyDirectory.WhyUnavailable is { } why) Skip = why;
    }
}
