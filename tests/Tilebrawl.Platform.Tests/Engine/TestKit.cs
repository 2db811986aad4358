/*
 * Provides what the engine tests share: a headless game with fixed inputs, assertions with
 * tolerances, and components that record what the engine calls. TestGame.Create registers a
 * Journal as a service on the new engine; each Probe finds it through its own engine and adds a
 * line per lifecycle call, and tests read the lines back through the Journal extension method.
 * Runner keeps its own record of the frames in which its methods were called.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;
using EngineCore = Tilebrawl.Platform.Engine.Engine;

namespace Tilebrawl.Platform.Tests.Engine;

/// <summary>Builds headless games for tests: a fixed seed, an in-memory store unless a folder is given.</summary>
public static class TestGame
{
    public static GameHost Create(int width = 600, int height = 1200, string? dataPath = null, int fps = 60, string? resources = null)
    {
        var host = new GameHost(new EngineOptions
        {
            Seed = 1,
            DataPath = dataPath,
            ScreenWidth = width,
            ScreenHeight = height,
            ResourcesPath = resources ?? Path.Combine(AppContext.BaseDirectory, "no-resources"),
            WallClock = new FixedClock(),
        })
        {
            // Game time per step, so at the default of 60 a test can turn seconds into frames:
            // 0.05 s is three steps.
            FrameTime = 1f / fps,
        };
        // Has to be in place before a probe wakes, because a probe that finds no journal drops its
        // entry silently.
        host.Engine.SetService(new Journal());
        return host;
    }

    public static Journal Journal(this GameHost host) => host.Engine.GetService<Journal>()!;

    /// <summary>Window pixel (origin top-left) of a canvas point, worked out from the screen size alone.</summary>
    public static Vector2 PixelOfCanvasPoint(this GameHost host, float x, float y)
    {
        var w = host.Engine.ScreenWidth;
        var h = host.Engine.ScreenHeight;
        // The canvas is taken to be 600 units wide at any screen size. On a 1200 x 2400 screen a
        // unit is 2 pixels, so (0, 100) becomes (600, 1000); Y is subtracted because window pixels
        // count downwards.
        var perUnit = w / 600f;
        return new Vector2(w / 2f + x * perUnit, h / 2f - y * perUnit);
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        // The tolerance limits the distance between the points, not each component. A NaN anywhere
        // fails, since the comparison is then false.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation (q and -q are the same turn).</summary>
    public static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // For unit quaternions this is the cosine of half the angle between the two turns, so the
        // default tolerance of 1e-4 accepts a difference of about 1.6 degrees. Normalising first
        // keeps length errors out of the comparison.
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot >= 1f - tolerance, $"expected {expected}, got {actual} (|dot| {dot})");
    }

    private sealed class FixedClock : TimeProvider
    {
        /// <summary>
        /// Only the calendar time stands still; timestamps from the base class still advance with
        /// the real clock.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    }
}

/// <summary>What the probes saw, in order: "name.Event@frame".</summary>
public sealed class Journal
{
    public List<string> Lines { get; } = new();

    public void Add(string line) => Lines.Add(line);

    /// <summary>
    /// Returns a copy. The added dot keeps a search for "n1" from also matching entries of "n10".
    /// </summary>
    public List<string> For(string name) => Lines.Where(l => l.StartsWith(name + ".", StringComparison.Ordinal)).ToList();
}

/// <summary>Writes every lifecycle call to the engine's journal; optional hooks run after the entry is written.</summary>
public sealed class Probe : MonoBehaviour
{
    public Action<Probe>? onStart;
    public Action<Probe>? onUpdate;
    public Action<Probe>? onLateUpdate;
    public Action<Probe>? onDestroy;

    /// <summary>
    /// Raised before the journal entry and the hook, so onUpdate sees a count that includes the
    /// current frame.
    /// </summary>
    public int updates { get; private set; }

    /// <summary>
    /// Looks the journal up on the engine that owns the probe, so with two hosts each entry goes to
    /// its own. Entries made before the first step carry frame 0.
    /// </summary>
    private void Note(string what) => engine.GetService<Journal>()?.Add($"{name}.{what}@{Time.frameCount}");

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start()
    {
        Note("Start");
        onStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        updates++;
        Note("Update");
        onUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate()
    {
        Note("LateUpdate");
        onLateUpdate?.Invoke(this);
    }

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy()
    {
        Note("OnDestroy");
        onDestroy?.Invoke(this);
    }

    protected internal override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");

    protected internal override void OnApplicationFocus(bool focused) => Note(focused ? "Focus" : "Blur");

    public static Probe On(string name, Transform? parent = null) => new GameObject(name, parent: parent).AddComponent<Probe>();
}

/// <summary>A component that only hosts routines and delayed calls started by the tests.</summary>
public sealed class Runner : MonoBehaviour
{
    /// <summary>
    /// Fire adds the frame number and Other adds it negated, so one list shows both the order and
    /// which method ran: 3, -3 is Fire and then Other in frame 3.
    /// </summary>
    public List<int> fired { get; } = new();

    /// <summary>
    /// Set by Fire alone; -1 means it has not run yet, as 0 is a possible frame.
    /// </summary>
    public int frameOfLastCall { get; private set; } = -1;

    public void Fire()
    {
        frameOfLastCall = Time.frameCount;
        fired.Add(Time.frameCount);
    }

    public void Other() => fired.Add(-Time.frameCount);

    public static Runner On(string name, Transform? parent = null) => new GameObject(name, parent: parent).AddComponent<Runner>();
}
