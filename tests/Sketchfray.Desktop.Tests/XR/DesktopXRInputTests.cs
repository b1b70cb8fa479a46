/*
 * Steps a desktop headset world without a window and checks that mouse and keyboard input comes
 * out as XR hand, head and button values. A test sets devices on a DeviceFrame, calls Frame to run
 * one step, then reads XRInputState, a hand's world position or a touch count. XrBed builds the
 * world, rig and input source; Bed makes it script-driven with no hand collider, while Room turns
 * scripting off and adds the collider so the hand can press things. Input must be set before the
 * Frame that is meant to see it.
 */
using System.Numerics;
using Raylib_cs;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.XR;
using EngineCamera = Sketchfray.Engine.Rendering.Camera;

namespace Sketchfray.Desktop.Tests.XR;

/// <summary>The mouse-and-keyboard headset, stepped headlessly: devices in, XR device values out.</summary>
public sealed class DesktopXRInputTests
{
    sealed class Bed : XrBed
    {
        public Bed() : base(scriptDriven: true, handCollider: false) { }
    }

    [Fact]
    public void The_controlled_hand_sits_on_the_pointer_ray_at_the_wheel_depth()
    {
        var bed = new Bed();
        bed.Frame();
        var eye = bed.Camera.transform.position;
        Assert.Equal(0.55f, Vector3.Distance(eye, bed.HandWorld(right: true)), 3);
        var onScreen = bed.Camera.WorldToScreenPoint(bed.HandWorld(right: true));
        Assert.Equal(640f, onScreen.X, 1);
        Assert.Equal(360f, onScreen.Y, 1);

        // Four wheel units add 0.20 m, so 0.05 m each: 0.55 m becomes 0.75 m along the same ray.
        bed.devices.wheel = 4;
        bed.Frame();
        bed.Frame();
        Assert.Equal(0.75f, Vector3.Distance(eye, bed.HandWorld(right: true)), 3);

        // The pointer near the top-left corner: the hand goes up and left, still at its depth.
        bed.devices.MoveTo(new Vector2(100, 80));
        bed.Frame();
        var p = bed.Camera.WorldToScreenPoint(bed.HandWorld(right: true));
        Assert.Equal(100f, p.X, 1);
        // Device Y counts down from the top while WorldToScreenPoint counts up from the bottom, so
        // 80 pixels from the top reads as 640.
        Assert.Equal(720f - 80f, p.Y, 1);
    }

    [Fact]
    public void Buttons_are_trigger_grip_and_pinch_of_the_controlled_hand_and_tab_switches_it()
    {
        var bed = new Bed();
        bed.devices.SetButton(0, true);
        bed.devices.SetKey(KeyboardKey.G, true);
        bed.Frame();
        Assert.Equal(1f, bed.state.rightHand.trigger);
        Assert.Equal(1f, bed.state.rightHand.grip);
        Assert.Equal(0f, bed.state.leftHand.trigger);

        // The mouse button and G are still down here, so the left hand must show the trigger in
        // the very frame that Tab switches control.
        bed.devices.SetKey(KeyboardKey.Tab, true);
        bed.Frame();
        Assert.False(bed.xr.rightHandControlled);
        Assert.Equal(1f, bed.state.leftHand.trigger);
        Assert.Equal(0f, bed.state.rightHand.trigger);

        // With the button and G released, F alone must give a pinch and leave the trigger at 0.
        bed.devices.SetButton(0, false);
        bed.devices.SetKey(KeyboardKey.G, false);
        bed.devices.SetKey(KeyboardKey.F, true);
        bed.Frame();
        Assert.Equal(0f, bed.state.leftHand.trigger);
        Assert.True(bed.state.leftHand.pinchButton);
    }

    [Fact]
    public void Holding_the_right_button_turns_the_head_and_keys_push_the_sticks()
    {
        var bed = new Bed();
        // A frame passes with the button already down before the pointer moves, so the whole 300
        // pixels count as a drag.
        bed.devices.SetButton(1, true);
        bed.Frame();
        bed.devices.MoveTo(new Vector2(640 + 300, 360));
        bed.Frame();
        // 300 pixels at 0.15 degrees each: the head turned 45 degrees to the right.
        var forward = bed.Camera.transform.forward;
        // Yaw is measured from +Z towards +X, so a turn to the right comes out positive.
        Assert.Equal(45f, MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg, 1);

        bed.devices.SetKey(KeyboardKey.W, true);
        bed.devices.SetKey(KeyboardKey.E, true);
        bed.Frame();
        Assert.Equal(new Vector2(0, 1), bed.state.leftHand.stick);
        Assert.Equal(new Vector2(1, 0), bed.state.rightHand.stick);
    }

    [Fact]
    public void A_scripted_hand_pose_is_a_world_point_whatever_the_rig_does()
    {
        var bed = new Bed();
        // Moving and turning the rig makes its local space differ from world space; the scripted
        // point must come back unchanged through both.
        bed.rig.transform.position = new Vector3(3, 0, 1);
        bed.rig.transform.rotation = VectorMath.Euler(0, 90, 0);
        bed.xr.scriptedRight = new Vector3(1, 1.2f, 2);
        bed.Frame();
        var hand = bed.HandWorld(right: true);
        Assert.Equal(1f, hand.X, 3);
        Assert.Equal(1.2f, hand.Y, 3);
        Assert.Equal(2f, hand.Z, 3);
    }

    [Fact]
    public void H_latches_the_controlled_hands_grip_in_place_and_hands_the_pointer_to_the_other()
    {
        var bed = new Bed();
        bed.devices.SetKey(KeyboardKey.G, true);
        bed.Frame();
        var held = bed.HandWorld(right: true);
        // G is let go before H goes down, so a right grip still at 1 later can only come from the
        // latch.
        bed.devices.SetKey(KeyboardKey.G, false);
        bed.devices.SetKey(KeyboardKey.H, true);
        bed.Frame();
        bed.devices.SetKey(KeyboardKey.H, false);
        Assert.False(bed.xr.rightHandControlled);

        // The pointer now drives the left hand; the right one keeps its place and its grip.
        bed.devices.MoveTo(new Vector2(200, 200));
        // G now belongs to the left hand, so both grips read 1 at once: one from the key, one from
        // the latch.
        bed.devices.SetKey(KeyboardKey.G, true);
        bed.Frame();
        bed.Frame();
        Assert.Equal(1f, bed.state.rightHand.grip);
        Assert.Equal(1f, bed.state.leftHand.grip);
        Assert.True(Vector3.Distance(held, bed.HandWorld(right: true)) < 1e-3f, $"the latched hand moved to {bed.HandWorld(right: true)}");
        var onScreen = bed.Camera.WorldToScreenPoint(bed.HandWorld(right: false));
        Assert.Equal(200f, onScreen.X, 1);

        // H again lets go: the right hand opens and goes back to rest.
        bed.devices.SetKey(KeyboardKey.G, false);
        // Control is on the left hand when H goes down again, yet it is the latched right hand
        // that opens, and control stays on the left.
        bed.devices.SetKey(KeyboardKey.H, true);
        bed.Frame();
        bed.devices.SetKey(KeyboardKey.H, false);
        bed.Frame();
        Assert.Equal(0f, bed.state.rightHand.grip);
        Assert.False(bed.xr.rightHandControlled);
    }
}

/// <summary>A left click or the grip on a control in view reaches the hand along the pointer's ray and touches it.</summary>
public sealed class DesktopPressingTests
{
    /// <summary>
    /// Counts trigger entries, so a test can tell one press from none or from a repeated one.
    /// </summary>
    sealed class TouchCounter : Behaviour
    {
        public int touches;
        public override void OnTriggerEnter(Sketchfray.Engine.Physics.Collider other) => touches++;
    }

    sealed class Room() : XrBed(scriptDriven: false, handCollider: true)
    {
        /// <summary>
        /// Adds a cube collider with edge length size, centred at a world point. It enters the
        /// world itself, and the grip test also calls it from inside an already entered world.
        /// </summary>
        public GameObject Box(string name, Vector3 at, float size, bool trigger)
        {
            using (world.Enter())
            {
                var go = new GameObject(world, name);
                go.transform.position = at;
                var box = go.AddComponent<Sketchfray.Engine.Physics.BoxCollider>();
                box.size = new Vector3(size, size, size);
                box.isTrigger = trigger;
                return go;
            }
        }

        /// <summary>
        /// Turns a world point into the pointer position that covers it, flipping Y because the
        /// screen point counts from the bottom of the 720-pixel window.
        /// </summary>
        public Vector2 WindowPointOf(Vector3 world)
        {
            var s = rig.camera!.WorldToScreenPoint(world);
            return new Vector2(s.X, 720 - s.Y);
        }

        public Vector3 Eye => rig.camera!.transform.position;
        public Vector3 Hand => HandWorld(right: true);
    }

    [Theory]
    // A control 0.5 m to 6 m away (past the wheel's reach), and behind a solid prop in front of it.
    [InlineData(0.5f, false)]
    [InlineData(2f, false)]
    [InlineData(6f, true)]
    public void A_click_presses_the_control_under_the_pointer_once_and_draws_nothing(float distance, bool propInFront)
    {
        var room = new Room();
        var eye = room.Eye;
        var at = eye + new Vector3(0.3f, -0.1f, distance);
        var button = room.Box("Button", at, 0.12f, trigger: true).AddComponent<TouchCounter>();
        // The prop sits at half the depth but keeps the full sideways offset. At 6 m the ray to
        // the button passes (0.15, -0.05) from the eye's axis at 3 m, inside the prop's 0.05 to
        // 0.55 by -0.35 to 0.15, so the prop really covers the button.
        if (propInFront) room.Box("Stage", eye + new Vector3(0.3f, -0.1f, distance * 0.5f), 0.5f, trigger: false);
        room.devices.MoveTo(room.WindowPointOf(at));
        room.Frame();

        // Down and up within one frame: a tap shorter than a frame still counts.
        room.devices.SetButton(0, true);
        room.devices.SetButton(0, false);
        // The highest trigger value over the 20 frames (0.4 s) is kept, because a look at the last
        // frame alone would miss a short pull that starts a stroke.
        var trigger = 0f;
        for (var i = 0; i < 20; i++)
        {
            room.Frame();
            trigger = Math.Max(trigger, room.state.rightHand.trigger);
        }
        Assert.Equal(1, button.touches);
        Assert.Equal(0f, trigger);
        Assert.False(room.xr.reaching);
    }

    [Fact]
    public void A_click_on_empty_air_draws_and_the_hand_rests_low_at_its_side_when_idle()
    {
        var room = new Room();
        room.devices.MoveTo(new Vector2(640, 360));
        room.devices.SetButton(0, true);
        room.Frame();
        Assert.Equal(1f, room.state.rightHand.trigger);
        Assert.Equal(0.55f, Vector3.Distance(room.Eye, room.Hand), 2);
        room.devices.SetButton(0, false);
        // Sixty frames are 1.2 s, time for the released hand to leave the pointer ray and settle
        // at rest.
        for (var i = 0; i < 60; i++) room.Frame();
        // At rest the hand is right of and below the middle of the view, out of its centre.
        var p = room.rig.camera!.WorldToScreenPoint(room.Hand);
        // Screen Y grows upwards here, so below 180 means the bottom quarter, and X above 960 the
        // right quarter.
        Assert.True(p.X > 1280 * 0.75f && p.Y < 720 * 0.25f, $"resting hand at {p}");
        var left = room.rig.camera!.WorldToScreenPoint(room.xr.WorldPose(room.state.leftHand).Position);
        Assert.True(left.X < 1280 * 0.25f && left.Y < 720 * 0.25f, $"resting left hand at {left}");
    }

    [Fact]
    public void The_grip_takes_what_the_pointer_is_on_and_holds_it_while_the_key_is_down()
    {
        var room = new Room();
        // The ball is about 1.51 m from the eye, well beyond the 0.55 m starting depth, so the
        // hand has to reach out to get within 0.1 m of it.
        var at = room.Eye + new Vector3(-0.2f, 0, 1.5f);
        GameObject thing;
        using (room.world.Enter())
        {
            thing = room.Box("Ball", at, 0.1f, trigger: false);
            thing.AddComponent<XRGrabInteractable>();
        }
        room.devices.MoveTo(room.WindowPointOf(at));
        room.Frame();
        room.devices.SetKey(KeyboardKey.G, true);
        for (var i = 0; i < 5; i++) room.Frame();
        Assert.Equal(1f, room.state.rightHand.grip);
        Assert.True(Vector3.Distance(room.Hand, at) < 0.1f, $"hand at {room.Hand}, ball at {at}");
        room.devices.SetKey(KeyboardKey.G, false);
        // Ten frames (0.2 s) give the reach time to end after the key comes up.
        for (var i = 0; i < 10; i++) room.Frame();
        Assert.Equal(0f, room.state.rightHand.grip);
        Assert.False(room.xr.reaching);
    }
}

/// <summary>A headset world stepped headlessly with the desktop's mouse-and-keyboard input: devices in, XR values out.</summary>
internal class XrBed
{
    /// <summary>
    /// Steps are 0.02 s long, which is what turns the frame counts in these tests into times.
    /// </summary>
    public readonly Lockstep party = new() { FrameSeconds = 0.02 };
    public readonly World world;
    public readonly DeviceFrame devices = new();
    public readonly DesktopXRInput xr;
    public readonly XRInputState state;
    public readonly XRRig rig;

    /// <param name="handCollider">Give the rig a right hand that touches things, as the game's rig has.</param>
    public XrBed(bool scriptDriven, bool handCollider)
    {
        world = party.AddWorld("headset");
        // The tests' pixel numbers rest on this size: the centre is (640, 360), and Y is flipped
        // with 720.
        InputState.Of(world).SetScreen(1280, 720);
        state = XRInputState.Of(world);
        xr = new DesktopXRInput(world, devices) { scriptDriven = scriptDriven };
        state.AddSource(xr);
        using (world.Enter())
        {
            rig = new GameObject(world, "Rig").AddComponent<XRRig>();
            if (handCollider)
            {
                var hand = new GameObject(world, "RightHand");
                // The hand hangs under the floor offset object when the rig has one, otherwise
                // under the rig itself, so it moves with the rig.
                hand.transform.SetParent((rig.cameraFloorOffsetObject ?? rig.gameObject).transform, false);
                hand.AddComponent<XRController>().controllerNode = XRNode.RightHand;
                hand.AddComponent<Sketchfray.Engine.Physics.SphereCollider>().radius = 0.04f;
                // Kinematic keeps forces from moving the hand; its place comes from the tracked
                // pose alone.
                hand.AddComponent<Sketchfray.Engine.Physics.Rigidbody>().isKinematic = true;
            }
        }
        // One frame with the pointer at the centre runs before any test code, so the camera and
        // hands already have poses when a test first reads them.
        devices.MoveTo(new Vector2(640, 360));
        Frame();
    }

    /// <summary>
    /// The step comes first so that it reads the input a test has just set; BeginFrame then readies
    /// the devices for the next round. Swapping them would put a press and release made between
    /// frames at risk of being lost.
    /// </summary>
    public void Frame()
    {
        party.Step();
        devices.BeginFrame();
    }

    /// <summary>
    /// Hand values are held in the rig's tracking space, so WorldPose converts them before they are
    /// compared with world points.
    /// </summary>
    public Vector3 HandWorld(bool right) => xr.WorldPose(state.Hand(right)).Position;
    public EngineCamera Camera => rig.camera!;
}
