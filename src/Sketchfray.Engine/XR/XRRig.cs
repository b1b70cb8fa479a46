using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Engine.XR;

/// <summary>
/// The player's rig: this object is the tracking origin on the floor, a camera offset child lifts the tracking
/// space, and the head camera under it follows the head pose every frame. Hand controllers go under the offset.
/// </summary>
public sealed class XRRig : Behaviour
{
    public GameObject? cameraFloorOffsetObject;
    public GameObject? cameraGameObject;

    /// <summary>Extra height of the tracking space; 0 because the head pose already carries the eye height.</summary>
    public float cameraYOffset;

    public GameObject rig => gameObject;
    public Camera? camera => cameraGameObject?.GetComponent<Camera>();

    /// <summary>The head camera's world position.</summary>
    public Vector3 cameraInOriginSpacePos => cameraGameObject == null ? transform.position : transform.InverseTransformPoint(cameraGameObject.transform.position);

    internal override void OnAwakeInternal() => XRRegistry.Of(world).rigs.Add(this);
    internal override void OnDestroyInternal() => XRRegistry.Of(world).rigs.Remove(this);

    public override void Awake()
    {
        if (cameraFloorOffsetObject == null)
        {
            cameraFloorOffsetObject = new GameObject(world, "Camera Offset");
            cameraFloorOffsetObject.transform.SetParent(transform, false);
        }
        if (cameraGameObject == null)
        {
            cameraGameObject = new GameObject(world, "Main Camera") { tag = "MainCamera" };
            cameraGameObject.transform.SetParent(cameraFloorOffsetObject.transform, false);
            cameraGameObject.AddComponent<Camera>();
        }
    }

    /// <summary>Turns the rig about the vertical through the head, so the head keeps its place.</summary>
    public void RotateAroundCameraUsingRigUp(float degrees)
    {
        var pivot = cameraGameObject?.transform.position ?? transform.position;
        transform.RotateAround(pivot, transform.up, degrees);
    }

    /// <summary>Moves the rig so that the head camera stands at a world position (height included).</summary>
    public void MoveCameraToWorldLocation(Vector3 desired)
    {
        var cam = cameraGameObject?.transform.position ?? transform.position;
        transform.position += desired - cam;
    }

    internal void ApplyHead(XRDevice head)
    {
        if (cameraFloorOffsetObject != null)
            cameraFloorOffsetObject.transform.localPosition = new Vector3(0, cameraYOffset, 0);
        if (cameraGameObject == null || !head.isTracked) return;
        cameraGameObject.transform.localPosition = head.position;
        cameraGameObject.transform.localRotation = head.rotation;
    }
}

/// <summary>Drives its object's local pose from a hand device; also the place game code finds that device.</summary>
public sealed class XRController : Behaviour
{
    public XRNode controllerNode = XRNode.RightHand;
    public bool enableInputTracking = true;
    public bool enableInputActions = true;

    public XRNode node { get => controllerNode; set => controllerNode = value; }

    /// <summary>The device this controller reads.</summary>
    public XRDevice inputDevice => XRInputState.Of(world).Device(controllerNode);
    public XRDevice device => inputDevice;

    /// <summary>Sends a pulse to this controller's device (amplitude 0 to 1, seconds).</summary>
    public bool SendHapticImpulse(float amplitude, float duration) => inputDevice.SendHapticImpulse(0, amplitude, duration);

    internal override void OnAwakeInternal() => XRRegistry.Of(world).controllers.Add(this);
    internal override void OnDestroyInternal() => XRRegistry.Of(world).controllers.Remove(this);

    internal void ApplyPose()
    {
        var d = inputDevice;
        if (!enableInputTracking || !d.isTracked) return;
        transform.localPosition = d.position;
        transform.localRotation = d.rotation;
    }
}

/// <summary>Moves rig cameras and controllers to their devices' poses, first thing after the devices are fed.</summary>
internal static class TrackedPoses
{
    public static void Update(World world)
    {
        var reg = XRRegistry.Of(world);
        var state = XRInputState.Of(world);
        for (var i = 0; i < reg.rigs.Count; i++)
            if (reg.rigs[i].isActiveAndEnabled) reg.rigs[i].ApplyHead(state.head);
        for (var i = 0; i < reg.controllers.Count; i++)
            if (reg.controllers[i].isActiveAndEnabled) reg.controllers[i].ApplyPose();
    }
}
