/*
 * Checks the synthesiser, its filters and envelopes, the sequencer and the WAV writer by measuring
 * the samples they produce, with no runtime or device involved. Most tests build a clip from a
 * simple known signal and compare a measured figure with one worked out by hand: zero crossings
 * for frequency, RMS for level, peaks for the presence of a sound. Loop tests look at the seam
 * between last and first sample, and sequencer tests turn beats into sample positions. The helpers
 * at the end do the measuring.
 */
using Gorivo.Engine.Audio;

namespace Gorivo.Engine.Tests.Audio;

public class SynthTests
{
    [Theory]
    [InlineData("A4", 69, 440f)]
    [InlineData("C4", 60, 261.626f)]
    [InlineData("C#4", 61, 277.183f)]
    [InlineData("Bb3", 58, 233.082f)]
    [InlineData("e2", 40, 82.407f)]
    [InlineData("C-1", 0, 8.176f)]
    public void Note_names_give_midi_numbers_and_frequencies(string note, int midi, float hz)
    {
        // Octaves start at C and C4 is 60, so C-1 is 0, its minus sign belonging to the octave. A
        // sharp adds one and a flat takes one away: B3 is 59, so Bb3 is 58. Case does not matter.
        Assert.Equal(midi, Synth.Midi(note));
        Assert.Equal(hz, Synth.Hz(note), 2);
    }

    [Theory]
    [InlineData("C", new[] { 60, 64, 67 })]
    [InlineData("Am7:3", new[] { 57, 60, 64, 67 })]
    [InlineData("F#m", new[] { 66, 69, 73 })]
    [InlineData("Gsus4:2", new[] { 43, 48, 50 })]
    [InlineData("D4 F#4 A4", new[] { 62, 66, 69 })]
    public void Chords_are_read_from_symbols_or_note_lists(string chord, int[] midi)
    {
        // A symbol without a suffix is built on octave 4, and :3 moves its root to octave 3: Am7:3
        // is 57 plus 0, 3, 7 and 10. The frequencies are compared without tolerance, so chords and
        // single notes must share one tuning.
        Assert.Equal(midi.Select(m => Synth.MidiHz(m)), Sequencer.ChordHz(chord));
    }

    /// <summary>
    /// A bare C is a valid chord but not a valid note, because a note needs its octave.
    /// Assert.Throws accepts exactly FormatException, not a type derived from it.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("Cx")]
    public void A_bad_note_name_is_refused(string note) => Assert.Throws<FormatException>(() => Synth.Midi(note));

    [Theory]
    [InlineData(Wave.Sine)]
    [InlineData(Wave.Square)]
    [InlineData(Wave.Saw)]
    [InlineData(Wave.Triangle)]
    public void Oscillators_run_at_their_frequency_centred_on_zero_at_their_amplitude(Wave wave)
    {
        var tone = Synth.Tone(wave, 441f, 1f, amplitude: 0.5f);
        Assert.Equal(44100, tone.SampleCount);
        // 441 Hz for one second is 441 cycles of 100 samples. A wave that starts on zero has no
        // negative sample before its first rise, so that crossing is not counted and 440 is right
        // as well.
        Assert.InRange(RisingZeroCrossings(tone.Samples), 440, 441);
        Assert.Equal(0f, tone.Samples.ToArray().Average(), 3);
        Assert.InRange(tone.Peak, 0.45f, 0.56f); // band limiting overshoots a square's corners a little
    }

    [Fact]
    public void A_narrow_pulse_is_centred_too()
    {
        var pulse = Synth.Tone(Wave.Square, 300f, 1f, amplitude: 0.5f, duty: 0.125f);
        // A plain ±0.5 pulse that is high for an eighth of its period averages -0.375. Shifting it
        // up by that much would centre it but lift its top to 0.875, so the peak check below also
        // demands that the level is scaled back.
        Assert.Equal(0f, pulse.Samples.ToArray().Average(), 3);
        Assert.InRange(pulse.Peak, 0.45f, 0.56f);
    }

    [Fact]
    public void A_sweep_glides_from_its_first_to_its_last_frequency()
    {
        var sweep = Synth.Sweep(Wave.Sine, 200f, 1600f, 1f);
        // an exponential glide from 200 to 1600 Hz holds 22 cycles in its first tenth and 144 in its last
        // (a linear one would hold 27 and 153)
        Assert.InRange(RisingZeroCrossings(sweep.Samples[..4410]), 21, 23);
        // The frequency follows 200 * 8^t, so the cycles in a stretch are 200 / ln 8 * (8^end -
        // 8^start): about 22.2 for 0 to 0.1 and 144.5 for 0.9 to 1.
        Assert.InRange(RisingZeroCrossings(sweep.Samples[^4410..]), 143, 145);
    }

    [Theory]
    [InlineData(FilterKind.LowPass, 500f, 100f, true)]
    [InlineData(FilterKind.LowPass, 500f, 5000f, false)]
    [InlineData(FilterKind.HighPass, 2000f, 8000f, true)]
    [InlineData(FilterKind.HighPass, 2000f, 200f, false)]
    [InlineData(FilterKind.BandPass, 1000f, 1000f, true)]
    [InlineData(FilterKind.BandPass, 1000f, 9000f, false)]
    public void Filters_pass_their_band_and_stop_the_rest(FilterKind kind, float cutoff, float tone, bool passes)
    {
        var input = Synth.Tone(Wave.Sine, tone, 0.5f);
        var output = input.Filter(kind, _ => cutoff);
        // The first 4410 samples, a tenth of a second, are left out of both measurements, because
        // a filter starting from rest needs time to settle and would distort the ratio.
        float gain = Rms(output.Samples[4410..]) / Rms(input.Samples[4410..]);
        if (passes) Assert.InRange(gain, 0.85f, 1.1f);
        else Assert.InRange(gain, 0f, 0.15f);
    }

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void An_enveloped_note_starts_and_ends_on_silence_without_a_jump(Adsr envelope)
    {
        // on a steady level the envelope is all there is to hear
        var note = TestClips.Constant(0.8f, 0.4f).Envelope(envelope);
        var s = note.Samples;
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1], 3);
        // the steepest an envelope may move: full level over the shortest fade, squared curves falling twice as fast at first
        float steepest = 2 * 0.8f / (0.001f * 44100) * 1.05f;
        // The clip underneath is constant, so any change between neighbours is the envelope's own.
        // The limit comes to about 0.038 a sample: 1.6 spread over the 44.1 samples of a 1 ms
        // fade, plus 5 %.
        for (int i = 1; i < s.Length; i++)
            Assert.True(MathF.Abs(s[i] - s[i - 1]) <= steepest, $"jump at sample {i}: {s[i - 1]} -> {s[i]}");
    }

    public static TheoryData<Adsr> Envelopes() => new()
    {
        Adsr.Pluck, Adsr.Blip, Adsr.Lead, Adsr.Pad, Adsr.Gate,
        new Adsr(0f, 0f, 1f, 0f), // asked for none: the shortest fades still apply
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Made_loops_join_end_to_start_like_neighbouring_samples(string what, Func<AudioClip> make)
    {
        // Serves to name the case in the test's results; the discard marks it as deliberately
        // unread.
        _ = what;
        var s = make().Samples;
        // the seam must look like its surroundings: no step or bend bigger than the 64 samples either side of it show
        float localStep = 0, localBend = 0;
        // A step is the difference between neighbours and a bend the change in that difference.
        // Taking the largest near both ends sets the scale for the seam, so a rough noise bed is
        // allowed more than a smooth drone.
        for (int k = 2; k < 64; k++)
        {
            localStep = MathF.Max(localStep, MathF.Max(MathF.Abs(s[k] - s[k - 1]), MathF.Abs(s[^k] - s[^(k + 1)])));
            localBend = MathF.Max(localBend, MathF.Max(MathF.Abs(s[k] - 2 * s[k - 1] + s[k - 2]), MathF.Abs(s[^k] - 2 * s[^(k + 1)] + s[^(k + 2)])));
        }
        // A silent or flat clip would meet the limits below without proving anything, so it fails
        // here.
        Assert.True(localStep > 0f);
        Assert.InRange(MathF.Abs(s[0] - s[^1]), 0f, localStep * 1.5f);
        // Two bends span the seam, one centred on the last sample and one on the first. They catch
        // a kink where the levels meet but the direction changes, which the step check would miss.
        Assert.InRange(MathF.Abs(s[0] - 2 * s[^1] + s[^2]), 0f, localBend * 1.5f);
        Assert.InRange(MathF.Abs(s[1] - 2 * s[0] + s[^1]), 0f, localBend * 1.5f);
    }

    /// <summary>
    /// The rows hold functions, so a clip is synthesised when its case runs. The drone's 61 Hz over
    /// 1.1 s makes 67.1 cycles and the noise has no period at all, so neither would join up without
    /// MakeLoop.
    /// </summary>
    public static TheoryData<string, Func<AudioClip>> Loops() => new()
    {
        { "smooth engine drone", () => Synth.Mix(Synth.Tone(Wave.Saw, 61f, 1.1f), Synth.Tone(Wave.Triangle, 30.5f, 1.1f)).LowPass(800f).MakeLoop(0.05f) },
        { "noise bed", () => Synth.Noise(1f, 0.5f, NoiseColor.Brown, 3).MakeLoop(0.1f) },
        { "filtered loop", () => new Sequencer(100, 1).Progression(Instrument.Organ, "Am").Render().LowPass(600f, loop: true) },
    };

    [Fact]
    public void A_loop_written_out_over_two_bars_is_the_one_bar_loop_played_twice()
    {
        // what rings past the end must come round to the start exactly as it would when the bar really repeats
        Sequencer Bar(Sequencer s, float at) => s
            .Chord(Instrument.Pad, at, 4f, "Am")
            .Note(Instrument.Lead, at + 3f, 1f, "E5")
            .Hit(Drum.Clap, at + 3.75f)
            .Hit(Drum.Kick, at);
        // One bar is four beats. The lead note ends right on the bar line and the clap falls a
        // quarter beat before it, so their tails have to wrap round to the start.
        var once = Bar(new Sequencer(120, 1), 0f).Render(peak: 0f).Samples;
        var twice = Bar(Bar(new Sequencer(120, 2), 0f), 4f).Render(peak: 0f).Samples;
        Assert.Equal(2 * once.Length, twice.Length);
        // The near-exact match also requires the drums and voices to come out the same on each
        // render and at either bar, with no randomness that varies between them.
        for (int i = 0; i < twice.Length; i++)
            Assert.True(MathF.Abs(twice[i] - once[i % once.Length]) < 1e-5f, $"differs at sample {i}");
    }

    [Fact]
    public void A_song_is_exactly_its_bars_long_and_plays_its_notes_on_the_beat()
    {
        var song = new Sequencer(120, 2).Hit(Drum.Kick, 1f).Hit(Drum.Kick, 6f).Render(peak: 0f);
        Assert.Equal(4 * 44100, song.SampleCount); // 8 beats at 120 bpm
        var s = song.Samples;
        // Beat 1 falls on sample 22050, and the window stops 50 short of it. The kick on beat 6
        // has one second left before the end, so its tail must not come round into this silence
        // either.
        Assert.True(MaxAbs(s[..22000]) < 1e-6f);                  // silent before beat 1 (half a second in)
        Assert.True(MaxAbs(s[22050..22500]) > 0.1f);               // the kick
        Assert.True(MaxAbs(s[(3 * 44100 - 100)..(3 * 44100)]) < 1e-3f); // beat 6 at 3 s: the first kick has died away before it
    }

    [Theory]
    [InlineData(1000f, true)]
    [InlineData(4000f, true)]
    // above the half rate's top: filtered out, not folded back as a 7 kHz whistle
    [InlineData(15000f, false)]
    public void A_loop_rendered_at_half_the_rate_keeps_its_length_and_what_fits_and_drops_what_does_not(float hz, bool kept)
    {
        // The note is held for the whole bar, so its level can be measured in any stretch clear of
        // the kick.
        var tone = new Instrument(Wave.Sine, Adsr.Gate, 0.5f);
        Sequencer Song() => new Sequencer(120, 1).Note(tone, 0f, 4f, hz).Hit(Drum.Kick, 2f);
        var full = Song().Render(peak: 0f);
        var half = Song().Render(peak: 0f, rate: Synth.Rate / 2);

        Assert.Equal(Synth.Rate / 2, half.SampleRate);
        Assert.Equal(full.SampleCount / 2, half.SampleCount);
        // the kick lands on beat 2 at either rate
        Assert.True(MaxAbs(half.Samples[(half.SampleRate - 50)..(half.SampleRate + 400)]) > MaxAbs(half.Samples[(half.SampleRate - 600)..(half.SampleRate - 100)]) + 0.3f);
        // the tone alone, between the start and the kick
        var lo = half.Samples[2000..20000];
        // The same stretch of time at both rates, about 0.09 to 0.91 s: sample numbers at the full
        // rate are double those at the half rate. It ends before the kick at 1 s.
        float expected = Rms(full.Samples[4000..40000]);
        if (kept)
        {
            Assert.InRange(Rms(lo) / expected, 0.9f, 1.1f);
            // For 1000 Hz the 18000 samples last 0.816 s and hold about 816 crossings. Level alone
            // would not show a tone that had kept its strength but changed its pitch.
            Assert.InRange(RisingZeroCrossings(lo), hz * lo.Length / half.SampleRate - 2, hz * lo.Length / half.SampleRate + 2);
        }
        else Assert.InRange(Rms(lo) / expected, 0f, 0.05f);
        // A rate that does not suit the sequencer is refused with an exception rather than rounded
        // to one that does.
        Assert.Throws<ArgumentOutOfRangeException>(() => Song().Render(rate: 30000));
    }

    [Fact]
    public void Mixing_places_clips_at_their_start_times_and_concatenating_adds_their_lengths()
    {
        var a = TestClips.Constant(0.25f, 0.1f);
        var b = TestClips.Constant(0.5f, 0.2f);
        // The second layer sounds at 0.5 * 0.5 = 0.25 from 0.05 s to 0.25 s. That gives 0.25 while
        // the first clip is alone, 0.5 where they overlap and 0.25 again after it ends, so the mix
        // adds levels without normalising them.
        var mix = Synth.Mix(new Layer(a), new Layer(b, 0.5f, At: 0.05f)).Samples;
        Assert.Equal(SamplesAt(0.25f), mix.Length);
        Assert.Equal(0.25f, mix[SamplesAt(0.04f)]);
        Assert.Equal(0.5f, mix[SamplesAt(0.06f)]);
        Assert.Equal(0.25f, mix[SamplesAt(0.2f)]);

        var joined = Synth.Concat(a, b, a);
        Assert.Equal(a.SampleCount * 2 + b.SampleCount, joined.SampleCount);
        // The index just past the first clip must already hold the second one's level: the clips
        // are joined with no gap or crossfade.
        Assert.Equal(0.5f, joined.Samples[a.SampleCount]);
    }

    [Fact]
    public void A_wav_file_holds_the_clip_as_sixteen_bit_samples()
    {
        var clip = new AudioClip("t", new[] { 0f, 0.5f, -1f, 2f });
        using var ms = new MemoryStream();
        Wav.Write(clip, ms);
        var bytes = ms.ToArray();
        // A 44-byte header, then four mono samples of two bytes each.
        Assert.Equal(44 + 8, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
        // Samples are scaled by 32767 and rounded, so 0.5 gives 16383.5 and is stored as 16384.
        // The 2 lies beyond full scale and is held at 32767 instead of wrapping round to a
        // negative number.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767 }, Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(bytes, 44 + 2 * i)));
    }

    /// <summary>
    /// Rounds rather than truncates, since a float product can land just under the whole number
    /// meant and would lose a sample.
    /// </summary>
    private static int SamplesAt(float seconds) => (int)Math.Round(seconds * 44100);

    private static int RisingZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        // A sample of exactly zero counts as risen, so a crossing that lands on zero is counted
        // once, not missed or doubled.
        for (int i = 1; i < s.Length; i++)
            if (s[i - 1] < 0f && s[i] >= 0f) n++;
        return n;
    }

    private static float Rms(ReadOnlySpan<float> s)
    {
        // Summed in double so that small squares are not lost against a large running total. An
        // empty span divides zero by zero and gives NaN.
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    private static float MaxAbs(ReadOnlySpan<float> s) => TestClips.MaxAbs(s);
}
