using System.Diagnostics;
using System.Globalization;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Input;
using Gorivo.Engine.Rendering;
using Raylib_cs;

namespace Gorivo.Engine.Hosting;

/// <summary>A resizable desktop window with sound, keyboard, mouse, touch and gamepad. F11 toggles fullscreen.</summary>
public sealed class WindowHost : IHost
{
    private readonly HostOptions _options;
    private readonly RaylibRenderBackend _render;
    private readonly RaylibInputBackend _devices;
    private bool _closed;

    public WindowHost(HostOptions options)
    {
        _options = options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // no multisampling: the backend gives every shape edge its own antialiasing rim, and four samples a pixel
        // cost a software renderer (a virtual display, a machine without a graphics driver) over half its frame
        // high-DPI: a scaled display (a laptop at 150 %, a retina screen) gets a sharp picture at its own pixels
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        // the sound device (a connection to the sound server) opens while the window and its GL context do: the two
        // share nothing, and each takes tens of milliseconds of a start that should show its menu at once
        var audio = Task.Run(() => new RaylibAudioBackend());
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        RestorePlacement();
        // Escape is the game's back key, not a way out of the program
        Raylib.SetExitKey(KeyboardKey.Null);
        _render = new RaylibRenderBackend();
        _devices = new RaylibInputBackend();
        Input = new ScriptedInput(_devices);
        Runtime = Runtime.Create(new Backends { Render = _render, Audio = audio.GetAwaiter().GetResult(), Input = Input, Store = options.Store });
    }

    public const int MinWidth = 320, MinHeight = 200;
    private bool _iconSet;
    private FullscreenMode _mode = FullscreenMode.Windowed;
    // the screen-filling mode F11 goes back to
    private FullscreenMode _lastFull = FullscreenMode.Borderless;
    private WindowPlacement _windowed;
    private bool _vsync = true;

    private static unsafe void SetIcons(IReadOnlyList<WindowIcon> icons)
    {
        var images = new Image[icons.Count];
        var pins = new System.Runtime.InteropServices.GCHandle[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                var icon = icons[i];
                if (icon.Rgba.Length != icon.Size * icon.Size * 4) return;
                pins[i] = System.Runtime.InteropServices.GCHandle.Alloc(icon.Rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = icon.Size,
                    Height = icon.Size,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // the windowing library copies the pixels before it returns
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var pin in pins)
                if (pin.IsAllocated) pin.Free();
        }
    }

    public Runtime Runtime { get; }
    public ScriptedInput Input { get; }

    /// <summary>Puts the window back where it was at the last close; a size the screen cannot hold is cut to the screen.</summary>
    private void RestorePlacement()
    {
        var pos = Raylib.GetWindowPosition();
        _windowed = new WindowPlacement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
        if (_options.PlacementPath is not { } path || WindowPlacement.Read(path) is not { } saved) return;
        int monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        var local = saved with { X = saved.X - (int)origin.X, Y = saved.Y - (int)origin.Y };
        var fit = local.ClampTo(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), MinWidth, MinHeight);
        fit = fit with { X = fit.X + (int)origin.X, Y = fit.Y + (int)origin.Y };
        if (_options.SizeGiven) fit = fit with { Width = _options.Width, Height = _options.Height, Fullscreen = false };
        else Raylib.SetWindowSize(fit.Width, fit.Height);
        Raylib.SetWindowPosition(fit.X, fit.Y);
        _windowed = fit with { Fullscreen = false, Exclusive = false };
        if (fit.Fullscreen) SetMode(fit.Exclusive ? FullscreenMode.Exclusive : FullscreenMode.Borderless);
    }

    /// <summary>Puts the window in a mode: out of the one it is in first, back to its windowed place, then into the new.</summary>
    private void SetMode(FullscreenMode mode)
    {
        if (mode == _mode) return;
        if (_mode == FullscreenMode.Windowed)
        {
            var pos = Raylib.GetWindowPosition();
            _windowed = new WindowPlacement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
        }
        if (_mode == FullscreenMode.Borderless) Raylib.ToggleBorderlessWindowed();
        else if (_mode == FullscreenMode.Exclusive)
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
            Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
        }
        if (mode == FullscreenMode.Borderless) Raylib.ToggleBorderlessWindowed();
        else if (mode == FullscreenMode.Exclusive)
        {
            // the screen at its own size, so the system need not change its video mode to give it to the game
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        _mode = mode;
        if (mode != FullscreenMode.Windowed) _lastFull = mode;
        Application.Fullscreen = mode;
    }

    /// <summary>The settings' display choices, applied when they change: vsync and the screen mode.</summary>
    private void ApplyDisplay()
    {
        if (Application.Fullscreen is { } wanted && wanted != _mode) SetMode(wanted);
        if (Application.VSync != _vsync)
        {
            _vsync = Application.VSync;
            if (_vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    private void SavePlacement()
    {
        if (_options.PlacementPath is not { } path) return;
        WindowPlacement now;
        if (_mode != FullscreenMode.Windowed) now = _windowed with { Fullscreen = true, Exclusive = _mode == FullscreenMode.Exclusive };
        else
        {
            var pos = Raylib.GetWindowPosition();
            now = new WindowPlacement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
        }
        now.Write(path);
    }
    public long FramesRun { get; private set; }

    /// <summary>
    /// When set, the time from each drawn frame to the next is kept in memory and written here, one figure in
    /// milliseconds a line, when the window closes; a few "#" lines above them give the time from process start
    /// to the first drawn frame and the peak resident memory. Measuring must not disturb what it measures, so
    /// nothing is written while frames run.
    /// </summary>
    public string? FrameTimesPath { get; set; }

    /// <summary>Draws frames back to back, ignoring the target frame rate, to show what a frame really costs.</summary>
    public bool Uncapped { get; set; }

    private float[] _frameMs = [];
    private int _frameCount;
    private double _firstFrameAfterStartMs = double.NaN;

    public static bool DisplayAvailable
        => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Whether pictures come faster than the game's frames: a picture rate above the game's frame rate (or
    /// unlimited), unless vsync holds the pictures to a display no faster than the frames.
    /// </summary>
    private bool PicturesOutpaceFrames()
    {
        int frames = Application.TargetFrameRate, pictures = Application.DisplayFrameRate;
        if (Uncapped || frames <= 0 || (pictures > 0 && pictures <= frames)) return false;
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return !(Application.VSync && refresh > 0 && refresh <= frames);
    }

    public void Run(Action<long>? beforeFrame = null)
    {
        int appliedFps = -1;
        bool timing = FrameTimesPath is not null;
        if (timing) _frameMs = new float[_options.MaxFrames > 0 ? (int)Math.Min(_options.MaxFrames, 1 << 20) : 1 << 16];
        long lastDrawn = Stopwatch.GetTimestamp();
        Application.Fullscreen = _mode;
        FramePacer? pacer = null;
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            ApplyDisplay();
            bool paced = PicturesOutpaceFrames();
            int wantFps = Uncapped ? 0 : paced ? Application.DisplayFrameRate : Application.TargetFrameRate;
            if (appliedFps != wantFps)
            {
                appliedFps = wantFps;
                Raylib.SetTargetFPS(Math.Max(0, appliedFps));
            }
            Application.Focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
            beforeFrame?.Invoke(FramesRun);
            int frames = 1;
            if (paced)
            {
                if (pacer is null || pacer.FrameSeconds != 1f / Application.TargetFrameRate) pacer = new FramePacer(1f / Application.TargetFrameRate);
                frames = pacer.RunFrames(Runtime, Raylib.GetFrameTime());
            }
            else
            {
                pacer = null;
                Runtime.Tick(Raylib.GetFrameTime());
            }
            // read through the input system, so a quick tap of F11 is not lost either; a picture without a frame
            // has read no input, and the press it shows is the last frame's
            if (frames > 0 && Runtime.Input.GetKeyDown(Key.F11)) SetMode(_mode == FullscreenMode.Windowed ? _lastFull : FullscreenMode.Windowed);
            bool last = _options.MaxFrames > 0 && FramesRun + 1 >= _options.MaxFrames;
            if (last && _options.ScreenshotPath is { } shot) _render.RequestScreenshot(shot);
            if (pacer is not null) Runtime.DrawFrame(pacer.Lead);
            else Runtime.DrawFrame();
            if (timing) RecordFrame(ref lastDrawn);
            FramesRun++;
            if (!_iconSet && _options.Icons is { IsCompleted: true } icons)
            {
                _iconSet = true;
                if (icons.IsCompletedSuccessfully && icons.Result.Count > 0) SetIcons(icons.Result);
            }
            if (last) break;
        }
        // keys tapped just before the close button can come in with it, in one poll of the window: they are
        // still handled as they were given, so a level chosen a moment before closing is the one remembered.
        // A tap plays out over two frames, down in the first and up in the next.
        if (FramesRun > 0 && !Application.QuitRequested && Raylib.WindowShouldClose())
            for (int i = 0; i < 2 && !Application.QuitRequested; i++) Runtime.Frame(Raylib.GetFrameTime());
        Log.Info($"Window closed after {FramesRun} frames.");
    }

    private void RecordFrame(ref long lastDrawn)
    {
        long now = Stopwatch.GetTimestamp();
        if (FramesRun == 0)
            _firstFrameAfterStartMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        else if (_frameCount < _frameMs.Length)
            _frameMs[_frameCount++] = (float)Stopwatch.GetElapsedTime(lastDrawn, now).TotalMilliseconds;
        lastDrawn = now;
    }

    /// <summary>Why the screenshot asked for in the options could not be saved, or null.</summary>
    public string? ScreenshotError => _render.ScreenshotError;

    /// <summary>Why <see cref="FrameTimesPath"/> could not be written, or null; known once the host is disposed.</summary>
    public string? FrameTimesError { get; private set; }

    private void WriteFrameTimes(Stream stream)
    {
        var inv = CultureInfo.InvariantCulture;
        using var w = new StreamWriter(stream, leaveOpen: true);
        w.WriteLine(string.Create(inv, $"# first-frame-after-process-start-ms {_firstFrameAfterStartMs:F1}"));
        w.WriteLine(string.Create(inv, $"# peak-resident-mb {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):F1}"));
        // how much of it the managed heap is: the collector's committed memory, and what is alive in it
        w.WriteLine(string.Create(inv, $"# managed-committed-mb {GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0):F1}"));
        w.WriteLine(string.Create(inv, $"# managed-heap-mb {GC.GetTotalMemory(false) / (1024.0 * 1024.0):F1}"));
        w.WriteLine(string.Create(inv, $"# uncapped {Uncapped}"));
        w.WriteLine(string.Create(inv, $"# frames {_frameCount}"));
        for (int i = 0; i < _frameCount; i++) w.WriteLine(_frameMs[i].ToString("F3", inv));
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        if (FrameTimesPath is { } path)
        {
            if (!Storage.OutputFile.TryWrite(path, WriteFrameTimes, out var error))
            {
                FrameTimesError = error;
                Log.Info($"Frame times not written: {error}");
            }
        }
        SavePlacement();
        Runtime.Close();
        _devices.Dispose();
        Raylib.CloseWindow();
    }
}
