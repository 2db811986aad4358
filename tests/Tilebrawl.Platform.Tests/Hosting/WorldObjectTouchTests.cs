/*
 * Exercises the path from an object's name to touches on the screen, in a headless-style test game
 * with one perspective camera. The first tests ask the host directly: PlanTouch and PlanDrag
 * return the touch steps or null with a reason, and FindWorldObject resolves a name without regard
 * to what the camera shows. The last two run whole scripts through Play, while a Finger component
 * in the scene records what game code sees through Input on those same frames. Each test builds
 * its scene with MakeCamera and Crate, then steps the host once before it asks for anything.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;
using Tilebrawl.Platform.Tests.Engine;

namespace Tilebrawl.Platform.Tests.Hosting;

/// <summary>Touching world objects by name: the pixel through the main camera, and taps and drags made of real touches.</summary>
public sealed class WorldObjectTouchTests
{
    /// <summary>
    /// The position is set before LookAt because the rotation is worked out from where the camera
    /// stands; in the other order it would aim along the wrong line.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 lookAt, float fov)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.orthographic = false;
        cam.fieldOfView = fov;
        cam.transform.position = position;
        cam.transform.LookAt(lookAt);
        return cam;
    }

    /// <summary>
    /// A collider is added only when a centre is given, and that centre is an offset from the
    /// object's position. Without one the object has nothing for a ray to hit, and its touch point
    /// falls back to its position.
    /// </summary>
    private static GameObject Crate(string name, Vector3 at, Vector3? colliderCentre = null)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        if (colliderCentre is { } c)
        {
            var box = go.AddComponent<BoxCollider>();
            box.center = c;
            box.size = new Vector3(1, 0.8f, 1);
        }
        return go;
    }

    [Fact]
    public void A_world_object_is_touched_at_the_pixel_where_the_camera_shows_its_collider_centre()
    {
        // 800 x 600, 90 degrees high: a point (x, y, z) ahead shows at viewport (x / (z * 4/3), y / z) / 2 + 0.5.
        var host = TestGame.Create(800, 600);
        MakeCamera(Vector3.Zero, Vector3.UnitZ, 90);
        // Worked through: the collider centre is (2, 0.5, 4) + (0, 0.5, 0) = (2, 1, 4). Across, 2
        // / (4 * 4/3) = 0.375 gives viewport 0.6875, and 0.6875 * 800 = 550. Upward, 1 / 4 = 0.25
        // gives 0.625, or 375 pixels from the bottom; touch pixels count from the top, so y is 600
        // - 375 = 225.
        Crate("Crate", new Vector3(2, 0.5f, 4), colliderCentre: new Vector3(0, 0.5f, 0));
        Crate("Marker", new Vector3(-2, -1, 4));
        host.Step();

        var tap = host.PlanTouch("Crate", out var problem);
        Assert.True(tap is not null, problem);
        // The collider's centre (2, 1, 4), not the object's origin.
        Assert.Equal([new TouchStep(new Vector2(550, 225), true), new TouchStep(new Vector2(550, 225), false)], tap);
        // Without a collider or a mesh, the object's position.
        Assert.Equal(new Vector2(250, 375), host.PlanTouch("Marker", out _)![0].Pixel);
    }

    /// <summary>
    /// An inactive object gets the same answer as one that does not exist. Numbers in brackets
    /// start at 1, so Twin[0] is refused as a number, while Twin[3] is refused because there are
    /// two twins.
    /// </summary>
    [Theory]
    [InlineData("Behind", "behind the camera")]
    [InlineData("FarRight", "off the screen")]
    [InlineData("Nobody", "no active object named 'Nobody'")]
    [InlineData("Hidden", "no active object named 'Hidden'")]
    [InlineData("Twin[3]", "only 2 active object(s) named 'Twin'")]
    [InlineData("Twin[0]", "1 or more")]
    public void An_object_that_cannot_be_touched_is_refused_with_the_reason(string name, string reason)
    {
        var host = TestGame.Create(800, 600);
        MakeCamera(Vector3.Zero, Vector3.UnitZ, 90);
        Crate("Behind", new Vector3(0, 0, -5), Vector3.Zero);
        // At depth 4 the right edge lies at x = 4 * 4/3 = 5.33, so x = 20 shows at viewport 2.375,
        // well past 1.
        Crate("FarRight", new Vector3(20, 0, 4), Vector3.Zero);
        Crate("Hidden", new Vector3(0, 0, 4), Vector3.Zero).SetActive(false);
        Crate("Twin", new Vector3(0, 0, 4), Vector3.Zero);
        Crate("Twin", new Vector3(1, 0, 4), Vector3.Zero);
        host.Step();

        Assert.Null(host.PlanTouch(name, out var problem));
        Assert.Contains(reason, problem);
        // TouchObject must refuse whatever PlanTouch refuses, and since it has no out parameter
        // the reason reaches the reader as a warning in the log.
        Assert.False(host.TouchObject(name));
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(reason));
    }

    /// <summary>
    /// The end of a drag is looked up with the lifted object left out. That is why "Twin" to "Twin"
    /// goes from the first to the second, while "Twin[2]" to "Twin[2]" finds nothing left to end on
    /// and is refused.
    /// </summary>
    [Fact]
    public void Of_several_objects_of_one_name_a_number_picks_one_and_a_drag_never_ends_on_the_object_it_lifts()
    {
        var host = TestGame.Create(800, 600);
        MakeCamera(Vector3.Zero, Vector3.UnitZ, 90);
        var first = Crate("Twin", new Vector3(-1, 0, 4), Vector3.Zero);
        var second = Crate("Twin", new Vector3(1, 0, 4), Vector3.Zero);
        host.Step();

        Assert.Same(first, host.FindWorldObject("Twin", out _));
        Assert.Same(second, host.FindWorldObject("Twin[2]", out _));
        Assert.Same(second, host.FindWorldObject("Twin", out _, except: first));
        var drag = host.PlanDrag("Twin", "Twin", 4, out _)!;
        Assert.Equal(host.PlanTouch("Twin", out _)![0].Pixel, drag[0].Pixel);
        Assert.Equal(host.PlanTouch("Twin[2]", out _)![0].Pixel, drag[^1].Pixel);
        Assert.Null(host.PlanDrag("Twin[2]", "Twin[2]", 4, out var problem));
        Assert.Contains("other than the one already chosen", problem);
    }

    /// <summary>
    /// The two lookups number objects differently. PlanTouch skips the tank behind the camera, so
    /// the visible one is plain "Tank" and there is no "Tank[2]"; FindWorldObject counts both in
    /// scene order, so the same visible tank is "Tank[2]" there.
    /// </summary>
    [Fact]
    public void Of_several_objects_of_one_name_only_those_the_camera_shows_count()
    {
        var host = TestGame.Create(800, 600);
        MakeCamera(Vector3.Zero, Vector3.UnitZ, 90);
        // Made first, so first in the scene's order, but far behind the camera.
        Crate("Tank", new Vector3(0, 0, -30), Vector3.Zero);
        var shown = Crate("Tank", new Vector3(2, 0.5f, 4), new Vector3(0, 0.5f, 0));
        host.Step();

        Assert.Equal(new Vector2(550, 225), host.PlanTouch("Tank", out _)![0].Pixel);
        Assert.Null(host.PlanTouch("Tank[2]", out var problem));
        Assert.Contains("only 1 active object(s) named 'Tank'", problem);
        // The refusal also says why the other tank was left out, so that a wrong number can be
        // told from a badly placed camera.
        Assert.Contains("behind the camera", problem);
        Assert.Same(shown, host.FindWorldObject("Tank[2]", out _));
    }

    /// <summary>
    /// What a player's drag code reads, frame by frame: the object a ray through the pointer hits on the press, the
    /// point on the ground under the pointer while held, and where the finger is lifted.
    /// </summary>
    private sealed class Finger : MonoBehaviour
    {
        public GameObject? pressed;
        public readonly List<Vector3> held = new();
        public Vector3? released;
        /// <summary>
        /// Counts presses even when the ray hits nothing, so a stray touch on empty ground still
        /// shows up in the tests.
        /// </summary>
        public int presses;

        /// <summary>
        /// The press is tested first so that its frame does not also land in held, which would make
        /// the count of held points one too many. The ground is the plane y = 0, and a point is
        /// recorded only if the ray meets it. Plane is written with its full namespace because
        /// System.Numerics has a Plane too.
        /// </summary>
        protected internal override void Update()
        {
            var cam = Camera.main!;
            var ray = cam.ScreenPointToRay(Input.mousePosition);
            if (Input.GetMouseButtonDown(0))
            {
                presses++;
                pressed = Physics.Raycast(ray, out var hit, 1000f) ? hit.collider.gameObject : null;
            }
            else if (Input.GetMouseButton(0) && new Tilebrawl.Platform.Engine.Plane(Vector3.UnitY, 0f).Raycast(ray, out var enter))
            {
                held.Add(ray.GetPoint(enter));
            }
            else if (Input.GetMouseButtonUp(0) && new Tilebrawl.Platform.Engine.Plane(Vector3.UnitY, 0f).Raycast(ray, out var at))
            {
                released = ray.GetPoint(at);
            }
        }
    }

    /// <summary>
    /// BeforeFrame comes before Step so that the touch a command makes is there for the Update of
    /// the same frame. The limit of 1000 frames keeps a script that never finishes from hanging the
    /// test run.
    /// </summary>
    private static int Play(GameHost host, string script)
    {
        var player = new ScriptPlayer(InputScript.Parse(script), _ => false);
        var frames = 0;
        while (!player.Finished && frames < 1000)
        {
            player.BeforeFrame(host);
            host.Step();
            frames++;
        }
        return frames;
    }

    [Fact]
    public void A_scripted_drag_presses_the_first_object_moves_over_the_ground_and_lets_go_on_the_second()
    {
        // A camera above and behind, looking down on two tanks standing on the ground, as on a battle platform.
        var host = TestGame.Create(600, 1200);
        MakeCamera(new Vector3(0, 10, -6), new Vector3(0, 0, 3), 60);
        var lifted = Crate("Tank", new Vector3(-2, 0, 2), new Vector3(0, 0.4f, 0));
        var partner = Crate("Tank", new Vector3(2, 0, 4), new Vector3(0, 0.4f, 0));
        var finger = new GameObject("Finger").AddComponent<Finger>();
        host.Step();

        var frames = Play(host, "drag Tank Tank 6");
        Assert.Same(lifted, finger.pressed);
        Assert.Equal(1, finger.presses);
        Assert.Equal(6, finger.held.Count);
        // The drag has to end over the partner's position on the ground, not over its collider
        // centre 0.4 higher. A ray from the camera at (0, 10, -6) through (2, 0.4, 4) would reach
        // the ground near (2.08, 0, 4.42), far outside the tolerance.
        TestGame.AssertNear(partner.transform.position, finger.held[^1], 1e-3f);
        TestGame.AssertNear(partner.transform.position, finger.released!.Value, 1e-3f);
        // Evenly along the way: each held point a sixth of the way further, in pixels.
        Assert.True(finger.held.Zip(finger.held.Skip(1)).All(p => p.Second.X > p.First.X), "moving toward the partner");
        // Down, six moves, up, then the frame after the last command.
        Assert.Equal(9, frames);
        Assert.Contains(host.Log.Lines, l => l.Message == "script: drag Tank Tank");
    }

    [Fact]
    public void A_scripted_touch_taps_the_object_and_an_object_not_there_is_reported_without_a_touch()
    {
        var host = TestGame.Create(600, 1200);
        MakeCamera(new Vector3(0, 10, -6), new Vector3(0, 0, 3), 60);
        var tank = Crate("Tank", new Vector3(1, 0, 3), new Vector3(0, 0.4f, 0));
        var finger = new GameObject("Finger").AddComponent<Finger>();
        host.Step();

        // The second command names a tank that exists and a target that does not. It must fail as
        // a whole, before the press, or presses would be 2.
        Play(host, "touch Ghost\ndrag Tank Ghost\ntouch Tank");
        Assert.Equal(1, finger.presses);
        Assert.Same(tank, finger.pressed);
        // A tap is a press on one frame and a lift on the next, with no held frame between them.
        Assert.Empty(finger.held);
        Assert.NotNull(finger.released);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("line 1") && l.Message.Contains("'Ghost'"));
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("line 2") && l.Message.Contains("'Ghost'"));
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
