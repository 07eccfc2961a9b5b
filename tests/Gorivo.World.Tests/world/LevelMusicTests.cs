/*
 * Loads real level scenes in a GameRig and checks the audio source on the car selector's object:
 * its clip, its volume, and how panels and adverts change both volume and playback. The scene
 * tests write their settings to the store before loading. Most then call Playing, which waits in
 * wall-clock time for a piece made on another thread, and step game time with Frames and Seconds
 * to watch the fades. Two work differently: one composes the pieces with no scene at all, the
 * other hands the level a task that it completes itself.
 */
using Gorivo.core;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Scenes;
using Gorivo.garage;
using Gorivo.outcomes;
using Gorivo.platform;
using Gorivo.Tests.Support;
using Gorivo.world;
using static Gorivo.Tests.Support.Outcomes;
using Gorivo.level;

namespace Gorivo.Tests.world;

/// <summary>The music of the real level scenes: where its source is, what it plays, how loud, and what quiets it.</summary>
public class LevelMusicTests
{
    /// <summary>
    /// The settings go into the store before LoadLevel, so the scene finds them when it starts. The
    /// caller owns the returned rig and must dispose it. Hearts matter only to the test that buys a
    /// continue.
    /// </summary>
    private static GameRig Level(int level, float music, float sound = 0.5f, int hearts = 0)
    {
        var rig = new GameRig();
        rig.Store.SetInt(Keys.SelectCar, 1);
        rig.Store.SetInt(Keys.hearts, hearts);
        rig.Store.SetFloat(Keys.musicVolume, music);
        rig.Store.SetFloat(Keys.soundVolume, sound);
        rig.LoadLevel(level);
        return rig;
    }

    /// <summary>Runs frames until the piece has arrived and plays; it is made on another thread, so this waits in real time.</summary>
    private static AudioSource Playing(GameRig rig)
    {
        var source = rig.Find<CarSelectorScript>().GetComponent<AudioSource>()!;
        var until = DateTime.UtcNow.AddSeconds(30);
        // Two things must hold before the wait ends: the source plays, and LevelMusic has cleared
        // its pending piece. The 30 s deadline is wall-clock time, so a piece that never arrives
        // fails the test instead of hanging it.
        while (!(source.IsPlaying && rig.Find<LevelMusic>().piece is null) && DateTime.UtcNow < until)
        {
            // The sleep gives the composing thread time to work; the frame after it lets the scene
            // pick up a finished piece.
            Thread.Sleep(5);
            rig.Frames(1);
        }
        Assert.True(source.IsPlaying, "the level's music never started");
        return source;
    }

    /// <summary>
    /// Levels are listed by hand here, while No_two_levels_share_a_piece follows LevelTunes.Count,
    /// so a new level needs its number added to this list.
    /// </summary>
    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_plays_its_own_long_loop_from_the_selector_object_at_the_stored_volume(int level)
    {
        using var rig = Level(level, music: 0.7f);
        var source = Playing(rig);
        var selector = rig.Find<CarSelectorScript>();

        Assert.Same(source, selector.audioSource);
        Assert.Same(selector.GameObject, source.GameObject);
        Assert.Equal(LevelTunes.NameOf(level), source.Clip!.Name);
        Assert.True(source.Loop);
        Assert.True(source.Clip.Length >= 60f, $"level {level}'s piece comes round after {source.Clip.Length} s");
        Assert.Equal(0.7f, selector.musicVolume);
        Assert.Equal(0.7f, source.Volume);

        // it goes on while the car drives, and from the start of the piece
        rig.Seconds(2f);
        Assert.True(source.IsPlaying);
        // About 2 s of the piece should have played; the range leaves room for frames run before
        // Playing returned. The length check above rules out a wrap to the start within this time.
        Assert.InRange(source.Time, 1f, 3.5f);
    }

    [Fact]
    public void No_two_levels_share_a_piece()
    {
        // Holds the first 8 s of the pieces composed so far. Comparing a new one with all earlier
        // ones covers each pair once: level 3 is checked against 1 and 2.
        var openings = new List<float[]>();
        for (int level = 1; level <= LevelTunes.Count; level++)
        {
            var clip = LevelTunes.Compose(LevelTunes.Of(level), LevelTunes.NameOf(level));
            Assert.Equal(LevelTunes.SampleRate, clip.SampleRate);
            Assert.InRange(clip.Peak, 0.3f, 0.55f);
            // Cut to an array so that NotEqual compares sample by sample. Two pieces that differ
            // only after 8 s would count as the same.
            var opening = clip.Samples[..(clip.SampleRate * 8)].ToArray();
            foreach (var other in openings) Assert.NotEqual(other, opening);
            openings.Add(opening);
        }
    }

    /// <summary>What the mixer puts out over half a second: the sounds of the scene, as the device would get them.</summary>
    private static float Rms(GameRig rig)
    {
        // Half a second of mono at the mixer's own rate, pulled straight from Render without a
        // sound device. The result is exactly 0 only when the samples are all 0; a signal
        // alternating between 0.3 and -0.3 gives 0.3.
        var mono = new float[AudioSystem.SampleRate / 2];
        rig.Runtime.Audio.Render(mono);
        double sum = 0;
        foreach (float s in mono) sum += s * s;
        return (float)Math.Sqrt(sum / mono.Length);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void With_the_sounds_off_the_level_is_heard_exactly_when_the_music_volume_is_up(float music, bool heard)
    {
        // With the sound volume at 0, the engine and other effects add nothing, so what Rms
        // measures is the music.
        using var rig = Level(1, music, sound: 0f);
        Playing(rig);
        rig.Seconds(1f);
        float rms = Rms(rig);
        // The floor scales with the volume: 0.0025 at 0.5 and 0.005 at 1. At volume 0 the source
        // still plays, as Playing has asserted, yet the output must be exact silence.
        if (heard) Assert.True(rms > 0.005f * music, $"music at {music} gave an RMS of {rms}");
        else Assert.Equal(0f, rms);
    }

    public enum RunEnd { Rollover, EmptyTank, Finish }

    [Theory]
    [InlineData(RunEnd.Rollover, LevelMusic.UnderRunEndPanel)]
    [InlineData(RunEnd.EmptyTank, LevelMusic.UnderRunEndPanel)]
    [InlineData(RunEnd.Finish, LevelMusic.UnderLevelCompleted)]
    public void A_run_end_panel_sinks_the_music_and_a_continue_brings_it_back(RunEnd end, float share)
    {
        // One heart is the price of the continue bought further down.
        using var rig = Level(1, music: 0.8f, hearts: 1);
        var source = Playing(rig);
        GameObject panel;
        // The panel is looked up before the run is ended. The first two cases only set up the
        // cause, an upturned car or an empty tank, and leave the game to raise the panel; the
        // finish case switches its panel on directly.
        switch (end)
        {
            case RunEnd.Rollover:
                panel = rig.Find<RolloverOrDie>().RolloverPanelUI!;
                PlaceUpsideDown(rig.Car);
                break;
            case RunEnd.EmptyTank:
                panel = rig.Find<NoFuelScript>().NoFuelPanel!;
                rig.Car.available_fuel = 0f;
                break;
            default:
                panel = rig.Find<LevelCompleted>().GameObject;
                panel.SetActive(true);
                break;
        }
        Assert.True(FramesUntil(rig, () => panel.ActiveSelf, 8f), $"the {end} panel never came up");
        rig.Frames(3);
        // Three frames in, the volume must have left 0.8 by at least 0.01 but not have passed its
        // target, which rules out both a late start and a jump.
        Assert.InRange(source.Volume, 0.8f * share, 0.8f - 0.01f); // fading, not cut
        // The extra 0.1 s carries the fade past its last step, so the exact target can be
        // compared.
        rig.Seconds(LevelMusic.FadeSeconds + 0.1f);
        Assert.Equal(0.8f * share, source.Volume, 4);
        Assert.True(source.IsPlaying);
        // The finish panel offers no continue, so that case ends here.
        if (end == RunEnd.Finish) return;

        // a heart buys a continue: the panel goes and the music comes back up
        Click(ButtonOf(end == RunEnd.Rollover ? rig.Find<RolloverOrDie>().Price1HeartBtn : rig.Find<NoFuelScript>().Price1HeartBtn));
        Assert.True(FramesUntil(rig, () => !panel.ActiveSelf, 2f));
        rig.Seconds(LevelMusic.FadeSeconds + 0.1f);
        Assert.Equal(0.8f, source.Volume, 4);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_stored_music_volume_above_one_still_sinks_under_a_panel()
    {
        // the settings panel writes 4 when it finds no volume stored; the source hears that as 1
        using var rig = Level(1, music: 4f);
        var source = Playing(rig);
        Assert.Equal(4f, source.Volume);
        rig.Find<LevelCompleted>().GameObject.SetActive(true);
        rig.Seconds(LevelMusic.FadeSeconds + 0.1f);
        // The target is the share of 1, not of 4. If the fade scaled the stored 4, the result
        // would be four times this value.
        Assert.Equal(LevelMusic.UnderLevelCompleted, source.Volume, 4);
    }

    [Fact]
    public void An_advert_fades_the_music_out_holds_it_and_it_goes_on_from_there_once_closed()
    {
        // The 30 s advert has to outlast the fade and the 5 s hold below, so that it is the close
        // button that ends it.
        var ads = new DesktopAdNetwork(AdMode.Ok, new FixedNetworkReachability(true),
            ServicesRig.Quick with { RewardedLength = 30f });
        using var rig = new GameRig();
        // The network is in place before the level loads, so the scene runs with this one.
        PlatformServices.Ads = ads;
        rig.Store.SetFloat(Keys.musicVolume, 0.6f);
        rig.LoadLevel(2);
        var source = Playing(rig);
        var video = ads.CreateRewarded("music-test");
        video.LoadAd(new AdRequest());
        rig.Seconds(0.3f);
        Assert.True(video.IsLoaded());

        video.Show();
        Assert.True(ads.IsShowing);
        rig.Seconds(LevelMusic.FadeSeconds + 0.1f);
        Assert.Equal(0f, source.Volume);
        Assert.False(source.IsPlaying);
        float heldAt = source.Time;
        rig.Seconds(5f);
        // An unchanged position shows that the source is held, not just playing at volume 0.
        Assert.Equal(heldAt, source.Time);

        ads.Overlay.CloseButton.Click();
        rig.Seconds(LevelMusic.FadeSeconds + 0.1f);
        Assert.False(ads.IsShowing);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.6f, source.Volume, 4);
        // Playback resumes at heldAt and runs during the fade-in, so by now it has moved on by
        // roughly the fade time plus 0.1 s. A restart from the beginning would fail here.
        Assert.InRange(source.Time, heldAt + 0.5f, heldAt + 1f);
    }

    [Fact]
    public void A_level_that_starts_before_its_piece_is_made_runs_at_once_and_the_music_joins_it()
    {
        using var rig = new GameRig();
        rig.Store.SetFloat(Keys.musicVolume, 0.5f);
        // a scene built on level 1's ground with a piece nothing has asked for yet in this process
        var pending = new TaskCompletionSource<AudioClip>();
        // The level is built in full first, then its clip is removed and its piece swapped for the
        // pending task. Switching off PlayOnAwake as well keeps the source silent until LevelMusic
        // starts it.
        rig.Runtime.RegisterScene(30, "Level, music pending", () =>
        {
            LevelScene.Build(LevelFile.Load(1));
            var player = rig.Runtime.Active.FindFirst<LevelMusic>()!;
            player.audioSource!.Clip = null;
            player.audioSource.PlayOnAwake = false;
            player.piece = pending.Task;
        });
        rig.Load(30);
        var selector = rig.Find<CarSelectorScript>();
        var source = selector.GetComponent<AudioSource>()!;
        float x = rig.Car.Transform.Position.X;
        rig.Input.Hold(Engine.Input.Key.Right);
        rig.Seconds(2f);
        Assert.True(rig.Car.Transform.Position.X > x + 1f, "the level waited for its music");
        Assert.False(source.IsPlaying);

        var clip = Synth.Tone(Wave.Triangle, 220f, 2f, 0.3f).Named(LevelTunes.NameOf(1));
        pending.SetResult(clip);
        // One frame is enough because the task is already complete when it runs. The test controls
        // the arrival itself, so it needs no real-time wait through Playing.
        rig.Frames(1);
        Assert.Same(clip, source.Clip);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Volume);
    }
}
