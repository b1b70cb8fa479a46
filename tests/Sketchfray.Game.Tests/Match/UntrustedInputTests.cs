/*
 * Sends awkward text, malformed payloads and events a phone has no right to raise into an
 * in-memory match, then checks what clients show, store and score. Most tests start from
 * ToDrawing, which returns a party already in its first drawing; the prompt test stops at prompt
 * entry instead, where submissions are typed. Type goes through the phone's normal line entry,
 * while Raise sends an event code and payload directly. Each test lets the match run on before it
 * asserts, so the event has time to arrive.
 */
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Match;

/// <summary>Guesses, prompts and payloads from other players are untrusted: shown safely, bounded, never harmful.</summary>
public sealed class UntrustedInputTests
{
    /// <summary>
    /// The party is handed over undisposed, so each caller must take it into a using variable.
    /// </summary>
    static (MatchParty Party, MatchClient Artist, MatchClient[] Phones) ToDrawing()
    {
        var party = MatchParty.InMemory();
        var artist = party.AddHeadset();
        var phones = party.AddPhones(2);
        party.Start();
        party.RunIntoFirstDrawing();
        return (party, artist, phones);
    }

    /// <summary>
    /// The cases cover opening tags, control and line-break characters, sheer length, and closing
    /// tags that have no opener.
    /// </summary>
    public static TheoryData<string> HostileGuesses => new()
    {
        "<color=#FF0000>HACKED</color><sprite=3><size=400>big",
        "bell\u0007escape\u001b[2J\r\nnew line\u2028sep",
        new string('x', 10_000),
        "</b></i></color></size><br><br><br>",
    };

    [Theory, MemberData(nameof(HostileGuesses))]
    public void A_hostile_guess_is_shown_escaped_and_cut_everywhere_and_the_feed_keeps_working(string guess)
    {
        var (party, artist, phones) = ToDrawing();
        using var _ = party;
        phones[0].Type(guess);
        party.RunUntil("the guess reached every feed", () => party.Clients.All(c => c.Feed.feed.Count > 0), 3);
        foreach (var c in party.Clients)
        {
            var shown = c.Feed.feed[^1];
            // The bound is twice the line limit because breaking each '<' adds characters to what
            // was typed.
            Assert.True(shown.Length <= MessageManager.MaxLineLength * 2, $"{c} shows {shown.Length} characters");
            Assert.DoesNotContain(shown, ch => char.IsControl(ch) && ch != '\n');
            Assert.DoesNotContain('\n', shown);
            // Every '<' is broken, so the label's parser sees no tag: what it draws is what was typed.
            var runs = RichText.Parse(shown);
            // A run untouched by tags has a null color, a negative sprite index and a size not
            // above zero.
            Assert.All(runs, r => Assert.True(r.color == null && r.spriteIndex < 0 && r.size <= 0, $"{c}: a tag took effect"));
        }
        Assert.DoesNotContain(party.Errors, e => e.Contains("failed", StringComparison.OrdinalIgnoreCase));

        phones[1].Type("an ordinary guess");
        party.RunUntil("an ordinary guess still shows everywhere", () =>
            party.Clients.All(c => c.Feed.feed[^1] == "an ordinary guess"), 3);
        Assert.Equal(0, artist.Totals().Values.Sum());
    }

    [Fact]
    public void A_hostile_prompt_is_stored_clean_and_bounded_and_offered_escaped()
    {
        var party = MatchParty.InMemory();
        using var _ = party;
        var artist = party.AddHeadset();
        var phones = party.AddPhones(1);
        party.Start();
        party.RunUntilAll<PMPromptEnterState>(10);
        // One line combines markup, a NUL character and excess length, so a single stored value
        // shows how all three are handled.
        phones[0].Type("<b>Bold</b>\u0000" + new string('z', 500));
        party.RunUntil("the prompt reached every client", () => party.Clients.All(c => c.Round.userCreatedList.Count == 1), 3);
        var stored = artist.Round.userCreatedList[0];
        Assert.True(stored.Length <= PictionaryManager.MaxWordLength);
        // The stored text is lower-cased but keeps its tags; they are made harmless only when the
        // label is written, as the checks on prompt2 show.
        Assert.StartsWith("<b>bold</b>", stored);
        Assert.DoesNotContain('\0', stored);
        Assert.All(party.Clients, c => Assert.Equal(stored, c.Round.userCreatedList[0]));

        phones[0].Ready();
        party.RunUntil("prompt choice", () => artist.Has<PictionaryManagerChoosingState>(), 5);
        party.Step();
        Assert.Equal(stored, artist.Prompts[1]);
        var label = artist.Round.prompt2!;
        Assert.DoesNotContain(RichText.Parse(label.text), r => r.bold);
        // Stripping the label gives back the stored text exactly, so escaping lost no characters.
        Assert.Equal(stored, RichText.Strip(label.text));
    }

    /// <summary>
    /// Each row pairs an event code with arguments of the wrong number or type; a correct guess,
    /// for instance, takes a name and an integer, so "90" as a string must be refused.
    /// </summary>
    public static TheoryData<byte, object?[]> WrongShapes => new()
    {
        { PictionaryManager.ADD_CORRECT_GUESS, [42] },
        { PictionaryManager.ADD_CORRECT_GUESS, ["Ada", "90"] },
        { PictionaryManager.ADD_INCORRECT_GUESS, [true, 3] },
        { PictionaryManager.ADD_TO_USER_LIST, [7] },
        { PictionaryManager.UPDATE_READY_PLAYERS, ["Ada", true] },
        { MessageManager.SPAWN_WORLDSPACE_MESSAGE, ["hi"] },
        { MessageManager.SHOW_SPEECHBUBBLE, [1, 2, 3] },
    };

    [Theory, MemberData(nameof(WrongShapes))]
    public void A_payload_of_the_wrong_shape_is_logged_once_and_has_no_effect(byte code, object?[] payload)
    {
        var (party, artist, phones) = ToDrawing();
        using var _ = party;
        var before = artist.ScoreboardRows();
        var feedBefore = artist.Feed.feed.Count;
        var listBefore = artist.Round.userCreatedList.Count;
        // Taken as a baseline because the count must grow by exactly one, whatever was logged on
        // the way to the drawing.
        var errorsBefore = artist.Log.Errors.Count();
        phones[0].Raise(code, payload);
        party.Run(0.5);
        Assert.Equal(before, artist.ScoreboardRows());
        Assert.Equal(feedBefore, artist.Feed.feed.Count);
        Assert.Equal(listBefore, artist.Round.userCreatedList.Count);
        Assert.Equal(errorsBefore + 1, artist.Log.Errors.Count());
    }

    [Fact]
    public void Nobody_can_score_for_someone_else_or_twice_or_claim_the_masters_events()
    {
        var (party, artist, phones) = ToDrawing();
        using var _ = party;
        // Order matters for the phone's two own claims: the oversized one goes first so that it is
        // the one clamped, and the 80 then tests the rejection of a second score.
        phones[0].Raise(PictionaryManager.ADD_CORRECT_GUESS, [phones[1].Name, 80]);        // another's name
        phones[0].Raise(PictionaryManager.UPDATE_CURRENT_WORD, ["pwned"]);                 // only the master sets words
        phones[0].Raise(PictionaryManager.ADD_CORRECT_GUESS, [phones[0].Name, 100_000]);  // clamped to the drawing
        phones[0].Raise(PictionaryManager.ADD_CORRECT_GUESS, [phones[0].Name, 80]);       // a second score: dropped
        party.Run(0.5);
        var drawingTime = (int)((PictionaryManagerDrawingState)artist.State!).drawingTime;
        Assert.All(party.Clients, c =>
        {
            Assert.NotEqual("pwned", c.Manager.currentWord);
            // A total equal to the clock's whole seconds shows both that 100,000 was clamped and
            // that the later 80 was not added.
            Assert.Equal(drawingTime, c.Totals().GetValueOrDefault(phones[0].Name));
            Assert.Equal(0, c.Totals().GetValueOrDefault(phones[1].Name));
        });
    }
}
