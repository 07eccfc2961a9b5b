using System.Diagnostics;
using Gorivo.Engine.Storage;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.reliability;

/// <summary>
/// Every file the command line names for output follows one rule: a target that is not a regular file or is one
/// of the game's own (the store, the level being played, a level of My levels) is refused before the run in one
/// line and left byte for byte as it was; a link is written through to its target, under the same rule.
/// </summary>
public sealed class OutputTargetTests : IDisposable
{
    private readonly string _dir = GameRun.TempDir();
    private readonly string _data;

    public OutputTargetTests()
    {
        _data = Path.Combine(_dir, "data");
        // a store with progress in it, a level of the player's own, a level file to play and a device node
        var (code, _, errors) = GameRun.Run(TimeSpan.FromSeconds(60), ["--headless", "--frames", "5", "--level", "1", "--data-dir", _data]);
        Assert.True(code == 0, errors);
        Directory.CreateDirectory(Path.Combine(_data, "levels"));
        File.Copy(Level1, Path.Combine(_data, "levels", "Mine.json"));
        File.Copy(Level1, Path.Combine(_dir, "playing.json"));
        using (var p = Process.Start("mknod", [Path.Combine(_dir, "null"), "c", "1", "3"])!) p.WaitForExit();
        Assert.True(OutsideFile.NotRegular(Path.Combine(_dir, "null")) is not null, "mknod made no device node");
        File.WriteAllText(Path.Combine(_dir, "plain.txt"), "the player's own notes");
        File.CreateSymbolicLink(Path.Combine(_dir, "to-plain"), "plain.txt");
        File.CreateSymbolicLink(Path.Combine(_dir, "to-store"), Path.Combine(_data, SqliteSettingsStore.FileName));
        File.CreateSymbolicLink(Path.Combine(_dir, "to-device"), "null");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Level1 => Path.Combine(AppContext.BaseDirectory, "content", "levels", "level1.json");

    private string Target(string kind) => kind switch
    {
        "the store" => Path.Combine(_data, SqliteSettingsStore.FileName),
        "the level being played" => Path.Combine(_dir, "playing.json"),
        "a My levels file" => Path.Combine(_data, "levels", "Mine.json"),
        "a device node" => Path.Combine(_dir, "null"),
        "a link to the store" => Path.Combine(_dir, "to-store"),
        "a link to a device" => Path.Combine(_dir, "to-device"),
        _ => Path.Combine(_dir, "to-plain"),
    };

    /// <summary>The file a target stands for: what must be left as it is, or written.</summary>
    private string Behind(string kind) => kind switch
    {
        "a link to the store" => Target("the store"),
        "a link to a device" => Target("a device node"),
        "a link to a regular file" => Path.Combine(_dir, "plain.txt"),
        _ => Target(kind),
    };

    public static TheoryData<string, string, string> Refusals()
    {
        var rows = new TheoryData<string, string, string>();
        foreach (var option in new[] { "--record", "--stats", "--layout", "--screenshot", "--frame-times" })
        {
            rows.Add(option, "the store", "is one of the game's own files");
            rows.Add(option, "the level being played", "is one of the game's own files");
            rows.Add(option, "a My levels file", "is one of the game's own files");
            rows.Add(option, "a device node", "is a character device, not a regular file");
            rows.Add(option, "a link to the store", "is one of the game's own files (linked from ");
            rows.Add(option, "a link to a device", "is a character device, not a regular file");
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_output_onto_a_file_the_rule_refuses_stops_the_run_and_leaves_the_file_as_it_was(string option, string target, string reason)
    {
        string path = Target(target), behind = Behind(target);
        bool device = OutsideFile.NotRegular(behind) is not null;
        byte[]? before = device ? null : File.ReadAllBytes(behind);
        // the window's own options are checked before any window opens, so no display is needed to be refused
        string[] args = ["--level-file", Target("the level being played"), "--frames", "30", "--data-dir", _data, option, path];
        if (option is "--record" or "--stats" or "--layout") args = [.. args, "--headless"];

        var (code, _, errors) = GameRun.Run(TimeSpan.FromSeconds(60), args);

        Assert.Equal(2, code);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Gorivo: {option}: {OutsideFile.RealPath(behind)} ", line);
        Assert.Contains(reason, line);
        if (device) Assert.Contains("character device", OutsideFile.NotRegular(behind));
        else Assert.Equal(before, File.ReadAllBytes(behind));
        if (path != behind) Assert.NotNull(new FileInfo(path).LinkTarget);
    }

    [Theory]
    [InlineData("--record")]
    [InlineData("--stats")]
    [InlineData("--layout")]
    public void An_output_through_a_link_to_a_regular_file_writes_the_file_and_keeps_the_link(string option)
    {
        var (code, _, errors) = GameRun.Run(TimeSpan.FromSeconds(60),
            ["--headless", "--level", "1", "--frames", "30", "--data-dir", _data, option, Target("a link to a regular file")]);

        Assert.True(code == 0, errors);
        Assert.Equal("plain.txt", new FileInfo(Target("a link to a regular file")).LinkTarget);
        Assert.NotEqual("the player's own notes", File.ReadAllText(Behind("a link to a regular file")));
        Assert.Empty(Directory.GetFiles(_dir, ".*.tmp"));
    }

    [Theory]
    [InlineData("--record")]
    [InlineData("--stats")]
    public void An_output_onto_a_full_disk_keeps_the_old_file_and_ends_non_zero_with_one_line(string option)
    {
        if (!ReadOnlyDirectory.IsRoot) return; // a small disk of its own needs a mount namespace
        var disk = Path.Combine(_dir, "disk");
        Directory.CreateDirectory(disk);
        var old = Path.Combine(_dir, "old");
        File.WriteAllText(old, "what the last run left");
        // inside a private mount namespace: a 1 MB disk holding the last run's record (a record is replaced whole,
        // so the old one is kept; the figures are simply written), filled to the last byte, and the old file
        // compared after the game
        string keep = option == "--record" ? "cp \"$OLD\" \"$0/out\" && " : "";
        string script =
            "mount -t tmpfs -o size=1m tmpfs \"$0\" && " + keep +
            "(dd if=/dev/zero of=\"$0/filler\" bs=4k 2>/dev/null; true) && " +
            "\"$@\"; code=$?; cmp -s \"$OLD\" \"$0/out\" && echo OLD-FILE-KEPT; exit $code";
        var (code, output, errors) = GameRun.Run(TimeSpan.FromMinutes(2),
            ["--headless", "--level", "1", "--hold", "gas", "--frames", "300", "--data-dir", _data, option, Path.Combine(disk, "out")],
            wrapper: ["unshare", "-m", "sh", "-c", script, disk],
            environment: new Dictionary<string, string> { ["OLD"] = old });

        Assert.True(code == 1, $"exit {code}\n{output}\n{errors}");
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Gorivo: {option}: cannot write ", line);
        if (option == "--record") Assert.Contains("OLD-FILE-KEPT", output);
    }

    [DisplayTheory]
    [OwnsTheDisplay]
    [InlineData("--screenshot")]
    [InlineData("--frame-times")]
    public void A_window_output_through_a_link_to_a_regular_file_writes_the_file_and_keeps_the_link(string option)
    {
        var (code, _, errors) = GameRun.Run(TimeSpan.FromSeconds(90),
            ["--level", "1", "--frames", "30", "--data-dir", _data, option, Target("a link to a regular file")]);

        Assert.True(code == 0, errors);
        Assert.Equal("plain.txt", new FileInfo(Target("a link to a regular file")).LinkTarget);
        Assert.NotEqual("the player's own notes", File.ReadAllText(Behind("a link to a regular file")));
    }
}
