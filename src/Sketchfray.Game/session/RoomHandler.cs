using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.XR;

namespace Vornix.XR.MiniGames;

/// <summary>The play area: a VR player who walks out of it is recentred.</summary>
public sealed class RoomHandler : Behaviour
{
    public override void OnTriggerExit(Collider other)
    {
        var root = other.transform.root.gameObject;
        if (root.GetComponentInChildren<XRRig>(true) == null && root.GetComponentInChildren<Hand>(true) == null) return;
        GameManager.Instance?.RecenterCamera(true);
    }
}
