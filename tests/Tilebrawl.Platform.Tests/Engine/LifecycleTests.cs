/*
 * Pins down the order and the frame in which components get their lifecycle calls. Each test
 * creates a host, and most attach a journal before making probes, because the journal holds lines
 * such as "p.Start@1": probe name, call and frame number. Frame 0 is the time before the first
 * Step, and calls made between steps carry the number of the last frame run. Tests change objects
 * either between steps or from a probe's callback inside a frame, then compare the journal with
 * the expected lines.
 */
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Platform.Tests.Engine;

public sealed class LifecycleTests
{
    [Fact]
    public void An_object_goes_through_awake_enable_start_updates_disable_destroy_in_order()
    {
        var host = TestGame.Create();
        var journal = host.Journal();
        var probe = Probe.On("p");
        // Awake and OnEnable run inside the creating call, before any frame; Start waits for frame
        // 1.
        Assert.Equal(["p.Awake@0", "p.OnEnable@0"], journal.Lines);

        host.Step(2);
        // Between frames, Destroy is carried out at once: both closing calls bear frame 2 and no
        // further Step is needed.
        GameObject.Destroy(probe.gameObject);
        Assert.Equal(
            ["p.Awake@0", "p.OnEnable@0", "p.Start@1", "p.Update@1", "p.LateUpdate@1", "p.Update@2", "p.LateUpdate@2", "p.OnDisable@2", "p.OnDestroy@2"],
            journal.Lines);
        Assert.DoesNotContain(probe.gameObject, host.Engine.AllObjects);
    }

    [Fact]
    public void An_object_created_during_Update_starts_before_its_first_Update_on_the_next_frame()
    {
        var host = TestGame.Create();
        var journal = host.Journal();
        var maker = Probe.On("maker");
        maker.onUpdate = _ =>
        {
            // The callback runs on every frame, so the check on the frame number makes one object
            // only.
            if (Time.frameCount == 2)
            {
                Probe.On("made");
            }
        };
        host.Step(3);

        // Awake and OnEnable happen at once within frame 2, but the new object gets neither Update
        // nor LateUpdate in that frame. All of its frame calls begin at 3, after Start.
        Assert.Equal(["made.Awake@2", "made.OnEnable@2", "made.Start@3", "made.Update@3", "made.LateUpdate@3"], journal.For("made"));
        Assert.True(journal.Lines.IndexOf("maker.Update@2") < journal.Lines.IndexOf("made.Awake@2"));
    }

    [Fact]
    public void An_object_created_in_Start_starts_in_the_same_frame_before_any_Update()
    {
        var host = TestGame.Create();
        var journal = host.Journal();
        var first = Probe.On("first");
        first.onStart = _ => Probe.On("second");
        host.Step();

        var lines = journal.Lines;
        // Objects added while Start calls are running are started too before the updates begin, so
        // "second" gets a full frame 1.
        Assert.True(lines.IndexOf("second.Start@1") < lines.IndexOf("first.Update@1"));
        Assert.Contains("second.Update@1", lines);
    }

    [Fact]
    public void A_child_under_an_inactive_parent_wakes_only_when_the_parent_is_activated()
    {
        var host = TestGame.Create();
        var journal = host.Journal();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = Probe.On("child", parent.transform);
        host.Step(3);
        Assert.Empty(journal.Lines);
        // The child's own flag stays true; only the parent keeps it inactive. That is why
        // activating the parent is enough to wake it.
        Assert.True(child.gameObject.activeSelf);
        Assert.False(child.gameObject.activeInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["child.Awake@3", "child.OnEnable@3"], journal.Lines);
        host.Step();
        Assert.Equal(["child.Awake@3", "child.OnEnable@3", "child.Start@4", "child.Update@4", "child.LateUpdate@4"], journal.Lines);
    }

    [Fact]
    public void Deactivating_a_parent_disables_active_children_and_leaves_inactive_ones_alone()
    {
        var host = TestGame.Create();
        var journal = host.Journal();
        var parent = Probe.On("parent");
        Probe.On("awake", parent.transform);
        var sleeping = Probe.On("sleeping", parent.transform);
        sleeping.gameObject.SetActive(false);
        host.Step();
        // Drops the lines from creation and frame 1, including those of "sleeping" being switched
        // off, so that what follows shows only the effect of the parent.
        journal.Lines.Clear();

        parent.gameObject.SetActive(false);
        Assert.Equal(["parent.OnDisable@1", "awake.OnDisable@1"], journal.Lines);
        host.Step(2);
        parent.gameObject.SetActive(true);
        // The parent is told before its child both ways, and frames 2 and 3 add no updates while
        // it is off. "sleeping" keeps its own inactive flag, so activating the parent does not
        // bring it back.
        Assert.Equal(["parent.OnDisable@1", "awake.OnDisable@1", "parent.OnEnable@3", "awake.OnEnable@3"], journal.Lines);
        Assert.Empty(journal.For("sleeping"));
        Assert.False(sleeping.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Reparenting_under_an_inactive_object_disables_and_back_enables()
    {
        var host = TestGame.Create();
        var journal = host.Journal();
        var inactive = new GameObject("inactive");
        inactive.SetActive(false);
        var probe = Probe.On("moved");
        host.Step();
        journal.Lines.Clear();

        probe.transform.SetParent(inactive.transform);
        host.Step();
        probe.transform.SetParent(null);
        host.Step();
        // SetParent itself triggers the disable and enable calls, so they bear the frames before
        // each step. Frame 2 adds no update, and the return brings neither a second Awake nor a
        // second Start.
        Assert.Equal(["moved.OnDisable@1", "moved.OnEnable@2", "moved.Update@3", "moved.LateUpdate@3"], journal.Lines);
    }

    [Fact]
    public void An_object_deactivated_before_its_first_frame_starts_once_when_it_is_next_active()
    {
        var host = TestGame.Create();
        var journal = host.Journal();
        var probe = Probe.On("p");
        probe.gameObject.SetActive(false);
        host.Step(3);
        Assert.Equal(["p.Awake@0", "p.OnEnable@0", "p.OnDisable@0"], journal.Lines);

        // Three switches in a row add OnEnable, OnDisable and OnEnable. With the three lines from
        // frame 0 that makes the six skipped below, and still only one Start may follow.
        probe.gameObject.SetActive(true);
        probe.gameObject.SetActive(false);
        probe.gameObject.SetActive(true);
        host.Step(2);
        Assert.Single(journal.Lines, l => l.StartsWith("p.Start", StringComparison.Ordinal));
        Assert.Equal(["p.Start@4", "p.Update@4", "p.LateUpdate@4", "p.Update@5", "p.LateUpdate@5"], journal.Lines.Skip(6));
    }

    [Fact]
    public void A_disabled_component_skips_its_updates_and_gets_enable_and_disable_calls()
    {
        var host = TestGame.Create();
        var journal = host.Journal();
        var probe = Probe.On("p");
        // Only the component is switched off here and its object stays active, yet the same
        // OnDisable call comes. Start is held back too, until the first frame after enabling.
        probe.enabled = false;
        host.Step(2);
        Assert.Equal(["p.Awake@0", "p.OnEnable@0", "p.OnDisable@0"], journal.Lines);
        Assert.False(probe.isActiveAndEnabled);

        probe.enabled = true;
        host.Step();
        Assert.Equal(["p.OnEnable@2", "p.Start@3", "p.Update@3", "p.LateUpdate@3"], journal.Lines.Skip(3));
    }

    [Fact]
    public void An_object_destroyed_during_Update_leaves_the_frame_at_once_and_is_gone_at_its_end()
    {
        var host = TestGame.Create();
        var journal = host.Journal();
        var killer = Probe.On("killer");
        var victim = Probe.On("victim");
        var child = Probe.On("victimChild", victim.transform);
        host.Step(2);
        // The killer was created before the victim, so its Update runs first and the victim has
        // not yet had its own Update in frame 3.
        killer.onUpdate = _ =>
        {
            if (Time.frameCount == 3)
            {
                GameObject.Destroy(victim.gameObject);
                Assert.True(victim.gameObject.isDestroyed);
                Assert.Null(GameObject.Find("victim"));
            }
        };
        host.Step(2);

        var lines = journal.Lines;
        Assert.DoesNotContain("victim.Update@3", lines);
        Assert.DoesNotContain("victimChild.Update@3", lines);
        Assert.DoesNotContain("victimChild.LateUpdate@3", lines);
        // The seven skipped lines are Awake, OnEnable and Start, then Update and LateUpdate for
        // frames 1 and 2. The victim gets OnDisable and OnDestroy in the frame that destroys it,
        // but OnDestroy waits until the LateUpdate calls are over.
        Assert.Equal(["victim.OnDisable@3", "victim.OnDestroy@3"], journal.For("victim").Skip(7));
        Assert.Equal(["victimChild.OnDisable@3", "victimChild.OnDestroy@3"], journal.For("victimChild").Skip(7));
        Assert.True(lines.IndexOf("killer.LateUpdate@3") < lines.IndexOf("victim.OnDestroy@3"));
        Assert.DoesNotContain(victim.gameObject, host.Engine.AllObjects);
        Assert.DoesNotContain(child.gameObject, host.Engine.AllObjects);
        Assert.DoesNotContain(victim.gameObject, host.Engine.RootObjects);
    }

    [Fact]
    public void Destroying_from_OnDestroy_is_carried_out_without_breaking_the_frame()
    {
        var host = TestGame.Create();
        var journal = host.Journal();
        var first = Probe.On("first");
        var second = Probe.On("second");
        var third = Probe.On("third");
        // Sets up a chain: destroying first asks for second, whose OnDestroy asks for third. It
        // uses both forms of Destroy, one given a component and one given a game object.
        first.onDestroy = _ => GameObject.Destroy(second);
        second.onDestroy = _ => GameObject.Destroy(third.gameObject);
        var killer = Probe.On("killer");
        killer.onUpdate = _ =>
        {
            if (Time.frameCount == 2)
            {
                GameObject.Destroy(first);
            }
        };

        host.Step(3);
        Assert.Contains("first.OnDestroy@2", journal.Lines);
        // Only the first link is tied to frame 2. The others may be carried out in any frame the
        // test runs, as long as they do happen.
        Assert.Contains(journal.Lines, l => l.StartsWith("second.OnDestroy", StringComparison.Ordinal));
        Assert.Contains(journal.Lines, l => l.StartsWith("third.OnDestroy", StringComparison.Ordinal));
        Assert.Equal(0, host.Log.ErrorCount);
        Assert.Equal(3, killer.updates);
    }

    [Fact]
    public void A_component_that_never_woke_gets_no_OnDestroy()
    {
        var host = TestGame.Create();
        var journal = host.Journal();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        Probe.On("never", parent.transform);
        GameObject.Destroy(parent);
        host.Step();
        // The parent was inactive when the child was added, so the child never had Awake.
        // OnDestroy is paired with Awake and is left out as well.
        Assert.Empty(journal.Lines);
    }

    [Fact]
    public void Pause_and_focus_reach_every_active_component_only()
    {
        var host = TestGame.Create();
        var journal = host.Journal();
        Probe.On("on");
        Probe.On("off").gameObject.SetActive(false);
        host.Step();
        journal.Lines.Clear();

        host.Engine.SetPaused(true);
        // Repeating the same state must not report it twice; the journal below holds a single
        // Pause.
        host.Engine.SetPaused(true);
        host.Engine.SetFocus(false);
        host.Engine.SetPaused(false);
        Assert.Equal(["on.Pause@1", "on.Blur@1", "on.Resume@1"], journal.Lines);
    }

    [Fact]
    public void An_Update_that_throws_is_logged_and_the_frame_goes_on()
    {
        var host = TestGame.Create();
        var faulty = Probe.On("faulty");
        var healthy = Probe.On("healthy");
        faulty.onUpdate = _ => throw new InvalidOperationException("update fault");
        host.Step(3);
        // The faulty component is not switched off after its first exception. It is called in all
        // three frames, logs one error each time, and the healthy one keeps pace.
        Assert.Equal(3, faulty.updates);
        Assert.Equal(3, healthy.updates);
        Assert.Equal(3, host.Log.ErrorCount);
        Assert.Contains("update fault", host.Log.Lines[0].Message);
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_on_the_next_frame()
    {
        var host = TestGame.Create();
        host.Step();
        var ranOnFrame = -1;
        // Awaiting the task makes sure the work has been posted before the next check, so the -1
        // there shows that Post only queues it. The following Step is frame 2, where the work
        // runs.
        await Task.Run(() => host.Engine.Post(() => ranOnFrame = Time.frameCount));
        Assert.Equal(-1, ranOnFrame);
        host.Step();
        Assert.Equal(2, ranOnFrame);
    }
}
