using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scoring;

// The guess feed's calls into the awards and the mascots' speech bubbles.
public sealed partial class MessageManager
{
    private partial void AwardsIncorrectGuess(string name) => AwardsManager.Instance?.AddIncorrectGuess(name);

    private partial void AvatarSpeechBubble(string name, bool correct, string escapedMessage)
    {
        var holder = MascotReactions.HolderOf(name);
        if (holder == null) return;
        // Escaping an escaped line again changes nothing a player sees, so the holder may shape and escape it.
        if (correct) holder.activateSpeechBubbleCorrect();
        else holder.activateSpeechBubble(escapedMessage);
    }

    // The ding is an effect like any other: it follows the effects volume of both settings panels.
    private partial void RegisterWithSettings()
    {
        if (dingSource == null) return;
        foreach (var settings in FindObjectsOfType<Settings>(true)) settings.AddEffect(dingSource);
    }
}
