using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.XR;

namespace Sketchfray.Game.Drawing;

/// <summary>
/// A tool grabbed from the tray (a marker pen, the eraser): a hand hovering it stops drawing, a hand holding it is
/// busy, one put back near the tray stays there, and a thrown one comes back to its rest pose after a while.
/// </summary>
public abstract class TrayInteractable : Behaviour
{
    public float countDown = ReturnAfter;
    public bool thrown;
    public Vector3 originalPos;
    public Quaternion originalRot = Quaternion.Identity;
    public XRGrabInteractable? grAble;
    public Vector3 closest;
    public Collider? markersMan;           // the tray collider

    /// <summary>Seconds a thrown tool flies before it is put back.</summary>
    protected const float ReturnAfter = 5f;

    /// <summary>How near the tray a released tool must be to stay put.</summary>
    protected abstract float trayDistance { get; }

    /// <summary>Whether the body is left kinematic once a thrown tool is back at rest.</summary>
    protected abstract bool kinematicWhenReturned { get; }

    protected abstract Rigidbody? body { get; }

    public override void Start()
    {
        grAble ??= GetComponent<XRGrabInteractable>();
        if (body != null)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        originalPos = transform.position;
        originalRot = transform.rotation;
        if (grAble == null) return;
        grAble.hoverEntered.AddListener(a =>
        {
            var d = a.interactorObject.GetComponentInParent<DrawingXR>(true);
            if (d != null) d.enabled = false;
            OnHovered(a);
        });
        grAble.hoverExited.AddListener(a =>
        {
            var d = a.interactorObject.GetComponentInParent<DrawingXR>(true);
            if (d != null && !d.objAttached) d.enabled = true;
        });
        grAble.selectEntered.AddListener(a =>
        {
            var d = a.interactorObject.GetComponentInParent<DrawingXR>(true);
            if (d != null) d.objAttached = true;
            OnGrabbed(a);
        });
        grAble.selectExited.AddListener(a =>
        {
            var d = a.interactorObject.GetComponentInParent<DrawingXR>(true);
            if (d != null)
            {
                d.objAttached = false;
                d.enabled = true;
            }
            OnLetGo();
            Released();
        });
    }

    protected virtual void OnHovered(HoverEnterEventArgs a) { }
    protected virtual void OnGrabbed(SelectEnterEventArgs a) { }
    protected virtual void OnLetGo() { }

    void Released()
    {
        if (markersMan != null)
        {
            closest = markersMan.ClosestPoint(transform.position);
            if (Vector3.Distance(closest, transform.position) < trayDistance)
            {
                if (body != null) body.isKinematic = true;
                return;
            }
        }
        if (grAble != null)
        {
            grAble.throwOnDetach = true;
            grAble.throwVelocityScale = 1.1f;
        }
        if (body != null)
        {
            body.isKinematic = false;
            body.useGravity = true;
        }
        thrown = true;
    }

    /// <summary>Counts a thrown tool down and puts it back at rest when the time is up.</summary>
    protected void ReturnIfThrown()
    {
        if (!thrown) return;
        countDown -= Time.deltaTime;
        if (countDown >= 0f) return;
        thrown = false;
        if (grAble != null) grAble.throwOnDetach = false;
        countDown = ReturnAfter;
        transform.SetPositionAndRotation(originalPos, originalRot);
        if (body == null) return;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        body.useGravity = false;
        if (kinematicWhenReturned) body.isKinematic = true;
    }
}
