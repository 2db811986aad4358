/*
 * Builds the meshes of a tower as four separate parts: base, one repeatable body segment, top and
 * turret. Build splits the tower kind into a style and a gun number, then hands both to the part
 * methods, which each fill a fresh MeshBuilder and share no state. Each part is modelled from its
 * own origin upwards, so the caller stacks them by height. The turret is modelled about its own
 * origin too, and belongs at the pivot returned with it. Sizes in one part are matched by hand to
 * the others, so a change of height or radius usually touches several methods.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;
using static Krellwick.ArtKit;

namespace Krellwick;

/// <summary>
/// Towers in four building styles (stone keep, timber, steel bunker, black spire) times four guns (cannon, twin
/// cannon, rocket pod, gatling). The base is <see cref="BaseHeight"/> high and a body segment exactly
/// <see cref="ActorArt.TowerSegmentHeight"/>, so a stack of them lines up with no gaps.
/// </summary>
internal static class TowerArt
{
    /// <summary>
    /// The stone and timber bases reach this height through literals (0.2 + 0.3 and 0.22 + 0.28),
    /// while the other two use the constant. Change them together, or segments will float or sink.
    /// </summary>
    public const float BaseHeight = 0.5f;
    /// <summary>
    /// Height of the deck the gun stands on, measured from the foot of the top part. Battlements,
    /// rails, masts and spikes rise above it.
    /// </summary>
    private const float TopHeight = 0.24f;

    private sealed record Style(Color Main, Color Second, Color Trim, Color Gun, Color Glow);

    /// <summary>
    /// The style numbers must mean the same here as in the switches of Base, Segment and Top. Style
    /// 3 is the fallback arm in all of them.
    /// </summary>
    private static Style StyleOf(int s) => s switch
    {
        0 => new Style(Hex(0x8e8f97), Hex(0x77787f), Hex(0xb23a2e), Hex(0x45464c), Hex(0xffcf4a)),
        1 => new Style(Hex(0x8a5a33), Hex(0x6e4527), Hex(0xc9a66b), Hex(0x3e3a36), Hex(0xffb347)),
        2 => new Style(Hex(0x5d6b7c), Hex(0x4b5766), Hex(0xf0c419), Hex(0x2f343b), Hex(0xff5a3a)),
        _ => new Style(Hex(0x2a2a31), Hex(0x1e1e24), Hex(0xd3212f), Hex(0x3a3a44), Hex(0xff2f3f)),
    };

    /// <summary>
    /// The enum's numeric value carries the meaning: value 6 gives style 6 / 4 = 1 (timber) and gun
    /// 6 % 4 = 2 (rocket pod). Reordering TowerType therefore changes how towers look. Pivot and
    /// muzzle are both measured from the foot of the top part.
    /// </summary>
    public static TowerModel Build(TowerType kind)
    {
        var k = (int)kind;
        var style = k / 4;
        var gun = k % 4;
        var c = StyleOf(style);
        var name = "Tower_" + kind;
        var (turret, pivot, muzzle) = Gun(gun, c, style);
        return new TowerModel(Base(style, c).ToMesh(name + "_Base"), Segment(style, c, k).ToMesh(name + "_Segment"), Top(style, c).ToMesh(name + "_Top"),
            turret.ToMesh(name + "_Turret"), Lit(name), BaseHeight, pivot, muzzle);
    }

    private static MeshBuilder Base(int style, Style c)
    {
        var b = new MeshBuilder();
        switch (style)
        {
            case 0:
                b.BevelBox(new Vector3(1.3f, 0.2f, 1.3f), 0.04f, c.Second, At(0, 0.1f, 0));
                b.BevelBox(new Vector3(1.12f, 0.3f, 1.12f), 0.04f, c.Main, At(0, 0.35f, 0));
                break;
            case 1:
                b.BevelBox(new Vector3(1.25f, 0.22f, 1.25f), 0.05f, Hex(0x8e8f97), At(0, 0.11f, 0));
                b.Cylinder(0.56f, 0.28f, 10, c.Second, At(0, 0.22f, 0));
                break;
            case 2:
                // The six-sided frustum has corners at 0, 60, 120 degrees and so on, which puts
                // the middles of its flat sides at 30, 90, 150.
                b.Frustum(0.78f, 0.6f, BaseHeight, 6, c.Second);
                for (var i = 0; i < 6; i++)
                {
                    var a = (i * 60 + 30) * Mathx.Deg2Rad;
                    // The yaw is 90 minus the plate's angle, so its thin side faces outwards: at
                    // 30 degrees the yaw is 60. At height 0.28 the middle of a sloping side is
                    // about 0.59 from the axis, so 0.6 lays the plate on the surface, and the -15
                    // pitch leans it with the slope.
                    b.Box(new Vector3(0.22f, 0.08f, 0.04f), i % 2 == 0 ? c.Trim : Hex(0x1e1e22), At(new Vector3(MathF.Cos(a) * 0.6f, 0.28f, MathF.Sin(a) * 0.6f), new Vector3(-15, 90 - i * 60 - 30, 0)));
                }
                break;
            default:
                b.BevelBox(new Vector3(1.3f, BaseHeight, 1.3f), 0.1f, c.Main, At(0, BaseHeight / 2, 0));
                for (var side = 0; side < 4; side++)
                {
                    // The pushed rotation is undone when the variable goes out of scope at the end
                    // of each pass, so the quarter turns don't add up.
                    using var _ = b.Push(MeshBuilder.At(Vector3.Zero, new Vector3(0, side * 90, 0)));
                    // The block's face is at 0.65, so a strip 0.02 thick centred on 0.655 stands
                    // out by 0.015 and doesn't flicker against it.
                    b.Box(new Vector3(0.7f, 0.05f, 0.02f), c.Glow, At(0, 0.32f, 0.655f));
                }
                break;
        }
        return b;
    }

    /// <summary>
    /// The seed is the tower kind, and it only varies the shades of the stone blocks. With sides 0
    /// to 3, seed * 7 + side differs for every pair of kind and side.
    /// </summary>
    private static MeshBuilder Segment(int style, Style c, int seed)
    {
        const float H = ActorArt.TowerSegmentHeight;
        var b = new MeshBuilder();
        switch (style)
        {
            case 0:
                // Two courses of stone blocks, offset, around a core.
                b.Box(new Vector3(0.96f, H, 0.96f), c.Main.Shade(0.85f), At(0, H / 2, 0));
                for (var side = 0; side < 4; side++)
                {
                    using var _ = b.Push(MeshBuilder.At(Vector3.Zero, new Vector3(0, side * 90, 0)));
                    for (var i = 0; i < 3; i++)
                    {
                        // Each block is 0.02 shorter than half the segment and centred in its
                        // half, which leaves a joint of 0.02 between courses and also between
                        // stacked segments.
                        b.Box(new Vector3(0.29f, H / 2 - 0.02f, 0.04f), c.Main.Shade(0.92f + Noise(seed * 7 + side, i) * 0.16f), At(-0.32f + i * 0.32f, H / 4, 0.48f));
                    }
                    // The upper course is shifted by half a block: full blocks at -0.16 and 0.16
                    // cover the lower joints, and narrow ones fill the ends to about the same
                    // width.
                    foreach (var (x, w) in new[] { (-0.405f, 0.13f), (-0.16f, 0.29f), (0.16f, 0.29f), (0.405f, 0.13f) })
                    {
                        // The noise index is x in hundredths, cut to a whole number (-0.405 gives
                        // -40), which keeps clear of the 0, 1 and 2 used by the lower course.
                        b.Box(new Vector3(w, H / 2 - 0.02f, 0.04f), c.Main.Shade(0.92f + Noise(seed * 7 + side, (int)(x * 100)) * 0.16f), At(x, H * 0.75f, 0.48f));
                    }
                }
                break;
            case 1:
                b.Cylinder(0.5f, H, 10, c.Main);
                b.Torus(0.5f, 0.03f, 10, 4, c.Trim, At(0, H * 0.5f, 0));
                break;
            case 2:
                // The 30 degree turn brings the flat sides to 0, 60, 120 degrees, where the loop
                // below puts its plates.
                b.Cylinder(0.54f, H, 6, c.Main, At(new Vector3(0, 0, 0), new Vector3(0, 30, 0)));
                for (var i = 0; i < 6; i++)
                {
                    var a = i * 60 * Mathx.Deg2Rad;
                    // Distance from the axis to the middle of a flat side, about 0.468. The full
                    // radius of 0.54 is reached only at the corners, so plates placed there would
                    // hover.
                    var r = 0.54f * MathF.Cos(MathF.PI / 6);
                    b.Box(new Vector3(0.3f, 0.07f, 0.02f), i % 2 == 0 ? c.Trim : Hex(0x1e1e22), At(new Vector3(MathF.Cos(a) * r, H * 0.5f, MathF.Sin(a) * r), new Vector3(0, 90 - i * 60, 0)));
                }
                break;
            default:
                b.Cylinder(0.5f, H, 8, c.Main, At(new Vector3(0, 0, 0), new Vector3(0, 22.5f, 0)));
                b.Cylinder(0.515f, 0.04f, 8, c.Glow, At(new Vector3(0, H * 0.45f, 0), new Vector3(0, 22.5f, 0)));
                break;
        }
        return b;
    }

    private static MeshBuilder Top(int style, Style c)
    {
        var b = new MeshBuilder();
        switch (style)
        {
            case 0:
                b.BevelBox(new Vector3(1.2f, TopHeight, 1.2f), 0.03f, c.Main, At(0, TopHeight / 2, 0));
                // A three by three grid without its centre, which is left free for the gun.
                foreach (var (x, z) in new[] { (-0.45f, -0.45f), (0f, -0.45f), (0.45f, -0.45f), (-0.45f, 0f), (0.45f, 0f), (-0.45f, 0.45f), (0f, 0.45f), (0.45f, 0.45f) })
                {
                    b.Box(new Vector3(0.22f, 0.2f, 0.22f), c.Main.Shade(0.95f), At(x, TopHeight + 0.1f, z));
                }
                Pennant(b, c.Trim, new Vector3(-0.45f, TopHeight + 0.2f, -0.45f));
                break;
            case 1:
                b.Cylinder(0.66f, 0.1f, 10, c.Second, At(0, TopHeight - 0.1f, 0));
                // The flare ends at 0.14, where the 0.1 thick deck begins, so the deck's surface
                // is exactly at TopHeight.
                b.Frustum(0.4f, 0.62f, TopHeight - 0.1f, 10, c.Second.Shade(0.9f));
                for (var i = 0; i < 8; i++)
                {
                    var a = (i * 45 + 22.5f) * Mathx.Deg2Rad;
                    b.Cylinder(0.03f, 0.26f, 4, c.Trim, At(MathF.Cos(a) * 0.6f, TopHeight, MathF.Sin(a) * 0.6f));
                }
                b.Torus(0.6f, 0.025f, 16, 3, c.Trim, At(0, TopHeight + 0.24f, 0));
                break;
            case 2:
                b.Cylinder(0.66f, TopHeight, 6, c.Second, At(new Vector3(0, 0, 0), new Vector3(0, 30, 0)));
                // A radar dish on a mast at the back.
                b.Cylinder(0.03f, 0.4f, 4, Hex(0x2f343b), At(0.4f, TopHeight, 0.35f));
                b.Frustum(0.03f, 0.2f, 0.08f, 8, Hex(0xd9dde3), At(new Vector3(0.4f, TopHeight + 0.4f, 0.35f), new Vector3(60, 0, 0)));
                break;
            default:
                b.Frustum(0.55f, 0.68f, TopHeight, 8, c.Main, At(new Vector3(0, 0, 0), new Vector3(0, 22.5f, 0)));
                for (var i = 0; i < 8; i++)
                {
                    var a = (i * 45 + 22.5f) * Mathx.Deg2Rad;
                    b.Cone(0.07f, 0.3f, 4, c.Trim, At(MathF.Cos(a) * 0.6f, TopHeight, MathF.Sin(a) * 0.6f));
                }
                break;
        }
        return b;
    }

    /// <summary>
    /// The given point is the foot of the pole. The cloth starts 0.02 to the side, which is the
    /// pole's radius.
    /// </summary>
    private static void Pennant(MeshBuilder b, Color cloth, Vector3 at)
    {
        b.Cylinder(0.02f, 0.7f, 4, Hex(0x3a3a40), At(at));
        b.Prism(new[] { new Vector2(0, 0), new Vector2(0, 0.22f), new Vector2(0.34f, 0.11f) }, 0.02f, cloth, At(at + new Vector3(0.02f, 0.68f, 0.01f), new Vector3(-90, 0, 0)));
    }

    /// <summary>
    /// Every gun points along +z. Each case sets barrelY, front and length, from which the muzzle
    /// is worked out at the end, so a case that draws its barrels elsewhere must change these too.
    /// </summary>
    private static (MeshBuilder turret, Vector3 pivot, Vector3 muzzle) Gun(int gun, Style c, int style)
    {
        var b = new MeshBuilder();
        var pivot = new Vector3(0, TopHeight, 0);
        // The black spire's gun body uses a lightened main colour, while its barrels still blend
        // in the style's gun colour.
        var body = style == 3 ? c.Main.Shade(1.3f) : c.Gun;
        float barrelY;
        float front;
        float length;
        switch (gun)
        {
            case 0:
                b.BevelBox(new Vector3(0.46f, 0.3f, 0.52f), 0.05f, body, At(0, 0.15f, 0));
                b.Box(new Vector3(0.3f, 0.03f, 0.2f), c.Trim, At(0, 0.305f, -0.1f));
                barrelY = 0.16f;
                // Half the body's depth of 0.52, so the barrel starts at the front face.
                front = 0.26f;
                length = 0.55f;
                Barrel(b, 0, barrelY, front, length, 0.06f, c);
                break;
            case 1:
                b.BevelBox(new Vector3(0.62f, 0.3f, 0.5f), 0.05f, body, At(0, 0.15f, 0));
                b.Box(new Vector3(0.5f, 0.03f, 0.14f), c.Trim, At(0, 0.305f, -0.12f));
                barrelY = 0.15f;
                front = 0.25f;
                length = 0.5f;
                Barrel(b, -0.14f, barrelY, front, length, 0.05f, c);
                Barrel(b, 0.14f, barrelY, front, length, 0.05f, c);
                break;
            case 2:
                b.Cylinder(0.12f, 0.12f, 8, c.Gun);
                b.BevelBox(new Vector3(0.56f, 0.36f, 0.5f), 0.04f, body, At(new Vector3(0, 0.3f, 0), new Vector3(-10, 0, 0)));
                for (var i = 0; i < 4; i++)
                {
                    var x = (i % 2 - 0.5f) * 0.24f;
                    // The whole-number division i / 2 picks the row and i % 2 the column: i = 0
                    // gives x -0.12 and y 0.215, i = 3 gives x 0.12 and y 0.385.
                    var y = 0.3f + (i / 2 - 0.5f) * 0.17f;
                    // A pitch of 80 is the 90 that lays a cylinder forwards less the pod's own 10
                    // degree upward tilt.
                    b.Cylinder(0.065f, 0.05f, 8, Hex(0x1a1a1e), At(new Vector3(x, y + 0.04f, 0.235f), new Vector3(80, 0, 0)));
                    b.Cone(0.05f, 0.09f, 6, Hex(0xe53a2a), At(new Vector3(x, y + 0.045f, 0.255f), new Vector3(80, 0, 0)));
                }
                barrelY = 0.34f;
                front = 0.26f;
                // No barrel is drawn for the pod; this only moves the muzzle 0.1 ahead of it.
                length = 0.1f;
                break;
            default:
                b.Cylinder(0.24f, 0.28f, 10, body);
                b.Sphere(0.24f, 10, 4, body.Shade(1.1f), At(new Vector3(0, 0.28f, 0), default, new Vector3(1, 0.5f, 1)));
                barrelY = 0.16f;
                front = 0.2f;
                length = 0.5f;
                for (var i = 0; i < 6; i++)
                {
                    var a = i * MathF.Tau / 6;
                    // Six thin barrels, 60 degrees apart, in a ring of radius 0.07 around the
                    // firing axis.
                    b.Cylinder(0.025f, length, 5, Hex(0x9aa0a8), At(new Vector3(MathF.Cos(a) * 0.07f, barrelY + MathF.Sin(a) * 0.07f, front), new Vector3(90, 0, 0)));
                }
                b.Cylinder(0.12f, 0.05f, 10, c.Trim, At(new Vector3(0, barrelY, front + length * 0.7f), new Vector3(90, 0, 0)));
                b.Cylinder(0.06f, 0.12f, 8, Hex(0x2a2a30), At(new Vector3(0, barrelY, front - 0.05f), new Vector3(90, 0, 0)));
                break;
        }
        // For the single cannon the muzzle is at y 0.24 + 0.16 = 0.4 and z 0.26 + 0.55 = 0.81. It
        // lies on the centre line, so for the twin cannon it falls between the two barrels.
        return (b, pivot, pivot + new Vector3(0, barrelY, front + length));
    }

    private static void Barrel(MeshBuilder b, float x, float y, float front, float length, float radius, Style c)
    {
        b.Cylinder(radius, length, 8, Hex(0x9aa0a8).Mix(c.Gun, 0.4f), At(new Vector3(x, y, front), new Vector3(90, 0, 0)));
        // The ring is 0.08 long and set back by as much, so it ends flush with the barrel, at the
        // muzzle's distance.
        b.Cylinder(radius * 1.4f, 0.08f, 8, c.Trim, At(new Vector3(x, y, front + length - 0.08f), new Vector3(90, 0, 0)));
    }
}
