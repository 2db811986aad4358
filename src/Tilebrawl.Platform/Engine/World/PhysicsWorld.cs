using System.Numerics;
using System.Runtime.InteropServices;

namespace Tilebrawl.Platform.Engine;

/// <summary>
/// The colliders of one engine and the queries against them. A collider is registered while it is enabled and its
/// object active; its world shape is cached and rebuilt only after its transform (or its own centre, size or radius)
/// changed, at the next query. Colliders are binned in a grid of <see cref="CellSize"/>-unit cells over x and z, so a
/// query costs what is near it rather than what exists; a collider spanning more than <see cref="OversizeCells"/> cells
/// (a ground plane, a long wall) is kept in a short list that every query tests instead.
/// <para>
/// Rules every query keeps:
/// overlap results come in registration order (the order the colliders were last enabled), so "the first collider
/// found" is stable; casts report nearest first, equal distances in registration order;
/// a ray or sweep never reports a collider its start point or start sphere already touches (a shot does not hit its
/// shooter), so every reported distance is above zero; shapes are closed (touching counts) and a hit exactly at the
/// maximum distance counts;
/// a collider is reported when its object's layer bit (1 &lt;&lt; layer) is in the mask; triggers are reported like
/// solid colliders; disabled colliders and inactive objects never are; a cast with no direction, a negative radius or
/// distance, or a position that is not a number reports nothing. A buffer shorter than the answer gets its first
/// entries (the earliest registered, or the nearest).
/// </para>
/// Queries never allocate: results go into the caller's buffer and working lists are kept between queries.
/// Single-threaded like the rest of the engine.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Edge of a grid cell, in world units.</summary>
    public const float CellSize = 8f;

    /// <summary>Colliders whose box covers more cells than this are tested by every query instead of binned.</summary>
    public const int OversizeCells = 64;

    private const float InvCellSize = 1f / CellSize;

    // A cast walks its path this far at a time: the cost of a piece is mostly its own, not its cells', so two cells
    // per piece halves it, at the price of testing colliders up to a piece beyond the nearest hit.
    private const float PieceLength = 2 * CellSize;

    // Lists up to this long are sorted in place by insertion; longer ones by the library sort.
    private const int SmallSort = 24;

    // Cell coordinates are clamped here so that a collider flung far away cannot overflow them.
    private const float CellLimit = 1 << 28;

    private Proxy[] proxies = new Proxy[16];
    private int proxyHigh;
    private int[] freeProxies = new int[16];
    private int freeProxyCount;
    private long nextSequence;

    private readonly Dictionary<long, int> binOfCell = new();

    // How many cells hold colliders in each block of 8 × 8 cells: a walk crosses an empty block in one step.
    private const int BlockShift = 3;
    private const float BlockSize = CellSize * (1 << BlockShift);
    private readonly Dictionary<long, int> cellsInBlock = new();
    private Bin[] bins = new Bin[16];
    private int binHigh;
    private int[] freeBins = new int[16];
    private int freeBinCount;
    private int liveBins;

    private int[] oversize = new int[8];
    private int oversizeCount;
    private int[] uncached = new int[8];
    private int uncachedCount;

    private int[] moved = new int[16];
    private int movedCount;

    // Cells and heights ever covered since the grid was last empty: a ray with no end is walked only across them.
    private int gridMinX, gridMaxX, gridMinZ, gridMaxZ;
    private float gridMinY, gridMaxY;
    private bool gridEmpty = true;

    private int stamp;

    // Cells a grid walk looked up for its previous piece (skipped by the next), and those of the last area gathered.
    private int skipX0, skipZ0, skipX1 = -1, skipZ1 = -1;
    private int lastX0, lastZ0, lastX1 = -1, lastZ1 = -1;
    private int[] candidates = new int[64];
    private int candidateCount;
    private long[] orderKeys = new long[64];
    private int[] orderItems = new int[64];
    private CastHit[] castHits = new CastHit[16];
    private int castHitCount;

    private enum Placement : byte
    {
        None,
        Grid,
        Oversize,
        Uncached,
    }

    private struct Proxy
    {
        public Collider? collider;
        public long sequence;
        public ColliderShape shape;
        public int x0, z0, x1, z1;
        public Placement placement;
        public int listIndex;
        public bool queued;
        public int stamp;
    }

    private struct Bin
    {
        public int x, z;
        public int[] items;
        public int count;
        public int stamp;
    }

    private struct CastHit
    {
        public float distance;
        public long sequence;
        public Collider collider;
        public Vector3 point;
        public Vector3 normal;
    }

    /// <summary>How many colliders are registered now.</summary>
    public int colliderCount { get; private set; }

    internal void Register(Collider c)
    {
        if (c.world is not null)
        {
            return;
        }
        int id;
        if (freeProxyCount > 0)
        {
            id = freeProxies[--freeProxyCount];
        }
        else
        {
            if (proxyHigh == proxies.Length)
            {
                Array.Resize(ref proxies, proxies.Length * 2);
            }
            id = proxyHigh++;
        }
        proxies[id] = new Proxy { collider = c, sequence = nextSequence++ };
        c.world = this;
        c.proxy = id;
        var t = c.transform;
        c.nextOnTransform = t.firstCollider;
        t.firstCollider = c;
        colliderCount++;
        Place(id);
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this)
        {
            return;
        }
        var id = c.proxy;
        Unplace(id);
        var t = c.transform;
        if (t.firstCollider == c)
        {
            t.firstCollider = c.nextOnTransform;
        }
        else
        {
            for (var p = t.firstCollider; p is not null; p = p.nextOnTransform)
            {
                if (p.nextOnTransform == c)
                {
                    p.nextOnTransform = c.nextOnTransform;
                    break;
                }
            }
        }
        c.nextOnTransform = null;
        c.world = null;
        c.proxy = -1;
        proxies[id] = default;
        Push(ref freeProxies, ref freeProxyCount, id);
        colliderCount--;
    }

    /// <summary>The collider's transform or shape changed: its world shape is rebuilt at the next query.</summary>
    internal void MarkMoved(Collider c)
    {
        ref var p = ref proxies[c.proxy];
        if (!p.queued)
        {
            p.queued = true;
            Push(ref moved, ref movedCount, c.proxy);
        }
    }

    /// <summary>The collider's current world shape (rebuilt first if it moved since the last query).</summary>
    internal ColliderShape ShapeOf(Collider c)
    {
        ref var p = ref proxies[c.proxy];
        if (p.queued || p.placement == Placement.Uncached)
        {
            Place(c.proxy);
        }
        return p.shape;
    }

    // ---- Queries ----

    /// <summary>The nearest collider a ray enters within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers) =>
        SphereCast(ray.origin, 0f, ray.direction, out hit, maxDistance, layerMask);

    /// <summary>Every collider a ray enters, nearest first, into <paramref name="results"/>; returns how many were stored.</summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers) =>
        SphereCastNonAlloc(ray.origin, 0f, ray.direction, results, maxDistance, layerMask);

    /// <summary>
    /// The nearest collider a sphere of <paramref name="radius"/> meets moving from <paramref name="origin"/> along
    /// <paramref name="direction"/>: distance is how far the centre travelled, point the contact on the collider,
    /// normal the collider's surface normal there.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        hit = default;
        if (!Cast(origin, radius, direction, maxDistance, layerMask, nearestOnly: true))
        {
            return false;
        }
        ref var h = ref castHits[0];
        hit = new RaycastHit { point = h.point, normal = h.normal, distance = h.distance, collider = h.collider };
        return true;
    }

    /// <summary>Every collider the sweep meets, nearest first, into <paramref name="results"/>; returns how many were stored.</summary>
    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        if (!Cast(origin, radius, direction, maxDistance, layerMask, nearestOnly: false))
        {
            return 0;
        }
        var n = Math.Min(castHitCount, results.Length);
        for (var i = 0; i < n; i++)
        {
            ref var h = ref castHits[i];
            results[i] = new RaycastHit { point = h.point, normal = h.normal, distance = h.distance, collider = h.collider };
        }
        return n;
    }

    /// <summary>Every collider a ray enters, nearest first, in a new list.</summary>
    public List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        if (Cast(ray.origin, 0f, ray.direction, maxDistance, layerMask, nearestOnly: false))
        {
            for (var i = 0; i < castHitCount; i++)
            {
                ref var h = ref castHits[i];
                list.Add(new RaycastHit { point = h.point, normal = h.normal, distance = h.distance, collider = h.collider });
            }
        }
        return list;
    }

    /// <summary>Colliders that touch the oriented box, in registration order; returns how many were stored.</summary>
    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = Physics.DefaultRaycastLayers)
    {
        var box = ColliderShape.OrientedBox(center, halfExtents, orientation);
        if (!IsFinite(box.min) || !IsFinite(box.max))
        {
            return 0;
        }
        BeginQuery();
        var pad = Pad(center, box.max - box.min);
        GatherFixed();
        GatherArea(box.min.X - pad, box.min.Z - pad, box.max.X + pad, box.max.Z + pad);
        var padded = new Vector3(pad);
        var n = 0;
        for (var i = 0; i < candidateCount; i++)
        {
            var id = candidates[i];
            ref var p = ref proxies[id];
            if (AabbsMeet(p.shape, box.min - padded, box.max + padded) && InMask(p.collider!, layerMask) && NarrowPhase.OverlapBox(p.shape, box))
            {
                AddOrdered(ref n, p.sequence, id);
            }
        }
        return WriteOrdered(n, results);
    }

    /// <summary>Colliders that touch the sphere, in registration order; returns how many were stored.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = Physics.DefaultRaycastLayers)
    {
        if (!(radius >= 0f) || !IsFinite(position) || !float.IsFinite(radius))
        {
            return 0;
        }
        BeginQuery();
        var pad = Pad(position, new Vector3(radius));
        var reach = new Vector3(radius + pad);
        var min = position - reach;
        var max = position + reach;
        GatherFixed();
        GatherArea(min.X, min.Z, max.X, max.Z);
        var n = 0;
        for (var i = 0; i < candidateCount; i++)
        {
            var id = candidates[i];
            ref var p = ref proxies[id];
            if (AabbsMeet(p.shape, min, max) && InMask(p.collider!, layerMask) && NarrowPhase.OverlapSphere(p.shape, position, radius))
            {
                AddOrdered(ref n, p.sequence, id);
            }
        }
        return WriteOrdered(n, results);
    }

    // ---- Casting ----

    /// <summary>
    /// Sweeps a sphere (a ray when the radius is zero) into <see cref="castHits"/>: only the nearest hit, at index 0,
    /// or all of them sorted. The path is walked a piece at a time, visiting the cells its swept box covers, and an
    /// empty block is crossed in one step; for the nearest hit the walk stops after the piece that reaches the best
    /// distance found, since anything hit before that point lies in a cell already visited.
    /// </summary>
    private bool Cast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, bool nearestOnly)
    {
        castHitCount = 0;
        if (!(maxDistance >= 0f) || !(radius >= 0f) || !IsFinite(origin) || !float.IsFinite(radius))
        {
            return false;
        }
        var len2 = direction.LengthSquared();
        if (!(len2 > 0f) || !float.IsFinite(len2))
        {
            return false;
        }
        var dir = MathF.Abs(len2 - 1f) > 1e-6f ? direction / MathF.Sqrt(len2) : direction;
        BeginQuery();
        var reach = float.IsFinite(maxDistance) ? maxDistance : 0f;
        var pad = Pad(origin, new Vector3(reach + radius));
        if (!gridEmpty)
        {
            var far = MathF.Max(MathF.Max(Math.Abs(gridMinX), Math.Abs(gridMaxX) + 1), MathF.Max(Math.Abs(gridMinZ), Math.Abs(gridMaxZ) + 1)) * CellSize;
            pad = MathF.Max(pad, Pad(origin, new Vector3(far, MathF.Max(MathF.Abs(gridMinY), MathF.Abs(gridMaxY)), 0f)));
        }

        GatherFixed();
        TestCastCandidates(0, origin, radius, dir, maxDistance, layerMask, nearestOnly, pad);
        if (!gridEmpty)
        {
            WalkGrid(origin, radius, dir, maxDistance, layerMask, nearestOnly, pad);
        }
        if (castHitCount > 1)
        {
            SortHits(castHits, castHitCount);
        }
        return castHitCount > 0;
    }

    private void WalkGrid(Vector3 origin, float radius, Vector3 dir, float maxDistance, int layerMask, bool nearestOnly, float slack)
    {
        var pad = slack + radius;
        var gridMin = new Vector3(gridMinX * CellSize, gridMinY, gridMinZ * CellSize) - new Vector3(pad);
        var gridMax = new Vector3((gridMaxX + 1) * CellSize, gridMaxY, (gridMaxZ + 1) * CellSize) + new Vector3(pad);
        if (!ClipToBox(origin, dir, gridMin, gridMax, 0f, maxDistance, out var t0, out var t1))
        {
            return;
        }
        // Past this many cell look-ups the rest of the grid is cheaper to take whole.
        var budget = liveBins * 4 + 64;
        var t = t0;
        var busyBlock = long.MinValue;
        while (t < t1 || t == t0)
        {
            var here = origin + dir * t;
            if (EmptyBlockAround(here, pad, ref busyBlock, out var blockMin, out var blockMax))
            {
                // Nothing is binned anywhere the swept box can reach until it leaves this block.
                budget--;
                if (ClipToBox(origin, dir, blockMin + new Vector3(pad), blockMax - new Vector3(pad), t, t1, out _, out var exit) && exit > t + 1e-3f)
                {
                    if ((nearestOnly && castHitCount > 0 && castHits[0].distance <= exit) || exit >= t1)
                    {
                        return;
                    }
                    t = exit;
                    continue;
                }
            }
            var tb = MathF.Min(t1, t + PieceLength);
            if (!(tb > t))
            {
                // So far out that a cell's length is lost in rounding: take the rest in one piece.
                tb = t1;
            }
            var a = here;
            var b = origin + dir * tb;
            var min = Vector3.Min(a, b) - new Vector3(pad);
            var max = Vector3.Max(a, b) + new Vector3(pad);
            var first = candidateCount;
            // Consecutive pieces share a row of cells: those were looked up already.
            budget -= GatherArea(min.X, min.Z, max.X, max.Z);
            (skipX0, skipZ0, skipX1, skipZ1) = (lastX0, lastZ0, lastX1, lastZ1);
            if (budget < 0)
            {
                GatherAllBins();
                TestCastCandidates(first, origin, radius, dir, maxDistance, layerMask, nearestOnly, slack);
                return;
            }
            TestCastCandidates(first, origin, radius, dir, maxDistance, layerMask, nearestOnly, slack);
            if ((nearestOnly && castHitCount > 0 && castHits[0].distance <= tb) || tb >= t1)
            {
                return;
            }
            t = tb;
        }
    }

    /// <summary>
    /// Whether the box of half size <paramref name="pad"/> around a point lies in one block with no binned collider;
    /// if so, the block's x/z extent (its height unbounded).
    /// </summary>
    private bool EmptyBlockAround(Vector3 p, float pad, ref long busyBlock, out Vector3 blockMin, out Vector3 blockMax)
    {
        blockMin = blockMax = default;
        var bx = Cell(p.X - pad) >> BlockShift;
        var bz = Cell(p.Z - pad) >> BlockShift;
        if (bx != Cell(p.X + pad) >> BlockShift || bz != Cell(p.Z + pad) >> BlockShift)
        {
            return false;
        }
        // A walk stays in a block for several pieces: one look-up per block found busy.
        var key = Key(bx, bz);
        if (key == busyBlock || cellsInBlock.ContainsKey(key))
        {
            busyBlock = key;
            return false;
        }
        blockMin = new Vector3(bx * BlockSize, float.NegativeInfinity, bz * BlockSize);
        blockMax = new Vector3((bx + 1) * BlockSize, float.PositiveInfinity, (bz + 1) * BlockSize);
        return true;
    }

    private void TestCastCandidates(int first, Vector3 origin, float radius, Vector3 dir, float maxDistance, int layerMask, bool nearestOnly, float slack)
    {
        var reach = new Vector3(radius + slack);
        for (var i = first; i < candidateCount; i++)
        {
            var id = candidates[i];
            ref var p = ref proxies[id];
            var limit = nearestOnly && castHitCount > 0 ? castHits[0].distance : maxDistance;
            if (!ClipToBox(origin, dir, p.shape.min - reach, p.shape.max + reach, 0f, limit, out _, out _))
            {
                continue;
            }
            var c = p.collider!;
            if (!InMask(c, layerMask) || !NarrowPhase.SphereCast(p.shape, origin, radius, dir, maxDistance, out var t, out var point, out var normal))
            {
                continue;
            }
            if (nearestOnly)
            {
                if (castHitCount > 0 && (t > castHits[0].distance || (t == castHits[0].distance && p.sequence > castHits[0].sequence)))
                {
                    continue;
                }
                castHitCount = 1;
                castHits[0] = new CastHit { distance = t, sequence = p.sequence, collider = c, point = point, normal = normal };
            }
            else
            {
                if (castHitCount == castHits.Length)
                {
                    Array.Resize(ref castHits, castHits.Length * 2);
                }
                castHits[castHitCount++] = new CastHit { distance = t, sequence = p.sequence, collider = c, point = point, normal = normal };
            }
        }
    }

    // ---- Candidate gathering ----

    private void BeginQuery()
    {
        Sync();
        if (stamp == int.MaxValue)
        {
            for (var i = 0; i < proxyHigh; i++)
            {
                proxies[i].stamp = 0;
            }
            for (var i = 0; i < binHigh; i++)
            {
                bins[i].stamp = 0;
            }
            stamp = 0;
        }
        stamp++;
        candidateCount = 0;
        (skipX0, skipZ0, skipX1, skipZ1) = (0, 0, -1, -1);
    }

    /// <summary>Rebuilds the shapes of the colliders that moved, and of those under UI transforms, which cannot tell.</summary>
    private void Sync()
    {
        for (var i = 0; i < movedCount; i++)
        {
            var id = moved[i];
            if (proxies[id].queued)
            {
                Place(id);
            }
        }
        movedCount = 0;
        for (var i = 0; i < uncachedCount; i++)
        {
            ref var p = ref proxies[uncached[i]];
            p.shape = p.collider!.ComputeShape();
        }
    }

    private void GatherFixed()
    {
        for (var i = 0; i < oversizeCount; i++)
        {
            AddCandidate(oversize[i]);
        }
        for (var i = 0; i < uncachedCount; i++)
        {
            AddCandidate(uncached[i]);
        }
    }

    /// <summary>Adds the colliders of the cells under an x/z rectangle; returns how many cells it looked up.</summary>
    private int GatherArea(float minX, float minZ, float maxX, float maxZ)
    {
        (lastX0, lastZ0, lastX1, lastZ1) = (0, 0, -1, -1);
        if (liveBins == 0)
        {
            return 0;
        }
        var x0 = Math.Max(Cell(minX), gridMinX);
        var z0 = Math.Max(Cell(minZ), gridMinZ);
        var x1 = Math.Min(Cell(maxX), gridMaxX);
        var z1 = Math.Min(Cell(maxZ), gridMaxZ);
        (lastX0, lastZ0, lastX1, lastZ1) = (0, 0, -1, -1);
        if (x0 > x1 || z0 > z1)
        {
            return 0;
        }
        var area = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (area > liveBins)
        {
            for (var b = 0; b < binHigh; b++)
            {
                ref var bin = ref bins[b];
                if (bin.count > 0 && bin.x >= x0 && bin.x <= x1 && bin.z >= z0 && bin.z <= z1)
                {
                    GatherBin(ref bin);
                }
            }
            return liveBins;
        }
        var looked = 0;
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                if (x >= skipX0 && x <= skipX1 && z >= skipZ0 && z <= skipZ1)
                {
                    continue;
                }
                looked++;
                if (binOfCell.TryGetValue(Key(x, z), out var b))
                {
                    GatherBin(ref bins[b]);
                }
            }
        }
        (lastX0, lastZ0, lastX1, lastZ1) = (x0, z0, x1, z1);
        return looked;
    }

    private void GatherAllBins()
    {
        for (var b = 0; b < binHigh; b++)
        {
            if (bins[b].count > 0)
            {
                GatherBin(ref bins[b]);
            }
        }
    }

    private void GatherBin(ref Bin bin)
    {
        if (bin.stamp == stamp)
        {
            return;
        }
        bin.stamp = stamp;
        for (var i = 0; i < bin.count; i++)
        {
            AddCandidate(bin.items[i]);
        }
    }

    private void AddCandidate(int id)
    {
        ref var p = ref proxies[id];
        if (p.stamp == stamp)
        {
            return;
        }
        p.stamp = stamp;
        if (candidateCount == candidates.Length)
        {
            Array.Resize(ref candidates, candidates.Length * 2);
        }
        candidates[candidateCount++] = id;
    }

    private void AddOrdered(ref int n, long sequence, int id)
    {
        if (n == orderKeys.Length)
        {
            Array.Resize(ref orderKeys, n * 2);
            Array.Resize(ref orderItems, n * 2);
        }
        orderKeys[n] = sequence;
        orderItems[n] = id;
        n++;
    }

    private int WriteOrdered(int n, Collider[] results)
    {
        if (n > SmallSort)
        {
            orderKeys.AsSpan(0, n).Sort(orderItems.AsSpan(0, n));
        }
        else
        {
            for (var i = 1; i < n; i++)
            {
                var key = orderKeys[i];
                var item = orderItems[i];
                var j = i - 1;
                for (; j >= 0 && orderKeys[j] > key; j--)
                {
                    orderKeys[j + 1] = orderKeys[j];
                    orderItems[j + 1] = orderItems[j];
                }
                orderKeys[j + 1] = key;
                orderItems[j + 1] = item;
            }
        }
        var stored = Math.Min(n, results.Length);
        for (var i = 0; i < stored; i++)
        {
            results[i] = proxies[orderItems[i]].collider!;
        }
        return stored;
    }

    /// <summary>Nearest first, equal distances in registration order.</summary>
    private static void SortHits(CastHit[] hits, int n)
    {
        if (n > SmallSort)
        {
            hits.AsSpan(0, n).Sort(static (a, b) => Before(a, b) ? -1 : Before(b, a) ? 1 : 0);
            return;
        }
        for (var i = 1; i < n; i++)
        {
            var h = hits[i];
            var j = i - 1;
            for (; j >= 0 && Before(h, hits[j]); j--)
            {
                hits[j + 1] = hits[j];
            }
            hits[j + 1] = h;
        }
    }

    private static bool Before(in CastHit a, in CastHit b) => a.distance < b.distance || (a.distance == b.distance && a.sequence < b.sequence);

    // ---- Placement in the grid ----

    /// <summary>Rebuilds a collider's world shape and moves it to the cells (or list) its box now belongs to.</summary>
    private void Place(int id)
    {
        ref var p = ref proxies[id];
        p.queued = false;
        var c = p.collider!;
        p.shape = c.ComputeShape();
        if (c.transform.isUncached)
        {
            if (p.placement != Placement.Uncached)
            {
                Unplace(id);
                p.placement = Placement.Uncached;
                p.listIndex = uncachedCount;
                Push(ref uncached, ref uncachedCount, id);
            }
            return;
        }
        if (!IsFinite(p.shape.min) || !IsFinite(p.shape.max))
        {
            // A collider at a position that is not a number meets nothing; it is placed again once it moves.
            Unplace(id);
            return;
        }
        var x0 = Cell(p.shape.min.X);
        var z0 = Cell(p.shape.min.Z);
        var x1 = Cell(p.shape.max.X);
        var z1 = Cell(p.shape.max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > OversizeCells)
        {
            if (p.placement != Placement.Oversize)
            {
                Unplace(id);
                p.placement = Placement.Oversize;
                p.listIndex = oversizeCount;
                Push(ref oversize, ref oversizeCount, id);
            }
            return;
        }
        if (p.placement == Placement.Grid && p.x0 == x0 && p.z0 == z0 && p.x1 == x1 && p.z1 == z1)
        {
            GrowGridBounds(x0, z0, x1, z1, p.shape.min.Y, p.shape.max.Y);
            return;
        }
        Unplace(id);
        p.placement = Placement.Grid;
        (p.x0, p.z0, p.x1, p.z1) = (x0, z0, x1, z1);
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                AddToCell(x, z, id);
            }
        }
        GrowGridBounds(x0, z0, x1, z1, p.shape.min.Y, p.shape.max.Y);
    }

    private void Unplace(int id)
    {
        ref var p = ref proxies[id];
        switch (p.placement)
        {
            case Placement.Grid:
                for (var x = p.x0; x <= p.x1; x++)
                {
                    for (var z = p.z0; z <= p.z1; z++)
                    {
                        RemoveFromCell(x, z, id);
                    }
                }
                break;
            case Placement.Oversize:
                RemoveFromList(oversize, ref oversizeCount, p.listIndex);
                break;
            case Placement.Uncached:
                RemoveFromList(uncached, ref uncachedCount, p.listIndex);
                break;
        }
        p.placement = Placement.None;
    }

    private void RemoveFromList(int[] list, ref int count, int index)
    {
        var last = list[--count];
        list[index] = last;
        proxies[last].listIndex = index;
    }

    private void AddToCell(int x, int z, int id)
    {
        var key = Key(x, z);
        if (!binOfCell.TryGetValue(key, out var b))
        {
            if (freeBinCount > 0)
            {
                b = freeBins[--freeBinCount];
            }
            else
            {
                if (binHigh == bins.Length)
                {
                    Array.Resize(ref bins, bins.Length * 2);
                }
                b = binHigh++;
                bins[b].items = new int[4];
            }
            bins[b].x = x;
            bins[b].z = z;
            bins[b].count = 0;
            binOfCell.Add(key, b);
            liveBins++;
            CollectionsMarshal.GetValueRefOrAddDefault(cellsInBlock, Key(x >> BlockShift, z >> BlockShift), out _)++;
        }
        ref var bin = ref bins[b];
        if (bin.count == bin.items.Length)
        {
            Array.Resize(ref bin.items, bin.count * 2);
        }
        bin.items[bin.count++] = id;
    }

    private void RemoveFromCell(int x, int z, int id)
    {
        var key = Key(x, z);
        if (!binOfCell.TryGetValue(key, out var b))
        {
            return;
        }
        ref var bin = ref bins[b];
        for (var i = 0; i < bin.count; i++)
        {
            if (bin.items[i] == id)
            {
                bin.items[i] = bin.items[--bin.count];
                break;
            }
        }
        if (bin.count == 0)
        {
            binOfCell.Remove(key);
            Push(ref freeBins, ref freeBinCount, b);
            var block = Key(x >> BlockShift, z >> BlockShift);
            ref var inBlock = ref CollectionsMarshal.GetValueRefOrNullRef(cellsInBlock, block);
            if (--inBlock == 0)
            {
                cellsInBlock.Remove(block);
            }
            if (--liveBins == 0)
            {
                gridEmpty = true;
            }
        }
    }

    private void GrowGridBounds(int x0, int z0, int x1, int z1, float minY, float maxY)
    {
        if (gridEmpty)
        {
            (gridMinX, gridMinZ, gridMaxX, gridMaxZ, gridMinY, gridMaxY) = (x0, z0, x1, z1, minY, maxY);
            gridEmpty = false;
            return;
        }
        gridMinX = Math.Min(gridMinX, x0);
        gridMinZ = Math.Min(gridMinZ, z0);
        gridMaxX = Math.Max(gridMaxX, x1);
        gridMaxZ = Math.Max(gridMaxZ, z1);
        gridMinY = MathF.Min(gridMinY, minY);
        gridMaxY = MathF.Max(gridMaxY, maxY);
    }

    // ---- Helpers ----

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v * InvCellSize, -CellLimit, CellLimit));

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static bool InMask(Collider c, int layerMask) => (layerMask & (1 << c.gameObject.layer)) != 0;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Slack added to broad-phase boxes so that rounding in a box's corners never keeps a collider from the exact test
    /// (a few float steps at the size of the coordinates involved).
    /// </summary>
    private static float Pad(Vector3 at, Vector3 span)
    {
        var m = MathF.Max(MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Y)), MathF.Abs(at.Z)) + MathF.Max(MathF.Max(MathF.Abs(span.X), MathF.Abs(span.Y)), MathF.Abs(span.Z));
        return 1e-3f + m * 1e-6f;
    }

    private static bool AabbsMeet(in ColliderShape s, Vector3 min, Vector3 max) =>
        s.min.X <= max.X && s.max.X >= min.X && s.min.Y <= max.Y && s.max.Y >= min.Y && s.min.Z <= max.Z && s.max.Z >= min.Z;

    /// <summary>The part [t0, t1] of the ray's stretch [from, to] inside an axis-aligned box.</summary>
    private static bool ClipToBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float from, float to, out float t0, out float t1)
    {
        t0 = from;
        t1 = to;
        for (var a = 0; a < 3; a++)
        {
            var oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            var da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            var lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            var hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (da == 0f)
            {
                if (oa < lo || oa > hi)
                {
                    return false;
                }
                continue;
            }
            var inv = 1f / da;
            var ta = (lo - oa) * inv;
            var tb = (hi - oa) * inv;
            if (ta > tb)
            {
                (ta, tb) = (tb, ta);
            }
            if (ta > t0)
            {
                t0 = ta;
            }
            if (tb < t1)
            {
                t1 = tb;
            }
            if (t0 > t1)
            {
                return false;
            }
        }
        return true;
    }

    private static void Push(ref int[] list, ref int count, int value)
    {
        if (count == list.Length)
        {
            Array.Resize(ref list, list.Length * 2);
        }
        list[count++] = value;
    }
}
