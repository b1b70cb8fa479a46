using Sketchfray.Engine.Physics;
using Sketchfray.Engine.XR;

namespace Vornix.XR.MiniGames;

/// <summary>Tells a VR hand touching a button from anything else that enters its trigger.</summary>
public static class VrHands
{
    /// <summary>The collider's root carries a VR rig of either input stack, and it is not a grabbable object.</summary>
    public static bool IsHand(Collider other)
    {
        var root = other.transform.root.gameObject;
        if (root.GetComponentInChildren<XRRig>(true) == null && root.GetComponentInChildren<Hand>(true) == null) return false;
        return other.GetComponentInParent<Interactable>(true) == null && other.GetComponentInParent<XRGrabInteractable>(true) == null;
    }

    /// <summary>The interaction-toolkit controller of the touching hand, when the rig is the toolkit's.</summary>
    public static XRDevice? ToolkitDevice(Collider other) => other.GetComponentInParent<XRController>(true)?.inputDevice;

    /// <summary>The press pulse buttons and handles send to the touching controller.</summary>
    public static void Pulse(Collider other) => ToolkitDevice(other)?.SendHapticImpulse(0, 1.5f, 0.75f);
}
