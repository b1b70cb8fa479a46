/*
 * Shows one mascot's bubble in one of three ways: a guess line, a check mark for a right guess, or
 * a speaker picture for voice. The activate methods switch the parts at once, and Update takes
 * over once speechBubbleTimer reaches BubbleSeconds, either hiding the bubble or returning to the
 * speaker while usingVC is set. MascotReactions.Equip fills the fields, and parts left null are
 * skipped.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scoring;

/// <summary>A mascot's speech bubble, name tag, floating marks, reaction clips and sticker pictures.</summary>
public sealed class GrumboVariableHolder : Behaviour
{
    /// <summary>Seconds a bubble stays up after the last line.</summary>
    public const float BubbleSeconds = 10f;

    public TextLabel? nameTag;
    public GameObject? speechBubble;
    public TextLabel? guessText;
    public GameObject? speechBubbleCheck;
    public GameObject? floatingCheckMark;
    public GameObject? floatingQuestionMark;
    public GameObject? speakerPic;
    public AudioClip? clipAngry, clipSpecial, clipHappy;
    public StickerSet? angrySticker, happySticker, specialSticker;
    public string stickerTemplate = StickersFloating.TemplateName;
    public float speechBubbleTimer;
    public GameObject? grumboObject;
    public bool usingVC;

    public override void Start()
    {
        Show(floatingCheckMark, false);
        usingVC = false;
    }

    public override void Update()
    {
        // The timer counts up from the last line, and at 10 seconds the code below runs. With
        // usingVC set it stays at its limit, so the speaker is shown again each frame until a new
        // guess sets it to 0.
        if (speechBubbleTimer < BubbleSeconds)
        {
            speechBubbleTimer += Time.deltaTime;
            return;
        }
        if (usingVC)
        {
            Show(speechBubble, true);
            Show(speakerPic, true);
            Show(guessText != null ? guessText.gameObject : null, false);
            Show(speechBubbleCheck, false);
        }
        else
        {
            Show(speechBubble, false);
            speechBubbleTimer = 0f;
        }
    }

    /// <summary>Shows a guess line; <paramref name="message"/> is shaped here and escaped for rich text.</summary>
    public void activateSpeechBubble(string message)
    {
        Show(speechBubble, true);
        if (guessText != null)
        {
            guessText.gameObject.SetActive(true);
            guessText.text = ShownName.Of(message);
        }
        Show(speechBubbleCheck, false);
        Show(speakerPic, false);
        speechBubbleTimer = 0f;
    }

    public void activateSpeechBubbleCorrect()
    {
        Show(speechBubble, true);
        if (guessText != null) guessText.gameObject.SetActive(false);
        Show(speakerPic, false);
        Show(speechBubbleCheck, true);
        Show(floatingQuestionMark, false);
        Show(floatingCheckMark, false);
        speechBubbleTimer = 0f;
    }

    /// <summary>
    /// Sets usingVC, which outlives later guesses: their line shows for 10 seconds, then Update
    /// brings the speaker back, until deactivateSpeechBubble clears the flag.
    /// </summary>
    public void activateSpeakers()
    {
        usingVC = true;
        Show(speechBubble, true);
        if (guessText != null) guessText.gameObject.SetActive(false);
        Show(speechBubbleCheck, false);
        Show(speakerPic, true);
    }

    public void deactivateSpeechBubble()
    {
        Show(speechBubble, false);
        if (guessText != null) guessText.gameObject.SetActive(false);
        Show(speechBubbleCheck, false);
        speechBubbleTimer = 0f;
        usingVC = false;
    }

    /// <summary>
    /// Brings back the question mark that activateSpeechBubbleCorrect hid.
    /// </summary>
    public void resetFloatingCheckmark()
    {
        Show(floatingCheckMark, false);
        Show(floatingQuestionMark, true);
    }

    /// <summary>
    /// Resets only the body under the mascot's root, so the mascot keeps its place; a running
    /// GrumboIdle writes the body's position again on its next Update.
    /// </summary>
    public void returnToPosition()
    {
        if (grumboObject == null) return;
        grumboObject.transform.localPosition = Vector3.Zero;
        grumboObject.transform.localRotation = Quaternion.Identity;
    }

    /// <summary>Whether the bubble is on screen.</summary>
    public bool BubbleShown => speechBubble != null && speechBubble.activeSelf;

    static void Show(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }
}
