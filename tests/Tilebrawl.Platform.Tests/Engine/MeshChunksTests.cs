/*
 * Checks that MeshChunks.Split cuts an indexed triangle list into pieces that stay within a vertex
 * limit. The theory maps each piece's local indices back through its vertex list and compares the
 * result with the valid input triangles, so losing, doubling or reordering one fails. The other
 * tests bound how many vertices are duplicated and cover input with nothing to draw.
 */
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Platform.Tests.Engine;

public sealed class MeshChunksTests
{
    /// <summary>A (w+1)×(h+1) vertex grid, two triangles per cell: neighbouring triangles share vertices.</summary>
    private static (int[] triangles, int vertices) Grid(int w, int h)
    {
        var t = new List<int>();
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Corner a and the corner b one row up; with w = 4 the first cell has a = 0 and b
                // = 5 and gives (0, 1, 5) and (1, 6, 5).
                var a = y * (w + 1) + x;
                var b = a + w + 1;
                t.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }
        return (t.ToArray(), (w + 1) * (h + 1));
    }

    public static TheoryData<string, int[], int, int> Meshes()
    {
        var data = new TheoryData<string, int[], int, int>();
        var (small, smallCount) = Grid(4, 3);
        data.Add("small grid, one piece", small, smallCount, MeshChunks.MaxVertices);
        // 301 × 261 = 78561 vertices, more than a 16-bit index can reach.
        var (big, bigCount) = Grid(300, 260);
        data.Add("grid past 16 bits", big, bigCount, MeshChunks.MaxVertices);
        data.Add("grid in tiny pieces", small, smallCount, 5);
        data.Add("grid in pieces of one triangle", small, smallCount, 3);
        // A soup of far-apart vertices (little sharing), with repeated corners and a trailing partial triangle.
        var soup = new List<int>();
        for (var i = 0; i < 3000; i++)
        {
            // 7919 shares no factor with 5000, so these 3000 indices are all different and no two
            // triangles of this stretch share a corner.
            soup.Add(i * 7919 % 5000);
        }
        soup.AddRange([10, 10, 11, 12, 12, 12, 4, 5]);
        data.Add("soup with repeats", soup.ToArray(), 5000, 64);
        data.Add("soup in one piece", soup.ToArray(), 5000, MeshChunks.MaxVertices);
        // The triangles with 9 and -1 must vanish while the three others stay. Being left with 0 1
        // 2, 3 4 5 and 2 3 4 under a limit of 4 also forces a cut.
        data.Add("bad indices dropped", [0, 1, 2, 0, 1, 9, -1, 1, 2, 3, 4, 5, 2, 3, 4], 6, 4);
        return data;
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Pieces_redraw_every_valid_triangle_once_in_order_within_the_vertex_limit(string name, int[] triangles, int vertexCount, int max)
    {
        var chunks = MeshChunks.Split(triangles, vertexCount, max);

        var expected = new List<(int, int, int)>();
        // The bound leaves out a trailing partial triangle, while triangles with repeated corners
        // still count as valid.
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            if (triangles.Skip(i).Take(3).All(v => v >= 0 && v < vertexCount))
            {
                expected.Add((triangles[i], triangles[i + 1], triangles[i + 2]));
            }
        }
        var redrawn = new List<(int, int, int)>();
        foreach (var c in chunks)
        {
            Assert.True(c.Vertices.Length <= max, $"{name}: a piece of {c.Vertices.Length} vertices");
            Assert.Equal(0, c.Triangles.Length % 3);
            Assert.NotEmpty(c.Triangles);
            Assert.All(c.Triangles, i => Assert.InRange(i, 0, c.Vertices.Length - 1));
            // A vertex listed twice in a piece would waste room under the limit.
            Assert.Equal(c.Vertices.Length, c.Vertices.Distinct().Count());
            for (var i = 0; i < c.Triangles.Length; i += 3)
            {
                // Local index to original vertex number, which makes pieces comparable with the
                // input.
                redrawn.Add((c.Vertices[c.Triangles[i]], c.Vertices[c.Triangles[i + 1]], c.Vertices[c.Triangles[i + 2]]));
            }
        }
        Assert.Equal(expected, redrawn);
        // When the whole mesh fits, cutting it would only cost extra draws.
        if (vertexCount <= max)
        {
            Assert.Single(chunks);
        }
    }

    [Fact]
    public void A_grid_past_16_bits_needs_few_pieces_because_neighbours_share_vertices()
    {
        var (triangles, count) = Grid(300, 260);
        var chunks = MeshChunks.Split(triangles, count, MeshChunks.MaxVertices);
        Assert.Equal(2, chunks.Count);
        // Only vertices along the cut should be repeated; a row holds 301, well inside the 2 %
        // (about 1570) allowed here.
        Assert.True(chunks.Sum(c => c.Vertices.Length) < count * 1.02);
    }

    [Fact]
    public void A_mesh_without_a_whole_valid_triangle_gives_no_piece()
    {
        // No triangles at all, then an incomplete one, then one whose index 5 lies outside its 3
        // vertices. None may produce an empty piece.
        Assert.Empty(MeshChunks.Split([], 0));
        Assert.Empty(MeshChunks.Split([0, 1], 3));
        Assert.Empty(MeshChunks.Split([0, 1, 5], 3));
    }
}
