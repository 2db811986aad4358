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

    /// <summary>
    /// The warm white of a picked object's outline.
    /// </summary>
    public static readonly Color DefaultOutlineColor = new(1f, 0.93f, 0.6f);

    /// <summary>
    /// Width of an outline around the object (a picked tank), in steps of <see cref="OutlineWorldUnits"/> world units
    /// out from its surface; 0 (the default) draws none and costs nothing. Negative values count as 0.
    /// </summary>
    public float outlineWidth { get; set; }

    /// <summary>Colour of the outline, drawn unlit.</summary>
    public Color outlineColor { get; set; } = DefaultOutlineColor;

    /// <summary>World units one step of <see cref="outlineWidth"/> pushes the outline out.</summary>
    public const float OutlineWorldUnits = 0.04f;

    /// <summary>How far out the outline sits, in world units (0 when there is none).</summary>
    public float outlineOffset => outlineWidth > 0f && float.IsFinite(outlineWidth) ? outlineWidth * OutlineWorldUnits : 0f;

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

/// <summary>
/// A text in the world that faces the camera, centred on the object's position (a health count over a tower), drawn
/// with depth so that nearer geometry hides it; its colour's alpha fades it.
/// </summary>
public sealed class WorldText : MonoBehaviour
{
    internal readonly long creationOrder = RenderRegistry.NextOrder();

    public string text { get; set; } = "";

    public Color color { get; set; } = Color.white;

    /// <summary>Glyph height (the font's line height) in world units, unscaled by the object's transform.</summary>
    public float height { get; set; } = 0.5f;

    /// <summary>Kept for callers; world texts are ordered by depth, farthest first.</summary>
    public int sortingOrder { get; set; }

    protected internal override void OnEnable() => engine.Rendering.Add(this);

    protected internal override void OnDisable() => engine.Rendering.Remove(this);
}

/// <summary>
/// Which way each vertex of a mesh moves to make the shell an outline is drawn from. Vertices at one position move
/// together (a box's faces, split for flat shading, would otherwise part at the edges and leave gaps in the outline),
/// and far enough that every face at that position moves out by one unit: along the mean of their normals, lengthened
/// where they meet at an angle (a box corner moves by (1, 1, 1)), at most twice.
/// </summary>
public static class OutlineShell
{
    /// <summary>Per vertex, its move for an outline one unit wide; a mesh without normals moves out from its centre.</summary>
    public static Vector3[] Directions(Vector3[] vertices, Vector3[] normals)
    {
        var dirs = new Vector3[vertices.Length];
        if (vertices.Length == 0)
        {
            return dirs;
        }
        if (normals.Length != vertices.Length)
        {
            var min = vertices[0];
            var max = vertices[0];
            foreach (var v in vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            var centre = (min + max) * 0.5f;
            for (var i = 0; i < vertices.Length; i++)
            {
                var d = vertices[i] - centre;
                dirs[i] = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
            }
            return dirs;
        }
        var sums = new Dictionary<Vector3, Vector3>();
        for (var i = 0; i < vertices.Length; i++)
        {
            sums.TryGetValue(vertices[i], out var s);
            sums[vertices[i]] = s + Unit(normals[i]);
        }
        // The smallest cosine between the mean and a normal at the position: moving 1 / cosine along the mean moves
        // that face out by one unit (exactly for faces at right angles, as on a box).
        var least = new Dictionary<Vector3, float>(sums.Count);
        for (var i = 0; i < vertices.Length; i++)
        {
            var mean = Unit(sums[vertices[i]]);
            var cos = Vector3.Dot(mean, Unit(normals[i]));
            least[vertices[i]] = least.TryGetValue(vertices[i], out var c) ? MathF.Min(c, cos) : cos;
        }
        for (var i = 0; i < vertices.Length; i++)
        {
            var mean = Unit(sums[vertices[i]]);
            dirs[i] = mean == Vector3.Zero ? Unit(normals[i]) : mean / MathF.Max(least[vertices[i]], 0.5f);
        }
        return dirs;

        static Vector3 Unit(Vector3 v) => v.LengthSquared() > 1e-12f && float.IsFinite(v.LengthSquared()) ? Vector3.Normalize(v) : Vector3.Zero;
    }
}
