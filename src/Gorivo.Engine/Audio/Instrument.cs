namespace Gorivo.Engine.Audio;

/// <summary>
/// How the sequencer voices a note: the wave, its envelope and a few colourings. Presets cover the usual parts
/// of a bright loop; <c>with</c> expressions make variants.
/// </summary>
public sealed record Instrument(Wave Wave, Adsr Envelope, float Gain = 0.25f)
{
    /// <summary>Share of the cycle a square wave is high: 0.5 hollow, 0.125 nasal and thin.</summary>
    public float Duty { get; init; } = 0.5f;

    /// <summary>Detune in cents between two copies of the wave; a few cents make a note wide and lively.</summary>
    public float Detune { get; init; }

    /// <summary>Vibrato depth in semitones and its rate in Hz; it fades in over the first quarter second, as players do.</summary>
    public float Vibrato { get; init; }
    public float VibratoRate { get; init; } = 5.5f;

    /// <summary>Low-pass cutoff in Hz (0 for none), and how far above it the cutoff starts at the note's attack (0 for fixed).</summary>
    public float Cutoff { get; init; }
    public float CutoffSweep { get; init; }

    /// <summary>FM instead of the wave when the index is above 0: modulator ratio, index in radians, and how fast the index dies (per second).</summary>
    public float FmRatio { get; init; } = 1f;
    public float FmIndex { get; init; }
    public float FmDecay { get; init; }

    /// <summary>Octaves added to every note this instrument plays.</summary>
    public int Octave { get; init; }

    public static readonly Instrument Lead = new(Wave.Square, Adsr.Lead, 0.16f) { Duty = 0.25f, Vibrato = 0.15f, Cutoff = 5000f };
    public static readonly Instrument Bass = new(Wave.Triangle, new Adsr(0.005f, 0.12f, 0.7f, 0.06f), 0.4f);
    public static readonly Instrument Pluck = new(Wave.Saw, Adsr.Pluck, 0.14f) { Cutoff = 1800f, CutoffSweep = 3000f, Detune = 8f };
    public static readonly Instrument Pad = new(Wave.Saw, Adsr.Pad, 0.07f) { Detune = 12f, Cutoff = 1400f };
    public static readonly Instrument Bell = new(Wave.Sine, new Adsr(0.002f, 0.5f, 0f, 0.3f), 0.18f) { FmRatio = 3.5f, FmIndex = 1.6f, FmDecay = 6f };
    public static readonly Instrument Organ = new(Wave.Triangle, Adsr.Gate, 0.16f) { Detune = 5f };

    /// <summary>One note held <paramref name="held"/> seconds, with its release after that.</summary>
    public AudioClip Render(float hz, float held, float velocity = 1f)
    {
        hz *= MathF.Pow(2f, Octave);
        float seconds = MathF.Max(0f, held) + Envelope.R;
        float amp = Gain * Math.Clamp(velocity, 0f, 4f);
        float vib = Vibrato, vibRate = VibratoRate;
        Func<float, float> at = vib > 0f
            ? t => hz * MathF.Pow(2f, vib / 12f * MathF.Min(1f, t * 4f) * MathF.Sin(2f * MathF.PI * vibRate * t))
            : _ => hz;
        AudioClip tone;
        if (FmIndex > 0f)
            tone = Synth.Fm(hz, FmRatio, FmIndex, seconds, amp, FmDecay);
        else if (Detune != 0f)
        {
            float spread = MathF.Pow(2f, Detune / 2400f);
            Func<float, float> up = t => at(t) * spread, down = t => at(t) / spread;
            tone = Synth.Mix(Synth.Oscillator(Wave, seconds, up, amp * 0.5f, Duty), Synth.Oscillator(Wave, seconds, down, amp * 0.5f, Duty));
        }
        else tone = Synth.Oscillator(Wave, seconds, at, amp, Duty);
        if (Cutoff > 0f)
        {
            float from = Cutoff + MathF.Max(0f, CutoffSweep), to = Cutoff;
            tone = CutoffSweep > 0f
                ? tone.Filter(FilterKind.LowPass, t => to + (from - to) * MathF.Exp(-t * 8f))
                : tone.LowPass(Cutoff);
        }
        return tone.Envelope(Envelope, held);
    }
}

/// <summary>The sequencer's drum kit, synthesised.</summary>
public enum Drum
{
    Kick,
    Snare,
    HiHat,
    OpenHat,
    Clap,
    Tom,
    Shaker,
}

/// <summary>The drum sounds, each made once per use of the kit.</summary>
public static class DrumKit
{
    public static AudioClip Make(Drum drum) => drum switch
    {
        // a fast falling sine thump with a tiny noise click for the beater
        Drum.Kick => Synth.Mix(
                Synth.Sweep(Wave.Sine, 150f, 42f, 0.4f, 0.9f).Decay(0.4f),
                Synth.Noise(0.01f, 0.3f, seed: 7).LowPass(3000f).Decay(0.01f))
            .Named("kick"),
        Drum.Snare => Synth.Mix(
                new Layer(Synth.Noise(0.22f, 0.5f, seed: 11).HighPass(1200f).LowPass(9000f).Decay(0.22f)),
                new Layer(Synth.Sweep(Wave.Triangle, 240f, 170f, 0.12f, 0.45f).Decay(0.12f)))
            .Named("snare"),
        Drum.HiHat => Synth.Noise(0.05f, 0.35f, seed: 13).HighPass(7000f).Decay(0.05f).Named("hihat"),
        Drum.OpenHat => Synth.Noise(0.3f, 0.3f, seed: 17).HighPass(6500f).Decay(0.3f).Named("open hat"),
        // three quick slaps then the room: the way hands clap
        Drum.Clap => Synth.Mix(
                new Layer(Clap(0.012f), 1f, 0f),
                new Layer(Clap(0.012f), 0.9f, 0.011f),
                new Layer(Clap(0.2f), 0.8f, 0.022f))
            .BandPass(1400f, 0.9f)
            .Named("clap"),
        Drum.Tom => Synth.Sweep(Wave.Sine, 220f, 120f, 0.3f, 0.7f).Decay(0.3f).Named("tom"),
        Drum.Shaker => Synth.Noise(0.07f, 0.25f, seed: 19).BandPass(6000f, 1.2f).Envelope(new Adsr(0.02f, 0.02f, 0.6f, 0.03f)).Named("shaker"),
        _ => Synth.Silence(0.01f),
    };

    private static AudioClip Clap(float seconds) => Synth.Noise(seconds, 0.8f, seed: 23).Decay(seconds);
}
