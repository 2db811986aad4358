using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Platform.Tests.Engine;

public sealed class FrustumTests
{
    public static TheoryData<bool, int, int, float, float, float> Views()
    {
        // orthographic, screen width and height, field of view (or orthographic size), near, far
        return new TheoryData<bool, int, int, float, float, float>
        {
            { false, 800, 600, 60, 0.3f, 1000 },
            { false, 540, 960, 40, 0.01f, 1000 },
            { false, 1280, 720, 100, 2, 30 },
            { true, 800, 600, 5, 0.3f, 1000 },
            { true, 540, 960, 10, -5, 40 },
            { true, 1920, 600, 0.5f, 1, 3 },
        };
    }

    private static Camera MakeCamera(bool orthographic, int width, int height, float fovOrSize, float near, float far)
    {
        var host = TestGame.Create(width, height);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.fieldOfView = fovOrSize;
        cam.orthographicSize = fovOrSize;
        cam.nearClipPlane = near;
        cam.farClipPlane = far;
        cam.transform.position = new Vector3(3, 7, -4);
        cam.transform.LookAt(new Vector3(-1, 0.5f, 6));
        _ = host;
        return cam;
    }

    /// <summary>Whether a world point shows, by the camera's own projection: inside the viewport and between the clip planes.</summary>
    private static bool Shows(Camera cam, Vector3 world)
    {
        var v = cam.WorldToViewportPoint(world);
        return v.Z >= cam.nearClipPlane && v.Z <= cam.farClipPlane && v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1;
    }

    /// <summary>
    /// A box shows when one of a grid of its points does. Sampling can only miss a box that shows, never invent one,
    /// so "shows here" is a safe demand on the cull.
    /// </summary>
    private static bool SampledBoxShows(Camera cam, Bounds box, int steps)
    {
        for (var i = 0; i <= steps; i++)
        {
            for (var j = 0; j <= steps; j++)
            {
                for (var k = 0; k <= steps; k++)
                {
                    var f = new Vector3(i, j, k) / steps * 2 - Vector3.One;
                    if (Shows(cam, box.center + f * box.extents))
                    {
                        return true;
                    }
                }
            }
        }
        return false;
    }

    /// <summary>All eight corners beyond the same side of the view: such a box can never show and must be culled.</summary>
    private static bool WhollyBeyondOneSide(Camera cam, Bounds box)
    {
        var vs = new List<Vector3>();
        for (var c = 0; c < 8; c++)
        {
            var f = new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1);
            vs.Add(cam.WorldToViewportPoint(box.center + f * box.extents));
        }
        if (vs.All(v => v.Z < cam.nearClipPlane - 1e-3f) || vs.All(v => v.Z > cam.farClipPlane + 1e-3f))
        {
            return true;
        }
        // Viewport x and y only mean left and right of the view in front of a perspective camera.
        if (!cam.orthographic && vs.Any(v => v.Z <= 1e-3f))
        {
            return false;
        }
        const float margin = 1e-3f;
        return vs.All(v => v.X < -margin) || vs.All(v => v.X > 1 + margin) || vs.All(v => v.Y < -margin) || vs.All(v => v.Y > 1 + margin);
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void Culling_never_drops_a_box_that_shows_and_drops_every_box_beyond_one_side(bool orthographic, int width, int height, float fovOrSize, float near, float far)
    {
        var cam = MakeCamera(orthographic, width, height, fovOrSize, near, far);
        var frustum = Frustum.FromCamera(cam);
        var random = cam.gameObject.engine.Random;
        var (shown, culled) = (0, 0);
        var reach = Math.Min(far, 60f);
        for (var n = 0; n < 1500; n++)
        {
            // Boxes around the view, from points to boxes larger than the view's near end; a third of them flat.
            var depth = random.Range(-0.2f * reach, 1.3f * reach);
            var across = orthographic ? fovOrSize * 2 : depth * 1.5f + 2;
            var centre = cam.transform.position + cam.transform.forward * depth +
                         cam.transform.right * random.Range(-across, across) * cam.aspect + cam.transform.up * random.Range(-across, across);
            var size = random.Range(0, 4) == 0 ? 0f : random.Range(0.01f, 0.25f) * reach * random.value;
            var extents = new Vector3(random.Range(0f, size), random.Range(0f, size), random.Range(0f, size));
            if (n % 3 == 0)
            {
                extents.Y = 0;
            }
            var box = new Bounds(centre, extents);
            var kept = frustum.Intersects(box);
            if (SampledBoxShows(cam, box, extents == Vector3.Zero ? 1 : 8))
            {
                Assert.True(kept, $"box {box} shows but was culled");
                shown++;
            }
            if (WhollyBeyondOneSide(cam, box))
            {
                Assert.False(kept, $"box {box} lies beyond one side of the view but was kept");
                culled++;
            }
        }
        // The boxes must have tried both sides of the cull.
        Assert.True(shown > 100 && culled > 100, $"{shown} shown, {culled} culled");
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_projection_puts_points_where_the_camera_sees_them_and_the_clip_planes_at_depth_minus_one_and_one(bool orthographic, int width, int height, float fovOrSize, float near, float far)
    {
        var cam = MakeCamera(orthographic, width, height, fovOrSize, near, far);
        var m = cam.worldToClipMatrix;
        foreach (var viewport in new[] { new Vector3(0.5f, 0.5f, 0), new Vector3(0, 0, 0), new Vector3(1, 1, 0), new Vector3(0.2f, 0.9f, 0) })
        {
            foreach (var (depth, ndcZ) in new[] { (near, -1f), (far, 1f), ((near + far) / 2, float.NaN) })
            {
                var world = cam.ViewportToWorldPoint(viewport with { Z = depth });
                var clip = Vector4.Transform(new Vector4(world, 1), m);
                var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
                Assert.Equal(viewport.X * 2 - 1, ndc.X, 2e-3f);
                Assert.Equal(viewport.Y * 2 - 1, ndc.Y, 2e-3f);
                if (!float.IsNaN(ndcZ))
                {
                    Assert.Equal(ndcZ, ndc.Z, 2e-3f);
                }
                Assert.True(MathF.Abs(ndc.Z) <= 1.002f);
            }
        }
    }

    [Fact]
    public void A_camera_turned_round_culls_what_was_in_front()
    {
        var cam = MakeCamera(false, 800, 600, 60, 0.3f, 100);
        var box = new Bounds(cam.transform.position + cam.transform.forward * 10, Vector3.One);
        Assert.True(Frustum.FromCamera(cam).Intersects(box));
        cam.transform.Rotate(new Vector3(0, 180, 0));
        Assert.False(Frustum.FromCamera(cam).Intersects(box));
        cam.transform.position += cam.transform.forward * -20;
        Assert.True(Frustum.FromCamera(cam).Intersects(box));
    }
}
