/*
 * Checks when coroutines resume and when they end, by stepping a test game frame by frame and
 * comparing the frame numbers that routines write down. A test creates a host, starts a routine
 * through a Runner or Probe component, calls host.Step and then asserts on the recorded list.
 * Time.frameCount reads 0 before the first Step and rises by one per frame, and StartCoroutine
 * runs a routine up to its first yield at once. So a routine started after five steps that waits
 * one second at 60 frames per second is expected at frame 65. The last two tests run no frames and
 * look at the cached wait objects.
 */
using System.Collections;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Platform.Tests.Engine;

public sealed class CoroutineTests
{
    /// <summary>
    /// The point in the frame from which StartAt launches a routine. BetweenFrames means outside
    /// host.Step altogether; the others mean inside the callback of that name.
    /// </summary>
    public enum StartPoint
    {
        BetweenFrames,
        Start,
        Update,
        LateUpdate,
    }

    /// <summary>Frame rate, wait, frames until the routine resumes. Frame times are floats, so some rates
    /// (1/50 s, 1/25 s, 1/165 s) add up to a hair under the wait; the routine must still resume on time.</summary>
    public static TheoryData<int, float, int> Waits => new()
    {
        { 60, 2f, 120 },
        { 30, 2f, 60 },
        { 144, 2f, 288 },
        { 50, 10f, 500 },
        { 25, 10f, 250 },
        { 165, 10f, 1650 },
        { 100, 60f, 6000 },
        { 60, 0.01f, 1 },
        { 60, 1f / 60f, 1 },
    };

    /// <summary>
    /// Writes nothing until the instruction is over, so an empty list means still waiting, and a
    /// single entry is the frame of the resume.
    /// </summary>
    private static IEnumerator Record(object? instruction, List<int> frames)
    {
        yield return instruction;
        frames.Add(Time.frameCount);
    }

    /// <summary>
    /// Records before it yields, so the frame in which the routine is started is in the list too:
    /// started at 0 and stepped three times, it gives 0, 1, 2, 3. It never ends by itself; a test
    /// must stop it or leave it running.
    /// </summary>
    private static IEnumerator EveryFrame(List<int> frames)
    {
        while (true)
        {
            frames.Add(Time.frameCount);
            yield return null;
        }
    }

    /// <summary>Starts <paramref name="routine"/> at the given point of a frame on a fresh object; returns the frame
    /// number that <see cref="Time.frameCount"/> showed when it was started.</summary>
    private static int StartAt(GameHost host, StartPoint where, Func<IEnumerator> routine)
    {
        // Moves off frame 0 first, so that a start frame is a real number such as 3 or 4 and
        // cannot be mixed up with a wait counted from zero.
        host.Step(3);
        var started = -1;
        void Go(Probe p)
        {
            // The Update and LateUpdate callbacks come again on every later frame, while the
            // caller goes on stepping. Without this guard each of them would start another routine
            // and move the start frame.
            if (started < 0)
            {
                // Read before StartCoroutine, in the same frame, so callers can add the expected
                // wait to it.
                started = Time.frameCount;
                p.StartCoroutine(routine());
            }
        }
        var probe = Probe.On("starter");
        switch (where)
        {
            case StartPoint.Start:
                probe.onStart = Go;
                break;
            case StartPoint.Update:
                probe.onUpdate = Go;
                break;
            case StartPoint.LateUpdate:
                probe.onLateUpdate = Go;
                break;
            default:
                Go(probe);
                break;
        }
        // Only the direct call has set the start frame by now. The callbacks need one frame to run
        // in, so after the three steps above they start at frame 4, while BetweenFrames starts at
        // 3.
        if (started < 0)
        {
            host.Step();
        }
        return started;
    }

    /// <summary>
    /// Pins the resume from both sides: nothing after frames - 1 steps, then exactly one entry
    /// after one more. For 60 fps and 2 s with a start in frame 4, the list is still empty at 123
    /// and holds 124 after the next step.
    /// </summary>
    [Theory]
    [MemberData(nameof(Waits))]
    public void A_wait_in_game_seconds_resumes_on_the_first_frame_it_is_over(int fps, float seconds, int frames)
    {
        var host = TestGame.Create(fps: fps);
        var resumed = new List<int>();
        var started = StartAt(host, StartPoint.Update, () => Record(new WaitForSeconds(seconds), resumed));

        host.Step(frames - 1);
        Assert.Empty(resumed);
        host.Step();
        Assert.Equal([started + frames], resumed);
    }

    /// <summary>
    /// Same table and same bounds as for game seconds. The time scale is left alone here, so both
    /// kinds of wait must take the same number of frames.
    /// </summary>
    [Theory]
    [MemberData(nameof(Waits))]
    public void A_wait_in_real_seconds_resumes_on_the_first_frame_it_is_over(int fps, float seconds, int frames)
    {
        var host = TestGame.Create(fps: fps);
        var resumed = new List<int>();
        var started = StartAt(host, StartPoint.Update, () => Record(new WaitForSecondsRealtime(seconds), resumed));

        host.Step(frames - 1);
        Assert.Empty(resumed);
        host.Step();
        Assert.Equal([started + frames], resumed);
    }

    /// <summary>
    /// Crosses each start point with each wait name, so a new StartPoint value is covered without a
    /// change here. A new wait name also needs an arm in Instruction.
    /// </summary>
    public static TheoryData<StartPoint, string> OneFrameWaits()
    {
        var data = new TheoryData<StartPoint, string>();
        foreach (var where in Enum.GetValues<StartPoint>())
        {
            foreach (var wait in new[] { "null", "WaitForSeconds(0)", "WaitForSeconds(-1)", "WaitForSecondsRealtime(0)" })
            {
                data.Add(where, wait);
            }
        }
        return data;
    }

    /// <summary>
    /// Turns a case name into a newly made instruction. A name without an arm becomes null, which
    /// is how "null" itself is handled, so a misspelt name would silently test a plain null yield.
    /// </summary>
    private static object? Instruction(string wait) => wait switch
    {
        "WaitForSeconds(0)" => new WaitForSeconds(0),
        "WaitForSeconds(-1)" => new WaitForSeconds(-1),
        "WaitForSecondsRealtime(0)" => new WaitForSecondsRealtime(0),
        _ => null,
    };

    /// <summary>
    /// Even a wait of zero or less costs one frame: the routine must not go on in the frame it
    /// yielded in, nor slip to the second one. Three steps are run so that a second resume or a
    /// late one would show in the list.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneFrameWaits))]
    public void Yielding_null_or_a_zero_wait_resumes_on_the_next_frame_wherever_it_started(StartPoint where, string wait)
    {
        var host = TestGame.Create();
        var resumed = new List<int>();
        var started = StartAt(host, where, () => Record(Instruction(wait), resumed));

        host.Step(3);
        Assert.Equal([started + 1], resumed);
    }

    [Fact]
    public void A_routine_that_yields_null_steps_once_per_frame()
    {
        var host = TestGame.Create();
        var frames = new List<int>();
        var started = StartAt(host, StartPoint.BetweenFrames, () => EveryFrame(frames));

        host.Step(4);
        // Five entries for four steps: the first is written inside StartCoroutine at frame 3, the
        // others at 4, 5, 6 and 7.
        Assert.Equal(Enumerable.Range(started, 5), frames);
    }

    /// <summary>
    /// Yielding a bare IEnumerator runs it as part of the caller. Inner begins in the same frame as
    /// Outer, its one second takes frames 5 to 65, the null yield adds one, and Outer continues in
    /// frame 66 with no extra frame for the handover.
    /// </summary>
    [Fact]
    public void A_nested_routine_runs_inside_its_caller_and_the_caller_goes_on_the_frame_it_ends()
    {
        var host = TestGame.Create();
        host.Step(5);
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add($"inner begins @{Time.frameCount}");
            yield return new WaitForSeconds(1);
            log.Add($"inner waited @{Time.frameCount}");
            yield return null;
            log.Add($"inner ends @{Time.frameCount}");
        }
        IEnumerator Outer()
        {
            log.Add($"outer begins @{Time.frameCount}");
            yield return Inner();
            log.Add($"outer ends @{Time.frameCount}");
        }
        var co = Runner.On("r").StartCoroutine(Outer());

        host.Step(70);
        Assert.Equal(["outer begins @5", "inner begins @5", "inner waited @65", "inner ends @66", "outer ends @66"], log);
        Assert.True(co.isDone);
    }

    /// <summary>
    /// The ways in which one routine can come to wait for another: by yielding the enumerator
    /// itself, or by yielding the handle that StartCoroutine returned on the same object, on
    /// another one, or before the waiting routine began.
    /// </summary>
    public enum Awaited
    {
        NestedEnumerator,
        StartedFromTheCaller,
        StartedOnAnotherObjectByTheCaller,
        StartedEarlierElsewhere,
    }

    [Theory]
    [InlineData(Awaited.NestedEnumerator)]
    [InlineData(Awaited.StartedFromTheCaller)]
    [InlineData(Awaited.StartedOnAnotherObjectByTheCaller)]
    [InlineData(Awaited.StartedEarlierElsewhere)]
    public void A_routine_waiting_on_another_goes_on_the_frame_that_one_ends(Awaited how)
    {
        var host = TestGame.Create();
        host.Step(5);
        var a = Runner.On("a");
        var b = Runner.On("b");
        var resumed = -1;
        IEnumerator Inner()
        {
            yield return new WaitForSeconds(1);
        }
        // Has to start before Outer does, since Outer reads this variable on its first run. It
        // begins in frame 5 like the other cases, so one expected number fits all four.
        var earlier = how == Awaited.StartedEarlierElsewhere ? b.StartCoroutine(Inner()) : null;
        IEnumerator Outer()
        {
            // Evaluated inside a.StartCoroutine(Outer()), because a routine runs to its first
            // yield at once. Inner therefore starts in frame 5 and its 60 frames end at 65: still
            // waiting after 59 steps, done after one more.
            yield return how switch
            {
                Awaited.NestedEnumerator => Inner(),
                Awaited.StartedFromTheCaller => a.StartCoroutine(Inner()),
                Awaited.StartedOnAnotherObjectByTheCaller => b.StartCoroutine(Inner()),
                _ => earlier,
            };
            resumed = Time.frameCount;
        }
        a.StartCoroutine(Outer());

        host.Step(59);
        Assert.Equal(-1, resumed);
        host.Step();
        Assert.Equal(65, resumed);
    }

    /// <summary>
    /// Instant ends inside its own StartCoroutine call, so its handle is already finished when
    /// Waiter yields it. No Step follows, so the entry for frame 2 can only come from Waiter
    /// running straight through that yield.
    /// </summary>
    [Fact]
    public void Waiting_on_a_finished_routine_goes_on_at_once()
    {
        var host = TestGame.Create();
        host.Step(2);
        var r = Runner.On("r");
        IEnumerator Instant()
        {
            yield break;
        }
        var done = r.StartCoroutine(Instant());
        var log = new List<int>();
        IEnumerator Waiter()
        {
            yield return done;
            log.Add(Time.frameCount);
        }
        r.StartCoroutine(Waiter());
        Assert.Equal([2], log);
    }

    public enum SetAt
    {
        Update,
        LateUpdate,
        BetweenFrames,
    }

    /// <summary>
    /// Shows where in the frame conditions are polled: after Update and before LateUpdate. A flag
    /// set in the Update of frame 11 is seen in frame 11, while one set in its LateUpdate, or after
    /// the frame, is seen in 12. WaitWhile gets the negated condition and must give the same
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(SetAt.Update, 0)]
    [InlineData(SetAt.LateUpdate, 1)]
    [InlineData(SetAt.BetweenFrames, 1)]
    public void WaitUntil_resumes_on_the_first_frame_after_updates_where_the_condition_holds(SetAt when, int framesLater)
    {
        var host = TestGame.Create();
        var flag = false;
        var untilFrames = new List<int>();
        var whileFrames = new List<int>();
        var r = Runner.On("r");
        r.StartCoroutine(Record(new WaitUntil(() => flag), untilFrames));
        r.StartCoroutine(Record(new WaitWhile(() => !flag), whileFrames));
        var setter = Probe.On("setter");
        host.Step(10);
        Assert.Empty(untilFrames);

        // Ten frames have run, so 11 is the next one. In the default case the extra Step plays
        // frame 11 before the flag is set.
        var setFrame = 11;
        switch (when)
        {
            case SetAt.Update:
                // Using |= keeps the flag true after frame 11; a plain assignment would clear it
                // again on the next frame.
                setter.onUpdate = _ => flag |= Time.frameCount == setFrame;
                break;
            case SetAt.LateUpdate:
                setter.onLateUpdate = _ => flag |= Time.frameCount == setFrame;
                break;
            default:
                host.Step();
                flag = true;
                break;
        }
        host.Step(5);
        Assert.Equal([setFrame + framesLater], untilFrames);
        Assert.Equal([setFrame + framesLater], whileFrames);
    }

    /// <summary>
    /// The ways to take a routine's object away. Each is run with the routine yielding null and
    /// with it in the middle of a timed wait.
    /// </summary>
    public enum Cut
    {
        OwnObjectDeactivated,
        ParentDeactivated,
        GrandparentDeactivated,
        OwnObjectDestroyed,
        ParentDestroyed,
        ComponentDestroyed,
    }

    public static TheoryData<Cut, bool> Cuts()
    {
        var data = new TheoryData<Cut, bool>();
        foreach (var cut in Enum.GetValues<Cut>())
        {
            data.Add(cut, false);
            data.Add(cut, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_routine_stops_with_its_object_and_does_not_come_back(Cut cut, bool duringAWait)
    {
        var host = TestGame.Create();
        var grand = new GameObject("grand");
        var parent = new GameObject("parent", parent: grand.transform);
        var runner = Runner.On("child", parent.transform);
        var frames = new List<int>();
        IEnumerator Routine()
        {
            while (true)
            {
                frames.Add(Time.frameCount);
                // With a wait, the routine has written only frame 0 when the cut comes at frame 3,
                // and would write again at 30. With null it has written 0 to 3. The count taken
                // before the cut covers both.
                yield return duringAWait ? new WaitForSeconds(0.5f) : null;
            }
        }
        var co = runner.StartCoroutine(Routine());
        host.Step(3);
        var before = frames.Count;

        switch (cut)
        {
            case Cut.OwnObjectDeactivated:
                runner.gameObject.SetActive(false);
                break;
            case Cut.ParentDeactivated:
                parent.SetActive(false);
                break;
            case Cut.GrandparentDeactivated:
                grand.SetActive(false);
                break;
            case Cut.OwnObjectDestroyed:
                GameObject.Destroy(runner.gameObject);
                break;
            case Cut.ParentDestroyed:
                GameObject.Destroy(parent);
                break;
            default:
                GameObject.Destroy(runner);
                break;
        }
        // Sixty frames are longer than the half-second wait, so a routine that had survived the
        // cut would have added an entry by now.
        host.Step(60);
        Assert.Equal(before, frames.Count);
        Assert.True(co.isDone);

        // All three are switched on whatever the cut was, so in the destroy cases some calls reach
        // destroyed objects and must not throw. Reactivating must not revive the routine.
        grand.SetActive(true);
        parent.SetActive(true);
        runner.gameObject.SetActive(true);
        host.Step(60);
        Assert.Equal(before, frames.Count);
        // Also proves that the engine has let go of the entry, not merely stopped running it.
        Assert.Equal(0, host.Engine.Coroutines.Count);
    }

    /// <summary>
    /// The parent is destroyed in the Update of frame 3, before routines resume in that frame, so 3
    /// must be missing from the list. The callback repeats in frames 4 and 5, so destroying the
    /// same object again has to be harmless.
    /// </summary>
    [Fact]
    public void A_routine_stops_with_an_object_destroyed_in_the_middle_of_a_frame()
    {
        var host = TestGame.Create();
        var killer = Probe.On("killer");
        var parent = new GameObject("parent");
        var runner = Runner.On("child", parent.transform);
        var frames = new List<int>();
        runner.StartCoroutine(EveryFrame(frames));
        host.Step(2);
        killer.onUpdate = _ => GameObject.Destroy(parent);

        host.Step(3);
        Assert.Equal([0, 1, 2], frames);
    }

    /// <summary>
    /// Unlike deactivating the object, clearing enabled on the component must not end or pause its
    /// routines.
    /// </summary>
    [Fact]
    public void Disabling_the_component_leaves_its_routines_running()
    {
        var host = TestGame.Create();
        var runner = Runner.On("r");
        var frames = new List<int>();
        runner.StartCoroutine(EveryFrame(frames));
        runner.enabled = false;
        host.Step(3);
        Assert.Equal([0, 1, 2, 3], frames);
    }

    /// <summary>
    /// The start is refused without an exception: the caller still gets a handle, already done, the
    /// body never runs up to its first yield, and a warning names the object.
    /// </summary>
    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var host = TestGame.Create();
        var runner = Runner.On("sleeper");
        runner.gameObject.SetActive(false);
        var frames = new List<int>();

        var co = runner.StartCoroutine(EveryFrame(frames));
        host.Step(3);
        Assert.True(co.isDone);
        Assert.Empty(frames);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("sleeper"));
    }

    /// <summary>
    /// All three write frames 0 and 1. The first is stopped before frame 2, the other two after it,
    /// and the last two steps must add nothing.
    /// </summary>
    [Fact]
    public void StopCoroutine_stops_one_routine_and_StopAllCoroutines_the_rest()
    {
        var host = TestGame.Create();
        var runner = Runner.On("r");
        var a = new List<int>();
        var b = new List<int>();
        var c = new List<int>();
        var ca = runner.StartCoroutine(EveryFrame(a));
        runner.StartCoroutine(EveryFrame(b));
        runner.StartCoroutine(EveryFrame(c));
        host.Step();
        runner.StopCoroutine(ca);
        host.Step();
        runner.StopAllCoroutines();
        host.Step(2);
        Assert.Equal([0, 1], a);
        Assert.Equal([0, 1, 2], b);
        Assert.Equal([0, 1, 2], c);
    }

    /// <summary>
    /// Faulty throws when it resumes in frame 1. The exception must not leave host.Step nor cost
    /// the other routine a frame, and the handle must count as done.
    /// </summary>
    [Fact]
    public void A_routine_that_throws_is_logged_and_ended_while_others_go_on()
    {
        var host = TestGame.Create();
        var runner = Runner.On("r");
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("routine fault");
        }
        var frames = new List<int>();
        var bad = runner.StartCoroutine(Faulty());
        runner.StartCoroutine(EveryFrame(frames));

        host.Step(3);
        Assert.True(bad.isDone);
        Assert.Equal([0, 1, 2, 3], frames);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("routine fault"));
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_after_every_LateUpdate_of_the_same_frame()
    {
        var host = TestGame.Create();
        var late = Probe.On("late");
        var journal = host.Journal();
        IEnumerator Routine()
        {
            yield return new WaitForEndOfFrame();
            journal.Add($"routine.EndOfFrame@{Time.frameCount}");
        }
        late.onUpdate = p =>
        {
            if (Time.frameCount == 2)
            {
                p.StartCoroutine(Routine());
            }
        };
        host.Step(3);
        var lines = journal.Lines;
        // The routine's line must come directly after the LateUpdate line of the same frame. If
        // the routine never resumed, IndexOf gives -1 while the left side is at least 0, so the
        // test fails.
        Assert.Equal(lines.IndexOf("late.LateUpdate@2") + 1, lines.IndexOf("routine.EndOfFrame@2"));
    }

    /// <summary>
    /// Two loops yield the same object 30 frames apart. The deadline must therefore be kept per
    /// routine and not in the wait: started at 3 and 33, they resume at 63 and 93, then every 60
    /// frames. A deadline stored in the shared object would be overwritten by the other loop.
    /// </summary>
    [Fact]
    public void A_shared_wait_times_each_routine_from_when_that_routine_yielded_it()
    {
        var host = TestGame.Create();
        var r = Runner.On("r");
        var shared = Wait.Seconds(1f);
        var first = new List<int>();
        var second = new List<int>();
        IEnumerator Loop(List<int> frames)
        {
            while (frames.Count < 3)
            {
                yield return shared;
                frames.Add(Time.frameCount);
            }
        }
        host.Step(3);
        r.StartCoroutine(Loop(first));
        host.Step(30);
        r.StartCoroutine(Loop(second));
        host.Step(200);

        Assert.Equal([63, 123, 183], first);
        Assert.Equal([93, 153, 213], second);
    }

    [Fact]
    public void Shared_waits_are_one_instance_per_kind_and_value()
    {
        Assert.Same(Wait.Seconds(0.25f), Wait.Seconds(0.25f));
        Assert.NotSame(Wait.Seconds(0.25f), Wait.Seconds(0.5f));
        Assert.Equal(0.5f, Wait.Seconds(0.5f).seconds);
        Assert.Same(Wait.SecondsRealtime(0.25f), Wait.SecondsRealtime(0.25f));
        Assert.Equal(0.25f, Wait.SecondsRealtime(0.25f).seconds);
        Assert.Same(Wait.EndOfFrame, Wait.EndOfFrame);
        // Waiting one frame is a plain null yield, so there is no object to share.
        Assert.Null(Wait.Frame);
    }

    /// <summary>
    /// With a limit of 3, the values 1, 2 and 3 fill the cache. Asking for 4 twice gives two
    /// separate waits that are correct but not stored, so the count stays at 3 and the instance for
    /// 1 is still handed out.
    /// </summary>
    [Fact]
    public void Past_its_limit_the_wait_cache_hands_out_fresh_waits_and_keeps_the_ones_it_has()
    {
        var cache = new WaitCache<WaitForSeconds>(3, s => new WaitForSeconds(s));
        var kept = cache.Get(1f);
        cache.Get(2f);
        cache.Get(3f);

        var past = cache.Get(4f);
        Assert.Equal(4f, past.seconds);
        Assert.NotSame(past, cache.Get(4f));
        Assert.Same(kept, cache.Get(1f));
        Assert.Equal(3, cache.Count);
    }
}
