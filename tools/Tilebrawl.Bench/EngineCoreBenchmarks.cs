using System.Collections;
using BenchmarkDotNet.Attributes;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

/// <summary>
/// The engine's own cost in a busy level: a steady headless frame of 3,000 components of which one in ten has a
/// per-frame method, and frames of routines that wait on a shared wait object or on the next frame.
/// </summary>
[MemoryDiagnoser]
public class EngineCoreBenchmarks
{
    private GameHost busy = null!;
    private GameHost waiting = null!;
    private GameHost frameWaiting = null!;
    private GameHost sparks = null!;

    [GlobalSetup]
    public void Setup()
    {
        busy = BusyLevel.Create(components: 3000, updating: 300);
        waiting = BusyLevel.WithRoutines(100, BusyLevel.Ticker.OnCachedWait);
        frameWaiting = BusyLevel.WithRoutines(100, BusyLevel.Ticker.OnNextFrame);
        sparks = BusyLevel.WithParticleStreams(20);
    }

    /// <summary>3,000 components, 300 with Update (100 of those with LateUpdate too), after every Start.</summary>
    [Benchmark]
    public void SteadyFrame3000Components() => busy.Step(1);

    /// <summary>100 routines each looping on one cached 50 ms wait.</summary>
    [Benchmark]
    public void FrameOf100RoutinesOnCachedWait() => waiting.Step(1);

    /// <summary>100 routines each yielding null every frame.</summary>
    [Benchmark]
    public void FrameOf100RoutinesOnNextFrame() => frameWaiting.Step(1);

    /// <summary>20 endless streams of about 100 live particles each, with gravity and drag.</summary>
    [Benchmark]
    public void FrameOf20ParticleStreams() => sparks.Step(1);
}

public static class BusyLevel
{
    public static GameHost Create(int components, int updating)
    {
        var host = NewHost();
        // Ten components per object, as props, pickups and decorations carry.
        GameObject? go = null;
        for (var i = 0; i < components; i++)
        {
            if (i % 10 == 0)
            {
                go = new GameObject("prop " + i);
            }
            if (i % (components / updating) == 0)
            {
                if (i % (3 * components / updating) == 0)
                {
                    go!.AddComponent<Follower>();
                }
                else
                {
                    go!.AddComponent<Spinner>();
                }
            }
            else
            {
                go!.AddComponent<Marker>();
            }
        }
        host.Step(10);
        return host;
    }

    public static GameHost WithRoutines(int count, Func<Ticker, IEnumerator> make)
    {
        var host = NewHost();
        for (var i = 0; i < count; i++)
        {
            var t = new GameObject("ticker " + i).AddComponent<Ticker>();
            t.StartCoroutine(make(t));
        }
        host.Step(10);
        return host;
    }

    public static GameHost WithParticleStreams(int count)
    {
        var host = NewHost();
        for (var i = 0; i < count; i++)
        {
            var ps = new GameObject("sparks " + i).AddComponent<ParticleSystem>();
            ps.rate = 100f;
            ps.duration = float.MaxValue;
            ps.lifetime = new System.Numerics.Vector2(0.8f, 1.2f);
            ps.gravity = -9.8f;
            ps.drag = 0.2f;
            ps.Play();
        }
        host.Step(120);
        return host;
    }

    private static GameHost NewHost()
    {
        var host = new GameHost(new EngineOptions
        {
            Seed = 7,
            ResourcesPath = Path.Combine(AppContext.BaseDirectory, "no-resources"),
        });
        Engine.Current = host.Engine;
        return host;
    }

    /// <summary>A component with no per-frame method: a tag, a setting holder.</summary>
    public sealed class Marker : MonoBehaviour
    {
        public int value;
    }

    public sealed class Spinner : MonoBehaviour
    {
        protected override void Update() => transform.localPosition += new System.Numerics.Vector3(0, 0, Time.deltaTime);
    }

    public sealed class Follower : MonoBehaviour
    {
        public float sum;

        protected override void Update() => sum += Time.deltaTime;

        protected override void LateUpdate() => sum -= Time.deltaTime * 0.5f;
    }

    public sealed class Ticker : MonoBehaviour
    {
        private static readonly WaitForSeconds Shared = new(0.05f);

        public int ticks;

        public static IEnumerator OnCachedWait(Ticker t)
        {
            while (true)
            {
                t.ticks++;
                yield return Shared;
            }
        }

        public static IEnumerator OnNextFrame(Ticker t)
        {
            while (true)
            {
                t.ticks++;
                yield return null;
            }
        }
    }
}
