/*
 * Steps the round's drawing time through a fixed list. The two small buttons forward a touch to
 * TimerDown or TimerUp, which move index, and Apply then updates the label and passes the new time
 * to the game manager.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>The drawing-time option: 60, 90, 120 or 150 seconds, stepped by its minus and plus buttons.</summary>
public sealed class TimerChooser : Behaviour
{
    public int[] possibleTimes = [60, 90, 120, 150];
    public int index = 1;
    public GameManager? gm;
    public TextLabel? timerOptionText;

    public override void Start()
    {
        gm = GameManager.Instance;
        var current = (int)(gm?.roundTimerOption ?? 90f);
        // A time missing from the list gives -1 and leaves index at 1. With 75 the label reads
        // "75s", yet plus moves on to 120 and minus to 60.
        var at = Array.IndexOf(possibleTimes, current);
        if (at >= 0) index = at;
        Show(current);
    }

    public void TimerDown()
    {
        if (index == 0) return;
        index--;
        Apply();
    }

    public void TimerUp()
    {
        // At either end the press changes nothing, so index stays within the list and does not
        // wrap round.
        if (index == possibleTimes.Length - 1) return;
        index++;
        Apply();
    }

    void Apply()
    {
        var time = possibleTimes[index];
        Show(time);
        (gm ?? GameManager.Instance)?.ChangeTimerOption(time);
    }

    void Show(int seconds) { if (timerOptionText != null) timerOptionText.text = seconds + "s"; }
}

public sealed class TimerMinusChooser : TouchButton
{
    public TimerChooser? timerChooseManager;
    public override void Press() => timerChooseManager?.TimerDown();
}

public sealed class TimerPlusChooser : TouchButton
{
    public TimerChooser? timerChooseManager;
    public override void Press() => timerChooseManager?.TimerUp();
}
