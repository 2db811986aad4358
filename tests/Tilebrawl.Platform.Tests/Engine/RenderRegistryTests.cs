/*
 * Checks that the engine's render registry lists the right cameras, lights, renderers, world
 * texts, world bars and particle systems as objects change. AssertListsMatchTheComponents rebuilds
 * the expected lists from the engine's behaviours through Reference and compares them with what
 * the registry holds. A long run of random changes calls it after nearly every step, while the
 * smaller tests pin exact orders, the choice of main camera and scene light, scene loads and the
 * split between engines. New objects go to the current engine, so the host field must exist before
 * a test builds anything.
 */
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;
using EngineCore = Tilebrawl.Platform.Engine.Engine;

namespace Tilebrawl.Platform.Tests.Engine;

public sealed class RenderRegistryTests
{
    private readonly GameHost host = TestGame.Create();

    private RenderRegistry Registry => host.Engine.Rendering;

    /// <summary>What the lists must hold: every enabled component of the kind on an active object, in creation order.</summary>
    private static List<T> Reference<T>(EngineCore engine) where T : Component =>
        engine.Behaviours.OfType<T>().Where(c => c.isActiveAndEnabled).ToList();

    /// <summary>
    /// Compares right after a change, without stepping a frame first, so a registry that caught up
    /// only at the end of the frame would fail here.
    /// </summary>
    private void AssertListsMatchTheComponents()
    {
        var e = host.Engine;
        Assert.Equal(Reference<Camera>(e), Registry.Cameras);
        Assert.Equal(Reference<Light>(e), Registry.Lights);
        Assert.Equal(Reference<MeshRenderer>(e), Registry.MeshRenderers);
        Assert.Equal(Reference<SpriteRenderer>(e), Registry.SpriteRenderers);
        Assert.Equal(Reference<WorldText>(e), Registry.WorldTexts);
        Assert.Equal(Reference<WorldBar>(e), Registry.WorldBars);
        // Particle systems keep their order of enabling; only membership matters.
        Assert.Equal(Reference<ParticleSystem>(e).ToHashSet(), Registry.ParticleSystems.ToHashSet());
        // The set comparison above can't see a system listed twice; comparing the count with the
        // distinct count does.
        Assert.Equal(Registry.ParticleSystems.Count, Registry.ParticleSystems.Distinct().Count());
    }

    /// <summary>
    /// Gives one object a component of each listed kind, so a single SetActive or Destroy on it has
    /// to update all seven lists. MeshFilter belongs to none of them.
    /// </summary>
    private static GameObject Drawable(string name, Transform? parent = null)
    {
        var go = new GameObject(name, parent: parent);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        go.AddComponent<SpriteRenderer>();
        go.AddComponent<WorldText>();
        go.AddComponent<WorldBar>();
        go.AddComponent<Camera>();
        go.AddComponent<Light>();
        go.AddComponent<ParticleSystem>();
        return go;
    }

    [Fact]
    public void Enabling_disabling_destroying_and_moving_objects_keep_every_list_equal_to_the_enabled_components()
    {
        var objects = new List<GameObject>();
        // The draws come from the engine's own generator, so adding, removing or reordering a draw
        // below changes all the steps that follow.
        var random = host.Engine.Random;
        for (var i = 0; i < 12; i++)
        {
            // Nests d3 under d1, d6 under d4 and d9 under d7, so toggling a parent must also reach
            // a child's components from the start.
            objects.Add(Drawable($"d{i}", i > 2 && i % 3 == 0 ? objects[i - 2].transform : null));
        }
        AssertListsMatchTheComponents();
        for (var step = 0; step < 600; step++)
        {
            var live = objects.Where(o => !o.isDestroyed).ToList();
            // Destroys shrink the pool, so it is topped up to keep enough objects for parenting.
            // The new object may land under an inactive parent, where its components must stay
            // unlisted. This path skips the check below, leaving it to the next step that makes a
            // change.
            if (live.Count < 6)
            {
                objects.Add(Drawable($"n{step}", live.Count > 0 ? live[random.Range(0, live.Count)].transform : null));
                continue;
            }
            var go = live[random.Range(0, live.Count)];
            // Case 4 can strip an object of its last component, and indexing the empty list in
            // cases 1, 2 and 4 would then throw.
            if (go.Components.Count == 0)
            {
                go.AddComponent<SpriteRenderer>();
            }
            // The upper end is exclusive, so this draws 0 to 6: toggling a component has two
            // chances in seven, and default stands for 6 alone.
            switch (random.Range(0, 7))
            {
                case 0:
                    go.SetActive(!go.activeSelf);
                    break;
                case 1:
                case 2:
                    var c = go.Components[random.Range(0, go.Components.Count)];
                    c.enabled = !c.enabled;
                    break;
                case 3:
                    // Under another object (maybe an inactive one, maybe its own child: refused), or back to the root.
                    var other = live[random.Range(0, live.Count)];
                    try
                    {
                        // Choosing the object itself means moving it to the root. A refused move
                        // throws, and the check after the switch then shows that the lists still
                        // match.
                        go.transform.SetParent(other == go ? null : other.transform);
                    }
                    catch (InvalidOperationException)
                    {
                    }
                    break;
                case 4:
                    // One time in four the whole object goes, children included; otherwise a
                    // single component does, which leaves the object in the pool with fewer kinds.
                    if (random.Range(0, 4) == 0)
                    {
                        GameObject.Destroy(go);
                    }
                    else
                    {
                        GameObject.Destroy(go.Components[random.Range(0, go.Components.Count)]);
                    }
                    break;
                case 5:
                    host.Step();
                    break;
                default:
                    // Changes made inside a frame (destroys are finished at its end).
                    var probe = Probe.On($"p{step}");
                    // The probe destroys its own object on its first update, so the toggle happens
                    // once, in the middle of the frame stepped below. It is not added to objects,
                    // so no later step can pick it.
                    probe.onUpdate = _ =>
                    {
                        go.SetActive(!go.activeSelf);
                        GameObject.Destroy(probe.gameObject);
                    };
                    host.Step();
                    break;
            }
            AssertListsMatchTheComponents();
        }
    }

    [Fact]
    public void A_sprite_enabled_again_goes_back_to_its_creation_place_among_equal_sorting_orders()
    {
        var a = new GameObject("a").AddComponent<SpriteRenderer>();
        var b = new GameObject("b").AddComponent<SpriteRenderer>();
        var parked = new GameObject("parked");
        parked.SetActive(false);
        // Created under an inactive parent, c has a creation place between b and d but isn't
        // listed yet.
        var c = new GameObject("c", parent: parked.transform).AddComponent<SpriteRenderer>();
        var d = new GameObject("d").AddComponent<SpriteRenderer>();
        Assert.Equal([a, b, d], Registry.SpriteRenderers);

        a.enabled = false;
        Assert.Equal([b, d], Registry.SpriteRenderers);
        // c is enabled later than d yet must be listed before it, which rules out appending on
        // enable.
        parked.SetActive(true);
        a.enabled = true;
        Assert.Equal([a, b, c, d], Registry.SpriteRenderers);

        // Once c is at the root, switching parked off no longer touches it, so it keeps its place.
        c.transform.SetParent(null);
        parked.SetActive(false);
        b.gameObject.SetActive(false);
        b.gameObject.SetActive(true);
        Assert.Equal([a, b, c, d], Registry.SpriteRenderers);
    }

    [Fact]
    public void A_scene_load_empties_the_lists_except_for_kept_objects()
    {
        host.Engine.RegisterScene("Empty", () => { });
        var kept = Drawable("kept");
        GameObject.DontDestroyOnLoad(kept);
        Drawable("gone");
        Drawable("child", Drawable("parent").transform);
        host.LoadScene("Empty");
        AssertListsMatchTheComponents();
        // The check above would also pass if nothing had been destroyed, so this ties the
        // survivors to kept. It would hold for an empty list too, which the single camera below
        // rules out.
        Assert.All(Registry.MeshRenderers, r => Assert.Same(kept, r.gameObject));
        Assert.Single(Registry.Cameras);
    }

    private static Camera MakeCamera(string name, float depth)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        // The camera is already enabled when its depth is set, so the choice of main camera has to
        // react to a later depth change.
        cam.depth = depth;
        return cam;
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_of_lowest_depth_and_follows_every_change()
    {
        Assert.Null(Camera.main);
        var a = MakeCamera("a", 0);
        var b = MakeCamera("b", 0);
        // Both depths are 0, and the tie goes to the camera created first.
        Assert.Same(a, Camera.main);

        b.depth = -1;
        Assert.Same(b, Camera.main);
        b.enabled = false;
        Assert.Same(a, Camera.main);
        // A depth changed while disabled counts once it is enabled again.
        b.depth = 5;
        b.enabled = true;
        Assert.Same(a, Camera.main);
        // Now a has 6 and b has 5, so b wins through a change made to the other camera.
        a.depth = 6;
        Assert.Same(b, Camera.main);

        var c = MakeCamera("c", -3);
        Assert.Same(c, Camera.main);
        c.gameObject.SetActive(false);
        Assert.Same(b, Camera.main);
        c.gameObject.SetActive(true);
        // Only the component is destroyed here, and no frame is stepped before the next check, so
        // a destroyed camera must stop counting at once.
        GameObject.Destroy(c);
        Assert.Same(b, Camera.main);
        GameObject.Destroy(b.gameObject);
        Assert.Same(a, Camera.main);
        var parent = new GameObject("rig");
        a.transform.SetParent(parent.transform);
        // The camera's own object stays active; the inactive parent alone is enough to leave no
        // main camera.
        parent.SetActive(false);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void Each_engine_keeps_its_own_lists()
    {
        var first = new GameObject("first").AddComponent<Camera>();
        var other = TestGame.Create();
        // Current decides which engine receives new objects and which one Camera.main reads, so
        // switching it back below brings first back as the main camera.
        EngineCore.Current = other.Engine;
        var second = new GameObject("second").AddComponent<Camera>();
        Assert.Same(second, Camera.main);
        Assert.Equal([first], host.Engine.Rendering.Cameras);
        Assert.Equal([second], other.Engine.Rendering.Cameras);
        EngineCore.Current = host.Engine;
        Assert.Same(first, Camera.main);
    }

    [Fact]
    public void The_scene_light_is_the_first_enabled_one()
    {
        Assert.Null(Registry.Light);
        var a = new GameObject("a").AddComponent<Light>();
        var b = new GameObject("b").AddComponent<Light>();
        Assert.Same(a, Registry.Light);
        a.enabled = false;
        Assert.Same(b, Registry.Light);
        // Enabled again after b, a still comes first, because creation order decides and not the
        // order of enabling.
        a.enabled = true;
        Assert.Same(a, Registry.Light);
    }
}
