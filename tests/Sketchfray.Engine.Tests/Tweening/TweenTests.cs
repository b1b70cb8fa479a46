/*
 * Checks tweens and animation curves against values worked out by hand. Quarters supplies a world
 * whose clock moves 0.25 seconds a step, so a one-second tween is seen at a quarter, half, three
 * quarters and the end. Tween calls are made with the world entered, as they take no world
 * argument; party.Step or party.Run then moves time on, and the test reads the object or the
 * collected values. Tweens are started after the empty first frame, so the next step already shows
 * the first quarter.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Tweening;
using Sketchfray.Engine.UI;

namespace Sketchfray.Engine.Tests.Tweening;

public sealed class TweenTests
{
    /// <summary>A world on a clock that moves a quarter second a frame, already past its first (empty) frame.</summary>
    static (Lockstep, World) Quarters()
    {
        var party = new Lockstep { FrameSeconds = 0.25 };
        var world = party.AddWorld("tweens");
        // Lifts the cap on a frame's delta above 0.25, so that a whole quarter second reaches the
        // tweens.
        world.Time.maximumDeltaTime = 1f;
        party.Step();
        return (party, world);
    }

    static GameObject Make(World w, Vector3 at)
    {
        using var _ = w.Enter();
        var go = new GameObject("panel");
        go.transform.position = at;
        return go;
    }

    /// <summary>
    /// The values are eased progress at 0.25, 0.5 and 0.75. InQuad squares the time, 0.25 * 0.25 =
    /// 0.0625; OutQuad mirrors it, 1 - 0.75 * 0.75 = 0.4375; InOutCubic starts as 4 * t * t * t,
    /// again 0.0625 at a quarter.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.0625f, 0.25f, 0.5625f)]
    [InlineData(Ease.OutQuad, 0.4375f, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutCubic, 0.0625f, 0.5f, 0.9375f)]
    public void A_move_follows_its_ease_at_each_quarter_and_lands_exactly(Ease ease, float q1, float q2, float q3)
    {
        var (party, w) = Quarters();
        var go = Make(w, Vector3.Zero);
        var done = 0;
        using (w.Enter()) Tween.Move(go, new Vector3(8, 0, -4), 1f).SetEase(ease).SetOnComplete(() => done++);

        foreach (var expected in new[] { q1, q2, q3 })
        {
            party.Step();
            Assert.Equal(8 * expected, go.transform.position.X, 4);
            Assert.Equal(-4 * expected, go.transform.position.Z, 4);
            using (w.Enter()) Assert.True(Tween.IsTweening(go));
        }
        party.Step();
        // Compared without tolerance: the end must be the target itself, not a rounded blend.
        Assert.Equal(new Vector3(8, 0, -4), go.transform.position);
        // A further second gives the callback the chance to fire again, which it must not.
        party.Run(1);
        Assert.Equal(1, done);
        using (w.Enter()) Assert.False(Tween.IsTweening(go));
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_start_value_is_taken_when_it_ends()
    {
        var (party, w) = Quarters();
        var go = Make(w, Vector3.Zero);
        using (w.Enter()) Tween.MoveLocal(go, new Vector3(0, 4, 0), 1f).SetDelay(0.5f);
        party.Step();
        go.transform.localPosition = new Vector3(0, 2, 0); // moved by something else while the tween waits
        party.Step();
        Assert.Equal(2f, go.transform.localPosition.Y, 4);
        party.Step();
        // Two steps use up the delay. The start is then read as 2, not the 0 from creation, and a
        // quarter of the way from 2 to 4 is 2.5.
        Assert.Equal(2.5f, go.transform.localPosition.Y, 4);
    }

    [Fact]
    public void Scale_rotate_and_value_tweens_reach_their_targets()
    {
        var (party, w) = Quarters();
        var go = Make(w, Vector3.Zero);
        var values = new List<float>();
        Vector3 vec = default;
        Color colour = default;
        using (w.Enter())
        {
            Tween.Scale(go, new Vector3(3), 0.5f);
            Tween.Rotate(go, new Vector3(0, 90, 0), 1f);
            Tween.Value(10f, 20f, 1f, values.Add);
            Tween.Value(Vector3.Zero, Vector3.One, 0.5f, v => vec = v);
            // No object is given, so this tween belongs to nothing and just reports through its
            // callback.
            Tween.Color(null, Color.black, Color.white, 0.5f, c => colour = c);
        }
        party.Step();
        // Scale goes from 1 to 3 in half a second, so one step is halfway.
        Assert.Equal(2f, go.transform.localScale.X, 4);
        party.Step();
        Assert.Equal(new Vector3(3), go.transform.localScale);
        Assert.Equal(45f, VectorMath.ToEuler(go.transform.rotation).Y, 2);
        party.Run(1);
        Assert.Equal(90f, go.transform.eulerAngles.Y, 2);
        // One call a frame: the start value 10 is not reported, and nothing follows after 20.
        Assert.Equal([12.5f, 15f, 17.5f, 20f], values);
        Assert.Equal(Vector3.One, vec);
        Assert.Equal(Color.white, colour);
    }

    [Fact]
    public void Ping_pong_goes_there_and_back_the_given_times_and_loops_restart()
    {
        var (party, w) = Quarters();
        var pong = new List<float>();
        var loop = new List<float>();
        using (w.Enter())
        {
            Tween.Value(0f, 1f, 0.5f, pong.Add).SetLoopPingPong(2);
            Tween.Value(0f, 1f, 0.5f, loop.Add).SetLoopCount(2);
        }
        party.Run(3);
        // A leg of 0.5 seconds takes two steps, and a count of 2 means two full trips there and
        // back, eight values. The plain loop counts single runs and jumps back without reporting
        // 0.
        Assert.Equal([0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 0.5f, 0f], pong);
        Assert.Equal([0.5f, 1f, 0.5f, 1f], loop);
    }

    [Fact]
    public void Ignoring_the_time_scale_keeps_a_tween_moving_while_the_game_is_paused()
    {
        var (party, w) = Quarters();
        var still = Make(w, Vector3.Zero);
        var menu = Make(w, Vector3.Zero);
        using (w.Enter())
        {
            // Scaled time stands still from here, so just the tween that ignores the scale gets
            // on: two steps, half the way.
            Time.timeScale = 0f;
            Tween.Move(still, Vector3.One, 1f);
            Tween.Move(menu, Vector3.One, 1f).SetIgnoreTimeScale();
        }
        party.Step();
        party.Step();
        Assert.Equal(Vector3.Zero, still.transform.position);
        Assert.Equal(0.5f, menu.transform.position.X, 4);
    }

    [Fact]
    public void Cancel_and_destroy_stop_a_tween_where_it_is_without_completing_or_logging()
    {
        var (party, w) = Quarters();
        var sink = new MemoryLogSink();
        w.LogSink = sink;
        var cancelled = Make(w, Vector3.Zero);
        var destroyed = Make(w, Vector3.Zero);
        var completions = 0;
        var ticks = 0;
        using (w.Enter())
        {
            Tween.Move(cancelled, Vector3.One, 1f).SetOnComplete(() => completions++);
            Tween.Move(destroyed, Vector3.One, 1f).SetOnComplete(() => completions++);
            // Tied to the object without moving it, so ticks shows when destruction stops its
            // tweens.
            Tween.Value(destroyed, 0f, 1f, 1f, _ => ticks++);
        }
        party.Step();
        using (w.Enter())
        {
            Tween.Cancel(cancelled);
            EngineObject.Destroy(destroyed);
            Assert.False(Tween.IsTweening(cancelled));
        }
        party.Run(2);
        // One step's progress; cancelling neither finishes the move nor puts it back.
        Assert.Equal(0.25f, cancelled.transform.position.X, 4);
        Assert.Equal(0, completions);
        Assert.Equal(2, ticks); // the destroy lands at the end of the frame after it was asked for
        Assert.Empty(sink.Errors);
        using (w.Enter()) Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void A_curve_eases_a_shake_that_overshoots_and_returns()
    {
        var (party, w) = Quarters();
        var field = Make(w, Vector3.Zero);
        // The keys lie a quarter apart, exactly where the steps sample, so the heights 1, -1, 1, 1
        // come out unblended and are multiplied by the distance of 10.
        var shake = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.25f, 1), new Keyframe(0.5f, -1), new Keyframe(0.75f, 1), new Keyframe(1, 1)) { linear = true };
        using (w.Enter()) Tween.MoveLocalX(field, 10f, 1f).SetEase(shake);
        var xs = new List<float>();
        for (var i = 0; i < 4; i++) { party.Step(); xs.Add(field.transform.localPosition.X); }
        Assert.Equal([10f, -10f, 10f, 10f], xs);
    }

    /// <summary>
    /// The curve runs from 1 at time 0 to 3 at time 1. Times 2 and -1 lie outside and take the
    /// nearest end's value.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 2f)]
    [InlineData(1f, 3f)]
    [InlineData(2f, 3f)]
    [InlineData(-1f, 1f)]
    public void A_linear_curve_interpolates_and_holds_its_ends(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 1, 1, 3).Evaluate(t), 4);

    [Fact]
    public void A_hermite_curve_follows_its_tangents()
    {
        var flat = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, flat.Evaluate(0.5f), 4);
        // Both tangents are flat, which gives 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125.
        Assert.Equal(0.15625f, flat.Evaluate(0.25f), 4); // smoothstep: slow start
        // A start tangent of 4 lifts the curve early, to about 0.72 at a quarter, while the last
        // key still fixes the end at 1.
        var steep = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 1, 0, 0));
        Assert.True(steep.Evaluate(0.25f) > 0.5f);
        Assert.Equal(1f, steep.Evaluate(1f));
    }

    [Fact]
    public void Alpha_fades_a_graphic_and_a_canvas_group()
    {
        var (party, w) = Quarters();
        Image image;
        CanvasGroup group;
        using (w.Enter())
        {
            image = new GameObject("icon").Add<Image>();
            image.color = Color.red;
            group = new GameObject("panel").Add<CanvasGroup>();
            Tween.Alpha(image, 0f, 1f);
            Tween.Alpha(group.gameObject, 0.5f, 0.5f);
        }
        party.Step();
        // The image goes from 1 to 0 in a second and the group from 1 to 0.5 in half that time, so
        // both read 0.75 after one step. The red channel must stay as it was.
        Assert.Equal(0.75f, image.color.a, 4);
        Assert.Equal(1f, image.color.r);
        Assert.Equal(0.75f, group.alpha, 4);
        party.Run(1);
        Assert.Equal(0f, image.color.a);
        Assert.Equal(0.5f, group.alpha);
        // An object with neither a graphic nor a canvas group has no alpha to fade, so the call
        // throws at once and does not wait for a frame.
        using (w.Enter()) Assert.Throws<ArgumentException>(() => Tween.Alpha(new GameObject("bare"), 0f, 1f));
    }
}
