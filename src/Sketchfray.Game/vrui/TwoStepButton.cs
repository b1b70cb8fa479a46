/*
 * Puts a real button behind a first press. Start wires hover and select events to the first
 * button, or hides it when there is no headset; hovering only swaps materials through ButtonLooks.
 * A press plays a puff, asks DelayButtonActivation to reveal the real button, then switches the
 * first button off. The wait runs as a coroutine on DelayButtonActivation, not on the pressed
 * button. Enabling the first button again clears its activated flag, so the sequence can repeat.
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

namespace Vornix.XR.MiniGames;

/// <summary>Hover looks shared by the lobby's physical buttons: letters, roots and body take their own highlight.</summary>
internal static class ButtonLooks
{
    /// <summary>
    /// Parts are sorted by object name and the first match wins, so a name holding both "Plane" and
    /// "Cylinder" takes the letter material. While someone lacks a mascot, the body parts keep the
    /// material they have.
    /// </summary>
    public static void Hover(MeshRenderer[] parts, Material? letter, Material? roots, Material? body, bool someoneWithoutMascot)
    {
        foreach (var part in parts)
        {
            if (part == null) continue;
            var n = part.gameObject.name;
            if (n.Contains("Circle") || n.Contains("Plane")) Set(part, letter);
            else if (n.Contains("Cylinder")) Set(part, roots);
            else if (!someoneWithoutMascot) Set(part, body);
        }
    }

    public static void Reset(MeshRenderer[] parts, Material? def)
    {
        foreach (var part in parts) Set(part, def);
    }

    static void Set(MeshRenderer? part, Material? material)
    {
        // A null material leaves the part as it is, so an unassigned highlight has no effect.
        if (part != null && material != null) part.sharedMaterial = material;
    }
}

/// <summary>
/// The first step of a guarded control: pressed once, it puffs away and reveals the real button, which stays
/// inert for a moment so the same touch cannot press it too.
/// </summary>
public sealed class TwoStepButton : Behaviour, IHandButtonOwner
{
    public Interactable? interactable;
    public XRSimpleInteractable? intXR;
    public bool activated;
    public MeshRenderer[] meshThis = [];
    public TextLabel? text;
    public List<Settings> sets = [];
    public GameManager? gm;
    public Launcher? launch;
    public bool startBool;
    public GameObject? msgError;
    public string puffParticles = "Puff";
    public Material? def, highlight, highlightLetter, highlightRoots, highlightErrRoots;
    public DelayButtonActivation? delay;

    bool _subscribed;

    public override void Start()
    {
        if (meshThis.Length == 0) meshThis = GetComponentsInChildren<MeshRenderer>(true);
        // Without an assigned def, the first part's material becomes the resting look that Reset
        // gives to every part.
        if (meshThis.Length > 0) def ??= meshThis[0].sharedMaterial;
        gm ??= GameManager.Instance;
        launch ??= Launcher.Current;
        sets = FindObjectsOfType<Settings>(true);
        delay ??= GetComponentInParent<DelayButtonActivation>(true);
        interactable ??= GetComponent<Interactable>();
        intXR ??= GetComponent<XRSimpleInteractable>();
        // The launcher's flag decides if there is a launcher, otherwise the game manager's; with
        // neither, a headset is assumed.
        var headset = launch != null ? launch.newVRPlug : gm?.newVRPlug ?? true;
        if (!headset)
        {
            gameObject.SetActive(false);
            return;
        }
        // Keeps a repeated Start from adding the listeners twice, which would run each handler
        // twice per event.
        if (_subscribed) return;
        _subscribed = true;
        if (intXR != null)
        {
            intXR.hoverEntered.AddListener(_ => OnHoverEnter());
            intXR.hoverExited.AddListener(_ => OnHoverExit());
            intXR.selectEntered.AddListener(_ => OnSelectEnter());
        }
        if (interactable != null)
        {
            interactable.onHandHoverBegin.AddListener(_ => OnHoverEnter());
            interactable.onHandHoverEnd.AddListener(_ => OnHoverExit());
        }
    }

    public override void OnEnable()
    {
        activated = false;
        Puff(withSound: startBool, route: startBool);
    }

    /// <summary>
    /// An avatar value of -1 counts as no mascot; with no game manager the answer is false.
    /// </summary>
    bool SomeoneWithoutMascot => (gm ?? GameManager.Instance)?.avatars.ContainsValue(-1) ?? false;

    public void OnHoverEnter()
    {
        var missing = SomeoneWithoutMascot;
        ButtonLooks.Hover(meshThis, highlightLetter, startBool && missing ? highlightErrRoots : highlightRoots, highlight, missing);
        if (startBool && !missing && msgError != null) msgError.SetActive(false);
    }

    public void OnHoverExit()
    {
        if (!activated) ButtonLooks.Reset(meshThis, def);
    }

    public void ActivateWithSteam() => Press();

    public void OnSelectEnter() => Press();

    void Press()
    {
        if (activated) return;
        // Set before the effects, so further presses are ignored until OnEnable clears it.
        activated = true;
        Puff(withSound: true, route: false);
        delay?.SpawnTheButton();
        gameObject.SetActive(false);
    }

    void Puff(bool withSound, bool route)
    {
        if (!world.Templates.Contains(puffParticles)) return;
        var r = transform.rotation;
        // Keeps only the turn about Y and reverses it: a button turned 90 degrees gives a puff
        // turned -90.
        var puff = Instantiate(puffParticles, transform.position, new Quaternion(0f, -r.Y, 0f, r.W));
        puff.GetComponent<ParticleSystem>()?.Play();
        Destroy(puff, 3f);
        var sound = puff.GetComponent<AudioSource>();
        if (sound == null) return;
        if (!withSound) { sound.enabled = false; return; }
        if (route) sound.outputAudioMixerGroup = AudioMixer.Main.sfx;
        // Until Start has filled sets, the source keeps its own volume.
        var first = sets.FirstOrDefault(s => s != null);
        if (first != null) sound.volume = first.sESounds;
        sound.Play();
    }
}

/// <summary>Reveals the real button behind a two-step button and keeps it inert for <see cref="delay"/> seconds.</summary>
public sealed class DelayButtonActivation : Behaviour
{
    public GameObject? buttonToSpawn;
    public Collider[] colliders = [];
    public float delay = 2f;

    Coroutine? _rearm;

    /// <summary>
    /// Replaces a delay assigned before Start with 2 seconds.
    /// </summary>
    public override void Start() => delay = 2f;

    public void SpawnTheButton()
    {
        if (buttonToSpawn == null) return;
        buttonToSpawn.SetActive(true);
        // Searches from this object down, inactive children included, so colliders beside the real
        // button are switched off and later on again too.
        colliders = GetComponentsInChildren<Collider>(true);
        foreach (var c in colliders) c.enabled = false;
        // A repeated call restarts the full wait: with a 2 second delay, calls at 0 and 1.5
        // seconds enable the colliders at 3.5.
        if (_rearm != null) StopCoroutine(_rearm);
        _rearm = StartCoroutine(Rearm());
    }

    IEnumerator Rearm()
    {
        // Counts real time, so a changed or stopped game time scale does not stretch the wait.
        yield return new WaitForSecondsRealtime(delay);
        foreach (var c in colliders) if (c != null) c.enabled = true;
        _rearm = null;
    }
}
