using Gorivo.Engine.Audio;
using Gorivo.Engine.Scenes;
using static Gorivo.Engine.Tests.Audio.TestClips;

namespace Gorivo.Engine.Tests.Audio;

public class AudioSourceTests
{
    // half a second of sound; at 60 frames a second each frame moves a voice 735 samples times its rate
    [Theory]
    [InlineData(44100, 1f, 30)]
    [InlineData(44100, 2f, 15)]
    [InlineData(44100, 0.5f, 60)]
    [InlineData(22050, 1f, 30)]   // a clip at another rate still lasts its length
    public void A_clip_that_does_not_loop_ends_after_its_length_divided_by_the_pitch(int rate, float pitch, int frames)
    {
        using var s = new SpeakerScene(Constant(0.1f, 0.5f, rate), setup: a => a.Pitch = pitch);
        s.Source.Play();
        s.Frames(frames - 1);
        Assert.True(s.Source.IsPlaying);
        Assert.Equal((frames - 1) / 60f * pitch, s.Source.Time, 3);
        s.Frames(2);
        Assert.False(s.Source.IsPlaying);
        Assert.Equal(0, s.Runtime.Audio.PlayingSourceCount);
    }

    [Fact]
    public void A_looping_source_keeps_playing_and_wraps_its_time_until_the_loop_is_switched_off()
    {
        using var s = new SpeakerScene(Constant(0.1f, 0.25f), loop: true);
        s.Source.Play();
        s.Frames(601); // 10 s and one frame
        Assert.True(s.Source.IsPlaying);
        Assert.Equal(1 / 60f, s.Source.Time, 4);
        Assert.Equal(0.1f, s.Render(64)[^1], 4);

        s.Source.Loop = false;
        s.Frames(16); // a quarter second: the pass under way runs out
        Assert.False(s.Source.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_voice_stopped_before_it_ever_sounded_leaves_no_fading_tail(bool oneShot)
    {
        // as a level's start does to a car it switches off: the car's engine played on awake at full volume, and the
        // car was made inactive before the next mix; a tail fading from full volume would be a click, sound off or not
        using var s = new SpeakerScene(Constant(0.5f, 1f), loop: true);
        if (oneShot) s.Source.PlayOneShot(Constant(0.5f, 1f));
        else s.Source.Play();
        s.Parent.SetActive(false);
        Assert.All(s.Render(300), x => Assert.Equal(0f, x));
    }

    public enum Ending { Stop, DeactivateParent, DisableComponent, DestroyObject, LoadAnotherScene }

    [Theory]
    [InlineData(Ending.Stop)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.DisableComponent)]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.LoadAnotherScene)]
    public void Stopping_deactivating_or_destroying_ends_the_main_voice_and_the_one_shots(Ending ending)
    {
        using var s = new SpeakerScene(Constant(0.2f, 1f), loop: true);
        var shot = Constant(0.1f, 1f);
        s.Runtime.RegisterScene(2, "other", () => { });
        s.Frames(1);
        s.Source.Play();
        s.Source.PlayOneShot(shot);
        s.Source.PlayOneShot(shot);
        s.Frames(3);
        Assert.Equal(0.4f, s.Render(8)[^1], 4);

        switch (ending)
        {
            case Ending.Stop: s.Source.Stop(); break;
            case Ending.DeactivateParent: s.Parent.SetActive(false); break;
            case Ending.DisableComponent: s.Source.Enabled = false; break;
            case Ending.DestroyObject: GameObject.Destroy(s.Source.GameObject); break;
            case Ending.LoadAnotherScene: s.Runtime.LoadScene(2); break;
        }
        s.Frames(1);

        Assert.False(s.Source.IsPlaying);
        Assert.Equal(0f, s.Source.Time);
        Assert.Equal(0, s.Runtime.Audio.PlayingSourceCount);
        Assert.All(s.Render(1024), v => Assert.Equal(0f, v));

        if (ending == Ending.DeactivateParent)
        {
            s.Parent.SetActive(true);
            s.Frames(1);
            Assert.False(s.Source.IsPlaying); // coming back does not resume what was stopped
        }
    }

    [Fact]
    public void One_shots_overlap_up_to_the_voice_limit_and_the_oldest_gives_way()
    {
        var shot = Constant(0.05f, 1f);
        using var s = new SpeakerScene(Constant(0.02f, 1f));
        for (int i = 0; i < AudioSource.MaxOneShots + 2; i++) s.Source.PlayOneShot(shot);
        Assert.Equal(AudioSource.MaxOneShots * 0.05f, s.Render(512)[^1], 4);

        s.Source.Play(); // the main voice sounds on top of them
        Assert.Equal(AudioSource.MaxOneShots * 0.05f + 0.02f, s.Render(512)[^1], 4);

        s.Source.PlayOneShot(shot, volumeScale: 0.5f); // replaces the oldest full-volume shot
        Assert.Equal((AudioSource.MaxOneShots - 0.5f) * 0.05f + 0.02f, s.Render(512)[^1], 4);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void Mute_and_a_silent_listener_give_silence_while_the_voice_moves_on(bool mute, float listenerVolume)
    {
        using var s = new SpeakerScene(SineLoop(44100, 441, 0.5f));
        s.Source.Play();
        s.Render(1000);
        s.Source.Mute = mute;
        AudioListener.Volume = listenerVolume;
        s.Render(1024); // the fade to silence that keeps the change from clicking
        Assert.All(s.Render(4096), v => Assert.Equal(0f, v));
        s.Frames(6);
        Assert.Equal((1000 + 1024 + 4096) / 44100f + 0.1f, s.Source.Time, 4);
        Assert.True(s.Source.IsPlaying);

        s.Source.Mute = false;
        AudioListener.Volume = 1f;
        s.Render(512);
        Assert.Equal(0.5f, MaxAbs(s.Render(512)), 2);
    }

    // a script that starts its sound and then reads the player's volume, all before the next mix: what is heard
    // starts at that volume, with no first few milliseconds at the old one (a muted player heard a click)
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.1875f)] // the main voice at a quarter, the one-shot at half of that
    public void A_voice_set_to_a_volume_before_it_first_sounds_starts_at_that_volume(float volume, float firstSample)
    {
        using var s = new SpeakerScene(Constant(0.5f, 1f));
        s.Source.Play();
        s.Source.PlayOneShot(Constant(0.5f, 1f), 0.5f);
        s.Source.Volume = volume;
        var first = s.Render(256);
        Assert.Equal(firstSample, first[0], 4);
        Assert.All(first, v => Assert.Equal(first[0], v, 4));

        s.Source.Volume = 1f;
        Assert.True(s.Render(8)[^1] < 0.75f, "a change after the voice has sounded still fades in");
    }

    [Fact]
    public void Listener_pause_silences_everything_and_holds_every_voice_where_it_stands()
    {
        using var s = new SpeakerScene(Constant(0.3f, 1f));
        var shot = Constant(0.2f, 0.2f);
        s.Source.Play();
        s.Frames(6);
        s.Source.PlayOneShot(shot);
        AudioListener.Pause = true;
        s.Frames(120);
        s.Render(2048); // the last sample sinks away instead of being cut
        Assert.True(MaxAbs(s.Render(2048)) < 1e-5f);
        Assert.Equal(0.1f, s.Source.Time, 4);
        Assert.True(s.Source.IsPlaying);

        AudioListener.Pause = false;
        s.Render(512);
        Assert.Equal(0.5f, s.Render(8)[^1], 3); // the one-shot is still there after two seconds of pause
        s.Frames(12);
        Assert.Equal(0.3f, s.Render(8)[^1], 3); // and it ends 0.2 s after the pause was lifted
        Assert.Equal(0.1f + (520 + 12 * 735 + 8) / 44100f, s.Source.Time, 4);
        s.Frames(40);
        Assert.True(s.Source.IsPlaying);
        s.Frames(2);
        Assert.False(s.Source.IsPlaying);
    }

    [Fact]
    public void Volume_above_one_is_heard_as_one_and_a_crowd_of_loud_voices_stays_within_full_scale()
    {
        var square = Synth.Tone(Wave.Square, 220, 0.5f, amplitude: 1f);
        Assert.Equal(Heard(1f), Heard(4f));

        using var loud = new SpeakerScene(square, setup: a => a.Volume = 4f);
        Assert.Equal(4f, loud.Source.Volume); // kept as set, for whoever reads it back
        loud.Source.Play();
        for (int i = 0; i < AudioSource.MaxOneShots; i++) loud.Source.PlayOneShot(square, 4f);
        var crowd = loud.Render(4096);
        Assert.All(crowd, v => Assert.InRange(v, -1f, 1f));
        Assert.True(MaxAbs(crowd) > 0.99f);

        float[] Heard(float volume)
        {
            using var s = new SpeakerScene(square, setup: a => a.Volume = volume);
            s.Source.Play();
            return s.Render(2048);
        }
    }

    [Theory]
    [InlineData(44100, 0.5f, 0.0005f)]
    [InlineData(44100, 1.5f, 0.0015f)]
    [InlineData(22050, 1f, 0.0005f)] // half-rate clip: each output sample moves half a clip sample
    public void Pitch_resamples_by_linear_interpolation(int rate, float pitch, float slope)
    {
        using var s = new SpeakerScene(Ramp(2000, 0.001f, rate), setup: a => a.Pitch = pitch);
        s.Source.Play();
        var heard = s.Render(300);
        for (int i = 0; i < heard.Length; i++) Assert.Equal(i * slope, heard[i], 5);
    }

    [Fact]
    public void Play_restarts_pause_holds_and_real_time_drives_sound_even_when_the_game_is_frozen()
    {
        using var s = new SpeakerScene(Constant(0.1f, 2f));
        s.Source.Play();
        s.Frames(30);
        Assert.Equal(0.5f, s.Source.Time, 3);
        s.Source.Play();
        Assert.Equal(0f, s.Source.Time);

        s.Source.Pause();
        s.Frames(30);
        Assert.False(s.Source.IsPlaying);
        Assert.Equal(0f, s.Source.Time);
        s.Source.UnPause();

        Time.TimeScale = 0f; // a menu that stops game time does not stop the music
        s.Frames(30);
        Assert.Equal(0.5f, s.Source.Time, 3);
        Assert.True(s.Source.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_becomes_active_and_a_new_clip_stops_the_old_one()
    {
        GameObject? box = null;
        AudioSource? source = null;
        using var t = new Support.TestRuntime(() =>
        {
            box = new GameObject("box");
            box.SetActive(false);
            source = box.AddComponent<AudioSource>();
            source.Clip = Constant(0.1f, 1f);
            source.PlayOnAwake = true;
        });
        t.Frames(5);
        Assert.False(source!.IsPlaying);

        box!.SetActive(true);
        Assert.True(source.IsPlaying);
        t.Frames(6);
        Assert.Equal(0.1f, source.Time, 3);

        source.PlayOneShot(Constant(0.1f, 1f));
        source.Clip = Constant(0.2f, 1f);
        Assert.Equal(0f, source.Time);
        Assert.True(source.IsPlaying); // the one-shot goes on
    }
}
