using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;

namespace Vornix.XR.MiniGames;

/// <summary>
/// The in-room session manager: one object from the first lobby load until the app resets. It keeps what the
/// room shares outside a match (mascot table, match options, winners, pauses, bans), starts the match, loads
/// scenes, receives the session's events and runs the disconnect sequences. Destroying it resets the app.
/// </summary>
public sealed partial class GameManager : NetworkBehaviour
{
    // Event codes of the session (the same values everywhere in the system).
    public const byte REMOVE_LOCALPREFAB = 0;
    public const byte VR_LOADLEVEL = 1;
    public const byte MOBILE_LOADLEVEL = 2;
    public const byte MOBILE_BACKTOPLAY = 3;
    public const byte SENDINFO_TOMOBILE = 4;
    public const byte BACK_BUTTON = 5;
    public const byte SHOW_SPEAKER_LOBBY = 6;
    public const byte TURN_OFF_SPEAKER_LOBBY = 7;
    public const byte NEW_WHITEBOARD_DRAW = 8;
    public const byte NEW_THREED_DRAW = 9;

    /// <summary>The fixed view id of the session manager's networked view.</summary>
    public const int ViewId = 2;

    /// <summary>The headset host's fixed nickname.</summary>
    public const string ArtistName = "The Artist";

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
    public Behaviour? tempVigAp;
    public GameObject? LocalPlayer;
    public GameObject? vrPlayerCamera;
    public int numDown;
    public List<int> levelVotes = [0, 0, 0, 0];

    /// <summary>Drum rotations of the 3D option stand, kept so the drums show the same numbers next lobby.</summary>
    public Quaternion rotRounds = Quaternion.Identity, rotDrawings = Quaternion.Identity;

    // ---- references handed over by the lobby ------------------------------------------------------------------
    public GMLauncherVariables? vars;
    public GameObject? displayPlayers;
    public AvatarChoose? avatarChooser;
    public GrumboSpawner? grumboSpawner;
    public GameObject? gS;
    public BGMusicManager? musicMan;
    public GameObject? uiCanvas;
    public GameObject? canvasToMove;

    /// <summary>Template of a scrolling pop-up message.</summary>
    public string popup = "Popup";
    /// <summary>Template of the phone player's networked object.</summary>
    public string mobilePlayerTemplate = "Mobile";
    /// <summary>Template of a flat whiteboard stroke.</summary>
    public string TwoDLine = "TwoDLine";

    /// <summary>Every pop-up text shown in this world, oldest first (the lobby's log; tests read it too).</summary>
    public readonly List<string> popupHistory = [];

    public override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        var registered = Instance;
        if (registered != null && registered != this)
        {
            // The copy a reloaded scene brings along removes itself without resetting the app.
            isQuitting = true;
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    /// <summary>Shows a scrolling pop-up message; <paramref name="action"/> and <paramref name="height"/> have no effect.</summary>
    public void spawnPopup(string text, Action? action = null, float height = 0f)
    {
        Log.Info("spawn popup called");
        popupHistory.Add(text);
        if (!world.Templates.Contains(popup)) return;
        var parent = uiCanvas != null ? uiCanvas.transform : null;
        Instantiate(popup, parent);
    }
}
