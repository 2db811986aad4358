/*
 * Builds the models for targets, pick-up items, boosters and the shield bubble, and puts them on a
 * caller's GameObject. The public methods fetch a mesh by kind, or the lazily built bubble, and
 * pass it to Show with a material named after the same kind. Behind them, a switch on the kind
 * adds coloured primitives to a new MeshBuilder, with heights measured up from y = 0. Kinds
 * without a case of their own take the default arm, so a new enum value still gets a model. The
 * static caches and the Lazy are the only state that outlives a call.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;
using static Krellwick.ArtKit;

namespace Krellwick;

/// <summary>Targets, pick-ups, boosters and the shield bubble.</summary>
internal static class PickupArt
{
    /// <summary>
    /// The factory sees nothing but the key, so a target's mesh can depend on its kind alone.
    /// Anything that differs between two targets of one kind has to be set on their GameObjects.
    /// </summary>
    private static readonly ArtCache<TargetType, Mesh> Targets = new(k => BuildTargetMesh(k).ToMesh("Target_" + k));

    private static readonly ArtCache<ItemType, Mesh> Items = new(k => BuildItemMesh(k).ToMesh("Item_" + k));

    private static readonly ArtCache<BoosterType, Mesh> Boosters = new(k => BuildBoosterMesh(k).ToMesh("Booster_" + k));

    /// <summary>
    /// Built on the first read of Value, after which every bubble shares the one mesh. The colour's
    /// alpha of 0.3 is why BuildShieldBubble asks for a Transparent material where the others use
    /// Lit. With radius 1.35 around y = 0.6 the sphere runs from −0.75 to 1.95.
    /// </summary>
    private static readonly Lazy<Mesh> Bubble = new(() =>
        new MeshBuilder().Sphere(1.35f, 16, 10, new Color(0.45f, 0.85f, 1f, 0.3f), At(0, 0.6f, 0)).ToMesh("ShieldBubble"));

    /// <summary>Upright in the xy plane, facing −z: an outline's (x, z) become (x, y), extruded towards −z around z = 0.</summary>
    private static Matrix4x4 Upright(float x, float y, float z, float thickness) => MeshBuilder.At(new Vector3(x, y, z + thickness / 2), new Vector3(-90, 0, 0));

    public static void BuildTarget(GameObject root, TargetType kind) => Show(root, Targets[kind], Lit("Target_" + kind));

    public static void BuildItem(GameObject root, ItemType kind) => Show(root, Items[kind], Lit("Item_" + kind));

    public static void BuildBooster(GameObject root, BoosterType kind) => Show(root, Boosters[kind], Lit("Booster_" + kind));

    public static void BuildShieldBubble(GameObject root) => Show(root, Bubble.Value, Transparent("ShieldBubble"));

    private static MeshBuilder BuildTargetMesh(TargetType kind)
    {
        // The flat top of each target ends exactly at H, and a new case should keep to that. For
        // the column: base to 0.3, shaft of H − 0.55 up to H − 0.25, then a capital 0.25 high.
        // Only the cage and the plinth's top ring rise above it.
        const float H = ActorArt.TargetRideHeight;
        var b = new MeshBuilder();
        switch (kind)
        {
            case TargetType.TARGET_0:
                {
                    // Two wooden crates.
                    var wood = Hex(0xb07a43);
                    for (var i = 0; i < 2; i++)
                    {
                        // Twists the lower crate by −6 degrees and the upper by +6. The pushed
                        // frame is dropped at the end of each pass, so the second crate does not
                        // inherit the first one's turn.
                        using var _ = b.Push(MeshBuilder.At(new Vector3(0, i * H / 2, 0), new Vector3(0, i * 12 - 6, 0)));
                        b.BevelBox(new Vector3(1.3f, H / 2, 1.3f), 0.04f, wood, At(0, H / 4, 0));
                        for (var side = 0; side < 4; side++)
                        {
                            // Nested inside the crate's frame, so the three battens modelled for
                            // one face are repeated on all four and follow the crate's twist.
                            using var __ = b.Push(MeshBuilder.At(Vector3.Zero, new Vector3(0, side * 90, 0)));
                            b.Box(new Vector3(1.2f, 0.08f, 0.03f), wood.Shade(0.75f), At(0, 0.1f, 0.65f));
                            b.Box(new Vector3(1.2f, 0.08f, 0.03f), wood.Shade(0.75f), At(0, H / 2 - 0.12f, 0.65f));
                            b.Box(new Vector3(0.08f, H / 2 - 0.2f, 0.03f), wood.Shade(0.8f), At(new Vector3(0, H / 4, 0.65f), new Vector3(0, 0, 45)));
                        }
                    }
                    break;
                }
            case TargetType.TARGET_1:
                {
                    // Red fuel drums on a pallet, a board on top.
                    b.Box(new Vector3(1.35f, 0.12f, 1.35f), Hex(0x9b7046), At(0, 0.06f, 0));
                    for (var i = 0; i < 4; i++)
                    {
                        // The remainder picks the column and the integer division i / 2 picks the
                        // row, giving a 2 × 2 grid at ±0.33. With radius 0.31 the drums stand 0.04
                        // apart and reach 0.64, just inside the pallet's half width of 0.675.
                        var p = new Vector3((i % 2 - 0.5f) * 0.66f, 0.12f, (i / 2 - 0.5f) * 0.66f);
                        var red = Hex(0xc8342b).Shade(0.9f + Noise(i, 1) * 0.2f);
                        b.Cylinder(0.31f, H - 0.24f, 10, red, At(p));
                        // Hoops and label sit at fixed heights while the drum's top follows H −
                        // 0.12. The upper hoop is 0.97 above the ground, so H has to stay above
                        // roughly 1.1 for it to remain on the drum.
                        b.Torus(0.31f, 0.025f, 10, 3, red.Shade(0.7f), At(p + new Vector3(0, 0.4f, 0)));
                        b.Torus(0.31f, 0.025f, 10, 3, red.Shade(0.7f), At(p + new Vector3(0, 0.85f, 0)));
                        b.Box(new Vector3(0.28f, 0.12f, 0.02f), Hex(0xf2d23a), At(p + new Vector3(0, 0.62f, -0.31f)));
                    }
                    b.Box(new Vector3(1.4f, 0.12f, 1.4f), Hex(0x9b7046), At(0, H - 0.06f, 0));
                    break;
                }
            case TargetType.TARGET_2:
                {
                    // A stone column with a square capital.
                    var stone = Hex(0xa3a09a);
                    b.BevelBox(new Vector3(1.3f, 0.3f, 1.3f), 0.05f, stone.Shade(0.85f), At(0, 0.15f, 0));
                    b.Cylinder(0.46f, H - 0.55f, 8, stone, At(0, 0.3f, 0));
                    b.BevelBox(new Vector3(1.35f, 0.25f, 1.35f), 0.06f, stone.Shade(1.05f), At(0, H - 0.125f, 0));
                    b.Box(new Vector3(0.5f, 0.06f, 0.3f), Hex(0x6d8f3e), At(0.2f, 0.31f, -0.5f));
                    break;
                }
            case TargetType.TARGET_3:
                {
                    // A cage on a pedestal: the tank waits behind bars to be freed.
                    var iron = Hex(0x3a3b42);
                    b.BevelBox(new Vector3(1.5f, H, 1.5f), 0.08f, Hex(0x6e7280), At(0, H / 2, 0));
                    // At 1.52 wide against the pedestal's 1.5, the band stands 0.01 proud of each
                    // face instead of sharing its plane.
                    b.Box(new Vector3(1.52f, 0.16f, 1.52f), Hex(0xf0c419), At(0, H - 0.3f, 0));
                    for (var i = 0; i < 12; i++)
                    {
                        // Twelve bars, 30 degrees apart, on the same 0.92 radius as the two hoops
                        // below, so a change of radius has to be made in all three places.
                        var a = i * MathF.Tau / 12;
                        b.Cylinder(0.035f, 1.25f, 5, iron, At(MathF.Cos(a) * 0.92f, H, MathF.Sin(a) * 0.92f));
                    }
                    b.Torus(0.92f, 0.05f, 16, 4, iron, At(0, H + 0.05f, 0));
                    b.Torus(0.92f, 0.05f, 16, 4, iron, At(0, H + 1.25f, 0));
                    b.Cone(0.97f, 0.35f, 12, iron.Shade(1.2f), At(0, H + 1.25f, 0));
                    break;
                }
            case TargetType.TARGET_4:
                {
                    // A round wall of sandbags.
                    var bag = Hex(0xc8b07a);
                    const int Layers = 5;
                    for (var layer = 0; layer < Layers; layer++)
                    {
                        for (var i = 0; i < 8; i++)
                        {
                            // Eight bags, 45 degrees apart; odd layers turn a further 22.5 degrees
                            // so that each bag covers the joint beneath it, as in brickwork.
                            var a = (i + (layer % 2) * 0.5f) * 45;
                            using var _ = b.Push(MeshBuilder.At(new Vector3(0, layer * H / Layers, 0), new Vector3(0, a, 0)));
                            b.BevelBox(new Vector3(0.5f, H / Layers, 0.34f), 0.07f, bag.Shade(0.88f + Noise(layer, i) * 0.2f), At(0, H / Layers / 2, 0.5f));
                        }
                    }
                    // Fills the hollow inside the ring. The bags reach from 0.33 to 0.67 out, so a
                    // core of radius 0.55 ends within them, and the thin lid closes the last 0.02
                    // up to H.
                    b.Cylinder(0.55f, H - 0.02f, 8, bag.Shade(0.7f));
                    b.Cylinder(0.7f, 0.02f, 8, bag.Shade(0.8f), At(0, H - 0.02f, 0));
                    break;
                }
            default:
                {
                    // A white hexagonal plinth with glowing rings.
                    var white = Hex(0xe6ebf2);
                    var glow = Hex(0x4fe3ff);
                    b.Cylinder(0.8f, 0.2f, 6, white.Shade(0.85f));
                    b.Frustum(0.62f, 0.5f, H - 0.4f, 6, white, At(0, 0.2f, 0));
                    // The rings need a larger radius than the tapering body at their height to
                    // show: the body starts at 0.62 and narrows to 0.5, the rings are 0.64 and
                    // 0.58.
                    b.Cylinder(0.64f, 0.05f, 6, glow, At(0, 0.5f, 0));
                    b.Cylinder(0.58f, 0.05f, 6, glow, At(0, 0.9f, 0));
                    b.Cylinder(0.8f, 0.2f, 6, white.Shade(0.9f), At(0, H - 0.2f, 0));
                    b.Torus(0.75f, 0.04f, 12, 4, glow, At(0, H + 0.02f, 0));
                    break;
                }
        }
        return b;
    }

    private static MeshBuilder BuildItemMesh(ItemType kind)
    {
        var b = new MeshBuilder();
        // Height of the item's centre above the ground, around which each case lays out its parts.
        const float Y = 0.55f;
        switch (kind)
        {
            case ItemType.COIN_ITEM:
                {
                    var gold = Hex(0xf2b72c);
                    b.Cylinder(0.32f, 0.09f, 14, gold, At(new Vector3(0, Y, -0.045f), new Vector3(90, 0, 0)));
                    // The y scale acts along the ring's axis before it is stood up, so it deepens
                    // the rim without widening it: 0.025 × 2.2 = 0.055 each way, against 0.045 for
                    // the coin. The star reaches 0.065 and so shows on both faces.
                    b.Torus(0.29f, 0.025f, 14, 4, gold.Shade(0.8f), At(new Vector3(0, Y, 0), new Vector3(90, 0, 0), new Vector3(1, 2.2f, 1)));
                    var star = TankKit.StarOutline(0.17f);
                    b.Prism(star, 0.13f, Hex(0xffe27a), Upright(0, Y, 0, 0.13f));
                    break;
                }
            case ItemType.MAGNET_ITEM:
                {
                    var red = Hex(0xd9322b);
                    var silver = Hex(0xd8dce2);
                    const float R = 0.22f;
                    const float T = 0.12f;
                    // The U: an arc of blocks under two arms, the silver poles on top.
                    for (var i = 0; i <= 6; i++)
                    {
                        // Runs from 180 to 360 degrees in seven blocks, the lower half of a
                        // circle. Adding 90 to the angle lays each block along the curve: the one
                        // at 270 degrees comes out level.
                        var a = MathF.PI + i * MathF.PI / 6;
                        b.Box(new Vector3(T * 1.02f, 0.13f, T), red, At(new Vector3(MathF.Cos(a) * R, Y - 0.1f + MathF.Sin(a) * R, 0), new Vector3(0, 0, a * Mathx.Rad2Deg + 90)));
                    }
                    for (var side = -1; side <= 1; side += 2)
                    {
                        // The arms start where the arc ends, at Y − 0.1, and stop at Y + 0.16,
                        // where the silver poles begin.
                        b.Box(new Vector3(T, 0.26f, T), red, At(side * R, Y + 0.03f, 0));
                        b.Box(new Vector3(T * 1.05f, 0.12f, T * 1.05f), silver, At(side * R, Y + 0.22f, 0));
                    }
                    break;
                }
            default:
                {
                    var outline = new[] { new Vector2(-0.3f, 0.32f), new Vector2(0.3f, 0.32f), new Vector2(0.3f, 0.02f), new Vector2(0.12f, -0.25f), new Vector2(0, -0.36f), new Vector2(-0.12f, -0.25f), new Vector2(-0.3f, 0.02f) };
                    // Three layers around one plane, each smaller but thicker than the last (0.08,
                    // 0.14, 0.18). The white edge, blue field and star therefore show from front
                    // and back.
                    b.Prism(outline.Select(p => p * 1.16f).ToArray(), 0.08f, Hex(0xf4f6fa), Upright(0, Y, 0, 0.08f));
                    b.Prism(outline, 0.14f, Hex(0x2f7fe0), Upright(0, Y, 0, 0.14f));
                    b.Prism(TankKit.StarOutline(0.13f), 0.18f, Hex(0xffd84a), Upright(0, Y + 0.02f, 0, 0.18f));
                    break;
                }
        }
        return b;
    }

    /// <summary>
    /// The fallback colour goes with the default lightning bolt in BuildBoosterMesh; a new kind
    /// needs an entry in both switches to look different.
    /// </summary>
    private static Color BoosterColor(BoosterType kind) => kind switch
    {
        BoosterType.DAMAGE_BOOSTER => Hex(0xe5392f),
        BoosterType.HEALTH_BOOSTER => Hex(0x3cbf55),
        BoosterType.RANGE_BOOSTER => Hex(0x2f86f0),
        BoosterType.ACCURACY_BOOSTER => Hex(0xf6b31c),
        _ => Hex(0x9b4df0),
    };

    private static MeshBuilder BuildBoosterMesh(BoosterType kind)
    {
        var b = new MeshBuilder();
        var c = BoosterColor(kind);
        var white = Hex(0xf4f6fa);
        // The pad: a white hexagon with the kind's colour inset and an arrow pointing the way.
        b.Cylinder(0.9f, 0.08f, 6, white, At(new Vector3(0, 0, 0), new Vector3(0, 30, 0)));
        // The inset is 0.02 taller than the white pad, so its colour shows on top. The arrow then
        // lies on the inset at y = 0.1, pointing to +z.
        b.Cylinder(0.74f, 0.1f, 6, c, At(new Vector3(0, 0, 0), new Vector3(0, 30, 0)));
        b.Prism(new[] { new Vector2(-0.28f, -0.35f), new Vector2(0, -0.15f), new Vector2(0.28f, -0.35f), new Vector2(0.28f, -0.15f), new Vector2(0, 0.1f), new Vector2(-0.28f, -0.15f) }, 0.02f, white, At(0, 0.1f, -0.15f));
        b.Cylinder(0.05f, 0.45f, 5, white, At(0, 0.1f, 0.35f));
        // The icon floats over the pad's back half, facing the oncoming tanks.
        const float Y = 0.95f;
        // Matches the z of the post above, so the icon stands over it.
        const float Z = 0.35f;
        const float T = 0.14f;
        switch (kind)
        {
            case BoosterType.DAMAGE_BOOSTER:
                // Three shells.
                for (var i = -1; i <= 1; i++)
                {
                    var s = i == 0 ? 1f : 0.8f;
                    // A shell is 0.66 × s tall, and starting 0.35 × s below Y keeps all three
                    // roughly centred. The middle one spans 0.60 to 1.26, the outer ones 0.67 to
                    // about 1.20.
                    var p = new Vector3(i * 0.26f, Y - 0.35f * s, Z);
                    b.Cylinder(0.1f * s, 0.36f * s, 8, Hex(0xe0b040), At(p));
                    b.Cylinder(0.115f * s, 0.05f * s, 8, Hex(0xb58a2a), At(p));
                    b.Cone(0.1f * s, 0.3f * s, 8, c, At(p + new Vector3(0, 0.36f * s, 0)));
                }
                break;
            case BoosterType.HEALTH_BOOSTER:
                Plus(b, 0.7f, 0.24f, T, white, Y, Z - 0.03f);
                // Smaller but 0.06 thicker than the white cross, so it pokes out 0.03 on either
                // side and leaves the white as a border.
                Plus(b, 0.56f, 0.16f, T + 0.06f, c, Y, Z - 0.03f);
                break;
            case BoosterType.RANGE_BOOSTER:
                // A dot and three growing waves.
                b.Sphere(0.08f, 8, 4, c, At(0, Y - 0.3f, Z));
                for (var ring = 1; ring <= 3; ring++)
                {
                    var r = ring * 0.17f;
                    const int Pieces = 7;
                    for (var i = 0; i < Pieces; i++)
                    {
                        // Seven pieces make six steps of 15 degrees, from 45 to 135, hence Pieces
                        // − 1 here and in the length. The factor 1.15 makes neighbours overlap so
                        // that the arc shows no gaps; on the third ring a piece is about 0.154
                        // long.
                        var a = (45 + i * 90f / (Pieces - 1)) * Mathx.Deg2Rad;
                        var len = r * MathF.PI / 2 / (Pieces - 1) * 1.15f;
                        b.Box(new Vector3(len, 0.07f, T), ring % 2 == 0 ? white : c, At(new Vector3(MathF.Cos(a) * r, Y - 0.3f + MathF.Sin(a) * r, Z), new Vector3(0, 0, a * Mathx.Rad2Deg - 90)));
                    }
                }
                break;
            case BoosterType.ACCURACY_BOOSTER:
                // A crosshair.
                b.Torus(0.3f, 0.045f, 16, 4, c, At(new Vector3(0, Y, Z), new Vector3(90, 0, 0), new Vector3(1, 1.6f, 1)));
                for (var i = 0; i < 4; i++)
                {
                    var a = i * 90;
                    // Moves the origin to the ring's centre and turns there, so one tick drawn at
                    // the top serves all four sides. It runs from 0.2 to 0.4 out and crosses the
                    // ring at 0.3.
                    using var _ = b.Push(MeshBuilder.At(new Vector3(0, Y, Z), new Vector3(0, 0, a)));
                    b.Box(new Vector3(0.06f, 0.2f, T), white, At(0, 0.3f, 0));
                }
                b.Sphere(0.06f, 6, 4, white, At(0, Y, Z));
                break;
            default:
                {
                    // A lightning bolt.
                    var bolt = new[] { new Vector2(0.05f, 0.42f), new Vector2(-0.22f, -0.02f), new Vector2(-0.02f, -0.02f), new Vector2(-0.1f, -0.42f), new Vector2(0.22f, 0.06f), new Vector2(0.02f, 0.06f), new Vector2(0.12f, 0.42f) };
                    // The larger white bolt is thinner and set back: its front lies at Z − 0.03,
                    // the coloured one's at Z − 0.07, so from the front the white reads as an
                    // outline.
                    b.Prism(bolt.Select(p => p * 1.18f).ToArray(), T - 0.04f, white, Upright(0, Y, Z + 0.02f, T - 0.04f));
                    b.Prism(bolt, T, c, Upright(0, Y, Z, T));
                    break;
                }
        }
        return b;
    }

    /// <summary>
    /// Draws a cross from two boxes of equal depth and colour, so they look like one piece where
    /// they meet.
    /// </summary>
    private static void Plus(MeshBuilder b, float size, float bar, float thickness, Color c, float y, float z)
    {
        b.Box(new Vector3(size, bar, thickness), c, At(0, y, z));
        b.Box(new Vector3(bar, size, thickness), c, At(0, y, z));
    }
}
