/*
 * Builds the tracks of levels 1 to 1000 in one reused kit and checks each with CheckTrack. That
 * method walks the platforms in track order, works out where each must stand from the piece before
 * it, and takes the next corner from its list whenever a path ends. It then compares the ground
 * footprints of platforms, corners, walls and the finish pair by pair. The first mismatch stops
 * the run with the level number in most of the messages.
 */
using System.Numerics;
using Krellwick;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.World;

/// <summary>Whole tracks built headless (no driving): the shipped level data, level n played with seed n.</summary>
public class TrackGeometryTests
{
    private const float Tolerance = 1e-3f;

    [Fact]
    public void A_thousand_seeded_levels_lay_their_pieces_edge_to_edge_without_overlaps()
    {
        // Create leaves the level unloaded, so that the data, settings and seed can be put in
        // before Load.
        var kit = LevelKit.Create();
        kit.Data = LevelData.Load(kit.Engine.Resources);
        for (var level = 1; level <= 1000; level++)
        {
            kit.Settings = new LevelSettings { testLevel = level };
            // Reseeding for each level makes its track independent of the random numbers the
            // earlier levels used, so a failing level can be rebuilt alone.
            kit.Engine.Random.Reseed(level);
            kit.Load();
            kit.BuildWholeTrack();
            CheckTrack(kit, level);
        }
        Assert.Equal(0, kit.Host.Log.ErrorCount);
    }

    private static void CheckTrack(LevelKit kit, int level)
    {
        var ingame = kit.Ingame;
        // Z is the platform's extent along the track; positions are centres, so half of it reaches
        // an edge.
        var length = ingame.PlatformSize.Z;
        var list = ingame.PlatformParamsList;
        // Nothing recycles without a driving lead tank, so creation order is track order.
        var platforms = kit.Active<PlatformController>();
        var corners = kit.Active<CornerPlatformController>();
        Assert.Equal(list.Count, platforms.Count);
        // Each path that ends in a turn has one corner. The final path runs into the finish, so
        // its last platform doesn't count as one.
        Assert.Equal(list.Count(p => p.IsLastPlatformOfPath), corners.Count);

        // Moves on only when a corner has been passed, which pairs the corners with the ends of
        // paths in order.
        var cornerIndex = 0;
        VectorAssert.Near(Vector3.Zero, platforms[0].transform.position, Tolerance, $"level {level}: first platform");
        VectorAssert.Near(Vector3.UnitZ, platforms[0].transform.forward, Tolerance, $"level {level}: first direction");
        for (var i = 1; i < platforms.Count; i++)
        {
            var before = platforms[i - 1].transform;
            var here = platforms[i].transform;
            if (!list[i - 1].IsLastPlatformOfPath)
            {
                VectorAssert.Near(before.position + before.forward * length, here.position, Tolerance, $"level {level}: platform {i} after a straight");
                VectorAssert.Near(before.forward, here.forward, Tolerance, $"level {level}: platform {i} direction");
                continue;
            }
            var corner = corners[cornerIndex];
            // The turns alternate from a left one: the track zig-zags between +z and −x.
            var left = cornerIndex % 2 == 0;
            Assert.Equal(left ? CornerType.LEFT_CORNER : CornerType.RIGHT_CORNER, corner.CornerType);
            // A corner's origin lies on the edge where it meets the path, half a length past the
            // last platform's centre, and it still faces the old direction.
            VectorAssert.Near(before.position + before.forward * (length / 2), corner.transform.position, Tolerance, $"level {level}: corner {cornerIndex} at the path's end");
            VectorAssert.Near(before.forward, corner.transform.forward, Tolerance, $"level {level}: corner {cornerIndex} facing");
            var exit = corner.nextPlatformPoint!;
            VectorAssert.Near(left ? -Vector3.UnitX : Vector3.UnitZ, exit.forward, Tolerance, $"level {level}: corner {cornerIndex} exit direction");
            // The exit marker carries the new direction, and the next platform's centre is half a
            // length beyond it.
            VectorAssert.Near(exit.position + exit.forward * (length / 2), here.position, Tolerance, $"level {level}: platform {i} after corner {cornerIndex}");
            VectorAssert.Near(exit.forward, here.forward, Tolerance, $"level {level}: platform {i} direction after the corner");
            // The exit marker lies on the corner's edge and on the next platform's: they meet there.
            Assert.True(OnEdge(Footprint(corner), exit.position) && OnEdge(Footprint(platforms[i]), exit.position), $"level {level}: corner {cornerIndex} exit is not the shared edge");
            // CenterPosition is the coordinate that stays fixed along the new path: z after a left
            // turn, as the track then runs along −x, and x after a right turn. It's compared
            // exactly, without the tolerance.
            Assert.Equal(left ? exit.position.Z : exit.position.X, corner.CenterPosition);
            cornerIndex++;
        }

        var last = platforms[^1].transform;
        var finish = kit.Finish.transform;
        // The finish platform's origin is on its near edge, so it lies half a length from the last
        // centre and not a whole one.
        VectorAssert.Near(last.position + last.forward * (length / 2), finish.position, Tolerance, $"level {level}: finish platform");
        VectorAssert.Near(last.forward, finish.forward, Tolerance, $"level {level}: finish direction");

        var pieces = new List<(string what, Bounds box)>();
        pieces.AddRange(platforms.Select((p, i) => ($"platform {i}", Footprint(p))));
        pieces.AddRange(corners.Select((c, i) => ($"corner {i}", Footprint(c))));
        pieces.AddRange(kit.Active<WallController>().Select((w, i) => ($"wall {i} ({w.WallType})", Footprint(w))));
        pieces.Add(("finish", Footprint(kit.Finish)));
        // Starting b after a compares each pair once and no piece with itself.
        for (var a = 0; a < pieces.Count; a++)
        {
            for (var b = a + 1; b < pieces.Count; b++)
            {
                Assert.False(Overlap(pieces[a].box, pieces[b].box), $"level {level}: {pieces[a].what} overlaps {pieces[b].what}");
            }
        }
    }

    /// <summary>
    /// The bounds are boxes along the world axes. The track runs only along x and z, so a box isn't
    /// inflated by a slanted piece.
    /// </summary>
    private static Bounds Footprint(Component piece) => piece.GetComponent<MeshRenderer>()!.bounds;

    /// <summary>The ground footprints share more than an edge.</summary>
    private static bool Overlap(Bounds a, Bounds b) =>
        MathF.Min(a.max.X, b.max.X) - MathF.Max(a.min.X, b.min.X) > Tolerance && MathF.Min(a.max.Z, b.max.Z) - MathF.Max(a.min.Z, b.min.Z) > Tolerance;

    /// <summary>The point lies on the footprint's outline (on the ground plane).</summary>
    private static bool OnEdge(Bounds box, Vector3 p)
    {
        // The range checks are needed as well as the edge checks: a point on the line of an edge
        // but beyond its ends would pass the latter alone.
        var insideX = p.X >= box.min.X - Tolerance && p.X <= box.max.X + Tolerance;
        var insideZ = p.Z >= box.min.Z - Tolerance && p.Z <= box.max.Z + Tolerance;
        var onX = MathF.Abs(p.X - box.min.X) <= Tolerance || MathF.Abs(p.X - box.max.X) <= Tolerance;
        var onZ = MathF.Abs(p.Z - box.min.Z) <= Tolerance || MathF.Abs(p.Z - box.max.Z) <= Tolerance;
        return insideX && insideZ && (onX || onZ);
    }
}
