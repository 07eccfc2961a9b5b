using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Gorivo.Engine.Physics;

namespace Gorivo.Engine.Scenes;

/// <summary>
/// Base of every script and engine component. The runtime calls <see cref="Awake"/> when the object first
/// becomes active, <see cref="Start"/> once before the first <see cref="Update"/>, <see cref="Update"/> every
/// frame, <see cref="FixedUpdate"/> on every physics step and the contact methods after each step.
/// Inactive objects and disabled components receive no calls.
/// </summary>
// Every script type keeps its methods through trimming, so the loop can ask which per-frame calls it overrides.
[DynamicallyAccessedMembers(CallMaskCache.Looked)]
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed { get; internal set; }

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal CallMask Calls;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Runtime.Current.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>True when the component gets calls: enabled, not destroyed, its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal void Attach(GameObject owner)
    {
        GameObject = owner;
        Calls = CallMaskCache.For(GetType());
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a timed routine owned by this component; it ends when the object is deactivated or destroyed, or the scene changes.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine routine) => Runtime.Current.Coroutines.Stop(routine);

    public void StopAllCoroutines() => Runtime.Current.Coroutines.StopAll(this);

    public static void Destroy(GameObject obj, float delaySeconds = 0f) => Runtime.Current.Destroy(obj, delaySeconds);
}

[Flags]
internal enum CallMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Contacts = 8,
}

/// <summary>Which per-frame methods a script type overrides, so the loop skips the empty ones.</summary>
internal static class CallMaskCache
{
    internal const DynamicallyAccessedMemberTypes Looked =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly Dictionary<Type, CallMask> Cache = new();
    private static readonly string[] ContactNames =
    {
        nameof(Component.OnTriggerEnter2D), nameof(Component.OnTriggerStay2D), nameof(Component.OnTriggerExit2D),
        nameof(Component.OnCollisionEnter2D), nameof(Component.OnCollisionStay2D), nameof(Component.OnCollisionExit2D),
    };

    public static CallMask For([DynamicallyAccessedMembers(Looked)] Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var mask)) return mask;
            mask = CallMask.None;
            if (Overrides(type, nameof(Component.Update))) mask |= CallMask.Update;
            if (Overrides(type, nameof(Component.FixedUpdate))) mask |= CallMask.FixedUpdate;
            if (Overrides(type, nameof(Component.LateUpdate))) mask |= CallMask.LateUpdate;
            foreach (var n in ContactNames)
                if (Overrides(type, n)) mask |= CallMask.Contacts;
            Cache[type] = mask;
            return mask;
        }
    }

    private static bool Overrides([DynamicallyAccessedMembers(Looked)] Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
