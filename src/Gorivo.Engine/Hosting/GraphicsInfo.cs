using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gorivo.Engine.Hosting;

/// <summary>What a start found of the graphics driver.</summary>
/// <param name="Enough">False only when the driver was asked and cannot give the OpenGL 3.3 the window needs.</param>
/// <param name="Renderer">The driver's name for itself ("llvmpipe (LLVM 15.0.6, 256 bits)"), or null when not known.</param>
/// <param name="Version">The OpenGL version string the driver reports, or null.</param>
public sealed record GraphicsCheck(bool Enough, string? Renderer, string? Version);

/// <summary>
/// Asks the graphics driver, before the window opens, whether it can give OpenGL 3.3, and names the renderer for the
/// log and a crash report. The window library does not fail cleanly on an older driver (it ends the process from
/// inside its window creation), so the question is put first, with a context of our own that is thrown away. On
/// macOS every supported system has OpenGL 4.1, so nothing is asked there; elsewhere a check that cannot be made
/// (no X server, a library missing) lets the start go on as before.
/// </summary>
public static unsafe class GraphicsInfo
{
    /// <summary>"renderer, OpenGL version" as found at start, for the log and a crash report; null until known.</summary>
    public static string? Description { get; private set; }

    public static GraphicsCheck Check()
    {
        GraphicsCheck result;
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) result = CheckGlx();
            else if (OperatingSystem.IsWindows()) result = CheckWgl();
            else result = new GraphicsCheck(true, null, null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            result = new GraphicsCheck(true, null, null);
        }
        if (result.Renderer is not null) Description = $"{result.Renderer}, OpenGL {result.Version}";
        return result;
    }

    /// <summary>The "major.minor" at the start of an OpenGL version string ("4.5 (Core Profile) Mesa 22.3.6", "2.1 Mesa").</summary>
    public static (int Major, int Minor)? ParseVersion(string? version)
    {
        if (string.IsNullOrEmpty(version)) return null;
        int dot = version.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0) return null;
        int end = dot + 1;
        while (end < version.Length && char.IsAsciiDigit(version[end])) end++;
        if (!int.TryParse(version.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out int major)) return null;
        if (!int.TryParse(version.AsSpan(dot + 1, end - dot - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int minor)) return null;
        return (major, minor);
    }

    public static bool AtLeast33(string? version) => ParseVersion(version) is { } v && (v.Major > 3 || (v.Major == 3 && v.Minor >= 3));

    private const uint GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;

    // ---- X11 and GLX
    private static int _xError;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(IntPtr display, IntPtr ev)
    {
        // a refused context is reported as an X error; the default handler would end the process
        Volatile.Write(ref _xError, 1);
        return 0;
    }

    private static GraphicsCheck CheckGlx()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return new GraphicsCheck(true, null, null);
        var openDisplay = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var closeDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var defaultScreen = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var sync = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var setErrorHandler = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
        var xFree = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XFree");
        var chooseConfig = (delegate* unmanaged[Cdecl]<IntPtr, int, int*, int*, IntPtr*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
        var getProc = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
        var createNew = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, IntPtr, int, IntPtr>)NativeLibrary.GetExport(gl, "glXCreateNewContext");
        var createPbuffer = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int*, nuint>)NativeLibrary.GetExport(gl, "glXCreatePbuffer");
        var destroyPbuffer = (delegate* unmanaged[Cdecl]<IntPtr, nuint, void>)NativeLibrary.GetExport(gl, "glXDestroyPbuffer");
        var makeCurrent = (delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint, IntPtr, int>)NativeLibrary.GetExport(gl, "glXMakeContextCurrent");
        var destroyContext = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");
        var getString = (delegate* unmanaged[Cdecl]<uint, byte*>)NativeLibrary.GetExport(gl, "glGetString");

        IntPtr display = openDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return new GraphicsCheck(true, null, null);
        IntPtr oldHandler = IntPtr.Zero;
        try
        {
            int screen = defaultScreen(display);
            // a double-buffered colour config the window could use, that can also back a small off-screen surface
            int* attributes = stackalloc int[] { 0x8012, 1, 0x8010, 1 | 4, 0x8011, 1, 5, 1, 0 };
            int count = 0;
            IntPtr* configs = chooseConfig(display, screen, attributes, &count);
            if (configs == null || count == 0)
            {
                attributes[3] = 1;
                configs = chooseConfig(display, screen, attributes, &count);
                if (configs == null || count == 0) return new GraphicsCheck(false, null, "no OpenGL configuration for a window");
            }
            IntPtr config = configs[0];
            xFree((IntPtr)configs);

            oldHandler = setErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
            Volatile.Write(ref _xError, 0);
            bool core33 = false;
            IntPtr context = IntPtr.Zero;
            fixed (byte* name = "glXCreateContextAttribsARB\0"u8)
            {
                var createAttribs = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)getProc(name);
                if (createAttribs != null)
                {
                    // what the window asks for: OpenGL 3.3, core profile
                    int* wanted = stackalloc int[] { 0x2091, 3, 0x2092, 3, 0x9126, 1, 0 };
                    context = createAttribs(display, config, IntPtr.Zero, 1, wanted);
                    sync(display, 0);
                    core33 = context != IntPtr.Zero && Volatile.Read(ref _xError) == 0;
                    if (!core33 && context != IntPtr.Zero) destroyContext(display, context);
                    if (!core33) context = IntPtr.Zero;
                }
            }
            // the oldest kind of context, only to read the driver's name and version when 3.3 was refused
            if (context == IntPtr.Zero)
            {
                Volatile.Write(ref _xError, 0);
                context = createNew(display, config, 0x8014, IntPtr.Zero, 1);
                sync(display, 0);
                if (Volatile.Read(ref _xError) != 0) context = IntPtr.Zero;
            }
            if (context == IntPtr.Zero) return new GraphicsCheck(core33, null, null);

            int* size = stackalloc int[] { 0x8041, 1, 0x8040, 1, 0 };
            nuint surface = createPbuffer(display, config, size);
            sync(display, 0);
            string? renderer = null, version = null;
            if (makeCurrent(display, surface, surface, context) != 0)
            {
                renderer = Marshal.PtrToStringUTF8((IntPtr)getString(GL_RENDERER));
                version = Marshal.PtrToStringUTF8((IntPtr)getString(GL_VERSION));
                makeCurrent(display, 0, 0, IntPtr.Zero);
            }
            destroyContext(display, context);
            if (surface != 0) destroyPbuffer(display, surface);
            sync(display, 0);
            // a core context that was made is proof enough; without one, the old kind's version decides
            bool enough = core33 || (createProcMissing(getProc) && AtLeast33(version));
            return new GraphicsCheck(enough, renderer, version);
        }
        finally
        {
            if (oldHandler != IntPtr.Zero) setErrorHandler(oldHandler);
            closeDisplay(display);
        }

        static bool createProcMissing(delegate* unmanaged[Cdecl]<byte*, IntPtr> getProc)
        {
            fixed (byte* name = "glXCreateContextAttribsARB\0"u8) return getProc(name) == IntPtr.Zero;
        }
    }

    // ---- Windows: WGL on a hidden window of the system's own STATIC class
    [StructLayout(LayoutKind.Sequential)]
    private struct PixelFormatDescriptor
    {
        public ushort Size, Version;
        public uint Flags;
        public byte PixelType, ColorBits, RedBits, RedShift, GreenBits, GreenShift, BlueBits, BlueShift, AlphaBits, AlphaShift;
        public byte AccumBits, AccumRedBits, AccumGreenBits, AccumBlueBits, AccumAlphaBits, DepthBits, StencilBits, AuxBuffers, LayerType, Reserved;
        public uint LayerMask, VisibleMask, DamageMask;
    }

    private static GraphicsCheck CheckWgl()
    {
        if (!NativeLibrary.TryLoad("user32.dll", out var user32) || !NativeLibrary.TryLoad("gdi32.dll", out var gdi32)
            || !NativeLibrary.TryLoad("opengl32.dll", out var opengl))
            return new GraphicsCheck(true, null, null);
        var createWindow = (delegate* unmanaged<uint, char*, char*, uint, int, int, int, int, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr>)NativeLibrary.GetExport(user32, "CreateWindowExW");
        var destroyWindow = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(user32, "DestroyWindow");
        var getDc = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(user32, "GetDC");
        var releaseDc = (delegate* unmanaged<IntPtr, IntPtr, int>)NativeLibrary.GetExport(user32, "ReleaseDC");
        var choosePixelFormat = (delegate* unmanaged<IntPtr, PixelFormatDescriptor*, int>)NativeLibrary.GetExport(gdi32, "ChoosePixelFormat");
        var setPixelFormat = (delegate* unmanaged<IntPtr, int, PixelFormatDescriptor*, int>)NativeLibrary.GetExport(gdi32, "SetPixelFormat");
        var createContext = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(opengl, "wglCreateContext");
        var deleteContext = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(opengl, "wglDeleteContext");
        var makeCurrent = (delegate* unmanaged<IntPtr, IntPtr, int>)NativeLibrary.GetExport(opengl, "wglMakeCurrent");
        var getProc = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(opengl, "wglGetProcAddress");
        var getString = (delegate* unmanaged<uint, byte*>)NativeLibrary.GetExport(opengl, "glGetString");

        IntPtr window;
        fixed (char* cls = "STATIC\0")
        fixed (char* title = "\0")
            window = createWindow(0, cls, title, 0x80000000 /* WS_POPUP */, 0, 0, 1, 1, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        if (window == IntPtr.Zero) return new GraphicsCheck(true, null, null);
        IntPtr dc = getDc(window);
        try
        {
            var pfd = new PixelFormatDescriptor
            {
                Size = (ushort)sizeof(PixelFormatDescriptor),
                Version = 1,
                Flags = 0x4 | 0x20 | 0x1, // draw to a window, OpenGL, double-buffered
                ColorBits = 32,
                DepthBits = 24,
                StencilBits = 8,
            };
            int format = choosePixelFormat(dc, &pfd);
            if (format == 0 || setPixelFormat(dc, format, &pfd) == 0) return new GraphicsCheck(true, null, null);
            IntPtr context = createContext(dc);
            if (context == IntPtr.Zero) return new GraphicsCheck(true, null, null);
            string? renderer = null, version = null;
            bool core33 = false, canAsk = false;
            if (makeCurrent(dc, context) != 0)
            {
                renderer = Marshal.PtrToStringUTF8((IntPtr)getString(GL_RENDERER));
                version = Marshal.PtrToStringUTF8((IntPtr)getString(GL_VERSION));
                fixed (byte* name = "wglCreateContextAttribsARB\0"u8)
                {
                    var createAttribs = (delegate* unmanaged<IntPtr, IntPtr, int*, IntPtr>)getProc(name);
                    if (createAttribs != null)
                    {
                        canAsk = true;
                        int* wanted = stackalloc int[] { 0x2091, 3, 0x2092, 3, 0x9126, 1, 0 };
                        IntPtr modern = createAttribs(dc, IntPtr.Zero, wanted);
                        core33 = modern != IntPtr.Zero;
                        if (core33) deleteContext(modern);
                    }
                }
                makeCurrent(IntPtr.Zero, IntPtr.Zero);
            }
            deleteContext(context);
            // the old kind's version is the driver's highest on Windows; a driver that can also be asked decides itself
            bool enough = core33 || (!canAsk && AtLeast33(version)) || (renderer is null);
            return new GraphicsCheck(enough, renderer, version);
        }
        finally
        {
            releaseDc(window, dc);
            destroyWindow(window);
        }
    }
}
