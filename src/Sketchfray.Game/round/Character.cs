using System.Collections.Concurrent;
using System.Reflection;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;

namespace Sketchfray.Game.Round;

/// <summary>A pending soft change, run by the current state when it is ready to leave.</summary>
public delegate void SoftTransitionAction();

/// <summary>
/// Owner of a state machine: one instance of every concrete state class of <typeparamref name="S"/>, one shared
/// input record and the current state. A change cleans up the old state at once and enters the new one at the
/// next late step, followed in that step by its first update.
/// </summary>
public abstract class Character<C, S, I> : NetworkBehaviour
    where C : Character<C, S, I>
    where S : CharacterState<C, S, I>
    where I : CharacterStateInput, new()
{
    // Type metadata only (never world state): the concrete states of S are found once per process.
    static readonly ConcurrentDictionary<Type, Type[]> _stateTypes = new();

    public SoftTransitionAction? softTransitionChangeState;
    public Dictionary<Type, S> stateMap = [];
    public S? state;
    public I stateInput = new();
    public Trigger stateChanged;
    public CharacterStateTransitionInfo? info;

    /// <summary>Fills the input record before the states are created.</summary>
    protected virtual void Init() { }

    /// <summary>Makes the first state current with <see cref="ChangeState{T}"/>.</summary>
    protected abstract void SetInitialState();

    /// <summary>Refreshes the input record every late step, before the current state's update.</summary>
    protected virtual void UpdateInput() { }

    public sealed override void Start()
    {
        stateMap = [];
        Init();
        foreach (var type in StateTypes())
        {
            var s = (S)Activator.CreateInstance(type)!;
            s.character = (C)this;
            s.Init(stateInput);
            stateMap[type] = s;
        }
        SetInitialState();
    }

    public sealed override void LateUpdate()
    {
        if (state == null) return;
        if (stateChanged.Value) state.Enter(stateInput, info);
        UpdateInput();
        state.Update(stateInput);
    }

    public sealed override void FixedUpdate() => state?.FixedUpdate(stateInput);

    public sealed override void OnAnimationEvent(string eventName) => state?.OnAnimationEvent(eventName);

    public I getStateInput() => stateInput;

    public void ChangeState<T>(CharacterStateTransitionInfo? transitionInfo = null) where T : S =>
        ChangeState(typeof(T), transitionInfo);

    /// <summary>Hard change to the state of the given concrete class; an unknown class is logged and ignored.</summary>
    public bool ChangeState(Type stateType, CharacterStateTransitionInfo? transitionInfo = null)
    {
        if (!stateMap.TryGetValue(stateType, out var next))
        {
            Log.Error($"{GetType().Name}: no state {stateType.Name} in the state map");
            return false;
        }
        state?.ForceCleanUp(stateInput);
        state = next;
        softTransitionChangeState = null;
        stateChanged.Value = true;
        info = transitionInfo;
        return true;
    }

    /// <summary>Soft change: the current state decides when it happens (at once, unless it overrides the warning).</summary>
    public void ChangeStateSoft<T>(CharacterStateTransitionInfo? transitionInfo = null) where T : S
    {
        softTransitionChangeState = () => ChangeState<T>(transitionInfo);
        if (state != null) state.SoftTransitionWarning(stateInput);
        else softTransitionChangeState.Invoke();
    }

    /// <summary>The state instance of a concrete class, or null.</summary>
    public T? GetState<T>() where T : S => stateMap.TryGetValue(typeof(T), out var s) ? (T)s : null;

    static Type[] StateTypes() => _stateTypes.GetOrAdd(typeof(S), static baseType =>
    [
        .. baseType.Assembly.GetTypes()
            .Where(t => !t.IsAbstract && !t.ContainsGenericParameters && baseType.IsAssignableFrom(t)
                        && t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal),
    ]);
}
