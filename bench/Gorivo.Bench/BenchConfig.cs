using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Exporters.Json;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Gorivo.core;

namespace Gorivo.Bench;

/// <summary>
/// One invocation is a whole stretch of play (hundreds of frames) that starts from a freshly loaded scene,
/// so every measured frame is steady play rather than a parked car or a level that has already ended.
/// The scene load runs in the iteration setup, outside the measurement.
/// </summary>
internal sealed class StretchConfig : ManualConfig
{
    public StretchConfig()
    {
        bool quick = Environment.GetEnvironmentVariable("GORIVO_BENCH_QUICK") == "1";
        AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithStrategy(RunStrategy.Monitoring)
            .WithInvocationCount(1)
            .WithUnrollFactor(1)
            .WithLaunchCount(1)
            .WithWarmupCount(quick ? 3 : 6)
            .WithIterationCount(quick ? 8 : 20));
        AddDiagnoser(MemoryDiagnoser.Default);
        AddColumn(StatisticColumn.Median, StatisticColumn.P95);
        AddExporter(JsonExporter.Full);
        WithOptions(ConfigOptions.DisableLogFile);
    }
}

/// <summary>
/// Runs a scene long enough, with pauses for the background compiler, that the frame's code has reached its
/// final optimised form before anything is measured; otherwise the first iterations time half-compiled code.
/// </summary>
internal static class Warm
{
    public static void Up(BenchRig rig, Action<BenchRig> start, int frames = 1500, int rounds = 4)
    {
        for (int r = 0; r < rounds; r++)
        {
            start(rig);
            rig.Frames(frames);
            Thread.Sleep(250);
        }
    }
}

/// <summary>The scenes the benchmarks ask for that the game has registered (levels land one by one).</summary>
internal static class Registered
{
    /// <summary>The wanted levels whose scene is registered and builds a car in play.</summary>
    public static IEnumerable<int> Levels(params int[] wanted)
    {
        var found = new List<int>();
        using var rig = new BenchRig();
        foreach (int level in wanted)
        {
            if (SceneTable.SceneOfLevel(level) is not int scene || !rig.Runtime.IsSceneRegistered(scene)) continue;
            rig.Load(scene);
            if (rig.HasCar) found.Add(level);
        }
        return found;
    }

    public static IEnumerable<int> Scenes(params int[] wanted)
    {
        var found = new List<int>();
        using var rig = new BenchRig();
        foreach (int scene in wanted)
            if (rig.Runtime.IsSceneRegistered(scene)) found.Add(scene);
        return found;
    }
}
