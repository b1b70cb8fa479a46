/*
 * Runs the prompt-entry window. Enter prepares the round's category and the screens and starts the
 * timer, and Update leaves for PictionaryManagerChoosingState when the time is up or when the
 * manager's UpdateReady has set the shared allReady flag. ForceCleanUp hides the window's controls
 * on every change away from it.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Round;

/// <summary>The timed window in which the phone players add prompts to the pool.</summary>
public sealed class PMPromptEnterState : PictionaryManagerState
{
    public const string DefaultText = "Submit words for the artist \n to draw this round!";

    public double timer;
    public double fullTime = 60;
    public string text = DefaultText;
    public TextLabel? infoCanvasText;

    public override void Init(PictionaryManagerStateInput i) =>
        infoCanvasText = i.infoCanvas?.GetComponentInChildren<TextLabel>(true);

    public override void Enter(PictionaryManagerStateInput i, CharacterStateTransitionInfo? info)
    {
        if (i.categoryActive && i.orderOfCategories.Length > 0)
        {
            i.userCreatedList = [];
            var n = i.orderOfCategories.Length;
            // Rounds count from 1 and wrap round the order: with three categories round 4 gives (4
            // - 1) % 3 = 0, the first category again.
            var index = i.orderOfCategories[(i.currRound - 1) % n];
            // The master alone refills the word pool, and with a copy, so prompts removed during
            // play stay in the category's own list for its next turn.
            if (IsMaster && index < i.allCategoriesNew.Count) i.ourList = [.. i.allCategoriesNew[index]];
            if (index < i.allCategoriesNames.Count) i.currCategoryName = i.allCategoriesNames[index];
            Show(i.categoryMsgDisplay, true);
            SetText(i.categoryMsgDisplay, "Category: " + RichText.Escape(i.currCategoryName));
            text = "Submit words for the artist \n to draw this round! \nThe category for this round is "
                   + RichText.Escape(i.currCategoryName) + "!";
        }
        else Show(i.categoryMsgDisplay, false);

        SetText(i.roundVRDisplay, RoundLine(i));
        timer = fullTime;
        ShowVRCanvas(i, true);
        var board = "The Grumboes are creating prompts!\nPractice drawing!";
        if (i.categoryActive) board += "\nCategory: " + RichText.Escape(i.currCategoryName);
        SetText(i.whiteBoardMsg, board);
        Anims.Play(i.inputField, "MessageSlideFromRightFast");
        if (IsVR) SetText(i.mysteryText, "Grumboes creating prompts");
        else Show(i.readyBtn, true);
        Show(i.infoCanvas, true);
        SetText(infoCanvasText, text);
        i.startTime = NetTime;
    }

    public override void Update(PictionaryManagerStateInput i)
    {
        timer -= Time.deltaTime;
        SetTimers(i, Math.Max(0, (int)timer));
        if (timer > 0 && !i.allReady) return;
        Anims.Play(i.inputField, "MessageSlideToRight");
        // The flag lives in the shared record, so it is cleared before leaving; left set, it would
        // end the next entry window at its first update.
        i.allReady = false;
        character.HookHideReadyWaiting();
        Show(i.readyBtn, false);
        character.ChangeState<PictionaryManagerChoosingState>();
    }

    public override void ForceCleanUp(PictionaryManagerStateInput i)
    {
        // Also reached when CheckState pulls this client out, which skips the closing steps of
        // Update.
        Show(i.infoCanvas, false);
        Show(i.readyBtn, false);
        Anims.Play(i.inputField, "MessageSlideToRight");
    }
}
