using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Drawing;

/// <summary>
/// The phone's private sketch pad: a panel opened with a button and scribbled on with a finger, for working out
/// a guess. The strokes are screen-space lines on this phone only; nothing goes to the other players.
/// </summary>
public sealed class MobileDrawingManager : Behaviour
{
    public const string OpenLabel = "Create Drawing", CloseLabel = "Close Drawing";

    /// <summary>Every point of every sketch together: a phone scribbling for a whole match stays within this.</summary>
    public int maxPoints = 20000;

    public GameObject? drawingPanel;
    public GameObject? UICanvas;
    public Button? createDrawingButton;
    /// <summary>The template of one stroke: a <see cref="UiLine"/> whose colour and width the sketches take.</summary>
    public string lineTemplate = "SketchLine";
    public RectTransform? drawPanelTransform;
    public TextLabel? createButtonText;
    public bool drawPanelOpen;
    public float minimumVertexDistance = 1f;
    public UiLine? Line;
    public readonly List<UiLine> Lines = [];
    public bool isLineStarted;

    /// <summary>The panel's size as fractions of the screen, and its centre's rise above the screen's middle, in pixels.</summary>
    public Vector2 panelScale = new(0.9f, 0.4f);
    public float panelBottomOffset;

    /// <summary>Points kept so far, over every stroke.</summary>
    public int PointCount => _points;

    int _points;
    bool _capLogged;

    public override void Start()
    {
        if (Vornix.XR.MiniGames.GameManager.Instance is { newVRPlug: true })
        {
            // The headset draws in the air; its screen has no pad.
            createDrawingButton?.gameObject.SetActive(false);
            enabled = false;
            return;
        }
        drawPanelTransform ??= drawingPanel?.GetComponent<RectTransform>();
        createButtonText ??= createDrawingButton?.GetComponentInChildren<TextLabel>(true);
        createDrawingButton?.onClick.AddListener(toggleDrawPanel);
        if (createButtonText != null) createButtonText.text = OpenLabel;
        drawingPanel?.SetActive(drawPanelOpen);
    }

    public void toggleDrawPanel()
    {
        drawPanelOpen = !drawPanelOpen;
        if (createButtonText != null) createButtonText.text = drawPanelOpen ? CloseLabel : OpenLabel;
        if (drawingPanel != null) drawingPanel.SetActive(!drawingPanel.activeSelf);
        foreach (var line in Lines) line.gameObject.SetActive(drawPanelOpen);
        if (!drawPanelOpen) isLineStarted = false;
    }

    /// <summary>Whether the first touch lies strictly inside the panel's rectangle.</summary>
    public bool touchInPanel()
    {
        if (Input.touchCount == 0) return false;
        return Inside(Input.GetTouch(0).position);
    }

    /// <summary>Whether a screen point is the pad's: the pad is open and the point strictly inside it.</summary>
    public bool Claims(Vector2 screenPoint) => drawPanelOpen && Inside(screenPoint);

    bool Inside(Vector2 p)
    {
        float w = Screen.width, h = Screen.height;
        var centre = new Vector2(w / 2f, h / 2f + panelBottomOffset);
        var half = new Vector2(panelScale.X * w, panelScale.Y * h) / 2f;
        return p.X > centre.X - half.X && p.X < centre.X + half.X && p.Y > centre.Y - half.Y && p.Y < centre.Y + half.Y;
    }

    public override void Update()
    {
        var touching = Input.touchCount > 0;
        var inside = touching && touchInPanel();
        if (drawPanelOpen && inside)
        {
            var p = Input.GetTouch(0).position;
            if (!isLineStarted) StartLine(p);
            else if (Line != null && Vector2.Distance(Line.GetPosition(Line.positionCount - 1), p) > minimumVertexDistance) UpdateLine(p);
        }
        if (isLineStarted && (!touching || !inside)) EndLine();
    }

    void StartLine(Vector2 p)
    {
        if (!Room(2) || UICanvas == null || !world.Templates.Contains(lineTemplate)) return;
        var made = Instantiate(lineTemplate, UICanvas.transform);
        Line = made.GetComponent<UiLine>();
        if (Line == null)
        {
            Log.Error($"Sketch line template '{lineTemplate}' has no line");
            Destroy(made);
            return;
        }
        Line.positionCount = 2;
        Line.SetPosition(0, p);
        Line.SetPosition(1, p);
        _points += 2;
        Lines.Add(Line);
        isLineStarted = true;
    }

    /// <summary>Appends a point to the stroke in progress.</summary>
    public void UpdateLine(Vector2 newPos)
    {
        if (Line == null || !Room(1)) return;
        Line.positionCount++;
        Line.SetPosition(Line.positionCount - 1, newPos);
        _points++;
    }

    void EndLine()
    {
        isLineStarted = false;
        if (Line == null || Line.positionCount > 2) return;
        // A tap leaves a small closed diamond round the point, so it shows at all.
        var p = Line.GetPosition(0);
        if (!Room(4)) return;
        Line.positionCount = 6;
        Line.SetPosition(0, p);
        Line.SetPosition(1, p + new Vector2(3f, 0f));
        Line.SetPosition(2, p + new Vector2(0f, -3f));
        Line.SetPosition(3, p + new Vector2(-3f, 0f));
        Line.SetPosition(4, p + new Vector2(0f, 3f));
        Line.SetPosition(5, p + new Vector2(3f, 0f));
        _points += 4;
    }

    bool Room(int more)
    {
        if (_points + more <= maxPoints) return true;
        if (!_capLogged) Log.Info($"Sketch pad full ({maxPoints} points): further strokes are not kept");
        _capLogged = true;
        return false;
    }
}
