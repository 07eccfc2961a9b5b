namespace Gorivo.Engine.Storage;

/// <summary>
/// Persistent key-value settings. Each key holds one value of one type; writing another type
/// replaces it. Reads never fail: a missing key, or one holding another type, reads 0, 0f or "".
/// Used from the game thread only.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key);
    float GetFloat(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);

    /// <summary>Forgets the key and its value, in memory and on disk: for keys of things that are gone for good.</summary>
    void Remove(string key);

    /// <summary>Every key with its value boxed as int, float or string, sorted by key (ordinal).</summary>
    IReadOnlyList<KeyValuePair<string, object>> Snapshot();

    /// <summary>False when writes live only as long as the process.</summary>
    bool IsPersistent { get; }
}
