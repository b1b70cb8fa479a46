/*
 * Switches a pen between air drawing and drawing on the board's plane as its hand comes and goes.
 * Start fixes that plane and subscribes to hover events from either interaction kit; trigger
 * contacts are a second route for XR pens. Both routes end in Enter and Leave, which set the pen's
 * mode flags, so entering twice by different routes does no harm. Only the trigger route uses
 * handsXR.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.XR;

namespace Sketchfray.Game.Drawing;

/// <summary>The volume before the whiteboard: a hand inside it draws flat on the board instead of in the air.</summary>
public sealed class WhiteboardHandler : Behaviour
{
    public readonly List<DrawingXR> handsXR = [];
    public Plane whiteboardPlane;
    public Interactable? kitTarget;
    public XRBaseInteractable? xrTarget;

    public override void Start()
    {
        var n = transform.up;
        // Plane holds points where dot(n, p) + D = 0, so D is minus the board's distance along its
        // normal: up (0,0,1) at z = 2 gives D = -2. It is computed once, so moving the board later
        // does not update it.
        whiteboardPlane = new Plane(n, -Vector3.Dot(n, transform.position));
        kitTarget ??= GetComponent<Interactable>();
        xrTarget ??= GetComponent<XRBaseInteractable>();
        kitTarget?.onHandHoverBegin.AddListener(h => Enter(h.GetComponentInChildren<Drawing>(true)));
        kitTarget?.onHandHoverEnd.AddListener(h => Leave(h.GetComponentInChildren<Drawing>(true)));
        xrTarget?.hoverEntered.AddListener(a => Enter(a.interactorObject.GetComponentInParent<DrawingXR>(true)));
        xrTarget?.hoverExited.AddListener(a => Leave(a.interactorObject.GetComponentInParent<DrawingXR>(true)));
    }

    void Enter(DrawingXR? d)
    {
        if (d == null) return;
        if (d.interactionDown)
        {
            d.EndStrokeForOthers();
            d.interactionDown = false;   // a 3D stroke in progress freezes here
        }
        d.whiteboardDrawing = true;
        d.can3DDraw = false;
        d.drawingPlane = whiteboardPlane;
    }

    void Leave(DrawingXR? d)
    {
        if (d == null) return;
        d.whiteboardDrawing = false;
        d.can3DDraw = true;
    }

    void Enter(Drawing? d)
    {
        if (d == null) return;
        if (d.interactionDown) d.interactionDown = false;
        d.whiteboardDrawing = true;
        d.can3DDraw = false;
        d.drawingPlane = whiteboardPlane;
    }

    void Leave(Drawing? d)
    {
        if (d == null) return;
        d.whiteboardDrawing = false;
        d.can3DDraw = true;
    }

    public override void OnTriggerEnter(Collider other)
    {
        foreach (var d in other.GetComponentsInChildren<DrawingXR>(true))
        {
            // A hand may carry several colliders; the list lets only the first contact switch the
            // pen.
            if (handsXR.Contains(d)) continue;
            handsXR.Add(d);
            Enter(d);
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        foreach (var d in other.GetComponentsInChildren<DrawingXR>(true))
        {
            if (!handsXR.Remove(d)) continue;
            // A hand holding something leaves the list but keeps its board mode here.
            if (!d.objAttached) Leave(d);
        }
    }
}
