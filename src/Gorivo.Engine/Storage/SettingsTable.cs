namespace Gorivo.Engine.Storage;

/// <summary>
/// The in-memory copy every store reads from. Screens read and write keys every frame, so
/// lookups and unchanged writes touch nothing but this dictionary and allocate nothing.
/// </summary>
internal sealed class SettingsTable
{
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;

    public int GetInt(string key) =>
        _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Int ? v.Bits : 0;

    public float GetFloat(string key) =>
        _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Float ? v.Float : 0f;

    public string GetString(string key) =>
        _values.TryGetValue(key, out var v) && v.Kind == StoredKind.String ? v.Text : "";

    public bool HasKey(string key) => _values.ContainsKey(key);

    public bool TryGet(string key, out StoredValue value) => _values.TryGetValue(key, out value);

    public bool Remove(string key) => _values.Remove(key);

    /// <summary>Stores the value and tells whether it differs from what the key held.</summary>
    public bool Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out var existed);
        if (existed && slot.Equals(value))
        {
            return false;
        }
        slot = value;
        return true;
    }

    public IReadOnlyList<KeyValuePair<string, object>> Snapshot()
    {
        var list = new List<KeyValuePair<string, object>>(_values.Count);
        foreach (var (key, value) in _values)
        {
            list.Add(new KeyValuePair<string, object>(key, value.Boxed));
        }
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }
}
