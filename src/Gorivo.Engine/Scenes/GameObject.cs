using System.Numerics;

namespace Gorivo.Engine.Scenes;

/// <summary>
/// A scene object: name, tag, own active flag, transform and components. It belongs to the scene that
/// was being built or was active when it was created.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private string _tag = "Untagged";
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = Runtime.Current.SceneForNewObjects;
        Scene.Register(this);
        if (parent is not null) Transform.SetParent(parent, worldPositionStays: false);
        WasActiveInHierarchy = ComputeActiveInHierarchy();
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// The object's components made with a contact or trigger handler, in the order they were added; none for most
    /// objects. The physics passes each contact to these alone: a car part's dozens of components were looked at
    /// for every contact of every step.
    /// </summary>
    internal List<Component>? ContactHandlers { get; private set; }

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            Scene.RetagObject(this, _tag, value);
            _tag = value;
        }
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            // asked for every component on every call of the frame loop and every renderer drawn: the walk up the
            // parents is done again only after some object anywhere was switched on or off or moved to a new parent
            // (kept out of line, so the common answer is read where it is asked)
            return _activeVersion == HierarchyVersion ? _activeCached : RefreshActiveInHierarchy();
        }
    }

    private bool RefreshActiveInHierarchy()
    {
        _activeCached = ComputeActiveInHierarchy();
        _activeVersion = HierarchyVersion;
        return _activeCached;
    }

    /// <summary>Changes whenever any object's own active flag or parent changes, so cached hierarchy states know they are stale.</summary>
    internal static int HierarchyVersion;

    /// <summary>Changes whenever any object's parent changes (not its active flag).</summary>
    internal static int ParentVersion;

    // the counters are the process's, and runtimes of tests run side by side on other threads: an increment lost
    // between two of them could bring a counter back to a value some object cached before its own change
    internal static void HierarchyChanged(bool parent)
    {
        Interlocked.Increment(ref HierarchyVersion);
        if (parent) Interlocked.Increment(ref ParentVersion);
    }

    private int _activeVersion = HierarchyVersion - 1;
    private bool _activeCached;

    /// <summary>The last active-in-hierarchy state the runtime acted on (wake, enable, disable calls).</summary>
    internal bool WasActiveInHierarchy;

    private bool ComputeActiveInHierarchy()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (!t.GameObject._activeSelf) return false;
        return true;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        HierarchyChanged(parent: false);
        Runtime.Current.RefreshActivation(this);
    }

    internal void OnParentChanged() => Runtime.Current.RefreshActivation(this);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject is not null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        _components.Add(component);
        if ((component.Calls & CallMask.Contacts) != 0) (ContactHandlers ??= new List<Component>(2)).Add(component);
        Scene.RegisterComponent(component);
        Runtime.Current.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>First component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Marks the object to survive scene loads. Only root objects can survive; a child is detached first.</summary>
    public void DontDestroyOnLoad() => Runtime.Current.MoveToPersistent(this);

    public static void Destroy(GameObject obj, float delaySeconds = 0f) => Runtime.Current.Destroy(obj, delaySeconds);

    public static GameObject Instantiate(Prefab prefab, Vector2 position, float rotation = 0f, Transform? parent = null)
        => prefab.Create(position, rotation, parent);

    public override string ToString() => $"{Name} [{_tag}]";
}
