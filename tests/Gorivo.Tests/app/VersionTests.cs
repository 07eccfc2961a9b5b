/*
 * Holds the number in the VERSION file against three places that must repeat it: what --version
 * prints, the game assembly's version and the first line of a run's log. The test reads the file
 * first, then runs the game twice through GameProcess, the second time headless for three frames
 * so that a log is written to a fresh data directory.
 */
using System.Text.RegularExpressions;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.app;

/// <summary>The version a player can quote: the one number the option prints, the log starts with and the build carries.</summary>
public partial class VersionTests
{
    [Fact]
    public void The_version_option_the_log_and_the_assembly_name_one_number()
    {
        string number = File.ReadAllText(FindVersionFile()).Trim();
        Assert.Matches(Semantic(), number);

        var (code, output, _) = GameProcess.Run(TimeSpan.FromSeconds(30), "--version");
        Assert.Equal(0, code);
        Assert.StartsWith($"Gorivo {number}", output.Trim());
        Assert.Equal(number, typeof(Gorivo.core.GameVersion).Assembly.GetName().Version!.ToString(3));

        var dir = GameProcess.TempDir();
        var run = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "3", "--data-dir", dir);
        Assert.True(run.ExitCode == 0, run.Err);
        string first = File.ReadLines(Path.Combine(dir, "gorivo.log")).First();
        Assert.Contains($"Gorivo {number}", first);
        Assert.Contains(System.Runtime.InteropServices.RuntimeInformation.OSDescription, first);
    }

    private static string FindVersionFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "VERSION");
            // Both names must stand in one folder, so a VERSION file further down does not end the
            // climb early.
            if (File.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Gorivo.slnx"))) return candidate;
        }
        throw new FileNotFoundException("no VERSION file above the test's folder");
    }

    [GeneratedRegex(@"^\d+\.\d+\.\d+$")]
    private static partial Regex Semantic();
}
