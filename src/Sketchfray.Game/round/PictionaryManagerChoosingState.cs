/*
 * Runs the timed prompt choice before a drawing, as one state of the round's state machine. Enter
 * starts the clock at i.startTime, sets up the displays and, on the master, has GeneratePrompts
 * fill the labels and promptWords. Update then counts down until i.promptChosen is set or time
 * runs out; on a time-out the master's TimeOutChoice draws from promptWords. Both ways end in
 * EndPhase, which reads i.random to pick the drawing state that follows. ForceCleanUp publishes
 * the word and restarts i.startTime, from which the drawing state counts.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Round;

/// <summary>Before every drawing: the master offers the artist three prompts; a pick (or the time-out) sets the word.</summary>
public sealed class PictionaryManagerChoosingState : PictionaryManagerState
{
    public double choosingTime = 100;
    public double shortChoosingTime = 5;
    /// <summary>
    /// Seconds left, worked out afresh in Update from the network clock rather than counted down,
    /// so slow frames add no drift.
    /// </summary>
    public double choosingTimer;
    public TextLabel?[] promptArray = [];
    public double timePassed;

    /// <summary>The words behind the three prompt labels (labels show them escaped).</summary>
    public readonly string[] promptWords = ["", "", ""];

    /// <summary>Raised at every entry; score texts fade out on it.</summary>
    public static event Action? TriggerScoreboardText
    {
        // Handlers are held by RoundEvents.Current, while Enter raises the event on
        // RoundEvents.Of(character.world), so a handler hears it if both give the same object.
        add => RoundEvents.Current.TriggerScoreboardText += value;
        remove => RoundEvents.Current.TriggerScoreboardText -= value;
    }

    /// <summary>
    /// Update asks again on each run, so a change to the length in use takes effect within the
    /// running phase.
    /// </summary>
    double PhaseLength(PictionaryManagerStateInput i) => i.mobileHosted ? shortChoosingTime : choosingTime;

    public override void Enter(PictionaryManagerStateInput i, CharacterStateTransitionInfo? info)
    {
        Show(i.infoCanvas, false);
        if (IsMaster) character.Raise(PictionaryManager.CHECK_STATE, [nameof(PictionaryManagerChoosingState)], Receivers.Others);

        choosingTimer = PhaseLength(i);
        RoundEvents.Of(character.world).TriggerScoreboardText?.Invoke();
        Enable(i.timerText, true);
        Enable(i.mysteryText, true);
        // This copy has to come before the end of the method, where mysteryText is emptied.
        if (i.drawingsLeft == 1)
        {
            ShowVRCanvas(i, true);
            SetText(i.VRCanvasMysteryText, i.mysteryText?.text ?? "");
        }

        SetText(i.roundVRDisplay, RoundLine(i));
        if (i.categoryActive)
        {
            Show(i.categoryMsgDisplay, true);
            SetText(i.categoryMsgDisplay, "Category: " + RichText.Escape(i.currCategoryName));
        }
        else Show(i.categoryMsgDisplay, false);

        var gm = i.globalGameManager;
        if (IsVR)
        {
            var roundNum = gm?.roundNum ?? i.maxRound;
            var drawingNum = gm?.drawingNum ?? i.maxDrawing;
            // Turns the counts left into numbers from 1: with 5 rounds and 3 left, 5 - 3 + 1 gives
            // round 3.
            character.HookRecorderRoundInfo(roundNum - i.roundsLeft + 1, drawingNum - i.drawingsLeft + 1);
            Show(i.scoreboardCamera, false);
        }

        if (IsMaster) GeneratePrompts(i);

        if (WatchesPhoneWall(i))
        {
            PhoneScoreboard(i)?.DisableMe(true);
            Anims.Play(WallObject(i), "ScoreboardDrop");
        }
        else if (IsMaster)
        {
            ShowVRCanvas(i, true);
            SetText(i.VRCanvasMysteryText, "Choose a prompt\n (Look behind you!)");
            SetText(i.whiteBoardMsg, "Choose a prompt!\n (Look behind you!)");
            var bench = "Choose a prompt to draw";
            if (i.categoryActive) bench += "\nCategory: " + RichText.Escape(i.currCategoryName);
            SetBench(i, bench, bigPanel: true);
            Show(i.promptHolder, true);
        }

        i.startTime = NetTime;
        if (IsMaster && IsVR) character.PublishStartTime(i.startTime);
        SlideMysteryIn(i, "MysteryTextSlideFromTopFast");
        SetText(i.mysteryText, "");
    }

    /// <summary>The first prompt always comes from the word list; the others prefer players' words; all differ.</summary>
    void GeneratePrompts(PictionaryManagerStateInput i)
    {
        promptArray = [i.prompt1, i.prompt2, i.prompt3];
        // Words are taken out of copies, so an entry offered in one slot cannot be drawn again for
        // the next, while the shared pools stay whole.
        var users = new List<string>(i.userCreatedList);
        var listed = new List<string>(i.ourList);
        for (var k = 0; k < promptArray.Length; k++)
        {
            var label = promptArray[k];
            if (label != null && i.mobileHosted) label.enabled = false;
            string word;
            // With a single player word, slot 0 uses the list, slot 1 the player word and slot 2
            // the list again, because users is empty by then.
            var fromList = k == 0 || users.Count == 0;
            if (fromList) word = Take(listed) ?? Take(users) ?? Fallback(i, k);
            else word = Take(users)!;
            promptWords[k] = word;
            // Listed words go through the right-to-left shaper; players' words are shown as typed.
            SetText(label, RichText.Escape(fromList ? RtlShaper.Shape(word) : word));
            // The chooser gets the raw word, since the label's text is escaped and may be shaped,
            // and so can differ from the entry in the pools.
            var chooser = label?.GetComponentInParent<WordChosen>(true);
            if (chooser != null) chooser.prompt = word;
        }
    }

    /// <summary>
    /// Removes and returns a random entry; null for an empty list lets GeneratePrompts chain its
    /// sources with ??.
    /// </summary>
    static string? Take(List<string> from)
    {
        if (from.Count == 0) return null;
        var index = Rng.Range(0, from.Count);
        var word = from[index];
        from.RemoveAt(index);
        return word;
    }

    /// <summary>An exhausted pool falls back to the built-in words, so the artist always has something to draw.</summary>
    static string Fallback(PictionaryManagerStateInput i, int k)
    {
        var words = PictionaryManager.GetWordList();
        // Split returns at least one entry, so the random range and the modulo below have a count
        // above zero.
        if (words.Count == 0) words = [.. PictionaryManager.MobileWordList.Split(',')];
        Log.Info("The prompt pool ran dry; offering a built-in word");
        return words[Rng.Range(0, words.Count)] is { Length: > 0 } w ? w : words[k % words.Count];
    }

    public override void Update(PictionaryManagerStateInput i)
    {
        // With no drawings or rounds left the phase stands still: neither a pick nor the time-out
        // ends it here.
        if (i.drawingsLeft <= 0 || i.roundsLeft <= 0) return;
        timePassed = NetTime - i.startTime;
        if (timePassed > 0)
        {
            SetText(i.mysteryText, i.random switch
            {
                2 => "You only get three guesses for the next drawing!",
                1 => "The next drawing is Double Jeopardy! You win more points for a correct guess, but lose points for an incorrect guess.",
                _ => "The Artist is choosing a prompt.",
            });
        }
        // At 37.5 s into a 100 s phase this gives 62.5, shown as 62; the clamp keeps a late frame
        // from showing a negative number.
        choosingTimer = PhaseLength(i) - timePassed;
        SetTimers(i, Math.Max(0, (int)choosingTimer));

        // Tested before the time-out, so a pick seen in the same frame as the deadline wins. The
        // flag stays set until the drawing state's Enter clears it.
        if (i.promptChosen)
        {
            Show(i.promptHolder, false);
            if (IsMaster) ShowArtistPrompt(i);
            character.numOfPeopleCorrectGuess = 0;
            EndPhase(i);
        }
        else if (choosingTimer <= 0)
        {
            if (IsMaster) TimeOutChoice(i);
            Show(i.promptHolder, false);
            character.numOfPeopleCorrectGuess = 0;
            EndPhase(i);
        }
    }

    /// <summary>The master takes one of the three prompts for the artist; that one prompt is the word and is removed.</summary>
    void TimeOutChoice(PictionaryManagerStateInput i)
    {
        var word = promptWords[Rng.Range(0, promptWords.Length)];
        if (word.Length == 0) word = promptWords[0];
        Log.Info($"Prompt choice timed out after {timePassed:0.0} s; taking one of the three");
        // Set directly as well as by message, because ForceCleanUp publishes character.currentWord
        // and should not depend on when the message arrives.
        character.currentWord = word;
        character.Raise(PictionaryManager.UPDATE_CURRENT_WORD, [word], Receivers.All);
        // This branch returns without raising UPDATE_PROMPT_CHOSEN; the phase still ends, because
        // Update calls EndPhase right after this method.
        if (i.mobileHosted)
        {
            character.Raise(PictionaryManager.REMOVE_FROM_OUR_LIST, [word], Receivers.All);
            i.ourList.Remove(word);
            return;
        }
        if (i.userCreatedList.Contains(word)) character.Raise(PictionaryManager.REMOVE_FROM_USER_LIST, [word], Receivers.All);
        else i.ourList.Remove(word);
        ShowArtistPrompt(i);
        character.Raise(PictionaryManager.UPDATE_PROMPT_CHOSEN, [true], Receivers.All);
    }

    void EndPhase(PictionaryManagerStateInput i)
    {
        Show(i.promptHolder, false);
        character.numOfPeopleCorrectGuess = 0;
        string notice;
        if (i.random is 1 or 2)
        {
            if (IsMaster) Show(i.specialRoundDisplay, true);
            if (i.random == 2)
            {
                PictionaryManager.PlayPhaseSound(i, i.limitedRound);
                notice = "Only 3 Guesses!";
                // Spends the roll, so that a later choosing phase does not announce and start
                // another limited drawing from the same value.
                i.random = -1;
                character.ChangeState<PictionaryManagerLimitedGuessDrawingState>();
            }
            else
            {
                PictionaryManager.PlayPhaseSound(i, i.jeopardyRound);
                notice = "Double Jeopardy!";
                i.random = -1;
                character.ChangeState<PictionaryManagerDoubleJeopardyDrawingState>();
            }
            if (i.specialRoundDisplay != null && i.specialRoundDisplay.gameObject.activeInHierarchy)
                SetText(i.specialRoundDisplay, notice);
        }
        else
        {
            // The first drawing of a round is announced by its round, such as "Round 2", and later
            // ones by number, such as "Drawing 3".
            notice = i.currDrawing == 1 ? "Round " + i.currRound : "Drawing " + i.currDrawing;
            character.ChangeState<PictionaryManagerDrawingState>();
        }
        PhoneScoreboard(i)?.SetRoundNotifTo(notice);
    }

    public override void ForceCleanUp(PictionaryManagerStateInput i)
    {
        Show(i.scoreboardCamera, false);
        promptArray = [];
        if (IsMaster) PublishNewWord(character.currentWord);
        Show(i.mobileCam, WatchesPhoneWall(i));
        OpenWall(i);
        SetText(i.mysteryText, "");
        ShowVRCanvas(i, false);
        SetText(i.VRCanvasMysteryText, "");
        SetText(i.VRCanvasTimerText, "");
        MoveMysteryUp(i);
        choosingTime = 100;
        // The drawing state may be asked for SecondsLeft before its Enter has run; without this
        // restart the choosing time would be taken off the drawing.
        i.startTime = NetTime;
    }
}
