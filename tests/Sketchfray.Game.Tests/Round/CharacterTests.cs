/*
 * Checks the Character state machine by recording the order in which it calls its owner and its
 * states. TestMachine and the TestState classes write a line for the hooks they receive into one
 * shared log on TestInput. Rig puts the machine into a Lockstep world, and its Frame method steps
 * once and returns the new lines for comparison. The states come into being during the first
 * frame, so tests run one before they look up a state or ask for a change. Changes come either
 * from the test between frames or from EarlyChanger during a frame's Update, and the two give
 * different timing.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Game.Round;

namespace Sketchfray.Game.Tests.Round;

public sealed class TestInput : CharacterStateInput
{
    /// <summary>
    /// The owner and its states write to this same list, so the order of calls between them can be
    /// compared too.
    /// </summary>
    public readonly List<string> log = [];
    /// <summary>Stops logging, for the allocation check.</summary>
    public bool quiet;
}

/// <summary>
/// Carries no data. Its type alone makes Enter log "Enter(info)", which shows that the object
/// passed to the change arrived.
/// </summary>
public sealed class TestInfo : CharacterStateTransitionInfo;

public abstract class TestState : CharacterState<TestMachine, TestState, TestInput>
{
    /// <summary>
    /// Shows whether a state was initialised again: it stays at 1 when the machine reuses the
    /// instance.
    /// </summary>
    public int inits;
    /// <summary>Run once inside this state's next Enter (then cleared).</summary>
    public Action<TestMachine>? onEnter;
    /// <summary>
    /// When true, the warning doesn't reach the base method, so the requested change stays pending
    /// in softTransitionChangeState.
    /// </summary>
    public bool deferSoft;

    public int updates;
    /// <summary>
    /// Gives the concrete class, so the hooks shared here log as StateA, StateB and so on.
    /// </summary>
    string Name => GetType().Name;
    /// <summary>
    /// The string is built after the quiet check, because building it would allocate.
    /// OnAnimationEvent and SoftTransitionWarning write to the log directly and ignore quiet.
    /// </summary>
    void Say(TestInput i, string hook) { if (!i.quiet) i.log.Add($"{Name}.{hook}"); }
    public override void Init(TestInput i) { inits++; Say(i, "Init"); }
    public override void Enter(TestInput i, CharacterStateTransitionInfo? info)
    {
        Say(i, info is TestInfo ? "Enter(info)" : "Enter");
        // Cleared before it is invoked, so the action can set a new onEnter or cause another Enter
        // without running twice. The Enter line is already logged by then, so whatever the action
        // triggers appears after it.
        var act = onEnter;
        onEnter = null;
        act?.Invoke(character);
    }
    public override void ForceCleanUp(TestInput i) => Say(i, "CleanUp");
    public override void Update(TestInput i) { updates++; Say(i, "Update"); }
    public override void FixedUpdate(TestInput i) => Say(i, "Fixed");
    public override void OnAnimationEvent(string e) => character.stateInput.log.Add($"{Name}.Anim({e})");
    public override void SoftTransitionWarning(TestInput i)
    {
        i.log.Add($"{Name}.Warning");
        if (!deferSoft) base.SoftTransitionWarning(i);
    }
}

public sealed class StateA : TestState;
public sealed class StateB : TestState;
public sealed class StateC : TestState;
/// <summary>
/// Sits between TestState and StateD, to show that states are found through an intermediate class
/// while the abstract class itself gets no instance.
/// </summary>
public abstract class AbstractMiddle : TestState;
public sealed class StateD : AbstractMiddle;

public sealed class TestMachine : Character<TestMachine, TestState, TestInput>
{
    public int updateInputs;
    public Action<TestMachine>? onLateUpdateFromOtherObject;
    protected override void Init() => stateInput.log.Add("Owner.Init");
    protected override void SetInitialState()
    {
        // Logged before the change is requested, so the log shows the owner choosing before StateA
        // is entered.
        stateInput.log.Add("Owner.SetInitialState");
        ChangeState<StateA>();
    }
    protected override void UpdateInput() => updateInputs++;
}

/// <summary>Changes the machine's state from a regular Update, earlier in the frame than the late step.</summary>
public sealed class EarlyChanger : Behaviour
{
    public TestMachine? machine;
    public Action<TestMachine>? once;
    public override void Update()
    {
        // Taken and cleared before it runs, so one assignment acts in one frame. With no machine
        // set, the action is dropped.
        var act = once;
        once = null;
        if (machine != null) act?.Invoke(machine);
    }
}

public sealed class CharacterTests
{
    sealed class Rig
    {
        /// <summary>
        /// At 0.02 seconds, each frame after the first holds one physics step, which is why the
        /// expected logs start with a single Fixed line.
        /// </summary>
        public readonly Lockstep party = new() { FrameSeconds = 0.02 };
        public readonly World world;
        public readonly TestMachine machine;
        public readonly EarlyChanger early;

        public Rig()
        {
            world = party.AddWorld("sm");
            // The GameObject is given no world as an argument, so it is created while this world
            // is entered.
            using (world.Enter())
            {
                var go = new GameObject("machine");
                early = go.Add<EarlyChanger>();
                machine = go.Add<TestMachine>();
                early.machine = machine;
            }
        }

        public List<string> Log => machine.stateInput.log;

        /// <summary>Steps one frame and returns the lines it logged.</summary>
        public string[] Frame()
        {
            // Lines logged between frames, such as the CleanUp from a direct ChangeState, fall
            // before this mark and are left out of the result.
            var before = Log.Count;
            party.Step();
            return [.. Log.Skip(before)];
        }

        public T State<T>() where T : TestState => machine.GetState<T>()!;
    }

    [Fact]
    public void Start_creates_one_instance_of_every_concrete_state_then_picks_the_first()
    {
        var rig = new Rig();
        var first = rig.Frame();

        Assert.Equal("Owner.Init", first[0]);
        // The lines are sorted because the order in which states are initialised isn't part of the
        // rule. Owner.Init has the same ending and must be filtered out.
        Assert.Equal(
            ["StateA.Init", "StateB.Init", "StateC.Init", "StateD.Init"],
            first.Where(l => l.EndsWith(".Init") && !l.StartsWith("Owner")).Order());
        // Skips five lines: one Owner.Init and four state Inits. No Fixed line appears in the
        // first frame.
        Assert.Equal(["Owner.SetInitialState", "StateA.Enter", "StateA.Update"], first.Skip(5));
        Assert.Equal(4, rig.machine.stateMap.Count);
        Assert.DoesNotContain(typeof(AbstractMiddle), rig.machine.stateMap.Keys);
        Assert.All(rig.machine.stateMap.Values, s => Assert.Same(rig.machine, s.character));
        Assert.Same(rig.machine.stateInput, rig.machine.getStateInput());
    }

    [Fact]
    public void A_change_inside_update_cleans_up_at_once_and_enters_one_frame_later()
    {
        var rig = new Rig();
        rig.Frame();
        rig.State<StateA>().onEnter = null;
        rig.machine.ChangeState<StateB>(new TestInfo()); // as from a state's Update: after this frame's late step
        Assert.Equal("StateA.CleanUp", rig.Log[^1]);
        Assert.Same(rig.State<StateB>(), rig.machine.state);

        // The physics step reaches the new state before its Enter: only the late step enters.
        Assert.Equal(["StateB.Fixed", "StateB.Enter(info)", "StateB.Update"], rig.Frame());
        Assert.Equal(["StateB.Fixed", "StateB.Update"], rig.Frame());
    }

    [Fact]
    public void A_change_earlier_in_the_frame_is_entered_in_the_same_frame()
    {
        var rig = new Rig();
        rig.Frame();
        rig.early.once = m => m.ChangeState<StateC>();
        // Physics runs before Update, so StateA still gets its Fixed. EarlyChanger then changes
        // the state, and the late step of the same frame enters StateC.
        Assert.Equal(["StateA.Fixed", "StateA.CleanUp", "StateC.Enter", "StateC.Update"], rig.Frame());
    }

    [Fact]
    public void Two_changes_before_the_late_step_enter_only_the_second_target()
    {
        var rig = new Rig();
        rig.Frame();
        rig.early.once = m => { m.ChangeState<StateB>(); m.ChangeState<StateC>(); };
        var frame = rig.Frame();
        // StateB is cleaned up although it was never entered, so a state's ForceCleanUp has to
        // cope with an Enter that didn't happen.
        Assert.Equal(["StateA.Fixed", "StateA.CleanUp", "StateB.CleanUp", "StateC.Enter", "StateC.Update"], frame);
        Assert.DoesNotContain("StateB.Enter", rig.Log);
    }

    [Fact]
    public void A_change_to_the_current_state_cleans_it_up_and_enters_it_again()
    {
        var rig = new Rig();
        rig.Frame();
        rig.early.once = m => m.ChangeState<StateA>();
        Assert.Equal(["StateA.Fixed", "StateA.CleanUp", "StateA.Enter", "StateA.Update"], rig.Frame());
        Assert.Equal(1, rig.State<StateA>().inits); // never recreated
    }

    [Fact]
    public void A_change_during_enter_redirects_that_late_steps_update_and_enters_next_frame()
    {
        var rig = new Rig();
        rig.Frame();
        rig.State<StateB>().onEnter = m => m.ChangeState<StateC>();
        rig.machine.ChangeState<StateB>();

        // StateC gets an Update before its Enter: the late step enters StateB, then updates
        // whichever state is current by then. StateC's Enter waits for the next late step, so a
        // state's Update can't count on Enter having run.
        Assert.Equal(["StateB.Fixed", "StateB.Enter", "StateB.CleanUp", "StateC.Update"], rig.Frame());
        Assert.Equal(["StateC.Fixed", "StateC.Enter", "StateC.Update"], rig.Frame());
    }

    [Fact]
    public void A_soft_change_with_the_default_warning_is_a_hard_change()
    {
        var rig = new Rig();
        rig.Frame();
        rig.machine.ChangeStateSoft<StateB>();
        // The base warning carries out the pending change at once, so the CleanUp follows in the
        // same call and nothing stays pending.
        Assert.Equal(["StateA.Warning", "StateA.CleanUp"], rig.Log.TakeLast(2));
        Assert.Same(rig.State<StateB>(), rig.machine.state);
        Assert.Null(rig.machine.softTransitionChangeState);
    }

    [Fact]
    public void A_deferred_soft_change_waits_for_the_state_and_a_hard_change_drops_it()
    {
        var rig = new Rig();
        rig.Frame();
        rig.State<StateA>().deferSoft = true;
        rig.machine.ChangeStateSoft<StateB>();
        Assert.Same(rig.State<StateA>(), rig.machine.state);
        Assert.NotNull(rig.machine.softTransitionChangeState);

        // A hard change clears the pending soft one, so StateB can't take over later.
        rig.machine.ChangeState<StateC>();
        Assert.Null(rig.machine.softTransitionChangeState);
        rig.Frame();
        Assert.Same(rig.State<StateC>(), rig.machine.state);
        Assert.DoesNotContain("StateB.Enter", rig.Log);
    }

    [Fact]
    public void A_deferred_soft_change_runs_when_the_state_invokes_it()
    {
        var rig = new Rig();
        rig.Frame();
        rig.State<StateA>().deferSoft = true;
        rig.machine.ChangeStateSoft<StateB>(new TestInfo());
        rig.Frame();
        Assert.Same(rig.State<StateA>(), rig.machine.state);

        rig.machine.softTransitionChangeState!.Invoke(); // e.g. after an exit animation
        // Skip(1) drops the StateB.Fixed line. The info given to the soft change is kept through
        // the wait and reaches Enter.
        Assert.Equal(["StateB.Enter(info)", "StateB.Update"], rig.Frame().Skip(1));
    }

    [Fact]
    public void Physics_steps_and_animation_events_reach_the_current_state_without_entering_it()
    {
        var rig = new Rig();
        rig.Frame();
        rig.machine.ChangeState<StateB>();
        rig.machine.OnAnimationEvent("Bounce");
        Assert.Equal("StateB.Anim(Bounce)", rig.Log[^1]);
        Assert.Equal(["StateB.Fixed", "StateB.Enter", "StateB.Update"], rig.Frame());
        // One UpdateInput for each of the two frames; the direct change and the animation event
        // add none.
        Assert.Equal(2, rig.machine.updateInputs);
    }

    [Fact]
    public void An_unknown_state_class_is_logged_and_changes_nothing()
    {
        var rig = new Rig();
        rig.Frame();
        var sink = new MemoryLogSink();
        rig.world.LogSink = sink;
        // An abstract class has no instance in stateMap, so the call returns false and logs one
        // error to the sink set above.
        using (rig.world.Enter()) Assert.False(rig.machine.ChangeState(typeof(AbstractMiddle)));
        Assert.Same(rig.State<StateA>(), rig.machine.state);
        Assert.Single(sink.Errors);
    }

    [Fact]
    public void Trigger_is_observed_exactly_once()
    {
        // Reading a true value resets it, so the second read gives false. Setting false doesn't
        // arm it.
        var t = new Trigger { Value = true };
        Assert.True(t.Value);
        Assert.False(t.Value);
        t.Value = false;
        Assert.False(t.Value);
    }

    [Fact]
    public void The_late_step_allocates_nothing()
    {
        var rig = new Rig();
        // Five frames run first, so that start-up allocations fall outside the measurement.
        for (var i = 0; i < 5; i++) rig.Frame();
        rig.machine.stateInput.quiet = true;
        using var _ = rig.world.Enter();
        rig.machine.ChangeState<StateB>(); // the entering step allocates nothing either
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // Called directly on this thread, because the counter covers the current thread and a
            // full party step would add the engine's own work.
            rig.machine.LateUpdate();
            rig.machine.FixedUpdate();
        }
        var after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Shows that the loop did real work: StateB was updated in all 100 late steps, including
        // the one that entered it.
        Assert.Equal(100, rig.State<StateB>().updates);
    }
}
