/*
 * Checks calls scheduled by method name (Invoke, InvokeRepeating, CancelInvoke, IsInvoking) and
 * how the time scale affects them and coroutine waits. The tests step a host and compare the frame
 * numbers that the called methods or resumed routines record. Frames are counted from 0 at
 * creation, and at 60 frames per second a one-second delay asked for at frame 10 is due at 70. The
 * first class borrows its timing table from CoroutineTests, so delayed calls and coroutine waits
 * are held to the same frame counts.
 */
using System.Collections;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Platform.Tests.Engine;

public sealed class DelayedCallTests
{
    /// <summary>A runner that asks for its delayed call from its first Update, as game scripts do.</summary>
    private static Runner CallFromFirstUpdate(Action<Runner> ask, out Func<int> askedAt)
    {
        // Runner and Probe sit on one object: the probe's Update supplies the moment, the runner
        // receives the call.
        var runner = Runner.On("caller");
        var probe = runner.gameObject.AddComponent<Probe>();
        var frame = -1;
        probe.onUpdate = _ =>
        {
            if (frame < 0)
            {
                frame = Time.frameCount;
                ask(runner);
            }
        };
        // A function rather than a number, because the first Update has not run when this method
        // returns. It gives -1 until then.
        askedAt = () => frame;
        return runner;
    }

    /// <summary>
    /// After four steps the request is made in the Update of frame 5. For 2 s at 60 fps the call is
    /// due at 125: nothing has fired at 124, one entry is there at 125, and twice the delay again
    /// adds no second one.
    /// </summary>
    [Theory]
    [MemberData(nameof(CoroutineTests.Waits), MemberType = typeof(CoroutineTests))]
    public void Invoke_calls_the_method_on_the_first_frame_the_delay_is_over(int fps, float seconds, int frames)
    {
        var host = TestGame.Create(fps: fps);
        host.Step(4);
        var runner = CallFromFirstUpdate(r => r.Invoke(nameof(Runner.Fire), seconds), out var askedAt);
        host.Step(frames);
        Assert.Empty(runner.fired);
        host.Step();
        Assert.Equal([askedAt() + frames], runner.fired);
        host.Step(frames * 2);
        Assert.Single(runner.fired);
    }

    [Fact]
    public void IsInvoking_is_true_until_a_single_call_has_fired()
    {
        var host = TestGame.Create();
        var runner = Runner.On("r");
        runner.Invoke(nameof(Runner.Fire), 1f);
        Assert.True(runner.IsInvoking(nameof(Runner.Fire)));
        Assert.False(runner.IsInvoking(nameof(Runner.Other)));
        host.Step(59);
        Assert.True(runner.IsInvoking(nameof(Runner.Fire)));
        host.Step();
        Assert.Equal([60], runner.fired);
        Assert.False(runner.IsInvoking(nameof(Runner.Fire)));
    }

    /// <summary>
    /// Both pending Fire calls, due at 60 and 90, must go, not just the earlier one. The single -60
    /// left in the list comes from Other, which writes into the same list with a negative sign so
    /// that the two methods can be told apart.
    /// </summary>
    [Fact]
    public void CancelInvoke_by_name_cancels_only_that_method()
    {
        var host = TestGame.Create();
        var runner = Runner.On("r");
        runner.Invoke(nameof(Runner.Fire), 1f);
        runner.Invoke(nameof(Runner.Fire), 1.5f);
        runner.Invoke(nameof(Runner.Other), 1f);
        host.Step(30);

        runner.CancelInvoke(nameof(Runner.Fire));
        Assert.False(runner.IsInvoking(nameof(Runner.Fire)));
        Assert.True(runner.IsInvoking(nameof(Runner.Other)));
        host.Step(120);
        Assert.Equal([-60], runner.fired);
    }

    /// <summary>
    /// Removes single and repeating calls alike, before a's first one is due at frame 30. The call
    /// on b, with the same method name and delay, must still fire at 60.
    /// </summary>
    [Fact]
    public void CancelInvoke_without_a_name_cancels_every_call_of_that_component_only()
    {
        var host = TestGame.Create();
        var a = Runner.On("a");
        var b = Runner.On("b");
        a.Invoke(nameof(Runner.Fire), 1f);
        a.InvokeRepeating(nameof(Runner.Other), 0.5f, 0.5f);
        b.Invoke(nameof(Runner.Fire), 1f);
        host.Step(10);

        a.CancelInvoke();
        host.Step(120);
        Assert.Empty(a.fired);
        Assert.Equal([60], b.fired);
    }

    /// <summary>
    /// Asked for at frame 10, it fires at 70 and then every 30 frames. The run stops at 170, before
    /// the next one at 190, and IsInvoking stays true because a repeating call remains pending
    /// until it is cancelled.
    /// </summary>
    [Fact]
    public void InvokeRepeating_fires_after_the_delay_then_at_every_period_until_cancelled()
    {
        var host = TestGame.Create();
        host.Step(10);
        var runner = Runner.On("r");
        runner.InvokeRepeating(nameof(Runner.Fire), 1f, 0.5f);
        host.Step(160);
        Assert.Equal([70, 100, 130, 160], runner.fired);
        Assert.True(runner.IsInvoking(nameof(Runner.Fire)));

        runner.CancelInvoke(nameof(Runner.Fire));
        host.Step(120);
        Assert.Equal(4, runner.fired.Count);
    }

    /// <summary>
    /// Runs 120 seconds of game time and expects exact multiples of the period, such as 480 calls
    /// 15 frames apart for 0.25 s at 60 fps. If each period were counted with a small rounding
    /// error that added up, a call would land a frame off and the lists would differ.
    /// </summary>
    [Theory]
    [InlineData(50, 1f)]
    [InlineData(25, 1f)]
    [InlineData(60, 0.25f)]
    [InlineData(165, 1f)]
    public void A_repeating_call_does_not_drift_over_a_long_run(int fps, float period)
    {
        var host = TestGame.Create(fps: fps);
        var runner = Runner.On("r");
        runner.InvokeRepeating(nameof(Runner.Fire), period, period);
        var perPeriod = (int)MathF.Round(period * fps);

        host.Step(fps * 120);
        var expected = Enumerable.Range(1, fps * 120 / perPeriod).Select(k => k * perPeriod);
        Assert.Equal(expected, runner.fired);
    }

    /// <summary>
    /// Tick schedules itself again while it is being called. The new call must neither fire in the
    /// same frame nor be lost, which gives 30, 60 and 90 within 100 frames.
    /// </summary>
    [Fact]
    public void A_delayed_call_asked_for_from_the_call_itself_waits_its_full_delay()
    {
        var host = TestGame.Create();
        var rearm = new GameObject("rearm").AddComponent<Rearming>();
        rearm.Invoke(nameof(Rearming.Tick), 0.5f);
        host.Step(100);
        Assert.Equal([30, 60, 90], rearm.frames);
    }

    /// <summary>
    /// The sleeping object's call falls due at frame 60 while it is inactive and is used up then.
    /// Waking it at 120 must not deliver it late. Neither case may write an error to the log.
    /// </summary>
    [Fact]
    public void A_call_to_an_inactive_object_is_skipped_and_one_to_a_destroyed_object_is_dropped()
    {
        var host = TestGame.Create();
        var sleeping = Runner.On("sleeping");
        var doomed = Runner.On("doomed");
        sleeping.Invoke(nameof(Runner.Fire), 1f);
        doomed.Invoke(nameof(Runner.Fire), 1f);
        sleeping.gameObject.SetActive(false);
        GameObject.Destroy(doomed.gameObject);

        host.Step(120);
        sleeping.gameObject.SetActive(true);
        host.Step(120);
        Assert.Empty(sleeping.fired);
        Assert.Empty(doomed.fired);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    /// <summary>
    /// Both calls are due in frame 60 and the faulty one was asked for first, so its exception must
    /// not keep the other from firing in that same frame.
    /// </summary>
    [Fact]
    public void A_call_that_throws_is_logged_and_the_next_ones_still_run()
    {
        var host = TestGame.Create();
        var faulty = new GameObject("faulty").AddComponent<Rearming>();
        var runner = Runner.On("r");
        faulty.Invoke(nameof(Rearming.Throw), 1f);
        runner.Invoke(nameof(Runner.Fire), 1f);
        host.Step(60);
        Assert.Equal([60], runner.fired);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("invoked fault"));
    }

    /// <summary>
    /// The name is checked when Invoke is called, not when the delay ends: nothing is pending
    /// afterwards and the error line is there before any frame has run.
    /// </summary>
    [Fact]
    public void Invoking_a_method_that_does_not_exist_is_refused_at_once_with_an_error_line()
    {
        var host = TestGame.Create();
        var runner = Runner.On("r");
        runner.Invoke("NoSuchMethod", 1f);
        Assert.False(runner.IsInvoking("NoSuchMethod"));
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("NoSuchMethod"));
        host.Step(120);
        Assert.Empty(runner.fired);
    }

    /// <summary>
    /// A component whose methods are called by name: one asks for itself again on each call, the
    /// other throws.
    /// </summary>
    private sealed class Rearming : MonoBehaviour
    {
        public List<int> frames { get; } = new();

        public void Tick()
        {
            frames.Add(Time.frameCount);
            Invoke(nameof(Tick), 0.5f);
        }

        public void Throw() => throw new InvalidOperationException("invoked fault");
    }
}

public sealed class TimeScaleTests
{
    private static IEnumerator Record(object instruction, List<int> frames)
    {
        yield return instruction;
        frames.Add(Time.frameCount);
    }

    /// <summary>
    /// Waits and calls are started at frame 10 with game time frozen. The real wait ends at 70 as
    /// usual, while the game wait and the delayed call are still pending after 600 frames. Once the
    /// scale is 1 again at frame 610, they need their full 60 frames and end at 670.
    /// </summary>
    [Fact]
    public void At_time_scale_zero_game_time_stops_while_real_time_and_real_waits_run()
    {
        var host = TestGame.Create();
        host.Step(10);
        var clock = host.Engine.Time;
        var runner = Runner.On("r");
        var game = new List<int>();
        var real = new List<int>();
        Time.timeScale = 0f;
        runner.StartCoroutine(Record(new WaitForSeconds(1), game));
        runner.StartCoroutine(Record(new WaitForSecondsRealtime(1), real));
        runner.Invoke(nameof(Runner.Fire), 1f);
        var gameTime = clock.timeAsDouble;
        var realTime = clock.unscaledTimeAsDouble;

        host.Step(600);
        Assert.Equal(gameTime, clock.timeAsDouble);
        Assert.Equal(0f, clock.deltaTime);
        Assert.Equal(1f / 60f, clock.unscaledDeltaTime);
        // Compared with a tolerance because 600 frame times are added up; the frozen game time
        // above must match exactly.
        Assert.Equal(realTime + 10, clock.unscaledTimeAsDouble, 1e-4);
        Assert.Equal([70], real);
        Assert.Empty(game);
        Assert.Empty(runner.fired);

        Time.timeScale = 1f;
        host.Step(59);
        Assert.Empty(game);
        host.Step();
        Assert.Equal([670], game);
        Assert.Equal([670], runner.fired);
    }

    /// <summary>
    /// The expected game frames are 2 s times 60 fps divided by the scale: 240 at 0.5, 60 at 2 and
    /// 480 at 0.25. The real wait takes 120 frames each time.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 240)]
    [InlineData(2f, 60)]
    [InlineData(0.25f, 480)]
    public void A_game_wait_stretches_with_the_time_scale_and_a_real_wait_does_not(float scale, int frames)
    {
        var host = TestGame.Create();
        host.Step(3);
        host.Engine.Time.timeScale = scale;
        var runner = Runner.On("r");
        var game = new List<int>();
        var real = new List<int>();
        runner.StartCoroutine(Record(new WaitForSeconds(2), game));
        runner.StartCoroutine(Record(new WaitForSecondsRealtime(2), real));

        host.Step(frames - 1);
        Assert.Empty(game);
        // Runs at least the one frame that ends the game wait, and enough to reach 120 in total.
        // At scale 2, 59 + 61 = 120 steps from frame 3 reach 123, where the real wait ends; at 0.5
        // a single step is enough.
        host.Step(Math.Max(1, 121 - frames));
        Assert.Equal([3 + frames], game);
        Assert.Equal([123], real);
    }

    /// <summary>
    /// The value is clamped when set or read, so the property gives 0, and game time stays at 0
    /// over ten frames instead of running backwards.
    /// </summary>
    [Fact]
    public void A_negative_time_scale_counts_as_zero()
    {
        var host = TestGame.Create();
        host.Engine.Time.timeScale = -1f;
        host.Step(10);
        Assert.Equal(0f, host.Engine.Time.timeScale);
        Assert.Equal(0d, host.Engine.Time.timeAsDouble);
    }
}
