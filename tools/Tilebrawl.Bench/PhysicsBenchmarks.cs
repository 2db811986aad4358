using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

/// <summary>
/// One query of each kind near one place (z = 1000) on a 2 km track holding few or many colliders, and no query
/// allocates. Spread evenly, the many are 40 times as dense at the query, so overlaps find more; with the extra ones
/// kept 100 m clear of the query, its neighbourhood is the same as with few, and the cost should be too.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private GameHost host = null!;
    private readonly Collider[] overlaps = new Collider[32];
    private readonly RaycastHit[] hits = new RaycastHit[32];

    [Params(50, 2000)]
    public int Colliders { get; set; }

    [Params(Layouts.Even, Layouts.ClearNearQuery)]
    public string Layout { get; set; } = Layouts.Even;

    public static class Layouts
    {
        public const string Even = "even";
        public const string ClearNearQuery = "clear near query";
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new EngineOptions { Seed = 1, ResourcesPath = Path.Combine(AppContext.BaseDirectory, "no-resources") });
        var random = new Random(7);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 1000);
        ground.AddComponent<BoxCollider>().size = new Vector3(20, 1, 2000);
        for (var i = 0; i < Colliders; i++)
        {
            var go = new GameObject($"Obstacle{i}");
            var z = R(0, 2000);
            if (i >= 50 && Layout == Layouts.ClearNearQuery && z is > 900 and < 1100)
            {
                z += z < 1000 ? -100 : 100;
            }
            go.transform.position = new Vector3(R(-9, 9), R(0, 3), z);
            go.transform.rotation = Mathx.Euler(0, R(0, 360), 0);
            if (i % 5 == 0)
            {
                go.AddComponent<SphereCollider>().radius = R(0.3f, 1.5f);
            }
            else
            {
                go.AddComponent<BoxCollider>().size = new Vector3(R(0.5f, 3), R(0.5f, 3), R(0.5f, 3));
            }
        }
        // Settle the moved list once, as the first query of a frame would.
        Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _);
    }

    [Benchmark]
    public bool Raycast() => Physics.Raycast(new Ray(new Vector3(0.5f, 1, 995), Vector3.UnitZ), out _, 100f);

    /// <summary>A ray down the track with no end, from one place.</summary>
    [Benchmark]
    public bool RaycastUnbounded() => Physics.Raycast(new Ray(new Vector3(0.5f, 1, 995), Vector3.Normalize(new Vector3(0.01f, 0.001f, 1))), out _);

    [Benchmark]
    public int RaycastNonAlloc() => Physics.RaycastNonAlloc(new Ray(new Vector3(0.5f, 1, 995), Vector3.UnitZ), hits, 30f);

    [Benchmark]
    public int OverlapBox() => Physics.OverlapBoxNonAlloc(new Vector3(0, 1, 1000), new Vector3(2, 1.5f, 3), overlaps, Mathx.Euler(0, 20, 0));

    [Benchmark]
    public int OverlapSphere() => Physics.OverlapSphereNonAlloc(new Vector3(0, 1, 1000), 3f, overlaps);

    [Benchmark]
    public bool SphereCast() => Physics.SphereCast(new Vector3(0.5f, 1, 995), 0.5f, Vector3.UnitZ, out _, 100f);
}

/// <summary>The world matrix of a child four levels down: read again unchanged, and read after its root moved.</summary>
[MemoryDiagnoser]
public class PhysicsTransformBenchmarks
{
    private GameHost host = null!;
    private Transform root = null!;
    private Transform leaf = null!;
    private float x;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new EngineOptions { Seed = 1, ResourcesPath = Path.Combine(AppContext.BaseDirectory, "no-resources") });
        root = new GameObject("Root").transform;
        var t = root;
        for (var i = 0; i < 4; i++)
        {
            t = new GameObject($"Level{i}", parent: t).transform;
            t.localPosition = new Vector3(1, 0.5f, 0);
            t.localRotation = Mathx.Euler(0, 30, 10);
            t.localScale = new Vector3(1.1f);
        }
        leaf = t;
    }

    [Benchmark]
    public Matrix4x4 WorldMatrixOfDeepChild() => leaf.localToWorldMatrix;

    [Benchmark]
    public Vector3 PositionOfDeepChild() => leaf.position;

    [Benchmark]
    public Matrix4x4 WorldMatrixAfterRootMoved()
    {
        x += 0.001f;
        root.localPosition = new Vector3(x, 0, 0);
        return leaf.localToWorldMatrix;
    }
}
