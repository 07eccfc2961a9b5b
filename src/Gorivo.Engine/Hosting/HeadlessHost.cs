using Gorivo.Engine.Audio;
using Gorivo.Engine.Input;
using Gorivo.Engine.Rendering;

namespace Gorivo.Engine.Hosting;

/// <summary>
/// No window and no sound device: every frame lasts exactly 1/60 s of game time and runs as fast as the
/// machine allows. Input comes from a script through the same state the window would fill.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public const float FrameTime = 1f / 60f;
    private readonly HostOptions _options;

    public HeadlessHost(HostOptions options)
    {
        _options = options;
        Input = new ScriptedInput();
        Render = new NullRenderBackend { ScreenWidth = options.Width, ScreenHeight = options.Height };
        Runtime = Runtime.Create(new Backends { Render = Render, Audio = new NullAudioBackend(), Input = Input, Store = options.Store });
        Runtime.Presenting = options.HeadlessDraws;
    }

    public Runtime Runtime { get; }
    public ScriptedInput Input { get; }
    public NullRenderBackend Render { get; }
    public long FramesRun { get; private set; }

    /// <summary>Runs one frame: simulation, then drawing into the null backend (unless the options leave it out).</summary>
    public void Step()
    {
        Runtime.Tick(FrameTime);
        if (_options.HeadlessDraws) Runtime.DrawFrame();
        FramesRun++;
    }

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public void Run(Action<long>? beforeFrame = null)
    {
        while (!Application.QuitRequested && (_options.MaxFrames <= 0 || FramesRun < _options.MaxFrames))
        {
            beforeFrame?.Invoke(FramesRun);
            Step();
        }
    }

    public void Dispose() => Runtime.Close();
}
