namespace Gorivo.Engine.Audio;

/// <summary>
/// An attack–decay–sustain–release envelope in seconds, sustain as a level 0..1. Attack and release never go
/// below a millisecond: a sound that starts or stops on a non-zero sample clicks.
/// </summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    internal const float Shortest = 0.001f;

    /// <summary>Plucked string or marimba: quick rise, falls to a low level.</summary>
    public static readonly Adsr Pluck = new(0.004f, 0.18f, 0.25f, 0.15f);

    /// <summary>Short game blip.</summary>
    public static readonly Adsr Blip = new(0.003f, 0.04f, 0.6f, 0.06f);

    /// <summary>Held lead note that speaks at once and lets go softly.</summary>
    public static readonly Adsr Lead = new(0.012f, 0.1f, 0.7f, 0.08f);

    /// <summary>Slow, soft chord pad.</summary>
    public static readonly Adsr Pad = new(0.12f, 0.3f, 0.8f, 0.35f);

    /// <summary>Organ-like: on and off, just without clicks.</summary>
    public static readonly Adsr Gate = new(0.005f, 0f, 1f, 0.02f);

    internal float A => MathF.Max(Attack, Shortest);
    internal float D => MathF.Max(Decay, 0f);
    internal float S => Math.Clamp(Sustain, 0f, 1f);
    internal float R => MathF.Max(Release, Shortest);

    /// <summary>Level at <paramref name="t"/> seconds after the note starts, for a note held <paramref name="held"/> seconds.</summary>
    public float LevelAt(float t, float held)
    {
        if (t < 0f) return 0f;
        if (t < held) return Holding(t);
        float r = R;
        float x = (t - held) / r;
        if (x >= 1f) return 0f;
        // squared fall: quick at first like a real release, and it lands on zero without a corner
        float from = Holding(held);
        float k = 1f - x;
        return from * k * k;
    }

    private float Holding(float t)
    {
        float a = A;
        if (t < a) return t / a;
        float d = D;
        float s = S;
        if (d <= 0f || t >= a + d) return s;
        float x = (t - a) / d;
        float k = 1f - x;
        return s + (1f - s) * k * k;
    }
}
