using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Game.Drawing;

/// <summary>
/// What both pens share: the 3D stroke's stream of points and the owner's call that opens and closes it. A copy
/// that does not own the hand grows the owner's stroke from these alone, so both pens must agree on them.
/// </summary>
public abstract class Pen : Behaviour, IOnSerialize
{
    /// <summary>Tip speed to drawing-sound volume: full at 1/23 m per frame.</summary>
    public const float SoundSpeedScale = 23f;

    public string line2D = DrawingTemplates.WhiteboardLine;     // whiteboard stroke template
    public string new3Dline = DrawingTemplates.Stroke3D;        // 3D stroke template, also the width preview
    public Behaviour? tableMan;                                 // set by the table manager at start
    public Transform? creativeSpace;
    public NetworkView? pV;
    public Color currColor = Color.white;
    public float lineWidth = 0.04f;
    public float minWidth = 0.04f, maxWidth = 0.1f;
    public int numDown;
    public bool Draw3dOngoing;
    public LineRenderer? currentLine;
    public Vector3 pointToAdd;
    public bool interactionDown;
    public bool Draw2dOngoing;
    public bool canDraw;
    public LineRenderer? previewStroke;
    public float previewTime = 2f;
    public bool thin = true;
    public bool can3DDraw = true;
    public bool whiteboardDrawing;
    public LineRenderer? linRen;                                // the whiteboard stroke in progress
    public Plane drawingPlane;
    public int numberSteps = 5;
    public int counterColor;
    public AudioSource? aS;
    public Vector3 lastPoint;

    /// <summary>The tip's speed as the drawing sound's volume.</summary>
    public float GetDrawingSpeed(Vector3 newFingerLocation)
    {
        var speed = Vector3.Distance(lastPoint, newFingerLocation) * SoundSpeedScale;
        lastPoint = newFingerLocation;
        return speed;
    }

    /// <summary>Where the owner's pen draws.</summary>
    protected abstract Vector3 Tip { get; }

    /// <summary>What carries the width preview (the tip's object).</summary>
    protected abstract Transform? PreviewParent { get; }

    /// <summary>The point the owner streams; the tip unless a pen holds its stroke still.</summary>
    protected virtual Vector3 StreamedPoint => Tip;

    /// <summary>Where new strokes go: the table's creative space, else ours, else the tutorial's drawing area.</summary>
    protected Transform? StrokeParent(out bool tutorial)
    {
        tutorial = false;
        if (tableMan is ICreativeSpaceHolder { creativeSpace: { } space }) return space;
        if (creativeSpace != null) return creativeSpace;
        var tut = GameObject.FindWithTag("DrawingTutorial");
        tutorial = tut != null;
        return tut?.transform;
    }

    /// <summary>A new one-point 3D stroke at the origin, parented where strokes go, tagged for clean-up.</summary>
    protected LineRenderer OpenStroke(float width, Color color, out bool inTutorial)
    {
        var go = Instantiate(new3Dline, Vector3.Zero, Quaternion.Identity);
        var parent = StrokeParent(out inTutorial);
        if (parent != null) go.transform.SetParent(parent, true);
        numDown = 0;
        var line = StrokeLine(go, width, color, points: 1);
        go.tag = "Drawing";
        return line;
    }

    /// <summary>The width preview: a two-point stroke at the tip, carried by the hand.</summary>
    public void InitializePreview()
    {
        previewStroke = StrokeLine(Instantiate(new3Dline, Vector3.Zero, Quaternion.Identity, PreviewParent), lineWidth, currColor, points: 2);
        var tip = Tip;
        previewStroke.SetPosition(0, tip);
        previewStroke.SetPosition(1, tip);
    }

    /// <summary>The preview trails the tip until its time is up.</summary>
    protected void PreviewStep()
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

    /// <summary>The flush ended: no stroke is in progress, and the dominant hand may draw again.</summary>
    public void ResetDrawVariables()
    {
        interactionDown = false;
        Draw3dOngoing = false;
        Draw2dOngoing = false;
        var mode = GetComponentInChildren<LeftHandMode>(true);
        if (mode?.dominant != null && mode.dominant.activeInHierarchy) canDraw = true;
    }

    static LineRenderer StrokeLine(GameObject go, float width, Color color, int points)
    {
        var line = go.GetComponent<LineRenderer>() ?? go.AddComponent<LineRenderer>();
        line.startWidth = width;
        line.endWidth = width;
        line.useWorldSpace = true;
        line.positionCount = points;
        line.numCapVertices = 5;
        // The stroke shader is opaque: the mixing alpha of the colour model does not fade strokes.
        line.material.SetColor(Material.StrokeColor, color with { a = 1f });
        return line;
    }

    public void OnSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(StreamedPoint);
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

    /// <summary>The owner opened (true) or closed (false) a 3D stroke; a copy opens its own to grow from the stream.</summary>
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
        currentLine = OpenStroke(lineThickness, currColor, out _);
    }
}
