/*
 * Closes a round and decides where the match goes next. Enter marks the boards as ended, sorts
 * them, announces the winner and lowers the music under the end sound; the master also stamps the
 * shared start time. Update counts down from that stamp, fades the music back, closes the round's
 * scores and then either prepares the shared record for another round or leads into the final
 * scores.
 */
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Round;

/// <summary>The end of a round: its winner and loser, the round's scores closed, then the next round or the finale.</summary>
public sealed class PictionaryManagerVictoryState : PictionaryManagerState
{
    public double victoryTime = 10;
    public int victoryTimer;
    public double timePassed;
    public AudioClip? oldClip;
    public float prevMusicVolume = 1f;
    public string roundWinner = "", roundLoser = "";

    public override void Enter(PictionaryManagerStateInput i, CharacterStateTransitionInfo? info)
    {
        if (IsMaster) character.Raise(PictionaryManager.CHECK_STATE, [nameof(PictionaryManagerVictoryState)], Receivers.Others);
        Show(i.VRCategoryAboveWhiteboard, false);
        Enable(i.timerText, true);
        Enable(i.mysteryText, true);

        var board = i.scoreboardManager;
        if (board != null)
        {
            board.endOfRound = true;
            board.sortPlayers();
            // Read after the sort and before Update calls finishRound, which closes the round
            // these names describe.
            roundWinner = board.getRoundWinnerName();
            roundLoser = board.getRoundLoserName();
        }
        SetText(i.mysteryText, "");
        SetText(i.whiteBoardMsg, "Round Ended!\nWinner: " + RichText.Escape(roundWinner));
        if (!IsVR)
        {
            var phone = PhoneScoreboard(i);
            if (phone != null)
            {
                phone.endOfRound = true;
                phone.sortPlayers();
            }
            character.HookRoundResultCards(roundWinner, roundLoser);
        }
        i.promptChosen = false;

        // The branch below is left for the VR master of a match that is not mobile-hosted; other
        // VR players get neither display.
        if (WatchesPhoneWall(i))
        {
            PhoneScoreboard(i)?.DisableMe(true);
            Anims.Play(WallObject(i), "WallClosed");
        }
        else if (IsMaster)
        {
            ShowVRCanvas(i, true);
            SetWhiteboardLine(i, i.whiteBoardMsg?.text ?? "");
            SetText(i.VRCanvasMysteryText, i.mysteryText?.text ?? "");
        }

        // Must be read before the volume is lowered, or the fade in Update would return to 0.15.
        prevMusicVolume = character.HookGetMusicVolume(prevMusicVolume);
        character.HookSetMusicVolume(0.15f);
        oldClip = i.endRoundSource?.clip;
        PictionaryManager.PlayPhaseSound(i, i.endRound);

        if (IsMaster)
        {
            i.startTime = NetTime;
            character.PublishStartTime(i.startTime);
        }
        victoryTimer = (int)victoryTime;
    }

    public override void Update(PictionaryManagerStateInput i)
    {
        var s = victoryTime - (NetTime - i.startTime);
        // The cast drops the fraction, so 0.9 seconds left becomes 0 and the phase ends just over
        // nine seconds into the ten.
        victoryTimer = (int)s;
        // Rises in a line from 0.15 as s falls below 2. With a previous volume of 0.8, s = 1.5
        // gives 0.65 * 0.5 + 0.15 = 0.475, and s = 1 gives the full 0.8.
        if (s < 2) character.HookSetMusicVolume((prevMusicVolume - 0.15f) * (float)(2 - s) + 0.15f);
        if (victoryTimer <= 0)
        {
            // The last step can have s below 1, where the fade formula overshoots, so the exact
            // earlier volume is set here.
            character.HookSetMusicVolume(prevMusicVolume);
            Show(i.readyBtn, false);
            i.scoreboardManager?.finishRound();
            if (!IsVR) PhoneScoreboard(i)?.finishRound();
            // The count still includes the round just ended: 3 becomes 2 and play goes on, while 1
            // leads to the final scores.
            if (i.roundsLeft > 1)
            {
                i.roundsLeft--;
                i.newRound = true;
                character.numOfPeopleCorrectGuess = 0;
                i.drawingsLeft = i.globalGameManager?.drawingNum ?? i.maxDrawing;
                // A configured count of zero or less falls back to maxDrawing, since the pause
                // between drawings reads drawingsLeft <= 0 as the end of the round.
                if (i.drawingsLeft <= 0) i.drawingsLeft = i.maxDrawing;
                if (i.maxDrawing == 1 && i.scoreboardManager is { } board)
                {
                    board.endOfRound = false;
                    Show(board.hotLabel, true);
                    Show(board.saltyLabel, true);
                }
                if (i.endRoundSource != null) i.endRoundSource.clip = i.endDrawing;
                // A mobile-hosted match has no prompt entry: its next round starts with a prompt choice.
                if (i.mobileHosted) character.ChangeState<PictionaryManagerChoosingState>();
                else character.ChangeState<PMPromptEnterState>();
            }
            else character.ChangeState<PictionaryManagerMidVictoryState>();
            // Returns so that the timer labels are not written after the state has changed.
            return;
        }
        SetTimers(i, victoryTimer);
    }

    public override void ForceCleanUp(PictionaryManagerStateInput i)
    {
        i.startTime = NetTime;
        i.promptChosen = false;
        victoryTime = 10;
    }
}
