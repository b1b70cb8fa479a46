/*
 * Sets up one networked player object. Start splits on ownership: the local player's object is
 * published as LocalPlayer with its voice output off, while a remote one joins the active
 * settings' voice list and takes its volume and mute state from the session. After that Update
 * works only for the owner, counting down to the next StillHere call, and a disconnect destroys
 * the object.
 */
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;

namespace Vornix.XR.MiniGames;

/// <summary>On every networked player object: its name, its voice output and a keep-alive every five minutes.</summary>
public sealed class PlayerManager : NetworkBehaviour
{
    public const float KeepAliveSeconds = 300f;

    public float counterDown = KeepAliveSeconds;
    public string sendMsg = "";
    public GameManager? gm;
    public Settings? settings;

    /// <summary>The local player's networked object in the world being stepped.</summary>
    public static GameObject? LocalPlayer
    {
        get => SessionStatics.Current.localPlayer;
        set => SessionStatics.Current.localPlayer = value;
    }

    public override void Start()
    {
        DontDestroyOnLoad(gameObject);
        gm = GameManager.Instance;
        var view = networkView;
        // An object without a network view counts as the local player's.
        var mine = view == null || view.IsMine;
        var voice = GetComponent<AudioSource>();
        if (mine)
        {
            LocalPlayer = gameObject;
            if (voice != null) voice.enabled = false;
        }
        else
        {
            // Tested before the rename below, which replaces the object's name with its owner's
            // nickname and so loses the Mobile prefix.
            if (name.StartsWith("Mobile", StringComparison.Ordinal))
                for (var i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(false);
            settings = Settings.Active(gm?.newVRPlug ?? false);
            if (settings != null && voice != null)
            {
                settings.playersList.Add(voice);
                voice.volume = settings.voiceVol;
            }
        }
        if (view?.Owner != null) name = view.Owner.NickName;
        if (voice != null && !mine)
        {
            voice.enabled = !(gm?.muteOthers ?? false);
            // A phone hears every voice flat, wherever its speaker's object stands.
            if (!(gm?.newVRPlug ?? false)) voice.spatialBlend = 0f;
        }
    }

    public override void Update()
    {
        var view = networkView;
        if (view != null && !view.IsMine) return;
        counterDown -= Time.deltaTime;
        if (counterDown > 0f) return;
        counterDown = KeepAliveSeconds;
        view?.RPC(nameof(StillHere), RpcTarget.All);
    }

    [Rpc(From.Owner)]
    public void StillHere() => sendMsg = "Still Here";

    public override void OnDisconnected(DisconnectCause cause) => Destroy(gameObject);

    public override void OnDestroy()
    {
        // Cleared only by the object it points to, so destroying a remote player leaves the local
        // one in place.
        if (LocalPlayer == gameObject) LocalPlayer = null;
    }
}
