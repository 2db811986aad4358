namespace Tilebrawl.Platform.Engine;

/// <summary>
/// A scene object: a name, a transform, an activation flag and a list of components.
/// Objects belong to the engine they were created in (<see cref="Engine.Current"/> at creation).
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelfValue = true;

    public GameObject(string name = "GameObject", bool ui = false, Transform? parent = null)
    {
        engine = Engine.Current;
        this.name = name;
        transform = ui ? new RectTransform(this) : new Transform(this);
        engine.Register(this);
        if (parent is not null)
        {
            transform.SetParent(parent, false);
        }
    }

    public string name { get; set; }

    public Transform transform { get; }

    public RectTransform rectTransform => transform as RectTransform ?? throw new InvalidOperationException($"'{name}' is not a UI object");

    public string tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0–31, matched against ray-cast layer masks.</summary>
    public int layer { get; set; }

    /// <summary>The engine this object belongs to.</summary>
    public Engine engine { get; }

    internal bool persistent { get; set; }

    public bool isDestroyed { get; internal set; }

    public bool activeSelf => activeSelfValue;

    public bool activeInHierarchy =>
        !isDestroyed && activeSelfValue && !isTemplatePrototype && (transform.parent?.gameObject.activeInHierarchy ?? true);

    /// <summary>The root of a template's prototype: never active, whatever its flag says, and left out of searches.</summary>
    internal bool isTemplatePrototype { get; set; }

    /// <summary>This object is a template's prototype or lies below one.</summary>
    internal bool inTemplatePrototype
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                if (t.gameObject.isTemplatePrototype)
                {
                    return true;
                }
            }
            return false;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelfValue == value || isDestroyed)
        {
            return;
        }
        var was = activeInHierarchy;
        activeSelfValue = value;
        OnHierarchyChanged(was);
    }

    /// <summary>Called when this object's effective activity may have changed; propagates to descendants.</summary>
    internal void OnHierarchyChanged(bool wasActiveInHierarchy)
    {
        var now = activeInHierarchy;
        if (now == wasActiveInHierarchy)
        {
            return;
        }
        PropagateActivation(now, true);
    }

    private void PropagateActivation(bool nowActive, bool changedHere)
    {
        // Below the object whose state changed, a child that is itself inactive was not and will not be active.
        if (isDestroyed || (!changedHere && !activeSelfValue))
        {
            return;
        }
        if (nowActive)
        {
            for (var i = 0; i < components.Count; i++)
            {
                components[i].HandleActivated();
            }
        }
        else
        {
            engine.Coroutines.StopAllOwnedBy(this);
            for (var i = 0; i < components.Count; i++)
            {
                components[i].HandleDeactivated();
            }
        }
        var kids = transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            kids[i].gameObject.PropagateActivation(nowActive, false);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.Name));
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        engine.RegisterComponent(c);
        if (activeInHierarchy)
        {
            c.HandleActivated();
        }
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].isDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in transform.Children)
        {
            var c = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }
        foreach (var c in components)
        {
            if (c is T t && !c.isDestroyed)
            {
                list.Add(t);
            }
        }
        foreach (var child in transform.Children)
        {
            child.gameObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Destroys the object at the end of the frame; it stops taking part in the frame at once.</summary>
    public static void Destroy(GameObject? obj) => obj?.engine.Destroy(obj);

    public static void Destroy(Component? c) => c?.gameObject.engine.DestroyComponent(c);

    /// <summary>Keeps the object (moved to the root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        if (obj.transform.parent is not null)
        {
            obj.transform.SetParent(null, true);
        }
        obj.persistent = true;
    }

    /// <summary>Finds an active object by name, or by a slash-separated path from a root object.</summary>
    public static GameObject? Find(string nameOrPath) => Engine.Current.Find(nameOrPath, includeInactive: false);

    public override string ToString() => name;
}
