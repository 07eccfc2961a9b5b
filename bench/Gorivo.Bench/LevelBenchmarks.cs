using BenchmarkDotNet.Attributes;
using Gorivo.Engine;

namespace Gorivo.Bench;

/// <summary>
/// A level frame with every script, the engine and physics, against the library's bare step of the same
/// world. Each iteration loads the level, lets the car get going for two seconds and then measures ten
/// seconds of driving. A 60 Hz frame carries 5/6 of a 50 Hz physics step on average.
/// </summary>
[Config(typeof(StretchConfig))]
public class LevelBenchmarks
{
    internal const int LeadFrames = 120;
    internal const int Frames = 600;
    internal const int Steps = 500;

    private BenchRig _rig = null!;

    public static IEnumerable<int> Levels() => Registered.Levels(1, 8);

    [ParamsSource(nameof(Levels))]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _rig = new BenchRig();
        Warm.Up(_rig, r => { r.LoadLevel(Level); });
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [IterationSetup]
    public void StartDriving()
    {
        _rig.LoadLevel(Level);
        _rig.Frames(LeadFrames);
    }

    /// <summary>The library's step alone: the same bodies, joints and contacts, no scripts, no write-back, no contact calls.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void BarePhysicsStep()
    {
        var world = _rig.World;
        float dt = Time.FixedDeltaTime;
        for (int i = 0; i < Steps; i++) world.StepWorldOnly(dt);
    }

    /// <summary>Scripts, engine and physics: what the runtime does for one frame.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void LevelFrame()
    {
        var runtime = _rig.Runtime;
        for (int i = 0; i < Frames; i++) runtime.Frame(Engine.Hosting.HeadlessHost.FrameTime);
    }

    /// <summary>The headless host's whole frame: the above plus drawing into the null backend.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void LevelFrameDrawn() => _rig.Frames(Frames);
}
