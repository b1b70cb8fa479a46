using System.Collections;
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Game;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.Storage;
using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>
/// The in-room session manager: one object from the first lobby load until the app resets. It keeps what the
/// room shares outside a match (mascot table, match options, winners, pauses, bans), starts the match, loads
/// scenes, receives the session's events and runs the disconnect sequences. Destroying it resets the app.
/// </summary>
/// <remarks>
/// The round engine's side lives in GameManager.Match.cs; the partial methods at the end of this file are the
/// hooks it may implement (the current round state, the scoreboards, the awards).
/// </remarks>
public sealed partial class GameManager : NetworkBehaviour
{
    // Event codes of the session (the same values everywhere in the system).
    [GameEvent(EventRule.MasterOnly)] public const byte REMOVE_LOCALPREFAB = 0;
    [GameEvent(EventRule.MasterOnly)] public const byte VR_LOADLEVEL = 1;
    [GameEvent(EventRule.MasterOnly)] public const byte MOBILE_LOADLEVEL = 2;
    [GameEvent(EventRule.Anyone)] public const byte MOBILE_BACKTOPLAY = 3;
    [GameEvent(EventRule.MasterOnly)] public const byte SENDINFO_TOMOBILE = 4;
    [GameEvent(EventRule.MasterOnly)] public const byte BACK_BUTTON = 5;
    [GameEvent(EventRule.NamesSender)] public const byte SHOW_SPEAKER_LOBBY = 6;
    [GameEvent(EventRule.NamesSender)] public const byte TURN_OFF_SPEAKER_LOBBY = 7;
    [GameEvent(EventRule.ArtistOnly)] public const byte NEW_WHITEBOARD_DRAW = 8;
    [GameEvent(EventRule.ArtistOnly)] public const byte NEW_THREED_DRAW = 9;

    /// <summary>The fixed view id of the session manager's networked view.</summary>
    public const int ViewId = 2;

    /// <summary>The headset host's fixed nickname.</summary>
    public const string ArtistName = "The Artist";

    /// <summary>Seconds away after which a paused phone leaves the room on its return.</summary>
    public const float PauseLimitSeconds = 90f;

    /// <summary>The session manager of the world being stepped.</summary>
    public static GameManager? Instance
    {
        get => SessionStatics.Current.gameManager;
        set => SessionStatics.Current.gameManager = value;
    }

    // ---- session state ----------------------------------------------------------------------------------------
    public bool newVRPlug;
    public Dictionary<string, int> avatars = [];
    public bool firstGame = true;
    public bool avatarsCreated;
    public int roundNum = 1;
    public int drawingNum = 3;
    public float roundTimerOption = 90f;
    public bool isCategoryActive;
    public List<string> playersInRoom = [];
    public bool mobileCreatedRoom;
    public bool loadingLevel;
    public bool iterationRegions;
    public bool versionChecked;
    public bool isQuitting;
    public string lastWinner = "";
    public Dictionary<string, int> winnersRecord = [];
    public Dictionary<string, int> lastGamePlaces = [];
    public Dictionary<string, float> playersPaused = [];
    public float timerPaused = -10f;
    public List<string> bannedPlayers = [];
    public bool muteOthers, muteSelf, spectatorMode;
    public VignetteApplier? tempVigAp;
    public GameObject? LocalPlayer;
    public GameObject? vrPlayerCamera;
    public LineRenderer? linRen;
    public int numDown;
    public List<int> levelVotes = [0, 0, 0, 0];

    /// <summary>Drum rotations of the 3D option stand, kept so the drums show the same numbers next lobby.</summary>
    public Quaternion rotRounds = Quaternion.Identity, rotDrawings = Quaternion.Identity;

    // ---- references handed over by the lobby ------------------------------------------------------------------
    public GMLauncherVariables? vars;
    public TextLabel? roundsUI, drawingsUI, roundsUIMobile, drawingsUIMobile;
    public GameObject? displayPlayers;
    public AvatarChoose? avatarChooser;
    public GrumboSpawner? grumboSpawner;
    public TextLabel? progressLabel;
    public TextLabel? mobileRoomCodeDisplay;
    public GameObject? gS;
    public BGMusicManager? musicMan;
    public GameObject? uiCanvas;
    public GameObject? canvasToMove;
    public GameObject? settingsPanel;

    /// <summary>Template of a scrolling pop-up message.</summary>
    public string popup = "Popup";
    /// <summary>Template of the phone player's networked object.</summary>
    public string mobilePlayerTemplate = "Mobile";
    /// <summary>Template of a flat whiteboard stroke.</summary>
    public string TwoDLine = "TwoDLine";

    public static readonly Vector3 MobilePlayerStart = new(0.11271f, 0.5703f, -1.102f);

    /// <summary>Every pop-up text shown in this client, oldest first; it outlives the app's reset.</summary>
    public List<string> popupHistory => SessionStatics.Of(world).popups;

    bool _eventsSubscribed;

    // ---- creation ---------------------------------------------------------------------------------------------

    public override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        var registered = Instance;
        if (registered != null && registered != this)
        {
            // The copy a reloaded lobby brings along removes itself without resetting the app.
            isQuitting = true;
            Destroy(gameObject);
            return;
        }
        Instance = this;
        muteOthers = PlayerPrefs.GetInt("MuteOthers", 0) != 0;
        muteSelf = PlayerPrefs.GetInt("MuteSelf", 0) != 0;
        spectatorMode = PlayerPrefs.GetInt("SpectatorMode", 0) != 0;
    }

    public override void Start()
    {
        if (isQuitting) return;
        gS = world.FindByTag("gameSetup");
        avatars ??= [];
        var spawner = grumboSpawner ?? GrumboSpawner.pS;
        if (spawner != null) spawner.gm = this;
        ChooseMicrophone();
    }

    bool IsLive => !isQuitting && Instance == this;

    // ---- the local player in the room -------------------------------------------------------------------------

    /// <summary>Sets the local player up once it is in a room (and again on every return to the lobby).</summary>
    public void StartPlayerInRoom()
    {
        if (displayPlayers != null) displayPlayers.SetActive(true);
        if (vars?.avatarChooser != null) avatarChooser = vars.avatarChooser;
        if (avatarChooser != null) avatarChooser.gameManager = this;
        if (firstGame)
        {
            _eventsSubscribed = true;
            if (settingsPanel != null) settingsPanel.SetActive(true);
        }
        if (newVRPlug)
        {
            avatarsCreated = true;
            return;
        }
        if (firstGame)
        {
            avatarChooser?.joinedRoom();
            firstGame = false;
            // An audience window is no player: no player object (the service would refuse it anyway).
            if (world.Templates.Contains(mobilePlayerTemplate) && !Network.IsWatcher)
            {
                LocalPlayer = Network.Instantiate(mobilePlayerTemplate, MobilePlayerStart, Quaternion.Identity);
            }
        }
        else avatarChooser?.returningToLobby();
        avatarChooser?.updateAppearance();
        (grumboSpawner ?? GrumboSpawner.pS)?.createGrumboes();
        avatarsCreated = true;
    }

    // ---- players entering and leaving -------------------------------------------------------------------------

    public override void OnPlayerEnteredRoom(Player newPlayer)
    {
        if (!IsLive || !Network.IsMasterClient) return;
        networkView?.RPC(nameof(updateAvatars), RpcTarget.OthersBuffered, new Dictionary<string, int>(avatars));
        Listing()?.OnPlayerEnteredRoom(newPlayer);
        if (newPlayer.UserId is { } id && bannedPlayers.Contains(id))
            networkView?.RPC(nameof(KickAndBanPlayer), RpcTarget.OthersBuffered, id);
    }

    public override void OnPlayerLeftRoom(Player otherPlayer)
    {
        if (!IsLive) return;
        var name = otherPlayer.NickName;
        // By actor, not by name: a phone named "The Artist" leaving ends nobody's match. (A master that leaves
        // for good is handed on before this is heard, and OnMasterClientSwitched ends the match then.)
        var artistLeft = Roles.IsArtist(otherPlayer);
        if (artistLeft)
        {
            Log.Info("The Artist left the room");
            Network.Disconnect();
        }
        RemoveFromScoreboards(name);
        if (!artistLeft && avatars.TryGetValue(name, out var index))
        {
            (grumboSpawner ?? GrumboSpawner.pS)?.removeGrumbo(index);
            avatars.Remove(name);
        }
        winnersRecord.Remove(name);
        playersPaused.Remove(name);
        avatarChooser?.updateAppearance();
        if (Network.IsMasterClient && Launcher.Current != null) Listing()?.RemovePlayerListing(name);
    }

    DisplayCurrPlayers? Listing() => displayPlayers?.GetComponent<DisplayCurrPlayers>();

    // ---- the avatar table -------------------------------------------------------------------------------------

    /// <summary>A newcomer takes over the table; one that already knows two or more entries only adds the missing.</summary>
    [Rpc(From.Anyone)]
    public void updateAvatars(Dictionary<string, int> newAvatars, NetMessageInfo info)
    {
        // The master hands out the table; anyone else may only carry its own entry over to a new name.
        if (info.Sender is { IsMasterClient: false } player)
        {
            RenameOwnEntry(newAvatars, player);
            return;
        }
        if (avatars.Count < 2)
        {
            // The table may be older than the local player's own pick, which this client knows best.
            var local = Network.NickName;
            var hadOwn = avatars.TryGetValue(local, out var own);
            avatars = new Dictionary<string, int>(newAvatars);
            if (hadOwn) avatars[local] = own;
            avatarChooser?.updateAppearance();
            return;
        }
        foreach (var (name, index) in newAvatars) avatars.TryAdd(name, index);
        // A rename arrives as a table holding the new name: the old name's entry for the same mascot goes.
        List<string>? stale = null;
        foreach (var (name, index) in avatars)
        {
            if (index < 0 || newAvatars.ContainsKey(name)) continue;
            foreach (var (otherName, otherIndex) in newAvatars)
                if (otherIndex == index && otherName != name) { (stale ??= []).Add(name); break; }
        }
        if (stale != null) foreach (var name in stale) avatars.Remove(name);
        avatarChooser?.updateAppearance();
    }

    /// <summary>A player's renamed table: its entry under its current name, and the mascot's old holder if nobody has that name now.</summary>
    void RenameOwnEntry(Dictionary<string, int> newAvatars, Player player)
    {
        var name = player.NickName;
        if (!newAvatars.TryGetValue(name, out var index) || index < -1 || index >= AvatarChoose.MascotCount)
        {
            Log.Error($"updateAvatars from {player}, who is not the master client: only its own entry counts, and it has none; ignored");
            return;
        }
        avatars.TryAdd(name, index);
        if (index >= 0)
        {
            List<string>? stale = null;
            foreach (var (held, heldIndex) in avatars)
                if (heldIndex == index && held != name && !IsPlayerName(held)) (stale ??= []).Add(held);
            if (stale != null) foreach (var held in stale) avatars.Remove(held);
        }
        avatarChooser?.updateAppearance();
    }

    static bool IsPlayerName(string name)
    {
        foreach (var p in Network.PlayerList) if (p.NickName == name) return true;
        return false;
    }

    /// <summary>Whether a call that names a player comes from that player: everyone speaks only for itself.</summary>
    static bool NamesCaller(string call, string name, NetMessageInfo info)
    {
        if (info.Sender is null || info.Sender.NickName == name) return true;
        Log.Error($"{call} for '{name}' from {info.Sender}: {(IsPlayerName(name) ? "a player speaks only for itself" : "that name is not in the room")}; ignored");
        return false;
    }

    /// <summary>Sets one entry; a clash with the local pick is settled alike on every client.</summary>
    [Rpc(From.Anyone)]
    public void updateAvatar(string name, int index, NetMessageInfo info)
    {
        if (!NamesCaller(nameof(updateAvatar), name, info)) return;
        if (index < -1 || index >= AvatarChoose.MascotCount)
        {
            Log.Error($"updateAvatar for '{name}' with mascot {index}: out of range");
            return;
        }
        var spawner = grumboSpawner ?? GrumboSpawner.pS;
        spawner?.spawnAlreadySpawnedGrumboes();
        var local = Network.NickName;
        if (index != -1 && name != local && avatars.TryGetValue(local, out var mine) && mine == index)
        {
            if (LocalKeepsMascot(name, local)) return;
            avatarChooser?.deselect();
            avatars[local] = -1;
        }
        var prev = avatars.TryGetValue(name, out var old) ? old : -1;
        avatars[name] = index;
        if (index != -1) spawner?.updateAvatar(name, index, prev);
        else if (prev != -1 && !avatars.ContainsValue(prev)) spawner?.removeGrumbo(prev);
        avatarChooser?.updateAppearance();
    }

    /// <summary>
    /// The master client's pick always wins; between two others the higher hash keeps the mascot, so both
    /// clients of a clash reach the same verdict (equal hashes: neither gives way).
    /// </summary>
    public static bool LocalKeepsMascot(string remoteName, string localName)
    {
        if (Network.MasterClient?.NickName == remoteName) return false;
        if (Network.IsMasterClient) return true;
        return StableHash.Of(localName) >= StableHash.Of(remoteName);
    }

    // ---- match options ----------------------------------------------------------------------------------------

    public void RoundsModifier(bool right)
    {
        if (right) { if (roundNum <= 2) roundNum++; }
        else if (roundNum >= 2) roundNum--;
        ShowCounter(roundsUI, roundsUIMobile, roundNum);
    }

    public void DrawingsModifier(bool right)
    {
        if (right) { if (drawingNum <= 7) drawingNum++; }
        else if (drawingNum >= 2) drawingNum--;
        ShowCounter(drawingsUI, drawingsUIMobile, drawingNum);
    }

    internal static void ShowCounter(TextLabel? label, TextLabel? mobile, int value)
    {
        if (label != null) label.text = value.ToString();
        if (mobile != null && mobile.gameObject.activeInHierarchy) mobile.text = value.ToString();
    }

    public void ChangeTimerOption(int newTime)
    {
        roundTimerOption = newTime;
        if (Network.IsConnectedAndReady) networkView?.RPC(nameof(changeTimerHelper), RpcTarget.OthersBuffered, newTime);
    }

    public void toggleCategoryActive(bool enable)
    {
        isCategoryActive = enable;
        if (Network.IsConnectedAndReady) networkView?.RPC(nameof(toggleCategoryHelper), RpcTarget.OthersBuffered, enable);
    }

    [Rpc(From.Master)]
    public void roundsAnddrawings(int rounds, int drawings)
    {
        if (rounds < 1 || drawings < 1)
        {
            Log.Error($"roundsAnddrawings with {rounds} rounds and {drawings} drawings: ignored");
            return;
        }
        roundNum = rounds;
        drawingNum = drawings;
    }

    [Rpc(From.Master)]
    public void toggleCategoryHelper(bool enable) => isCategoryActive = enable;

    [Rpc(From.Master)]
    public void changeTimerHelper(int newTime)
    {
        if (newTime <= 0)
        {
            Log.Error($"changeTimerHelper with {newTime} seconds: ignored");
            return;
        }
        roundTimerOption = newTime;
    }

    [Rpc(From.Anyone)]
    public void updateVote(int gameLevel)
    {
        if (gameLevel < 0 || gameLevel >= levelVotes.Count) { Log.Error($"updateVote for level {gameLevel}: ignored"); return; }
        levelVotes[gameLevel]++;
    }

    // ---- starting the match -----------------------------------------------------------------------------------

    /// <summary>The host starts the match: close the room, send the options, and make everyone load the game.</summary>
    public void FreeForAllDW()
    {
        if (avatars.ContainsValue(-1))
        {
            if (!newVRPlug && progressLabel != null)
            {
                progressLabel.gameObject.SetActive(true);
                progressLabel.text = "Everyone Must Pick A Grumbo!";
            }
            return;
        }
        if (mobileRoomCodeDisplay != null) mobileRoomCodeDisplay.text = "Loading...";
        playersInRoom = Listing()?.GetCurrentPlayers() ?? [];
        if (!newVRPlug)
        {
            if (roundsUI != null && int.TryParse(roundsUI.text, out var rounds)) roundNum = rounds;
            if (drawingsUI != null && int.TryParse(drawingsUI.text, out var drawings)) drawingNum = drawings;
        }
        var room = Network.CurrentRoom;
        if (room != null)
        {
            room.IsOpen = false;
            room.IsVisible = false;
        }
        networkView?.RPC(nameof(roundsAnddrawings), RpcTarget.Others, roundNum, drawingNum);
        firstGame = false;
        Launcher.Current?.PlayLogoDisappear();
        Network.RaiseEvent(mobileCreatedRoom ? MOBILE_LOADLEVEL : VR_LOADLEVEL, [], Receivers.All);
    }

    // ---- loading a level --------------------------------------------------------------------------------------

    public void LoadLevel(string levelName, bool fadeIn)
    {
        ActiveSettings()?.writeSettings();
        var music = musicMan ?? BGMusicManager.instance;
        if (levelName == "Sketchfray") music?.SelectPromptInput();
        else if (levelName == "Launcher") music?.SelectLobby();
        if (newVRPlug)
        {
            var fade = FindFade();
            if (fade != null)
            {
                fade.apply = true;
                fade.fadeIn = true;
                tempVigAp = fade;
            }
            if (!loadingLevel)
            {
                loadingLevel = true;
                StartCoroutine(FadeThenLoad(levelName));
            }
        }
        else
        {
            loadingLevel = true;
            LoadThroughService(levelName);
        }
        music?.Play();
    }

    public void LoadLevel(int levelIndex, bool fadeIn)
    {
        loadingLevel = true;
        if (levelIndex == 3)
        {
            SceneManager.LoadScene(3);
            return;
        }
        var music = musicMan ?? BGMusicManager.instance;
        if (levelIndex == 0) music?.SelectLobby();
        else if (levelIndex == 2) music?.SelectPromptInput();
        if (Network.IsMasterClient) Network.LoadLevel(levelIndex);
        music?.Play();
    }

    /// <summary>Real seconds a fade may take before the load or disconnect goes ahead anyway.</summary>
    public const float FadeLimitSeconds = 3f;

    IEnumerator FadeThenLoad(string levelName)
    {
        yield return WaitForFade();
        LoadThroughService(levelName);
    }

    /// <summary>Waits while the requested fade runs; a fade that never finishes (its object inactive) cannot hold the load.</summary>
    IEnumerator WaitForFade()
    {
        var until = Time.realtimeSinceStartup + FadeLimitSeconds;
        while (tempVigAp != null && tempVigAp.apply && Time.realtimeSinceStartup < until) yield return null;
    }

    static void LoadThroughService(string levelName)
    {
        if (Network.InRoom) Network.LoadLevel(levelName);
        else SceneManager.LoadScene(levelName);
    }

    VignetteApplier? FindFade() => vrPlayerCamera?.GetComponentInChildren<VignetteApplier>(true);

    // ---- network events ---------------------------------------------------------------------------------------

    public override void OnEvent(byte code, object?[] payload, Player sender)
    {
        if (!IsLive || !_eventsSubscribed) return;
        switch (code)
        {
            case VR_LOADLEVEL:
            case MOBILE_LOADLEVEL:
                if (loadingLevel) return;
                (grumboSpawner ?? GrumboSpawner.pS)?.grumboesActiveCanvas(true);
                LoadLevel("Sketchfray", false);
                break;
            case MOBILE_BACKTOPLAY:
                if (!Network.IsMasterClient) return;
                var state = "";
                var infoTime = 0f;
                GetRoundState(ref state, ref infoTime);
                Network.RaiseEvent(SENDINFO_TOMOBILE, [sender.ActorNumber, state, infoTime, Network.Time], Receivers.Others);
                break;
            case SENDINFO_TOMOBILE:
                if (payload is not [int actor, string masterState, float masterInfoTime, double sentTime])
                {
                    Log.Error($"{nameof(SENDINFO_TOMOBILE)} from {sender}: expected actor, state, info time and clock");
                    return;
                }
                if (actor != Network.LocalPlayer?.ActorNumber) return;
                ApplyMasterRoundState(masterState, masterInfoTime - (float)(Network.Time - sentTime));
                break;
            case SHOW_SPEAKER_LOBBY:
            case TURN_OFF_SPEAKER_LOBBY:
                if (payload is not [string nick])
                {
                    Log.Error($"Event {code} from {sender}: expected one nickname");
                    return;
                }
                if (avatars.TryGetValue(nick, out var slot) && slot >= 0)
                    (grumboSpawner ?? GrumboSpawner.pS)?.SetSpeaker(slot, code == SHOW_SPEAKER_LOBBY);
                break;
            case NEW_WHITEBOARD_DRAW:
                if (payload is not [Vector3[] points, Vector3 colour])
                {
                    Log.Error($"{nameof(NEW_WHITEBOARD_DRAW)} from {sender}: expected points and a colour");
                    return;
                }
                DrawWhiteboardLine(points, colour);
                break;
        }
    }

    void DrawWhiteboardLine(Vector3[] points, Vector3 colour)
    {
        if (!world.Templates.Contains(TwoDLine)) return;
        var space = world.FindByName("2DLines");
        var line = Instantiate(TwoDLine, space?.transform);
        line.transform.rotation = Quaternion.Identity;
        linRen = line.GetComponent<LineRenderer>();
        if (linRen == null) return;
        var c = new Color(colour.X, colour.Y, colour.Z, 1f);
        var renderer = line.GetComponent<Renderer>();
        renderer?.material.SetColor("Color_CDFF93A0", c);
        linRen.startColor = linRen.endColor = c;
        linRen.positionCount = points.Length;
        for (numDown = 0; numDown < points.Length; numDown++) linRen.SetPosition(numDown, points[numDown]);
    }

    // ---- pause on a phone -------------------------------------------------------------------------------------

    public override void OnApplicationPause(bool paused) => HandlePause(paused, fromFocus: false);

    public override void OnApplicationFocus(bool focused) => HandlePause(!focused, fromFocus: true);

    void HandlePause(bool paused, bool fromFocus)
    {
        if (!IsLive || newVRPlug || !avatarsCreated) return;
        var ready = Network.IsConnectedAndReady && (Network.CurrentRoom?.PlayerCount ?? 0) > 1;
        if (paused)
        {
            if (!ready) return;
            timerPaused = Time.realtimeSinceStartup;
            networkView?.RPC(nameof(PlayerPaused), RpcTarget.OthersBuffered, Network.NickName, true);
            return;
        }
        if (timerPaused <= 0f || !ready) return;
        if (Time.realtimeSinceStartup - timerPaused >= PauseLimitSeconds)
        {
            if (fromFocus) foreach (var s in FindObjectsOfType<Settings>(true)) s.writeSettings();
            StartCoroutine(StepByStepDisconnect());
        }
        else
        {
            networkView?.RPC(nameof(PlayerPaused), RpcTarget.OthersBuffered, Network.NickName, false);
            var hasRound = false;
            RoundManagerExists(ref hasRound);
            if (!fromFocus && hasRound) Network.RaiseEvent(MOBILE_BACKTOPLAY, [], Receivers.MasterClient);
        }
        timerPaused = -10f;
    }

    IEnumerator StepByStepDisconnect()
    {
        networkView?.RPC(nameof(PlayerPaused), RpcTarget.OthersBuffered, Network.NickName, false);
        Network.LeaveRoom(true);
        while (Network.InRoom) yield return null;
        Network.Disconnect();
    }

    /// <summary>The first report of a pause stands until the player reports its return.</summary>
    [Rpc(From.Anyone)]
    public void PlayerPaused(string playerName, bool paused, NetMessageInfo info)
    {
        if (!NamesCaller(nameof(PlayerPaused), playerName, info)) return;
        if (paused) playersPaused.TryAdd(playerName, (float)Network.Time);
        else playersPaused.Remove(playerName);
    }

    // ---- kick and ban -----------------------------------------------------------------------------------------

    [Rpc(From.Master)]
    public void KickAndBanPlayer(string banPlayerId)
    {
        if (banPlayerId != Network.LocalPlayer?.UserId) return;
        spawnPopup("You have been banned by the host! \n Troublemaker!");
        Network.Disconnect();
    }

    [Rpc(From.Master)]
    public void FreezeOptions(string playerId, bool freeze)
    {
        var grid = avatarChooser?.optionsGrid;
        if (grid == null) return;
        var mine = playerId == Network.LocalPlayer?.UserId;
        foreach (var button in grid.GetComponentsInChildren<Button>(true)) button.interactable = !mine || !freeze;
    }

    // ---- the host leaves or destroys the room -----------------------------------------------------------------

    public override void OnMasterClientSwitched(Player newMasterClient)
    {
        if (!IsLive) return;
        Log.Info("Host left the game");
        SessionStatics.Current.hostClosed = true;
        Network.Disconnect();
    }

    [Rpc(From.Master)]
    public void MasterClientDestroysRoom()
    {
        StartCoroutine(RoomDestroyed(Network.CurrentRoom?.Name ?? ""));
    }

    IEnumerator RoomDestroyed(string roomName)
    {
        if (avatarChooser != null && avatarChooser.infoText != null)
        {
            avatarChooser.infoText.text = "Grumbo Host has DESTROYED the Room: " + roomName;
            avatarChooser.infoText.color = new Color(1f, 0f, 0f, 1f);
            avatarChooser.PlayInfoAnimation();
        }
        for (var i = 0; i < 3; i++) yield return new WaitForSeconds(1f);
        SessionStatics.Current.hostClosed = true;
        Destroy(gameObject);
    }

    // ---- disconnect sequences and the reset -------------------------------------------------------------------

    public void FadeThenDisconnect()
    {
        var fade = FindFade();
        if (fade == null)
        {
            Network.Disconnect();
            return;
        }
        fade.apply = true;
        fade.fadeIn = true;
        tempVigAp = fade;
        StartCoroutine(WaitFadeThenDisconnect(null));
    }

    public void FadeThenDisconnect(GameObject? tempVR)
    {
        var fade = FindFade();
        if (fade == null)
        {
            StartCoroutine(WaitFadeThenDisconnect(tempVR));
            return;
        }
        fade.apply = true;
        fade.fadeIn = true;
        tempVigAp = fade;
        StartCoroutine(WaitFadeThenDisconnect(tempVR));
    }

    IEnumerator WaitFadeThenDisconnect(GameObject? tempVR)
    {
        yield return WaitForFade();
        if (tempVR != null)
        {
            if (Network.InRoom) Network.Destroy(tempVR);
            else Destroy(tempVR);
            yield return null;
        }
        Network.Disconnect();
    }

    /// <summary>Leaves the room and the service.</summary>
    public void LeaveRoom() => Network.Disconnect();

    public override void OnLeftRoom()
    {
        if (!IsLive) return;
        if (LocalPlayer != null)
        {
            if (Network.IsConnected && LocalPlayer.GetComponent<NetworkView>() != null) Network.Destroy(LocalPlayer);
            else Destroy(LocalPlayer);
        }
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        if (!IsLive) return;
        if (!iterationRegions && !versionChecked)
        {
            if (LocalPlayer != null && LocalPlayer.isPersistent) Destroy(LocalPlayer);
            Destroy(gameObject);
        }
        versionChecked = false;
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        ActiveSettings()?.writeSettings();
        if (isQuitting) return;
        _eventsSubscribed = false;
        SceneManager.LoadScene(0);
    }

    public override void OnApplicationQuit()
    {
        isQuitting = true;
        ActiveSettings()?.writeSettings();
    }

    /// <summary>The settings instance of this build: the one named "VR" on the headset, any other on phones.</summary>
    public Settings? ActiveSettings() => Settings.Active(newVRPlug);

    // ---- crown, pop-ups, recentring, emotes -------------------------------------------------------------------

    public void AddCrownToWinnerOfGame(string winner, TextLabel? winnerNameTag)
    {
        if (!winnersRecord.TryGetValue(winner, out var n) || n == 0 || winnerNameTag == null) return;
        var crown = winnerNameTag.transform.childCount > 0 ? winnerNameTag.transform.GetChild(0).GetComponent<TextLabel>() : null;
        if (crown != null) crown.text = "\t" + (n == 1 ? "" : "x" + n) + "\n <sprite=0>";
        winnerNameTag.text = ShownName.Of(winner);
    }

    /// <summary>Shows a scrolling pop-up message; <paramref name="action"/> and <paramref name="height"/> have no effect.</summary>
    public void spawnPopup(string text, Action? action = null, float height = 0f)
    {
        Log.Info("spawn popup called");
        popupHistory.Add(text);
        if (!world.Templates.Contains(popup)) return;
        var parent = uiCanvas != null ? uiCanvas.transform : null;
        var made = Instantiate(popup, parent);
        var message = made.GetComponent<PopupMessage>();
        if (message != null) message.Show(text, parent);
    }

    public void RecenterCamera(bool exitSpace) => StartCoroutine(Recenter(exitSpace));

    IEnumerator Recenter(bool exitSpace)
    {
        var counter = exitSpace ? 0 : 3;
        TextLabel? label = null;
        if (canvasToMove != null)
        {
            canvasToMove.SetActive(true);
            if (canvasToMove.transform.childCount > 1) label = canvasToMove.transform.GetChild(1).GetComponentInChildren<TextLabel>(true);
            if (label != null) label.text = counter + "!";
        }
        while (counter > 0)
        {
            yield return new WaitForSeconds(1f);
            counter--;
            if (label != null) label.text = counter + "!";
        }
        var camera = vrPlayerCamera;
        if (LocalPlayer != null && camera != null)
        {
            var p = camera.transform.position;
            LocalPlayer.transform.position += new Vector3(-p.X, 0f, -p.Z);
        }
        if (canvasToMove != null) canvasToMove.SetActive(false);
    }

    /// <summary>A counted emote is the sender's own; an uncounted one is a hit reaction, which only the master decides.</summary>
    [Rpc(From.Anyone)]
    public void EmotePlay(string player, string reaction, bool addToAwardsManager, NetMessageInfo info)
    {
        if (reaction is not ("Special" or "Positive" or "Negative"))
        {
            Log.Error($"EmotePlay with reaction '{reaction}': ignored");
            return;
        }
        if (addToAwardsManager)
        {
            if (!NamesCaller(nameof(EmotePlay), player, info)) return;
        }
        else if (info.Sender is { IsMasterClient: false })
        {
            Log.Error($"EmotePlay hit reaction for '{player}' from {info.Sender}, who is not the master client; ignored");
            return;
        }
        if (addToAwardsManager) CountEmote(player);
        if (avatars.TryGetValue(player, out var index) && index >= 0) (grumboSpawner ?? GrumboSpawner.pS)?.PlayEmote(index, reaction);
    }

    // ---- hooks for the round engine (GameManager.Match.cs) ----------------------------------------------------

    /// <summary>The master's current round state type name and its info time, for a phone back from a pause.</summary>
    private partial void GetRoundState(ref string stateName, ref float infoTime);

    /// <summary>A phone back from a pause follows the master: a choosing or drawing state, and the start time.</summary>
    private partial void ApplyMasterRoundState(string stateName, float startTime);

    /// <summary>Whether a round manager is running in this world.</summary>
    private partial void RoundManagerExists(ref bool exists);

    /// <summary>Removes a leaver from both scoreboards.</summary>
    private partial void RemoveFromScoreboards(string nickname);

    /// <summary>Counts one emote for the awards.</summary>
    private partial void CountEmote(string nickname);
}
