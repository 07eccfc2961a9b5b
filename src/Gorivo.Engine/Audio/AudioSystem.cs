using Gorivo.Engine.Diagnostics;

namespace Gorivo.Engine.Audio;

/// <summary>
/// Runs the mixer once per frame, late in the frame: every voice moves on by the frame's real duration, and
/// with a device the mixed sound is queued to it. Sound follows real time, not the game's time scale.
/// </summary>
public sealed class AudioSystem
{
    public const int SampleRate = Mixer.OutputRate;

    private readonly int _bufferFrames;

    // mixed samples not yet handed to the device; the game makes them at its frame rate, the device takes them a buffer at a time
    private readonly float[] _pending;
    private readonly float[] _stereo;
    private int _pendingStart, _pendingCount;

    // samples mixed beyond the game's clock because the device asked before the game's frames had made them
    private int _ahead;
    private double _carry;

    public AudioSystem(IAudioBackend backend)
    {
        Backend = backend;
        AudioListener.Reset();
        int frames = 0;
        try { frames = backend.BufferFrames; }
        catch (Exception e)
        {
            // a broken backend gets the default, and the log says which backend broke and how
            Log.Info($"audio: {backend.GetType().Name} could not give its buffer size ({e.GetType().Name}: {e.Message}); using {RaylibAudioBackend.DefaultBufferFrames} frames");
        }
        _bufferFrames = frames is >= 64 and <= 65536 ? frames : RaylibAudioBackend.DefaultBufferFrames;
        _pending = new float[_bufferFrames * 4];
        _stereo = new float[_bufferFrames * 2];
    }

    public IAudioBackend Backend { get; }

    internal Mixer Mixer { get; } = new();

    /// <summary>Sources that currently have something playing or paused.</summary>
    public int PlayingSourceCount => Mixer.SourceCount;

    internal void Update(Runtime runtime) => Advance(Time.UnscaledDeltaTime);

    /// <summary>Moves sound on by a span of real time and feeds the device.</summary>
    internal void Advance(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        _carry += seconds * (double)SampleRate;
        int samples = (int)Math.Min(_carry, int.MaxValue / 2);
        _carry -= samples;
        if (_carry is < 0 or >= 1) _carry = 0;

        if (!Backend.HasDevice)
        {
            Mixer.Advance(samples);
            return;
        }

        int credit = Math.Min(samples, _ahead);
        _ahead -= credit;
        Produce(samples - credit);

        int sub = _bufferFrames;
        for (int guard = 0; guard < 4 && Backend.NeedsBuffer; guard++)
        {
            if (_pendingCount < sub)
            {
                int missing = sub - _pendingCount;
                Produce(missing);
                _ahead += missing;
            }
            Take(_stereo);
            Backend.Submit(_stereo);
        }

        // if the device runs a little fast it may lead the game's clock, by a bounded amount
        if (_ahead > 2 * sub) _ahead = 2 * sub;
        // if it runs slow, or stalled, samples pile up; dropping the oldest in one go keeps the delay short and the jumps rare
        if (_pendingCount > sub) Drop(_pendingCount - sub / 2);
    }

    /// <summary>Mixes the next samples into a mono buffer and moves every voice on by as many (for tests and tools).</summary>
    internal void Render(Span<float> mono) => Mixer.Render(mono);

    internal void Shutdown()
    {
        Mixer.StopAll();
        _pendingCount = 0;
        try { Backend.Close(); }
        catch (Exception e)
        {
            // closing must not take the shutdown down
            Log.Info($"audio: {Backend.GetType().Name} failed to close ({e.GetType().Name}: {e.Message})");
        }
    }

    private void Produce(int samples)
    {
        if (samples <= 0) return;
        int capacity = _pending.Length;
        if (samples > capacity)
        {
            // a stall longer than the queue: the part nobody will hear is only counted, not mixed
            Mixer.Advance(samples - capacity);
            samples = capacity;
        }
        if (samples > capacity - _pendingCount) Drop(samples - (capacity - _pendingCount));
        while (samples > 0)
        {
            int write = (_pendingStart + _pendingCount) % capacity;
            int n = Math.Min(samples, capacity - write);
            Mixer.Render(_pending.AsSpan(write, n));
            _pendingCount += n;
            samples -= n;
        }
    }

    private void Take(float[] stereo)
    {
        int capacity = _pending.Length;
        int frames = stereo.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            float s = _pending[_pendingStart];
            stereo[2 * i] = s;
            stereo[2 * i + 1] = s;
            _pendingStart = (_pendingStart + 1) % capacity;
        }
        _pendingCount -= frames;
    }

    private void Drop(int samples)
    {
        samples = Math.Min(samples, _pendingCount);
        _pendingStart = (_pendingStart + samples) % _pending.Length;
        _pendingCount -= samples;
    }
}
