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
            Held(rig);
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            Report($"scene {a} after a full collection");
        }
        return 0;
    }

    /// <summary>The sound clips the scene's sources hold and the pictures its renderers draw, by size.</summary>
    private static void Held(BenchRig rig)
    {
        var scene = rig.Runtime.Active;
        var clips = scene.FindAll<Engine.Audio.AudioSource>().Select(s => s.Clip).OfType<Engine.Audio.AudioClip>().Distinct().ToList();
        Console.WriteLine($"  sound clips held by sources: {clips.Count}, {clips.Sum(c => c.SampleCount * 4L) / 1048576.0:F1} MB of samples");
        foreach (var c in clips.OrderByDescending(c => c.SampleCount).Take(6)) Console.WriteLine($"    {c.Name,-30} {c.SampleCount * 4L / 1048576.0,6:F2} MB ({c.Length:F1} s)");
        var textures = new HashSet<Engine.Rendering.Texture2D>();
        foreach (var r in scene.FindAll<Engine.Rendering.SpriteRenderer>()) if (r.Sprite is { } sp) textures.Add(sp.Texture);
        foreach (var r in scene.FindAll<Engine.Rendering.QuadRenderer>()) if (r.Material.Texture is { } t) textures.Add(t);
        foreach (var r in scene.FindAll<Engine.Rendering.MeshRenderer2D>()) if (r.Texture is { } t) textures.Add(t);
        Console.WriteLine($"  pictures drawn by world renderers: {textures.Count}, {textures.Sum(t => t.Width * (long)t.Height * 4) / 1048576.0:F1} MB of pixels");
        foreach (var t in textures.OrderByDescending(t => t.Width * t.Height).Take(8)) Console.WriteLine($"    {t.Width} x {t.Height}");
    }

    private static void Report(string when)
    {
        var p = Process.GetCurrentProcess();
        var info = GC.GetGCMemoryInfo();
        Console.WriteLine($"{when,-34} managed {GC.GetTotalMemory(false) / 1048576.0,7:F1} MB, committed {info.TotalCommittedBytes / 1048576.0,7:F1} MB, " +
                          $"resident {p.WorkingSet64 / 1048576.0,7:F1} MB (peak {p.PeakWorkingSet64 / 1048576.0,7:F1}), allocated so far {GC.GetTotalAllocatedBytes() / 1048576.0,8:F1} MB");
    }
}
