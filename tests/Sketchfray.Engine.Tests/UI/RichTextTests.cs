/*
 * Checks how markup text becomes styled runs, how a player-chosen string is escaped so that it can
 * sit inside markup, and how raw input is filtered. Parse results are flattened to short strings,
 * so that a whole list of runs compares in one assertion. The escaping tests put hostile names
 * through Escape, then Parse or Strip, and look at what a reader would see and at which styles
 * leaked out.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;

namespace Sketchfray.Engine.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>
    /// Sprites and breaks return before any style is printed, so a sprite inside a colour tag reads
    /// just "[sprite 1]" and its colour goes unchecked here. A size of 0 and a scale of 1 print
    /// nothing.
    /// </summary>
    static string Describe(RichTextRun r) =>
        r.isSprite ? $"[sprite {r.spriteIndex}]"
        : r.isLineBreak ? "[br]"
        : $"{r.text}{(r.color is { } c ? " " + c.ToHex() : "")}{(r.bold ? " b" : "")}{(r.italic ? " i" : "")}{(r.size > 0 ? $" {r.size}px" : "")}{(r.sizeScale != 1 ? $" x{r.sizeScale}" : "")}";

    /// <summary>
    /// Each row pairs markup with its runs in order. Absolute sizes fill size ("40px"), while 150%
    /// fills sizeScale as 1.5. The alpha in #00FF0080 does not show, because the printed hex has
    /// six digits.
    /// </summary>
    public static TheoryData<string, string[]> Runs => new()
    {
        { "plain", ["plain"] },
        { "a<b>b</b>c", ["a", "b b", "c"] },
        { "<color=#FF0000>red</color> <color=green>go</color>", ["red #FF0000", " ", "go #00FF00"] },
        { "<color=\"#00FF0080\">x</color>", ["x #00FF00"] },
        { "<sprite=3> wins", ["[sprite 3]", " wins"] },
        { "<sprite index=12>", ["[sprite 12]"] },
        { "one<br>two\nthree", ["one", "[br]", "two", "[br]", "three"] },
        { "<size=40>big</size><size=150%>bigger</size>", ["big 40px", "bigger x1.5"] },
        { "<b><i>both</i></b>", ["both b i"] },
        { "<color=#0000FF><sprite=1></color>", ["[sprite 1]"] },
    };

    [Theory, MemberData(nameof(Runs))]
    public void Tags_split_text_into_styled_runs(string text, string[] expected) =>
        Assert.Equal(expected, RichText.Parse(text).Select(Describe).ToArray());

    [Theory]
    [InlineData("<unknown>x", "<unknown>x")]
    [InlineData("</b>x", "</b>x")]                       // a closer with nothing open
    [InlineData("<color=notacolour>x", "<color=notacolour>x")]
    [InlineData("<size=-5>x", "<size=-5>x")]
    [InlineData("<sprite=abc>", "<sprite=abc>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("3 <4", "3 <4")]
    [InlineData("<<b>x</b>", "<x")]
    public void Anything_that_is_not_a_known_tag_is_shown_as_written(string text, string shown) =>
        Assert.Equal(shown, RichText.Strip(text));

    [Theory]
    [InlineData("<color=red>x</color><sprite=3>")]
    [InlineData("<b>bold</b>")]
    [InlineData("<size=500>HUGE")]
    [InlineData("<br><br><br>")]
    [InlineData("<<sprite=1>>")]
    public void An_escaped_name_shows_literally_and_injects_no_tag(string name)
    {
        var escaped = RichText.Escape(name);
        var runs = RichText.Parse("<color=#00FF00>" + escaped + "</color> guessed it");
        Assert.Equal(name + " guessed it", string.Concat(runs.Select(r => r.text)));
        Assert.DoesNotContain(runs, r => r.isSprite || r.isLineBreak || r.bold || r.size > 0);
        // The last run is the text after the closing tag, so it is left out. Everything before it
        // must still be green, which fails if the name closes the colour early.
        Assert.All(runs.Take(runs.Count - 1), r => Assert.Equal(Color.green, r.color));
    }

    [Theory]
    [InlineData("<color=red>שלום</color>")]
    [InlineData("שלום <b>x</b>")]
    public void An_escaped_name_stays_inert_whether_shaped_before_or_after_escaping(string name)
    {
        // Shaping reorders characters, so it could rebuild a tag from escaped text or disturb the
        // escape itself. Both call orders are tried.
        foreach (var shown in new[] { RichText.Escape(RtlShaper.Shape(name)), RtlShaper.Shape(RichText.Escape(name)) })
        {
            var runs = RichText.Parse(shown);
            Assert.DoesNotContain(runs, r => r.bold || r.color != null || r.isSprite);
        }
    }

    [Fact]
    public void Escaping_twice_still_shows_the_text_once()
    {
        const string name = "<b>x</b>";
        Assert.Equal(name, RichText.Strip(RichText.Escape(RichText.Escape(name))));
    }

    [Theory]
    [InlineData("a\u0000b\u0007c", "abc")]
    [InlineData("tab\there", "tab here")]
    [InlineData("line\nbreak", "line break")]
    [InlineData("evil\u202Eeman", "evileman")]           // right-to-left override
    [InlineData("iso\u2066late\u2069", "isolate")]
    [InlineData("ok 🙂", "ok 🙂")]
    [InlineData(null, "")]
    public void The_filter_removes_control_and_direction_characters(string? text, string expected) =>
        Assert.Equal(expected, TextFilter.Clean(text));

    [Fact]
    public void The_filter_removes_half_characters()
    {
        // The high surrogate is followed by "w" and the low one ends the string, so neither has a
        // partner. A complete pair, as in "ok 🙂", is kept.
        Assert.Equal("halfway", TextFilter.Clean("half\uD83Dway\uDE42"));
    }

    [Fact]
    public void Escape_keeps_line_breaks_but_drops_other_controls()
    {
        Assert.Equal("a\nb", RichText.Escape("a\n\u0001b"));
    }
}
