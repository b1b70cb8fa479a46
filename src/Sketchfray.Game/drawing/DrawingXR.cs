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
public sealed class DrawingXR : Behaviour, IOnSerialize
{
    [SameEventAs(typeof(GameManager), nameof(GameManager.NEW_WHITEBOARD_DRAW))]
    public const byte NEW_WHITEBOARD_DRAW = GameManager.NEW_WHITEBOARD_DRAW;
    public const float PressPoint = 0.6f;
    public const float ReleasePoint = 0.1f;
    public const float SoundSpeedScale = 23f;

    public HandPresence? input;
    public string line2D = DrawingTemplates.WhiteboardLine;     // whiteboard stroke template
    public string new3Dline = DrawingTemplates.Stroke3D;        // 3D stroke template, also the width preview
    public bool interactionDown;
    public Behaviour? tableMan;                                 // set by the table manager at start
    public Color currColor = Color.white;
    public NetworkView? pV;
    public Transform? creativeSpace;
    public bool thin = true;
    public ITutorialSteps? tutBtn;
    public bool canDraw;
    public bool objAttached;
    public Transform? fingerTipLoc;
    public LineRenderer? previewStroke;
    public float previewTime = 2f;
    public float lineWidth = 0.04f;
    public float minWidth = 0.04f, maxWidth = 0.1f;
    public int numberSteps = 5;
    public float triggerDown;   // the grip's value (a pressed grip blocks drawing)
    public float grabDown;      // the trigger's value (the trigger draws)
    public int numDown;
    public bool handActivated;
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
        can3DDraw = true;
        aS ??= GetComponent<AudioSource>();
        currColor = Color.white;
        pV = GetComponent<NetworkView>();
        if (pV != null && !pV.IsMine) enabled = false;
        if (fingerTipLoc == null) fingerTipLoc = GetComponentInChildren<DrawingTipFaux>(true)?.transform;
    }

    Vector3 Tip => fingerTipLoc != null ? fingerTipLoc.position : transform.position;

    bool NotMine => Network.IsConnectedAndReady && pV != null && !pV.IsMine;

    /// <summary>Where new strokes go: the table's creative space, else ours, else the tutorial's drawing area.</summary>
    Transform? StrokeParent(out bool tutorial)
    {
        tutorial = false;
        if (tableMan is ICreativeSpaceHolder holder && holder.creativeSpace != null) return holder.creativeSpace;
        if (creativeSpace != null) return creativeSpace;
        var tut = GameObject.FindWithTag("DrawingTutorial");
        tutorial = tut != null;
        return tut?.transform;
    }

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
            currentLine = OpenStroke(lineWidth, currColor, advanceTutorial: true);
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

    /// <summary>A new one-point 3D stroke at the origin, parented where strokes go, tagged for clean-up.</summary>
    LineRenderer? OpenStroke(float width, Color color, bool advanceTutorial)
    {
        var go = Instantiate(new3Dline, Vector3.Zero, Quaternion.Identity);
        var parent = StrokeParent(out var tutorial);
        if (parent != null) go.transform.SetParent(parent, true);
        if (advanceTutorial && tutorial && tutBtn is { step: 2 })
        {
            tutBtn.MarkDone(2);
            tutBtn.step = 3;
            tutBtn.NextStep(3);
        }
        numDown = 0;
        var line = go.GetComponent<LineRenderer>() ?? go.AddComponent<LineRenderer>();
        line.startWidth = width;
        line.endWidth = width;
        line.useWorldSpace = true;
        line.positionCount = 1;
        line.numCapVertices = 5;
        // The stroke shader is opaque: the mixing alpha of the colour model does not fade strokes.
        line.material.SetColor(Material.StrokeColor, color with { a = 1f });
        go.tag = "Drawing";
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

    /// <summary>The tip's speed as the drawing sound's volume: full at 1/23 m per frame.</summary>
    public float GetDrawingSpeed(Vector3 newFingerLocation)
    {
        var speed = Vector3.Distance(lastPoint, newFingerLocation) * SoundSpeedScale;
        lastPoint = newFingerLocation;
        return speed;
    }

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

    public void OnSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            var frozen = _frozen && interactionDown && currentLine != null && currentLine.positionCount > 0;
            stream.SendNext(frozen ? currentLine!.GetPosition(currentLine.positionCount - 1) : Tip);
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
        currentLine = OpenStroke(lineThickness, currColor, advanceTutorial: false);
    }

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

    // ---- the width preview ----------------------------------------------------------------------------------

    public void InitializePreview()
    {
        var go = Instantiate(new3Dline, Vector3.Zero, Quaternion.Identity, fingerTipLoc);
        previewStroke = go.GetComponent<LineRenderer>() ?? go.AddComponent<LineRenderer>();
        previewStroke.startWidth = lineWidth;
        previewStroke.endWidth = lineWidth;
        previewStroke.useWorldSpace = true;
        previewStroke.positionCount = 2;
        previewStroke.numCapVertices = 5;
        previewStroke.material.SetColor(Material.StrokeColor, currColor with { a = 1f });
        var tip = Tip;
        previewStroke.SetPosition(0, tip);
        previewStroke.SetPosition(1, tip);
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

    // ---- the creative-space flush ---------------------------------------------------------------------------

    /// <summary>The flush ended: no stroke is in progress, and the dominant hand may draw again.</summary>
    public void ResetDrawVariables()
    {
        interactionDown = false;
        Draw3dOngoing = false;
        Draw2dOngoing = false;
        var mode = GetComponentInChildren<LeftHandMode>(true);
        if (mode?.dominant != null && mode.dominant.activeInHierarchy) canDraw = true;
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
