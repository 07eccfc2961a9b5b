namespace Gorivo.Engine.Audio;

/// <summary>Plays what the scene's audio sources ask for through the backend.</summary>
public interface IAudioBackend
{
    bool HasDevice { get; }
}

public sealed class AudioSystem
{
    public AudioSystem(IAudioBackend backend) => Backend = backend;
    public IAudioBackend Backend { get; }
    internal void Update(Runtime runtime) { }
    internal void Shutdown() { }
}
