/*
 * Runs the base drawing with a guess limit announced on the status line, and on clean-up also
 * blanks and disables the shared labels.
 */
namespace Sketchfray.Game.Round;

/// <summary>A drawing in which every guesser has three guesses (the guess feed enforces them).</summary>
public sealed class PictionaryManagerLimitedGuessDrawingState : PictionaryManagerDrawingState
{
    public int currentGuesses;

    public override void Enter(PictionaryManagerStateInput i, CharacterStateTransitionInfo? info)
    {
        base.Enter(i, info);
        i.promptChosen = false;
        currentGuesses = 0;
        // Appended after base.Enter, so the notice follows whatever status text is there by then.
        if (i.mobileRoundStatus != null) i.mobileRoundStatus.text += "\n3 guesses!";
    }

    public override void ForceCleanUp(PictionaryManagerStateInput i)
    {
        // The base clean-up goes first, so the labels end up blank whatever it wrote to them.
        base.ForceCleanUp(i);
        SetText(i.mysteryText, "");
        Enable(i.mysteryText, false);
        SetText(i.timerText, "");
        Enable(i.timerText, false);
        currentGuesses = 0;
        character.HookCleanSpace(false);
    }
}
