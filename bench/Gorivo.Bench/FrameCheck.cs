using System.Diagnostics;
using System.Text.Json;
using Gorivo.core;
using Gorivo.Engine.Hosting;
using Gorivo.Engine.Physics;

namespace Gorivo.Bench;

/// <summary>
/// Frames of the real scenes with the physics library's own share counted inside them: the time and the managed
/// bytes of every library step the frames ran. The library step is then known on exactly the states the frames
/// went through (a world stepped without its scripts soon drifts into other states: pickups stay uncollected,
/// the car rolls on without its driver), and the game's own allocation is every byte the frame thread allocated
/// less the library's. Levels run several fresh stretches of driving, the menu and the map a few seconds each.
/// Usage: frames OUT.json
/// </summary>
internal static class FrameCheck
{
    public sealed record Row(string Screen, int Scene, long Frames, long Steps,
        double SimulateUs, double DrawUs, double LibraryStepUs,
        double TotalBytesPerFrame, double LibraryBytesPerFrame, double OwnBytesPerFrame, long FramesAllocating, long LargestFrameBytes,
        double UnexplainedBytesPerFrame, Dictionary<string, double> OwnBytesPerFrameByEvent);

    public static int Run(string[] args)
    {
        string outPath = args.Length > 1 ? args[1] : "frames.json";
        // the registry check makes and closes a runtime of its own, so it runs before the rig's
        var levels = Registered.Levels(1, 2, 3, 4, 5, 6, 7, 8);
        var screens = Registered.Scenes(SceneTable.MainMenu, SceneTable.LevelMap);
        var rows = new List<Row>();
        using (var rig = new BenchRig())
        {
            foreach (int level in levels)
                rows.Add(Measure(rig, $"level {level}", SceneTable.SceneOfLevel(level)!.Value, LevelBenchmarks.LeadFrames, LevelBenchmarks.Frames, stretches: 6));
            foreach (int scene in screens)
                rows.Add(Measure(rig, scene == SceneTable.MainMenu ? "main menu" : "level map", scene, FrontEndBenchmarks.LeadFrames, FrontEndBenchmarks.Frames, stretches: 3));
        }
        foreach (var r in rows)
            Console.WriteLine($"{r.Screen,-10} {r.Frames,6} frames: simulate {r.SimulateUs,7:F1} us + draw {r.DrawUs,6:F1} us; library step {r.LibraryStepUs,7:F1} us" +
                              $" ({r.Steps} steps); {r.TotalBytesPerFrame,7:F1} B/frame in all, library {r.LibraryBytesPerFrame,7:F1}, game {r.OwnBytesPerFrame,5:F2}" +
                              $" ({r.FramesAllocating} frames allocate, at most {r.LargestFrameBytes} B; with no event {r.UnexplainedBytesPerFrame:F2} B)");
        File.WriteAllText(outPath, JsonSerializer.Serialize(rows, new JsonSerializerOptions { WriteIndented = true }));
        return 0;
    }

    private const string NoEvent = "no event";

    /// <summary>
    /// The game's own bytes per frame, grouped by what else happened in the frame: objects made or destroyed (a
    /// pickup's floating text, a collected coin), routines or sounds started, contacts begun or ended (their
    /// handlers ran), labels given new text, log lines, touching pairs beyond any so far (a fresh scene fills its
    /// pool of contact records). Bytes in frames with none of
    /// these are what the budget forbids. Kept apart from the timed stretches: the bookkeeping costs time.
    /// </summary>
    private static Dictionary<string, double> Classify(BenchRig rig, int scene, int lead, int frames, int stretches)
    {
        var runtime = rig.Runtime;
        var bytes = new Dictionary<string, long>();
        long logLines = 0, count = 0;
        void OnLine(string _) => logLines++;
        Engine.Diagnostics.Log.LineWritten += OnLine;
        var texts = new List<Engine.UI.Text>();
        var shown = new List<string>();
        var why = new List<string>();
        try
        {
            for (int s = 0; s < stretches; s++)
            {
                rig.Load(scene);
                rig.Frames(lead);
                texts.Clear();
                texts.AddRange(runtime.Active.FindAll<Engine.UI.Text>());
                int mostPairs = rig.World.TouchingPairCount;
                PhysicsWorld2D.MeasureLibrary = true;
                for (int f = 0; f < frames; f++)
                {
                    shown.Clear();
                    foreach (var t in texts) shown.Add(t.Value);
                    int objects = runtime.Active.ObjectCount, routines = runtime.Coroutines.Count;
                    var newest = objects > 0 ? runtime.Active.Objects[objects - 1] : null;
                    int sounds = runtime.Audio.PlayingSourceCount, pairsBefore = rig.World.TouchingPairCount;
                    long lines = logLines;
                    PhysicsWorld2D.LibraryAllocatedBytes = 0;
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    rig.Host.Step();
                    long own = GC.GetAllocatedBytesForCurrentThread() - before - PhysicsWorld2D.LibraryAllocatedBytes;
                    count++;
                    int pairs = rig.World.TouchingPairCount;
                    if (own > 0)
                    {
                        why.Clear();
                        int now = runtime.Active.ObjectCount;
                        // an object made and another removed in the same frame leave the count as it was
                        if (now > objects || (now > 0 && !ReferenceEquals(runtime.Active.Objects[now - 1], newest))) why.Add("objects made");
                        if (now < objects) why.Add("objects destroyed");
                        if (runtime.Coroutines.Count > routines) why.Add("routine started");
                        if (runtime.Audio.PlayingSourceCount > sounds) why.Add("sound started");
                        // a contact that began or ended ran its handlers (a landing pays an air-time reward, with its message)
                        if (rig.World.TouchingPairCount != pairsBefore) why.Add("contacts began or ended");
                        for (int i = 0; i < texts.Count; i++)
                            if (!ReferenceEquals(texts[i].Value, shown[i])) { why.Add("label text"); break; }
                        if (logLines > lines) why.Add("log line");
                        if (pairs > mostPairs) why.Add("new contact records");
                        string key = why.Count == 0 ? NoEvent : string.Join(" + ", why);
                        if (why.Count == 0 && Environment.GetEnvironmentVariable("GORIVO_BLAME_LIST") == "1")
                            Console.WriteLine($"  scene {scene}, stretch {s}, frame {f}: {own} B with no event, at {Engine.Time.UnscaledTime:F1} s unscaled");
                        bytes[key] = bytes.GetValueOrDefault(key) + own;
                    }
                    mostPairs = Math.Max(mostPairs, pairs);
                }
                PhysicsWorld2D.MeasureLibrary = false;
            }
        }
        finally
        {
            PhysicsWorld2D.MeasureLibrary = false;
            Engine.Diagnostics.Log.LineWritten -= OnLine;
        }
        return bytes.ToDictionary(kv => kv.Key, kv => kv.Value / (double)count);
    }

    private static Row Measure(BenchRig rig, string name, int scene, int lead, int frames, int stretches)
    {
        var runtime = rig.Runtime;
        // untimed stretches first: the code reaches its final compiled form and first-use caches fill
        for (int w = 0; w < 3; w++)
        {
            rig.Load(scene);
            rig.Frames(lead + frames);
            Thread.Sleep(150);
        }
        long simTicks = 0, drawTicks = 0, total = 0, library = 0, count = 0, allocating = 0, largest = 0;
        PhysicsWorld2D.LibraryTicks = PhysicsWorld2D.LibrarySteps = 0;
        for (int s = 0; s < stretches; s++)
        {
            rig.Load(scene);
            rig.Frames(lead);
            PhysicsWorld2D.MeasureLibrary = true;
            for (int f = 0; f < frames; f++)
            {
                PhysicsWorld2D.LibraryAllocatedBytes = 0;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                runtime.Frame(HeadlessHost.FrameTime);
                long t1 = Stopwatch.GetTimestamp();
                runtime.DrawFrame();
                long t2 = Stopwatch.GetTimestamp();
                long all = GC.GetAllocatedBytesForCurrentThread() - before;
                long lib = PhysicsWorld2D.LibraryAllocatedBytes;
                simTicks += t1 - t0;
                drawTicks += t2 - t1;
                total += all;
                library += lib;
                if (all - lib > 0) allocating++;
                largest = Math.Max(largest, all - lib);
            }
            PhysicsWorld2D.MeasureLibrary = false;
            count += frames;
        }
        double us(long ticks, long n) => n == 0 ? 0 : ticks * 1e6 / Stopwatch.Frequency / n;
        long steps = PhysicsWorld2D.LibrarySteps;
        double libraryStepUs = us(PhysicsWorld2D.LibraryTicks, steps);
        var byEvent = Classify(rig, scene, lead, frames, stretches);
        return new Row(name, scene, count, steps, us(simTicks, count), us(drawTicks, count), libraryStepUs,
            total / (double)count, library / (double)count, (total - library) / (double)count, allocating, largest,
            byEvent.GetValueOrDefault(NoEvent), byEvent);
    }
}
