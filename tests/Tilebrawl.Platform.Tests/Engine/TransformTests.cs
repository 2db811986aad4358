/*
 * Checks how local position, rotation and scale combine through parents, how Euler angles turn
 * into rotations and back, and how objects are found, ordered and turned. xUnit builds a new
 * instance of the class for each test case, so the host field starts a fresh game before the test
 * body runs, and the objects a test creates join that game's engine. Node builds the posed
 * hierarchies from local values; the tests then compare world values with vectors worked out by
 * hand or with the result of the inverse call. Angles are in degrees throughout.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Platform.Tests.Engine;

public sealed class TransformTests
{
    /// <summary>
    /// Needed even by tests that never mention it: new GameObject takes no engine argument, yet the
    /// objects turn up in this host's Engine.RootObjects.
    /// </summary>
    private readonly Tilebrawl.Platform.Hosting.GameHost host = TestGame.Create();

    /// <summary>
    /// The parent is attached first and the three values are written afterwards, so they count in
    /// the parent's space. A node at (1, 0, 0) under a parent scaled by 2 ends up 2 units away from
    /// it.
    /// </summary>
    private static Transform Node(string name, Vector3 position, Vector3 euler, Vector3 scale, Transform? parent = null)
    {
        var t = new GameObject(name, parent: parent).transform;
        t.localPosition = position;
        t.localEulerAngles = euler;
        t.localScale = scale;
        return t;
    }

    [Fact]
    public void A_child_point_goes_through_the_parent_scale_then_rotation_then_position()
    {
        var parent = Node("parent", new Vector3(10, 0, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        var child = Node("child", new Vector3(1, 0, 0), Vector3.Zero, Vector3.One, parent);

        // A quarter turn about Y takes +X to -Z; the parent's scale doubles the offset first.
        TestGame.AssertNear(new Vector3(10, 0, -2), child.position);
        // Directions carry the parent's rotation but not its scale, so right stays one unit long
        // although the offset above was doubled.
        TestGame.AssertNear(new Vector3(0, 0, -1), child.right);
        TestGame.AssertNear(new Vector3(1, 0, 0), child.forward);
        TestGame.AssertNear(new Vector3(2, 2, 2), child.lossyScale);
    }

    /// <summary>
    /// Columns are the parent's position, Euler angles and scale, then the world position and world
    /// Euler angles given to the child. The rows cover uneven scale, a mirrored X axis and a pitch
    /// of 89, close to where Euler angles degenerate.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> Hierarchies => new()
    {
        { new(10, 0, 0), new(0, 90, 0), new(2, 2, 2), new(1, 2, 3), new(0, 0, 0) },
        { new(-3, 4, 1), new(30, 45, 60), new(1, 3, 0.5f), new(-2, 0.5f, 4), new(10, 20, 30) },
        { new(0, 0, 0), new(0, 0, 180), new(-1, 1, 1), new(5, 5, 5), new(0, 270, 0) },
        { new(100, -50, 25), new(89, 10, 0), new(0.25f, 0.25f, 0.25f), new(0.1f, 0.2f, 0.3f), new(45, 0, 45) },
    };

    [Theory]
    [MemberData(nameof(Hierarchies))]
    public void World_and_local_values_round_trip_through_two_rotated_scaled_parents(Vector3 parentPos, Vector3 parentEuler, Vector3 parentScale, Vector3 world, Vector3 worldEuler)
    {
        // The uneven scale and the tilt on the grandparent mean that one inverse step is not
        // enough: a world value has to be undone through both levels.
        var grand = Node("grand", new Vector3(1, 2, 3), new Vector3(0, 0, 20), new Vector3(1, 2, 1));
        var parent = Node("parent", parentPos, parentEuler, parentScale, grand);
        var child = Node("child", Vector3.Zero, Vector3.Zero, Vector3.One, parent);
        var worldRotation = Mathx.Euler(worldEuler);

        child.position = world;
        child.rotation = worldRotation;
        TestGame.AssertNear(world, child.position, 2e-3f);
        TestGame.AssertSameRotation(worldRotation, child.rotation);
        // The setter must have stored the local position that the parent maps back to the same
        // world point, so both directions of the point conversion are checked against it.
        TestGame.AssertNear(world, parent.TransformPoint(child.localPosition), 2e-3f);
        TestGame.AssertNear(child.localPosition, parent.InverseTransformPoint(world), 2e-3f);

        var direction = Vector3.Normalize(new Vector3(1, -2, 0.5f));
        TestGame.AssertNear(direction, child.InverseTransformDirection(child.TransformDirection(direction)));
        TestGame.AssertNear(child.forward, child.TransformDirection(Vector3.UnitZ));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_either_the_world_placement_or_the_local_values(bool worldPositionStays)
    {
        // Both objects turn only about Y and scale evenly, so the child's world placement can be
        // expressed exactly under the new parent.
        var parent = Node("parent", new Vector3(4, -1, 2), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        var child = Node("child", new Vector3(1, 2, 3), new Vector3(0, 45, 0), new Vector3(3, 3, 3));
        var worldPosition = child.position;
        var worldRotation = child.rotation;
        var worldScale = child.lossyScale;
        var localPosition = child.localPosition;

        child.SetParent(parent, worldPositionStays);
        Assert.Same(parent, child.parent);
        Assert.DoesNotContain(child.gameObject, host.Engine.RootObjects);
        if (worldPositionStays)
        {
            TestGame.AssertNear(worldPosition, child.position);
            TestGame.AssertSameRotation(worldRotation, child.rotation);
            TestGame.AssertNear(worldScale, child.lossyScale);
            // World scale 3 under a parent of scale 2 leaves a local scale of 3 / 2 = 1.5.
            TestGame.AssertNear(new Vector3(1.5f, 1.5f, 1.5f), child.localScale);
        }
        else
        {
            TestGame.AssertNear(localPosition, child.localPosition);
            // The untouched local values now mean another place: (1, 2, 3) is scaled to (2, 4, 6),
            // turned to (6, 4, -2) and moved to (10, 3, 0).
            TestGame.AssertNear(parent.TransformPoint(localPosition), child.position);
            TestGame.AssertNear(new Vector3(3, 3, 3), child.localScale);
        }

        child.SetParent(null, true);
        Assert.Contains(child.gameObject, host.Engine.RootObjects);
    }

    [Fact]
    public void A_transform_cannot_become_a_child_of_its_own_descendant()
    {
        var a = Node("a", Vector3.Zero, Vector3.Zero, Vector3.One);
        var b = Node("b", Vector3.Zero, Vector3.Zero, Vector3.One, a);
        var c = Node("c", Vector3.Zero, Vector3.Zero, Vector3.One, b);
        // The refusal must come before any link changes, otherwise a, b and c would form a loop
        // with no root. The two checks below confirm that the old links survive.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Null(a.parent);
        Assert.Same(b, c.parent);
    }

    /// <summary>
    /// Each pitch (X) here, taken within one turn, is below 90 or above 270. In that range a
    /// rotation has just one set of angles, so the numbers themselves can be compared.
    /// </summary>
    public static TheoryData<Vector3> RegularAngles => new()
    {
        new(0, 0, 0),
        new(10, 20, 30),
        new(45, 90, 0),
        new(0, 180, 0),
        new(80, 300, 350),
        new(300, 45, 120),
        new(1, 359, 359),
        new(270.5f, 0, 10),
        new(0, 0, 90),
    };

    [Theory]
    [MemberData(nameof(RegularAngles))]
    public void Euler_angles_below_a_right_angle_of_pitch_come_back_as_they_went_in(Vector3 euler)
    {
        var back = Mathx.ToEuler(Mathx.Euler(euler));
        // This is a plain number comparison, not one around the circle: for an input of 0, a
        // result of 359.999 would fail.
        Assert.Equal(Mathx.Wrap360(euler.X), back.X, 0.01f);
        Assert.Equal(Mathx.Wrap360(euler.Y), back.Y, 0.01f);
        Assert.Equal(Mathx.Wrap360(euler.Z), back.Z, 0.01f);
    }

    /// <summary>
    /// These angles need not come back as the same numbers. A pitch of 135 with (10, 20) equals a
    /// pitch of 45 with (190, 200), and at a pitch of 90 only Y minus Z matters, so (90, 45, 45)
    /// equals (90, 0, 0).
    /// </summary>
    public static TheoryData<Vector3> AnyAngles => new()
    {
        new(90, 0, 0),
        new(-90, 30, 0),
        new(90, 45, 45),
        new(135, 10, 20),
        new(180, 0, 0),
        new(-720, 725, 1080),
        new(95, 200, 330),
    };

    [Theory]
    [MemberData(nameof(RegularAngles))]
    [MemberData(nameof(AnyAngles))]
    public void Any_angles_come_back_as_the_same_rotation_and_in_range(Vector3 euler)
    {
        var q = Mathx.Euler(euler);
        var back = Mathx.ToEuler(q);
        TestGame.AssertSameRotation(q, Mathx.Euler(back), 1e-4f);
        foreach (var a in new[] { back.X, back.Y, back.Z })
        {
            Assert.True(a is >= 0f and < 360f, $"angle {a}");
        }

        // The same angles through a Transform. It has no parent, so the local angles must describe
        // the world rotation too.
        var t = Node("t", Vector3.Zero, Vector3.Zero, Vector3.One);
        t.eulerAngles = euler;
        TestGame.AssertSameRotation(q, t.rotation);
        TestGame.AssertSameRotation(q, Mathx.Euler(t.localEulerAngles));
    }

    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    // Z is applied first, then X, then Y: up turns to -X about Z, then Y's quarter turn takes -X to +Z.
    [InlineData(0, 90, 90, 0, 1, 0, 0, 0, 1)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]
    public void Euler_angles_turn_about_Z_then_X_then_Y(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        TestGame.AssertNear(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), Mathx.Euler(x, y, z)));
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var t = Node("eye", new Vector3(0, 8, -6), Vector3.Zero, Vector3.One);
        t.LookAt(new Vector3(3, 0, 2));
        TestGame.AssertNear(Vector3.Normalize(new Vector3(3, -8, 8)), t.forward);
        // Forward alone leaves the roll open. A level right axis and an upward up axis pin it
        // down.
        Assert.True(t.up.Y > 0);
        Assert.Equal(0f, t.right.Y, 1e-4f);
    }

    [Fact]
    public void Find_walks_a_path_of_names_and_GameObject_Find_sees_only_active_objects()
    {
        var root = new GameObject("Canvas");
        var panel = new GameObject("Panel", parent: root.transform);
        var button = new GameObject("Button", parent: panel.transform);
        new GameObject("Other", parent: root.transform);

        Assert.Same(button.transform, root.transform.Find("Panel/Button"));
        Assert.Null(root.transform.Find("Panel/Missing"));
        // Transform.Find matches the first name against direct children only, and Button is a
        // grandchild; FindDeep searches further down.
        Assert.Null(root.transform.Find("Button"));
        Assert.Same(button.transform, root.transform.FindDeep("Button"));
        Assert.Equal("Canvas/Panel/Button", button.transform.GetPath());
        Assert.Same(button, GameObject.Find("Canvas/Panel/Button"));
        // GameObject.Find also accepts a path that starts below the root, so the full path, its
        // tail and the bare name lead to the same object.
        Assert.Same(button, GameObject.Find("Panel/Button"));
        Assert.Same(button, GameObject.Find("Button"));

        // The button's own flag is untouched; it drops out of GameObject.Find because an ancestor
        // is inactive. Transform.Find ignores activity.
        panel.SetActive(false);
        Assert.Same(button.transform, root.transform.Find("Panel/Button"));
        Assert.Null(GameObject.Find("Canvas/Panel/Button"));
        Assert.Null(GameObject.Find("Button"));
        Assert.Same(button, host.Engine.Find("Canvas/Panel/Button", includeInactive: true));
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var root = new GameObject("root");
        var a = new GameObject("a", parent: root.transform);
        var b = new GameObject("b", parent: root.transform);
        var c = new GameObject("c", parent: root.transform);
        // The order goes from a, b, c to c, a, b, and the next call makes it c, b, a.
        c.transform.SetAsFirstSibling();
        a.transform.SetAsLastSibling();
        Assert.Equal(["c", "b", "a"], root.transform.Children.Select(t => t.name));
        Assert.Equal(1, b.transform.GetSiblingIndex());
    }

    [Theory]
    // Under a parent turned a quarter about Y the child looks along +X with its right along -Z. Pitching 90 about
    // its own X tips its forward down and its up onto +X; turning 90 about the world's X leaves a forward on that
    // axis where it is and takes up to +Z.
    [InlineData(Space.Self, 0, -1, 0, 1, 0, 0)]
    [InlineData(Space.World, 1, 0, 0, 0, 0, 1)]
    public void Rotate_turns_about_the_objects_own_axes_or_the_worlds(Space space, float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var parent = Node("parent", new Vector3(4, 0, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        var child = Node("child", new Vector3(0, 1, 0), Vector3.Zero, Vector3.One, parent);
        var position = child.position;

        child.Rotate(new Vector3(90, 0, 0), space);
        TestGame.AssertNear(new Vector3(fx, fy, fz), child.forward);
        TestGame.AssertNear(new Vector3(ux, uy, uz), child.up);
        TestGame.AssertNear(position, child.position);
    }

    [Fact]
    public void RotateAround_turns_about_a_world_axis_of_any_length_without_moving()
    {
        // The parent's 30 and the child's -30 about X cancel, so the child starts with
        // world-aligned axes while its parent is tilted. A turn about the parent's Y would give a
        // different forward.
        var parent = Node("parent", Vector3.Zero, new Vector3(30, 0, 0), Vector3.One);
        var child = Node("child", new Vector3(0, 0, 5), new Vector3(-30, 0, 0), Vector3.One, parent);
        TestGame.AssertNear(Vector3.UnitZ, child.forward);
        var position = child.position;

        child.RotateAround(new Vector3(0, 3, 0), 90);
        TestGame.AssertNear(Vector3.UnitX, child.forward);
        TestGame.AssertNear(Vector3.UnitY, child.up);
        TestGame.AssertNear(position, child.position);

        // Forward already lies on the world's X and stays there, while up goes from +Y to -Z. The
        // child's own X axis points along -Z by now, so turning about that one would move forward.
        child.RotateAround(Vector3.UnitX, -90);
        TestGame.AssertNear(Vector3.UnitX, child.forward);
        TestGame.AssertNear(-Vector3.UnitZ, child.up);
    }

    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(0, 0, -3)]
    [InlineData(-2, 5, 1)]
    [InlineData(0, 1, 0)]
    [InlineData(0, -4, 0)]
    public void Setting_forward_looks_along_it_with_world_up(float x, float y, float z)
    {
        // The tilted parent makes the setter convert a world direction into a local rotation;
        // writing it straight into the local rotation would fail here.
        var parent = Node("parent", Vector3.Zero, new Vector3(10, 70, -20), Vector3.One);
        var child = Node("child", Vector3.Zero, Vector3.Zero, Vector3.One, parent);
        var direction = new Vector3(x, y, z);

        child.forward = direction;
        TestGame.AssertNear(Vector3.Normalize(direction), child.forward);
        // Right cross up must give forward, which rules out a mirrored set of axes. This holds for
        // the vertical directions as well.
        TestGame.AssertNear(Vector3.Zero, Vector3.Cross(child.right, child.up) - child.forward);
        // Looking straight up or down leaves world up no say over the roll, so a level right axis
        // is required only when the direction has a horizontal part.
        if (x != 0 || z != 0)
        {
            Assert.Equal(0f, child.right.Y, 1e-4f);
            Assert.True(child.up.Y > 0, $"up {child.up}");
        }

        var before = child.rotation;
        // A zero vector has no direction to look along, so the setter must leave the rotation
        // exactly as it was.
        child.forward = Vector3.Zero;
        Assert.Equal(before, child.rotation);
    }
}
