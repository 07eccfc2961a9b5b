using Gorivo.Engine.Diagnostics;

namespace Gorivo.Engine.Storage;

public static class SettingsStores
{
    /// <summary>
    /// The persistent store in the directory, or, when not even a fresh store file can be made
    /// there (read-only or missing disk), an in-memory one so the game still runs; progress
    /// is then lost at exit, which the log says once.
    /// </summary>
    public static ISettingsStore OpenOrFallback(string dataDirectory)
    {
        try
        {
            return SqliteSettingsStore.Open(dataDirectory);
        }
        catch (Exception ex)
        {
            Log.Info($"settings: cannot open a store in {dataDirectory} ({ex.Message}); using an in-memory store, progress will not be saved");
            return new MemorySettingsStore();
        }
    }
}
