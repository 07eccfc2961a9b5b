using System.Text.Json;
using Gorivo.core;
using Gorivo.Engine.Physics;

namespace Gorivo.Bench;

/// <summary>
/// The game's own managed allocation per frame, exactly: every byte the frame thread allocates, less what the
/// physics library allocates inside its own steps (counted around each library step). Levels are measured over
/// several fresh stretches of driving, the menu and the map over a few seconds each.
/// Usage: alloc OUT.json
/// </summary>
internal static class AllocCheck
{
    public sealed record Row(string Screen, int Scene, long Frames, double TotalBytesPerFrame, double LibraryBytesPerFrame, double OwnBytesPerFrame,
        long FramesAllocating, long LargestFrameBytes);

    public static int Run(string[] args)
    {
        string outPath = args.Length > 1 ? args[1] : "alloc.json";
        var rows = new List<Row>();
        // the registry check makes and closes a runtime of its own, so it runs before the rig's
        var levels = Registered.Levels(1, 2, 3, 4, 5, 6, 7, 8);
        var screens = Registered.Scenes(SceneTable.MainMenu, SceneTable.LevelMap);
        using (var rig = new BenchRig())
        {
            foreach (int level in levels)
                rows.Add(Measure(rig, $"level {level}", SceneTable.SceneOfLevel(level)!.Value, lead: LevelBenchmarks.LeadFrames, frames: LevelBenchmarks.Frames, stretches: 6));
            foreach (int scene in screens)
                rows.Add(Measure(rig, scene == SceneTable.MainMenu ? "main menu" : "level map", scene, lead: FrontEndBenchmarks.LeadFrames, frames: FrontEndBenchmarks.Frames, stretches: 3));
        }
        foreach (var r in rows)
            Console.WriteLine($"{r.Screen,-10} {r.Frames,6} frames: {r.TotalBytesPerFrame,8:F1} B/frame in all, library {r.LibraryBytesPerFrame,8:F1}, game {r.OwnBytesPerFrame,6:F2} ({r.FramesAllocating} frames allocate, at most {r.LargestFrameBytes} B)");
        File.WriteAllText(outPath, JsonSerializer.Serialize(rows, new JsonSerializerOptions { WriteIndented = true }));
        return 0;
    }

    private static Row Measure(BenchRig rig, string name, int scene, int lead, int frames, int stretches)
    {
        // one untimed stretch first, so first-use work (caches filled on first draw, lazily made pictures) is not counted
        rig.Load(scene);
        rig.Frames(lead + frames);
        long total = 0, library = 0, count = 0, allocating = 0, largest = 0;
        for (int s = 0; s < stretches; s++)
        {
            rig.Load(scene);
            rig.Frames(lead);
            PhysicsWorld2D.CountLibraryAllocations = true;
            for (int f = 0; f < frames; f++)
            {
                PhysicsWorld2D.LibraryAllocatedBytes = 0;
                long before = GC.GetAllocatedBytesForCurrentThread();
                rig.Host.Step();
                long all = GC.GetAllocatedBytesForCurrentThread() - before;
                long lib = PhysicsWorld2D.LibraryAllocatedBytes;
                total += all;
                library += lib;
                if (all - lib > 0) allocating++;
                largest = Math.Max(largest, all - lib);
            }
            PhysicsWorld2D.CountLibraryAllocations = false;
            count += frames;
        }
        return new Row(name, scene, count, total / (double)count, library / (double)count, (total - library) / (double)count, allocating, largest);
    }
}
