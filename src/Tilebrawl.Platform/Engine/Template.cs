using System.Numerics;

namespace Tilebrawl.Platform.Engine;

/// <summary>
/// A recipe for an object with its children and components. Every instance is built from the recipe, inactive, so
/// that the caller places it and activates it; a prototype built once (inactive, never drawn or queried) answers
/// questions about the template itself: its components' settings and its rendered bounds.
/// </summary>
/// <remarks>
/// Instances share nothing: each is a fresh run of the recipe, so a field set on one instance's component, or a
/// child added to it, stays with that instance. The prototype is an object of the scene that was running when it was
/// first asked for: it never wakes (Awake, Start and Update never run on it, even if the recipe or a caller activates
/// it), <see cref="GameObject.Find"/> and FindObjectOfType never return it or its children, and a scene load destroys
/// it with the rest of the scene; the next question builds a new one in the new scene.
/// </remarks>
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
            // A prototype left from an earlier scene or another engine (a template kept in a static) is not this
            // scene's to answer from.
            if (built is null || built.isDestroyed || built.engine != Engine.Current)
            {
                built = Build(prototype: true);
                built.name = name + " (template)";
                // Bounds are answered as placed at the origin, whatever the recipe did with the root.
                built.transform.localPosition = Vector3.Zero;
                built.transform.localRotation = Quaternion.Identity;
            }
            return built;
        }
    }

    /// <summary>A component of the prototype, to read the key or settings that every instance carries.</summary>
    public T? Get<T>() where T : class => prototype.GetComponent<T>();

    /// <summary>
    /// A new inactive instance at a world position and rotation, under <paramref name="parent"/> when one is given
    /// (the position and rotation are still world values).
    /// </summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = Build(prototype: false);
        if (parent is not null)
        {
            go.transform.SetParent(parent, false);
        }
        go.transform.position = position;
        go.transform.rotation = rotation;
        return go;
    }

    public GameObject Instantiate() => Instantiate(Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// World box of the meshes of the prototype's renderers (and its children's, inactive ones included), as placed
    /// at the origin; a renderer without a mesh draws nothing and adds nothing. An empty box at the origin when there
    /// is none.
    /// </summary>
    public Bounds RendererBounds()
    {
        var found = false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in prototype.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.GetComponent<MeshFilter>()?.mesh is null)
            {
                continue;
            }
            var b = r.bounds;
            min = Vector3.Min(min, b.min);
            max = Vector3.Max(max, b.max);
            found = true;
        }
        return found ? Bounds.FromMinMax(min, max) : new Bounds(Vector3.Zero, Vector3.Zero);
    }

    /// <summary>
    /// World box of the colliders of the prototype (and its children, inactive ones included), as placed at the
    /// origin. An empty box at the origin when there is none.
    /// </summary>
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

    private GameObject Build(bool prototype)
    {
        var go = new GameObject(name);
        // Marked before the recipe runs, so that nothing the recipe does can wake the prototype's components.
        go.isTemplatePrototype = prototype;
        go.SetActive(false);
        try
        {
            build(go);
        }
        catch (Exception ex)
        {
            // A faulty recipe must not stop the spawner that asked: it gets what was built so far.
            go.engine.Log.Write(LogLevel.Error, $"Exception while building template '{name}': {ex}");
        }
        return go;
    }
}
