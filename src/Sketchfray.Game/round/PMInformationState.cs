/*
 * Shows a notice with a countdown, then hands over to the next state. Enter loads the timer from
 * the shared record, Update counts it down and picks the successor from afterInfoState, and
 * ForceCleanUp restores the message field and timer panel on whichever change leaves the state.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Round;

/// <summary>The short counted-down notice before the match starts.</summary>
public sealed class PMInformationState : PictionaryManagerState
{
    public double timer;
    public double infoTime;
    public TextLabel? infoCanvasText;
    int _shownSeconds = int.MinValue;

    public override void Init(PictionaryManagerStateInput i) =>
        infoCanvasText = i.infoCanvas?.GetComponentInChildren<TextLabel>(true);

    public override void Enter(PictionaryManagerStateInput i, CharacterStateTransitionInfo? info)
    {
        Show(i.infoCanvas, true);
        if (IsVR) Show(i.VRDesktopMysteryText?.transform.parent?.gameObject, false);
        else
        {
            Show(i.mobileCam, true);
            Anims.Play(WallObject(i), "WallAlreadyClosed");
            Show(i.powerUpsBtn, false);
            Show(i.emoteBtn, true);
        }
        SetText(infoCanvasText, i.infoText);
        ShowField(i, false);
        infoTime = i.infoTime;
        timer = infoTime;
        _shownSeconds = int.MinValue;
    }

    public override void Update(PictionaryManagerStateInput i)
    {
        timer -= Time.deltaTime;
        // Truncation makes a 3 second notice read 2, 1, 0, because the first update already takes
        // off a frame. The label is written just when this number changes.
        var whole = (int)timer;
        if (whole != _shownSeconds)
        {
            _shownSeconds = whole;
            SetText(infoCanvasText, i.infoText + "\n" + Digits.Of(whole));
        }
        if (timer > 0) return;
        ShowField(i, true);
        // PMPromptEnterState goes on using the info canvas, so it is hidden here just for the jump
        // to prompt choice.
        if (i.afterInfoState == 1)
        {
            Show(i.infoCanvas, false);
            character.ChangeState<PictionaryManagerChoosingState>();
        }
        else character.ChangeState<PMPromptEnterState>();
    }

    public override void ForceCleanUp(PictionaryManagerStateInput i)
    {
        i.infoCanvas?.GetComponent<PlayAnimationComponent>()?.PlayAgain();
        ShowField(i, true);
        ShowTimerPanel(i);
    }

    static void ShowField(PictionaryManagerStateInput i, bool on) =>
        Show(i.messageManager?.messageField, on);
}
