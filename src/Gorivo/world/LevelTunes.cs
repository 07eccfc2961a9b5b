using Gorivo.Engine.Audio;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Storage;

namespace Gorivo.world;

/// <summary>
/// One level's piece: tempo, key, the chords and lead phrases of its verse and chorus, and its band. Melodies
/// are written as chord tones rather than note names (0 is the lowest tone of the bar's chord at or above
/// <see cref="LeadFloor"/>, 1 the next, ...; a '+' or '-' after it steps to the scale note above or below), so a
/// phrase follows the chords it is sung over. Bass steps: 'R' root, '3' third, '5' fifth, '8' octave. Steps
/// are eighths for lead and bass, drum and arpeggio steps sixteenths; '.' rests, '-' holds.
/// </summary>
internal sealed record LevelTune(string Name, float Bpm, string Key, int[] Mode)
{
    public required string[] Verse { get; init; }
    public required string[] Chorus { get; init; }
    public required string VerseLine { get; init; }
    public required string VerseEnd { get; init; }
    public required string ChorusLine { get; init; }
    public required string ChorusEnd { get; init; }
    public required Instrument Lead { get; init; }
    public int LeadFloor { get; init; } = 67;
    public required Instrument Chords { get; init; }
    /// <summary>Stabs of the chord instrument in eighths ('x' strike, '-' hold, '.' rest); null holds each chord for its bar.</summary>
    public string? ChordRhythm { get; init; }
    public Instrument Pad { get; init; } = Instrument.Pad with { Gain = 0.04f };
    public required Instrument Arp { get; init; }
    public required string ArpLine { get; init; }
    public Instrument Bass { get; init; } = Instrument.Bass;
    public required string BassLine { get; init; }
    public required string Kick { get; init; }
    public required string Snare { get; init; }
    public Drum SnareDrum { get; init; } = Drum.Snare;
    public required string Hat { get; init; }
    public Drum HatDrum { get; init; } = Drum.HiHat;
    public string Open { get; init; } = "";
    public float Peak { get; init; } = 0.5f;
}

/// <summary>
/// The levels' music, one piece per level, written like the menu's loops and played by the level's music
/// source. Each piece runs intro, verse, chorus, a quiet break, verse and chorus again: 40 bars, over a minute
/// at every tempo here, before it comes round. Pieces are made off the game thread and kept in the picture
/// and music cache, so a level is never held up by its music.
/// </summary>
internal static class LevelTunes
{
    /// <summary>The rate the pieces are kept at: half the mixer's, which a background under the engine does not miss, and half the memory and disk.</summary>
    public const int SampleRate = AudioClip.DefaultSampleRate / 2;

    private enum Part { Intro, Verse, Chorus, Break, Verse2, Chorus2 }

    private static readonly (Part Part, int Bars)[] Form =
        [(Part.Intro, 4), (Part.Verse, 8), (Part.Chorus, 8), (Part.Break, 4), (Part.Verse2, 8), (Part.Chorus2, 8)];

    public static int Bars => Form.Sum(f => f.Bars);

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    private static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    private static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];
    private static readonly int[] HarmonicMinor = [0, 2, 3, 5, 7, 8, 11];

    private static readonly LevelTune[] Rows =
    [
        // a sunny, bouncy walk through the meadow
        new("Green Meadow", 120, "F", Major)
        {
            Verse = ["F", "C", "Dm", "Bb"],
            Chorus = ["Bb", "F", "Gm", "C"],
            VerseLine = "2 - 1 2 3 - 2 - | 1 - 0 1 2 - . .",
            VerseEnd = "3 - 2 1 2 - 1 0 | 1 - - - . . 0 1",
            ChorusLine = "2 - 3 - 4 - 3 2 | 3 - - 2 1 - . 1",
            ChorusEnd = "2 - 3 2 1 - 0 - | 1 - - - 2 - - -",
            Lead = Instrument.Lead with { Gain = 0.1f },
            LeadFloor = 65,
            Chords = Instrument.Pluck with { Gain = 0.08f },
            ChordRhythm = ".x.x.x.x",
            Arp = Instrument.Bell with { Gain = 0.07f },
            ArpLine = "0 . 1 . 2 . 1 . 3 . 2 . 1 . 2 .",
            BassLine = "R . 8 . R R 8 .",
            Kick = "x... x... x... x...",
            Snare = ".... x... .... x...",
            Hat = "x.x. x.x. x.x. x.xx",
        },
        // heat over the sand: a slow sway in a minor with a raised seventh, bells and a clap
        new("Sunset Dunes", 100, "D", HarmonicMinor)
        {
            Verse = ["Dm", "Dm", "Gm", "A7"],
            Chorus = ["Bb", "Gm", "A", "Dm"],
            VerseLine = "0 - 1 2 2+ - 2 - | 1 - 1- - 0 - . .",
            VerseEnd = "2 - 2+ 2 1 - 0 - | 0- - - - . . . .",
            ChorusLine = "3 - 2 - 1 2 3 - | 2 - 1 - 0 - . .",
            ChorusEnd = "1 - 2 - 3 - 2+ 2 | 0 - - - . . . .",
            Lead = Instrument.Bell with { Gain = 0.13f, Vibrato = 0.1f },
            LeadFloor = 62,
            Chords = Instrument.Organ with { Gain = 0.05f },
            ChordRhythm = "x--.x-x-",
            Arp = Instrument.Pluck with { Gain = 0.06f, Cutoff = 1400f },
            ArpLine = "0 . . 1 . . 2 . 1 . . 0 . . 1 .",
            BassLine = "R - . R 5 - R .",
            Kick = "x... ..x. x... ....",
            Snare = ".... x... .... x..x",
            SnareDrum = Drum.Clap,
            Hat = "x.xo x.xo x.xo x.xo",
            HatDrum = Drum.Shaker,
            Open = ".... .... .... ..x.",
        },
        // a walk under the pines: a folk lilt on a triangle whistle, shaker and tom
        new("Pine Woods", 108, "G", Major)
        {
            Verse = ["G", "Em", "C", "D"],
            Chorus = ["C", "G", "Am", "D"],
            VerseLine = "0 - 1 - 2 - 1 0 | 1 - 2 - 1 - . .",
            VerseEnd = "2 - 1 - 2 3 2 1 | 0 - - - . . . .",
            ChorusLine = "3 - - 2 1 - 2 - | 3 - 4 - 3 - . .",
            ChorusEnd = "2 - 1 - 0 - 1 - | 2 - - - 1 - - -",
            Lead = new Instrument(Wave.Triangle, Adsr.Lead, 0.2f) { Vibrato = 0.2f, VibratoRate = 5f, Octave = 1 },
            LeadFloor = 62,
            Chords = Instrument.Pluck with { Gain = 0.08f, Cutoff = 1500f },
            ChordRhythm = "x.xx.xx.",
            Arp = Instrument.Bell with { Gain = 0.06f },
            ArpLine = "0 . 2 . 1 . 2 . 0 . 2 . 1 . 3 .",
            BassLine = "R . 5 . R . 5 .",
            Kick = "x... .... x... ....",
            Snare = ".... x... .... x...",
            SnareDrum = Drum.Clap,
            Hat = "x.xx x.xx x.xx x.xx",
            HatDrum = Drum.Shaker,
            Open = ".... .... .... ....",
        },
        // the river: flowing bell arpeggios over a warm pad, a steady light beat
        new("Blue River", 112, "Eb", Major)
        {
            Verse = ["Eb", "Cm", "Ab", "Bb"],
            Chorus = ["Ab", "Bb", "Gm", "Cm"],
            VerseLine = "2 - - 1 2 - 3 - | 2 - 1 - 0 - . .",
            VerseEnd = "1 - 2 - 3 - 2 - | 2 - - - . . . .",
            ChorusLine = "3 - 2 - 3 - 4 - | 3 - 2 - 1 - . .",
            ChorusEnd = "2 - 3 - 2 - 1 - | 0 - - - 1 - 2 -",
            Lead = Instrument.Lead with { Gain = 0.08f, Duty = 0.5f, Cutoff = 3000f },
            LeadFloor = 63,
            Chords = Instrument.Pad with { Gain = 0.05f },
            Arp = Instrument.Bell with { Gain = 0.08f },
            ArpLine = "0 1 2 3 2 1 0 1 2 3 4 3 2 1 2 3",
            BassLine = "R - - 5 R - 8 -",
            Kick = "x... .... x.x. ....",
            Snare = ".... x... .... x...",
            Hat = "..x. ..x. ..x. ..x.",
            Open = ".... .... .... ..x.",
        },
        // the climb to the pass: driving eighths in A minor, a bright saw lead
        new("High Pass", 128, "A", Minor)
        {
            Verse = ["Am", "F", "C", "G"],
            Chorus = ["F", "G", "Em", "Am"],
            VerseLine = "0 - 1 - 2 - 3 - | 2 - 1 - 2 - . .",
            VerseEnd = "3 - 2 - 1 - 2 - | 1 - - - . . . .",
            ChorusLine = "3 - 4 - 3 - 2 - | 3 - - - 2 - 1 -",
            ChorusEnd = "2 - 3 - 4 - 3 - | 2 - - - 1 - 0 -",
            Lead = new Instrument(Wave.Saw, Adsr.Lead, 0.08f) { Detune = 10f, Cutoff = 3200f, Vibrato = 0.12f },
            LeadFloor = 64,
            Chords = Instrument.Pluck with { Gain = 0.07f },
            ChordRhythm = "x.x.x.x.",
            Arp = Instrument.Pluck with { Gain = 0.05f, Cutoff = 2200f },
            ArpLine = "0 1 2 1 0 1 2 1 0 1 2 1 0 1 2 3",
            BassLine = "R R R R R R 8 R",
            Kick = "x... x... x... x...",
            Snare = ".... x... .... x...",
            Hat = "x.x. x.x. x.x. x.x.",
            Open = "..x. ..x. ..x. ..x.",
        },
        // snow: a slow, glassy E minor with a sparse beat and long pad chords
        new("Frozen Ridge", 92, "E", Minor)
        {
            Verse = ["Em", "Cmaj7", "G", "D"],
            Chorus = ["C", "D", "Bm", "Em"],
            VerseLine = "2 - - - 1 - 2 - | 3 - - - 2 - . .",
            VerseEnd = "2 - 1 - 0 - 1 - | 0 - - - . . . .",
            ChorusLine = "3 - - 2 3 - 4 - | 3 - - - 2 - . .",
            ChorusEnd = "2 - 3 - 2 - 1 - | 0 - - - - - . .",
            Lead = Instrument.Bell with { Gain = 0.14f, FmRatio = 2f, FmIndex = 1.2f },
            LeadFloor = 64,
            Chords = Instrument.Pad with { Gain = 0.06f },
            Arp = Instrument.Bell with { Gain = 0.05f, FmRatio = 4f },
            ArpLine = "0 . . 2 . . 1 . . 3 . . 2 . . .",
            BassLine = "R - - - 5 - - -",
            Kick = "x... .... ..x. ....",
            Snare = ".... x... .... x...",
            SnareDrum = Drum.Clap,
            Hat = "x... x... x... x.x.",
            Open = ".... .... .... ....",
            Peak = 0.45f,
        },
        // the canyon: a fast shuffle in E, nasal square lead, open hats on the off-beats
        new("Red Canyon", 136, "E", Mixolydian)
        {
            Verse = ["E", "D", "A", "E"],
            Chorus = ["A", "G", "D", "B7"],
            VerseLine = "0 - 1 2 . 2 1 0 | 1 - 0 - 1- - . .",
            VerseEnd = "2 - 1 - 0 - 1- - | 0 - - - . . . .",
            ChorusLine = "3 - 2 - 3 - 2 1 | 2 - 1 - 0 - . .",
            ChorusEnd = "1 - 2 - 3 - 2 - | 1 - - - 0 - - -",
            Lead = Instrument.Lead with { Gain = 0.09f, Duty = 0.125f },
            LeadFloor = 64,
            Chords = Instrument.Organ with { Gain = 0.06f },
            ChordRhythm = "x.x.x-x.",
            Arp = Instrument.Pluck with { Gain = 0.05f },
            ArpLine = "0 . 1 2 . 1 0 . 0 . 1 2 . 1 3 .",
            BassLine = "R . R 3 5 . 5 3",
            Kick = "x..x x... x..x x...",
            Snare = ".... x... .... x...",
            Hat = "x.xx x.xx x.xx x.xx",
            Open = "..x. ..x. ..x. ..x.",
        },
        // a night drive: C minor under the moon, pulsing bass, pad and a soft arpeggio
        new("Moonlight Run", 104, "C", Dorian)
        {
            Verse = ["Cm", "Ab", "Eb", "Bb"],
            Chorus = ["Fm", "Ab", "Bb", "Cm"],
            VerseLine = "0 - - 1 2 - 1 - | 0 - 1- - 0 - . .",
            VerseEnd = "1 - 2 - 3 - 2 - | 1 - - - . . . .",
            ChorusLine = "2 - 3 - 4 - - 3 | 2 - 3 - 2 - . .",
            ChorusEnd = "1 - 2 - 1 - 0 - | 0 - - - . . . .",
            Lead = Instrument.Lead with { Gain = 0.08f, Duty = 0.5f, Cutoff = 2400f, Vibrato = 0.2f },
            LeadFloor = 62,
            Chords = Instrument.Pad with { Gain = 0.06f, Cutoff = 1100f },
            Arp = Instrument.Pluck with { Gain = 0.05f, Cutoff = 1600f },
            ArpLine = "0 1 2 1 0 1 2 1 0 1 2 1 0 1 2 3",
            BassLine = "R R 8 R R R 8 R",
            Kick = "x... ..x. x... ....",
            Snare = ".... x... .... x...",
            SnareDrum = Drum.Clap,
            Hat = "..x. ..x. ..x. ..xx",
            Peak = 0.45f,
        },
    ];

    public static int Count => Rows.Length;

    /// <summary>The piece of level 1..8.</summary>
    public static LevelTune Of(int level) => Rows[Math.Clamp(level, 1, Rows.Length) - 1];

    /// <summary>The key a level's piece is kept under in the cache and named by.</summary>
    public static string NameOf(int level) => $"level music {Math.Clamp(level, 1, Rows.Length)}";

    // the piece asked for last, finished or being made: a piece is 6 to 9 MB in memory, so only the level being
    // played keeps one (a restart finds it here; the cache on disk holds them all)
    private const int KeptPieces = 1;
    private static readonly List<(int Level, Task<AudioClip> Job)> Kept = new();

    /// <summary>
    /// The piece of a level, read from the cache or made on the thread pool, so the scene that asks for it starts at
    /// once; null when nothing is ever heard (a headless run from the command line, which paints nothing either).
    /// </summary>
    public static Task<AudioClip>? Request(int level)
    {
        if (PixelCanvas.SkipPainting) return null;
        level = Math.Clamp(level, 1, Rows.Length);
        lock (Kept)
        {
            int i = Kept.FindIndex(k => k.Level == level);
            Task<AudioClip> job;
            // a piece that failed to be made is made again rather than kept failed
            if (i >= 0 && !Kept[i].Job.IsFaulted) job = Kept[i].Job;
            else
            {
                string name = NameOf(level);
                job = Task.Run(() => BakeCache.CompactClip(name, () => Compose(Of(level), name)));
            }
            if (i >= 0) Kept.RemoveAt(i);
            Kept.Add((level, job));
            if (Kept.Count > KeptPieces) Kept.RemoveAt(0);
            return job;
        }
    }

    /// <summary>Writes and renders a piece at <see cref="SampleRate"/>, peaking at its row's <see cref="LevelTune.Peak"/>.</summary>
    public static AudioClip Compose(LevelTune tune, string name)
    {
        var seq = new Sequencer(tune.Bpm, Bars);
        int[] scale = tune.Mode.Select(s => (Synth.Midi(tune.Key + "4") + s) % 12).ToArray();
        int bar = 0;
        foreach (var (part, bars) in Form)
        {
            var chords = part is Part.Chorus or Part.Chorus2 ? tune.Chorus : tune.Verse;
            for (int b = 0; b < bars; b++, bar++)
            {
                var chord = ChordMidi(chords[b % chords.Length]);
                bool last = b == bars - 1;
                Bar(seq, tune, part, bar * 4f, chord, last);
            }
            if (part is Part.Intro or Part.Break) continue;
            // the lead: the phrase three times over the moving chords, then the phrase that closes the section
            bool chorus = part is Part.Chorus or Part.Chorus2;
            string line = chorus ? tune.ChorusLine : tune.VerseLine, end = chorus ? tune.ChorusEnd : tune.VerseEnd;
            int first = bar - bars;
            for (int p = 0; p < bars / 2; p++)
            {
                string phrase = p == bars / 2 - 1 ? end : line;
                Phrase(seq, tune.Lead, phrase, first + 2 * p, chords, 2 * p, tune.LeadFloor, scale, 1f);
                // the second time round a bell doubles the lead an octave up, so the verse does not come back the same
                if (part == Part.Verse2)
                    Phrase(seq, Instrument.Bell with { Gain = 0.05f }, phrase, first + 2 * p, chords, 2 * p, tune.LeadFloor + 12, scale, 1f);
            }
        }
        return seq.Render(name, tune.Peak, SampleRate);
    }

    private static void Bar(Sequencer seq, LevelTune tune, Part part, float beat, int[] chord, bool last)
    {
        bool quiet = part is Part.Intro or Part.Break;
        // chords: held pads in the quiet parts, the row's own instrument and rhythm in the others
        if (quiet || tune.ChordRhythm is null)
            foreach (int m in Voicing(chord, 55)) seq.Note(quiet ? tune.Pad : tune.Chords, beat, 4f, Synth.MidiHz(m));
        else
            Strikes(seq, tune.Chords, tune.ChordRhythm, beat, Voicing(chord, 55));

        int root = Above(chord[0] % 12, 31);
        if (quiet) seq.Note(tune.Bass, beat, part == Part.Intro ? 3.5f : 4f, Synth.MidiHz(root), 0.7f);
        else Line(seq, tune.Bass, tune.BassLine, beat, 0.5f, c => Synth.MidiHz(BassNote(c, chord, root)), 0.8f);

        if (part is Part.Intro or Part.Break or Part.Verse2 or Part.Chorus2)
        {
            float v = part == Part.Break ? 1.2f : 0.8f;
            var arp = Cells(tune.ArpLine);
            for (int i = 0; i < arp.Count; i++)
                if (int.TryParse(arp[i], out int k)) seq.Note(tune.Arp, beat + i * 0.25f, 0.25f, Synth.MidiHz(Tone(chord, 60, k)), v);
        }

        // drums: the intro only counts in, the break keeps only the hats; the other parts end on a fill
        if (part == Part.Break)
        {
            Drums(seq, tune.HatDrum, tune.Hat, beat, 0.4f);
            return;
        }
        Drums(seq, tune.HatDrum, tune.Hat, beat, part == Part.Intro ? 0.35f : 0.5f);
        if (part == Part.Intro)
        {
            seq.Hit(Drum.Kick, beat, 0.7f);
            if (last) Fill(seq, beat);
            return;
        }
        Drums(seq, Drum.Kick, tune.Kick, beat, 1f);
        if (last) Fill(seq, beat);
        else Drums(seq, tune.SnareDrum, tune.Snare, beat, 0.7f);
        if (part is Part.Chorus or Part.Chorus2) Drums(seq, Drum.OpenHat, tune.Open, beat, 0.35f);
    }

    /// <summary>The last bar's drums: the backbeat, then a roll of snare and toms into the next section.</summary>
    private static void Fill(Sequencer seq, float beat)
    {
        seq.Hit(Drum.Snare, beat + 1f, 0.6f);
        for (int i = 0; i < 4; i++) seq.Hit(Drum.Snare, beat + 2f + i * 0.25f, 0.3f + 0.1f * i);
        for (int i = 0; i < 4; i++) seq.Hit(Drum.Tom, beat + 3f + i * 0.25f, 0.5f + 0.1f * i);
    }

    private static void Drums(Sequencer seq, Drum drum, string steps, float beat, float velocity)
    {
        var cells = steps.Where(c => c is not (' ' or '|')).ToArray();
        for (int i = 0; i < cells.Length && i < 16; i++)
        {
            float v = cells[i] switch { 'x' => 0.8f, 'X' => 1f, 'o' => 0.4f, _ => 0f };
            if (v > 0f) seq.Hit(drum, beat + i * 0.25f, v * velocity);
        }
    }

    private static void Strikes(Sequencer seq, Instrument instrument, string rhythm, float beat, int[] notes)
    {
        var cells = rhythm.Where(c => c is not (' ' or '|')).ToArray();
        for (int s = 0; s < cells.Length; s++)
        {
            if (cells[s] is not ('x' or 'X')) continue;
            int len = 1;
            while (s + len < cells.Length && cells[s + len] == '-') len++;
            foreach (int m in notes) seq.Note(instrument, beat + s * 0.5f, len * 0.5f, Synth.MidiHz(m), 0.8f);
        }
    }

    private static void Line(Sequencer seq, Instrument instrument, string steps, float beat, float stepBeats, Func<string, float> hz, float velocity)
    {
        var cells = Cells(steps);
        for (int i = 0; i < cells.Count; i++)
        {
            if (cells[i] is "." or "-") continue;
            int len = 1;
            while (i + len < cells.Count && cells[i + len] == "-") len++;
            seq.Note(instrument, beat + i * stepBeats, len * stepBeats, hz(cells[i]), velocity);
        }
    }

    /// <summary>A two-bar lead phrase from <paramref name="bar"/> on, each note taken from the chord of the bar it starts in.</summary>
    private static void Phrase(Sequencer seq, Instrument instrument, string phrase, int bar, string[] chords, int chordIndex, int floor, int[] scale, float velocity)
    {
        var cells = Cells(phrase);
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (cell is "." or "-") continue;
            int len = 1;
            while (i + len < cells.Count && cells[i + len] == "-") len++;
            var chord = ChordMidi(chords[(chordIndex + i / 8) % chords.Length]);
            int step = cell.EndsWith('+') ? 1 : cell.EndsWith('-') ? -1 : 0;
            int note = Tone(chord, floor, int.Parse(cell.TrimEnd('+', '-'), System.Globalization.CultureInfo.InvariantCulture));
            if (step != 0) note = ScaleStep(note, scale, step);
            seq.Note(instrument, bar * 4f + i * 0.5f, len * 0.5f, Synth.MidiHz(note), velocity);
        }
    }

    private static int BassNote(string cell, int[] chord, int root) => cell switch
    {
        "3" => root + (chord.Length > 1 ? chord[1] - chord[0] : 4),
        "5" => root + (chord.Length > 2 ? chord[2] - chord[0] : 7),
        "8" => root + 12,
        _ => root,
    };

    /// <summary>The chord's notes as MIDI numbers, root first (the octave is given, so "A7" reads as a chord, not a note).</summary>
    private static int[] ChordMidi(string symbol)
        => Sequencer.ChordHz(symbol + ":4").Select(hz => (int)MathF.Round(69f + 12f * MathF.Log2(hz / 440f))).ToArray();

    /// <summary>The chord's tones from <paramref name="floor"/> up, one of each, for a pad that stays in one place whatever the chord.</summary>
    private static int[] Voicing(int[] chord, int floor) => [.. Enumerable.Range(0, Math.Min(chord.Length, 4)).Select(k => Tone(chord, floor, k))];

    /// <summary>The <paramref name="index"/>th tone of the chord counted up from <paramref name="floor"/>: the voice moves as little as it can between chords.</summary>
    private static int Tone(int[] chord, int floor, int index)
    {
        var classes = chord.Select(m => m % 12).ToHashSet();
        int found = -1;
        for (int m = floor; m < floor + 60; m++)
            if (classes.Contains(m % 12) && ++found == index) return m;
        return floor;
    }

    private static int ScaleStep(int note, int[] scale, int direction)
    {
        for (int m = note + direction, i = 0; i < 12; m += direction, i++)
            if (scale.Contains(((m % 12) + 12) % 12)) return m;
        return note;
    }

    private static int Above(int pitchClass, int floor)
    {
        int m = floor;
        while (m % 12 != pitchClass) m++;
        return m;
    }

    private static List<string> Cells(string steps)
        => [.. steps.Split([' ', '|'], StringSplitOptions.RemoveEmptyEntries)];
}
