/*
 * Runs small MonoBehaviour types through frames of a test host and compares the lines they leave
 * in its Journal with an exact list. Each nested type overrides, inherits or hides a different mix
 * of frame methods, and Note writes one "object.method" line per call, so the journal shows both
 * which calls came and in what order. Where a single frame is under test, the host steps once to
 * get start-up over, the journal is cleared, and the next step gives the lines to check.
 */
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Platform.Tests.Engine;

/// <summary>
/// The engine calls Update and LateUpdate only on components whose type has them; these cases pin down which types
/// count as having them and that the calls keep creation order across types.
/// </summary>
public sealed class UpdateListTests
{
    /// <summary>
    /// Finds the journal through the component's own engine; with no Journal service registered the
    /// call records nothing and doesn't throw.
    /// </summary>
    private static void Note(Component c, string what) => c.gameObject.engine.GetService<Journal>()?.Add($"{c.name}.{what}");

    private sealed class UpdateOnly : MonoBehaviour
    {
        protected internal override void Update() => Note(this, "Update");
    }

    private sealed class LateOnly : MonoBehaviour
    {
        protected internal override void LateUpdate() => Note(this, "LateUpdate");
    }

    private sealed class Both : MonoBehaviour
    {
        protected internal override void Update() => Note(this, "Update");

        protected internal override void LateUpdate() => Note(this, "LateUpdate");
    }

    /// <summary>
    /// Overrides Start alone, whose line falls in the first step and is cleared, so the expected
    /// list for a later frame is empty.
    /// </summary>
    private sealed class Neither : MonoBehaviour
    {
        protected internal override void Start() => Note(this, "Start");
    }

    private abstract class SteppingBase : MonoBehaviour
    {
        protected internal override void Update() => Note(this, "Update");
    }

    /// <summary>Has its Update from the class it derives from.</summary>
    private sealed class InheritsUpdate : SteppingBase
    {
    }

    private class LateBase : MonoBehaviour
    {
        protected internal override void LateUpdate() => Note(this, "LateUpdate");
    }

    /// <summary>Hides the inherited Update with a method of its own that the engine never calls.</summary>
    private sealed class HidesUpdate : LateBase
    {
        /// <summary>
        /// A `new` method doesn't fill the virtual slot, so a call made through
        /// MonoBehaviour.Update never gets here. Picking types by method name alone would wrongly
        /// count this one.
        /// </summary>
        public new void Update() => Note(this, "hidden Update");

        /// <summary>
        /// Has the name but another signature, so it overrides nothing; the "LateUpdate" expected
        /// for this type comes from LateBase.
        /// </summary>
        public void LateUpdate(int unused) => Note(this, $"LateUpdate({unused})");
    }

    /// <summary>
    /// The override in SteppingBase still fills the virtual slot, so the journal must read "Update"
    /// and not "hidden Update".
    /// </summary>
    private sealed class HidesAnOverride : SteppingBase
    {
        public new void Update() => Note(this, "hidden Update");
    }

    /// <summary>
    /// Pairs a type with the lines one frame should leave, in call order: Both lists Update before
    /// LateUpdate.
    /// </summary>
    public static TheoryData<Type, string[]> Types => new()
    {
        { typeof(UpdateOnly), ["Update"] },
        { typeof(LateOnly), ["LateUpdate"] },
        { typeof(Both), ["Update", "LateUpdate"] },
        { typeof(Neither), [] },
        { typeof(InheritsUpdate), ["Update"] },
        { typeof(HidesUpdate), ["LateUpdate"] },
        { typeof(HidesAnOverride), ["Update"] },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void A_component_gets_exactly_the_frame_calls_its_type_overrides(Type type, string[] perFrame)
    {
        var host = TestGame.Create();
        new GameObject("c").AddComponent(type);
        host.Step();
        host.Journal().Lines.Clear();
        host.Step();
        Assert.Equal(perFrame.Select(w => "c." + w), host.Journal().Lines);
    }

    [Fact]
    public void Updates_and_late_updates_run_in_creation_order_across_types()
    {
        var host = TestGame.Create();
        var shared = new GameObject("a");
        shared.AddComponent<LateOnly>();
        shared.AddComponent<Neither>();
        new GameObject("b").AddComponent<UpdateOnly>();
        new GameObject("c").AddComponent<Both>();
        // Object a is the oldest, but this component is made after those on b and c, so a.Update
        // comes third: order follows the component's creation, not its object's.
        shared.AddComponent<UpdateOnly>();
        new GameObject("d").AddComponent<InheritsUpdate>();
        new GameObject("e").AddComponent<LateOnly>();
        host.Step();
        host.Journal().Lines.Clear();

        host.Step();
        Assert.Equal(["b.Update", "c.Update", "a.Update", "d.Update", "a.LateUpdate", "c.LateUpdate", "e.LateUpdate"], host.Journal().Lines);
    }

    [Fact]
    public void A_late_update_only_component_added_during_Update_first_runs_after_its_Start_next_frame()
    {
        var host = TestGame.Create();
        var maker = Probe.On("maker");
        LateOnly? made = null;
        // `??=` makes the object in the first Update only; later frames reuse it, so "made" can
        // add just one line per frame.
        maker.onUpdate = _ => made ??= new GameObject("made").AddComponent<LateOnly>();
        host.Step();
        Assert.Empty(host.Journal().For("made"));

        host.Step();
        Assert.Equal(["made.LateUpdate"], host.Journal().For("made"));
    }

    [Fact]
    public void Destroyed_and_disabled_components_leave_the_calls_and_the_rest_keep_their_order()
    {
        var host = TestGame.Create();
        var a = new GameObject("a").AddComponent<Both>();
        var b = new GameObject("b").AddComponent<UpdateOnly>();
        var c = new GameObject("c").AddComponent<LateOnly>();
        var d = new GameObject("d").AddComponent<Both>();
        host.Step();
        GameObject.Destroy(a.gameObject);
        c.enabled = false;
        host.Journal().Lines.Clear();

        host.Step();
        Assert.Equal(["b.Update", "d.Update", "d.LateUpdate"], host.Journal().Lines);

        // Switched on again, c must return to its old place ahead of d, not to the end of the
        // list.
        c.enabled = true;
        GameObject.Destroy(b);
        host.Journal().Lines.Clear();
        host.Step();
        Assert.Equal(["d.Update", "c.LateUpdate", "d.LateUpdate"], host.Journal().Lines);
    }

    private sealed class FaultyLate : MonoBehaviour
    {
        protected internal override void LateUpdate() => throw new InvalidOperationException("late fault");
    }

    [Fact]
    public void A_LateUpdate_that_throws_is_logged_under_its_name_and_the_pass_goes_on()
    {
        var host = TestGame.Create();
        new GameObject("faulty").AddComponent<FaultyLate>();
        new GameObject("after").AddComponent<LateOnly>();
        host.Step(2);
        // One error per step: a component that throws stays in the pass and is called again next
        // frame.
        Assert.Equal(2, host.Log.ErrorCount);
        Assert.Contains("FaultyLate on faulty.LateUpdate", host.Log.Lines[0].Message);
        Assert.Contains("late fault", host.Log.Lines[0].Message);
        Assert.Equal(["after.LateUpdate", "after.LateUpdate"], host.Journal().Lines);
    }
}
