using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Bots;

/// <summary>
/// Plays a phone client without a person: joins a room by code, picks a free mascot, types prompts during
/// prompt entry, guesses at a human pace during drawings and presses ready. It acts only through the
/// components a player touches (the lobby's name and code fields and join button, the mascot picker, the
/// message field, the ready button), so a bot exercises the real game. It survives scene loads with its object.
/// </summary>
public sealed class PhoneBot : Behaviour
{
    public string roomCode = "";
    public string botName = "Bot";
    /// <summary>Chance that a guess is the right word.</summary>
    public float rightGuessChance = 0.35f;
    /// <summary>Seconds before the first guess of a drawing and between two guesses, at random in this range.</summary>
    public float minGuessDelay = 4f, maxGuessDelay = 11f;
    /// <summary>Seconds a bot "reads" a new phase or the lobby before it acts.</summary>
    public float minThinkDelay = 1.5f, maxThinkDelay = 4f;
    /// <summary>Prompts typed per prompt entry, then the bot presses ready.</summary>
    public int promptsPerRound = 2;
    /// <summary>Whether the bot closes the match's gallery back in the lobby (a bot playing a window a person watches).</summary>
    public bool closesGallery;
    /// <summary>Whether the bot presses ready in prompt entry and on the match result.</summary>
    public bool pressesReady = true;

    /// <summary>Wrong guesses and prompts come from here.</summary>
    public static readonly string[] Vocabulary =
    [
        "cat", "house", "tree", "boat", "rocket", "guitar", "pizza", "snowman", "castle", "dragon", "bicycle",
        "umbrella", "volcano", "penguin", "lamp", "robot", "banana", "clock", "spider", "rainbow", "anchor",
        "cactus", "tornado", "ladder", "whale", "crown", "kite", "mushroom", "teapot", "octopus",
    ];

    /// <summary>Names the party gives its bots, in order.</summary>
    public static readonly string[] Names = ["Robo Ana", "Robo Ben", "Robo Cleo", "Robo Dan", "Robo Eve", "Robo Finn", "Robo Gia"];

    float _nextAction;
    bool _joinPressed;
    int _promptsTyped;
    bool _readyPressed;
    PictionaryManagerState? _lastState;
    string _lastWord = "";
    int _guesses, _rightGuesses, _prompts;

    /// <summary>Guesses sent in this run (right ones included).</summary>
    public int guessesSent => _guesses;
    /// <summary>Right guesses sent in this run.</summary>
    public int rightGuessesSent => _rightGuesses;
    /// <summary>Prompts typed in this run.</summary>
    public int promptsSent => _prompts;
    /// <summary>Times the bot pressed the ready button.</summary>
    public int readyPresses { get; private set; }

    public override void Awake() => DontDestroyOnLoad(gameObject);

    public override void Update()
    {
        if (Time.time < _nextPoll) return;
        _nextPoll = Time.time + 0.25f;
        var scene = SceneManager.GetActiveScene().name;
        var pm = scene == "Sketchfray" ? FindObjectOfType<PictionaryManager>() : null;
        // A new phase or word is noticed at once, even while the bot waits to act: a pause chosen for one
        // drawing must not run into the next.
        if (pm != null && Noticed(pm)) return;
        if (Time.time < _nextAction) return;
        _nextAction = Time.time + 0.25f;
        if (scene == "Launcher") InLobby();
        else if (pm != null) InMatch(pm);
    }

    float _nextPoll;

    bool Noticed(PictionaryManager pm)
    {
        if (pm.state != _lastState)
        {
            _lastState = pm.state;
            _promptsTyped = 0;
            _readyPressed = false;
            _nextAction = Time.time + Think();
            return true;
        }
        if (pm.state is PictionaryManagerDrawingState && pm.currentWord != _lastWord)
        {
            _lastWord = pm.currentWord;
            _nextAction = Time.time + Rng.Range(minGuessDelay, maxGuessDelay);
            return true;
        }
        return false;
    }

    float Think() => Rng.Range(minThinkDelay, maxThinkDelay);

    void InLobby()
    {
        _lastState = null;
        if (!Network.InRoom)
        {
            // A failed join (wrong code, room full) leaves the lobby up: try again after a pause.
            if (_joinPressed && Time.time < _joinRetryAt) return;
            if (FindObjectOfType<Launcher>() is not { bundleVersion: > 0 } launcher) return;
            if (launcher.newRoomInput == null || launcher.playerNameInput == null) return;
            if (string.IsNullOrEmpty(roomCode)) return;
            launcher.playerNameInput.text = botName;
            FindObjectOfType<PlayerNameInput>(true)?.SetPlayerName(botName);
            launcher.newRoomInput.text = roomCode;
            launcher.MobilePressedJoin();
            _joinPressed = true;
            _joinRetryAt = Time.time + 10f;
            _nextAction = Time.time + 1f;
            return;
        }
        _joinPressed = false;
        // Back from a match the gallery of its drawings opens over the lobby: a bot at a window closes it, as a player does.
        if (closesGallery)
            foreach (var b in FindObjectsOfType<Button>())
                if (b.gameObject.name == "CloseGallery" && b.interactable)
                {
                    b.onClick.Invoke();
                    return;
                }
        var gm = GameManager.Instance;
        if (gm == null || !gm.avatarsCreated) return;
        if (gm.avatars.TryGetValue(Network.NickName, out var mine) && mine >= 0) return;
        if (FindObjectOfType<AvatarChoose>() is not { spamPunished: false } picker) return;
        // A random free mascot, after a moment, so a person at a phone window is not always beaten to the first.
        if (!_pickPending)
        {
            _pickPending = true;
            _nextAction = Time.time + Think();
            return;
        }
        _pickPending = false;
        var free = 0;
        Span<int> options = stackalloc int[AvatarChoose.MascotCount];
        for (var i = 0; i < picker.numOptions && i < options.Length; i++)
            if (!Taken(gm, i)) options[free++] = i;
        if (free == 0) return;
        picker.select(options[Rng.Range(0, free)]);
        _nextAction = Time.time + 1.5f;
    }

    float _joinRetryAt;
    bool _pickPending;

    static bool Taken(GameManager gm, int mascot)
    {
        var me = Network.NickName;
        foreach (var (name, index) in gm.avatars)
            if (name != me && index == mascot) return true;
        return false;
    }

    void InMatch(PictionaryManager pm)
    {
        var state = pm.state;
        var feed = FindObjectOfType<MessageManager>();
        if (state is PMPromptEnterState)
        {
            if (feed != null && _promptsTyped < promptsPerRound)
            {
                Type(feed, Vocabulary[Rng.Range(0, Vocabulary.Length)]);
                _promptsTyped++;
                _prompts++;
                _nextAction = Time.time + Think();
                return;
            }
            PressReady(pm);
            return;
        }
        if (state is PictionaryManagerFinalVictoryState)
        {
            PressReady(pm);
            return;
        }
        if (state is not PictionaryManagerDrawingState || feed == null || feed.alreadyCorrect) return;
        if (pm.currentWord.Length == 0) return;
        // An empty or barely started board gives nothing to guess from: only wrong guesses until it has ink.
        var right = InkMeters(world) >= MinInkMeters && Rng.Value < rightGuessChance;
        var guess = right ? pm.currentWord : WrongGuess(pm.currentWord);
        Type(feed, guess);
        _guesses++;
        if (right) _rightGuesses++;
        _nextAction = Time.time + Rng.Range(minGuessDelay, maxGuessDelay);
    }

    /// <summary>Stroke length, in metres, a drawing needs before a bot can guess it right (a small sketch).</summary>
    public const float MinInkMeters = 0.3f;

    /// <summary>How much has been drawn: the length of every stroke of the drawing, in metres.</summary>
    public static float InkMeters(World world)
    {
        var total = 0f;
        foreach (var root in world.FindAllByTag("Drawing"))
        {
            foreach (var line in root.GetComponentsInChildren<Sketchfray.Engine.Rendering.LineRenderer>(true))
                for (var i = 1; i < line.positionCount; i++)
                    total += System.Numerics.Vector3.Distance(line.GetPosition(i - 1), line.GetPosition(i));
            // A tube stroke keeps no point list: its extent stands for its length.
            foreach (var tube in root.GetComponentsInChildren<Sketchfray.Game.Drawing.MeshLineRenderer>(true))
                if (tube.mesh is { vertexCount: > 0 } mesh) total += mesh.bounds.size.Length();
        }
        return total;
    }

    static string WrongGuess(string word)
    {
        var guess = Vocabulary[Rng.Range(0, Vocabulary.Length)];
        return string.Equals(guess, word.Trim(), StringComparison.OrdinalIgnoreCase) ? guess + "s" : guess;
    }

    /// <summary>Types into the message field and submits it, as the on-screen keyboard's done key does.</summary>
    static void Type(MessageManager feed, string line)
    {
        if (feed.messageField is { } field)
        {
            field.text = line;
            field.onEndEdit.Invoke(line);
        }
        else feed.sendNetworkedMessage(line);
    }

    void PressReady(PictionaryManager pm)
    {
        if (!pressesReady || _readyPressed) return;
        var button = pm.getStateInput().readyBtn;
        if (button == null || !button.activeInHierarchy || button.GetComponent<Button>() is not { interactable: true } b) return;
        b.onClick.Invoke();
        _readyPressed = true;
        readyPresses++;
    }

    /// <summary>Builds a bot object in the current world.</summary>
    public static PhoneBot Create(string name, string roomCode, float rightGuessChance = 0.35f)
    {
        var go = new GameObject($"PhoneBot {name}");
        var bot = go.Add<PhoneBot>();
        bot.botName = name;
        bot.roomCode = roomCode;
        bot.rightGuessChance = rightGuessChance;
        return bot;
    }
}
