namespace Sketchfray.Game.Round;

/// <summary>Base of optional data handed from a change to the entered state's <c>Enter</c>.</summary>
public abstract class CharacterStateTransitionInfo;
