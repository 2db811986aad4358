using System.Collections.Concurrent;
using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// Made once per key and shared: the first caller builds, concurrent callers wait for it (tests build models from
/// several threads at once), every later caller gets the same object.
/// </summary>
internal sealed class ArtCache<TKey, TValue> where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, Lazy<TValue>> items = new();
    private readonly Func<TKey, TValue> make;

    public ArtCache(Func<TKey, TValue> make) => this.make = make;

    public TValue this[TKey key] => items.GetOrAdd(key, k => new Lazy<TValue>(() => make(k), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
}

/// <summary>Colours, shared materials and small helpers of the models built in code.</summary>
internal static class ArtKit
{
    private static readonly ArtCache<string, Material> Materials = new(_ => new Material(Color.white));

    private static readonly ArtCache<string, Material> Glass = new(key => new Material(Color.white) { transparent = true });

    /// <summary>
    /// The shared lit material of one kind of model. Its colour is white: the colours live in the vertices, so the
    /// renderer's tint and emission (not the material colour) are what make one object flash.
    /// </summary>
    public static Material Lit(string kind) => Materials[kind];

    /// <summary>A shared material blended by the vertices' alpha (bubbles, ice).</summary>
    public static Material Transparent(string kind) => Glass[kind];

    public static Color Hex(int rgb) => new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f);

    public static Color Shade(this Color c, float k) => new(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);

    public static Color Mix(this Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>A repeatable value in [0, 1) for a seed and an index: scattered decoration looks random but never changes.</summary>
    public static float Noise(int seed, int i)
    {
        unchecked
        {
            var h = (uint)(seed * 73856093) ^ (uint)(i * 19349663) ^ 0x9E3779B9u;
            h ^= h >> 16;
            h *= 0x7feb352d;
            h ^= h >> 15;
            h *= 0x846ca68b;
            h ^= h >> 16;
            return (h & 0xffffff) / (float)0x1000000;
        }
    }

    public static float Noise(int seed, int i, float min, float max) => min + (max - min) * Noise(seed, i);

    /// <summary>Puts a mesh on an object's own filter and renderer.</summary>
    public static MeshRenderer Show(GameObject on, Mesh mesh, Material material)
    {
        on.GetOrAddComponent<MeshFilter>().mesh = mesh;
        var r = on.GetOrAddComponent<MeshRenderer>();
        r.material = material;
        return r;
    }

    /// <summary>A child object at a local position carrying a mesh.</summary>
    public static GameObject Child(GameObject parent, string name, Mesh mesh, Material material, Vector3 position = default)
    {
        var go = new GameObject(name, parent: parent.transform);
        go.transform.localPosition = position;
        Show(go, mesh, material);
        return go;
    }

    public static BoxCollider Box(GameObject on, Vector3 center, Vector3 size)
    {
        var box = on.AddComponent<BoxCollider>();
        box.center = center;
        box.size = size;
        return box;
    }

    public static Matrix4x4 At(float x, float y, float z) => MeshBuilder.At(x, y, z);

    public static Matrix4x4 At(Vector3 p, Vector3 euler = default, Vector3? scale = null) => MeshBuilder.At(p, euler, scale);

    public static Matrix4x4 At(float x, float y, float z, float yaw) => MeshBuilder.At(new Vector3(x, y, z), new Vector3(0, yaw, 0));
}
