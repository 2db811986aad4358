using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// Models of the track, built in code. Every builder adds meshes (and, where named, child nodes) to a root the caller
/// made; gameplay components, layers and tags are the caller's.
/// Track frame: +z is the direction of travel, +x the right side, the floor's top at y = 0.
/// </summary>
public static class TrackArt
{
    /// <summary>Width (x) of a straight platform and of a corner piece.</summary>
    public const float PlatformWidth = 16f;

    /// <summary>Length (z) of a straight platform: the distance between consecutive platform centres.</summary>
    public const float PlatformLength = 16f;

    /// <summary>Length of the finish platform from its entry edge.</summary>
    public const float FinishLength = 64f;

    /// <summary>Straight wall variants per side and theme.</summary>
    public const int WallVariants = 2;

    /// <summary>
    /// A straight platform on the root's own renderer: floor top at y = 0 over x, z in [-8, 8], so that the root
    /// renderer's bounds are the platform size; decoration stays inside those bounds.
    /// </summary>
    public static void BuildStraight(GameObject root, PlatformType theme) =>
        Placeholder.Box(root, new Vector3(0, -0.25f, 0), new Vector3(PlatformWidth, 0.5f, PlatformLength), SkyColor(theme));

    /// <summary>
    /// A corner piece with the root at the middle of its entry edge, facing the incoming direction; the floor covers
    /// x in [-8, 8], z in [0, 16]; the outer walls are part of the model. Returns the exit marker, a child whose
    /// position is the middle of the exit edge and whose forward is the new direction: local (-8, 0, 8) looking along
    /// -x for a left corner, (8, 0, 8) looking along +x for a right one.
    /// </summary>
    public static Transform BuildCorner(GameObject root, PlatformType theme, CornerType type)
    {
        Placeholder.Box(root, new Vector3(0, -0.25f, PlatformWidth / 2), new Vector3(PlatformWidth, 0.5f, PlatformWidth), SkyColor(theme));
        var exit = new GameObject("NextPlatformPoint", parent: root.transform);
        var left = type == CornerType.LEFT_CORNER;
        exit.transform.localPosition = new Vector3(left ? -PlatformWidth / 2 : PlatformWidth / 2, 0, PlatformWidth / 2);
        exit.transform.localRotation = Mathx.Euler(0, left ? -90 : 90, 0);
        return exit.transform;
    }

    /// <summary>
    /// A wall piece, 16 long along z and centred on the root: a left wall (LEFT_WALL, LEFT_CORNER_WALL) lies at x in
    /// [-1, 0], outside the track's left edge; a right wall at x in [0, 1]. Corner walls close the inside of a turn.
    /// <paramref name="variant"/> is 0 .. <see cref="WallVariants"/> - 1 (corner walls have one).
    /// </summary>
    public static void BuildWall(GameObject root, PlatformType theme, WallType type, int variant)
    {
        var left = type is WallType.LEFT_WALL or WallType.LEFT_CORNER_WALL;
        Placeholder.Box(root, new Vector3(left ? -0.5f : 0.5f, 0.6f, 0), new Vector3(1, 1.2f, PlatformLength), new Color(0.5f, 0.5f, 0.5f));
    }

    /// <summary>The finish platform's floor: root at the middle of its entry edge; x in [-8, 8], z in [0, 64].</summary>
    public static void BuildFinish(GameObject root) =>
        Placeholder.Box(root, new Vector3(0, -0.25f, FinishLength / 2), new Vector3(PlatformWidth, 0.5f, FinishLength), new Color(0.6f, 0.6f, 0.65f));

    /// <summary>Decoration of the finish platform for one theme, added under a group node (same frame as the floor).</summary>
    public static void BuildFinishDecoration(GameObject group, PlatformType theme)
    {
    }

    /// <summary>Background colour of a theme's sky.</summary>
    public static Color SkyColor(PlatformType theme) => theme switch
    {
        PlatformType.FOREST => new Color(0.55f, 0.78f, 0.95f),
        PlatformType.DESERT => new Color(0.98f, 0.82f, 0.6f),
        PlatformType.CEMETERY => new Color(0.3f, 0.28f, 0.4f),
        PlatformType.SNOWY => new Color(0.85f, 0.92f, 1f),
        _ => new Color(0.7f, 0.9f, 0.8f),
    };
}

/// <summary>Plain boxes that stand in for models still being made.</summary>
internal static class Placeholder
{
    private static readonly Dictionary<(Vector3, Vector3), Mesh> Boxes = new();

    public static MeshRenderer Box(GameObject on, Vector3 centre, Vector3 size, Color color)
    {
        lock (Boxes)
        {
            if (!Boxes.TryGetValue((centre, size), out var mesh))
            {
                mesh = Cube(centre, size);
                Boxes[(centre, size)] = mesh;
            }
            var f = on.GetOrAddComponent<MeshFilter>();
            f.mesh = mesh;
            var r = on.GetOrAddComponent<MeshRenderer>();
            r.material = new Material(color);
            return r;
        }
    }

    public static Mesh Mesh(Vector3 centre, Vector3 size)
    {
        lock (Boxes)
        {
            if (!Boxes.TryGetValue((centre, size), out var mesh))
            {
                mesh = Cube(centre, size);
                Boxes[(centre, size)] = mesh;
            }
            return mesh;
        }
    }

    private static Mesh Cube(Vector3 c, Vector3 s)
    {
        var h = s / 2;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            var i = v.Count;
            var o = c + normal * Vector3.Dot(h, Vector3.Abs(normal));
            var uu = u * Vector3.Dot(h, Vector3.Abs(u));
            var ww = w * Vector3.Dot(h, Vector3.Abs(w));
            v.Add(o - uu - ww);
            v.Add(o - uu + ww);
            v.Add(o + uu + ww);
            v.Add(o + uu - ww);
            for (var k = 0; k < 4; k++)
            {
                n.Add(normal);
            }
            t.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
        }
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var m = new Mesh { name = "Box", vertices = v.ToArray(), normals = n.ToArray(), triangles = t.ToArray() };
        m.MarkChanged();
        return m;
    }
}
