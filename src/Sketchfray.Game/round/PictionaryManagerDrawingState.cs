/*
 * Runs one timed drawing from entry to scoring and end, and serves as the base of the special
 * drawing kinds. PrepareScoring sets the rules and may run before Enter when a guess arrives
 * early; Enter then resets the displays, the reveal mask and the clock. Update derives the time
 * left from i.startTime, lets the master reveal letters, drives music and hint line, and calls
 * EndDrawing when time is up or i.everyoneGuessedCorrect is set. Guesses come in through
 * addCorrectGuess and addIncorrectGuess, and ForceCleanUp advances the round counters and re-arms
 * PrepareScoring.
 */
using System.Text;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Scoring;

namespace Sketchfray.Game.Round;

/// <summary>The timed drawing: hints for the guessers, scoring of right guesses, the music speed-up and the end.</summary>
public class PictionaryManagerDrawingState : PictionaryManagerState
{
    /// <summary>
    /// Length in seconds; PrepareScoring replaces it with the game's option, or keeps the present
    /// value when there is no game manager.
    /// </summary>
    public double drawingTime = 80;
    public double drawingTimer;
    /// <summary>
    /// Seconds taken off the timer text alone; the end of the drawing and the hints go by
    /// drawingTimer, which ignores it.
    /// </summary>
    public int timeTakenAway;
    public bool hideHints;
    /// <summary>
    /// Whole seconds that were left when the hints were hidden; UpdateHintLine measures the
    /// 20-second hiding from it.
    /// </summary>
    public int whenWereHintsHidden;
    public string hintHiderName = "";
    public double secondTimer;
    public double secondStartTime;
    /// <summary>
    /// Seconds left at each right guess, by player name; finding the local name here makes
    /// UpdateHintLine show the full word.
    /// </summary>
    public Dictionary<string, float> guessTimes = [];
    public DisplayScoreboard? scoreboardManager;
    public DisplayScoreboard? mobileScoreboard;
    /// <summary>
    /// One flag per character of the current word, true once revealed; the master changes it in
    /// HintCheck and sends copies out.
    /// </summary>
    public bool[] revealMask = [];
    public float revealFrac = 0.4f;
    public bool finalDrawing;
    public PictionaryManagerState? currentState;
    public double timePassed;
    /// <summary>
    /// Progress of the two pitch ramps in MusicSpeedUp, clamped to 0..1 where it is used.
    /// </summary>
    public float lerpTime, lerpTime2;
    public bool firstSpeedup;
    public float speedUpPitchDiff = 0.3f;
    /// <summary>
    /// Set after a reveal and cleared once the reveal window has passed, so several checks inside
    /// one window uncover a single letter.
    /// </summary>
    public bool hintGiven;
    public bool playOnce;

    /// <summary>Raised when a drawing begins.</summary>
    public static event Action? OnDrawingStart
    {
        add => RoundEvents.Current.OnDrawingStart += value;
        remove => RoundEvents.Current.OnDrawingStart -= value;
    }

    /// <summary>Raised when a drawing ends.</summary>
    public static event Action? OnDrawingEnd
    {
        add => RoundEvents.Current.OnDrawingEnd += value;
        remove => RoundEvents.Current.OnDrawingEnd -= value;
    }

    // Caches so the per-frame hint line is rebuilt only when one of its inputs changes.
    string? _lineShownWord;
    /// <summary>
    /// Mode 0 is the guessed word, 1 the hidden-hints notice and 2 the hint itself; -1 matches none
    /// and forces a rebuild.
    /// </summary>
    int _lineMode = -1, _lineSeconds = int.MinValue;

    bool _prepared;

    public override void Init(PictionaryManagerStateInput i) => scoreboardManager = i.scoreboardManager;

    /// <summary>
    /// Readies this drawing's scoring: its length, boards, guessers and doubling. Entering runs it, and so does a
    /// guess that arrives between the change to this state and its entry (a quicker client's), so the guess is
    /// credited with this drawing's rules and kept; it runs once per visit.
    /// </summary>
    public void PrepareScoring(PictionaryManagerStateInput i)
    {
        // Without this guard, the call from Enter would empty guessTimes and lose a guess credited
        // before the entry.
        if (_prepared) return;
        _prepared = true;
        scoreboardManager = i.scoreboardManager;
        drawingTime = i.globalGameManager?.roundTimerOption ?? drawingTime;
        mobileScoreboard = IsVR ? null : PhoneScoreboard(i);
        guessTimes = [];
        i.everyoneGuessedCorrect = false;
        // Has to be read before ForceCleanUp lowers drawingsLeft; 1 means that this drawing is the
        // round's last.
        finalDrawing = i.drawingsLeft == 1;
        if (i.messageManager != null) i.messageManager.finalDrawing = finalDrawing;
    }

    /// <summary>Seconds left on this client's clock; right from the change on, before the entry has run.</summary>
    public double SecondsLeft(PictionaryManagerStateInput i)
    {
        // Makes sure drawingTime holds this drawing's length first. With 80 s and a start 30 s ago
        // the result is 50; it turns negative once time has run out.
        PrepareScoring(i);
        return drawingTime - (NetTime - i.startTime);
    }

    /// <summary>The hint line: "_ " per hidden letter, the letter and a space when revealed, two spaces per space.</summary>
    public static string convertWordToBlanks(string word, bool[] mask)
    {
        // Two characters come out per input character, hence the capacity. "a cat" with just the c
        // revealed gives "_ ", two spaces, "c ", "_ ", "_ "; positions beyond a shorter mask count
        // as hidden.
        var sb = new StringBuilder(word.Length * 2);
        for (var k = 0; k < word.Length; k++)
        {
            if (word[k] == ' ') sb.Append("  ");
            else if (k < mask.Length && mask[k]) sb.Append(word[k]).Append(' ');
            else sb.Append("_ ");
        }
        return sb.ToString();
    }

    public override void Enter(PictionaryManagerStateInput i, CharacterStateTransitionInfo? info)
    {
        Log.Info($"{GetType().Name} begins");
        PrepareScoring(i);
        var events = RoundEvents.Of(character.world);
        events.OnDrawingStart?.Invoke();
        if (i.endRoundSource != null) i.endRoundSource.clip = i.endDrawing;
        // Cleared here so that the next choosing phase does not end on its first update.
        i.promptChosen = false;

        scoreboardManager?.setNameColors(NameOrange);
        character.HookAvatarMarks(false, true);
        hintGiven = false;
        playOnce = false;
        ShowVRCanvas(i, false);

        if (!IsVR)
        {
            Show(i.powerUpsBtn, true);
            Show(i.emoteBtn, true);
            Show(i.mobileRoundStatus?.transform.parent?.gameObject, true);
            SetText(i.mobileRoundStatus, RoundLine(i));
        }
        if (!i.mobileHosted) scoreboardManager?.setNameColor(MasterName, Color.green);

        character.HookShowPowerupManager(true);
        Anims.PlayDefault(i.mysteryText?.gameObject);
        Anims.PlayDefault(i.mysteryTextBackground);
        Anims.PlayDefault(i.mobileRoundStatus?.transform.parent?.gameObject);
        Anims.PlayDefault(i.inputField);
        Anims.PlayDefault(i.powerUpsBtn);

        timeTakenAway = 0;
        hideHints = false;
        hintHiderName = "";
        Enable(i.timerText, true);
        Enable(i.mysteryText, true);
        Show(i.mysteryTextBackground, true);

        // Sized from the word, so currentWord must be in place by now; the master's SendHints
        // below reads both.
        revealMask = new bool[character.currentWord.Length];
        currentState = character.state;

        if (IsMaster) SendHints();

        if (i.mobileHosted)
        {
            Show(i.fakeVrPlayer, true);
            SetText(i.VRPlayerPrompt, "");
            if (IsMaster) character.HookFakeArtistPlay(character.currentWord);
        }

        if (!IsVR && i.currDrawing > 1) GrantPowerups(i);

        if (IsMaster)
        {
            // The master restarts the clock at its own entry and publishes it, so that clients can
            // count from the same moment.
            i.startTime = NetTime;
            character.PublishStartTime(i.startTime);
        }

        SetText(i.whiteBoardMsg, "");
        OpenWall(i);
        if (!IsVR && i.currRound == 1 && i.currDrawing == 1 && (i.globalGameManager?.lastGamePlaces.Count ?? 0) == 0)
            character.HookCameraGestureHint();

        // Copied after the master's restart above, so the hint checks count from the new start.
        secondStartTime = i.startTime;
        secondTimer = 0;
        drawingTimer = (int)drawingTime;
        i.clockController?.startClock();
        lerpTime = lerpTime2 = 0;
        firstSpeedup = true;
        // The last exit blanked mysteryText, so the cache must forget what it showed or an
        // unchanged word would leave the line empty.
        _lineShownWord = null;
        _lineMode = -1;
    }

    /// <summary>
    /// The value passed on depends on the place on the board. With fewer than four players the last
    /// gets 1.5 and the others 4; otherwise the last three get 1, 2 and 4 counted from the bottom,
    /// and the rest nothing.
    /// </summary>
    void GrantPowerups(PictionaryManagerStateInput i)
    {
        var board = scoreboardManager;
        if (board == null) return;
        var me = LocalName;
        var order = board.RowNames();
        if (PlayerCount < 4)
        {
            var last = order.Count > 0 ? order[board.lastPlaceIndex()] : "";
            character.HookGrantPowerup(me == last ? 1.5f : 4f);
            return;
        }
        var place = order.IndexOf(me);
        var fromLast = order.Count - 1 - place;
        // A player missing from the board has place -1, which on a two-row board would give
        // fromLast 2 and pass as third from last without the first test.
        if (place < 0 || fromLast > 2) return;
        character.HookGrantPowerup(fromLast switch { 0 => 1f, 1 => 2f, _ => 4f });
    }

    void SendHints()
    {
        var word = character.currentWord;
        character.Raise(PictionaryManager.UPDATE_SHOWN_WORD, [convertWordToBlanks(word, revealMask)], Receivers.All);
        // A clone is sent so that later reveals do not change the array already handed over.
        character.Raise(PictionaryManager.UPDATE_REVEAL_MASK, [(bool[])revealMask.Clone()], Receivers.All);
    }

    public override void Update(PictionaryManagerStateInput i)
    {
        var now = NetTime;
        timePassed = now - i.startTime;
        drawingTimer = drawingTime - timePassed;

        secondTimer += now - secondStartTime;
        if (secondTimer >= 1)
        {
            secondTimer = 0;
            secondStartTime = now;
            HintCheck();
        }

        var whole = (int)drawingTimer;
        MusicSpeedUp(whole);

        // Ends below 1 rather than at 0, since the whole-second display would already read 0 by
        // then.
        if (drawingTimer < 1 || i.everyoneGuessedCorrect)
        {
            EndDrawing(i);
            return;
        }

        UpdateHintLine(i, whole);
        // With 30 s left and 12 taken away the text shows 18; from 11 s on it stays at "0" while
        // the drawing goes on, and VRTimerText keeps showing the real time.
        var shown = whole - timeTakenAway;
        if (shown < 0)
        {
            SetText(i.timerText, "0");
            if (!playOnce)
            {
                playOnce = true;
                PictionaryManager.PlayPhaseSound(i, null);
            }
        }
        else SetText(i.timerText, Digits.Of(shown));
        SetText(i.VRTimerText, Digits.Of(Math.Max(0, whole)));
    }

    void HintCheck()
    {
        // Spreads the reveals over the drawing: 10 letters give n = 4 + 1 = 5, and 80 s / 5 gives
        // an interval of 16, so letters appear near 64, 48, 32 and 16 s left. The lower bound of 1
        // keeps the remainder below from dividing by zero.
        var n = (int)(revealFrac * revealMask.Length) + 1;
        var interval = Math.Max(1, (int)drawingTime / n);
        if (!IsMaster || revealMask.Length == 0) return;
        var remainder = drawingTimer % interval;
        if (remainder <= 1 && !hintGiven)
        {
            hintGiven = true;
            var word = character.currentWord;
            var pick = 0;
            // Picks at random until it meets a hidden character that is not a space. The bound
            // ends the search when none is left; the last pick is then marked again, which changes
            // nothing if it was already shown.
            for (var tries = 0; tries < 10_000; tries++)
            {
                pick = Rng.Range(0, revealMask.Length);
                if (!revealMask[pick] && (pick >= word.Length || word[pick] != ' ')) break;
            }
            revealMask[pick] = true;
            SendHints();
        }
        else if (remainder > 1) hintGiven = false;
    }

    void MusicSpeedUp(int whole)
    {
        if (whole > 30) return;
        // First ramp, from 30 s left: pitch climbs from 1 to 1.15 in about 1.25 s, as progress
        // grows by 0.8 per second. It stops once the second ramp starts, or it would keep setting
        // its own pitch.
        if (firstSpeedup)
        {
            lerpTime += 0.8f * Time.deltaTime;
            character.HookSetMusicPitch(1f + 0.5f * speedUpPitchDiff * Math.Clamp(lerpTime, 0f, 1f));
        }
        if (whole <= 10)
        {
            firstSpeedup = false;
            lerpTime2 += 0.8f * Time.deltaTime;
            // The second ramp starts at 1.15, where the first one ends, and adds up to 0.15 more
            // to reach 1.3.
            var from = 1f + 0.5f * speedUpPitchDiff;
            character.HookSetMusicPitch(from + (speedUpPitchDiff - 0.5f * speedUpPitchDiff) * Math.Clamp(lerpTime2, 0f, 1f));
        }
    }

    void UpdateHintLine(PictionaryManagerStateInput i, int whole)
    {
        if (i.mysteryText == null) return;
        if (guessTimes.ContainsKey(LocalName))
        {
            if (_lineMode == 0) return;
            _lineMode = 0;
            SetText(i.mysteryText, "\n" + RichText.Escape(character.currentWord));
            return;
        }
        if (hideHints)
        {
            // Hints hidden at 60 s show a countdown of 45 - 60 + 20 = 5 at 45 s left. At 39 s the
            // difference is 21, so hiding ends and the normal hint line below is drawn in the same
            // call.
            if (whenWereHintsHidden - whole > 20) hideHints = false;
            else
            {
                if (_lineMode == 1 && _lineSeconds == whole) return;
                _lineMode = 1;
                _lineSeconds = whole;
                SetText(i.mysteryText, RichText.Escape(hintHiderName) + " hid your hints!\n" + Digits.Of(Math.Max(0, whole - whenWereHintsHidden + 20)));
                return;
            }
        }
        // Strings are immutable, so the same object means the same text; comparing references
        // spares a rebuild per frame.
        if (_lineMode == 2 && ReferenceEquals(_lineShownWord, character.shownWord)) return;
        _lineMode = 2;
        _lineShownWord = character.shownWord;
        SetText(i.mysteryText, "\n" + RichText.Escape(character.shownWord));
    }

    void EndDrawing(PictionaryManagerStateInput i)
    {
        i.clockController?.endClock();
        PictionaryManager.PlayPhaseSound(i, null);
        RoundEvents.Of(character.world).OnDrawingEnd?.Invoke();
        Anims.Play(PictionaryManager.TimerPanel(i), "TimerSlideUp");
        Anims.Play(i.mysteryText?.gameObject, "MysteryTextSlideUp");
        Anims.Play(i.mobileRoundStatus?.transform.parent?.gameObject, "MessageSlideToRight");
        Anims.Play(i.inputField, "MessageSlideToRight");
        Anims.Play(i.mysteryTextBackground, "MysteryBGSlideUp");
        Anims.Play(i.powerUpsBtn, "PowerupSlideToRight");
        scoreboardManager?.setNameColors(NameOrange);
        character.HookAvatarMarks(false, false);
        character.ChangeState<PictionaryManagerLiminalState>();
        character.numOfPeopleCorrectGuess = 0;
        i.everyoneGuessedCorrect = false;
    }

    /// <summary>Credits a right guess on this client: the seconds left for the guesser, a share for the artist.</summary>
    public void addCorrectGuess(string name, int time)
    {
        var i = character.stateInput;
        guessTimes[name] = time;
        // The two reasons for doubling do not stack: a final double jeopardy drawing still counts
        // twice, and a limited-guess drawing stays single even when final.
        var doubled = this is not PictionaryManagerLimitedGuessDrawingState
                      && (finalDrawing || this is PictionaryManagerDoubleJeopardyDrawingState);
        var points = scoreFromTime(time) * (doubled ? 2 : 1);
        scoreboardManager?.addToPlayerScore(name, points);
        mobileScoreboard?.addToPlayerScore(name, points);
        // A mobile-hosted game gives no artist share, and the player count test keeps the division
        // below from dividing by zero.
        if (i.mobileHosted || PlayerCount < 2) return;
        // The share grows with the square of the time left: at 50 s with 5 players, 0.02 * 50 * 50
        // / 4 = 12.5, cut to 12. It is not doubled.
        var artistPoints = (int)(0.02 * time * (double)time / (PlayerCount - 1));
        var artist = MasterName;
        scoreboardManager?.addToPlayerScore(artist, artistPoints);
        mobileScoreboard?.addToPlayerScore(artist, artistPoints);
    }

    public int scoreFromTime(int time) => time;

    /// <summary>A wrong guess in double jeopardy costs 25 points.</summary>
    public void addIncorrectGuess(string name, int time)
    {
        // The cost is fixed, whatever the time left; the caller decides when it applies, as no
        // drawing kind is tested here.
        scoreboardManager?.addToPlayerScore(name, -25);
        mobileScoreboard?.addToPlayerScore(name, -25);
    }

    public override void ForceCleanUp(PictionaryManagerStateInput i)
    {
        // Lets the next visit to this state prepare its scoring anew.
        _prepared = false;
        var wall = WallObject(i);
        // Starts the closed pose if nothing is playing, so a running wall animation is not cut
        // off.
        if (!Anims.IsPlaying(wall)) Anims.Play(wall, "WallClosed");
        character.HookAvatarResetCheckmarks();
        SetText(i.mysteryText, "");
        Enable(i.mysteryText, false);
        Enable(i.timerText, false);

        // Must be tested before the decrement below: the round's last drawing moves on to drawing
        // 1 of the next round, and others just raise the drawing number.
        if (i.drawingsLeft == 1)
        {
            i.currDrawing = 1;
            i.currRound++;
        }
        else i.currDrawing++;
        i.drawingsLeft--;

        i.everyoneGuessedCorrect = false;
        finalDrawing = false;
        if (i.messageManager != null) i.messageManager.finalDrawing = false;
        character.HookCleanSpace(true);
        scoreboardManager?.setNameColors(NameOrange);
        character.HookAvatarMarks(false, false);
        if (IsMaster)
        {
            SetText(i.VRPlayerPrompt, "");
            // Empties the word through the master, so the finished one does not linger into the
            // next choice.
            PublishNewWord("");
        }
        // Undoes the speed-up, which would otherwise carry on into the next phase.
        character.HookSetMusicPitch(1f);
        i.clockController?.endClock();
    }
}
