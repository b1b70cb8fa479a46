/*
 * Coordinates a match on top of the base class's Start: Init fills the shared stateInput record,
 * the states are created, and SetInitialState makes the first one current. From then on room
 * events pass through OnEvent to HandleEvent, which checks their shape and then writes the record,
 * calls the current state or changes it; the remote calls write some of the same fields. The
 * states work from that same record, so a change to a field here alters what they do. The master
 * alone loads the category words and shares just their order and names.
 */
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Storage;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Scoring;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Round;

/// <summary>
/// Runs one match in the game scene on every client: fills the round record, loads the word lists, picks the
/// first state and applies the round engine's room events to the record or to the current state.
/// </summary>
public sealed partial class PictionaryManager
    : Character<PictionaryManager, PictionaryManagerState, PictionaryManagerStateInput>
{
    /// <summary>
    /// The codes fill two blocks, 50 to 60 and 161 to 165, and OnEvent drops whatever lies outside
    /// them. A new code needs a place inside a block or a wider test there, a rule for who may send
    /// it, and a case in HandleEvent.
    /// </summary>
    [GameEvent(EventRule.MasterOnly)] public const byte UPDATE_CURRENT_WORD = 50;
    [GameEvent(EventRule.MasterOnly)] public const byte REMOVE_FROM_USER_LIST = 51;
    [GameEvent(EventRule.MasterOnly)] public const byte REMOVE_FROM_OUR_LIST = 52;
    [GameEvent(EventRule.Anyone)] public const byte ADD_TO_USER_LIST = 53;
    [GameEvent(EventRule.MasterOnly)] public const byte UPDATE_SHOWN_WORD = 54;
    [GameEvent(EventRule.MasterOnly)] public const byte UPDATE_REVEAL_MASK = 55;
    [GameEvent(EventRule.MasterOnly)] public const byte UPDATE_PROMPT_CHOSEN = 56;
    [GameEvent(EventRule.MasterOnly)] public const byte SEND_RANDOM_INT = 57;
    [GameEvent(EventRule.MasterOnly)] public const byte REMOVE_STRING_FROM_ANY_LIST = 58;
    [GameEvent(EventRule.NamesSender)] public const byte ADD_CORRECT_GUESS = 59;
    [GameEvent(EventRule.NamesSender)] public const byte ADD_INCORRECT_GUESS = 60;
    [GameEvent(EventRule.NamesSender)] public const byte UPDATE_READY_PLAYERS = 161;
    [GameEvent(EventRule.NamesSender)] public const byte SHOW_SPEAKER = 162;
    [GameEvent(EventRule.NamesSender)] public const byte TURN_OFF_SPEAKER = 163;
    [GameEvent(EventRule.MasterOnly)] public const byte CHECK_STATE = 164;
    [GameEvent(EventRule.MasterOnly)] public const byte SET_CATEGORY_ORDER = 165;

    /// <summary>The prompts of a mobile-hosted match: the words with recorded drawings.</summary>
    public const string MobileWordList =
        "broccoli,bucket,disco,gamer,guitar,ham,hanger,headset,mario,pants,paper,photo,pistol,pole,rain,ship,snow,sonic,tie,tongue,tool,zoom";

    /// <summary>Longest prompt kept from the network; longer submissions are cut so labels and hints stay sane.</summary>
    public const int MaxWordLength = 40;

    public const string ArtistName = "The Artist";

    public VariableHolder? holder;
    /// <summary>
    /// Written by the UPDATE_CURRENT_WORD event and by the UpdateCurrentWord remote call, cleaned
    /// and cut to MaxWordLength in both.
    /// </summary>
    public string currentWord = "";
    /// <summary>
    /// The hint line from UPDATE_SHOWN_WORD; it is not updated on a headset client.
    /// </summary>
    public string shownWord = "";
    public NetworkView? PV;
    /// <summary>
    /// Belongs to one prompt: both ways of setting currentWord put it back to 0, and OnCorrectGuess
    /// compares it with the number of possible guessers.
    /// </summary>
    public int numOfPeopleCorrectGuess;
    /// <summary>The phone camera controller; may be absent.</summary>
    public GameObject? orbitCam;

    /// <summary>Round events this client accepted, by code (diagnostics and tests).</summary>
    public readonly int[] eventsHandled = new int[256];

    // ---- framework hooks ----------------------------------------------------------------------------------------

    protected override void Init()
    {
        var i = stateInput;
        i.pictionaryManager = this;
        holder ??= GetComponent<VariableHolder>();
        PV ??= networkView;
        // Has to come before the lines below and before the states are created, since both look up
        // their screen objects through the references it copies into the record.
        CopyHolder(i);
        if (i.mysteryTextBackground != null) i.mysteryTextBackground.SetActive(false);
        TimerPanel(i)?.SetActive(false);
        i.promptChosen = false;
        i.globalGameManager = GameManager.Instance ?? FindObjectOfType<GameManager>(true);
        i.messageManager = FindObjectOfType<MessageManager>(true);
        i.clockController = FindObjectOfType<ClockController>(true);
        i.scoreboardManager = FindMainScoreboard();

        var gm = i.globalGameManager;
        // Options of 0 or less are raised to 1. Without a GameManager the match has three drawings
        // and one round.
        var drawings = Math.Max(1, gm?.drawingNum ?? 3);
        var rounds = Math.Max(1, gm?.roundNum ?? 1);
        i.drawingsLeft = i.maxDrawing = drawings;
        i.roundsLeft = i.maxRound = rounds;
        i.newRound = true;
        i.everyoneGuessedCorrect = false;
        if (i.VRCategoryAboveWhiteboard != null) i.VRCategoryAboveWhiteboard.gameObject.SetActive(false);
        i.userCreatedList = [];
        i.categoryActive = gm?.isCategoryActive ?? false;

        // The other clients take the branch below with the built-in list, and get the order and
        // names of the categories from SET_CATEGORY_ORDER.
        if (i.categoryActive && Network.IsMasterClient)
        {
            GetCategoryWordLists(i);
            // An empty set of lists would give an empty order, and reading its first entry would
            // throw, so the match goes on with the built-in words.
            if (i.allCategoriesNew.Count == 0)
            {
                Log.Error("Category mode is on but no category lists are packed; using the built-in words");
                i.categoryActive = false;
                i.ourList = GetWordList();
            }
            else
            {
                // The order holds positions in the two category lists: [2, 0, 1] plays the third
                // category in round 1, then the first, then the second.
                i.orderOfCategories = ShuffledOrder(i.allCategoriesNew.Count);
                var first = i.orderOfCategories[0];
                i.currCategoryName = i.allCategoriesNames[first];
                // A copy, because prompts are removed from ourList during play and the category's
                // own list must stay whole for a later round.
                i.ourList = [.. i.allCategoriesNew[first]];
                // Just the order and the names are sent; the words themselves stay with the
                // master.
                Raise(SET_CATEGORY_ORDER, [i.orderOfCategories, i.allCategoriesNames.ToArray()], Receivers.All);
            }
        }
        else i.ourList = GetWordList();

        i.mobileHosted = Roles.PhoneHosted;
        i.musicManager = BGMusicManager.instance;
        i.currRound = 1;
        i.currDrawing = 1;
        // Comes after the lists are loaded because it overrides them: a phone-hosted match plays
        // from its fixed words, without categories.
        if (i.mobileHosted)
        {
            i.ourList = [.. MobileWordList.Split(',')];
            i.categoryActive = false;
        }
        if (!Network.IsMasterClient && holder?.VRPromptDisplay != null) holder.VRPromptDisplay.SetActive(false);
    }

    /// <summary>
    /// Leads to one of two states: a headset player who is alone goes to
    /// PictionaryManagerChoosingState, everyone else to PMInformationState. ChangeState leaves
    /// Enter to the next late step, so the notice text and time set here are in the record by the
    /// time they are read.
    /// </summary>
    protected override void SetInitialState()
    {
        var i = stateInput;
        var gm = i.globalGameManager;
        i.infoText = "Get ready for sketch frays!";
        i.infoTime = 3;
        if (gm != null) gm.loadingLevel = false;
        RegisterSoundSources();
        StartPromptMusic();

        if (IsVR)
        {
            EnableDrawingControllers();
            if (i.scoreboardMobile != null) i.scoreboardMobile.SetActive(false);
            if (i.canvas != null && i.canvas.transform.childCount > 0) i.canvas.transform.GetChild(0).gameObject.SetActive(false);
            if (i.vrCanvasDesk != null) i.vrCanvasDesk.SetActive(true);
            AttachPowerupManager();
            var msg = "The Grumboes are\ncreating prompts.\nPractice drawing!";
            if (i.categoryActive) msg += "\nCategory: " + i.currCategoryName;
            SetText(i.whiteBoardMsg, msg);
            SetText(i.version, "Grumbo Version: " + Application.version);
            StartVoiceRecording();
            // The headset player is reported ready once, here, without pressing anything;
            // UpdateReady keeps the artist's mark from round to round.
            if (Network.LocalPlayer is { } me) Raise(UPDATE_READY_PLAYERS, [me, true], Receivers.All);
            // Having no room counts as one player, so a headset outside a room takes this path
            // too. Raise sends nothing there, which is why the ready mark is also added to the
            // list directly.
            if ((Network.CurrentRoom?.PlayerCount ?? 1) == 1)
            {
                // A lone headset player has nobody to wait for: straight to prompt choice.
                if (Network.LocalPlayer is { } self && !i.playersReady.Contains(self)) i.playersReady.Add(self);
                ChangeState<PictionaryManagerChoosingState>();
                return;
            }
        }

        if (gm != null && i.mobileUI != null) gm.uiCanvas = i.mobileUI;
        // Value 1 makes PMInformationState go straight to prompt choice. A phone-hosted match
        // draws on its fixed word list, so it has no prompt-entry window after the notice.
        if (i.mobileHosted)
        {
            if (i.inputField != null) i.inputField.transform.localPosition += new System.Numerics.Vector3(586f, 0f, 0f);
            i.afterInfoState = 1;
        }
        else i.afterInfoState = 0;
        ChangeState<PMInformationState>();
    }

    /// <summary>
    /// Drops a pending soft change, so that a state cannot carry it out after this object was
    /// disabled.
    /// </summary>
    public override void OnDisable() => softTransitionChangeState = null;

    // ---- events ---------------------------------------------------------------------------------------------------

    public override void OnEvent(byte code, object?[] payload, Player sender)
    {
        // Each pattern is true outside its own block, and the event is dropped when both are. Code
        // 100 is outside both and returns; 55 fails the first test and 161 the second, so those
        // two go on.
        if (code is < UPDATE_CURRENT_WORD or > ADD_INCORRECT_GUESS && code is < UPDATE_READY_PLAYERS or > SET_CATEGORY_ORDER) return;
        // Each payload pattern in HandleEvent asks for at least one value, so an empty payload
        // could not match.
        if (payload.Length == 0) return;
        if (state == null) return; // the engine holds events until Start, so only a failed Start leaves no state
        // Who may send each code is checked on arrival, from the rules beside the codes above.
        if (HandleEvent(code, payload, sender)) eventsHandled[code]++;
    }

    /// <summary>
    /// A payload must match its pattern in length and in types before anything is changed; a
    /// mismatch is logged by Bad and gives false. True means the event was accepted, even if it had
    /// nothing to change, as with a blank prompt. Guesses give false unless the drawing state is
    /// current.
    /// </summary>
    bool HandleEvent(byte code, object?[] p, Player sender)
    {
        var i = stateInput;
        switch (code)
        {
            case UPDATE_CURRENT_WORD:
                if (p is not [string word]) return Bad(code, sender, "a prompt text");
                currentWord = TextSafety.Clean(word, MaxWordLength).Trim();
                Log.Info($"New word ({currentWord.Length} letters) in {state?.GetType().Name}"); // not the word: phone logs are readable
                // A new prompt starts a new count. Without this reset the right guesses of the
                // last drawing would count towards everyone having guessed this one.
                numOfPeopleCorrectGuess = 0;
                if (i.messageManager != null) i.messageManager.alreadyCorrect = false;
                return true;
            case REMOVE_FROM_USER_LIST:
            case REMOVE_FROM_OUR_LIST:
                {
                    var list = code == REMOVE_FROM_USER_LIST ? i.userCreatedList : i.ourList;
                    switch (p)
                    {
                        // The text is cleaned with the same limit as in ADD_TO_USER_LIST, so a
                        // submission that was cut there still matches its entry. Remove takes out
                        // the first match and does nothing without one.
                        case [string w]: list.Remove(TextSafety.Clean(w, MaxWordLength)); return true;
                        case [int index]:
                            // RemoveAt throws outside the list, so a position that does not fit
                            // this client's copy is logged and the list left as it is.
                            if (index >= 0 && index < list.Count) list.RemoveAt(index);
                            else Log.Error($"Round event {code}: position {index} outside a list of {list.Count}");
                            return true;
                        default: return Bad(code, sender, "a prompt text or its position");
                    }
                }
            case ADD_TO_USER_LIST:
                {
                    if (p is not [string w]) return Bad(code, sender, "a prompt text");
                    var added = TextSafety.Clean(w, MaxWordLength).Trim();
                    if (added.Length == 0) return true;
                    i.userCreatedList.Add(added);
                    // A submission that repeats a word of the master's own pool takes that word
                    // out of it, so the same prompt does not stand in both lists.
                    if (Network.IsMasterClient) i.ourList.Remove(added);
                    return true;
                }
            case UPDATE_SHOWN_WORD:
                if (p is not [string shown]) return Bad(code, sender, "a hint line");
                // The limit comes to 3 * 40 = 120 characters.
                if (!IsVR) shownWord = TextSafety.Clean(shown, MaxWordLength * 3);
                return true;
            case UPDATE_REVEAL_MASK:
                if (p is not [bool[] mask]) return Bad(code, sender, "one flag per letter");
                // The mask is stored in the drawing state itself, so one that arrives while
                // another state is current is accepted but not kept.
                if (state is PictionaryManagerDrawingState d) d.revealMask = mask;
                return true;
            case UPDATE_PROMPT_CHOSEN:
                if (p is not [bool chosen]) return Bad(code, sender, "a flag");
                i.promptChosen = chosen;
                return true;
            case SEND_RANDOM_INT:
                if (p is not [int kind]) return Bad(code, sender, "a drawing kind");
                i.random = kind;
                return true;
            case REMOVE_STRING_FROM_ANY_LIST:
                {
                    if (p is not [string w]) return Bad(code, sender, "a prompt text");
                    var any = TextSafety.Clean(w, MaxWordLength);
                    // One entry goes at most: the pool is searched just when the players' own list
                    // did not hold the text.
                    if (!i.userCreatedList.Remove(any)) i.ourList.Remove(any);
                    return true;
                }
            case ADD_CORRECT_GUESS:
                if (p is not [string guesser, int seconds]) return Bad(code, sender, "a name and whole seconds");
                return OnCorrectGuess(guesser, seconds, sender);
            case ADD_INCORRECT_GUESS:
                if (p is not [string wrong, int left]) return Bad(code, sender, "a name and whole seconds");
                if (state is not PictionaryManagerDrawingState dd) return false;
                // Must come before the guess is added, because the event can arrive after the
                // change to the drawing state but before its Enter has run.
                dd.PrepareScoring(stateInput);
                dd.addIncorrectGuess(wrong, left);
                AwardsIncorrectGuess(wrong);
                return true;
            case UPDATE_READY_PLAYERS:
                if (p is not [Player who, bool ready]) return Bad(code, sender, "a player and a flag");
                UpdateReady(who, ready);
                return true;
            case SHOW_SPEAKER:
                if (p is not [string talker]) return Bad(code, sender, "a name");
                AvatarSpeaker(talker, true);
                return true;
            case TURN_OFF_SPEAKER:
                if (p is not [string quiet]) return Bad(code, sender, "a name");
                AvatarSpeaker(quiet, false);
                return true;
            case CHECK_STATE:
                if (p is not [string stateName]) return Bad(code, sender, "a state name");
                return CheckState(stateName);
            case SET_CATEGORY_ORDER:
                {
                    if (p is not [int[] order, string[] names]) return Bad(code, sender, "an order and category names");
                    // Each entry is later used as an index into the names, so all must lie in
                    // range: with three names [2, 0, 1] passes and [3, 0, 1] is refused. The first
                    // entry is read just below, hence the test for an empty order.
                    if (order.Length == 0 || order.Length != names.Length || order.Any(o => o < 0 || o >= names.Length))
                        return Bad(code, sender, "an order of the category names");
                    i.orderOfCategories = order;
                    i.allCategoriesNames = [.. names.Select(n => TextSafety.Clean(n, MaxWordLength))];
                    i.currCategoryName = i.allCategoriesNames[order[0]];
                    // Receiving an order turns category mode on, except in a phone-hosted match,
                    // where Init has replaced the word list.
                    i.categoryActive = !i.mobileHosted;
                    return true;
                }
        }
        return false;
    }

    /// <summary>
    /// The result is false in all cases, so a case can log and refuse an event in one return
    /// statement.
    /// </summary>
    static bool Bad(byte code, Player sender, string expected)
    {
        Log.Error($"Round event {code} from {sender}: expected {expected}; ignored");
        return false;
    }

    /// <summary>
    /// Scores one right guess and tells the other subsystems. The checks all come before the first
    /// change, so a refused guess leaves scores, messages and count untouched.
    /// </summary>
    bool OnCorrectGuess(string name, int seconds, Player sender)
    {
        if (state is not PictionaryManagerDrawingState drawing) return false;
        var i = stateInput;
        drawing.PrepareScoring(i); // a guess may arrive before this client's entry of the drawing
        if (drawing.guessTimes.ContainsKey(name)) return false; // one score per guesser and drawing
        // Unless a phone hosts the match, the master is the artist and knows the word. With a
        // phone as host the master guesses like the others, so the test is skipped.
        if (!i.mobileHosted && sender.IsMasterClient)
        {
            Log.Error($"Round event {ADD_CORRECT_GUESS} from the artist {sender}: the artist cannot guess");
            return false;
        }
        // The guesser's clock can only be behind the drawing's length, never ahead of it.
        seconds = Math.Clamp(seconds, 0, (int)drawing.drawingTime);
        drawing.addCorrectGuess(name, seconds);
        AvatarCorrect(name);
        i.scoreboardManager?.setNameColor(name, Color.green);
        var mm = i.messageManager;
        if (mm != null)
        {
            mm.spawnScreenSpaceMessageColor(" guessed the word!", MessageManager.Green, name);
            mm.spawnWorldSpaceMessageColor(" guessed the word!", MessageManager.Green, name);
        }
        numOfPeopleCorrectGuess++;
        AwardsCorrectGuess(name);
        // Four players give 3 guessers when the artist is one of them and 4 in a phone-hosted
        // match. The number is taken afresh for each guess because players may leave, and the test
        // below uses >= since the count can then already be above it.
        var needed = (Network.CurrentRoom?.PlayerCount ?? 1) - (i.mobileHosted ? 0 : 1);
        Log.Info($"{name} guessed right with {seconds} s left ({numOfPeopleCorrectGuess}/{needed})");
        if (numOfPeopleCorrectGuess >= needed)
        {
            i.everyoneGuessedCorrect = true;
            if (mm != null) mm.alreadyCorrect = false;
        }
        return true;
    }

    /// <summary>
    /// Keeps the list of ready players and raises allReady once it is as long as the room's player
    /// count. A repeated mark from the same player is not added twice.
    /// </summary>
    void UpdateReady(Player who, bool ready)
    {
        var i = stateInput;
        if (!ready)
        {
            i.playersReady.Remove(who);
            return;
        }
        if (!i.playersReady.Contains(who)) i.playersReady.Add(who);
        if (i.playersReady.Count < (Network.CurrentRoom?.PlayerCount ?? 1)) return;
        // Ends the entry window at the next update of PMPromptEnterState, which also clears the
        // flag.
        i.allReady = true;
        var artist = i.playersReady.FirstOrDefault(Roles.IsArtist);
        // The list starts over for the next window with just the artist in it, whose mark is not
        // sent again. In a room of four, three more marks are then enough.
        i.playersReady = artist != null ? [artist] : [];
    }

    /// <summary>Pulls this client into the master's state (event 164); true when something changed.</summary>
    public bool CheckState(string stateName)
    {
        // A client already in the named state returns before its start time is touched, so a
        // repeated check does not restart its timer.
        if (state != null && state.GetType().Name == stateName) return false;
        // The event carries no start time, so the phase is taken to begin now; a later
        // UpdateStartTime replaces this with the master's value.
        stateInput.startTime = Network.Time;
        // The cases use nameof because the name is compared with GetType().Name above, so renaming
        // a class keeps both sides equal.
        switch (stateName)
        {
            case nameof(PictionaryManagerChoosingState): ChangeState<PictionaryManagerChoosingState>(); break;
            case nameof(PictionaryManagerDrawingState): ChangeState<PictionaryManagerDrawingState>(); break;
            case nameof(PictionaryManagerVictoryState): ChangeState<PictionaryManagerVictoryState>(); break;
        }
        return true;
    }

    // ---- remote calls ----------------------------------------------------------------------------------------------

    [Rpc(From.Master)]
    public void UpdateStartTime(double startTime)
    {
        stateInput.startTime = startTime;
        // Set after the time, so whoever finds the flag on also finds the master's start time in
        // the record.
        stateInput.timerCanStart = true;
    }

    /// <summary>
    /// The remote-call counterpart of UPDATE_CURRENT_WORD. It makes the same two resets, so a
    /// change to what a new prompt resets belongs in both places.
    /// </summary>
    [Rpc(From.Master)]
    public void UpdateCurrentWord(string promptWord)
    {
        if (stateInput.messageManager != null) stateInput.messageManager.alreadyCorrect = false;
        numOfPeopleCorrectGuess = 0;
        currentWord = TextSafety.Clean(promptWord, MaxWordLength);
    }

    /// <summary>The master publishes the start of a timed phase to everyone and flushes at once.</summary>
    public void PublishStartTime(double startTime)
    {
        // Written locally first, so the master has the time without waiting for the call, and also
        // when there is no room to send it to.
        stateInput.startTime = startTime;
        if (PV != null && Network.InRoom)
        {
            PV.RPC(nameof(UpdateStartTime), RpcTarget.All, startTime);
            Network.SendAllOutgoingCommands();
        }
    }

    // ---- word lists --------------------------------------------------------------------------------------------

    /// <summary>The built-in word list, one entry per line of "Words.txt" (empty when missing).</summary>
    public static List<string> GetWordList()
    {
        var text = PackedAssets.ReadText("Words.txt");
        return text == null ? [] : Lines(text);
    }

    /// <summary>Reads every category file of "Categories/" into the record, in the reader's listing order.</summary>
    public static void GetCategoryWordLists(PictionaryManagerStateInput i)
    {
        // The two lists run in parallel: position k holds a category's name in one and its words
        // in the other, and orderOfCategories indexes both. A file that cannot be read is left out
        // of both, which keeps them aligned.
        i.allCategoriesNew = [];
        i.allCategoriesNames = [];
        foreach (var path in PackedAssets.List("Categories"))
        {
            var text = PackedAssets.ReadText(path);
            if (text == null) continue;
            i.allCategoriesNames.Add(CategoryName(path));
            i.allCategoriesNew.Add(Lines(text));
        }
    }

    /// <summary>"Categories/Animals.txt" → "Animals": the second path piece up to its first dot.</summary>
    public static string CategoryName(string path)
    {
        // Without a slash the whole text is taken as the file name. The first dot ends the name,
        // so "Categories/Sea.Life.txt" gives "Sea".
        var pieces = path.Split('/');
        var file = pieces.Length > 1 ? pieces[1] : pieces[0];
        var dot = file.IndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    /// <summary>One entry per line, unchanged (a final line break adds no empty entry).</summary>
    public static List<string> Lines(string text)
    {
        // The text "a\r\nb\r\n" splits into "a\r", "b\r" and an empty piece; the empty one is
        // dropped and the carriage returns are cut, leaving "a" and "b". An empty text gives an
        // empty list, while blank lines in the middle stay as empty entries.
        var lines = text.Split('\n').ToList();
        if (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        for (var k = 0; k < lines.Count; k++) if (lines[k].EndsWith('\r')) lines[k] = lines[k][..^1];
        return lines;
    }

    /// <summary>A random permutation: draw from 0 … count−1, skipping numbers already drawn.</summary>
    static int[] ShuffledOrder(int count)
    {
        var order = new int[count];
        var used = new bool[count];
        for (var k = 0; k < count; k++)
        {
            int pick;
            // For a count of 3 the draws 2, 2, 0, 1 give [2, 0, 1], the second 2 being drawn
            // again. The loop ends because k is below count, so at least one number is still
            // unused.
            do pick = Rng.Range(0, count); while (used[pick]);
            used[pick] = true;
            order[k] = pick;
        }
        return order;
    }

    // ---- helpers -----------------------------------------------------------------------------------------------

    public bool IsVR => stateInput.globalGameManager?.newVRPlug ?? false;

    internal void Raise(byte code, object?[] payload, Receivers receivers)
    {
        // Outside a room nothing is sent, so a caller that needs the effect there must apply it
        // itself, as SetInitialState does with the ready mark.
        if (!Network.InRoom) return;
        Network.RaiseEvent(code, payload, receivers);
    }

    /// <summary>
    /// The panel is the parent object of the timer label; null when the label or its parent is
    /// missing.
    /// </summary>
    internal static GameObject? TimerPanel(PictionaryManagerStateInput i) => i.timerText?.transform.parent?.gameObject;

    static void SetText(TextLabel? label, string text)
    {
        if (label != null) label.text = text;
    }

    DisplayScoreboard? FindMainScoreboard()
    {
        // Inactive scoreboards are searched too. The first one not marked as the phone's is used,
        // and with none the result is null.
        foreach (var s in FindObjectsOfType<DisplayScoreboard>(true))
            if (!s.mobileScoreboard) return s;
        return null;
    }

    void CopyHolder(PictionaryManagerStateInput i)
    {
        var h = holder;
        // The references then keep their initial values, which is why code using them tests for
        // null.
        if (h == null)
        {
            Log.Error("PictionaryManager has no VariableHolder: the round runs without its screen references");
            return;
        }
        i.canvas = h.canvas?.GetComponent<Canvas>();
        i.vrCanvasDesk = h.vrCanvasDesk;
        i.mobileUI = h.mobileUI;
        i.mysteryText = h.mysteryText?.GetComponent<TextLabel>();
        i.mysteryTextBackground = h.mysteryTextBackground;
        i.messageFinalVictory = h.messageFinalVictory;
        i.timerText = h.timerText?.GetComponent<TextLabel>();
        i.prompt1 = h.prompt1;
        i.prompt2 = h.prompt2;
        i.prompt3 = h.prompt3;
        i.promptHolder = h.promptHolder;
        // Not the display object itself but the first label found below it, even if inactive.
        i.VRCategoryAboveWhiteboard = h.VRPromptDisplay?.GetComponentInChildren<TextLabel>(true);
        i.VRPlayerPrompt = h.VRPlayerPrompt;
        i.version = h.version;
        // The names do not match one to one: VRTimerText comes from VRTimerPrompt, while the
        // holder's VRtimerText goes to VRCanvasTimerText further down.
        i.VRTimerText = h.VRTimerPrompt;
        i.scoreboardCamera = h.scoreboardCamera;
        i.scoreboardMobile = h.scoreboardMobile;
        i.VRCanvasMysteryText = h.VRmysteryText;
        i.whiteBoardMsg = h.whiteBoardMsg;
        i.VRDesktopMysteryText = h.VRDesktopMysteryText;
        i.categoryMsgDisplay = h.categoryMsgDisplay;
        i.specialRoundDisplay = h.specialRoundDisplay;
        i.roundVRDisplay = h.roundVRDisplay;
        i.VRCanvasTimerText = h.VRtimerText;
        i.VRCanvas = h.VRCanvas;
        i.VRCanvasBenchText = h.VRCanvasBenchText;
        i.infoCanvas = h.infoCanvas;
        i.fakeVrPlayer = h.fakeVrPlayer;
        i.mobileCam = h.mobileCamera;
        i.endRoundSource = h.endRoundSource;
        i.endGame = h.endGame;
        i.endDrawing = h.endDrawing;
        i.endRound = h.endRound;
        i.jeopardyRound = h.jeopardyRound;
        i.limitedRound = h.limitedRound;
        i.inputField = h.inputField;
        i.powerUpsBtn = h.powerUpsBtn;
        i.emoteBtn = h.emoteBtn;
        i.mobileRoundStatus = h.mobileRoundStatus;
        i.readyBtn = h.readyBtn;
        i.exitVRBtn = h.exitVRBtn;
    }

    /// <summary>Plays a phase sound on the end-of-phase source, if it has one.</summary>
    internal static void PlayPhaseSound(PictionaryManagerStateInput i, AudioClip? clip)
    {
        var src = i.endRoundSource;
        if (src == null) return;
        // A null clip leaves the source's present clip in place, so that one is played instead;
        // with neither there is no sound.
        if (clip != null) src.clip = clip;
        if (src.clip != null) src.Play();
    }
}
