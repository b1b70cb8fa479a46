/*
 * Plays a headset and two phones to the first score, then records how Ada's points cell changes on
 * every client during the next prompt choice. The cell's text is animated while the row's Points
 * must hold the real score throughout, so both are read after every step. The recorded texts are
 * then checked for their order and final value.
 */
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Scoring;

public sealed class ScoreTextAnimationTests
{
    [Fact]
    public void The_next_prompt_choice_rolls_every_board_from_the_old_score_to_the_new_one_and_the_points_stay_right()
    {
        using var party = MatchParty.InMemory();
        // A second drawing is needed, as the animation under test runs in the prompt choice that
        // follows the first.
        party.Options.drawingNum = 2;
        var artist = party.AddHeadset();
        var phones = party.AddPhones(2);
        party.Start();
        var word = party.RunIntoFirstDrawing();
        foreach (var p in phones) p.Type(word);
        party.RunUntil("Ada scored", () => artist.Totals().GetValueOrDefault("Ada") > 0, 3);
        var scored = artist.Totals()["Ada"];
        var shown = scored.ToString(System.Globalization.CultureInfo.InvariantCulture);

        DisplayScoreboard.Listing Row(MatchClient c) => c.Net(() => c.Scoreboard.Rows().Single(r => r.player == "Ada"));
        Assert.All(party.Clients, c => Assert.Equal(shown, Row(c).pointsCell.text));

        party.RunUntilAll<PictionaryManagerChoosingState>(30);
        // Every client's cell first shows the old score (0), hides it, then reveals the new one digit by digit.
        var seen = party.Clients.ToDictionary(c => c, _ => new List<string>());
        for (var end = party.Lockstep.Clock.Now + 6; party.Lockstep.Clock.Now < end;)
        {
            party.Step();
            foreach (var c in party.Clients)
            {
                var row = Row(c);
                Assert.Equal(scored, row.Points); // sorting and round winners never read the animated text
                // Only changes are stored, so a text that stands for many frames is one entry and
                // the last entry is the final text.
                if (seen[c].Count == 0 || seen[c][^1] != row.pointsCell.text) seen[c].Add(row.pointsCell.text);
            }
        }
        foreach (var c in party.Clients)
        {
            var texts = seen[c];
            Assert.Contains("0", texts);
            // The tag's last two digits are an alpha of 00: the new score is already in the text,
            // but fully transparent.
            Assert.Contains(texts, s => s.StartsWith("<color=#00000000>" + shown, StringComparison.Ordinal));
            // The new score must not appear, even transparent, before the old one has been shown.
            Assert.True(texts.IndexOf("0") < texts.FindIndex(s => s.Contains(shown)), c.Name + ": " + string.Join(" | ", texts));
            Assert.Equal(shown, texts[^1]);
        }
    }
}
