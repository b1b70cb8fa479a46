/*
 * Ties the pen's permission to draw to this button: canDraw is set when the button starts or is
 * enabled and cleared when it is disabled. Start must find the pen first, since the width step
 * comes from that pen's own limits.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Drawing;

/// <summary>A width button on the drawing hand's wrist (minus when <see cref="thin"/>), pressed by the other fingertip.</summary>
public sealed class WristDrawing : Behaviour
{
    public const string Layer = "HandButton";

    public Drawing? handDrawing;
    public DrawingXR? handDrawingXR;
    public WristDrawing? otherButton;
    public bool thin;
    public LeftHandMode? lHM;
    public float stepWidth;
    public TextLabel? brushSizeText;

    public override void Start()
    {
        var from = lHM != null ? lHM.gameObject : gameObject;
        handDrawing ??= from.GetComponentInParent<Drawing>(true);
        handDrawingXR ??= from.GetComponentInParent<DrawingXR>(true);
        var layer = LayerMask.NameToLayer(Layer);
        if (layer >= 0) gameObject.layer = layer;
        SetCanDraw(true);
        // The width range split evenly: 0.01 to 0.05 in 4 steps gives 0.01 a step.
        if (handDrawingXR != null) stepWidth = (handDrawingXR.maxWidth - handDrawingXR.minWidth) / handDrawingXR.numberSteps;
        else if (handDrawing != null) stepWidth = (handDrawing.maxWidth - handDrawing.minWidth) / handDrawing.numberSteps;
    }

    /// <summary>
    /// Enabling can come before Start has found a pen; Start then sets the flag itself.
    /// </summary>
    public override void OnEnable() { if (handDrawingXR != null || handDrawing != null) SetCanDraw(true); }
    public override void OnDisable() => SetCanDraw(false);

    void SetCanDraw(bool value)
    {
        // With both pens present only the XR one is switched, matching the choice for stepWidth.
        if (handDrawingXR != null) handDrawingXR.canDraw = value;
        else if (handDrawing != null) handDrawing.canDraw = value;
    }
}
