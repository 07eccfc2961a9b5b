using Gorivo.Engine.Audio;
using Gorivo.Engine.Storage;

namespace Gorivo.vehicle;

/// <summary>
/// The cars' sounds, synthesised once: an engine loop per car whose pitch the car sets from the revs, the
/// nitro roar, and the sounds the car makes when it takes fuel, nitro or a heart (kept between launches, so a
/// level's load reads them instead of synthesising them again).
/// </summary>
internal static class CarSounds
{
    private static readonly Dictionary<string, AudioClip> Engines = new();
    private static AudioClip? _nitro, _fuel, _nitroPickup, _heart;

    /// <summary>
    /// A loop of firing pulses. The car plays it from pitch 0.3 at rest to about 2.4 at full revs, so the
    /// clip is a mid-rev sound: at idle its pulses fall apart into a slow chug, at the top they blur into a
    /// snarl. Each pulse is a damped ring of the exhaust with a breath of noise; the loop holds a whole
    /// number of firing cycles so it repeats without a seam.
    /// </summary>
    public static AudioClip Engine(CarBuild car)
    {
        lock (Engines)
        {
            if (Engines.TryGetValue(car.Name, out var clip)) return clip;
            var v = car.Engine;
            clip = BakeCache.Clip($"engine-{car.Name}", () => EngineLoop(v.FireHz, v.RingRatio, v.Decay, v.Uneven, v.Grit, v.Seed).Named($"engine-{car.Name}"));
            Engines[car.Name] = clip;
            return clip;
        }
    }

    private static readonly Dictionary<string, AudioClip> Loads = new();

    /// <summary>
    /// The engine under load, played over its loop while the gas is down: the same firing, its ring an octave up,
    /// its pulses shorter and rougher and the low end taken away, so the engine sounds harder worked the more it
    /// pulls and falls back to its plain note when coasting.
    /// </summary>
    public static AudioClip EngineLoad(CarBuild car)
    {
        lock (Loads)
        {
            if (Loads.TryGetValue(car.Name, out var clip)) return clip;
            var v = car.Engine;
            clip = BakeCache.Clip($"engine-load-{car.Name}", () => EngineLoop(v.FireHz, v.RingRatio * 2f, v.Decay * 0.6f, v.Uneven, MathF.Min(0.8f, v.Grit * 2.5f + 0.15f), v.Seed + 50)
                .Distort(2.2f).HighPass(380f, loop: true).Normalize(0.5f).Named($"engine-load-{car.Name}"));
            Loads[car.Name] = clip;
            return clip;
        }
    }

    private static AudioClip EngineLoop(float fireHz, float ringRatio, float decay, float uneven, float grit, int seed)
    {
        int rate = Synth.Rate;
        int cycles = (int)MathF.Round(fireHz * 0.5f);   // about half a second of loop
        int period = (int)MathF.Round(rate / fireHz);
        var data = new float[cycles * period];
        var rng = new Random(seed);
        float ring = fireHz * ringRatio;
        for (int c = 0; c < cycles; c++)
        {
            float amp = (c % 2 == 0 ? 1f : 1f - uneven) * (0.9f + 0.1f * (float)rng.NextDouble());
            int start = c * period;
            for (int i = 0; i < period * 3 && i < data.Length; i++)
            {
                float t = i / (float)rate;
                float env = MathF.Exp(-t / decay);
                float thump = MathF.Sin(MathF.Tau * ring * t) * env + 0.6f * MathF.Sin(MathF.Tau * fireHz * 0.5f * t) * MathF.Exp(-t / (decay * 3f));
                float hiss = ((float)rng.NextDouble() * 2f - 1f) * grit * MathF.Exp(-t / (decay * 0.5f));
                // the tail wraps to the start, so the last pulses ring on into the loop's first ones
                data[(start + i) % data.Length] += amp * (thump + hiss);
            }
        }
        return new AudioClip("engine", data).LowPass(2400f, loop: true).Normalize(0.55f);
    }

    public static AudioClip Nitro => _nitro ??= Synth.Mix(
            Synth.Noise(1.2f, 0.6f, NoiseColor.Pink, seed: 3).BandPass(700f, 0.8f, loop: true),
            Synth.Noise(1.2f, 0.5f, NoiseColor.Brown, seed: 4))
        .Distort(2f).MakeLoop(0.1f).Normalize(0.55f).Named("nitro");

    /// <summary>A flip paid: three bright notes up, quick, so a somersault sounds like a trick landed.</summary>
    public static AudioClip FlipSting => _flipSting ??= BakeCache.Clip("flip-sting", () => Synth.Mix(
            new Layer(Synth.Fm(Synth.Hz("C6"), 2.0f, 1.4f, 0.16f, 0.4f, indexDecay: 8f).Decay(0.16f)),
            new Layer(Synth.Fm(Synth.Hz("E6"), 2.0f, 1.4f, 0.16f, 0.4f, indexDecay: 8f).Decay(0.16f), 1f, 0.07f),
            new Layer(Synth.Fm(Synth.Hz("G6"), 2.0f, 1.4f, 0.5f, 0.45f, indexDecay: 6f).Decay(0.5f), 1f, 0.14f))
        .Normalize(0.7f).Named("flip-sting"));

    private static AudioClip? _flipSting;

    /// <summary>Fuel: two glugs into the tank and a bright ding.</summary>
    public static AudioClip Fuel => _fuel ??= BakeCache.Clip("fuel", () => Synth.Mix(
            new Layer(Synth.Sweep(Wave.Sine, 180f, 420f, 0.09f, 0.6f).Decay(0.09f)),
            new Layer(Synth.Sweep(Wave.Sine, 220f, 520f, 0.09f, 0.6f).Decay(0.09f), 1f, 0.1f),
            new Layer(Synth.Fm(Synth.Hz("E6"), 2.0f, 1.5f, 0.5f, 0.35f, indexDecay: 8f).Decay(0.5f), 1f, 0.2f))
        .Normalize(0.7f).Named("fuel"));

    /// <summary>Nitro bottle: a rising whoosh with a glassy sparkle on top.</summary>
    public static AudioClip NitroPickup => _nitroPickup ??= BakeCache.Clip("nitro-pickup", () => Synth.Mix(
            new Layer(Synth.Noise(0.35f, 0.6f, NoiseColor.White, seed: 21).BandPassSweep(400f, 3200f, 1.2f).Fade(0.05f, 0.15f)),
            new Layer(Synth.Fm(Synth.Hz("B6"), 3.5f, 2f, 0.35f, 0.25f, indexDecay: 10f).Decay(0.35f), 1f, 0.15f))
        .Normalize(0.7f).Named("nitro-pickup"));

    /// <summary>Heart: a warm two-note chime going up.</summary>
    public static AudioClip Heart => _heart ??= BakeCache.Clip("heart", () => Synth.Mix(
            new Layer(Synth.Fm(Synth.Hz("C6"), 1.0f, 1.2f, 0.45f, 0.45f, indexDecay: 5f).Decay(0.45f)),
            new Layer(Synth.Fm(Synth.Hz("G6"), 1.0f, 1.2f, 0.6f, 0.45f, indexDecay: 5f).Decay(0.6f), 1f, 0.11f))
        .Normalize(0.7f).Named("heart"));
}
