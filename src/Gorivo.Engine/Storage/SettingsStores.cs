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
}
