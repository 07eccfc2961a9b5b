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
    private bool _closed;

    public WindowHost(HostOptions options)
    {
        _options = options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        Raylib.SetWindowMinSize(320, 200);
        // Escape is the game's back key, not a way out of the program
        Raylib.SetExitKey(KeyboardKey.Null);
        _render = new RaylibRenderBackend();
        Input = new ScriptedInput(new RaylibInputBackend());
        Runtime = Runtime.Create(new Backends { Render = _render, Audio = new RaylibAudioBackend(), Input = Input, Store = options.Store });
    }

    public Runtime Runtime { get; }
    public ScriptedInput Input { get; }
    public long FramesRun { get; private set; }

    public static bool DisplayAvailable
        => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public void Run(Action<long>? beforeFrame = null)
    {
        int appliedFps = -1;
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            if (appliedFps != Application.TargetFrameRate)
            {
                appliedFps = Application.TargetFrameRate;
                Raylib.SetTargetFPS(Math.Max(0, appliedFps));
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            beforeFrame?.Invoke(FramesRun);
            Runtime.Frame(Raylib.GetFrameTime());
            bool last = _options.MaxFrames > 0 && FramesRun + 1 >= _options.MaxFrames;
            if (last && _options.ScreenshotPath is { } shot) _render.RequestScreenshot(shot);
            Runtime.DrawFrame();
            FramesRun++;
            if (last) break;
        }
        Log.Info($"Window closed after {FramesRun} frames.");
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Runtime.Close();
        Raylib.CloseWindow();
    }
}
