/*
 * Starts the game as a separate process with one faulty argument list per row and checks its exit
 * code, both output streams and the data directory it was given. Each run gets its own temporary
 * directory, deleted afterwards even if a check fails.
 */
using Gorivo.Tests.Support;

namespace Gorivo.Tests.reliability;

/// <summary>Every malformed command line stops the real executable before it touches the data directory.</summary>
public sealed class BadCommandLineTests
{
    /// <summary>
    /// The first value is the expected message, the rest are the arguments. Thus "gas," leaves an
    /// empty name after the comma, reported as ''.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--level=3'", "--level=3")]
    [InlineData("unknown option '-x'", "-x")]
    [InlineData("unknown option ''", "")]
    [InlineData("--level: '-3' must be a positive whole number", "--level", "-3")]
    [InlineData("--level: 99999999999 is outside 1..8", "--level", "99999999999")]
    [InlineData("--level: '3.0' is not a whole number", "--level", "3.0")]
    [InlineData("--car: 0 is outside 1..4", "--car", "0")]
    [InlineData("--car: 7 is outside 1..4", "--car", "7")]
    [InlineData("--frames: 0 must be a positive whole number", "--frames", "0")]
    [InlineData("--frames: '-5' must be a positive whole number", "--frames", "-5")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--data-dir needs a value", "--data-dir", "")]
    [InlineData("--stats needs a value", "--stats", "--headless")]
    [InlineData("--hold: '' is not a pedal (use gas, brake, nitro)", "--hold", "gas,")]
    [InlineData("--ads: 'sometimes' is not a mode (use ok, offline, fail)", "--ads", "sometimes")]
    [InlineData("--report-url: 'ftp://example.invalid/x' is not an http or https URL", "--report-url", "ftp://example.invalid/x")]
    [InlineData("--report-url: 'not a url' is not an http or https URL", "--report-url", "not a url")]
    public void A_bad_command_line_exits_with_code_two_and_a_message_naming_the_fault(string message, params string[] args)
    {
        var dir = GameRun.TempDir();
        try
        {
            // The row's arguments come first, so a lone --data-dir is followed by --headless,
            // which does not count as its value. Five frames keep a wrongly accepted command line
            // short.
            var (code, output, errors) = GameRun.Run(TimeSpan.FromSeconds(30), [.. args, "--headless", "--frames", "5", "--data-dir", dir]);
            Assert.Equal(2, code);
            Assert.Contains("Gorivo: " + message, errors);
            Assert.Contains("Usage:", errors);
            Assert.Equal("", output);
            // The directory exists beforehand, so any entry in it was written by the game.
            Assert.Empty(Directory.GetFileSystemEntries(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
