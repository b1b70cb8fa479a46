using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Sculpting;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Drawing;

/// <summary>
/// The pulley the artist pulls to clear the drawing for everyone (through the table manager), or, in the
/// tutorial, to flush the tutorial's drawing area. A hand near it cannot draw; a hand holding something only
/// moves the handle.
/// </summary>
public sealed class PulleyErase : Behaviour, IHandCallbacks
{
    public const string TutorialTag = "DrawingTutorial";
    public const float PullLift = 0.003f;

    public Collider? space;
    public GameObject? canvas;                 // the hint panel, "Trigger To Clear"
    public Transform? tutorialElem;            // parent of the tutorial's drawing area
    public AudioSource? aS;
    public TableManager? tM;                   // absent in the tutorial
    public GameManager? gm;
    public XRBaseInteractable? launch;         // the handle's interactable

    public override void Start()
    {
        aS ??= GetComponent<AudioSource>();
        launch ??= GetComponent<XRBaseInteractable>();
        gm ??= GameManager.Instance;
        if (canvas != null) canvas.SetActive(false);
        if (aS != null) foreach (var s in FindObjectsOfType<Settings>(includeInactive: true)) s.AddEffect(aS);
        if (launch == null) return;
        launch.hoverEntered.AddListener(a => HoverEnter(a.interactorObject));
        launch.hoverExited.AddListener(a => HoverExit(a.interactorObject));
        launch.selectEntered.AddListener(a => Pull(a.interactorObject));
    }

    static DrawingXR? PenOf(XRBaseInteractor hand) => hand.GetComponentInParent<DrawingXR>(true) ?? hand.GetComponentInChildren<DrawingXR>(true);

    void HoverEnter(XRBaseInteractor hand)
    {
        if (canvas != null) canvas.SetActive(true);
        var pen = PenOf(hand);
        if (pen == null) return;
        pen.interactionDown = false;
        pen.enabled = false;
        pen.canDraw = false;
    }

    void HoverExit(XRBaseInteractor hand)
    {
        if (canvas != null) canvas.SetActive(false);
        var pen = PenOf(hand);
        if (pen == null) return;
        pen.enabled = true;
        var mode = pen.GetComponentInChildren<LeftHandMode>(true) ?? pen.GetComponentInParent<LeftHandMode>(true);
        if (mode?.dominant != null && mode.dominant.activeInHierarchy) pen.canDraw = true;
    }

    void Pull(XRBaseInteractor hand)
    {
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y + PullLift, p.Z);
        if (canvas != null) canvas.SetActive(false);
        aS?.Play();
        var pen = PenOf(hand);
        if (pen == null || pen.objAttached) return;   // a hand that holds something only moves the handle
        if (tM != null)
        {
            tM.ClearForEveryone(onlyMasterSends: false);
            HoverExit(hand);
            return;
        }
        FlushTutorial(pen.tutBtn);
    }

    // ---- the hand-interaction kit ------------------------------------------------------------------------------

    static Drawing? KitPenOf(Hand hand) => hand.GetComponentInChildren<Drawing>(true) ?? hand.GetComponentInParent<Drawing>(true);

    public void OnHandHoverBegin(Hand hand)
    {
        if (canvas != null) canvas.SetActive(true);
        var pen = KitPenOf(hand);
        if (pen == null) return;
        pen.interactionDown = false;
        pen.enabled = false;
    }

    public void HandHoverUpdate(Hand hand)
    {
        if (hand.GetGrabStarting() == GrabTypes.None || hand.currentAttachedObject != null) return;
        aS?.Play();
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y + PullLift, p.Z);
        if (canvas != null) canvas.SetActive(false);
        if (tM != null)
        {
            tM.ClearForEveryone(onlyMasterSends: false);
            OnHandHoverEnd(hand);
            return;
        }
        FlushTutorial(TutorialOfAnyPen());
    }

    public void OnHandHoverEnd(Hand hand)
    {
        if (canvas != null) canvas.SetActive(false);
        var pen = KitPenOf(hand);
        if (pen != null) pen.enabled = true;
    }

    /// <summary>The kit's pen knows no tutorial: the XR pens of the rig share the one the tutorial gave them.</summary>
    ITutorialSteps? TutorialOfAnyPen()
    {
        foreach (var d in FindObjectsOfType<DrawingXR>(includeInactive: true)) if (d.tutBtn != null) return d.tutBtn;
        return null;
    }

    /// <summary>The tutorial's pull: its drawing area is flushed and a fresh one takes the next strokes; step 9 is done.</summary>
    public void FlushTutorial(ITutorialSteps? tutorial)
    {
        var flush = FindObjectOfType<circularMotion>();
        if (flush == null) return;
        var area = GameObject.FindWithTag(TutorialTag);
        flush.objectParent = area?.transform;
        if (flush.go) return;
        // The next tutorial strokes go into a fresh container; the flushed one goes with its strokes.
        var lines = new GameObject("Lines") { tag = TutorialTag };
        if (tutorialElem != null) lines.transform.SetParent(tutorialElem, false);
        if (area != null) area.tag = "Untagged";
        flush.ResetSpeedAndMod();
        flush.go = true;
        if (tutorial is not { step: 9 }) return;
        tutorial.MarkDone(9);
        tutorial.step = 10;
        tutorial.NextStep(10);
    }
}
