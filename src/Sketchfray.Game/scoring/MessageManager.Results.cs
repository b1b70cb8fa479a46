namespace Sketchfray.Game.Scoring;

// The guess feed's calls into the awards and the mascots' speech bubbles.
public sealed partial class MessageManager
{
    partial void AwardsIncorrectGuess(string name) => AwardsManager.Instance?.AddIncorrectGuess(name);

    partial void AvatarSpeechBubble(string name, bool correct, string escapedMessage)
    {
        var holder = MascotReactions.HolderOf(name);
        if (holder == null) return;
        // Escaping an escaped line again changes nothing a player sees, so the holder may shape and escape it.
        if (correct) holder.activateSpeechBubbleCorrect();
        else holder.activateSpeechBubble(escapedMessage);
    }
}
