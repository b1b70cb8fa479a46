using Sketchfray.Engine.Core;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;

namespace Sketchfray.Game.Tutorial;

/// <summary>
/// The current rig's two controllers, found again whenever the rig is swapped, for the tutorial props that react
/// to a hand's grip or trigger near them.
/// </summary>
internal sealed class TutorialHands
{
    public readonly XRController?[] controllers = new XRController?[2];
    public readonly DrawingXR?[] drawings = new DrawingXR?[2];

    /// <summary>Refreshes the pair when a hand was destroyed with its rig; false while the rig has no two hands.</summary>
    public bool Refresh(World world)
    {
        if (controllers[0] is { IsDestroyed: false, gameObject.activeInHierarchy: true }
            && controllers[1] is { IsDestroyed: false, gameObject.activeInHierarchy: true }) return true;
        controllers[0] = controllers[1] = null;
        drawings[0] = drawings[1] = null;
        foreach (var c in world.FindObjectsOfType<XRController>())
        {
            var i = c.controllerNode == XRNode.LeftHand ? 0 : c.controllerNode == XRNode.RightHand ? 1 : -1;
            if (i < 0 || controllers[i] != null) continue;
            controllers[i] = c;
            drawings[i] = c.GetComponent<DrawingXR>();
        }
        return controllers[0] != null && controllers[1] != null;
    }
}
