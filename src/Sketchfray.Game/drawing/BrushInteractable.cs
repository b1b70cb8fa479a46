/*
 * Hands a grabbed brush over from normal drawing to painting and brings it home after release.
 * Start wires the grab events: selecting switches off the hand's DrawingXR, and letting go
 * switches it on again and marks the brush as thrown. Update then runs the countdown and uses
 * BrushPaint.returnOriginalPos for the move itself.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.XR;

namespace Sketchfray.Game.Drawing;

/// <summary>The grabbable paintbrush: the hand holding it does not draw, and it flies back to its rest pose 3 s after it is let go.</summary>
public sealed class BrushInteractable : Behaviour
{
    public const float ReturnSeconds = 3f;

    public XRGrabInteractable? grAble;
    public Interactable? interactable;
    public bool thrown;
    public float countDown = ReturnSeconds;
    public Rigidbody? rB;
    public bool attached;
    public BrushPaint? brushPaint;
    public XRController? attachedHand;
    public bool tutorial;
    public bool doneTut7;
    public ITutorialSteps? tutorialSteps;

    public override void Start()
    {
        grAble ??= GetComponent<XRGrabInteractable>();
        rB ??= GetComponent<Rigidbody>();
        brushPaint ??= GetComponentInChildren<BrushPaint>(true);
        grAble?.hoverEntered.AddListener(a => a.interactorObject.device?.SendHapticImpulse(0, 1.5f, 0.75f));
        grAble?.selectEntered.AddListener(a =>
        {
            var d = a.interactorObject.GetComponentInParent<DrawingXR>(true);
            if (d != null)
            {
                d.canDraw = false;
                d.enabled = false;
            }
            // The return leaves the body kinematic, so a grab has to undo that.
            if (rB != null) rB.isKinematic = false;
            attached = true;
            attachedHand = a.interactorObject.xrController;
            if (tutorial && tutorialSteps is { step: 7 })
            {
                tutorialSteps.MarkDone(7);
                tutorialSteps.step = 8;
                tutorialSteps.NextStep(8);
            }
        });
        grAble?.selectExited.AddListener(a =>
        {
            var d = a.interactorObject.GetComponentInParent<DrawingXR>(true);
            if (d != null)
            {
                d.enabled = true;
                // Drawing comes back only if the hand's LeftHandMode has an active dominant
                // object; otherwise the component is enabled but canDraw stays false.
                var mode = d.GetComponentInChildren<LeftHandMode>(true);
                if (mode?.dominant != null && mode.dominant.activeInHierarchy) d.canDraw = true;
            }
            attachedHand = null;
            attached = false;
            thrown = true;
            if (rB != null) rB.useGravity = true;
            // Letting go during step 8 takes the tutorial back to step 7, unless doneTut7 is set.
            if (tutorial && tutorialSteps is { step: 8 } && !doneTut7)
            {
                tutorialSteps.step = 7;
                tutorialSteps.NextStep(7);
            }
        });
    }

    public override void Update()
    {
        // A brush that was knocked rather than thrown counts too: moving with no hand on it is
        // enough.
        var moving = rB != null && rB.velocity.LengthSquared() > 0f;
        if (!thrown && !(moving && !attached)) return;
        countDown -= Time.deltaTime;
        // The return needs a value below zero: in frames of 0.5 s the sixth reaches exactly 0 and
        // the seventh triggers it.
        if (countDown >= 0f) return;
        countDown = ReturnSeconds;
        thrown = false;
        brushPaint?.returnOriginalPos();
        if (rB == null) return;
        // Stopping the body and making it kinematic without gravity holds it at the rest pose; if
        // it kept moving, the countdown would start over.
        rB.velocity = Vector3.Zero;
        rB.useGravity = false;
        rB.isKinematic = true;
        attached = false;
    }
}
