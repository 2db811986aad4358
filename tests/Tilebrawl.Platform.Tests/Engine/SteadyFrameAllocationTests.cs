/*
 * Runs a headless game for 400 frames under one chosen kind of load and checks that the last 200
 * of them allocate no managed memory. The test builds the same scene whatever the load is, starts
 * at most one routine or repeating call on it, then alternates scripted touch input with one
 * engine step. Busy components give the engine per-frame work throughout, and the counters they
 * and the widgets keep are read afterwards to show that the load took effect.
 */
using System.Collections;
using System.Numerics;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Platform.Tests.Engine;

/// <summary>
/// Once warm, a frame of the engine allocates nothing: per-frame methods, delayed calls, routines on kept or shared
/// waits, and a finger on the UI. Counted in bytes on this thread, which does not depend on how fast the machine is.
/// </summary>
public sealed class SteadyFrameAllocationTests
{
    /// <summary>
    /// The declaration order matters: the routine loads must stay in one unbroken run from
    /// RoutineOnKeptWait to RoutineOnKeptWaitUntil, because the closing check picks them out by
    /// comparing enum values.
    /// </summary>
    public enum Load
    {
        UpdatesAskingIsInvoking,
        RepeatingDelayedCall,
        RoutineOnKeptWait,
        RoutineOnSharedWait,
        RoutineOnRealtimeWait,
        RoutineOnNextFrame,
        RoutineOnEndOfFrame,
        RoutineOnKeptWaitUntil,
        FingerDraggedOverButton,
        TapsClickingButton,
        FingerDraggingSlider,
    }

    private sealed class Busy : MonoBehaviour
    {
        public int calls;

        protected internal override void Update()
        {
            // LateUpdate takes this back, so after a full frame the count holds only what Tick
            // added, two per call.
            calls++;
            _ = IsInvoking(nameof(Tick));
        }

        protected internal override void LateUpdate() => calls--;

        public void Tick() => calls += 2;
    }

    /// <summary>
    /// Held in static fields so that a routine can yield the same wait again and again; making a
    /// new one per round would itself allocate.
    /// </summary>
    private static readonly WaitForSeconds Kept = new(0.05f);
    private static readonly WaitForSecondsRealtime KeptRealtime = new(0.03f);

    private static IEnumerator Looping(Func<object?> next)
    {
        while (true)
        {
            // A frame between waits: a WaitUntil whose condition already holds goes on at once.
            yield return null;
            yield return next();
        }
    }

    [Theory]
    [InlineData(Load.UpdatesAskingIsInvoking)]
    [InlineData(Load.RepeatingDelayedCall)]
    [InlineData(Load.RoutineOnKeptWait)]
    [InlineData(Load.RoutineOnSharedWait)]
    [InlineData(Load.RoutineOnRealtimeWait)]
    [InlineData(Load.RoutineOnNextFrame)]
    [InlineData(Load.RoutineOnEndOfFrame)]
    [InlineData(Load.RoutineOnKeptWaitUntil)]
    [InlineData(Load.FingerDraggedOverButton)]
    [InlineData(Load.TapsClickingButton)]
    [InlineData(Load.FingerDraggingSlider)]
    public void A_warm_frame_allocates_nothing(Load load)
    {
        var host = TestGame.Create();
        var busy = new List<Busy>();
        for (var i = 0; i < 20; i++)
        {
            var go = new GameObject("busy " + i);
            busy.Add(go.AddComponent<Busy>());
            go.AddComponent<MeshFilter>();
        }
        var canvas = Canvas.Create("Canvas");
        var button = UiLayoutTests.Box("button", canvas.transform, new Vector2(0, 100), new Vector2(200, 80)).gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var slider = UiLayoutTests.Box("slider", canvas.transform, new Vector2(0, -100), new Vector2(400, 40)).gameObject.AddComponent<Slider>();
        var moved = 0;
        slider.onValueChanged.AddListener(_ => moved++);
        // Built once, before measuring starts, because the delegate and the wait are both heap
        // objects.
        var until = new WaitUntil(() => Time.frameCount % 3 == 0);
        var b = busy[0];
        switch (load)
        {
            case Load.RepeatingDelayedCall:
                b.InvokeRepeating(nameof(Busy.Tick), 0f, 0.05f);
                break;
            case Load.RoutineOnKeptWait:
                b.StartCoroutine(Looping(() => Kept));
                break;
            case Load.RoutineOnSharedWait:
                b.StartCoroutine(Looping(() => Wait.Seconds(0.05f)));
                break;
            case Load.RoutineOnRealtimeWait:
                b.StartCoroutine(Looping(() => KeptRealtime));
                break;
            case Load.RoutineOnNextFrame:
                b.StartCoroutine(Looping(() => Wait.Frame));
                break;
            case Load.RoutineOnEndOfFrame:
                b.StartCoroutine(Looping(() => Wait.EndOfFrame));
                break;
            case Load.RoutineOnKeptWaitUntil:
                b.StartCoroutine(Looping(() => until));
                break;
        }
        var before = 0L;
        for (var i = 0; i < 400; i++)
        {
            // The first 200 frames keep one-off costs such as lazy set-up and growing lists out of
            // the count; frames 200 to 399 are measured, input included.
            if (i == 200)
            {
                before = GC.GetAllocatedBytesForCurrentThread();
            }
            Drive(host, load, i);
            host.Step();
        }
        // Read before the assertions, since they and their interpolated messages may allocate.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The load did run: the finger reached the widgets and the routines and calls kept going.
        Assert.Equal(0, host.Log.ErrorCount);
        switch (load)
        {
            case Load.TapsClickingButton:
                // A press on each even frame and a release on each odd one make 200 taps out of
                // 400 frames.
                Assert.Equal(200, clicks);
                break;
            case Load.FingerDraggingSlider:
                Assert.True(moved > 100, $"slider moved {moved} times");
                break;
            case Load.RepeatingDelayedCall:
                // At 60 frames a second 0.05 s is about three frames, so 400 frames give some 133
                // ticks, worth about 266; busy[1] has no repeating call and serves as the
                // baseline.
                Assert.True(b.calls > busy[1].calls + 200, $"{b.calls} against {busy[1].calls}");
                break;
        }
        // The routine loads must still have their one endless routine running, and the other loads
        // must have none.
        Assert.Equal(load is >= Load.RoutineOnKeptWait and <= Load.RoutineOnKeptWaitUntil ? 1 : 0, host.Engine.Coroutines.Count);
    }

    private static void Drive(GameHost host, Load load, int frame)
    {
        switch (load)
        {
            case Load.FingerDraggedOverButton:
                if (frame == 0)
                {
                    host.TouchDown(host.PixelOfCanvasPoint(0, 100));
                }
                // The offset cycles through 0 to 60 canvas units and the finger is never lifted,
                // so this load is one long drag.
                host.TouchMove(host.PixelOfCanvasPoint(frame % 7 * 10, 100));
                break;
            case Load.TapsClickingButton:
                if (frame % 2 == 0)
                {
                    host.TouchDown(host.PixelOfCanvasPoint(0, 100));
                }
                else
                {
                    host.TouchUp();
                }
                break;
            case Load.FingerDraggingSlider:
                if (frame == 0)
                {
                    host.TouchDown(host.PixelOfCanvasPoint(0, -100));
                }
                // Sweeps from -200 at frame 0 to 190 at frame 39, then jumps back, so the slider
                // is given a new position on every frame.
                host.TouchMove(host.PixelOfCanvasPoint(frame % 40 * 10 - 200, -100));
                break;
        }
    }
}
