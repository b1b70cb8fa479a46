/*
 * Lets tracked hands hover, grab and hold objects. Hand.ProcessAll steps the enabled hands in
 * XRRegistry: a step follows the device pose, updates the throw velocity, moves held objects,
 * picks a hover target among the registered Interactables and then sends the per-frame callbacks.
 * Grabbing is left to calling code, which asks GetGrabStarting and calls AttachObject, then asks
 * IsGrabEnding and calls DetachObject. Hand and Interactable hold links to each other, written
 * together in SetHover, AttachObject and DetachObject. InputAction supplies the button edges by
 * comparing this frame's device values with the previous frame's.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Engine.XR;

public enum HandType { Any, Left, Right }

/// <summary>How a hand grabs: a pinch (thumb and index, the trigger) or a grip (the whole hand).</summary>
[Flags]
public enum GrabTypes { None = 0, Trigger = 1, Pinch = 2, Grip = 4, Scripted = 8 }

/// <summary>What attaching an object to a hand does (47 = snap, detach others, detach from the other hand, parent, kinematic).</summary>
[Flags]
public enum AttachmentFlags
{
    SnapOnAttach = 1 << 0,
    DetachOthers = 1 << 1,
    DetachFromOtherHand = 1 << 2,
    ParentToHand = 1 << 3,
    VelocityMovement = 1 << 4,
    TurnOnKinematic = 1 << 5,
    TurnOffGravity = 1 << 6,
    AllowSidegrade = 1 << 7,
}

/// <summary>
/// The hand-interaction kit's callbacks, implemented by any component on an <see cref="Interactable"/>'s object.
/// Each has an empty default, so a component implements only what it needs.
/// </summary>
public interface IHandCallbacks
{
    void OnHandHoverBegin(Hand hand) { }
    void OnHandHoverEnd(Hand hand) { }
    void HandHoverUpdate(Hand hand) { }
    void OnAttachedToHand(Hand hand) { }
    void OnDetachedFromHand(Hand hand) { }
    /// <summary>
    /// Sent every step to held objects that have an Interactable; objects without one get only the
    /// attach and detach calls, through SendTo.
    /// </summary>
    void HandAttachedUpdate(Hand hand) { }
}

/// <summary>An object a kit hand can hover and hold.</summary>
public sealed class Interactable : Behaviour
{
    public bool highlightOnHover = true;
    public bool hideHandOnAttach = true;
    /// <summary>
    /// Compared before distance: a higher value wins over a nearer object as long as both are
    /// within the hover radius.
    /// </summary>
    public int hoverPriority;

    /// <summary>Radius added around the object's shape when hands look for something to hover.</summary>
    public float hoverPadding;

    public XREvent<Hand> onHandHoverBegin { get; } = new();
    public XREvent<Hand> onHandHoverEnd { get; } = new();
    public XREvent<Hand> onAttachedToHand { get; } = new();
    public XREvent<Hand> onDetachedFromHand { get; } = new();

    public Hand? hoveringHand { get; internal set; }
    public bool isHovering => hoveringHand != null;
    public Hand? attachedToHand { get; internal set; }
    public bool isAttached => attachedToHand != null;

    Outline? _highlight;

    internal override void OnAwakeInternal() => XRRegistry.Of(world).kitInteractables.Add(this);
    internal override void OnDestroyInternal()
    {
        // Passing false leaves the object without a parent instead of putting it back under its
        // original one, as it is being destroyed.
        attachedToHand?.DetachObject(gameObject, false);
        hoveringHand?.ClearHover();
        XRRegistry.Of(world).kitInteractables.Remove(this);
    }

    /// <summary>Colliders that make up its shape; those on it and its children when empty, else its renderers' box.</summary>
    public List<Collider> colliders = [];
    Collider[]? _colliderCache;
    int _colliderFrame;

    /// <summary>
    /// Padding is taken off the distance and the result stops at zero: a surface 0.10 away with
    /// padding 0.04 counts as 0.06, which is inside the default radius of 0.075.
    /// </summary>
    internal float DistanceTo(Vector3 p) => MathF.Max(0f,
        XRRegistry.DistanceTo(gameObject, colliders, ref _colliderCache, ref _colliderFrame, XRInputState.Of(world).frame, p) - hoverPadding);

    internal void SetHighlight(bool on)
    {
        if (!highlightOnHover) return;
        // The outline is made at the first highlight, so objects that are never hovered carry
        // none. An Outline already on the object is reused and recoloured.
        if (on && _highlight == null)
        {
            _highlight = GetComponent<Outline>() ?? gameObject.AddComponent<Outline>();
            _highlight.OutlineColor = new Color(1f, 0.85f, 0.2f);
        }
        if (_highlight != null) _highlight.enabled = on;
    }

    internal void Send(Action<IHandCallbacks, Hand> call, Hand hand, string what)
    {
        var comps = gameObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IHandCallbacks cb) continue;
            // Disabled behaviours get no callbacks. An exception in one component is logged below
            // and the remaining components still get their call.
            if (comps[i] is Behaviour { isActiveAndEnabled: false }) continue;
            try { call(cb, hand); }
            catch (Exception e) { Log.Error($"{comps[i]} {what} failed: {e}"); }
        }
    }
}

/// <summary>
/// A hand of the hand-interaction kit: it follows its controller, hovers the nearest <see cref="Interactable"/>,
/// reports pinch and grip grabs starting and ending, and holds attached objects.
/// </summary>
public sealed class Hand : Behaviour
{
    public HandType handType = HandType.Right;
    public Hand? otherHand;

    /// <summary>The point hovering is measured from; the hand itself when unset.</summary>
    public Transform? hoverSphereTransform;
    public float hoverSphereRadius = 0.075f;
    /// <summary>
    /// Minus one has every bit set, so all layers pass until a narrower mask is given.
    /// </summary>
    public int hoverLayerMask = -1;

    /// <summary>The hand follows its controller's pose (in its parent's space).</summary>
    public bool trackPose = true;

    /// <summary>Where attached objects snap to; the hand itself when unset.</summary>
    public Transform? objectAttachmentPoint;

    public InputAction<bool> grabPinchAction = InputActions.GrabPinch;
    public InputAction<bool> grabGripAction = InputActions.GrabGrip;

    public sealed class AttachedObject
    {
        public GameObject attachedObject = null!;
        public Interactable? interactable;
        public Rigidbody? attachedRigidbody;
        public GrabTypes grabbedWithType;
        public AttachmentFlags attachmentFlags;
        public Transform? originalParent;
        public bool attachedRigidbodyWasKinematic;
        public bool attachedRigidbodyUsedGravity;
        /// <summary>
        /// Measured in the attach point's own axes, so Step can reapply it however the hand has
        /// turned since.
        /// </summary>
        public Vector3 initialPositionalOffset;
        public Quaternion initialRotationalOffset = Quaternion.Identity;
        /// <summary>
        /// Every bit of the argument must be set, so asking for two flags at once is true only when
        /// both are present.
        /// </summary>
        public bool HasAttachFlag(AttachmentFlags f) => (attachmentFlags & f) == f;
    }

    /// <summary>
    /// Ordered by attach time with the newest last; the current object is the last entry.
    /// </summary>
    readonly List<AttachedObject> _attached = [];
    bool _hoverLocked;
    Interactable? _hovering;
    Vector3 _lastPos;
    Vector3 _velocity;

    public const AttachmentFlags defaultAttachmentFlags =
        AttachmentFlags.ParentToHand | AttachmentFlags.DetachOthers | AttachmentFlags.DetachFromOtherHand |
        AttachmentFlags.TurnOnKinematic | AttachmentFlags.SnapOnAttach;

    /// <summary>
    /// Any resolves to the right controller here, whereas button reads with Any combine both hands.
    /// </summary>
    public XRDevice device => XRInputState.Of(world).Device(handType == HandType.Left ? XRNode.LeftHand : XRNode.RightHand);

    public Interactable? hoveringInteractable => _hovering;
    public bool hovering => _hovering != null;
    public bool hoverLocked => _hoverLocked;
    public IReadOnlyList<AttachedObject> AttachedObjects => _attached;
    public GameObject? currentAttachedObject => _attached.Count > 0 ? _attached[^1].attachedObject : null;
    public AttachedObject? currentAttachedObjectInfo => _attached.Count > 0 ? _attached[^1] : null;

    /// <summary>The hand's speed, measured from its motion (throws use it).</summary>
    public Vector3 velocity => _velocity;

    public Transform hoverPoint => hoverSphereTransform ?? transform;
    public Transform attachPoint => objectAttachmentPoint ?? transform;

    internal override void OnAwakeInternal() => XRRegistry.Of(world).hands.Add(this);
    internal override void OnDestroyInternal() => XRRegistry.Of(world).hands.Remove(this);

    public override void OnDisable()
    {
        // Clears the hover and lets go of everything, newest first. DetachObject removes the entry
        // each time, which is what ends the loop.
        ClearHover();
        while (_attached.Count > 0) DetachObject(_attached[^1].attachedObject);
    }

    // ---- grabs ----------------------------------------------------------------------------------------------

    /// <summary>The grab that started this frame (pinch first), or None; with an explicit type only that one.</summary>
    public GrabTypes GetGrabStarting(GrabTypes explicitType = GrabTypes.None)
    {
        if (!isActiveAndEnabled) return GrabTypes.None;
        // Only a plain Pinch or Grip can be asked for; Trigger, Scripted and combined values give
        // None.
        if (explicitType != GrabTypes.None)
            return explicitType switch
            {
                GrabTypes.Pinch => grabPinchAction.GetStateDown(handType) ? GrabTypes.Pinch : GrabTypes.None,
                GrabTypes.Grip => grabGripAction.GetStateDown(handType) ? GrabTypes.Grip : GrabTypes.None,
                _ => GrabTypes.None,
            };
        if (grabPinchAction.GetStateDown(handType)) return GrabTypes.Pinch;
        if (grabGripAction.GetStateDown(handType)) return GrabTypes.Grip;
        return GrabTypes.None;
    }

    /// <summary>The grab that ended this frame, or None.</summary>
    public GrabTypes GetGrabEnding(GrabTypes explicitType = GrabTypes.None)
    {
        if (explicitType != GrabTypes.None)
            return explicitType switch
            {
                GrabTypes.Pinch => grabPinchAction.GetStateUp(handType) ? GrabTypes.Pinch : GrabTypes.None,
                GrabTypes.Grip => grabGripAction.GetStateUp(handType) ? GrabTypes.Grip : GrabTypes.None,
                _ => GrabTypes.None,
            };
        // When both buttons are released in the same frame, only the pinch is reported.
        if (grabPinchAction.GetStateUp(handType)) return GrabTypes.Pinch;
        if (grabGripAction.GetStateUp(handType)) return GrabTypes.Grip;
        return GrabTypes.None;
    }

    public bool IsGrabbingWithType(GrabTypes type) => type switch
    {
        GrabTypes.Pinch => grabPinchAction.GetState(handType),
        GrabTypes.Grip => grabGripAction.GetState(handType),
        _ => false,
    };

    /// <summary>Whether the grab that holds this object has just ended.</summary>
    public bool IsGrabEnding(GameObject attached)
    {
        // Tests whether the button is up now, not whether it went up this frame, so the answer
        // stays true until the object is detached. Grab types other than Pinch and Grip never
        // count as held, so for them it is true at once.
        foreach (var a in _attached)
            if (a.attachedObject == attached) return !IsGrabbingWithType(a.grabbedWithType);
        return false;
    }

    public GrabTypes GetBestGrabbingType() =>
        IsGrabbingWithType(GrabTypes.Pinch) ? GrabTypes.Pinch : IsGrabbingWithType(GrabTypes.Grip) ? GrabTypes.Grip : GrabTypes.None;

    // ---- attach and detach ----------------------------------------------------------------------------------

    public bool ObjectIsAttached(GameObject go)
    {
        foreach (var a in _attached) if (a.attachedObject == go) return true;
        return false;
    }

    public void AttachObject(GameObject go, GrabTypes grabbedWithType, AttachmentFlags flags = defaultAttachmentFlags, Transform? attachmentOffset = null)
    {
        if (go == null) return;
        // The other hand must let go first: its detach restores the parent and rigidbody settings,
        // which are recorded further down. Without that, this hand would save the held state, such
        // as kinematic, as the original one.
        if ((flags & AttachmentFlags.DetachFromOtherHand) != 0 && otherHand != null && otherHand.ObjectIsAttached(go))
            otherHand.DetachObject(go);
        if ((flags & AttachmentFlags.DetachOthers) != 0)
            while (_attached.Count > 0) DetachObject(_attached[^1].attachedObject);
        // Attaching an object again starts by releasing it, so it has only one entry and its
        // original settings are read afresh.
        if (ObjectIsAttached(go)) DetachObject(go);

        var info = new AttachedObject
        {
            attachedObject = go,
            interactable = go.GetComponent<Interactable>(),
            attachedRigidbody = go.GetComponent<Rigidbody>(),
            grabbedWithType = grabbedWithType,
            attachmentFlags = flags,
            originalParent = go.transform.parent,
        };
        var point = attachPoint;
        if (info.HasAttachFlag(AttachmentFlags.SnapOnAttach))
        {
            if (attachmentOffset != null)
            {
                // Put the object so that its offset point sits in the hand.
                var rot = point.rotation * Quaternion.Inverse(Quaternion.Inverse(go.transform.rotation) * attachmentOffset.rotation);
                // Undoes the offset's rotation relative to the object, so that an offset transform
                // below the object ends up aligned with the attach point.
                go.transform.rotation = rot;
                // Has to follow the rotation, because turning the object moves its offset point.
                // If that point now lies 0.1 above the object's origin, the origin is placed 0.1
                // below the attach point.
                go.transform.position = point.position - (attachmentOffset.position - go.transform.position);
            }
            else
            {
                go.transform.position = point.position;
                go.transform.rotation = point.rotation;
            }
        }
        // Taken after snapping, so a plain snap records no offset, while an object attached
        // without snapping keeps the gap and angle it had at that moment.
        info.initialPositionalOffset = Vector3.Transform(go.transform.position - point.position, Quaternion.Inverse(point.rotation));
        info.initialRotationalOffset = Quaternion.Inverse(point.rotation) * go.transform.rotation;
        if (info.HasAttachFlag(AttachmentFlags.ParentToHand)) go.transform.SetParent(point, true);
        if (info.attachedRigidbody is { } rb)
        {
            // Both settings are saved before the flags change them, since DetachObject writes them
            // back.
            info.attachedRigidbodyWasKinematic = rb.isKinematic;
            info.attachedRigidbodyUsedGravity = rb.useGravity;
            if (info.HasAttachFlag(AttachmentFlags.TurnOnKinematic)) rb.isKinematic = true;
            if (info.HasAttachFlag(AttachmentFlags.TurnOffGravity)) rb.useGravity = false;
            rb.velocity = Vector3.Zero;
        }
        // Listed before the callbacks run, so a component that asks ObjectIsAttached or
        // currentAttachedObject in OnAttachedToHand already sees the object.
        _attached.Add(info);
        if (info.interactable != null)
        {
            info.interactable.attachedToHand = this;
            info.interactable.Send(static (c, h) => c.OnAttachedToHand(h), this, "OnAttachedToHand");
            info.interactable.onAttachedToHand.Invoke(this);
        }
        else SendTo(go, static (c, h) => c.OnAttachedToHand(h), "OnAttachedToHand");
    }

    /// <summary>
    /// Ignores an object this hand does not hold. Otherwise it drops the entry, restores parent and
    /// rigidbody, passes on the throw velocity and then tells the object.
    /// </summary>
    public void DetachObject(GameObject go, bool restoreOriginalParent = true)
    {
        var index = -1;
        for (var i = 0; i < _attached.Count; i++) if (_attached[i].attachedObject == go) { index = i; break; }
        if (index < 0) return;
        var info = _attached[index];
        // Removed before anything else can run, so a callback that detaches the same object again
        // finds nothing, and the loops that empty the list advance even for destroyed objects.
        _attached.RemoveAt(index);
        if (go.IsDestroyed) return;
        // The parent is changed only while the object still hangs under the attach point; if other
        // code has moved it elsewhere, it stays there.
        if (info.HasAttachFlag(AttachmentFlags.ParentToHand) && go.transform.parent == attachPoint)
            go.transform.SetParent(restoreOriginalParent ? info.originalParent : null, true);
        if (info.attachedRigidbody is { } rb)
        {
            rb.isKinematic = info.attachedRigidbodyWasKinematic;
            rb.useGravity = info.attachedRigidbodyUsedGravity;
            // Checked after the old setting is back: a body that was dynamic before the grab flies
            // off with the hand's velocity, one that was kinematic gets none.
            if (!rb.isKinematic) rb.velocity = _velocity;
        }
        if (info.interactable != null)
        {
            info.interactable.attachedToHand = null;
            info.interactable.Send(static (c, h) => c.OnDetachedFromHand(h), this, "OnDetachedFromHand");
            info.interactable.onDetachedFromHand.Invoke(this);
        }
        else SendTo(go, static (c, h) => c.OnDetachedFromHand(h), "OnDetachedFromHand");
    }

    /// <summary>
    /// Serves objects without an Interactable; unlike Interactable.Send, it also calls disabled
    /// components.
    /// </summary>
    void SendTo(GameObject go, Action<IHandCallbacks, Hand> call, string what)
    {
        foreach (var c in go.components)
        {
            if (c is not IHandCallbacks cb) continue;
            try { call(cb, this); }
            catch (Exception e) { Log.Error($"{c} {what} failed: {e}"); }
        }
    }

    /// <summary>Keeps the current hover target (or none) until unlocked, whatever comes closer.</summary>
    public void HoverLock(Interactable? interactable)
    {
        // The lock applies to null as well: the current hover ends and the hand hovers nothing
        // until it is unlocked.
        _hoverLocked = true;
        if (interactable != _hovering) SetHover(interactable);
    }

    public void HoverUnlock(Interactable? interactable)
    {
        // Only the hovered object, or null for whoever holds it, releases the lock; a call naming
        // another object is ignored.
        if (_hovering == interactable || interactable == null) _hoverLocked = false;
    }

    /// <summary>A haptic pulse on this hand's controller (seconds, hertz, amplitude 0 to 1).</summary>
    public void TriggerHapticPulse(float duration, float frequency, float amplitude) =>
        device.SendHapticImpulse(0, amplitude, duration);

    /// <summary>A short pulse given in microseconds, as older kit code sends it.</summary>
    public void TriggerHapticPulse(ushort microSecondsDuration) =>
        device.SendHapticImpulse(0, 1f, microSecondsDuration / 1_000_000f);

    // ---- per frame ------------------------------------------------------------------------------------------

    internal void ClearHover()
    {
        // Without this, a lock on a target that is gone would keep Step from ever searching again.
        _hoverLocked = false;
        SetHover(null);
    }

    void SetHover(Interactable? next)
    {
        var previous = _hovering;
        if (previous == next) return;
        // Switched before the callbacks, so hoveringInteractable already gives the new target
        // during OnHandHoverEnd. The end is sent before the begin, and a destroyed target gets no
        // end.
        _hovering = next;
        if (previous != null && !previous.IsDestroyed)
        {
            previous.hoveringHand = null;
            previous.SetHighlight(false);
            previous.Send(static (c, h) => c.OnHandHoverEnd(h), this, "OnHandHoverEnd");
            previous.onHandHoverEnd.Invoke(this);
        }
        if (next != null)
        {
            next.hoveringHand = this;
            next.SetHighlight(true);
            next.Send(static (c, h) => c.OnHandHoverBegin(h), this, "OnHandHoverBegin");
            next.onHandHoverBegin.Invoke(this);
        }
    }

    void Step(XRRegistry reg, float dt)
    {
        // While tracking is lost, the hand keeps its last pose instead of jumping.
        if (trackPose && device.isTracked)
        {
            transform.localPosition = device.position;
            transform.localRotation = device.rotation;
        }
        var p = transform.position;
        // Each step goes halfway to the newest measurement, which damps tracking jitter: a hand
        // starting from rest at a steady 2 reads 1, then 1.5, then 1.75. A zero time step is left
        // out, as it would divide by zero.
        if (dt > 0) _velocity = Vector3.Lerp(_velocity, (p - _lastPos) / dt, 0.5f);
        _lastPos = p;

        // Runs backwards so that removing a destroyed entry does not skip the one after it.
        for (var i = _attached.Count - 1; i >= 0; i--)
        {
            var a = _attached[i];
            if (a.attachedObject.IsDestroyed) { _attached.RemoveAt(i); continue; }
            // Parented objects move with the hand by themselves; the others are placed here. An
            // offset of (0, 0, 0.1) with the hand turned 90 degrees about Y puts the object 0.1
            // along X from the attach point.
            if (!a.HasAttachFlag(AttachmentFlags.ParentToHand))
            {
                var point = attachPoint;
                a.attachedObject.transform.position = point.position + Vector3.Transform(a.initialPositionalOffset, point.rotation);
                a.attachedObject.transform.rotation = point.rotation * a.initialRotationalOffset;
            }
        }

        if (!_hoverLocked)
        {
            Interactable? best = null;
            var bestScore = float.MaxValue;
            var bestPriority = int.MinValue;
            var hp = hoverPoint.position;
            var list = reg.kitInteractables;
            for (var i = 0; i < list.Count; i++)
            {
                var it = list[i];
                // Objects in this hand are left out, but one held by the other hand can still be
                // hovered.
                if (!it.isActiveAndEnabled || ObjectIsAttached(it.gameObject)) continue;
                // Each layer is one bit: a mask of 4 lets only layer 2 through.
                if ((hoverLayerMask & (1 << it.gameObject.layer)) == 0) continue;
                var d = it.DistanceTo(hp);
                if (d > hoverSphereRadius) continue;
                // Priority 1 at 0.07 beats priority 0 at 0.01; distance decides only between equal
                // priorities. On an exact tie the object listed first stays.
                if (it.hoverPriority > bestPriority || (it.hoverPriority == bestPriority && d < bestScore))
                {
                    best = it;
                    bestScore = d;
                    bestPriority = it.hoverPriority;
                }
            }
            // Runs every step, yet callbacks go out only when the target changes, because SetHover
            // returns early for the same one.
            SetHover(best);
        }
        else if (_hovering != null && _hovering.IsDestroyed) ClearHover();

        _hovering?.Send(static (c, h) => c.HandHoverUpdate(h), this, "HandHoverUpdate");
        for (var i = 0; i < _attached.Count; i++)
            _attached[i].interactable?.Send(static (c, h) => c.HandAttachedUpdate(h), this, "HandAttachedUpdate");
    }

    internal static void ProcessAll(World world)
    {
        var reg = XRRegistry.Of(world);
        // Unscaled time keeps hand velocity true to real movement when game time is slowed or
        // paused.
        var dt = world.Time.unscaledDeltaTime;
        for (var i = 0; i < reg.hands.Count; i++)
        {
            var h = reg.hands[i];
            if (!h.isActiveAndEnabled) continue;
            // Caught per hand, so a failure in one hand does not stop the others from being
            // stepped.
            try { h.Step(reg, dt); }
            catch (Exception e) { Log.Error($"{h} failed: {e}"); }
        }
    }
}

/// <summary>An input of the kit, read per hand: a button (bool), an axis (float) or a pad (Vector2).</summary>
public sealed class InputAction<T>
{
    readonly Func<XRDeviceValues, T> _read;

    public InputAction(string name, Func<XRDeviceValues, T> read)
    {
        this.name = name;
        _read = read;
    }

    public string name { get; }

    internal T Now(HandType hand, bool previous)
    {
        // Actions belong to no world, so they read the input of whichever world is current when
        // they are called.
        var s = XRInputState.Of(World.Current);
        var left = previous ? s.leftHand.previous : s.leftHand.current;
        var right = previous ? s.rightHand.previous : s.rightHand.current;
        return hand switch
        {
            HandType.Left => _read(left),
            HandType.Right => _read(right),
            _ => Combine(_read(left), _read(right)),
        };
    }

    /// <summary>
    /// Booleans are joined with or; axes and pads take the stronger side, so -0.8 and 0.5 give -0.8
    /// and ties go to the left. The casts through object are needed because C# cannot convert a
    /// bool or float directly to T.
    /// </summary>
    static T Combine(T a, T b) => (a, b) switch
    {
        (bool x, bool y) => (T)(object)(x || y),
        (float x, float y) => (T)(object)(MathF.Abs(x) >= MathF.Abs(y) ? x : y),
        (Vector2 x, Vector2 y) => (T)(object)(x.LengthSquared() >= y.LengthSquared() ? x : y),
        _ => a,
    };

    /// <summary>The value this frame (axes and pads).</summary>
    public T GetAxis(HandType hand) => Now(hand, previous: false);
    public T GetLastAxis(HandType hand) => Now(hand, previous: true);

    public override string ToString() => name;
}

/// <summary>Button reads of boolean kit actions.</summary>
public static class InputActionBoolExtensions
{
    public static bool GetState(this InputAction<bool> a, HandType hand) => a.Now(hand, previous: false);
    public static bool GetLastState(this InputAction<bool> a, HandType hand) => a.Now(hand, previous: true);
    /// <summary>
    /// With Any, the edge is that of the combined state: if the left button is already held,
    /// pressing the right one gives no new press, and GetStateUp comes only once both are released.
    /// </summary>
    public static bool GetStateDown(this InputAction<bool> a, HandType hand) => a.Now(hand, false) && !a.Now(hand, true);
    public static bool GetStateUp(this InputAction<bool> a, HandType hand) => !a.Now(hand, false) && a.Now(hand, true);
}

/// <summary>The kit's default actions, bound to the emulated controllers.</summary>
public static class InputActions
{
    /// <summary>
    /// These instances are shared: each Hand starts with this one and GrabGrip, and assigning
    /// another action to its fields rebinds that hand alone.
    /// </summary>
    public static readonly InputAction<bool> GrabPinch = new("GrabPinch", static v => v.pinchButton);
    public static readonly InputAction<bool> GrabGrip = new("GrabGrip", static v => v.gripButton);
    public static readonly InputAction<bool> InteractUI = new("InteractUI", static v => v.triggerButton);
    public static readonly InputAction<bool> Teleport = new("Teleport", static v => v.stickClick);
    public static readonly InputAction<bool> Menu = new("Menu", static v => v.menu);
    public static readonly InputAction<bool> Primary = new("Primary", static v => v.primary);
    public static readonly InputAction<float> Squeeze = new("Squeeze", static v => v.trigger);
    public static readonly InputAction<Vector2> TouchPad = new("TouchPad", static v => v.stick);
}
