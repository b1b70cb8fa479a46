/*
 * Flips the session manager's category flag on each press and mirrors it on a cube. Start and
 * Press both paint from the manager's flag, so no copy of the state is kept here.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;

namespace Vornix.XR.MiniGames;

/// <summary>The category-mode switch: a cube that glows while categories are on.</summary>
public sealed class CategoryChooser : TouchButton
{
    public Material? onMaterial, offMaterial;
    public MeshRenderer? cubeMeshRenderer;
    public GameObject? glowyMesh;
    public GameManager? gm;

    public override void Start()
    {
        gm = GameManager.Instance;
        var own = GetComponent<MeshRenderer>();
        if (own != null) own.enabled = false;
        Show(gm?.isCategoryActive ?? false);
    }

    public override void Press()
    {
        var g = gm ?? GameManager.Instance;
        if (g == null) return;
        g.toggleCategoryActive(!g.isCategoryActive);
        // Reads the flag back after the toggle, so the cube shows what the manager now holds.
        Show(g.isCategoryActive);
    }

    void Show(bool on)
    {
        var m = on ? onMaterial : offMaterial;
        // A missing material leaves the cube's present one in place.
        if (cubeMeshRenderer != null && m != null) cubeMeshRenderer.sharedMaterial = m;
        if (glowyMesh != null) glowyMesh.SetActive(on);
    }
}
