/*
 * Checks that the guess tallies in AwardsManager agree on each client, and that a second counter
 * gives way to the first. Both tests build a ResultsParty, act on it through typed guesses or
 * direct calls, and let party time pass with Party.Run before they read the counters.
 */
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;

namespace Sketchfray.Game.Tests.Results;

public sealed class AwardsTests
{
    [Fact]
    public void Right_and_wrong_guesses_are_counted_alike_on_every_client()
    {
        using var r = new ResultsParty(phones: 3);
        r.ToDrawing();
        var (ada, bo, cy) = (r.Phones[0], r.Phones[1], r.Phones[2]);
        bo.Type("a tree");
        cy.Type("a cloud");
        r.Party.Run(0.5);
        ada.Type(r.Word);
        bo.Type("a boat");
        r.Party.Run(0.5);
        ada.Type("that was easy"); // chat after a right guess is no wrong guess
        r.Party.Run(1);

        foreach (var c in r.Party.Clients)
        {
            var awards = ResultsParty.Awards(c);
            Assert.Equal(new Dictionary<string, int> { ["Ada"] = 1 }, awards.correctGuesses);
            // Bo missed twice ("a tree", "a boat") and Cy once ("a cloud"). Ada has no entry here
            // at all, so her chat line left no trace.
            Assert.Equal(new Dictionary<string, int> { ["Bo"] = 2, ["Cy"] = 1 }, awards.incorrectGuesses);
            Assert.Empty(awards.numTimesEmotesPlayed);
        }
        Assert.Contains(r.Artist.Log.Lines, l => l.Message == "Bo incorrect guesses: 2");
    }

    [Fact]
    public void A_second_awards_counter_removes_itself_and_the_first_keeps_counting()
    {
        using var r = new ResultsParty(phones: 1);
        var first = ResultsParty.Awards(r.Artist);
        var second = r.Artist.Net(() => new Sketchfray.Engine.Core.GameObject(r.Artist.World, "AwardsManager").Add<AwardsManager>());
        // Removal is checked after 0.2 s of party time, so it need not happen inside Add itself.
        r.Party.Run(0.2);
        Assert.True(second.gameObject.IsDestroyed);
        Assert.Same(first, ResultsParty.Awards(r.Artist));
        r.Artist.Net(() => AwardsManager.Instance!.AddCorrectGuess("Ada"));
        Assert.Equal(1, first.correctGuesses["Ada"]);
    }
}
