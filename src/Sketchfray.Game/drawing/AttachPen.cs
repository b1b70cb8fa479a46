using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;

namespace Sketchfray.Game.Drawing;

/// <summary>
/// A marker pen of a fixed colour from the tray: it draws on the easel canvas (on the master client, sent to
/// the others when the pen leaves the canvas), stays in the tray when put back and returns there 5 s after a throw.
/// </summary>
public sealed class AttachPen : Behaviour
{
    [SameEventAs(typeof(Vornix.XR.MiniGames.GameManager), nameof(Vornix.XR.MiniGames.GameManager.NEW_WHITEBOARD_DRAW))]
    public const byte NEW_WHITEBOARD_DRAW = Vornix.XR.MiniGames.GameManager.NEW_WHITEBOARD_DRAW;
    public const float TrayDistance = 0.25f;
    public const float ReturnSeconds = 5f;

    public LineRenderer? linRen;
    public int numDown;
    public float countDown = ReturnSeconds;
    public bool thrown;
    public Vector3 originalPos;
    public Quaternion originalRot = Quaternion.Identity;
    public XRGrabInteractable? grAble;
    public Vector3 closest;
    public Behaviour? tMan;
    public Rigidbody? rB;
    public XRController? attachedHand;
    public string line2D = DrawingTemplates.WhiteboardLine;
    public Transform? pointPaint;
    public bool drawCanvas;
    public Color paintColor = Color.black;
    public Transform? creativeSpace;
    public float zPos;
    public Collider? markersMan;
    public float penWidth = 0.02f;

    public override void Start()
    {
        rB ??= GetComponent<Rigidbody>();
        grAble ??= GetComponent<XRGrabInteractable>();
        if (rB != null) rB.velocity = Vector3.Zero;
        originalPos = transform.position;
        originalRot = transform.rotation;
        grAble?.hoverEntered.AddListener(a =>
        {
            var d = a.interactorObject.GetComponentInParent<DrawingXR>(true);
            if (d != null) d.enabled = false;
            if (linRen == null) a.interactorObject.device?.SendHapticImpulse(0, 1f, 0.25f);
        });
        grAble?.hoverExited.AddListener(a =>
        {
            var d = a.interactorObject.GetComponentInParent<DrawingXR>(true);
            if (d != null && !d.objAttached) d.enabled = true;
        });
        grAble?.selectEntered.AddListener(a =>
        {
            var d = a.interactorObject.GetComponentInParent<DrawingXR>(true);
            if (d != null) d.objAttached = true;
            attachedHand = a.interactorObject.xrController;
        });
        grAble?.selectExited.AddListener(a =>
        {
            var d = a.interactorObject.GetComponentInParent<DrawingXR>(true);
            if (d != null)
            {
                d.enabled = true;
                d.objAttached = false;
            }
            attachedHand = null;
            Released();
        });
    }

    void Released()
    {
        if (markersMan != null && Vector3.Distance(markersMan.ClosestPoint(transform.position), transform.position) < TrayDistance)
        {
            if (rB != null) rB.isKinematic = true;
            return;
        }
        if (grAble != null)
        {
            grAble.throwOnDetach = true;
            grAble.throwVelocityScale = 1.1f;
        }
        if (rB != null)
        {
            rB.isKinematic = false;
            rB.useGravity = true;
        }
        thrown = true;
    }

    Vector3 CanvasPoint => CanvasDrawing.CanvasPoint(pointPaint?.position ?? transform.position, zPos);

    public override void Update()
    {
        if (Network.InRoom && !Network.IsMasterClient) { ReturnIfThrown(); return; }
        var flushing = CreativeSpaceFlushState.Running;
        if (drawCanvas && !flushing)
        {
            if (linRen == null)
            {
                var go = Instantiate(line2D);
                go.transform.rotation = Quaternion.Identity;
                if (creativeSpace == null) MakePenContainer();
                if (creativeSpace != null) go.transform.SetParent(creativeSpace, true);
                linRen = go.GetComponent<LineRenderer>() ?? go.AddComponent<LineRenderer>();
                linRen.material.color = paintColor;
                linRen.width = penWidth;
                linRen.positionCount = numDown + 2;
                linRen.SetPosition(numDown, CanvasPoint);
                linRen.SetPosition(numDown + 1, CanvasPoint);
                numDown++;
            }
            else
            {
                if (numDown > 1) linRen.positionCount = numDown + 1;
                if (numDown < linRen.positionCount) linRen.SetPosition(numDown, CanvasPoint);
                numDown++;
            }
        }
        else if (linRen != null)
        {
            if (Network.InRoom)
            {
                var points = new Vector3[linRen.positionCount];
                linRen.GetPositions(points);
                Network.RaiseEvent(NEW_WHITEBOARD_DRAW, [points, paintColor.ToVector3()], Receivers.Others);
            }
            linRen = null;
            numDown = 0;
        }
        ReturnIfThrown();
    }

    void MakePenContainer()
    {
        var space = tMan is ICreativeSpaceHolder { creativeSpace: { } s } ? s : null;
        if (space == null) return;
        var container = new GameObject("2DLines");
        container.transform.SetParent(space, false);
        foreach (var pen in FindObjectsOfType<AttachPen>()) pen.creativeSpace = container.transform;
    }

    void ReturnIfThrown()
    {
        if (!thrown) return;
        countDown -= Time.deltaTime;
        if (countDown >= 0f) return;
        thrown = false;
        if (grAble != null) grAble.throwOnDetach = false;
        countDown = ReturnSeconds;
        transform.SetPositionAndRotation(originalPos, originalRot);
        if (rB == null) return;
        rB.velocity = Vector3.Zero;
        rB.angularVelocity = Vector3.Zero;
        rB.useGravity = false;
    }
}

/// <summary>Whether the creative-space flush is running in the world being stepped (pens wait for it).</summary>
public static class CreativeSpaceFlushState
{
    sealed class State { public bool running; }

    public static bool Running
    {
        get => World.Current.GetOrAdd(static _ => new State()).running;
        set => World.Current.GetOrAdd(static _ => new State()).running = value;
    }
}
