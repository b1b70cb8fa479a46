/*
 * Changes the rounds or drawings option by one step whenever a hover begins, with no press needed.
 * The manager does the counting through its modifier methods; this button passes only the
 * direction and handles its own highlight. Start wires whichever interaction components the object
 * has to the same two hover handlers.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;

namespace Vornix.XR.MiniGames;

/// <summary>A rounds or drawings arrow of the hand-interaction set-up: one step per hover.</summary>
public sealed class RndDrwBtn : Behaviour
{
    public bool rounds;
    public bool right;
    public TextLabel? roundsUI, drawingsUI;
    public GameManager? gm;
    public Material? def, highlight, highlightRoots;

    MeshRenderer[] _meshes = [];

    public override void Start()
    {
        gm = GameManager.Instance;
        if (gm != null)
        {
            // Fills in the manager's labels only where it has none, so labels it already holds are
            // kept.
            gm.roundsUI ??= roundsUI;
            gm.drawingsUI ??= drawingsUI;
        }
        _meshes = GetComponentsInChildren<MeshRenderer>(true);
        // Remembers the first mesh's material as the resting look for all the meshes, unless one
        // was assigned.
        if (_meshes.Length > 0) def ??= _meshes[0].sharedMaterial;
        var kit = GetComponent<Interactable>();
        if (kit != null)
        {
            kit.onHandHoverBegin.AddListener(_ => HoverBegin());
            kit.onHandHoverEnd.AddListener(_ => HoverEnd());
        }
        var xr = GetComponent<XRSimpleInteractable>();
        if (xr != null)
        {
            xr.hoverEntered.AddListener(_ => HoverBegin());
            xr.hoverExited.AddListener(_ => HoverEnd());
        }
    }

    public void HoverBegin()
    {
        var g = gm ?? GameManager.Instance;
        if (g != null)
        {
            if (rounds) g.RoundsModifier(right);
            else g.DrawingsModifier(right);
        }
        foreach (var m in _meshes)
        {
            // Parts with "Cylinder" in their name take the roots material; an unassigned material
            // leaves the part as it is.
            var material = m.gameObject.name.Contains("Cylinder") ? highlightRoots : highlight;
            if (material != null) m.sharedMaterial = material;
        }
    }

    public void HoverEnd()
    {
        foreach (var m in _meshes) if (def != null) m.sharedMaterial = def;
    }
}
