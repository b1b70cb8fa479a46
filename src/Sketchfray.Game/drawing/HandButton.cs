/*
 * Moves a push button with the hand that hovers over it and runs one action when the button passes
 * limitPos. Two hover paths, XR and kit, record the hand; Update then follows that hand or, while
 * movingBtn is set, eases the button back to origPos. A press detaches the hand and sets
 * alreadyActivated, which HoverExit or OnEnable must clear before another action can run. Start
 * finds the target and measures the rest position that the movement relies on. VRActions chooses
 * between a word, an owner and the quit path.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Drawing;

/// <summary>A control a push button presses: the start, tutorial, room-sharing and two-step buttons.</summary>
public interface IHandButtonOwner
{
    /// <summary>Pressed by a hand of the hand-interaction kit.</summary>
    void ActivateWithSteam();

    /// <summary>Pressed by an XR hand.</summary>
    void OnSelectEnter();
}

/// <summary>
/// A physical push button: a hand pushes it along +x (in its parent's space) until the press point, where its
/// owner's action runs once; it springs back when the hand leaves, and only then can fire again.
/// </summary>
public sealed class HandButton : Behaviour
{
    public const float MaxAxisDistance = 3f;

    public XRBaseInteractable? interactable;
    public Interactable? kitInteractable;
    public Collider? playerCollider;
    public Vector3 limitPos;
    public MeshRenderer? mesh;
    public bool movingBtn = true;
    public BoxCollider? col;
    public float scaleMag;
    public AudioSource? aS;
    public MeshRenderer[] meshThis = [];
    public Vector3 localHand;
    public IHandButtonOwner? owner;
    public Sketchfray.Game.Round.WordChosen? wordChosen;
    public bool steamInteracting;
    public Transform? handInteracting;
    public float prevHandPos;
    public bool alreadyActivated;
    public Material? def;
    public string? puffParticles;
    public float speedButton = 1f;
    public float errorMng = 0.025f;
    public Vector3 origPos;

    /// <summary>Runs when a button without an owner (a quit button) is pressed; the scene decides what quitting means.</summary>
    public Action? quitAction;

    bool _started;

    public override void Start()
    {
        owner ??= FindOwner<IHandButtonOwner>();
        if (owner == null) wordChosen ??= GetComponentInParent<Sketchfray.Game.Round.WordChosen>(true);
        aS ??= GetComponentInParent<AudioSource>(true);
        if (aS == null) Log.Error(name + " did not have an AudioSource for handbutton");
        interactable ??= GetComponent<XRBaseInteractable>();
        kitInteractable ??= GetComponent<Interactable>();
        col ??= GetComponent<BoxCollider>();
        scaleMag = transform.localScale.X * (transform.parent?.localScale.X ?? 1f);
        meshThis = transform.parent != null ? transform.parent.gameObject.GetComponentsInChildren<MeshRenderer>(true) : GetComponentsInChildren<MeshRenderer>(true);
        def = meshThis.Length > 0 ? meshThis[0].sharedMaterial : null;
        interactable?.hoverEntered.AddListener(OnHoverEnter);
        interactable?.hoverExited.AddListener(OnHoverExit);
        kitInteractable?.onHandHoverBegin.AddListener(OnKitHoverBegin);
        kitInteractable?.onHandHoverEnd.AddListener(_ => HoverExit());
        origPos = transform.localPosition;
        // The rest x must be negative: the button is pressed towards +x, to -0.25 × the rest x.
        limitPos = origPos - new Vector3(1.25f * origPos.X, 0f, 0f);
        _started = true;
    }

    /// <summary>
    /// Climbs from this object to the root and takes the first match, so the nearest owner wins. A
    /// VRStartButton is wrapped so that VRActions deals with one interface.
    /// </summary>
    IHandButtonOwner? FindOwner<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.components)
            {
                if (c is IHandButtonOwner found) return found;
                if (c is VRStartButton start) return new StartButtonOwner(start);
            }
        return null;
    }

    /// <summary>The lobby's start button as a press target.</summary>
    sealed class StartButtonOwner(VRStartButton button) : IHandButtonOwner
    {
        public void ActivateWithSteam() => button.ActivateWithSteam();
        public void OnSelectEnter() => button.OnSelectEnter();
    }

    public override void OnEnable()
    {
        // Enabling can come before Start, when origPos is still zero and moving there would
        // displace the button.
        if (!_started) return;
        alreadyActivated = false;
        // Removing first keeps the listener from being added twice; adding is needed because a
        // word press strips the hoverEntered listeners.
        interactable?.hoverEntered.RemoveListener(OnHoverEnter);
        interactable?.hoverEntered.AddListener(OnHoverEnter);
        transform.localPosition = origPos;
        handInteracting = null;
        movingBtn = true;
        prevHandPos = 0f;
    }

    void OnHoverEnter(HoverEnterEventArgs args)
    {
        args.interactorObject.GetComponentInParent<XRController>()?.SendHapticImpulse(1.5f, 0.75f);
        if (handInteracting != null) return;
        var hand = args.interactorObject.transform;
        var along = transform.parent != null ? transform.parent.InverseTransformPoint(hand.position).X : hand.position.X;
        if (MathF.Abs(along) > MaxAxisDistance) return;
        handInteracting = hand;
        steamInteracting = false;
        // Starting from the hand's present position means that only later movement pushes the
        // button, so it does not jump on contact.
        prevHandPos = along;
        movingBtn = false;
    }

    void OnKitHoverBegin(Hand hand)
    {
        if (handInteracting != null) return;
        handInteracting = hand.transform;
        // HandX reads handInteracting, so the hand must be stored first; otherwise this would be 0
        // and the first Update would see a false movement.
        prevHandPos = HandX();
        movingBtn = false;
        steamInteracting = true;
    }

    void OnHoverExit(HoverExitEventArgs _) => HoverExit();

    /// <summary>The pressing hand left: the button springs back and re-arms.</summary>
    public void HoverExit()
    {
        handInteracting = null;
        prevHandPos = 0f;
        movingBtn = true;
        alreadyActivated = false;
    }

    float HandX() => handInteracting == null ? 0f
        : transform.parent != null ? transform.parent.InverseTransformPoint(handInteracting.position).X : handInteracting.position.X;

    public override void Update()
    {
        var p = transform.localPosition;
        if (movingBtn)
        {
            // Each frame covers a share of the remaining distance: 2 percent at 0.02 s and speed
            // 1, so the button slows as it nears rest.
            p.X = Mathf.Lerp(p.X, origPos.X, Time.deltaTime * speedButton);
            transform.localPosition = p;
            if (p.X < limitPos.X - errorMng && def != null)
                foreach (var r in meshThis) if (r != null) r.sharedMaterial = def;
            return;
        }
        // After an owner's press there is no hand and movingBtn is false, so the button waits at
        // rest until the hand leaves.
        if (handInteracting == null) return;
        var h = HandX();
        // Adds the hand's movement since the last frame: with the button at -0.04, a hand going
        // from -0.10 to -0.07 brings it to -0.01.
        SetNewPos(p.X - (prevHandPos - h));
        prevHandPos = h;
        if (transform.localPosition.X > limitPos.X)
        {
            // These are set before VRActions because its word branch turns movingBtn back on.
            handInteracting = null;
            movingBtn = false;
            VRActions();
            transform.localPosition = origPos;
        }
    }

    public void SetNewPos(float pos)
    {
        var p = transform.localPosition;
        // The margin lets the button travel beyond limitPos; clamped exactly there, the press
        // check in Update would never hold. With a rest x of -0.04 and a margin of 0.025 the range
        // is -0.065 to 0.035 and the press point 0.01. Math.Clamp throws if the lower bound
        // exceeds the upper.
        p.X = Math.Clamp(pos, origPos.X - errorMng, limitPos.X + errorMng);
        transform.localPosition = p;
    }

    /// <summary>The press itself: runs the owner's action once per press.</summary>
    public void VRActions()
    {
        if (alreadyActivated) return;
        alreadyActivated = true;
        if (owner == null && wordChosen != null)
        {
            // With the hover listeners gone, an XR hand cannot take hold of the button again until
            // OnEnable adds its listener back.
            interactable?.hoverEntered.RemoveAllListeners();
            movingBtn = true;
            handInteracting = null;
            wordChosen.chosenWord();
            return;
        }
        Log.Info((aS?.clip?.name ?? "(no clip)") + " should play");
        aS?.Play();
        if (owner != null)
        {
            if (steamInteracting) owner.ActivateWithSteam();
            else owner.OnSelectEnter();
            return;
        }
        if (steamInteracting) Log.Info("this was called");
        if (puffParticles != null && world.Templates.Contains(puffParticles))
        {
            var r = transform.rotation;
            // Keeps only the turn about y and mirrors it: a button turned 30 degrees about y gives
            // a puff turned -30.
            var puff = Instantiate(puffParticles, transform.position, new Quaternion(0f, -r.Y, 0f, r.W));
            puff.GetComponent<AudioSource>()?.Play();
        }
        // quitAction comes first; without it, a scene with a PictionaryManager loads Launcher and
        // any other fades out through GameManager.
        if (quitAction != null) quitAction();
        else if (FindObjectOfType<Sketchfray.Game.Round.PictionaryManager>() != null) Network.LoadLevel("Launcher");
        else GameManager.Instance?.FadeThenDisconnect();
    }
}
