/*
 * Turns the command line into one GameOptions object. Parse walks the arguments with an index that
 * it passes by reference to the helpers, which move it onto a value when they take one, so an
 * option and its value are consumed together. Helpers such as SizeArg and ParseHold then check the
 * text, and the first bad argument ends the parse with an OptionException. Options that are not
 * given keep their defaults (null, false, 0 or the Ok advert mode). After Parse, the setters being
 * private, WriteTo is the one way to change a finished object, and it changes output paths alone.
 */
using System.Globalization;
using Gorivo.vehicle;
using Gorivo.core;

namespace Gorivo.app;

/// <summary>The command line. Every option is checked up front so a typo stops the game with a clear message.</summary>
public sealed class GameOptions
{
    /// <summary>
    /// Null when not given, otherwise 1 to SceneTable.LastLevel. Parse refuses it together with
    /// LevelFilePath, so at most one of the two is set.
    /// </summary>
    public int? Level { get; private set; }

    /// <summary>A level file to play directly, from <c>--level-file PATH</c>.</summary>
    public string? LevelFilePath { get; private set; }
    public int? Car { get; private set; }
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// 0 means the option was not given: Parse accepts 1 and up, so a typed 0 never arrives here.
    /// </summary>
    public long Frames { get; private set; }
    /// <summary>The window's size in pixels from <c>--window WxH</c>; headless, the size the screens lay out for.</summary>
    public (int Width, int Height)? Window { get; private set; }
    public string? LayoutFile { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// The three pedal flags add up over repeated --hold options, since ParseHold sets them and
    /// never clears them. HoldSeconds is shared by all three: "--hold gas:5 --hold brake" holds
    /// both pedals with a limit of 5 seconds.
    /// </summary>
    public bool HoldGas { get; private set; }
    public bool HoldBrake { get; private set; }
    public bool HoldNitro { get; private set; }

    /// <summary>Seconds of game time the held pedals stay down; null holds them for the whole run.</summary>
    public double? HoldSeconds { get; private set; }
    public bool Autopilot { get; private set; }
    public string? StatsFile { get; private set; }
    public string? FrameTimesFile { get; private set; }
    public bool Uncapped { get; private set; }
    public bool PrintStore { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public platform.AdMode Ads { get; private set; } = platform.AdMode.Ok;
    public string? ReportUrl { get; private set; }
    public string? WriteIcons { get; private set; }

    /// <summary>The display name to go online with for this data directory (<c>--online NAME</c>).</summary>
    public string? OnlineName { get; private set; }

    /// <summary>The online service's address for this launch (<c>--server URL</c>).</summary>
    public string? Server { get; private set; }
    public string? RecordFile { get; private set; }
    public string? ReplayFile { get; private set; }
    public string? GhostFile { get; private set; }

    /// <summary>Open the level editor; with <see cref="EditorFile"/> on that level file (a new level to be saved there if it does not exist).</summary>
    public bool Editor { get; private set; }
    /// <summary>
    /// Stays null when --editor comes without a path, so Editor has to be tested on its own.
    /// </summary>
    public string? EditorFile { get; private set; }

    // the cars are the table's to say, so a car added to it is named here too
    public static string Usage { get; } = $$"""
        Usage: Gorivo [options]
          --level N          open level N (1-8) directly
          --level-file PATH  play the level file PATH directly (a custom level: no coins, no progress)
          --car N            select car N (1-{{CarTable.Shipped.Count}}) before the level starts
          --data-dir DIR     keep the settings store and the log in DIR
          --headless         run without a window or sound (fixed 1/60 s frames, as fast as possible)
          --frames N         quit with exit code 0 after N frames
          --window WxH       open the window at W x H pixels (headless: lay the screens out for that size)
          --layout FILE      on exit write the window size and every element that takes input, as JSON
          --screenshot FILE  window only: save the last frame as PNG before quitting
          --hold KEYS[:S]    hold pedals: gas, brake, nitro, comma separated; for the whole run, or the first S seconds of game time
          --autopilot        let the built-in driver play the level; with --headless the game also
                             quits 2 s after the level is completed, in a window it stays open
          --stats FILE       write the run's figures as one JSON object on exit
          --frame-times FILE window only: write every frame's duration in ms to FILE on exit
          --uncapped         window only: draw frames back to back, ignoring the frame-rate cap
          --print-store      print the settings store as JSON and exit
          --ads MODE         advert network: ok (as the network allows), offline, fail (every load fails)
          --report-url URL   post run reports to URL (else $GORIVO_REPORT_URL; none: reports are only logged)
          --record FILE      also keep the record of each level run in FILE
          --replay FILE      play the run recorded in FILE (with --headless: quit at its end; --stats gives its figures)
          --ghost FILE       race the ghost of the run recorded in FILE instead of the best run's
          --online NAME      go online as NAME for this data directory (registered if new); a headless
                             run waits up to a few seconds at its end for its queue to be sent
          --server URL       the online service's address for this launch (else the settings', else $GORIVO_SERVER)
          --write-icons DIR  write the game's icon as PNG files and a Windows .ico into DIR and exit
          --editor [PATH]    open the level editor, on the level file PATH if given (a new level saved there if none)
          --version          print the game's version and exit
          --help             show this text
        Options marked "window only" are ignored with --headless.
        """;

    /// <summary>Points an output option at the file its writes land in (a link's target).</summary>
    internal void WriteTo(string option, string target)
    {
        // An unlisted name throws ArgumentException rather than OptionException, because the name
        // comes from calling code and not from the player's typing. A new output option needs its
        // case here as well as in Parse.
        switch (option)
        {
            case "--stats": StatsFile = target; break;
            case "--layout": LayoutFile = target; break;
            case "--screenshot": Screenshot = target; break;
            case "--frame-times": FrameTimesFile = target; break;
            case "--record": RecordFile = target; break;
            default: throw new ArgumentException($"{option} is not an output option", nameof(option));
        }
    }

    /// <summary>Parses the arguments; throws <see cref="OptionException"/> naming the bad option.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        // The helpers leave i on the value they took, so the loop's own step lands on the next
        // option. With "--car 2 --headless", IntArg moves i from 0 to 1 and the loop goes on at 2.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Names match exactly, case included, and "--level=3" is an unknown option because the
            // value must be a separate argument. When an option with a single value is repeated,
            // the last one wins.
            switch (a)
            {
                case "--level": o.Level = IntArg(args, ref i, a, 1, SceneTable.LastLevel); break;
                case "--level-file": o.LevelFilePath = StringArg(args, ref i, a); break;
                case "--car": o.Car = IntArg(args, ref i, a, 1, CarTable.Count); break;
                case "--data-dir": o.DataDir = StringArg(args, ref i, a); break;
                case "--headless": o.Headless = true; break;
                // Passing int.MaxValue as the upper bound also selects IntArg's wording for
                // options without a range of their own.
                case "--frames": o.Frames = IntArg(args, ref i, a, 1, int.MaxValue); break;
                case "--window": o.Window = SizeArg(StringArg(args, ref i, a)); break;
                case "--layout": o.LayoutFile = StringArg(args, ref i, a); break;
                case "--screenshot": o.Screenshot = StringArg(args, ref i, a); break;
                case "--hold": ParseHold(o, StringArg(args, ref i, a)); break;
                case "--autopilot": o.Autopilot = true; break;
                case "--stats": o.StatsFile = StringArg(args, ref i, a); break;
                case "--frame-times": o.FrameTimesFile = StringArg(args, ref i, a); break;
                case "--uncapped": o.Uncapped = true; break;
                case "--print-store": o.PrintStore = true; break;
                case "--ads": o.Ads = AdsArg(StringArg(args, ref i, a)); break;
                case "--report-url": o.ReportUrl = UrlArg(StringArg(args, ref i, a)); break;
                case "--online": o.OnlineName = NameArg(StringArg(args, ref i, a)); break;
                case "--server": o.Server = ServerArg(StringArg(args, ref i, a)); break;
                case "--write-icons": o.WriteIcons = StringArg(args, ref i, a); break;
                case "--editor":
                    o.Editor = true;
                    // the path is optional: a next argument that is another option is not it
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 0) o.EditorFile = args[++i];
                    break;
                case "--record": o.RecordFile = StringArg(args, ref i, a); break;
                case "--replay": o.ReplayFile = StringArg(args, ref i, a); break;
                case "--ghost": o.GhostFile = StringArg(args, ref i, a); break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                default: throw new OptionException($"unknown option '{a}'");
            }
        }
        // Checked after the loop, so the conflict is found whichever of the two comes first.
        if (o.Level is not null && o.LevelFilePath is not null) throw new OptionException("--level and --level-file each name the level to play: give one of them");
        return o;
    }

    /// <summary>
    /// Letter case is ignored, so "OFFLINE" works; the error quotes the value as it was typed.
    /// </summary>
    private static platform.AdMode AdsArg(string value) => value.ToLowerInvariant() switch
    {
        "ok" => platform.AdMode.Ok,
        "offline" => platform.AdMode.Offline,
        "fail" => platform.AdMode.Fail,
        _ => throw new OptionException($"--ads: '{value}' is not a mode (use ok, offline, fail)"),
    };

    /// <summary>
    /// All of these limits are inclusive. Width and height have their own minimum but share the one
    /// maximum.
    /// </summary>
    public const int MinWindowWidth = 320, MinWindowHeight = 200, MaxWindowSide = 16384;

    private static (int, int) SizeArg(string value)
    {
        // Exactly two parts are needed: "1280x720" gives two, while "1280" gives one and "1x2x3"
        // three, and both are refused.
        var parts = value.Split('x', 'X');
        // NumberStyles.None allows digits alone, so a sign or a space makes the value "not a
        // size". A number too long for an int fails here too, before the range check.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new OptionException($"--window: '{value}' is not a size such as 1280x720");
        if (w < MinWindowWidth || h < MinWindowHeight || w > MaxWindowSide || h > MaxWindowSide)
            throw new OptionException($"--window: {w}x{h} is outside {MinWindowWidth}x{MinWindowHeight} .. {MaxWindowSide}x{MaxWindowSide}");
        return (w, h);
    }

    /// <summary>
    /// The accepted value is returned unchanged. The error message carries the Masked form, never
    /// the raw value, and ServerArg keeps to the same rule.
    /// </summary>
    private static string UrlArg(string value)
        => platform.PlatformServices.IsReportUrl(value) ? value : throw new OptionException($"--report-url: '{platform.PlatformServices.Masked(value)}' is not an http or https URL");

    /// <summary>
    /// Problem judges the name as typed and gives null when it has no objection; what is stored is
    /// the result of Clean, not the typed text.
    /// </summary>
    private static string NameArg(string value)
        => online.PlayerName.Problem(value) is { } problem ? throw new OptionException($"--online: {problem}") : online.PlayerName.Clean(value);

    private static string ServerArg(string value)
        => platform.PlatformServices.IsReportUrl(value) ? value : throw new OptionException($"--server: '{platform.PlatformServices.Masked(value)}' is not an http or https URL");

    /// <summary>
    /// Splits off the optional seconds first, then reads the pedals. "gas,nitro:2.5" sets
    /// HoldSeconds to 2.5 and leaves "gas,nitro", which sets two flags.
    /// </summary>
    private static void ParseHold(GameOptions o, string value)
    {
        // The last colon is the separator, so "gas:1:2" takes "2" as the seconds and then fails on
        // the pedal "gas:1".
        int colon = value.LastIndexOf(':');
        if (colon >= 0)
        {
            string seconds = value[(colon + 1)..];
            // The style allows digits and a decimal point but no sign, exponent or spaces, and an
            // empty text after the colon fails as well. Written as !(s > 0), the test also refuses
            // NaN, which s <= 0 would let through.
            if (!double.TryParse(seconds, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) || !(s > 0) || s > MaxHoldSeconds)
                throw new OptionException($"--hold: '{seconds}' is not a number of seconds (more than 0, at most {MaxHoldSeconds})");
            o.HoldSeconds = s;
            value = value[..colon];
        }
        // Empty pieces are not skipped: "gas," and ":5" both end in the "not a pedal" error.
        foreach (var part in value.Split(','))
        {
            switch (part.Trim().ToLowerInvariant())
            {
                case "gas": o.HoldGas = true; break;
                case "brake": o.HoldBrake = true; break;
                case "nitro": o.HoldNitro = true; break;
                default: throw new OptionException($"--hold: '{part}' is not a pedal (use gas, brake, nitro)");
            }
        }
    }

    /// <summary>A day of game time: longer holds are typing mistakes, not runs.</summary>
    public const double MaxHoldSeconds = 86400;

    /// <summary>
    /// Expects i on the option's name and leaves it on the value; when it throws, the parse is
    /// over, so i no longer matters.
    /// </summary>
    private static string StringArg(IReadOnlyList<string> args, ref int i, string name)
    {
        // A following argument that starts with "--" counts as a missing value, so "--stats
        // --headless" is an error instead of a file called "--headless". A single dash passes,
        // which lets IntArg see "-3" and word its own message.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new OptionException($"{name} needs a value");
        var v = args[++i];
        if (v.Length == 0) throw new OptionException($"{name} needs a value");
        return v;
    }

    private static int IntArg(IReadOnlyList<string> args, ref int i, string name, int min, int max)
    {
        var v = StringArg(args, ref i, name);
        // The search gives -1 when every character is 0 to 9. An empty text would pass too, but
        // StringArg has already refused it.
        bool digits = v.AsSpan().IndexOfAnyExceptInRange('0', '9') < 0;
        // "-3" is told that it must be positive, while a lone "-" or "3a" falls through to "not a
        // whole number".
        if (v.Length > 1 && v[0] == '-' && v.AsSpan(1).IndexOfAnyExceptInRange('0', '9') < 0)
            throw new OptionException($"{name}: '{v}' must be a positive whole number");
        if (!digits) throw new OptionException($"{name}: '{v}' is not a whole number");
        // a row of digits too long for an int is still a whole number, only far out of range
        bool fits = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n);
        if (fits && n >= min && n <= max) return n;
        // an option with no upper bound of its own has only "positive" to say about its range
        if (max == int.MaxValue)
            throw new OptionException(fits ? $"{name}: {n} must be a positive whole number" : $"{name}: {v} is too large (at most {max})");
        // A number that fits is shown in its plain form, so "0099" appears as 99; one too long for
        // an int has no parsed value and is shown as typed.
        string shown = fits ? n.ToString(CultureInfo.InvariantCulture) : v;
        throw new OptionException($"{name}: {shown} is outside {min}..{max}");
    }
}

/// <summary>
/// Thrown by Parse and its helpers for bad input on the command line, with a message worded for the
/// player. Having its own type lets a caller tell a typing mistake from other failures.
/// </summary>
public sealed class OptionException(string message) : Exception(message);
