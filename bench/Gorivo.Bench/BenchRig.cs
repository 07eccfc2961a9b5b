using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Hosting;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Storage;
using Gorivo.app;

namespace Gorivo.Bench;

/// <summary>
/// The real game on the headless host, as the benchmarks drive it: every scene registered, a fresh in-memory
/// store with the tuning floors a first launch gets, frames of exactly 1/60 s drawn into the null backend.
/// </summary>
internal sealed class BenchRig : IDisposable
{
    /// <param name="autopilot">False leaves the pedals to the caller.</param>
    /// <param name="tips">False drives as a player who has seen the first levels' tip cards (under which a run waits).</param>
    public BenchRig(bool autopilot = true, bool tips = true)
    {
        GameSession.Begin();
        hud.TiltHint.TipsOn = tips;
        Store = new MemorySettingsStore();
        Game.ApplyTuningFloors(Store);
        Host = new HeadlessHost(new HostOptions { Store = Store });
        GameScenes.Register(Host.Runtime);
        if (autopilot) Autopilot.AttachTo(Host.Runtime);
    }

    public ISettingsStore Store { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>Loads a scene and runs its first frame so every script has started.</summary>
    public BenchRig Load(int scene)
    {
        if (!Runtime.IsSceneRegistered(scene)) throw new InvalidOperationException($"Scene {scene} is not registered yet.");
        Runtime.LoadScene(scene);
        Host.Step();
        return this;
    }

    public BenchRig LoadLevel(int level) => Load(SceneTable.SceneOfLevel(level) ?? throw new ArgumentOutOfRangeException(nameof(level)));

    /// <summary>True when the loaded scene has a car in play (a level whose content is there).</summary>
    public bool HasCar => Game.ActiveCar(Runtime) is not null;

    public void Frames(int n) => Host.Steps(n);

    public PhysicsWorld2D World => Runtime.Active.Physics;

    public void Dispose()
    {
        Host.Dispose();
        GameSession.Begin();
    }
}
