using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Match;

/// <summary>The pool of prompts: submitted words, the word list, and what choosing removes where.</summary>
public sealed class PromptPoolTests
{
    [Fact]
    public void A_submitted_word_that_is_also_listed_leaves_the_masters_list_so_it_cannot_be_offered_twice()
    {
        using var party = MatchParty.InMemory();
        var artist = party.AddHeadset();
        var phone = party.AddPhone("Ada");
        party.Start();
        party.RunUntilAll<PMPromptEnterState>(10);
        var listed = artist.Round.ourList[5];
        Assert.Contains(listed, phone.Round.ourList);
        phone.Type(listed.ToUpperInvariant() + "  ");
        party.RunUntil("the prompt reached everyone", () => party.Clients.All(c => c.Round.userCreatedList.Contains(listed)), 3);
        Assert.DoesNotContain(listed, artist.Round.ourList);
        Assert.Contains(listed, phone.Round.ourList);

        phone.Type(listed); // a repeat is dropped without a message
        party.Run(0.5);
        Assert.All(party.Clients, c => Assert.Single(c.Round.userCreatedList, listed));
    }

    [Fact]
    public void Undrawn_submissions_stay_for_the_next_round_and_a_listed_choice_leaves_only_the_masters_list()
    {
        using var party = MatchParty.InMemory();
        party.Options.roundNum = 2;
        party.Options.drawingNum = 1;
        var artist = party.AddHeadset();
        var phones = party.AddPhones(2);
        party.Start();
        party.RunUntilAll<PMPromptEnterState>(10);
        phones[0].Type("kite");
        phones[1].Type("igloo");
        party.RunUntil("prompts everywhere", () => party.Clients.All(c => c.Round.userCreatedList.Count == 2), 3);
        foreach (var p in phones) p.Ready();
        party.RunUntil("prompt choice", () => artist.Has<PictionaryManagerChoosingState>(), 5);
        party.Step();
        var offered = artist.Prompts;
        Assert.Contains(offered[0], artist.Round.ourList);            // the first always comes from the list
        Assert.Equal(["igloo", "kite"], offered[1..].Order());         // the others prefer submissions
        var chosen = artist.ChoosePrompt(0);
        party.RunUntil("every client drawing", () => party.Clients.All(c => c.State is PictionaryManagerDrawingState), 5);
        Assert.DoesNotContain(chosen, artist.Round.ourList);
        Assert.All(phones, p => Assert.Contains(chosen, p.Round.ourList));
        // Typed at once: the guesses reach the other clients before their entry of the drawing has run,
        // and must still count there (else the drawing runs its full clock).
        foreach (var p in phones) p.Type(chosen);

        party.RunUntil("every client in the next round's prompt entry", () => party.Clients.All(c => c.Has<PMPromptEnterState>()), 30,
            () => string.Join(", ", party.Clients.Select(c => $"{c}: {string.Join(">", c.History.Select(h => h.Name))}, right guesses {c.Manager.numOfPeopleCorrectGuess}")));
        Assert.All(party.Clients, c => Assert.True(c.Totals()["Ada"] > 80, $"{c} credited Ada {c.Totals()["Ada"]}"));
        party.Step();
        Assert.All(party.Clients, c => Assert.Equal(["kite", "igloo"], c.Round.userCreatedList));
    }
}
