using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tilebrawl.Platform.Engine;

/// <summary>
/// Yield instruction: resume after this many seconds of game (scaled) time. Immutable, so one instance can be kept
/// and yielded again and again, by any number of routines; <see cref="Wait.Seconds"/> hands out shared ones.
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}

/// <summary>Yield instruction: resume after this many seconds of real (unscaled) time. Immutable and shareable.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}

/// <summary>Yield instruction: resume on the first frame where the condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => this.condition = condition;

    public Func<bool> condition { get; }
}

public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => this.condition = condition;

    public Func<bool> condition { get; }
}

/// <summary>Yield instruction: resume at the end of the current frame, after LateUpdate.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>
/// Shared yield instructions, so that a routine that waits in a loop does not allocate a wait object each time round.
/// <code>
/// while (alive)
/// {
///     Blink();
///     yield return Wait.Seconds(0.25f);   // the same instance on every call with 0.25
/// }
/// </code>
/// <c>yield return null</c> (or <see cref="Frame"/>) waits for the next frame and allocates nothing.
/// </summary>
public static class Wait
{
    /// <summary>Distinct values kept per kind; past this, for example with a random wait, each call makes a new one.</summary>
    public const int CacheLimit = 256;

    /// <summary>Resume on the next frame, after Update; the same as yielding null.</summary>
    public const object? Frame = null;

    private static readonly WaitCache<WaitForSeconds> seconds = new(CacheLimit, static s => new WaitForSeconds(s));
    private static readonly WaitCache<WaitForSecondsRealtime> realtimeSeconds = new(CacheLimit, static s => new WaitForSecondsRealtime(s));

    /// <summary>Resume at the end of the current frame, after LateUpdate.</summary>
    public static WaitForEndOfFrame EndOfFrame { get; } = new();

    /// <summary>A shared wait of this many seconds of game time: the same instance for the same value.</summary>
    public static WaitForSeconds Seconds(float value) => seconds.Get(value);

    /// <summary>A shared wait of this many seconds of real (unscaled) time: the same instance for the same value.</summary>
    public static WaitForSecondsRealtime SecondsRealtime(float value) => realtimeSeconds.Get(value);
}

/// <summary>One shared wait per distinct number of seconds, up to a limit. Safe to use from several engines' threads.</summary>
internal sealed class WaitCache<T>
    where T : class
{
    private readonly ConcurrentDictionary<float, T> cache = new();
    private readonly int limit;
    private readonly Func<float, T> make;

    public WaitCache(int limit, Func<float, T> make)
    {
        this.limit = limit;
        this.make = make;
    }

    public int Count => cache.Count;

    public T Get(float seconds)
    {
        if (cache.TryGetValue(seconds, out var w))
        {
            return w;
        }
        w = make(seconds);
        // Count locks the whole table, but only a value not seen before gets here.
        return cache.Count < limit ? cache.GetOrAdd(seconds, w) : w;
    }
}

/// <summary>A running timed routine. Yield it from another routine to wait until it finishes.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> stack = new();

    internal Coroutine(Component owner) => this.owner = owner;

    internal Component owner { get; }

    internal double resumeAt;
    internal double tolerance;
    internal bool realtime;
    internal Func<bool>? until;
    internal bool untilNegated;
    internal Coroutine? waitingFor;
    internal bool endOfFrame;
    internal int startedFrame;

    public bool isDone { get; internal set; }
}

/// <summary>
/// Runs timed routines. A routine steps once when started, then once per frame after Update until it yields a wait.
/// Waits in seconds compare against the engine clock: a routine waiting 2 s from a frame at game time t resumes on
/// the first frame whose game time is at least t + 2. A wait of zero seconds or less is a one-frame wait. A routine
/// waiting on another goes on in the same pass in which that one ends, as a nested routine does.
/// </summary>
public sealed class CoroutineRunner
{
    private const double Epsilon = 1e-7;

    /// <summary>
    /// Slack allowed on a wait of <paramref name="seconds"/>. Frame times are floats: 1/50 s is stored a little
    /// short, so 500 frames add up to 10 s minus 2e-7 s. The shortfall grows with the wait (at most about 6e-8 of
    /// it), so a fixed epsilon would let long waits at such rates resume one frame late.
    /// </summary>
    internal static double Tolerance(double seconds) => Epsilon + Math.Abs(seconds) * 1e-6;
    private readonly Engine engine;
    private readonly List<Coroutine> running = new();

    internal CoroutineRunner(Engine engine) => this.engine = engine;

    public int Count => running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner) { startedFrame = engine.Time.frameCount };
        if (!owner.gameObject.activeInHierarchy)
        {
            engine.Log.Write(LogLevel.Warning, $"Coroutine couldn't be started because '{owner.gameObject.name}' is inactive");
            co.isDone = true;
            return co;
        }
        co.stack.Push(routine);
        running.Add(co);
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        co.isDone = true;
        co.stack.Clear();
    }

    internal void StopAllOwnedBy(Component owner)
    {
        foreach (var co in running)
        {
            if (co.owner == owner)
            {
                Stop(co);
            }
        }
    }

    internal void StopAllOwnedBy(GameObject owner)
    {
        foreach (var co in running)
        {
            if (co.owner.gameObject == owner)
            {
                Stop(co);
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for the next frame.</summary>
    internal void Tick(bool endOfFramePass)
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var co = running[i];
            if (co.isDone || co.endOfFrame != endOfFramePass)
            {
                continue;
            }
            if (!endOfFramePass && co.startedFrame == engine.Time.frameCount && co.resumeAt == 0 && co.until is null && co.waitingFor is null)
            {
                // Started this frame and yielded null: it resumes next frame.
                continue;
            }
            if (IsReady(co))
            {
                Advance(co);
            }
        }
        running.RemoveAll(static c => c.isDone);
    }

    private bool IsReady(Coroutine co)
    {
        if (co.waitingFor is not null)
        {
            return co.waitingFor.isDone;
        }
        if (co.until is not null)
        {
            return co.until() != co.untilNegated;
        }
        if (co.resumeAt > 0)
        {
            var now = co.realtime ? engine.Time.unscaledTimeAsDouble : engine.Time.timeAsDouble;
            return now + co.tolerance >= co.resumeAt;
        }
        return true;
    }

    private void BeginTimedWait(Coroutine co, float seconds, bool realtime)
    {
        if (!(seconds > 0))
        {
            // Nothing to wait for: like yielding null, it resumes on the next frame wherever it yielded.
            co.startedFrame = engine.Time.frameCount;
            return;
        }
        co.realtime = realtime;
        co.resumeAt = (realtime ? engine.Time.unscaledTimeAsDouble : engine.Time.timeAsDouble) + seconds;
        co.tolerance = Tolerance(seconds);
    }

    private void Advance(Coroutine co)
    {
        co.resumeAt = 0;
        co.until = null;
        co.waitingFor = null;
        co.endOfFrame = false;
        while (co.stack.Count > 0 && !co.isDone)
        {
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                engine.Log.Write(LogLevel.Error, $"Exception in routine of {co.owner}: {(ex is TargetInvocationException t ? t.InnerException : ex)}");
                Finish(co);
                return;
            }
            if (co.isDone)
            {
                return;
            }
            if (!moved)
            {
                co.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    co.startedFrame = engine.Time.frameCount;
                    return;
                case WaitForSeconds w:
                    BeginTimedWait(co, w.seconds, realtime: false);
                    return;
                case WaitForSecondsRealtime w:
                    BeginTimedWait(co, w.seconds, realtime: true);
                    return;
                case WaitUntil w:
                    if (w.condition())
                    {
                        continue;
                    }
                    co.until = w.condition;
                    co.untilNegated = false;
                    return;
                case WaitWhile w:
                    if (!w.condition())
                    {
                        continue;
                    }
                    co.until = w.condition;
                    co.untilNegated = true;
                    return;
                case WaitForEndOfFrame:
                    co.endOfFrame = true;
                    return;
                case Coroutine other:
                    if (other.isDone)
                    {
                        continue;
                    }
                    co.waitingFor = other;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                default:
                    co.startedFrame = engine.Time.frameCount;
                    return;
            }
        }
        Finish(co);
    }

    private void Finish(Coroutine co)
    {
        co.isDone = true;
        co.stack.Clear();
        // Routines that wait on this one go on now: those before it in this pass were already looked at and would
        // otherwise resume a frame later than those after it.
        for (var i = 0; i < running.Count; i++)
        {
            var waiter = running[i];
            if (waiter.waitingFor == co && !waiter.isDone)
            {
                Advance(waiter);
            }
        }
    }
}

/// <summary>Delayed calls by method name, in game time.</summary>
public sealed class InvokeScheduler
{
    private readonly Engine engine;
    private readonly List<Entry> entries = new();

    internal InvokeScheduler(Engine engine) => this.engine = engine;

    private sealed class Entry
    {
        public required Component Target;
        public required MethodInfo Method;
        public required string Name;
        public double Due;
        public double Since;
        public float Repeat;
        public bool Cancelled;
    }

    internal void Add(Component target, MethodInfo method, string name, float seconds, float repeat) =>
        entries.Add(new Entry
        {
            Target = target,
            Method = method,
            Name = name,
            Due = engine.Time.timeAsDouble + Math.Max(0, seconds),
            Since = engine.Time.timeAsDouble,
            Repeat = repeat,
        });

    internal void Cancel(Component target, string? name)
    {
        foreach (var e in entries)
        {
            if (e.Target == target && (name is null || e.Name == name))
            {
                e.Cancelled = true;
            }
        }
    }

    // A loop, not Exists with a lambda: the lambda would capture both arguments on every call, and scripts ask
    // this every frame.
    internal bool IsPending(Component target, string name)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Cancelled && e.Target == target && e.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    internal void Tick()
    {
        var now = engine.Time.timeAsDouble;
        var count = entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = entries[i];
            // The slack grows with the time since the call was asked for, as the float frame times drift from it.
            if (e.Cancelled || now + CoroutineRunner.Tolerance(e.Due - e.Since) < e.Due)
            {
                continue;
            }
            if (e.Target.isDestroyed || e.Target.gameObject.isDestroyed)
            {
                e.Cancelled = true;
                continue;
            }
            if (e.Repeat > 0)
            {
                e.Due += e.Repeat;
            }
            else
            {
                e.Cancelled = true;
            }
            // A call to an inactive object's component is skipped, like its frame updates.
            if (!e.Target.gameObject.activeInHierarchy)
            {
                continue;
            }
            try
            {
                e.Method.Invoke(e.Target, null);
            }
            catch (Exception ex)
            {
                engine.Log.Write(LogLevel.Error, $"Exception in {e.Target.GetType().Name}.{e.Name}: {(ex is TargetInvocationException t ? t.InnerException : ex)}");
            }
        }
        entries.RemoveAll(static e => e.Cancelled);
    }
}
