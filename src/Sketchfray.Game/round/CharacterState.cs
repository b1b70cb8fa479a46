namespace Sketchfray.Game.Round;

/// <summary>
/// One state of a <see cref="Character{C,S,I}"/>: created once at start and kept for the owner's whole life, so
/// its fields carry over from one visit to the next.
/// </summary>
public abstract class CharacterState<C, S, I>
    where C : Character<C, S, I>
    where S : CharacterState<C, S, I>
    where I : CharacterStateInput, new()
{
    /// <summary>The owner; set before <see cref="Init"/> runs.</summary>
    public C character = null!;

    public virtual void Init(I stateInput) { }

    /// <summary>Runs at the owner's first late step after the change that made this state current.</summary>
    public virtual void Enter(I stateInput, CharacterStateTransitionInfo? transitionInfo) { }

    /// <summary>A soft change away from this state was asked for; by default it happens at once.</summary>
    public virtual void SoftTransitionWarning(I stateInput) => character.softTransitionChangeState?.Invoke();

    /// <summary>Runs inside the change that leaves this state, before the next state becomes current.</summary>
    public virtual void ForceCleanUp(I stateInput) { }

    public virtual void Update(I stateInput) { }

    public virtual void FixedUpdate(I stateInput) { }

    public virtual void OnAnimationEvent(string eventName) { }
}
