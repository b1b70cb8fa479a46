using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Vornix.XR.MiniGames;
using Vornix.XR.Minigames;

namespace Sketchfray.Game.Drawing;

/// <summary>
/// The pen of one XR hand: 3D strokes in the air (streamed to the other players point by point) and flat strokes
/// on the whiteboard (sent whole when the trigger is released). On copies that do not own the hand it only
/// receives: the remote calls open and close a copy of the owner's stroke and the stream grows it.
/// </summary>
public sealed class DrawingXR : Pen
{
    [SameEventAs(typeof(GameManager), nameof(GameManager.NEW_WHITEBOARD_DRAW))]
    public const byte NEW_WHITEBOARD_DRAW = GameManager.NEW_WHITEBOARD_DRAW;
    public const float PressPoint = 0.6f;
    public const float ReleasePoint = 0.1f;

    public HandPresence? input;
    public ITutorialSteps? tutBtn;
    public bool objAttached;
    public Transform? fingerTipLoc;
    public float triggerDown;   // the grip's value (a pressed grip blocks drawing)
    public float grabDown;      // the trigger's value (the trigger draws)
    public bool handActivated;

    public override void OnEnable() => CreativeSpaceFlush.Subscribe(this);
    public override void OnDisable() => CreativeSpaceFlush.Unsubscribe(this);

    public override void Start()
    {
        can3DDraw = true;
        aS ??= GetComponent<AudioSource>();
        currColor = Color.white;
        pV = GetComponent<NetworkView>();
        if (pV != null && !pV.IsMine) enabled = false;
        if (fingerTipLoc == null) fingerTipLoc = GetComponentInChildren<DrawingTipFaux>(true)?.transform;
    }

    protected override Transform? PreviewParent => fingerTipLoc;

    protected override Vector3 Tip => fingerTipLoc != null ? fingerTipLoc.position : transform.position;

    bool NotMine => Network.IsConnectedAndReady && pV != null && !pV.IsMine;

    public override void Update()
    {
        if (input == null)
        {
            input = GetComponentInChildren<HandPresence>();
            if (input == null) return;
            handActivated = true;
        }
        if (objAttached || !canDraw) return;

        var device = input.targetDev;
        triggerDown = device != null && device.TryGetFeatureValue(CommonUsages.grip, out var g) ? g : 0f;
        grabDown = device != null && device.TryGetFeatureValue(CommonUsages.trigger, out var t) ? t : 0f;

        if (Draw2dOngoing || (whiteboardDrawing && !Draw3dOngoing)) WhiteboardStep();
        else if (can3DDraw && canDraw)
        {
            if (previewStroke != null) PreviewStep();
            if (thin) IndexStep(sendToOthers: true);
            else IndexStep(sendToOthers: false);
        }

        if (grabDown < ReleasePoint)
        {
            aS?.Pause();
            Draw3dOngoing = false;
            Draw2dOngoing = false;
        }
    }

    /// <summary>The 3D step; thick strokes (thin off) skip the ownership check and tell nobody.</summary>
    void IndexStep(bool sendToOthers)
    {
        if (sendToOthers && NotMine) return;
        if (triggerDown > PressPoint)
        {
            // The grip freezes a stroke without ending it; the stream holds its last point meanwhile, so the
            // other players' copy freezes too rather than following the hand.
            _frozen = interactionDown && currentLine != null;
            return;
        }
        _frozen = false;
        var tip = Tip;
        if (grabDown >= PressPoint && interactionDown && currentLine != null)
        {
            if (aS != null) aS.volume = GetDrawingSpeed(tip);
            StrokeGrowth.Extend(currentLine, ref numDown, tip);
        }
        else if (grabDown >= PressPoint && !interactionDown)
        {
            aS?.Play();
            lastPoint = tip;
            Draw3dOngoing = true;
            if (sendToOthers && pV != null && Network.IsConnectedAndReady)
                pV.RPC(nameof(New3DDraw), RpcTarget.OthersBuffered, true, currColor.ToVector3(), lineWidth);
            currentLine = OpenOwnStroke();
            interactionDown = true;
        }
        else if (grabDown < PressPoint && interactionDown)
        {
            if (sendToOthers && pV != null && Network.IsConnectedAndReady)
                pV.RPC(nameof(New3DDraw), RpcTarget.OthersBuffered, false, currColor.ToVector3(), lineWidth);
            aS?.Pause();
            Draw3dOngoing = false;
            numDown = 0;
            interactionDown = false;
        }
    }

    /// <summary>The owner's own stroke: in the tutorial, the first one done advances it.</summary>
    LineRenderer OpenOwnStroke()
    {
        var line = OpenStroke(lineWidth, currColor, out var tutorial);
        if (tutorial && tutBtn is { step: 2 })
        {
            tutBtn.MarkDone(2);
            tutBtn.step = 3;
            tutBtn.NextStep(3);
        }
        return line;
    }

    void WhiteboardStep()
    {
        if (NotMine) return;
        if (triggerDown > PressPoint) return;
        var tip = Tip;
        if (grabDown >= PressPoint && !interactionDown)
        {
            if (Network.IsConnectedAndReady && pV != null) pV.RPC(nameof(Toggle3dDrawNetwork), RpcTarget.Others, false);
            var go = Instantiate(line2D);
            linRen = go.GetComponent<LineRenderer>() ?? go.AddComponent<LineRenderer>();
            var parent = creativeSpace != null ? creativeSpace : GameObject.FindWithTag("DrawingTutorial")?.transform;
            if (parent != null) go.transform.SetParent(parent, true);
            go.transform.rotation = Quaternion.Identity;
            linRen.material.color = currColor with { a = 1f };
            numDown = 0;
            aS?.Play();
            lastPoint = tip;
            linRen.positionCount = 1;
            linRen.SetPosition(0, ClosestPointOnPlane(drawingPlane, tip));
            Draw2dOngoing = true;
            interactionDown = true;
        }
        else if (grabDown > PressPoint && linRen != null)
        {
            numDown++;
            linRen.positionCount = numDown + 1;
            if (aS != null) aS.volume = GetDrawingSpeed(tip);
            linRen.SetPosition(numDown, ClosestPointOnPlane(drawingPlane, tip));
        }
        else if (interactionDown && linRen != null)
        {
            if (Network.IsConnectedAndReady && pV != null)
            {
                pV.RPC(nameof(Toggle3dDrawNetwork), RpcTarget.Others, true);
                var points = new Vector3[linRen.positionCount];
                linRen.GetPositions(points);
                Network.RaiseEvent(NEW_WHITEBOARD_DRAW, [points, currColor.ToVector3()], Receivers.Others);
            }
            aS?.Pause();
            linRen = null;
            Draw2dOngoing = false;
            interactionDown = false;
        }
    }

    public static Vector3 ClosestPointOnPlane(Plane plane, Vector3 p) =>
        p - plane.Normal * (Vector3.Dot(plane.Normal, p) + plane.D);

    // ---- the stream and the remote calls --------------------------------------------------------------------

    bool _frozen;

    /// <summary>
    /// Ends the other players' copy of a 3D stroke that stops here without the trigger's release (the hand entered
    /// the whiteboard volume); without it their copy would keep growing with the stream.
    /// </summary>
    public void EndStrokeForOthers()
    {
        if (!Draw3dOngoing || pV == null || !Network.IsConnectedAndReady || !pV.IsMine) return;
        pV.RPC(nameof(New3DDraw), RpcTarget.OthersBuffered, false, currColor.ToVector3(), lineWidth);
    }

    /// <summary>A frozen stroke streams its last point, so the other players' copy holds still too.</summary>
    protected override Vector3 StreamedPoint =>
        _frozen && interactionDown && currentLine != null && currentLine.positionCount > 0
            ? currentLine.GetPosition(currentLine.positionCount - 1)
            : Tip;

    [Rpc(From.Owner)]
    public void Toggle3dDrawNetwork(bool enable) => can3DDraw = enable;

    [Rpc(From.Owner)]
    public void UpdateThickness(float newThickness)
    {
        if (!PenLimits.IsWidth(newThickness, minWidth, maxWidth))
        {
            Log.Error($"{name}: UpdateThickness({newThickness}) ignored, the width lies outside {minWidth}..{maxWidth}");
            return;
        }
        lineWidth = newThickness;
        if (previewStroke == null) return;
        previewStroke.startWidth = lineWidth;
        previewStroke.endWidth = lineWidth;
    }

    [Rpc(From.Owner)]
    public void UpdateColor(float r, float g, float b, bool water)
    {
        if (!PenLimits.IsColour(r, g, b))
        {
            Log.Error($"{name}: UpdateColor({r}, {g}, {b}) ignored, colours lie in 0..1");
            return;
        }
        PaintMixing.UpdateColor(ref currColor, ref counterColor, r, g, b, water);
        previewStroke?.material.SetColor(Material.StrokeColor, currColor with { a = 1f });
        if (GameManager.Instance is { newVRPlug: true })
        {
            var tip = GetComponentInChildren<DrawingTip>(true);
            if (water) tip?.UpdateTipColor(r, g, b, 0f);
            else tip?.UpdateTipColor(currColor.r, currColor.g, currColor.b, 1f);
        }
    }

    /// <summary>The flush started: the stroke in progress stops growing (no stop call is sent).</summary>
    public void FlushInterrupt()
    {
        if (!interactionDown) return;
        interactionDown = false;
        Draw3dOngoing = false;
        Draw2dOngoing = false;
    }
}
