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
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public sealed record Row(string Screen, int Scene, long Frames, long Steps,
        double SimulateUs, double DrawUs, double LibraryStepUs,
        double TotalBytesPerFrame, double LibraryBytesPerFrame, double OwnBytesPerFrame, long FramesAllocating, long LargestFrameBytes,
        double UnexplainedBytesPerFrame, Dictionary<string, double> OwnBytesPerFrameByEvent,
        WholeRun? Whole = null);

    /// <summary>
    /// A level driven by the autopilot from the start to two seconds past the chest, as the command line's headless
    /// run does (nothing drawn), with the code compiled: per frame, all of the frame's simulation and the library's
    /// steps inside it (a 60 Hz frame holds 5/6 of a 50 Hz step on average), so the two are like for like.
    /// </summary>
    public sealed record WholeRun(long Frames, long Steps, double SimulatedSeconds, double FrameUs, double LibraryUsPerFrame, double FrameUsSpread)
    {
        public double GameUsPerFrame => FrameUs - LibraryUsPerFrame;
    }

    public static int Run(string[] args)
    {
        string outPath = args.Length > 1 ? args[1] : "frames.json";
        // levels named after the file measure only those, without the menu and the map (for profiling one level)
        // "whole" first measures only the whole runs, for profiling them
        bool wholeOnly = args.Length > 2 && args[2] == "whole";
        var only = args.Skip(wholeOnly ? 3 : 2).Select(int.Parse).ToArray();
        // the registry check makes and closes a runtime of its own, so it runs before the rig's
        var levels = Registered.Levels(only.Length > 0 ? only : [1, 2, 3, 4, 5, 6, 7, 8]);
        var screens = only.Length > 0 ? Enumerable.Empty<int>() : Registered.Scenes(SceneTable.MainMenu, SceneTable.LevelMap);
        var rows = new List<Row>();
        using (var rig = new BenchRig())
        {
            foreach (int level in levels)
            {
                int scene = SceneTable.SceneOfLevel(level)!.Value;
                var row = wholeOnly
                    ? new Row($"level {level}", scene, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, [])
                    : Measure(rig, $"level {level}", scene, LevelBenchmarks.LeadFrames, LevelBenchmarks.Frames, stretches: 6);
                rows.Add(row with { Whole = MeasureWholeRun(rig, scene) });
            }
            foreach (int scene in screens)
                rows.Add(Measure(rig, scene == SceneTable.MainMenu ? "main menu" : "level map", scene, FrontEndBenchmarks.LeadFrames, FrontEndBenchmarks.Frames, stretches: 3));
        }
        foreach (var r in rows.Where(r => r.Whole is not null))
        {
            var w = r.Whole!;
            Console.WriteLine($"{r.Screen,-10} whole run {w.Frames,6} frames ({w.SimulatedSeconds:F1} s): frame {w.FrameUs,6:F1} us (spread of runs {w.FrameUsSpread:F1} us)," +
                              $" library {w.LibraryUsPerFrame,6:F1} us per frame ({w.Steps} steps), game {w.GameUsPerFrame,6:F1} us; {1e6 / 60 / w.FrameUs:F0}x real time");
        }
        foreach (var r in rows)
            Console.WriteLine($"{r.Screen,-10} {r.Frames,6} frames: simulate {r.SimulateUs,7:F1} us + draw {r.DrawUs,6:F1} us; library step {r.LibraryStepUs,7:F1} us" +
                              $" ({r.Steps} steps); {r.TotalBytesPerFrame,7:F1} B/frame in all, library {r.LibraryBytesPerFrame,7:F1}, game {r.OwnBytesPerFrame,5:F2}" +
                              $" ({r.FramesAllocating} frames allocate, at most {r.LargestFrameBytes} B; with no event {r.UnexplainedBytesPerFrame:F2} B)");
        File.WriteAllText(outPath, JsonSerializer.Serialize(rows, Indented));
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

    private const int WholeRuns = 3;

    private static WholeRun? MeasureWholeRun(BenchRig rig, int scene)
    {
        var runtime = rig.Runtime;
        runtime.Presenting = false;
        try
        {
            // one run untimed, so every path the level takes is compiled; then the fastest of the timed runs, which
            // other work on the machine disturbed least (the spread says how much)
            Drive(rig, scene, timed: false);
            var runs = new List<WholeRun>();
            for (int i = 0; i < WholeRuns; i++)
                if (Drive(rig, scene, timed: true) is { } run) runs.Add(run);
            if (runs.Count == 0) return null;
            var best = runs.MinBy(r => r.FrameUs)!;
            return best with { FrameUsSpread = runs.Max(r => r.FrameUs) - best.FrameUs };
        }
        finally
        {
            runtime.Presenting = true;
        }
    }

    private static WholeRun? Drive(BenchRig rig, int scene, bool timed)
    {
        var runtime = rig.Runtime;
        rig.Load(scene);
        var finish = runtime.Active.FindFirst<world.FinishTimer>();
        if (finish is null) return null;
        double? doneAt = null;
        long frames = 0, ticks = 0;
        PhysicsWorld2D.LibraryTicks = PhysicsWorld2D.LibrarySteps = 0;
        PhysicsWorld2D.MeasureLibrary = timed;
        try
        {
            // twenty simulated minutes at most, as bench/run.sh allows the command line's run
            for (; frames < 72000; frames++)
            {
                long t0 = Stopwatch.GetTimestamp();
                runtime.Frame(HeadlessHost.FrameTime);
                ticks += Stopwatch.GetTimestamp() - t0;
                if (finish.finishSeconds is not null && doneAt is null) doneAt = Engine.Time.TimeAsDouble;
                // the command line's run quits two seconds after the panel, which comes up two seconds after the chest
                if (doneAt is double d && Engine.Time.TimeAsDouble >= d + 4.0) break;
            }
        }
        finally
        {
            PhysicsWorld2D.MeasureLibrary = false;
        }
        double us(long t) => t * 1e6 / Stopwatch.Frequency;
        return new WholeRun(frames, PhysicsWorld2D.LibrarySteps, frames / 60.0, us(ticks) / frames, us(PhysicsWorld2D.LibraryTicks) / frames, 0);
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
