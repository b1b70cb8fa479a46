using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;

namespace Vornix.XR.MiniGames;

/// <summary>Switches the rounds and drawings options between the flat canvas and the 3D drum stand.</summary>
public sealed class ToggleChooser : TouchButton
{
    public bool canvasFix;
    public GameObject? canvas2D, totem;
    /// <summary>The canvas's touch cubes: they sit on an unscaled twin of the canvas, so they hide with it.</summary>
    public GameObject? canvas2DControls;

    protected override bool PlaysSound => false;

    public override void Start() => Show();

    public override void Press()
    {
        canvasFix = !canvasFix;
        Show();
    }

    void Show()
    {
        canvas2D?.SetActive(canvasFix);
        canvas2DControls?.SetActive(canvasFix);
        totem?.SetActive(!canvasFix);
        if (GetComponent<MeshRenderer>() is { } mesh) mesh.enabled = canvasFix;
    }
}
