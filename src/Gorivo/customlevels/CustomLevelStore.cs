using Gorivo.Engine;
using Gorivo.Engine.Storage;
using Gorivo.world;

namespace Gorivo.customlevels;

/// <summary>One file of the custom-level folder: its name, and the level or why it cannot be played.</summary>
internal sealed record CustomLevelEntry(string Name, string Path, LevelCheck Check)
{
    public LevelData? Data => Check.Data;

    /// <summary>The first problem in the loader's words, or "" for a sound level.</summary>
    public string Reason => Check.Problems.Count > 0
        ? $"{Check.Problems[0].Field}: {Check.Problems[0].Reason}".Replace(System.IO.Path.GetDirectoryName(Path) + System.IO.Path.DirectorySeparatorChar, "", StringComparison.Ordinal)
        : "";
}

/// <summary>
/// The player's own levels: <c>&lt;data dir&gt;/levels/NAME.json</c>, each in the shipped levels' format and read with
/// the same checks. A name is typed by the player and becomes part of a path, so only plain names are taken: no
/// separators, no dots in front, nothing that could climb out of the folder.
/// <code>
/// var all = CustomLevelStore.List();                          // every file, bad ones with their reason
/// CustomLevelStore.Save("My hill", level, overwrite: true, out var error);
/// CustomLevelStore.Rename("My hill", "Big hill", out error);
/// CustomLevelStore.Duplicate("Big hill", out var copy, out error);
/// CustomLevelStore.Delete(copy, out error);
/// </code>
/// </summary>
internal static class CustomLevelStore
{
    public const int MaxNameLength = 40;

    /// <summary>
    /// How many levels a listing shows: the first ones by name. A folder holding more says how many it left out
    /// (<see cref="Unlisted"/>); each listed file is read and checked, so the bound keeps a flooded folder's list quick.
    /// </summary>
    public const int MaxListed = 2000;

    /// <summary>How many names a listing sorts at most: a folder of millions of files is not even held in memory whole.</summary>
    public const int MaxNames = 100_000;

    /// <summary>Level files of the folder the last listing left out, beyond <see cref="MaxListed"/> by name.</summary>
    public static int Unlisted { get => Kept.Unlisted; private set => Kept.Unlisted = value; }

    internal const string Extension = ".json";

    /// <summary>The folder; the game sets it from its data directory at start, tests point it elsewhere (each test class its own).</summary>
    public static string Folder
    {
        get => EngineContext.Current.Kept<Where>().Folder;
        set => EngineContext.Current.Kept<Where>().Folder = value;
    }

    private sealed class Where
    {
        public string Folder = System.IO.Path.Combine(DataDirectory.Resolve(null), "levels");
    }

    /// <summary>Why <paramref name="name"/> cannot name a level, or null when it can.</summary>
    public static string? NameProblem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "a level needs a name";
        if (name.Length > MaxNameLength) return $"a name may be at most {MaxNameLength} characters long";
        if (name != name.Trim()) return "a name may not begin or end with a space";
        if (name[0] == '.') return "a name may not begin with a dot";
        foreach (char c in name)
        {
            if (char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '\'' or '(' or ')' or '!' or ',' or '.' or '+' or '&') continue;
            return $"a name may not hold '{(char.IsControl(c) ? '?' : c)}': use letters, digits, spaces and - _ ' ( ) ! , . + &";
        }
        if (name.Contains("..", StringComparison.Ordinal)) return "a name may not hold two dots in a row";
        if (name.EndsWith('.')) return "a name may not end with a dot";
        return null;
    }

    /// <summary>Where the level of a name lives; the name must have passed <see cref="NameProblem"/>.</summary>
    public static string PathOf(string name)
    {
        if (NameProblem(name) is { } problem) throw new ArgumentException(problem, nameof(name));
        return System.IO.Path.Combine(Folder, name + Extension);
    }

    public static string FileNameOf(string name) => name + Extension;

    public static bool Exists(string name) => NameProblem(name) is null && Path.Exists(PathOf(name));

    /// <summary>
    /// Every level file of the folder, sorted by name, each checked as the shipped levels are. A file that is not a
    /// regular file, too large, not JSON or not a sound level is listed with its reason; nothing here throws.
    /// </summary>
    public static IReadOnlyList<CustomLevelEntry> List()
    {
        var entries = new List<CustomLevelEntry>();
        Unlisted = 0;
        IEnumerable<string> files;
        try
        {
            if (!Directory.Exists(Folder)) return entries;
            files = Directory.EnumerateFileSystemEntries(Folder, "*" + Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return entries;
        }
        var names = new List<(string Name, string Path)>();
        int found = 0;
        try
        {
            foreach (var path in files)
            {
                var name = System.IO.Path.GetFileName(path)[..^Extension.Length];
                // the store's own files in the making, and whatever else hides itself
                if (name.StartsWith('.')) continue;
                found++;
                if (names.Count < MaxNames) names.Add((name, path));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder that changes or closes while it is read lists what was seen
        }
        // sorted before the bound is applied, so which levels show never hangs on the order the disk keeps them in
        names.Sort(static (a, b) => ByName(a.Name, b.Name));
        if (names.Count > MaxListed) names.RemoveRange(MaxListed, names.Count - MaxListed);
        Unlisted = found - names.Count;
        foreach (var (name, path) in names)
        {
            var file = System.IO.Path.GetFileName(path);
            var check = NameProblem(name) is { } bad
                ? new LevelCheck(null, [new LevelProblem(file, "file", $"has a name the game does not use ({bad})")])
                : Checked(path, file);
            entries.Add(new CustomLevelEntry(name, path, check));
        }
        return entries;
    }

    private static int ByName(string a, string b) => StringComparer.OrdinalIgnoreCase.Compare(a, b) is int c and not 0 ? c : string.CompareOrdinal(a, b);

    /// <summary>The sound level of the folder whose runs are recorded as <paramref name="replayName"/> with <paramref name="levelHash"/>, or null.</summary>
    public static CustomLevelEntry? FindDrivenIn(string replayName, ulong levelHash)
    {
        foreach (var entry in List())
            if (entry.Data is { } level && CustomLevelPlay.ReplayName(level) == replayName && CustomLevelPlay.ReplayHash(level) == levelHash) return entry;
        return null;
    }

    // the list is built again after every change; a file that has not changed since is not read and checked again
    private static readonly Dictionary<string, (long Length, DateTime Written, LevelCheck Check)> Seen = new(StringComparer.Ordinal);

    private static void Forget(string path)
    {
        lock (Seen) Seen.Remove(path);
    }

    private static LevelCheck Checked(string path, string file)
    {
        FileInfo? info = null;
        try
        {
            info = new FileInfo(path);
            // only a plain file that is there is remembered: anything else is looked at afresh each time
            if (!info.Exists || info.LinkTarget is not null) info = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            info = null;
        }
        // the cache is the process's, and tests run side by side list their folders on other threads
        lock (Seen)
            if (info is not null && Seen.TryGetValue(path, out var seen) && seen.Length == info.Length && seen.Written == info.LastWriteTimeUtc)
                return seen.Check;
        var check = LevelFile.CheckFile(path, file);
        if (info is not null)
        {
            lock (Seen)
            {
                if (Seen.Count >= MaxListed * 2) Seen.Clear();
                Seen[path] = (info.Length, info.LastWriteTimeUtc, check);
            }
        }
        return check;
    }

    /// <summary>The level saved under <paramref name="name"/>, checked; a missing or bad file gives its problems.</summary>
    public static LevelCheck Load(string name)
    {
        if (NameProblem(name) is { } problem) return new LevelCheck(null, [new LevelProblem(FileNameOf(name), "file", problem)]);
        return LevelFile.CheckFile(PathOf(name), FileNameOf(name));
    }

    /// <summary>
    /// Saves a sound level under <paramref name="name"/>: written whole beside it, then moved over it, so a crash
    /// or a full disk leaves the old file or the new one, never half of one. A level with problems is not saved.
    /// </summary>
    public static bool Save(string name, LevelData level, bool overwrite, out string error)
    {
        if (NameProblem(name) is { } problem) return Fail(problem, out error);
        var check = LevelFile.Check(level, FileNameOf(name));
        if (!check.Sound) return Fail($"the level has problems: {check.Problems[0].Field}: {check.Problems[0].Reason}", out error);
        var path = PathOf(name);
        if (!overwrite && Path.Exists(path)) return Fail($"there is already a level called \"{name}\"", out error);
        if (Directory.Exists(path)) return Fail($"{path} is a folder", out error);
        if (!OutputFile.TryReplace(path, LevelFile.WriteBytes(level), out var reason))
            return Fail($"cannot save \"{name}\" ({reason})", out error);
        Forget(path);
        CustomLevelVersions.Seen(path, level);
        error = "";
        return true;
    }

    public static bool Rename(string from, string to, out string error)
    {
        if (NameProblem(from) is { } p1) return Fail(p1, out error);
        if (NameProblem(to) is { } p2) return Fail(p2, out error);
        if (from == to)
        {
            error = "";
            return true;
        }
        var target = PathOf(to);
        // names differing only in case are one file on some disks: moving through a third name keeps it safe
        bool caseOnly = string.Equals(from, to, StringComparison.OrdinalIgnoreCase);
        if (!caseOnly && Path.Exists(target)) return Fail($"there is already a level called \"{to}\"", out error);
        try
        {
            if (!File.Exists(PathOf(from))) return Fail($"there is no level called \"{from}\"", out error);
            if (caseOnly)
            {
                var between = System.IO.Path.Combine(Folder, $".{from}.{Environment.ProcessId}.rename");
                File.Move(PathOf(from), between, overwrite: false);
                File.Move(between, target, overwrite: false);
            }
            else File.Move(PathOf(from), target, overwrite: false);
            CustomLevelVersions.Moved(PathOf(from), target);
            Forget(PathOf(from));
            Forget(target);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"cannot rename \"{from}\" ({e.Message})", out error);
        }
    }

    /// <summary>Saves a copy of a sound level under the first free name of "NAME copy", "NAME copy 2", ...</summary>
    public static bool Duplicate(string name, out string copy, out string error)
    {
        copy = "";
        var check = Load(name);
        if (check.Data is not { } level) return Fail(check.Problems.Count > 0 ? check.Problems[0].Reason : "cannot be read", out error);
        copy = FreeName(name + " copy");
        return Save(copy, level, overwrite: false, out error);
    }

    /// <summary>The first of <paramref name="wanted"/>, "wanted 2", "wanted 3", ... that is a usable name no file has.</summary>
    public static string FreeName(string wanted)
    {
        wanted = wanted.Trim();
        if (wanted.Length > MaxNameLength - 4) wanted = wanted[..(MaxNameLength - 4)].TrimEnd(' ', '.');
        if (NameProblem(wanted) is not null) wanted = "Level";
        if (!Exists(wanted)) return wanted;
        for (int n = 2; n < 1000; n++)
        {
            var candidate = $"{wanted} {n}";
            if (!Exists(candidate)) return candidate;
        }
        return $"{wanted} {Environment.TickCount64 % 1000}";
    }

    public static bool Delete(string name, out string error)
    {
        if (NameProblem(name) is { } problem) return Fail(problem, out error);
        var path = PathOf(name);
        try
        {
            if (Directory.Exists(path)) return Fail($"{path} is a folder", out error);
            if (!Path.Exists(path)) return Fail($"there is no level called \"{name}\"", out error);
            File.Delete(path);
            Forget(path);
            CustomLevelVersions.Gone(path);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"cannot delete \"{name}\" ({e.Message})", out error);
        }
    }

    private static bool Fail(string why, out string error)
    {
        error = why;
        return false;
    }

    // the class-wide values above live in the session, so a new session starts them afresh
    private static StoreState Kept => core.GameSession.Current.Get<StoreState>();

    private sealed class StoreState
    {
        public int Unlisted;
    }
}
