using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;

namespace Sketchfray.Game.Drawing;

/// <summary>The visible pen tip of a hand, coloured like the paint on it.</summary>
public sealed class DrawingTip : Behaviour
{
    Material? _material;

    public override void Start()
    {
        _material = GetComponent<MeshRenderer>()?.material;
        // Channels as colour values, not /255: a washed tip is grey and fully transparent.
        _material?.SetColor(Material.BaseColor, new Color(123f, 123f, 123f, 0f));
        var drawing = GetComponentInParent<DrawingXR>(true);
        var controller = GetComponentInParent<XRController>(true);
        var faux = controller?.GetComponentInChildren<DrawingTipFaux>(true);
        if (drawing != null && faux != null) drawing.fingerTipLoc = faux.transform;
        if (drawing != null && drawing.fingerTipLoc == null)
            Log.Warning("Expecting to find DrawingXR and DrawingTipFaux, but did not!");
    }

    public void UpdateTipColor(float r, float g, float b, float alpha)
    {
        _material ??= GetComponent<MeshRenderer>()?.material;
        _material?.SetColor(Material.BaseColor, new Color(r, g, b, alpha));
    }
}
