/*
 * Supplies the colours of each theme and draws the floors, walls and scenery of the track into a
 * caller's MeshBuilder. A caller gets a palette from TrackLook.Of and passes it with the same
 * theme to TrackPieces, because the theme selects the shapes while the palette gives many of their
 * colours. Floor, Wall and Scenery build their base from Top and Layers, and Layers uses Sides;
 * FloorDecor draws no base, so it needs a floor at y = 0 under it. Nothing is kept between calls:
 * variation comes from Noise, keyed by a seed or a piece index. Walls and scenery are drawn for
 * the left side only, and a caller gets the right side by mirroring x.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;
using static Krellwick.ArtKit;

namespace Krellwick;

/// <summary>The colours of one track theme.</summary>
internal sealed record TrackLook(
    Color TileA,
    Color TileB,
    Color KerbA,
    Color KerbB,
    Color Lip,
    Color Soil,
    Color Rock,
    Color Ground,
    Color Leaves,
    Color Sky)
{
    /// <summary>
    /// Returns one shared instance per theme. A theme without its own arm gets Spring, which
    /// matches the default branches of FloorDecor, Wall and Scenery, so a new theme is drawn as
    /// spring until it has a case in all four.
    /// </summary>
    public static TrackLook Of(PlatformType theme) => theme switch
    {
        PlatformType.FOREST => Forest,
        PlatformType.DESERT => Desert,
        PlatformType.CEMETERY => Cemetery,
        PlatformType.SNOWY => Snowy,
        _ => Spring,
    };

    /// <summary>
    /// KerbA and KerbB alternate along the kerb, TileA and TileB across the floor. TileA is also
    /// the base that many floor marks and wall colours are mixed or shaded from, so changing it
    /// shifts those too.
    /// </summary>
    private static readonly TrackLook Forest = new(
        TileA: Hex(0x5f9a3c), TileB: Hex(0x568f36), KerbA: Hex(0xd9d4c4), KerbB: Hex(0xa83f2a), Lip: Hex(0x4c8a32),
        Soil: Hex(0x6a4529), Rock: Hex(0x5f5a57), Ground: Hex(0x4f8a33), Leaves: Hex(0x2f7a30), Sky: Hex(0x79b8ea));

    /// <summary>
    /// KerbB reaches beyond the kerb: TrackArt also uses it for the frame of the finish gate's
    /// banner and, shaded, for the post where a corner wall turns.
    /// </summary>
    private static readonly TrackLook Desert = new(
        TileA: Hex(0xd1ae70), TileB: Hex(0xc4a163), KerbA: Hex(0xe8d8b0), KerbB: Hex(0xb0562f), Lip: Hex(0xbf9452),
        Soil: Hex(0xb5773f), Rock: Hex(0x955633), Ground: Hex(0xc79b5a), Leaves: Hex(0x7a8a40), Sky: Hex(0xaedcf2));

    /// <summary>
    /// Leaves is not only for plants: here it colours the thin slabs lying on some blocks of the
    /// second cemetery wall.
    /// </summary>
    private static readonly TrackLook Cemetery = new(
        TileA: Hex(0x5b5466), TileB: Hex(0x4f495a), KerbA: Hex(0x8f8a9a), KerbB: Hex(0x5e3478), Lip: Hex(0x3d3c33),
        Soil: Hex(0x342a25), Rock: Hex(0x3b3841), Ground: Hex(0x3c4031), Leaves: Hex(0x414c30), Sky: Hex(0x4b4468));

    /// <summary>
    /// Sky goes into no mesh; it is handed out through TrackArt.SkyColor as the background colour.
    /// </summary>
    private static readonly TrackLook Snowy = new(
        TileA: Hex(0xaebfd0), TileB: Hex(0x9fb2c6), KerbA: Hex(0xdfe8f0), KerbB: Hex(0x3f86ba), Lip: Hex(0xc9d6e2),
        Soil: Hex(0x738398), Rock: Hex(0x5b687c), Ground: Hex(0xbccbd9), Leaves: Hex(0x245c42), Sky: Hex(0xcfe2f5));

    /// <summary>
    /// Also the fallback palette for a theme that Of does not list.
    /// </summary>
    private static readonly TrackLook Spring = new(
        TileA: Hex(0xa3cf8a), TileB: Hex(0x95c47b), KerbA: Hex(0xf0e6ee), KerbB: Hex(0xdd7aa5), Lip: Hex(0x85bd6b),
        Soil: Hex(0x946b48), Rock: Hex(0x8a7e76), Ground: Hex(0x8fc673), Leaves: Hex(0x5aa94a), Sky: Hex(0xbfeee0));
}

/// <summary>Floors, walls and scenery of the track, drawn into builders in the track frame.</summary>
internal static class TrackPieces
{
    /// <summary>
    /// Depth from a floor's top to the underside of its soil, where the rock beam starts. Layers
    /// applies it to floors, wall strips and scenery ground alike, so their bands line up apart
    /// from the small drop of the scenery ground.
    /// </summary>
    public const float SlabDepth = 0.5f;

    /// <summary>Height of flat marks over a floor: enough to stay clear of it in the depth buffer far away.</summary>
    public const float Decal = 0.03f;
    /// <summary>
    /// A 16-unit platform is four tiles long. That number must stay even for the checker to
    /// continue from one platform to the next: with five tiles, two tiles of the same colour would
    /// meet at each joint.
    /// </summary>
    private const float Tile = 4f;

    /// <summary>
    /// A floor block: checkered tiles with their top at y = 0 over [x0, x1] × [z0, z1], a lip and soil layer down to
    /// −<see cref="SlabDepth"/>, and a narrower rock beam under it. Nothing leaves the rectangle.
    /// </summary>
    public static void Floor(MeshBuilder b, TrackLook look, float x0, float x1, float z0, float z1, bool checker = true)
    {
        // The small margin stops the loop when rounding leaves x a hair short of x1, which would
        // otherwise add a sliver of a tile.
        for (var x = x0; x < x1 - 1e-3f; x += Tile)
        {
            for (var z = z0; z < z1 - 1e-3f; z += Tile)
            {
                // The last tile is cut at the rectangle's edge: a width of 10 gives tiles of 4, 4
                // and 2.
                var xe = MathF.Min(x + Tile, x1);
                var ze = MathF.Min(z + Tile, z1);
                // The checker is anchored on the world grid, so platforms laid end to end continue it.
                var odd = ((int)MathF.Floor(x / Tile + 0.01f) + (int)MathF.Floor(z / Tile + 0.01f)) % 2 != 0;
                // The parity test above compares with 0 rather than 1 because the remainder of a
                // negative cell sum is -1 in C#. For x = -8 and z = -4 the cells are -2 and -1,
                // the sum is -3, and the tile is odd. Without checker, all tiles take TileA.
                Top(b, x, xe, z, ze, 0, checker && odd ? look.TileB : look.TileA);
            }
        }
        Layers(b, look, x0, x1, z0, z1, 0);
    }

    /// <summary>
    /// The layers under a floor top at <paramref name="top"/>: a lip band and soil as side faces only (no faces just
    /// under the top, which would fight it in the depth buffer at a distance), then a rock beam.
    /// </summary>
    public static void Layers(MeshBuilder b, TrackLook look, float x0, float x1, float z0, float z1, float top)
    {
        // The lip takes the top 0.15 and the soil the remaining 0.35 of the slab.
        Sides(b, x0, x1, z0, z1, top - 0.15f, top, look.Lip);
        Sides(b, x0, x1, z0, z1, top - SlabDepth, top - 0.15f, look.Soil);
        // The corners run the opposite way round from those in Top, so this face points down. It
        // closes the slab where the narrower rock beam leaves its underside open.
        b.Quad(new Vector3(x0, top - SlabDepth, z0), new Vector3(x1, top - SlabDepth, z0), new Vector3(x1, top - SlabDepth, z1), new Vector3(x0, top - SlabDepth, z1), look.Soil.Shade(0.7f));
        // The beam is drawn in by a tenth of the width on each side, at most 0.7: a 16-wide floor
        // gets 0.7, a 1-wide wall strip 0.1 and so a beam 0.8 wide. Only x is narrowed, so beams
        // of pieces laid end to end meet.
        var inset = MathF.Min(0.7f, (x1 - x0) * 0.1f);
        b.Box(new Vector3(x1 - x0 - 2 * inset, 0.8f, z1 - z0), look.Rock, At((x0 + x1) / 2, top - SlabDepth - 0.4f, (z0 + z1) / 2));
    }

    /// <summary>The four outward sides of the box [x0, x1] × [y0, y1] × [z0, z1].</summary>
    public static void Sides(MeshBuilder b, float x0, float x1, float z0, float z1, float y0, float y1, Color c)
    {
        // The order of the corners decides which way a face points; each of these four quads is
        // wound to face out of the box, and swapping two corners would turn it inward.
        b.Quad(new Vector3(x0, y0, z0), new Vector3(x0, y1, z0), new Vector3(x1, y1, z0), new Vector3(x1, y0, z0), c);
        b.Quad(new Vector3(x1, y0, z1), new Vector3(x1, y1, z1), new Vector3(x0, y1, z1), new Vector3(x0, y0, z1), c);
        b.Quad(new Vector3(x0, y0, z1), new Vector3(x0, y1, z1), new Vector3(x0, y1, z0), new Vector3(x0, y0, z0), c);
        b.Quad(new Vector3(x1, y0, z0), new Vector3(x1, y1, z0), new Vector3(x1, y1, z1), new Vector3(x1, y0, z1), c);
    }

    /// <summary>An upward flat rectangle at height y.</summary>
    public static void Top(MeshBuilder b, float x0, float x1, float z0, float z1, float y, Color c) =>
        b.Quad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), c);

    /// <summary>Striped kerb along z at the track's edge, inside [xIn, xOut].</summary>
    public static void Kerb(MeshBuilder b, TrackLook look, float xIn, float xOut, float z0, float z1)
    {
        // Stripes are about 2 long and stretched to fill the length exactly. A length of 16 gives
        // 8, an even number, so a piece ends on KerbB and the next starts on KerbA. A length of 1
        // or less rounds to zero and draws nothing.
        var n = (int)MathF.Round((z1 - z0) / 2f);
        for (var i = 0; i < n; i++)
        {
            var za = z0 + i * (z1 - z0) / n;
            var zb = za + (z1 - z0) / n;
            // The box is 0.08 high and centred at 0.04, so it stands on the floor top. Abs lets
            // the two x edges come in either order.
            b.Box(new Vector3(MathF.Abs(xOut - xIn), 0.08f, zb - za), i % 2 == 0 ? look.KerbA : look.KerbB, At((xIn + xOut) / 2, 0.04f, (za + zb) / 2));
        }
    }

    /// <summary>Low decoration on a floor that never blocks the view: decals and small tufts near the edges.</summary>
    public static void FloorDecor(MeshBuilder b, PlatformType theme, TrackLook look, int seed, float x0, float x1, float z0, float z1)
    {
        // Each property of a piece reads Noise at its own offset, and the offsets are 10 apart.
        // More than 10 pieces would make one piece share a draw with another, for example index 60
        // for both a side choice and a position.
        var n = 7;
        for (var i = 0; i < n; i++)
        {
            var edge = Noise(seed, i) < 0.5f;
            // For x from -7.5 to 7.5, edge pieces land 5.9 to 6.8 from the centre line on either
            // side, and the others within 6 of it.
            var x = edge ? (Noise(seed, i + 50) < 0.5f ? Noise(seed, i + 60, x0 + 0.7f, x0 + 1.6f) : Noise(seed, i + 60, x1 - 1.6f, x1 - 0.7f)) : Noise(seed, i + 70, x0 + 1.5f, x1 - 1.5f);
            var z = Noise(seed, i + 80, z0 + 0.8f, z1 - 0.8f);
            var at = At(x, 0, z, Noise(seed, i + 90) * 360);
            switch (theme)
            {
                case PlatformType.FOREST:
                    // The edge flag that set the position also selects the kind of piece, here and
                    // in the other themes, so the two choices must stay together.
                    if (edge)
                    {
                        Props.GrassTuft(b, at, 0.32f, look.Leaves.Shade(1.15f), seed + i);
                    }
                    else if (i % 3 == 0)
                    {
                        Stones(b, at, look.TileA.Mix(look.Rock, 0.35f), seed + i);
                    }
                    else
                    {
                        Props.Flower(b, at, 0.22f, i % 2 == 0 ? Hex(0xf4f1e4) : Hex(0xf2d34a), seed + i);
                    }
                    break;
                case PlatformType.DESERT:
                    if (edge)
                    {
                        Props.Rock(b, at, 0.35f, look.Rock.Mix(look.TileA, 0.4f), seed + i);
                    }
                    else
                    {
                        Crack(b, at, look.TileA.Shade(0.78f), seed + i);
                    }
                    break;
                case PlatformType.CEMETERY:
                    if (edge)
                    {
                        Props.Bones(b, at, 0.5f, seed + i);
                    }
                    else
                    {
                        Crack(b, at, look.TileA.Shade(0.7f), seed + i);
                    }
                    break;
                case PlatformType.SNOWY:
                    if (edge)
                    {
                        // Uses x and z directly instead of the turned matrix, so the mound's long
                        // axis stays across the track. The scale makes it about 0.49 to either
                        // side in x and 0.16 high, with the lower half under the floor.
                        b.Sphere(0.35f, 6, 3, Props.Snow, At(new Vector3(x, 0, z), default, new Vector3(1.4f, 0.45f, 1)));
                    }
                    else
                    {
                        Patch(b, at, Hex(0xbfe6f7), 0.9f, seed + i);
                    }
                    break;
                default:
                    if (edge)
                    {
                        Props.Flower(b, at, 0.3f, i % 2 == 0 ? Hex(0xffffff) : Hex(0xff9ccf), seed + i);
                    }
                    else
                    {
                        Petals(b, at, seed + i);
                    }
                    break;
            }
        }
    }

    private static void Stones(MeshBuilder b, in Matrix4x4 at, Color c, int seed)
    {
        // The pushed matrix applies to all that is drawn until the method returns, so the
        // positions below are relative to the piece.
        using var _ = b.Push(at);
        for (var k = 0; k < 3; k++)
        {
            // The stones sit 0.55 apart in z and have a radius of at most 0.22, so they do not
            // overlap whatever their shift in x.
            var p = new Vector3(Noise(seed, k) - 0.5f, 0, k * 0.55f - 0.55f);
            // Decal serves as the thickness here, as in Patch and Petals: the mark starts on the
            // floor and its top lies 0.03 above it.
            b.Cylinder(0.16f + Noise(seed, k + 3) * 0.06f, Decal, 6, c.Shade(0.95f + Noise(seed, k + 6) * 0.1f), At(p));
        }
    }

    private static void Crack(MeshBuilder b, in Matrix4x4 at, Color c, int seed)
    {
        using var _ = b.Push(at);
        var p = Vector3.Zero;
        var dir = 0f;
        for (var k = 0; k < 4; k++)
        {
            // The heading accumulates, turning by up to 35 degrees either way per segment, so the
            // crack wanders instead of zigzagging about one axis.
            dir += Noise(seed, k) * 70 - 35;
            var len = 0.4f + Noise(seed, k + 4) * 0.4f;
            var d = new Vector3(MathF.Sin(dir * Mathx.Deg2Rad), 0, MathF.Cos(dir * Mathx.Deg2Rad));
            // The direction turned a quarter in the floor plane, scaled to half the crack's width.
            var side = new Vector3(d.Z, 0, -d.X) * 0.035f;
            var q = p + d * len;
            // Each segment narrows from 0.07 to 0.035 and the next starts at full width again.
            // This corner order makes the quad face up, as in Top.
            b.Quad(p - side + Vector3.UnitY * Decal, q - side * 0.5f + Vector3.UnitY * Decal, q + side * 0.5f + Vector3.UnitY * Decal, p + side + Vector3.UnitY * Decal, c);
            p = q;
        }
    }

    private static void Patch(MeshBuilder b, in Matrix4x4 at, Color c, float size, int seed)
    {
        var outline = new List<Vector2>();
        for (var k = 0; k < 7; k++)
        {
            // Angles only increase and the radius stays positive, so the outline goes once round
            // the centre and cannot cross itself.
            var a = k * MathF.Tau / 7;
            var r = size * (0.6f + Noise(seed, k) * 0.4f);
            outline.Add(new Vector2(MathF.Cos(a) * r * 1.3f, MathF.Sin(a) * r));
        }
        b.Prism(outline, Decal, c, at);
    }

    private static void Petals(MeshBuilder b, in Matrix4x4 at, int seed)
    {
        using var _ = b.Push(at);
        for (var k = 0; k < 6; k++)
        {
            // Offset 9 keeps the z draws apart from the six x draws; equal indexes would put the
            // petals on a diagonal.
            var p = new Vector3(Noise(seed, k) * 1.2f - 0.6f, 0, Noise(seed, k + 9) * 1.2f - 0.6f);
            var c = k % 3 == 0 ? Hex(0xffffff) : Hex(0xf6a6c9);
            b.Cylinder(0.08f, Decal, 5, c, At(p));
        }
    }

    /// <summary>
    /// A wall of a theme along z in [−length/2, length/2], in the left-wall frame: x in [−1, 0] with the track on the
    /// +x side, on its own strip of floor.
    /// </summary>
    public static void Wall(MeshBuilder b, PlatformType theme, TrackLook look, int variant, float length)
    {
        // There is no seed parameter: the Noise calls below use only the piece index and fixed
        // numbers, so the shape follows from theme, variant and length alone.
        var h = length / 2;
        Top(b, -1, 0, -h, h, 0, look.Lip.Mix(look.TileA, 0.5f));
        Layers(b, look, -1, 0, -h, h, 0);
        // One post per 2 units. Halves round to the even number, so the lengths in use, 15, 16 and
        // 17, all give 8.
        var posts = (int)MathF.Round(length / 2);
        // Variant 0 is matched first and any other number takes the theme's second design. The
        // default branch holds the second spring wall and also serves unlisted themes.
        switch (theme, variant)
        {
            case (PlatformType.FOREST, 0):
                for (var i = 0; i < posts; i++)
                {
                    // Posts begin 1 unit in, so for a 16-long piece the last is 1 unit from the
                    // end and the spacing of 2 carries on across the joint.
                    var z = -h + 1 + i * 2;
                    b.BevelBox(new Vector3(0.2f, 1.15f, 0.2f), 0.04f, Props.Bark.Shade(1.1f), At(-0.5f, 0.575f, z));
                    b.Cone(0.14f, 0.18f, 4, Props.Bark.Shade(1.1f), At(new Vector3(-0.5f, 1.15f, z), new Vector3(0, 45, 0)));
                }
                b.Box(new Vector3(0.08f, 0.16f, length), Props.Bark.Shade(1.3f), At(-0.4f, 0.45f, 0));
                b.Box(new Vector3(0.08f, 0.16f, length), Props.Bark.Shade(1.3f), At(-0.4f, 0.88f, 0));
                break;
            case (PlatformType.FOREST, _):
                b.BevelBox(new Vector3(0.85f, 1.05f, length), 0.18f, look.Leaves, At(-0.5f, 0.525f, 0));
                for (var i = 0; i < posts * 2; i++)
                {
                    b.Sphere(0.3f, 6, 3, look.Leaves.Shade(1.12f), At(-0.5f + (Noise(i, 3) - 0.5f) * 0.2f, 1.02f, -h + 0.5f + i));
                }
                break;
            case (PlatformType.DESERT, 0):
                for (var row = 0; row < 2; row++)
                {
                    var n = posts;
                    var off = row == 0 ? 0 : 1f;
                    // The upper row is shifted by half a block and has one block more. At length
                    // 16 the Max and Min cut its first and last blocks to half size, -8 to -7 and
                    // 7 to 8, so joints do not line up between rows.
                    for (var i = 0; i < n + row; i++)
                    {
                        var za = MathF.Max(-h, -h + i * 2 - off);
                        var zb = MathF.Min(h, -h + i * 2 + 2 - off);
                        var c = look.Soil.Mix(look.TileA, 0.55f + Noise(i, row) * 0.15f);
                        b.BevelBox(new Vector3(0.8f - row * 0.1f, 0.48f, zb - za - 0.06f), 0.06f, c, At(-0.5f, 0.24f + row * 0.48f, (za + zb) / 2));
                    }
                }
                break;
            case (PlatformType.DESERT, _):
                // A ridge of boulders, kept inside the wall's strip: no turn, at most 0.45 either side of its line.
                for (var i = 0; i < posts * 2; i++)
                {
                    var tall = 0.45f + Noise(i, 5) * 0.5f;
                    var c = look.Rock.Mix(look.Soil, Noise(i, 7) * 0.5f).Shade(0.9f + Noise(i, 8) * 0.2f);
                    // A unit sphere scaled to the boulder's size; with its centre at 0.35 of the
                    // height scale, the lower part is sunk into the strip. Neighbours are 1 apart
                    // and scaled to 0.5 in z, so they close the ridge.
                    b.Sphere(1, 5, 3, c, At(new Vector3(-0.5f, tall * 0.35f, -h + 0.5f + i), new Vector3(0, Noise(i, 6) < 0.5f ? 0 : 180, 0), new Vector3(0.45f, tall, 0.5f)));
                }
                break;
            case (PlatformType.CEMETERY, 0):
                b.BevelBox(new Vector3(0.5f, 0.35f, length), 0.05f, Props.Stone.Shade(0.7f), At(-0.5f, 0.175f, 0));
                var iron = Hex(0x24222b);
                for (var i = 0; i < posts * 3; i++)
                {
                    // The bars divide the real length evenly, starting half a step in, so the gap
                    // across a joint equals the others: 24 bars at length 16, about 0.67 apart.
                    var z = -h + (i + 0.5f) * length / (posts * 3);
                    // The bar starts 0.05 inside the stone base and ends at 1.25, where its point
                    // begins.
                    b.Cylinder(0.035f, 0.95f, 4, iron, At(-0.5f, 0.3f, z));
                    b.Cone(0.07f, 0.16f, 4, iron, At(-0.5f, 1.25f, z));
                }
                b.Box(new Vector3(0.06f, 0.06f, length), iron, At(-0.5f, 1.1f, 0));
                b.Box(new Vector3(0.06f, 0.06f, length), iron, At(-0.5f, 0.55f, 0));
                // Pillars stand at -4 and 4 on a 16-long wall, which keeps them 8 apart across
                // joints too.
                for (var z = -h + 4; z < h; z += 8)
                {
                    b.BevelBox(new Vector3(0.42f, 1.4f, 0.42f), 0.05f, Props.Stone.Shade(0.78f), At(-0.5f, 0.7f, z));
                    b.Sphere(0.17f, 6, 3, Props.Stone.Shade(0.85f), At(-0.5f, 1.52f, z));
                }
                break;
            case (PlatformType.CEMETERY, _):
                for (var i = 0; i < posts * 2; i++)
                {
                    var z = -h + 0.5f + i;
                    var tall = 0.5f + Noise(i, 11) * 0.75f;
                    // A low draw replaces the height with a stump of 0.25, leaving a gap in the
                    // row of blocks.
                    if (Noise(i, 12) < 0.15f)
                    {
                        tall = 0.25f;
                    }
                    var c = Props.Stone.Shade(0.62f + Noise(i, 13) * 0.15f);
                    b.BevelBox(new Vector3(0.8f, tall, 0.96f), 0.06f, c, At(-0.5f, tall / 2, z));
                    if (Noise(i, 14) < 0.35f)
                    {
                        // Centred on the block's top, so half of its thickness shows; it is 0.04
                        // wider than the block and hangs over both faces.
                        b.Box(new Vector3(0.84f, 0.06f, 0.7f), look.Leaves, At(-0.5f, tall, z));
                    }
                }
                break;
            case (PlatformType.SNOWY, 0):
                for (var row = 0; row < 2; row++)
                {
                    for (var i = 0; i < posts + row; i++)
                    {
                        // The same half-block shift as the desert blocks, with row itself as the
                        // offset.
                        var za = MathF.Max(-h, -h + i * 2 - row);
                        var zb = MathF.Min(h, -h + i * 2 + 2 - row);
                        var c = Hex(0xa6d8ef).Mix(Color.white, 0.2f + Noise(i, row + 20) * 0.3f);
                        b.BevelBox(new Vector3(0.8f, 0.45f, zb - za - 0.05f), 0.08f, c, At(-0.5f, 0.225f + row * 0.45f, (za + zb) / 2));
                    }
                }
                b.BevelBox(new Vector3(0.86f, 0.14f, length), 0.06f, Props.Snow, At(-0.5f, 0.95f, 0));
                break;
            case (PlatformType.SNOWY, _):
                for (var i = 0; i < posts; i++)
                {
                    var z = -h + 1 + i * 2;
                    b.Cylinder(0.12f, 1.1f, 6, Props.Bark, At(-0.5f, 0, z));
                    b.Cylinder(0.14f, 0.1f, 6, Props.Snow, At(-0.5f, 1.1f, z));
                }
                for (var k = 0; k < 2; k++)
                {
                    // A cylinder grows along y from its base, so it is tipped 90 degrees about x
                    // and started at -h to run the whole length.
                    b.Cylinder(0.11f, length, 6, Props.Bark.Shade(1.2f), At(new Vector3(-0.5f, 0.4f + k * 0.4f, -h), new Vector3(90, 0, 0)));
                }
                b.BevelBox(new Vector3(0.24f, 0.08f, length), 0.03f, Props.Snow, At(-0.5f, 0.89f, 0));
                // Scaled to 0.48 either side of the wall's line, so the drift stays inside the
                // strip from -1 to 0.
                b.Sphere(0.4f, 6, 3, Props.Snow, At(new Vector3(-0.5f, 0, -h + 3), default, new Vector3(1.2f, 0.6f, 2.2f)));
                break;
            case (PlatformType.SPRING, 0):
                var white = Hex(0xfbfbf7);
                var picket = new[] { new Vector2(-0.1f, 0), new Vector2(-0.1f, 0.8f), new Vector2(0, 0.95f), new Vector2(0.1f, 0.8f), new Vector2(0.1f, 0) };
                for (var i = 0; i < posts * 4; i++)
                {
                    var z = -h + 0.25f + i * 0.5f;
                    // The outline lies in (x, z); a quarter turn about x stands it up in the wall's plane.
                    b.Prism(picket, 0.06f, white, At(new Vector3(-0.47f, 0.05f, z), new Vector3(-90, 90, 0)));
                }
                b.Box(new Vector3(0.05f, 0.1f, length), white.Shade(0.92f), At(-0.53f, 0.3f, 0));
                b.Box(new Vector3(0.05f, 0.1f, length), white.Shade(0.92f), At(-0.53f, 0.7f, 0));
                break;
            default:
                b.BevelBox(new Vector3(0.85f, 0.95f, length), 0.2f, look.Leaves.Shade(0.9f), At(-0.5f, 0.475f, 0));
                for (var i = 0; i < posts * 5; i++)
                {
                    var z = -h + 0.2f + i * length / (posts * 5);
                    var c = (i % 3) switch { 0 => Hex(0xff8fc0), 1 => Hex(0xfff07a), _ => Hex(0xffffff) };
                    var y = 0.35f + Noise(i, 31) * 0.55f;
                    // The hedge's track face is at x = -0.075, so this flower pokes 0.045 out of
                    // it and still ends short of the track's edge at 0.
                    b.Sphere(0.09f, 5, 3, c, At(-0.12f, y, z));
                    b.Sphere(0.09f, 5, 3, c, At(-0.5f + (Noise(i, 32) - 0.5f) * 0.6f, 0.96f, z));
                }
                break;
        }
    }

    /// <summary>
    /// Ground and scenery of a theme on the outside of a left wall: x in [x0, x1] (both negative), z in [z0, z1]; the
    /// ground top sits a little under the track so the track reads as the way forward.
    /// </summary>
    public static void Scenery(MeshBuilder b, PlatformType theme, TrackLook look, int seed, float x0, float x1, float z0, float z1, int count, bool ground = true)
    {
        // Pieces stand at this height even when ground is false, so a caller that draws its own
        // ground must put it at the same level, as the finish decoration does.
        const float GroundTop = -0.06f;
        if (ground)
        {
            Top(b, x0, x1, z0, z1, GroundTop, look.Ground);
            Layers(b, look, x0, x1, z0, z1, GroundTop);
        }
        for (var i = 0; i < count; i++)
        {
            // Spread along z in even slots, jittered; bigger pieces farther from the track.
            var slot = (z1 - z0) / count;
            // A piece stays between 0.2 and 0.8 of its slot, so neighbours are at least 0.4 of a
            // slot apart. For z from -8 to 8 with 3 pieces, the slot is 5.33 and the first lands
            // between about -6.93 and -3.73.
            var z = z0 + slot * (i + 0.2f + Noise(seed, i) * 0.6f);
            var far = Noise(seed, i + 40);
            // For x from -6.5 to -1 this gives -2.1 at far = 0 and -5.6 at far = 1. The strip must
            // be wider than 2, or a larger far would move pieces towards the track. The same far
            // enlarges many of the pieces below.
            var x = x1 - 1.1f - far * (x1 - x0 - 2f);
            var at = At(x, GroundTop, z, Noise(seed, i + 80) * 360);
            // One draw against rising limits selects the piece, so a kind's share is the gap to
            // the limit before it: bushes in the forest take 0.7 to 0.88.
            var pick = Noise(seed, i + 120);
            switch (theme)
            {
                case PlatformType.FOREST:
                    if (pick < 0.45f)
                    {
                        Props.RoundTree(b, at, 2.6f + far * 1.6f, look.Leaves.Shade(0.95f + Noise(seed, i + 7) * 0.2f), seed + i);
                    }
                    else if (pick < 0.7f)
                    {
                        Props.Pine(b, at, 3f + far * 1.8f, look.Leaves.Shade(0.8f), false, seed + i);
                    }
                    else if (pick < 0.88f)
                    {
                        Props.Bush(b, at, 1f, look.Leaves.Shade(1.1f), seed + i);
                    }
                    else
                    {
                        Props.Rock(b, at, 1.1f, look.Rock, seed + i);
                    }
                    break;
                case PlatformType.DESERT:
                    if (pick < 0.5f)
                    {
                        Props.Cactus(b, at, 1.8f + far * 1.4f, seed + i);
                    }
                    else if (pick < 0.8f)
                    {
                        Props.Rock(b, at, 1f + far * 1.5f, look.Rock.Mix(look.Soil, 0.3f), seed + i);
                    }
                    else
                    {
                        Props.Bush(b, at, 0.8f, Hex(0xa89a5a), seed + i);
                    }
                    break;
                case PlatformType.CEMETERY:
                    if (pick < 0.5f)
                    {
                        // Uses a heading of 90 degrees, give or take 8, instead of the random turn
                        // in at, so the stones stay roughly square to the track. Pumpkins and
                        // snowmen use exactly 90.
                        Props.Tombstone(b, At(x, GroundTop, z, 90 + Noise(seed, i + 9) * 16 - 8), 0.9f + far * 0.5f, i + seed, seed + i);
                    }
                    else if (pick < 0.72f)
                    {
                        Props.DeadTree(b, at, 2.6f + far * 1.5f, seed + i);
                    }
                    else if (pick < 0.88f)
                    {
                        Props.Pumpkin(b, At(x, GroundTop, z, 90), 0.6f, seed + i);
                    }
                    else
                    {
                        Props.Lantern(b, at, 1.4f);
                    }
                    break;
                case PlatformType.SNOWY:
                    if (pick < 0.6f)
                    {
                        Props.Pine(b, at, 2.8f + far * 1.8f, look.Leaves, true, seed + i);
                    }
                    else if (pick < 0.75f)
                    {
                        Props.Snowman(b, At(x, GroundTop, z, 90), 1.3f);
                    }
                    else
                    {
                        Props.IceCrystals(b, at, 1.3f + far * 0.8f, seed + i);
                    }
                    break;
                default:
                    if (pick < 0.45f)
                    {
                        Props.RoundTree(b, at, 2.4f + far * 1.2f, Hex(0xf6b5d2), seed + i, Hex(0xffffff));
                    }
                    else if (pick < 0.7f)
                    {
                        for (var k = 0; k < 4; k++)
                        {
                            // The remainder and the whole-number quotient of k place four tulips
                            // in a 2 by 2 square with sides of 0.35, starting at x and z. Colour
                            // follows the remainder, so each line along z has one colour.
                            Props.Tulip(b, At(x + (k % 2) * 0.35f, GroundTop, z + (k / 2) * 0.35f), 0.55f, k % 2 == 0 ? Hex(0xf25a7a) : Hex(0xffd447));
                        }
                    }
                    else if (pick < 0.85f)
                    {
                        Props.Mushroom(b, at, 0.6f, seed + i);
                    }
                    else
                    {
                        Props.Bush(b, at, 0.9f, look.Leaves, seed + i);
                    }
                    break;
            }
        }
    }
}
