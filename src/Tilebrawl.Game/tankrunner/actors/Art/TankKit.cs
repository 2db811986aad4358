/*
 * Turns a TankLook, a plain description of proportions, colours and optional parts, into a tank's
 * meshes and anchor points. Build runs Lower first, because Upper needs the height it returns, and
 * then BuildTurret, which models the turret around its own pivot. DeckHeight ties hull and turret
 * together: the upper hull's top and the pivot's height both come from it. Everything is laid out
 * at scale 1 with +z forward and the ground at y = 0; meshes get Scale from a pushed matrix,
 * anchor points by multiplication at the end.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;
using static Krellwick.ArtKit;

namespace Krellwick;

internal enum HullKind
{
    /// <summary>
    /// Handled by the default arms of Lower and DeckHeight, so a new hull kind gets tracks until it
    /// has arms of its own there.
    /// </summary>
    Tracked,
    Wheeled,
    Hover,
}

internal enum TurretKind
{
    /// <summary>
    /// Handled by the default arms in BuildTurret, which any kind without its own case also takes.
    /// </summary>
    Box,
    Dome,
    Wedge,
    Round,
}

/// <summary>What one tank looks like, at scale 1 (about 1.2 wide and 1.6 long); <see cref="Scale"/> sizes the whole model.</summary>
internal sealed record TankLook
{
    /// <summary>
    /// Applied to the finished vertices and anchor points, so the fixed sizes in the builders, such
    /// as wheel radii and track width, grow with it. Changing Width or Length leaves those as they
    /// are.
    /// </summary>
    public float Scale { get; init; } = 1f;

    public float Width { get; init; } = 1.2f;

    public float Length { get; init; } = 1.6f;

    /// <summary>
    /// Also drives the turret: its height is 0.95 of this plus 0.04, and its pivot rides on
    /// DeckHeight. A taller hull thus lifts and enlarges the turret.
    /// </summary>
    public float HullHeight { get; init; } = 0.28f;

    public HullKind Hull { get; init; } = HullKind.Tracked;

    public TurretKind Turret { get; init; } = TurretKind.Box;

    /// <summary>Width of the turret as a share of the hull's width.</summary>
    public float TurretSize { get; init; } = 0.62f;

    /// <summary>
    /// Barrels are spread evenly about the centre line. With 0 the mantlet is still drawn and a
    /// muzzle point is still returned.
    /// </summary>
    public int Barrels { get; init; } = 1;

    public float BarrelLength { get; init; } = 0.75f;

    public float BarrelRadius { get; init; } = 0.06f;

    public bool MuzzleBrake { get; init; }

    /// <summary>Rank stars on the turret roof.</summary>
    public int Stars { get; init; }

    /// <summary>
    /// Drawn on tracked hulls only; other hulls ignore it.
    /// </summary>
    public bool Skirts { get; init; }

    public bool Antenna { get; init; }

    public bool Spikes { get; init; }

    public bool Exhausts { get; init; }

    public bool Rockets { get; init; }

    public bool Spoiler { get; init; }

    public bool Crown { get; init; }

    public bool Ram { get; init; }

    public bool Skull { get; init; }

    /// <summary>A slit of glowing accent across the turret's front.</summary>
    public bool Visor { get; init; }

    /// <summary>Glowing accent lines along the hull.</summary>
    public bool Glow { get; init; }

    public bool Camo { get; init; }

    /// <summary>A small gun on each side of the hull (bosses).</summary>
    public bool Sponsons { get; init; }

    /// <summary>A commander's cupola with a machine gun on the turret roof.</summary>
    public bool Cupola { get; init; }

    /// <summary>Two horns rising from the turret's sides.</summary>
    public bool Horns { get; init; }

    /// <summary>Tall smoke stacks at the back.</summary>
    public bool Stacks { get; init; }

    /// <summary>A glowing power core on the rear deck.</summary>
    public bool Core { get; init; }

    public Color Paint { get; init; } = Hex(0x6b7d3a);

    public Color Trim { get; init; } = Hex(0xc2b280);

    public Color Dark { get; init; } = Hex(0x34343a);

    public Color Metal { get; init; } = Hex(0x6a6e74);

    public Color Accent { get; init; } = Hex(0xffd54a);

    public Color StarColor { get; init; } = Hex(0xf2d06b);
}

/// <summary>The parts of a built tank: meshes in their node frames, nodes in the root frame.</summary>
internal sealed record TankParts(Mesh Chassis, Mesh Body, Mesh Whole, Mesh Turret, Vector3 TurretPivot, Vector3 Muzzle);

/// <summary>Builds tank models from a <see cref="TankLook"/>.</summary>
internal static class TankKit
{
    public static TankParts Build(TankLook s, string name)
    {
        var scale = Matrix4x4.CreateScale(s.Scale);
        var chassis = new MeshBuilder();
        var body = new MeshBuilder();
        // Both builders carry the scale only inside this block. Lower has to run before Upper,
        // which uses the returned height to decide whether a gap needs filling.
        using (chassis.Push(scale))
        using (body.Push(scale))
        {
            var deck = Lower(chassis, s);
            Upper(body, s, deck);
        }
        var (turret, pivot, muzzle) = BuildTurret(s);
        var chassisMesh = chassis.ToMesh(name + "_Chassis");
        var bodyMesh = body.ToMesh(name + "_Body");
        // Joins the finished meshes, whose vertices are already scaled, so this builder gets no
        // scale of its own; pushing one would apply it twice. The result holds the same geometry
        // as chassis and body together.
        var whole = new MeshBuilder().Append(chassisMesh).Append(bodyMesh).ToMesh(name + "_Hull");
        // Pivot and muzzle come back from BuildTurret at scale 1, while the turret mesh is already
        // scaled, so they are brought to the same size here.
        return new TankParts(chassisMesh, bodyMesh, whole, turret, pivot * s.Scale, muzzle * s.Scale);
    }

    /// <summary>Height of the deck (the top of the hull) at scale 1.</summary>
    public static float DeckHeight(TankLook s) => s.Hull switch
    {
        HullKind.Wheeled => 0.42f + s.HullHeight,
        HullKind.Hover => 0.3f + s.HullHeight,
        _ => 0.36f + s.HullHeight * 0.75f,
    };

    /// <summary>Running gear and lower hull; returns the height where the upper hull starts.</summary>
    private static float Lower(MeshBuilder b, TankLook s)
    {
        var w = s.Width;
        var l = s.Length;
        switch (s.Hull)
        {
            case HullKind.Wheeled:
                {
                    var r = 0.2f;
                    var tyre = s.Dark;
                    for (var side = -1; side <= 1; side += 2)
                    {
                        for (var i = 0; i < 3; i++)
                        {
                            var z = (i - 1) * l * 0.34f;
                            var x = side * (w / 2 - 0.09f);
                            // Turning by −side × 90 points the cylinder's axis outwards on either
                            // side. The tyre then runs from w / 2 − 0.18 to w / 2, its centre at
                            // height r so that it just touches the ground, and the hub starts on
                            // its outer face.
                            b.Cylinder(r, 0.18f, 8, tyre, At(new Vector3(x - side * 0.09f, r, z), new Vector3(0, 0, -side * 90)));
                            b.Cylinder(r * 0.5f, 0.03f, 6, s.Metal, At(new Vector3(x + side * 0.09f, r, z), new Vector3(0, 0, -side * 90)));
                        }
                    }
                    b.BevelBox(new Vector3(w - 0.4f, 0.24f, l * 0.92f), 0.05f, s.Dark.Shade(1.3f), At(0, 0.3f, 0));
                    return 0.4f;
                }
            case HullKind.Hover:
                {
                    // Glowing pads under a hull that floats: the gap under it reads at once.
                    for (var side = -1; side <= 1; side += 2)
                    {
                        for (var i = -1; i <= 1; i += 2)
                        {
                            // The pads begin at 0.06 and nothing reaches lower, which leaves the
                            // visible gap. Pad, skirt and hull plate then stack up from 0.06 to
                            // 0.32.
                            b.Cylinder(0.17f, 0.06f, 8, s.Accent, At(side * w * 0.3f, 0.06f, i * l * 0.28f));
                            b.Frustum(0.2f, 0.24f, 0.1f, 8, s.Dark, At(side * w * 0.3f, 0.12f, i * l * 0.28f));
                        }
                    }
                    b.BevelBox(new Vector3(w * 0.9f, 0.12f, l * 0.8f), 0.04f, s.Dark, At(0, 0.26f, 0));
                    return 0.3f;
                }
            default:
                {
                    // DeckHeight repeats this 0.36 for tracked hulls. Change both together, or the
                    // upper hull will no longer sit on the tracks as it does now.
                    const float TrackH = 0.36f;
                    var tw = 0.28f;
                    for (var side = -1; side <= 1; side += 2)
                    {
                        var x = side * (w / 2 - tw / 2);
                        b.BevelBox(new Vector3(tw, TrackH, l), 0.12f, s.Dark, At(x, TrackH / 2, 0));
                        for (var i = 0; i < 4; i++)
                        {
                            var z = (i - 1.5f) * l * 0.23f;
                            b.Cylinder(0.11f, 0.04f, 7, s.Metal, At(new Vector3(x + side * tw / 2, 0.17f, z), new Vector3(0, 0, -side * 90)));
                        }
                        // Tread ribs on the top run.
                        for (var i = 0; i < 6; i++)
                        {
                            // Centred 0.005 below the track's top and 0.03 thick, so each rib
                            // stands 0.01 proud of it.
                            b.Box(new Vector3(tw * 0.9f, 0.03f, 0.05f), s.Dark.Shade(0.75f), At(x, TrackH - 0.005f, (i - 2.5f) * l * 0.15f));
                        }
                    }
                    // The extra 0.02 of width pushes the belly 0.01 into each track, which closes
                    // the seam.
                    b.Box(new Vector3(w - 2 * tw + 0.02f, 0.26f, l * 0.9f), s.Dark.Shade(1.25f), At(0, 0.2f, 0));
                    return TrackH;
                }
        }
    }

    private static void Upper(MeshBuilder b, TankLook s, float deck)
    {
        var w = s.Width;
        var l = s.Length;
        var h = s.HullHeight;
        var top = DeckHeight(s);
        // Underside of the upper hull. With the default height of 0.28 a tracked hull has its top
        // at 0.57 and its underside at 0.29, below the 0.36 track top, so it sinks between and
        // over the tracks.
        var y0 = top - h;
        var paint = s.Paint;
        // On tracks the hull overhangs by 0.02 a side, which hides the tops of the tracks; on
        // wheels and pads it is slightly narrower than the full width.
        var hullW = s.Hull == HullKind.Tracked ? w + 0.04f : w * 0.96f;
        // Main deck with a sloped nose.
        var noseLen = l * 0.22f;
        // Box and wedge share the length without overlap. At length 1.6 the nose takes 0.352, so
        // the box runs from −0.8 to 0.448 and the wedge from there to 0.8.
        b.BevelBox(new Vector3(hullW, h, l - noseLen), 0.05f, paint, At(0, y0 + h / 2, -noseLen / 2));
        b.Wedge(new Vector3(hullW * 0.98f, h, noseLen), paint.Shade(1.06f), At(0, y0 + h / 2, l / 2 - noseLen / 2));
        // Fills the space between running gear and upper hull. Only wheels need it, with an
        // underside at 0.42 over a returned 0.4; on pads both are 0.3, and on tracks the underside
        // is lower. The added 0.02 sinks the filler 0.01 into both neighbours.
        if (y0 > deck + 0.01f)
        {
            b.Box(new Vector3(hullW * 0.8f, y0 - deck + 0.02f, l * 0.8f), s.Dark.Shade(1.2f), At(0, (y0 + deck) / 2, 0));
        }
        // Trim band along both sides and a plate on the nose.
        for (var side = -1; side <= 1; side += 2)
        {
            // Centred 0.005 outside the hull's side, so the strip stands 0.015 proud and its inner
            // face is buried rather than level with the paint.
            b.Box(new Vector3(0.02f, h * 0.3f, (l - noseLen) * 0.9f), s.Trim, At(side * (hullW / 2 + 0.005f), y0 + h * 0.45f, -noseLen / 2));
        }
        if (s.Camo)
        {
            for (var i = 0; i < 5; i++)
            {
                // The second argument of Noise gives position, size and turn a channel each, so
                // they do not move in step. Shifting by half the nose length centres the patches
                // on the flat deck, clear of the slope.
                var p = new Vector3((Noise(i, 1) - 0.5f) * hullW * 0.8f, top + 0.004f, (Noise(i, 2) - 0.5f) * (l - noseLen) * 0.9f - noseLen / 2);
                b.Box(new Vector3(0.18f + Noise(i, 3) * 0.16f, 0.01f, 0.14f + Noise(i, 4) * 0.2f), s.Trim.Mix(paint, 0.5f), At(p, new Vector3(0, Noise(i, 5) * 90, 0)));
            }
        }
        // Headlights.
        for (var side = -1; side <= 1; side += 2)
        {
            b.Box(new Vector3(0.1f, 0.07f, 0.04f), s.Accent, At(side * hullW * 0.36f, y0 + h * 0.62f, l / 2 - noseLen * 0.55f + 0.02f));
        }
        if (s.Skirts && s.Hull == HullKind.Tracked)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                for (var i = 0; i < 3; i++)
                {
                    // Panels are 0.3 of the length at a spacing of 0.31, which leaves a narrow
                    // slit between them. They stand just outside the tracks.
                    b.BevelBox(new Vector3(0.04f, 0.2f, l * 0.3f), 0.01f, i % 2 == 0 ? paint.Shade(0.92f) : paint, At(side * (w / 2 + 0.03f), 0.26f, (i - 1) * l * 0.31f));
                }
            }
        }
        if (s.Exhausts)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                // The −60 degree turn tips the pipe backwards and a little upwards.
                b.Cylinder(0.045f, 0.22f, 6, s.Metal.Shade(0.8f), At(new Vector3(side * hullW * 0.3f, top - 0.05f, -l / 2 + 0.02f), new Vector3(-60, 0, 0)));
            }
        }
        if (s.Spoiler)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                b.Box(new Vector3(0.05f, 0.22f, 0.08f), s.Dark, At(side * hullW * 0.35f, top + 0.1f, -l / 2 + 0.1f));
            }
            // Turned by 180 degrees so that the wedge faces the rear, on top of the two struts.
            b.Wedge(new Vector3(hullW * 0.9f, 0.07f, 0.26f), s.Trim, At(new Vector3(0, top + 0.24f, -l / 2 + 0.1f), new Vector3(0, 180, 0)));
        }
        if (s.Spikes)
        {
            for (var i = 0; i < 4; i++)
            {
                var x = (i - 1.5f) * hullW * 0.24f;
                // Turned to point forwards, with its base sunk 0.04 behind the hull's front end so
                // that no gap shows.
                b.Cone(0.06f, 0.22f, 5, s.Metal.Shade(1.25f), At(new Vector3(x, y0 + h * 0.4f, l / 2 - 0.04f), new Vector3(90, 0, 0)));
            }
        }
        if (s.Ram)
        {
            // A dozer blade on two arms, its teeth along the bottom edge.
            var bladeW = hullW * 1.08f;
            // The arms below end at l / 2 + 0.13, within the blade's thickness; moving the blade
            // means lengthening them. With the teeth, the ram reaches 0.3 beyond the hull's length
            // before scaling.
            var bz = l / 2 + 0.14f;
            b.Box(new Vector3(bladeW, 0.32f, 0.06f), s.Metal, At(new Vector3(0, 0.24f, bz), new Vector3(-14, 0, 0)));
            b.Box(new Vector3(bladeW, 0.05f, 0.1f), s.Trim, At(0, 0.4f, bz - 0.04f));
            for (var side = -1; side <= 1; side += 2)
            {
                b.Box(new Vector3(0.06f, 0.06f, 0.3f), s.Dark, At(side * bladeW * 0.35f, 0.24f, l / 2 - 0.02f));
            }
            for (var i = 0; i < 5; i++)
            {
                b.Cone(0.045f, 0.14f, 4, s.Metal.Shade(1.3f), At(new Vector3((i - 2) * bladeW * 0.2f, 0.11f, bz + 0.02f), new Vector3(90, 0, 0)));
            }
        }
        if (s.Sponsons)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                var x = side * (hullW / 2 + 0.04f);
                b.BevelBox(new Vector3(0.2f, 0.18f, 0.34f), 0.04f, paint.Shade(0.9f), At(x, y0 + h * 0.55f, l * 0.12f));
                // Starts 0.01 inside the housing, which ends 0.17 ahead of its centre. These guns
                // have no effect on the returned muzzle point.
                b.Cylinder(0.035f, 0.34f, 6, s.Metal, At(new Vector3(x, y0 + h * 0.55f, l * 0.12f + 0.16f), new Vector3(90, 0, 0)));
            }
        }
        if (s.Stacks)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                b.Cylinder(0.07f, 0.55f, 8, s.Dark, At(side * hullW * 0.34f, top - 0.05f, -l / 2 + 0.14f));
                // The stack starts 0.05 inside the deck and ends at top + 0.5; the collar runs
                // from 0.46 to 0.52 and so wraps its rim.
                b.Cylinder(0.09f, 0.06f, 8, s.Trim, At(side * hullW * 0.34f, top + 0.46f, -l / 2 + 0.14f));
            }
        }
        if (s.Core)
        {
            // The centre lies 0.08 above the deck with a radius of 0.14, so the lowest part is
            // buried and the core looks set into the hull.
            b.Sphere(0.14f, 8, 5, s.Accent, At(0, top + 0.08f, -l / 2 + 0.22f));
            b.Torus(0.16f, 0.03f, 10, 4, s.Trim, At(0, top + 0.06f, -l / 2 + 0.22f));
        }
        if (s.Skull)
        {
            Skull(b, At(0, y0 + h * 0.55f, l / 2 - noseLen * 0.35f), 0.2f, s.Trim);
        }
        if (s.Glow)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                b.Box(new Vector3(0.025f, 0.035f, (l - noseLen) * 0.8f), s.Accent, At(side * (hullW / 2 + 0.012f), y0 + h * 0.85f, -noseLen / 2));
            }
        }
    }

    private static (Mesh mesh, Vector3 pivot, Vector3 muzzle) BuildTurret(TankLook s)
    {
        var b = new MeshBuilder();
        var t = s.Width * s.TurretSize;
        var th = s.HullHeight * 0.95f + 0.04f;
        // The turret's mesh is built around the origin, so it has to be placed at this point, and
        // turning it there spins it about its own axis. The pivot lies slightly behind the hull's
        // middle.
        var pivot = new Vector3(0, DeckHeight(s), -s.Length * 0.06f);
        // Forward distance at which mantlet and barrels start. Each turret case sets its own
        // value, at or just inside its front face; a box 1.12 × t deep gives 0.56 × t. Visor and
        // muzzle use it as well, so a new shape must set it before they are placed.
        var front = t * 0.55f;
        var barrelY = th * 0.5f;
        using (b.Push(Matrix4x4.CreateScale(s.Scale)))
        {
            switch (s.Turret)
            {
                case TurretKind.Dome:
                    // Half of the 45 degrees between eight sides. The sphere above gets the same
                    // turn, and a radius equal to the frustum's upper one, so that their facets
                    // and edges meet.
                    b.Frustum(t * 0.55f, t * 0.42f, th * 0.7f, 8, s.Paint, At(new Vector3(0, 0, 0), new Vector3(0, 22.5f, 0)));
                    b.Sphere(t * 0.42f, 8, 4, s.Paint.Shade(1.05f), At(new Vector3(0, th * 0.7f, 0), new Vector3(0, 22.5f, 0), new Vector3(1, 0.55f, 1)));
                    b.Torus(t * 0.52f, 0.025f, 12, 4, s.Trim, At(0, th * 0.25f, 0));
                    front = t * 0.5f;
                    break;
                case TurretKind.Wedge:
                    {
                        var outline = new[]
                        {
                        new Vector2(-t * 0.5f, -t * 0.45f), new Vector2(-t * 0.5f, t * 0.25f), new Vector2(-t * 0.22f, t * 0.62f),
                        new Vector2(t * 0.22f, t * 0.62f), new Vector2(t * 0.5f, t * 0.25f), new Vector2(t * 0.5f, -t * 0.45f),
                    };
                        b.Prism(outline, th * 0.8f, s.Paint);
                        // Select makes new points, so the body's outline stays untouched while the
                        // cap gets one at 80 percent.
                        var cap = outline.Select(p => p * 0.8f).ToArray();
                        b.Prism(cap, th * 0.12f, s.Trim, At(0, th * 0.8f, -t * 0.02f));
                        front = t * 0.6f;
                        barrelY = th * 0.42f;
                        break;
                    }
                case TurretKind.Round:
                    b.Cylinder(t * 0.5f, th * 0.8f, 10, s.Paint);
                    b.Cylinder(t * 0.4f, th * 0.14f, 10, s.Trim, At(0, th * 0.8f, 0));
                    front = t * 0.48f;
                    break;
                default:
                    b.BevelBox(new Vector3(t, th, t * 1.12f), 0.05f, s.Paint, At(0, th / 2, 0));
                    b.Box(new Vector3(t * 0.86f, 0.02f, t * 0.3f), s.Trim, At(0, th + 0.005f, -t * 0.32f));
                    front = t * 0.56f;
                    break;
            }
            // Mantlet and barrels.
            var span = t * 0.22f;
            // One barrel gives a width of 0.16 and more barrels widen it. The 0.14 minimum matters
            // for a look with no barrels, where the sum would shrink or even turn negative.
            b.BevelBox(new Vector3(MathF.Max(0.14f, span * (s.Barrels - 1) + 0.16f), th * 0.45f, 0.12f), 0.02f, s.Paint.Shade(0.85f), At(0, barrelY, front));
            for (var i = 0; i < s.Barrels; i++)
            {
                // Centres the row: two barrels land at ±0.5 × span, three at −span, 0 and span.
                // Dividing by 2f matters, since integer division would put a pair at 0 and span.
                var x = (i - (s.Barrels - 1) / 2f) * span;
                b.Cylinder(s.BarrelRadius, s.BarrelLength, 8, s.Metal, At(new Vector3(x, barrelY, front), new Vector3(90, 0, 0)));
                if (s.MuzzleBrake)
                {
                    // Both this brake and the plain collar below end exactly at the barrel's tip,
                    // so the muzzle point holds for either.
                    b.Cylinder(s.BarrelRadius * 1.55f, 0.1f, 8, s.Dark, At(new Vector3(x, barrelY, front + s.BarrelLength - 0.1f), new Vector3(90, 0, 0)));
                }
                else
                {
                    b.Cylinder(s.BarrelRadius * 1.2f, 0.05f, 8, s.Metal.Shade(0.8f), At(new Vector3(x, barrelY, front + s.BarrelLength - 0.05f), new Vector3(90, 0, 0)));
                }
            }
            if (s.Visor)
            {
                b.Box(new Vector3(t * 0.7f, 0.05f, 0.03f), s.Accent, At(0, th * 0.78f, front - 0.04f));
            }
            // Height on which stars, antenna, crown and cupola are placed. For Wedge it is the 0.8
            // body plus the 0.12 cap, for Round 0.8 plus 0.14, so changing those shapes means
            // changing this too.
            var roof = s.Turret switch { TurretKind.Dome => th * 0.92f, TurretKind.Wedge => th * 0.92f, TurretKind.Round => th * 0.94f, _ => th };
            for (var i = 0; i < s.Stars; i++)
            {
                // The 0.13 spacing is twice the star's radius, so neighbouring stars do not touch.
                var x = (i - (s.Stars - 1) / 2f) * 0.13f;
                b.Prism(StarOutline(0.065f), 0.025f, s.StarColor, At(x, roof, t * 0.08f));
            }
            if (s.Antenna)
            {
                b.Cylinder(0.012f, 0.6f, 4, s.Dark, At(-t * 0.35f, roof - 0.05f, -t * 0.4f));
                b.Sphere(0.03f, 5, 3, s.Accent, At(-t * 0.35f, roof + 0.55f, -t * 0.4f));
            }
            if (s.Rockets)
            {
                for (var side = -1; side <= 1; side += 2)
                {
                    var x = side * (t * 0.5f + 0.11f);
                    b.BevelBox(new Vector3(0.18f, 0.18f, 0.34f), 0.03f, s.Trim.Shade(0.8f), At(x, th * 0.6f, 0));
                    for (var k = 0; k < 4; k++)
                    {
                        // Remainder and integer division spread four tips over a 2 × 2 grid at
                        // ±0.04, starting on the pod's front face.
                        b.Cylinder(0.03f, 0.03f, 6, Hex(0xd83a2a), At(new Vector3(x + (k % 2 - 0.5f) * 0.08f, th * 0.6f + (k / 2 - 0.5f) * 0.08f, 0.17f), new Vector3(90, 0, 0)));
                    }
                }
            }
            if (s.Crown)
            {
                for (var i = 0; i < 6; i++)
                {
                    // Measured from +z, the spikes stand at 30, 90, 150 degrees and so on, which
                    // leaves a gap rather than a spike straight ahead.
                    var a = i * MathF.Tau / 6 + MathF.PI / 6;
                    b.Cone(0.05f, 0.16f, 4, s.Trim, At(MathF.Sin(a) * t * 0.42f, roof - 0.02f, MathF.Cos(a) * t * 0.42f));
                }
            }
            if (s.Horns)
            {
                for (var side = -1; side <= 1; side += 2)
                {
                    // The turn about z changes sign with the side, so both horns lean outwards;
                    // the 25 degrees about x tip them forwards.
                    b.Cone(0.07f, 0.34f, 6, Hex(0xe8e0cc), At(new Vector3(side * t * 0.45f, th * 0.7f, t * 0.1f), new Vector3(25, 0, -side * 40)));
                }
            }
            if (s.Cupola)
            {
                b.Cylinder(t * 0.16f, 0.1f, 8, s.Paint.Shade(0.9f), At(t * 0.18f, roof, -t * 0.18f));
                b.Sphere(t * 0.16f, 8, 3, s.Paint.Shade(0.95f), At(new Vector3(t * 0.18f, roof + 0.1f, -t * 0.18f), default, new Vector3(1, 0.5f, 1)));
                b.Cylinder(0.018f, 0.22f, 5, s.Metal, At(new Vector3(t * 0.18f, roof + 0.1f, -t * 0.1f), new Vector3(90, 0, 0)));
            }
        }
        // Lies in the tank's root frame at scale 1, not in the turret's, so the pivot must be
        // subtracted to get an offset that turns with the turret. It stays on the centre line
        // whatever the number of barrels; with two it falls between them.
        var muzzle = pivot + new Vector3(0, barrelY, front + s.BarrelLength);
        return (b.ToMesh("Turret"), pivot, muzzle);
    }

    /// <summary>A five-pointed star outline in (x, z), pointing to +z.</summary>
    public static Vector2[] StarOutline(float radius)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Ten points, 36 degrees apart, alternate between the full radius and 0.45 of it.
            // Point 0 is (0, radius), the tip towards +z. A radius of 0.17 puts the inner corners
            // at 0.0765. Each call returns a new array, which the caller may change.
            var a = i * MathF.PI / 5;
            var r = i % 2 == 0 ? radius : radius * 0.45f;
            pts[i] = new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r);
        }
        return pts;
    }

    /// <summary>A small skull badge facing +z.</summary>
    public static void Skull(MeshBuilder b, in Matrix4x4 at, float size, Color bone)
    {
        // Everything below is a share of size within the pushed frame, so the caller's matrix
        // alone places and turns the badge.
        using var _ = b.Push(at);
        b.Sphere(size * 0.5f, 8, 5, bone, At(new Vector3(0, size * 0.1f, 0), default, new Vector3(1, 0.9f, 0.5f)));
        b.Box(new Vector3(size * 0.55f, size * 0.3f, size * 0.3f), bone, At(0, -size * 0.3f, 0));
        var hole = Hex(0x141418);
        // The head is flattened to a half depth of 0.25 × size, while the eyes reach 0.35 × size,
        // so they bulge through the front and stay visible.
        b.Sphere(size * 0.13f, 6, 3, hole, At(-size * 0.18f, size * 0.1f, size * 0.22f));
        b.Sphere(size * 0.13f, 6, 3, hole, At(size * 0.18f, size * 0.1f, size * 0.22f));
    }
}
