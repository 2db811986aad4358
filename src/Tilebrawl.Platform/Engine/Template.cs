using System.Numerics;

namespace Tilebrawl.Platform.Engine;

/// <summary>
/// A recipe for an object with its children and components. Every instance is built from the recipe, inactive, so
/// that the caller places it and activates it; a prototype built once (inactive, never drawn or queried) answers
/// questions about the template itself: its components' settings and its rendered bounds.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> build;
    private GameObject? built;

    /// <param name="name">Name of every instance's root object.</param>
    /// <param name="build">Adds children and components to a fresh, inactive root.</param>
    public Template(string name, Action<GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    public string name { get; }

    /// <summary>An inactive instance used to read the template's settings; built on first use.</summary>
    public GameObject prototype
    {
        get
        {
            if (built is null || built.isDestroyed)
            {
                built = Build();
                built.name = name + " (template)";
            }
            return built;
        }
    }

    /// <summary>A component of the prototype, to read the key or settings that every instance carries.</summary>
    public T? Get<T>() where T : class => prototype.GetComponent<T>();

    /// <summary>A new inactive instance at a world position and rotation.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = Build();
        if (parent is not null)
        {
            go.transform.SetParent(parent, false);
        }
        go.transform.position = position;
        go.transform.rotation = rotation;
        return go;
    }

    public GameObject Instantiate() => Instantiate(Vector3.Zero, Quaternion.Identity);

    /// <summary>World box of the renderers of the prototype (and its children), as placed at the origin.</summary>
    public Bounds RendererBounds()
    {
        var found = false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in prototype.GetComponentsInChildren<MeshRenderer>(true))
        {
            var b = r.bounds;
            min = Vector3.Min(min, b.min);
            max = Vector3.Max(max, b.max);
            found = true;
        }
        return found ? Bounds.FromMinMax(min, max) : new Bounds(Vector3.Zero, Vector3.Zero);
    }

    /// <summary>World box of the colliders of the prototype (and its children), as placed at the origin.</summary>
    public Bounds ColliderBounds()
    {
        var found = false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in prototype.GetComponentsInChildren<Collider>(true))
        {
            var b = c.bounds;
            min = Vector3.Min(min, b.min);
            max = Vector3.Max(max, b.max);
            found = true;
        }
        return found ? Bounds.FromMinMax(min, max) : new Bounds(Vector3.Zero, Vector3.Zero);
    }

    private GameObject Build()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        build(go);
        return go;
    }
}
