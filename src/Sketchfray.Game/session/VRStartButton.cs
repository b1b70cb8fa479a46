/*
 * Drives one lobby button in either of two roles picked by startBool: connecting to a room or
 * starting the match. Start looks up the session objects and wires the hover and select events of
 * whichever interaction components are present, while a hand collider pushing in calls the same
 * handlers directly. The activated flag latches a press, so repeated events are ignored until a
 * refused or unconfirmed press clears it. Starting also depends on a mascot check and, on the
 * select path, on a confirmation window kept by readyCheck and a timer.
 */
using System.Collections;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;
using Physics = Sketchfray.Engine.Physics;

namespace Vornix.XR.MiniGames;

/// <summary>
/// A physical button of the headset lobby: as the create-room button it connects; as the start-match button
/// it starts the match after a second press within five seconds, once every player has a mascot.
/// </summary>
public sealed class VRStartButton : Behaviour
{
    public const float ConfirmSeconds = 5f;

    public bool startBool;
    public bool activated;
    public bool activatedStart;
    /// <summary>
    /// True between the first start press and the end of the confirmation window; a press made
    /// while it is set launches the match.
    /// </summary>
    public bool readyCheck;
    public GameObject? msgError;
    public TextLabel? msgText;
    public string puffParticles = "Puff";
    public GameObject? tutorialBtn;
    public GameObject? playerListing;
    public MeshRenderer[] meshThis = [];
    public Material? def, highlight, highlightLetter, highlightRoots, highlightErrRoots;
    public GameObject? dontSpawn;
    public GameManager? gm;
    public Launcher? launch;
    public List<Settings> sets = [];

    /// <summary>Raised when a create-room button fires (in the world being stepped).</summary>
    public static event Action? OnCreateRoom
    {
        add => Hub.Current.createRoom += value;
        remove => Hub.Current.createRoom -= value;
    }

    /// <summary>
    /// Keeps the event's subscribers per world, so a button firing in one world does not call
    /// handlers added in another. Add and remove act on the current world, so a handler must be
    /// removed in the world where it was added.
    /// </summary>
    sealed class Hub
    {
        public Action? createRoom;
        public static Hub Current => World.Current.GetOrAdd(static _ => new Hub());
    }

    Coroutine? _timer;
    bool _subscribed;
    /// <summary>
    /// Hand colliders now inside the trigger; the press fires when the first enters and the hover
    /// look ends when the last leaves.
    /// </summary>
    readonly List<Physics.Collider> _touching = [];

    public override void Start()
    {
        if (meshThis.Length == 0) meshThis = GetComponentsInChildren<MeshRenderer>(true);
        gm = GameManager.Instance;
        launch = Launcher.Current;
        sets = FindObjectsOfType<Settings>(true);
        // Taken before any hover changes the materials, since Unhighlight restores this one on the
        // meshes.
        if (meshThis.Length > 0) def ??= meshThis[0].sharedMaterial;
        // The pattern fails on a null manager, so the button stays up when there is no session
        // manager yet.
        if (gm is { newVRPlug: false })
        {
            gameObject.SetActive(false);
            return;
        }
        if (gm is { firstGame: false } && playerListing != null) playerListing.SetActive(true);
        Subscribe();
    }

    void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        var xr = GetComponent<XRSimpleInteractable>();
        if (xr != null)
        {
            xr.hoverEntered.AddListener(_ => OnHoverEnter());
            xr.hoverExited.AddListener(_ => OnHoverExit());
            xr.selectEntered.AddListener(_ => OnSelectEnter());
            xr.selectExited.AddListener(_ => OnSelectExit());
        }
        var kit = GetComponent<Interactable>();
        if (kit != null)
        {
            kit.onHandHoverBegin.AddListener(_ => OnHoverEnter());
            kit.onHandHoverEnd.AddListener(_ => Unhighlight());
        }
    }

    public override void OnEnable()
    {
        // An assigned but inactive dontSpawn hides the button at once; an unassigned one has no
        // effect.
        if (dontSpawn != null && !dontSpawn.activeSelf)
        {
            gameObject.SetActive(false);
            return;
        }
        Puff(withSound: startBool);
    }

    /// <summary>
    /// A value of -1 in avatars marks a player who has not chosen yet. Without a manager this is
    /// false, so the check does not block a press.
    /// </summary>
    bool SomeoneWithoutMascot => (gm ?? GameManager.Instance)?.avatars.ContainsValue(-1) ?? false;

    // ---- hover looks ------------------------------------------------------------------------------------------

    public void OnHoverEnter()
    {
        var missing = SomeoneWithoutMascot;
        ButtonLooks.Hover(meshThis, highlightLetter, startBool && missing ? highlightErrRoots : highlightRoots, highlight, missing);
        // While a confirmation is pending the message stays up, because the player has to hover
        // again to make the second press.
        if (startBool && !missing && msgError != null && !readyCheck) msgError.SetActive(false);
    }

    public void OnHoverExit()
    {
        // A latched press keeps its highlight; the kit's hover end calls Unhighlight directly and
        // skips this test.
        if (!activated) Unhighlight();
    }

    void Unhighlight() => ButtonLooks.Reset(meshThis, def);

    // ---- presses ----------------------------------------------------------------------------------------------

    /// <summary>The hand-interaction kit's press (also the pressable hand button's): no confirmation step.</summary>
    public void ActivateWithSteam()
    {
        if (activated) return;
        activated = true;
        if (!startBool)
        {
            CreateRoom();
            return;
        }
        (gm ?? GameManager.Instance)?.FreeForAllDW();
        if (SomeoneWithoutMascot)
        {
            // Null shows the message object with whatever text it already holds.
            ShowMessage(null);
            activated = false;
            return;
        }
        gameObject.SetActive(false);
    }

    /// <summary>The interaction toolkit's press (also the pressable hand button's).</summary>
    public void OnSelectEnter()
    {
        if (activated) return;
        activated = true;
        if (!startBool)
        {
            CreateRoom();
            return;
        }
        if (SomeoneWithoutMascot)
        {
            ShowMessage("Players are still choosing their Grumbo!");
            // Dropping readyCheck as well means a player who lost or lacks a mascot during the
            // window forces a fresh first press.
            activated = activatedStart = readyCheck = false;
            return;
        }
        if (!readyCheck)
        {
            readyCheck = true;
            // Releases the latch so that the confirming press gets past the guard at the top.
            activated = false;
            var n = (gm ?? GameManager.Instance)?.avatars.Count ?? 0;
            // One avatar gives "1 grumbo in the room.", three give "3 grumboes in the room."
            ShowMessage(n + " grumbo" + (n == 1 ? " " : "es ") + "in the room.\nPress again to launch!");
            // A timer can still be running from a window that the mascot check cancelled; left
            // alone it would cut the new five seconds short.
            if (_timer != null) StopCoroutine(_timer);
            _timer = StartCoroutine(MessageTimer());
            return;
        }
        if (_timer != null) StopCoroutine(_timer);
        (gm ?? GameManager.Instance)?.FreeForAllDW();
        Puff(withSound: true);
        foreach (var part in meshThis) if (part != null) part.enabled = false;
        gameObject.SetActive(false);
    }

    public void OnSelectExit()
    {
        // Releasing the first press does nothing here, since that press has already cleared
        // activated.
        if (!activated || activatedStart || !startBool || SomeoneWithoutMascot) return;
        (gm ?? GameManager.Instance)?.FreeForAllDW();
        gameObject.SetActive(false);
    }

    /// <summary>A hand pushing the button in (the pressable-button way): one press per touch.</summary>
    public override void OnTriggerEnter(Physics.Collider other)
    {
        if (!VrHands.IsHand(other) || _touching.Contains(other)) return;
        _touching.Add(other);
        // A hand may bring several colliders: if a finger enters and then the palm, the count
        // reaches 2 and the palm causes no second press. Both must leave before the next one
        // counts.
        if (_touching.Count > 1) return;
        OnHoverEnter();
        OnSelectEnter();
        VrHands.Pulse(other);
    }

    public override void OnTriggerExit(Physics.Collider other)
    {
        if (!_touching.Remove(other) || _touching.Count > 0) return;
        OnHoverExit();
    }

    IEnumerator MessageTimer()
    {
        yield return new WaitForSeconds(ConfirmSeconds);
        // From here the next press counts as a first press again and has to be confirmed anew.
        readyCheck = false;
        activated = false;
        if (msgError != null) msgError.SetActive(false);
        _timer = null;
    }

    void CreateRoom()
    {
        Unhighlight();
        var spawner = GrumboSpawner.pS;
        if (spawner != null) spawner.gameObject.SetActive(true);
        Puff(withSound: true);
        (launch ?? Launcher.Current)?.Connect("1");
        if (tutorialBtn != null) tutorialBtn.SetActive(false);
        // Handlers run after the connect call and before the button hides itself.
        Hub.Current.createRoom?.Invoke();
        gameObject.SetActive(false);
    }

    void ShowMessage(string? text)
    {
        if (msgError != null) msgError.SetActive(true);
        if (text != null && msgText != null) msgText.text = text;
    }

    void Puff(bool withSound)
    {
        // A name with no template in this world gives no puff, and the caller carries on.
        if (!world.Templates.Contains(puffParticles)) return;
        var puff = Instantiate(puffParticles, transform.position, transform.rotation);
        puff.GetComponent<ParticleSystem>()?.Play();
        var sound = puff.GetComponent<AudioSource>();
        if (sound == null) return;
        if (!withSound) { sound.enabled = false; return; }
        // Mixer group and volume are set before Play, so the sound starts at the player's effects
        // level.
        sound.outputAudioMixerGroup = AudioMixer.Main.sfx;
        var active = Settings.Active(GameManager.Instance?.newVRPlug ?? true);
        if (active != null) sound.volume = active.sESounds;
        sound.Play();
        Destroy(puff, 3f);
    }
}
