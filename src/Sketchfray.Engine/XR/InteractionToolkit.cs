using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Engine.XR;

/// <summary>What an interaction event carries: who acted on what.</summary>
public class BaseInteractionEventArgs
{
    public XRBaseInteractor interactorObject { get; internal set; } = null!;
    public XRBaseInteractable interactableObject { get; internal set; } = null!;

    /// <summary>The same as <see cref="interactorObject"/>, under its older name.</summary>
    public XRBaseInteractor interactor => interactorObject;
    public XRBaseInteractable interactable => interactableObject;
}

public sealed class HoverEnterEventArgs : BaseInteractionEventArgs;
public sealed class HoverExitEventArgs : BaseInteractionEventArgs;
public sealed class SelectEnterEventArgs : BaseInteractionEventArgs;
public sealed class SelectExitEventArgs : BaseInteractionEventArgs { public bool isCanceled { get; internal set; } }
public sealed class ActivateEventArgs : BaseInteractionEventArgs;
public sealed class DeactivateEventArgs : BaseInteractionEventArgs;

/// <summary>
/// Something that hovers and selects interactables: a hand's direct touch or a ray. It selects with its
/// controller's grip and activates with the trigger.
/// </summary>
public abstract class XRBaseInteractor : Behaviour
{
    internal readonly List<XRBaseInteractable> _hovered = [];
    internal readonly List<XRBaseInteractable> _selected = [];
    internal readonly List<XRBaseInteractable> _candidates = [];

    public InteractionLayerMask interactionLayers = InteractionLayerMask.Everything;

    /// <summary>Where held objects attach; the interactor's own transform when unset.</summary>
    public Transform? attachTransform;

    public XRInteractionManager? interactionManager;
    public bool allowHover = true;
    public bool allowSelect = true;

    /// <summary>Lets the trigger activate a merely hovered object (not only a selected one).</summary>
    public bool allowHoveredActivate;

    public XREvent<HoverEnterEventArgs> hoverEntered { get; } = new();
    public XREvent<HoverExitEventArgs> hoverExited { get; } = new();
    public XREvent<SelectEnterEventArgs> selectEntered { get; } = new();
    public XREvent<SelectExitEventArgs> selectExited { get; } = new();

    public IReadOnlyList<XRBaseInteractable> interactablesHovered => _hovered;
    public IReadOnlyList<XRBaseInteractable> interactablesSelected => _selected;
    public bool hasHover => _hovered.Count > 0;
    public bool hasSelection => _selected.Count > 0;
    public XRBaseInteractable? firstInteractableSelected => _selected.Count > 0 ? _selected[0] : null;
    public XRBaseInteractable? selectTarget => firstInteractableSelected;

    public Transform attachPoint => attachTransform ?? transform;

    /// <summary>The controller on this object or a parent, whose device gives grip and trigger.</summary>
    public XRController? xrController => GetComponentInParent<XRController>();

    public XRDevice? device => xrController?.inputDevice;

    /// <summary>Grip held (select) this frame.</summary>
    public bool isSelectActive => device is { } d && d.current.gripButton;
    public bool isActivateActive => device is { } d && d.current.triggerButton;

    /// <summary>Fills the candidates in order of preference (closest first).</summary>
    internal abstract void FindTargets(List<XRBaseInteractable> into, List<XRBaseInteractable> all);

    internal override void OnAwakeInternal() => XRRegistry.Of(world).interactors.Add(this);
    internal override void OnDestroyInternal() => XRRegistry.Of(world).interactors.Remove(this);

    public override void OnDisable() => XRInteractionManager.ReleaseAll(this);

    public bool CanInteractWith(XRBaseInteractable target) =>
        (interactionLayers.value & target.interactionLayers.value) != 0 && target.isActiveAndEnabled;
}

/// <summary>Touches objects within a sphere around the hand.</summary>
public sealed class XRDirectInteractor : XRBaseInteractor
{
    public float radius = 0.08f;

    readonly List<(XRBaseInteractable It, float D)> _scratch = [];

    internal override void FindTargets(List<XRBaseInteractable> into, List<XRBaseInteractable> all)
    {
        var p = attachPoint.position;
        _scratch.Clear();
        for (var i = 0; i < all.Count; i++)
        {
            var it = all[i];
            if (!CanInteractWith(it)) continue;
            var d = it.DistanceTo(p);
            if (d <= radius) _scratch.Add((it, d));
        }
        _scratch.Sort(static (a, b) => a.D.CompareTo(b.D));
        foreach (var (it, _) in _scratch) into.Add(it);
    }
}

/// <summary>Points at objects along its forward axis.</summary>
public sealed class XRRayInteractor : XRBaseInteractor
{
    public float maxRaycastDistance = 30f;

    XRBaseInteractable? _hit;
    Vector3 _hitPoint;
    float _hitDistance;

    internal override void FindTargets(List<XRBaseInteractable> into, List<XRBaseInteractable> all)
    {
        var ray = new Ray(attachPoint.position, attachPoint.forward);
        _hit = null;
        _hitDistance = maxRaycastDistance;
        for (var i = 0; i < all.Count; i++)
        {
            var it = all[i];
            if (!CanInteractWith(it)) continue;
            if (it.RaycastShape(ray, _hitDistance, out var d) && d <= _hitDistance)
            {
                _hit = it;
                _hitDistance = d;
            }
        }
        if (_hit != null)
        {
            _hitPoint = ray.GetPoint(_hitDistance);
            into.Add(_hit);
        }
    }

    /// <summary>The point and distance where the ray meets the interactable it hovers.</summary>
    public bool TryGetHitInfo(out Vector3 position, out float distance)
    {
        position = _hitPoint;
        distance = _hitDistance;
        return _hit != null;
    }
}

/// <summary>Something interactors can hover, select and activate; subclasses or listeners decide what follows.</summary>
public abstract class XRBaseInteractable : Behaviour
{
    internal readonly List<XRBaseInteractor> _hovering = [];
    internal readonly List<XRBaseInteractor> _selecting = [];

    public InteractionLayerMask interactionLayers = InteractionLayerMask.Everything;

    /// <summary>Colliders that make up its shape; its renderers' bounds when empty.</summary>
    public List<Collider> colliders = [];

    public XRInteractionManager? interactionManager;

    public XREvent<HoverEnterEventArgs> hoverEntered { get; } = new();
    public XREvent<HoverExitEventArgs> hoverExited { get; } = new();
    public XREvent<SelectEnterEventArgs> selectEntered { get; } = new();
    public XREvent<SelectExitEventArgs> selectExited { get; } = new();
    public XREvent<ActivateEventArgs> activated { get; } = new();
    public XREvent<DeactivateEventArgs> deactivated { get; } = new();

    public bool isHovered => _hovering.Count > 0;
    public bool isSelected => _selecting.Count > 0;
    public IReadOnlyList<XRBaseInteractor> interactorsHovering => _hovering;
    public IReadOnlyList<XRBaseInteractor> interactorsSelecting => _selecting;
    public XRBaseInteractor? firstInteractorSelecting => _selecting.Count > 0 ? _selecting[0] : null;

    internal override void OnAwakeInternal() => XRRegistry.Of(world).interactables.Add(this);
    internal override void OnDestroyInternal()
    {
        XRInteractionManager.ReleaseAll(this);
        XRRegistry.Of(world).interactables.Remove(this);
    }

    public override void OnDisable() => XRInteractionManager.ReleaseAll(this);

    Collider[]? _colliderCache;
    int _colliderFrame;

    internal float DistanceTo(Vector3 p) =>
        XRRegistry.DistanceTo(gameObject, colliders, ref _colliderCache, ref _colliderFrame, XRInputState.Of(world).frame, p);

    internal bool RaycastShape(Ray ray, float max, out float distance) =>
        XRRegistry.Raycast(gameObject, colliders, ref _colliderCache, ref _colliderFrame, XRInputState.Of(world).frame, ray, max, out distance);

    protected internal virtual void OnHoverEntered(HoverEnterEventArgs args) => hoverEntered.Invoke(args);
    protected internal virtual void OnHoverExited(HoverExitEventArgs args) => hoverExited.Invoke(args);
    protected internal virtual void OnSelectEntered(SelectEnterEventArgs args) => selectEntered.Invoke(args);
    protected internal virtual void OnSelectExited(SelectExitEventArgs args) => selectExited.Invoke(args);
    protected internal virtual void OnActivated(ActivateEventArgs args) => activated.Invoke(args);
    protected internal virtual void OnDeactivated(DeactivateEventArgs args) => deactivated.Invoke(args);

    /// <summary>Runs every frame after the interaction step while selected.</summary>
    protected internal virtual void ProcessSelected(float deltaTime) { }
}

/// <summary>An interactable that only reports events (buttons, levers, pots).</summary>
public sealed class XRSimpleInteractable : XRBaseInteractable;

/// <summary>An object the hand picks up with the grip: it follows the hand and is thrown with the hand's speed.</summary>
public class XRGrabInteractable : XRBaseInteractable
{
    /// <summary>The point of this object that goes to the hand; when unset the object keeps its offset from the hand.</summary>
    public Transform? attachTransform;
    public bool trackPosition = true;
    public bool trackRotation = true;
    public bool throwOnDetach = true;
    public float throwVelocityScale = 1f;

    Vector3 _offsetPos;
    Quaternion _offsetRot = Quaternion.Identity;
    bool _wasKinematic, _hadGravity;
    Vector3 _lastPos;
    Vector3 _velocity;

    /// <summary>The object's speed while held, measured from its motion.</summary>
    public Vector3 heldVelocity => _velocity;

    protected internal override void OnSelectEntered(SelectEnterEventArgs args)
    {
        var hand = args.interactorObject.attachPoint;
        if (attachTransform != null)
        {
            // Snap: the attach point lands in the hand.
            _offsetRot = Quaternion.Inverse(attachTransform.localRotation);
            _offsetPos = -Vector3.Transform(attachTransform.localPosition * transform.lossyScale, _offsetRot);
        }
        else
        {
            _offsetRot = Quaternion.Inverse(hand.rotation) * transform.rotation;
            _offsetPos = Vector3.Transform(transform.position - hand.position, Quaternion.Inverse(hand.rotation));
        }
        if (GetComponent<Rigidbody>() is { } rb)
        {
            _wasKinematic = rb.isKinematic;
            _hadGravity = rb.useGravity;
            rb.isKinematic = true;
            rb.velocity = Vector3.Zero;
        }
        _lastPos = transform.position;
        _velocity = Vector3.Zero;
        base.OnSelectEntered(args);
    }

    protected internal override void ProcessSelected(float deltaTime)
    {
        var interactor = firstInteractorSelecting;
        if (interactor == null) return;
        var hand = interactor.attachPoint;
        if (trackRotation) transform.rotation = hand.rotation * _offsetRot;
        if (trackPosition) transform.position = hand.position + Vector3.Transform(_offsetPos, hand.rotation);
        var p = transform.position;
        if (deltaTime > 0) _velocity = Vector3.Lerp(_velocity, (p - _lastPos) / deltaTime, 0.5f);
        _lastPos = p;
    }

    protected internal override void OnSelectExited(SelectExitEventArgs args)
    {
        if (GetComponent<Rigidbody>() is { } rb)
        {
            rb.isKinematic = _wasKinematic;
            rb.useGravity = _hadGravity;
            if (throwOnDetach && !rb.isKinematic) rb.velocity = _velocity * throwVelocityScale;
        }
        base.OnSelectExited(args);
    }
}

/// <summary>
/// Runs hover, select and activate for every interactor of its world, right after the XR devices are fed.
/// A scene may hold one as a component; the work is done per world whether or not it exists.
/// </summary>
public sealed class XRInteractionManager : Behaviour
{
    // Per thread: tests and bots step worlds on several threads at once.
    [ThreadStatic] static List<XRBaseInteractable>? _exitsOfThread;
    static List<XRBaseInteractable> _exits => _exitsOfThread ??= [];

    internal static void Process(World world)
    {
        var reg = XRRegistry.Of(world);
        var dt = world.Time.unscaledDeltaTime;
        var interactors = reg.interactors;
        for (var i = 0; i < interactors.Count; i++)
        {
            var ir = interactors[i];
            if (!ir.isActiveAndEnabled) continue;
            ir._candidates.Clear();
            if (ir.allowHover) ir.FindTargets(ir._candidates, reg.interactables);
            // Held objects stay hovered while held, even when they move out of reach.
            foreach (var s in ir._selected) if (!ir._candidates.Contains(s)) ir._candidates.Add(s);
            UpdateHover(ir);
            UpdateSelect(ir);
            UpdateActivate(ir);
        }
        var interactables = reg.interactables;
        for (var i = 0; i < interactables.Count; i++)
        {
            var it = interactables[i];
            if (!it.isSelected || !it.isActiveAndEnabled) continue;
            try { it.ProcessSelected(dt); }
            catch (Exception e) { Log.Error($"{it} failed while held: {e}"); }
        }
    }

    static void UpdateHover(XRBaseInteractor ir)
    {
        _exits.Clear();
        foreach (var h in ir._hovered) if (h is null || !ir._candidates.Contains(h)) _exits.Add(h!);
        foreach (var h in _exits) HoverExit(ir, h);
        foreach (var c in ir._candidates) if (!ir._hovered.Contains(c)) HoverEnter(ir, c);
    }

    static void UpdateSelect(XRBaseInteractor ir)
    {
        var d = ir.device;
        if (d == null) return;
        var pressed = d.current.gripButton && !d.previous.gripButton;
        var released = !d.current.gripButton && d.previous.gripButton;
        if (released) while (ir._selected.Count > 0) DoSelectExit(ir, ir._selected[^1], canceled: false);
        if (pressed && ir.allowSelect && ir._selected.Count == 0)
        {
            foreach (var c in ir._hovered)
            {
                if (!c.isActiveAndEnabled) continue;
                // Taking an object from the other hand releases it there first.
                while (c._selecting.Count > 0) DoSelectExit(c._selecting[0], c, canceled: true);
                DoSelectEnter(ir, c);
                break;
            }
        }
    }

    static void UpdateActivate(XRBaseInteractor ir)
    {
        var d = ir.device;
        if (d == null) return;
        var pressed = d.current.triggerButton && !d.previous.triggerButton;
        var released = !d.current.triggerButton && d.previous.triggerButton;
        var targets = ir._selected.Count > 0 ? ir._selected : ir.allowHoveredActivate ? ir._hovered : null;
        if (targets == null) return;
        if (pressed)
            foreach (var t in targets.ToArray()) t.OnActivated(new ActivateEventArgs { interactorObject = ir, interactableObject = t });
        else if (released)
            foreach (var t in targets.ToArray()) t.OnDeactivated(new DeactivateEventArgs { interactorObject = ir, interactableObject = t });
    }

    static void HoverEnter(XRBaseInteractor ir, XRBaseInteractable it)
    {
        ir._hovered.Add(it);
        it._hovering.Add(ir);
        var args = new HoverEnterEventArgs { interactorObject = ir, interactableObject = it };
        Guard(() => it.OnHoverEntered(args), it, "hover enter");
        ir.hoverEntered.Invoke(args);
    }

    static void HoverExit(XRBaseInteractor ir, XRBaseInteractable it)
    {
        ir._hovered.Remove(it);
        it._hovering.Remove(ir);
        var args = new HoverExitEventArgs { interactorObject = ir, interactableObject = it };
        Guard(() => it.OnHoverExited(args), it, "hover exit");
        ir.hoverExited.Invoke(args);
    }

    static void DoSelectEnter(XRBaseInteractor ir, XRBaseInteractable it)
    {
        ir._selected.Add(it);
        it._selecting.Add(ir);
        var args = new SelectEnterEventArgs { interactorObject = ir, interactableObject = it };
        Guard(() => it.OnSelectEntered(args), it, "select enter");
        ir.selectEntered.Invoke(args);
    }

    static void DoSelectExit(XRBaseInteractor ir, XRBaseInteractable it, bool canceled)
    {
        ir._selected.Remove(it);
        it._selecting.Remove(ir);
        var args = new SelectExitEventArgs { interactorObject = ir, interactableObject = it, isCanceled = canceled };
        Guard(() => it.OnSelectExited(args), it, "select exit");
        ir.selectExited.Invoke(args);
    }

    static void Guard(Action a, XRBaseInteractable it, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{it} {what} failed: {e}"); }
    }

    /// <summary>Ends every hover and selection of an interactor (disabled or destroyed).</summary>
    internal static void ReleaseAll(XRBaseInteractor ir)
    {
        while (ir._selected.Count > 0) DoSelectExit(ir, ir._selected[^1], canceled: true);
        while (ir._hovered.Count > 0) HoverExit(ir, ir._hovered[^1]);
    }

    internal static void ReleaseAll(XRBaseInteractable it)
    {
        while (it._selecting.Count > 0) DoSelectExit(it._selecting[^1], it, canceled: true);
        while (it._hovering.Count > 0) HoverExit(it._hovering[^1], it);
    }

    /// <summary>Selects an object by code (an object put into the hand), as if the grip had taken it.</summary>
    public void SelectEnter(XRBaseInteractor interactor, XRBaseInteractable interactable)
    {
        if (interactor._selected.Contains(interactable)) return;
        if (!interactor._hovered.Contains(interactable)) HoverEnter(interactor, interactable);
        DoSelectEnter(interactor, interactable);
    }

    public void SelectExit(XRBaseInteractor interactor, XRBaseInteractable interactable)
    {
        if (interactor._selected.Contains(interactable)) DoSelectExit(interactor, interactable, canceled: false);
    }
}
