/*
 * Turns three button actions of one hand into strokes. Each Update either draws a flat line on the
 * whiteboard or grows a 3D stroke, then clears the stroke flags once the draw button is up.
 * Draw2dOngoing, Draw3dOngoing and interactionDown carry a stroke from frame to frame and decide
 * which step may run. Thin 3D strokes are announced to the other players at start and end, while
 * whiteboard lines are sent whole on release.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;

namespace Sketchfray.Game.Drawing;

/// <summary>
/// The pen of one hand of the hand-interaction kit: the twin of <see cref="DrawingXR"/> read through three boolean
/// actions (one draws, two block). The component is disabled on copies that do not own the hand.
/// </summary>
public sealed class Drawing : Pen
{
    [SameEventAs(typeof(Vornix.XR.MiniGames.GameManager), nameof(Vornix.XR.MiniGames.GameManager.NEW_WHITEBOARD_DRAW))]
    public const byte NEW_WHITEBOARD_DRAW = Vornix.XR.MiniGames.GameManager.NEW_WHITEBOARD_DRAW;

    public InputAction<bool> grabDown = InputActions.InteractUI;     // draws
    public InputAction<bool> triggerDown = InputActions.GrabGrip;    // blocks whiteboard and thick strokes
    public InputAction<bool> thumbDown = InputActions.Teleport;      // blocks everything
    public HandType input = HandType.Right;
    public Hand? hand;
    public Transform? fingerBrushTip;

    public override void OnEnable() => CreativeSpaceFlush.Subscribe(this);
    public override void OnDisable() => CreativeSpaceFlush.Unsubscribe(this);

    public override void Start()
    {
        thin = true;
        can3DDraw = true;
        aS ??= GetComponent<AudioSource>();
        currColor = Color.white;
        pV = GetComponent<NetworkView>();
        hand ??= GetComponentInParent<Hand>(true);
        if (hand != null) input = hand.handType;
        if (pV != null && !pV.IsMine) enabled = false;
        var faux = GetComponentInChildren<DrawingTipFaux>(true);
        if (faux != null && (fingerBrushTip == null || GetComponentInChildren<DrawingTip>(true) != null)) fingerBrushTip = faux.transform;
    }

    protected override Transform? PreviewParent => fingerBrushTip;

    protected override Vector3 Tip => fingerBrushTip != null ? fingerBrushTip.position : transform.position;

    public override void Update()
    {
        var holding = hand != null && hand.currentAttachedObject != null;
        // A held object blocks drawing only where tableMan is set. Holding also clears
        // interactionDown, so a 3D stroke begun before the grab cannot go on growing afterwards
        // without a new press.
        if (!canDraw || (tableMan != null && holding))
        {
            if (holding)
            {
                interactionDown = false;
                numDown = 0;
            }
            return;
        }
        var draw = grabDown.GetState(input);
        var drawStart = grabDown.GetStateDown(input);
        var drawEnd = grabDown.GetStateUp(input);
        var block = triggerDown.GetState(input);
        var thumb = thumbDown.GetState(input);

        // A stroke stays in the mode it began in: a 3D stroke stays 3D when whiteboardDrawing
        // turns on, and a flat one stays flat when it turns off.
        if (Draw2dOngoing || (whiteboardDrawing && !Draw3dOngoing))
        {
            if (!thumb && !block) WhiteboardStep(draw, drawStart);
        }
        else if (can3DDraw && !thumb)
        {
            if (previewStroke != null) PreviewStep();
            // For a thin pen the block button only keeps a new stroke from starting; for a thick
            // pen it also halts one in progress.
            var blocked = thin ? block && !Draw3dOngoing : block;
            if (!blocked) StrokeStep(draw, drawStart, drawEnd, sendToOthers: thin);
        }

        // This must follow the step: StrokeStep sends its closing call only while interactionDown
        // is still true, and clearing it first would leave the other players' copy open.
        if (!draw)
        {
            aS?.Pause();
            Draw3dOngoing = false;
            Draw2dOngoing = false;
            interactionDown = false;
        }
    }

    void StrokeStep(bool draw, bool drawStart, bool drawEnd, bool sendToOthers)
    {
        var tip = Tip;
        if (drawStart && !interactionDown)
        {
            aS?.Play();
            lastPoint = tip;
            Draw3dOngoing = true;
            if (sendToOthers && pV != null && Network.IsConnectedAndReady)
                pV.RPC(nameof(New3DDraw), RpcTarget.OthersBuffered, true, currColor.ToVector3(), lineWidth);
            currentLine = OpenStroke(lineWidth, currColor, out _);
            interactionDown = true;
        }
        else if (draw && interactionDown && currentLine != null)
        {
            if (aS != null) aS.volume = GetDrawingSpeed(tip);
            StrokeGrowth.Extend(currentLine, ref numDown, tip);
        }
        else if (drawEnd && interactionDown)
        {
            if (sendToOthers && pV != null && Network.IsConnectedAndReady)
                pV.RPC(nameof(New3DDraw), RpcTarget.OthersBuffered, false, currColor.ToVector3(), lineWidth);
            aS?.Pause();
            Draw3dOngoing = false;
            numDown = 0;
            interactionDown = false;
        }
    }

    /// <summary>
    /// Here linRen, not interactionDown, tells whether a line is open; the three branches start,
    /// extend and finish it.
    /// </summary>
    void WhiteboardStep(bool draw, bool drawStart)
    {
        var tip = Tip;
        if (drawStart && linRen == null)
        {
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
            linRen.SetPosition(0, DrawingXR.ClosestPointOnPlane(drawingPlane, tip));
            Draw2dOngoing = true;
        }
        else if (draw && linRen != null)
        {
            // numDown is the index of the newest point and the count is one more: the first
            // extension writes index 1 with a count of 2. Each extending frame adds a point, even
            // when the hand is still.
            numDown++;
            linRen.positionCount = numDown + 1;
            if (aS != null) aS.volume = GetDrawingSpeed(tip);
            // The tip is moved along the plane's normal: with normal (0, 0, 1) and D = -2, a tip
            // at z = 2.3 lands at 2.3 - (2.3 - 2) = 2.
            linRen.SetPosition(numDown, DrawingXR.ClosestPointOnPlane(drawingPlane, tip));
        }
        else if (!draw && linRen != null)
        {
            aS?.Pause();
            if (Network.IsConnectedAndReady && Network.InRoom)
            {
                var points = new Vector3[linRen.positionCount];
                linRen.GetPositions(points);
                Network.RaiseEvent(NEW_WHITEBOARD_DRAW, [points, currColor.ToVector3()], Receivers.Others);
            }
            // Only the reference is dropped; the finished line stays in the scene and the next
            // press creates a new one.
            linRen = null;
            Draw2dOngoing = false;
        }
    }

    /// <summary>
    /// Sets the width that later strokes open with and reshapes the preview; a rejected value
    /// changes nothing. A width of 0.01 gives a preview running from 0.01 to 0.002.
    /// </summary>
    [Rpc(From.Owner)]
    public void UpdateThickness(float newThickness)
    {
        if (!PenLimits.IsWidth(newThickness, minWidth, maxWidth))
        {
            Log.Error($"{name}: UpdateThickness({newThickness}) ignored, the width lies outside {minWidth}..{maxWidth}");
            return;
        }
        lineWidth = newThickness;
        previewTime = 2f;
        if (previewStroke == null) return;
        previewStroke.startWidth = lineWidth;
        previewStroke.endWidth = lineWidth / 5f;   // a tapering preview
    }

    [Rpc(From.Owner)]
    public void UpdateColor(float r, float g, float b, bool water)
    {
        if (!PenLimits.IsColour(r, g, b))
        {
            Log.Error($"{name}: UpdateColor({r}, {g}, {b}) ignored, colours lie in 0..1");
            return;
        }
        // currColor is passed by ref, so the tip and preview below show the colour after mixing,
        // not the raw r, g and b.
        PaintMixing.UpdateColor(ref currColor, ref counterColor, r, g, b, water);
        var tip = GetComponentInChildren<DrawingTip>(true);
        if (tip == null) return;
        previewStroke?.material.SetColor(Material.StrokeColor, currColor with { a = 1f });
        if (water) tip.UpdateTipColor(r, g, b, 0f);
        else tip.UpdateTipColor(currColor.r, currColor.g, currColor.b, 1f);
    }

    /// <summary>
    /// CreativeSpaceFlush.NotifyStarted calls this. canDraw goes false even when no stroke is open,
    /// which makes Update return early; clearing interactionDown keeps a button that is still held
    /// from extending the old 3D stroke later.
    /// </summary>
    public void FlushInterrupt()
    {
        canDraw = false;
        if (!interactionDown) return;
        interactionDown = false;
        Draw3dOngoing = false;
        Draw2dOngoing = false;
    }
}
