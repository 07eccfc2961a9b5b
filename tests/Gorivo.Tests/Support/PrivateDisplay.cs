using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Gorivo.Tests.Support;

/// <summary>
/// A virtual display of one test class's own, for tests that only start the game in a window and look at what it
/// wrote (a screenshot, a recording of its sound): on a display of their own their windows meet no other test's
/// keys or windows, so they need not wait for the shared display (<see cref="OwnsTheDisplayAttribute"/>). Made in the
/// class's constructor, it is the display of every game the class's tests start (<see cref="GameProcess"/>,
/// <see cref="GameRun"/>): the flow of work that made it carries it, other classes running beside keep theirs.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private static readonly AsyncLocal<PrivateDisplay?> Flow = new();
    private readonly Process _server;

    private PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display the games of this flow of work open their windows on, or null for the shared one.</summary>
    public static string? Current => Flow.Value?.Name;

    /// <summary>The display's name, ":N".</summary>
    public string Name { get; }

    /// <summary>Starts a virtual display of the shared one's size and makes it this flow's; null without a display or Xvfb.</summary>
    public static PrivateDisplay? Start()
    {
        if (!DisplayFactAttribute.HasDisplay) return null;
        // numbers far above the ones xvfb-run and a desktop take; one in use makes the server end at once, and the next is tried
        for (int tries = 0; tries < 20; tries++)
        {
            int number = Random.Shared.Next(200, 60000);
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // the server writes its number on its output once it listens; without -noreset it would start itself
            // afresh each time its last client leaves (the graphics check of every launch), and a window opening
            // just then finds no display
            foreach (var a in new[] { ":" + number, "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            Process server;
            try
            {
                server = Process.Start(psi)!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // no Xvfb here (a desktop's own display): the games open their windows on the display given
                return null;
            }
            server.ErrorDataReceived += static (_, _) => { };
            server.BeginErrorReadLine();
            var line = server.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(20)) && line.Result?.Trim() == number.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                var display = new PrivateDisplay(server, ":" + number);
                Flow.Value = display;
                return display;
            }
            Stop(server);
        }
        throw new InvalidOperationException("no virtual display could be started in 20 tries");
    }

    // asked to end, the server removes its lock and socket; killed, it would leave them behind
    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited)
            {
                _ = Terminate(server.Id, 15);
                if (!server.WaitForExit(5000)) server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // it had ended
        }
        server.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Terminate(int pid, int signal);

    public void Dispose()
    {
        if (ReferenceEquals(Flow.Value, this)) Flow.Value = null;
        Stop(_server);
    }
}
