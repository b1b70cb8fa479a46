/*
 * Plays scripted matches beside a test-side model of the scoring rules and compares every client
 * with it. Match holds the clients and the running Expected totals; PromptEntry and Drawing walk
 * them through the states, and the guess scripts act through Match.Guess, which credits Expected
 * and then waits for all clients to catch up. PlayMatch chains these into two rounds, with
 * RollNext forcing the kind of each round's last drawing during the pause before it. Expected is
 * never reset, so a scoring guess made outside Guess would break all later comparisons.
 */
using Sketchfray.Engine.Networking;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Match;

/// <summary>Whole VR-hosted matches: one headset artist (the master) and three phones, 2 rounds × 3 drawings.</summary>
public sealed class VrHostedMatchTests
{
    /// <summary>
    /// Stray spaces and capitals are deliberate: PromptEntry waits for the trimmed, lower-case
    /// forms.
    /// </summary>
    static readonly string[] Prompts = ["Lighthouse ", "  PENGUIN", "teapot"];

    /// <summary>
    /// Constructing a Match already adds the headset and then three phones to the party, so it must
    /// happen before Start.
    /// </summary>
    sealed class Match(MatchParty party)
    {
        public readonly MatchParty Party = party;
        public readonly MatchClient Artist = party.AddHeadset();
        public readonly MatchClient[] Phones = party.AddPhones(3);
        public IEnumerable<MatchClient> All => Party.Clients;
        /// <summary>Points each player should have gained, by the rules, from the guesses this test made.</summary>
        public readonly Dictionary<string, int> Expected = [];
        public readonly List<List<DisplayScoreboard.RowValues>> RoundEndBoards = [];

        public void Credit(string name, int points) => Expected[name] = Expected.GetValueOrDefault(name) + points;

        public bool AllDrawing() => All.All(c => c.State is PictionaryManagerDrawingState);

        /// <summary>A guesser submits a line and the test waits until every client applied its effect.</summary>
        public void Guess(MatchClient phone, string line, bool right)
        {
            var drawing = (PictionaryManagerDrawingState)phone.State!;
            // Sampled before the line is typed, since points depend on the whole seconds left at
            // that moment.
            var seconds = (int)drawing.drawingTimer;
            var before = All.Select(c => c.Totals().GetValueOrDefault(phone.Name)).ToArray();
            phone.Type(line);
            var kind = drawing.GetType();
            if (right)
            {
                // The two reasons for doubling do not stack: a right guess with 40 seconds left in
                // a double jeopardy drawing that is also the last earns 80, not 160. A
                // limited-guess drawing pays 40 even when it is the last.
                var doubled = kind != typeof(PictionaryManagerLimitedGuessDrawingState)
                              && (drawing.finalDrawing || kind == typeof(PictionaryManagerDoubleJeopardyDrawingState));
                Credit(phone.Name, seconds * (doubled ? 2 : 1));
                // The artist's share is divided by the number of guessers and truncated: with 40
                // seconds left and four clients, 0.02 * 1600 / 3 = 10.67 gives 10.
                Credit(Artist.Name, (int)(0.02 * seconds * seconds / (Party.Clients.Count - 1)));
            }
            else if (kind == typeof(PictionaryManagerDoubleJeopardyDrawingState)) Credit(phone.Name, -25);
            // A guess that moves the score is awaited through the guesser's total, any other
            // through its text in the feeds. A wrong line should therefore be text that no feed
            // already holds, or the wait ends at once.
            var changes = right || kind == typeof(PictionaryManagerDoubleJeopardyDrawingState);
            if (changes)
                Party.RunUntil($"{phone.Name}'s guess '{line}' scored everywhere", () =>
                    All.All(c => c.Totals().GetValueOrDefault(phone.Name) == Expected.GetValueOrDefault(phone.Name)), 5);
            else
                Party.RunUntil($"{phone.Name}'s wrong guess '{line}' shown everywhere", () =>
                    All.All(c => c.Feed.feed.Any(l => l.Contains(line.Trim()))), 5);
        }
    }

    static void PromptEntry(Match m)
    {
        var p = m.Party;
        p.RunUntil("every client in prompt entry", () => m.All.All(c => c.Has<PMPromptEnterState>()), 20);
        for (var k = 0; k < m.Phones.Length; k++) m.Phones[k].Type(Prompts[k]);
        p.RunUntil("every prompt reached every client", () => m.All.All(c =>
            c.Round.userCreatedList.Contains("lighthouse") && c.Round.userCreatedList.Contains("penguin")
            && c.Round.userCreatedList.Contains("teapot")), 5);
        // Ready comes only after every list is complete, because prompt choice follows soon after
        // and offers submitted words.
        foreach (var phone in m.Phones) phone.Ready();
        p.RunUntilAll<PictionaryManagerChoosingState>(10);
    }

    /// <summary>One drawing: the artist picks (or lets the clock pick), everybody guesses as told.</summary>
    static string Drawing(Match m, bool pick, Action<Match, string> guesses)
    {
        var p = m.Party;
        p.RunUntil("the artist in prompt choice", () => m.Artist.Has<PictionaryManagerChoosingState>(), 30);
        // A state is reported before its entry has run, so one step is needed before the offered
        // prompts can be read.
        p.Step();
        var offered = m.Artist.Prompts;
        Assert.Equal(3, offered.Distinct().Count());
        string word;
        if (pick)
        {
            word = m.Artist.ChoosePrompt(1);
            Assert.Equal(offered[1], word);
        }
        else
        {
            // The master's own state is awaited here because the word is read from the master,
            // which decides it when the clock runs out.
            p.RunUntil("the choice timed out on the master", () => m.Artist.State is PictionaryManagerDrawingState, 110);
            word = m.Artist.Manager.currentWord;
            Assert.Contains(word, offered);
        }
        p.RunUntil("every client drawing", m.AllDrawing, 110);
        // The master reveals letters on its own clock; every phone shows the master's latest hint line.
        string Hint() => PictionaryManagerDrawingState.convertWordToBlanks(word.Trim(),
            ((PictionaryManagerDrawingState)m.Artist.State!).revealMask);
        // Hint is recomputed on every poll, so a letter revealed during the wait moves the target
        // instead of failing the comparison.
        p.RunUntil("the word and the master's hint line reached every phone", () =>
            m.All.All(c => c.Manager.currentWord == word.Trim()) && m.Phones.All(ph => ph.Manager.shownWord == Hint()), 5,
            () => string.Join(" / ", m.Artist.Log.Lines.Select(l => l.Message)) + $" word '{word}', hint '{Hint()}', " + string.Join(", ", m.All.Select(c => $"{c}: '{c.Manager.currentWord}' '{c.Manager.shownWord}'")));
        // At least one letter must still be hidden, or the hint line would give the word away.
        Assert.Contains('_', Hint());
        p.Run(3);
        guesses(m, word.Trim());
        // The limit is long because a drawing in which some phone never guesses right has to run
        // out its clock.
        p.RunUntil("every client left the drawing", () => m.All.All(c => c.Has<PictionaryManagerLiminalState>()), 100);
        return word.Trim();
    }

    /// <summary>
    /// Covers a right guess with padding and capitals, and a near miss that costs nothing. The runs
    /// between guesses let the clock fall, so the phones earn different points.
    /// </summary>
    static void EveryoneRight(Match m, string word)
    {
        m.Guess(m.Phones[0], "  " + word.ToUpperInvariant(), right: true);
        m.Party.Run(2);
        m.Guess(m.Phones[1], word + "x", right: false);
        m.Guess(m.Phones[1], word, right: true);
        m.Party.Run(1);
        m.Guess(m.Phones[2], word, right: true);
    }

    /// <summary>Forces the master's roll for the next drawing (as its once-per-round roll would).</summary>
    static void RollNext(Match m, int kind)
    {
        m.Party.RunUntil("the master in the pause", () => m.Artist.Has<PictionaryManagerLiminalState>(), 10);
        m.Party.Step(); // the pause's entry (and the master's own roll) runs at the next late step
        // Receivers.Others leaves out the sender, so the master's own value is set directly as
        // well. Doing this before the step above would let the master's own roll replace it.
        m.Artist.Net(() =>
        {
            m.Artist.Round.random = kind;
            Network.RaiseEvent(PictionaryManager.SEND_RANDOM_INT, [kind], Receivers.Others);
        });
    }

    static void PlayMatch(Match m)
    {
        var p = m.Party;
        p.Options.roundNum = 2;
        p.Options.drawingNum = 3;
        p.Start();
        for (var round = 1; round <= 2; round++)
        {
            PromptEntry(m);
            Drawing(m, pick: true, EveryoneRight);
            Drawing(m, pick: true, EveryoneRight);
            // Called after the second drawing, so the forced kind applies to the third: double
            // jeopardy in round one, limited guesses in round two.
            RollNext(m, round == 1 ? 1 : 2);
            Drawing(m, pick: true, round == 1 ? DoubleJeopardy : LimitedGuesses);
            p.RunUntilAll<PictionaryManagerVictoryState>(15);
            var boards = m.All.Select(c => c.ScoreboardRows()).ToList();
            Assert.All(boards, b => Assert.Equal(boards[0], b));
            m.RoundEndBoards.Add(boards[0]);
            // Totals run on across rounds, so in round two Expected still includes the points of
            // round one.
            foreach (var c in m.All) Assert.Equal(m.Expected, NonZero(c.Totals()));
        }
        p.RunUntilAll<PictionaryManagerFinalVictoryState>(30);
        p.Step(); // the match result's entry runs at the next late step
    }

    /// <summary>
    /// Expected only has entries for players who were credited, while a client's totals may list
    /// others at zero; dropping zeros makes the two comparable.
    /// </summary>
    static Dictionary<string, int> NonZero(Dictionary<string, int> totals) =>
        totals.Where(kv => kv.Value != 0).ToDictionary();

    /// <summary>
    /// The state is checked on every client first, because Guess works out its expected points from
    /// the kind of drawing the phone is in.
    /// </summary>
    static void DoubleJeopardy(Match m, string word)
    {
        Assert.All(m.All, c => Assert.True(c.Has<PictionaryManagerDoubleJeopardyDrawingState>(), $"{c} in {c.State?.GetType().Name}, random {c.Round.random}"));
        m.Guess(m.Phones[0], "definitely not it", right: false);     // −25
        m.Guess(m.Phones[0], word, right: true);                      // doubled once although also the round's last
        m.Guess(m.Phones[1], word, right: true);
        m.Guess(m.Phones[2], word, right: true);
    }

    static void LimitedGuesses(Match m, string word)
    {
        Assert.All(m.All, c => Assert.True(c.Has<PictionaryManagerLimitedGuessDrawingState>(), $"{c} not in limited guesses"));
        var stopped = m.Phones[2];
        m.Guess(stopped, "wrong one", right: false);
        // The last two lines are joined so that the order of the guess and the countdown message
        // does not matter.
        Assert.Contains("2 guesses left!", stopped.Feed.feed[^2] + stopped.Feed.feed[^1]);
        m.Guess(stopped, "wrong two", right: false);
        m.Guess(stopped, "wrong three", right: false);
        Assert.EndsWith("No guesses!", stopped.Round.mobileRoundStatus!.text);
        // Typed directly rather than through Guess, which would credit points or wait for an
        // effect that a refused line never has.
        stopped.Type(word);                                            // a fourth line is refused
        // Read without running the party, so the refusal must appear within the typing call
        // itself, with no network trip.
        Assert.Contains("No more guesses allowed!!!", stopped.Feed.feed[^1]);
        m.Guess(m.Phones[0], "nope", right: false);
        m.Guess(m.Phones[0], "nah", right: false);
        m.Guess(m.Phones[0], word, right: true);                       // the third try still scores, never doubled
        m.Guess(m.Phones[1], word, right: true);
    }

    [Theory]
    [InlineData(0)] // a plain drawing
    [InlineData(1)] // double jeopardy
    [InlineData(2)] // limited guesses
    public void Through_the_pause_after_any_drawing_the_artist_display_no_longer_shows_the_ended_word(int kind)
    {
        using var party = MatchParty.InMemory();
        var m = new Match(party);
        party.Options.roundNum = 1;
        // With three drawings, the one under test is the second, so an ordinary pause follows it
        // rather than the end of the round.
        party.Options.drawingNum = 3;
        party.Start();
        PromptEntry(m);
        Drawing(m, pick: true, EveryoneRight);
        RollNext(m, kind);
        // The special drawings' guesses check every client is in that kind of drawing.
        var word = Drawing(m, pick: true, kind switch { 1 => DoubleJeopardy, 2 => LimitedGuesses, _ => EveryoneRight });
        // The runs add up, so the label is checked about 0.1 and then 2.6 seconds after the pause
        // was reached.
        foreach (var _ in new[] { 0.1, 2.5 })
        {
            party.Run(_);
            Assert.True(m.Artist.Has<PictionaryManagerLiminalState>());
            Assert.DoesNotContain(word, m.Artist.Round.VRPlayerPrompt!.text, StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void A_vr_hosted_match_scores_alike_everywhere_and_crowns_the_two_pass_winner()
    {
        using var party = MatchParty.InMemory();
        var m = new Match(party);
        PlayMatch(m);

        var finals = m.All.Select(c => c.ScoreboardRows()).ToList();
        Assert.All(finals, b => Assert.Equal(finals[0], b));
        // The winner is worked out from the final board, already shown to be equal on all clients,
        // and not from any client's own verdict.
        var expectedWinner = TwoPassWinner(finals[0], party.Clients.Count);
        Assert.All(m.All, c =>
        {
            Assert.Equal(expectedWinner, c.Session!.lastWinner);
            Assert.Equal(1, c.Session.winnersRecord[expectedWinner]);
        });
        party.RunUntil("the master loads the lobby", () => m.Artist.Scene == "Launcher", 40);
        Assert.Empty(party.Errors);
    }

    [Fact]
    public void The_same_match_on_a_lossy_slow_network_ends_with_identical_scoreboards()
    {
        // Each wait in Guess still allows only 5 seconds, so lost and delayed messages must be
        // made good within that time.
        using var party = MatchParty.InMemory(loss: 0.2, delayMs: 100, seed: 7);
        var m = new Match(party);
        PlayMatch(m);
        var finals = m.All.Select(c => c.ScoreboardRows()).ToList();
        Assert.All(finals, b => Assert.Equal(finals[0], b));
        Assert.All(m.All, c => Assert.Equal(m.Expected, NonZero(c.Totals())));
        Assert.Empty(party.Errors);
    }

    [Fact]
    public void A_choice_that_times_out_still_broadcasts_one_of_the_three_prompts()
    {
        using var party = MatchParty.InMemory();
        var m = new Match(party);
        party.Options.drawingNum = 1;
        party.Start();
        PromptEntry(m);
        // Only one phone guesses, so the other two leave the drawing unfinished until its clock
        // ends.
        var word = Drawing(m, pick: false, (mm, w) => mm.Guess(mm.Phones[0], w, right: true));
        Assert.All(m.All, c => Assert.Equal(word, c.Manager.currentWord));
        // This holds for either source of the word: a submission must have been removed
        // everywhere, and a word from the built-in list was not submitted here.
        Assert.All(m.All, c => Assert.DoesNotContain(word, c.Round.userCreatedList));
    }

    /// <summary>The most rounds won; among those, with two or more players, the highest match total (first wins ties).</summary>
    static string TwoPassWinner(List<DisplayScoreboard.RowValues> rows, int players)
    {
        // Rounds won outrank points: given A with 1 round and 300 points, B with 1 and 350, and C
        // with 0 and 400, C drops out here and B wins on total.
        var c = rows.Max(r => r.RoundsWon);
        var tied = rows.Where(r => r.RoundsWon == c).ToList();
        if (players < 2) return tied[0].Name;
        var best = tied.Max(r => r.Total);
        return tied.First(r => r.Total == best).Name;
    }
}
