namespace Gorivo.Engine.Scenes;

/// <summary>The objects of one loaded scene (or of the survivors' scene), with a tag index and the physics world.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Objects = new();
    internal readonly List<Component> ComponentList = new();
    // the components that override each per-frame call, in the same order as the full list: a level holds a
    // thousand components of which a hundred or so have an update, and walking them all three times a frame
    // cost more than the scripts themselves
    internal readonly List<Component> UpdateList = new();
    internal readonly List<Component> FixedUpdateList = new();
    internal readonly List<Component> LateUpdateList = new();
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GameObject>> _activeBuffers = new(StringComparer.Ordinal);
    private static readonly List<GameObject> Empty = new();
    private int _destroyedSinceCompaction;

    /// <summary>Objects destroyed (counted once or twice each) before a small scene's lists are compacted.</summary>
    internal const int CompactionBatch = 64;

    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
        Physics = new Physics.PhysicsWorld2D(this);
    }

    public int BuildIndex { get; }
    public string Name { get; }
    public Physics.PhysicsWorld2D Physics { get; }
    /// <summary>The scene's objects not destroyed.</summary>
    public int ObjectCount
    {
        get
        {
            int n = 0;
            foreach (var o in Objects)
                if (!o.IsDestroyed) n++;
            return n;
        }
    }

    internal void Register(GameObject obj)
    {
        Objects.Add(obj);
        Index(obj, obj.Tag);
    }

    internal void RegisterComponent(Component c)
    {
        ComponentList.Add(c);
        if ((c.Calls & CallMask.Update) != 0) UpdateList.Add(c);
        if ((c.Calls & CallMask.FixedUpdate) != 0) FixedUpdateList.Add(c);
        if ((c.Calls & CallMask.LateUpdate) != 0) LateUpdateList.Add(c);
    }

    /// <summary>The components that override one per-frame call, in registration order.</summary>
    internal List<Component> CallList(CallMask which) => which switch
    {
        CallMask.Update => UpdateList,
        CallMask.FixedUpdate => FixedUpdateList,
        CallMask.LateUpdate => LateUpdateList,
        _ => ComponentList,
    };

    internal void RetagObject(GameObject obj, string oldTag, string newTag)
    {
        if (_byTag.TryGetValue(oldTag, out var list)) list.Remove(obj);
        Index(obj, newTag);
    }

    private void Index(GameObject obj, string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<GameObject>();
        list.Add(obj);
    }

    /// <summary>
    /// All active objects with the tag, in creation order. The returned list is owned by the scene and
    /// refilled on the next call for the same tag, so callers that search every step allocate nothing.
    /// </summary>
    public IReadOnlyList<GameObject> FindGameObjectsWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var all)) return Empty;
        if (!_activeBuffers.TryGetValue(tag, out var buffer)) _activeBuffers[tag] = buffer = new List<GameObject>(all.Count);
        buffer.Clear();
        foreach (var o in all)
            if (o.ActiveInHierarchy) buffer.Add(o);
        return buffer;
    }

    public GameObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var all)) return null;
        foreach (var o in all)
            if (o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Finds an object by name anywhere in the scene, active or not (for tests and tools, not hot paths).</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in Objects)
            if (!o.IsDestroyed && o.Name == name) return o;
        return null;
    }

    /// <summary>Every live component of the type in the scene, active or not (for tests and tools, not hot paths).</summary>
    public List<T> FindAll<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in ComponentList)
            if (!c.IsDestroyed && c is T t) result.Add(t);
        return result;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    internal void MarkForCompaction() => _destroyedSinceCompaction++;

    /// <summary>
    /// Drops destroyed objects and components; runs at the end of a frame, never during iteration. Everything that
    /// walks the lists passes over what is destroyed, so they are compacted only once a good share of them is: a
    /// level's lists run to thousands of entries, and a pass over them for each collected coin was a few per cent
    /// of a whole run.
    /// </summary>
    internal void Compact()
    {
        if (_destroyedSinceCompaction == 0) return;
        if (_destroyedSinceCompaction < Math.Max(CompactionBatch, Objects.Count / 8)) return;
        _destroyedSinceCompaction = 0;
        RemoveDestroyed(ComponentList);
        RemoveDestroyed(UpdateList);
        RemoveDestroyed(FixedUpdateList);
        RemoveDestroyed(LateUpdateList);
        Objects.RemoveAll(static o => o.IsDestroyed);
        foreach (var list in _byTag.Values) list.RemoveAll(static o => o.IsDestroyed);
    }

    private static void RemoveDestroyed(List<Component> list)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        int kept = 0;
        for (int i = 0; i < span.Length; i++)
            if (!span[i].IsDestroyed) span[kept++] = span[i];
        if (kept < span.Length) list.RemoveRange(kept, span.Length - kept);
    }

    internal void Remove(GameObject obj)
    {
        Objects.Remove(obj);
        if (_byTag.TryGetValue(obj.Tag, out var list)) list.Remove(obj);
        foreach (var c in obj.Components)
        {
            ComponentList.Remove(c);
            UpdateList.Remove(c);
            FixedUpdateList.Remove(c);
            LateUpdateList.Remove(c);
        }
    }
}
