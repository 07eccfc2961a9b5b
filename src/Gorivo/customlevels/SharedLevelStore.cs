using Gorivo.Engine.Storage;
using Gorivo.world;

namespace Gorivo.customlevels;

/// <summary>
/// Levels downloaded from other players: <c>&lt;data dir&gt;/levels/from-others/c-HASH.json</c>, the read-only section of
/// "My levels". A file is named by the level's server name, sixteen hex digits the game checks, never by anything
/// the server or another player chose, so nothing in a shared level can pick where it is written.
/// </summary>
internal static class SharedLevelStore
{
    public const string FolderName = "from-others";

    public static string Folder => Path.Combine(CustomLevelStore.Folder, FolderName);

    /// <summary>The server's name of a level: "c-" and the 16 lowercase hex digits of its content, name and notes left out.</summary>
    public static string IdOf(LevelData level) => "c-" + CustomLevelPlay.ReplayName(level)[6..].ToLowerInvariant();

    /// <summary>Whether <paramref name="id"/> is a level name as <see cref="IdOf"/> makes them.</summary>
    public static bool IsId(string id)
    {
        if (id.Length != 18 || !id.StartsWith("c-", StringComparison.Ordinal)) return false;
        foreach (char c in id.AsSpan(2))
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    public static string PathOf(string id) => Path.Combine(Folder, id + CustomLevelStore.Extension);

    public static bool IsShared(CustomLevelEntry entry)
        => string.Equals(Path.GetDirectoryName(Path.GetFullPath(entry.Path)), Path.GetFullPath(Folder), StringComparison.Ordinal);

    /// <summary>The downloaded levels, each under its own level's name, sorted by it.</summary>
    public static List<CustomLevelEntry> List()
    {
        var entries = new List<CustomLevelEntry>();
        try
        {
            if (!Directory.Exists(Folder)) return entries;
            foreach (var path in Directory.EnumerateFiles(Folder, "c-*" + CustomLevelStore.Extension))
            {
                string id = Path.GetFileNameWithoutExtension(path);
                if (!IsId(id) || entries.Count >= CustomLevelStore.MaxListed) continue;
                var check = LevelFile.CheckFile(path, id + CustomLevelStore.Extension);
                entries.Add(new CustomLevelEntry(check.Data is { Name.Length: > 0 } d ? d.Name : id, path, check));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder that cannot be read lists what was seen
        }
        entries.Sort(static (a, b) => StringComparer.OrdinalIgnoreCase.Compare(a.Name, b.Name));
        return entries;
    }

    /// <summary>
    /// Keeps a downloaded level file once the loader passes it and its content is the level the server named; the
    /// level, or null with the reason.
    /// </summary>
    public static LevelData? Save(string id, byte[] file, out string error)
    {
        error = "";
        if (!IsId(id))
        {
            error = "the server named a level the game does not know";
            return null;
        }
        var check = LevelFile.Check(file, id + CustomLevelStore.Extension);
        if (check.Data is not { } level)
        {
            error = check.Problems.Count > 0 ? $"{check.Problems[0].Field}: {check.Problems[0].Reason}" : "it is not a level";
            return null;
        }
        if (IdOf(level) != id)
        {
            error = "the file is not the level the server named";
            return null;
        }
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        if (!OutputFile.TryReplace(PathOf(id), LevelFile.WriteBytes(level), out var reason))
        {
            error = reason;
            return null;
        }
        return level;
    }

    public static bool Delete(CustomLevelEntry entry, out string error)
    {
        error = "";
        try
        {
            if (IsShared(entry)) File.Delete(entry.Path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot delete \"{entry.Name}\" ({e.Message})";
            return false;
        }
    }

    /// <summary>The server's name of the downloaded level the player just finished: the next list screen asks for its stars.</summary>
    public static string? RatingAsked { get => Kept.RatingAsked; set => Kept.RatingAsked = value; }

    // the class-wide values above live in the session, so a new session starts them afresh
    private static RatingState Kept => core.GameSession.Current.Get<RatingState>();

    private sealed class RatingState
    {
        public string? RatingAsked;
    }
}
