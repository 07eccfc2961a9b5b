/*
 * Starts the game through "dotnet", optionally behind a wrapper command, and lets a test watch its
 * output while it is still running. Start launches the process and hands it to the private
 * constructor, which sets one background reader on each output pipe; these fill two buffers that
 * the output properties read under the same locks. Tests then poll with WaitForOutput or finish
 * with WaitForExit, while the static Run does the whole cycle in one call. Disposing kills a game
 * that is still running.
 */
using System.Diagnostics;
using System.Text;

namespace Gorivo.Tests.Support;

/// <summary>
/// The real game executable as a child process, optionally behind a wrapper command (to run it in a
/// private mount namespace, say), with its output collected while it runs.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();
    private readonly Task _outReader;
    private readonly Task _errReader;

    private GameRun(Process process)
    {
        _process = process;
        // Reading starts at once on both pipes, since a child blocks on writing once a pipe nobody
        // reads is full.
        _outReader = Pump(process.StandardOutput, _out);
        _errReader = Pump(process.StandardError, _err);
    }

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Gorivo.dll");

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;

    public string Out { get { lock (_out) return _out.ToString(); } }
    public string Err { get { lock (_err) return _err.ToString(); } }
    /// <summary>
    /// All of standard output comes first, then all of standard error, so the order does not show
    /// which line was written earlier.
    /// </summary>
    public string Output => Out + Err;

    /// <summary>Starts the game; <paramref name="wrapper"/> is a command and its arguments put before "dotnet Gorivo.dll".</summary>
    public static GameRun Start(string[] args, string[]? wrapper = null, IDictionary<string, string>? environment = null)
    {
        // The first element becomes the program to run and the rest its arguments: wrapper ["a",
        // "b"] runs "a" with "b", "dotnet", the DLL path and then args.
        var command = new List<string>(wrapper ?? []) { "dotnet", GameDll };
        command.AddRange(args);
        var psi = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        if (PrivateDisplay.Current is { } display) psi.Environment["DISPLAY"] = display;
        // Applied after the private display, so a DISPLAY given by the caller wins.
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        // The child sees end of input at once if it reads standard input, instead of waiting for
        // it.
        p.StandardInput.Close();
        return new GameRun(p);
    }

    /// <summary>Runs the game to its end and returns its exit code.</summary>
    public static (int ExitCode, string Out, string Err) Run(TimeSpan timeout, string[] args, string[]? wrapper = null, IDictionary<string, string>? environment = null)
    {
        using var run = Start(args, wrapper, environment);
        int code = run.WaitForExit(timeout);
        return (code, run.Out, run.Err);
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            Kill();
            throw new TimeoutException($"The game did not exit within {timeout.TotalSeconds} s. Output so far:\n{Output}");
        }
        _process.WaitForExit();
        // The process can be gone while its last output is still in the pipes; waiting for the
        // readers makes Out and Err complete before the caller looks.
        Task.WaitAll(_outReader, _errReader);
        return _process.ExitCode;
    }

    /// <summary>Waits until the output holds the text; false if the game ended or time ran out first.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (Output.Contains(text, StringComparison.Ordinal)) return true;
            if (_process.HasExited)
            {
                // Text printed just before the exit may not be in the buffers yet, so the readers
                // finish before the last look.
                Task.WaitAll(_outReader, _errReader);
                return Output.Contains(text, StringComparison.Ordinal);
            }
            Thread.Sleep(20);
        }
        return false;
    }

    public void Kill()
    {
        try
        {
            // The whole tree goes, because behind a wrapper the game is a child of the process
            // held here.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private static Task Pump(StreamReader reader, StringBuilder into) => Task.Run(() =>
    {
        var buffer = new char[4096];
        int n;
        // Read returns 0 only at the end of the stream, which ends the task.
        while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
            lock (into) into.Append(buffer, 0, n);
    });

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gorivo-rel-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
