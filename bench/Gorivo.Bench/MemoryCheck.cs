using System.Diagnostics;

namespace Gorivo.Bench;

/// <summary>
/// Where resident memory goes on the headless host (no graphics driver): the managed heap after the scene has
/// loaded and run, what the collector keeps committed, and the whole process.
/// Usage: memory SCENE [SCENE...]
/// </summary>
internal static class MemoryCheck
{
    public static int Run(string[] args)
    {
        using var rig = new BenchRig();
        Report("runtime up");
        foreach (var a in args.Skip(1))
        {
            rig.Load(int.Parse(a));
            Report($"scene {a} built");
            rig.Frames(300);
            Report($"scene {a} after 300 frames");
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            Report($"scene {a} after a full collection");
        }
        return 0;
    }

    private static void Report(string when)
    {
        var p = Process.GetCurrentProcess();
        var info = GC.GetGCMemoryInfo();
        Console.WriteLine($"{when,-34} managed {GC.GetTotalMemory(false) / 1048576.0,7:F1} MB, committed {info.TotalCommittedBytes / 1048576.0,7:F1} MB, " +
                          $"resident {p.WorkingSet64 / 1048576.0,7:F1} MB (peak {p.PeakWorkingSet64 / 1048576.0,7:F1}), allocated so far {GC.GetTotalAllocatedBytes() / 1048576.0,8:F1} MB");
    }
}
