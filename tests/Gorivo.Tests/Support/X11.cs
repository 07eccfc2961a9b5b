using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Gorivo.Tests.Support;

/// <summary>
/// What a window manager and a player do to a window, done straight through Xlib: there is no window
/// manager under the virtual display, so closing is the close button's WM_DELETE_WINDOW message,
/// minimising is what a manager does (unmap and mark the window iconic), and losing focus is the focus
/// moving to the root window.
/// </summary>
internal sealed class X11 : IDisposable
{
    private const string Lib = "libX11.so.6";
    private readonly IntPtr _display;

    public X11()
    {
        IgnoreErrors();
        _display = XOpenDisplay(PrivateDisplay.Current);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display " + (PrivateDisplay.Current ?? Environment.GetEnvironmentVariable("DISPLAY")));
        Root = XDefaultRootWindow(_display);
    }

    public ulong Root { get; }

    /// <summary>The game's window: the first mapped window whose name is "Gorivo", waiting for it to appear.</summary>
    public static ulong FindWindow(int pid, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "search", "--onlyvisible", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
            OnThisDisplay(psi);
            using var p = Process.Start(psi)!;
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                if (ulong.TryParse(line.Trim(), out var id)) return id;
            Thread.Sleep(100);
        }
        return 0;
    }

    public void Resize(ulong window, uint width, uint height)
    {
        XResizeWindow(_display, window, width, height);
        XFlush(_display);
    }

    /// <summary>The window manager's minimise: the window is unmapped and its WM_STATE says iconic.</summary>
    public void Minimise(ulong window)
    {
        SetWmState(window, 3);
        XUnmapWindow(_display, window);
        XFlush(_display);
    }

    public void Restore(ulong window)
    {
        XMapWindow(_display, window);
        SetWmState(window, 1);
        XFlush(_display);
    }

    /// <summary>Gives the keyboard focus to another window (the root), as clicking elsewhere would.</summary>
    public void TakeFocusAway()
    {
        XSetInputFocus(_display, Root, 2 /* RevertToParent */, 0);
        XFlush(_display);
    }

    public void Focus(ulong window)
    {
        XSetInputFocus(_display, window, 2, 0);
        XFlush(_display);
    }

    /// <summary>
    /// A key pressed and let go as a keyboard would (xdotool through the XTEST extension, not a sent event,
    /// which windows may ignore), held long enough for a frame to see it.
    /// </summary>
    public void Key(ulong window, string key)
    {
        Focus(window);
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "keydown", key, "sleep", "0.1", "keyup", key }) psi.ArgumentList.Add(a);
        OnThisDisplay(psi);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
    }

    /// <summary>What the close button of a window manager sends.</summary>
    public void Close(ulong window)
    {
        var protocols = XInternAtom(_display, "WM_PROTOCOLS", false);
        var delete = XInternAtom(_display, "WM_DELETE_WINDOW", false);
        var e = new XClientMessageEvent
        {
            type = 33, // ClientMessage
            send_event = 1,
            display = _display,
            window = window,
            message_type = protocols,
            format = 32,
            l0 = (long)delete,
            l1 = 0, // CurrentTime
        };
        XSendEvent(_display, window, false, 0, ref e);
        XFlush(_display);
    }

    private void SetWmState(ulong window, long state)
    {
        var atom = XInternAtom(_display, "WM_STATE", false);
        long[] data = [state, 0];
        XChangeProperty(_display, window, atom, atom, 32, 0 /* PropModeReplace */, data, 2);
    }

    public void Dispose() => XCloseDisplay(_display);

    private delegate int ErrorHandler(IntPtr display, IntPtr error);
    private static ErrorHandler? _ignore;
    private static readonly Lock IgnoreLock = new();

    /// <summary>
    /// A request about a window the game has just closed fails; Xlib's own handler would end the whole test run
    /// for it, so failed requests are let go here and the test judges the game by what it sees.
    /// </summary>
    public static void IgnoreErrors()
    {
        lock (IgnoreLock)
        {
            if (_ignore is not null) return;
            _ignore = (_, _) => 0;
            XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(_ignore));
        }
    }

    /// <summary>Runs xdotool, which sends its events through the X server's test extension as real devices would.</summary>
    public static void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        OnThisDisplay(psi);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
    }

    // xdotool talks to the display of the test's own games when it has one
    private static void OnThisDisplay(ProcessStartInfo psi)
    {
        if (PrivateDisplay.Current is { } display) psi.Environment["DISPLAY"] = display;
    }

    // XEvent is a union of 24 longs; a client message fills the first part of it.
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XClientMessageEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public ulong window;
        public ulong message_type;
        public int format;
        public long l0, l1, l2, l3, l4;
    }

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, ref XClientMessageEvent e);
    [DllImport(Lib)] private static extern int XResizeWindow(IntPtr display, ulong window, uint width, uint height);
    [DllImport(Lib)] private static extern int XUnmapWindow(IntPtr display, ulong window);
    [DllImport(Lib)] private static extern int XMapWindow(IntPtr display, ulong window);
    [DllImport(Lib)] private static extern int XSetInputFocus(IntPtr display, ulong window, int revertTo, ulong time);
    [DllImport(Lib)] private static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, long[] data, int count);
    [DllImport(Lib)] private static extern int XFlush(IntPtr display);
    [DllImport(Lib)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
}
