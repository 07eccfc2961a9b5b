using System.Globalization;

namespace Gorivo.Engine.Audio;

/// <summary>
/// Writes a music loop on a beat grid: notes, chords and drum hits placed by beat (0 = the loop's first beat),
/// rendered into one clip of exactly <see cref="Bars"/> bars. Whatever rings past the end (releases, drum tails)
/// is folded onto the start, so the clip repeats without a seam, as a band playing the loop again would sound.
/// </summary>
public sealed class Sequencer
{
    private readonly record struct Event(Instrument? Instrument, Drum Drum, float Beat, float Beats, float Hz, float Velocity);

    private static readonly (string Name, int[] Steps)[] ChordKinds =
    {
        ("maj7", new[] { 0, 4, 7, 11 }), ("m7", new[] { 0, 3, 7, 10 }), ("sus2", new[] { 0, 2, 7 }), ("sus4", new[] { 0, 5, 7 }),
        ("dim", new[] { 0, 3, 6 }), ("aug", new[] { 0, 4, 8 }), ("add9", new[] { 0, 4, 7, 14 }), ("m6", new[] { 0, 3, 7, 9 }),
        ("6", new[] { 0, 4, 7, 9 }), ("7", new[] { 0, 4, 7, 10 }), ("m", new[] { 0, 3, 7 }), ("", new[] { 0, 4, 7 }),
    };

    private readonly List<Event> _events = new();

    public Sequencer(float bpm, int bars, int beatsPerBar = 4)
    {
        if (!(bpm > 0f) || !float.IsFinite(bpm)) throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "Tempo must be positive.");
        if (bars <= 0) throw new ArgumentOutOfRangeException(nameof(bars), bars, "A loop needs at least one bar.");
        if (beatsPerBar <= 0) throw new ArgumentOutOfRangeException(nameof(beatsPerBar), beatsPerBar, "A bar needs at least one beat.");
        Bpm = bpm;
        Bars = bars;
        BeatsPerBar = beatsPerBar;
    }

    public float Bpm { get; }
    public int Bars { get; }
    public int BeatsPerBar { get; }
    public int Beats => Bars * BeatsPerBar;
    public float BeatSeconds => 60f / Bpm;

    /// <summary>The loop's exact length in samples; rounding happens once here, so bars keep their place.</summary>
    public int LengthSamples => (int)Math.Round(Beats * 60.0 / Bpm * Synth.Rate);

    public float Seconds => LengthSamples / (float)Synth.Rate;

    public Sequencer Note(Instrument instrument, float beat, float beats, float hz, float velocity = 1f)
    {
        ArgumentNullException.ThrowIfNull(instrument);
        _events.Add(new Event(instrument, default, beat, MathF.Max(0f, beats), hz, velocity));
        return this;
    }

    public Sequencer Note(Instrument instrument, float beat, float beats, string note, float velocity = 1f)
        => Note(instrument, beat, beats, Synth.Hz(note), velocity);

    /// <summary>Several notes at once, written as note names ("C4 E4 G4") or a chord symbol with an octave ("Am7:3"; C4 is the default).</summary>
    public Sequencer Chord(Instrument instrument, float beat, float beats, string chord, float velocity = 1f)
    {
        foreach (var hz in ChordHz(chord)) Note(instrument, beat, beats, hz, velocity);
        return this;
    }

    public Sequencer Hit(Drum drum, float beat, float velocity = 1f)
    {
        _events.Add(new Event(null, drum, beat, 0f, 0f, velocity));
        return this;
    }

    /// <summary>
    /// A drum pattern, one character per step, repeated to fill the loop: 'x' hit, 'X' accent, 'o' ghost note,
    /// '.' or '-' rest; spaces and '|' are only for reading.
    /// </summary>
    public Sequencer Pattern(Drum drum, string steps, int stepsPerBeat = 4, float velocity = 1f)
    {
        var cells = Cells(steps);
        if (cells.Length == 0) return this;
        float stepBeats = 1f / Math.Max(1, stepsPerBeat);
        int total = (int)MathF.Round(Beats / stepBeats);
        for (int i = 0; i < total; i++)
        {
            float v = cells[i % cells.Length] switch { 'x' => 0.8f, 'X' => 1f, 'o' => 0.4f, _ => 0f };
            if (v > 0f) Hit(drum, i * stepBeats, v * velocity);
        }
        return this;
    }

    /// <summary>
    /// A line of notes, one token per step: a note name, '.' for a rest or '-' to hold the note before for one more
    /// step; '|' marks bars for the reader. It plays once from <paramref name="startBeat"/>.
    /// </summary>
    public Sequencer Melody(Instrument instrument, string steps, float stepBeats = 0.5f, float startBeat = 0f, float velocity = 1f)
    {
        var tokens = Tokens(steps);
        for (int i = 0; i < tokens.Length; i++)
        {
            if (tokens[i] is "." or "-") continue;
            int len = 1;
            while (i + len < tokens.Length && tokens[i + len] == "-") len++;
            Note(instrument, startBeat + i * stepBeats, len * stepBeats, tokens[i], velocity);
        }
        return this;
    }

    /// <summary>
    /// Chords separated by '|', each lasting <paramref name="beatsPerChord"/> beats (a bar by default), repeated to
    /// fill the loop. With a <paramref name="rhythm"/> in pattern notation ('x' strikes, '-' holds, '.' rests, steps
    /// of <paramref name="stepsPerBeat"/>) each chord is played as stabs instead of held.
    /// </summary>
    public Sequencer Progression(Instrument instrument, string chords, float beatsPerChord = 0f, string? rhythm = null, int stepsPerBeat = 2, float velocity = 1f)
    {
        ArgumentNullException.ThrowIfNull(chords);
        var parts = chords.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) return this;
        float each = beatsPerChord > 0f ? beatsPerChord : BeatsPerBar;
        var cells = rhythm is null ? Array.Empty<char>() : Cells(rhythm);
        float stepBeats = 1f / Math.Max(1, stepsPerBeat);
        int count = (int)MathF.Ceiling(Beats / each);
        for (int c = 0; c < count; c++)
        {
            float start = c * each;
            var notes = ChordHz(parts[c % parts.Length]);
            if (cells.Length == 0)
            {
                foreach (var hz in notes) Note(instrument, start, each, hz, velocity);
                continue;
            }
            int steps = (int)MathF.Round(each / stepBeats);
            for (int s = 0; s < steps; s++)
            {
                char cell = cells[s % cells.Length];
                if (cell is not ('x' or 'X')) continue;
                int len = 1;
                while (s + len < steps && cells[(s + len) % cells.Length] == '-') len++;
                float v = velocity * (cell == 'X' ? 1f : 0.8f);
                foreach (var hz in notes) Note(instrument, start + s * stepBeats, len * stepBeats, hz, v);
            }
        }
        return this;
    }

    /// <summary>
    /// Renders the loop, scaled so its peak sits at <paramref name="peak"/>. A <paramref name="rate"/> below the synth's
    /// (a whole fraction of it) renders each note at the synth's rate, filters it well below the new top and keeps every
    /// so many samples: a long loop then never holds its full-rate copy in memory, only notes do.
    /// </summary>
    public AudioClip Render(string name = "music", float peak = 0.8f, int rate = Synth.Rate)
    {
        if (rate <= 0 || Synth.Rate % rate != 0)
            throw new ArgumentOutOfRangeException(nameof(rate), rate, "The rate must divide the synth's rate.");
        // nothing is heard: one silent sample
        if (Synth.SkipSynthesis) return new AudioClip(name, new float[1], rate);
        int factor = Synth.Rate / rate;
        int length = factor == 1 ? LengthSamples : (int)Math.Round(Beats * 60.0 / Bpm * rate);
        var data = new float[length];
        double samplesPerBeat = 60.0 / Bpm * rate;
        float beatSeconds = BeatSeconds;
        var notes = new Dictionary<(Instrument, float, float), AudioClip>();
        var drums = new Dictionary<Drum, AudioClip>();
        foreach (var e in _events)
        {
            AudioClip clip;
            float gain = e.Velocity;
            if (e.Instrument is { } inst)
            {
                var key = (inst, e.Hz, e.Beats);
                if (!notes.TryGetValue(key, out clip!)) notes[key] = clip = Reduce(inst.Render(e.Hz, e.Beats * beatSeconds), factor);
            }
            else if (!drums.TryGetValue(e.Drum, out clip!)) drums[e.Drum] = clip = Reduce(DrumKit.Make(e.Drum), factor);

            long start = (long)Math.Round(e.Beat * samplesPerBeat) % length;
            if (start < 0) start += length;
            var src = clip.Data;
            int at = (int)start;
            for (int i = 0; i < src.Length; i++)
            {
                data[at] += src[i] * gain;
                if (++at == length) at = 0;
            }
        }
        if (peak > 0f)
        {
            // scaled where it lies: a long loop is not copied to be made louder
            float top = 0f;
            foreach (float v in data) top = MathF.Max(top, MathF.Abs(v));
            if (top > 0f)
            {
                float gain = peak / top;
                for (int i = 0; i < data.Length; i++) data[i] *= gain;
            }
        }
        return new AudioClip(name, data, rate);
    }

    /// <summary>A note at a whole fraction of its rate: two low-pass stages at 0.4 of the new rate, then every <paramref name="factor"/>th sample.</summary>
    private static AudioClip Reduce(AudioClip clip, int factor)
    {
        if (factor == 1) return clip;
        var smooth = clip.LowPass(0.4f * clip.SampleRate / factor).LowPass(0.4f * clip.SampleRate / factor).Data;
        var kept = new float[smooth.Length / factor];
        for (int i = 0; i < kept.Length; i++) kept[i] = smooth[i * factor];
        return new AudioClip(clip.Name, kept, clip.SampleRate / factor);
    }

    /// <summary>Frequencies of "C4 E4 G4" or of a chord symbol such as "F", "Am7" or "G7:3" (root octave after the colon, 4 by default).</summary>
    public static float[] ChordHz(string chord)
    {
        ArgumentNullException.ThrowIfNull(chord);
        var tokens = Tokens(chord);
        if (tokens.Length != 1 || char.IsDigit(tokens[0][^1]) && !tokens[0].Contains(':'))
            return tokens.Select(Synth.Hz).ToArray();

        var symbol = tokens[0];
        int octave = 4;
        int colon = symbol.IndexOf(':');
        if (colon >= 0)
        {
            octave = int.Parse(symbol.AsSpan(colon + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            symbol = symbol[..colon];
        }
        int rootLength = symbol.Length > 1 && (symbol[1] == '#' || symbol[1] == 'b') ? 2 : 1;
        int root = Synth.Midi(symbol[..rootLength] + octave.ToString(CultureInfo.InvariantCulture));
        var quality = symbol[rootLength..];
        foreach (var (kind, steps) in ChordKinds)
            if (kind == quality) return steps.Select(s => Synth.MidiHz(root + s)).ToArray();
        throw new FormatException($"Unknown chord '{chord}'.");
    }

    private static string[] Tokens(string text)
        => (text ?? "").Split(new[] { ' ', '\t', '\n', '\r', '|' }, StringSplitOptions.RemoveEmptyEntries);

    private static char[] Cells(string text)
        => (text ?? "").Where(c => c is not (' ' or '|' or '\t' or '\n' or '\r')).ToArray();
}
