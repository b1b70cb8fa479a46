using Sketchfray.Engine.Animation;
using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Round;

/// <summary>Plays named clips on scene objects that may lack an animation (then nothing happens).</summary>
public static class Anims
{
    /// <summary>Plays the clip if the object's animation has it; true when something started.</summary>
    public static bool Play(GameObject? go, string clip)
    {
        var ui = go == null ? null : go.GetComponent<UiClips>();
        if (ui != null && ui.Play(clip)) return true;
        var anim = go == null ? null : go.GetComponent<Animation>();
        if (anim == null || anim.GetClip(clip) == null) return false;
        anim.Play(clip);
        return true;
    }

    /// <summary>Plays the object's default clip.</summary>
    public static bool PlayDefault(GameObject? go)
    {
        var ui = go == null ? null : go.GetComponent<UiClips>();
        if (ui != null && ui.defaultClip.Length > 0 && ui.Play(ui.defaultClip)) return true;
        var anim = go == null ? null : go.GetComponent<Animation>();
        if (anim == null || anim.clip == null) return false;
        anim.Play();
        return true;
    }

    public static void Stop(GameObject? go, string clip)
    {
        go?.GetComponent<UiClips>()?.Stop(clip);
        var anim = go == null ? null : go.GetComponent<Animation>();
        if (anim != null && anim.IsPlaying(clip)) anim.Stop(clip);
    }

    public static bool IsPlaying(GameObject? go)
    {
        if (go?.GetComponent<UiClips>() is { isPlaying: true }) return true;
        var anim = go == null ? null : go.GetComponent<Animation>();
        return anim != null && anim.isPlaying;
    }
}
