using Gorivo.Engine.Audio;

namespace Gorivo.world;

/// <summary>The level objects' sounds, synthesised once: the coin's ring, the gem's chime, the blast and the splash.</summary>
internal static class WorldSounds
{
    private static AudioClip? _coin, _gem, _explosion, _splash;

    /// <summary>Two quick bell notes a fourth apart, the classic bright pick-up.</summary>
    public static AudioClip Coin => _coin ??= Synth.Mix(
            new Layer(Synth.Tone(Wave.Square, Synth.Hz("B5"), 0.07f, 0.3f, 0.25f).Decay(0.07f)),
            new Layer(Synth.Tone(Wave.Square, Synth.Hz("E6"), 0.26f, 0.3f, 0.25f).Decay(0.26f), 1f, 0.06f),
            new Layer(Synth.Tone(Wave.Sine, Synth.Hz("E7"), 0.2f, 0.15f).Decay(0.12f), 1f, 0.06f))
        .LowPass(7000f).Normalize(0.5f).Named("coin");

    /// <summary>A rising sparkle of four notes.</summary>
    public static AudioClip Gem => _gem ??= Synth.Mix(
            new Layer(Bell("E6", 0.3f)),
            new Layer(Bell("G#6", 0.3f), 0.9f, 0.06f),
            new Layer(Bell("B6", 0.3f), 0.8f, 0.12f),
            new Layer(Bell("E7", 0.45f), 0.8f, 0.18f))
        .Echo(0.09f, 0.3f, 3).Normalize(0.55f).Named("gem");

    private static AudioClip Bell(string note, float seconds)
        => Synth.Fm(Synth.Hz(note), 3.5f, 2.5f, seconds, 0.5f, indexDecay: 8f).Decay(seconds);

    /// <summary>A crack, then a low rolling boom.</summary>
    public static AudioClip Explosion => _explosion ??= Synth.Mix(
            new Layer(Synth.Noise(0.08f, 0.9f, NoiseColor.White, seed: 5).Decay(0.08f)),
            new Layer(Synth.Noise(0.9f, 0.9f, NoiseColor.Brown, seed: 9).LowPassSweep(2400f, 120f).Decay(0.9f, attack: 0.005f)),
            new Layer(Synth.Sweep(Wave.Sine, 110f, 38f, 0.7f, 0.8f).Decay(0.7f)))
        .Distort(1.6f).Normalize(0.8f).Named("explosion");

    public static AudioClip Splash => _splash ??= Synth.Noise(0.5f, 0.7f, NoiseColor.Pink, seed: 21)
        .BandPassSweep(2500f, 600f, 0.9f).Decay(0.5f, attack: 0.01f).Normalize(0.5f).Named("splash");
}
