using Gorivo.Engine.Scenes;

namespace Gorivo.Engine.Audio;

/// <summary>
/// Plays clips from a scene object: one main voice (<see cref="Play"/>, with loop, pitch and position) and up to
/// <see cref="MaxOneShots"/> overlapping one-shots. Everything it plays stops when its object is deactivated or
/// destroyed. Sound runs on real time: a time scale of 0 does not stop it (use <see cref="AudioListener.Pause"/>).
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>A burst of pickups beyond this many replaces the oldest still sounding.</summary>
    public const int MaxOneShots = 8;

    /// <summary>Highest playback rate honoured; beyond it linear resampling only adds noise.</summary>
    public const float MaxPitch = 8f;

    internal Voice Main;
    internal readonly Voice[] Shots = new Voice[MaxOneShots];
    internal Mixer? Mixer;
    internal bool InMixer;
    private AudioClip? _clip;

    /// <summary>The clip <see cref="Play"/> starts. Changing it stops the main voice; one-shots go on.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (Main.Active) Mixer?.Release(ref Main, this);
        }
    }

    /// <summary>0..1. Larger values are kept as set (settings may store them) but heard as 1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Playback rate: 1 is normal, 2 an octave up and twice as fast. 0 or less holds the voice still.</summary>
    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>Silences the source while its voices keep moving, so unmuting picks up where the sound would be.</summary>
    public bool Mute { get; set; }

    /// <summary>Starts <see cref="Clip"/> whenever the source becomes active and enabled. Off by default.</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsPaused { get; private set; }

    /// <summary>True while the main voice or a one-shot is sounding and the source is not paused.</summary>
    public bool IsPlaying
    {
        get
        {
            if (IsPaused) return false;
            if (Main.Active) return true;
            foreach (ref readonly var s in Shots.AsSpan())
                if (s.Active) return true;
            return false;
        }
    }

    /// <summary>Position of the main voice in seconds; 0 when it is not playing. Setting it seeks a playing voice.</summary>
    public float Time
    {
        get => Main.Seconds;
        set
        {
            if (Main.Clip is not { } c || !float.IsFinite(value)) return;
            Main.Position = Math.Clamp((double)value * c.SampleRate, 0, Math.Max(0, c.SampleCount - 1));
        }
    }

    internal float TargetGain => Mute || !float.IsFinite(Volume) ? 0f : Math.Clamp(Volume, 0f, 1f);

    internal float EffectivePitch => float.IsFinite(Pitch) && Pitch > 0f ? MathF.Min(Pitch, MaxPitch) : 0f;

    internal bool IsLive => !IsDestroyed && GameObject is not null && IsActiveAndEnabled;

    /// <summary>Starts <see cref="Clip"/> from the beginning, replacing what the main voice was playing.</summary>
    public void Play()
    {
        var mixer = Attach();
        if (mixer is null) return;
        if (Main.Active) mixer.Release(ref Main, this);
        IsPaused = false;
        if (_clip is null || _clip.SampleCount == 0) return;
        Main = new Voice { Clip = _clip, Position = 0, Gain = TargetGain, Scale = 1f, Serial = mixer.NextSerial() };
    }

    /// <summary>Plays a clip once over whatever else the source plays; the source's volume, pitch and mute apply.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        // a clip the scene never assigned plays nothing, as an empty one would
        if (clip is null || clip.SampleCount == 0) return;
        var mixer = Attach();
        if (mixer is null) return;
        float scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 0f;
        int slot = -1;
        long oldest = long.MaxValue;
        for (int i = 0; i < Shots.Length; i++)
        {
            if (!Shots[i].Active) { slot = i; break; }
            if (Shots[i].Serial < oldest) { oldest = Shots[i].Serial; slot = i; }
        }
        if (Shots[slot].Active) mixer.Release(ref Shots[slot], this);
        Shots[slot] = new Voice { Clip = clip, Position = 0, Gain = TargetGain * scale, Scale = scale, Serial = mixer.NextSerial() };
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        IsPaused = false;
        StopVoices();
    }

    /// <summary>Holds every voice where it is until <see cref="UnPause"/> or <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (Main.Active || AnyShot()) IsPaused = true;
    }

    public void UnPause() => IsPaused = false;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        IsPaused = false;
        StopVoices();
    }

    internal void StopVoices()
    {
        var mixer = Mixer;
        if (mixer is null)
        {
            Main = default;
            Array.Clear(Shots);
            return;
        }
        mixer.Release(ref Main, this);
        for (int i = 0; i < Shots.Length; i++) mixer.Release(ref Shots[i], this);
    }

    internal bool HasVoices => Main.Active || AnyShot();

    private bool AnyShot()
    {
        foreach (ref readonly var s in Shots.AsSpan())
            if (s.Active) return true;
        return false;
    }

    private Mixer? Attach()
    {
        // a source that is not in a live scene has no ears to play to
        if (GameObject is null || !IsLive || !Runtime.Exists) return null;
        var mixer = Runtime.Current.Audio.Mixer;
        if (Mixer != mixer)
        {
            Mixer = mixer;
            InMixer = false;
            Main = default;
            Array.Clear(Shots);
        }
        mixer.Register(this);
        return mixer;
    }
}
