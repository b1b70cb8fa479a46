using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.XR;

namespace Sketchfray.Game.Drawing;

/// <summary>
/// Grab handling of the eraser: a hand near it does not draw, a hand holding it is busy, and a thrown eraser
/// comes back to its rest pose after 5 s (one put down within 1 m of the tray stays there).
/// </summary>
public sealed class EraserInteractable : Behaviour
{
    public const float ReturnSeconds = 5f;

    public float countDown = ReturnSeconds;
    public bool thrown;
    public Vector3 originalPos;
    public Quaternion originalRot = Quaternion.Identity;
    public XRGrabInteractable? grAble;
    public Vector3 closest;
    public Collider? markersMan;           // the tray collider
    Rigidbody? _body;

    public override void Start()
    {
        grAble ??= GetComponent<XRGrabInteractable>();
        _body = GetComponent<Rigidbody>();
        if (_body != null)
        {
            _body.velocity = Vector3.Zero;
            _body.angularVelocity = Vector3.Zero;
        }
        originalPos = transform.position;
        originalRot = transform.rotation;
        if (grAble == null) return;
        grAble.hoverEntered.AddListener(a =>
        {
            var d = a.interactorObject.GetComponentInParent<DrawingXR>(true);
            if (d != null) d.enabled = false;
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
        });
        grAble.selectExited.AddListener(a =>
        {
            var d = a.interactorObject.GetComponentInParent<DrawingXR>(true);
            if (d != null)
            {
                d.objAttached = false;
                d.enabled = true;
            }
            Released();
        });
    }

    void Released()
    {
        if (markersMan != null)
        {
            closest = markersMan.ClosestPoint(transform.position);
            if (Vector3.DistanceSquared(closest, transform.position) < 1f)
            {
                if (_body != null) _body.isKinematic = true;
                return;
            }
        }
        if (grAble != null)
        {
            grAble.throwOnDetach = true;
            grAble.throwVelocityScale = 1.1f;
        }
        if (_body != null)
        {
            _body.isKinematic = false;
            _body.useGravity = true;
        }
        thrown = true;
    }

    public override void Update()
    {
        if (!thrown) return;
        countDown -= Time.deltaTime;
        if (countDown >= 0f) return;
        thrown = false;
        if (grAble != null) grAble.throwOnDetach = false;
        countDown = ReturnSeconds;
        transform.SetPositionAndRotation(originalPos, originalRot);
        if (_body == null) return;
        _body.velocity = Vector3.Zero;
        _body.angularVelocity = Vector3.Zero;
        _body.useGravity = false;
        _body.isKinematic = true;
    }
}
