using System.Security.Cryptography;
using System.Text;
using Gorivo.Engine;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Storage;
using Gorivo.world;

// leans on: replays (the records a version of a level leaves behind)
namespace Gorivo.customlevels;

/// <summary>
/// A level of the player's own changes with every save, and each version keeps records and a best time of its own,
/// named by its content. The game remembers which version it last saw at each level file; when another one is saved
/// or played there, the older version's records and best time are removed, unless a level of My levels is still that
/// very version (a copy). So editing a level thirty times leaves one version's files, not thirty.
/// </summary>
internal static class CustomLevelVersions
{
    private const string KeyPrefix = "customLevelAt_";

    /// <summary>The level at <paramref name="path"/> is now <paramref name="level"/>: the version seen there before goes.</summary>
    public static void Seen(string path, LevelData level)
    {
        var store = RealStore;
        string key = KeyOf(path);
        string now = CustomLevelPlay.ReplayName(level);
        string before = store.GetString(key);
        if (before == now) return;
        store.SetString(key, now);
        if (!CustomLevelPlay.IsReplayName(before) || IsInMyLevels(before)) return;
        Forget(before, store);
    }

    /// <summary>The level file moved (a rename): what was seen at the old path is what stands at the new one.</summary>
    public static void Moved(string from, string to)
    {
        var store = RealStore;
        string seen = store.GetString(KeyOf(from));
        store.Remove(KeyOf(from));
        if (seen.Length > 0) store.SetString(KeyOf(to), seen);
    }

    /// <summary>The level file is gone: nothing is remembered of it (its records stay, as a deleted level's best runs).</summary>
    public static void Gone(string path) => RealStore.Remove(KeyOf(path));

    private static ISettingsStore RealStore => Settings.Store is SandboxStore sandbox ? sandbox.Real : Settings.Store;

    private static string KeyOf(string path)
        => KeyPrefix + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(OutsideFile.RealPath(path))), 0, 8);

    private static bool IsInMyLevels(string replayName)
    {
        foreach (var entry in CustomLevelStore.List())
            if (entry.Data is { } level && CustomLevelPlay.ReplayName(level) == replayName) return true;
        return false;
    }

    private static void Forget(string replayName, ISettingsStore store)
    {
        store.Remove(CustomLevelPlay.BestTimeKeyOf(replayName));
        if (replays.ReplaySession.Folder is { } folder)
        {
            for (int car = 1; car <= vehicle.CarTable.Count; car++)
            {
                foreach (var file in new[] { replays.ReplayFiles.LastPath(folder, replayName, car), replays.ReplayFiles.BestPath(folder, replayName, car) })
                {
                    try
                    {
                        // a link is removed, never what it points at
                        if (new FileInfo(file) is { } info && (info.Exists || info.LinkTarget is not null)) info.Delete();
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Info($"Custom level: cannot remove {file} ({e.Message})");
                    }
                }
            }
            replays.ReplayFiles.Forget();
        }
        Log.Info($"Custom level: the records and best time of an older version ({replayName}) removed.");
    }
}
