using System.Collections;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Animation;

/// <summary>One clip's playback on an <see cref="Animation"/> component: time, speed, weight.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip, string name)
    {
        this.clip = clip;
        this.name = name;
    }

    public AnimationClip clip { get; }
    public string name { get; }

    /// <summary>Seconds into the clip.</summary>
    public float time;

    /// <summary>Playback rate; negative plays backwards.</summary>
    public float speed = 1f;

    public float weight;

    /// <summary>Overrides the clip's wrap mode when not Default.</summary>
    public WrapMode wrapMode;

    internal bool _playing;
    internal bool _justStarted;
    internal float _fadeTarget = 1f;
    internal float _fadeSpeed;

    public bool enabled => _playing;
    public float length => clip.length;

    public float normalizedTime
    {
        get => clip.length <= 0f ? 1f : time / clip.length;
        set => time = value * clip.length;
    }

    internal WrapMode Wrap => wrapMode != WrapMode.Default ? wrapMode : clip.EffectiveWrap;

    public override string ToString() => $"{name} at {time:0.###} s";
}

/// <summary>
/// Plays named clips on its object: <see cref="Play(string)"/> one at once, <see cref="CrossFade"/> to blend,
/// <see cref="clip"/> as the default played when the object is shown (with <see cref="playAutomatically"/>).
/// Advances after the frame's coroutines; clip events reach every behaviour of this object.
/// </summary>
public sealed class Animation : Behaviour, IEnumerable<AnimationState>
{
    readonly List<AnimationState> _states = [];
    bool _registered;

    /// <summary>The default clip.</summary>
    public AnimationClip? clip;

    public bool playAutomatically = true;

    /// <summary>Advance on real seconds, so a paused game's menus still move.</summary>
    public bool useUnscaledTime;

    public AnimationState? this[string stateName] => Find(stateName);

    public bool isPlaying
    {
        get
        {
            foreach (var s in _states) if (s._playing) return true;
            return false;
        }
    }

    public int GetClipCount() => _states.Count;

    /// <summary>The states in the order their clips were added.</summary>
    public IReadOnlyList<AnimationState> states => _states;

    public IEnumerator<AnimationState> GetEnumerator() => _states.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void AddClip(AnimationClip newClip) => AddClip(newClip, newClip.name);

    /// <summary>Adds a clip under a name (replacing a clip of that name); the first clip added becomes the default.</summary>
    public void AddClip(AnimationClip newClip, string newName)
    {
        var i = _states.FindIndex(s => s.name == newName);
        var state = new AnimationState(newClip, newName);
        if (i >= 0) _states[i] = state; else _states.Add(state);
        clip ??= newClip;
    }

    public void RemoveClip(string clipName)
    {
        _states.RemoveAll(s => s.name == clipName);
        if (clip != null && clip.name == clipName) clip = null;
    }

    public AnimationClip? GetClip(string clipName) => Find(clipName)?.clip;

    public bool IsPlaying(string stateName) => Find(stateName)?._playing ?? false;

    /// <summary>Plays the default clip from the start; false when there is none.</summary>
    public bool Play()
    {
        if (clip == null) { return false; }
        var state = FindByClip(clip) ?? AddAndFind(clip);
        return Start(state, fade: 0f);
    }

    /// <summary>Plays the named clip from the start, stopping the others; false (logged) when there is no such clip.</summary>
    public bool Play(string stateName)
    {
        var state = Find(stateName);
        if (state == null)
        {
            Log.Info($"{this}: no animation named {stateName}");
            return false;
        }
        return Start(state, fade: 0f);
    }

    /// <summary>Fades the named clip in over the seconds while the others fade out.</summary>
    public bool CrossFade(string stateName, float fadeLength = 0.3f)
    {
        var state = Find(stateName);
        if (state == null)
        {
            Log.Info($"{this}: no animation named {stateName}");
            return false;
        }
        return Start(state, MathF.Max(0f, fadeLength));
    }

    public void Stop()
    {
        foreach (var s in _states) StopState(s);
    }

    public void Stop(string stateName)
    {
        var s = Find(stateName);
        if (s != null) StopState(s);
    }

    /// <summary>Puts every state back to its start.</summary>
    public void Rewind()
    {
        foreach (var s in _states) s.time = s.speed < 0 ? s.length : 0f;
    }

    /// <summary>Poses the object for the playing states at their current times, without advancing.</summary>
    public void Sample()
    {
        foreach (var s in _states)
            if (s._playing) s.clip.SampleAnimation(gameObject, AnimationSystem.SampleTime(s.clip, s.Wrap, s.time), s.weight);
    }

    static void StopState(AnimationState s)
    {
        s._playing = false;
        s.weight = 0f;
        s.time = 0f;
    }

    bool Start(AnimationState state, float fade)
    {
        foreach (var s in _states)
        {
            if (ReferenceEquals(s, state)) continue;
            if (fade <= 0f) StopState(s);
            else if (s._playing) { s._fadeTarget = 0f; s._fadeSpeed = 1f / fade; }
        }
        if (!state._playing || fade <= 0f) state.time = state.speed < 0 ? state.length : 0f;
        state._playing = true;
        state._fadeTarget = 1f;
        if (fade <= 0f) { state.weight = 1f; state._fadeSpeed = 0f; }
        else state._fadeSpeed = 1f / fade;
        Register();
        state._justStarted = true;
        // The first pose shows at once, as the object appears.
        state.clip.SampleAnimation(gameObject, state.time, fade <= 0f ? 1f : state.weight);
        return true;
    }

    AnimationState? Find(string stateName)
    {
        foreach (var s in _states) if (s.name == stateName) return s;
        return null;
    }

    AnimationState? FindByClip(AnimationClip c)
    {
        foreach (var s in _states) if (ReferenceEquals(s.clip, c)) return s;
        return null;
    }

    AnimationState AddAndFind(AnimationClip c)
    {
        AddClip(c, c.name);
        return FindByClip(c)!;
    }

    public override void OnEnable()
    {
        Register();
        if (playAutomatically && clip != null) Play();
    }

    public override void OnDisable()
    {
        Stop();
        if (_registered) AnimationSystem.For(world).Remove(this);
        _registered = false;
    }

    void Register()
    {
        if (_registered || !isActiveAndEnabled) return;
        _registered = true;
        AnimationSystem.For(world).Add(this);
    }

    internal void Advance(TimeState time)
    {
        var dt = useUnscaledTime ? time.unscaledDeltaTime : time.deltaTime;
        // Index loops: an event handler may add clips or stop this component.
        for (var i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s._playing) continue;
            if (s._justStarted) { s._justStarted = false; FireStartEvents(s); }
            if (s._fadeSpeed > 0f)
            {
                s.weight = Mathf.MoveTowards(s.weight, s._fadeTarget, s._fadeSpeed * dt);
                if (s.weight == s._fadeTarget) s._fadeSpeed = 0f;
                if (s.weight <= 0f && s._fadeTarget <= 0f) { StopState(s); continue; }
            }
            var stillPlaying = AnimationSystem.AdvanceTime(gameObject, s.clip, s.Wrap, ref s.time, s.speed * dt, out var at);
            if (!isActiveAndEnabled) return;
            s.clip.SampleAnimation(gameObject, at, s.weight);
            if (!stillPlaying) s._playing = false;
        }
    }

    void FireStartEvents(AnimationState s)
    {
        // Events at the very start of the clip fire on its first frame.
        s.clip.FireEvents(gameObject, float.NegativeInfinity, s.speed >= 0 ? 0f : float.NegativeInfinity);
    }
}
