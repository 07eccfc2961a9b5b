using Gorivo.Engine.Storage;
using Gorivo.Tests.Support;
using Xunit.Abstractions;

namespace Gorivo.Tests.app;

/// <summary>
/// What the game plays, heard for real: each case runs the game in a window on a fresh store and records its
/// own null sink on the sound server.
/// </summary>
// its games open their windows on a display of the class's own; its recordings take turns on the sound server
[OwnsTheSoundServer]
public sealed class SoundTests(ITestOutputHelper output) : IDisposable
{
    private readonly PrivateDisplay? _display = PrivateDisplay.Start();
    private readonly List<string> _dirs = [];

    public enum Heard
    {
        /// <summary>The main menu plays its music.</summary>
        MenuMusic,
        /// <summary>The engine's main frequency at full revs is well above the one at idle.</summary>
        EngineRisesWithRevs,
        /// <summary>Driving through the first coins: the coin's note stands out in short bursts over the engine.</summary>
        CoinBursts,
        /// <summary>Music and sound at volume 0: a level driven with gas through its coins plays nothing.</summary>
        MutedSilence,
    }

    // Measured here with the first car on level 1 (the floors below sit well clear of these): the menu's music
    // has an RMS of about 0.035 and the engine about 0.08; the engine's strongest line is near 75 Hz at idle and
    // near 500 Hz with the gas held; the coin's E6 rises 35 to 40 times over the engine's own level there, for
    // 0.1 s a coin (two coins taken close together ring as one of about 0.5 s). A muted run records exact zeros.
    private const double MusicRmsFloor = 0.005;
    private const double SilenceRmsCeiling = 0.0005;

    [SoundTheory]
    [InlineData(Heard.MenuMusic)]
    [InlineData(Heard.EngineRisesWithRevs)]
    [InlineData(Heard.CoinBursts)]
    [InlineData(Heard.MutedSilence)]
    public void The_game_is_heard(Heard heard)
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "GORIVO_REQUIRE_DISPLAY=1 but there is no display to open the window on.");
        Assert.True(SoundRecorder.ServerAvailable, "GORIVO_REQUIRE_SOUND=1 but pactl reaches no PulseAudio server.");
        switch (heard)
        {
            case Heard.MenuMusic:
            {
                var menu = Record(240);
                double rms = menu.Rms(menu.Seconds * 0.3, menu.Seconds);
                output.WriteLine($"menu RMS {rms:F4} over {menu.Seconds:F1} s");
                Assert.True(rms > MusicRmsFloor, $"the main menu is (nearly) silent: RMS {rms:F5}");
                break;
            }
            case Heard.EngineRisesWithRevs:
            {
                var idle = Record(240, "--level", "1");
                var revving = Record(240, "--level", "1", "--hold", "gas");
                double idleHz = idle.MainFrequency(idle.Seconds * 0.4, idle.Seconds, highHz: 1500);
                double fullHz = revving.MainFrequency(revving.Seconds * 0.4, revving.Seconds, highHz: 1500);
                output.WriteLine($"engine main frequency: idle {idleHz:F0} Hz, gas held {fullHz:F0} Hz; RMS {idle.Rms():F4} / {revving.Rms():F4}");
                Assert.True(idle.Rms() > MusicRmsFloor, $"the idling engine is not heard: RMS {idle.Rms():F5}");
                Assert.True(fullHz > 2 * idleHz, $"the engine does not rise with the revs: {idleHz:F0} Hz at idle, {fullHz:F0} Hz with the gas held");
                break;
            }
            case Heard.CoinBursts:
            {
                var run = Record(240, "--level", "1", "--hold", "gas");
                var bursts = Bursts(run.ToneLevels(CoinNoteHz));
                output.WriteLine($"coin bursts at {string.Join(", ", bursts.Select(b => $"{b.Start:F2}-{b.End:F2} s x{b.Rise:F0}"))}");
                Assert.NotEmpty(bursts);
                Assert.All(bursts, b => Assert.True(b.End - b.Start < 1.0, $"a 'burst' of {b.End - b.Start:F2} s is no coin's ring"));
                break;
            }
            case Heard.MutedSilence:
            {
                var run = Record(240, [0f, 0f], "--level", "1", "--hold", "gas");
                double rms = run.Rms();
                output.WriteLine($"muted RMS {rms:F6} over {run.Seconds:F1} s");
                Assert.True(rms < SilenceRmsCeiling, $"volume 0 still plays: RMS {rms:F5}; by quarter second: "
                    + string.Join(" ", Enumerable.Range(0, (int)(run.Seconds * 4)).Select(q => run.Rms(q / 4.0, (q + 1) / 4.0).ToString("F4"))));
                break;
            }
        }
    }

    [DisplayFact]
    public void Without_a_sound_server_a_level_plays_silently_and_the_log_says_so_once()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "GORIVO_REQUIRE_DISPLAY=1 but there is no display to open the window on.");
        var dir = GameProcess.TempDir();
        _dirs.Add(dir);
        // no server to reach, and an ALSA with no devices, as on a machine without sound
        var emptyAlsa = Path.Combine(dir, "alsa.conf");
        File.WriteAllText(emptyAlsa, "");
        var stats = Path.Combine(dir, "stats.json");
        var run = GameProcess.Run(TimeSpan.FromSeconds(90),
            new Dictionary<string, string>
            {
                ["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-server"),
                ["ALSA_CONFIG_PATH"] = emptyAlsa,
                ["JACK_NO_START_SERVER"] = "1",
            },
            "--level", "1", "--hold", "gas", "--frames", "180", "--stats", stats, "--data-dir", dir);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Out}{run.Err}");
        using (var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(stats)))
            Assert.True(json.RootElement.GetProperty("x").GetSingle() > 4f, "the car should drive on without sound");
        var audioLines = File.ReadAllLines(Path.Combine(dir, "gorivo.log")).Where(l => l.Contains("audio:")).ToList();
        Assert.Single(audioLines);
        Assert.Contains("playing silently", audioLines[0]);
        Assert.DoesNotContain("ALSA lib", run.Err);
        Assert.DoesNotContain("AUDIO:", run.Out + run.Err);
    }

    // E6, the coin's second and longer note
    private const double CoinNoteHz = 1318.5;

    /// <summary>Stretches where the tone stands 6 times above its median level over the whole recording.</summary>
    private static List<(double Start, double End, double Rise)> Bursts(IReadOnlyList<(double Time, double Level)> levels)
    {
        var sorted = levels.Select(l => l.Level).Order().ToArray();
        double median = Math.Max(sorted[sorted.Length / 2], 1e-6);
        var bursts = new List<(double, double, double)>();
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i].Level < 6 * median) continue;
            int j = i;
            double peak = 0;
            while (j < levels.Count && levels[j].Level >= 6 * median) peak = Math.Max(peak, levels[j++].Level);
            bursts.Add((levels[i].Time, levels[j - 1].Time, peak / median));
            i = j;
        }
        return bursts;
    }

    private Recording Record(int frames, params string[] args) => Record(frames, null, args);

    /// <summary>Runs the game on a fresh store for a number of frames while recording, then returns what was heard.</summary>
    private Recording Record(int frames, float[]? musicAndSound, params string[] args)
    {
        var dir = GameProcess.TempDir();
        _dirs.Add(dir);
        if (musicAndSound is not null)
        {
            using var store = SqliteSettingsStore.Open(dir);
            store.SetFloat("musicVolume", musicAndSound[0]);
            store.SetFloat("soundVolume", musicAndSound[1]);
        }
        using var recorder = SoundRecorder.Start();
        var run = GameProcess.Run(TimeSpan.FromSeconds(90), recorder.Environment,
            [.. args, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir]);
        var heard = recorder.Stop();
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Out}{run.Err}");
        Assert.DoesNotContain("playing silently", run.Out);
        return heard;
    }

    public void Dispose()
    {
        _display?.Dispose();
        foreach (var dir in _dirs)
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
