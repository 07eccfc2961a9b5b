using Gorivo.Engine.Diagnostics;

namespace Gorivo.Engine.Storage;

public static class SettingsStores
{
    /// <summary>
    /// The persistent store in the directory, or, when not even a fresh store file can be made
    /// there (read-only or missing disk), an in-memory one so the game still runs, holding what
    /// the store file holds if it can be read; progress is then lost at exit, which the log says once.
    /// </summary>
    public static ISettingsStore OpenOrFallback(string dataDirectory)
    {
        try
        {
            return SqliteSettingsStore.Open(dataDirectory);
        }
        catch (SqliteSettingsStore.NotWritableException ex)
        {
            // a store this version must not write (a newer version's, another program's database, a special
            // file): what can be read of it is played from memory, and the file stays exactly as it is
            var copy = SqliteSettingsStore.TryReadCopy(dataDirectory);
            var from = copy is null ? "starting from nothing" : $"starting from the {copy.Count} keys it holds";
            Log.Info($"settings: {ex.Message}; playing from a copy in memory, {from}: progress cannot be saved");
            return copy is null ? new MemorySettingsStore() : new MemorySettingsStore(copy);
        }
        catch (Exception ex)
        {
            // A store that cannot be written may still be read: the session then starts from the
            // player's progress instead of from nothing, though what it adds is not kept.
            var copy = SqliteSettingsStore.TryReadCopy(dataDirectory);
            var from = copy is null ? "" : $", starting from the {copy.Count} keys the store file holds";
            Log.Info($"settings: cannot open a store in {dataDirectory} ({ex.Message}); using an in-memory store{from}, progress will not be saved");
            return copy is null ? new MemorySettingsStore() : new MemorySettingsStore(copy);
        }
    }

    /// <summary>
    /// What the store file in the directory holds, for looking at only: nothing is created, moved, locked or
    /// changed, not even the directory. Empty when there is no store there; <paramref name="problem"/> says why
    /// a file that is there could not be read.
    /// </summary>
    public static ISettingsStore ReadOnlyCopy(string dataDirectory, out string problem)
    {
        var copy = SqliteSettingsStore.TryReadCopy(dataDirectory, out problem);
        return copy is null ? new MemorySettingsStore() : new MemorySettingsStore(copy);
    }
}
