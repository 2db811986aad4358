using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tilebrawl.Platform.Engine;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>.
///
/// Lifecycle, in this order:
/// 1. <see cref="Awake"/> once, when the component first exists on an object that is active in the hierarchy
///    (at AddComponent, or when the object is first activated).
/// 2. <see cref="OnEnable"/> each time it becomes enabled and active.
/// 3. <see cref="Start"/> once, at the beginning of the first frame after Awake, before any Update of that frame.
/// 4. Per frame: <see cref="Update"/>, then delayed calls and timed routines, then <see cref="LateUpdate"/>.
/// 5. <see cref="OnDisable"/> when disabled or deactivated; <see cref="OnDestroy"/> at the end of the frame in which
///    it, or its object, was destroyed (only if Awake ran).
/// <see cref="OnApplicationPause"/> and <see cref="OnApplicationFocus"/> are sent to every active component.
/// Deactivating an object stops the timed routines it started.
/// Update and LateUpdate are called only on components whose class (or a base class) overrides them, so a component
/// without them costs nothing per frame.
/// </summary>
public abstract class Component
{
    private GameObject? owner;
    private bool enabledValue = true;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("component is not attached");

    public Transform transform => gameObject.transform;

    public RectTransform rectTransform => gameObject.rectTransform;

    public string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    internal bool awoken { get; private set; }

    internal bool started { get; set; }

    internal bool isEnabledAndActive { get; private set; }

    public bool isDestroyed { get; internal set; }

    /// <summary>Whether the component runs its per-frame methods. Disabling does not stop its timed routines.</summary>
    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value)
            {
                return;
            }
            enabledValue = value;
            if (owner is not null && owner.activeInHierarchy)
            {
                if (value)
                {
                    HandleActivated();
                }
                else
                {
                    SetDisabled();
                }
            }
        }
    }

    public bool isActiveAndEnabled => isEnabledAndActive;

    protected Engine engine => gameObject.engine;

    internal void Attach(GameObject go) => owner = go;

    internal void HandleActivated()
    {
        if (isDestroyed || (owner?.isDestroyed ?? true))
        {
            return;
        }
        if (!awoken)
        {
            awoken = true;
            Awake();
            if (isDestroyed || gameObject.isDestroyed)
            {
                return;
            }
        }
        if (enabledValue && !isEnabledAndActive && gameObject.activeInHierarchy)
        {
            isEnabledAndActive = true;
            if (!started)
            {
                engine.QueueStart(this);
            }
            OnEnable();
        }
    }

    internal void HandleDeactivated() => SetDisabled();

    private void SetDisabled()
    {
        if (!isEnabledAndActive)
        {
            return;
        }
        isEnabledAndActive = false;
        OnDisable();
    }

    internal void HandleDestroy()
    {
        SetDisabled();
        if (awoken)
        {
            OnDestroy();
        }
    }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Starts a timed routine owned by this component's object.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => engine.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null)
        {
            engine.Coroutines.Stop(routine);
        }
    }

    public void StopAllCoroutines() => engine.Coroutines.StopAllOwnedBy(this);

    /// <summary>Calls the named method of this component (no arguments) after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds) => Schedule(methodName, seconds, -1f);

    public void InvokeRepeating(string methodName, float seconds, float repeatRate) => Schedule(methodName, seconds, repeatRate);

    private void Schedule(string methodName, float seconds, float repeatRate)
    {
        var method = InvokeMethodCache.Get(GetType(), methodName);
        if (method is null)
        {
            // A misspelt name is a programming error, but it must not stop the frame that asked.
            engine.Log.Write(LogLevel.Error, $"{GetType().Name} has no method '{methodName}' without arguments to call later");
            return;
        }
        engine.Invokes.Add(this, method, methodName, seconds, repeatRate);
    }

    public void CancelInvoke(string methodName) => engine.Invokes.Cancel(this, methodName);

    public void CancelInvoke() => engine.Invokes.Cancel(this, null);

    public bool IsInvoking(string methodName) => engine.Invokes.IsPending(this, methodName);

    public override string ToString() => $"{GetType().Name} on {owner?.name}";
}

/// <summary>The base of game scripts; exists to read like the scripts it hosts.</summary>
public abstract class MonoBehaviour : Component
{
}

/// <summary>The per-frame methods a component type overrides, looked up once per type.</summary>
[Flags]
internal enum FrameMethods
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
}

internal static class FrameMethodCache
{
    private static readonly ConcurrentDictionary<Type, FrameMethods> cache = new();

    public static FrameMethods Of(Type type) => cache.GetOrAdd(type, static t => Find(t));

    private static FrameMethods Find(Type type)
    {
        // Walk the declared methods class by class: a `new` method of the same name further down neither is the
        // override the engine calls nor hides one declared in between.
        var found = FrameMethods.None;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!m.IsVirtual || m.GetParameters().Length != 0 || m.GetBaseDefinition().DeclaringType != typeof(Component))
                {
                    continue;
                }
                if (m.Name == nameof(Component.Update))
                {
                    found |= FrameMethods.Update;
                }
                else if (m.Name == nameof(Component.LateUpdate))
                {
                    found |= FrameMethods.LateUpdate;
                }
            }
        }
        return found;
    }
}

internal static class InvokeMethodCache
{
    private static readonly Dictionary<(Type, string), MethodInfo?> cache = new();
    private static readonly object gate = new();

    public static MethodInfo? Get(Type type, string name)
    {
        lock (gate)
        {
            if (!cache.TryGetValue((type, name), out var m))
            {
                for (var t = type; t is not null && m is null; t = t.BaseType)
                {
                    m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                }
                cache[(type, name)] = m;
            }
            return m;
        }
    }
}
