/*
 * Drives a scoreboard wired by hand, without playing a match, and checks row order, cell texts,
 * round wins and totals. Board builds the canvas, enters its world and lists the players, and each
 * test then changes scores through the scoreboard's own methods. Two sets of numbers matter: the
 * points cells, which finishRound sets back to zero, and cumulativeScores, which runs on through
 * the match. The last test sets rounds and totals directly and hands the board to the final
 * victory state to pick a winner.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;

namespace Sketchfray.Game.Tests.Scoring;

public sealed class DisplayScoreboardTests
{
    /// <summary>A scoreboard with its four columns and best/worst spots, in a world of its own.</summary>
    sealed class Board : IDisposable
    {
        public readonly Lockstep Party = new();
        public readonly World World;
        public readonly DisplayScoreboard Score;
        /// <summary>
        /// Stays open until Dispose, so that a test's calls on the scoreboard run inside this
        /// world. Each test therefore holds its Board with using.
        /// </summary>
        readonly World.Scope _scope;

        public Board(bool phone, params string[] players)
        {
            World = Party.AddWorld("board");
            _scope = World.Enter();
            var canvas = Ui.Canvas(World, "Board");
            var s = canvas.gameObject.Add<DisplayScoreboard>();
            s.mobileScoreboard = phone;
            s.PlayerListing = Ui.Element(canvas.transform, "Players").transform;
            s.AvatarListing = Ui.Element(canvas.transform, "Avatars").transform;
            s.PointsListing = Ui.Element(canvas.transform, "Points").transform;
            s.RoundsListing = Ui.Element(canvas.transform, "Rounds").transform;
            s.hotAvatarPos = Ui.Element(canvas.transform, "HotAvatar").transform;
            s.hotNamePos = Ui.Element(canvas.transform, "HotName").transform;
            s.saltyAvatarPos = Ui.Element(canvas.transform, "SaltyAvatar").transform;
            s.saltyNamePos = Ui.Element(canvas.transform, "SaltyName").transform;
            s.walls = Ui.Element(canvas.transform, "Walls").gameObject;
            s.hotLabel = Ui.Label(canvas.transform, "Hot", "Best");
            s.saltyLabel = Ui.Label(canvas.transform, "Salty", "Worst");
            Score = s;
            // Stepping the world runs the component's Start, so the listings and spots are wired
            // before this and the rows are added after it.
            Party.Step();
            foreach (var p in players)
            {
                // Each player gets a row and a total of 0, which lets tests compare the whole
                // totals dictionary.
                s.AddListing(p);
                s.cumulativeScores[p] = 0;
            }
            s.sortPlayers();
        }

        public string[] Order => [.. Score.RowNames()];
        /// <summary>
        /// Surplus rows are hidden rather than removed, so the active name cells are counted and
        /// not the rows.
        /// </summary>
        public int Visible => Score.Rows().Count(r => r.nameCell.gameObject.activeSelf);

        public void Dispose() => _scope.Dispose();
    }

    [Fact]
    public void Points_sort_highest_first_and_equal_points_keep_their_order()
    {
        using var b = new Board(false, "Ada", "Bo", "Cy");
        b.Score.addToPlayerScore("Cy", 30);
        b.Score.addToPlayerScore("Bo", 10);
        b.Score.addToPlayerScore("Ada", 10);
        // Ties keep the order of the previous sort, not the order of listing. Bo's 10 first lifts
        // Bo above Ada, who has 0, and Ada's later 10 only draws level, so Ada stays last.
        Assert.Equal(["Cy", "Bo", "Ada"], b.Order);
        Assert.Equal("Cy", b.Score.getRoundWinnerName());
        Assert.Equal("Ada", b.Score.getRoundLoserName());
        Assert.Equal(2, b.Score.lastPlaceIndex());
    }

    [Fact]
    public void A_round_without_points_goes_to_the_first_listed_and_negative_rounds_to_the_least_negative()
    {
        using var b = new Board(false, "Ada", "Bo", "Cy");
        b.Score.finishRound();
        Assert.Equal([1, 0, 0], b.Score.Rows().Select(r => r.RoundsWon));

        b.Score.addToPlayerScore("Ada", -50);
        b.Score.addToPlayerScore("Bo", -25);
        b.Score.addToPlayerScore("Cy", -75);
        b.Score.finishRound();
        // Bo's -25 is the highest of the three and takes this round, while Ada still has the win
        // from the pointless one. Keyed by player, because sorting may have moved the rows.
        var won = b.Score.Rows().ToDictionary(r => r.player, r => r.RoundsWon);
        Assert.Equal(new Dictionary<string, int> { ["Ada"] = 1, ["Bo"] = 1, ["Cy"] = 0 }, won);
    }

    [Fact]
    public void Finishing_a_round_zeroes_every_points_cell_and_keeps_the_totals_for_the_match_view()
    {
        using var b = new Board(false, "Ada", "Bo");
        b.Score.addToPlayerScore("Ada", 40);
        b.Score.addToPlayerScore("Bo", 60);
        b.Score.finishRound();
        Assert.All(b.Score.Rows(), r => Assert.Equal("0", r.pointsCell.text));
        Assert.Equal(new Dictionary<string, int> { ["Ada"] = 40, ["Bo"] = 60 }, b.Score.cumulativeScores);
        Assert.Equal(new Dictionary<string, int> { ["Ada"] = 40, ["Bo"] = 60 }, b.Score.lastRoundScores);

        // Bo won the first round 60 to 40 and Ada wins this one 90 to 0. That makes one round
        // each, so the totals decide: 40 + 90 = 130 against 60.
        b.Score.addToPlayerScore("Ada", 90);
        b.Score.finishRound();
        b.Score.sortPlayersRounds(); // one round each: the higher total first, totals shown
        Assert.Equal(["Ada", "Bo"], b.Order);
        Assert.Equal(["130", "60"], b.Score.Rows().Select(r => r.pointsCell.text));
    }

    [Fact]
    public void A_score_for_a_name_without_a_row_still_counts_in_the_total_and_a_leaver_keeps_it()
    {
        using var b = new Board(false, "Ada", "Bo");
        // Ghost was never listed, so there is neither a row nor a starting total, and the call has
        // to create the entry itself.
        b.Score.addToPlayerScore("Ghost", 12);
        b.Score.addToPlayerScore("Bo", 5);
        b.Score.removePlayer("Bo");
        Assert.Equal(["Ada"], b.Order);
        Assert.Equal(12, b.Score.cumulativeScores["Ghost"]);
        Assert.Equal(5, b.Score.cumulativeScores["Bo"]);
    }

    [Theory]
    [InlineData(false, false, 5)]
    [InlineData(false, true, 7)]   // the round result shows everyone
    [InlineData(true, false, 7)]   // a phone wall always shows everyone
    public void Seven_players_show_five_rows_during_play_on_the_main_board(bool phone, bool endOfRound, int visible)
    {
        using var b = new Board(phone, "A", "B", "C", "D", "E", "F", "G");
        b.Score.endOfRound = endOfRound;
        // Sorting again after the flag is set works out the visible rows with its new value.
        b.Score.sortPlayers();
        Assert.Equal(visible, b.Visible);
    }

    [Fact]
    public void The_best_and_worst_of_the_last_round_are_shown_with_their_captions()
    {
        using var b = new Board(true, "Ada", "Bo", "Cy");
        b.Score.addToPlayerScore("Bo", 70);
        b.Score.addToPlayerScore("Cy", -25);
        b.Score.finishRound();
        b.Score.addToPlayerScore("Ada", 1); // any change refreshes the spots
        // Ada's 1 leads the new round, yet the spots stay with the last finished one: Bo with 70
        // and Cy with -25. Slot 1 must be the row's own name cell, not a copy with the same text.
        Assert.Same(b.Score.Rows().First(r => r.player == "Bo").nameCell.gameObject, b.Score.hotGrumbo[1]);
        Assert.Same(b.Score.Rows().First(r => r.player == "Cy").nameCell.gameObject, b.Score.saltyGrumbo[1]);
        Assert.Equal("Bo", b.Score.hotNamePos!.GetChild(0).GetComponent<TextLabel>()!.text);
        Assert.True(b.Score.hotLabel!.gameObject.activeSelf);
        Assert.True(b.Score.saltyLabel!.gameObject.activeSelf);
    }

    [Fact]
    public void A_name_with_tags_is_shown_escaped_and_still_found_by_its_player()
    {
        using var b = new Board(false, "<color=red>Eve</color>", "Bo");
        b.Score.addToPlayerScore("<color=red>Eve</color>", 9);
        var row = b.Score.Rows()[0];
        Assert.Equal("<color=red>Eve</color>", row.player);
        // Parsed as rich text, the cell must yield no coloured run, which shows that the tag is
        // displayed as characters and not applied.
        Assert.All(RichText.Parse(row.nameCell.text), r => Assert.Null(r.color));
        // The dictionary leads from the escaped text on display back to the raw player name, under
        // which scores are kept.
        Assert.Equal(row.player, b.Score.arabicHandlingNames[row.nameCell.text]);
    }

    [Theory]
    // rounds won, totals → winner, most rounds, listings with that many
    [InlineData(new[] { 2, 1, 0 }, new[] { 10, 500, 90 }, 3, "P0", 2, 1)]
    [InlineData(new[] { 1, 1, 0 }, new[] { 10, 40, 90 }, 3, "P1", 1, 2)]       // tie on rounds: higher total
    [InlineData(new[] { 1, 1, 1 }, new[] { -75, -25, -50 }, 3, "P1", 1, 3)]    // negative totals too
    [InlineData(new[] { 1, 1, 0 }, new[] { 40, 40, 90 }, 3, "P0", 1, 2)]       // tie of totals: the first
    [InlineData(new[] { 0 }, new[] { 0 }, 1, "P0", 0, 1)]                       // alone: no total pass
    public void The_match_winner_follows_the_two_pass_rule(int[] rounds, int[] totals, int players, string winner, int most, int tied)
    {
        var names = rounds.Select((_, k) => "P" + k).ToArray();
        using var b = new Board(false, names);
        for (var k = 0; k < names.Length; k++)
        {
            // Writes the round count as cell text and the total straight into the dictionary,
            // which sets up the end of a match without playing its rounds.
            b.Score.Rows().First(r => r.player == names[k]).roundsCell.text = rounds[k].ToString();
            b.Score.cumulativeScores[names[k]] = totals[k];
        }
        // The first pass finds the most rounds won and how many share it; the second compares
        // totals among those only. With rounds 1, 1, 0 and totals 10, 40, 90 the winner is P1 with
        // 40, since P2's 90 does not count without a share of the lead.
        var (w, c, t) = PictionaryManagerFinalVictoryState.PickWinner(b.Score, players);
        Assert.Equal((winner, most, tied), (w, c, t));
        var text = PictionaryManagerFinalVictoryState.ResultText(w, c, t);
        // The tie count picks the sentence. "round" is singular for exactly 1, so a lone player
        // without a win reads "0 rounds".
        Assert.Equal(t == 1
            ? $"{winner} won the game!\nThey won {most} round{(most == 1 ? "" : "s")}."
            : $"{winner} won the game!\nThey tied for most rounds won, but scored the most total points.", text);
    }
}
