/*
 * Checks templates, which turn a recipe for a game object into a hidden prototype and into
 * separate inactive instances. Each test hands a recipe to a Template, then reads the prototype,
 * its bounds or an instance, and watches for lifecycle calls through the journal that Probe
 * components write to. The bounds tests compare against extents worked out by hand from small
 * meshes and colliders. The later tests cover when a prototype is rebuilt, namely after a scene
 * change or under another engine, and what a failing recipe leaves behind.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Platform.Tests.Engine;

public sealed class TemplateTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with its own
    /// engine and an empty journal. Tests that never mention the host still need it, because the
    /// game objects they create belong to the running engine.
    /// </summary>
    private readonly Tilebrawl.Platform.Hosting.GameHost host = TestGame.Create();

    private sealed class Armour : MonoBehaviour
    {
        public int hp = 10;
        /// <summary>
        /// A list next to a plain number, so that an instance sharing references with another would
        /// show up as well as one sharing values.
        /// </summary>
        public List<string> hits = new();
    }

    /// <summary>A box mesh from <paramref name="min"/> to <paramref name="max"/> in local space.</summary>
    private static Mesh Box(Vector3 min, Vector3 max)
    {
        // These four corners span the box on every axis but lie in one diagonal plane. Under a
        // turn, the expected bounds therefore follow from the eight corners of the mesh's box and
        // not from these vertices alone: turned 45 degrees about Y, the vertices would have no
        // width along one of X and Z.
        var mesh = new Mesh { vertices = [min, max, new Vector3(min.X, max.Y, min.Z), new Vector3(max.X, min.Y, max.Z)] };
        mesh.MarkChanged();
        return mesh;
    }

    private static GameObject Part(string name, Transform parent, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var go = new GameObject(name, parent: parent);
        go.transform.localPosition = position;
        go.transform.localEulerAngles = euler;
        go.transform.localScale = scale;
        return go;
    }

    /// <summary>
    /// The filter carries the mesh and the renderer makes it count; the case of a renderer without
    /// a filter is built separately in BuildRendererCase.
    /// </summary>
    private static void AddMesh(GameObject go, Vector3 min, Vector3 max)
    {
        go.AddComponent<MeshFilter>().mesh = Box(min, max);
        go.AddComponent<MeshRenderer>();
    }

    /// <summary>A tank: an armoured hull and a turret child with a probe on each.</summary>
    private static Template Tank(List<int>? recipeRuns = null) => new("Tank", root =>
    {
        // Adds one entry per run (0, then 1, and so on), so the length of the list is the number
        // of runs. Without a list nothing is recorded.
        recipeRuns?.Add(recipeRuns.Count);
        root.AddComponent<Armour>();
        root.AddComponent<Probe>();
        var turret = new GameObject("Turret", parent: root.transform);
        // Differs from the default of 10, so the turret's value cannot be mistaken for the hull's
        // or for an untouched component.
        turret.AddComponent<Armour>().hp = 5;
        turret.AddComponent<Probe>();
    });

    [Fact]
    public void Each_instance_is_its_own_run_of_the_recipe_and_shares_nothing()
    {
        var runs = new List<int>();
        var template = Tank(runs);
        var a = template.Instantiate();
        var b = template.Instantiate();

        // Alters the first instance in five ways: a value, a list, a child's value, the child's
        // own children and a component. The second instance is then checked for each of them.
        a.GetComponent<Armour>()!.hp = 1;
        a.GetComponent<Armour>()!.hits.Add("shell");
        a.transform.Find("Turret")!.GetComponent<Armour>()!.hp = 0;
        new GameObject("Flag", parent: a.transform.Find("Turret"));
        GameObject.Destroy(a.GetComponent<Probe>());

        // Two Instantiate calls gave exactly two runs, so instances are not copied from a
        // prototype that needed a run of its own.
        Assert.Equal(2, runs.Count);
        Assert.Equal("Tank", b.name);
        Assert.Equal(10, b.GetComponent<Armour>()!.hp);
        Assert.Empty(b.GetComponent<Armour>()!.hits);
        Assert.Equal(5, b.transform.Find("Turret")!.GetComponent<Armour>()!.hp);
        Assert.Equal(0, b.transform.Find("Turret")!.childCount);
        Assert.NotNull(b.GetComponent<Probe>());
        Assert.Equal(10, template.Get<Armour>()!.hp);
        Assert.Empty(template.Get<Armour>()!.hits);
    }

    /// <summary>
    /// The first step shows that an inactive instance gets no lifecycle calls, and the second shows
    /// what activation sets off.
    /// </summary>
    [Fact]
    public void An_instance_is_built_inactive_and_wakes_when_the_caller_activates_it()
    {
        var instance = Tank().Instantiate();
        host.Step();
        Assert.False(instance.activeSelf);
        Assert.Empty(host.Journal().Lines);

        // Awake and OnEnable run inside this call, while the frame count is still 1; Start waits
        // for the next step and is stamped 2.
        instance.SetActive(true);
        host.Step();
        // The filter drops both Update and LateUpdate entries, since each name contains the word.
        // What remains also fixes the order: parent before child, and every Awake and OnEnable
        // before the first Start.
        Assert.Equal(["Tank.Awake@1", "Tank.OnEnable@1", "Turret.Awake@1", "Turret.OnEnable@1", "Tank.Start@2", "Turret.Start@2"], host.Journal().Lines.Where(l => !l.Contains("Update")));
    }

    [Fact]
    public void The_prototype_never_wakes_even_when_the_recipe_or_a_caller_activates_it()
    {
        var template = new Template("Eager", root =>
        {
            root.AddComponent<Probe>();
            Probe.On("child", root.transform);
            // Activation from inside the recipe is the first of three attempts to wake the
            // prototype; the caller then tries on the root and on the child.
            root.SetActive(true);
        });
        var proto = template.prototype;
        proto.SetActive(true);
        proto.transform.Find("child")!.gameObject.SetActive(true);
        host.Step(3);

        Assert.Empty(host.Journal().Lines);
        // Checked on the hierarchy state, because the root itself was just told to be active.
        Assert.False(proto.activeInHierarchy);
        // Within one engine and scene, reading the property again returns the object already
        // built.
        Assert.Same(proto, template.prototype);
        Assert.Equal("Eager (template)", proto.name);
    }

    [Fact]
    public void Searches_never_return_the_prototype_or_its_children()
    {
        var template = Tank();
        var proto = template.prototype;
        // Shows that the prototype does carry an Armour, so the empty searches that follow are not
        // empty for want of anything to find.
        Assert.NotNull(template.Get<Armour>());
        var engine = host.Engine;

        Assert.Null(engine.FindObjectOfType<Armour>(includeInactive: true));
        Assert.Empty(engine.FindObjectsOfType<Probe>(includeInactive: true));
        Assert.Null(engine.Find("Tank (template)", includeInactive: true));
        Assert.Null(engine.Find("Tank (template)/Turret", includeInactive: true));
        Assert.Null(engine.Find("Turret", includeInactive: true));
        Assert.Null(GameObject.Find("Turret"));

        // The instance is inactive too, yet these searches must find it, so being inactive is not
        // what hides the prototype.
        var instance = template.Instantiate();
        Assert.Same(instance.GetComponent<Armour>(), engine.FindObjectOfType<Armour>(includeInactive: true));
        // Two are the hull and the turret of the instance; four would mean that the prototype's
        // were counted as well.
        Assert.Equal(2, engine.FindObjectsOfType<Armour>(includeInactive: true).Count);
        Assert.Same(instance.transform.Find("Turret")!.gameObject, engine.Find("Tank/Turret", includeInactive: true));
        Assert.False(proto.isDestroyed);
    }

    /// <summary>
    /// Each row gives a case name and the expected minimum and maximum corner. The name selects the
    /// branch in BuildRendererCase, so a new row needs a branch of the same name or it falls into
    /// the default one.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> RendererCases => new()
    {
        // A unit box on the root, lifted by the recipe: bounds are taken as placed at the origin.
        { "root box", new(-0.5f, 0, -0.5f), new(0.5f, 1, 0.5f) },
        // A 1 x 1 x 4 barrel on a child 2 along X, turned a quarter about Y: its length now lies along X.
        { "turned child", new(0, -0.5f, -0.5f), new(4, 0.5f, 0.5f) },
        // The same barrel scaled 2 along its own Z before the turn, and half as thick.
        { "scaled turned child", new(-2, -0.25f, -0.25f), new(6, 0.25f, 0.25f) },
        // A unit box two levels down: under a parent turned 90 about Z and 3 along Y, offset 1 along the parent's X.
        { "grandchild", new(-0.5f, 3.5f, -0.5f), new(0.5f, 4.5f, 0.5f) },
        // A cube turned 45 about Y spans ±√2/2 in X and Z.
        { "diagonal", new(-0.70710677f, -0.5f, -0.70710677f), new(0.70710677f, 0.5f, 0.70710677f) },
        // The union of a box on the root and one on a child that is itself inactive.
        { "root and inactive child", new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 10.5f) },
        { "renderer without a mesh", new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
    };

    private static void BuildRendererCase(string name, GameObject root)
    {
        var unitMin = new Vector3(-0.5f);
        var unitMax = new Vector3(0.5f);
        var barrelMin = new Vector3(-0.5f, -0.5f, -2);
        var barrelMax = new Vector3(0.5f, 0.5f, 2);
        switch (name)
        {
            case "root box":
                AddMesh(root, new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 1, 0.5f));
                // Neither this position nor the turn below may show in the result. With the 30
                // degree turn left in, the half width would be 0.5 * (cos 30 + sin 30), about
                // 0.683, and not 0.5.
                root.transform.position = new Vector3(50, 7, -3);
                root.transform.localEulerAngles = new Vector3(0, 30, 0);
                break;
            case "turned child":
                // The half length of 2 along Z becomes 2 along X, so the barrel runs from 2 - 2 =
                // 0 to 2 + 2 = 4.
                AddMesh(Part("barrel", root.transform, new Vector3(2, 0, 0), new Vector3(0, 90, 0), Vector3.One), barrelMin, barrelMax);
                break;
            case "scaled turned child":
                // The half length grows to 4, giving X from 2 - 4 = -2 to 2 + 4 = 6, and the half
                // thickness shrinks to 0.25.
                AddMesh(Part("barrel", root.transform, new Vector3(2, 0, 0), new Vector3(0, 90, 0), new Vector3(0.5f, 0.5f, 2)), barrelMin, barrelMax);
                break;
            case "grandchild":
                // A quarter turn about Z takes the mount's X to the root's Y, so the lamp sits at
                // height 3 + 1 = 4 and its box covers 3.5 to 4.5.
                var mount = Part("mount", root.transform, new Vector3(0, 3, 0), new Vector3(0, 0, 90), Vector3.One);
                AddMesh(Part("lamp", mount.transform, new Vector3(1, 0, 0), Vector3.Zero, Vector3.One), unitMin, unitMax);
                break;
            case "diagonal":
                AddMesh(Part("crate", root.transform, Vector3.Zero, new Vector3(0, 45, 0), Vector3.One), unitMin, unitMax);
                break;
            case "root and inactive child":
                AddMesh(root, unitMin, unitMax);
                var far = Part("far", root.transform, new Vector3(0, 0, 10), Vector3.Zero, Vector3.One);
                AddMesh(far, unitMin, unitMax);
                // The far box reaches Z = 10.5 and has to be included even though its object is
                // switched off.
                far.SetActive(false);
                break;
            default:
                AddMesh(root, unitMin, unitMax);
                // This renderer has no mesh and must add nothing; counted as a mere point, it
                // would stretch the top from 0.5 to 20.
                Part("empty", root.transform, new Vector3(0, 20, 0), Vector3.Zero, Vector3.One).AddComponent<MeshRenderer>();
                break;
        }
    }

    [Theory]
    [MemberData(nameof(RendererCases))]
    public void Renderer_bounds_cover_every_mesh_of_the_prototype_as_placed_at_the_origin(string name, Vector3 min, Vector3 max)
    {
        var template = new Template(name, root => BuildRendererCase(name, root));
        var b = template.RendererBounds();
        TestGame.AssertNear(min, b.min);
        TestGame.AssertNear(max, b.max);
    }

    [Fact]
    public void Collider_bounds_cover_turned_and_nested_colliders_and_are_empty_without_any()
    {
        var template = new Template("Gate", root =>
        {
            // A post 1 x 4 x 1 standing on the root, and a 6-long bar on a child turned a quarter about Z, 4 up.
            root.AddComponent<BoxCollider>().size = new Vector3(1, 4, 1);
            // Half the height of 4, which puts the foot of the post at 0 and its top at 4.
            root.GetComponent<BoxCollider>()!.center = new Vector3(0, 2, 0);
            var bar = Part("bar", root.transform, new Vector3(0, 4, 0), new Vector3(0, 0, 90), Vector3.One);
            bar.AddComponent<BoxCollider>().size = new Vector3(0.5f, 6, 0.5f);
            // Local (0, 3, 0) under the turned bar lands at (-3, 4, 0), so with a radius of 0.5
            // the knob covers X from -3.5 to -2.5 and Y from 3.5 to 4.5.
            var knob = Part("knob", bar.transform, new Vector3(0, 3, 0), Vector3.Zero, Vector3.One);
            knob.AddComponent<SphereCollider>().radius = 0.5f;
        });
        var b = template.ColliderBounds();
        // The bar's Y is turned onto -X: it spans x in [-3, 3] at height 4 ± 0.25; the knob sits at its -X end.
        TestGame.AssertNear(new Vector3(-3.5f, 0, -0.5f), b.min);
        // The far end of the bar sets X = 3, the knob sets the top at 4.5, and the post and the
        // knob both reach Z = 0.5.
        TestGame.AssertNear(new Vector3(3, 4.5f, 0.5f), b.max);

        var bare = new Template("Bare", root => new GameObject("child", parent: root.transform));
        // With nothing to measure, both results are a zero-sized box at the origin, which callers
        // can use without a special case.
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), bare.ColliderBounds());
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), bare.RendererBounds());
    }

    [Fact]
    public void An_instance_under_a_parent_takes_the_world_position_and_rotation_it_was_given()
    {
        var parent = new GameObject("Track").transform;
        // The parent is moved, turned and scaled so that values wrongly taken as local would land
        // somewhere else.
        parent.position = new Vector3(10, 0, 5);
        parent.localEulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var rotation = Mathx.Euler(0, 45, 0);

        var instance = Tank().Instantiate(new Vector3(3, 1, -4), rotation, parent);
        Assert.Same(parent, instance.transform.parent);
        TestGame.AssertNear(new Vector3(3, 1, -4), instance.transform.position);
        TestGame.AssertSameRotation(rotation, instance.transform.rotation);
        // The parent is active, so it is the instance's own state that keeps it asleep until the
        // caller activates it.
        Assert.False(instance.activeInHierarchy);
        Assert.Empty(host.Journal().Lines);

        instance.SetActive(true);
        // No step has run, so the frame count is still 0, and the child has woken along with the
        // root.
        Assert.Contains("Turret.Awake@0", host.Journal().Lines);
    }

    [Fact]
    public void The_prototype_goes_with_the_scene_that_made_it_and_the_next_scene_builds_its_own()
    {
        var template = Tank();
        host.Engine.RegisterScene("Level", () => { });
        host.Engine.RegisterScene("Next", () => { });
        host.LoadScene("Level");
        // The template outlives both scenes; this first read builds the prototype inside Level,
        // which ties its lifetime to that scene.
        var first = template.prototype;

        host.LoadScene("Next");
        Assert.True(first.isDestroyed);
        var second = template.prototype;
        Assert.NotSame(first, second);
        // The full object list does include the prototype, unlike the searches by name or type.
        Assert.Contains(second, host.Engine.AllObjects);
        Assert.Empty(host.Journal().For("Tank"));
    }

    [Fact]
    public void A_prototype_kept_from_another_engine_is_rebuilt_in_the_running_one()
    {
        var template = Tank();
        var old = template.prototype;
        // Creating a second host makes its engine the running one, so the prototype held by the
        // template now belongs to the wrong engine and the next read has to replace it.
        var other = TestGame.Create();

        var fresh = template.prototype;
        Assert.NotSame(old, fresh);
        Assert.Same(other.Engine, fresh.engine);
    }

    [Fact]
    public void A_recipe_that_throws_is_logged_and_the_caller_gets_what_was_built()
    {
        var template = new Template("Broken", root =>
        {
            // Added before the throw, so it must survive: a failing recipe stops where it is and
            // what it has built so far is kept.
            root.AddComponent<Armour>();
            throw new InvalidOperationException("recipe fault");
        });
        var instance = template.Instantiate(new Vector3(1, 2, 3), Quaternion.Identity);

        Assert.NotNull(instance.GetComponent<Armour>());
        // The requested place is applied even though the recipe failed, and the exception does not
        // reach the caller.
        TestGame.AssertNear(new Vector3(1, 2, 3), instance.transform.position);
        Assert.Equal(1, host.Log.ErrorCount);
        Assert.Contains("recipe fault", host.Log.Lines[0].Message);
    }
}
