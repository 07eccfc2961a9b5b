namespace Gorivo.Engine.Audio;

/// <summary>The ears of the game: a master volume over every source, and a pause that freezes all sound.</summary>
public static class AudioListener
{
    /// <summary>Master volume, 0..1; values outside are kept as set but heard limited to that range.</summary>
    public static float Volume
    {
        get => EngineContext.Current.ListenerVolume;
        set => EngineContext.Current.ListenerVolume = value;
    }

    /// <summary>While true every voice is silent and stands still where it is; clearing it carries on from there.</summary>
    public static bool Pause
    {
        get => EngineContext.Current.ListenerPause;
        set => EngineContext.Current.ListenerPause = value;
    }

    internal static float EffectiveVolume
    {
        get
        {
            float volume = Volume;
            return float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        }
    }

    internal static void Reset()
    {
        var context = EngineContext.Current;
        context.ListenerVolume = 1f;
        context.ListenerPause = false;
    }
}
