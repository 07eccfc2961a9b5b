using BenchmarkDotNet.Attributes;
using Gorivo.core;

namespace Gorivo.Bench;

/// <summary>
/// One frame of the main menu and of the level map, drawn into the null backend. The map opens the next
/// level by itself about ten seconds in, so a stretch is one second of lead and five seconds measured.
/// </summary>
[Config(typeof(StretchConfig))]
public class FrontEndBenchmarks
{
    internal const int LeadFrames = 60;
    internal const int Frames = 300;

    private BenchRig _rig = null!;

    public static IEnumerable<int> Screens() => Registered.Scenes(SceneTable.MainMenu, SceneTable.LevelMap);

    [ParamsSource(nameof(Screens))]
    public int Scene { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _rig = new BenchRig();
        Warm.Up(_rig, r => r.Load(Scene), frames: 480);
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [IterationSetup]
    public void Open()
    {
        _rig.Load(Scene);
        _rig.Frames(LeadFrames);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void ScreenFrame() => _rig.Frames(Frames);
}
