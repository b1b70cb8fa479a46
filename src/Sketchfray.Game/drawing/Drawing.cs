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
public sealed class Drawing : Behaviour, IOnSerialize
{
    [SameEventAs(typeof(Vornix.XR.MiniGames.GameManager), nameof(Vornix.XR.MiniGames.GameManager.NEW_WHITEBOARD_DRAW))]
    public const byte NEW_WHITEBOARD_DRAW = Vornix.XR.MiniGames.GameManager.NEW_WHITEBOARD_DRAW;

    public InputAction<bool> grabDown = InputActions.InteractUI;     // draws
    public InputAction<bool> triggerDown = InputActions.GrabGrip;    // blocks whiteboard and thick strokes
    public InputAction<bool> thumbDown = InputActions.Teleport;      // blocks everything
    public HandType input = HandType.Right;
    public Hand? hand;
    public string line2D = DrawingTemplates.WhiteboardLine;
    public string new3Dline = DrawingTemplates.Stroke3D;
    public bool interactionDown;
    public Behaviour? tableMan;
    public Color currColor = Color.white;
    public NetworkView? pV;
    public Transform? creativeSpace;
    public bool thin = true;
    public bool canDraw;
    public Transform? fingerBrushTip;
    public LineRenderer? previewStroke;
    public float previewTime = 2f;
    public float lineWidth = 0.04f;
    public float minWidth = 0.04f, maxWidth = 0.1f;
    public int numberSteps = 5;
    public int numDown;
    public int counterColor;
    public AudioSource? aS;
    public Vector3 lastPoint;
    public bool whiteboardDrawing;
    public bool Draw3dOngoing;
    public bool Draw2dOngoing;
    public LineRenderer? linRen;
    public Plane drawingPlane;
    public bool can3DDraw = true;
    public LineRenderer? currentLine;
    public Vector3 pointToAdd;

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

    Vector3 Tip => fingerBrushTip != null ? fingerBrushTip.position : transform.position;

    public override void Update()
    {
        var holding = hand != null && hand.currentAttachedObject != null;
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

        if (Draw2dOngoing || (whiteboardDrawing && !Draw3dOngoing))
        {
            if (!thumb && !block) WhiteboardStep(draw, drawStart);
        }
        else if (can3DDraw && !thumb)
        {
            if (previewStroke != null) PreviewStep();
            var blocked = thin ? block && !Draw3dOngoing : block;
            if (!blocked) StrokeStep(draw, drawStart, drawEnd, sendToOthers: thin);
        }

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
            currentLine = OpenStroke(lineWidth, currColor);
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

    LineRenderer OpenStroke(float width, Color color)
    {
        var go = Instantiate(new3Dline, Vector3.Zero, Quaternion.Identity);
        var parent = tableMan is ICreativeSpaceHolder { creativeSpace: { } space } ? space
            : creativeSpace != null ? creativeSpace : GameObject.FindWithTag("DrawingTutorial")?.transform;
        if (parent != null) go.transform.SetParent(parent, true);
        numDown = 0;
        var line = go.GetComponent<LineRenderer>() ?? go.AddComponent<LineRenderer>();
        line.startWidth = width;
        line.endWidth = width;
        line.useWorldSpace = true;
        line.positionCount = 1;
        line.numCapVertices = 5;
        line.material.SetColor(Material.StrokeColor, color with { a = 1f });
        go.tag = "Drawing";
        return line;
    }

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
            numDown++;
            linRen.positionCount = numDown + 1;
            if (aS != null) aS.volume = GetDrawingSpeed(tip);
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
            linRen = null;
            Draw2dOngoing = false;
        }
    }

    public float GetDrawingSpeed(Vector3 newFingerLocation)
    {
        var speed = Vector3.Distance(lastPoint, newFingerLocation) * DrawingXR.SoundSpeedScale;
        lastPoint = newFingerLocation;
        return speed;
    }

    public void OnSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Tip);
            return;
        }
        if (stream.ReceiveNext() is not Vector3 p)
        {
            Log.Error($"{name}: the pen stream carried no position {info}");
            return;
        }
        pointToAdd = p;
        if (!Draw3dOngoing || currentLine == null) return;
        StrokeGrowth.Extend(currentLine, ref numDown, pointToAdd);
    }

    [Rpc(From.Owner)]
    public void New3DDraw(bool isActive, Vector3 newColor, float lineThickness)
    {
        Draw3dOngoing = isActive;
        if (!isActive)
        {
            numDown = 0;
            return;
        }
        if (!PenLimits.IsWidth(lineThickness, minWidth, maxWidth) || !PenLimits.IsColour(newColor))
        {
            Log.Error($"{name}: New3DDraw with an impossible width {lineThickness} or colour {newColor}");
            Draw3dOngoing = false;
            return;
        }
        lineWidth = lineThickness;
        currColor = new Color(newColor.X, newColor.Y, newColor.Z, 1f);
        currentLine = OpenStroke(lineThickness, currColor);
    }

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
        PaintMixing.UpdateColor(ref currColor, ref counterColor, r, g, b, water);
        var tip = GetComponentInChildren<DrawingTip>(true);
        if (tip == null) return;
        previewStroke?.material.SetColor(Material.StrokeColor, currColor with { a = 1f });
        if (water) tip.UpdateTipColor(r, g, b, 0f);
        else tip.UpdateTipColor(currColor.r, currColor.g, currColor.b, 1f);
    }

    public void InitializePreview()
    {
        var go = Instantiate(new3Dline, Vector3.Zero, Quaternion.Identity, fingerBrushTip);
        previewStroke = go.GetComponent<LineRenderer>() ?? go.AddComponent<LineRenderer>();
        previewStroke.startWidth = lineWidth;
        previewStroke.endWidth = lineWidth;
        previewStroke.useWorldSpace = true;
        previewStroke.positionCount = 2;
        previewStroke.numCapVertices = 5;
        previewStroke.material.SetColor(Material.StrokeColor, currColor with { a = 1f });
        previewStroke.SetPosition(0, Tip);
        previewStroke.SetPosition(1, Tip);
    }

    void PreviewStep()
    {
        if (previewStroke == null) return;
        previewTime -= Time.deltaTime;
        previewStroke.SetPosition(0, previewStroke.GetPosition(1));
        previewStroke.SetPosition(1, Tip);
        if (previewTime < 0f)
        {
            previewTime = 3f;
            Destroy(previewStroke.gameObject);
            previewStroke = null;
        }
    }

    public void ResetDrawVariables()
    {
        interactionDown = false;
        Draw3dOngoing = false;
        Draw2dOngoing = false;
        var mode = GetComponentInChildren<LeftHandMode>(true);
        if (mode?.dominant != null && mode.dominant.activeInHierarchy) canDraw = true;
    }

    public void FlushInterrupt()
    {
        canDraw = false;
        if (!interactionDown) return;
        interactionDown = false;
        Draw3dOngoing = false;
        Draw2dOngoing = false;
    }
}
