/*
 * Lets a hand reshape a mesh by pulling an arrow, through either of two input paths. With the XR
 * toolkit, hover events remember the hand and Update polls its grip, which leads to XrGrab and
 * XrRelease; with the hand kit, HandHoverUpdate and HandAttachedUpdate start and end the hold.
 * Both paths set attached, after which DragFrame runs in Update and LateUpdate returns the arrow
 * to the hand. HandArrowMarks tells which hand is busy, while VerticesAndEdges takes the mesh
 * changes, the collider update and the sending. ForceRelease ends either kind of hold when the
 * arrow is destroyed.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;

namespace Sketchfray.Game.Sculpting;

/// <summary>
/// An arrow on one side of a shape: a hand grips it (XR toolkit) or pinches it (hand kit) and pulls the side
/// along its axis; on release the mesh goes to the collider and to the other players.
/// </summary>
public sealed class EdgeInteraction : Behaviour, IHandCallbacks
{
    /// <summary>
    /// One threshold serves both directions with strict comparisons: a grip of 0.61 takes a free
    /// arrow, 0.59 drops a held one, and exactly 0.6 changes nothing.
    /// </summary>
    public const float GripPoint = 0.6f;
    /// <summary>
    /// How long the hand's holding mark outlasts an XR release or a kit detach. Until it clears,
    /// HandleMainHandAttach gives that hand no new arrow.
    /// </summary>
    public const float XrClearSeconds = 0.5f, KitClearSeconds = 0.4f;
    public const float HapticAmplitude = 1.5f, HapticSeconds = 0.75f;

    /// <summary>
    /// The first belongs to the whole shape and is off while the arrow is held, so each release
    /// path must enable it again. The second is the arrow's own and serves the kit's hover lock.
    /// </summary>
    public Interactable? veInteractable, interactable;
    public XRBaseInteractable? xrInteractable;
    public bool attached;
    public VerticesAndEdges? vE;
    public bool positive;
    public NetworkView? pV;
    public MeshRenderer[] arrowsMesh = [];
    public Vector3 origScale = Vector3.One;
    public Quaternion origRot = Quaternion.Identity;
    public ITutorialSteps? tutBtn;
    public string identifier = "";
    public Transform? oppositeEdge;
    /// <summary>
    /// The arrow's axis in its container's space. DragFrame projects onto it without dividing by
    /// its length, so it must be a unit vector: a length of 2 would multiply the position by 4.
    /// </summary>
    public Vector3 edgeMov;
    public readonly List<int> verticesAffected = [];
    public readonly List<Transform> verticesSpheres = [];
    public Material? highlightMat, defMat;
    public float limitOfAxis = 0.5f;
    public DrawingXR? oculusHand;
    public GameObject? attachedHand;
    public GameObject? visuals;
    public bool edgeCleanup;
    /// <summary>
    /// Both are recorded around a hold: origVisualPos when the model leaves the arrow, trueEdgePos
    /// from the model's world position at release, before ReturnHome moves it.
    /// </summary>
    public Vector3 trueEdgePos, origVisualPos;
    public bool oculusGripping;

    XRController? _oculusController;
    XRBaseInteractor? _oculusInteractor;

    /// <summary>The arrows held through the XR grip in a world, so a desktop hand can slide along the held one.</summary>
    sealed class Held { public readonly List<EdgeInteraction> arrows = []; }

    /// <summary>The arrows out in a world (their containers shown), for the desktop's depth cue.</summary>
    sealed class Live { public readonly List<EdgeInteraction> arrows = []; }

    /// <summary>
    /// The list follows enabling and disabling, so NearestArrow considers enabled arrows only.
    /// </summary>
    public override void OnEnable() => world.GetOrAdd(_ => new Live()).arrows.Add(this);

    public override void OnDisable() => world.Get<Live>()?.arrows.Remove(this);

    /// <summary>
    /// The nearest shown arrow within <paramref name="reach"/> of a world point: the desktop draws a cue to it,
    /// since a pointer on screen tells nothing of the hand's depth.
    /// </summary>
    public static bool NearestArrow(World world, Vector3 point, float reach, out Vector3 arrowAt)
    {
        arrowAt = default;
        if (world.Get<Live>() is not { } live) return false;
        var best = reach;
        var found = false;
        foreach (var a in live.arrows)
        {
            // An arrow already in a hand needs no cue. The bound shrinks with each hit: with a
            // reach of 1 and arrows at 0.7 and 0.4, both are taken in turn and 0.4 wins, while one
            // at exactly 1 is refused.
            if (a.IsDestroyed || a.attached) continue;
            var p = a.transform.position;
            var d = Vector3.Distance(p, point);
            if (d >= best) continue;
            best = d;
            arrowAt = p;
            found = true;
        }
        return found;
    }

    /// <summary>
    /// The world line along which the arrow a controller holds moves: through its shape's centre along its axis.
    /// The desktop's emulated hand follows the pointer along it, since the pointer alone has no depth.
    /// </summary>
    public static bool HeldAxis(World world, XRNode node, out Vector3 origin, out Vector3 direction)
    {
        origin = direction = default;
        if (world.Get<Held>() is not { } held) return false;
        foreach (var a in held.arrows)
        {
            // XrGrab is what fills this list, so an arrow held through the hand kit gives no axis
            // here. The controller's node picks the arrow when several are listed.
            if (a.IsDestroyed || !a.attached || a._oculusController == null || a._oculusController.controllerNode != node || a.vE == null) continue;
            var shape = a.vE.transform;
            origin = shape.position;
            // The shape's scale enters through TransformVector, so the length is taken out again:
            // at a uniform scale of 2, a unit edgeMov comes out 2 long before normalizing.
            direction = Vector3.Normalize(shape.TransformVector(a.edgeMov));
            return true;
        }
        return false;
    }
    bool _started;

    public override void Start()
    {
        origRot = transform.localRotation;
        origScale = transform.localScale;
        vE = GetComponentInParent<VerticesAndEdges>();
        veInteractable = vE?.interactable ?? vE?.GetComponent<Interactable>();
        interactable = GetComponent<Interactable>();
        xrInteractable = GetComponent<XRBaseInteractable>();
        arrowsMesh = GetComponentsInChildren<MeshRenderer>(true);
        pV = GetComponentInParent<NetworkView>();
        tutBtn = FindTutorial();
        visuals ??= transform.Find("visuals")?.gameObject;
        if (xrInteractable != null)
        {
            xrInteractable.hoverEntered.AddListener(e => OnHoverEnter(e.interactorObject));
            xrInteractable.hoverExited.AddListener(e => OnHoverExit(e.interactorObject));
        }
        var p = transform.localPosition;
        // The model is turned to lie along its axis. An upper y arrow keeps its scene rotation and
        // a lower one is flipped; x and z arrows get the same turn on both sides.
        switch (identifier)
        {
            case "x": transform.localRotation = VectorMath.Euler(0, 0, 90); break;
            case "z": transform.localRotation = VectorMath.Euler(90, 0, 0); break;
            case "y" when p.Y < 0: transform.localRotation = VectorMath.Euler(180, 0, 0); break;
        }
        // The side is read from the starting position, so the arrow must already be in place when
        // Start runs. A coordinate of exactly 0 counts as the negative side.
        positive = VerticesAndEdges.Coordinate(p, VerticesAndEdges.AxisIndex(identifier)) > 0;
        // Replaces the value read at the top, because the hold and ReturnHome must restore the
        // rotation chosen by the switch.
        origRot = transform.localRotation;
        _started = true;
    }

    ITutorialSteps? FindTutorial()
    {
        foreach (var b in world.FindObjectsOfType<Behaviour>())
            if (b is ITutorialSteps t) return t;
        return null;
    }

    /// <summary>
    /// Only the renderers are switched; the object stays active, so Update goes on measuring hand
    /// distances and can show the arrow again.
    /// </summary>
    public void ShowEdge(bool show)
    {
        foreach (var r in arrowsMesh) if (r != null) r.enabled = show;
    }

    void Paint(Material? m)
    {
        // With no material assigned, the arrow keeps its present look.
        if (m == null) return;
        foreach (var r in arrowsMesh) if (r != null) r.sharedMaterial = m;
    }

    // ---- showing ----------------------------------------------------------------------------------------------

    public override void Update()
    {
        if (!_started || vE == null) return;
        if (attached) DragFrame();
        else if (vE.spawned && vE.hands.Count > 0)
        {
            // One hand within distToActive is enough. With no hands listed, or before the shape
            // has spawned, visibility is left as it is.
            var near = false;
            foreach (var h in vE.hands)
                if (h != null && Vector3.Distance(h.position, transform.position) < vE.distToActive) { near = true; break; }
            ShowEdge(near);
        }
        // The grip is polled after the drag, so an arrow taken here is first dragged in the next
        // Update, and a release comes after this frame's drag step.
        if (_oculusController != null && oculusHand != null) HandleMainHandAttach();
    }

    public override void LateUpdate()
    {
        // Runs once after a capsule's kit release: the arrow goes back to where its model was last
        // seen, and the model to its usual offset on the arrow.
        if (edgeCleanup)
        {
            edgeCleanup = false;
            transform.position = trueEdgePos;
            if (visuals != null) visuals.transform.localPosition = origVisualPos;
        }
        if (!attached || attachedHand == null) return;
        // DragFrame has just projected the arrow onto its axis. Here it returns to the hand, while
        // the model, which TakeVisuals detached, stays on the axis.
        transform.localRotation = origRot;
        transform.position = attachedHand.transform.position;
    }

    // ---- dragging ---------------------------------------------------------------------------------------------

    /// <summary>One frame of a held arrow: follow the hand, stop at the limit, move the arrow along its axis.</summary>
    void DragFrame()
    {
        var ve = vE!;
        // The mesh takes last frame's handle position before the handle moves on.
        ve.ApplyModification();
        if (attachedHand == null || ve.edgesParent == null) return;
        transform.position = attachedHand.transform.position;
        // XrGrab hangs the arrow under the controller. It must be back under the container before
        // its local position is read, since the limit and the projection are measured in that
        // space. The world position is kept, and scale and rotation are then restored.
        if (transform.parent != ve.edgesParent)
        {
            transform.SetParent(ve.edgesParent, true);
            transform.localScale = origScale;
            transform.localRotation = origRot;
        }
        var axis = VerticesAndEdges.AxisIndex(identifier);
        var mine = VerticesAndEdges.Coordinate(transform.localPosition, axis);
        // Past the limit the shape is told to stop modifying and the model stays put, but the
        // arrow remains at the hand, so moving back within the limit resumes the drag without a
        // new grip.
        if (!WithinLimit(mine, axis))
        {
            ve.eModify = false;
            return;
        }
        ve.eModify = true;
        if (visuals != null && visuals.transform.parent != null)
        {
            // Only the coordinate along the axis is copied, so sideways hand movement does not
            // show: on axis 0, a model at (0.5, 0, 0) and a hand at (0.8, 0.3, 0.1) give (0.8, 0,
            // 0).
            var handInParent = visuals.transform.parent.InverseTransformPoint(attachedHand.transform.position);
            var lp = visuals.transform.localPosition;
            visuals.transform.localPosition = axis switch
            {
                0 => lp with { X = handInParent.X },
                1 => lp with { Y = handInParent.Y },
                _ => lp with { Z = handInParent.Z },
            };
        }
        // Drops whatever lies off the axis: with edgeMov (1, 0, 0), a local position of (0.7, 0.2,
        // -0.1) becomes (0.7, 0, 0).
        transform.localPosition = edgeMov * Vector3.Dot(transform.localPosition, edgeMov);
        ve.RecenterPoints();
    }

    /// <summary>The gap to the opposite arrow, or to the mesh's far side when there is none, stays above the limit.</summary>
    bool WithinLimit(float mine, int axis)
    {
        float other;
        if (oppositeEdge != null && !oppositeEdge.IsDestroyed) other = VerticesAndEdges.Coordinate(oppositeEdge.localPosition, axis);
        else if (!vE!.FarExtent(this, out other)) return true;
        // Keeps the two sides from meeting or crossing. With a limit of 0.5, a positive arrow
        // facing one at -0.3 must stay above 0.2, and a negative arrow facing one at 0.3 must stay
        // below -0.2. When FarExtent finds no far side, no limit applies.
        return positive ? mine > other + limitOfAxis : mine < other - limitOfAxis;
    }

    // ---- XR toolkit -------------------------------------------------------------------------------------------

    public void OnHoverEnter(XRBaseInteractor hand)
    {
        Paint(highlightMat);
        var controller = hand.xrController ?? hand.GetComponentInParent<XRController>();
        var drawing = DrawingOf(hand.gameObject);
        if (drawing == null || controller == null) return;
        var marks = HandArrowMarks.Of(drawing.gameObject);
        // A hand claims one arrow at a time, so of two overlapping arrows the first one hovered
        // keeps it. The second is still highlighted but does not store the hand.
        if (marks.hoveringArrow) return;
        oculusHand = drawing;
        _oculusController = controller;
        _oculusInteractor = hand;
        marks.hoveringArrow = true;
    }

    public void OnHoverExit(XRBaseInteractor hand)
    {
        if (!attached) Paint(defMat);
        var drawing = DrawingOf(hand.gameObject);
        if (drawing != null) HandArrowMarks.Of(drawing.gameObject).hoveringArrow = false;
        // A gripping hand may drift off the arrow's collider; its references must survive that, or
        // HandleMainHandAttach could no longer see the release.
        if (oculusGripping) return;
        oculusHand = null;
        _oculusController = null;
        attachedHand = null;
    }

    static DrawingXR? DrawingOf(GameObject hand) =>
        hand.GetComponentInParent<DrawingXR>() ?? hand.GetComponentInChildren<DrawingXR>(true);

    /// <summary>The XR grip: past 0.6 it takes the arrow, back under 0.6 it lets go.</summary>
    public void HandleMainHandAttach()
    {
        var drawing = oculusHand;
        var controller = _oculusController;
        if (drawing == null || controller == null || vE == null) return;
        var marks = HandArrowMarks.Of(drawing.gameObject);
        // A hand still marked as holding takes nothing new, but the arrow it is gripping has to
        // pass this check to be released.
        if (!oculusGripping && marks.holdingArrow) return;
        if (OtherHandHolds(drawing)) return;
        var grip = controller.inputDevice.grip;
        if (!oculusGripping && grip > GripPoint) XrGrab(drawing, controller, marks);
        else if (oculusGripping && grip < GripPoint) XrRelease(drawing, marks);
    }

    bool OtherHandHolds(DrawingXR drawing)
    {
        // Looks through the marks of the whole world, leaving out this hand's own, so two hands
        // cannot start pulling arrows at once.
        foreach (var m in world.FindObjectsOfType<HandArrowMarks>())
            if (m.gameObject != drawing.gameObject && m.holdingArrow) return true;
        return false;
    }

    void XrGrab(DrawingXR drawing, XRController controller, HandArrowMarks marks)
    {
        var ve = vE!;
        attachedHand = controller.gameObject;
        oculusGripping = true;
        drawing.canDraw = false;
        marks.Hold();
        attached = true;
        ve.oldEdgePos = VerticesAndEdges.NoEdgePos;
        ve.oculusInter = true;
        ve.edgeChanging = this;
        if (veInteractable != null) veInteractable.enabled = false;
        // Has to come before the reparenting below: it hangs the model on the arrow's current
        // parent, which would otherwise be the controller, and the model would follow the hand
        // freely.
        TakeVisuals();
        transform.SetParent(controller.transform, true);
        controller.SendHapticImpulse(HapticAmplitude, HapticSeconds);
        world.GetOrAdd(_ => new Held()).arrows.Add(this);
        TutorialStep();
    }

    void XrRelease(DrawingXR drawing, HandArrowMarks marks)
    {
        var ve = vE!;
        world.Get<Held>()?.arrows.Remove(this);
        var mode = drawing.GetComponentInChildren<LeftHandMode>(true);
        // XrGrab switched drawing off. It comes back only when the hand's mode object has an
        // active dominant object; otherwise canDraw stays false.
        if (mode?.dominant != null && mode.dominant.activeInHierarchy) drawing.canDraw = true;
        marks.ClearHoldingAfter(XrClearSeconds);
        attached = false;
        oculusGripping = false;
        oculusHand = null;
        _oculusController = null;
        trueEdgePos = visuals?.transform.position ?? transform.position;
        ve.RecenterPoints();
        ve.eModify = false;
        if (veInteractable != null) veInteractable.enabled = true;
        ve.UpdateCollider();
        ve.oldEdgePos = VerticesAndEdges.NoEdgePos;
        Paint(defMat);
        ReturnHome();
        attachedHand = null;
        // Must be cleared before the renewed hover below, since OnHoverEnter turns away a hand
        // that is already marked.
        marks.hoveringArrow = false;
        ve.SendMesh();
        // A hand still at the arrow may take it again without first leaving it.
        if (_oculusInteractor is { } still && xrInteractable != null && xrInteractable.interactorsHovering.Contains(still)) OnHoverEnter(still);
    }

    void TakeVisuals()
    {
        if (visuals == null) return;
        // Valid for one hold only: a second call before ReturnHome would store the offset of a
        // model already detached, so callers go through it just when a hold begins.
        origVisualPos = visuals.transform.localPosition;
        visuals.transform.SetParent(transform.parent, true);
    }

    /// <summary>The arrow back under its container and the arrow model back on it.</summary>
    void ReturnHome()
    {
        // The world position is kept, so the arrow stays where it was let go; scale and rotation
        // are reset because the hand's transform may have altered them.
        if (vE?.edgesParent != null && transform.parent != vE.edgesParent) transform.SetParent(vE.edgesParent, true);
        transform.localScale = origScale;
        transform.localRotation = origRot;
        if (visuals == null) return;
        visuals.transform.SetParent(transform, false);
        visuals.transform.localPosition = origVisualPos;
        visuals.transform.localRotation = Quaternion.Identity;
    }

    void TutorialStep()
    {
        // Acts at step 6 alone and moves on to 7, so later grabs leave the tutorial where it is.
        if (tutBtn is not { step: 6 } t) return;
        t.MarkDone(6);
        t.step = 7;
        t.NextStep(7);
    }

    // ---- hand kit ---------------------------------------------------------------------------------------------

    public void OnHandHoverBegin(Hand hand)
    {
        if (veInteractable != null) veInteractable.enabled = false;
        Paint(highlightMat);
    }

    public void OnHandHoverEnd(Hand hand)
    {
        hand.HoverUnlock(interactable);
        if (veInteractable != null) veInteractable.enabled = true;
        Paint(defMat);
    }

    public void HandHoverUpdate(Hand hand)
    {
        if (vE == null) return;
        // While the other hand holds an arrow, this one can neither start nor end a hold here;
        // HandAttachedUpdate still checks the holding hand's release.
        if (hand.otherHand != null && HandArrowMarks.Of(MarksHolder(hand.otherHand)).holdingArrow) return;
        var grab = hand.GetGrabStarting();
        if (grab != GrabTypes.None && !attached)
        {
            // The model is detached before AttachObject, so that it stays with the container
            // whatever the kit does with the arrow's parent.
            TakeVisuals();
            attached = true;
            HandArrowMarks.Of(MarksHolder(hand)).Hold();
            hand.AttachObject(gameObject, grab, AttachmentFlags.DetachFromOtherHand | AttachmentFlags.TurnOnKinematic | AttachmentFlags.TurnOffGravity);
            hand.HoverLock(interactable);
            attachedHand = hand.gameObject;
            vE.eModify = true;
            vE.edgeChanging = this;
            if (veInteractable != null) veInteractable.enabled = false;
            TutorialStep();
        }
        else if (attached && hand.IsGrabEnding(gameObject)) KitGrabEnd(hand);
    }

    public void HandAttachedUpdate(Hand hand)
    {
        // The same test stands in HandHoverUpdate. Whichever runs first ends the hold, and since
        // KitGrabEnd clears attached, the other then does nothing.
        if (attached && hand.IsGrabEnding(gameObject)) KitGrabEnd(hand);
    }

    void KitGrabEnd(Hand hand)
    {
        var ve = vE!;
        attached = false;
        HandArrowMarks.Of(MarksHolder(hand)).holdingArrow = false;
        // Taken before detaching and ReturnHome, while the model still stands where the drag left
        // it.
        trueEdgePos = visuals?.transform.position ?? transform.position;
        hand.DetachObject(gameObject, true);
        hand.HoverUnlock(interactable);
        ve.eModify = false;
        if (veInteractable != null) veInteractable.enabled = true;
        ve.RecenterPoints();
        ve.UpdateCollider();
        ve.oldEdgePos = VerticesAndEdges.NoEdgePos;
        ReturnHome();
        // Only capsules ask LateUpdate to set the position again, using trueEdgePos from above.
        if (ve is CapsuleVE) edgeCleanup = true;
        ve.SendMesh();
    }

    /// <summary>
    /// Sets the hand's state for an attachment, whoever asked for it: drawing goes off and the
    /// holding mark goes on. OnDetachedFromHand undoes both.
    /// </summary>
    public void OnAttachedToHand(Hand hand)
    {
        attached = true;
        hand.HoverLock(interactable);
        attachedHand = hand.gameObject;
        var drawing = DrawingOf(hand.gameObject);
        if (drawing != null) drawing.canDraw = false;
        HandArrowMarks.Of(MarksHolder(hand)).Hold();
    }

    public void OnDetachedFromHand(Hand hand)
    {
        var ve = vE;
        attached = false;
        hand.HoverUnlock(interactable);
        attachedHand = null;
        var drawing = DrawingOf(hand.gameObject);
        if (drawing != null) drawing.canDraw = true;
        HandArrowMarks.Of(MarksHolder(hand)).ClearHoldingAfter(KitClearSeconds);
        // The hand's side is already free by now; without a shape there is no collider to update
        // and no mesh to send. Parent and model are not restored here, as KitGrabEnd does that
        // through ReturnHome.
        if (ve == null) return;
        ve.RecenterPoints();
        ve.eModify = false;
        if (veInteractable != null) veInteractable.enabled = true;
        ve.UpdateCollider();
        ve.oldEdgePos = VerticesAndEdges.NoEdgePos;
        ve.SendMesh();
    }

    /// <summary>The object that carries a kit hand's marks: its drawing controller's, else the hand's own.</summary>
    static GameObject MarksHolder(Hand hand) => DrawingOf(hand.gameObject)?.gameObject ?? hand.gameObject;

    // A handle that goes while held (its shape destroyed, the tutorial's reset) frees its hand first.
    public override void OnDestroy() => ForceRelease();

    /// <summary>Lets go at once (the shape is going away): the hand's marks clear and the shape is free again.</summary>
    public void ForceRelease()
    {
        // Done before the attached check, so an arrow that is going away cannot linger in the
        // list; removing one that is not there does nothing.
        world.Get<Held>()?.arrows.Remove(this);
        if (!attached) return;
        attached = false;
        oculusGripping = false;
        if (attachedHand != null)
        {
            var drawing = DrawingOf(attachedHand);
            var marks = HandArrowMarks.Of(drawing?.gameObject ?? attachedHand);
            // The marks are cleared directly below, so a delayed clear from an earlier release
            // must not fire later, when the hand may hold another arrow.
            marks.CancelPendingClear();
            marks.holdingArrow = false;
            marks.hoveringArrow = false;
            if (drawing != null) drawing.canDraw = true;
            if (attachedHand.GetComponent<Hand>() is { } hand && hand.ObjectIsAttached(gameObject)) hand.DetachObject(gameObject, true);
        }
        if (vE != null)
        {
            vE.eModify = false;
            // Another arrow may have become the shape's active one since, and its entry must stay.
            // Unlike a normal release, this path neither updates the collider nor sends the mesh.
            if (vE.edgeChanging == this) vE.edgeChanging = null;
        }
        if (veInteractable != null) veInteractable.enabled = true;
        attachedHand = null;
        oculusHand = null;
        _oculusController = null;
    }
}
