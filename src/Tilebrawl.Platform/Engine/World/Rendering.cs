using System.Numerics;

namespace Tilebrawl.Platform.Engine;

/// <summary>A triangle mesh made in code. Winding is clockwise seen from the front (the side normals point to).</summary>
public sealed class Mesh
{
    private static int nextId;

    public Mesh() => id = Interlocked.Increment(ref nextId);

    public int id { get; }

    public string name { get; set; } = "";

    public Vector3[] vertices { get; set; } = Array.Empty<Vector3>();

    public Vector3[] normals { get; set; } = Array.Empty<Vector3>();

    public Vector2[] uv { get; set; } = Array.Empty<Vector2>();

    public Color[] colors { get; set; } = Array.Empty<Color>();

    public int[] triangles { get; set; } = Array.Empty<int>();

    /// <summary>Bumped when the arrays are replaced, so that a window host re-uploads the mesh.</summary>
    public int version { get; private set; }

    public (Vector3 min, Vector3 max) bounds { get; private set; }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            bounds = (Vector3.Zero, Vector3.Zero);
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        bounds = (min, max);
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = vertices[triangles[i]];
            var b = vertices[triangles[i + 1]];
            var c = vertices[triangles[i + 2]];
            var f = Vector3.Cross(b - a, c - a);
            n[triangles[i]] += f;
            n[triangles[i + 1]] += f;
            n[triangles[i + 2]] += f;
        }
        for (var i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }
        normals = n;
    }

    public void MarkChanged()
    {
        RecalculateBounds();
        version++;
    }
}

/// <summary>How a surface looks: a colour and, where needed, a texture.</summary>
public sealed class Material
{
    public Material(Color color, Texture2D? texture = null)
    {
        this.color = color;
        mainTexture = texture;
    }

    public Color color { get; set; }

    public Texture2D? mainTexture { get; set; }

    /// <summary>Unlit surfaces ignore the scene light (UI-like boards, effects).</summary>
    public bool unlit { get; set; }

    /// <summary>Blended by alpha and drawn after the opaque meshes, farthest first (glass, bubbles).</summary>
    public bool transparent { get; set; }
}

public sealed class MeshFilter : MonoBehaviour
{
    public Mesh? mesh { get; set; }
}

public sealed class MeshRenderer : MonoBehaviour
{
    internal readonly long creationOrder = RenderRegistry.NextOrder();

    public Material material { get; set; } = new(Color.white);

    /// <summary>Multiplies the material's colour for this renderer only (one object of a shared material).</summary>
    public Color tint { get; set; } = Color.white;

    /// <summary>Added after lighting for this renderer only: white makes the object flash white.</summary>
    public Color emission { get; set; } = Color.black;

    /// <summary>The world box of the mesh as placed by this object's transform.</summary>
    public Bounds bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.mesh;
            if (mesh is null)
            {
                return new Bounds(transform.position, Vector3.Zero);
            }
            var (mn, mx) = mesh.bounds;
            return Bounds.Transform(mn, mx, transform.localToWorldMatrix);
        }
    }

    protected internal override void OnEnable() => engine.Rendering.Add(this);

    protected internal override void OnDisable() => engine.Rendering.Remove(this);
}

/// <summary>A sprite drawn in the world, facing the camera's axis; higher sorting orders are drawn on top.</summary>
public sealed class SpriteRenderer : MonoBehaviour
{
    internal readonly long creationOrder = RenderRegistry.NextOrder();

    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.white;

    public int sortingOrder { get; set; }

    public bool flipX { get; set; }

    public bool flipY { get; set; }

    /// <summary>When set, the sprite is stretched to this size in world units instead of its natural size.</summary>
    public Vector2? size { get; set; }

    public Vector2 worldSize => size ?? sprite?.size ?? Vector2.Zero;

    protected internal override void OnEnable() => engine.Rendering.Add(this);

    protected internal override void OnDisable() => engine.Rendering.Remove(this);
}

/// <summary>A text drawn in the world at a sprite's place (labels that follow board objects).</summary>
public sealed class WorldText : MonoBehaviour
{
    internal readonly long creationOrder = RenderRegistry.NextOrder();

    public string text { get; set; } = "";

    public Color color { get; set; } = Color.white;

    /// <summary>Glyph height in world units.</summary>
    public float height { get; set; } = 0.5f;

    public int sortingOrder { get; set; }

    protected internal override void OnEnable() => engine.Rendering.Add(this);

    protected internal override void OnDisable() => engine.Rendering.Remove(this);
}
