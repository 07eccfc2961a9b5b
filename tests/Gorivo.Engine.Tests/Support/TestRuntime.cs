/*
 * Wraps an engine Runtime so that tests can step it by hand: the constructor wires the backends
 * and, given a build action, loads it as scene 1; Frames then advances it, and Dispose closes it.
 */
using Gorivo.Engine.Audio;
using Gorivo.Engine.Input;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Storage;

namespace Gorivo.Engine.Tests.Support;

/// <summary>A runtime on null backends with one scene built by the test; frames last 1/60 s.</summary>
internal sealed class TestRuntime : IDisposable
{
    public const float Frame = 1f / 60f;

    public TestRuntime(Action? build = null, ISettingsStore? store = null)
    {
        Input = new ScriptedInput();
        Runtime = Runtime.Create(new Backends
        {
            Render = new NullRenderBackend(),
            Audio = new NullAudioBackend(),
            Input = Input,
            Store = store ?? new MemorySettingsStore(),
        });
        if (build is not null)
        {
            Runtime.RegisterScene(1, "test", build);
            Runtime.LoadScene(1);
        }
    }

    public Runtime Runtime { get; }
    public ScriptedInput Input { get; }

    /// <summary>
    /// Each pass updates and then draws; n = 60 covers about one second, and zero or less does
    /// nothing.
    /// </summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Runtime.Frame(Frame);
            Runtime.DrawFrame();
        }
    }

    public void Dispose() => Runtime.Close();
}
