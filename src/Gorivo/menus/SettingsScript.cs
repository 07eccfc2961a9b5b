using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.menus;

/// <summary>
/// The settings panel: a music and a sound-effects slider kept in step with their keys. Opening and closing
/// the panel writes nothing; once a slider has moved, its key follows it on every frame the panel is shown.
/// </summary>
public class SettingsScript : Component
{
    /// <summary>The volume a missing key gets when this panel is the first to start.</summary>
    public const float FirstRunVolume = 4.0f;

    public Slider? music;
    public Slider? sound;
    public float musicVolume;
    public float soundVolume;
    public float startMusicVolume;
    public float startSoundVolume;

    // a slider moved back to exactly its start must still be written, so "differs now" is not enough
    private bool _musicMoved;
    private bool _soundMoved;

    protected override void Start()
    {
        if (!Settings.HasKey(Keys.musicVolume)) Settings.SetFloat(Keys.musicVolume, FirstRunVolume);
        if (!Settings.HasKey(Keys.soundVolume)) Settings.SetFloat(Keys.soundVolume, FirstRunVolume);
        music?.SetValueWithoutNotify(Settings.GetFloat(Keys.musicVolume));
        sound?.SetValueWithoutNotify(Settings.GetFloat(Keys.soundVolume));
        startMusicVolume = music?.Value ?? 0f;
        startSoundVolume = sound?.Value ?? 0f;
    }

    protected override void Update()
    {
        musicVolume = music?.Value ?? 0f;
        soundVolume = sound?.Value ?? 0f;
        if (musicVolume != startMusicVolume) _musicMoved = true;
        if (_musicMoved) Settings.SetFloat(Keys.musicVolume, musicVolume);
        if (soundVolume != startSoundVolume) _soundMoved = true;
        if (_soundMoved) Settings.SetFloat(Keys.soundVolume, soundVolume);
    }
}
