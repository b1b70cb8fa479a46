/*
 * Counts down a cabinet throwable's last seconds and keeps its pose alike across players. Grab
 * events set inHand and thrown, and Update runs countDown only while the object is thrown and in
 * no hand. CabinetHandler also sets thrown, with a shorter count, when an object leaves its space
 * outside a hand. In a room, OnSerialize carries the pose from the writing copy to the reading
 * ones, and Start turns physics off for players other than the master.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;

namespace Sketchfray.Game.Sculpting;

/// <summary>
/// A throwable from the cabinet, networked: the master's copy moves by physics and streams its pose; once thrown
/// out of the cabinet it squeaks on every bump and goes when its count runs out.
/// </summary>
public sealed class CabinetObject : Behaviour, IOnSerialize
{
    /// <summary>
    /// Seconds left once thrown: 5 for an object let go from a hand, unless CabinetHandler sees it
    /// leave the cabinet unheld and writes 1.5 here.
    /// </summary>
    public float countDown = 5f;
    public bool thrown, inHand;
    public BoxCollider? cabinetSpace;
    public AudioSource? aS;
    public CabinetHandler? cabinet;
    public NetworkView? pV;
    public XRGrabInteractable? grab;

    public override void Awake()
    {
        pV ??= GetComponent<NetworkView>();
        // Being observed is what gets OnSerialize called; the check avoids a second entry if the
        // list already holds this component.
        if (pV != null && !pV.ObservedComponents.Contains(this)) pV.ObservedComponents.Add(this);
    }

    public override void Start()
    {
        aS ??= GetComponent<AudioSource>();
        cabinet ??= FindObjectOfType<CabinetHandler>();
        cabinetSpace ??= cabinet?.cabinetSpace;
        grab ??= GetComponent<XRGrabInteractable>();
        // Off the master the body must not simulate, or gravity and collisions would work against
        // the streamed pose.
        if (Network.InRoom && !Network.IsMasterClient && GetComponent<Rigidbody>() is { } body)
        {
            body.isKinematic = true;
            body.useGravity = false;
        }
        grab?.hoverEntered.AddListener(a =>
        {
            if (a.interactorObject.GetComponentInParent<DrawingXR>(true) is not { } pen) return;
            if (!pen.objAttached) a.interactorObject.device?.SendHapticImpulse(0, 1.5f, 0.75f);
            pen.objAttached = true;
        });
        grab?.hoverExited.AddListener(a =>
        {
            // Hover can end while the object is held; the pen then stays marked until selectExited
            // clears it.
            if (!inHand && a.interactorObject.GetComponentInParent<DrawingXR>(true) is { } pen) pen.objAttached = false;
        });
        grab?.selectEntered.AddListener(_ => inHand = true);
        grab?.selectExited.AddListener(a =>
        {
            inHand = false;
            thrown = true;
            if (a.interactorObject.GetComponentInParent<DrawingXR>(true) is { } pen) pen.objAttached = false;
        });
    }

    public override void Update()
    {
        // A new grab pauses the count without refilling it: caught after 2 of 5 seconds, the
        // object has 3 left when let go.
        if (!thrown || inHand) return;
        countDown -= Time.deltaTime;
        if (countDown >= 0f) return;
        // Cleared first, so removal is requested once. In a room only the owner's copy requests
        // it.
        thrown = false;
        if (!Network.InRoom) Destroy(gameObject);
        else if (pV != null && pV.IsMine) Network.Destroy(gameObject);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (thrown && aS != null && aS.clip != null) aS.Play();
    }

    public void OnSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(transform.position);
            stream.SendNext(transform.rotation);
            return;
        }
        // The reads follow the order of the two SendNext calls. A NaN or infinite coordinate makes
        // the sum non-finite, and a near-zero rotation has no usable direction to normalize, so
        // such a message leaves the pose as it was.
        if (stream.ReceiveNext() is not Vector3 p || stream.ReceiveNext() is not Quaternion q || !float.IsFinite(p.X + p.Y + p.Z) || q.LengthSquared() < 1e-6f)
        {
            Log.Error($"Cabinet object stream for {name} {info}: expected a position and a rotation");
            return;
        }
        transform.SetPositionAndRotation(p, Quaternion.Normalize(q));
    }
}
