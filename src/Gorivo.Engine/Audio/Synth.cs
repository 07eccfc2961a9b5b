namespace Gorivo.Engine.Audio;

/// <summary>
/// Makes sounds in code. Every helper is a pure function: it reads its inputs and returns a new clip, so
/// sounds are built by chaining, e.g. <c>Synth.Tone(Wave.Square, 880, 0.1f).Envelope(Adsr.Blip).LowPass(5000)</c>.
/// All clips made here are mono at <see cref="Rate"/>; helpers that combine clips expect them at one rate.
/// </summary>
public static class Synth
{
    public const int Rate = AudioClip.DefaultSampleRate;

    private static readonly string[] NoteLetters = { "C", "D", "E", "F", "G", "A", "B" };
    private static readonly int[] LetterSemitones = { 0, 2, 4, 5, 7, 9, 11 };

    /// <summary>
    /// Nothing made from now on is ever heard (a run without a window): every source is one silent sample, so a
    /// sound costs nothing to make, and the cache of made sounds is neither read nor written.
    /// </summary>
    public static bool SkipSynthesis { get; set; }

    // a source's length: one silent sample when nothing is heard
    private static int SourceSamples(float seconds) => SkipSynthesis ? Math.Min(1, SamplesFor(seconds)) : SamplesFor(seconds);

    public static int SamplesFor(float seconds, int rate = Rate)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Duration must be finite and not negative.");
        return (int)Math.Round(seconds * (double)rate);
    }

    // ------------------------------------------------------------------ pitch

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz); fractions give the notes between.</summary>
    public static float MidiHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>MIDI number of a note name such as "C4", "F#3", "Bb5" (C4 = 60).</summary>
    public static int Midi(string note)
    {
        ArgumentNullException.ThrowIfNull(note);
        var s = note.Trim();
        if (s.Length < 2) throw new FormatException($"Not a note: '{note}'.");
        int letter = Array.IndexOf(NoteLetters, char.ToUpperInvariant(s[0]).ToString());
        if (letter < 0) throw new FormatException($"Not a note: '{note}'.");
        int semis = LetterSemitones[letter];
        int i = 1;
        for (; i < s.Length && (s[i] == '#' || s[i] == 'b'); i++) semis += s[i] == '#' ? 1 : -1;
        if (!int.TryParse(s.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"Not a note: '{note}'.");
        return 12 * (octave + 1) + semis;
    }

    /// <summary>Frequency of a note name such as "A4" (440 Hz).</summary>
    public static float Hz(string note) => MidiHz(Midi(note));

    /// <summary>A frequency moved by a number of semitones.</summary>
    public static float Transpose(float hz, float semitones) => hz * MathF.Pow(2f, semitones / 12f);

    // ------------------------------------------------------------------ sources

    public static AudioClip Silence(float seconds) => new("silence", new float[SourceSamples(seconds)]);

    /// <summary>A steady tone. <paramref name="duty"/> is the share of the cycle a square wave spends high.</summary>
    public static AudioClip Tone(Wave wave, float hz, float seconds, float amplitude = 0.5f, float duty = 0.5f)
        => Oscillator(wave, seconds, _ => hz, amplitude, duty).Named($"{wave} {hz:0.#}");

    /// <summary>A tone gliding from one frequency to another; exponential glides sound even to the ear.</summary>
    public static AudioClip Sweep(Wave wave, float fromHz, float toHz, float seconds, float amplitude = 0.5f, bool exponential = true, float duty = 0.5f)
    {
        float len = MathF.Max(seconds, 1e-6f);
        Func<float, float> at = exponential && fromHz > 0 && toHz > 0
            ? t => fromHz * MathF.Pow(toHz / fromHz, MathF.Min(t / len, 1f))
            : t => fromHz + (toHz - fromHz) * MathF.Min(t / len, 1f);
        return Oscillator(wave, seconds, at, amplitude, duty).Named($"{wave} {fromHz:0.#}-{toHz:0.#}");
    }

    /// <summary>
    /// The general oscillator: frequency as a function of time in seconds (vibrato, glides, wobbles). The phase
    /// runs on smoothly whatever the frequency does, so changes make no clicks. Sine and triangle start at zero.
    /// </summary>
    public static AudioClip Oscillator(Wave wave, float seconds, Func<float, float> hzAt, float amplitude = 0.5f, float duty = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(hzAt);
        var data = new float[SourceSamples(seconds)];
        if (wave == Wave.Noise)
        {
            Fill(data, NoiseColor.White, 1);
            Scale(data, amplitude);
            return new AudioClip("noise", data);
        }
        duty = Math.Clamp(duty, 0.01f, 0.99f);
        double phase = 0;
        for (int i = 0; i < data.Length; i++)
        {
            float hz = hzAt(i / (float)Rate);
            double dt = Math.Clamp(hz / (double)Rate, 0, 0.5);
            data[i] = amplitude * Shape(wave, (float)phase, (float)dt, duty);
            phase += dt;
            if (phase >= 1) phase -= 1;
        }
        return new AudioClip(wave.ToString(), data);
    }

    /// <summary>Noise; the seed makes it repeatable so a sound is the same at every start of the game.</summary>
    public static AudioClip Noise(float seconds, float amplitude = 0.5f, NoiseColor color = NoiseColor.White, int seed = 1)
    {
        var data = new float[SourceSamples(seconds)];
        Fill(data, color, seed);
        Scale(data, amplitude);
        return new AudioClip($"{color} noise", data);
    }

    /// <summary>
    /// Two-operator FM: a sine carrier whose phase a sine at <paramref name="ratio"/> times its frequency swings by
    /// <paramref name="index"/> radians. Non-integer ratios ring like bells and glass; a decaying index makes the
    /// tone start bright and mellow, as struck metal does.
    /// </summary>
    public static AudioClip Fm(float carrierHz, float ratio, float index, float seconds, float amplitude = 0.5f, float indexDecay = 0f)
    {
        var data = new float[SourceSamples(seconds)];
        double pc = 0, pm = 0;
        double dc = carrierHz / (double)Rate, dm = carrierHz * ratio / (double)Rate;
        for (int i = 0; i < data.Length; i++)
        {
            float t = i / (float)Rate;
            float idx = index * MathF.Exp(-indexDecay * t);
            data[i] = amplitude * MathF.Sin((float)(2 * Math.PI * pc) + idx * MathF.Sin((float)(2 * Math.PI * pm)));
            pc += dc; if (pc >= 1) pc -= 1;
            pm += dm; if (pm >= 1) pm -= 1;
        }
        return new AudioClip($"fm {carrierHz:0.#}", data);
    }

    // ------------------------------------------------------------------ shaping

    public static AudioClip Named(this AudioClip clip, string name) => new(name, clip.Data, clip.SampleRate);

    /// <summary>Applies an envelope over the whole clip: held until the release must begin so it ends at the clip's end.</summary>
    public static AudioClip Envelope(this AudioClip clip, Adsr envelope)
        => clip.Envelope(envelope, MathF.Max(0f, clip.Length - envelope.R));

    /// <summary>Applies an envelope to a note held for <paramref name="held"/> seconds; the result lasts held + release (cut or padded with silence).</summary>
    public static AudioClip Envelope(this AudioClip clip, Adsr envelope, float held)
    {
        int rate = clip.SampleRate;
        var src = clip.Data;
        var data = new float[SamplesFor(held + envelope.R, rate)];
        for (int i = 0; i < data.Length && i < src.Length; i++)
            data[i] = src[i] * envelope.LevelAt(i / (float)rate, held);
        return new AudioClip(clip.Name, data, rate);
    }

    /// <summary>A struck sound: a short rise, then an exponential fall reaching -60 dB after <paramref name="seconds"/>; the clip ends there.</summary>
    public static AudioClip Decay(this AudioClip clip, float seconds, float attack = 0.002f)
    {
        int rate = clip.SampleRate;
        var src = clip.Data;
        int n = Math.Min(src.Length, SamplesFor(seconds, rate));
        var data = new float[n];
        float a = MathF.Max(attack, Adsr.Shortest);
        float k = 6.9078f / MathF.Max(seconds, 1e-4f); // ln(1000): -60 dB at the end
        float tail = MathF.Min(0.01f, seconds * 0.25f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float g = MathF.Exp(-k * t);
            if (t < a) g *= t / a;
            float left = seconds - t;
            if (left < tail) g *= MathF.Max(0f, left / tail); // the last 0.1% drops to exact zero
            data[i] = src[i] * g;
        }
        return new AudioClip(clip.Name, data, rate);
    }

    /// <summary>Raised-cosine fades at both ends.</summary>
    public static AudioClip Fade(this AudioClip clip, float fadeIn, float fadeOut)
    {
        var data = (float[])clip.Data.Clone();
        int fin = Math.Min(data.Length, SamplesFor(fadeIn, clip.SampleRate));
        int fout = Math.Min(data.Length, SamplesFor(fadeOut, clip.SampleRate));
        for (int i = 0; i < fin; i++) data[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fin);
        for (int i = 0; i < fout; i++) data[data.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fout);
        return new AudioClip(clip.Name, data, clip.SampleRate);
    }

    public static AudioClip Gain(this AudioClip clip, float gain)
    {
        var data = (float[])clip.Data.Clone();
        Scale(data, gain);
        return new AudioClip(clip.Name, data, clip.SampleRate);
    }

    /// <summary>Scales the clip so its loudest sample reaches <paramref name="peak"/>; silence stays silence.</summary>
    public static AudioClip Normalize(this AudioClip clip, float peak = 0.9f)
    {
        float p = clip.Peak;
        return p <= 0f ? clip : clip.Gain(peak / p);
    }

    /// <summary>Volume wobble: depth 0 leaves the clip, 1 swings it fully to silence and back.</summary>
    public static AudioClip Tremolo(this AudioClip clip, float rateHz, float depth)
    {
        var data = (float[])clip.Data.Clone();
        depth = Math.Clamp(depth, 0f, 1f);
        for (int i = 0; i < data.Length; i++)
        {
            float lfo = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * rateHz * i / clip.SampleRate);
            data[i] *= 1f - depth * lfo;
        }
        return new AudioClip(clip.Name, data, clip.SampleRate);
    }

    /// <summary>Tanh saturation; the gain is corrected so a full-scale peak stays where it was.</summary>
    public static AudioClip Distort(this AudioClip clip, float drive)
    {
        if (!(drive > 0f)) return clip;
        var data = (float[])clip.Data.Clone();
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Tanh(drive * data[i]) * norm;
        return new AudioClip(clip.Name, data, clip.SampleRate);
    }

    /// <summary>
    /// Resonant 12 dB/octave state-variable filter with a cutoff that may move over time (seconds → Hz). With
    /// <paramref name="loop"/> the filter first runs once round the clip, so it starts in the state it ends in and
    /// a seamless loop stays seamless.
    /// </summary>
    public static AudioClip Filter(this AudioClip clip, FilterKind kind, Func<float, float> cutoffAt, float q = 0.707f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(cutoffAt);
        var src = clip.Data;
        var data = new float[src.Length];
        int rate = clip.SampleRate;
        float k = 1f / Math.Clamp(q, 0.1f, 30f);
        float ic1 = 0, ic2 = 0;
        float lastFc = -1f, a1 = 0, a2 = 0, a3 = 0;
        for (int pass = loop ? 0 : 1; pass < 2; pass++)
        {
            for (int i = 0; i < src.Length; i++)
            {
                // a moving cutoff is followed every 8 samples (0.2 ms), far finer than the ear can tell
                if ((i & 7) == 0)
                {
                    float fc = Math.Clamp(cutoffAt(i / (float)rate), 5f, 0.49f * rate);
                    if (fc != lastFc)
                    {
                        lastFc = fc;
                        float g = MathF.Tan(MathF.PI * fc / rate);
                        a1 = 1f / (1f + g * (g + k));
                        a2 = g * a1;
                        a3 = g * a2;
                    }
                }
                float v0 = src[i];
                float v3 = v0 - ic2;
                float v1 = a1 * ic1 + a2 * v3;
                float v2 = ic2 + a2 * ic1 + a3 * v3;
                ic1 = 2 * v1 - ic1;
                ic2 = 2 * v2 - ic2;
                if (pass == 1)
                    data[i] = kind switch
                    {
                        FilterKind.LowPass => v2,
                        FilterKind.HighPass => v0 - k * v1 - v2,
                        _ => k * v1, // band pass with unit gain at the centre
                    };
            }
        }
        return new AudioClip(clip.Name, data, rate);
    }

    public static AudioClip LowPass(this AudioClip clip, float hz, float q = 0.707f, bool loop = false)
        => clip.Filter(FilterKind.LowPass, _ => hz, q, loop);

    /// <summary>Low pass whose cutoff glides exponentially over the clip: closing it dulls a sound as it dies, opening it makes a swell.</summary>
    public static AudioClip LowPassSweep(this AudioClip clip, float fromHz, float toHz, float q = 0.707f)
        => clip.Filter(FilterKind.LowPass, Glide(fromHz, toHz, clip.Length), q);

    public static AudioClip HighPass(this AudioClip clip, float hz, float q = 0.707f, bool loop = false)
        => clip.Filter(FilterKind.HighPass, _ => hz, q, loop);

    public static AudioClip HighPassSweep(this AudioClip clip, float fromHz, float toHz, float q = 0.707f)
        => clip.Filter(FilterKind.HighPass, Glide(fromHz, toHz, clip.Length), q);

    public static AudioClip BandPass(this AudioClip clip, float hz, float q = 1f, bool loop = false)
        => clip.Filter(FilterKind.BandPass, _ => hz, q, loop);

    public static AudioClip BandPassSweep(this AudioClip clip, float fromHz, float toHz, float q = 1f)
        => clip.Filter(FilterKind.BandPass, Glide(fromHz, toHz, clip.Length), q);

    /// <summary>Repeats of the clip every <paramref name="delay"/> seconds, each <paramref name="feedback"/> times the last; the clip grows to hold them.</summary>
    public static AudioClip Echo(this AudioClip clip, float delay, float feedback, int repeats = 4)
    {
        var src = clip.Data;
        int d = Math.Max(1, SamplesFor(delay, clip.SampleRate));
        repeats = Math.Clamp(repeats, 0, 64);
        var data = new float[src.Length + d * repeats];
        float g = 1f;
        for (int r = 0; r <= repeats; r++, g *= feedback)
            for (int i = 0; i < src.Length; i++) data[r * d + i] += src[i] * g;
        return new AudioClip(clip.Name, data, clip.SampleRate);
    }

    public static AudioClip Reverse(this AudioClip clip)
    {
        var data = (float[])clip.Data.Clone();
        Array.Reverse(data);
        return new AudioClip(clip.Name, data, clip.SampleRate);
    }

    /// <summary>Plays the clip faster or slower into a new clip (pitch and length change together, as on tape).</summary>
    public static AudioClip Resample(this AudioClip clip, float speed)
    {
        if (!(speed > 0f) || !float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "Speed must be positive.");
        var src = clip.Data;
        var data = new float[(int)(src.Length / (double)speed)];
        for (int i = 0; i < data.Length; i++)
        {
            double pos = i * (double)speed;
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            float a = src[i0];
            float b = i0 + 1 < src.Length ? src[i0 + 1] : 0f;
            data[i] = a + (b - a) * frac;
        }
        return new AudioClip(clip.Name, data, clip.SampleRate);
    }

    /// <summary>A part of the clip, clamped to what the clip holds.</summary>
    public static AudioClip Slice(this AudioClip clip, float start, float length)
    {
        int from = Math.Min(clip.SampleCount, SamplesFor(start, clip.SampleRate));
        int n = Math.Min(clip.SampleCount - from, SamplesFor(length, clip.SampleRate));
        return new AudioClip(clip.Name, clip.Data.AsSpan(from, n).ToArray(), clip.SampleRate);
    }

    // ------------------------------------------------------------------ combining

    /// <summary>Sums clips starting together; the result is as long as the longest.</summary>
    public static AudioClip Mix(params AudioClip[] clips)
    {
        var layers = new Layer[clips.Length];
        for (int i = 0; i < clips.Length; i++) layers[i] = new Layer(clips[i]);
        return Mix(layers);
    }

    /// <summary>Sums clips, each with its own gain and start time.</summary>
    public static AudioClip Mix(params Layer[] layers)
    {
        if (layers.Length == 0) return new AudioClip("mix", Array.Empty<float>());
        int rate = SameRate(layers.Select(l => l.Clip));
        int length = 0;
        foreach (var l in layers) length = Math.Max(length, SamplesFor(l.At, rate) + l.Clip.SampleCount);
        var data = new float[length];
        foreach (var l in layers)
        {
            int at = SamplesFor(l.At, rate);
            var src = l.Clip.Data;
            for (int i = 0; i < src.Length; i++) data[at + i] += src[i] * l.Gain;
        }
        return new AudioClip("mix", data, rate);
    }

    /// <summary>Plays clips one after another.</summary>
    public static AudioClip Concat(params AudioClip[] clips)
    {
        if (clips.Length == 0) return new AudioClip("concat", Array.Empty<float>());
        int rate = SameRate(clips);
        var data = new float[clips.Sum(c => c.SampleCount)];
        int at = 0;
        foreach (var c in clips)
        {
            c.Data.CopyTo(data, at);
            at += c.SampleCount;
        }
        return new AudioClip("concat", data, rate);
    }

    public static AudioClip Repeat(this AudioClip clip, int times)
    {
        var clips = new AudioClip[Math.Max(0, times)];
        Array.Fill(clips, clip);
        return Concat(clips).Named(clip.Name);
    }

    /// <summary>
    /// Turns any clip into a seamless loop: its last <paramref name="crossfade"/> seconds are faded into its start,
    /// so the sample after the loop's end is the one that followed in the original. The loop is shorter by the crossfade.
    /// </summary>
    public static AudioClip MakeLoop(this AudioClip clip, float crossfade)
    {
        var src = clip.Data;
        int x = SamplesFor(crossfade, clip.SampleRate);
        if (x <= 0 || SkipSynthesis) return clip;
        if (2 * x > src.Length) throw new ArgumentException("The crossfade must be at most half the clip.", nameof(crossfade));
        int m = src.Length - x;
        var data = src.AsSpan(0, m).ToArray();
        for (int i = 0; i < x; i++)
        {
            // equal power: the two ends are unrelated in phase, so their powers add
            float t = (float)i / x * MathF.PI / 2;
            data[i] = src[i] * MathF.Sin(t) + src[m + i] * MathF.Cos(t);
        }
        return new AudioClip(clip.Name, data, clip.SampleRate);
    }

    // ------------------------------------------------------------------ internals

    internal static Func<float, float> Glide(float fromHz, float toHz, float seconds)
    {
        float len = MathF.Max(seconds, 1e-6f);
        fromHz = MathF.Max(fromHz, 1f);
        toHz = MathF.Max(toHz, 1f);
        return t => fromHz * MathF.Pow(toHz / fromHz, Math.Clamp(t / len, 0f, 1f));
    }

    /// <summary>One sample of a wave at phase 0..1; <paramref name="dt"/> is the phase step, for the band-limiting.</summary>
    internal static float Shape(Wave wave, float phase, float dt, float duty)
    {
        switch (wave)
        {
            case Wave.Sine:
                return MathF.Sin(2 * MathF.PI * phase);
            case Wave.Triangle:
            {
                float p = phase + 0.25f;
                if (p >= 1f) p -= 1f;
                return 1f - 4f * MathF.Abs(p - 0.5f);
            }
            case Wave.Saw:
            {
                // shifted half a cycle so it starts at zero; the jump sits mid-cycle
                float p = phase + 0.5f;
                if (p >= 1f) p -= 1f;
                return 2f * p - 1f - PolyBlep(p, dt);
            }
            case Wave.Square:
            {
                float v = phase < duty ? 1f : -1f;
                float fall = phase - duty;
                if (fall < 0f) fall += 1f;
                v += PolyBlep(phase, dt) - PolyBlep(fall, dt);
                // a narrow pulse carries a DC offset that would only eat headroom and thump; centre it, peak at 1
                float dc = 2f * duty - 1f;
                return (v - dc) / (1f + MathF.Abs(dc));
            }
            default:
                return 0f;
        }
    }

    /// <summary>Polynomial band-limited step: rounds the corner of a jump over one sample each side, which removes most aliasing.</summary>
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    internal static void Fill(float[] data, NoiseColor color, int seed)
    {
        uint state = (uint)seed * 2654435761u;
        if (state == 0) state = 0x9E3779B9u;
        float b0 = 0, b1 = 0, b2 = 0, brown = 0;
        float peak = 0;
        for (int i = 0; i < data.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            float white = (state >> 8) * (2f / (1 << 24)) - 1f;
            float v;
            switch (color)
            {
                case NoiseColor.Pink:
                    // three-pole approximation of a 1/f slope
                    b0 = 0.99765f * b0 + white * 0.0990460f;
                    b1 = 0.96300f * b1 + white * 0.2965164f;
                    b2 = 0.57000f * b2 + white * 1.0526913f;
                    v = b0 + b1 + b2 + white * 0.1848f;
                    break;
                case NoiseColor.Brown:
                    // leaky integration keeps the walk from drifting off
                    brown = 0.995f * brown + white * 0.1f;
                    v = brown;
                    break;
                default:
                    v = white;
                    break;
            }
            data[i] = v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        if (color != NoiseColor.White && peak > 0f) Scale(data, 1f / peak);
    }

    private static void Scale(float[] data, float gain)
    {
        for (int i = 0; i < data.Length; i++) data[i] *= gain;
    }

    private static int SameRate(IEnumerable<AudioClip> clips)
    {
        int rate = 0;
        foreach (var c in clips)
        {
            ArgumentNullException.ThrowIfNull(c);
            if (rate == 0) rate = c.SampleRate;
            else if (c.SampleRate != rate) throw new ArgumentException("Clips to combine must share one sample rate.");
        }
        return rate == 0 ? Rate : rate;
    }
}
