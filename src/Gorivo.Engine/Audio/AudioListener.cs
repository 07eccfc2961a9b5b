namespace Gorivo.Engine.Audio;

/// <summary>The ears of the game: a master volume over every source, and a pause that freezes all sound.</summary>
public static class AudioListener
{
    private static float _volume = 1f;

    /// <summary>Master volume, 0..1; values outside are kept as set but heard limited to that range.</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = value;
    }

    /// <summary>While true every voice is silent and stands still where it is; clearing it carries on from there.</summary>
    public static bool Pause { get; set; }

    internal static float EffectiveVolume => float.IsFinite(_volume) ? Math.Clamp(_volume, 0f, 1f) : 0f;

    internal static void Reset()
    {
        _volume = 1f;
        Pause = false;
    }
}
