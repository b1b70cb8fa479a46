/*
 * Holds the final scores on show for a few seconds, then opens the wall and moves on to the match
 * result. Enter sorts the scoreboards by rounds and splits by audience: phone-wall watchers get
 * the scoreboard drop, while otherwise the master fills the VR canvas and publishes the start time
 * that Update counts from.
 */
namespace Sketchfray.Game.Round;

/// <summary>The "Final Scores!" interlude before the match result.</summary>
public sealed class PictionaryManagerMidVictoryState : PictionaryManagerState
{
    public double timer;
    public double fullTime = 7;
    public double timePassed;

    public override void Enter(PictionaryManagerStateInput i, CharacterStateTransitionInfo? info)
    {
        timer = fullTime;
        SetText(i.mysteryText, "Final Scores!");
        SlideMysteryIn(i, "MysteryTextSlideFromTopFast");
        SetText(i.whiteBoardMsg, "Game Ended!\nAnd the winner is...");
        i.scoreboardManager?.sortPlayersRounds();
        if (WatchesPhoneWall(i))
        {
            var phone = PhoneScoreboard(i);
            if (phone != null)
            {
                phone.sortPlayersRounds();
                phone.DisableMe(true);
            }
            Anims.Play(WallObject(i), "ScoreboardDrop");
            // Leaving here skips the start-time stamp, so for these viewers the countdown runs
            // from the i.startTime already in the record.
            return;
        }
        if (!IsMaster) return;
        ShowVRCanvas(i, true);
        // Copies the label set above, so it must come after that text is written.
        SetWhiteboardLine(i, i.whiteBoardMsg?.text ?? "");
        SetText(i.VRCanvasMysteryText, i.mysteryText?.text ?? "");
        i.startTime = NetTime;
        character.PublishStartTime(i.startTime);
    }

    public override void Update(PictionaryManagerStateInput i)
    {
        timer = fullTime - (NetTime - i.startTime);
        if (timer <= 0)
        {
            Anims.Play(WallObject(i), "JustWallOpen");
            Anims.Play(i.mysteryText?.gameObject, "MysteryTextSlideUp");
            character.ChangeState<PictionaryManagerFinalVictoryState>();
        }
        // Also runs in the frame that changes state, where the clamp shows 0 and not a negative
        // number.
        SetTimers(i, Math.Max(0, (int)timer));
    }

    public override void ForceCleanUp(PictionaryManagerStateInput i) => i.startTime = NetTime;
}
