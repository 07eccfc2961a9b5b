using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Input;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Storage;
using Gorivo.app;
using Raylib_cs;

namespace Gorivo.Bench;

/// <summary>
/// A screenshot of a scene that is the same pixel for pixel on every run: the real window and renderer, but the
/// frames are fixed 1/60 s steps one after the other (not paced by the clock), so the clouds, the twinkles, the
/// car and the interpolation stand exactly where they stood last time. For comparing how a change draws.
/// Levels get the autopilot, as `--autopilot` would.
/// Usage: shot SCENE FRAMES OUT.png [WIDTHxHEIGHT]
/// </summary>
internal static class Shot
{
    public static int Run(string[] args)
    {
        if (args.Length < 4)
        {
            Console.Error.WriteLine("usage: shot SCENE FRAMES OUT.png [WIDTHxHEIGHT]");
            return 2;
        }
        int scene = int.Parse(args[1]);
        int frames = int.Parse(args[2]);
        string outPath = Path.GetFullPath(args[3]);
        int w = 1280, h = 720;
        if (args.Length > 4 && args[4].Split('x') is [var ws, var hs])
        {
            w = int.Parse(ws);
            h = int.Parse(hs);
        }
        core.GameSession.Begin();
        var store = new MemorySettingsStore();
        Game.ApplyTuningFloors(store);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(w, h, "shot");
        try
        {
            var backend = new RaylibRenderBackend();
            var runtime = Runtime.Create(new Backends { Render = backend, Audio = new NullAudioBackend(), Input = new ScriptedInput(), Store = store });
            GameScenes.Register(runtime);
            Autopilot.AttachTo(runtime);
            runtime.LoadScene(scene);
            for (int i = 0; i < frames; i++)
            {
                runtime.Frame(1f / 60f);
                if (i == frames - 1) backend.RequestScreenshot(outPath);
                runtime.DrawFrame();
            }
            string? error = backend.ScreenshotError;
            Runtime.Close();
            backend.Dispose();
            if (error is not null)
            {
                Console.Error.WriteLine(error);
                return 1;
            }
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
