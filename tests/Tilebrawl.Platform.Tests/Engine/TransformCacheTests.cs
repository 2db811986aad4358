/*
 * Compares the world position, rotation, scale and matrices that transforms report with reference
 * values recomputed recursively from local values alone. The random test builds 14 nodes, applies
 * 400 random changes and checks one node or all of them after each change, also reading others so
 * that their caches are filled before the next change. Two fixed tests then follow a short chain
 * and a child of a UI rectangle through changes with results worked out by hand.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Platform.Tests.Engine;

/// <summary>
/// Cached world values against the same values worked out from the local ones up the parent chain on every read,
/// through random sequences of changes to parents and children with reads in between (a read makes a cache fresh, a
/// later change above it must make it stale again).
/// </summary>
public sealed class TransformCacheTests
{
    private readonly Tilebrawl.Platform.Hosting.GameHost host = TestGame.Create();

    /// <summary>
    /// Uses only local values and the parent link, so a stale cached world value cannot leak into
    /// the expected result. System.Numerics treats vectors as rows, which is why scale comes first
    /// and the parent's matrix is multiplied on the right.
    /// </summary>
    private static Matrix4x4 ReferenceWorld(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        return t.parent is null ? local : local * ReferenceWorld(t.parent);
    }

    /// <summary>
    /// The order is the reverse of the matrices: a quaternion product applies its right operand
    /// first, so the local turn goes on the right. Normalising at each level stops rounding errors
    /// from building up along the chain.
    /// </summary>
    private static Quaternion ReferenceRotation(Transform t) =>
        t.parent is null ? t.localRotation : Quaternion.Normalize(ReferenceRotation(t.parent) * t.localRotation);

    /// <summary>
    /// A plain product per component that ignores the turns in between, so under a turned and
    /// unevenly scaled parent it is not the true stretch of the axes. lossyScale is expected to
    /// follow the same rule.
    /// </summary>
    private static Vector3 ReferenceScale(Transform t) => t.parent is null ? t.localScale : t.localScale * ReferenceScale(t.parent);

    /// <summary>|det| over the product of the row lengths: 1 for perpendicular axes, near 0 for a matrix squashed flat.</summary>
    private static float Squareness(in Matrix4x4 m)
    {
        var lengths = new Vector3(m.M11, m.M12, m.M13).Length() * new Vector3(m.M21, m.M22, m.M23).Length() * new Vector3(m.M31, m.M32, m.M33).Length();
        // The absolute value lets mirrored matrices score like unmirrored ones, and a row of zero
        // length gives 0 and not a division by zero.
        return lengths > 0 ? MathF.Abs(m.GetDeterminant()) / lengths : 0;
    }

    private static void AssertNear(in Matrix4x4 expected, in Matrix4x4 actual, string what)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                var e = expected[r, c];
                var a = actual[r, c];
                // The allowance grows with the value: about 0.001 near zero and 0.101 for an
                // expected 100, since float error scales with size.
                Assert.True(MathF.Abs(e - a) <= 1e-3f * (1 + MathF.Abs(e)), $"{what} [{r},{c}]: expected {e}, got {a}");
            }
        }
    }

    private static void AssertMatchesReference(Transform t, string where)
    {
        var world = ReferenceWorld(t);
        AssertNear(world, t.localToWorldMatrix, $"{where} {t.name} world matrix");
        // The success flag can be ignored: a failed inversion fills the result with NaN, and the
        // comparison below would then fail.
        Matrix4x4.Invert(world, out var inverse);
        AssertNear(inverse, t.worldToLocalMatrix, $"{where} {t.name} inverse");
        // With row vectors the translation sits in the fourth row.
        var position = new Vector3(world.M41, world.M42, world.M43);
        var tolerance = 1e-3f * (1 + position.Length());
        TestGame.AssertNear(position, t.position, tolerance);
        TestGame.AssertSameRotation(ReferenceRotation(t), t.rotation);
        TestGame.AssertNear(ReferenceScale(t), t.lossyScale, 1e-3f * (1 + ReferenceScale(t).Length()));
        // Three different lengths and one negative sign, so swapped or mirrored axes change the
        // result.
        var probe = new Vector3(1, -2, 3);
        // The probe is about 3.7 long and multiplies errors in the axes by that much, hence the
        // wider tolerance.
        TestGame.AssertNear(Vector3.Transform(probe, world), t.TransformPoint(probe), tolerance * 4);
        // Directions take the rotation only, so neither scale nor position may affect them.
        TestGame.AssertNear(Vector3.Transform(probe, ReferenceRotation(t)), t.TransformDirection(probe), 1e-3f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void World_values_follow_every_change_to_a_transform_or_any_of_its_ancestors(int seed)
    {
        // The whole run follows from the seed, so a failure can be repeated. Each draw shifts the
        // later ones, and adding or removing one changes the sequence for every seed.
        var rng = new Random(seed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        Vector3 V(float s) => new(R(-s, s), R(-s, s), R(-s, s));
        Quaternion Q() => Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));
        // One time in six the X scale is negative, which brings mirrored transforms in. The size
        // stays at 0.3 or more, so a scale drawn here never flattens an axis.
        Vector3 S() => new(R(0.3f, 2.5f) * (rng.Next(6) == 0 ? -1 : 1), R(0.3f, 2.5f), R(0.3f, 2.5f));

        // A chain four deep, branches off it, and a UI rectangle whose plain child is worked out on every read.
        var nodes = new List<Transform>();
        for (var i = 0; i < 14; i++)
        {
            // The first five nodes hang one below the other and later ones below any earlier node,
            // except that each has a one in four chance of being a root.
            var parent = i == 0 || rng.Next(4) == 0 ? null : nodes[i < 5 ? i - 1 : rng.Next(nodes.Count)];
            // Node 9 is the only one created as a UI object, which gives the RectTransform branch
            // below its target.
            var t = new GameObject($"n{i}", ui: i == 9, parent: parent).transform;
            t.localPosition = V(5);
            t.localRotation = Q();
            t.localScale = S();
            nodes.Add(t);
        }

        for (var step = 0; step < 400; step++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            var other = nodes[rng.Next(nodes.Count)];
            var where = $"seed {seed} step {step}";
            switch (rng.Next(15))
            {
                case 0:
                    t.localPosition = V(5);
                    break;
                case 1:
                    t.localRotation = Q();
                    break;
                case 2:
                    t.localScale = S();
                    break;
                case 3:
                    t.localEulerAngles = V(180);
                    break;
                case 4:
                    t.position = V(20);
                    break;
                case 5:
                    t.rotation = Q();
                    break;
                case 6:
                    t.Translate(V(3));
                    break;
                case 7:
                    t.Rotate(V(90), rng.Next(2) == 0 ? Space.Self : Space.World);
                    break;
                case 8:
                    // Adding the unit Y vector keeps the axis from pointing downwards, whatever
                    // the draw.
                    t.RotateAround(V(1) + Vector3.UnitY, R(-180, 180));
                    break;
                case 9:
                    t.LookAt(V(20));
                    break;
                case 10:
                    t.forward = V(1) + Vector3.UnitZ * 0.1f;
                    break;
                // Two of the fifteen draws lead here, so re-parenting comes up twice as often as
                // each other change.
                case 11:
                case 12:
                    {
                        // Hanging a node below its own descendant would close a loop in the parent
                        // chain, so the node is detached instead.
                        if (other.IsChildOf(t))
                        {
                            t.SetParent(null, rng.Next(2) == 0);
                            break;
                        }
                        var stays = rng.Next(2) == 0;
                        // Taken before the move, because afterwards these properties describe the
                        // node under its new parent. Reading them also fills the caches that the
                        // move has to make stale.
                        var (wp, wr, ws) = (t.position, t.rotation, t.lossyScale);
                        t.SetParent(other, stays);
                        // Under a parent sheared nearly flat by the random scales, float inversion cannot keep the place.
                        if (stays && Squareness(ReferenceWorld(other)) > 0.1f)
                        {
                            TestGame.AssertNear(wp, t.position, 2e-3f * (1 + wp.Length()));
                            // Looser than the usual check, at about 5 degrees, because the new
                            // local rotation is worked back through the parent.
                            TestGame.AssertSameRotation(wr, t.rotation, 1e-3f);
                            TestGame.AssertNear(ws, t.lossyScale, 2e-3f * (1 + ws.Length()));
                        }
                        break;
                    }
                case 13:
                    if (t is RectTransform rect)
                    {
                        rect.anchoredPosition = new Vector2(R(-50, 50), R(-50, 50));
                        rect.sizeDelta = new Vector2(R(10, 200), R(10, 200));
                        rect.pivot = new Vector2(R(0, 1), R(0, 1));
                    }
                    else
                    {
                        // Plain nodes have no layout values to change, so this draw makes them
                        // roots while asking to keep their world place.
                        t.SetParent(null, true);
                    }
                    break;
                default:
                    t.eulerAngles = V(180);
                    break;
            }
            // Read some (which makes their caches fresh), now and then all.
            if (rng.Next(8) == 0)
            {
                foreach (var n in nodes)
                {
                    AssertMatchesReference(n, where);
                }
            }
            else
            {
                // Checks one node only, so stale values elsewhere may stay unread through several
                // changes before a later check reaches them.
                AssertMatchesReference(nodes[rng.Next(nodes.Count)], where);
                // This read and the next pick their nodes separately, so a node may have a fresh
                // matrix but a stale rotation, or the reverse, when the next change comes.
                _ = nodes[rng.Next(nodes.Count)].localToWorldMatrix;
                _ = nodes[rng.Next(nodes.Count)].rotation;
            }
        }
    }

    [Fact]
    public void A_deep_child_moves_when_only_its_root_changes_after_it_was_read()
    {
        var root = new GameObject("root").transform;
        var a = new GameObject("a", parent: root).transform;
        var b = new GameObject("b", parent: a).transform;
        var leaf = new GameObject("leaf", parent: b).transform;
        a.localPosition = new Vector3(1, 0, 0);
        b.localPosition = new Vector3(0, 1, 0);
        leaf.localPosition = new Vector3(0, 0, 1);
        // The three local offsets add up to (1, 1, 1). This read also fills the caches that the
        // changes to the root must reach.
        TestGame.AssertNear(new Vector3(1, 1, 1), leaf.position);

        // Three levels above the leaf, and nothing between them is touched, so the leaf can only
        // be right if the change is passed all the way down.
        root.localScale = new Vector3(2, 2, 2);
        TestGame.AssertNear(new Vector3(2, 2, 2), leaf.position);
        root.localRotation = Mathx.Euler(0, 90, 0);
        // A quarter turn about Y takes +X to -Z and +Z to +X.
        TestGame.AssertNear(new Vector3(2, 2, -2), leaf.position);
        TestGame.AssertNear(new Vector3(2, 2, 2), leaf.lossyScale);
        TestGame.AssertSameRotation(Mathx.Euler(0, 90, 0), leaf.rotation);

        // Re-parented in the middle of the chain without keeping its place, the leaf takes its local place under b's new parent.
        b.SetParent(root, false);
        // Without a's offset the leaf is at (0, 1, 1) below the root; doubled that is (0, 2, 2),
        // and the quarter turn takes it to (2, 2, 0).
        TestGame.AssertNear(new Vector3(2, 2, 0), leaf.position);
        TestGame.AssertNear(leaf.position, leaf.TransformPoint(Vector3.Zero));
        TestGame.AssertNear(Vector3.Zero, leaf.InverseTransformPoint(leaf.position));
    }

    [Fact]
    public void A_plain_child_of_a_layout_rectangle_follows_the_rectangle_changing_and_is_cached_again_once_moved_out()
    {
        var canvas = new GameObject("Canvas", ui: true);
        var panel = new GameObject("Panel", ui: true, parent: canvas.transform).rectTransform;
        var marker = new GameObject("Marker", parent: panel).transform;
        marker.localPosition = new Vector3(1, 0, 0);
        TestGame.AssertNear(new Vector3(1, 0, 0), marker.position);
        // Moves only the rectangle; the marker keeps its local offset of 1 and must land at 30 + 1
        // = 31.
        panel.anchoredPosition = new Vector2(30, 0);
        TestGame.AssertNear(new Vector3(31, 0, 0), marker.position);

        // The canvas's own size moves a panel anchored to its corner, which nothing below the canvas is told about.
        panel.anchorMin = panel.anchorMax = Vector2.One;
        // Puts the corner at (100, 50) from the centre, half of 200 by 100, to which the panel's
        // 30 and the marker's 1 are added.
        canvas.rectTransform.sizeDelta = new Vector2(200, 100);
        TestGame.AssertNear(new Vector3(100 + 30 + 1, 50, 0), marker.position);

        marker.SetParent(null, true);
        // With no rectangle above it any more, the marker goes back to keeping its world values.
        Assert.False(marker.isUncached);
        marker.position = new Vector3(5, 5, 5);
        // Must leave the marker alone; a link left over from its time under the panel would show
        // up as a shift.
        panel.anchoredPosition = Vector2.Zero;
        TestGame.AssertNear(new Vector3(5, 5, 5), marker.position);
        marker.SetParent(panel, true);
        // Back under a rectangle, its values are worked out on each read again, and the world
        // place still has to survive the move.
        Assert.True(marker.isUncached);
        TestGame.AssertNear(new Vector3(5, 5, 5), marker.position);
    }
}
