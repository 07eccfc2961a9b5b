using Gorivo.core;
using Gorivo.Engine.Storage;

namespace Gorivo.customlevels;

/// <summary>
/// The store as a custom level's run sees it: everything reads as the player's real progress, but what the run
/// writes (coins taken, hearts spent, "currentLevel", the points and gems of the level played last, the map's keys)
/// stays here and is dropped with the run. Only the player's own choices of volume go through to the real store.
/// One wall in front of every writer keeps the eight levels' economy whole however the scripts of a run change.
/// </summary>
internal sealed class SandboxStore(ISettingsStore real) : ISettingsStore
{
    private readonly Dictionary<string, object> _written = new(StringComparer.Ordinal);

    public ISettingsStore Real { get; } = real;

    public bool IsPersistent => Real.IsPersistent;

    private static bool PassesThrough(string key) => key is Keys.musicVolume or Keys.soundVolume;

    public int GetInt(string key) => _written.TryGetValue(key, out var v) ? v is int i ? i : 0 : Real.GetInt(key);

    public float GetFloat(string key) => _written.TryGetValue(key, out var v) ? v is float f ? f : 0f : Real.GetFloat(key);

    public string GetString(string key) => _written.TryGetValue(key, out var v) ? v as string ?? "" : Real.GetString(key);

    public bool HasKey(string key) => _written.ContainsKey(key) || Real.HasKey(key);

    public void SetInt(string key, int value)
    {
        if (PassesThrough(key)) Real.SetInt(key, value);
        else _written[key] = value;
    }

    public void SetFloat(string key, float value)
    {
        if (PassesThrough(key)) Real.SetFloat(key, value);
        else _written[key] = value;
    }

    public void SetString(string key, string value)
    {
        if (PassesThrough(key)) Real.SetString(key, value);
        else _written[key] = value;
    }

    // a run forgets only what it wrote itself: the player's store is not the run's to thin out
    public void Remove(string key) => _written.Remove(key);

    public IReadOnlyList<KeyValuePair<string, object>> Snapshot()
    {
        var merged = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in Real.Snapshot()) merged[k] = v;
        foreach (var (k, v) in _written) merged[k] = v;
        return merged.ToList();
    }
}
