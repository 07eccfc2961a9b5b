using Gorivo.Engine.Hosting;
using Gorivo.Engine.Storage;
using Gorivo.scenes;

namespace Gorivo.Bench;

/// <summary>
/// Opens any scene of the game in a real window and records its frame times, for screens the command line
/// cannot open directly (the level map). Levels get the autopilot, as `--autopilot` would.
/// Usage: window SCENE FRAMES OUT [uncapped]
/// </summary>
internal static class WindowRun
{
    public static int Run(string[] args)
    {
        int scene = int.Parse(args[1]);
        int frames = int.Parse(args[2]);
        string outPath = Path.GetFullPath(args[3]);
        bool uncapped = args.Length > 4 && args[4] == "uncapped";
        core.ClassWide.Reset();
        var store = new MemorySettingsStore();
        Game.ApplyTuningFloors(store);
        using var host = new WindowHost(new HostOptions { Store = store, MaxFrames = frames })
        {
            FrameTimesPath = outPath,
            Uncapped = uncapped,
        };
        GameScenes.Register(host.Runtime);
        Autopilot.AttachTo(host.Runtime);
        host.Runtime.LoadScene(scene);
        host.Run();
        return 0;
    }
}
