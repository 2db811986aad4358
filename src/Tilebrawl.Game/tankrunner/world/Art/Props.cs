/*
 * Appends low-poly, vertex-coloured scenery to a MeshBuilder that the caller passes in; the
 * methods return nothing and make no mesh or material themselves. Apart from the rock, each piece
 * pushes a placement matrix, emits simple solids in local space, and drops the matrix when its
 * using variable goes out of scope. The pieces don't call one another and share only the colour
 * fields, so they can be drawn in any order. Variation comes from ArtKit.Noise, which depends only
 * on seed and index: equal arguments give equal shapes, and changing an index alters existing
 * scenery.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;
using static Krellwick.ArtKit;

namespace Krellwick;

/// <summary>
/// Scenery pieces drawn into a builder, each standing on the origin of the placement it is given (+y up, +z its
/// front). Sizes are in world units; a seed varies shapes and shades a little so that copies do not look stamped.
/// </summary>
internal static class Props
{
    public static readonly Color Bark = Hex(0x6b4a2f);
    public static readonly Color DarkBark = Hex(0x4a3a30);
    public static readonly Color Stone = Hex(0x9a9aa2);
    /// <summary>
    /// Colours both the snowy pine's caps and the snowman's body, so a change here shows on both.
    /// </summary>
    public static readonly Color Snow = Hex(0xdde6ef);

    /// <summary>
    /// Stacks three shrinking tiers that overlap, each starting 52% of a tier above the last. For
    /// height 1 the tiers are 0.381 tall and start at 0.154, 0.352 and 0.550, so the tip ends at
    /// about 0.93, a little under the height asked for.
    /// </summary>
    public static void Pine(MeshBuilder b, in Matrix4x4 at, float height, Color leaves, bool snowy, int seed)
    {
        using var _ = b.Push(at);
        var trunk = height * 0.22f;
        b.Cylinder(height * 0.05f, trunk, 5, Bark);
        var tiers = 3;
        var y = trunk * 0.7f;
        var r = height * 0.3f;
        var tierH = (height - y) / tiers * 1.35f;
        for (var i = 0; i < tiers; i++)
        {
            var c = leaves.Shade(1f - i * 0.04f + Noise(seed, i) * 0.08f);
            var turn = new Vector3(0, Noise(seed, i + 7) * 60, 0);
            if (snowy)
            {
                // The frustum is the tier's cone cut at 58% of its height, where 42% of the radius
                // is left. The snow cone fills the remaining 42% but starts at 0.47 of the radius,
                // so it overhangs like a cap. Both take the same turn, which keeps their seven
                // sides in line.
                b.Frustum(r, r * 0.42f, tierH * 0.58f, 7, c, At(new Vector3(0, y, 0), turn));
                b.Cone(r * 0.47f, tierH * 0.42f, 7, Snow, At(new Vector3(0, y + tierH * 0.58f, 0), turn));
            }
            else
            {
                b.Cone(r, tierH, 7, c, At(new Vector3(0, y, 0), turn));
            }
            y += tierH * 0.52f;
            r *= 0.74f;
        }
    }

    /// <summary>
    /// The main crown sphere is centred at 0.6 of the height with radius 0.3, so it tops out at
    /// 0.9. Three smaller lobes, one in each third of the circle, break up its outline. A null
    /// blossom leaves the tree plain.
    /// </summary>
    public static void RoundTree(MeshBuilder b, in Matrix4x4 at, float height, Color leaves, int seed, Color? blossom = null)
    {
        using var _ = b.Push(at);
        var trunk = height * 0.42f;
        b.Frustum(height * 0.08f, height * 0.05f, trunk, 6, Bark);
        var crown = height * 0.3f;
        b.Sphere(crown, 7, 5, leaves, At(new Vector3(0, trunk + crown * 0.6f, 0), new Vector3(0, seed * 37 % 90, 0)));
        for (var i = 0; i < 3; i++)
        {
            var a = (i * 120 + Noise(seed, i) * 40) * Mathx.Deg2Rad;
            var p = new Vector3(MathF.Cos(a) * crown * 0.7f, trunk + crown * (0.35f + Noise(seed, i + 3) * 0.4f), MathF.Sin(a) * crown * 0.7f);
            b.Sphere(crown * 0.62f, 6, 4, leaves.Shade(0.9f + Noise(seed, i + 5) * 0.2f), At(p));
        }
        if (blossom is { } f)
        {
            for (var i = 0; i < 7; i++)
            {
                var a = Noise(seed, i + 20) * MathF.Tau;
                // An elevation in radians from -0.2 to just under 1.0, so blossoms keep to the
                // upper side and sides of the crown, where they can be seen. The direction built
                // from it has length 1, and the factor 1.02 puts each blossom's centre just
                // outside the main sphere.
                var e = Noise(seed, i + 30) * 1.2f - 0.2f;
                var p = new Vector3(MathF.Cos(a) * MathF.Cos(e), MathF.Sin(e), MathF.Sin(a) * MathF.Cos(e)) * crown * 1.02f;
                b.Sphere(crown * 0.16f, 5, 3, f, At(p + new Vector3(0, trunk + crown * 0.6f, 0)));
            }
        }
    }

    public static void DeadTree(MeshBuilder b, in Matrix4x4 at, float height, int seed)
    {
        using var _ = b.Push(at);
        var c = DarkBark.Shade(0.9f + Noise(seed, 0) * 0.2f);
        b.Frustum(height * 0.07f, height * 0.035f, height * 0.75f, 5, c);
        for (var i = 0; i < 4; i++)
        {
            // Branches start at 0.35, 0.48, 0.61 and 0.74 of the height, and the trunk ends at
            // 0.75. Another pass of the loop would start a branch in the air above it.
            var y = height * (0.35f + i * 0.13f);
            var yaw = i * 100 + Noise(seed, i) * 50;
            var len = height * (0.38f - i * 0.05f);
            b.Frustum(height * 0.03f, height * 0.008f, len, 4, c, At(new Vector3(0, y, 0), new Vector3(0, yaw, 50 + Noise(seed, i + 9) * 20)));
        }
    }

    public static void Bush(MeshBuilder b, in Matrix4x4 at, float size, Color leaves, int seed)
    {
        using var _ = b.Push(at);
        // The squash of 0.8 gives a half-height of 0.4 around a centre at 0.3, so the bottom lies
        // 0.1 of the size below ground and no gap shows under the bush.
        b.Sphere(size * 0.5f, 6, 4, leaves, At(new Vector3(0, size * 0.3f, 0), default, new Vector3(1, 0.8f, 1)));
        b.Sphere(size * 0.35f, 6, 4, leaves.Shade(1.1f), At(new Vector3(size * 0.35f, size * 0.22f, Noise(seed, 1) * 0.2f)));
        b.Sphere(size * 0.32f, 6, 4, leaves.Shade(0.9f), At(new Vector3(-size * 0.33f, size * 0.2f, -Noise(seed, 2) * 0.2f)));
    }

    /// <summary>
    /// Squashes a unit sphere, so the scale holds half-extents: for size 1, x is 0.5 to 0.75, y
    /// 0.275 to 0.45 and z 0.4 to 0.6. The centre sits at 0.6 of the half-height, which buries the
    /// lowest fifth. With a single solid there is no push; the local matrix is multiplied by the
    /// placement, local first.
    /// </summary>
    public static void Rock(MeshBuilder b, in Matrix4x4 at, float size, Color color, int seed)
    {
        var scale = new Vector3(1 + Noise(seed, 0) * 0.5f, 0.55f + Noise(seed, 1) * 0.35f, 0.8f + Noise(seed, 2) * 0.4f) * size * 0.5f;
        b.Sphere(1, 5, 3, color.Shade(0.9f + Noise(seed, 3) * 0.2f), At(new Vector3(0, scale.Y * 0.6f, 0), new Vector3(0, Noise(seed, 4) * 180, 0), scale) * at);
    }

    public static void GrassTuft(MeshBuilder b, in Matrix4x4 at, float height, Color color, int seed)
    {
        using var _ = b.Push(at);
        for (var i = 0; i < 4; i++)
        {
            var yaw = i * 90 + Noise(seed, i) * 40;
            // Blades are 0.7 to 1.2 times the given height, so some stand taller than it.
            b.Cone(height * 0.12f, height * (0.7f + Noise(seed, i + 4) * 0.5f), 3, color.Shade(0.85f + Noise(seed, i + 8) * 0.3f),
                At(new Vector3(0, 0, 0), new Vector3(18, yaw, 0)));
        }
    }

    /// <summary>
    /// The body stops one radius short and a sphere of that radius closes it, so the top is exactly
    /// at the given height.
    /// </summary>
    public static void Cactus(MeshBuilder b, in Matrix4x4 at, float height, int seed)
    {
        using var _ = b.Push(at);
        var green = Hex(0x4f9a4a).Shade(0.9f + Noise(seed, 0) * 0.2f);
        var r = height * 0.11f;
        b.Cylinder(r, height - r, 8, green);
        b.Sphere(r, 8, 4, green, At(0, height - r, 0));
        for (var side = -1; side <= 1; side += 2)
        {
            var y = height * (0.35f + Noise(seed, side + 3) * 0.2f);
            var arm = height * (0.22f + Noise(seed, side + 5) * 0.1f);
            var ar = r * 0.7f;
            // A cylinder grows from its origin along +y; a roll of -90 lays it towards +x for side
            // 1, and +90 towards -x for side -1. It ends 0.22 of the height out, where the upright
            // part of the arm begins, so the two numbers must change together.
            b.Cylinder(ar, height * 0.22f, 7, green, At(new Vector3(0, y, 0), new Vector3(0, 0, -side * 90)));
            b.Cylinder(ar, arm, 7, green, At(side * height * 0.22f, y - ar * 0.2f, 0));
            b.Sphere(ar, 7, 4, green, At(side * height * 0.22f, y + arm - ar * 0.2f, 0));
        }
        b.Cylinder(r * 1.15f, height * 0.06f, 8, Hex(0xc9a15e));
    }

    /// <summary>
    /// The style picks the shape by its remainder: 0 is the slab, 1 the cross, anything else the
    /// obelisk. Any int is accepted, but a negative style that is no multiple of 3 has a negative
    /// remainder and gives the obelisk.
    /// </summary>
    public static void Tombstone(MeshBuilder b, in Matrix4x4 at, float height, int style, int seed)
    {
        using var _ = b.Push(at * MeshBuilder.At(Vector3.Zero, new Vector3(Noise(seed, 0) * 10 - 5, 0, Noise(seed, 1) * 10 - 5)));
        var stone = Stone.Shade(0.75f + Noise(seed, 2) * 0.2f);
        var w = height * 0.6f;
        var d = height * 0.16f;
        b.Box(new Vector3(w * 1.25f, height * 0.12f, d * 2f), stone.Shade(0.85f), At(0, height * 0.06f, 0));
        if (style % 3 == 0)
        {
            // Round-topped slab with a carved cross.
            b.Box(new Vector3(w, height - w * 0.5f, d), stone, At(0, (height - w * 0.5f) * 0.5f, 0));
            // Rounds the top: the slab ends at 0.7 of the height and this disc of radius 0.3 is
            // centred there, so it reaches the full height. The pitch of 90 makes it run along +z,
            // hence the start at -d / 2.
            b.Cylinder(w * 0.5f, d, 10, stone, At(new Vector3(0, height - w * 0.5f, -d * 0.5f), new Vector3(90, 0, 0)));
            var mark = stone.Shade(0.6f);
            // The mark is 0.02 deep and centred 0.005 outside the -z face, so it stands out by
            // 0.015 and its back is sunk in the stone. Flush faces would flicker.
            b.Box(new Vector3(w * 0.12f, height * 0.42f, 0.02f), mark, At(0, height * 0.55f, -d * 0.5f - 0.005f));
            b.Box(new Vector3(w * 0.42f, w * 0.12f, 0.02f), mark, At(0, height * 0.64f, -d * 0.5f - 0.005f));
        }
        else if (style % 3 == 1)
        {
            // A stone cross.
            b.Box(new Vector3(w * 0.28f, height, d), stone, At(0, height * 0.5f, 0));
            b.Box(new Vector3(w * 0.9f, w * 0.28f, d), stone, At(0, height * 0.68f, 0));
        }
        else
        {
            // A pointed obelisk.
            b.BevelBox(new Vector3(w * 0.55f, height * 0.8f, w * 0.55f), 0.04f, stone, At(0, height * 0.4f + 0.05f, 0));
            // The radius 0.39 is half the diagonal of the 0.55 wide shaft, and the turn of 45
            // degrees brings the four corners of the cone over those of the shaft.
            b.Cone(w * 0.39f, height * 0.25f, 4, stone, At(new Vector3(0, height * 0.85f, 0), new Vector3(0, 45, 0)));
        }
    }

    public static void Pumpkin(MeshBuilder b, in Matrix4x4 at, float size, int seed)
    {
        using var _ = b.Push(at);
        var orange = Hex(0xe07a1f).Shade(0.9f + Noise(seed, 0) * 0.2f);
        // Squashed to a half-height of 0.35 and centred at 0.35, the body just touches the ground
        // and ends at 0.7 of the size; the stem starts inside it at 0.65.
        b.Sphere(size * 0.5f, 8, 5, orange, At(new Vector3(0, size * 0.35f, 0), default, new Vector3(1, 0.7f, 1)));
        b.Cylinder(size * 0.06f, size * 0.2f, 5, Hex(0x3d6b2a), At(0, size * 0.65f, 0));
        // Carved face on the front: two eyes and a mouth, glowing yellow.
        var glow = Hex(0xffd84a);
        var z = -size * 0.49f;
        // The face lies flat on the -z side, close to the body's foremost point at -0.5. Both eyes
        // and the mouth list their points in the same turning direction, which decides the way
        // they face.
        b.Triangle(new Vector3(-size * 0.22f, size * 0.42f, z), new Vector3(-size * 0.14f, size * 0.52f, z), new Vector3(-size * 0.06f, size * 0.42f, z), glow);
        b.Triangle(new Vector3(size * 0.06f, size * 0.42f, z), new Vector3(size * 0.14f, size * 0.52f, z), new Vector3(size * 0.22f, size * 0.42f, z), glow);
        b.Quad(new Vector3(-size * 0.2f, size * 0.22f, z), new Vector3(-size * 0.2f, size * 0.3f, z), new Vector3(size * 0.2f, size * 0.3f, z), new Vector3(size * 0.2f, size * 0.22f, z), glow);
    }

    public static void Flower(MeshBuilder b, in Matrix4x4 at, float height, Color petals, int seed)
    {
        using var _ = b.Push(at);
        b.Cylinder(height * 0.04f, height, 4, Hex(0x4c8f3a));
        var head = height * 0.22f;
        for (var i = 0; i < 5; i++)
        {
            // Petals are 72 degrees apart, closing the circle with five. The seed only turns the
            // whole head, 13 degrees per step.
            var a = (i * 72 + seed * 13) * Mathx.Deg2Rad;
            b.Sphere(head * 0.55f, 5, 3, petals, At(new Vector3(MathF.Cos(a) * head * 0.7f, height, MathF.Sin(a) * head * 0.7f), default, new Vector3(1, 0.45f, 1)));
        }
        b.Sphere(head * 0.4f, 5, 3, Hex(0xffd23c), At(0, height + head * 0.12f, 0));
    }

    public static void Tulip(MeshBuilder b, in Matrix4x4 at, float height, Color petals)
    {
        using var _ = b.Push(at);
        b.Cylinder(height * 0.04f, height * 0.8f, 4, Hex(0x4c8f3a));
        b.Cone(height * 0.12f, height * 0.4f, 3, Hex(0x5ea948), At(new Vector3(0, 0, 0), new Vector3(20, 0, 0)));
        // Widens upwards into an open cup, and starts at 0.78, just below the stem's end at 0.8,
        // so the two join.
        b.Frustum(height * 0.09f, height * 0.16f, height * 0.28f, 6, petals, At(0, height * 0.78f, 0));
    }

    public static void Mushroom(MeshBuilder b, in Matrix4x4 at, float height, int seed)
    {
        using var _ = b.Push(at);
        b.Frustum(height * 0.16f, height * 0.12f, height * 0.65f, 6, Hex(0xf3ead8));
        var cap = height * 0.42f;
        b.Sphere(cap, 8, 4, Hex(0xd8423a), At(new Vector3(0, height * 0.62f, 0), default, new Vector3(1, 0.6f, 1)));
        for (var i = 0; i < 4; i++)
        {
            var a = (i * 90 + seed * 20) * Mathx.Deg2Rad;
            // At 0.6 of the cap's radius the squashed surface is 0.6 * 0.8 = 0.48 of that radius
            // above its centre. A spot centred at 0.4 with radius 0.15 therefore pokes through; a
            // change to the cap's squash needs a new 0.4.
            b.Sphere(cap * 0.15f, 4, 2, Color.white, At(MathF.Cos(a) * cap * 0.6f, height * 0.62f + cap * 0.4f, MathF.Sin(a) * cap * 0.6f));
        }
    }

    /// <summary>
    /// Takes no seed, so snowmen of one height are identical. For height 1 the balls are centred at
    /// 0.216, 0.527 and 0.747 with radii 0.24, 0.17 and 0.12: each overlaps the next, and the
    /// lowest sinks 0.024 into the ground. The nose points to -z.
    /// </summary>
    public static void Snowman(MeshBuilder b, in Matrix4x4 at, float height)
    {
        using var _ = b.Push(at);
        var r0 = height * 0.24f;
        var r1 = height * 0.17f;
        var r2 = height * 0.12f;
        b.Sphere(r0, 8, 5, Snow, At(0, r0 * 0.9f, 0));
        b.Sphere(r1, 8, 5, Snow, At(0, r0 * 1.7f + r1 * 0.7f, 0));
        var hy = r0 * 1.7f + r1 * 1.5f + r2 * 0.7f;
        b.Sphere(r2, 8, 5, Snow, At(0, hy, 0));
        b.Cone(r2 * 0.2f, r2 * 1.1f, 5, Hex(0xf07c1e), At(new Vector3(0, hy, -r2 * 0.8f), new Vector3(-90, 0, 0)));
        b.Cylinder(r2 * 1.2f, r2 * 0.12f, 8, Hex(0x2a2a30), At(0, hy + r2 * 0.7f, 0));
        b.Cylinder(r2 * 0.75f, r2 * 0.8f, 8, Hex(0x2a2a30), At(0, hy + r2 * 0.75f, 0));
        b.Torus(r1 * 0.95f, r1 * 0.16f, 10, 4, Hex(0xc8302c), At(0, r0 * 1.7f + r1 * 1.3f, 0));
    }

    public static void IceCrystals(MeshBuilder b, in Matrix4x4 at, float height, int seed)
    {
        using var _ = b.Push(at);
        for (var i = 0; i < 3; i++)
        {
            var h = height * (1f - i * 0.25f);
            var tilt = new Vector3(i == 0 ? 0 : 22 * (i == 1 ? 1 : -1), Noise(seed, i) * 90, i == 0 ? 0 : 15);
            var c = Hex(0x9fe0f5).Mix(Color.white, Noise(seed, i + 3) * 0.4f);
            // Four segments and two rings make the sphere a double pyramid. Its half-height of 0.5
            // around a centre at 0.45 keeps the lower tip in the ground.
            b.Sphere(1, 4, 2, c, At(new Vector3((i - 1) * height * 0.15f, h * 0.45f, 0), tilt, new Vector3(h * 0.16f, h * 0.5f, h * 0.16f)));
        }
    }

    public static void Lantern(MeshBuilder b, in Matrix4x4 at, float height)
    {
        using var _ = b.Push(at);
        var iron = Hex(0x2b2b33);
        b.Cylinder(height * 0.03f, height * 0.8f, 5, iron);
        b.Box(new Vector3(height * 0.16f, height * 0.2f, height * 0.16f), Hex(0xffcf5a), At(0, height * 0.88f, 0));
        // Turned by 45 degrees to match the square lamp; its radius of 0.14 exceeds the lamp's
        // half-diagonal of 0.113, so the roof overhangs.
        b.Cone(height * 0.14f, height * 0.12f, 4, iron, At(new Vector3(0, height * 0.98f, 0), new Vector3(0, 45, 0)));
    }

    public static void Bones(MeshBuilder b, in Matrix4x4 at, float size, int seed)
    {
        using var _ = b.Push(at);
        var bone = Hex(0xe8e0cc);
        for (var i = 0; i < 2; i++)
        {
            var yaw = Noise(seed, i) * 180;
            // Nested in the outer placement and released at the end of each pass, so the second
            // bone isn't placed relative to the first. The roll of 90 lays the upright bone flat.
            using var __ = b.Push(MeshBuilder.At(new Vector3(i * size * 0.2f, size * 0.05f, 0), new Vector3(0, yaw, 90)));
            b.Cylinder(size * 0.04f, size * 0.5f, 4, bone, At(0, -size * 0.25f, 0));
            b.Sphere(size * 0.07f, 4, 3, bone, At(0, -size * 0.25f, 0));
            b.Sphere(size * 0.07f, 4, 3, bone, At(0, size * 0.25f, 0));
        }
    }

    /// <summary>A flag on a pole: cloth towards +x, <paramref name="checker"/> paints it black and white.</summary>
    public static void Flag(MeshBuilder b, in Matrix4x4 at, float height, Color cloth, bool checker)
    {
        using var _ = b.Push(at);
        b.Cylinder(height * 0.025f, height, 6, Hex(0xd9d9de));
        b.Sphere(height * 0.04f, 6, 3, Hex(0xf2c14a), At(0, height, 0));
        var w = height * 0.45f;
        var h = height * 0.28f;
        const int Cells = 4;
        for (var i = 0; i < Cells; i++)
        {
            for (var j = 0; j < 2; j++)
            {
                // With checker set, the cloth colour is ignored. Otherwise the upper row (j = 1)
                // is slightly darker.
                var c = checker ? ((i + j) % 2 == 0 ? Hex(0x1d1d22) : Hex(0xf4f4f4)) : cloth.Shade(j == 0 ? 1f : 0.88f);
                // Multiplying before dividing keeps this in floats; i / Cells alone would be
                // integer division and give 0 for all four columns.
                var x0 = i * w / Cells;
                var y0 = height - h + j * h / 2;
                // A slight wave: every other column leans back.
                var z0 = i % 2 == 0 ? 0 : 0.06f * height;
                var z1 = (i + 1) % 2 == 0 ? 0 : 0.06f * height;
                b.Box(new Vector3(w / Cells, h / 2, 0.02f), c, At(x0 + w / Cells / 2, y0 + h / 4, (z0 + z1) / 2));
            }
        }
    }
}
