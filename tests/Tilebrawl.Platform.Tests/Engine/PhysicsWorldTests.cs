/*
 * Checks what the static Physics queries report for box colliders: which ones, in what order, at
 * what distance and from which engine. Each test builds its scene with Box and queries straight
 * away without stepping a frame, so changes to enabling, layer, parent, position or size must take
 * effect at once. Overlaps are expected in the order colliders were enabled, casts by distance
 * first and that order second. The queries go to the current engine, which TestGame.Create sets,
 * so the host field has to exist before a test body adds objects.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;
using EngineCore = Tilebrawl.Platform.Engine.Engine;

namespace Tilebrawl.Platform.Tests.Engine;

/// <summary>The rules every query keeps: which colliders it reports, and in what order.</summary>
public sealed class PhysicsWorldTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this initializer gives each
    /// case a fresh engine with no colliders left from another. Creating the host also makes its
    /// engine current, which is why tests that don't mention the field still depend on it.
    /// </summary>
    private readonly Tilebrawl.Platform.Hosting.GameHost host = TestGame.Create();

    /// <summary>
    /// The object is parented and placed before the collider is added, and adding it registers it
    /// at once. Unless a test toggles them, colliders therefore rank in the order of the Box calls.
    /// The default size is one unit a side, so a box at z = 3 spans 2.5 to 3.5, and the distances
    /// below rely on that.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(name, parent: parent);
        go.transform.position = position;
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Reads just the first count entries, because a query fills only that many and the rest of the
    /// buffer may be null or left from an earlier query.
    /// </summary>
    private static string[] Names(Collider[] buffer, int count) => buffer.Take(count).Select(c => c.name).ToArray();

    /// <summary>
    /// Runs a sphere and a turned box overlap at one point and requires the same names in the same
    /// order, so one expected list covers both queries. The sphere's names are copied into their
    /// own array before the box query reuses the buffer. The size sets how many colliders fit.
    /// </summary>
    private static string[] OverlapAll(Vector3 at, int size = 8)
    {
        var buffer = new Collider[size];
        var sphere = Names(buffer, Physics.OverlapSphereNonAlloc(at, 1f, buffer));
        var box = Names(buffer, Physics.OverlapBoxNonAlloc(at, Vector3.One, buffer, Mathx.Euler(0, 30, 0)));
        Assert.Equal(sphere, box);
        return sphere;
    }

    [Fact]
    public void Overlaps_list_colliders_in_the_order_they_were_enabled_and_a_short_buffer_keeps_the_first()
    {
        var a = Box("a", Vector3.Zero);
        var b = Box("b", Vector3.Zero);
        var c = Box("c", Vector3.Zero);
        foreach (var col in new[] { a, b, c })
        {
            // Switching all three off first clears the order they were created in, so the c, a, b
            // order below can come only from enabling them again.
            col.enabled = false;
        }
        c.enabled = true;
        a.enabled = true;
        b.enabled = true;
        Assert.Equal(["c", "a", "b"], OverlapAll(Vector3.Zero));
        // With one slot the query returns c, the first enabled, and leaves out the other matches
        // without failing.
        Assert.Equal(["c"], OverlapAll(Vector3.Zero, size: 1));

        // Enabled again, a collider goes to the end; so does one whose object was switched off and on.
        a.enabled = false;
        a.enabled = true;
        Assert.Equal(["c", "b", "a"], OverlapAll(Vector3.Zero));
        c.gameObject.SetActive(false);
        c.gameObject.SetActive(true);
        Assert.Equal(["b", "a", "c"], OverlapAll(Vector3.Zero));
        // After c has moved to the end, two slots hold b and a, so it is the latest registered
        // that falls off.
        Assert.Equal(["b", "a"], OverlapAll(Vector3.Zero, size: 2));
    }

    [Fact]
    public void Casts_list_nearest_first_and_equal_distances_in_registration_order()
    {
        // Three boxes in one place; p is enabled again last, so the order is q, r, p (which is not the order the
        // world happens to keep them in after taking p out and putting it back).
        var p = Box("p", new Vector3(0, 0, 13));
        var q = Box("q", new Vector3(0, 0, 13));
        Box("r", new Vector3(0, 0, 13));
        // Shifted by 0.3 the box still spans x from -0.2 to 0.8, so a ray along x = 0 meets it. It
        // was created after q and r yet must come first, which shows that distance outranks
        // registration order.
        var near = Box("near", new Vector3(0.3f, 0, 3));
        p.enabled = false;
        p.enabled = true;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(near, hit.collider);
        var hits = new RaycastHit[8];
        var n = Physics.RaycastNonAlloc(ray, hits);
        Assert.Equal(["near", "q", "r", "p"], hits.Take(n).Select(h => h.collider.name));
        Assert.Equal(["near", "q", "r", "p"], Physics.RaycastAll(ray).Select(h => h.collider.name));
        n = Physics.SphereCastNonAlloc(Vector3.Zero, 0.2f, Vector3.UnitZ, hits);
        Assert.Equal(["near", "q", "r", "p"], hits.Take(n).Select(h => h.collider.name));
        var two = new RaycastHit[2];
        // A short cast buffer keeps the nearest hits, not the first registered: near and q fit, r
        // and p are dropped. Filling the buffer before sorting could lose near.
        Assert.Equal(2, Physics.RaycastNonAlloc(ray, two));
        Assert.Equal(["near", "q"], two.Select(h => h.collider.name));

        near.enabled = false;
        Assert.True(Physics.Raycast(ray, out hit));
        // The single-hit form must break a tie as the lists do: q, r and p are equally far, and q
        // was registered earliest of them.
        Assert.Same(q, hit.collider);
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out hit));
        Assert.Same(q, hit.collider);
        // The distance is how far the sphere's centre travels until contact: 13 less the box's
        // half size 0.5 less the radius 0.2 gives 12.3.
        Assert.Equal(12.3f, hit.distance, 1e-4f);
    }

    /// <summary>
    /// Each label must match a case in the switch below, except the last, which takes the default
    /// branch. A new label without its own case would only mask the layer, leaving two colliders
    /// registered where the final count expects one.
    /// </summary>
    public static TheoryData<string> WaysToHide => new() { "disabled", "object off", "parent off", "component destroyed", "object destroyed", "layer masked out" };

    [Theory]
    [MemberData(nameof(WaysToHide))]
    public void A_hidden_collider_is_never_reported_and_a_trigger_always_is(string how)
    {
        var holder = new GameObject("Holder");
        // Hidden stands in front of Trigger on the same line, so if it were still reported it
        // would be the first hit and the checks for Trigger would fail.
        var hidden = Box("Hidden", new Vector3(0, 0, 3), holder.transform);
        hidden.gameObject.layer = 4;
        var trigger = Box("Trigger", new Vector3(0, 0, 6));
        trigger.isTrigger = true;
        var mask = Physics.DefaultRaycastLayers;
        switch (how)
        {
            case "disabled":
                hidden.enabled = false;
                break;
            case "object off":
                hidden.gameObject.SetActive(false);
                break;
            case "parent off":
                holder.SetActive(false);
                break;
            case "component destroyed":
                // Destroying the component or its object must take the collider out at once, since
                // the queries follow with no frame in between.
                GameObject.Destroy(hidden);
                break;
            case "object destroyed":
                // Destroys the parent, not the collider's own object, so this case passes only if
                // destruction reaches the children.
                GameObject.Destroy(holder);
                break;
            default:
                // Inverting 1 << 4 clears bit 4 and keeps the others, so Hidden on layer 4 is
                // filtered out while Trigger still passes.
                mask = ~(1 << 4);
                break;
        }
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var hit, float.PositiveInfinity, mask));
        Assert.Same(trigger, hit.collider);
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out hit, float.PositiveInfinity, mask));
        Assert.Same(trigger, hit.collider);
        var buffer = new Collider[4];
        // A reach of 0.6 around z = 3 ends at 3.6, short of Trigger, which starts at 5.5. Zero
        // therefore means Hidden was left out, and the same reach around z = 6 finds Trigger
        // alone.
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 3), 0.6f, buffer, mask));
        Assert.Equal(0, Physics.OverlapBoxNonAlloc(new Vector3(0, 0, 3), new Vector3(0.6f), buffer, Quaternion.Identity, mask));
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 6), 0.6f, buffer, mask));
        Assert.Same(trigger, buffer[0]);
        Assert.Equal(["Trigger"], Physics.RaycastAll(ray, float.PositiveInfinity, mask).Select(h => h.collider.name));
        // A mask only filters a query, so the masked collider stays registered and the count is 2.
        // The other five ways unregister it and leave 1.
        Assert.Equal(how == "layer masked out" ? 2 : 1, host.Engine.Physics.colliderCount);
    }

    [Fact]
    public void A_mask_selects_colliders_by_their_object_layer_bit()
    {
        var ground = Box("Ground", new Vector3(0, 0, 3));
        ground.gameObject.layer = 0;
        var enemy = Box("Enemy", new Vector3(0, 0, 6));
        enemy.gameObject.layer = 9;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(["Enemy"], Physics.RaycastAll(ray, float.PositiveInfinity, 1 << 9).Select(h => h.collider.name));
        Assert.Equal(["Ground"], Physics.RaycastAll(ray, float.PositiveInfinity, 1 << 0).Select(h => h.collider.name));
        // No object is on layer 8 yet, so the same query finding Enemy after the layer change
        // proves the new layer was read.
        Assert.Empty(Physics.RaycastAll(ray, float.PositiveInfinity, 1 << 8));
        // The layer is read at query time: no need to tell the world.
        enemy.gameObject.layer = 8;
        Assert.Equal(["Enemy"], Physics.RaycastAll(ray, float.PositiveInfinity, 1 << 8).Select(h => h.collider.name));
    }

    [Fact]
    public void A_hit_leads_to_the_root_of_the_collider_and_follows_its_ancestors_moving()
    {
        var tank = new GameObject("Tank");
        var turret = new GameObject("Turret", parent: tank.transform);
        var barrel = Box("Barrel", Vector3.Zero, turret.transform);
        // Barrel keeps its zero offset under Turret, so raising Turret lifts it to y = 1, the
        // height of the rays below.
        turret.transform.localPosition = new Vector3(0, 1, 0);
        Assert.True(Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out var hit));
        Assert.Same(barrel, hit.collider);
        Assert.Same(tank.transform, hit.transform.root);

        // Only the root moves; the barrel two levels down moves with it.
        tank.transform.position = new Vector3(100, 0, 0);
        // The old place must be empty as well as the new one filled; a stale cached position would
        // still give a hit here.
        Assert.False(Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out _));
        Assert.True(Physics.Raycast(new Vector3(100, 1, -5), Vector3.UnitZ, out hit));
        Assert.Same(barrel, hit.collider);
        TestGame.AssertNear(new Vector3(100, 1, 0), barrel.bounds.center);

        // Re-parented without keeping its place, it takes its local place under the new parent.
        var other = new GameObject("Other");
        other.transform.position = new Vector3(-50, 0, 0);
        // Passing false keeps the local position (0, 1, 0), so under Other at x = -50 the turret
        // lands at (-50, 1, 0).
        turret.transform.SetParent(other.transform, false);
        Assert.True(Physics.Raycast(new Vector3(-50, 1, -5), Vector3.UnitZ, out hit));
        Assert.Same(other.transform, hit.transform.root);
    }

    [Fact]
    public void A_collider_under_a_layout_rectangle_follows_the_rectangle_without_being_told()
    {
        var canvas = new GameObject("Canvas", ui: true);
        var panel = new GameObject("Panel", ui: true, parent: canvas.transform);
        var box = Box("Button", Vector3.Zero, panel.transform);
        panel.rectTransform.anchoredPosition = new Vector2(40, 0);
        Assert.True(Physics.Raycast(new Vector3(40, 0, -5), Vector3.UnitZ, out var hit));
        Assert.Same(box, hit.collider);
        panel.rectTransform.anchoredPosition = new Vector2(-40, 0);
        Assert.False(Physics.Raycast(new Vector3(40, 0, -5), Vector3.UnitZ, out _));
        Assert.True(Physics.Raycast(new Vector3(-40, 0, -5), Vector3.UnitZ, out hit));
        Assert.Same(box, hit.collider);

        // Moved out from under the rectangle, it is cached and binned like any other.
        box.transform.SetParent(null, true);
        panel.rectTransform.anchoredPosition = new Vector2(40, 0);
        Assert.True(Physics.Raycast(new Vector3(-40, 0, -5), Vector3.UnitZ, out hit));
        box.transform.position = new Vector3(0, 0, 300);
        Assert.True(Physics.Raycast(new Vector3(0, 0, 200), Vector3.UnitZ, out hit));
        Assert.Same(box, hit.collider);
    }

    [Fact]
    public void Each_engine_queries_only_its_own_colliders()
    {
        Box("Here", new Vector3(0, 0, 3));
        // Creating a second host makes its engine current, so There is registered with it and the
        // next ray finds There at z = 6, not the nearer Here.
        var otherHost = TestGame.Create();
        var there = Box("There", new Vector3(0, 0, 6));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(there, hit.collider);
        Assert.Equal(1, otherHost.Engine.Physics.colliderCount);
        // Switching the current engine back is enough to redirect the static queries, and Here is
        // found again without being registered anew.
        EngineCore.Current = host.Engine;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Here", hit.collider.name);
    }

    [Fact]
    public void Colliders_far_apart_along_a_track_grown_past_a_cell_or_made_huge_are_all_found()
    {
        // A ground longer than the grid holds in its cells, a box that grows over many cells, boxes far down the track.
        var ground = Box("Ground", new Vector3(0, -1, 0));
        // The ground now runs from z = -2000 to 2000 with its top at y = -0.5, so the rays along y
        // = 0 pass above it.
        ground.size = new Vector3(20, 1, 4000);
        var far = Box("Far", new Vector3(0, 0, 1500));
        var wide = Box("Wide", new Vector3(0, 0, 40));
        wide.size = new Vector3(1, 1, 1);
        Assert.True(Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out var hit));
        Assert.Same(wide, hit.collider);
        // At 600 wide the box reaches from x = -300 to 300, so a ray at x = 290 hits it only if
        // the world has taken in the new size.
        wide.size = new Vector3(600, 1, 1);
        Assert.True(Physics.Raycast(new Vector3(290, 0, -10), Vector3.UnitZ, out hit));
        Assert.Same(wide, hit.collider);
        wide.enabled = false;
        Assert.True(Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out hit));
        Assert.Same(far, hit.collider);
        // From z = -10 to Far's front face at 1499.5 is 1509.5, which is also why the same ray
        // limited to 1000 misses.
        Assert.Equal(1509.5f, hit.distance, 1e-2f);
        Assert.False(Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out _, 1000f));
        Assert.True(Physics.Raycast(new Vector3(0, 5, 700), -Vector3.UnitY, out hit));
        Assert.Same(ground, hit.collider);
        var buffer = new Collider[4];
        // The sphere's centre is level with the ground's top and Far's underside, so it touches
        // both. Ground comes first because it was registered first, and its resizing has not cost
        // it that place.
        Assert.Equal(["Ground", "Far"], Names(buffer, Physics.OverlapSphereNonAlloc(new Vector3(0, -0.5f, 1500), 1f, buffer)));
    }
    [Fact]
    public void A_sweep_drifting_toward_the_edge_of_an_empty_stretch_finds_a_box_just_across_it()
    {
        // The stretch x < 64 holds nothing near the path; the ball drifts toward x = 64 and its rim crosses that line
        // well before its centre does, where a box sits just beyond.
        Box("Far", new Vector3(-100, 0, 0));
        var box = Box("AcrossTheLine", new Vector3(64.5f, 0, 160));
        // The centre gains 0.02 in x for each unit of z. The rim reaches x = 64 near z = 150, but
        // the centre only at z = 200, beyond the box, so a search that followed the centre alone
        // would miss it.
        var dir = Vector3.Normalize(new Vector3(0.02f, 0, 1));
        Assert.True(Physics.SphereCast(new Vector3(60, 0, 0), 1f, dir, out var hit));
        Assert.Same(box, hit.collider);
        // The ball meets the box's near edge at x = 64, z = 159.5. The hit point is that contact
        // on the box, not the ball's centre, which is still near x = 63.2.
        Assert.InRange(hit.point.Z, 159.4f, 160.6f);
        Assert.Equal(64f, hit.point.X, 1e-3f);
    }
}
