namespace Sketchfray.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition against a parameter (If/IfNot for bools and triggers).</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
{
    public static AnimatorCondition If(string parameter) => new(AnimatorConditionMode.If, parameter);
    public static AnimatorCondition IfNot(string parameter) => new(AnimatorConditionMode.IfNot, parameter);
    public static AnimatorCondition Greater(string parameter, float threshold) => new(AnimatorConditionMode.Greater, parameter, threshold);
    public static AnimatorCondition Less(string parameter, float threshold) => new(AnimatorConditionMode.Less, parameter, threshold);
    public static AnimatorCondition EqualTo(string parameter, int value) => new(AnimatorConditionMode.Equals, parameter, value);
    public static AnimatorCondition NotEqualTo(string parameter, int value) => new(AnimatorConditionMode.NotEqual, parameter, value);
}

/// <summary>A named state of a controller and the clip it plays (none: an empty state that only waits).</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip)
    {
        this.name = name;
        motion = clip;
    }

    public string name { get; }
    public AnimationClip? motion;
    public float speed = 1f;
    internal readonly List<AnimatorStateTransition> _transitions = [];
    public IReadOnlyList<AnimatorStateTransition> transitions => _transitions;

    /// <summary>Adds a transition from this state; configure it fluently.</summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        _transitions.Add(t);
        return t;
    }
}

/// <summary>A change of state when every condition holds (and, with an exit time, once the clip got that far).</summary>
public sealed class AnimatorStateTransition
{
    internal AnimatorStateTransition(AnimatorState destination) => destinationState = destination;

    public AnimatorState destinationState { get; }
    internal readonly List<AnimatorCondition> _conditions = [];
    public IReadOnlyList<AnimatorCondition> conditions => _conditions;
    public bool hasExitTime;

    /// <summary>Normalized time of the source state at which an exit-time transition may fire.</summary>
    public float exitTime = 1f;

    /// <summary>Seconds of cross-fade.</summary>
    public float duration;

    /// <summary>For any-state transitions: whether it may fire while already in the destination.</summary>
    public bool canTransitionToSelf;

    public AnimatorStateTransition When(AnimatorCondition condition)
    {
        _conditions.Add(condition);
        return this;
    }

    public AnimatorStateTransition AfterExitTime(float normalizedExitTime = 1f)
    {
        hasExitTime = true;
        exitTime = normalizedExitTime;
        return this;
    }

    public AnimatorStateTransition WithDuration(float seconds)
    {
        duration = MathF.Max(0f, seconds);
        return this;
    }
}

/// <summary>
/// States mapped to clips, the parameters they read and the transitions between them. Shareable: each
/// <see cref="Animator"/> keeps its own parameter values and current state.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorState> _states = [];
    internal readonly List<AnimatorStateTransition> _anyState = [];
    internal readonly Dictionary<string, (AnimatorParameterType Type, float Default)> _parameters = new(StringComparer.Ordinal);

    public string name = "Controller";
    public IReadOnlyList<AnimatorState> states => _states;

    /// <summary>The state an animator enters first (the first state added unless set).</summary>
    public AnimatorState? defaultState;

    public AnimatorState AddState(string stateName, AnimationClip? clip = null)
    {
        var existing = GetState(stateName);
        if (existing != null) { existing.motion = clip; return existing; }
        var s = new AnimatorState(stateName, clip);
        _states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorState? GetState(string stateName)
    {
        foreach (var s in _states) if (s.name == stateName) return s;
        return null;
    }

    public void AddParameter(string parameter, AnimatorParameterType type, float defaultValue = 0f) =>
        _parameters[parameter] = (type, defaultValue);

    /// <summary>A transition that may fire from whatever state is current.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        _anyState.Add(t);
        return t;
    }

    /// <summary>A transition between two states by name (both must exist).</summary>
    public AnimatorStateTransition AddTransition(string from, string to)
    {
        var a = GetState(from) ?? throw new ArgumentException($"No state {from}", nameof(from));
        var b = GetState(to) ?? throw new ArgumentException($"No state {to}", nameof(to));
        return a.AddTransition(b);
    }
}
