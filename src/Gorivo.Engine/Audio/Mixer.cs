using System.Runtime.CompilerServices;

namespace Gorivo.Engine.Audio;

/// <summary>
/// Sums the voices of every playing source into a mono buffer at the output rate. Runs on the game thread;
/// everything it needs is allocated up front, so a frame's mix allocates nothing.
/// </summary>
internal sealed class Mixer
{
    public const int OutputRate = AudioClip.DefaultSampleRate;

    /// <summary>Per-sample gain change: a full 0..1 swing takes 256 samples (6 ms), short enough to follow a fader, long enough not to click.</summary>
    internal const float GainStep = 1f / 256f;

    /// <summary>Samples over which a stopped voice fades out instead of being cut.</summary>
    internal const int TailSamples = 128;

    /// <summary>Below this the sum passes untouched; above it bends smoothly toward ±1.</summary>
    internal const float Knee = 0.75f;

    private const int MaxTails = 32;

    private struct Tail
    {
        public Voice Voice;
        public double Step;
        public float Fade;
        public bool Loop;
    }

    private readonly List<AudioSource> _sources = new(64);
    private readonly Tail[] _tails = new Tail[MaxTails];
    private long _serial;
    private float _master = -1f;
    private float _held;

    public int SourceCount => _sources.Count;

    public long NextSerial() => ++_serial;

    public void Register(AudioSource source)
    {
        if (source.InMixer) return;
        source.InMixer = true;
        _sources.Add(source);
    }

    /// <summary>Ends a voice; what it was sounding fades out over a few milliseconds so the cut does not click.</summary>
    public void Release(ref Voice voice, AudioSource owner)
    {
        if (voice.Clip is null) return;
        bool loop = owner.Loop && Unsafe.AreSame(ref voice, ref owner.Main);
        // a voice stopped before it ever sounded made no sound, so it leaves no tail either
        if (voice.Gain > 0f && voice.Sounded && !owner.IsPaused && !AudioListener.Pause)
        {
            for (int i = 0; i < _tails.Length; i++)
            {
                if (_tails[i].Voice.Active) continue;
                _tails[i] = new Tail
                {
                    Voice = voice,
                    Step = StepOf(voice.Clip!, owner.EffectivePitch),
                    Fade = voice.Gain / TailSamples,
                    Loop = loop,
                };
                break;
            }
        }
        voice = default;
    }

    public void StopAll()
    {
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            s.Main = default;
            Array.Clear(s.Shots);
            s.InMixer = false;
        }
        _sources.Clear();
        Array.Clear(_tails);
    }

    /// <summary>Mixes the next output samples into <paramref name="output"/> (overwriting it) and moves every voice on by as many.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        if (AudioListener.Pause)
        {
            // hold the last sample and let it sink to zero, so freezing the sound mid-wave does not click;
            // resuming then fades the master back in
            float h = _held;
            for (int i = 0; i < output.Length; i++)
            {
                h *= 0.99f;
                output[i] = h;
            }
            _held = MathF.Abs(h) < 1e-6f ? 0f : h;
            _master = 0f;
            return;
        }

        RunSources(output, output.Length);
        for (int i = 0; i < _tails.Length; i++)
            if (_tails[i].Voice.Active) RunTail(ref _tails[i], output);

        float target = AudioListener.EffectiveVolume;
        float m = _master < 0f ? target : _master;
        for (int i = 0; i < output.Length; i++)
        {
            m = Approach(m, target);
            output[i] = SoftClip(output[i] * m);
        }
        _master = m;
        if (output.Length > 0) _held = output[^1];
    }

    /// <summary>Moves every voice on by a number of samples without producing sound (no device, or a stall too long to mix).</summary>
    public void Advance(int samples)
    {
        if (samples <= 0 || AudioListener.Pause) return;
        RunSources(Span<float>.Empty, samples);
        Array.Clear(_tails);
        _held = 0f;
        _master = AudioListener.EffectiveVolume;
    }

    private void RunSources(Span<float> output, int samples)
    {
        // backwards so a finished source can be swapped out without skipping one
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            if (!s.IsLive) s.StopVoices();
            else if (!s.IsPaused)
            {
                float gain = s.TargetGain;
                float pitch = s.EffectivePitch;
                if (s.Main.Active) Run(ref s.Main, StepOf(s.Main.Clip!, pitch), s.Loop, gain, output, samples);
                var shots = s.Shots;
                for (int k = 0; k < shots.Length; k++)
                    if (shots[k].Active) Run(ref shots[k], StepOf(shots[k].Clip!, pitch), false, gain * shots[k].Scale, output, samples);
            }
            if (s.HasVoices) continue;
            s.InMixer = false;
            int last = _sources.Count - 1;
            _sources[i] = _sources[last];
            _sources.RemoveAt(last);
        }
    }

    private static double StepOf(AudioClip clip, float pitch) => pitch * (double)clip.SampleRate / OutputRate;

    /// <summary>Plays one voice into the output with linear interpolation, or only moves it on when there is no output.</summary>
    private static void Run(ref Voice v, double step, bool loop, float target, Span<float> output, int samples)
    {
        var data = v.Clip!.Read;
        int n = data.Length;
        double pos = v.Position;
        float g = v.Sounded ? v.Gain : target;
        v.Sounded = true;
        if (output.IsEmpty)
        {
            pos += step * samples;
            float d = target - g, most = GainStep * samples;
            g += Math.Clamp(d, -most, most);
        }
        else
        {
            for (int i = 0; i < output.Length; i++)
            {
                if (pos >= n)
                {
                    if (!loop) break;
                    pos %= n;
                }
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                float a = data[i0];
                // past the last sample a loop reads its first, a one-shot reads silence
                float b = i0 + 1 < n ? data[i0 + 1] : loop ? data[0] : 0f;
                g = Approach(g, target);
                output[i] += (a + (b - a) * frac) * g;
                pos += step;
            }
        }
        if (pos >= n)
        {
            if (!loop)
            {
                v = default;
                return;
            }
            pos %= n;
        }
        v.Position = pos;
        v.Gain = g;
    }

    private static void RunTail(ref Tail t, Span<float> output)
    {
        ref var v = ref t.Voice;
        var data = v.Clip!.Read;
        int n = data.Length;
        double pos = v.Position;
        float g = v.Gain;
        for (int i = 0; i < output.Length && g > 0f; i++)
        {
            if (pos >= n)
            {
                if (!t.Loop) { g = 0f; break; }
                pos %= n;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            float a = data[i0];
            float b = i0 + 1 < n ? data[i0 + 1] : t.Loop ? data[0] : 0f;
            g -= t.Fade;
            if (g <= 0f) break;
            output[i] += (a + (b - a) * frac) * g;
            pos += t.Step;
        }
        if (g <= 0f) v = default;
        else
        {
            v.Position = pos;
            v.Gain = g;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Approach(float value, float target)
    {
        float d = target - value;
        return d > GainStep ? value + GainStep : d < -GainStep ? value - GainStep : target;
    }

    /// <summary>Linear up to the knee, then a tanh curve that meets it with the same slope and never passes ±1.</summary>
    internal static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Knee) return x;
        if (float.IsNaN(x)) return 0f;
        const float room = 1f - Knee;
        return MathF.CopySign(Knee + room * MathF.Tanh((a - Knee) / room), x);
    }
}
