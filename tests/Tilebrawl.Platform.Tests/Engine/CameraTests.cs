/*
 * Checks the camera's conversions between world, viewport and screen points, and the ray casts
 * built on them. Viewport points run from 0 to 1, screen points are pixels counted from the bottom
 * left, and in both Z is the depth along the view axis. MakeCamera and Ground build the scene
 * inside a host of 800 by 600, so the aspect is 4/3 in all expected numbers. Later tests turn a
 * screen point into a ray and compare the hit with a position worked out by hand.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Platform.Tests.Engine;

public sealed class CameraTests
{
    /// <summary>
    /// A field initialiser runs before each test body, so the engine is in place when the first
    /// GameObject is made.
    /// </summary>
    private readonly GameHost host = TestGame.Create(800, 600);

    private static Camera MakeCamera(bool orthographic, Vector3 position, Vector3 lookAt)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.orthographicSize = 5;
        cam.fieldOfView = 60;
        cam.transform.position = position;
        // Must follow the position, since the direction to the target is taken from where the
        // camera stands.
        cam.transform.LookAt(lookAt);
        return cam;
    }

    [Fact]
    public void An_orthographic_camera_sees_its_size_above_and_below_and_the_aspect_across()
    {
        // Size 5 is half the height, so half the width is 5 × 800 / 600 = 20/3. The camera stands
        // at z = -10, so depth 10 gives z = 0 and depth 2 gives z = -8.
        var cam = MakeCamera(true, new Vector3(0, 0, -10), Vector3.Zero);
        TestGame.AssertNear(new Vector3(0, 0, 0), cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 10)));
        TestGame.AssertNear(new Vector3(20f / 3f, 5, 0), cam.ViewportToWorldPoint(new Vector3(1, 1, 10)));
        TestGame.AssertNear(new Vector3(-20f / 3f, -5, -8), cam.ViewportToWorldPoint(new Vector3(0, 0, 2)));
        TestGame.AssertNear(new Vector3(800, 600, 10), cam.WorldToScreenPoint(new Vector3(20f / 3f, 5, 0)));
    }

    [Fact]
    public void A_perspective_camera_widens_with_distance_by_its_vertical_field_of_view()
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.UnitZ);
        // Half of 90 degrees is 45, whose tangent is 1, so half the height equals the depth. At
        // depth 6 half the width is 6 × 4/3 = 8, and at depth 3 a point 3 up lies on the top edge,
        // pixel 600.
        cam.fieldOfView = 90;
        TestGame.AssertNear(new Vector3(4f / 3f, 1, 1), cam.ViewportToWorldPoint(new Vector3(1, 1, 1)));
        TestGame.AssertNear(new Vector3(-8f, 0, 6), cam.ViewportToWorldPoint(new Vector3(0, 0.5f, 6)));
        TestGame.AssertNear(new Vector3(400, 600, 3), cam.WorldToScreenPoint(new Vector3(0, 3, 3)));
    }

    /// <summary>
    /// Three views, two viewport points and two projections make twelve rows. The second view looks
    /// almost straight down, where the view direction comes close to the up axis.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3, Vector3> Views()
    {
        var data = new TheoryData<bool, Vector3, Vector3, Vector3>();
        var views = new[] { (new Vector3(0, 10, -10), Vector3.Zero), (new Vector3(3, 12, 0.5f), new Vector3(3, 0, 0)), (new Vector3(-5, 2, 8), new Vector3(1, 1, 1)) };
        foreach (var ortho in new[] { true, false })
        {
            foreach (var (from, to) in views)
            {
                data.Add(ortho, from, to, new Vector3(0.2f, 0.7f, 5));
                data.Add(ortho, from, to, new Vector3(0.95f, 0.05f, 12));
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void Screen_viewport_and_world_points_convert_back_and_forth(bool orthographic, Vector3 from, Vector3 to, Vector3 viewport)
    {
        var cam = MakeCamera(orthographic, from, to);
        var screen = cam.ViewportToScreenPoint(viewport);
        // Only X and Y are scaled to pixels; the depth passes through unchanged.
        TestGame.AssertNear(new Vector3(viewport.X * 800, viewport.Y * 600, viewport.Z), screen);
        TestGame.AssertNear(viewport, cam.ScreenToViewportPoint(screen));

        var world = cam.ScreenToWorldPoint(screen);
        // The tolerance is in pixels here, hence wider than the one for viewport units on the next
        // line.
        TestGame.AssertNear(screen, cam.WorldToScreenPoint(world), 1e-2f);
        TestGame.AssertNear(viewport, cam.WorldToViewportPoint(world), 1e-4f);
        // The depth is the distance along the view axis.
        Assert.Equal(viewport.Z, Vector3.Dot(world - cam.transform.position, cam.transform.forward), 1e-3f);
    }

    /// <summary>
    /// The points have Y = 0, the height of the top face that Ground builds; a point off that plane
    /// would not be where the ray lands.
    /// </summary>
    public static TheoryData<bool, Vector3> GroundPoints()
    {
        var data = new TheoryData<bool, Vector3>();
        foreach (var ortho in new[] { true, false })
        {
            data.Add(ortho, new Vector3(0, 0, 0));
            data.Add(ortho, new Vector3(3, 0, 2));
            data.Add(ortho, new Vector3(-4, 0, 4.5f));
            data.Add(ortho, new Vector3(2.5f, 0, -3));
        }
        return data;
    }

    /// <summary>
    /// The box is 1 high and centred at -0.5, so its top face lies at y = 0. It reaches 20 units
    /// each way from the origin.
    /// </summary>
    private static BoxCollider Ground()
    {
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(40, 1, 40);
        return box;
    }

    [Theory]
    [MemberData(nameof(GroundPoints))]
    public void A_ray_through_a_screen_point_hits_the_ground_where_that_point_shows_it(bool orthographic, Vector3 target)
    {
        var cam = MakeCamera(orthographic, new Vector3(0, 8, -6), Vector3.Zero);
        var ground = Ground();
        var screen = cam.WorldToScreenPoint(target);

        var ray = cam.ScreenPointToRay(screen);
        // Distances along the ray are world units only if the direction has length 1, and the
        // distance checks below rely on that.
        Assert.Equal(1f, ray.direction.Length(), 1e-4f);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(ground, hit.collider);
        TestGame.AssertNear(target, hit.point, 2e-3f);
        TestGame.AssertNear(Vector3.UnitY, hit.normal);
        Assert.Equal(Vector3.Distance(ray.origin, target), hit.distance, 2e-3f);
        // A limit of 0.01 short of the hit must miss, which shows that the maximum distance is
        // respected.
        Assert.False(Physics.Raycast(ray, out _, hit.distance - 0.01f));
    }

    [Fact]
    public void A_touch_at_a_window_pixel_rays_onto_the_ground_under_it()
    {
        var cam = MakeCamera(false, new Vector3(0, 8, -6), Vector3.Zero);
        Ground();
        var target = new Vector3(3, 0, 2);
        var screen = cam.WorldToScreenPoint(target);
        var probe = Probe.On("touch reader");
        var hits = new List<Vector3>();
        // The cast runs inside the update, as game code would do it, so the touch has to be
        // visible to Input during that frame.
        probe.onUpdate = _ =>
        {
            if (Input.touchCount > 0 && Physics.Raycast(Camera.main!.ScreenPointToRay(Input.mousePosition), out var h))
            {
                hits.Add(h.point);
            }
        };

        // Window pixels count from the top; the engine's screen points from the bottom.
        host.TouchDown(new Vector2(screen.X, 600 - screen.Y));
        // One step runs one update, so one hit is expected.
        host.Step();
        Assert.Single(hits);
        TestGame.AssertNear(target, hits[0], 2e-2f);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    public void A_ray_at_a_sphere_in_front_of_the_ground_hits_its_near_side(float objectScale, float worldRadius)
    {
        var cam = MakeCamera(false, new Vector3(0, 8, -6), Vector3.Zero);
        Ground();
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(2, 1, 3);
        ball.transform.localScale = new Vector3(objectScale);
        var sphere = ball.AddComponent<SphereCollider>();
        // The rows show a collider radius of 0.5 multiplied by the object's scale: scale 1 gives
        // 0.5 and scale 2 gives 1.
        Assert.Equal(worldRadius, sphere.worldRadius);

        var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(ball.transform.position));
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(sphere, hit.collider);
        // The ray is aimed at the centre, so it enters one radius before it, and the normal there
        // points straight back along the ray.
        TestGame.AssertNear(ball.transform.position - ray.direction * worldRadius, hit.point, 2e-3f);
        TestGame.AssertNear(-ray.direction, hit.normal, 2e-3f);

        var all = Physics.RaycastAll(ray);
        // The order is part of the check: hits come sorted from near to far.
        Assert.Equal(["Ball", "Ground"], all.Select(h => h.collider.name));

        // A ray cast that leaves the sphere's layer out sees only the ground.
        ball.layer = 8;
        // The mask has every bit set except bit 8, the layer the ball was just moved to.
        Assert.True(Physics.Raycast(ray, out var past, float.PositiveInfinity, ~(1 << 8)));
        Assert.Equal("Ground", past.collider.name);
        ball.SetActive(false);
        // An inactive object takes no part in ray casts, even though its collider is still
        // attached.
        Assert.Equal(["Ground"], Physics.RaycastAll(ray).Select(h => h.collider.name));
    }

    [Fact]
    public void A_ray_that_starts_inside_a_box_leaves_it_unreported_and_one_that_points_away_misses()
    {
        Ground();
        // The shooter's own box is not hit by its shot; what lies beyond it is.
        Assert.False(Physics.Raycast(new Vector3(0, -0.5f, 0), Vector3.UnitY, out _));
        var roof = new GameObject("Roof");
        roof.transform.position = new Vector3(0, 3, 0);
        var box = roof.AddComponent<BoxCollider>();
        // Starts again at the centre of the ground box. The roof has the default size of 1, so its
        // lower face is at 2.5 and the distance from -0.5 is 3.
        Assert.True(Physics.Raycast(new Vector3(0, -0.5f, 0), Vector3.UnitY, out var hit));
        Assert.Same(box, hit.collider);
        Assert.Equal(3f, hit.distance, 1e-4f);
        // Starts above the roof, whose top is at 3.5, so both boxes lie behind the ray going up
        // and below the one going sideways.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Vector3.UnitY, out _));
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Vector3.UnitX, out _));
    }

    [Fact]
    public void A_rotated_box_is_hit_on_its_turned_face()
    {
        var ramp = new GameObject("Ramp");
        // Turned by 45 degrees, the square of side 2 stands on an edge, with its top edge at x = 0
        // and y = √2.
        ramp.transform.eulerAngles = new Vector3(0, 0, 45);
        var box = ramp.AddComponent<BoxCollider>();
        box.size = new Vector3(2, 2, 2);

        // Right of the top edge the ray meets the face whose normal is the box's turned +X axis.
        Assert.True(Physics.Raycast(new Vector3(0.3f, 10, 0), -Vector3.UnitY, out var hit));
        // The upper right face follows x + y = √2. At x = 0.3 that gives y of about 1.114, so a
        // ray from y = 10 travels about 8.886.
        var faceY = MathF.Sqrt(2) - 0.3f;
        Assert.Equal(10 - faceY, hit.distance, 1e-3f);
        TestGame.AssertNear(new Vector3(0.3f, faceY, 0), hit.point);
        TestGame.AssertNear(new Vector3(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f), 0), hit.normal);
    }
}
