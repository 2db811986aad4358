/*
 * Builds obstacle meshes, hit boxes and node trees in code. Build looks up a Design by kind and
 * variant; on a first request the cache runs Spike, Saw, Spinner or Swinger, which fill one
 * MeshBuilder for the still part and, except for Spike, a second for the moving part, and record
 * colliders and footprint. Build then hangs new nodes under the caller's root around those shared
 * meshes. Nothing here animates: the caller receives the moving node and drives it, so the moving
 * mesh and its colliders are laid out around that node's origin, which is the pivot.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;
using static Krellwick.ArtKit;

namespace Krellwick;

/// <summary>
/// The four obstacle kinds in two variants each. Every obstacle is a fixed part on the root and, except spikes, a
/// moving part on its own node; the moving part's collider moves with it.
/// </summary>
internal static class ObstacleArt
{
    /// <summary>Meshes of one variant, its moving node's place and the colliders of its deadly parts.</summary>
    private sealed record Design(Mesh Fixed, Mesh? Moving, Vector3 NodeAt, Vector3? RailAt, (Vector3 centre, Vector3 size)[] Colliders, Vector3 Size);

    /// <summary>
    /// The builders read the colour fields declared below, which are still unset when this
    /// initialiser runs. That works because the lambda is called only on a lookup, after static
    /// initialisation has finished; building a design eagerly here would give it default colours. A
    /// kind without a case of its own becomes a swinger.
    /// </summary>
    private static readonly ArtCache<(ObstacleType, int), Design> Designs = new(key => key.Item1 switch
    {
        ObstacleType.SPIKE_OBSTACLE => Spike(key.Item2),
        ObstacleType.SAW_OBSTACLE => Saw(key.Item2),
        ObstacleType.SPINNER_OBSTACLE => Spinner(key.Item2),
        _ => Swinger(key.Item2),
    });

    private static readonly Color Steel = Hex(0xb9bec6);
    private static readonly Color DarkSteel = Hex(0x3b3e45);
    private static readonly Color Hazard = Hex(0xf2c419);
    private static readonly Color Danger = Hex(0xd8322a);

    /// <summary>
    /// The variant is not clamped here, and the builders treat any value but 0 as their second
    /// look. Callers should clamp first, as ActorArt.BuildObstacle does, or 1 and 2 would cache the
    /// same shape twice.
    /// </summary>
    public static (Transform moving, Vector3 size) Build(GameObject root, ObstacleType kind, int variant)
    {
        var d = Designs[(kind, variant)];
        var material = Lit("Obstacle_" + kind + "_" + variant);
        Show(root, d.Fixed, material);
        if (d.Moving is null)
        {
            // Without a moving part the boxes go on the root, and the root is returned as the
            // moving node, so the caller gets a usable transform for every kind.
            foreach (var (centre, size) in d.Colliders)
            {
                Box(root, centre, size);
            }
            return (root.transform, d.Size);
        }
        var parent = root;
        // Only the saw sets RailAt. The extra node absorbs the blade height (0.34 or 0.48), so a
        // mover can write the blade's local position without knowing the variant.
        if (d.RailAt is { } rail)
        {
            parent = new GameObject("Rail", parent: root.transform);
            parent.transform.localPosition = rail;
        }
        var node = Child(parent, kind == ObstacleType.SAW_OBSTACLE ? "Blade" : kind == ObstacleType.SWINGER_OBSTACLE ? "Pendulum" : "Arm", d.Moving, material, d.NodeAt);
        // One collider per child keeps every box aligned with its own part.
        for (var i = 0; i < d.Colliders.Length; i++)
        {
            var (centre, size) = d.Colliders[i];
            // Only the crossed spinner has a second box, which goes on a child named Hit1. That
            // child's transform is left as created, so the box centre is still measured from the
            // moving node.
            if (i == 0)
            {
                Box(node, centre, size);
            }
            else
            {
                var part = new GameObject("Hit" + i, parent: node.transform);
                Box(part, centre, size);
            }
        }
        return (node.transform, d.Size);
    }

    /// <summary>
    /// Lays alternating yellow and black plates from x0 to x1. The step is only a target: the count
    /// is rounded and the width refitted so the row fills the span exactly. The saw's 2.34 span at
    /// 0.3 gives 7.8, so 8 plates of 0.2925. The maximum with 1 avoids dividing by zero on a short
    /// span.
    /// </summary>
    private static void Stripes(MeshBuilder b, float x0, float x1, float y, float z, float h, float step = 0.3f)
    {
        var n = Math.Max(1, (int)MathF.Round((x1 - x0) / step));
        var w = (x1 - x0) / n;
        for (var i = 0; i < n; i++)
        {
            b.Box(new Vector3(w, h, 0.02f), i % 2 == 0 ? Hazard : Hex(0x1e1e22), At(x0 + (i + 0.5f) * w, y, z));
        }
    }

    private static Design Spike(int variant)
    {
        var b = new MeshBuilder();
        if (variant == 0)
        {
            // A bed of spikes on a striped plate.
            const float W = 3f;
            const float D = 0.9f;
            b.BevelBox(new Vector3(W, 0.1f, D), 0.03f, DarkSteel, At(0, 0.05f, 0));
            // The plates are 0.02 thick and centred 0.005 outside the side face, so they stand
            // 0.015 proud of it instead of sharing its plane.
            Stripes(b, -W / 2, W / 2, 0.05f, -D / 2 - 0.005f, 0.07f);
            Stripes(b, -W / 2, W / 2, 0.05f, D / 2 + 0.005f, 0.07f);
            for (var row = 0; row < 2; row++)
            {
                for (var i = 0; i < 7; i++)
                {
                    // Seven spikes spread over 2.56, about 0.43 apart. The rows shift 0.1 in
                    // opposite directions, so one row's spikes stand near the gaps of the other.
                    var x = -W / 2 + 0.22f + i * (W - 0.44f) / 6 + (row == 1 ? 0.1f : -0.1f);
                    b.Cone(0.13f, 0.5f, 5, Steel, At(x, 0.1f, (row - 0.5f) * 0.42f));
                    // The red tip ends at 0.6, the same height as the steel cone (0.1 + 0.5). At
                    // its base the steel has narrowed to about 0.03, so the 0.04 radius covers it.
                    // The collider height is the same 0.6.
                    b.Cone(0.04f, 0.12f, 4, Danger, At(x, 0.48f, (row - 0.5f) * 0.42f));
                }
            }
            return new Design(b.ToMesh("SpikeBed"), null, Vector3.Zero, null, new[] { (new Vector3(0, 0.3f, 0), new Vector3(W, 0.6f, D)) }, new Vector3(W, 0.6f, D));
        }
        // A spiked log across two trestles.
        const float L = 3.2f;
        var wood = Hex(0x8a5a33);
        for (var side = -1; side <= 1; side += 2)
        {
            var x = side * (L / 2 - 0.1f);
            b.Box(new Vector3(0.1f, 1.05f, 0.12f), wood.Shade(0.8f), At(new Vector3(x, 0.42f, 0), new Vector3(35, 0, 0)));
            b.Box(new Vector3(0.1f, 1.05f, 0.12f), wood.Shade(0.8f), At(new Vector3(x, 0.42f, 0), new Vector3(-35, 0, 0)));
        }
        // A cylinder grows along +y from its origin; turning it by −90 about z lays it along +x,
        // which is why it starts at the left end.
        b.Cylinder(0.26f, L, 8, wood, At(new Vector3(-L / 2, 0.5f, 0), new Vector3(0, 0, -90)));
        for (var ring = 0; ring < 6; ring++)
        {
            for (var k = 0; k < 5; k++)
            {
                // Five spikes per ring stand 72 degrees apart, and each ring adds half of that, so
                // neighbouring rings are staggered.
                var a = k * 72 + ring * 36;
                var x = -L / 2 + 0.35f + ring * (L - 0.7f) / 5;
                // The pushed transform moves the origin to the log's axis and turns it, so the
                // cone below is placed as if pointing straight up. It is disposed at the end of
                // each pass; otherwise the turns would add up.
                using var _ = b.Push(MeshBuilder.At(new Vector3(x, 0.5f, 0), new Vector3(a, 0, 0)));
                b.Cone(0.08f, 0.42f, 4, Steel, At(0, 0.2f, 0));
            }
        }
        return new Design(b.ToMesh("SpikeLog"), null, Vector3.Zero, null, new[] { (new Vector3(0, 0.5f, 0), new Vector3(L, 1f, 1f)) }, new Vector3(L + 0.2f, 1f, 1f));
    }

    private static Design Saw(int variant)
    {
        var housing = new MeshBuilder();
        var radius = variant == 0 ? 0.62f : 0.68f;
        // The centre is lower than the radius in both variants, so the blade's lower edge runs
        // below the ground: 0.34 − 0.62 = −0.28 for the first.
        var centre = variant == 0 ? 0.34f : 0.48f;
        const float Travel = 0.5f;
        // The housing leaves room for the disc to shuttle 0.5 each way plus 0.1 at each end: 2 ×
        // (0.5 + 0.62) + 0.2 = 2.44. Travel is not part of the Design, so code that moves the
        // blade has to agree with this value separately.
        var length = 2 * (Travel + radius) + 0.2f;
        if (variant == 0)
        {
            housing.BevelBox(new Vector3(length, 0.22f, 0.5f), 0.04f, DarkSteel, At(0, 0.11f, 0));
            Stripes(housing, -length / 2 + 0.05f, length / 2 - 0.05f, 0.11f, -0.255f, 0.12f);
            Stripes(housing, -length / 2 + 0.05f, length / 2 - 0.05f, 0.11f, 0.255f, 0.12f);
            housing.Box(new Vector3(length - 0.3f, 0.02f, 0.1f), Hex(0x141416), At(0, 0.225f, 0));
        }
        else
        {
            // Two rails on posts, painted red and white.
            for (var side = -1; side <= 1; side += 2)
            {
                housing.BevelBox(new Vector3(0.2f, centre + 0.2f, 0.5f), 0.04f, Danger, At(side * length / 2, (centre + 0.2f) / 2, 0));
                for (var z = -1; z <= 1; z += 2)
                {
                    // The rails' inner faces are at 0.09 from the middle and the blade's widest
                    // hub reaches 0.07, so the blade passes between them with 0.02 to spare on
                    // each side.
                    housing.Box(new Vector3(length, 0.08f, 0.06f), Hex(0xf4f4f4), At(0, centre, z * 0.12f));
                }
            }
            housing.BevelBox(new Vector3(length + 0.3f, 0.1f, 0.6f), 0.03f, DarkSteel, At(0, 0.05f, 0));
        }
        var blade = new MeshBuilder();
        var disc = variant == 0 ? Steel : Hex(0xc43a30);
        // The cylinder is turned to lie along z and starts at minus half its thickness, which
        // centres the disc on the node. The two hubs below do the same with greater thickness, so
        // they show on both faces.
        blade.Cylinder(radius, 0.06f, 18, disc, At(new Vector3(0, 0, -0.03f), new Vector3(90, 0, 0)));
        const int Teeth = 14;
        for (var i = 0; i < Teeth; i++)
        {
            var a = i * 360f / Teeth;
            // A hooked tooth: a small triangle outline standing in the blade's plane.
            using var _ = blade.Push(MeshBuilder.At(Vector3.Zero, new Vector3(0, 0, a)));
            // The outline starts 0.02 inside the rim, so no gap shows against the 18-sided disc,
            // and its tip reaches 0.13 beyond the rim.
            blade.Prism(new[] { new Vector2(-0.07f, radius - 0.02f), new Vector2(0.09f, radius - 0.02f), new Vector2(-0.05f, radius + 0.13f) }, 0.04f,
                variant == 0 ? Hex(0xe6e9ee) : Hex(0x2a2a30), MeshBuilder.At(new Vector3(0, 0, 0.02f), new Vector3(-90, 0, 0)));
        }
        blade.Cylinder(radius * 0.32f, 0.1f, 10, variant == 0 ? Danger : Hazard, At(new Vector3(0, 0, -0.05f), new Vector3(90, 0, 0)));
        blade.Cylinder(radius * 0.12f, 0.14f, 6, DarkSteel, At(new Vector3(0, 0, -0.07f), new Vector3(90, 0, 0)));
        // The box reaches 0.1 past the disc, slightly short of the tooth tips at 0.13.
        var hit = 2 * (radius + 0.1f);
        return new Design(housing.ToMesh("SawHousing_" + variant), blade.ToMesh("SawBlade_" + variant), Vector3.Zero, new Vector3(0, centre, 0),
            new[] { (Vector3.Zero, new Vector3(hit, hit, 0.14f)) }, new Vector3(length + 0.3f, centre + radius + 0.13f, 0.6f));
    }

    private static Design Spinner(int variant)
    {
        var post = new MeshBuilder();
        post.Cylinder(0.45f, 0.12f, 8, DarkSteel);
        post.Cylinder(0.2f, 0.5f, 8, Hex(0x55585f), At(0, 0.12f, 0));
        var arm = new MeshBuilder();
        // The arm's height is baked into its mesh and colliders while the node stays at the root's
        // origin. Turning the node about y is therefore enough; raising the node as well would
        // lift the arm twice.
        const float Y = 0.5f;
        arm.Cylinder(0.26f, 0.22f, 8, Danger, At(0, Y - 0.11f, 0));
        arm.Cone(0.2f, 0.18f, 8, Hazard, At(0, Y + 0.11f, 0));
        if (variant == 0)
        {
            // One long bar with a hammer at each end.
            const float L = 4.6f;
            for (var i = 0; i < 8; i++)
            {
                // Eight pieces of 0.5 fill −2 to 2, and the hammers cover the remaining 0.3 at
                // each end.
                var x = -L / 2 + 0.3f + (i + 0.5f) * (L - 0.6f) / 8;
                arm.Box(new Vector3((L - 0.6f) / 8, 0.18f, 0.18f), i % 2 == 0 ? Hex(0xf4f4f4) : Danger, At(x, Y, 0));
            }
            for (var side = -1; side <= 1; side += 2)
            {
                arm.BevelBox(new Vector3(0.36f, 0.5f, 0.5f), 0.06f, DarkSteel, At(side * (L / 2 - 0.18f), Y, 0));
                arm.Box(new Vector3(0.38f, 0.1f, 0.52f), Hazard, At(side * (L / 2 - 0.18f), Y, 0));
            }
            // The footprint is square because the turning arm sweeps a circle about as wide as the
            // bar is long.
            return new Design(post.ToMesh("SpinnerPost_0"), arm.ToMesh("SpinnerArm_0"), Vector3.Zero, null,
                new[] { (new Vector3(0, Y, 0), new Vector3(L, 0.5f, 0.5f)) }, new Vector3(L, 0.8f, L));
        }
        // A cross of two bars with spiked balls at the four ends.
        const float C = 3.8f;
        for (var k = 0; k < 2; k++)
        {
            using var _ = arm.Push(MeshBuilder.At(Vector3.Zero, new Vector3(0, k * 90, 0)));
            arm.Box(new Vector3(C - 0.6f, 0.14f, 0.14f), k == 0 ? Hex(0xf4f4f4) : Hex(0xe0e0e0), At(0, Y, 0));
            for (var side = -1; side <= 1; side += 2)
            {
                var p = new Vector3(side * (C / 2 - 0.28f), Y, 0);
                arm.Sphere(0.24f, 8, 5, DarkSteel, At(p));
                for (var s = 0; s < 6; s++)
                {
                    var dir = s switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitY, 3 => -Vector3.UnitY, 4 => Vector3.UnitZ, _ => -Vector3.UnitZ };
                    // Cones point along +y, so each entry is the turn that takes +y to the
                    // direction with the same index above. Keep the two lists in step.
                    var euler = s switch { 0 => new Vector3(0, 0, -90), 1 => new Vector3(0, 0, 90), 2 => Vector3.Zero, 3 => new Vector3(180, 0, 0), 4 => new Vector3(90, 0, 0), _ => new Vector3(-90, 0, 0) };
                    arm.Cone(0.07f, 0.2f, 4, Steel, At(p + dir * 0.2f, euler));
                }
            }
        }
        // Two crossed boxes leave the quarters between the bars open; a single box around the
        // cross would hit there too.
        return new Design(post.ToMesh("SpinnerPost_1"), arm.ToMesh("SpinnerArm_1"), Vector3.Zero, null,
            new[] { (new Vector3(0, Y, 0), new Vector3(C, 0.6f, 0.6f)), (new Vector3(0, Y, 0), new Vector3(0.6f, 0.6f, C)) }, new Vector3(C, 0.8f, C));
    }

    private static Design Swinger(int variant)
    {
        const float Height = 3.3f;
        const float Chain = 2.25f;
        // The posts stand 0.75 beyond the chain's length, so lengthening the chain widens the
        // frame with it.
        var half = Chain + 0.75f;
        var frame = new MeshBuilder();
        var wood = variant == 0 ? Hex(0x5a5d66) : Hex(0x8a5a33);
        for (var side = -1; side <= 1; side += 2)
        {
            frame.BevelBox(new Vector3(0.22f, Height, 0.22f), 0.04f, wood, At(side * half, Height / 2, 0));
            frame.BevelBox(new Vector3(0.5f, 0.12f, 0.6f), 0.03f, wood.Shade(0.8f), At(side * half, 0.06f, 0));
            frame.Box(new Vector3(0.08f, 1.1f, 0.08f), wood.Shade(0.9f), At(new Vector3(side * (half - 0.35f), Height - 0.4f, 0), new Vector3(0, 0, side * 45)));
        }
        frame.BevelBox(new Vector3(2 * half + 0.22f, 0.2f, 0.22f), 0.04f, wood, At(0, Height + 0.1f, 0));
        Stripes(frame, -half, half, Height + 0.1f, -0.115f, 0.08f, 0.4f);
        var pendulum = new MeshBuilder();
        pendulum.Cylinder(0.08f, 0.1f, 6, DarkSteel, At(new Vector3(0, 0, -0.05f), new Vector3(90, 0, 0)));
        (Vector3, Vector3) hit;
        if (variant == 0)
        {
            // A spiked iron ball on a chain.
            for (var i = 0; i < 7; i++)
            {
                pendulum.Torus(0.07f, 0.022f, 6, 3, Hex(0x9aa0a8), At(new Vector3(0, -0.12f - i * 0.29f, 0), new Vector3(i % 2 == 0 ? 90 : 0, 90, 0), new Vector3(1, 1, 1.9f)));
            }
            var ball = new Vector3(0, -Chain - 0.1f, 0);
            pendulum.Sphere(0.42f, 10, 6, DarkSteel, At(ball));
            for (var i = 0; i < 14; i++)
            {
                // Equal steps in height combined with the golden angle (2.39996 radians) spread
                // the 14 spikes almost evenly over the ball, without crowding at the poles.
                var theta = MathF.Acos(1 - 2 * (i + 0.5f) / 14);
                var phi = i * 2.39996f;
                var dir = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                // Turns +y onto dir about the axis perpendicular to both. The tiny x offset keeps
                // that axis from being zero, which Normalize would turn into NaN, should a
                // direction ever be vertical; with 14 spikes the height stays within ±0.93.
                var rot = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir) + new Vector3(1e-5f, 0, 0)), MathF.Acos(Math.Clamp(dir.Y, -1, 1)));
                pendulum.Cone(0.09f, 0.28f, 4, Steel, Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(ball + dir * 0.36f));
            }
            hit = (ball, new Vector3(1f, 1f, 1f));
        }
        else
        {
            // A pendulum axe: a bar and a crescent blade.
            pendulum.Box(new Vector3(0.1f, Chain, 0.1f), Hex(0x6b4a2f), At(0, -Chain / 2, 0));
            var crescent = new List<Vector2>();
            for (var i = 0; i <= 8; i++)
            {
                var a = MathF.PI * (0.15f + 0.7f * i / 8);
                crescent.Add(new Vector2(MathF.Cos(a) * 0.75f, -MathF.Sin(a) * 0.55f));
            }
            // The inner arc runs backwards so that the 18 points form one closed outline; running
            // it forwards would make the outline cross itself.
            for (var i = 8; i >= 0; i--)
            {
                var a = MathF.PI * (0.15f + 0.7f * i / 8);
                crescent.Add(new Vector2(MathF.Cos(a) * 0.55f, -MathF.Sin(a) * 0.2f));
            }
            // The outline lies in (x, z); standing it up puts the crescent's edge at the bottom.
            pendulum.Prism(crescent, 0.08f, Steel, MeshBuilder.At(new Vector3(0, -Chain + 0.05f, 0.04f), new Vector3(-90, 0, 0)));
            pendulum.Box(new Vector3(0.3f, 0.3f, 0.14f), Danger, At(0, -Chain + 0.1f, 0));
            // Like the mesh, the box is measured from the pivot at 3.3. At rest it spans 0.5 to
            // 1.2 above the ground, and the ball's box 0.45 to 1.45.
            hit = (new Vector3(0, -Chain - 0.2f, 0), new Vector3(1.5f, 0.7f, 0.2f));
        }
        // The pivot is at the beam's underside. The only collider is on the pendulum, so the posts
        // and beam have none. The footprint is 6.5 wide, to the outer edges of the feet.
        return new Design(frame.ToMesh("SwingerFrame_" + variant), pendulum.ToMesh("SwingerPendulum_" + variant), new Vector3(0, Height, 0), null,
            new[] { hit }, new Vector3(2 * half + 0.5f, Height + 0.2f, 0.6f));
    }
}
