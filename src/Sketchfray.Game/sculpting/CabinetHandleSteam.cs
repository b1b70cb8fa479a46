using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;

namespace Sketchfray.Game.Sculpting;

/// <summary>
/// A cabinet door's handle (both hand stacks): pulling it swings both doors, opening fills the cabinet and closing
/// empties it; a pull while the doors move does nothing. The door panel works only while the door is open.
/// </summary>
public sealed class CabinetHandleSteam : Behaviour, IHandCallbacks
{
    public const float Step = 2f, SlowWithin = 10f, StopWithin = 5f, OpenAngle = 160f;

    public BoxCollider? cabinetSpace;
    public CabinetHandleSteam? otherDoor;             // set in the scene
    public bool rightDoor;                            // set in the scene
    public GameObject? settingsOnDoor;                // set in the scene
    public bool isChanging;
    public bool closing;
    public Quaternion openRot, closeRot, targetRot;
    public Transform? par;
    public Vector3 rotStep;
    public CabinetHandler? cabHandler;                // set in the scene
    public NetworkView? pV;
    public readonly List<Collider> colChildren = [];

    /// <summary>The door's swing about its hinge, in degrees from closed (negative for the right door).</summary>
    public float angle;
    float _target;

    public override void Start()
    {
        par = transform.parent;
        pV ??= GetComponent<NetworkView>();
        openRot = VectorMath.Euler(-90f, 0f, rightDoor ? -OpenAngle : OpenAngle);
        closeRot = VectorMath.Euler(-90f, 0f, 0f);
        rotStep = new Vector3(0f, 0f, rightDoor ? -Step : Step);
        var open = rightDoor ? -OpenAngle : OpenAngle;
        if (MathF.Abs(angle - open) * MathF.Abs(angle - open) < 4f)
        {
            closing = true;
            rotStep = -rotStep;
        }
        if (settingsOnDoor != null) colChildren.AddRange(settingsOnDoor.GetComponentsInChildren<Collider>(true));
        foreach (var c in colChildren) c.enabled = false;
        Pose();
        if (GetComponent<XRBaseInteractable>() is { } xr)
        {
            xr.hoverEntered.AddListener(a => HoverBegin(a.interactorObject.GetComponentInParent<DrawingXR>(true), a.interactorObject.device));
            xr.hoverExited.AddListener(a => HoverEnd(a.interactorObject.GetComponentInParent<DrawingXR>(true)));
            xr.selectEntered.AddListener(a =>
            {
                if (a.interactorObject.GetComponentInParent<DrawingXR>(true) is { objAttached: true } pen && pen.currentLine != null) return;
                Pull();
            });
        }
    }

    void Pose()
    {
        if (par != null) par.localRotation = VectorMath.Euler(-90f, 0f, angle);
    }

    void HoverBegin(DrawingXR? pen, XRDevice? device)
    {
        device?.SendHapticImpulse(0, 1.5f, 0.75f);
        if (pen != null) pen.objAttached = true;
        if (cabHandler is { isOpen: false, handleHelperText: { } hint }) hint.SetActive(true);
    }

    void HoverEnd(DrawingXR? pen)
    {
        if (pen != null && (cabHandler == null || !cabHandler.Inside(pen.transform.position))) pen.objAttached = false;
        cabHandler?.handleHelperText?.SetActive(false);
    }

    void IHandCallbacks.HandHoverUpdate(Hand hand)
    {
        var starting = hand.GetGrabStarting();
        if (starting is GrabTypes.Pinch or GrabTypes.Grip && hand.currentAttachedObject == null) Pull();
    }

    void IHandCallbacks.OnHandHoverBegin(Hand hand) => HoverBegin(null, hand.device);
    void IHandCallbacks.OnHandHoverEnd(Hand hand) => HoverEnd(null);

    bool Moving => isChanging || (otherDoor != null && otherDoor.isChanging);

    /// <summary>A hand pulls this handle: both doors swing, and the cabinet fills as they open or empties as they close.</summary>
    public void Pull()
    {
        if (Moving) return;
        var opening = !closing;
        if (Network.InRoom && pV != null) pV.RPC(nameof(RotateDoor), RpcTarget.All);
        else RotateDoor();
        if (cabHandler != null)
        {
            if (opening) cabHandler.Fill();
            else cabHandler.Clean();
            cabHandler.PlayDoor(opening);
        }
    }

    /// <summary>Both doors start moving; the headset that pulls is the room's master (a scene view's owner).</summary>
    [Rpc(From.OwnerOrMaster)]
    public void RotateDoor()
    {
        if (Moving) return;
        Begin();
        otherDoor?.Begin();
        if (cabHandler != null) cabHandler.handleHelperText?.SetActive(false);
    }

    void Begin()
    {
        isChanging = true;
        var open = rightDoor ? -OpenAngle : OpenAngle;
        _target = closing ? 0f : open;
        targetRot = closing ? closeRot : openRot;
        if (cabHandler != null) cabHandler.isOpen = !closing;
        closing = !closing;
    }

    public override void Update()
    {
        if (!isChanging) return;
        var left = _target - angle;
        var step = MathF.Sign(left) * Step;
        if (MathF.Abs(left) <= SlowWithin) step *= 0.5f;
        angle += step;
        Pose();
        if (MathF.Abs(_target - angle) > StopWithin) return;
        isChanging = false;
        var open = _target != 0f;
        foreach (var c in colChildren) c.enabled = open;
    }
}
