using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Tutorial;

/// <summary>
/// The clip panel beside the step text. The engine plays no video, so each clip is a short looping card: a caption
/// and a picture line that cycles through its frames.
/// </summary>
public sealed class TutorialVideoManager : Behaviour
{
    /// <summary>One clip: its caption and the frames it cycles through.</summary>
    public sealed record Clip(string caption, string[] frames);

    public const float FrameSeconds = 0.6f;

    public List<Clip> tutorialClips = [];
    public GameObject? panel;
    public TextLabel? caption, picture;
    public int currentClip = -1;
    float _clock;
    int _frame;

    public void PlayTutorialClip(int index)
    {
        if (index < 0 || index >= tutorialClips.Count)
        {
            Log.Info("Tried to play video clip out of range");
            return;
        }
        currentClip = index;
        _clock = 0f;
        _frame = 0;
        Show();
    }

    public void EnableTutorialVideo() => (panel ?? gameObject).SetActive(true);

    public void DisappearTutorialVideo() => (panel ?? gameObject).SetActive(false);

    public override void Update()
    {
        if (currentClip < 0 || currentClip >= tutorialClips.Count) return;
        var frames = tutorialClips[currentClip].frames;
        if (frames.Length < 2) return;
        _clock += Time.deltaTime;
        if (_clock < FrameSeconds) return;
        _clock -= FrameSeconds;
        _frame = (_frame + 1) % frames.Length;
        if (picture != null) picture.text = frames[_frame];
    }

    void Show()
    {
        var clip = tutorialClips[currentClip];
        if (caption != null) caption.text = clip.caption;
        if (picture != null) picture.text = clip.frames.Length > 0 ? clip.frames[0] : "";
    }
}
