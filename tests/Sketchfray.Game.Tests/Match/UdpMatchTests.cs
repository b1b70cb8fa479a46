/*
 * Plays a one-drawing match over UDP and checks that both clients reach the same totals. The phone
 * submits a prompt, the artist picks it and the phone guesses it, with a wait between steps until
 * the needed state or word has arrived.
 */
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Match;

public sealed class UdpMatchTests
{
    [Fact]
    public void A_drawing_over_real_udp_scores_the_same_on_both_clients()
    {
        using var party = MatchParty.Udp();
        party.Options.drawingNum = 1;
        var artist = party.AddHeadset();
        var phone = party.AddPhone("Ada");
        party.Start();
        party.RunUntilAll<PMPromptEnterState>(15);
        phone.Type("kite");
        party.RunUntil("the prompt reached the artist", () => artist.Round.userCreatedList.Contains("kite"), 5);
        phone.Ready();
        party.RunUntil("prompt choice", () => artist.Has<PictionaryManagerChoosingState>(), 5);
        party.Step();
        var word = artist.ChoosePrompt(1);
        Assert.Equal("kite", word);
        party.RunUntil("both drawing the word", () => party.Clients.All(c =>
            c.State is PictionaryManagerDrawingState && c.Manager.currentWord == word), 5);
        party.Run(2);
        // Read before typing, because both scores derive from the whole seconds left when the
        // guess is made.
        var seconds = (int)((PictionaryManagerDrawingState)phone.State!).drawingTimer;
        phone.Type(word);
        party.RunUntilAll<PictionaryManagerLiminalState>(5);
        // With 35 seconds left, Ada gets 70 and the artist 0.02 * 35 * 35 / 1 = 24.5, cut to 24;
        // the divisor is the number of guessers.
        var expected = new Dictionary<string, int>
        {
            ["Ada"] = seconds * 2, // the round's only drawing is its last
            [artist.Name] = (int)(0.02 * seconds * seconds / 1),
        };
        Assert.All(party.Clients, c => Assert.Equal(expected, c.Totals()));
        Assert.All(party.Clients, c => Assert.DoesNotContain(word, c.Round.userCreatedList));
        Assert.Empty(party.Errors);
    }
}
