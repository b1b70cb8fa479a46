/*
 * Checks what becomes of a line typed on a phone, depending on when it arrives: after that phone's
 * right guess, after its clock has run out, or between drawings. Each test starts from ToDrawing,
 * which brings an artist and two phones into the first drawing, then types through the real
 * message field and compares feeds and totals.
 */
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Match;

public sealed class GuessFeedTests
{
    /// <summary>
    /// The caller owns the returned party and must dispose it, which is why each test begins with a
    /// using on it.
    /// </summary>
    static (MatchParty Party, MatchClient Artist, MatchClient[] Phones, string Word) ToDrawing()
    {
        var party = MatchParty.InMemory();
        party.Options.drawingNum = 2;
        var artist = party.AddHeadset();
        var phones = party.AddPhones(2);
        party.Start();
        var word = party.RunIntoFirstDrawing();
        return (party, artist, phones, word);
    }

    [Fact]
    public void After_a_right_guess_later_lines_are_chat_and_never_score_again()
    {
        var (party, artist, phones, word) = ToDrawing();
        using var _ = party;
        phones[0].Type(word);
        party.RunUntil("scored", () => artist.Totals().GetValueOrDefault("Ada") > 0, 3);
        // Totals returns a copy, so this snapshot can't change along with the scoreboard.
        var totals = artist.Totals();
        Assert.Equal("\n" + word, phones[0].Round.mysteryText!.text);

        phones[0].Type("just chatting");
        party.RunUntil("the chat line shows everywhere", () => party.Clients.All(c => c.Feed.feed[^1] == "just chatting"), 3);
        Assert.All(party.Clients, c => Assert.Contains(("Ada", "just chatting"), c.Feed.speechBubbles));
        var feedCount = artist.Feed.feed.Count;
        // Upper case shows that the repeated word is recognised whatever its case; treated as
        // chat, it would lengthen the feed.
        phones[0].Type(word.ToUpperInvariant());
        party.Run(1);
        Assert.Equal(feedCount, artist.Feed.feed.Count); // the word again sends nothing
        Assert.Equal(totals, artist.Totals());
        Assert.Equal("", phones[0].Feed.messageField!.text);
    }

    [Fact]
    public void A_phone_whose_clock_a_powerup_shortened_past_zero_is_refused()
    {
        var (party, artist, phones, word) = ToDrawing();
        using var _ = party;
        var drawing = (PictionaryManagerDrawingState)phones[1].State!;
        // Taking away 1000 seconds from a 90 second drawing leaves the clock far below zero, on
        // this phone only. The refusal is asserted without a step in between, so it has to come
        // from the phone itself, and the timer must read "0" rather than a negative number.
        drawing.timeTakenAway = 1000;
        phones[1].Type(word);
        Assert.Equal("Time's up! No more guesses allowed!!!", phones[1].Feed.feed[^1]);
        party.Run(1);
        Assert.Equal(0, artist.Totals().GetValueOrDefault(phones[1].Name));
        party.Run(1);
        Assert.Equal("0", phones[1].Round.timerText!.text);
        Assert.True(drawing.playOnce);
    }

    [Fact]
    public void Lines_outside_prompt_entry_and_drawings_are_dropped_and_clear_the_field()
    {
        var (party, artist, phones, word) = ToDrawing();
        using var _ = party;
        // Once both phones have guessed, the drawing ends early, which leads to the state between
        // drawings.
        foreach (var p in phones) p.Type(word);
        party.RunUntilAll<PictionaryManagerLiminalState>(5);
        party.Step();
        var feed = artist.Feed.feed.Count;
        phones[0].Type("hello?");
        party.Run(1);
        Assert.Equal(feed, artist.Feed.feed.Count);
        Assert.Equal("", phones[0].Feed.messageField!.text);
        Assert.Equal("The word was: " + word, phones[0].Round.mysteryText!.text);
    }
}
