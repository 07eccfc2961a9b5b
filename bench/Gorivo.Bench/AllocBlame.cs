using Gorivo.Engine.Physics;
using Gorivo.Engine.UI;

namespace Gorivo.Bench;

/// <summary>
/// Sorts the frames in which the game itself allocated by what else happened in them: objects made (a pickup's
/// floating text, an explosion), routines started, labels given new text, lines written to the log. A frame in
/// none of these groups allocated for no visible reason, which is the kind of allocation the budget forbids.
/// Usage: blame SCENE [STRETCHES]
/// </summary>
internal static class AllocBlame
{
    public static int Run(string[] args)
    {
        int scene = int.Parse(args[1]);
        int stretches = args.Length > 2 ? int.Parse(args[2]) : 6;
        using var rig = new BenchRig();
        var runtime = rig.Runtime;
        var groups = new Dictionary<string, (long Frames, long Bytes)>();
        long frames = 0, logLines = 0;
        Engine.Diagnostics.Log.LineWritten += _ => logLines++;
        var texts = new List<Text>();
        var before = new List<string>();
        for (int s = 0; s < stretches + 1; s++)
        {
            rig.Load(scene);
            rig.Frames(LevelBenchmarks.LeadFrames);
            texts.Clear();
            texts.AddRange(runtime.Active.FindAll<Text>());
            int mostPairs = rig.World.TouchingPairCount;
            PhysicsWorld2D.MeasureLibrary = true;
            for (int f = 0; f < LevelBenchmarks.Frames; f++)
            {
                before.Clear();
                foreach (var t in texts) before.Add(t.Value);
                int objects = runtime.Active.ObjectCount, routines = runtime.Coroutines.Count;
                var newest = objects > 0 ? runtime.Active.Objects[objects - 1] : null;
                int sounds = runtime.Audio.PlayingSourceCount, pairsBefore = rig.World.TouchingPairCount;
                long lines = logLines;
                PhysicsWorld2D.LibraryAllocatedBytes = 0;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                rig.Host.Step();
                long own = GC.GetAllocatedBytesForCurrentThread() - b0 - PhysicsWorld2D.LibraryAllocatedBytes;
                if (s == 0) continue; // the first stretch only warms up
                frames++;
                if (own <= 0) { mostPairs = Math.Max(mostPairs, rig.World.TouchingPairCount); continue; }
                int changed = 0;
                for (int i = 0; i < texts.Count; i++) if (!ReferenceEquals(texts[i].Value, before[i])) changed++;
                var why = new List<string>();
                int now = runtime.Active.ObjectCount;
                if (now > objects || (now > 0 && !ReferenceEquals(runtime.Active.Objects[now - 1], newest))) why.Add("objects made");
                if (runtime.Active.ObjectCount < objects) why.Add("objects destroyed");
                if (runtime.Coroutines.Count > routines) why.Add("routine started");
                if (runtime.Audio.PlayingSourceCount > sounds) why.Add("sound started");
                // a contact that began or ended ran its handlers (a landing pays an air-time reward, with its message)
                if (rig.World.TouchingPairCount != pairsBefore) why.Add("contacts began or ended");
                if (changed > 0) why.Add(changed == 1 ? "a label's text" : "labels' texts");
                if (logLines > lines) why.Add("log line");
                if (rig.World.TouchingPairCount > mostPairs) why.Add("more touching pairs than ever");
                mostPairs = Math.Max(mostPairs, rig.World.TouchingPairCount);
                string key = why.Count == 0 ? "nothing visible" : string.Join(" + ", why);
                if (why.Count == 0 && s == 1 && Environment.GetEnvironmentVariable("GORIVO_BLAME_LIST") == "1")
                    Console.WriteLine($"    frame {f}: {own} B, {runtime.Coroutines.Count} routines, {rig.World.TouchingPairCount} pairs");
                var (n, b) = groups.GetValueOrDefault(key);
                groups[key] = (n + 1, b + own);
            }
            PhysicsWorld2D.MeasureLibrary = false;
        }
        Console.WriteLine($"scene {scene}: {frames} frames");
        foreach (var (key, (n, b)) in groups.OrderByDescending(g => g.Value.Bytes))
            Console.WriteLine($"  {key,-48} {n,6} frames, {b / (double)n,8:F0} B each, {b / (double)frames,7:F2} B per frame overall");
        return 0;
    }
}
