using Gorivo.Engine.Hosting;
using Gorivo.Engine.Storage;
using Gorivo.app;

namespace Gorivo.Bench;

/// <summary>
/// Opens any scene of the game in a real window and records its frame times, for screens the command line
/// cannot open directly (the level map). Levels get the autopilot, as `--autopilot` would.
/// The pictures and music the game keeps between starts are read from DATA_DIR/cache, as the game does.
/// Usage: window SCENE FRAMES OUT DATA_DIR [uncapped]
/// </summary>
internal static class WindowRun
{
    public static int Run(string[] args)
    {
        int scene = int.Parse(args[1]);
        int frames = int.Parse(args[2]);
        string outPath = Path.GetFullPath(args[3]);
        string dataDir = Path.GetFullPath(args[4]);
        bool uncapped = args.Length > 5 && args[5] == "uncapped";
        core.GameSession.Begin();
        BakeCache.Open(Path.Combine(dataDir, "cache"), Game.BuildName());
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
