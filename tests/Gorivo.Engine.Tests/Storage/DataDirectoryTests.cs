/*
 * Checks which folders hold the player's data and cache, and how data from an earlier folder is
 * brought to the present one. DataDirectoryTests goes through the real environment variables, so
 * it restores them and runs in the ProcessWide collection. DataFolderRuleTests passes the system
 * and a variable lookup as arguments, which lets every system's rules run on any machine.
 * DataFolderMoveTests plants files under a temporary root and calls DataFolderMove.Run again to
 * stand for the next start.
 */
using Gorivo.Engine.Storage;
using Gorivo.Tests.Support;

namespace Gorivo.Engine.Tests.Storage;

// the environment variables it sets are the process's
[Collection(nameof(ProcessWide))]
public sealed class DataDirectoryTests : IDisposable
{
    /// <summary>
    /// Read while the test object is built, before a test can change anything. A variable that was
    /// unset is null here, and setting it to null in Dispose unsets it again.
    /// </summary>
    private readonly string? _xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string? _home = Environment.GetEnvironmentVariable("HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _xdg);
        Environment.SetEnvironmentVariable("HOME", _home);
    }

    /// <summary>
    /// An override is taken as it stands, while "gorivo" is added to the XDG folder. An empty
    /// override counts as none, and an empty or relative XDG_DATA_HOME falls through to HOME.
    /// </summary>
    [Theory]
    [InlineData("/tmp/mine", "/data", "/home/p", "/tmp/mine")]
    [InlineData(null, "/data", "/home/p", "/data/gorivo")]
    [InlineData("", "/data", "/home/p", "/data/gorivo")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/gorivo")]
    [InlineData(null, "", "/home/p", "/home/p/.local/share/gorivo")]
    [InlineData(null, "relative/data", "/home/p", "/home/p/.local/share/gorivo")]
    public void Resolves_override_then_xdg_then_home(string? overrideDir, string? xdg, string home, string expected)
    {
        if (OperatingSystem.IsWindows())
        {
            // The expected paths are Unix ones, so on Windows the cases pass without checking
            // anything.
            return;
        }
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        Environment.SetEnvironmentVariable("HOME", home);

        Assert.Equal(expected, DataDirectory.Resolve(overrideDir));
    }

    [Fact]
    public void A_relative_override_is_made_absolute()
    {
        Assert.Equal(Path.GetFullPath("saves"), DataDirectory.Resolve("saves"));
    }
}

/// <summary>Each system's own folders, worked out from its environment, whichever system the tests run on.</summary>
public sealed class DataFolderRuleTests
{
    /// <summary>
    /// A missing or relative LOCALAPPDATA falls back to the profile: D:\home gives
    /// D:\home\AppData\Local\Gorivo. On macOS XDG_DATA_HOME changes only the earlier folder, never
    /// the present one. Windows rows expect backslashes even when run on Linux, so the rule cannot
    /// join paths with the running system's separator. A null in the last column means there is no
    /// earlier folder to move from.
    /// </summary>
    public static TheoryData<DesktopSystem, string, string, string, string?> Systems => new()
    {
        // system, environment (NAME=value;...), data, cache, where earlier versions kept the data
        { DesktopSystem.Linux, "HOME=/home/p", "/home/p/.local/share/gorivo", "/home/p/.cache/gorivo", null },
        { DesktopSystem.Linux, "HOME=/home/p;XDG_DATA_HOME=/d;XDG_CACHE_HOME=/c", "/d/gorivo", "/c/gorivo", null },
        { DesktopSystem.Linux, "HOME=/home/p;XDG_CACHE_HOME=relative", "/home/p/.local/share/gorivo", "/home/p/.cache/gorivo", null },
        { DesktopSystem.Windows, @"USERPROFILE=C:\Users\p;LOCALAPPDATA=C:\Users\p\AppData\Local", @"C:\Users\p\AppData\Local\Gorivo", @"C:\Users\p\AppData\Local\Gorivo\cache", @"C:\Users\p\.local\share\gorivo" },
        { DesktopSystem.Windows, @"USERPROFILE=D:\home", @"D:\home\AppData\Local\Gorivo", @"D:\home\AppData\Local\Gorivo\cache", @"D:\home\.local\share\gorivo" },
        { DesktopSystem.Windows, @"USERPROFILE=C:\Users\p;LOCALAPPDATA=relative", @"C:\Users\p\AppData\Local\Gorivo", @"C:\Users\p\AppData\Local\Gorivo\cache", @"C:\Users\p\.local\share\gorivo" },
        { DesktopSystem.MacOS, "HOME=/Users/p", "/Users/p/Library/Application Support/Gorivo", "/Users/p/Library/Caches/Gorivo", "/Users/p/.local/share/gorivo" },
        { DesktopSystem.MacOS, "HOME=/Users/p;XDG_DATA_HOME=/x", "/Users/p/Library/Application Support/Gorivo", "/Users/p/Library/Caches/Gorivo", "/x/gorivo" },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void Each_system_keeps_data_and_cache_where_its_conventions_say(DesktopSystem system, string environment, string data, string cache, string? earlier)
    {
        // Each pair is split at its first '=' only, so a value may contain one. Names that are not
        // listed come back as null from the lookup, like unset variables.
        var variables = environment.Split(';').Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1]);
        var folders = DataDirectory.Folders(null, system, name => variables.GetValueOrDefault(name), userProfile: null);
        Assert.Equal(new DataFolders(data, cache, earlier), folders);
    }

    [Theory]
    [InlineData(DesktopSystem.Linux)]
    [InlineData(DesktopSystem.Windows)]
    [InlineData(DesktopSystem.MacOS)]
    public void A_folder_given_on_the_command_line_wins_and_holds_its_own_cache(DesktopSystem system)
    {
        var given = Path.GetFullPath("portable");
        // The lookup answers every name with the same path, so any use of the environment would
        // show up in the result. The null for the earlier folder means a folder given by hand
        // never starts a move.
        var folders = DataDirectory.Folders("portable", system, _ => "/elsewhere", userProfile: null);
        Assert.Equal(new DataFolders(given, Path.Combine(given, "cache"), null), folders);
    }
}

/// <summary>The one-time move of a player's data to this version's folder: interrupted at any moment, nothing is lost.</summary>
public sealed class DataFolderMoveTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test, and only a path so far: PlantEarlier creates the earlier folder,
    /// and Target must not exist until Run makes it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gorivo-move-" + Guid.NewGuid().ToString("N")[..8]);
    private string Earlier => Path.Combine(_root, "old", "gorivo");
    private string Target => Path.Combine(_root, "new", "Gorivo");

    public void Dispose()
    {
        // A test that planted nothing or a file still in use raises an IOException, which must not
        // turn a passed test into a failed one.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns relative names with their contents for AssertHolds. Two of the files lie in
    /// subfolders, so a move that takes only the top level is caught.
    /// </summary>
    private Dictionary<string, string> PlantEarlier()
    {
        var files = new Dictionary<string, string>
        {
            ["settings.db"] = "progress",
            ["gorivo.log"] = "lines",
            [Path.Combine("replays", "level1-car1-best.run")] = "a run",
            [Path.Combine("levels", "Mine.json")] = "{}",
        };
        foreach (var (name, content) in files)
        {
            var path = Path.Combine(Earlier, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, content);
        }
        return files;
    }

    private static void AssertHolds(string folder, Dictionary<string, string> files)
    {
        // Only the planted files are compared; extra files in the folder go unnoticed.
        foreach (var (name, content) in files) Assert.Equal(content, File.ReadAllText(Path.Combine(folder, name)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_data_moves_whole_and_the_earlier_folder_is_not_used_again(bool rename)
    {
        var files = PlantEarlier();
        // With rename false Run has to copy the files, the path needed where a plain rename is not
        // possible; both ways must end in the same state.
        Assert.Equal(Target, DataFolderMove.Run(Earlier, Target, out var note, rename: rename));
        AssertHolds(Target, files);
        Assert.False(Directory.Exists(Earlier));
        Assert.Contains(Target, note);
        // the next start finds the data in place and moves nothing
        Assert.Equal(Target, DataFolderMove.Run(Earlier, Target, out note));
        // A null note tells the caller that nothing was moved and there is nothing to report.
        Assert.Null(note);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_move_interrupted_half_way_loses_nothing_and_is_finished_at_the_next_start(int failAtFile)
    {
        var files = PlantEarlier();
        int copied = 0;
        // the process dies while copying: the interruption reaches the game as a fault it does not catch
        Assert.Throws<InvalidOperationException>(() => DataFolderMove.Run(Earlier, Target, out _, _ =>
        {
            // Called as the files are copied. Four are planted, so failing at the first or third
            // always leaves some undone. It needs rename: false, since a rename has no step
            // between files to interrupt.
            if (++copied == failAtFile) throw new InvalidOperationException("the power went");
        }, rename: false));

        Assert.False(Directory.Exists(Target), "a half-made copy must never stand where the data is looked for");
        AssertHolds(Earlier, files);

        Assert.Equal(Target, DataFolderMove.Run(Earlier, Target, out _, rename: false));
        AssertHolds(Target, files);
        // The unfinished copy is built beside the target under this suffix, and the completed move
        // must not leave it behind.
        Assert.False(Directory.Exists(Target + DataFolderMove.PartSuffix));
    }

    [Fact]
    public void A_folder_in_use_by_another_copy_is_left_where_it_is_and_used_there()
    {
        var files = PlantEarlier();
        // The lock is taken on the earlier folder, as a running copy of the game would hold it,
        // and is kept until the using block ends.
        Assert.Equal(DataDirectoryLockResult.Acquired, DataDirectoryLock.TryAcquire(Earlier, out var held, out _));
        using (held)
        {
            // a second lock on the same file from this process is refused as another copy's would be
            Assert.Equal(Earlier, DataFolderMove.Run(Earlier, Target, out var note));
            Assert.Contains("in use", note);
        }
        Assert.False(Directory.Exists(Target));
        AssertHolds(Earlier, files);
    }
}
