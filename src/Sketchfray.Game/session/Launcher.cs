/*
 * Takes a player from the lobby into a networked room and back, with separate headset and phone
 * paths chosen by newVRPlug. Awake either rebuilds a lobby opened inside a room, through
 * ReturnToLobby, or requests remote settings; Start then prepares the screens and draws a room
 * code. The buttons open a connection and leave their intent in fields such as levelChosenLocally
 * and mobileCreatedRoom. OnConnectedToMaster reads those to create or join, and OnJoinedRoom
 * checks versions and sets up the player's role. Update times a phone's join, while
 * OnJoinRoomFailed tries further regions before giving up.
 */
using System.Collections;
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Storage;
using Sketchfray.Engine.Tweening;
using Sketchfray.Engine.UI;
using Sketchfray.Game;

namespace Vornix.XR.MiniGames;

/// <summary>
/// The lobby's connection manager: remote settings, the room code, connecting, creating or joining a room, the
/// version check, a unique nickname, the lobby set-up for the player's role, and the return to the lobby.
/// </summary>
public sealed class Launcher : NetworkBehaviour
{
    public const string RoomCodeAlphabet = "ABCDEFGHJKLMNOPQRSTUVWXYZ";
    public const string DefaultTempUserId = "Bhli396";
    public const int LauncherViewId = 1;

    // ---- settings (made in the scene) -------------------------------------------------------------------------
    public byte maxPlayers = 6;
    /// <summary>
    /// Selects the path throughout the class: true for the headset, which only hosts here, false
    /// for a phone, which can host or join.
    /// </summary>
    public bool newVRPlug;
    public bool internalBuild;
    /// <summary>
    /// Must equal the master's number or OnJoinedRoom leaves the room; a different bundleVersion
    /// only draws a warning.
    /// </summary>
    public int networkVersion = 1;
    public string gameVersion = "1";
    public AnimationCurve? shakeCurve;
    public string debugRoomCode = "ZZZQ";
    public string debugPlayerName = "DebugHostPlease";

    // ---- UI references ----------------------------------------------------------------------------------------
    public GameObject? controlPanel;
    public GameObject? createRoomVR;
    public GameObject? mobileUIParent;
    public GameObject? mobileLobbyParent;
    public GameObject? mobileSettings;
    public InputField? newRoomInput;
    public InputField? playerNameInput;
    public TextLabel? joinProgressLabel;
    public TextLabel? msgVersionDiff;
    public TextLabel? roomCodeDisplay;
    public TextLabel? roomCodeDisplayVR;
    public TextLabel? mobileRoomCodeDisplay;
    public TextLabel? grumboVersion;
    public GameObject? progressLabel;
    public Button? joinBtn;
    public Button? joinBtnHome;
    public Button? hostBtn;
    public Button? startBtnHost;
    public GameObject? startGame;
    public GameObject? startGameVR;
    public GameObject? avatarSelection;
    public GameObject? muteSets;
    public GameObject? quitSets;
    public GameObject? ListingOfPlayers;
    public GameObject? tutorialObject;
    public GameObject? logo;
    public GameObject? whiteBoard;
    public GameObject? tempVR;
    public GameObject? tempXR;
    public GameObject? mobileCamera;
    public GameObject? mobileAudioListener;
    public GameObject? controlPanelToggle;
    public GMLauncherVariables? gmVars;
    public GameManager? gm;
    /// <summary>The parent of pop-ups: a canvas above every panel, so a pop-up shows whichever panel is up.</summary>
    public GameObject? popupParent;
    /// <summary>The headset board's player counter (found by the player list).</summary>
    public GameObject? topMidDisplay;

    // ---- state ------------------------------------------------------------------------------------------------
    public int bundleVersion;
    /// <summary>
    /// The code this player would host under. MakeRoomCode appends to it, so it has to be empty
    /// before a new code is drawn.
    /// </summary>
    public string roomCode = "";
    public string[] regions = [];
    /// <summary>
    /// Index into regions of the one to try next. It starts at 1 because entry 0 is the empty
    /// string, meaning that no region is forced; OnJoinRoomFailed advances it and puts it back to 1
    /// when the search ends.
    /// </summary>
    public int r = 1;
    /// <summary>
    /// True from a connect that was started until the service answers or the connection drops.
    /// MobilePressedJoin checks it so that a second press does not start a second connect.
    /// </summary>
    public bool isConnecting;
    public string levelChosenLocally = "1";
    /// <summary>
    /// Makes OnConnectedToMaster create a room on a phone instead of joining the typed code.
    /// </summary>
    public bool mobileCreatedRoom;
    public GameObject? localPlayer;
    /// <summary>
    /// Pose of the temporary headset rig, saved before that rig is destroyed so the networked one
    /// appears in the same place.
    /// </summary>
    public Vector3 posVR;
    public Quaternion rotVR = Quaternion.Identity;
    public NetworkView? PV;
    public AppAttributes appAttributes = new();

    /// <summary>The bundle number of this build.</summary>
    public const int BundleNumber = 63;

    /// <summary>
    /// Stays null when the lobby opens inside a room, since Awake returns before the request;
    /// Update then has nothing to apply.
    /// </summary>
    RemoteSettings? _remote;
    /// <summary>
    /// Set when ReturnToLobby has found its manager, and not cleared by this instance. It keeps
    /// OnJoinedRoom from rewriting the room code label that ReturnToLobby has already filled.
    /// </summary>
    bool _returning;

    /// <summary>The Launcher of the lobby being stepped, if one is loaded.</summary>
    public static Launcher? Current => FindObjectOfType<Launcher>();

    // ---- creation ---------------------------------------------------------------------------------------------

    public override void Awake()
    {
        PV = GetComponent<NetworkView>();
        regions = ["", "us", "usw", "eu"];
        if (!newVRPlug && mobileUIParent != null)
        {
            foreach (var field in mobileUIParent.GetComponentsInChildren<InputField>(true))
            {
                var f = field;
                // Selecting a phone input field empties it, so the player types a new value rather
                // than editing the old one.
                f.onSelect.AddListener(_ => f.text = "");
            }
        }
        if (Network.InRoom)
        {
            ReturnToLobby();
            return;
        }
        if (gm != null) gm.gameObject.SetActive(true);
        if (!newVRPlug)
        {
            // The default id doubles as the mark for "nothing stored". The order is the id from
            // the boot options, then a stored id other than the default, then the id the network
            // layer already has, and last an empty string.
            var stored = PlayerPrefs.GetString("TempUserID", DefaultTempUserId);
            var boot = World.Current.Get<GameBootOptions>();
            Network.AuthUserId = !string.IsNullOrEmpty(boot?.UserId) ? boot!.UserId!
                : stored != DefaultTempUserId ? stored : Network.LocalPlayer?.UserId ?? "";
        }
        Network.AutomaticallySyncScene = true;
        RequestRemoteSettings();
    }

    void RequestRemoteSettings()
    {
        var boot = World.Current.Get<GameBootOptions>();
        // A RemoteSettings already registered in the world is used before a new request is made.
        // The result is not awaited here: Update polls for it.
        _remote = world.Get<RemoteSettings>() ?? RemoteSettings.Request(boot?.SettingsUrl, boot?.SettingsTimeoutSeconds ?? 5);
    }

    public override void Start()
    {
        bundleVersion = BundleNumber;
        // ReturnToLobby may have wired this button already during Awake; WireStartButton clears
        // old listeners, so running it twice still leaves one.
        WireStartButton();
        PlayLogo("LogoAppear");
        if (gm != null)
        {
            gm.newVRPlug = newVRPlug;
            gm.uiCanvas = popupParent ?? mobileUIParent;
        }
        // Inside a room the lobby is already connected, so Start stops before drawing a code,
        // hooking up the code field or handling a join code from the boot options.
        if (Network.InRoom)
        {
            if (newVRPlug)
            {
                SetActive(controlPanel, true);
                SetActive(mobileSettings, false);
                WriteVersionText();
                SetActive(mobileAudioListener, false);
                SetActive(mobileUIParent, false);
            }
            return;
        }
        if (newVRPlug)
        {
            if (tempXR != null)
            {
                tempXR.SetActive(true);
                // The raised position matters later too: SetUpHeadsetHost copies it to the
                // networked rig.
                tempXR.transform.position += tempXR.transform.up * 0.633f;
                if (gm != null)
                {
                    gm.LocalPlayer = tempXR;
                    gm.vrPlayerCamera = FindCamera(tempXR);
                }
            }
            SetActive(controlPanel, true);
            SetActive(mobileSettings, false);
            WriteVersionText();
            SetActive(mobileAudioListener, false);
            SetActive(mobileUIParent, false);
        }
        else
        {
            SetActive(mobileCamera, true);
            SetActive(mobileUIParent, true);
            SetActive(tutorialObject, true);
        }
        MakeRoomCode();
        SetActive(progressLabel, false);
        SetText(joinProgressLabel, "");
        // Hooked up before JoinFromCommandLine, which writes to the same field.
        if (newRoomInput != null) newRoomInput.onValueChanged.AddListener(UpperCaseRoomInput);
        JoinFromCommandLine();
        if (SessionStatics.Current.hostClosed)
        {
            // Cleared before the message is shown, so the notice appears once and not again at the
            // next lobby start.
            SessionStatics.Current.hostClosed = false;
            spawnPopup("Host closed the game.");
        }
        if (bundleVersion < appAttributes.BuildNumber)
            spawnPopup("Warning: App version not up to date. Some features may not work correctly.");
        if (!(World.Current.Get<GameBootOptions>()?.NetworkReachable ?? true))
        {
            spawnPopup("Check your internet connection! An internet connection is required to join a room.");
            if (joinBtnHome != null) joinBtnHome.interactable = false;
            if (hostBtn != null) hostBtn.interactable = false;
        }
    }

    /// <summary>A phone started with a room code fills it in and joins, once per run of the app.</summary>
    void JoinFromCommandLine()
    {
        var code = World.Current.Get<GameBootOptions>()?.JoinCode;
        if (newVRPlug || string.IsNullOrEmpty(code) || SessionStatics.Current.joinCodeUsed || newRoomInput == null) return;
        // Marked as used before the code is checked, so a malformed code is not reported again
        // when the lobby is next loaded.
        SessionStatics.Current.joinCodeUsed = true;
        if (!IsRoomCode(code.Trim()))
        {
            // Refused as typed: the field would cut a long one down to something that looks like a code.
            SetText(joinProgressLabel, InvalidCode(code));
            Log.Info($"Not joining '{AsTyped(code)}': not a room code");
            return;
        }
        newRoomInput.text = code.Trim().ToUpperInvariant();
        // A frame later, so the name field has set the nickname first.
        Invoke(MobilePressedJoin, 0.1f);
    }

    /// <summary>Appends four letters drawn from the alphabet without I, once per fresh lobby start.</summary>
    void MakeRoomCode()
    {
        // The alphabet has 25 letters, which gives 25^4 = 390,625 possible codes. Nothing here
        // checks whether a code is taken; the service reports that through OnCreateRoomFailed.
        for (var i = 0; i < 4; i++) roomCode += RoomCodeAlphabet[SessionRandom.Range(0, RoomCodeAlphabet.Length)];
    }

    void UpperCaseRoomInput(string text)
    {
        if (newRoomInput == null) return;
        var upper = text.ToUpperInvariant();
        // Writes only when the case differs, and without notifying, because an ordinary assignment
        // would raise the change event that called this method. Typing "ab" shows "AB".
        if (upper != text) newRoomInput.SetTextWithoutNotify(upper);
    }

    void WriteVersionText()
    {
        if (grumboVersion != null) grumboVersion.text = "Grumbo Version: " + Application.version;
    }

    void WireStartButton()
    {
        var button = gmVars?.startButton?.GetComponent<Button>();
        if (button == null) return;
        // Old listeners go first because both ReturnToLobby and Start call this; otherwise one
        // press would start the game twice. The new listener looks up GameManager.Instance when
        // pressed, so it follows a manager that was replaced after wiring.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => GameManager.Instance?.FreeForAllDW());
    }

    public override void Update()
    {
        // TryTake yields false until the settings have arrived, so this poll does not block the
        // frame.
        if (_remote != null && _remote.TryTake(out var values)) ApplyRemoteSettings(values);
        WatchJoin();
    }

    // ---- a join's outcome, on screen --------------------------------------------------------------------------

    /// <summary>Seconds a phone waits for the room service before it says it cannot reach it.</summary>
    public const float JoinTimeoutSeconds = 8f;

    /// <summary>
    /// Start time of the running join, or -1 when none is watched. Hosting does not set it, so the
    /// join messages in WatchJoin and OnDisconnected stay silent for a host.
    /// </summary>
    float _joinStartedAt = -1;
    string _joinCode = "";

    /// <summary>The code a player tried, as typed, short enough for one line.</summary>
    static string AsTyped(string code) => code.Length <= 12 ? code : code[..12] + "…";

    /// <summary>Where the phone looks for the room service for the region it tries now.</summary>
    static string ServiceAddress()
    {
        var region = FixedRegion.Length > 0 ? FixedRegion : Network.Settings.DefaultRegion;
        // A region code missing from the table falls back to the first entry; an empty table gives
        // the placeholder text below, so building an error message cannot itself fail.
        var entry = Network.Settings.Regions.FirstOrDefault(x => x.Code == region) ?? Network.Settings.Regions.FirstOrDefault();
        return entry == null ? "(no address configured)" : $"{entry.Host}:{entry.Port}";
    }

    void StartJoinWatch(string code)
    {
        // Unscaled time keeps the timeout at real seconds whatever the game's time scale is.
        _joinStartedAt = Time.unscaledTime;
        _joinCode = code;
    }

    /// <summary>A join that neither succeeds nor fails (no service answers) ends with a message and the button back.</summary>
    void WatchJoin()
    {
        if (_joinStartedAt < 0) return;
        // Being in a room settles the join, so the watch ends without a message.
        if (Network.InRoom) { _joinStartedAt = -1; return; }
        // With the limit at 8, a join started at 10.0 is left alone at 17.9 and fails at 18.0. The
        // clock runs from the button press and is not restarted for each region tried.
        if (Time.unscaledTime - _joinStartedAt < JoinTimeoutSeconds) return;
        // The wording depends on whether a connection exists, so it must be chosen before the
        // Disconnect below. JoinFailed also ends the watch first, which keeps OnDisconnected from
        // replacing this message with its own.
        JoinFailed(Network.IsConnectedAndReady
            ? $"The room service did not answer about room {AsTyped(_joinCode)}. Try again."
            : $"Could not reach the room service at {ServiceAddress()}.");
        Network.Disconnect();
    }

    /// <summary>
    /// Common end of a failed join: it stops the watch, shows the reason and gives back the button
    /// that MobilePressedJoin disabled. It does not close the connection; callers do that
    /// afterwards where one is open.
    /// </summary>
    void JoinFailed(string message)
    {
        _joinStartedAt = -1;
        isConnecting = false;
        Log.Info($"Join failed: {message}");
        SetText(joinProgressLabel, message);
        if (joinBtn != null) joinBtn.interactable = true;
    }

    /// <summary>Applies the remote settings, whatever their origin: missing values keep their defaults.</summary>
    public void ApplyRemoteSettings(Dictionary<string, string>? config)
    {
        // Clearing first means nothing from an earlier set of settings survives, even when config
        // is null.
        appAttributes.Clear();
        if (config == null) return;
        // A build number that is missing or not an integer is passed over, leaving the value set
        // by Clear.
        if (config.TryGetValue("BuildNumber", out var build) && int.TryParse(build, out var number)) appAttributes.BuildNumber = number;
        appAttributes.CodeSiteURL = config.GetValueOrDefault("CodeSiteURL") ?? "";
        appAttributes.PublicWebhookURL = config.GetValueOrDefault("PublicWebhookURL") ?? "";
        appAttributes.PrivateWebhookURL = config.GetValueOrDefault("PrivateWebhookURL") ?? "";
        Log.Info($"Remote settings applied: {appAttributes}");
    }

    // ---- return to the lobby while in a room ------------------------------------------------------------------

    void ReturnToLobby()
    {
        // Two passes are needed: the first finds the manager that is the current Instance, the
        // second removes the rest. With no such manager, gm ends up null and the lobby is left as
        // the scene made it.
        GameManager? survivor = null;
        foreach (var candidate in FindObjectsOfType<GameManager>(true))
        {
            if (candidate == GameManager.Instance) survivor = candidate;
        }
        foreach (var candidate in FindObjectsOfType<GameManager>(true))
        {
            if (candidate == survivor) continue;
            // Set before Destroy, so the flag is already up when the component is torn down.
            candidate.isQuitting = true;
            Destroy(candidate);
        }
        gm = survivor;
        if (gm == null) return;
        _returning = true;
        SetActive(tutorialObject, true);
        var gmView = gm.GetComponent<NetworkView>();
        // The surviving manager goes back to its fixed view id, which has to match on all clients
        // for its network calls to find it.
        if (gmView != null) gmView.ViewID = GameManager.ViewId;

        // The manager outlived the previous scene, so its references are pointed at the UI objects
        // of this lobby.
        gm.vars = gmVars;
        if (gmVars != null)
        {
            gm.roundsUI = gmVars.roundsNum;
            gm.drawingsUI = gmVars.drawingsNum;
            gm.displayPlayers = gmVars.playerListing;
            gm.avatarChooser = gmVars.avatarChooser;
            if (gmVars.avatarChooser != null) gmVars.avatarChooser.gameManager = gm;
            gm.progressLabel = gmVars.progressLabel;
        }
        var spawner = GrumboSpawner.pS;
        if (spawner != null)
        {
            spawner.gm = gm;
            spawner.EnableOtherGrumboes(true, gm.lastWinner);
        }
        WireStartButton();
        // Cleared only after the manager has its new references.
        gm.loadingLevel = false;

        SetActive(muteSets, true);
        SetActive(quitSets, true);
        gm.gS = world.FindByTag("gameSetup");
        var music = BGMusicManager.instance;
        music?.PlayLobby();

        SetActive(ListingOfPlayers, true);
        var room = Network.CurrentRoom;
        // Only the master client reopens the room.
        if (room != null && Network.IsMasterClient) room.IsOpen = true;
        var name = room?.Name ?? "";
        SetText(roomCodeDisplay, "Room Code: " + name);
        if (createRoomVR != null && createRoomVR.transform.parent != null) createRoomVR.transform.parent.gameObject.SetActive(false);
        SetActive(controlPanel, false);
        SetActive(progressLabel, false);
        SetActive(mobileLobbyParent, false);

        if (Network.IsMasterClient)
        {
            SetActive(startGame, true);
            SetActive(logo, false);
            SetActive(whiteBoard, true);
            if (newVRPlug)
            {
                // On the headset the flat start button gives way to the headset's own, and the
                // method ends here: OnJoinedRoom would otherwise build a second networked rig.
                SetActive(startGame, false);
                SetActive(startGameVR, true);
                SetActive(mobileAudioListener, false);
                SetText(roomCodeDisplayVR, name);
                if (roomCodeDisplayVR != null) roomCodeDisplayVR.gameObject.SetActive(true);
                SetActive(logo, false);
                return;
            }
        }
        else
        {
            SetActive(startGame, false);
            SetActive(progressLabel, false);
            SetActive(avatarSelection, true);
            // A headset that is not the master stops here as well, so only phones go on to
            // OnJoinedRoom.
            if (newVRPlug) return;
        }
        SetActive(mobileAudioListener, true);
        // No join event comes for a room the player never left, so the join steps are run by hand:
        // version check, nickname, role set-up and StartPlayerInRoom.
        OnJoinedRoom();
    }

    // ---- controls ---------------------------------------------------------------------------------------------

    /// <summary>The headset's create-room button: connect as the host.</summary>
    public void Connect(string gameLevel)
    {
        levelChosenLocally = gameLevel;
        // Only the headset creates directly here; other cases go through a fresh connection and
        // OnConnectedToMaster.
        if (newVRPlug && Network.IsConnectedAndReady && !Network.InRoom)
        {
            // A retry after a failed create: still connected to the service, so create at once.
            Network.CreateRoom(roomCode, CreatedRoomOptions());
            return;
        }
        RequestFade();
        if (Network.IsConnected)
        {
            Network.Disconnect();
            return;
        }
        // A null region leaves the choice to the service settings instead of naming one from the
        // regions table.
        isConnecting = ConnectNow(region: null);
        SetActive(progressLabel, true);
        SetText(progressLabel?.GetComponent<TextLabel>(), "Connecting");
    }

    /// <summary>The phone's join button and the end of editing of the code field.</summary>
    public void MobilePressedJoin()
    {
        var code = newRoomInput?.text ?? "";
        var name = playerNameInput?.text ?? "";
        // Tested ahead of the code check: this exact pair of code and name turns the join button
        // into the host button.
        if (code == debugRoomCode && name == debugPlayerName)
        {
            Log.Info("Debug mobile hosted room entered");
            MobilePressedHost();
            return;
        }
        if (!IsRoomCode(code))
        {
            ShakeRoomInput();
            // The field is emptied, but code still holds what was typed, so the message below can
            // show it.
            if (newRoomInput != null) newRoomInput.text = "";
            SetText(joinProgressLabel, InvalidCode(code));
            return;
        }
        levelChosenLocally = "1";
        // Started before connecting, so the time limit covers reaching the service as well as
        // joining the room.
        StartJoinWatch(code.ToUpperInvariant());
        SetText(joinProgressLabel, "Connecting...");
        if (Network.IsConnectedAndReady)
        {
            Network.Disconnect();
            return;
        }
        if (joinBtn != null) joinBtn.interactable = false;
        // Index 0 leaves the fixed region as it was; a higher index replaces it. With the initial
        // r of 1 this selects "us".
        if (r > 0) FixedRegion = regions[r];
        ShowSpawner();
        if (!isConnecting) isConnecting = ConnectNow(FixedRegion);
    }

    /// <summary>The phone's host button: connect and create a room of phones.</summary>
    public void MobilePressedHost()
    {
        mobileCreatedRoom = true;
        if (gm != null) gm.mobileCreatedRoom = true;
        levelChosenLocally = "1";
        if (Network.IsConnectedAndReady) Network.Disconnect();
        else
        {
            if (r > 0) FixedRegion = regions[r];
            ShowSpawner();
            isConnecting = ConnectNow(FixedRegion);
            SetActive(progressLabel, true);
        }
        SetText(joinProgressLabel, "Connecting...");
    }

    /// <summary>Local practice: drop the temporary rig and open the game scene without a room.</summary>
    public void LocalPlay()
    {
        var rig = newVRPlug ? tempXR : tempVR;
        if (rig != null) Destroy(rig);
        gm?.LoadLevel("Sketchfray", false);
    }

    public void UpdateRegion(int regionNum)
    {
        // Four regions make 0 to 3 valid. An index of 4 or -1 is logged and r keeps its old value,
        // so later reads of regions[r] stay in range.
        if (regionNum < 0 || regionNum >= regions.Length)
        {
            Log.Error($"Region index {regionNum} is outside the table");
            return;
        }
        r = regionNum;
    }

    /// <summary>Leaves the room, asking the service to keep the player as inactive.</summary>
    public void Disconnect() => Network.LeaveRoom(true);

    /// <summary>
    /// Without a game manager the message is dropped silently.
    /// </summary>
    public void spawnPopup(string text) => gm?.spawnPopup(text);

    /// <summary>The fixed region of the service settings; it outlives the lobby, as the settings do.</summary>
    static string FixedRegion
    {
        // The settings store "no fixed region" as null, while this class works with an empty
        // string; the getter and setter translate between the two.
        get => Network.Settings.FixedRegion ?? "";
        set => Network.Settings.FixedRegion = value.Length == 0 ? null : value;
    }

    bool ConnectNow(string? region)
    {
        // Has to be set before connecting. The result says whether the connect was started, not
        // whether it succeeded; callers keep it in isConnecting.
        Network.GameVersion = gameVersion;
        return string.IsNullOrEmpty(region) ? Network.ConnectUsingSettings() : Network.ConnectToRegion(region);
    }

    void ShowSpawner()
    {
        // The spawner's static reference is preferred; the scene's own reference covers the case
        // where it is not set yet.
        var spawner = GrumboSpawner.pS ?? gmVars?.grumboSpawner;
        if (spawner != null) spawner.gameObject.SetActive(true);
    }

    void ShakeRoomInput()
    {
        if (newRoomInput == null) return;
        var field = newRoomInput.gameObject;
        // A shake in progress is left to finish, so repeated bad codes do not push the field
        // further aside.
        if (Tween.IsTweening(field)) return;
        var local = field.transform.localPosition;
        // The field jumps 12 units to the right and slides to a local X of 0 in 0.2 seconds. The
        // rest position is therefore X = 0 whatever X was before.
        field.transform.localPosition = local with { X = local.X + 12f };
        var handle = Tween.MoveLocal(field, local with { X = 0f }, 0.2f);
        if (shakeCurve != null) handle.SetEase(shakeCurve);
    }

    void RequestFade()
    {
        if (gm?.vrPlayerCamera == null) return;
        var fade = gm.vrPlayerCamera.GetComponentInChildren<VignetteApplier>(true);
        if (fade == null) return;
        fade.apply = true;
        fade.fadeIn = true;
    }

    // ---- service notifications --------------------------------------------------------------------------------

    public override void OnConnectedToMaster()
    {
        if (gm != null) gm.iterationRegions = false;
        // Published before the room is created or joined, because OnJoinedRoom on other clients
        // reads these numbers from the master to compare versions.
        Network.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?>
        {
            ["AppVersion"] = bundleVersion,
            ["NetworkVersion"] = networkVersion,
        });
        if (newVRPlug)
        {
            var rig = tempXR?.GetComponent<Sketchfray.Engine.XR.XRRig>();
            // The temporary rig stops driving itself here; SetUpHeadsetHost replaces it once the
            // room exists.
            if (rig != null) rig.enabled = false;
            Network.CreateRoom(roomCode, CreatedRoomOptions());
        }
        else if (levelChosenLocally == "100")
        {
            // Reached only with level "100" passed to Connect on a build that is not the
            // headset's, since both phone buttons set the level to "1".
            Network.JoinOrCreateRoom("testing", new RoomOptions { MaxPlayers = maxPlayers });
        }
        else if (mobileCreatedRoom)
        {
            Network.CreateRoom(roomCode, CreatedRoomOptions());
            var me = Network.LocalPlayer;
            if (me != null) Network.SetMasterClient(me);
        }
        else
        {
            // Generated codes are upper case, so the typed one is raised to match.
            Network.JoinRoom((newRoomInput?.text ?? "").ToUpperInvariant());
        }
        // The service connection is done at this point; entering the room is still pending and is
        // reported by OnJoinedRoom or a failure callback.
        isConnecting = false;
    }

    /// <summary>
    /// Used for the first attempt and for the headset's retry in Connect, so both create the same
    /// kind of room.
    /// </summary>
    RoomOptions CreatedRoomOptions() => new() { MaxPlayers = maxPlayers, PublishUserId = true };

    public override void OnJoinedRoom()
    {
        var master = Network.MasterClient;
        // ReadInt gives null when there is no master, no such property or a value that is not an
        // int. A null skips the comparison, so an unknown version lets the player in.
        var masterApp = ReadInt(master, "AppVersion");
        var masterNet = ReadInt(master, "NetworkVersion");
        Log.Info("Build/Bundle number is " + (masterApp?.ToString() ?? "unknown"));

        if (masterNet is { } mNet && mNet != networkVersion)
        {
            // Sent before Disconnect, as nothing can be sent to the room afterwards.
            if (Network.IsMasterClient) gm?.networkView?.RPC(nameof(GameManager.MasterClientDestroysRoom), RpcTarget.Others);
            if (gm != null) gm.versionChecked = true;
            Network.Disconnect();
            var spawner = GrumboSpawner.pS;
            if (spawner != null) spawner.gameObject.SetActive(false);
            if (joinBtn != null) joinBtn.interactable = true;
            // With the master on 2, a player on 1 is told to update, and a player on 3 is told to
            // ask the host to update.
            SetText(joinProgressLabel, networkVersion < mNet
                ? "Couldn't join. Update to the latest version!"
                : "Couldn't join. Ask the host to download the latest version!");
            return;
        }
        // A differing app version alone does not end the join; the player stays and sees a
        // warning.
        if (masterApp is { } mApp && mApp != bundleVersion)
            SetText(msgVersionDiff, bundleVersion < mApp ? "Warning: app version out of date." : "Warning: host's app version is out of date.");

        if (gm != null) gm.iterationRegions = false;
        var room = Network.CurrentRoom;
        var roomName = room?.Name ?? "";
        if (!_returning) SetText(roomCodeDisplay, "Room Code:\n" + roomName);
        SetText(mobileRoomCodeDisplay, roomName);
        SetActive(tutorialObject, true);
        SetActive(mobileUIParent, false);
        var start = gmVars?.startButton?.GetComponent<Button>();
        if (start != null) start.interactable = true;

        // Must come before the branches below: they reload the nickname from PlayerPrefs, and this
        // call is what stores the changed name there.
        MakeNicknameUnique();

        if (!Network.IsMasterClient)
        {
            SetActive(avatarSelection, true);
            Network.NickName = PlayerPrefs.GetString("PlayerName", Network.NickName);
        }
        else if (newVRPlug)
        {
            SetUpHeadsetHost(roomName);
        }
        else
        {
            SetActive(mobileLobbyParent, true);
            if (hostBtn != null) hostBtn.interactable = true;
            SetText(joinProgressLabel, "");
            Network.NickName = PlayerPrefs.GetString("PlayerName", Network.NickName);
        }

        // Runs after the role set-up, so for a headset host gm.LocalPlayer already names the
        // networked rig when one was made.
        gm?.StartPlayerInRoom();

        if (Network.IsMasterClient)
        {
            SetActive(progressLabel, false);
            // Sends true for a phone host and false for a headset host; masterMobile then acts
            // only on the master's client.
            PV?.RPC(nameof(masterMobile), RpcTarget.AllBuffered, !newVRPlug);
        }
        else
        {
            SetActive(avatarSelection, true);
            SetActive(progressLabel, false);
        }
    }

    /// <summary>Appends "(n)" for every clash with a player already in the room, in the room's table order.</summary>
    void MakeNicknameUnique()
    {
        var room = Network.CurrentRoom;
        // The headset host is skipped because SetUpHeadsetHost gives it the fixed artist name.
        if (room == null || newVRPlug && Network.IsMasterClient) return;
        var nick = Network.NickName;
        var counter = 1;
        var changed = false;
        foreach (var player in room.Players.Values)
        {
            if (player.IsLocal) continue;
            if (player.NickName != nick) continue;
            // The comparison uses the name built so far. Joining as "Bob" when the table lists
            // "Bob" and then "Bob(1)" gives "Bob(1)" first and "Bob(1)(2)" next.
            nick = player.NickName + "(" + counter + ")";
            counter++;
            changed = true;
        }
        // Without a clash nothing is written, so the stored name stays as it was.
        if (!changed) return;
        Network.NickName = nick;
        PlayerPrefs.SetString("PlayerName", nick);
        PlayerPrefs.Save();
    }

    void SetUpHeadsetHost(string roomName)
    {
        SetText(roomCodeDisplayVR, roomName);
        if (roomCodeDisplayVR != null) roomCodeDisplayVR.gameObject.SetActive(true);
        // Remembers whether the toggle was showing, so that it is hidden during the rig swap and
        // comes back only if it had been visible.
        var toggleWasOn = controlPanelToggle != null && controlPanelToggle.activeSelf;
        SetActive(controlPanelToggle, false);
        if (tempXR != null)
        {
            // The pose has to be read before the rig is destroyed. With no temporary rig, posVR
            // and rotVR keep their earlier values, initially the origin and no rotation.
            posVR = tempXR.transform.position;
            rotVR = tempXR.transform.rotation;
            Destroy(tempXR);
            tempXR = null;
        }
        if (world.Templates.Contains("VRPlayerXR"))
        {
            localPlayer = Network.Instantiate("VRPlayerXR", posVR, rotVR);
            if (localPlayer != null)
            {
                var rig = localPlayer.GetComponentInChildren<Sketchfray.Engine.XR.XRRig>(true);
                var floor = world.FindByTag("Respawn");
                if (rig != null && floor != null) rig.cameraFloorOffsetObject = floor;
                localPlayer.GetComponent<NetworkView>()?.RequestOwnership();
                // Keeps the networked rig alive when the game scene replaces the lobby.
                DontDestroyOnLoad(localPlayer);
            }
        }
        else Log.Error("No VRPlayerXR template: the headset host has no networked rig");
        Network.NickName = GameManager.ArtistName;
        if (localPlayer != null)
        {
            localPlayer.name = GameManager.ArtistName;
            if (gm != null)
            {
                // Replaces the reference to the temporary rig that Start stored and that has just
                // been destroyed.
                gm.LocalPlayer = localPlayer;
                gm.vrPlayerCamera = FindCamera(localPlayer);
            }
            foreach (var hands in localPlayer.GetComponentsInChildren<NetHandRenderer>(true)) hands.enabled = false;
        }
        SetActive(startGameVR, true);
        SetActive(createRoomVR, false);
        if (toggleWasOn) SetActive(controlPanelToggle, true);
        SetActive(muteSets, true);
        SetActive(quitSets, true);
    }

    /// <summary>
    /// The host tells the room whether it is a phone. Only the master's own client writes the master's
    /// properties: another client writing its own version numbers there would mislead every later joiner.
    /// </summary>
    [Rpc(From.Master)]
    public void masterMobile(bool isMobile)
    {
        if (!Network.IsMasterClient) return;
        Network.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?>
        {
            ["isMobile"] = isMobile,
            ["AppVersion"] = bundleVersion,
            ["NetworkVersion"] = networkVersion,
        });
    }

    public override void OnCreateRoomFailed(short returnCode, string message)
    {
        if (hostBtn != null) hostBtn.interactable = true;
        SetActive(progressLabel, true);
        SetText(progressLabel?.GetComponent<TextLabel>(), message);
        Log.Info($"Creating room {roomCode} failed: {returnCode} {message}");
        // A phone is done here: its host button is enabled again. The headset goes on to restore
        // its create button.
        if (!newVRPlug || createRoomVR == null) return;
        // The headset's create button hid itself when it fired; without it the host could never try again.
        // The next try goes out under a fresh code, so a code another room holds is not asked for twice.
        roomCode = "";
        MakeRoomCode();
        var button = createRoomVR.GetComponent<VRStartButton>();
        if (button != null) button.activated = false;
        createRoomVR.SetActive(true);
    }

    public override void OnJoinRoomFailed(short returnCode, string message)
    {
        Log.Info($"Joining room failed in region '{FixedRegion}': {returnCode} {message}");
        if (gm != null) gm.iterationRegions = true;
        // These three codes mean the room was found but refused the player, so searching other
        // regions would be pointless.
        var fullOrClosed = returnCode is ErrorCode.GameFull or ErrorCode.GameClosed or ErrorCode.NickNameTaken;
        // Starting at 1, a code that no region knows is tried in "us", "usw" and "eu"; at index 3
        // the test fails and the failure is reported. A search begun at a later region does not go
        // back to the earlier ones.
        if (r < regions.Length - 1 && !fullOrClosed)
        {
            r++;
            Network.Disconnect();
            FixedRegion = regions[r];
            // The service client takes the connect once the disconnect has completed.
            isConnecting = ConnectNow(FixedRegion);
            SetText(joinProgressLabel, "Trying to join region " + regions[r]);
            return;
        }
        if (returnCode == ErrorCode.GameFull) spawnPopup("Could not join room: room is full.");
        else if (returnCode == ErrorCode.GameClosed) spawnPopup("Could not join room: game already in progress.");
        else if (returnCode == ErrorCode.NickNameTaken) spawnPopup("Could not join room: someone there already has your name. Pick another name.");
        // No region has the code: say so, rather than a bare failure the player cannot act on.
        var code = AsTyped(_joinCode.Length > 0 ? _joinCode : newRoomInput?.text ?? "");
        // Ends the watch before the Disconnect below, so OnDisconnected finds no running join and
        // leaves this message on screen.
        JoinFailed(returnCode == ErrorCode.GameDoesNotExist ? $"No room {code}" : "Could not join room.");
        r = 1;
        Network.Disconnect();
    }

    public override void OnLeftRoom()
    {
        // Leaving a room also closes the service connection, so the next attempt starts with a new
        // connect.
        if (Network.IsConnected) Network.Disconnect();
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        // Read from the client's state rather than set to false, because during a region change
        // the next connect may already be under way when the old connection reports its end.
        // Causes not listed below leave the watch running, so such a change does not end the join.
        isConnecting = Network.State == ClientState.Connecting;
        // A join that cannot reach the service says so at once rather than when the watch runs out.
        if (_joinStartedAt >= 0 && cause is DisconnectCause.ExceptionOnConnect or DisconnectCause.ClientTimeout or DisconnectCause.InvalidRegion)
            JoinFailed($"Could not reach the room service at {ServiceAddress()}.");
        else if (_joinStartedAt >= 0 && cause is DisconnectCause.MaxCcuReached)
            JoinFailed("The room service is full. Try again in a minute.");
    }

    /// <summary>The refusal of a code that is not one, showing what was typed.</summary>
    public static string InvalidCode(string typed) =>
        typed.Length == 0 ? "Invalid room code: type its four letters." : $"Invalid room code \"{AsTyped(typed)}\": a code is four letters.";

    static bool IsRoomCode(string code) => code.Length == 4 && code.All(char.IsAsciiLetter);

    // ---- helpers ----------------------------------------------------------------------------------------------

    static int? ReadInt(Player? player, string key) =>
        player != null && player.CustomProperties.TryGetValue(key, out var v) && v is int i ? i : null;

    /// <summary>
    /// Gives null when the rig holds no camera; RequestFade checks for that before it looks for the
    /// fade.
    /// </summary>
    static GameObject? FindCamera(GameObject rig) =>
        rig.GetComponentInChildren<Sketchfray.Engine.Rendering.Camera>(true)?.gameObject;

    void PlayLogo(string clip)
    {
        var anim = logo?.GetComponent<Sketchfray.Engine.Animation.Animation>();
        anim?.Play(clip);
    }

    public void PlayLogoDisappear() => PlayLogo("LogoDisappear");

    /// <summary>
    /// Tolerates null because the scene references are optional, so callers can switch headset and
    /// phone objects without testing each one.
    /// </summary>
    static void SetActive(GameObject? go, bool active) { if (go != null) go.SetActive(active); }

    static void SetText(TextLabel? label, string text) { if (label != null) label.text = text; }
}
