using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Gorivo.Engine.Hosting;

/// <summary>
/// A message a player sees when the game cannot show its own window: a failed start or a crash. A game started by a
/// double-click has no terminal, so standard error alone would say nothing; where the system has a message box it is
/// shown as well. Tests and scripts turn the box off with GORIVO_NO_DIALOGS=1.
/// </summary>
public static partial class SystemMessage
{
    /// <summary>Writes the message on standard error and, unless turned off, shows it in the system's message box.</summary>
    public static void Show(string title, string text)
    {
        try
        {
            Console.Error.WriteLine(text);
        }
        catch (IOException)
        {
        }
        if (Environment.GetEnvironmentVariable("GORIVO_NO_DIALOGS") == "1") return;
        try
        {
            if (OperatingSystem.IsWindows()) _ = MessageBoxW(IntPtr.Zero, text, title, 0x10 /* MB_ICONERROR */);
            else if (OperatingSystem.IsMacOS()) RunDialog("osascript", "-e", "on run argv", "-e", "display dialog (item 2 of argv) with title (item 1 of argv) buttons {\"OK\"} with icon stop", "-e", "end run", title, text);
            else if (HasDisplay()) ShowOnLinux(title, text);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            // no box on this system: standard error has the message
        }
    }

    private static bool HasDisplay()
        => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static void ShowOnLinux(string title, string text)
    {
        // the desktops' own dialogs first; xmessage is on nearly every X11 system, plain as it is
        if (OnPath("zenity")) RunDialog("zenity", "--error", "--no-markup", "--title", title, "--text", text);
        else if (OnPath("kdialog")) RunDialog("kdialog", "--title", title, "--error", text);
        else if (OnPath("xmessage")) RunDialog("xmessage", "-center", "-title", title, text);
    }

    private static bool OnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, program))) return true;
        return false;
    }

    /// <summary>Runs a dialog program with the text as a plain argument (never through a shell) and waits for the player.</summary>
    private static void RunDialog(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p is null) return;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        // the player reads and closes it; a box nobody closes still lets the game end within ten minutes
        if (!p.WaitForExit(TimeSpan.FromMinutes(10))) p.Kill(entireProcessTree: true);
    }

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}
