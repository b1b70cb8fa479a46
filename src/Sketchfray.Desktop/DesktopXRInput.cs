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
        // A bare label over a 3D button (its caption) is not UI to click: only what answers the pointer is.
        for (var t = events.Raycast(screen, cam.ScreenPointToRay(screen), out _, out _)?.transform; t != null; t = t.parent)
            foreach (var b in t.gameObject.GetComponents<Behaviour>())
                if (b is IEventSystemHandler && b.enabled) return true;
        return false;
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

        var gripHeld = d.KeyDown(KeyboardKey.G) || d.held[2];
        var gripPressed = d.KeyPressed(KeyboardKey.G) || d.pressed[2];
        UpdateReach(d, gripHeld, gripPressed, dt);

        // Buttons go to the controlled hand; the other hand lets go. A click that reached a control presses it
        // by the touch (or by selecting it), never by drawing on it.
        controlled.trigger = scriptedTrigger ?? (d.held[0] && !_pressOnUi && _reach == null ? 1f : 0f);
        // The grip closes a few frames after the hand arrives, once the toolkit sees it hovering there.
        controlled.grip = scriptedGrip ?? (gripHeld || _reach is { select: true, held: >= SelectDelay } ? 1f : 0f);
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
            aimWorld = cam.transform.position + ray.direction * (_reach?.distance ?? depth);
        }
        else
        {
            var headWorld = space?.TransformPoint(head.position) ?? head.position;
            aimDir = Vector3.Transform(Vector3.UnitZ, head.rotation);
            aimWorld = headWorld + aimDir * depth;
        }

        // The controlled hand comes forward only while the pointer works (moves, holds a button, reaches) and
        // rests low at its side otherwise, so it never hides the middle of the view.
        var onAxis = OnHeldArrowAxis(cam, d);
        if (d.pointerDelta != Vector2.Zero || d.held[0] || d.pressed[0] || gripHeld || _reach != null || d.wheel != 0 || onAxis != null) _working = WorkingLinger;
        else _working = Math.Max(0, _working - dt);
        var aiming = _working > 0;
        var controlledWorld = (rightHandControlled ? scriptedRight : scriptedLeft) ?? onAxis ?? (aiming ? aimWorld : RestWorld(head, space, rightHandControlled));
        cursorWorld = controlledWorld;
        Place(controlled, controlledWorld, aiming ? aimDir : RestForward(head), space, dt, rightHandControlled);

        var pinned = (rightHandControlled ? scriptedLeft : scriptedRight) ?? latchedAt;
        Place(other, pinned ?? RestWorld(head, space, !rightHandControlled), RestForward(head), space, dt, !rightHandControlled);
    }

    /// <summary>Seconds the controlled hand stays forward after the pointer last worked.</summary>
    public const float WorkingLinger = 0.6f;
    float _working;

    /// <summary>Where a resting hand hangs: low in the view's lower corner on its side, turning with the head.</summary>
    Vector3 RestWorld(XRDevice head, Transform? space, bool right)
    {
        var local = head.position + Vector3.Transform(new Vector3(right ? 0.36f : -0.36f, -0.3f, 0.4f), VectorMath.Euler(_pitch, _yaw, 0));
        return space?.TransformPoint(local) ?? local;
    }

    Vector3 RestForward(XRDevice head) => Vector3.Transform(Vector3.UnitZ, VectorMath.Euler(_pitch, _yaw, 0));

    /// <summary>A hand reaching along the pointer's ray to the control a click or the grip is on.</summary>
    sealed class Reach
    {
        public float distance;
        /// <summary>The control is picked by selecting it (the grip), not by touching it.</summary>
        public bool select;
        public bool byGrip;
        public float held;
    }

    Reach? _reach;

    /// <summary>Seconds a reach lasts at least, so a click shorter than a physics step still touches.</summary>
    public const float MinReachSeconds = 0.25f;

    /// <summary>Seconds between the hand's arrival and the grip closing on what it reached.</summary>
    public const float SelectDelay = 0.08f;

    /// <summary>How far in past the surface the hand goes, so its collider is inside the control's.</summary>
    const float TouchDepth = 0.03f;

    /// <summary>Farthest a click reaches for a control; the room's far wall is nearer.</summary>
    public const float MaxReach = 30f;

    /// <summary>The largest thing a click presses; bigger trigger volumes are spaces a hand works inside.</summary>
    public const float MaxControlSize = 1f;

    void UpdateReach(DeviceFrame d, bool gripHeld, bool gripPressed, float dt)
    {
        if (_reach != null)
        {
            _reach.held += dt;
            var still = _reach.byGrip ? gripHeld : d.held[0];
            if (!still && _reach.held >= MinReachSeconds) _reach = null;
            else return;
        }
        if (scriptDriven && (rightHandControlled ? scriptedRight : scriptedLeft) != null) return;
        var click = d.pressed[0] && !_pressOnUi;
        if (!click && !gripPressed) return;
        if (ControlUnderPointer(d.pointer, grip: gripPressed) is not { } hit) return;
        _reach = new Reach { distance = hit.Distance + TouchDepth, select = hit.Select || gripPressed, byGrip = gripPressed };
    }

    /// <summary>
    /// The nearest control along the pointer's ray, skipping the player's own rig: anything a hand presses by
    /// touch (a trigger volume with a touch handler) or picks with the grip (an interactable); with the grip,
    /// any interactable or loose body too.
    /// </summary>
    (float Distance, bool Select)? ControlUnderPointer(Vector2 windowPoint, bool grip)
    {
        var cam = Sketchfray.Engine.Rendering.Camera.MainOf(_world);
        if (cam == null) return null;
        var screen = Coordinates.ScreenFromWindow(windowPoint, cam.pixelHeight);
        var ray = cam.ScreenPointToRay(screen);
        foreach (var hit in Sketchfray.Engine.Physics.Physics.RaycastAll(ray, MaxReach, queryTriggerInteraction: Sketchfray.Engine.Physics.QueryTriggerInteraction.Collide))
        {
            var c = hit.collider;
            // Solid props do not stop the reach: their colliders are rougher than what is drawn (the lobby's
            // stage box holds its buttons), and a hand reaches past them in a headset too.
            if (c == null || hit.distance < MinDepth || c.transform.root.gameObject.GetComponentInChildren<XRRig>(true) != null) continue;
            // A volume a metre across (the whiteboard's drawing space) is a place to draw in, not a control.
            var size = c.bounds.size;
            if (Math.Max(size.X, Math.Max(size.Y, size.Z)) > MaxControlSize) continue;
            var interactable = c.GetComponentInParent<XRBaseInteractable>(true);
            if (grip && (interactable != null || c.attachedRigidbody != null)) return (hit.distance, true);
            if (c.isTrigger && TouchPressable(c)) return (hit.distance, false);
            if (interactable != null) return (hit.distance, true);
        }
        return null;
    }

    static readonly Dictionary<Type, bool> _touchHandlers = [];

    /// <summary>Whether a component of the collider's object or its parents reacts to a hand entering it.</summary>
    static bool TouchPressable(Sketchfray.Engine.Physics.Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
            foreach (var b in t.gameObject.GetComponents<Behaviour>())
            {
                var type = b.GetType();
                if (!_touchHandlers.TryGetValue(type, out var has))
                    _touchHandlers[type] = has = type.GetMethod(nameof(Behaviour.OnTriggerEnter))?.DeclaringType != typeof(Behaviour);
                if (has && b.enabled) return true;
            }
        return false;
    }

    /// <summary>Whether the controlled hand is reaching for a control this frame.</summary>
    public bool reaching => _reach != null;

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
