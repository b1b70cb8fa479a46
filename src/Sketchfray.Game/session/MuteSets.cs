using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Physics = Sketchfray.Engine.Physics;

namespace Vornix.XR.MiniGames;

/// <summary>
/// One of the headset's two voice toggles: mute self stops transmitting, mute others silences every remote
/// voice on this headset only. Both are kept in the session manager and persisted as "MuteSelf" and "MuteOthers".
/// </summary>
public sealed class MuteSets : Behaviour
{
    /// <summary>True: the mute-self toggle; false: mute others.</summary>
    public bool self;
    public GameObject? checkmark;
    public MeshRenderer? mesh;
    /// <summary>Whether this toggle's muting is on.</summary>
    public bool active;
    public VoiceRecorder? recorder;
    public List<AudioSource> players = [];
    public GameManager? gm;
    public AudioSource? aS;
    public bool canInteract = true;
    public List<Physics.Collider> handColliding = [];

    bool _subscribed;

    public override void Start()
    {
        gm = GameManager.Instance;
        if (gm is { newVRPlug: false })
        {
            enabled = false;
            return;
        }
        if (mesh != null) mesh.enabled = false;
        recorder ??= gm?.GetComponent<VoiceRecorder>();
        players.Clear();
        foreach (var speaker in FindObjectsOfType<VoiceSpeaker>(true))
            if (speaker.audioSource != null) players.Add(speaker.audioSource);
        if (aS != null)
        {
            aS.outputAudioMixerGroup = AudioMixer.Main.sfx;
            foreach (var s in FindObjectsOfType<Settings>(true))
                if (!s.specialEffects.Contains(aS)) s.specialEffects.Add(aS);
        }
        if (self)
        {
            var muted = gm?.muteSelf ?? false;
            if (recorder != null) recorder.TransmitEnabled = !muted;
            active = muted;
        }
        else active = gm?.muteOthers ?? false;
        Show();
        if (_subscribed) return;
        _subscribed = true;
        var xr = GetComponent<XRSimpleInteractable>();
        xr?.hoverEntered.AddListener(a =>
        {
            a.interactorObject.device?.SendHapticImpulse(0, 1.5f, 0.75f);
            Toggle();
        });
    }

    public override void Update()
    {
        if (active || recorder == null) return;
        if (recorder.enabled && recorder.TransmitEnabled && !recorder.IsRecording) recorder.StartRecording();
    }

    /// <summary>A part of the player's rig touches the toggle: one toggle until every touching part has left.</summary>
    public override void OnTriggerEnter(Physics.Collider other)
    {
        if (!enabled || !VrHands.IsHand(other) || handColliding.Contains(other)) return;
        // A toolkit hand has toggled already through the hover; touching counts for the hand kit's hands only.
        if (VrHands.ToolkitDevice(other) != null) return;
        handColliding.Add(other);
        if (handColliding.Count > 1 || !canInteract) return;
        Toggle();
    }

    public override void OnTriggerExit(Physics.Collider other) => handColliding.Remove(other);

    /// <summary>Flips this toggle's muting and stores it.</summary>
    public void Toggle()
    {
        var session = gm ?? GameManager.Instance;
        if (aS != null && aS.clip != null) aS.Play();
        if (self)
        {
            if (session != null) session.muteSelf = !active;
            // The old value: unmuting turns transmission on.
            if (Network.IsConnectedAndReady && recorder != null) recorder.TransmitEnabled = active;
        }
        else
        {
            if (session != null) session.muteOthers = !active;
            if (Network.IsConnectedAndReady)
            {
                foreach (var s in FindObjectsOfType<Settings>(true))
                    if (s.name == Settings.VrInstanceName) { players = s.playersList; break; }
                foreach (var source in players) if (source != null) source.enabled = active;
            }
        }
        active = !active;
        Show();
        // Stored at once: a crash or a pulled battery keeps the player's choice.
        session?.ActiveSettings()?.writeSettings();
    }

    void Show()
    {
        if (checkmark != null) checkmark.SetActive(active);
        if (mesh != null) mesh.enabled = active;
    }
}

/// <summary>
/// The voice output on a networked player object that has no player manager of its own (the headset's rig):
/// it joins the active settings' voice list and follows mute-others like the phones' voices do.
/// </summary>
public sealed class RemoteVoice : Behaviour
{
    public AudioSource? source;

    public override void Start()
    {
        source ??= GetComponent<AudioSource>();
        var view = NetworkView.Get(this);
        if (source == null) return;
        if (view == null || view.IsMine)
        {
            source.enabled = false;
            return;
        }
        var gm = GameManager.Instance;
        var settings = Settings.Active(gm?.newVRPlug ?? false);
        if (settings != null)
        {
            if (!settings.playersList.Contains(source)) settings.playersList.Add(source);
            source.volume = settings.voiceVol;
        }
        source.enabled = !(gm?.muteOthers ?? false);
        if (!(gm?.newVRPlug ?? false)) source.spatialBlend = 0f; // phones hear voices flat
    }
}
