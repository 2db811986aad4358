/*
 * Compares the physics queries with a brute-force answer on scenes built from a seed. The test
 * method alternates three steps of RandomColliderScene: Mutate changes the scene,
 * CheckRegistrations confirms that the expected list of colliders still matches the engine, and
 * CompareOneQuery asks one random query both ways. That expected list, order, is shared between
 * the scene and an EnableWitness on each collider's object, and its sequence matters because it
 * settles ties and which overlaps fit a short buffer. The game host must exist before the scene,
 * whose objects join it.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Platform.Tests.Engine;

/// <summary>
/// Every query of the physics world against a walk over every registered collider with the same exact tests and no
/// grid, on random scenes that keep changing between queries: objects moved, turned, scaled and re-parented, colliders
/// resized, disabled, re-enabled, destroyed and added, objects switched off, a collider under a UI rectangle.
/// </summary>
public sealed class PhysicsReferenceTests
{
    /// <summary>
    /// A field initializer runs before the test body, so the engine is in place when the scene
    /// starts creating objects.
    /// </summary>
    private readonly Tilebrawl.Platform.Hosting.GameHost host = TestGame.Create();

    [Theory]
    [InlineData(11, 150f)]
    [InlineData(12, 150f)]
    [InlineData(13, 150f)]
    [InlineData(14, 150f)]
    // A sparse track: long empty stretches between colliders, which casts cross in long steps.
    [InlineData(15, 1500f)]
    [InlineData(16, 1500f)]
    [InlineData(17, 1500f)]
    public void Every_query_matches_a_walk_over_all_colliders_while_the_scene_changes(int seed, float trackHalfLength)
    {
        var scene = new RandomColliderScene(seed, trackHalfLength);
        var hits = new int[2];
        for (var round = 0; round < 60; round++)
        {
            // The step count comes from the scene's own generator, so a seed replays the whole run
            // and the round and query in a failure message can be reached again.
            scene.Mutate(1 + scene.rng.Next(4));
            // Runs before the queries: if the expected list were wrong, every mismatch below would
            // be blamed on the wrong thing.
            scene.CheckRegistrations(host.Engine);
            for (var q = 0; q < 25; q++)
            {
                hits[scene.CompareOneQuery($"seed {seed} round {round} query {q}") ? 1 : 0]++;
            }
        }
        // Both answers came up often, so the comparison was not of empty results.
        Assert.True(hits[0] > 200 && hits[1] > 200, $"empty {hits[0]}, found {hits[1]}");
    }
}

/// <summary>Records the order the colliders of its object were enabled in, as the world should.</summary>
public sealed class EnableWitness : MonoBehaviour
{
    /// <summary>
    /// Both fields are null until AddCollider sets them, and until then the callbacks change
    /// nothing. The list is the scene's own, not a copy.
    /// </summary>
    public List<Collider>? order;
    public Collider? watched;

    protected internal override void OnEnable()
    {
        // The collider comes before this on the object, so it has been enabled (or not) by now.
        if (order is not null && watched is { isActiveAndEnabled: true } && !order.Contains(watched))
        {
            // Added at the end, as a collider that is switched on again counts as the newest. The
            // Contains check keeps one the scene has already listed from appearing twice.
            order.Add(watched);
        }
    }

    protected internal override void OnDisable()
    {
        if (watched is not null)
        {
            // Does nothing if the collider was not listed, as when it was disabled before its
            // object was switched off.
            order?.Remove(watched);
        }
    }
}

internal sealed class RandomColliderScene
{
    /// <summary>
    /// The single source of chance for the scene and the test loop. Adding, removing or reordering
    /// a draw changes every scene that follows from a seed.
    /// </summary>
    public readonly Random rng;
    /// <summary>
    /// The only objects that others are parented to, apart from the canvas and its panel. They are
    /// scaled by one number on all axes.
    /// </summary>
    private readonly List<Transform> holders = new();
    /// <summary>
    /// Destroyed colliders stay in this list, and Mutate skips them.
    /// </summary>
    private readonly List<Collider> colliders = new();
    /// <summary>
    /// The registered colliders in the order they were enabled. A witness updates it when an object
    /// goes on or off, itself or through a parent; the scene does so when it adds, toggles or
    /// destroys a collider, which leaves the witness itself enabled.
    /// </summary>
    private readonly List<Collider> order = new();
    private readonly RectTransform ui;
    private readonly float trackHalfLength;

    public RandomColliderScene(int seed, float trackHalfLength)
    {
        rng = new Random(seed);
        this.trackHalfLength = trackHalfLength;
        for (var i = 0; i < 12; i++)
        {
            var h = new GameObject($"holder{i}").transform;
            h.position = Spot();
            h.rotation = Turn();
            h.localScale = new Vector3(R(0.5f, 2f));
            holders.Add(h);
            if (i % 3 == 0)
            {
                // A holder with a collider of its own, whose children move with it.
                AddCollider(h.gameObject);
            }
        }
        for (var i = 0; i < 70; i++)
        {
            var parent = rng.Next(2) == 0 ? holders[rng.Next(holders.Count)] : null;
            var go = new GameObject($"obj{i}", parent: parent);
            go.transform.position = Spot();
            go.transform.rotation = Turn();
            go.transform.localScale = LeafScale();
            go.layer = rng.Next(5);
            AddCollider(go);
        }
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0, -8, 0);
        // Far longer than the other starting boxes, so it lies under the whole track of the denser
        // scenes.
        AddCollider(ground, new Vector3(60, 1, 2000));
        var canvas = new GameObject("canvas", ui: true);
        ui = new GameObject("panel", ui: true, parent: canvas.transform).rectTransform;
        // Its position comes from a UI rectangle, which Mutate later moves through
        // anchoredPosition instead of position.
        AddCollider(new GameObject("onPanel", parent: ui));

        // Enabled in a shuffled order: the world must list them in that order, not in the order they were made.
        foreach (var c in colliders)
        {
            c.enabled = false;
        }
        // The entries AddCollider made are void now that all colliders are off. The witnesses
        // heard nothing of it, since only the collider was disabled and not its object.
        order.Clear();
        foreach (var c in colliders.OrderBy(_ => rng.Next()))
        {
            c.enabled = true;
            order.Add(c);
        }
    }

    private float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);

    /// <summary>A place along the track, now and then on a cell corner.</summary>
    private Vector3 Spot()
    {
        var p = new Vector3(R(-30, 30), R(-4, 6), R(-trackHalfLength, trackHalfLength));
        if (rng.Next(10) == 0)
        {
            // X and Z go to the nearest multiple of 8: 13 / 8 = 1.625 rounds to 2 and gives 16.
            p = new Vector3(MathF.Round(p.X / 8) * 8, p.Y, MathF.Round(p.Z / 8) * 8);
        }
        return p;
    }

    /// <summary>
    /// One in four is left unturned, so boxes in line with the axes come up as well as slanted
    /// ones.
    /// </summary>
    private Quaternion Turn() => rng.Next(4) == 0 ? Quaternion.Identity : Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));

    // Only objects without children are scaled unevenly, so no box is sheared (which the world does not support).
    private Vector3 LeafScale() => rng.Next(3) == 0 ? Vector3.One : new Vector3(R(0.3f, 3f), R(0.3f, 3f), R(-3f, 3f));

    /// <summary>
    /// Adds a ball or a box with its witness and lists it as registered if it is active. A given
    /// size forces a box; otherwise a third are balls, and one box in eight is a wide slab.
    /// </summary>
    private void AddCollider(GameObject go, Vector3? size = null)
    {
        Collider c;
        if (size is null && rng.Next(3) == 0)
        {
            var s = go.AddComponent<SphereCollider>();
            s.radius = R(0.2f, 3f);
            s.center = new Vector3(R(-1, 1), R(-1, 1), R(-1, 1));
            c = s;
        }
        else
        {
            var b = go.AddComponent<BoxCollider>();
            b.size = size ?? (rng.Next(8) == 0 ? new Vector3(R(10, 40), R(0.5f, 3), R(10, 40)) : new Vector3(R(0.2f, 6), R(0.2f, 6), R(0.2f, 6)));
            b.center = new Vector3(R(-1, 1), R(-1, 1), R(-1, 1));
            c = b;
        }
        // Added after the collider, because OnEnable relies on the collider having been enabled
        // first.
        var w = go.AddComponent<EnableWitness>();
        w.order = order;
        w.watched = c;
        colliders.Add(c);
        // Below a holder that is switched off the new collider is not registered yet. Its witness
        // lists it when the holder comes back on.
        if (c.isActiveAndEnabled)
        {
            order.Add(c);
        }
    }

    /// <summary>
    /// Makes random changes and keeps the expected list in step with them. A step that draws a
    /// destroyed collider, or a change that does not apply to the one drawn, is used up without
    /// effect.
    /// </summary>
    public void Mutate(int steps)
    {
        for (var s = 0; s < steps; s++)
        {
            var c = colliders[rng.Next(colliders.Count)];
            if (c.isDestroyed)
            {
                continue;
            }
            var t = c.transform;
            var holder = holders[rng.Next(holders.Count)];
            switch (rng.Next(13))
            {
                case 0:
                    t.position = Spot();
                    break;
                case 1:
                    t.rotation = Turn();
                    break;
                case 2:
                    // Holders are left out here, as an uneven scale would shear their turned
                    // children.
                    if (!holders.Contains(t))
                    {
                        t.localScale = LeafScale();
                    }
                    break;
                case 3:
                    // A holder moves, turns or grows evenly; everything below it moves along without being touched.
                    holder.position += new Vector3(R(-10, 10), R(-2, 2), R(-30, 30));
                    holder.Rotate(new Vector3(R(-90, 90), R(-90, 90), 0));
                    holder.localScale = new Vector3(R(0.5f, 2f));
                    break;
                case 4:
                    if (!holders.Contains(t))
                    {
                        t.SetParent(rng.Next(3) == 0 ? null : holder, rng.Next(2) == 0);
                    }
                    else if (!holder.IsChildOf(t))
                    {
                        t.SetParent(rng.Next(2) == 0 ? null : holder, rng.Next(2) == 0);
                    }
                    break;
                case 5:
                    if (c.enabled)
                    {
                        c.enabled = false;
                        // Done by hand because switching the component alone does not reach the
                        // witness on the object.
                        order.Remove(c);
                    }
                    else
                    {
                        c.enabled = true;
                        // Enabled below an inactive object it is still not registered, and the
                        // witness lists it later.
                        if (c.isActiveAndEnabled)
                        {
                            order.Add(c);
                        }
                    }
                    break;
                case 6:
                    // The list is not touched here or in the next case: the witnesses of the
                    // object and of everything below it do that.
                    c.gameObject.SetActive(!c.gameObject.activeSelf);
                    break;
                case 7:
                    holder.gameObject.SetActive(!holder.gameObject.activeSelf);
                    break;
                case 8:
                    c.gameObject.layer = rng.Next(5);
                    break;
                case 9:
                    if (c is BoxCollider box)
                    {
                        // One in ten becomes very long: 700 units cross about 88 steps of the
                        // 8-unit spacing used in Spot.
                        box.size = rng.Next(10) == 0 ? new Vector3(R(100, 700), 1, 2) : new Vector3(R(0.2f, 8), R(0.2f, 8), R(0.2f, 8));
                    }
                    else if (c is SphereCollider ball)
                    {
                        ball.radius = R(0.1f, 5f);
                        ball.center = new Vector3(R(-1, 1), R(-1, 1), R(-1, 1));
                    }
                    break;
                case 10:
                    // Thrown far away down the track, or back.
                    t.position = t.position.Z > 1000 ? Spot() : new Vector3(0, 0, 5000);
                    break;
                case 11:
                    ui.anchoredPosition = new Vector2(R(-30, 30), R(-4, 6));
                    break;
                default:
                    if (rng.Next(2) == 0)
                    {
                        // Removed here because the object and its witness live on; only the
                        // collider goes.
                        order.Remove(c);
                        GameObject.Destroy(c);
                    }
                    else
                    {
                        var go = new GameObject("added", parent: rng.Next(2) == 0 ? holder : null);
                        go.transform.position = Spot();
                        go.transform.rotation = Turn();
                        go.transform.localScale = LeafScale();
                        AddCollider(go);
                    }
                    break;
            }
        }
    }

    /// <summary>The witness list agrees with the engine on who is registered, and each one's cached box is current.</summary>
    public void CheckRegistrations(Tilebrawl.Platform.Engine.Engine engine)
    {
        var live = engine.Behaviours.OfType<Collider>().Where(c => c.isActiveAndEnabled).ToHashSet();
        Assert.True(live.SetEquals(order), "the witness lost track of the registered colliders");
        Assert.Equal(live.Count, engine.Physics.colliderCount);
        foreach (var c in order)
        {
            var fresh = c.ComputeShape();
            // Compared without tolerance to a box computed afresh, so one left stale after a
            // parent moved fails here.
            Assert.Equal(Bounds.FromMinMax(fresh.min, fresh.max), c.bounds);
        }
    }

    /// <summary>One random query, checked; returns whether it found anything.</summary>
    public bool CompareOneQuery(string where)
    {
        // Two thirds of the origins lie near a registered collider and most directions aim at one,
        // since purely random rays would nearly always miss.
        var near = order.Count > 0 ? order[rng.Next(order.Count)].transform.position : Vector3.Zero;
        var origin = rng.Next(3) == 0 ? Spot() : near + new Vector3(R(-10, 10), R(-3, 3), R(-25, 25));
        var toward = rng.Next(3) == 0 ? Spot() : (order.Count > 0 ? order[rng.Next(order.Count)].transform.position : Vector3.UnitZ);

        // One in five runs almost along Z, down the length of the track. A direction too short to
        // normalize is replaced by +Z on the next line.
        var dir = rng.Next(5) == 0 ? Vector3.Normalize(new Vector3(R(-0.1f, 0.1f), R(-0.1f, 0.1f), rng.Next(2) == 0 ? 1 : -1)) : toward - origin;
        dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitZ;
        var maxDistance = rng.Next(3) == 0 ? float.PositiveInfinity : R(0, 80);
        // 1 to 31 covers every non-empty choice of the five layers 0 to 4 that the scene hands
        // out.
        var mask = rng.Next(3) == 0 ? rng.Next(1, 32) : Physics.DefaultRaycastLayers;
        // From 1 to 10 places, often fewer than there are hits, so cutting off the results is
        // tested too.
        var size = 1 + rng.Next(10);
        switch (rng.Next(5))
        {
            case 0:
                {
                    var found = Physics.Raycast(new Ray(origin, dir), out var hit, maxDistance, mask);
                    // A ray is a sweep of radius 0. With no hit this gives a default value whose
                    // collider is null, which AssertSameHit reads as a miss.
                    var expected = AllCastHits(origin, 0f, dir, maxDistance, mask).FirstOrDefault();
                    AssertSameHit(expected, found, hit, where + " ray");
                    Assert.Equal(AllCastHits(origin, 0f, dir, maxDistance, mask).Select(Describe), Physics.RaycastAll(new Ray(origin, dir), maxDistance, mask).Select(Describe));
                    return found;
                }
            case 1:
                {
                    var radius = R(0.05f, 3f);
                    var found = Physics.SphereCast(origin, radius, dir, out var hit, maxDistance, mask);
                    AssertSameHit(AllCastHits(origin, radius, dir, maxDistance, mask).FirstOrDefault(), found, hit, where + " sweep");
                    return found;
                }
            case 2:
                {
                    var radius = rng.Next(2) == 0 ? 0f : R(0.05f, 3f);
                    var buffer = new RaycastHit[size];
                    var n = radius == 0f ? Physics.RaycastNonAlloc(new Ray(origin, dir), buffer, maxDistance, mask) : Physics.SphereCastNonAlloc(origin, radius, dir, buffer, maxDistance, mask);
                    // A short buffer must hold the nearest hits, sorted, so the full list is
                    // sorted first and cut afterwards.
                    var expected = AllCastHits(origin, radius, dir, maxDistance, mask).Take(size).Select(Describe);
                    Assert.Equal(expected, buffer.Take(n).Select(Describe));
                    return n > 0;
                }
            case 3:
                {
                    var radius = R(0, 14);
                    var buffer = new Collider[size];
                    var n = Physics.OverlapSphereNonAlloc(origin, radius, buffer, mask);
                    // Overlaps have no distance to sort by: they come in registration order, and a
                    // full buffer keeps those registered first.
                    var expected = order.Where(c => InMask(c, mask) && NarrowPhase.OverlapSphere(c.ComputeShape(), origin, radius)).Take(size);
                    // Names repeat, as with the objects called added, so the hash code is joined
                    // on to tell them apart.
                    Assert.Equal(expected.Select(c => c.name + c.GetHashCode()), buffer.Take(n).Select(c => c.name + c.GetHashCode()));
                    return n > 0;
                }
            default:
                {
                    var half = new Vector3(R(0, 10), R(0, 4), R(0, 10));
                    var turn = Turn();
                    // The query box goes through the same shape type as the colliders, so the
                    // exact test gets two shapes of one kind.
                    var box = ColliderShape.OrientedBox(origin, half, turn);
                    var buffer = new Collider[size];
                    var n = Physics.OverlapBoxNonAlloc(origin, half, buffer, turn, mask);
                    var expected = order.Where(c => InMask(c, mask) && NarrowPhase.OverlapBox(c.ComputeShape(), box)).Take(size);
                    Assert.Equal(expected.Select(c => c.name + c.GetHashCode()), buffer.Take(n).Select(c => c.name + c.GetHashCode()));
                    return n > 0;
                }
        }
    }

    /// <summary>
    /// Layer 3 is bit 8, so a mask of 9 lets through layers 0 and 3.
    /// </summary>
    private static bool InMask(Collider c, int mask) => (mask & (1 << c.gameObject.layer)) != 0;

    /// <summary>Every hit of a cast over every registered collider, nearest first, ties in registration order.</summary>
    private List<RaycastHit> AllCastHits(Vector3 origin, float radius, Vector3 dir, float maxDistance, int mask)
    {
        var list = new List<(RaycastHit hit, int index)>();
        for (var i = 0; i < order.Count; i++)
        {
            var c = order[i];
            // The shape is computed anew for each call, so a stale cached box in the world cannot
            // spoil the expected answer too.
            if (InMask(c, mask) && NarrowPhase.SphereCast(c.ComputeShape(), origin, radius, dir, maxDistance, out var t, out var point, out var normal))
            {
                list.Add((new RaycastHit { collider = c, distance = t, point = point, normal = normal }, i));
            }
        }
        return list.OrderBy(h => h.hit.distance).ThenBy(h => h.index).Select(h => h.hit).ToList();
    }

    /// <summary>
    /// Turns a hit into text that holds all its values, so comparing two texts compares the numbers
    /// without tolerance and a failure shows both.
    /// </summary>
    private static string Describe(RaycastHit h) => $"{h.collider?.name}#{h.collider?.GetHashCode()} at {h.distance} {h.point} {h.normal}";

    private static void AssertSameHit(RaycastHit expected, bool found, RaycastHit actual, string where)
    {
        Assert.True(found == (expected.collider is not null), $"{where}: expected {Describe(expected)}, found {found}");
        // After a miss the contents of the returned hit are not compared.
        if (found)
        {
            Assert.True(Describe(expected) == Describe(actual), $"{where}: expected {Describe(expected)}, got {Describe(actual)}");
        }
    }
}
