/*
 * Checks that GameOptions.Parse turns a full command line into the right properties, and that a
 * bad one throws an OptionException with an exact message.
 */
namespace Gorivo.Tests;

public class GameOptionsTests
{
    [Fact]
    public void A_full_command_line_is_read()
    {
        var o = GameOptions.Parse(new[] { "--level", "1", "--car", "3", "--headless", "--frames", "240", "--hold", "gas,nitro", "--stats", "s.json", "--data-dir", "/tmp/x" });
        Assert.Equal(1, o.Level);
        Assert.Equal(3, o.Car);
        Assert.True(o.Headless);
        Assert.Equal(240, o.Frames);
        Assert.True(o.HoldGas);
        Assert.True(o.HoldNitro);
        // A pedal missing from the comma-separated list stays off.
        Assert.False(o.HoldBrake);
        Assert.Equal("s.json", o.StatsFile);
        Assert.Equal("/tmp/x", o.DataDir);
    }

    /// <summary>
    /// The bar separates arguments, as one string holds the whole command line. "--headless" after
    /// "--frames" counts as the next option, hence "needs a value", whereas "-5" is taken as the
    /// value and refused as a number.
    /// </summary>
    [Theory]
    [InlineData("--speed", "unknown option '--speed'")]
    [InlineData("--level|0", "--level: 0 is outside 1..8")]
    [InlineData("--level|two", "--level: 'two' is not a whole number")]
    [InlineData("--car|5", "--car: 5 is outside 1..4")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames|--headless", "--frames needs a value")]
    [InlineData("--frames|-5", "--frames: '-5' is not a whole number")]
    [InlineData("--hold|gas,turbo", "--hold: 'turbo' is not a pedal (use gas, brake, nitro)")]
    public void Bad_options_are_refused_naming_the_option(string args, string message)
    {
        var e = Assert.Throws<OptionException>(() => GameOptions.Parse(args.Split('|')));
        Assert.Equal(message, e.Message);
    }
}
