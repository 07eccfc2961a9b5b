using Gorivo.Engine.Storage;

namespace Gorivo.Engine;

/// <summary>The persistent settings store as scripts reach it. A missing key reads 0, 0.0 or "".</summary>
public static class Settings
{
    /// <summary>The store of the context that asks (see <see cref="EngineContext"/>).</summary>
    public static ISettingsStore Store
    {
        get => EngineContext.Current.Store;
        set => EngineContext.Current.Store = value;
    }

    public static int GetInt(string key) => Store.GetInt(key);
    public static float GetFloat(string key) => Store.GetFloat(key);
    public static string GetString(string key) => Store.GetString(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    /// <summary>
    /// Tells a stored 0 from a missing key, which GetInt reads alike.
    /// </summary>
    public static bool HasKey(string key) => Store.HasKey(key);
}
