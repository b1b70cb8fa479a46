/*
 * Passes round events on to the awards, the mascots and the scoreboard cards. Guess and speaking
 * events find a player's mascot by name, while the round's best and worst names go to RoundWinner
 * and RoundLoser under the mobile scoreboard. A missing target is skipped rather than treated as
 * an error, so these calls need no check by the caller.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Game.Scoring;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Round;

// The round engine's calls into the awards, the mascots' bubbles and the round-result cards.
public sealed partial class PictionaryManager
{
    private partial void AwardsCorrectGuess(string name) => AwardsManager.Instance?.AddCorrectGuess(name);

    // A wrong guess in a double-jeopardy drawing arrives twice (the charge and the feed's world message); the feed
    // counts every wrong guess already, so counting the charge as well would count that guess twice.
    private partial void AwardsIncorrectGuess(string name) { }

    private partial void AvatarCorrect(string name)
    {
        MascotReactions.HolderOf(name)?.activateSpeechBubbleCorrect();
        GrumboSpawner.pS?.playYay(name);
    }

    private partial void AvatarMarks(bool check, bool question) => GrumboSpawner.pS?.setCheckAndQuestionMarks(check, question);

    private partial void AvatarResetCheckmarks()
    {
        var spawner = GrumboSpawner.pS;
        if (spawner == null) return;
        foreach (var mascot in spawner.instantiatedGrumboes)
            if (mascot != null && mascot.activeSelf) MascotReactions.Equip(mascot).GetComponent<GrumboVariableHolder>()?.resetFloatingCheckmark();
    }

    private partial void AvatarSpeaker(string name, bool speaking)
    {
        var holder = MascotReactions.HolderOf(name);
        if (holder == null) return;
        if (speaking) holder.activateSpeakers();
        else holder.deactivateSpeechBubble();
    }

    private partial void RoundResultCards(string winner, string loser)
    {
        var wall = stateInput.scoreboardMobile;
        if (wall == null) return;
        // The search includes inactive children, since a card may be hidden until SetActive below.
        // An empty winner leaves the card as it was, neither shown nor hidden.
        var winCard = wall.GetComponentInChildren<RoundWinner>(true);
        if (winCard != null && winner.Length > 0)
        {
            winCard.gameObject.SetActive(true);
            winCard.SetWinnerName(winner);
            winCard.PlayRoundWinText();
            // A guesser without a reactor falls back to the artist pictures, so the card does not
            // keep the stickers of an earlier round.
            if (winner == GameManager.ArtistName) winCard.SetArtistWinner();
            else if (MascotReactions.ReactorOf(winner) is { } reactor) winCard.SetWinnerEmote(reactor);
            else winCard.SetArtistWinner();
        }
        var loseCard = wall.GetComponentInChildren<RoundLoser>(true);
        if (loseCard != null && loser.Length > 0)
        {
            loseCard.gameObject.SetActive(true);
            loseCard.SetWinnerName(loser);
            loseCard.PlayRoundWinText();
            if (loser != GameManager.ArtistName && MascotReactions.ReactorOf(loser) is { } reactor) loseCard.SetWinnerEmote(reactor);
            else loseCard.SetArtistLoser();
            // Must come after the sticker choice, which sets or clears recentLoser. PlayAudio
            // reads that field, so an earlier call would use the loser of a previous round.
            loseCard.PlayAudio();
        }
        Log.Info($"Round result: best {winner}, worst {loser}");
    }
}
