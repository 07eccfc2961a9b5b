/*
 * Calls GameOptions.Parse in-process and checks what a good command line sets, the exact message a
 * bad one is refused with, and what the usage text says. Cases of several arguments are packed
 * into one string with '|' between them, because values may themselves hold commas or spaces;
 * Split turns them back into the array Parse takes. No game is started here, so these cases cover
 * the parser's rules and leave exit codes aside.
 */
using Gorivo.app;

namespace Gorivo.Tests.app;

public class GameOptionsTests
{
    // the ends of the window's range are sizes it takes, as a layout is made for each of them
    [Theory]
    [InlineData(320, 200)]
    [InlineData(16384, 16384)]
    [InlineData(320, 16384)]
    public void The_smallest_and_largest_windows_are_taken(int width, int height)
        => Assert.Equal((width, height), GameOptions.Parse(["--window", $"{width}x{height}"]).Window);

    [Fact]
    public void A_full_command_line_is_read()
    {
        var o = GameOptions.Parse(new[] { "--level", "1", "--car", "3", "--headless", "--frames", "240", "--hold", "gas,nitro", "--stats", "s.json", "--data-dir", "/tmp/x", "--window", "2560x1080", "--layout", "l.json" });
        Assert.Equal(1, o.Level);
        Assert.Equal(3, o.Car);
        Assert.True(o.Headless);
        Assert.Equal(240, o.Frames);
        Assert.True(o.HoldGas);
        Assert.True(o.HoldNitro);
        // The list named gas and nitro only, and a pedal left out stays up.
        Assert.False(o.HoldBrake);
        Assert.Equal("s.json", o.StatsFile);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal((2560, 1080), o.Window);
        Assert.Equal("l.json", o.LayoutFile);
    }

    /// <summary>
    /// The number cases show which check answers first. A value that begins with "--" counts as
    /// missing, so --frames --headless needs a value. A minus with digits, such as -5 or -1, is
    /// refused as not positive before any range is looked at, while a lone "-" or "+3" is no whole
    /// number at all. Only then comes the range, which is why --level 0 is told about 1..8 but
    /// --level -1 is not.
    /// </summary>
    [Theory]
    [InlineData("--speed", "unknown option '--speed'")]
    [InlineData("--level|0", "--level: 0 is outside 1..8")]
    [InlineData("--level|two", "--level: 'two' is not a whole number")]
    [InlineData("--car|5", "--car: 5 is outside 1..4")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames|--headless", "--frames needs a value")]
    [InlineData("--frames|-5", "--frames: '-5' must be a positive whole number")]
    [InlineData("--frames|0", "--frames: 0 must be a positive whole number")]
    [InlineData("--frames|99999999999", "--frames: 99999999999 is too large (at most 2147483647)")]
    [InlineData("--level|-1", "--level: '-1' must be a positive whole number")]
    [InlineData("--level|-", "--level: '-' is not a whole number")]
    [InlineData("--level|+3", "--level: '+3' is not a whole number")]
    [InlineData("--hold|gas,turbo", "--hold: 'turbo' is not a pedal (use gas, brake, nitro)")]
    [InlineData("--window|1280", "--window: '1280' is not a size such as 1280x720")]
    [InlineData("--window|1280x-720", "--window: '1280x-720' is not a size such as 1280x720")]
    [InlineData("--window|100x100", "--window: 100x100 is outside 320x200 .. 16384x16384")]
    [InlineData("--window|99999x720", "--window: 99999x720 is outside 320x200 .. 16384x16384")]
    // one past each end of the window's range
    [InlineData("--window|319x200", "--window: 319x200 is outside 320x200 .. 16384x16384")]
    [InlineData("--window|320x199", "--window: 320x199 is outside 320x200 .. 16384x16384")]
    [InlineData("--window|16385x720", "--window: 16385x720 is outside 320x200 .. 16384x16384")]
    [InlineData("--hold|gas:", "--hold: '' is not a number of seconds (more than 0, at most 86400)")]
    [InlineData("--hold|gas:0", "--hold: '0' is not a number of seconds (more than 0, at most 86400)")]
    [InlineData("--hold|gas:-2", "--hold: '-2' is not a number of seconds (more than 0, at most 86400)")]
    [InlineData("--hold|gas:1e9", "--hold: '1e9' is not a number of seconds (more than 0, at most 86400)")]
    [InlineData("--hold|gas:NaN", "--hold: 'NaN' is not a number of seconds (more than 0, at most 86400)")]
    [InlineData("--hold|:3", "--hold: '' is not a pedal (use gas, brake, nitro)")]
    public void Bad_options_are_refused_naming_the_option(string args, string message)
    {
        // Assert.Throws wants exactly OptionException; a derived or different exception fails. An
        // entry without '|', such as "--speed", becomes an array of one.
        var e = Assert.Throws<OptionException>(() => GameOptions.Parse(args.Split('|')));
        // The whole message is compared, so changing the wording or a limit in the parser means
        // changing these cases as well.
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// There is one time for all pedals, written after the last of them: "gas,nitro:2.5" holds both
    /// and sets 2.5 seconds. Without a colon the seconds stay null, which stands for the whole run.
    /// </summary>
    [Theory]
    [InlineData("gas", true, false, null)]
    [InlineData("gas:3", true, false, 3.0)]
    [InlineData("gas,nitro:2.5", true, true, 2.5)]
    public void Held_pedals_are_held_for_the_whole_run_or_for_the_seconds_given(string value, bool gas, bool nitro, double? seconds)
    {
        var o = GameOptions.Parse(new[] { "--hold", value });
        Assert.Equal(gas, o.HoldGas);
        Assert.Equal(nitro, o.HoldNitro);
        Assert.Equal(seconds, o.HoldSeconds);
    }

    // the editor's file is optional, so an option right after it is never taken for the file
    [Theory]
    [InlineData("--editor", null, false)]
    [InlineData("--editor|mine.json", "mine.json", false)]
    [InlineData("--editor|--headless", null, true)]
    [InlineData("--headless|--editor|levels/a b.json", "levels/a b.json", true)]
    public void The_editor_takes_a_level_file_when_one_follows(string line, string? file, bool headless)
    {
        var o = GameOptions.Parse(line.Split('|'));
        // The editor is asked for by the option alone. A missing file leaves EditorFile null and
        // is not an error.
        Assert.True(o.Editor);
        Assert.Equal(file, o.EditorFile);
        // For "--editor|--headless" this shows that the second argument was still read as an
        // option of its own and not just kept out of the file name.
        Assert.Equal(headless, o.Headless);
    }

    /// <summary>An option that does nothing in one of the two hosts says so where a user reads it.</summary>
    [Theory]
    [InlineData("--screenshot", "window only")]
    [InlineData("--frame-times", "window only")]
    [InlineData("--uncapped", "window only")]
    [InlineData("--autopilot", "with --headless")]
    public void The_usage_says_which_options_act_in_one_host_only(string option, string says)
    {
        var lines = GameOptions.Usage.Split('\n');
        // An entry is found by the option at the start of its line, not by a mention in another
        // entry's text. The added space keeps a longer option that begins with the same name from
        // matching.
        int at = Array.FindIndex(lines, l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));
        // FindIndex gives -1 when nothing matches, and Skip(-1) skips nothing, so without this
        // check the first lines of the usage would be searched instead.
        Assert.True(at >= 0, $"{option} is not in the usage");
        // an entry may run on to indented lines of its own
        var entry = string.Join(" ", lines.Skip(at).Take(1).Concat(lines.Skip(at + 1).TakeWhile(l => !l.TrimStart().StartsWith("--", StringComparison.Ordinal) && l.StartsWith("    ", StringComparison.Ordinal))));
        // Continuation lines keep their indentation when joined, so the phrase is found only if it
        // stands unbroken on one line of the usage.
        Assert.Contains(says, entry);
    }
}
