using Gorivo.core;
using Gorivo.Engine.Storage;
using Gorivo.Tests.Support;
using Xunit.Abstractions;

namespace Gorivo.Tests.world;

/// <summary>A level's music as a player hears it: the real game in a window, recorded from a null sink of the sound server.</summary>
// its games open their windows on a display of the class's own; its recordings take turns on the sound server
[OwnsTheSoundServer]
public sealed class LevelMusicWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly PrivateDisplay? _display = PrivateDisplay.Start();
    private readonly string _dir = GameProcess.TempDir();

    public void Dispose()
    {
        _display?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // measured here: level 2's piece at music 0.5 records an RMS of about 0.015 to 0.02 once it plays; with the
    // sounds at 0 nothing else plays at all (a muted run records exact zeros)
    private const double MusicRmsFloor = 0.005;

    [SoundTheory]
    [InlineData(2)]
    [InlineData(6)]
    public void With_the_sounds_off_a_level_in_the_window_plays_its_music_at_half_volume(int level)
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "GORIVO_REQUIRE_SOUND=1 but there is no display to open the window on.");
        Assert.True(SoundRecorder.ServerAvailable, "GORIVO_REQUIRE_SOUND=1 but pactl reaches no PulseAudio server.");
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            store.SetFloat(Keys.musicVolume, 0.5f);
            store.SetFloat(Keys.soundVolume, 0f);
        }
        Recording heard;
        using (var recorder = SoundRecorder.Start())
        {
            var run = GameProcess.Run(TimeSpan.FromMinutes(5), recorder.Environment,
                "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--hold", "gas", "--frames", "300", "--data-dir", _dir);
            heard = recorder.Stop();
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Out}{run.Err}");
            Assert.DoesNotContain("playing silently", run.Out);
        }
        // the piece is made or read off the game thread and joins within the first moments: judge the later part
        double rms = heard.Rms(heard.Seconds * 0.4, heard.Seconds);
        output.WriteLine($"level {level} music RMS {rms:F4} over {heard.Seconds:F1} s");
        Assert.True(rms > MusicRmsFloor, $"level {level} plays no music at music volume 0.5: RMS {rms:F5}; by half second: "
            + string.Join(" ", Enumerable.Range(0, (int)(heard.Seconds * 2)).Select(q => heard.Rms(q / 2.0, (q + 1) / 2.0).ToString("F4"))));
    }
}
