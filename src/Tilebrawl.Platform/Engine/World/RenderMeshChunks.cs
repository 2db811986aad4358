namespace Tilebrawl.Platform.Engine;

/// <summary>One piece of a mesh small enough for 16-bit indices.</summary>
/// <param name="Vertices">For each vertex of the piece, the vertex of the whole mesh it copies.</param>
/// <param name="Triangles">Three indices into <paramref name="Vertices"/> per triangle, in the mesh's order.</param>
public sealed record MeshChunk(int[] Vertices, int[] Triangles);

/// <summary>
/// Splits a mesh's triangle list into pieces of at most a given number of vertices, for graphics APIs whose index
/// buffers hold 16-bit numbers. Triangles that name a vertex the mesh does not have are left out.
/// </summary>
public static class MeshChunks
{
    /// <summary>The most vertices a piece may have: 16-bit indices, keeping 0xFFFF free (a restart marker on some drivers).</summary>
    public const int MaxVertices = 65535;

    public static List<MeshChunk> Split(int[] triangles, int vertexCount, int maxVertices = MaxVertices)
    {
        if (maxVertices < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(maxVertices), "a piece needs room for a triangle");
        }
        var chunks = new List<MeshChunk>();
        var whole = triangles.Length - triangles.Length % 3;
        if (vertexCount <= maxVertices)
        {
            var kept = new List<int>(whole);
            for (var i = 0; i < whole; i += 3)
            {
                if (Valid(triangles, i, vertexCount))
                {
                    kept.Add(triangles[i]);
                    kept.Add(triangles[i + 1]);
                    kept.Add(triangles[i + 2]);
                }
            }
            if (kept.Count > 0)
            {
                var identity = new int[vertexCount];
                for (var v = 0; v < vertexCount; v++)
                {
                    identity[v] = v;
                }
                chunks.Add(new MeshChunk(identity, kept.ToArray()));
            }
            return chunks;
        }
        // Greedy: triangles in order, each piece taking vertices until the next triangle would not fit.
        // local[v] is v's index in the current piece, valid when stamp[v] is the piece's number.
        var local = new int[vertexCount];
        var stamp = new int[vertexCount];
        var piece = 1;
        var map = new List<int>();
        var tris = new List<int>();
        for (var i = 0; i < whole; i += 3)
        {
            if (!Valid(triangles, i, vertexCount))
            {
                continue;
            }
            var needed = 0;
            for (var k = 0; k < 3; k++)
            {
                var v = triangles[i + k];
                // A vertex repeated within the triangle is only new once.
                if (stamp[v] != piece && (k == 0 || (triangles[i] != v && (k < 2 || triangles[i + 1] != v))))
                {
                    needed++;
                }
            }
            if (map.Count + needed > maxVertices)
            {
                chunks.Add(new MeshChunk(map.ToArray(), tris.ToArray()));
                map.Clear();
                tris.Clear();
                piece++;
            }
            for (var k = 0; k < 3; k++)
            {
                var v = triangles[i + k];
                if (stamp[v] != piece)
                {
                    stamp[v] = piece;
                    local[v] = map.Count;
                    map.Add(v);
                }
                tris.Add(local[v]);
            }
        }
        if (tris.Count > 0)
        {
            chunks.Add(new MeshChunk(map.ToArray(), tris.ToArray()));
        }
        return chunks;
    }

    private static bool Valid(int[] t, int i, int vertexCount) =>
        (uint)t[i] < (uint)vertexCount && (uint)t[i + 1] < (uint)vertexCount && (uint)t[i + 2] < (uint)vertexCount;
}
