using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Gorivo.Tests.Support;

/// <summary>
/// Counts the pictures a window puts on the screen, from outside the game: every frame the game presents
/// damages its window, and the X server's damage extension reports that. A test waits on frames drawn rather
/// than on a guess at how long a frame takes on a loaded machine. Frames that come faster than the count is
/// read merge into one, so the count is a floor.
/// </summary>
internal sealed class FrameCounter : IDisposable
{
    private const string X = "libX11.so.6";
    private const string Damage = "libXdamage.so.1";
    private const int DamageNotify = 0, ReportNonEmpty = 3;

    private readonly IntPtr _display;
    private readonly ulong _damage;
    private readonly int _eventBase;

    public FrameCounter(ulong window)
    {
        X11.IgnoreErrors();
        _display = XOpenDisplay(PrivateDisplay.Current);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display " + (PrivateDisplay.Current ?? Environment.GetEnvironmentVariable("DISPLAY")));
        if (!XDamageQueryExtension(_display, out _eventBase, out _))
            throw new InvalidOperationException("the X server has no damage extension");
        int major = 1, minor = 1;
        XDamageQueryVersion(_display, ref major, ref minor);
        _damage = XDamageCreate(_display, window, ReportNonEmpty);
        XFlush(_display);
    }

    /// <summary>Frames seen since the counter was made.</summary>
    public long Frames { get; private set; }

    /// <summary>Waits until <paramref name="count"/> more frames have been drawn; false if the game ended or time ran out first.</summary>
    public bool WaitForMore(int count, TimeSpan timeout, Func<bool> ended)
    {
        long target = Take() + count;
        var sw = Stopwatch.StartNew();
        while (Take() < target)
        {
            if (ended() || sw.Elapsed > timeout) return Take() >= target;
            Thread.Sleep(5);
        }
        return true;
    }

    private long Take()
    {
        var e = new byte[192];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, e);
            if (BitConverter.ToInt32(e, 0) != _eventBase + DamageNotify) continue;
            Frames++;
            // clears what was damaged, so the next picture raises the next notice
            XDamageSubtract(_display, _damage, 0, 0);
            XFlush(_display);
        }
        return Frames;
    }

    public void Dispose()
    {
        XDamageDestroy(_display, _damage);
        XCloseDisplay(_display);
    }

    [DllImport(X)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X)] private static extern int XPending(IntPtr display);
    [DllImport(X)] private static extern int XNextEvent(IntPtr display, byte[] e);
    [DllImport(X)] private static extern int XFlush(IntPtr display);
    [DllImport(Damage)][return: MarshalAs(UnmanagedType.Bool)] private static extern bool XDamageQueryExtension(IntPtr display, out int eventBase, out int errorBase);
    [DllImport(Damage)] private static extern int XDamageQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Damage)] private static extern ulong XDamageCreate(IntPtr display, ulong drawable, int level);
    [DllImport(Damage)] private static extern void XDamageSubtract(IntPtr display, ulong damage, ulong repair, ulong parts);
    [DllImport(Damage)] private static extern void XDamageDestroy(IntPtr display, ulong damage);
}
