/*
 * Passes each settings call on to one SettingsTable, with values wrapped in a StoredValue of their
 * type on the way in.
 */
namespace Gorivo.Engine.Storage;

/// <summary>A store that forgets everything when the process ends: for tests, and the fallback
/// when no store file can be opened.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly SettingsTable _table;

    public MemorySettingsStore()
        : this(new SettingsTable())
    {
    }

    /// <summary>
    /// Works on the passed table as it stands, so values already in it can be read at once.
    /// </summary>
    internal MemorySettingsStore(SettingsTable table) => _table = table;

    public bool IsPersistent => false;

    public int GetInt(string key) => _table.GetInt(key);

    public float GetFloat(string key) => _table.GetFloat(key);

    public string GetString(string key) => _table.GetString(key);

    public bool HasKey(string key) => _table.HasKey(key);

    /// <summary>
    /// The type is stored with the value: after SetInt("k", 5), GetFloat("k") gives 0f, not 5f, by
    /// the interface's rule.
    /// </summary>
    public void SetInt(string key, int value) => _table.Set(key, StoredValue.FromInt(value));

    public void SetFloat(string key, float value) => _table.Set(key, StoredValue.FromFloat(value));

    public void SetString(string key, string value) => _table.Set(key, StoredValue.FromString(value));

    public void Remove(string key) => _table.Remove(key);

    public IReadOnlyList<KeyValuePair<string, object>> Snapshot() => _table.Snapshot();
}
