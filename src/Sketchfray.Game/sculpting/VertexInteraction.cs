/*
 * Lets a hand drag one mesh corner. A grab registers this ball on the parent shape, whose
 * ApplyModification then writes the ball's position into the listed vertices each frame. Release
 * through either update, or a detach, ends in Clear.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.XR;

namespace Sketchfray.Game.Sculpting;

/// <summary>A ball on one vertex position: a kit grab drags every vertex there with it.</summary>
public sealed class VertexInteraction : Behaviour, IHandCallbacks
{
    public Interactable? interactable;
    public bool attached;
    public VerticesAndEdges? vE;
    /// <summary>
    /// Mesh indices filled by VertexGenerator; a cube corner with split normals has three, which
    /// must move together or the faces tear apart.
    /// </summary>
    public readonly List<int> verticesAffected = [];

    public override void Start()
    {
        interactable = GetComponent<Interactable>();
        vE = GetComponentInParent<VerticesAndEdges>();
    }

    /// <summary>
    /// Switched off during a drag so the same grip can't also take the whole shape.
    /// </summary>
    void ShapeComponents(bool on)
    {
        if (vE?.interactable != null) vE.interactable.enabled = on;
        if (vE?.throwable != null) vE.throwable.enabled = on;
    }

    public void HandHoverUpdate(Hand hand)
    {
        if (vE == null) return;
        if (!attached && hand.GetGrabStarting() != GrabTypes.None)
        {
            attached = true;
            vE.vModify = true;
            vE.vertexChanging = this;
            hand.AttachObject(gameObject, GrabTypes.Pinch);
            ShapeComponents(false);
        }
        else if (attached && hand.IsGrabEnding(gameObject)) Let(hand);
    }

    public void HandAttachedUpdate(Hand hand)
    {
        // Whichever update sees the release first clears attached, so the other does nothing.
        if (attached && hand.IsGrabEnding(gameObject)) Let(hand);
    }

    public void OnAttachedToHand(Hand hand) => hand.HoverLock(interactable);

    public void OnDetachedFromHand(Hand hand) => Clear();

    void Let(Hand hand)
    {
        hand.DetachObject(gameObject, true);
        Clear();
    }

    /// <summary>
    /// Repeating this is harmless, as when detaching already triggered it.
    /// </summary>
    void Clear()
    {
        attached = false;
        if (vE != null)
        {
            vE.vModify = false;
            if (vE.vertexChanging == this) vE.vertexChanging = null;
        }
        ShapeComponents(true);
    }
}
