/*
 * Starts and ends the tutorial and presents its ten steps; the same component is the start button
 * or, with exit set, the exit button. A press runs Begin or Leave, which prepare the scene and set
 * adaptingVR; Update then starts SwapRig, which replaces the player's rig and finally switches the
 * pressed button off. The counter in use is the exit button's: Begin resets it and WireRig hands
 * it to the new rig. Whoever finishes a step calls MarkDone, sets currStep and calls NextStep,
 * since none of these does the others' work.
 */
using System.Collections;
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Tutorial;

/// <summary>
/// The tutorial's start button and its exit button (<see cref="exit"/> set). The exit button carries the step panel
/// and the step counter the scene's components advance; either button swaps the player's rig when pressed.
/// </summary>
public sealed class VRTutorialBtn : Behaviour, ITutorialSteps, IHandButtonOwner
{
    public const int StepCount = 10;
    public const string LinesName = "Lines";
    public const string TutorialTag = "DrawingTutorial";

    /// <summary>The panel text of each step, step 1 first.</summary>
    public static readonly string[] StepTexts =
    [
        "\nTouch one of the paint buckets with your drawing hand. \n\nMESSY!",
        "\nPress the trigger button to paint in the air. \n\nDRAW!",
        "\nChange the brush size with the button on your wrist. \n\nMAGIC!",
        "\nGrab the cube with either hand using the grip. \n\nKeep holding it!",
        "\nNow resize the cube by grabbing it with the grip of the OTHER hand. \n\nSTRETCH!",
        "\nPosition your hand close to an edge of the cube. Press and hold grip on top of the arrow. \nDEFORM!",
        "\nNow pick up the paintbrush next to the buckets with the trigger. \n\nARTIST!",
        "\nDip the paintbrush into a bucket and then touch the cube. \n\nCOLOR!",
        "\nUse the trigger on\n the flush handle. \n<---\nERASE!",
        "\nCONGRATULATIONS! \n\nNow exit the tutorial and CREATE A ROOM with your grumbo friends!",
    ];

    public const string DefaultText = "1. Touch one of the paints with your drawing hand.";

    public bool exit;
    public VRTutorialBtn? otherBtn;
    /// <summary>
    /// Counts from 1, while StepTexts, done and the voice-overs count from 0. Both buttons have
    /// this field, but the tutorial follows the exit button's.
    /// </summary>
    public int currStep = 1;
    public TextLabel? step;
    public AudioClip?[] tutorialVoiceovers = [];
    public AudioClip?[] ding = [null, null];
    public AudioClip? celebration;
    public AudioSource? aS;
    public TutorialVideoManager? tutorialVideoManager;
    public GameObject? tutorialElem, tutorialUI, createBtn, sphere, errMsg, prevStep, nextStep;
    /// <summary>
    /// tempVR is the rig the next swap destroys, and currVR the one this button made last.
    /// </summary>
    public GameObject? tempVR, currVR;
    public Vector3 posVR;
    public Quaternion rotVR = Quaternion.Identity;
    /// <summary>
    /// adaptingVR both asks for a swap and blocks further presses until it ends; instantiated keeps
    /// Update from starting the coroutine twice for one request.
    /// </summary>
    public bool adaptingVR, instantiated, step4, celebrate;
    public readonly bool[] done = new bool[StepCount];
    public Launcher? launch;
    public GameManager? gm;
    public TutorialManager? tutorialManager;
    public Material? def, highlight;
    public MeshRenderer[] meshThis = [];
    public Collider? ownCollider;
    public string? puffParticles = "Puff";

    /// <summary>Raised in the world being stepped when the tutorial starts.</summary>
    public static event Action? OnTutButtonPressed
    {
        add => Events.pressed += value;
        remove => Events.pressed -= value;
    }

    /// <summary>Raised in the world being stepped when the tutorial is left.</summary>
    public static event Action? OnTutorialQuit
    {
        add => Events.quit += value;
        remove => Events.quit -= value;
    }

    sealed class TutorialEvents
    {
        public Action? pressed, quit;
    }

    /// <summary>
    /// Handlers are kept with the world rather than in a static field, so worlds do not hear each
    /// other's tutorials. Subscribe and unsubscribe must therefore run with the same world current.
    /// </summary>
    static TutorialEvents Events => World.Current.GetOrAdd(static _ => new TutorialEvents());

    /// <summary>
    /// The name step is already taken by the text label, so the interface's counter is mapped to
    /// currStep here. Setting it does not refresh the panel.
    /// </summary>
    int ITutorialSteps.step { get => currStep; set => currStep = value; }

    public void MarkDone(int stepNum)
    {
        // Numbers outside 1 to 10 are ignored; step 10 sets done[9].
        if (stepNum >= 1 && stepNum <= StepCount) done[stepNum - 1] = true;
    }

    /// <summary>The panel of the step text: the label's grandparent.</summary>
    public GameObject? StepPanel => step?.transform.parent?.parent?.gameObject;

    public override void Start()
    {
        aS ??= GetComponent<AudioSource>();
        ownCollider ??= GetComponent<Collider>();
        if (meshThis.Length == 0) meshThis = GetComponentsInChildren<MeshRenderer>(true);
        // The look to return to after hovering is taken from the first renderer. With no renderer
        // it stays null, and SetLook(null) changes nothing.
        def ??= meshThis.Length > 0 ? meshThis[0].sharedMaterial : null;
        launch ??= FindObjectOfType<Launcher>(true);
        gm ??= GameManager.Instance;
        var xr = GetComponent<XRBaseInteractable>();
        if (xr != null)
        {
            xr.hoverEntered.AddListener(_ => SetLook(highlight));
            xr.hoverExited.AddListener(_ => SetLook(def));
            xr.selectEntered.AddListener(_ => OnSelectEnter());
        }
        if (exit) UpdateArrows();
    }

    public override void Update()
    {
        if (step4)
        {
            // The cube shows one frame after the step begins, so it is not grabbed by the hand that finished step 3.
            step4 = false;
            sphere?.SetActive(true);
        }
        // The swap starts here rather than in the press, so this object has to stay active after
        // Begin or Leave has run.
        if (adaptingVR && !instantiated)
        {
            instantiated = true;
            StartCoroutine(SwapRig());
        }
    }

    void SetLook(Material? material)
    {
        if (material == null) return;
        foreach (var r in meshThis) if (r != null) r.sharedMaterial = material;
    }

    // ---- steps ----------------------------------------------------------------------------------------------

    /// <summary>Shows a step: its text, its voice-over and chime, its clip; step 10 celebrates.</summary>
    public void NextStep(int stepNum)
    {
        var known = stepNum >= 1 && stepNum <= StepCount;
        if (step != null) step.text = known ? StepTexts[stepNum - 1] : DefaultText;
        // A number outside 1 to 10 shows the default text, which asks for paint, so the pots light
        // up as at step 1. Steps 3 to 10 leave them as they are.
        if (stepNum == 1 || !known) HighlightPots(true);
        else if (stepNum == 2) HighlightPots(false);
        if (stepNum == 4) step4 = true;
        UpdateArrows();

        // Step 10 is left out because Celebrate plays its voice later. Stop cuts off the previous
        // step's voice when steps change quickly, and must come before the chime below or it would
        // silence that too.
        if (aS != null && stepNum >= 1 && stepNum <= 9 && stepNum - 1 < tutorialVoiceovers.Length && tutorialVoiceovers[stepNum - 1] is { } voice)
        {
            aS.Stop();
            aS.PlayOneShot(voice, 1f);
        }
        // The remainder alternates two chimes: step 2 plays ding[0] and step 3 plays ding[1]. Step
        // 1 has none, as nothing has been finished yet.
        if (aS != null && stepNum >= 2 && stepNum <= 9 && ding.Length > stepNum % 2 && ding[stepNum % 2] is { } chime)
            aS.PlayOneShot(chime, 0.75f);
        // While a celebration is waiting, showing step 10 again does not start a second one.
        if (stepNum == StepCount && !celebrate)
        {
            celebrate = true;
            StartCoroutine(Celebrate());
        }
        if (stepNum >= 1 && stepNum <= 9)
        {
            tutorialVideoManager?.EnableTutorialVideo();
            tutorialVideoManager?.PlayTutorialClip(stepNum - 1);
        }
        else if (stepNum == StepCount) tutorialVideoManager?.DisappearTutorialVideo();
    }

    IEnumerator Celebrate()
    {
        aS?.Stop();
        if (aS != null && celebration != null) aS.PlayOneShot(celebration, 0.4f);
        // Leaves three seconds for the celebration sound before the closing voice-over, which is
        // the tenth entry.
        yield return new WaitForSeconds(3f);
        if (aS != null && tutorialVoiceovers.Length > 9 && tutorialVoiceovers[9] is { } voice) aS.PlayOneShot(voice, 1f);
        celebrate = false;
    }

    void HighlightPots(bool on)
    {
        if (tutorialElem == null) return;
        foreach (var pot in tutorialElem.GetComponentsInChildren<Paint>(true))
            if (pot.highlightObject != null) pot.highlightObject.enabled = on;
    }

    /// <summary>The back and forward arrows: back skips nothing at step 1, forward never past step 7.</summary>
    public void ArtificialNextStep(int jump)
    {
        var next = Math.Clamp(currStep + jump, 1, StepCount);
        // The limit looks at the current step: a jump of 1 from 6 reaches 7 and the next press
        // does nothing. Skipped steps are not marked in done.
        if (jump > 0 && currStep >= 7) return;
        if (jump < 0 && currStep <= 1) return;
        currStep = next;
        NextStep(currStep);
    }

    public void UpdateArrows()
    {
        prevStep?.SetActive(currStep > 1);
        nextStep?.SetActive(currStep < 7);
    }

    // ---- pressing -------------------------------------------------------------------------------------------

    public void ActivateWithSteam() => Press();

    public void OnSelectEnter() => Press();

    void Press()
    {
        // One swap at a time: the exit button shows while the tutorial rig is still being made.
        if (adaptingVR || (otherBtn != null && otherBtn.adaptingVR)) return;
        if (exit) Leave();
        else Begin();
    }

    /// <summary>Both controllers of the current rig must be tracked, or the tutorial could not be finished.</summary>
    bool ControllersReady()
    {
        // The launcher's tempXR is the rig in use, kept up to date by SwapRig. A missing or
        // destroyed rig counts as not ready.
        var rig = launch?.tempXR;
        if (rig == null || rig.IsDestroyed) return false;
        var tracked = 0;
        foreach (var c in rig.GetComponentsInChildren<XRController>(true))
            if (c.inputDevice.isValid && c.inputDevice.isTracked) tracked++;
        return tracked >= 2;
    }

    void Begin()
    {
        // Checked before anything changes, so after the error message the player can simply press
        // again.
        if (!ControllersReady())
        {
            otherBtn?.gameObject.SetActive(false);
            errMsg?.SetActive(true);
            return;
        }
        errMsg?.SetActive(false);
        launch?.PlayLogoDisappear();
        var exitBtn = otherBtn;
        exitBtn?.gameObject.SetActive(true);
        SetLook(def);
        createBtn?.SetActive(false);
        tutorialElem?.SetActive(true);
        tutorialUI?.SetActive(true);
        Events.pressed?.Invoke();
        tutorialManager?.ViewControlsAboveCab(false, true);
        // The cube stays hidden until NextStep(4) sets step4 on the exit button, whose Update then
        // shows it.
        sphere?.SetActive(false);
        if (exitBtn != null)
        {
            // Progress is reset on the exit button because that is the object the rig's hands will
            // advance.
            exitBtn.currStep = 1;
            exitBtn.NextStep(1);
            exitBtn.UpdateArrows();
            exitBtn.StepPanel?.SetActive(true);
        }
        Puff();
        // Hands the lobby rig to SwapRig. For the way back, SwapRig fills in the exit button's
        // tempVR itself.
        tempVR = launch?.tempXR;
        adaptingVR = true;
        instantiated = false;
    }

    void Leave()
    {
        launch?.logo?.GetComponent<Sketchfray.Engine.Animation.Animation>()?.Play("LogoAppear");
        // Hides and disarms the button without deactivating it, because Update must still run here
        // to start the swap.
        foreach (var r in meshThis) if (r != null) r.enabled = false;
        if (ownCollider != null) ownCollider.enabled = false;
        tutorialManager?.ViewControlsAboveCab(false, false);
        Events.quit?.Invoke();
        Puff();
        adaptingVR = true;
        instantiated = false;
    }

    void Puff()
    {
        if (puffParticles == null || !world.Templates.Contains(puffParticles)) return;
        var puff = Instantiate(puffParticles, transform.position, Quaternion.Identity);
        puff.GetComponent<ParticleSystem>()?.Play();
        puff.GetComponent<AudioSource>()?.Play();
        Destroy(puff, 2f);
    }

    // ---- the rig swap ---------------------------------------------------------------------------------------

    IEnumerator SwapRig()
    {
        if (tempVR != null && !tempVR.IsDestroyed)
        {
            // The pose is read before the rig is destroyed, so the new one appears where the
            // player stood. With no old rig, the last saved pose is used.
            posVR = tempVR.transform.position;
            rotVR = tempVR.transform.rotation;
            var old = tempVR;
            Destroy(old);
            // Waits until the old rig is really gone, so that searches for controllers do not find
            // two rigs at once.
            yield return new WaitUntil(() => old.IsDestroyed);
        }
        tempVR = null;
        if (!world.Templates.Contains(DrawingTemplates.Rig))
        {
            Log.Error("No " + DrawingTemplates.Rig + " template: the tutorial cannot swap the rig");
            adaptingVR = false;
            yield break;
        }
        var rig = world.Templates.Instantiate(DrawingTemplates.Rig, posVR, rotVR, null);
        rig.name = exit ? "tempXR" : "tutorialXR";
        currVR = rig;
        // Later presses read the current rig from the launcher, so it has to learn of each new
        // one.
        if (launch != null) launch.tempXR = rig;

        if (!exit)
        {
            // Tells the exit button which rig to destroy when the player leaves.
            if (otherBtn != null) otherBtn.tempVR = rig;
            // The hand models appear a few frames after the rig; wire their controls once they have started.
            var waited = 0f;
            // Waits two seconds at most, then wires whatever is there, so a hand that does not
            // start cannot block the swap. Unscaled time keeps the limit the same if the game is
            // slowed or paused.
            while (waited < 2f && !HandsStarted(rig))
            {
                waited += Time.unscaledDeltaTime;
                yield return null;
            }
            foreach (var mode in rig.GetComponentsInChildren<LeftHandMode>(true)) mode.LogicHand(RigSettings.LeftMode);
            // Passes the exit button, not this one, as the step counter.
            WireRig(rig, otherBtn);
        }
        else
        {
            tutorialVideoManager?.DisappearTutorialVideo();
            // The order matters: the strokes leave the area before it is hidden, or they would
            // vanish with it, and the new container is made after the old one has gone.
            KeepStrokesAndHideArea();
            NewLinesContainer();
            // Undoes the hiding done in Leave, so the exit button is visible and touchable when
            // the next Begin activates it.
            foreach (var r in meshThis) if (r != null) { r.enabled = true; if (def != null) r.sharedMaterial = def; }
            if (ownCollider != null) ownCollider.enabled = true;
            ResetSteps();
            otherBtn?.ResetSteps();
            otherBtn?.gameObject.SetActive(true);
            // A spawn guard over the create button shows it itself once no hand rests there.
            if (createBtn?.GetComponentInParent<DontSpawnWhileHandInside>(true) == null) createBtn?.SetActive(true);
            sphere?.SetActive(true);
            StepPanel?.SetActive(false);
            tutorialUI?.SetActive(false);
            errMsg?.SetActive(false);
        }

        if (gm != null)
        {
            // The old player object and camera were destroyed with the old rig, so the game
            // manager needs the new ones.
            gm.LocalPlayer = rig;
            gm.vrPlayerCamera = rig.GetComponentInChildren<Camera>(true)?.gameObject;
        }
        adaptingVR = false;
        // Comes last because this coroutine runs on the object being switched off. Afterwards only
        // the other button is left to press.
        gameObject.SetActive(false);
    }

    static bool HandsStarted(GameObject rig)
    {
        var modes = rig.GetComponentsInChildren<LeftHandMode>(true);
        if (modes.Length == 0) return false;
        // With two or more hand modes the second one decides, otherwise the sole one does. No hand
        // modes yet means not started.
        return modes[modes.Length >= 2 ? 1 : 0].started;
    }

    /// <summary>Gives the rig's drawing hands and width fingertips the step counter to advance.</summary>
    public static void WireRig(GameObject rig, ITutorialSteps? steps)
    {
        // Passing null detaches the hands from a tutorial.
        foreach (var d in rig.GetComponentsInChildren<DrawingXR>(true)) d.tutBtn = steps;
        foreach (var a in rig.GetComponentsInChildren<ActivatorDrawing>(true)) a.tutorial = steps;
    }

    /// <summary>The strokes drawn in the tutorial stay in the lobby; the next tutorial starts with an empty container.</summary>
    void KeepStrokesAndHideArea()
    {
        if (tutorialElem == null) return;
        var lines = tutorialElem.transform.Find(LinesName);
        if (lines != null)
        {
            // Keeps the world pose, so the strokes stay where they were drawn after losing their
            // parent.
            lines.SetParent(null, true);
            lines.gameObject.name = "TutorialStrokes";
            // Untagged, so the lobby's later strokes and the next tutorial's step 2 never take it for the area.
            lines.gameObject.tag = "Untagged";
        }
        tutorialElem.SetActive(false);
    }

    void NewLinesContainer()
    {
        if (tutorialElem == null) return;
        // The name is how the flush handle and KeepStrokesAndHideArea find the container again, so
        // it must match LinesName.
        var lines = new GameObject(LinesName) { tag = TutorialTag };
        lines.transform.SetParent(tutorialElem.transform, false);
    }

    void ResetSteps()
    {
        // Clears progress in place, since the done array itself is readonly. The panel text is
        // left alone; Begin sets it through NextStep(1).
        Array.Clear(done);
        currStep = 1;
        step4 = false;
        UpdateArrows();
    }
}
