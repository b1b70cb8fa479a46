/*
 * Checks the rules around words and rounds: how a hint line is built, when the master rolls for a
 * drawing mode, how word files are read and when letters are revealed. Text rules are tested by
 * calling PictionaryManager and its drawing state directly. The roll is tested by setting up the
 * round's fields in a started match and calling decideDrawingMode. HintTimingTests plays a whole
 * drawing and times the reveals seen on a phone.
 */
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Round;

public sealed class RoundRulesTests
{
    /// <summary>
    /// Each character, shown or blank, is followed by a space. A space in the word becomes two,
    /// which makes three with the one after the letter before it. It also uses up a mask position,
    /// so in "100010001" the middle 1 is index 4, the d.
    /// </summary>
    [Theory]
    [InlineData("abc defgh", "000000000", "_ _ _   _ _ _ _ _ ")]
    [InlineData("abc defgh", "100010001", "a _ _   d _ _ _ h ")]
    [InlineData("x", "0", "_ ")]
    [InlineData("", "", "")]
    [InlineData("ab", "1", "a _ ")] // a short mask leaves the rest hidden
    public void The_hint_line_shows_revealed_letters_and_double_spaces(string word, string mask, string expected) =>
        Assert.Equal(expected, PictionaryManagerDrawingState.convertWordToBlanks(word, [.. mask.Select(c => c == '1')]));

    /// <summary>
    /// Half is taken exactly: with 3 drawings, 2 left is more than 1.5 and doesn't roll, while 1
    /// left does.
    /// </summary>
    [Theory]
    // drawings per round, drawings left at the pause, whether the master rolls there
    [InlineData(1, 0, true)]
    [InlineData(2, 1, true)]
    [InlineData(3, 2, false)]
    [InlineData(3, 1, true)]
    [InlineData(4, 3, false)]
    [InlineData(4, 2, true)]
    public void The_master_rolls_once_per_round_at_the_first_pause_with_half_the_drawings_left(int perRound, int left, bool rolls)
    {
        using var party = MatchParty.InMemory();
        var artist = party.AddHeadset();
        party.Start();
        party.Run(0.5);
        var i = artist.Round;
        var decide = artist.StateOf<PictionaryManagerLiminalState>();
        artist.Net(() =>
        {
            i.maxDrawing = perRound;
            i.drawingsLeft = left;
            i.newRound = true;
            // 99 lies outside the 0 to 2 a roll can give, so an unchanged value proves that no
            // roll took place.
            i.random = 99;
            decide.decideDrawingMode(i);
        });
        // Rolling clears newRound, and that is what stops a second roll in the same round.
        Assert.Equal(!rolls, i.newRound);
        if (!rolls) Assert.Equal(99, i.random);
        else if (left == 0) Assert.Equal(0, i.random);
        else Assert.InRange(i.random, 0, 2);

        var after = i.random;
        artist.Net(() => decide.decideDrawingMode(i)); // once per round: no second roll
        Assert.Equal(after, i.random);
    }

    [Fact]
    public void A_phone_does_not_roll()
    {
        using var party = MatchParty.InMemory();
        party.AddHeadset();
        var phone = party.AddPhone("Ada");
        party.Start();
        party.Run(0.5);
        var i = phone.Round;
        phone.Net(() =>
        {
            // The same 2 and 1 that make the master roll above, so the difference here comes from
            // being a phone.
            i.maxDrawing = 2;
            i.drawingsLeft = 1;
            i.newRound = true;
            i.random = 99;
            phone.StateOf<PictionaryManagerLiminalState>().decideDrawingMode(i);
        });
        Assert.True(i.newRound);
        Assert.Equal(99, i.random);
    }

    [Fact]
    public void Word_files_read_line_by_line_unchanged_and_category_names_come_from_file_names()
    {
        // Both line endings split, spaces stay, and the final line break adds no empty entry. An
        // empty line at the start is kept, as the next check shows.
        Assert.Equal(["a b", " Cat ", "dog"], PictionaryManager.Lines("a b\r\n Cat \ndog\n"));
        Assert.Equal(["", "x"], PictionaryManager.Lines("\nx"));
        Assert.Equal("Animals", PictionaryManager.CategoryName("Categories/Animals.txt"));
        // The name ends at the first dot, not the last, so "Food.v2.txt" gives "Food".
        Assert.Equal("Food", PictionaryManager.CategoryName("Categories/Food.v2.txt"));
    }

    [Fact]
    public void The_packed_word_lists_hold_enough_everyday_words()
    {
        // The word lists are packed in this assembly, so it has to be registered before they are
        // read.
        Sketchfray.Engine.Storage.PackedAssets.AddAssembly(typeof(PictionaryManager).Assembly);
        var words = PictionaryManager.GetWordList();
        Assert.True(words.Count >= 300, $"{words.Count} words");
        Assert.Equal(words.Count, words.Distinct().Count());
        // Lines doesn't trim, so a stray space in a word file would become part of the word.
        Assert.All(words, w => Assert.Equal(w.Trim(), w));
        var i = new PictionaryManagerStateInput();
        PictionaryManager.GetCategoryWordLists(i);
        Assert.True(i.allCategoriesNames.Count >= 6);
        Assert.All(i.allCategoriesNew, list => Assert.True(list.Count >= 40));
    }
}

public sealed class HintTimingTests
{
    /// <summary>
    /// For "teapot" the windows step down by 26: 79, 53, 27, then 1. The last may or may not show,
    /// so totals of 3 and 4 both pass.
    /// </summary>
    [Theory]
    [InlineData("x", 80, 0, 1)]          // one letter: its only window is the drawing's last second
    [InlineData("teapot", 80, 3, 4)]     // n = 3, interval 26: about 79, 53 and 27 s left (and maybe the last second)
    public void Letters_are_revealed_by_the_masters_windows(string word, float seconds, int minBeforeEnd, int maxTotal)
    {
        using var party = MatchParty.InMemory();
        party.Options.drawingNum = 1;
        party.Options.roundTimerOption = seconds;
        var artist = party.AddHeadset();
        var phone = party.AddPhone("Ada");
        party.Start();
        party.RunUntilAll<PMPromptEnterState>(10);
        phone.Ready();
        party.RunUntil("prompt choice", () => artist.Has<PictionaryManagerChoosingState>(), 5);
        party.Step();
        // The word is sent before the chosen flag, so it is in place when the flag starts the
        // drawing.
        artist.Raise(PictionaryManager.UPDATE_CURRENT_WORD, [word]); // as the artist's pick would
        artist.Raise(PictionaryManager.UPDATE_PROMPT_CHOSEN, [true]);
        party.RunUntil("drawing", () => phone.State is PictionaryManagerDrawingState, 3);
        var reveals = new List<double>();
        var last = "";
        party.RunUntil("the drawing ends", () =>
        {
            var shown = phone.Manager.shownWord;
            var left = artist.StateOf<PictionaryManagerDrawingState>().drawingTimer;
            // A reveal is a rise in the number of visible letters. The first non-empty text just
            // sets the baseline. The time comes from the artist's timer, although the text is read
            // on the phone.
            if (shown != last && last.Length > 0 && shown.Count(c => c != '_' && c != ' ') > last.Count(c => c != '_' && c != ' '))
                reveals.Add(left);
            last = shown;
            return phone.Has<PictionaryManagerLiminalState>();
        }, seconds + 5);
        // Equal bounds demand an exact count. Reveals in the last two seconds are left to the
        // looser check below.
        Assert.InRange(reveals.Count(r => r > 2), minBeforeEnd, minBeforeEnd);
        Assert.InRange(reveals.Count, minBeforeEnd, maxTotal);
        if (word == "teapot")
            foreach (var (at, expected) in reveals.Take(3).Zip(new[] { 79.0, 53.0, 27.0 }))
                Assert.InRange(at, expected - 1.5, expected + 0.5);
    }
}
