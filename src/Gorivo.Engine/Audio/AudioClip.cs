namespace Gorivo.Engine.Audio;

/// <summary>
/// A mono sound held in memory as 32-bit float samples in -1..1. Clips are made in code (see <see cref="Synth"/>)
/// and never change once made, so any number of sources can play one at the same time.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The rate of the mixer's output; clips at other rates are resampled as they play.</summary>
    public const int DefaultSampleRate = 44100;

    private readonly float[] _samples;

    /// <summary>Wraps the samples without copying them; the caller hands the array over and must not write to it again.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        Name = name ?? "";
        _samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>A clip holding a copy of the samples.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int sampleRate = DefaultSampleRate)
        => new(name, samples.ToArray(), sampleRate);

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>Number of samples (one channel, so also the number of frames).</summary>
    public int SampleCount => _samples.Length;

    /// <summary>Duration in seconds at normal pitch.</summary>
    public float Length => (float)_samples.Length / SampleRate;

    public ReadOnlySpan<float> Samples => _samples;

    internal float[] Data => _samples;

    /// <summary>Largest absolute sample value.</summary>
    public float Peak
    {
        get
        {
            float peak = 0;
            foreach (var s in _samples) peak = MathF.Max(peak, MathF.Abs(s));
            return peak;
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
