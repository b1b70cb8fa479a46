namespace Sketchfray.Game.Round;

/// <summary>Base of the record that every state of one machine reads and writes.</summary>
public abstract class CharacterStateInput;
