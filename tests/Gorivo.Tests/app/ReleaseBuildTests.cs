using System.Diagnostics;
using System.Text.Json;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.app;

/// <summary>
/// The Linux archive a player downloads, run as a player runs it: unpacked outside the repository and started with
/// no .NET on the machine's PATH. The CI script builds the archive with packaging/publish.sh and names it in
/// GORIVO_RELEASE_ARCHIVE; without that variable the test is skipped.
/// </summary>
// its games open their windows on a display of the class's own, so it runs beside every other class
public sealed class ReleaseBuildTests : IDisposable
{
    private readonly PrivateDisplay? _display = PrivateDisplay.Start();
    private static readonly string? Archive = Environment.GetEnvironmentVariable("GORIVO_RELEASE_ARCHIVE");
    // a run of a set number of frames: a software renderer on a loaded machine draws a few of them a second
    private static readonly TimeSpan FramesTimeout = TimeSpan.FromMinutes(15);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gorivo-release-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        _display?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [ReleaseFact]
    public void The_unpacked_archive_runs_without_dotnet_opens_the_menu_and_the_autopilot_finishes_level_one()
    {
        Assert.True(File.Exists(Archive), $"GORIVO_RELEASE_ARCHIVE names {Archive}, which does not exist");
        Assert.True(DisplayFactAttribute.HasDisplay, "the release build's run needs a display (run under xvfb-run)");
        Directory.CreateDirectory(_dir);
        var untar = Process.Start(new ProcessStartInfo("tar", ["-xzf", Path.GetFullPath(Archive!), "-C", _dir]))!;
        untar.WaitForExit();
        Assert.Equal(0, untar.ExitCode);
        var game = Path.Combine(_dir, "gorivo", "gorivo");
        Assert.True(File.Exists(game), "the archive has no gorivo/gorivo");
        var data = Path.Combine(_dir, "data");

        var menuShot = Path.Combine(_dir, "menu.png");
        var menu = Run(game, FramesTimeout, "--frames", "120", "--screenshot", menuShot, "--data-dir", data);
        Assert.True(menu.ExitCode == 0, $"menu run: exit {menu.ExitCode}: {menu.Out}{menu.Err}");
        Screenshots.AssertWholeFrameWithAPicture(menuShot);

        // the autopilot reaches level 1's chest after about 44 s of game time and the panel is up 2 s later; a window
        // frame moves the game on by its own length, so 3000 frames at the 60 fps cap are 50 s of game time, and more
        // on a machine too busy for 60 fps
        var levelShot = Path.Combine(_dir, "level.png");
        var stats = Path.Combine(_dir, "stats.json");
        var level = Run(game, FramesTimeout,
            "--level", "1", "--autopilot", "--frames", "3000", "--screenshot", levelShot, "--stats", stats, "--data-dir", data);
        Assert.True(level.ExitCode == 0, $"level run: exit {level.ExitCode}: {level.Out}{level.Err}");
        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        var root = json.RootElement;
        Assert.True(root.GetProperty("levelComplete").GetBoolean(), $"the autopilot did not finish level 1: {root}");
        Assert.Equal(JsonValueKind.Number, root.GetProperty("finishSeconds").ValueKind);
        Screenshots.AssertWholeFrameWithAPicture(levelShot);
    }

    /// <summary>Runs the unpacked game with a PATH that holds nothing, so no dotnet could be found.</summary>
    private (int ExitCode, string Out, string Err) Run(string game, TimeSpan timeout, params string[] args)
    {
        var emptyPath = Path.Combine(_dir, "empty-path");
        Directory.CreateDirectory(emptyPath);
        var psi = new ProcessStartInfo(game)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = _dir,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PATH"] = emptyPath;
        foreach (var name in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(name);
        return GameProcess.Wait(psi, timeout);
    }
}

/// <summary>Runs only where GORIVO_RELEASE_ARCHIVE names a built release archive (the CI script sets it).</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("GORIVO_RELEASE_ARCHIVE")))
            Skip = "No release archive: run packaging/publish.sh linux-x64 and set GORIVO_RELEASE_ARCHIVE=dist/gorivo-linux-x64.tar.gz.";
    }
}
