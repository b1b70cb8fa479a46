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
    sealed class Bed
    {
        public readonly Lockstep party = new() { FrameSeconds = 0.02 };
        public readonly World world;
        public readonly DeviceFrame devices = new();
        public readonly DesktopXRInput xr;
        public readonly XRInputState state;
        public readonly XRRig rig;

        public Bed()
        {
            world = party.AddWorld("headset");
            InputState.Of(world).SetScreen(1280, 720);
            state = XRInputState.Of(world);
            xr = new DesktopXRInput(world, devices) { scriptDriven = true };
            state.AddSource(xr);
            using (world.Enter()) rig = new GameObject(world, "Rig").AddComponent<XRRig>();
            devices.MoveTo(new Vector2(640, 360));
            Frame();
        }

        public void Frame()
        {
            party.Step();
            devices.BeginFrame();
        }

        public Vector3 HandWorld(bool right) => xr.WorldPose(state.Hand(right)).Position;
        public EngineCamera Camera => rig.camera!;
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

        bed.devices.wheel = 4;
        bed.Frame();
        bed.Frame();
        Assert.Equal(0.75f, Vector3.Distance(eye, bed.HandWorld(right: true)), 3);

        // The pointer near the top-left corner: the hand goes up and left, still at its depth.
        bed.devices.MoveTo(new Vector2(100, 80));
        bed.Frame();
        var p = bed.Camera.WorldToScreenPoint(bed.HandWorld(right: true));
        Assert.Equal(100f, p.X, 1);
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

        bed.devices.SetKey(KeyboardKey.Tab, true);
        bed.Frame();
        Assert.False(bed.xr.rightHandControlled);
        Assert.Equal(1f, bed.state.leftHand.trigger);
        Assert.Equal(0f, bed.state.rightHand.trigger);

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
        bed.devices.SetButton(1, true);
        bed.Frame();
        bed.devices.MoveTo(new Vector2(640 + 300, 360));
        bed.Frame();
        // 300 pixels at 0.15 degrees each: the head turned 45 degrees to the right.
        var forward = bed.Camera.transform.forward;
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
        bed.devices.SetKey(KeyboardKey.G, false);
        bed.devices.SetKey(KeyboardKey.H, true);
        bed.Frame();
        bed.devices.SetKey(KeyboardKey.H, false);
        Assert.False(bed.xr.rightHandControlled);

        // The pointer now drives the left hand; the right one keeps its place and its grip.
        bed.devices.MoveTo(new Vector2(200, 200));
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
        bed.devices.SetKey(KeyboardKey.H, true);
        bed.Frame();
        bed.devices.SetKey(KeyboardKey.H, false);
        bed.Frame();
        Assert.Equal(0f, bed.state.rightHand.grip);
        Assert.False(bed.xr.rightHandControlled);
    }
}
