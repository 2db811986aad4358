using System.Numerics;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Platform.Tests.Engine;

/// <summary>World bars and texts as the renderer finds them, and the numbers an outline is drawn from.</summary>
public sealed class WorldOverlayTests
{
    private readonly GameHost host = TestGame.Create();

    private RenderRegistry Registry => host.Engine.Rendering;

    [Fact]
    public void A_health_bar_and_its_count_are_listed_only_while_their_unit_shows()
    {
        // A pooled tower: its label object holds the text, a sibling the bar, both under the tower's root.
        var tower = new GameObject("tower");
        var label = new GameObject("label", parent: tower.transform);
        var text = label.AddComponent<WorldText>();
        var bar = new GameObject("bar", parent: tower.transform).AddComponent<WorldBar>();
        Assert.Equal([text], Registry.WorldTexts);
        Assert.Equal([bar], Registry.WorldBars);

        // Back to the pool, out again.
        tower.SetActive(false);
        Assert.Empty(Registry.WorldTexts);
        Assert.Empty(Registry.WorldBars);
        tower.SetActive(true);
        Assert.Equal([text], Registry.WorldTexts);
        Assert.Equal([bar], Registry.WorldBars);

        // The bar hidden on its own (a full-health squad tank), the label's object switched off.
        bar.enabled = false;
        label.SetActive(false);
        Assert.Empty(Registry.WorldBars);
        Assert.Empty(Registry.WorldTexts);
        bar.enabled = true;
        label.SetActive(true);

        // Two towers' bars keep their creation order whichever came back first.
        var second = new GameObject("second").AddComponent<WorldBar>();
        bar.gameObject.SetActive(false);
        bar.gameObject.SetActive(true);
        Assert.Equal([bar, second], Registry.WorldBars);

        // Destroyed, whole or one component of a live object: gone from the lists once the frame ends.
        GameObject.Destroy(second);
        host.Step();
        Assert.Equal([bar], Registry.WorldBars);
        GameObject.Destroy(tower);
        host.Step();
        Assert.Empty(Registry.WorldBars);
        Assert.Empty(Registry.WorldTexts);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void A_bar_fill_stays_between_empty_and_full(float set, float expected)
    {
        var bar = new GameObject("bar").AddComponent<WorldBar>();
        bar.fill = set;
        Assert.Equal(expected, bar.fill);
    }

    [Fact]
    public void A_new_bar_is_full_and_a_new_renderer_has_no_outline()
    {
        var go = new GameObject("tank");
        Assert.Equal(1f, go.AddComponent<WorldBar>().fill);
        var r = go.AddComponent<MeshRenderer>();
        Assert.Equal(0f, r.outlineWidth);
        Assert.Equal(0f, r.outlineOffset);
        Assert.Equal(MeshRenderer.DefaultOutlineColor, r.outlineColor);
        // Warm: a bright colour leaning to red and green over blue.
        var c = r.outlineColor;
        Assert.True(c.r >= c.g && c.g > c.b && c.b > 0.3f && c.a == 1f, $"{c}");
    }

    [Theory]
    [InlineData(1f, 0.04f)]
    [InlineData(2.5f, 0.1f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void The_outline_sits_its_width_in_small_world_steps_out_and_a_bad_width_draws_none(float width, float offset)
    {
        var r = new GameObject("tank").AddComponent<MeshRenderer>();
        r.outlineWidth = width;
        Assert.Equal(offset, r.outlineOffset, 1e-6f);
    }

    /// <summary>A box with each face's four corners apart (flat shading), normals out, clockwise from the front.</summary>
    private static (Vector3[] vertices, Vector3[] normals) FlatBox(Vector3 size)
    {
        var h = size / 2;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            foreach (var sign in new[] { 1f, -1f })
            {
                var normal = axis * sign;
                var u = axis == Vector3.UnitY ? Vector3.UnitX : Vector3.UnitY;
                var w = Vector3.Cross(normal, u);
                foreach (var (a, b) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
                {
                    v.Add((normal + u * a + w * b) * h);
                    n.Add(normal);
                }
            }
        }
        return (v.ToArray(), n.ToArray());
    }

    [Fact]
    public void A_flat_shaded_box_outline_moves_every_face_out_by_one_unit_without_parting_at_the_edges()
    {
        var (vertices, normals) = FlatBox(new Vector3(1f, 0.6f, 1.3f));
        var dirs = OutlineShell.Directions(vertices, normals);
        for (var i = 0; i < vertices.Length; i++)
        {
            // Its own face moves out by exactly one unit...
            Assert.Equal(1f, Vector3.Dot(dirs[i], normals[i]), 1e-5f);
            // ...and so do the other faces that meet at the corner, so the corner stays one point.
            for (var j = 0; j < vertices.Length; j++)
            {
                if (vertices[j] == vertices[i])
                {
                    TestGame.AssertNear(dirs[i], dirs[j], 1e-5f);
                }
            }
            // A box corner: one unit along each axis, outwards.
            TestGame.AssertNear(new Vector3(MathF.Sign(vertices[i].X), MathF.Sign(vertices[i].Y), MathF.Sign(vertices[i].Z)), dirs[i], 1e-5f);
        }
    }

    [Fact]
    public void A_smooth_mesh_moves_along_its_normals_and_one_without_normals_out_from_its_centre()
    {
        // A ring of shared vertices with smooth normals (a cylinder's side).
        var vertices = new Vector3[16];
        var normals = new Vector3[16];
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            vertices[i] = n * 2 + new Vector3(5, 0, 0);
            vertices[i + 8] = vertices[i] + Vector3.UnitY;
            normals[i] = normals[i + 8] = n;
        }
        var smooth = OutlineShell.Directions(vertices, normals);
        for (var i = 0; i < vertices.Length; i++)
        {
            TestGame.AssertNear(normals[i], smooth[i], 1e-5f);
        }

        var bare = OutlineShell.Directions(vertices, Array.Empty<Vector3>());
        var centre = new Vector3(5, 0.5f, 0);
        for (var i = 0; i < vertices.Length; i++)
        {
            TestGame.AssertNear(Vector3.Normalize(vertices[i] - centre), bare[i], 1e-5f);
        }
    }

    [Fact]
    public void A_two_sided_card_and_broken_normals_still_give_finite_moves()
    {
        // Front and back of a card share positions with opposite normals: their mean is nothing.
        var vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(3, 3, 3) };
        var normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, new Vector3(float.NaN, 0, 0) };
        var dirs = OutlineShell.Directions(vertices, normals);
        Assert.All(dirs, d => Assert.True(float.IsFinite(d.X) && float.IsFinite(d.Y) && float.IsFinite(d.Z), $"{d}"));
        // Each side then moves along its own normal.
        TestGame.AssertNear(Vector3.UnitZ, dirs[0], 1e-5f);
        TestGame.AssertNear(-Vector3.UnitZ, dirs[3], 1e-5f);
        Assert.Empty(OutlineShell.Directions(Array.Empty<Vector3>(), Array.Empty<Vector3>()));
    }
}
