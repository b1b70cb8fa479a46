using Sketchfray.Engine.UI;

namespace Sketchfray.Engine.Tests.UI;

public sealed class RtlShaperTests
{
    [Theory]
    [InlineData("hello world", "hello world")]
    [InlineData("", "")]
    [InlineData("שלום", "םולש")]
    [InlineData("שלום עולם", "םלוע םולש")]
    [InlineData("שלום 123", "123 םולש")]                 // numbers keep their order
    [InlineData("abc שלום def", "abc םולש def")]          // a Hebrew word inside English
    [InlineData("שלום abc def!", "!abc def םולש")]        // English inside Hebrew; the final mark follows the paragraph
    [InlineData("(שלום)", "(םולש)")]                     // brackets mirrored: they still enclose the word
    [InlineData("א\nב ג", "א\nג ב")]                      // each line on its own
    public void Right_to_left_runs_are_put_in_display_order(string logical, string visual) =>
        Assert.Equal(visual, RtlShaper.Shape(logical));

    [Theory]
    // beh alone, then beh-beh-beh: initial, medial, final; alef after beh: final alef (joins to the right only).
    [InlineData("\u0628", "\uFE8F")]
    [InlineData("\u0628\u0628\u0628", "\uFE91\uFE92\uFE90")]
    [InlineData("\u0628\u0627", "\uFE91\uFE8E")]
    [InlineData("\u0627\u0628", "\uFE8D\uFE8F")]          // alef does not join forward, so beh stands alone
    [InlineData("\u0644\u0627", "\uFEFB")]                // lam + alef ligature
    [InlineData("\u0628\u0644\u0627", "\uFE91\uFEFC")]    // joined lam-alef after beh
    [InlineData("\u0633\u0644\u0627\u0645", "\uFEB3\uFEFC\uFEE1")] // salam: seen initial, lam-alef final, meem isolated
    [InlineData("\u067E\u06CC", "\uFB58\uFBFD")]          // Persian peh and yeh
    public void Arabic_letters_take_their_joined_forms(string logical, string joined) =>
        Assert.Equal(joined, RtlShaper.JoinArabic(logical));

    [Fact]
    public void Shaped_arabic_is_joined_and_reversed_for_left_to_right_drawing()
    {
        // "bab" (beh alef beh): initial beh, final alef, isolated beh; shown right to left.
        Assert.Equal("\uFE8F\uFE8E\uFE91", RtlShaper.Shape("\u0628\u0627\u0628"));
    }

    [Fact]
    public void Harakat_do_not_break_the_joining()
    {
        // beh, fatha, beh: the marks sit between joined letters.
        Assert.Equal("\uFE91\u064E\uFE90", RtlShaper.JoinArabic("\u0628\u064E\u0628"));
    }

    [Fact]
    public void The_order_map_says_which_character_shows_where()
    {
        var line = "ab אב";
        var order = new int[line.Length];
        RtlShaper.Reorder(line, order, null);
        Assert.Equal([0, 1, 2, 4, 3], order);
        RtlShaper.Reorder(line, order, rightToLeft: true);
        Assert.Equal([4, 3, 2, 0, 1], order);
    }
}
