/*
 * Turns the time a pen spends on the canvas into one line and, in a room, sends the finished line
 * to the other players. CanvasDrawing sets drawCanvas and zPos on contact and clears drawCanvas on
 * exit; Update reads them each frame to open, extend or close the stroke. A non-null linRen means
 * a stroke is open, and numDown is the index of its next point. Pens share one container for their
 * lines, and CreativeSpaceFlushState holds drawing back while a flush runs.
 */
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
public sealed class AttachPen : TrayInteractable
{
    /// <summary>
    /// Shares its value with the GameManager constant, so the code raised here matches the one
    /// declared there.
    /// </summary>
    [SameEventAs(typeof(Vornix.XR.MiniGames.GameManager), nameof(Vornix.XR.MiniGames.GameManager.NEW_WHITEBOARD_DRAW))]
    public const byte NEW_WHITEBOARD_DRAW = Vornix.XR.MiniGames.GameManager.NEW_WHITEBOARD_DRAW;
    public const float TrayDistance = 0.25f;
    public const float ReturnSeconds = ReturnAfter;

    public LineRenderer? linRen;
    public int numDown;
    public Behaviour? tMan;
    public Rigidbody? rB;
    public XRController? attachedHand;
    public string line2D = DrawingTemplates.WhiteboardLine;
    public Transform? pointPaint;
    public bool drawCanvas;
    public Color paintColor = Color.black;
    public Transform? creativeSpace;
    public float zPos;
    public float penWidth = 0.02f;

    protected override float trayDistance => TrayDistance;
    protected override bool kinematicWhenReturned => false;
    protected override Rigidbody? body => rB;

    public override void Start()
    {
        // The base class reaches the rigidbody through body, so rB is filled in before base.Start
        // runs.
        rB ??= GetComponent<Rigidbody>();
        base.Start();
    }

    // A hand reaching for a pen not drawing on the canvas feels it.
    protected override void OnHovered(HoverEnterEventArgs a)
    {
        if (linRen == null) a.interactorObject.device?.SendHapticImpulse(0, 1f, 0.25f);
    }

    protected override void OnGrabbed(SelectEnterEventArgs a) => attachedHand = a.interactorObject.xrController;
    protected override void OnLetGo() => attachedHand = null;

    /// <summary>
    /// Keeps the tip's x and y and takes z from the canvas slant: at y = 0.442, z is zPos + 7.692 /
    /// 3.846 = zPos + 2. Without a pointPaint the pen's own position is used.
    /// </summary>
    Vector3 CanvasPoint => CanvasDrawing.CanvasPoint(pointPaint?.position ?? transform.position, zPos);

    public override void Update()
    {
        // In a room only the master client draws; the others still run the return to the tray.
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
                // The stroke opens with two equal points and numDown 1. The next frame overwrites
                // point 1, and the one after grows the line to 3 points and sets point 2, so no
                // point is left unset.
                if (numDown > 1) linRen.positionCount = numDown + 1;
                if (numDown < linRen.positionCount) linRen.SetPosition(numDown, CanvasPoint);
                numDown++;
            }
        }
        else if (linRen != null)
        {
            // Reached when the pen leaves the canvas or a flush starts mid-stroke. The colour
            // travels as a Vector3, without alpha. Clearing linRen only lets go of the line, which
            // stays in the scene.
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
        // Without a creative space no container is made; the stroke stays unparented and the next
        // one tries again.
        var space = tMan is ICreativeSpaceHolder { creativeSpace: { } s } ? s : null;
        if (space == null) return;
        var container = new GameObject("2DLines");
        container.transform.SetParent(space, false);
        // Handing the container to the other pens found keeps them from making their own.
        foreach (var pen in FindObjectsOfType<AttachPen>()) pen.creativeSpace = container.transform;
    }
}

/// <summary>Whether the creative-space flush is running in the world being stepped (pens wait for it).</summary>
public static class CreativeSpaceFlushState
{
    sealed class State { public bool running; }

    /// <summary>
    /// Kept per world, so a flush in one world does not hold up pens in another. It reads false
    /// until something sets it.
    /// </summary>
    public static bool Running
    {
        get => World.Current.GetOrAdd(static _ => new State()).running;
        set => World.Current.GetOrAdd(static _ => new State()).running = value;
    }
}
