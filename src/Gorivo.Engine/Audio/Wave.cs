namespace Gorivo.Engine.Audio;

/// <summary>Basic oscillator shapes. Square and saw are band-limited so high notes stay clean.</summary>
public enum Wave
{
    Sine,
    Square,
    Saw,
    Triangle,
    Noise,
}

/// <summary>Kinds of the state-variable filter.</summary>
public enum FilterKind
{
    LowPass,
    HighPass,
    BandPass,
}

/// <summary>Colours of noise: white is hiss, pink is softer surf, brown is rumble.</summary>
public enum NoiseColor
{
    White,
    Pink,
    Brown,
}

/// <summary>One clip placed in a mix: its gain and its start in seconds.</summary>
public readonly record struct Layer(AudioClip Clip, float Gain = 1f, float At = 0f);
