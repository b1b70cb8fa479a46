using System.Collections;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Round;

namespace Vornix.XR.MiniGames;

/// <summary>
/// The phone's push-to-talk button: holding it transmits the voice, turns the music and every other sound down
/// to a fifth and lights the player's speaker indicator for everyone; letting go ends it half a second later.
/// </summary>
public sealed class Muting : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float Duck = 0.2f;
    public const float ReleaseDelaySeconds = 0.5f;

    public GameManager? gm;
    public bool mute;
    public bool used;
    public AudioListener? aL;
    public AudioSource? music;
    public VoiceRecorder? rec;
    public float volumeLis, volumeGlobal;
    public GameObject? noTalk, talk, msg;

    bool _ducked;
    bool _held;
    Coroutine? _release;

    public override void Start()
    {
        gm = GameManager.Instance;
        if (gm is { newVRPlug: true })
        {
            gameObject.SetActive(false);
            return;
        }
        aL ??= FindObjectOfType<AudioListener>();
        music ??= gm?.musicMan?.aSource ?? BGMusicManager.instance?.aSource;
        rec ??= gm?.GetComponent<VoiceRecorder>();
        if (rec != null) rec.TransmitEnabled = false;
        if (talk != null) talk.SetActive(false);
    }

    public override void Update()
    {
        if (rec == null) return;
        if (!used) rec.TransmitEnabled = false;
        if (rec.enabled && rec.TransmitEnabled && !rec.IsRecording) rec.StartRecording();
    }

    public void OnPointerDown(PointerEventData e) => Press();

    public void OnPointerUp(PointerEventData e) => Release();

    /// <summary>The talk button goes down.</summary>
    public void Press()
    {
        if (_held) return;
        _held = true;
        if (!used)
        {
            if (msg != null) msg.SetActive(false);
            used = true;
        }
        if (_release != null)
        {
            // Pressed again within the release delay: still talking, the volumes are still turned down.
            StopCoroutine(_release);
            _release = null;
        }
        Show(talking: true);
        if (rec != null) rec.TransmitEnabled = true;
        if (!_ducked)
        {
            _ducked = true;
            volumeLis = music?.volume ?? 0f;
            volumeGlobal = AudioListener.volume;
            if (music != null) music.volume = volumeLis * Duck;
            AudioListener.volume = volumeGlobal * Duck;
        }
        Announce(talking: true);
    }

    /// <summary>The talk button comes up.</summary>
    public void Release()
    {
        if (!_held) return;
        _held = false;
        _release = StartCoroutine(StopTalking());
    }

    IEnumerator StopTalking()
    {
        yield return new WaitForSecondsRealtime(ReleaseDelaySeconds);
        _release = null;
        Show(talking: false);
        if (rec != null) rec.TransmitEnabled = false;
        Restore();
        Announce(talking: false);
    }

    public override void OnDisable()
    {
        if (gm is { newVRPlug: true }) return;
        _held = false;
        _release = null;
        Show(talking: false);
        if (rec != null) rec.TransmitEnabled = false;
        Restore();
    }

    void Restore()
    {
        if (!_ducked) return;
        _ducked = false;
        if (music != null) music.volume = volumeLis;
        AudioListener.volume = volumeGlobal;
    }

    void Show(bool talking)
    {
        if (talk != null) talk.SetActive(talking);
        if (noTalk != null) noTalk.SetActive(!talking);
    }

    /// <summary>Game scene: the round manager's events; lobby: the session's, only for a player with a mascot.</summary>
    void Announce(bool talking)
    {
        if (!Network.InRoom) return;
        var nick = Network.NickName;
        if (FindObjectOfType<PictionaryManager>() != null)
        {
            Network.RaiseEvent(talking ? PictionaryManager.SHOW_SPEAKER : PictionaryManager.TURN_OFF_SPEAKER, [nick], Receivers.All);
            return;
        }
        var session = gm ?? GameManager.Instance;
        if (session != null && session.avatars.TryGetValue(nick, out var mascot) && mascot != -1)
            Network.RaiseEvent(talking ? GameManager.SHOW_SPEAKER_LOBBY : GameManager.TURN_OFF_SPEAKER_LOBBY, [nick], Receivers.All);
    }

    /// <summary>Turns the microphone off altogether, or on again.</summary>
    public void MuteMyself()
    {
        mute = !mute;
        if (rec != null) rec.enabled = !mute;
        Show(talking: !mute);
    }
}
