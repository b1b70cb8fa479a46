using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Tweening;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Round;

/// <summary>
/// Named slide clips of a screen element (the panels' "MysteryTextSlideUp", the wall's "WallClosed", ...): each
/// moves the element's anchored position to a target over a time, from a start position or from where it is.
/// </summary>
public sealed class UiClips : Behaviour
{
    public readonly record struct Clip(Vector2? From, Vector2 To, float Seconds, Ease Ease = Ease.OutCubic);

    public readonly Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
    /// <summary>The clip played as the element's default animation.</summary>
    public string defaultClip = "";
    /// <summary>The last clip started (diagnostics and tests).</summary>
    public string lastPlayed = "";
    TweenHandle? _running;

    public UiClips Add(string name, Vector2? from, Vector2 to, float seconds, Ease ease = Ease.OutCubic)
    {
        clips[name] = new Clip(from, to, seconds, ease);
        return this;
    }

    public bool Has(string name) => clips.ContainsKey(name);

    public bool isPlaying => _running is { isActive: true };

    public bool Play(string name)
    {
        if (!clips.TryGetValue(name, out var clip)) return false;
        lastPlayed = name;
        var rt = RectTransform.Of(gameObject);
        if (_running is { isActive: true } r) Tween.Cancel(r.id);
        var start = clip.From ?? rt.anchoredPosition;
        rt.anchoredPosition = start;
        if (clip.Seconds <= 0f || !isActiveAndEnabled)
        {
            rt.anchoredPosition = clip.To;
            _running = null;
            return true;
        }
        _running = Tween.Value(gameObject, new Vector3(start, 0f), new Vector3(clip.To, 0f), clip.Seconds,
            v => rt.anchoredPosition = new Vector2(v.X, v.Y)).SetEase(clip.Ease);
        return true;
    }

    public void Stop(string name)
    {
        if (lastPlayed != name || _running is not { isActive: true } r) return;
        Tween.Cancel(r.id);
        _running = null;
    }
}
