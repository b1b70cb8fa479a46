/*
 * Hides the old score digit by digit and then reveals the new one, when TriggerScoreboardText
 * fires. The event runs FadeOutText, whose coroutine ends by calling FadeInText. The
 * actuallyOldScore flag guards oldScore, so that it holds the value from before the first change
 * since the last reveal began.
 */
using System.Collections;
using System.Globalization;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Round;

namespace Sketchfray.Game.Scoring;

/// <summary>Animates a score text letter by letter from its old to its new value when a prompt choice begins.</summary>
public sealed class ScoreboardTextAnims : Behaviour
{
    public float delay = 1f;
    public float fadeInDuration = 0.2f;
    public int oldScore, newScore;
    public bool actuallyOldScore = true;
    public TextLabel? scoreText;

    Action? _handler;

    public override void Awake() => scoreText ??= GetComponent<TextLabel>();

    public override void OnEnable()
    {
        _handler = FadeOutText;
        PictionaryManagerChoosingState.TriggerScoreboardText += _handler;
    }

    /// <summary>
    /// The event belongs to the type, not to a scene object, so a handler left on it would keep
    /// this component referenced and called.
    /// </summary>
    public override void OnDisable()
    {
        if (_handler != null) PictionaryManagerChoosingState.TriggerScoreboardText -= _handler;
    }

    /// <summary>
    /// Only the first call after a reveal begins is stored. With calls of 100 and then 150,
    /// oldScore stays 100 until FadeInText opens the flag again.
    /// </summary>
    public void UpdateOldScore(int value)
    {
        if (!actuallyOldScore) return;
        oldScore = value;
        actuallyOldScore = false;
    }

    public void FadeOutText()
    {
        if (oldScore == 0 && newScore == 0) return;
        // Stops a running animation first, as two coroutines would write to the same label in
        // turn.
        StopAllCoroutines();
        StartCoroutine(FadeOut());
    }

    IEnumerator FadeOut()
    {
        var text = oldScore.ToString(CultureInfo.InvariantCulture);
        SetVisible(text, text.Length);
        yield return new WaitForSecondsRealtime(delay);
        // For "120" this shows "12", "1" and then nothing, 0.2 s apart by default.
        for (var shown = text.Length - 1; shown >= 0; shown--)
        {
            SetVisible(text, shown);
            yield return new WaitForSecondsRealtime(fadeInDuration);
        }
        FadeInText();
    }

    public void FadeInText()
    {
        StartCoroutine(FadeIn());
        actuallyOldScore = true;
    }

    IEnumerator FadeIn()
    {
        // Read only now, so a newScore set during the fade-out is still the one revealed.
        var text = newScore.ToString(CultureInfo.InvariantCulture);
        SetVisible(text, 0);
        yield return new WaitForSecondsRealtime(0.5f);
        for (var shown = 1; shown <= text.Length; shown++)
        {
            SetVisible(text, shown);
            yield return new WaitForSecondsRealtime(fadeInDuration);
        }
    }

    // Hidden characters stay in the text as transparent ones, so the cell keeps its width and its value.
    void SetVisible(string text, int count)
    {
        if (scoreText == null) return;
        scoreText.text = count >= text.Length ? text : text[..count] + "<color=#00000000>" + text[count..];
    }
}
