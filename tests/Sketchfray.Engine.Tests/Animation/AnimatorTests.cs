/*
 * Checks the Animator state machine: its starting state, jumps by name, transitions driven by
 * parameters or exit time, and typed parameter access. Clock builds the same controller for the
 * tests, with a looping idle, a looping rotation and a short cheer clip, in a world that advances
 * 0.25 s per step. Tests set parameters inside the entered world, and the transitions show after
 * the next step. OtherListener, shared with the Animation tests, records clip events.
 */
using System.Numerics;
using Sketchfray.Engine.Animation;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// The larger delta limit lets the whole 0.25 s frame through, and one step runs before the
    /// animator exists, so tests count their steps from its creation.
    /// </summary>
    static (Lockstep, World, Animator) Clock()
    {
        var party = new Lockstep { FrameSeconds = 0.25 };
        var w = party.AddWorld("animator");
        w.Time.maximumDeltaTime = 1f;
        party.Step();
        Animator animator;
        using (w.Enter())
        {
            animator = w.Build(() =>
            {
                var go = new GameObject("clock");
                var a = go.Add<Animator>();
                var c = a.controller;
                // No default is named; the animator starts here, in the first state added.
                var idle = c.AddState("Idle State", new AnimationClip("idle", 1f, loop: true));
                // The rotation reaches 90 degrees in 1 s, so the angle in degrees is 90 times the
                // normalized time.
                var regular = c.AddState("Regular", new AnimationClip("tick", 1f, loop: true)
                    .SetLocalEulerAngles("", (0f, Vector3.Zero), (1f, new Vector3(0, 0, 90))));
                var yay = c.AddState("Yay", new AnimationClip("yay", 0.5f).AddEvent(0.5f, "YayDone"));
                c.AddParameter("hurry", AnimatorParameterType.Bool);
                c.AddParameter("cheer", AnimatorParameterType.Trigger);
                c.AddParameter("grip", AnimatorParameterType.Float);
                idle.AddTransition(regular).When(AnimatorCondition.If("hurry"));
                regular.AddTransition(idle).When(AnimatorCondition.IfNot("hurry"));
                // This can fire from whichever state is current, so the cheer needs no transition
                // of its own from idle and regular.
                c.AddAnyStateTransition(yay).When(AnimatorCondition.If("cheer"));
                // Exit time is a share of the clip, so 1 means one full pass, here 0.5 s.
                yay.AddTransition(idle).AfterExitTime(1f);
                return a;
            });
        }
        return (party, w, animator);
    }

    [Fact]
    public void Starts_in_the_default_state_and_Play_jumps_to_a_named_one()
    {
        var (party, w, a) = Clock();
        Assert.Equal("Idle State", a.GetCurrentStateName());
        using (w.Enter())
        {
            a.SetBool("hurry", true); // or the controller's own transition leads back to idle
            Assert.True(a.Play("Regular"));
        }
        party.Step();
        // Two steps give 0.5 s of a 1 s clip: normalized time 0.5 and 45 degrees.
        party.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Regular"));
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(45f, a.transform.localEulerAngles.Z, 2);
        // A failed jump returns false and must leave the current state alone.
        using (w.Enter()) Assert.False(a.Play("Missing"));
        Assert.Equal("Regular", a.GetCurrentStateName());
    }

    [Fact]
    public void A_bool_drives_transitions_both_ways()
    {
        var (party, w, a) = Clock();
        using (w.Enter()) a.SetBool("hurry", true);
        // One step is enough to both test the condition and change state.
        party.Step();
        Assert.Equal("Regular", a.GetCurrentStateName());
        using (w.Enter()) a.SetBool("hurry", false);
        party.Step();
        Assert.Equal("Idle State", a.GetCurrentStateName());
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_an_exit_time_returns_when_the_clip_ends()
    {
        var (party, w, a) = Clock();
        var log = new List<string>();
        using (w.Enter())
        {
            a.gameObject.Add<OtherListener>().names = log;
            a.SetTrigger("cheer");
        }
        party.Step();
        Assert.Equal("Yay", a.GetCurrentStateName());
        Assert.False(a.GetTrigger("cheer")); // consumed, so the any-state transition does not fire again
        // The clip lasts 0.5 s, two steps, and its event sits at the very end; it must be raised
        // once before the state is left on the step after.
        party.Step();
        party.Step();
        Assert.Equal(["Other:YayDone"], log);
        party.Step();
        Assert.Equal("Idle State", a.GetCurrentStateName());
    }

    [Fact]
    public void Parameters_keep_their_values_and_wrong_types_are_refused_with_one_log_line()
    {
        var (_, w, a) = Clock();
        var sink = new MemoryLogSink();
        w.LogSink = sink;
        using (w.Enter())
        {
            a.SetFloat("grip", 0.7f);
            a.SetInteger("grip", 3);
            a.SetInteger("grip", 4);
            a.SetTrigger("nothing");
        }
        Assert.Equal(0.7f, a.GetFloat("grip"));
        Assert.Equal(0, a.GetInteger("grip"));
        // Three of the four calls are refused: two integer writes to a Float and a trigger that
        // does not exist. The repeated integer write adds no line, so two lines remain. The float
        // keeps 0.7, and reading it as an integer gives 0.
        Assert.Equal(2, sink.Lines.Count);
        Assert.Empty(sink.Errors);
    }
}
