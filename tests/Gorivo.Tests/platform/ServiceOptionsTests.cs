/*
 * Checks how the outside services are configured. GameOptions.Parse turns arguments into an advert
 * mode or throws an OptionException, while PlatformServices.ResolveReportUrl chooses between a
 * command line URL and an environment variable. The parse tests pass all they need as arguments;
 * the last one has to change the environment and put it back.
 */
using Gorivo.platform;
using Gorivo.app;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.platform;

/// <summary>The command line and environment settings of the outside services.</summary>
// the environment variable it sets is the process's
[Collection(nameof(ProcessWide))]
public class ServiceOptionsTests
{
    [Theory]
    [InlineData(new string[0], AdMode.Ok)]
    [InlineData(new[] { "--ads", "ok" }, AdMode.Ok)]
    [InlineData(new[] { "--ads", "offline" }, AdMode.Offline)]
    [InlineData(new[] { "--ads", "FAIL" }, AdMode.Fail)]
    public void Ads_modes(string[] args, AdMode expected) => Assert.Equal(expected, GameOptions.Parse(args).Ads);

    /// <summary>
    /// Whole messages are compared, so rewording one in the parser means changing it here. The last
    /// value fails because it has no scheme at all.
    /// </summary>
    [Theory]
    [InlineData("--ads", "sometimes", "--ads: 'sometimes' is not a mode (use ok, offline, fail)")]
    [InlineData("--report-url", "ftp://example.org/form", "--report-url: 'ftp://example.org/form' is not an http or https URL")]
    [InlineData("--report-url", "formResponse", "--report-url: 'formResponse' is not an http or https URL")]
    public void Bad_values_name_the_option(string option, string value, string message)
        => Assert.Equal(message, Assert.Throws<OptionException>(() => GameOptions.Parse(new[] { option, value })).Message);

    /// <summary>
    /// A padded environment value is trimmed, and a malformed one gives null instead of the
    /// exception that a bad --report-url causes.
    /// </summary>
    [Theory]
    [InlineData("https://cli.example/f", "http://env.example/f", "https://cli.example/f")]
    [InlineData(null, "http://env.example/f", "http://env.example/f")]
    [InlineData(null, "  http://env.example/f ", "http://env.example/f")]
    [InlineData(null, "", null)]
    [InlineData(null, "not a url", null)]
    [InlineData(null, null, null)]
    public void The_command_line_wins_over_the_environment(string? cli, string? env, string? expected)
    {
        var before = Environment.GetEnvironmentVariable(PlatformServices.ReportUrlVariable);
        try
        {
            // A null env removes the variable, which makes the last row the unset case.
            Environment.SetEnvironmentVariable(PlatformServices.ReportUrlVariable, env);
            Assert.Equal(expected, PlatformServices.ResolveReportUrl(cli));
        }
        finally
        {
            Environment.SetEnvironmentVariable(PlatformServices.ReportUrlVariable, before);
        }
    }
}
