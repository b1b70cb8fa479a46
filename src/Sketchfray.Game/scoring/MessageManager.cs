/*
 * Carries a typed line from the entry field to the players' screens. sendNetworkedMessage picks
 * the path by round state, AnswerCheck judges a guess, and both raise network events; OnEvent
 * checks what arrives and passes it to the spawn methods, the awards and the speech bubbles. The
 * alreadyCorrect flag links the two halves: it stops a second score, and it travels with each
 * guess line so that later chatter is not counted as a wrong guess.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Tweening;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Round;

namespace Sketchfray.Game.Scoring;

/// <summary>
/// The phone's entry line and everything players see of typed text. A submitted line is a prompt during prompt
/// entry, a guess during a drawing, nothing otherwise. Guesses are judged on the guesser's device: a right one is
/// announced by event 59 and scored everywhere, a wrong one is shown to everyone as a world message, a screen
/// message and a speech bubble. Every received line is cleaned and escaped before it is shown.
/// </summary>
public sealed partial class MessageManager : NetworkBehaviour
{
    /// <summary>
    /// The line events carry [line, name, flag], so the name is at index 1; PLAY_DING carries
    /// [name, seconds]. The senders and OnEvent must agree on this order.
    /// </summary>
    [GameEvent(EventRule.NamesSender, NameAt = 1)] public const byte SPAWN_WORLDSPACE_MESSAGE = 11;
    [GameEvent(EventRule.NamesSender, NameAt = 1)] public const byte SPAWN_SCREENSPACE_MESSAGE = 12;
    [GameEvent(EventRule.NamesSender)] public const byte PLAY_DING = 13;
    [GameEvent(EventRule.NamesSender, NameAt = 1)] public const byte SHOW_SPEECHBUBBLE = 61;

    /// <summary>Longest line a player can send or be shown; a longer one is cut, never refused as a whole.</summary>
    public const int MaxLineLength = 100;
    /// <summary>World messages kept in the rising stack; older ones are removed.</summary>
    public const int MaxWorldMessages = 8;
    /// <summary>Lines kept in <see cref="feed"/>.</summary>
    public const int MaxFeedLines = 64;

    public static readonly int[] Green = [0, 255, 0];
    public static readonly int[] Red = [255, 0, 0];

    public PictionaryManager? pM;
    public Button? sendButton;
    public InputField? messageField;
    /// <summary>World-space message template (a text object tagged "MobileMessage").</summary>
    public string worldMessage = "WorldMessage";
    /// <summary>Floating screen message template (a text object with <see cref="SSMessage"/>).</summary>
    public string screenMessage = "ScreenMessage";
    public Transform? messageSpawn;
    public AudioSource? dingSource;
    public GameObject? uiCanvas;
    /// <summary>
    /// Set once this player's right guess is announced, and cleared in Start. While set, a wrong
    /// line is still sent to everyone but not counted for the awards, and a repeated right one
    /// sends nothing.
    /// </summary>
    public bool alreadyCorrect;
    /// <summary>The current drawing is the round's last (its points are doubled).</summary>
    public bool finalDrawing;
    public AnimationCurve? shakeCurve;
    /// <summary>How far the field is pushed aside before it springs back.</summary>
    public float shakeDistance = 30f;

    /// <summary>The texts this client has shown as world or screen messages, newest last.</summary>
    public readonly List<string> feed = [];
    /// <summary>Speech bubbles asked for, as (player, text), newest last.</summary>
    public readonly List<(string Player, string Text)> speechBubbles = [];
    public int dings;

    readonly List<GameObject> _worldMessages = [];

    /// <summary>What the field asks for: prompts while the phones write them, guesses otherwise.</summary>
    public override void Update()
    {
        if (messageField == null) return;
        var wanted = pM?.state is PMPromptEnterState ? "Type a prompt..." : "Type your guess...";
        if (messageField.placeholderText != wanted) messageField.placeholderText = wanted;
    }

    public override void Start()
    {
        alreadyCorrect = false;
        pM ??= FindObjectOfType<PictionaryManager>(true);
        if (sendButton != null)
        {
            sendButton.gameObject.SetActive(false);
            uiCanvas ??= sendButton.transform.parent?.gameObject;
        }
        messageField?.onEndEdit.AddListener(sendNetworkedMessage);
        RegisterWithSettings();
    }

    PictionaryManagerStateInput? Input => pM?.getStateInput();
    static string LocalName => Network.LocalPlayer?.NickName ?? Network.NickName;

    // ---- submitting -------------------------------------------------------------------------------------------

    /// <summary>The field's end-of-edit handler: a prompt, a guess or nothing, by the round state.</summary>
    public void sendNetworkedMessage(string mess)
    {
        // Cleaning comes before the length test, so a line with nothing left after it is dropped
        // without touching the field or the guess count.
        var line = TextSafety.Clean(mess, MaxLineLength).Trim();
        if (line.Length == 0) return;
        var pm = pM;
        var i = Input;
        if (pm == null || i == null || !Network.InRoom)
        {
            ClearField();
            return;
        }
        switch (pm.state)
        {
            case PMPromptEnterState:
                {
                    // Prompts are lower-cased before the lookup, so "Cat" and "cat" count as one.
                    // A duplicate is dropped without a message.
                    var prompt = TextSafety.Clean(line, PictionaryManager.MaxWordLength).Trim().ToLowerInvariant();
                    if (!i.userCreatedList.Contains(prompt))
                    {
                        Network.RaiseEvent(PictionaryManager.ADD_TO_USER_LIST, [prompt], Receivers.All);
                        spawnScreenSpaceMessageColor(prompt, Green, "");
                    }
                    ClearField();
                    return;
                }
            // This state derives from PictionaryManagerDrawingState, so its case has to stand
            // before that one.
            case PictionaryManagerLimitedGuessDrawingState limited:
                {
                    // The number of guesses already used. A wrong first guess (g = 0) reports 2
                    // left, a wrong third (g = 2) reports none, and a fourth is refused.
                    var g = limited.currentGuesses;
                    if (g >= 3)
                    {
                        shakeMessageField();
                        spawnScreenSpaceMessage("No more guesses allowed!!!", "");
                        SetStatusThirdLine(i, "\nNo guesses!");
                        ClearField();
                        return;
                    }
                    if (!alreadyCorrect && !string.Equals(line, pm.currentWord.Trim(), StringComparison.OrdinalIgnoreCase))
                    {
                        shakeMessageField();
                        spawnScreenSpaceMessage(line + "\n" + (2 - g) + " guesses left!", "");
                        SetStatusThirdLine(i, "\n" + (g == 2 ? "No guesses!" : g == 1 ? "1 guess!" : (2 - g) + " guesses!"));
                        Network.RaiseEvent(SPAWN_WORLDSPACE_MESSAGE, [line, LocalName, alreadyCorrect], Receivers.All);
                        // The sender already sees its own line with the guesses left, so only the
                        // others get the screen message.
                        Network.RaiseEvent(SPAWN_SCREENSPACE_MESSAGE, [line, LocalName, alreadyCorrect], Receivers.Others);
                        ClearField();
                        limited.currentGuesses = g + 1;
                        return;
                    }
                    // Reached by a right guess, or by any line once alreadyCorrect is set; both
                    // use up a guess.
                    limited.currentGuesses = g + 1;
                    AnswerCheck(pm, i, limited, line);
                    return;
                }
            case PictionaryManagerDrawingState drawing:
                // Time taken away closes guessing earlier; a remainder of exactly 0 still lets the
                // guess through.
                if (drawing.SecondsLeft(i) - drawing.timeTakenAway < 0)
                {
                    shakeMessageField();
                    spawnScreenSpaceMessage("Time's up! No more guesses allowed!!!", "");
                    ClearField();
                    return;
                }
                AnswerCheck(pm, i, drawing, line);
                return;
            default:
                ClearField();
                return;
        }
    }

    /// <summary>
    /// Compares the line with the current word, ignoring case and any spaces around the word, and
    /// announces the result. The caller has already cleaned and trimmed the line and applied the
    /// guess or time limit.
    /// </summary>
    void AnswerCheck(PictionaryManager pm, PictionaryManagerStateInput i, PictionaryManagerDrawingState drawing, string line)
    {
        // Whole seconds, cut toward zero and never negative: 12.9 gives 12 and -0.5 gives 0.
        // PLAY_DING needs an int here, as OnEvent rejects any other type.
        var seconds = Math.Max(0, (int)drawing.SecondsLeft(i));
        var me = LocalName;
        if (!string.Equals(pm.currentWord.Trim().ToUpperInvariant(), line.ToUpperInvariant(), StringComparison.Ordinal))
        {
            shakeMessageField();
            if (drawing is PictionaryManagerDoubleJeopardyDrawingState)
            {
                Network.RaiseEvent(PictionaryManager.ADD_INCORRECT_GUESS, [me, seconds], Receivers.All);
                spawnScreenSpaceMessage("-25 points!", "");
                ClearField();
            }
            // Receivers.All includes the guesser, whose own copy of the line appears through
            // OnEvent and not from here.
            Network.RaiseEvent(SPAWN_WORLDSPACE_MESSAGE, [line, me, alreadyCorrect], Receivers.All);
            Network.RaiseEvent(SPAWN_SCREENSPACE_MESSAGE, [line, me, alreadyCorrect], Receivers.All);
            Network.RaiseEvent(SHOW_SPEECHBUBBLE, [line, me, alreadyCorrect], Receivers.All);
        }
        else if (!alreadyCorrect)
        {
            Network.RaiseEvent(PictionaryManager.ADD_CORRECT_GUESS, [me, seconds], Receivers.All);
            if (i.mysteryText != null) i.mysteryText.text = "\n" + RichText.Escape(pm.currentWord);
            // With 5 players this is 4 when mobileHosted is set and 3 otherwise; the ding goes out
            // only while numOfPeopleCorrectGuess is below it.
            var needed = Network.PlayerList.Length - (i.mobileHosted ? 1 : 2);
            if (pm.numOfPeopleCorrectGuess < needed) Network.RaiseEvent(PLAY_DING, [me, seconds], Receivers.All);
            alreadyCorrect = true;
        }
        ClearField();
    }

    /// <summary>
    /// Keeps the first two lines and replaces the rest; the new text brings its own leading line
    /// break. A status of three lines A, B, C given "\n1 guess!" becomes A, B, 1 guess!
    /// </summary>
    static void SetStatusThirdLine(PictionaryManagerStateInput i, string third)
    {
        var status = i.mobileRoundStatus;
        if (status == null) return;
        var lines = status.text.Split('\n');
        status.text = string.Join("\n", lines.Take(2)) + third;
    }

    void ClearField()
    {
        if (messageField != null) messageField.text = "";
    }

    // ---- receiving ----------------------------------------------------------------------------------------------

    public override void OnEvent(byte code, object?[] payload, Player sender)
    {
        if (code is not (SPAWN_WORLDSPACE_MESSAGE or SPAWN_SCREENSPACE_MESSAGE or PLAY_DING or SHOW_SPEECHBUBBLE)) return;
        if (code == PLAY_DING)
        {
            if (payload is not [string, int]) { Bad(code, sender, "a name and whole seconds"); return; }
            playDing();
            return;
        }
        if (payload is not [string text, string name, bool guessedBefore])
        {
            Bad(code, sender, "a line, a name and a flag");
            return;
        }
        // The name chooses the mascot that speaks and the player whose awards change, so a line is
        // accepted only under its sender's own name.
        if (name != sender.NickName)
        {
            Bad(code, sender, "the sender's own name");
            return;
        }
        // Cleaned again on arrival, because the line may have been prepared on another device.
        var line = TextSafety.Clean(text, MaxLineLength);
        switch (code)
        {
            case SPAWN_WORLDSPACE_MESSAGE:
                // Each wrong guess raises this event once to everyone, alongside other events for
                // the same line, so counting only here counts it once.
                if (!guessedBefore) AwardsIncorrectGuess(name);
                spawnWorldSpaceMessage(line, "");
                break;
            case SPAWN_SCREENSPACE_MESSAGE:
                spawnScreenSpaceMessage(line, "");
                break;
            case SHOW_SPEECHBUBBLE:
                showSpeechBubble(line, name);
                break;
        }
    }

    static void Bad(byte code, Player sender, string expected) =>
        Log.Error($"Feed event {code} from {sender}: expected {expected}; ignored");

    public override void OnPlayerLeftRoom(Player otherPlayer)
    {
        playDing();
        var text = " left the game!";
        spawnWorldSpaceMessage(text, otherPlayer.NickName);
        spawnScreenSpaceMessageColor(text, Red, otherPlayer.NickName);
    }

    // ---- showing --------------------------------------------------------------------------------------------------

    /// <summary>The shown text: the (untrusted) name and message cleaned and escaped so no tag takes effect.</summary>
    public static string MessageText(string mess, string nameOfPlayer)
    {
        // A full line of 100 characters with "\n2 guesses left!" added makes 116, which still fits
        // the limit of 132.
        var m = TextSafety.Clean(mess, MaxLineLength + 32);
        // Shaping comes before escaping, so the shaper works on plain characters and no later step
        // can undo the escape.
        if (nameOfPlayer.Length == 0) return RichText.Escape(RtlShaper.Shape(m));
        return RichText.Escape(RtlShaper.Shape(TextSafety.Clean(nameOfPlayer, 32))) + " " + RichText.Escape(m);
    }

    /// <summary>
    /// [255, 0, 0] becomes (1, 0, 0); an array of another length gives white.
    /// </summary>
    static Color ToColor(int[] col) =>
        col is [var r, var g, var b] ? new Color(r / 255f, g / 255f, b / 255f) : Color.white;

    public GameObject? spawnWorldSpaceMessage(string mess, string nameOfPlayer) =>
        SpawnWorld(MessageText(mess, nameOfPlayer), null);

    public GameObject? spawnWorldSpaceMessageColor(string mess, int[] col, string nameOfPlayer) =>
        SpawnWorld(MessageText(mess, nameOfPlayer), ToColor(col));

    public GameObject? spawnScreenSpaceMessage(string mess, string nameOfPlayer) =>
        SpawnScreen(MessageText(mess, nameOfPlayer), null);

    public GameObject? spawnScreenSpaceMessageColor(string mess, int[] col, string nameOfPlayer) =>
        SpawnScreen(MessageText(mess, nameOfPlayer), ToColor(col));

    GameObject? SpawnWorld(string text, Color? color)
    {
        // The feed records the text even when there is no spawn point or template to show it with.
        Remember(text);
        if (messageSpawn == null || !world.Templates.Contains(worldMessage)) return null;
        // Older messages rise before the new one exists, so the new one is not lifted along with
        // them.
        foreach (var old in GameObject.FindGameObjectsWithTag("MobileMessage"))
            old.transform.localPosition += new Vector3(0f, 0.25f, 0f);
        var go = Instantiate(worldMessage, messageSpawn);
        go.tag = "MobileMessage";
        var label = go.GetComponentInChildren<TextLabel>(true);
        if (label != null)
        {
            label.text = text;
            if (color is { } c) label.color = c;
        }
        _worldMessages.Add(go);
        // Messages already destroyed compare as null and are dropped first, so the cap counts only
        // living ones.
        _worldMessages.RemoveAll(static m => m == null);
        while (_worldMessages.Count > MaxWorldMessages)
        {
            Destroy(_worldMessages[0]);
            _worldMessages.RemoveAt(0);
        }
        return go;
    }

    GameObject? SpawnScreen(string text, Color? color)
    {
        Remember(text);
        if (uiCanvas == null || !world.Templates.Contains(screenMessage)) return null;
        var go = Instantiate(screenMessage, uiCanvas.transform);
        var size = CanvasSize(uiCanvas);
        var rt = RectTransform.Of(go);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        // The anchor is the bottom-left corner, so these are distances from it: an Rng.Value of
        // 0.5 gives 0.5 of the width and 0.4 of the height.
        var x = 0.25f * size.X + Rng.Value * 0.5f * size.X;
        var y = 0.15f * size.Y + Rng.Value * 0.5f * size.Y;
        // A random spot near an edge would cut the message off: narrow it to the canvas and keep it all on screen.
        var width = MathF.Min(rt.sizeDelta.X, size.X - 2f * ScreenMargin);
        rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
        var half = width / 2f;
        // On a canvas 1000 wide, a 300-wide message keeps x between 166 and 834. On one 400 wide,
        // a 500-wide message shrinks to 368 and both bounds meet at 200; without that narrowing
        // the lower bound would pass the upper and Math.Clamp would throw.
        rt.anchoredPosition = new Vector2(Math.Clamp(x, ScreenMargin + half, size.X - ScreenMargin - half), y);
        var label = go.GetComponentInChildren<TextLabel>(true);
        if (label != null)
        {
            label.text = text;
            if (color is { } c) label.color = c;
        }
        return go;
    }

    const float ScreenMargin = 16f;

    static Vector2 CanvasSize(GameObject canvas)
    {
        // A canvas whose rect is still empty has no usable size, so the screen's size is taken
        // instead.
        var rect = RectTransform.Of(canvas).rect;
        return rect.width > 0 && rect.height > 0 ? new Vector2(rect.width, rect.height) : new Vector2(Screen.width, Screen.height);
    }

    void Remember(string text)
    {
        feed.Add(text);
        if (feed.Count > MaxFeedLines) feed.RemoveAt(0);
    }

    public void showSpeechBubble(string message, string name)
    {
        // A message equal to the current word is kept as empty text and shown as a check mark, so
        // the bubble does not give the word away.
        var correct = pM != null && message == pM.currentWord;
        speechBubbles.Add((name, correct ? "" : message));
        if (speechBubbles.Count > MaxFeedLines) speechBubbles.RemoveAt(0);
        AvatarSpeechBubble(name, correct, RichText.Escape(message));
    }

    public void playDing()
    {
        dings++;
        if (dingSource != null && dingSource.clip != null) dingSource.Play();
    }

    public void shakeMessageField()
    {
        if (messageField == null) return;
        var go = messageField.gameObject;
        // A shake in progress is left to finish, so quick wrong guesses do not stack tweens on the
        // field.
        if (Tween.IsTweening(go)) return;
        var p = go.transform.localPosition;
        // Jumps to an absolute local X and springs back to 0, so the field has to rest at local X
        // 0 under its parent.
        go.transform.localPosition = p with { X = shakeDistance };
        var handle = Tween.MoveLocalX(go, 0f, 0.2f);
        if (shakeCurve != null) handle.SetEase(shakeCurve);
        else handle.SetEase(Ease.OutElastic);
    }

    // Collaborators implemented elsewhere (awards, mascots, settings); without them these do nothing.
    private partial void AwardsIncorrectGuess(string name);
    private partial void AvatarSpeechBubble(string name, bool correct, string escapedMessage);
    private partial void RegisterWithSettings();
}
