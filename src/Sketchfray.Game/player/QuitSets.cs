/*
 * Runs a panel button that quits the application or leaves for the lobby, with two input paths
 * ending in Act. On the kit path, OnTriggerEnter arms the button while a hand touches it and
 * Update fires on the trigger press. On the toolkit path, Start wires the hover and select events,
 * and the release of a select fires. Both paths store the settings before acting, and nothing in
 * the class clears activated or activateQuit afterwards.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;

namespace Vornix.XR.MiniGames;

/// <summary>The VR panel's quit and leave-to-lobby buttons, for both VR input stacks.</summary>
public sealed class QuitSets : Behaviour
{
    public bool quitToMenu;
    public InputAction<bool> triggerDown = InputActions.InteractUI;
    public HandType input = HandType.Any;
    public QuitSets? otherBtn;
    public bool interacting;
    public MeshRenderer[] meshThis = [];
    public GameObject? pM;
    public bool activated;
    public bool activateQuit;
    public GameManager? gm;
    public GameObject? imgObj;
    public Settings? sets;
    public Material? def, highlight, highlightLetter, highlightRoots;
    public bool canInteract = true;
    public List<Collider> handColliding = [];

    public override void Start()
    {
        meshThis = GetComponentsInChildren<MeshRenderer>(true);
        gm = GameManager.Instance;
        pM = world.FindByName("PictionaryManager");
        if (imgObj != null)
        {
            imgObj.SetActive(false);
            var label = imgObj.GetComponentInChildren<TextLabel>(true);
            if (label != null) label.text = "Push Trigger";
        }
        if (gm is { newVRPlug: true }) sets = Settings.Active(true);
        // Taken before any highlight replaces it. Unhighlight gives this one material to all
        // parts, whichever they had before.
        if (meshThis.Length > 0) def ??= meshThis[0].sharedMaterial;
        var xr = GetComponent<XRSimpleInteractable>();
        if (xr != null)
        {
            xr.hoverEntered.AddListener(e => { HoverEnter(e.interactorObject); OnHoverEnter(e.interactorObject); });
            xr.hoverExited.AddListener(e => OnHoverExit(e.interactorObject));
            xr.selectEntered.AddListener(e => OnSelectEnter(e.interactorObject));
            xr.selectExited.AddListener(e => OnSelectExit(e.interactorObject));
        }
    }

    void Highlight()
    {
        foreach (var part in meshThis)
        {
            if (part == null) continue;
            var n = part.gameObject.name;
            // The name decides the material, and the first match wins: a part named "Circle
            // Cylinder" would get highlightLetter. A material left unset keeps the part's current
            // look.
            var m = n.Contains("Circle") || n.Contains("Plane") ? highlightLetter : n.Contains("Cylinder") ? highlightRoots : highlight;
            if (m != null) part.sharedMaterial = m;
        }
    }

    void Unhighlight()
    {
        foreach (var part in meshThis) if (part != null && def != null) part.sharedMaterial = def;
    }

    void ShowHint(bool show) { if (imgObj != null) imgObj.SetActive(show); }

    // ---- hand-interaction kit ---------------------------------------------------------------------------------

    public override void OnTriggerEnter(Collider other)
    {
        var root = other.transform.root.gameObject;
        // The collider's root must contain a Hand, but colliders belonging to an Interactable are
        // ignored even under such a root.
        if (root.GetComponentInChildren<Hand>(true) == null || other.GetComponentInParent<Interactable>(true) != null) return;
        // Recorded before the checks below, so OnTriggerExit can count colliders that arrived
        // while the button was already armed or blocked.
        if (!handColliding.Contains(other)) handColliding.Add(other);
        if (!canInteract || (otherBtn != null && otherBtn.interacting)) return;
        canInteract = false;
        interacting = true;
        ShowHint(true);
        Highlight();
    }

    public override void OnTriggerExit(Collider other)
    {
        // A hand can bring several colliders. If two enter and one leaves, the count is 1 and the
        // button stays armed; only the last exit resets it.
        if (!handColliding.Remove(other) || handColliding.Count > 0) return;
        Unhighlight();
        canInteract = true;
        interacting = false;
        ShowHint(false);
    }

    public override void Update()
    {
        if (!interacting || activated) return;
        if (!triggerDown.GetStateDown(input) || (otherBtn != null && otherBtn.interacting)) return;
        // Set before acting so that later frames, such as those during the fade, cannot fire
        // again.
        activated = true;
        sets?.writeSettings();
        Act();
    }

    // ---- interaction toolkit ----------------------------------------------------------------------------------

    public void HoverEnter(XRBaseInteractor hand)
    {
        if (!activated) hand.device?.SendHapticImpulse(0, 1.5f, 0.75f);
    }

    public void OnHoverEnter(XRBaseInteractor hand)
    {
        Highlight();
        ShowHint(true);
    }

    public void OnHoverExit(XRBaseInteractor hand)
    {
        Unhighlight();
        ShowHint(false);
    }

    public void OnSelectEnter(XRBaseInteractor hand)
    {
        // The press only arms the button; OnSelectExit does the work.
        activated = true;
        hand.device?.SendHapticImpulse(0, 1.5f, 0.75f);
    }

    public void OnSelectExit(XRBaseInteractor hand)
    {
        // Ignores a release without an earlier activation, and any release after the first that
        // acted.
        if (!activated || activateQuit) return;
        activateQuit = true;
        // Start may have found no settings, so a headset build looks once more before storing.
        var settings = sets ?? (gm is { newVRPlug: true } ? Settings.Active(true) : null);
        settings?.writeSettings();
        Act();
    }

    void Act()
    {
        if (!quitToMenu)
        {
            Application.Quit();
            return;
        }
        Unhighlight();
        // Falls back to the current instance if Start ran before a GameManager existed; with
        // neither, the button only loses its highlight.
        var g = gm ?? GameManager.Instance;
        g?.FadeThenDisconnect(g.LocalPlayer);
    }
}
