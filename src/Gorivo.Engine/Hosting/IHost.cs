namespace Gorivo.Engine.Hosting;

/// <summary>Runs frames of the runtime until the game quits or a frame limit is reached.</summary>
public interface IHost : IDisposable
{
    Runtime Runtime { get; }
    Input.ScriptedInput Input { get; }
    /// <summary>Runs the loop; <paramref name="beforeFrame"/> is called before each frame with the frame number.</summary>
    void Run(Action<long>? beforeFrame = null);
    long FramesRun { get; }
}
