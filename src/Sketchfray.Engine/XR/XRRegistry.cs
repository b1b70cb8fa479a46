using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Engine.XR;

/// <summary>The XR parts of one world (rigs, pose drivers, interactors, interactables, kit hands), listed as they wake.</summary>
internal sealed class XRRegistry
{
    public readonly List<XRRig> rigs = [];
    public readonly List<XRController> controllers = [];
    public readonly List<XRBaseInteractor> interactors = [];
    public readonly List<XRBaseInteractable> interactables = [];
    public readonly List<Hand> hands = [];
    public readonly List<Interactable> kitInteractables = [];

    public static XRRegistry Of(World world) => world.GetOrAdd(static w =>
    {
        var r = new XRRegistry();
        var state = XRInputState.Of(w);
        state.AfterFeed += XRInteractionManager.Process;
        state.AfterFeed += Hand.ProcessAll;
        return r;
    });

    /// <summary>
    /// The world-space box that stands for an interactable object: its renderers' bounds (children included),
    /// or a small box at its position when it draws nothing.
    /// </summary>
    public static Bounds ShapeOf(GameObject go, float fallbackSize = 0.1f)
    {
        var renderers = go.GetComponentsInChildren<Renderer>();
        var found = false;
        var b = new Bounds(go.transform.position, new System.Numerics.Vector3(fallbackSize));
        foreach (var r in renderers)
        {
            if (!r.isVisible || r is ParticleSystemRenderer) continue;
            if (!found) { b = r.bounds; found = true; }
            else b.Encapsulate(r.bounds);
        }
        return b;
    }
}
