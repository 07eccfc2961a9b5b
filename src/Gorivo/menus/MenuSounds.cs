using Gorivo.Engine.Audio;
using Gorivo.Engine.Storage;

namespace Gorivo.menus;

/// <summary>
/// The front end's sounds, synthesised once per process: the main menu's and the level map's music loops and
/// a locked level's knock (the kit's click is <see cref="ui.UiSounds"/>). The loops take a moment to render, so
/// scenes ask for them only when they are built.
/// </summary>
internal static class MenuSounds
{
    private static readonly Lazy<AudioClip> MenuLoop = new(() => BakeCache.Clip("menu music", MakeMenuMusic));
    private static readonly Lazy<AudioClip> MapLoop = new(() => BakeCache.Clip("map music", MakeMapMusic));

    private static readonly Lazy<AudioClip> KnockClip = new(() => BakeCache.Clip("knock", MakeKnock));

    /// <summary>A locked level's answer: two dull low knocks, a "no" where the click is a "yes".</summary>
    public static AudioClip Knock => KnockClip.Value;
    public static AudioClip MenuMusic => MenuLoop.Value;
    public static AudioClip MapMusic => MapLoop.Value;

    /// <summary>
    /// Makes the map's music ahead of its first opening and leaves it in the cache, from which the map reads it as on
    /// every later start; the menu need not hold the 3.5 MB loop it never plays. Without a cache it is kept.
    /// </summary>
    public static void PrepareMapMusic()
    {
        const string key = "map music";
        if (MapLoop.IsValueCreated || Synth.SkipSynthesis || BakeCache.HasClip(key)) return;
        if (BakeCache.Folder is null) _ = MapLoop.Value;
        else BakeCache.SaveClip(key, MakeMapMusic());
    }

    private static AudioClip MakeKnock() => Synth.Concat(
            Synth.Sweep(Wave.Sine, 320f, 150f, 0.07f, 0.8f).Decay(0.05f),
            Synth.Silence(0.05f),
            Synth.Sweep(Wave.Sine, 260f, 120f, 0.09f, 0.8f).Decay(0.07f))
        .LowPass(1800f).Normalize(0.6f).Named("knock");

    /// <summary>A bright, bouncy loop in C major: eight bars that come round without a seam.</summary>
    private static AudioClip MakeMenuMusic()
    {
        var lead = Instrument.Lead with { Gain = 0.11f };
        var stabs = Instrument.Pluck with { Gain = 0.09f };
        var seq = new Sequencer(bpm: 116, bars: 8);
        seq.Progression(stabs, "C:4 | G:3 | Am:3 | F:3 | C:4 | G:3 | F:3 | G:3", rhythm: ".x.x.x.x", stepsPerBeat: 2);
        seq.Melody(Instrument.Bass,
            "C2 . C3 . C2 C2 C3 . | G1 . G2 . G1 G1 G2 . | A1 . A2 . A1 A1 A2 . | F1 . F2 . F1 F1 F2 . |" +
            "C2 . C3 . C2 C2 C3 . | G1 . G2 . G1 G1 G2 . | F1 . F2 . F1 F1 F2 . | G1 . G2 . G1 . B1 .", stepBeats: 0.5f, velocity: 0.8f);
        seq.Melody(lead,
            "E5 - G5 - A5 G5 E5 - | D5 - G5 - B5 - A5 G5 | C6 - B5 A5 E5 - A5 - | F5 - A5 - G5 F5 E5 D5 |" +
            "E5 - G5 - C6 - G5 E5 | D5 - G5 - B5 - D6 - | C6 - A5 - F5 - A5 C6 | B5 - G5 - D5 - . .", stepBeats: 0.5f);
        seq.Pattern(Drum.Kick, "x... x... x... x...");
        seq.Pattern(Drum.Snare, ".... x... .... x...", velocity: 0.7f);
        seq.Pattern(Drum.HiHat, "x.x. x.x. x.x. x.xx", velocity: 0.5f);
        return seq.Render("menu music", peak: 0.7f);
    }

    /// <summary>A calmer, wandering loop in D for the map: bells over a pad, a light shuffle.</summary>
    private static AudioClip MakeMapMusic()
    {
        var pad = Instrument.Pad with { Gain = 0.05f };
        var bell = Instrument.Bell with { Gain = 0.12f };
        var seq = new Sequencer(bpm: 96, bars: 8);
        seq.Progression(pad, "D:4 | Bm:3 | G:3 | A:3");
        seq.Melody(bell,
            "D5 F#5 A5 D6 A5 F#5 D5 F#5 | B4 D5 F#5 B5 F#5 D5 B4 D5 | G4 B4 D5 G5 D5 B4 G4 B4 | A4 C#5 E5 A5 E5 C#5 A4 C#5 |" +
            "D5 F#5 A5 D6 A5 F#5 D5 F#5 | B4 D5 F#5 B5 F#5 D5 B4 D5 | G4 B4 D5 G5 D5 B4 G4 B4 | A4 C#5 E5 A5 G5 E5 C#5 A4", stepBeats: 0.5f, velocity: 0.8f);
        seq.Melody(Instrument.Bass,
            "D2 - - - D2 - A1 - | B1 - - - B1 - F#1 - | G1 - - - G1 - D2 - | A1 - - - A1 - E2 - |" +
            "D2 - - - D2 - A1 - | B1 - - - B1 - F#1 - | G1 - - - G1 - D2 - | A1 - - - A1 - C#2 -", stepBeats: 0.5f, velocity: 0.7f);
        seq.Pattern(Drum.Kick, "x... .... x.x. ....", velocity: 0.8f);
        seq.Pattern(Drum.Shaker, "x.xo x.xo x.xo x.xo", velocity: 0.6f);
        seq.Pattern(Drum.Clap, ".... x... .... x...", velocity: 0.35f);
        return seq.Render("map music", peak: 0.65f);
    }
}
