using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Animation;

/// <summary>Where an animator is: the current state's name, time and length.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
{
    public bool IsName(string stateName) => name == stateName;
}

/// <summary>
/// Plays the states of a controller: <see cref="Play"/> jumps to a state; parameters (floats, ints, bools,
/// triggers) drive the controller's transitions, checked every frame after the coroutines. Clip events reach
/// every behaviour of this object. Without a controller, <see cref="AddState"/> makes one.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? runtimeAnimatorController;

    /// <summary>Playback rate of every state.</summary>
    public float speed = 1f;

    public bool useUnscaledTime;

    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    AnimatorState? _current;
    float _time;
    AnimatorState? _previous;
    float _previousTime;
    float _blend = 1f;
    float _blendSpeed;
    bool _registered;
    bool _justEntered;

    public AnimatorController controller => runtimeAnimatorController ??= new AnimatorController();

    /// <summary>Adds a state that plays a clip (making a controller when there is none).</summary>
    public AnimatorState AddState(string stateName, AnimationClip? clip = null) => controller.AddState(stateName, clip);

    public bool HasState(string stateName) => runtimeAnimatorController?.GetState(stateName) != null;

    public string GetCurrentStateName() => Current()?.name ?? "";

    public bool IsInState(string stateName) => GetCurrentStateName() == stateName;

    /// <summary>Whether a state is running that has not reached the end of a non-looping clip.</summary>
    public bool isPlaying
    {
        get
        {
            var s = Current();
            if (s == null || !isActiveAndEnabled) return false;
            var len = s.motion?.length ?? 0f;
            return (s.motion?.EffectiveWrap is WrapMode.Loop or WrapMode.PingPong) || _time < len;
        }
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        var s = Current();
        if (s == null) return new AnimatorStateInfo("", 0f, 0f, speed, false);
        var len = s.motion?.length ?? 0f;
        return new AnimatorStateInfo(s.name, len > 0f ? _time / len : 1f, len, s.speed * speed,
            s.motion?.EffectiveWrap is WrapMode.Loop or WrapMode.PingPong);
    }

    /// <summary>Jumps to a state (from a normalized time); false (logged once) for a state the controller lacks.</summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var s = runtimeAnimatorController?.GetState(stateName);
        if (s == null)
        {
            Warn($"no state named {stateName}");
            return false;
        }
        Enter(s, 0f, normalizedTime);
        return true;
    }

    /// <summary>Blends into a state over seconds.</summary>
    public bool CrossFadeInFixedTime(string stateName, float seconds)
    {
        var s = runtimeAnimatorController?.GetState(stateName);
        if (s == null) { Warn($"no state named {stateName}"); return false; }
        Enter(s, seconds, 0f);
        return true;
    }

    public bool CrossFade(string stateName, float normalizedDuration)
    {
        var s = runtimeAnimatorController?.GetState(stateName);
        if (s == null) { Warn($"no state named {stateName}"); return false; }
        Enter(s, normalizedDuration * (s.motion?.length ?? 0f), 0f);
        return true;
    }

    // ---- parameters -----------------------------------------------------------------------------------------

    public void SetTrigger(string parameter) { if (Known(parameter, AnimatorParameterType.Trigger)) _triggers.Add(parameter); }
    public void ResetTrigger(string parameter) => _triggers.Remove(parameter);
    public bool GetTrigger(string parameter) => _triggers.Contains(parameter);
    public void SetBool(string parameter, bool value) { if (Known(parameter, AnimatorParameterType.Bool)) _bools[parameter] = value; }
    public bool GetBool(string parameter) => _bools.TryGetValue(parameter, out var v) ? v : Default(parameter) != 0f;
    public void SetInteger(string parameter, int value) { if (Known(parameter, AnimatorParameterType.Int)) _ints[parameter] = value; }
    public int GetInteger(string parameter) => _ints.TryGetValue(parameter, out var v) ? v : (int)Default(parameter);
    public void SetFloat(string parameter, float value) { if (Known(parameter, AnimatorParameterType.Float)) _floats[parameter] = value; }
    public float GetFloat(string parameter) => _floats.TryGetValue(parameter, out var v) ? v : Default(parameter);

    float Default(string parameter) =>
        runtimeAnimatorController != null && runtimeAnimatorController._parameters.TryGetValue(parameter, out var p) ? p.Default : 0f;

    /// <summary>
    /// Parameters declared on the controller must be set with their own type; an animator whose controller
    /// declares none accepts any name (scene code often sets a value no transition reads).
    /// </summary>
    bool Known(string parameter, AnimatorParameterType type)
    {
        var c = runtimeAnimatorController;
        if (c == null || c._parameters.Count == 0) return true;
        if (c._parameters.TryGetValue(parameter, out var p) && p.Type == type) return true;
        Warn(p.Type == type || !c._parameters.ContainsKey(parameter) ? $"no parameter {parameter}" : $"parameter {parameter} is a {p.Type}, not a {type}");
        return false;
    }

    void Warn(string what)
    {
        if (_warned.Add(what)) Log.Info($"{this}: {what}");
    }

    // ---- running --------------------------------------------------------------------------------------------

    AnimatorState? Current()
    {
        if (_current == null && runtimeAnimatorController?.defaultState is { } d) Enter(d, 0f, 0f);
        return _current;
    }

    void Enter(AnimatorState s, float fade, float normalizedTime)
    {
        if (fade > 0f && _current != null)
        {
            _previous = _current;
            _previousTime = _time;
            _blend = 0f;
            _blendSpeed = 1f / fade;
        }
        else
        {
            _previous = null;
            _blend = 1f;
            _blendSpeed = 0f;
        }
        _current = s;
        _time = normalizedTime * (s.motion?.length ?? 0f);
        _justEntered = true;
        Register();
        s.motion?.SampleAnimation(gameObject, AnimationSystem.SampleTime(s.motion, s.motion.EffectiveWrap, _time), _blend);
    }

    public override void OnEnable()
    {
        Register();
        Current();
    }

    public override void OnDisable()
    {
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
        var s = Current();
        if (s == null) return;
        var dt = (useUnscaledTime ? time.unscaledDeltaTime : time.deltaTime) * speed;
        if (_justEntered)
        {
            _justEntered = false;
            s.motion?.FireEvents(gameObject, float.NegativeInfinity, _time);
        }
        TryTransition(s);
        s = _current!;

        if (_previous is { motion: { } prevClip } prev && _blend < 1f)
        {
            var pt = _previousTime;
            AnimationSystem.AdvanceTime(gameObject, prevClip, Hold(prevClip), ref pt, dt * prev.speed, out var pAt);
            _previousTime = pt;
            prevClip.SampleAnimation(gameObject, pAt, 1f);
        }
        if (_blendSpeed > 0f)
        {
            _blend = MathF.Min(1f, _blend + _blendSpeed * dt);
            if (_blend >= 1f) { _blendSpeed = 0f; _previous = null; }
        }

        var delta = dt * s.speed;
        if (s.motion is { } clip)
        {
            var wrap = Hold(clip);
            var t = wrap == WrapMode.ClampForever ? MathF.Min(_time, clip.length) : _time;
            AnimationSystem.AdvanceTime(gameObject, clip, wrap, ref t, delta, out var at);
            if (!isActiveAndEnabled || !ReferenceEquals(_current, s)) return; // an event handler changed the state
            clip.SampleAnimation(gameObject, at, _blend);
        }
        _time += delta; // unbounded, so normalized time counts loops and passes 1 at the end of a one-shot clip
    }

    /// <summary>A state holds its last pose at the end of a one-shot clip instead of stopping.</summary>
    static WrapMode Hold(AnimationClip clip) => clip.EffectiveWrap == WrapMode.Once ? WrapMode.ClampForever : clip.EffectiveWrap;

    void TryTransition(AnimatorState s)
    {
        var c = runtimeAnimatorController!;
        foreach (var t in c._anyState)
            if ((t.canTransitionToSelf || !ReferenceEquals(t.destinationState, s)) && Holds(t, s)) { Take(t); return; }
        foreach (var t in s._transitions)
            if (Holds(t, s)) { Take(t); return; }
    }

    bool Holds(AnimatorStateTransition t, AnimatorState from)
    {
        if (t.hasExitTime)
        {
            var len = from.motion?.length ?? 0f;
            var normalized = len > 0f ? _time / len : 1f;
            if (normalized < t.exitTime) return false;
        }
        else if (t._conditions.Count == 0) return false; // a transition with neither would fire every frame
        foreach (var cond in t._conditions)
            if (!Test(cond)) return false;
        return true;
    }

    bool Test(AnimatorCondition c) => c.mode switch
    {
        AnimatorConditionMode.If => _triggers.Contains(c.parameter) || GetBool(c.parameter),
        AnimatorConditionMode.IfNot => !_triggers.Contains(c.parameter) && !GetBool(c.parameter),
        AnimatorConditionMode.Greater => Number(c.parameter) > c.threshold,
        AnimatorConditionMode.Less => Number(c.parameter) < c.threshold,
        AnimatorConditionMode.Equals => Number(c.parameter) == c.threshold,
        AnimatorConditionMode.NotEqual => Number(c.parameter) != c.threshold,
        _ => false,
    };

    float Number(string parameter) => _ints.TryGetValue(parameter, out var i) ? i : GetFloat(parameter);

    void Take(AnimatorStateTransition t)
    {
        // A transition consumes the triggers it tested, so one SetTrigger makes one change.
        foreach (var cond in t._conditions)
            if (cond.mode == AnimatorConditionMode.If) _triggers.Remove(cond.parameter);
        Enter(t.destinationState, t.duration, 0f);
        _justEntered = false;
        t.destinationState.motion?.FireEvents(gameObject, float.NegativeInfinity, 0f);
    }
}
