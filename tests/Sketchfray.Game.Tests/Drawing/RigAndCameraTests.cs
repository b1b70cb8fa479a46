/*
 * Tests the headset rig, the fade, the phone's orbit camera and the hand button in a single world
 * on a virtual clock. SoloWorld supplies that world and the Do helpers that enter it; LocalRig and
 * Orbit build a scene and let it settle before a test begins. Tests then write stick, head or
 * touch input, advance the party by steps or seconds, and read transforms and public fields.
 * Timing depends on the frame rate given to SoloWorld, so the frame counts hold only for that
 * rate.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Mobile;
using Vornix.XR.MiniGames;
using Vornix.XR.Minigames;

namespace Sketchfray.Game.Tests.Drawing;

/// <summary>One world on a virtual clock, with the drawing templates.</summary>
public sealed class SoloWorld
{
    public readonly Lockstep Party;
    public readonly World World;

    /// <summary>
    /// Each step advances the clock by 1 / fps seconds, so Run(0.5) at the default 60 is about 30
    /// frames. The templates are registered with the world entered, before any test can instantiate
    /// the rig.
    /// </summary>
    public SoloWorld(double fps = 60)
    {
        Party = new Lockstep { FrameSeconds = 1.0 / fps };
        World = Party.AddWorld("solo");
        World.LogToConsole = false;
        using (World.Enter()) DrawingTemplates.Register(World);
    }

    /// <summary>
    /// Enters the world only for the duration of the call. The returned object can be used
    /// afterwards, but code that needs a current world has to go through Do again.
    /// </summary>
    public T Do<T>(Func<T> f) { using (World.Enter()) return f(); }
    public void Do(Action f) { using (World.Enter()) f(); }
}

public class RigTests
{
    static (SoloWorld W, ContinuousMovement Move, Transform Head) LocalRig()
    {
        var w = new SoloWorld();
        var rig = w.Do(() => w.World.Templates.Instantiate(DrawingTemplates.Rig, Vector3.Zero, Quaternion.Identity, null));
        w.Party.Run(0.1);
        var move = rig.GetComponent<ContinuousMovement>()!;
        return (w, move, rig.GetComponent<XRRig>()!.cameraGameObject!.transform);
    }

    [Theory]
    [InlineData(0.7f, 0)]      // inside the threshold: no turn
    [InlineData(0.76f, 1)]
    [InlineData(-1f, -1)]
    public void The_right_stick_snap_turns_by_45_degrees_past_075(float x, int turns)
    {
        var (w, move, _) = LocalRig();
        XRInputState.Of(w.World).rightHand.stick = new Vector2(x, 0);
        // Long enough for one turn but shorter than the cool-down, so a held stick cannot turn
        // twice.
        w.Party.Run(0.5);
        var yaw = VectorMath.ToEuler(move.transform.rotation).Y;
        // Repeat maps the left turn from -45 to 315 degrees. The difference is then measured the
        // short way round, so a yaw of 359.999 still matches 0.
        var expected = Mathf.Repeat(45f * turns, 360f);
        var diff = MathF.Abs(yaw - expected) % 360f;
        Assert.True(MathF.Min(diff, 360f - diff) < 0.01f, $"yaw {yaw}, expected {expected}");
    }

    [Fact]
    public void A_held_stick_turns_again_after_the_cool_down_and_a_flick_back_rearms_at_once()
    {
        var (w, move, head) = LocalRig();
        var right = XRInputState.Of(w.World).rightHand;
        // With the head off-centre, turning about the rig's own origin would carry the head
        // sideways. The rig has to turn about the head instead, which leaves its x and z in place.
        XRInputState.Of(w.World).head.position = new Vector3(0.3f, 1.6f, 0.2f);   // the head off the rig's centre
        w.Party.Run(0.1);
        var headBefore = head.position;
        right.stick = new Vector2(1f, 0f);
        w.Party.Run(0.9);
        Assert.Equal(45f, VectorMath.ToEuler(move.transform.rotation).Y, 2);
        var headAfter = head.position;
        Assert.True(MathF.Abs(headAfter.X - headBefore.X) < 1e-3f && MathF.Abs(headAfter.Z - headBefore.Z) < 1e-3f,
            $"the head moved from {headBefore} to {headAfter}");
        // The stick has now been held for 1.2 seconds in all: one turn by 0.9 and a second by
        // here, so the cool-down ends between the two.
        w.Party.Run(0.3);
        Assert.Equal(90f, VectorMath.ToEuler(move.transform.rotation).Y, 2);

        // A few frames at the centre are enough to rearm the turn, without waiting for the
        // cool-down that began at 90 degrees.
        right.stick = Vector2.Zero;
        w.Party.Run(0.05);
        right.stick = new Vector2(1f, 0f);
        w.Party.Run(0.05);
        Assert.Equal(135f, VectorMath.ToEuler(move.transform.rotation).Y, 2);
    }

    [Fact]
    public void The_left_stick_walks_where_the_head_looks_at_up_to_0015_per_step()
    {
        var (w, move, _) = LocalRig();
        XRInputState.Of(w.World).head.rotation = VectorMath.Euler(20f, 90f, 0f);   // looking right and a little down
        XRInputState.Of(w.World).leftHand.stick = new Vector2(0f, 1f);
        w.Party.Run(2.0);
        var p = move.transform.position;
        // A yaw of 90 degrees points along +X. The downward pitch must not leak into the walk,
        // hence y stays exactly 0. The distance of 1.2 equals 80 steps at the full 0.015.
        Assert.True(p.X > 1.2f && MathF.Abs(p.Z) < 0.01f && p.Y == 0f, $"walked to {p}");
        Assert.InRange(move.velocity.Length(), 0.0149f, 0.0151f);
    }

    [Fact]
    public void The_fade_reaches_black_on_the_23rd_frame_at_72_fps_and_reverses_on_request()
    {
        var w = new SoloWorld(fps: 72);
        var fade = w.Do(() =>
        {
            var go = new GameObject("Vignette");
            var quad = Primitives.Create(PrimitiveType.Quad, "Image");
            quad.transform.SetParent(go.transform, false);
            return go.AddComponent<VignetteApplier>();
        });
        w.Party.Run(1.0);            // the start-up fade-in has finished
        Assert.False(fade.apply);
        fade.fadeIn = true;
        // The component clears apply when the fade is done, so the loop counts the frames until
        // then. The limit of 100 keeps a fade that never ends from hanging the test.
        fade.apply = true;
        var frames = 0;
        while (fade.apply && frames < 100) { w.Party.Step(); frames++; }
        Assert.Equal(1f, fade.currAlpha);
        Assert.InRange(frames, 22, 24);

        fade.fadeIn = false;
        fade.apply = true;
        w.Party.Step();
        w.Party.Step();
        // The fade-out is only two frames old, so apply is still true and changing fadeIn alone
        // has to restart it.
        fade.fadeIn = true;          // reversed mid-fade: starts again from 0 towards 1
        w.Party.Step();
        Assert.Equal(0f, fade.currAlpha, 4);
        w.Party.Run(1.0);
        Assert.Equal(1f, fade.currAlpha);
    }
}

public class OrbitCamTests
{
    static (SoloWorld W, OrbitCam Cam, InputState Input) Orbit()
    {
        var w = new SoloWorld();
        var cam = w.Do(() =>
        {
            var centre = new GameObject("Centre");
            centre.transform.position = new Vector3(0, 1, 0);
            var go = new GameObject("MobileCamera");
            go.AddComponent<Camera>();
            var o = go.AddComponent<OrbitCam>();
            o.center = centre;
            o.maxRadius = 5f;
            return o;
        });
        w.Party.Run(4.0);            // settled at the wanted distance
        return (w, cam, InputState.Of(w.World));
    }

    [Fact]
    public void The_first_pinch_frame_only_records_the_finger_distance()
    {
        var (w, cam, input) = Orbit();
        // Without an earlier distance, treating the whole 100 pixels as movement would zoom in by
        // 5 units. The first frame must therefore store 100 and leave the radius alone; -1 stands
        // for no stored distance.
        input.TouchBegin(0, new Vector2(100, 100));
        input.TouchBegin(1, new Vector2(200, 100));
        w.Party.Step();
        Assert.Equal(5f, cam.radius);
        Assert.Equal(100f, cam.touchDist);

        input.TouchMove(1, new Vector2(240, 100));    // 40 pixels apart more: 2 units closer
        w.Party.Step();
        Assert.Equal(140f, cam.touchDist);
        Assert.InRange(cam.radius, 2.9f, 3.1f);

        input.TouchEnd(0);
        input.TouchEnd(1);
        w.Party.Step();              // the frame the fingers lift still reports them, as ended
        w.Party.Step();
        Assert.Equal(-1f, cam.touchDist);
    }

    [Fact]
    public void A_flick_keeps_gliding_after_the_finger_lifts()
    {
        var (w, cam, input) = Orbit();
        input.TouchBegin(0, new Vector2(300, 300));
        w.Party.Step();
        for (var i = 1; i <= 5; i++)
        {
            input.TouchMove(0, new Vector2(300 + 20 * i, 300));
            w.Party.Step();
        }
        input.TouchEnd(0);
        w.Party.Step();
        // Read after the lift frame, so the next step shows pure gliding with no finger involved.
        var glide = cam.touchDelta.X;
        var lon = cam.longitude;
        w.Party.Step();
        Assert.Equal(glide * OrbitMath.GlideFactor, cam.touchDelta.X, 3);
        Assert.True(cam.longitude > lon, "the camera keeps turning");
        // 180 frames at a factor of 0.915 shrink even the largest glide of 30 to far below 0.01.
        w.Party.Run(3.0);
        Assert.True(cam.touchDelta.Length() < 0.01f);
    }

    [Fact]
    public void An_occluder_on_layer_10_pulls_the_camera_in_front_of_it_and_other_layers_do_not()
    {
        var (w, cam, _) = Orbit();
        var centre = cam.center!.transform.position;
        Assert.InRange(Vector3.Distance(cam.transform.position, centre), 4.9f, 5.0f);

        var wall = w.Do(() =>
        {
            var go = Primitives.Create(PrimitiveType.Cube, "Wall");
            // Placed on the line from the centre to the camera, halfway out at 2.5 of 5 units, so
            // the wall blocks the view whatever the starting angles are.
            go.transform.position = centre + OrbitMath.Direction(cam.latitude, cam.longitude) * 2.5f;
            go.transform.localScale = new Vector3(3f, 3f, 0.1f);
            if (go.GetComponent<Collider>() == null) go.AddComponent<BoxCollider>();
            return go;
        });
        w.Party.Run(3.0);
        Assert.InRange(Vector3.Distance(cam.transform.position, centre), 4.9f, 5.0f);   // layer 0: ignored

        // Only the layer changes between the two measurements, so the move to just before the
        // wall's near face is due to it alone.
        wall.layer = 10;
        w.Party.Run(3.0);
        Assert.InRange(Vector3.Distance(cam.transform.position, centre), 2.3f, 2.45f);
    }
}

public class HandButtonTests
{
    sealed class Counter : Behaviour, IHandButtonOwner
    {
        public int steam, select;
        public void ActivateWithSteam() => steam++;
        public void OnSelectEnter() => select++;
    }

    [Fact]
    public void A_button_fires_once_per_press_and_again_only_after_the_hand_left()
    {
        var w = new SoloWorld();
        var (counter, button, hand) = w.Do(() =>
        {
            var root = new GameObject("StartButton");
            root.AddComponent<AudioSourceHolder>();
            var c = root.AddComponent<Counter>();
            var b = new GameObject("Press");
            // The button is a child of the object that holds the counter and the sound, so it has
            // to find its owner through its parent.
            b.transform.SetParent(root.transform, false);
            b.transform.localPosition = new Vector3(-0.1f, 0, 0);
            var hb = b.AddComponent<HandButton>();
            var h = new GameObject("Finger");
            return (c, hb, h);
        });
        w.Party.Step();

        // Puts the tracking fields back to the start and then pushes the finger from x = -0.1 to
        // about 0.05, one frame per 0.01. It does not call HoverExit, so a repeated press looks
        // like a hand that stayed.
        void Press()
        {
            button.handInteracting = hand.transform;
            button.movingBtn = false;
            button.prevHandPos = -0.1f;
            for (var x = -0.1f; x <= 0.05f; x += 0.01f)
            {
                hand.transform.position = new Vector3(x, 0, 0);
                w.Party.Step();
            }
        }

        Press();
        Assert.Equal(1, counter.select);
        Press();                                       // the hand never left: no second press
        Assert.Equal(1, counter.select);
        w.Do(button.HoverExit);
        Press();
        Assert.Equal(2, counter.select);
    }

    /// <summary>A parent with an audio source, as the press sound.</summary>
    sealed class AudioSourceHolder : Behaviour
    {
        public override void Awake() => gameObject.AddComponent<Sketchfray.Engine.Audio.AudioSource>().playOnAwake = false;
    }
}
