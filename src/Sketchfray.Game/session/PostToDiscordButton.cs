/*
 * Drives a pressable button that three kinds of input can reach: the interaction toolkit's select,
 * the hand kit's ActivateWithSteam and a hand collider entering the trigger. All three end in
 * Press, which the activated flag limits to one run before it puffs, hides the button and has the
 * launcher post the code. Hover events only swap materials. Start wires the listeners and hides
 * the button outside VR; Puff spawns the effect, both when the button appears and when it is
 * pressed.
 */
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Physics = Sketchfray.Engine.Physics;

namespace Vornix.XR.MiniGames;

/// <summary>
/// The headset lobby's share button: one press posts the room code to the chat webhook and hides the button
/// for the rest of the lobby visit.
/// </summary>
public sealed class PostToDiscordButton : Behaviour
{
    public MeshRenderer[] meshThis = [];
    public Material? def, highlight, highlightLetter, highlightRoots, highlightErrRoots;
    public GameObject? msgError;
    public bool startBool = true;
    public bool activated;
    public string puffParticles = "Puff";
    public GameManager? gm;
    public Launcher? launch;
    public List<Settings> sets = [];

    /// <summary>
    /// Hand colliders now inside the trigger; a press needs this list to go from empty to one.
    /// </summary>
    readonly List<Physics.Collider> _touching = [];
    bool _subscribed;

    public override void Start()
    {
        if (meshThis.Length == 0) meshThis = GetComponentsInChildren<MeshRenderer>(true);
        // The first mesh's material is taken only when def is unset, and hover exit then gives
        // this same material to all parts.
        if (meshThis.Length > 0) def ??= meshThis[0].sharedMaterial;
        gm = GameManager.Instance;
        launch ??= Launcher.Current;
        sets = FindObjectsOfType<Settings>(true);
        // The session manager's flag decides; the launcher's counts only when there is no session
        // manager, and with neither the button hides.
        if (!(gm?.newVRPlug ?? launch?.newVRPlug ?? false))
        {
            gameObject.SetActive(false);
            return;
        }
        if (_subscribed) return;
        _subscribed = true;
        var xr = GetComponent<XRSimpleInteractable>();
        if (xr != null)
        {
            xr.hoverEntered.AddListener(_ => OnHoverEnter());
            xr.hoverExited.AddListener(_ => OnHoverExit());
            xr.selectEntered.AddListener(_ => OnSelectEnter());
        }
        var kit = GetComponent<Interactable>();
        if (kit != null)
        {
            kit.onHandHoverBegin.AddListener(_ => OnHoverEnter());
            kit.onHandHoverEnd.AddListener(_ => OnHoverExit());
        }
    }

    public override void OnEnable() => Puff(withSound: startBool);

    public void OnHoverEnter()
    {
        foreach (var part in meshThis)
        {
            if (part == null) continue;
            var n = part.gameObject.name;
            if (n.Contains("Circle") || n.Contains("Plane")) Set(part, highlightLetter);
            else if (n.Contains("Cylinder")) Set(part, highlightRoots);
            else Set(part, highlight);
        }
    }

    public void OnHoverExit()
    {
        if (activated) return;
        foreach (var part in meshThis) Set(part, def);
    }

    static void Set(MeshRenderer? part, Material? material)
    {
        if (part != null && material != null) part.sharedMaterial = material;
    }

    /// <summary>The hand-interaction kit's press.</summary>
    public void ActivateWithSteam()
    {
        Log.Info("Activating with steam");
        Press();
    }

    /// <summary>The interaction toolkit's press.</summary>
    public void OnSelectEnter() => Press();

    /// <summary>A hand pushing the button in: one press per touch.</summary>
    public override void OnTriggerEnter(Physics.Collider other)
    {
        if (!VrHands.IsHand(other) || _touching.Contains(other)) return;
        _touching.Add(other);
        if (_touching.Count > 1) return;
        VrHands.Pulse(other);
        Press();
    }

    public override void OnTriggerExit(Physics.Collider other) => _touching.Remove(other);

    void Press()
    {
        if (activated) return;
        activated = true;
        // The puff is its own object, so it plays on after the button is hidden.
        Puff(withSound: true);
        gameObject.SetActive(false);
        (launch ?? Launcher.Current)?.PostTheCode();
    }

    void Puff(bool withSound)
    {
        if (!world.Templates.Contains(puffParticles)) return;
        // The puff faces the other way round the vertical axis from the button.
        var r = transform.rotation;
        // Keeping only Y and W drops any tilt, and the minus sign reverses the yaw: 90 degrees,
        // about (0, 0.71, 0, 0.71), becomes -90, about (0, -0.71, 0, 0.71).
        var yaw = new System.Numerics.Quaternion(0f, -r.Y, 0f, r.W);
        // With Y and W both near zero, as after a half turn about X, (1, 0, 0, 0), there is no
        // length to normalize, so no rotation is used.
        yaw = yaw.LengthSquared() > 1e-6f ? System.Numerics.Quaternion.Normalize(yaw) : System.Numerics.Quaternion.Identity;
        var puff = Instantiate(puffParticles, transform.position, yaw);
        puff.GetComponent<ParticleSystem>()?.Play();
        Destroy(puff, 3f);
        var sound = puff.GetComponent<AudioSource>();
        if (sound == null) return;
        if (!withSound) { sound.enabled = false; return; }
        sound.outputAudioMixerGroup = AudioMixer.Main.sfx;
        var active = Settings.Active(true);
        if (active != null) sound.volume = active.sESounds;
        sound.Play();
    }
}
