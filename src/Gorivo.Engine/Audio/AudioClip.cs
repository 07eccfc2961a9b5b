namespace Gorivo.Engine.Audio;

/// <summary>
/// A mono sound held in memory as 32-bit float samples in -1..1, or, for long music kept so in the cache, as the
/// 16-bit samples it was kept in (<see cref="FromPcm16"/>: half the memory, and the very values a 32-bit copy of it
/// holds). Clips are made in code (see <see cref="Synth"/>) and never change once made, so any number of sources can
/// play one at the same time.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The rate of the mixer's output; clips at other rates are resampled as they play.</summary>
    public const int DefaultSampleRate = 44100;

    /// <summary>What a 16-bit sample of full scale is divided by.</summary>
    public const float Pcm16Scale = 32767f;

    private readonly float[]? _samples;
    private readonly short[]? _pcm;

    /// <summary>Wraps the samples without copying them; the caller hands the array over and must not write to it again.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        Name = name ?? "";
        _samples = samples;
        SampleRate = sampleRate;
    }

    private AudioClip(string name, short[] pcm, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        Name = name ?? "";
        _pcm = pcm;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip of 16-bit samples, each sounding as <c>sample / <see cref="Pcm16Scale"/></c>; the array is handed over.
    /// Its <see cref="Samples"/> are made anew each time they are asked for: it is for clips that are only played.
    /// </summary>
    public static AudioClip FromPcm16(string name, short[] pcm, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        return new AudioClip(name, pcm, sampleRate);
    }

    /// <summary>A clip holding a copy of the samples.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int sampleRate = DefaultSampleRate)
        => new(name, samples.ToArray(), sampleRate);

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>Number of samples (one channel, so also the number of frames).</summary>
    public int SampleCount => _samples?.Length ?? _pcm!.Length;

    /// <summary>Duration in seconds at normal pitch.</summary>
    public float Length => (float)SampleCount / SampleRate;

    public ReadOnlySpan<float> Samples => Data;

    /// <summary>Whether the clip holds 16-bit samples (see <see cref="FromPcm16"/>).</summary>
    public bool IsPcm16 => _pcm is not null;

    internal short[]? Pcm16 => _pcm;

    internal float[] Data
    {
        get
        {
            if (_samples is not null) return _samples;
            var pcm = _pcm!;
            var floats = new float[pcm.Length];
            for (int i = 0; i < pcm.Length; i++) floats[i] = pcm[i] / Pcm16Scale;
            return floats;
        }
    }

    /// <summary>The samples as the mixer reads them, from whichever form the clip holds, without copying.</summary>
    internal Reader Read => new(_samples, _pcm);

    internal readonly struct Reader(float[]? samples, short[]? pcm)
    {
        public int Length => samples?.Length ?? pcm!.Length;

        public float this[int i] => samples is not null ? samples[i] : pcm![i] / Pcm16Scale;
    }

    /// <summary>Largest absolute sample value.</summary>
    public float Peak
    {
        get
        {
            float peak = 0;
            var r = Read;
            for (int i = 0; i < r.Length; i++) peak = MathF.Max(peak, MathF.Abs(r[i]));
            return peak;
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
