using Gorivo.Engine.Audio;

namespace Gorivo.outcomes;

/// <summary>The outcome panels' sounds, synthesised once: the crash, the gem chime and the counting ticks.</summary>
internal static class PanelSounds
{
    private static AudioClip? _crash, _chime, _counting;

    /// <summary>A metal crunch over a low thud.</summary>
    public static AudioClip Crash => _crash ??= Synth.Mix(
            Synth.Noise(0.5f, 0.8f, NoiseColor.White, seed: 11).BandPass(1800f, 0.9f).Decay(0.22f),
            Synth.Noise(0.5f, 0.7f, NoiseColor.Brown, seed: 5).LowPass(400f).Decay(0.35f),
            Synth.Sweep(Wave.Sine, 120f, 45f, 0.4f, 0.9f).Decay(0.3f),
            Synth.Fm(620f, 1.41f, 4f, 0.45f, 0.25f, indexDecay: 6f).Decay(0.25f))
        .Distort(1.5f).Normalize(0.85f).Named("crash");

    /// <summary>A bright two-note bell: one per gem and per step of the gem bonus.</summary>
    public static AudioClip Chime => _chime ??= Synth.Mix(
            Synth.Fm(Synth.Hz("E6"), 3.5f, 1.8f, 0.6f, 0.5f, indexDecay: 5f).Decay(0.45f),
            Synth.Concat(Synth.Silence(0.07f), Synth.Fm(Synth.Hz("B6"), 3.5f, 1.4f, 0.53f, 0.4f, indexDecay: 6f).Decay(0.4f)))
        .Normalize(0.7f).Named("chime");

    /// <summary>Quick ticks, looped while the figures count up.</summary>
    public static AudioClip Counting => _counting ??= Synth.Concat(
            Synth.Tone(Wave.Square, 1320f, 0.018f, 0.5f, 0.3f).Decay(0.016f).LowPass(5000f),
            Synth.Silence(0.037f),
            Synth.Tone(Wave.Square, 1100f, 0.018f, 0.45f, 0.3f).Decay(0.016f).LowPass(5000f),
            Synth.Silence(0.037f))
        .Normalize(0.45f).Named("counting");
}
