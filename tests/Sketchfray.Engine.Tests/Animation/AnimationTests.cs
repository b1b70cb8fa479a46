/*
 * Checks clip playback on the Animation component: track posing, events, stopping, speed,
 * cross-fades, value setters and one clip shared by several objects. Quarters supplies a world
 * that advances 0.25 s per step, and Wall builds a small object tree whose paths "", "Frame" and
 * "Frame/Lock" are what the clips address. A test enters the world to start a clip, steps the
 * party, then reads transforms, active flags or logged events. EventLog and OtherListener record
 * the events sent to an object.
 */
using System.Numerics;
using Sketchfray.Engine.Animation;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Tweening;
using Anim = Sketchfray.Engine.Animation.Animation;

namespace Sketchfray.Engine.Tests.Animation;

/// <summary>Records the animation events its object receives.</summary>
sealed class EventLog : Behaviour
{
    public List<string> names = [];
    public override void OnAnimationEvent(string eventName) => names.Add($"{GetType().Name}:{eventName}@{Time.time:0.##}");
}

sealed class OtherListener : Behaviour
{
    /// <summary>
    /// The list is handed in from outside so that two listeners can write to one log and show their
    /// order; while it is null, events are dropped.
    /// </summary>
    public List<string>? names;
    public override void OnAnimationEvent(string eventName) => names?.Add($"Other:{eventName}");
}

public sealed class AnimationTests
{
    /// <summary>
    /// Makes a world with quarter-second frames. The delta limit is raised to 1 s so that a 0.25 s
    /// frame is not cut short. The first step leaves the clock at 0, so the next one lands on 0.25.
    /// </summary>
    static (Lockstep, World) Quarters()
    {
        var party = new Lockstep { FrameSeconds = 0.25 };
        var world = party.AddWorld("anim");
        world.Time.maximumDeltaTime = 1f;
        party.Step();
        return (party, world);
    }

    /// <summary>A wall that slides up 4 m over 1 s, shows its "Lock" child from half way, with an event at the end.</summary>
    static AnimationClip WallClosed() => new AnimationClip("WallClosed")
        .SetLocalPosition("", (0f, Vector3.Zero), (1f, new Vector3(0, 4, 0)))
        .SetActive("Frame/Lock", (0f, false), (0.5f, true))
        .AddEvent(1f, "Closed");

    /// <summary>
    /// Builds wall &gt; Frame &gt; Lock with the clips on the wall. Automatic play is off, so
    /// nothing moves until a test calls Play.
    /// </summary>
    static (GameObject, Anim, GameObject) Wall(World w, params AnimationClip[] clips)
    {
        using var _ = w.Enter();
        return w.Build(() =>
        {
            var wall = new GameObject("wall");
            var frame = new GameObject("Frame");
            frame.transform.SetParent(wall.transform);
            var lockObj = new GameObject("Lock");
            lockObj.transform.SetParent(frame.transform);
            var anim = wall.Add<Anim>();
            anim.playAutomatically = false;
            foreach (var c in clips) anim.AddClip(c);
            return (wall, anim, lockObj);
        });
    }

    [Fact]
    public void A_clip_poses_its_tracks_at_each_quarter_and_stops_holding_the_last_pose()
    {
        var (party, w) = Quarters();
        var (wall, anim, lockObj) = Wall(w, WallClosed());
        using (w.Enter()) Assert.True(anim.Play("WallClosed"));
        // No step has run yet: Play itself applies the first key, which hides the lock.
        Assert.False(lockObj.activeSelf);
        float[] heights = [1f, 2f, 3f, 4f];
        // The lock's key at 0.5 s already counts at exactly 0.5 s, the second step.
        bool[] shown = [false, true, true, true];
        for (var i = 0; i < 4; i++)
        {
            party.Step();
            Assert.Equal(heights[i], wall.transform.localPosition.Y, 4);
            Assert.Equal(shown[i], lockObj.activeSelf);
        }
        Assert.False(anim.isPlaying);
        Assert.False(anim.IsPlaying("WallClosed"));
        // Another second without playback must leave the wall at its last height and not reset it
        // to 0.
        party.Run(1);
        Assert.Equal(4f, wall.transform.localPosition.Y, 4);
    }

    [Fact]
    public void Events_reach_every_behaviour_of_the_object_once_per_pass()
    {
        var (party, w) = Quarters();
        // This clip has no tracks to take a length from, so the 1 s is given outright.
        var loop = new AnimationClip("Idle", 1f, loop: true).AddEvent(0f, "Start").AddEvent(0.5f, "Blink");
        var (wall, anim, _) = Wall(w, loop);
        EventLog log = null!;
        using (w.Enter())
        {
            log = wall.Add<EventLog>();
            wall.Add<OtherListener>().names = log.names;
            anim.Play("Idle");
        }
        party.Run(2);
        // Eight steps cover two passes. The event at 0 s is raised by the first step, at 0.25 s;
        // later ones come at the wrap, on 1 s and 2 s. Within an event, listeners hear it in the
        // order they were added.
        Assert.Equal(
            ["EventLog:Start@0.25", "Other:Start", "EventLog:Blink@0.5", "Other:Blink",
             "EventLog:Start@1", "Other:Start", "EventLog:Blink@1.5", "Other:Blink",
             "EventLog:Start@2", "Other:Start"],
            log.names);
        Assert.True(anim.isPlaying);
    }

    [Fact]
    public void Stop_unknown_names_and_the_default_clip()
    {
        var (party, w) = Quarters();
        var sink = new MemoryLogSink();
        w.LogSink = sink;
        var (wall, anim, _) = Wall(w, WallClosed(), new AnimationClip("WallOpened").SetLocalPosition("", (0f, new Vector3(0, 4, 0)), (1f, Vector3.Zero)));
        using (w.Enter())
        {
            Assert.False(anim.Play("Missing"));
            Assert.Equal("WallClosed", anim.clip!.name); // the first clip added
            Assert.Equal(2, anim.GetClipCount());
            // At speed 2 one 0.25 s step covers half the clip, so the wall falls from 4 to 2.
            anim["WallOpened"]!.speed = 2f;
            anim.Play("WallOpened");
        }
        party.Step();
        Assert.Equal(2f, wall.transform.localPosition.Y, 4);
        using (w.Enter()) anim.Stop();
        // A step after Stop proves that the pose is held where it was, not run on or rewound.
        party.Step();
        Assert.Equal(2f, wall.transform.localPosition.Y, 4);
        // An unknown name makes Play return false and logs a plain line, not an error.
        Assert.Contains(sink.Lines, l => l.Message.Contains("no animation named Missing"));
        Assert.Empty(sink.Errors);
    }

    [Fact]
    public void A_cross_fade_blends_from_the_old_clip_into_the_new_one()
    {
        var (party, w) = Quarters();
        // Both clips hold a constant height, 0 and 8, so the wall's height shows directly how far
        // the blend has gone.
        var low = new AnimationClip("Low", 1f, loop: true).SetLocalPosition("", (0f, Vector3.Zero), (1f, Vector3.Zero));
        var high = new AnimationClip("High", 1f, loop: true).SetLocalPosition("", (0f, new Vector3(0, 8, 0)), (1f, new Vector3(0, 8, 0)));
        var (wall, anim, _) = Wall(w, low, high);
        using (w.Enter()) anim.Play("Low");
        party.Step();
        using (w.Enter()) anim.CrossFade("High", 1f);
        party.Step();
        var y1 = wall.transform.localPosition.Y;
        party.Step();
        var y2 = wall.transform.localPosition.Y;
        Assert.True(y1 > 0f && y1 < y2 && y2 < 8f, $"{y1} then {y2}");
        // With these four steps 1.5 s have passed since a 1 s fade began, so only High is left and
        // Low has stopped.
        party.Run(1);
        Assert.Equal(8f, wall.transform.localPosition.Y, 3);
        Assert.False(anim.IsPlaying("Low"));
    }

    [Fact]
    public void Float_and_colour_tracks_write_through_their_setters()
    {
        var (party, w) = Quarters();
        var glow = 0f;
        var tint = Color.clear;
        // A quarter of the way in, the curve from 0 to 2 gives 0.5 and the alpha from 0 to 1 gives
        // 0.25.
        var clip = new AnimationClip("Glow")
            .SetFloat("", AnimationCurve.Linear(0, 0, 1, 2), (_, v) => glow = v)
            .SetColor("Frame", (_, c) => tint = c, (0f, Color.black.WithAlpha(0f)), (1f, Color.white));
        var (_, anim, _) = Wall(w, clip);
        using (w.Enter()) anim.Play("Glow");
        party.Step();
        Assert.Equal(0.5f, glow, 4);
        Assert.Equal(0.25f, tint.a, 4);
        // Time runs to 1.25 s, past the clip's end, and the setters must be left with the last
        // key's values.
        party.Run(1);
        Assert.Equal(2f, glow, 4);
        Assert.Equal(Color.white, tint);
    }

    [Fact]
    public void One_clip_animates_the_children_of_several_objects_at_once()
    {
        var (party, w) = Quarters();
        // One clip object serves both walls, so which child a path leads to must be kept per
        // Animation and not in the clip.
        var clip = WallClosed();
        var (_, a1, lock1) = Wall(w, clip);
        var (_, a2, lock2) = Wall(w, clip);
        using (w.Enter()) { a1.Play("WallClosed"); a2.Play("WallClosed"); }
        party.Run(0.75);
        Assert.True(lock1.activeSelf && lock2.activeSelf);
        using (w.Enter())
        {
            // This detaches Frame, with Lock still under it, so "Frame/Lock" no longer leads
            // anywhere from the second wall. Playing again must look the path up afresh: the first
            // lock is hidden by the first key, the second stays shown.
            lock2.transform.parent!.SetParent(null); // the child moves away from its wall: no longer animated by it
            a1.Play("WallClosed");
            a2.Play("WallClosed");
        }
        Assert.False(lock1.activeSelf); // back to the clip's first key
        Assert.True(lock2.activeSelf);
    }
}
