/*
 * Runs the ordinary drawing with a "2x Points!" line, appended after the base entry because that
 * rewrites the status text; the inherited addCorrectGuess does the doubling by testing for this
 * type, and leaving also blanks the timer.
 */
namespace Sketchfray.Game.Round;

/// <summary>A drawing whose right guesses score double and whose wrong guesses cost 25 points.</summary>
public sealed class PictionaryManagerDoubleJeopardyDrawingState : PictionaryManagerDrawingState
{
    public override void Enter(PictionaryManagerStateInput i, CharacterStateTransitionInfo? info)
    {
        base.Enter(i, info);
        if (i.mobileRoundStatus != null) i.mobileRoundStatus.text += "\n2x Points!";
    }

    public override void ForceCleanUp(PictionaryManagerStateInput i)
    {
        base.ForceCleanUp(i);
        SetText(i.mysteryText, "");
        Enable(i.mysteryText, false);
        SetText(i.timerText, "");
        Enable(i.timerText, false);
        character.HookCleanSpace(false);
    }
}
