/*
 * Checks how scenes are loaded, torn down and rebuilt. WithScenes registers two builder callbacks,
 * Hub and Menu, which run again on each load, and LoadDuringFrame asks for a scene from inside a
 * frame so that the load waits for the frame's end. Probes write their callbacks to the host's
 * journal, which gives the exact order of events, while Keeper stands for a singleton that
 * outlives loads. Keeper's state is static and shared by all the tests, so the constructor clears
 * the instance before each one.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Platform.Tests.Engine;

public sealed class SceneTests
{
    /// <summary>
    /// xUnit builds the class anew for each test but statics live on. A Keeper left over from an
    /// earlier engine would make the next one count itself as a copy and destroy itself.
    /// </summary>
    public SceneTests() => Keeper.instance = null;

    /// <summary>A persistent singleton written the way the game writes them: the first one wins.</summary>
    private sealed class Keeper : MonoBehaviour
    {
        public static Keeper? instance;
        /// <summary>
        /// Not reset between tests, so readers must compare against a value taken beforehand.
        /// </summary>
        public static int copiesRemoved;

        public int starts;
        public int updates;

        protected internal override void Awake()
        {
            // A destroyed holder does not count, so a new Keeper can take over from it. A copy
            // returns before DontDestroyOnLoad and never becomes the instance.
            if (instance is not null && instance != this && !instance.isDestroyed)
            {
                copiesRemoved++;
                GameObject.Destroy(gameObject);
                return;
            }
            instance = this;
            GameObject.DontDestroyOnLoad(gameObject);
        }

        protected internal override void Start() => starts++;

        protected internal override void Update() => updates++;

        protected internal override void OnDestroy()
        {
            // A copy is destroyed too, and without this test it would clear the winner's
            // reference.
            if (instance == this)
            {
                instance = null;
            }
        }
    }

    private static GameHost WithScenes()
    {
        var host = TestGame.Create();
        host.Engine.RegisterScene("Hub", () =>
        {
            // Each Hub load builds another Keeper, which is where the copies in the singleton test
            // come from.
            new GameObject("Keeper").AddComponent<Keeper>();
            var root = Probe.On("hubRoot");
            Probe.On("hubChild", root.transform);
        });
        host.Engine.RegisterScene("Menu", () => Probe.On("menuRoot"));
        return host;
    }

    /// <summary>Asks for a scene from inside a frame, as a button handler or an Update does.</summary>
    private static void LoadDuringFrame(GameHost host, string scene)
    {
        // The posted call runs within the step below, so by the time Step returns the new scene
        // has been built.
        host.Engine.Post(() => SceneManager.LoadScene(scene));
        host.Step();
    }

    [Fact]
    public void A_scene_asked_for_during_a_frame_is_loaded_at_its_end()
    {
        var host = WithScenes();
        host.LoadScene("Hub");
        Assert.Equal("Hub", SceneManager.GetActiveScene()?.name);
        // Frames 1 and 2 get the Start calls out of the way, so frame 3 shows only updates and the
        // load.
        host.Step(2);
        var loaded = new List<string>();
        host.Engine.SceneLoaded += s => loaded.Add(s.name);
        var journal = host.Journal();
        // Drops the lines from building the Hub and from the first two frames, so the list below
        // can be compared whole.
        journal.Lines.Clear();
        var asker = GameObject.Find("hubRoot")!.GetComponent<Probe>()!;
        asker.onUpdate = _ =>
        {
            SceneManager.LoadScene("Menu");
            // The request alone changes nothing: the old scene stays active for the rest of the
            // frame.
            Assert.Equal("Hub", SceneManager.GetActiveScene()?.name);
        };

        host.Step();
        // The frame finishes first, LateUpdate included. Then objects are disabled parent first
        // and destroyed child first, and the new scene wakes in the same frame, though its Start
        // waits for frame 4.
        Assert.Equal(
            ["hubRoot.Update@3", "hubChild.Update@3", "hubRoot.LateUpdate@3", "hubChild.LateUpdate@3",
             "hubRoot.OnDisable@3", "hubChild.OnDisable@3", "hubChild.OnDestroy@3", "hubRoot.OnDestroy@3",
             "menuRoot.Awake@3", "menuRoot.OnEnable@3"],
            journal.Lines);
        Assert.Equal(["Menu"], loaded);
        Assert.Equal("Menu", SceneManager.GetActiveScene()?.name);
        Assert.True(host.Log.Contains("Scene loaded: Menu"));

        host.Step();
        // The ten lines checked above are still in the journal and are skipped.
        Assert.Equal(["menuRoot.Start@4", "menuRoot.Update@4", "menuRoot.LateUpdate@4"], journal.Lines.Skip(10));
    }

    [Fact]
    public void A_load_destroys_the_scene_objects_and_keeps_the_ones_marked_to_stay()
    {
        var host = WithScenes();
        host.LoadScene("Menu");
        var staying = new GameObject("staying");
        var stayingChild = new GameObject("stayingChild", parent: staying.transform);
        GameObject.DontDestroyOnLoad(staying);
        var sceneParent = new GameObject("sceneParent") { transform = { position = new Vector3(5, 0, 0) } };
        var rescued = new GameObject("rescued", parent: sceneParent.transform) { transform = { localPosition = new Vector3(1, 2, 3) } };
        // Marking a child takes it out of its doomed parent: it ends up at the root with its world
        // position kept, (5, 0, 0) + (1, 2, 3) = (6, 2, 3).
        GameObject.DontDestroyOnLoad(rescued);
        var sceneChild = new GameObject("sceneChild", parent: sceneParent.transform);
        host.Step();

        LoadDuringFrame(host, "Menu");
        Assert.True(sceneParent.isDestroyed);
        Assert.True(sceneChild.isDestroyed);
        Assert.False(staying.isDestroyed);
        Assert.False(stayingChild.isDestroyed);
        Assert.Same(staying.transform, stayingChild.transform.parent);
        Assert.False(rescued.isDestroyed);
        Assert.Null(rescued.transform.parent);
        TestGame.AssertNear(new Vector3(6, 2, 3), rescued.transform.position);
        // Menu was loaded twice, so a single probe shows that the old menuRoot went and a new one
        // was built.
        Assert.Single(host.Engine.FindObjectsOfType<Probe>());
        // Sorted by name, so the check does not depend on the engine's own order of objects.
        Assert.Equal(
            ["menuRoot", "rescued", "staying", "stayingChild"],
            host.Engine.AllObjects.Select(o => o.name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_first_one_wins_singleton_stays_single_over_repeated_loads()
    {
        var host = WithScenes();
        host.LoadScene("Hub");
        var first = Keeper.instance;
        Assert.NotNull(first);
        var removedBefore = Keeper.copiesRemoved;

        for (var i = 0; i < 3; i++)
        {
            host.Step(5);
            LoadDuringFrame(host, "Menu");
            host.Step(5);
            LoadDuringFrame(host, "Hub");
            // The copy asks for its own destruction while the Hub is being built at the end of a
            // frame; one more frame passes before the objects are counted, inactive ones included.
            host.Step();
            Assert.Same(first, Keeper.instance);
            Assert.Same(first, host.Engine.FindObjectOfType<Keeper>());
            Assert.Single(host.Engine.FindObjectsOfType<Keeper>(includeInactive: true));
            Assert.Single(host.Engine.AllObjects, o => o.name == "Keeper");
        }
        // The first Hub load made the winner, and each of the three rounds loads the Hub once
        // more, giving three copies.
        Assert.Equal(3, Keeper.copiesRemoved - removedBefore);
        Assert.Equal(1, first!.starts);
        // The first Keeper exists before frame 1 and must miss no update, not even in frames that
        // load a scene: 3 rounds of 5 + 1 + 5 + 1 + 1 make 39 frames.
        Assert.Equal(host.Engine.Time.frameCount, first.updates);
        Assert.Single(host.Engine.AllObjects, o => o.name == "hubRoot");
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_an_error_and_nothing_changes()
    {
        var host = WithScenes();
        host.LoadScene("Menu");
        host.Step();
        // The error is logged rather than thrown, and the current scene must not be torn down
        // before the name is known to exist.
        LoadDuringFrame(host, "Nowhere");
        Assert.Equal("Menu", SceneManager.GetActiveScene()?.name);
        Assert.NotNull(GameObject.Find("menuRoot"));
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Nowhere"));
    }

    [Fact]
    public void A_scene_that_throws_while_building_is_logged_and_the_game_goes_on()
    {
        var host = WithScenes();
        host.Engine.RegisterScene("Broken", () =>
        {
            Probe.On("built before the fault");
            throw new InvalidOperationException("scene fault");
        });
        host.LoadScene("Broken");
        host.Step();
        // The failed scene still becomes the active one and keeps what it had built before the
        // throw; the load below shows that it can be left normally.
        Assert.Equal("Broken", SceneManager.GetActiveScene()?.name);
        Assert.NotNull(GameObject.Find("built before the fault"));
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("scene fault"));
        LoadDuringFrame(host, "Menu");
        Assert.Equal("Menu", SceneManager.GetActiveScene()?.name);
    }
}
