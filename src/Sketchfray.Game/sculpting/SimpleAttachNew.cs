/*
 * Runs a shape's hold, scale and release for XR hands and kit hands, and keeps its copies on other
 * clients in step. XR hover events fill two hand slots, and Update then reads their grips and
 * calls Grab, Release and EndScaling; kit hands come in through IHandCallbacks, with KitStep
 * watching for the end of the pinch. Both routes share attached, scaleModify, oldDis and spawned,
 * and meet in ScaleStep and OutlineStep. Awake applies the table's data before Start records the
 * original size. OnSerialize carries the pose and held flag, while colour and removal travel as
 * remote calls.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Powerups;
using Sketchfray.Game.Recording;
using Vornix.XR.Minigames;
using Anim = Sketchfray.Engine.Animation.Animation;
using KitPen = Sketchfray.Game.Drawing.Drawing;

namespace Sketchfray.Game.Sculpting;

/// <summary>
/// A networked shape from the table: an XR hand's grip (or a kit hand's pinch) takes it, the other hand's grip
/// scales it, and letting go inside the building space keeps it (its replacement appears on the table the first
/// time), outside destroys it. Its holder streams its pose, scale and whether it is held to everyone else.
/// </summary>
public sealed class SimpleAttachNew : Behaviour, IOnSerialize, IHandCallbacks
{
    /// <summary>
    /// A grip above this takes the shape and one below it releases. At exactly 0.6 the holding hand
    /// changes nothing, while a second hand stops scaling.
    /// </summary>
    public const float GripPoint = 0.6f;
    /// <summary>
    /// Hands coming 0.1 closer take 0.1 * 0.25 * 3 = 0.075 off each scale axis; moving 0.1 apart
    /// adds 0.1 * 0.25 * 1.5 = 0.0375.
    /// </summary>
    public const float ResizeFactor = 0.25f, ShrinkWeight = 3f, GrowWeight = 1.5f, MinScale = 0.05f;
    public const float HapticAmplitude = 1.5f, HapticSeconds = 0.75f;
    public const float OutlineWidth = 5f;
    public const string Highlight = "_Highlight";
    public static readonly Color InsideColour = new(0.2f, 0.9f, 0.3f), SecondHandColour = new(1f, 0.9f, 0.1f), OutsideColour = new(0.95f, 0.2f, 0.2f);

    public XRBaseInteractable? xrInteractable;
    public Interactable? interactable;
    /// <summary>
    /// True while a hand on this client holds the shape; this is also the flag the stream sends.
    /// </summary>
    public bool attached;
    public bool scaleModify;
    /// <summary>
    /// Set once a kit Hand is found in the scene. The XR hover handlers are then not bound, and
    /// IHandCallbacks does the work.
    /// </summary>
    public bool steamGame;
    /// <summary>
    /// Hand distance in the previous scaling frame. 0 means not measured yet, so each start and end
    /// of scaling resets it.
    /// </summary>
    public float oldDis;
    public Material? matThis;
    public Anim? anim;
    public VRPlayerRecord? vrRrd;
    public HandPresence? input, inputMainHand;
    public bool grabDown;
    public bool interacted;
    public Vector3 originalPos, originalScale;
    public Quaternion originalRot = Quaternion.Identity;
    public Collider? col;
    public Transform? vrCamera;
    public NetworkView? vrPV;
    public bool changeOutline;
    public Mesh? mesh;
    public IShapeHandles? vEController;
    public GameObject? goAttachedHand, otherHand;
    public Outline? highlightObject;
    public int counter;
    public NetworkView? pV;
    public TableManager? tableMan;
    public bool spawned;
    public AudioSource? aS;
    public AudioClip? pickupSFX, placeSFX;
    public float scaleArrowModifier = 3f;
    /// <summary>
    /// Current x scale divided by the x scale recorded in Start; 1 is the size the shape began
    /// with.
    /// </summary>
    public float changeInSize = 1f;
    public bool gripHoldActivated;

    /// <summary>The table's name for this shape ("Cube"...), whatever the object is called later.</summary>
    public string shapeName = "";

    /// <summary>Held on the holder's client, as its stream says elsewhere.</summary>
    public bool remoteHeld;

    /// <summary>
    /// Covers a hand here, a hand on the owner's client and a hand on one of the handles. Vanish
    /// relies on it to leave a shape in use alone.
    /// </summary>
    public bool IsHeld => attached || remoteHeld || (vEController?.AnyHandleHeld ?? false);

    /// <summary>
    /// Device and pen of the hands in goAttachedHand and otherHand, looked up at hover. They are
    /// set and cleared together with those slots.
    /// </summary>
    XRDevice? _mainDevice, _otherDevice;
    DrawingXR? _mainPen, _otherPen;
    Hand? _kitHand, _kitOther;
    Vector3 _kitScaleAtGrab;

    public override void Awake()
    {
        pV ??= GetComponent<NetworkView>();
        // The view has to observe this component for OnSerialize to be part of its stream; the
        // check avoids a second entry.
        if (pV != null && !pV.ObservedComponents.Contains(this)) pV.ObservedComponents.Add(this);
        // The table names, sizes and (for a replacement) colours each shape it makes, for every client at once.
        if (pV?.InstantiationData is [string n, Vector3 scale, ..] data)
        {
            shapeName = n;
            name = n;
            transform.localScale = scale;
            // The colour is an optional third entry; data with just a name and a scale leaves the
            // material as it is.
            if (data is [_, _, Vector3 colour, ..]) ApplyColour(colour.X, colour.Y, colour.Z);
        }
    }

    public override void Start()
    {
        if (highlightObject == null)
        {
            highlightObject = gameObject.GetComponent<Outline>() ?? gameObject.AddComponent<Outline>();
            highlightObject.color = Color.white;
            highlightObject.width = OutlineWidth;
        }
        highlightObject.enabled = false;
        originalPos = transform.position;
        originalRot = transform.rotation;
        // Read after Awake has applied the table's scale, so the changeInSize ratio starts from
        // the size the table gave.
        originalScale = transform.localScale;
        // Used when no instantiation data named the shape: "Cube(Clone)" becomes "Cube".
        if (shapeName.Length == 0) shapeName = PlainName(name);
        xrInteractable ??= GetComponent<XRBaseInteractable>();
        interactable ??= GetComponent<Interactable>();
        matThis ??= GetComponent<MeshRenderer>()?.material;
        anim ??= GetComponent<Anim>();
        col ??= GetComponent<Collider>();
        mesh ??= GetComponent<MeshFilter>()?.sharedMesh;
        vEController ??= FindHandles();
        aS ??= GetComponent<AudioSource>();
        vrRrd ??= FindObjectOfType<VRPlayerRecord>();
        tableMan ??= FindObjectOfType<TableManager>();

        TryBindRig();
        // Another player's shape turns as its owner's stream says, never by our own clock.
        if (!Mine && anim != null) StopIdle();
    }

    /// <summary>
    /// True once the hover listeners are added. TryBindRig can run many times, and adding them
    /// twice would handle each hover twice.
    /// </summary>
    bool _bound;
    float _nextBind;

    /// <summary>
    /// Finds the local rig's camera and hands; the hover handlers bind only to a rig this client owns. A rig that
    /// arrives after the shape (a late headset) is looked for again once a second.
    /// </summary>
    void TryBindRig()
    {
        // Set before the early returns below, so a failed search also waits a second.
        _nextBind = Time.time + 1f;
        if (FindObjectOfType<Hand>() is { } kit)
        {
            steamGame = true;
            vrCamera = Camera.MainOf(world)?.transform;
            vrPV = kit.GetComponentInParent<NetworkView>();
        }
        else
        {
            XRRig? mine = null;
            foreach (var r in FindObjectsOfType<XRRig>())
            {
                // Accepts a rig without a view, one this client owns, or any rig outside a room.
                // In a room another player's rig is skipped, so its hands do not move the shape
                // from here.
                var view = r.GetComponent<NetworkView>();
                if (view == null || view.IsMine || !Network.InRoom) { mine = r; break; }
            }
            // No usable rig yet: _bound stays false and Update tries again later.
            if (mine == null) return;
            vrCamera = mine.cameraGameObject?.transform;
            vrPV = mine.GetComponent<NetworkView>();
        }
        if (vrCamera == null || _bound || steamGame) return;
        _bound = true;
        xrInteractable?.hoverEntered.AddListener(OnHoverEnter);
        xrInteractable?.hoverExited.AddListener(OnHoverExit);
    }

    IShapeHandles? FindHandles()
    {
        foreach (var c in gameObject.components)
            if (c is IShapeHandles h) return h;
        return null;
    }

    /// <summary>
    /// False without a view, outside a room and in offline mode; callers then act locally instead
    /// of sending calls.
    /// </summary>
    bool Networked => pV != null && Network.InRoom && !Network.OfflineMode;
    /// <summary>
    /// A shape that is not networked counts as ours, so local play passes the same ownership
    /// checks.
    /// </summary>
    bool Mine => !Networked || pV!.IsMine;

    // ---- the XR toolkit ---------------------------------------------------------------------------------------

    void OnHoverEnter(HoverEnterEventArgs args)
    {
        var hand = args.interactorObject.gameObject;
        var pen = hand.GetComponentInParent<DrawingXR>(true);
        // The handles get the rig's controllers before the returns below, so even a hand that may
        // not take the shape supplies them.
        if (vEController is { HasHands: false } && hand.GetComponentInParent<XRRig>() is { } rig)
        {
            var hands = new List<Transform>();
            foreach (var c in rig.GetComponentsInChildren<XRController>(true)) hands.Add(c.transform);
            vEController.SetHands(hands);
        }
        // A hand in the middle of a stroke does not claim the shape or stop its spin.
        if (pen is { Draw3dOngoing: true } or { Draw2dOngoing: true }) return;
        StopIdle();
        // The pen is already marked as busy with a shape, so this one does not claim the hand as
        // well.
        if (pen is { objAttached: true }) return;
        if (goAttachedHand == null)
        {
            // The first hand to hover becomes the one that can grab, the next one scales, and a
            // third is ignored.
            goAttachedHand = hand;
            inputMainHand = hand.GetComponentInChildren<HandPresence>(true);
            _mainDevice = args.interactorObject.device;
            _mainPen = pen;
            matThis?.SetFloat(Highlight, 1f);
        }
        else if (otherHand == null && hand != goAttachedHand)
        {
            otherHand = hand;
            input = hand.GetComponentInChildren<HandPresence>(true);
            _otherDevice = args.interactorObject.device;
            _otherPen = pen;
            oldDis = 0f;
        }
        else return;
        if (pen != null) pen.objAttached = true;
    }

    void OnHoverExit(HoverExitEventArgs args)
    {
        // Hands can leave the collider while they stretch or shrink the shape. Handling the exit
        // would empty their slots and stop the scaling.
        if (scaleModify) return;
        var hand = args.interactorObject.gameObject;
        var pen = hand.GetComponentInParent<DrawingXR>(true);
        if (hand == goAttachedHand)
        {
            // Leaving while gripping is a release, replacement and building-space test included.
            if (attached) Release();
            // Release destroys a shape let go outside the space, so nothing more may be done to it
            // here.
            if (this == null || gameObject.IsDestroyed) return;
            ClearHands();
            matThis?.SetFloat(Highlight, 0f);
            if (!spawned && highlightObject != null) highlightObject.enabled = false;
        }
        else if (hand == otherHand)
        {
            otherHand = null;
            input = null;
            _otherDevice = null;
            _otherPen = null;
        }
        if (pen != null) pen.objAttached = false;
        // The spin resumes only on a shape that was never grabbed.
        if (!interacted) PlayIdle();
    }

    void ClearHands()
    {
        // The pens are freed before their references are dropped; afterwards nothing here could
        // reach them to clear the flag.
        if (_mainPen != null) _mainPen.objAttached = false;
        if (_otherPen != null) _otherPen.objAttached = false;
        goAttachedHand = otherHand = null;
        inputMainHand = input = null;
        _mainDevice = _otherDevice = null;
        _mainPen = _otherPen = null;
        grabDown = gripHoldActivated = false;
        scaleModify = false;
        oldDis = 0f;
    }

    public override void Update()
    {
        if (!_bound && !steamGame && Time.time >= _nextBind) TryBindRig();
        // In a room, grips are read only when the bound rig belongs to this client. This comes
        // before the outline and scaling steps, so they use this frame's hold.
        if (goAttachedHand != null && (vrPV == null || vrPV.IsMine || !Network.InRoom)) HandleMainHandAttach();
        if (_kitHand != null) KitStep();
        if (attached) OutlineStep();
        if (scaleModify) ScaleStep();
    }

    /// <summary>
    /// A hand without a device reads as grip 0, which counts as let go.
    /// </summary>
    static float Grip(XRDevice? d) => d?.grip ?? 0f;

    void HandleMainHandAttach()
    {
        var grip = Grip(_mainDevice);
        // While the handles report themselves busy with these hands, grabbing, releasing and
        // scaling of the whole shape are all skipped for the frame.
        if (vEController != null && vEController.ArrowBusy(goAttachedHand?.transform, otherHand?.transform, grip > GripPoint)) return;
        if (grip > GripPoint && !attached) Grab(goAttachedHand!.transform);
        else if (grip < GripPoint && attached) Release();
        if (!attached || otherHand == null) return;
        var second = Grip(_otherDevice);
        if (second > GripPoint && !scaleModify)
        {
            scaleModify = true;
            // The first ScaleStep then only measures, so the shape does not jump when the second
            // hand grips.
            oldDis = 0f;
            _otherDevice?.SendHapticImpulse(0, HapticAmplitude, HapticSeconds);
            if (_otherPen != null) _otherPen.objAttached = true;
        }
        else if (second <= GripPoint && scaleModify) EndScaling(forgetHand: true);
    }

    void Grab(Transform hand)
    {
        matThis?.SetFloat(Highlight, 0f);
        // Other clients take the pose from the owner's stream, so the holder asks for ownership
        // before moving the shape.
        if (Networked && !pV!.IsMine) pV.RequestOwnership();
        transform.SetParent(hand, true);
        if (GetComponent<BlackHoleHelper>() != null)
        {
            // Buffered, so players who join later also get the flag.
            if (Networked) pV!.RPC(nameof(EnableDestructible), RpcTarget.AllBuffered, true);
            else SetDestructible(true);
        }
        grabDown = gripHoldActivated = true;
        if (!attached) Play(pickupSFX);
        // The handles are hidden for the whole hold and come back on a release inside the space.
        vEController?.ShowHandles(false);
        attached = interacted = true;
        changeOutline = !Inside();
        if (highlightObject != null) highlightObject.enabled = true;
        if (vrRrd != null) vrRrd.gameObjectAttached = transform;
    }

    /// <summary>Lets go: kept inside the building space (the first time with a replacement on the table), destroyed outside.</summary>
    public void Release()
    {
        gripHoldActivated = grabDown = false;
        matThis?.SetFloat(Highlight, 1f);
        if (highlightObject != null) highlightObject.enabled = false;
        attached = false;
        // The second hand keeps its slot here, because it may still be hovering over the shape.
        if (scaleModify) EndScaling(forgetHand: false);
        Play(placeSFX);
        if (_mainPen != null)
        {
            _mainPen.objAttached = false;
            _mainPen.InitializePreview();
        }
        var space = tableMan?.creativeSpace;
        if (tableMan != null)
        {
            // Tested where the hand let go, before the table is asked for a replacement and before
            // reparenting.
            var inside = tableMan.IsInside(transform.position);
            if (!spawned)
            {
                // Runs before the outside case below, so a shape thrown away on its first release
                // is replaced too.
                tableMan.SpawnNew(this);
                if (vEController != null) vEController.spawned = true;
            }
            if (!inside)
            {
                // The slots and pen flags are cleared now, since the shape is about to go and its
                // hands must be free for others.
                ClearHands();
                transform.SetParent(space, true);
                DestroyShape();
                return;
            }
        }
        transform.SetParent(space, true);
        vEController?.ShowHandles(true);
    }

    /// <summary>
    /// With forgetHand the second hand loses its slot and has to hover in again before it can
    /// scale; without it, only the scaling stops.
    /// </summary>
    void EndScaling(bool forgetHand)
    {
        scaleModify = false;
        oldDis = 0f;
        if (_otherPen != null) _otherPen.objAttached = false;
        if (!forgetHand) return;
        otherHand = null;
        input = null;
        _otherDevice = null;
        _otherPen = null;
    }

    /// <summary>Only the owner destroys a networked shape: every other client's copy goes with it.</summary>
    void DestroyShape()
    {
        // The recorder must not keep pointing at a shape that is about to disappear.
        if (vrRrd != null && vrRrd.gameObjectAttached == transform) vrRrd.gameObjectAttached = null;
        if (!Networked) { Destroy(gameObject); return; }
        // The owner's destroy removes the shape for everyone; a client that does not own it can
        // only hide its own copy.
        if (pV!.IsMine) Network.Destroy(gameObject);
        else gameObject.SetActive(false);
    }

    /// <summary>
    /// Without a table there is no space to leave, so the shape counts as inside.
    /// </summary>
    bool Inside() => tableMan == null || tableMan.IsInside(transform.position);

    void OutlineStep()
    {
        if (highlightObject == null) return;
        var inside = Inside();
        highlightObject.enabled = true;
        highlightObject.width = OutlineWidth;
        // Outside wins over the rest, as a release there destroys the shape. Inside, the
        // second-hand colour shows as soon as another XR hand hovers, before it grips.
        highlightObject.color = !inside ? OutsideColour : otherHand != null || _kitOther != null ? SecondHandColour : InsideColour;
        changeOutline = inside;
    }

    void ScaleStep()
    {
        var a = goAttachedHand?.transform ?? _kitHand?.transform;
        var b = otherHand?.transform ?? _kitOther?.transform;
        if (a == null || b == null) return;
        var d = Vector3.Distance(a.position, b.position);
        // The first frame of a scaling has nothing to compare with and only stores the distance.
        if (oldDis != 0f) ApplyScaleChange(d - oldDis);
        oldDis = d;
    }

    /// <summary>One scaling frame: the hands' distance change, weighted, on every axis; never below the floor.</summary>
    public void ApplyScaleChange(float distanceChange)
    {
        // A refused resize also leaves changeInSize and the handles as they were.
        if (!Resize(transform, distanceChange, ShrinkWeight, GrowWeight, MinScale)) return;
        changeInSize = originalScale.X != 0f ? transform.localScale.X / originalScale.X : 1f;
        // At or below the starting size the handles are adjusted; a larger shape skips that.
        if (changeInSize > 1f || vEController == null) return;
        // Handles gain scale as the shape shrinks. From 0.2 to 0.1 the ratio is 0.5, so grow = 0.5
        // * 0.1 * 3 = 0.15, added to each handle's starting scale. At the starting size grow is 0.
        var grow = changeInSize * (originalScale.X - transform.localScale.X) * scaleArrowModifier;
        foreach (var (handle, start) in vEController.Handles)
            if (handle != null) handle.localScale = start + new Vector3(grow);
        vEController.RecenterPoints();
    }

    /// <summary>
    /// Adds the weighted change of the hands' distance to every scale axis; false (and no change) when the x scale
    /// would not stay above the floor.
    /// </summary>
    public static bool Resize(Transform shape, float distanceChange, float shrinkWeight, float growWeight, float floor)
    {
        var delta = distanceChange * ResizeFactor;
        delta *= delta < 0f ? shrinkWeight : growWeight;
        var s = shape.localScale;
        // Example with weight 3 and floor 0.05: a change of -0.04 gives -0.04 * 0.25 * 3 = -0.03.
        // An x scale of 0.2 goes to 0.17, but 0.07 would reach 0.04 and is refused.
        if (s.X + delta <= floor) return false;
        // An equal amount is added to each axis, not a ratio: (0.2, 0.1, 0.2) plus 0.1 becomes
        // (0.3, 0.2, 0.3).
        shape.localScale = s + new Vector3(delta);
        return true;
    }

    // ---- the hand-interaction kit ----------------------------------------------------------------------------

    void IHandCallbacks.OnHandHoverBegin(Hand hand)
    {
        if (vEController is { HasHands: false })
        {
            var hands = new List<Transform>();
            foreach (var h in world.FindObjectsOfType<Hand>()) hands.Add(h.transform);
            vEController.SetHands(hands);
        }
        if (KitPenOf(hand) is { Draw3dOngoing: true }) return;
        if (anim != null && GetComponent<BlackHoleHelper>() is not { hasBeenSetToPlay: true } && (!Networked || Network.IsMasterClient))
        {
            // In a room only the master gets here, and its call stops the spin on all clients, so
            // several hovering players do not each send one.
            if (Networked) pV!.RPC(nameof(StopAnim), RpcTarget.All);
            else StopIdle();
        }
    }

    void IHandCallbacks.HandHoverUpdate(Hand hand)
    {
        if (KitPenOf(hand) is { Draw3dOngoing: true }) return;
        // In this scene a shape is not kept in the hand: it is detached and destroyed on the next
        // hover update.
        if (world.Scenes.Active.name == "Launcher" && hand.ObjectIsAttached(gameObject))
        {
            hand.DetachObject(gameObject);
            DestroyShape();
            return;
        }
        var starting = hand.GetGrabStarting();
        if (starting == GrabTypes.Pinch && hand.currentAttachedObject == null && hand != _kitHand)
        {
            // The shape is already in the other kit hand, so this pinch starts scaling instead of
            // a second attach.
            if (attached && _kitHand != null)
            {
                _kitOther = hand;
                _kitScaleAtGrab = transform.localScale;
                // The scaling hand must not draw meanwhile; KitStep or OnDetachedFromHand gives
                // drawing back.
                if (KitPenOf(hand) is { } pen) pen.canDraw = false;
                oldDis = 0f;
                scaleModify = true;
                return;
            }
            if (highlightObject != null) highlightObject.enabled = true;
            if (Networked && !pV!.IsMine) pV.RequestOwnership();
            // The pickup sound is played in OnAttachedToHand, so there is none here.
            hand.AttachObject(gameObject, starting, AttachmentFlags.ParentToHand);
            _kitHand = hand;
            if (vrRrd != null) vrRrd.gameObjectAttached = transform;
            attached = interacted = true;
            vEController?.ShowHandles(false);
            if (GetComponent<BlackHoleHelper>() != null)
            {
                if (Networked) pV!.RPC(nameof(EnableDestructible), RpcTarget.AllBuffered, true);
                else SetDestructible(true);
            }
        }
    }

    void KitStep()
    {
        // Checked before the holder's pinch, so the second hand gets its pen back even when both
        // let go in one frame.
        if (_kitOther != null && _kitOther.GetGrabEnding() != GrabTypes.None)
        {
            if (KitPenOf(_kitOther) is { } pen) pen.canDraw = true;
            _kitOther = null;
            scaleModify = false;
            oldDis = 0f;
        }
        if (_kitHand != null && _kitHand.GetGrabEnding() != GrabTypes.None && _kitHand.ObjectIsAttached(gameObject))
            _kitHand.DetachObject(gameObject, restoreOriginalParent: false);
    }

    void IHandCallbacks.OnAttachedToHand(Hand hand)
    {
        Play(pickupSFX);
        attached = true;
        // Keeps the hand's hover on this shape while it is held; the unlock is in OnHandHoverEnd,
        // or in OnDetachedFromHand when the shape is destroyed.
        hand.HoverLock(interactable);
    }

    void IHandCallbacks.OnDetachedFromHand(Hand hand)
    {
        // The kit's counterpart of Release: the same replacement, building-space test and
        // reparenting, with the kit's own hands and pens.
        Play(placeSFX);
        if (highlightObject != null) highlightObject.enabled = false;
        attached = false;
        scaleModify = false;
        oldDis = 0f;
        // Has to come before _kitOther is cleared, or that hand's pen would stay unable to draw.
        if (_kitOther != null && KitPenOf(_kitOther) is { } otherPen) otherPen.canDraw = true;
        _kitHand = _kitOther = null;
        KitPenOf(hand)?.InitializePreview();
        var space = tableMan?.creativeSpace;
        if (tableMan != null)
        {
            if (!spawned)
            {
                tableMan.SpawnNew(this);
                if (vEController != null) vEController.spawned = true;
            }
            if (!tableMan.IsInside(transform.position))
            {
                if (KitPenOf(hand) is { } pen) pen.canDraw = true;
                // A destroyed shape cannot count on a later hover end, so the lock is lifted here.
                hand.HoverUnlock(interactable);
                transform.SetParent(space, true);
                DestroyShape();
                return;
            }
        }
        transform.SetParent(space, true);
        vEController?.ShowHandles(true);
    }

    void IHandCallbacks.OnHandHoverEnd(Hand hand)
    {
        // While a second hand is scaling, a hover end must neither unlock the hands nor give
        // drawing back.
        if (_kitOther != null) return;
        if (hand.GetComponentInChildren<LeftHandMode>(true) is { dominant: { } d } && d.activeInHierarchy && KitPenOf(hand) is { } pen)
            pen.canDraw = true;
        hand.HoverUnlock(interactable);
    }

    static KitPen? KitPenOf(Hand hand) => hand.GetComponentInChildren<KitPen>(true);

    // ---- remote calls ----------------------------------------------------------------------------------------

    // The shape's owner and the master may recolour, calm, arm or remove it; nobody else.
    const string OwnerOrMasterRule = "only its owner or the master may";

    [Rpc(From.OwnerOrMaster, Reason = OwnerOrMasterRule)]
    public void UpdateMatColor(float r, float g, float b, NetMessageInfo info)
    {
        // One NaN or infinite part makes the sum non-finite, so a single test covers all three.
        // Finite values out of range are clamped in ApplyColour.
        if (!float.IsFinite(r + g + b)) { Log.Error($"UpdateMatColor on {name} {info}: not a colour"); return; }
        ApplyColour(r, g, b);
    }

    /// <summary>Paints the shape here only (an offline shape, or the receiving end of the call).</summary>
    public void ApplyColour(float r, float g, float b)
    {
        // Awake calls this for a coloured replacement before Start has fetched the material, so it
        // is looked up here if missing.
        matThis ??= GetComponent<MeshRenderer>()?.material;
        // Alpha stays opaque: our renderer honours alpha, and a shape painted with alpha 0 would vanish.
        matThis?.SetColor(Material.StrokeColor, new Color(Math.Clamp(r, 0f, 1f), Math.Clamp(g, 0f, 1f), Math.Clamp(b, 0f, 1f), 1f));
    }

    /// <summary>Paints the shape for everyone (in a room) or here.</summary>
    public void PaintForEveryone(Color c)
    {
        // The target includes the caller, so the local copy is painted by the same call.
        if (Networked) pV!.RPC(nameof(UpdateMatColor), RpcTarget.All, c.r, c.g, c.b);
        else ApplyColour(c.r, c.g, c.b);
    }

    public Color Colour => matThis?.GetColor(Material.StrokeColor) ?? Color.white;

    [Rpc(From.OwnerOrMaster, Reason = OwnerOrMasterRule)]
    public void StopAnim() => StopIdle();

    [Rpc(From.OwnerOrMaster, Reason = OwnerOrMasterRule)]
    public void EnableDestructible(bool value) => SetDestructible(value);

    public void SetDestructible(bool value)
    {
        if (GetComponent<BlackHoleHelper>() is { } helper) helper.destructible = value;
    }

    [Rpc(From.OwnerOrMaster, Reason = OwnerOrMasterRule)]
    public void DestroyMe() => Vanish();

    /// <summary>A destructible shape nobody holds goes; a held one stays in the hand.</summary>
    void Vanish()
    {
        // Each client decides from its own copy's state, and the shape is hidden, not destroyed.
        if (GetComponent<BlackHoleHelper>() is not { destructible: true } || IsHeld) return;
        gameObject.SetActive(false);
    }

    /// <summary>A phone's projectile says it hit this shape: the owner checks the claim and removes it for everyone.</summary>
    [Rpc(From.Anyone)] // any phone throws; the owner checks the claim below
    public void ProjectileHit(int projectileView, NetMessageInfo info)
    {
        // The call can arrive on several clients; only the owner judges it, so one hit leads to at
        // most one removal call.
        if (!Mine) return;
        var projectile = Network.GetView(projectileView);
        // The projectile must exist here and belong to the player who sent the call; otherwise a
        // player could report hits with someone else's.
        if (projectile == null || info.Sender == null || projectile.OwnerActorNr != info.Sender.ActorNumber)
        {
            Log.Error($"ProjectileHit on {name} {info}: no projectile {projectileView} of the sender's; ignored");
            return;
        }
        // The projectile's copy here trails its thrower's by the stream's delay; a generous reach allows for that.
        var reach = MathF.Max(transform.lossyScale.X, MathF.Max(transform.lossyScale.Y, transform.lossyScale.Z)) + ProjectileReach;
        // The reach is the largest world scale axis plus ProjectileReach: a shape of 0.2 accepts a
        // projectile up to 1.7 m from its centre.
        if (Vector3.Distance(projectile.transform.position, transform.position) > reach)
        {
            Log.Error($"ProjectileHit on {name} {info}: the projectile is {Vector3.Distance(projectile.transform.position, transform.position):0.00} m away; ignored");
            return;
        }
        if (Networked) pV!.RPC(nameof(DestroyMe), RpcTarget.All);
        else Vanish();
    }

    public const float ProjectileReach = 1.5f;

    // ---- the stream ------------------------------------------------------------------------------------------

    public void OnSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            // The reading side below expects exactly this order and these types, so both have to
            // change together.
            stream.SendNext(transform.position);
            stream.SendNext(transform.rotation);
            // World scale, because the holder's copy hangs under a hand while other copies may
            // have another parent.
            stream.SendNext(transform.lossyScale);
            stream.SendNext(attached);
            return;
        }
        if (stream.ReceiveNext() is not Vector3 position || stream.ReceiveNext() is not Quaternion rotation ||
            stream.ReceiveNext() is not Vector3 scale || stream.ReceiveNext() is not bool held)
        {
            Log.Error($"Shape stream for {name} {info}: expected a position, a rotation, a scale and a held flag");
            return;
        }
        // The sum turns non-finite if any part is. A rotation of almost zero length has no
        // direction and could not be normalised.
        if (!float.IsFinite(position.X + position.Y + position.Z + scale.X + scale.Y + scale.Z) || !float.IsFinite(rotation.LengthSquared()) || rotation.LengthSquared() < 1e-6f)
        {
            Log.Error($"Shape stream for {name} {info}: impossible pose");
            return;
        }
        transform.SetPositionAndRotation(position, Quaternion.Normalize(rotation));
        var parentScale = transform.parent?.lossyScale ?? Vector3.One;
        // Turns the world scale into a local one: 0.2 under a parent scaled by 2 gives 0.1.
        transform.localScale = new Vector3(scale.X / NonZero(parentScale.X), scale.Y / NonZero(parentScale.Y), scale.Z / NonZero(parentScale.Z));
        if (held && !remoteHeld) StopIdle();
        // Let go by its holder: it now belongs to the creative space here too, so a flush here takes it along.
        if (remoteHeld && !held && tableMan?.creativeSpace is { } space && transform.parent != space) transform.SetParent(space, true);
        // Stored last, because the two tests above compare the new flag with the previous one to
        // find the moment of taking and of letting go.
        remoteHeld = held;
    }

    /// <summary>A copy's name without the template registry's "(Clone)".</summary>
    public static string PlainName(string name) => name.EndsWith("(Clone)", StringComparison.Ordinal) ? name[..^7] : name;

    /// <summary>
    /// A parent scale of practically zero is replaced by 1, so the division gives a finite scale.
    /// </summary>
    static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;

    // ---- small helpers ---------------------------------------------------------------------------------------

    void StopIdle()
    {
        if (anim == null) return;
        anim.playAutomatically = false;
        if (anim.isPlaying) anim.Stop();
    }

    /// <summary>The slow spin of a shape waiting on the table.</summary>
    public void PlayIdle()
    {
        // Plays the first state, and only on a shape that is ours; other copies get their rotation
        // from the stream.
        if (anim != null && Mine && anim.GetClipCount() > 0 && !anim.isPlaying) anim.Play(anim.states[0].name);
    }

    void Play(AudioClip? clip)
    {
        if (aS == null || clip == null) return;
        aS.PlayOneShot(clip);
    }
}
