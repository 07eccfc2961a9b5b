using System.Diagnostics;

namespace Gorivo.Tests.Support;

/// <summary>Runs the real game executable (built next to the tests) and collects what it printed.</summary>
internal static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Gorivo.dll");

    public static (int ExitCode, string Out, string Err) Run(TimeSpan timeout, params string[] args)
        => Run(timeout, null, args);

    /// <summary>Runs the game with extra environment variables (a sound sink to play into, say).</summary>
    public static (int ExitCode, string Out, string Err) Run(TimeSpan timeout, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // a failed start or a crash would wait for a player to close the system's message box
        psi.Environment["GORIVO_NO_DIALOGS"] = "1";
        if (environment is not null)
            foreach (var (name, value) in environment) psi.Environment[name] = value;
        return Wait(psi, timeout);
    }

    /// <summary>Waits for a started game, killing it after the timeout, and returns its exit code and output.</summary>
    public static (int ExitCode, string Out, string Err) Wait(ProcessStartInfo psi, TimeSpan timeout)
    {
        if (PrivateDisplay.Current is { } display) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {timeout.TotalSeconds} s. Output so far: {stdout.Result}{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gorivo-test-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
