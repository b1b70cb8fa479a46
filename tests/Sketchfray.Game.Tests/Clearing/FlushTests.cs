/*
 * Exercises circularMotion, which draws the objects under a parent into a flush and destroys them,
 * in three settings: alone, started through PulleyErase.FlushTutorial, and cut short by its own
 * destruction. Each test builds a world on a Lockstep clock, so time passes only in Step and Run.
 * The world is entered to create or change objects, and left before the clock moves. A test places
 * its objects, starts the flush, runs the clock and then looks at IsDestroyed. The order matters,
 * because objects added after the start are not taken by that run.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Sculpting;

namespace Sketchfray.Game.Tests.Clearing;

/// <summary>The flush on its own: a space with a few objects around a flush one metre up, on a virtual clock.</summary>
public class FlushTests
{
    sealed class Space : IDisposable
    {
        public readonly Lockstep Clock = new();
        public readonly World World;
        public readonly circularMotion Flush;
        public readonly Transform Container;

        public Space()
        {
            World = Clock.AddWorld("flush", seed: 1);
            World.LogToConsole = false;
            using (World.Enter())
            {
                Container = new GameObject(World, "CreativeSpace").transform;
                // The pen container hangs under the very parent that gets flushed, so a test can
                // check that the flush spares it.
                new GameObject(World, circularMotion.PenContainerName).transform.SetParent(Container, false);
                var f = new GameObject(World, "Flush");
                f.transform.position = new Vector3(0f, 1f, 0f);
                Flush = f.Add<circularMotion>();
                Flush.objectParent = Container;
            }
            // Gives the new components one frame before a test adds objects or starts the flush.
            Clock.Step();
        }

        /// <summary>
        /// The position is written after parenting and is a world position, so heights compare
        /// directly with the flush at y = 1.
        /// </summary>
        public GameObject Add(string name, Vector3 at) 
        {
            using (World.Enter())
            {
                var go = new GameObject(World, name);
                go.transform.SetParent(Container, false);
                go.transform.position = at;
                return go;
            }
        }

        /// <summary>
        /// Resets the speed values before raising go, so the run begins from them. Objects have to
        /// be added before this call to belong to the run.
        /// </summary>
        public void Start()
        {
            using (World.Enter())
            {
                Flush.ResetSpeedAndMod();
                Flush.go = true;
            }
        }

        public void Dispose() { }
    }

    /// <summary>
    /// Heights are judged against the flush at y = 1: Low at 0.5 lies below it and is gone within
    /// 0.1 s, while High at 1.8 must first sink. High has 2.2 s in total to disappear.
    /// </summary>
    [Fact]
    public void An_object_below_the_flush_goes_in_the_first_step_and_one_above_by_the_last_phase()
    {
        using var s = new Space();
        var low = s.Add("Low", new Vector3(0.3f, 0.5f, 0f));
        var high = s.Add("High", new Vector3(0.3f, 1.8f, 0f));
        s.Start();
        s.Clock.Run(0.1);
        Assert.True(low.IsDestroyed);
        Assert.False(high.IsDestroyed);
        Assert.True(high.transform.position.Y < 1.8f, "it sinks");
        s.Clock.Run(2.1);
        Assert.True(high.IsDestroyed);
        Assert.NotNull(s.World.FindByName(circularMotion.PenContainerName));
    }

    /// <summary>
    /// The stroke's transform sits at the origin, below the flush, so judged by that alone it would
    /// go at once, as Low does in the test above. Its points at y = 1.4 and 1.6 lie above the
    /// flush, and it has to survive the first 0.5 s and be gone by 2.5 s.
    /// </summary>
    [Fact]
    public void A_world_space_stroke_is_carried_by_its_object_so_it_swirls_instead_of_vanishing()
    {
        using var s = new Space();
        var stroke = s.Add("Stroke", Vector3.Zero);   // strokes sit at the origin; their points are in world space
        LineRenderer line;
        using (s.World.Enter())
        {
            line = stroke.Add<LineRenderer>();
            line.useWorldSpace = true;
            line.SetPositions([new Vector3(0f, 1.4f, 0.5f), new Vector3(0.2f, 1.6f, 0.5f)]);
        }
        s.Start();
        s.Clock.Run(0.5);
        Assert.False(stroke.IsDestroyed);
        Assert.False(line.useWorldSpace);
        // The flush has switched the line to local points, so the stored values no longer say
        // where the stroke is. They have to go through pointToWorld before they can be compared
        // with the starting place.
        var world0 = Vector3.Transform(line.GetPosition(0), line.pointToWorld);
        Assert.NotEqual(new Vector3(0f, 1.4f, 0.5f), world0);
        Assert.True(world0.Y < 1.4f, "the stroke itself sinks");
        s.Clock.Run(2.0);
        Assert.True(stroke.IsDestroyed);
    }

    /// <summary>
    /// Late arrives 0.2 s into the run and must still exist at 1.7 s. TakeThings then takes it
    /// without go being set again by the test, and 1.5 s later both the object and the go flag are
    /// down.
    /// </summary>
    [Fact]
    public void Objects_added_after_the_start_stay_unless_a_second_clear_takes_them()
    {
        using var s = new Space();
        s.Add("First", new Vector3(0.2f, 1.5f, 0f));
        s.Start();
        s.Clock.Run(0.2);
        var late = s.Add("Late", new Vector3(0.2f, 1.5f, 0f));
        s.Clock.Run(1.5);
        Assert.False(late.IsDestroyed);
        using (s.World.Enter()) s.Flush.TakeThings();
        s.Clock.Run(1.5);
        Assert.True(late.IsDestroyed);
        Assert.False(s.Flush.go);
    }
}

/// <summary>The tutorial's pulley, which flushes the tutorial's drawing area without a table manager.</summary>
public class TutorialPulleyTests
{
    /// <summary>
    /// Records the calls in order and does nothing else. NextStep leaves step alone, so a changed
    /// step in the test can only come from the code that was handed this object.
    /// </summary>
    sealed class Steps : Sketchfray.Game.Drawing.ITutorialSteps
    {
        public int step { get; set; } = 9;
        public readonly List<string> calls = [];
        public void MarkDone(int s) => calls.Add($"done {s}");
        public void NextStep(int s) => calls.Add($"next {s}");
    }

    /// <summary>
    /// At step 9 the pull reports 9 done, asks for 10 and sets step to 10. At step 4 the area is
    /// still flushed and replaced, but the tutorial neither moves on nor gets a call.
    /// </summary>
    [Theory]
    [InlineData(9, 10, new[] { "done 9", "next 10" })]
    [InlineData(4, 4, new string[0])]
    public void The_tutorial_pull_flushes_its_area_gives_a_fresh_one_and_finishes_step_nine(int before, int after, string[] calls)
    {
        var clock = new Lockstep();
        var world = clock.AddWorld("tutorial", seed: 1);
        world.LogToConsole = false;
        Sketchfray.Game.Drawing.PulleyErase pulley;
        GameObject stroke, area;
        Transform elem;
        using (world.Enter())
        {
            elem = new GameObject(world, "TutorialElements").transform;
            area = new GameObject(world, "Lines") { tag = Sketchfray.Game.Drawing.PulleyErase.TutorialTag };
            area.transform.SetParent(elem, false);
            stroke = new GameObject(world, "Stroke");
            stroke.transform.SetParent(area.transform, false);
            stroke.transform.position = new Vector3(0f, 1.5f, 0.4f);
            var f = new GameObject(world, "Flush");
            f.transform.position = new Vector3(0f, 1f, 0f);
            // objectParent stays unset here, unlike in the other flush tests, so the test does not
            // tell the flush which area to clear.
            f.Add<circularMotion>();
            pulley = new GameObject(world, "Pulley").Add<Sketchfray.Game.Drawing.PulleyErase>();
            pulley.tutorialElem = elem;
        }
        clock.Step();
        var steps = new Steps { step = before };
        using (world.Enter()) pulley.FlushTutorial(steps);
        clock.Run(3.5);

        Assert.True(stroke.IsDestroyed);
        Assert.Equal(after, steps.step);
        Assert.Equal(calls, steps.calls);
        using (world.Enter())
        {
            // Looking up by tag must now give the replacement: not the old area, yet under the
            // same parent, so a later pull can find it the same way.
            var fresh = GameObject.FindWithTag(Sketchfray.Game.Drawing.PulleyErase.TutorialTag);
            Assert.NotNull(fresh);
            Assert.NotSame(area, fresh);
            Assert.Same(elem, fresh.transform.parent);
        }
    }
}

public class FlushInterruptedTests
{
    /// <summary>
    /// Running is raised while the flush works and must drop even when the flush never reaches its
    /// end. The check is made on that flag, 0.1 s after the object is destroyed.
    /// </summary>
    [Fact]
    public void A_flush_destroyed_midway_leaves_the_pens_free_to_draw()
    {
        var clock = new Lockstep();
        var world = clock.AddWorld("cut", seed: 1);
        world.LogToConsole = false;
        circularMotion flush;
        using (world.Enter())
        {
            var space = new GameObject(world, "CreativeSpace");
            new GameObject(world, "Thing").transform.SetParent(space.transform, false);
            flush = new GameObject(world, "Flush").Add<circularMotion>();
            flush.objectParent = space.transform;
            flush.go = true;
        }
        clock.Run(0.5);
        using (world.Enter()) Assert.True(Sketchfray.Game.Drawing.CreativeSpaceFlushState.Running);
        using (world.Enter()) EngineObject.Destroy(flush.gameObject);
        clock.Run(0.1);
        using (world.Enter()) Assert.False(Sketchfray.Game.Drawing.CreativeSpaceFlushState.Running);
    }
}
