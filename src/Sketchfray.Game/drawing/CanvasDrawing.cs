using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.XR;

namespace Sketchfray.Game.Drawing;

/// <summary>
/// The slanted easel canvas that pens, brushes and erasers draw on. A point touching it is drawn on the plane
/// z = zPos + (y + 7.25) / 3.846; every finished stroke moves the plane a hair towards the viewer, so newer
/// strokes cover older ones.
/// </summary>
public sealed class CanvasDrawing : Behaviour
{
    public const float SlantOffset = 7.25f, SlantRatio = 3.846f, StrokeStep = 0.00001f;

    public float zPos;
    public Transform? firstPoint;

    /// <summary>The canvas point for a point touching it, at a canvas depth.</summary>
    public static Vector3 CanvasPoint(Vector3 p, float zPos) => new(p.X, p.Y, zPos + (p.Y + SlantOffset) / SlantRatio);

    /// <summary>The depth that puts the canvas plane through a world point (for placing the easel).</summary>
    public static float DepthThrough(Vector3 p) => p.Z - (p.Y + SlantOffset) / SlantRatio;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Pen") && other.transform.parent?.GetComponent<AttachPen>() is { } pen)
        {
            pen.drawCanvas = true;
            pen.zPos = zPos;
            Freeze(pen.rB, true);
        }
        else if (other.CompareTag("Brush") && other.GetComponent<BrushPaint>() is { } brush)
        {
            brush.drawCanvas = true;
            brush.zPos = zPos;
            Freeze(brush.brushParent?.rB, true);
            brush.brushParent?.attachedHand?.SendHapticImpulse(1.5f, 0.75f);
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Pen") && other.transform.parent?.GetComponent<AttachPen>() is { } pen)
        {
            pen.drawCanvas = false;
            Freeze(pen.rB, false);
            zPos -= StrokeStep;
        }
        else if (other.CompareTag("Brush") && other.GetComponent<BrushPaint>() is { } brush)
        {
            brush.drawCanvas = false;
            Freeze(brush.brushParent?.rB, false);
            zPos -= StrokeStep;
        }
    }

    static void Freeze(Rigidbody? body, bool on)
    {
        if (body == null) return;
        body.constraints = on ? RigidbodyConstraints.FreezeRotation : RigidbodyConstraints.None;
    }
}
