using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Mobile;

namespace Sketchfray.Game.Round;

// The round manager's calls into the drawing side and the phone camera.
public sealed partial class PictionaryManager
{
    private partial void EnableDrawingControllers()
    {
        foreach (var rig in world.FindObjectsOfType<XRRig>(includeInactive: true))
            foreach (var pen in rig.GetComponentsInChildren<DrawingXR>(includeInactive: true))
            {
                // Copies of other players' hands stay disabled: they only receive.
                if (pen.GetComponent<Sketchfray.Engine.Networking.NetworkView>() is { IsMine: false }) continue;
                pen.enabled = true;
            }
    }

    private partial void CameraGestureHint()
    {
        var cam = world.FindObjectOfType<OrbitCam>(includeInactive: true);
        cam?.ActivateGesture(true);
    }
}
