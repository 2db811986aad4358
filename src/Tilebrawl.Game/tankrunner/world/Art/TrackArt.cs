using System.Numerics;
using Tilebrawl.Platform.Engine;
using static Krellwick.ArtKit;

namespace Krellwick;

/// <summary>
/// Models of the track, built in code. Every builder adds meshes (and, where named, child nodes) to a root the caller
/// made; gameplay components, layers and tags are the caller's.
/// Track frame: +z is the direction of travel, +x the right side, the floor's top at y = 0.
/// Meshes and materials are made once per theme and piece and shared by every copy; each theme has one lit material
/// whose colour is white (the colours are in the vertices).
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

    /// <summary>Decoration layouts of straight platforms and walls; copies cycle through them so neighbours differ.</summary>
    public const int DecorationLayouts = 3;

    /// <summary>Centres (z, from the finish platform's entry edge) of the wall pairs along the finish platform.</summary>
    public static readonly IReadOnlyList<float> FinishWallPairs = new[] { 8f, 24f, 40f, 56f };

    private const float Half = PlatformWidth / 2;

    private static readonly ArtCache<PlatformType, Mesh> StraightFloors = new(theme =>
    {
        var look = TrackLook.Of(theme);
        var b = new MeshBuilder();
        TrackPieces.Floor(b, look, -Half, Half, -Half, Half);
        TrackPieces.Kerb(b, look, -Half, -Half + 0.45f, -Half, Half);
        TrackPieces.Kerb(b, look, Half - 0.45f, Half, -Half, Half);
        return b.ToMesh("Platform_" + theme);
    });

    private static readonly ArtCache<(PlatformType, int), Mesh> StraightDecor = new(key =>
    {
        var (theme, layout) = key;
        var b = new MeshBuilder();
        TrackPieces.FloorDecor(b, theme, TrackLook.Of(theme), 101 + layout * 17 + (int)theme * 1000, -Half + 0.5f, Half - 0.5f, -Half, Half);
        return b.ToMesh("PlatformDecor_" + theme + "_" + layout);
    });

    private static readonly ArtCache<PlatformType, Mesh> CornerFloors = new(theme =>
    {
        // Built as a left corner; a right corner is the mirror image.
        var look = TrackLook.Of(theme);
        var b = new MeshBuilder();
        TrackPieces.Floor(b, look, -Half, Half, 0, PlatformWidth);
        TrackPieces.Kerb(b, look, Half - 0.45f, Half, 0, PlatformWidth);
        using (b.Push(MeshBuilder.At(new Vector3(0, 0, PlatformWidth), new Vector3(0, 90, 0))))
        {
            TrackPieces.Kerb(b, look, 0, 0.45f, -Half, Half);
        }
        // Chevrons on the floor point the way out.
        for (var i = 0; i < 3; i++)
        {
            Chevron(b, new Vector3(2.5f - i * 2.2f, TrackPieces.Decal, 8), look.KerbA.Mix(look.KerbB, 0.15f));
        }
        return b.ToMesh("Corner_" + theme);
    });

    private static readonly ArtCache<PlatformType, Mesh> CornerWalls = new(theme =>
    {
        var look = TrackLook.Of(theme);
        var b = new MeshBuilder();
        // Outer walls of a left corner: along the right edge (continuing past the far corner) and across the far edge.
        using (b.Push(MeshBuilder.MirrorX * MeshBuilder.At(Half, 0, PlatformWidth / 2 + 0.5f)))
        {
            TrackPieces.Wall(b, theme, look, 0, PlatformWidth + 1);
        }
        using (b.Push(MeshBuilder.At(new Vector3(0, 0, PlatformWidth), new Vector3(0, 90, 0))))
        {
            TrackPieces.Wall(b, theme, look, 0, PlatformWidth);
        }
        return b.ToMesh("CornerWalls_" + theme);
    });

    private static readonly ArtCache<PlatformType, Mesh> CornerScenery = new(theme =>
    {
        var look = TrackLook.Of(theme);
        var b = new MeshBuilder();
        var seed = 7000 + (int)theme * 31;
        using (b.Push(MeshBuilder.MirrorX * MeshBuilder.At(Half + 1, 0, 0)))
        {
            TrackPieces.Scenery(b, theme, look, seed, -6, 0, 0, PlatformWidth + 6, 4);
        }
        using (b.Push(MeshBuilder.At(new Vector3(0, 0, PlatformWidth + 1), new Vector3(0, 90, 0))))
        {
            TrackPieces.Scenery(b, theme, look, seed + 5, -6, 0, -Half, Half + 1, 4);
        }
        return b.ToMesh("CornerScenery_" + theme);
    });

    private static readonly ArtCache<(PlatformType, int), Mesh> LeftWalls = new(key =>
    {
        var b = new MeshBuilder();
        TrackPieces.Wall(b, key.Item1, TrackLook.Of(key.Item1), key.Item2, PlatformLength);
        return b.ToMesh("LeftWall_" + key.Item1 + "_" + key.Item2);
    });

    private static readonly ArtCache<(PlatformType, int), Mesh> RightWalls = new(key =>
        new MeshBuilder().Append(LeftWalls[key], MeshBuilder.MirrorX).ToMesh("RightWall_" + key.Item1 + "_" + key.Item2));

    private static readonly ArtCache<(PlatformType, int, bool), Mesh> WallScenery = new(key =>
    {
        var (theme, layout, right) = key;
        var b = new MeshBuilder();
        using (b.Push(right ? MeshBuilder.MirrorX : Matrix4x4.Identity))
        {
            TrackPieces.Scenery(b, theme, TrackLook.Of(theme), 300 + layout * 41 + (int)theme * 977 + (right ? 5 : 0), -6.5f, -1, -Half, Half, 3);
        }
        return b.ToMesh("WallScenery_" + theme + "_" + layout + (right ? "_R" : "_L"));
    });

    /// <summary>The return of a corner wall along the inside edge of the next path's first platform, in the left frame.</summary>
    private static readonly ArtCache<PlatformType, Mesh> CornerReturns = new(theme =>
    {
        var look = TrackLook.Of(theme);
        var b = new MeshBuilder();
        using (b.Push(MeshBuilder.At(new Vector3(-PlatformLength / 2 - 0.5f, 0, Half), new Vector3(0, -90, 0))))
        {
            TrackPieces.Wall(b, theme, look, 0, PlatformLength - 1);
        }
        // Scenery fills the inside of the turn.
        TrackPieces.Scenery(b, theme, look, 9100 + (int)theme * 13, -PlatformLength, -1, -Half, Half - 1, 4);
        return b.ToMesh("CornerWallReturn_" + theme);
    });

    private static readonly ArtCache<(PlatformType, bool), Mesh> CornerWallLegs = new(key =>
    {
        var (theme, right) = key;
        var b = new MeshBuilder();
        using (b.Push(right ? MeshBuilder.MirrorX : Matrix4x4.Identity))
        {
            TrackPieces.Wall(b, theme, TrackLook.Of(theme), 0, PlatformLength);
            // A heavier post where the wall turns the corner.
            b.BevelBox(new Vector3(1, 1.5f, 1), 0.12f, TrackLook.Of(theme).KerbB.Shade(0.9f), At(-0.5f, 0.75f, Half - 0.5f));
        }
        return b.ToMesh((right ? "RightCornerWall_" : "LeftCornerWall_") + theme);
    });

    private static readonly ArtCache<(PlatformType, bool), Mesh> CornerWallReturns = new(key =>
        key.Item2 ? new MeshBuilder().Append(CornerReturns[key.Item1], MeshBuilder.MirrorX).ToMesh("RightCornerWallReturn_" + key.Item1) : CornerReturns[key.Item1]);

    private static readonly Lazy<Mesh> FinishFloor = new(() =>
    {
        var look = new TrackLook(
            TileA: Hex(0x9aa1ad), TileB: Hex(0x8d95a2), KerbA: Hex(0xe6e6e6), KerbB: Hex(0x3b7be0), Lip: Hex(0x7f8694),
            Soil: Hex(0x7d8392), Rock: Hex(0x5d6270), Ground: Hex(0xb0b5c0), Leaves: Hex(0x5f9e3e), Sky: Color.white);
        var b = new MeshBuilder();
        TrackPieces.Floor(b, look, -Half, Half, 0, FinishLength);
        TrackPieces.Kerb(b, look, -Half, -Half + 0.45f, 0, FinishLength);
        TrackPieces.Kerb(b, look, Half - 0.45f, Half, 0, FinishLength);
        // A chequered line at the entry, the squad's blue half and the enemies' red half.
        for (var i = 0; i < 16; i++)
        {
            for (var j = 0; j < 2; j++)
            {
                TrackPieces.Top(b, -Half + i, -Half + i + 1, 0.4f + j * 0.6f, 1f + j * 0.6f, TrackPieces.Decal, (i + j) % 2 == 0 ? Hex(0x1f1f24) : Hex(0xf6f6f6));
            }
        }
        // The squad's half and the enemies' half: a light wash of blue and of red inside a white line.
        Zone(b, 2.2f, 17f, look.TileA.Mix(Hex(0x3b7be0), 0.3f));
        Zone(b, 40f, FinishLength - 0.6f, look.TileA.Mix(Hex(0xd8453a), 0.3f));
        TrackPieces.Top(b, -Half + 0.6f, Half - 0.6f, 27.7f, 28.3f, TrackPieces.Decal, Hex(0xe6e6e6));
        return b.ToMesh("FinishPlatform");
    });

    private static readonly ArtCache<PlatformType, Mesh> FinishDecor = new(BuildFinishDecorationMesh);

    private static int layoutCounter;

    /// <summary>
    /// A straight platform on the root's own renderer: floor top at y = 0 over x, z in [-8, 8], so that the root
    /// renderer's bounds are the platform size; decoration stays inside those bounds.
    /// Low floor decoration is on a child named "Decoration" (inside the same bounds); successive copies cycle
    /// through <see cref="DecorationLayouts"/> layouts.
    /// </summary>
    public static void BuildStraight(GameObject root, PlatformType theme)
    {
        var material = Material(theme);
        Show(root, StraightFloors[theme], material);
        Child(root, "Decoration", StraightDecor[(theme, NextLayout())], material);
    }

    /// <summary>
    /// A corner piece with the root at the middle of its entry edge, facing the incoming direction; the floor covers
    /// x in [-8, 8], z in [0, 16]; the outer walls are part of the model. Returns the exit marker, a child whose
    /// position is the middle of the exit edge and whose forward is the new direction: local (-8, 0, 8) looking along
    /// -x for a left corner, (8, 0, 8) looking along +x for a right one.
    /// The floor (with arrows towards the exit) is on the root's renderer; the outer walls are on a child "Walls" and the
    /// scenery beyond them on a child "Scenery".
    /// </summary>
    public static Transform BuildCorner(GameObject root, PlatformType theme, CornerType type)
    {
        var left = type == CornerType.LEFT_CORNER;
        var material = Material(theme);
        Show(root, left ? CornerFloors[theme] : Mirrored(CornerFloors, theme, "Right"), material);
        Child(root, "Walls", left ? CornerWalls[theme] : Mirrored(CornerWalls, theme, "Right"), material);
        Child(root, "Scenery", left ? CornerScenery[theme] : Mirrored(CornerScenery, theme, "Right"), material);
        var exit = new GameObject("NextPlatformPoint", parent: root.transform);
        exit.transform.localPosition = new Vector3(left ? -PlatformWidth / 2 : PlatformWidth / 2, 0, PlatformWidth / 2);
        exit.transform.localRotation = Mathx.Euler(0, left ? -90 : 90, 0);
        return exit.transform;
    }

    /// <summary>
    /// A wall piece, 16 long along z and centred on the root: a left wall (LEFT_WALL, LEFT_CORNER_WALL) lies at x in
    /// [-1, 0], outside the track's left edge; a right wall at x in [0, 1]. Corner walls close the inside of a turn.
    /// <paramref name="variant"/> is 0 .. <see cref="WallVariants"/> - 1 (corner walls have one).
    /// The wall (on its own strip of floor) is on the root's renderer. A straight wall's scenery is on a child
    /// "Scenery" (x in [-6.5, -1] for a left wall, mirrored for a right one). A corner wall has a child "Return"
    /// instead: the wall along the inside edge of the next path's first platform, which gets no wall of its own on
    /// that side, at z in [7, 8] running 15 units outward from x = -1 (left) or x = 1 (right), with the scenery of the
    /// turn's inside.
    /// </summary>
    public static void BuildWall(GameObject root, PlatformType theme, WallType type, int variant)
    {
        var left = type is WallType.LEFT_WALL or WallType.LEFT_CORNER_WALL;
        var corner = type is WallType.LEFT_CORNER_WALL or WallType.RIGHT_CORNER_WALL;
        var v = Math.Clamp(variant, 0, WallVariants - 1);
        var material = Material(theme);
        if (corner)
        {
            Show(root, CornerWallLegs[(theme, !left)], material);
            Child(root, "Return", CornerWallReturns[(theme, !left)], material);
        }
        else
        {
            Show(root, left ? LeftWalls[(theme, v)] : RightWalls[(theme, v)], material);
            Child(root, "Scenery", WallScenery[(theme, NextLayout(), !left)], material);
        }
    }

    /// <summary>The finish platform's floor: root at the middle of its entry edge; x in [-8, 8], z in [0, 64].</summary>
    public static void BuildFinish(GameObject root) => Show(root, FinishFloor.Value, ArtKit.Lit("track/finish"));

    /// <summary>
    /// Decoration of the finish platform for one theme, added under a group node (same frame as the floor).
    /// The decoration (scenery beyond the side walls and a gate at the far end) is on the group's own renderer; the
    /// group's children are the wall-pair markers, "WallPair_0" … at x = 0 and z in <see cref="FinishWallPairs"/>,
    /// one straight wall pair to be placed 8 to either side of each.
    /// </summary>
    public static void BuildFinishDecoration(GameObject group, PlatformType theme)
    {
        Show(group, FinishDecor[theme], Material(theme));
        for (var i = 0; i < FinishWallPairs.Count; i++)
        {
            var marker = new GameObject("WallPair_" + i, parent: group.transform);
            marker.transform.localPosition = new Vector3(0, 0, FinishWallPairs[i]);
        }
    }

    /// <summary>Background colour of a theme's sky.</summary>
    public static Color SkyColor(PlatformType theme) => TrackLook.Of(theme).Sky;

    /// <summary>The shared lit material of a theme's track pieces.</summary>
    public static Material Material(PlatformType theme) => ArtKit.Lit("track/" + theme);

    private static int NextLayout() => (int)((uint)Interlocked.Increment(ref layoutCounter) % DecorationLayouts);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(object, PlatformType), Lazy<Mesh>> Mirrors = new();

    private static Mesh Mirrored(ArtCache<PlatformType, Mesh> source, PlatformType theme, string prefix) =>
        Mirrors.GetOrAdd((source, theme), _ => new Lazy<Mesh>(() =>
        {
            var m = source[theme];
            return new MeshBuilder().Append(m, MeshBuilder.MirrorX).ToMesh(prefix + m.name);
        })).Value;

    private static void Zone(MeshBuilder b, float z0, float z1, Color fill)
    {
        const float X = Half - 0.6f;
        const float Line = 0.25f;
        var white = Hex(0xe6e6e6);
        TrackPieces.Top(b, -X + Line, X - Line, z0 + Line, z1 - Line, TrackPieces.Decal, fill);
        TrackPieces.Top(b, -X, X, z0, z0 + Line, TrackPieces.Decal, white);
        TrackPieces.Top(b, -X, X, z1 - Line, z1, TrackPieces.Decal, white);
        TrackPieces.Top(b, -X, -X + Line, z0 + Line, z1 - Line, TrackPieces.Decal, white);
        TrackPieces.Top(b, X - Line, X, z0 + Line, z1 - Line, TrackPieces.Decal, white);
    }

    private static void Chevron(MeshBuilder b, Vector3 at, Color c)
    {
        // Points to -x: two slanted bars meeting at the tip.
        var tip = at + new Vector3(-0.9f, 0, 0);
        var w = 0.45f;
        var back = 1.1f;
        b.Quad(tip, tip + new Vector3(back, 0, 1.4f), tip + new Vector3(back + w, 0, 1.4f), tip + new Vector3(w, 0, 0), c);
        b.Quad(tip, tip + new Vector3(w, 0, 0), tip + new Vector3(back + w, 0, -1.4f), tip + new Vector3(back, 0, -1.4f), c);
    }

    private static Mesh BuildFinishDecorationMesh(PlatformType theme)
    {
        var look = TrackLook.Of(theme);
        var b = new MeshBuilder();
        // The side walls bring their own scenery; beyond the far end the ground goes on under the gate.
        const float Out = Half + 7.5f;
        TrackPieces.Top(b, -Out, Out, FinishLength, FinishLength + 7, -0.06f, look.Ground);
        TrackPieces.Layers(b, look, -Out, Out, FinishLength, FinishLength + 7, -0.06f);
        Gate(b, theme, look, FinishLength + 1.2f);
        TrackPieces.Scenery(b, theme, look, 5000 + (int)theme * 7, -Out, -Half - 3.5f, FinishLength + 2.5f, FinishLength + 7, 2, ground: false);
        using (b.Push(MeshBuilder.MirrorX))
        {
            TrackPieces.Scenery(b, theme, look, 5100 + (int)theme * 7, -Out, -Half - 3.5f, FinishLength + 2.5f, FinishLength + 7, 2, ground: false);
        }
        return b.ToMesh("FinishDecoration_" + theme);
    }

    /// <summary>A gate across the far end of the finish: two themed pillars and a chequered banner.</summary>
    private static void Gate(MeshBuilder b, PlatformType theme, TrackLook look, float z)
    {
        const float Height = 6.5f;
        const float X = Half + 1.2f;
        for (var side = -1; side <= 1; side += 2)
        {
            var at = At(side * X, 0, z);
            switch (theme)
            {
                case PlatformType.FOREST:
                    b.Cylinder(0.7f, Height, 8, Props.Bark, at);
                    Props.Bush(b, At(side * X, Height - 0.3f, z), 2.2f, look.Leaves, 3 + side);
                    break;
                case PlatformType.DESERT:
                    b.BevelBox(new Vector3(1.5f, Height, 1.5f), 0.12f, look.Soil.Mix(look.TileA, 0.5f), At(side * X, Height / 2, z));
                    b.Cone(1f, 1.4f, 4, look.KerbB, At(new Vector3(side * X, Height, z), new Vector3(0, 45, 0)));
                    break;
                case PlatformType.CEMETERY:
                    b.BevelBox(new Vector3(1.4f, Height, 1.4f), 0.1f, Props.Stone.Shade(0.6f), At(side * X, Height / 2, z));
                    Props.Lantern(b, At(side * X, Height, z), 1.2f);
                    Props.Pumpkin(b, At(side * (X - 1.4f), 0, z - 0.4f), 0.9f, side);
                    break;
                case PlatformType.SNOWY:
                    b.BevelBox(new Vector3(1.4f, Height, 1.4f), 0.2f, Hex(0xa6d8ef), At(side * X, Height / 2, z));
                    b.BevelBox(new Vector3(1.7f, 0.4f, 1.7f), 0.15f, Props.Snow, At(side * X, Height + 0.1f, z));
                    Props.IceCrystals(b, At(side * X, Height + 0.2f, z), 1.4f, side);
                    break;
                default:
                    b.Cylinder(0.55f, Height, 8, Hex(0xfbfbf7), at);
                    for (var k = 0; k < 8; k++)
                    {
                        var c = k % 2 == 0 ? Hex(0xff8fc0) : Hex(0xfff07a);
                        b.Sphere(0.3f, 6, 3, c, At(side * X + MathF.Cos(k) * 0.5f, 0.8f + k * 0.75f, z + MathF.Sin(k) * 0.5f));
                    }
                    break;
            }
        }
        // The banner: a chequered beam with a coloured frame.
        b.BevelBox(new Vector3(2 * X + 1.4f, 0.3f, 0.5f), 0.08f, look.KerbB, At(0, Height - 0.15f, z));
        b.BevelBox(new Vector3(2 * X + 1.4f, 0.3f, 0.5f), 0.08f, look.KerbB, At(0, Height - 2.05f, z));
        const int Cells = 22;
        var w = 2 * X / Cells;
        for (var i = 0; i < Cells; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var c = (i + j) % 2 == 0 ? Hex(0x1f1f24) : Hex(0xf6f6f6);
                b.Box(new Vector3(w, 0.53f, 0.3f), c, At(-X + (i + 0.5f) * w, Height - 1.9f + (j + 0.5f) * 0.53f, z));
            }
        }
    }
}
