using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Scoring;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Round;

/// <summary>The shared round record: every round state and the guess feed read and write it.</summary>
public sealed class PictionaryManagerStateInput : CharacterStateInput
{
    // ---- match progress and words -----------------------------------------------------------------------------
    public List<string> ourList = [];
    public List<string> userCreatedList = [];
    public bool promptChosen;
    public int drawingsLeft;
    public int roundsLeft;
    public bool everyoneGuessedCorrect;
    public bool newRound;
    /// <summary>Kind of the next drawing: 0 or less normal, 1 double jeopardy, 2 limited guesses; −1 once applied.</summary>
    public int random;
    public double startTime;
    /// <summary>Set when the master published a start time for the current phase.</summary>
    public bool timerCanStart;
    public List<Player> playersReady = [];
    public bool allReady;
    public int currRound = 1, currDrawing = 1;
    public int maxRound, maxDrawing;
    public string infoText = "";
    public float infoTime;
    /// <summary>0 = prompt entry follows the information phase, 1 = prompt choice (mobile-hosted).</summary>
    public int afterInfoState;
    public bool mobileHosted;
    public string currCategoryName = "";
    public int[] orderOfCategories = [];
    public bool categoryActive;
    public List<List<string>> allCategoriesNew = [];
    public List<string> allCategoriesNames = [];

    // ---- collaborators ------------------------------------------------------------------------------------------
    public PictionaryManager? pictionaryManager;
    public MessageManager? messageManager;
    public GameManager? globalGameManager;
    public DisplayScoreboard? scoreboardManager;
    public ClockController? clockController;
    public BGMusicManager? musicManager;

    // ---- screen and scene references (copied from the VariableHolder) -------------------------------------------
    public Canvas? canvas;
    public GameObject? vrCanvasDesk;
    public GameObject? mobileUI;
    public TextLabel? mysteryText;
    public GameObject? mysteryTextBackground;
    public TextLabel? messageFinalVictory;
    public TextLabel? timerText;
    public TextLabel? prompt1, prompt2, prompt3;
    public GameObject? promptHolder;
    public TextLabel? VRCategoryAboveWhiteboard;
    public TextLabel? VRPlayerPrompt;
    public TextLabel? version;
    public TextLabel? VRTimerText;
    public GameObject? scoreboardCamera;
    public GameObject? scoreboardMobile;
    public TextLabel? VRCanvasMysteryText;
    public TextLabel? whiteBoardMsg;
    public TextLabel? VRDesktopMysteryText;
    public TextLabel? categoryMsgDisplay;
    public TextLabel? specialRoundDisplay;
    public TextLabel? roundVRDisplay;
    public TextLabel? VRCanvasTimerText;
    public GameObject? VRCanvas;
    /// <summary>The VR canvas's bench text (the big panel's line).</summary>
    public TextLabel? VRCanvasBenchText;
    public GameObject? infoCanvas;
    public GameObject? fakeVrPlayer;
    public GameObject? mobileCam;
    public AudioSource? endRoundSource;
    public AudioClip? endGame, endDrawing, endRound, jeopardyRound, limitedRound;
    public GameObject? inputField;
    public GameObject? powerUpsBtn;
    public GameObject? emoteBtn;
    public TextLabel? mobileRoundStatus;
    public GameObject? readyBtn;
    public GameObject? exitVRBtn;
}
