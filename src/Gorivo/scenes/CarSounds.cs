using Gorivo.Engine.Audio;

namespace Gorivo.scenes;

/// <summary>The cars' sounds, synthesised once: an engine loop whose pitch the car sets, and the nitro roar.</summary>
internal static class CarSounds
{
    private static readonly Dictionary<CarShape, AudioClip> Engines = new();
    private static AudioClip? _nitro;

    public static AudioClip Engine(CarShape shape)
    {
        lock (Engines)
        {
            if (Engines.TryGetValue(shape, out var clip)) return clip;
            // bigger cars rumble lower; the loop is short and seamless so the pitch can follow the revs
            float hz = shape switch { CarShape.Buggy => 58f, CarShape.Pickup => 50f, CarShape.Jeep => 44f, _ => 38f };
            var tone = Synth.Mix(
                Synth.Tone(Wave.Saw, hz, 1f, 0.45f),
                Synth.Tone(Wave.Square, hz * 0.5f, 1f, 0.25f, 0.3f),
                Synth.Noise(1f, 0.12f, NoiseColor.Brown, seed: 7));
            clip = tone.Tremolo(hz / 2f, 0.35f).LowPass(900f, loop: true).MakeLoop(0.05f).Normalize(0.5f).Named($"engine-{shape}");
            Engines[shape] = clip;
            return clip;
        }
    }

    public static AudioClip Nitro => _nitro ??= Synth.Noise(1.2f, 0.6f, NoiseColor.Pink, seed: 3)
        .BandPass(700f, 0.8f, loop: true).Distort(2f).MakeLoop(0.1f).Normalize(0.55f).Named("nitro");
}
