/*
 * Times level frames against the physics library's own step, in three command-line modes that
 * print their figures. Along follows both costs through one continuous drive, Handover compares
 * the step inside frames with bare steps from the same state, and Run splits the frame into
 * simulation and drawing over many fresh starts. Along and Handover read the static LibraryTicks
 * and LibrarySteps counters, which have to be cleared before each measured stretch; Run takes its
 * own stopwatch readings instead.
 */
using System.Diagnostics;
using Gorivo.Engine;
using Gorivo.Engine.Hosting;
using Gorivo.app;
using Gorivo.vehicle;

namespace Gorivo.Bench;

/// <summary>
/// A quick look without the benchmark harness: times the parts of a level frame with a stopwatch and counts
/// managed allocation, then times the bare physics step of the same world. For finding where time goes.
/// Every segment starts the level afresh, so the car is under way rather than parked with an empty tank.
/// </summary>
internal static class Probe
{
    /// <summary>A whole level driven by the autopilot, timed ten seconds at a time: where along the level the cost lies.</summary>
    public static int Along(string[] args)
    {
        int scene = int.Parse(args[1]);
        using var rig = new BenchRig();
        // Two unmeasured drives come first so that compilation and cache filling do not land in
        // the first printed blocks; the pause leaves background compilation time to catch up.
        for (int warm = 0; warm < 2; warm++) { rig.Load(scene); rig.Frames(3000); Thread.Sleep(200); }
        rig.Load(scene);
        // The car belongs to the scene just loaded, so it is looked up after the last Load.
        var car = Game.ActiveCar(rig.Runtime);
        // Completion is tested before a block starts, so the block in which the level ends is
        // still run and printed in full. Without an active car nothing is printed.
        for (int block = 0; block < 40 && car is { levelComplete: false }; block++)
        {
            Engine.Physics.PhysicsWorld2D.LibraryTicks = Engine.Physics.PhysicsWorld2D.LibrarySteps = 0;
            Engine.Physics.PhysicsWorld2D.MeasureLibrary = true;
            long t0 = Stopwatch.GetTimestamp();
            rig.Frames(600);
            double frameUs = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / 600;
            Engine.Physics.PhysicsWorld2D.MeasureLibrary = false;
            double stepUs = Engine.Physics.PhysicsWorld2D.LibraryTicks * 1e6 / Stopwatch.Frequency / Math.Max(1, Engine.Physics.PhysicsWorld2D.LibrarySteps);
            Console.WriteLine($"{block * 10,4}-{block * 10 + 10} s: x {car.Transform.Position.X,7:F1}, frame {frameUs,7:F1} us, library step {stepUs,7:F1} us, bodies {rig.World.BodyCount}");
        }
        return 0;
    }

    /// <summary>The library's step inside real frames, then bare from the very state the frames left.</summary>
    public static int Handover(string[] args)
    {
        int scene = int.Parse(args[1]);
        using var rig = new BenchRig();
        for (int round = 0; round < 8; round++)
        {
            rig.Load(scene);
            // The lead grows by one second a round: round 2 runs 240 frames, four seconds at 60
            // Hz, which matches the "from 4 s" printed below. Rounds 0 and 1 run in full but only
            // warm the code.
            rig.Frames(120 + round * 60);
            Engine.Physics.PhysicsWorld2D.LibraryTicks = Engine.Physics.PhysicsWorld2D.LibrarySteps = 0;
            Engine.Physics.PhysicsWorld2D.MeasureLibrary = true;
            rig.Frames(120);
            double inFrames = Engine.Physics.PhysicsWorld2D.LibraryTicks * 1e6 / Stopwatch.Frequency / Engine.Physics.PhysicsWorld2D.LibrarySteps;
            // Clearing the counters without reloading keeps the world as the frames left it, and
            // the bare steps then accumulate in the same two counters.
            Engine.Physics.PhysicsWorld2D.LibraryTicks = Engine.Physics.PhysicsWorld2D.LibrarySteps = 0;
            for (int i = 0; i < 100; i++) rig.World.StepWorldOnly(Time.FixedDeltaTime);
            double bare = Engine.Physics.PhysicsWorld2D.LibraryTicks * 1e6 / Stopwatch.Frequency / Engine.Physics.PhysicsWorld2D.LibrarySteps;
            Engine.Physics.PhysicsWorld2D.MeasureLibrary = false;
            if (round > 1) Console.WriteLine($"from {2 + round} s: library step in frames {inFrames:F1} us, bare from there on {bare:F1} us");
        }
        return 0;
    }

    public static int Run(string[] args)
    {
        int scene = args.Length > 1 ? int.Parse(args[1]) : 1;
        int segments = args.Length > 2 ? int.Parse(args[2]) : 20;
        const int Lead = 120, Span = 600;
        using var rig = new BenchRig();
        long sim = 0, draw = 0, steps = 0, frameBytes = 0, frames = 0;
        long bare = 0, bareSteps = 0, stepBytes = 0;
        for (int s = 0; s < segments; s++)
        {
            rig.Load(scene);
            rig.Frames(Lead);
            var runtime = rig.Runtime;
            // Read after the load and the lead, so their allocations stay out of the count, which
            // covers this thread alone.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Span; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                runtime.Frame(HeadlessHost.FrameTime);
                long t1 = Stopwatch.GetTimestamp();
                runtime.DrawFrame();
                long t2 = Stopwatch.GetTimestamp();
                sim += t1 - t0;
                draw += t2 - t1;
                steps += runtime.StepsLastFrame;
            }
            frameBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            frames += Span;

            // Loading again with the same lead puts the bare steps at the same starting point as
            // the frames, not ten seconds further on.
            rig.Load(scene);
            rig.Frames(Lead);
            var world = rig.World;
            // 600 frames at 60 Hz last as long as 500 steps at 50 Hz.
            int n = Span * 5 / 6;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            long b0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++) world.StepWorldOnly(Time.FixedDeltaTime);
            bare += Stopwatch.GetTimestamp() - b0;
            stepBytes += GC.GetAllocatedBytesForCurrentThread() - a1;
            bareSteps += n;
        }

        double us(long ticks, long n) => ticks * 1e6 / Stopwatch.Frequency / n;
        Console.WriteLine($"scene {scene}, {frames} frames, {steps} steps, bodies {rig.World.BodyCount}, objects {rig.Runtime.Active.ObjectCount}");
        Console.WriteLine($"  frame: simulate {us(sim, frames):F1} us + draw {us(draw, frames):F1} us = {us(sim + draw, frames):F1} us, {frameBytes / (double)frames:F0} B");
        // This is the cost of a whole step, while a frame carries 5/6 of one on average; scale it
        // before comparing the two.
        Console.WriteLine($"  bare step: {us(bare, bareSteps):F1} us, {stepBytes / (double)bareSteps:F0} B");
        return 0;
    }
}
