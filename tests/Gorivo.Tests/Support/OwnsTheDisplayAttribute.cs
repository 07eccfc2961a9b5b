using System.Reflection;
using Xunit.Sdk;

namespace Gorivo.Tests.Support;

/// <summary>
/// Lets one window test at a time use the display, across every test assembly. The assemblies run side by side on
/// one virtual display, and windows there all open at the same corner with no window manager to keep them apart: a
/// click or key one test sends through the X server would land on whichever window is on top, possibly another
/// test's. The lock is an advisory file lock, so a test process that dies lets go of it.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method, AllowMultiple = false)]
public sealed class OwnsTheDisplayAttribute : BeforeAfterTestAttribute
{
    // a window test here may take a quarter of an hour on a slow software renderer (the published build's level run)
    private static readonly TimeSpan Longest = TimeSpan.FromMinutes(30);
    // one holder at a time, whatever the thread: the lock itself keeps a second test (of any assembly) out until After
    private static FileStream? _held;

    public override void Before(MethodInfo methodUnderTest)
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "none";
        Interlocked.Exchange(ref _held, Take($"gorivo-tests-display-{Sanitised(display)}.lock", Longest))?.Dispose();
    }

    /// <summary>Waits for the advisory lock of that name in the temporary folder, at most <paramref name="longest"/>.</summary>
    internal static FileStream Take(string name, TimeSpan longest)
    {
        string path = Path.Combine(Path.GetTempPath(), name);
        var until = DateTime.UtcNow + longest;
        while (true)
        {
            try
            {
                // on Unix FileShare.None takes an exclusive flock, which another process's open of the same file waits on
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(50);
            }
        }
    }

    public override void After(MethodInfo methodUnderTest)
    {
        Interlocked.Exchange(ref _held, null)?.Dispose();
    }

    internal static string Sanitised(string display)
    {
        var chars = display.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (!char.IsAsciiLetterOrDigit(chars[i])) chars[i] = '_';
        return new string(chars);
    }
}
