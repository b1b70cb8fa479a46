using System.Numerics;
using Raylib_cs;
using Transform = Sketchfray.Engine.Core.Transform;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;

namespace Sketchfray.Desktop;

/// <summary>
/// Mouse and keyboard as a headset and two controllers. The head turns with the mouse while the right button is
/// held; the controlled hand follows the pointer's ray at a depth set with the wheel; the left button is its
/// trigger, G or the middle button its grip, F its pinch; W/A/S/D push the left stick (the rig's movement),
/// Q/E the right stick (its snap turn); Tab switches the controlled hand; H latches the controlled hand's grip where
/// it is and hands the pointer to the other hand (two-hand work), H again lets go. A script may pin a hand to a point.
/// </summary>
internal sealed class DesktopXRInput : IXRInputSource
{
    public const float MinDepth = 0.15f, MaxDepth = 3f, DepthStep = 0.05f;
    public const float LookDegreesPerPixel = 0.15f;

    readonly DeviceFrame _devices;
    readonly World _world;
    float _yaw, _pitch;
    Vector3 _lastLeft, _lastRight;

    public bool rightHandControlled = true;
    public float depth = 0.55f;

    /// <summary>World positions a script pinned the hands to; null follows the pointer (controlled) or rests.</summary>
    public Vector3? scriptedLeft, scriptedRight;
    public float? scriptedTrigger, scriptedGrip, scriptedPinch;
    public bool scriptDriven;

    /// <summary>Where the latched hand holds its grip (H), or null; <see cref="latchedRight"/> says which hand.</summary>
    public Vector3? latchedAt { get; private set; }
    public bool latchedRight { get; private set; }

    /// <summary>Where the controlled hand is in the world this frame (the 3D cursor).</summary>
    public Vector3 cursorWorld { get; private set; }

    public DesktopXRInput(World world, DeviceFrame devices)
    {
        _world = world;
        _devices = devices;
    }

    bool _pressOnUi;

    bool PointerOverUi(Vector2 windowPoint)
    {
        var events = _world.Get<EventSystem>();
        var cam = Sketchfray.Engine.Rendering.Camera.MainOf(_world);
        if (events == null || cam == null) return false;
        var screen = Coordinates.ScreenFromWindow(windowPoint, cam.pixelHeight);
        return events.Raycast(screen, cam.ScreenPointToRay(screen), out _, out _) != null;
    }

    public void Look(float yawDegrees, float pitchDegrees)
    {
        _yaw = yawDegrees;
        _pitch = Math.Clamp(pitchDegrees, -85f, 85f);
    }

    bool _handChosen;

    public void Feed(XRInputState state, float dt)
    {
        var d = _devices;
        if (!_handChosen)
        {
            // A left-handed player (the stored "LeftHand" setting) starts with the left hand under the mouse.
            _handChosen = true;
            if (!scriptDriven && Sketchfray.Engine.Storage.PlayerPrefs.GetString("LeftHand", "Off") == "On") rightHandControlled = false;
        }
        if (d.KeyPressed(KeyboardKey.Tab)) rightHandControlled = !rightHandControlled;
        if (d.KeyPressed(KeyboardKey.H)) ToggleLatch();
        // Taking the pointer back to the latched hand ends the latch: the pointer drives it again.
        if (latchedAt != null && latchedRight == rightHandControlled) latchedAt = null;
        if (d.held[1])
        {
            _yaw += d.pointerDelta.X * LookDegreesPerPixel;
            _pitch = Math.Clamp(_pitch + d.pointerDelta.Y * LookDegreesPerPixel, -85f, 85f);
        }
        if (d.wheel != 0) depth = Math.Clamp(depth + d.wheel * DepthStep, MinDepth, MaxDepth);

        var head = state.head;
        head.isTracked = true;
        head.rotation = VectorMath.Euler(_pitch, _yaw, 0);
        if (head.position == Vector3.Zero) head.position = new Vector3(0, 1.6f, 0);

        var controlled = state.Hand(rightHandControlled);
        var other = state.Hand(!rightHandControlled);

        // Sticks for the rig's own movement and snap turn.
        var move = new Vector2((d.KeyDown(KeyboardKey.D) ? 1 : 0) - (d.KeyDown(KeyboardKey.A) ? 1 : 0),
                               (d.KeyDown(KeyboardKey.W) ? 1 : 0) - (d.KeyDown(KeyboardKey.S) ? 1 : 0));
        state.leftHand.stick = move;
        state.rightHand.stick = new Vector2((d.KeyDown(KeyboardKey.E) ? 1 : 0) - (d.KeyDown(KeyboardKey.Q) ? 1 : 0), 0);

        // A click that lands on the UI is for the UI: it pulls no trigger until the button is let go.
        if (d.pressed[0]) _pressOnUi = PointerOverUi(d.pointer);
        if (!d.held[0]) _pressOnUi = false;

        // Buttons go to the controlled hand; the other hand lets go.
        controlled.trigger = scriptedTrigger ?? (d.held[0] && !_pressOnUi ? 1f : 0f);
        controlled.grip = scriptedGrip ?? (d.KeyDown(KeyboardKey.G) || d.held[2] ? 1f : 0f);
        controlled.pinch = scriptedPinch ?? (d.KeyDown(KeyboardKey.F) ? 1f : controlled.trigger);
        controlled.primaryButton = d.KeyDown(KeyboardKey.X);
        controlled.secondaryButton = d.KeyDown(KeyboardKey.C);
        controlled.menuButton = d.KeyDown(KeyboardKey.M);
        other.trigger = 0;
        other.grip = latchedAt != null ? 1f : 0f;
        other.pinch = 0;
        other.primaryButton = other.secondaryButton = other.menuButton = false;

        var space = TrackingSpace();
        var cam = Sketchfray.Engine.Rendering.Camera.MainOf(_world);
        Vector3 aimWorld;
        Vector3 aimDir;
        if (cam != null)
        {
            var screen = Coordinates.ScreenFromWindow(d.pointer, cam.pixelHeight);
            var ray = cam.ScreenPointToRay(screen);
            aimDir = ray.direction;
            aimWorld = cam.transform.position + ray.direction * depth;
        }
        else
        {
            var headWorld = space?.TransformPoint(head.position) ?? head.position;
            aimDir = Vector3.Transform(Vector3.UnitZ, head.rotation);
            aimWorld = headWorld + aimDir * depth;
        }

        var controlledWorld = (rightHandControlled ? scriptedRight : scriptedLeft) ?? OnHeldArrowAxis(cam, d) ?? aimWorld;
        cursorWorld = controlledWorld;
        Place(controlled, controlledWorld, aimDir, space, dt, rightHandControlled);

        // The resting hand hangs below and beside the head, turning with it.
        var pinned = (rightHandControlled ? scriptedLeft : scriptedRight) ?? latchedAt;
        var side = rightHandControlled ? -1f : 1f;
        var headRot = VectorMath.Euler(0, _yaw, 0);
        var restLocal = head.position + Vector3.Transform(new Vector3(0.25f * side, -0.22f, 0.5f), headRot);
        var restWorld = pinned ?? (space?.TransformPoint(restLocal) ?? restLocal);
        Place(other, restWorld, Vector3.Transform(Vector3.UnitZ, headRot), space, dt, !rightHandControlled);
    }

    /// <summary>
    /// While the controlled hand holds a sculpting arrow, the point of the arrow's axis nearest the pointer's ray:
    /// the pointer then slides the side along its axis, with no depth to set.
    /// </summary>
    Vector3? OnHeldArrowAxis(Sketchfray.Engine.Rendering.Camera? cam, DeviceFrame d)
    {
        if (cam == null) return null;
        var node = rightHandControlled ? XRNode.RightHand : XRNode.LeftHand;
        if (!Sketchfray.Game.Sculpting.EdgeInteraction.HeldAxis(_world, node, out var origin, out var axis)) return null;
        var ray = cam.ScreenPointToRay(Coordinates.ScreenFromWindow(d.pointer, cam.pixelHeight));
        var r = Vector3.Normalize(ray.direction);
        var w = ray.origin - origin;
        var b = Vector3.Dot(axis, r);
        var denom = 1f - b * b;
        // A ray along the axis itself has no nearest point: keep the ordinary aim.
        if (denom < 1e-4f) return null;
        var t = (Vector3.Dot(axis, w) - b * Vector3.Dot(r, w)) / denom;
        return origin + axis * t;
    }

    void ToggleLatch()
    {
        if (latchedAt != null) { latchedAt = null; return; }
        latchedAt = cursorWorld;
        latchedRight = rightHandControlled;
        rightHandControlled = !rightHandControlled;
    }

    void Place(XRDevice hand, Vector3 world, Vector3 forward, Transform? space, float dt, bool right)
    {
        var local = space?.InverseTransformPoint(world) ?? world;
        var rot = VectorMath.LookRotation(forward);
        if (space != null) rot = Quaternion.Inverse(space.rotation) * rot;
        ref var last = ref right ? ref _lastRight : ref _lastLeft;
        hand.velocity = dt > 0 && last != default ? (local - last) / dt : Vector3.Zero;
        last = local;
        hand.position = local;
        hand.rotation = rot;
        hand.isTracked = true;
    }

    /// <summary>The transform device poses are relative to: the first active rig's camera offset, or the world.</summary>
    Transform? TrackingSpace()
    {
        var rig = _world.FindObjectOfType<XRRig>();
        if (rig == null) return null;
        return rig.cameraFloorOffsetObject?.transform ?? rig.transform;
    }

    /// <summary>The world pose of a hand device, for the markers.</summary>
    public (Vector3 Position, Quaternion Rotation) WorldPose(XRDevice hand)
    {
        var space = TrackingSpace();
        if (space == null) return (hand.position, hand.rotation);
        return (space.TransformPoint(hand.position), space.rotation * hand.rotation);
    }
}
