using Gorivo.Engine.Hosting;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.app;

/// <summary>A start or a run that fails says so in words a player can read, and leaves a file they can send.</summary>
public class FailedStartTests
{
    [Fact]
    public void A_fault_nobody_catches_leaves_a_crash_file_and_tells_the_player_where_it_is()
    {
        var dir = GameProcess.TempDir();
        var run = GameProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["GORIVO_FORCE_CRASH"] = "1" },
            "--headless", "--frames", "30", "--data-dir", dir);

        Assert.Equal(70, run.ExitCode);
        var crash = Assert.Single(Directory.GetFiles(dir, "crash-*.txt"));
        Assert.Contains(crash, run.Err);
        string report = File.ReadAllText(crash);
        Assert.Contains($"Gorivo {Gorivo.core.GameVersion.Full}", report);
        Assert.Contains(System.Runtime.InteropServices.RuntimeInformation.OSDescription, report);
        Assert.Contains("InvalidOperationException: a crash asked for", report);
        // what the game was doing just before: the scene it had loaded is among the last log lines
        Assert.Contains("Scene 0 (Main menu) loaded.", report[report.IndexOf("Last log lines:", StringComparison.Ordinal)..]);
        // the store was closed on the way out, so it opens as the player left it
        var printed = GameProcess.Run(TimeSpan.FromSeconds(30), "--print-store", "--data-dir", dir);
        Assert.Equal(0, printed.ExitCode);
        Assert.Empty(printed.Err);
    }

    [DisplayFact]
    public void A_driver_below_opengl_3_3_is_named_in_a_readable_refusal_not_a_silent_crash()
    {
        var dir = GameProcess.TempDir();
        var run = GameProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" },
            "--frames", "30", "--data-dir", dir);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("needs OpenGL 3.3", run.Err);
        Assert.Contains("offers only OpenGL 2.1", run.Err);
        Assert.Contains("needs OpenGL 3.3", File.ReadAllText(Path.Combine(dir, "gorivo.log")));
    }

    [Theory]
    [InlineData("4.5 (Core Profile) Mesa 22.3.6", true)]
    [InlineData("3.3.0 NVIDIA 535.104.05", true)]
    [InlineData("3.3", true)]
    [InlineData("10.1 future", true)]
    [InlineData("3.2.9 Mesa", false)]
    [InlineData("2.1 Mesa 22.3.6", false)]
    [InlineData("1.1.0", false)]
    [InlineData("OpenGL ES 3.2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_driver_version_is_read_from_its_leading_major_and_minor(string? version, bool enough)
        => Assert.Equal(enough, GraphicsInfo.AtLeast33(version));
}
