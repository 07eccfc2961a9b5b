using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Hosting;
using Gorivo.Engine.Input;
using Gorivo.Engine.Storage;
using Gorivo.vehicle;
using Gorivo.app;

namespace Gorivo.Tests.Support;

/// <summary>
/// The real game on the headless host: every scene registered, a store of the test's choosing (a fresh
/// in-memory one by default), class-wide fields reset, frames of exactly 1/60 s.
/// </summary>
internal sealed class GameRig : IDisposable
{
    /// <param name="draws">False runs as the command line's headless run does: no frame is drawn.</param>
    /// <param name="tips">Whether the first levels open with their tip cards, under which the run waits; the
    /// rig drives as a player past them unless a test is about the tips.</param>
    public GameRig(ISettingsStore? store = null, bool tuningFloors = true, bool draws = true, bool tips = false)
    {
        GameSession.Begin();
        Gorivo.hud.TiltHint.TipsOn = tips;
        Store = store ?? new MemorySettingsStore();
        if (tuningFloors) Game.ApplyTuningFloors(Store);
        Host = new HeadlessHost(new HostOptions { Store = Store, HeadlessDraws = draws });
        GameScenes.Register(Host.Runtime);
    }

    public ISettingsStore Store { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public ScriptedInput Input => Host.Input;

    /// <summary>Loads a scene and runs its first frame, so every script has started.</summary>
    public GameRig Load(int scene)
    {
        Runtime.LoadScene(scene);
        Frames(1);
        return this;
    }

    public GameRig LoadLevel(int level) => Load(SceneTable.SceneOfLevel(level) ?? throw new ArgumentOutOfRangeException(nameof(level)));

    public void Frames(int n) => Host.Steps(n);

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds * 60f));

    /// <summary>The car in play.</summary>
    public car Car => Game.ActiveCar(Runtime) ?? throw new InvalidOperationException("No active car in this scene.");

    public T Find<T>() where T : class => Runtime.Active.FindFirst<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");

    public void Hold(Key key) => Input.Hold(key);
    public void Release(Key key) => Input.Release(key);

    /// <summary>
    /// Shuts the game down and fails the test if any script threw: the runtime logs and survives a script's
    /// exception, so without this a scene test would pass over one.
    /// </summary>
    public void Dispose()
    {
        var faults = Runtime.ScriptFaults;
        Host.Dispose();
        GameSession.Begin();
        if (faults.Count > 0)
            throw new Xunit.Sdk.XunitException($"{faults.Count} script exception(s) were caught and logged:\n{string.Join("\n", faults.Take(3))}");
    }
}
