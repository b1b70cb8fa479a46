using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Round;

/// <summary>The 5-second pause between drawings: shows the word and rolls the next drawing's kind.</summary>
public sealed class PictionaryManagerLiminalState : PictionaryManagerDrawingDecideState
{
    public double liminalTime = 5;
    public double liminalTimer;
    public double timePassed;

    public override void Enter(PictionaryManagerStateInput i, CharacterStateTransitionInfo? info)
    {
        i.startTime = NetTime;
        // A "prompt chosen" that arrived during the drawing belonged to that drawing (the master's time-out and
        // ours crossed); left set, it would end the next prompt choice before the artist chose anything.
        i.promptChosen = false;
        decideDrawingMode(i);
        liminalTimer = liminalTime;
        Enable(i.timerText, true);
        Enable(i.mysteryText, true);
        SetText(i.mysteryText, "The word was: " + RichText.Escape(character.currentWord));
        if (i.mobileHosted) character.HookFakeArtistReset();
        else if (IsMaster)
        {
            ShowVRCanvas(i, true);
            SetBench(i, "");
        }
    }

    public override void Update(PictionaryManagerStateInput i)
    {
        liminalTimer = liminalTime - (NetTime - i.startTime);
        if (liminalTimer < 1)
        {
            MoveMysteryUp(i);
            if (i.drawingsLeft <= 0 || i.roundsLeft <= 0) character.ChangeState<PictionaryManagerVictoryState>();
            else character.ChangeState<PictionaryManagerChoosingState>();
            character.numOfPeopleCorrectGuess = 0;
            return;
        }
        SetTimers(i, (int)liminalTimer);
    }

    public override void ForceCleanUp(PictionaryManagerStateInput i)
    {
        i.startTime = NetTime;
        ShowTimerPanel(i);
        SetText(i.VRCanvasMysteryText, "");
        SetText(i.VRTimerText, "");
        ShowVRCanvas(i, false);
        liminalTimer = 5;
        timePassed = 0;
    }
}
