namespace Gorivo.Engine.Audio;

/// <summary>
/// Where the mixed sound goes: a device that takes fixed-size stereo buffers as it finishes playing the
/// previous ones. Implementations never throw; a backend without a device reports <see cref="HasDevice"/> false
/// and the mixer then only moves the voices on.
/// </summary>
public interface IAudioBackend
{
    bool HasDevice { get; }

    /// <summary>Frames in each buffer the device takes.</summary>
    int BufferFrames { get; }

    /// <summary>True when the device has finished a buffer and will take the next one.</summary>
    bool NeedsBuffer { get; }

    /// <summary>Queues <see cref="BufferFrames"/> frames of interleaved stereo floats in -1..1.</summary>
    void Submit(ReadOnlySpan<float> stereo);

    /// <summary>Releases the device; later calls do nothing.</summary>
    void Close();
}

/// <summary>No sound card: nothing is heard, but sources still play out in time.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public bool HasDevice => false;
    public int BufferFrames => RaylibAudioBackend.DefaultBufferFrames;
    public bool NeedsBuffer => false;
    public void Submit(ReadOnlySpan<float> stereo) { }
    public void Close() { }
}
