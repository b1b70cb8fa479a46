/*
 * Checks how text is broken into lines, sized, aligned and cut to fit a box, and when a label
 * reuses its finished layout. A fake measurer makes each width a plain product of character count
 * and font size, so expected positions can be worked out by hand. Most tests build a layout
 * directly and read its pieces back as lines; the label tests instead register the measurer in a
 * world and go through the label.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;

namespace Sketchfray.Engine.Tests.UI;

public sealed class TextLayoutTests
{
    // Every character 10 units wide at size 10 (width = count * size), lines 1.2 x size.
    sealed class Mono : ITextMeasurer
    {
        /// <summary>
        /// Bold is ignored, so a bold run takes the same room as a plain one and styles never shift
        /// the expected numbers.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize;
        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    static readonly Mono M = new();

    static TextLayout.Style Style(TextAlignment a = TextAlignment.TopLeft, TextOverflowMode o = TextOverflowMode.Overflow,
        bool wrap = true, bool auto = false, float size = 10, bool rtl = false) =>
        new(size, auto, 4, 40, a, true, FontStyles.Normal, o, wrap, rtl, 0, Color.white);

    /// <summary>
    /// Pieces that share a y form one line, and sorting by x gives the order seen on screen.
    /// Trailing spaces are trimmed, so a space left at a wrap point does not matter to the tests.
    /// </summary>
    static string[] Lines(TextLayout l) =>
        l.pieces.GroupBy(p => p.y).Select(g => string.Concat(g.OrderBy(p => p.x).Select(p => p.isSprite ? "@" : p.text)).TrimEnd()).ToArray();

    [Fact]
    public void Words_wrap_at_the_box_width_and_long_words_break_between_letters()
    {
        // "the quick" is 90 wide and adding " brown" would make 150, over the 100 available. The
        // long word has no space to break at, so it is cut every 50 / 10 = 5 letters.
        var l = TextLayout.Build("the quick brown fox jumps", new Vector2(100, 1000), M, Style());
        Assert.Equal(["the quick", "brown fox", "jumps"], Lines(l));
        var longWord = TextLayout.Build("abcdefghijklmn", new Vector2(50, 1000), M, Style());
        Assert.Equal(["abcde", "fghij", "klmn"], Lines(longWord));
    }

    [Fact]
    public void Text_that_does_not_fit_ends_with_an_ellipsis()
    {
        // Lines are 12 high: two take 24 and fit in 25, a third would need 36.
        var l = TextLayout.Build("the quick brown fox jumps", new Vector2(100, 25), M, Style(o: TextOverflowMode.Ellipsis));
        Assert.True(l.overflowed);
        Assert.Equal(["the quick", "brown fox…"], Lines(l)); // 90 + 10 for the ellipsis fills the 100 exactly
        // Eight characters fit in 80. "a very …" would fill that exactly, yet the expected text
        // has no space before the ellipsis.
        var oneLine = TextLayout.Build("a very long name", new Vector2(80, 12), M, Style(o: TextOverflowMode.Ellipsis, wrap: false));
        Assert.Equal(["a very…"], Lines(oneLine));
    }

    [Fact]
    public void Auto_sizing_picks_the_largest_size_that_fits()
    {
        // Ten letters at size 10 fill the width of 100. Twenty letters need size 5, since wrapping
        // is off and they must stay on one line.
        var l = TextLayout.Build("abcdefghij", new Vector2(100, 100), M, Style(auto: true, wrap: false));
        Assert.Equal(10, l.fontSize);
        var small = TextLayout.Build("abcdefghijabcdefghij", new Vector2(100, 100), M, Style(auto: true, wrap: false));
        Assert.Equal(5, small.fontSize);
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 0, 0)]
    [InlineData(TextAlignment.Center, 35, 44)]
    [InlineData(TextAlignment.BottomRight, 70, 88)]
    public void Alignment_places_the_block_and_each_line(TextAlignment a, float x, float y)
    {
        // The text is 30 by 12 in a box of 100 by 100. Centred, that leaves (100 - 30) / 2 = 35
        // and (100 - 12) / 2 = 44; at the bottom right, 70 and 88.
        var l = TextLayout.Build("abc", new Vector2(100, 100), M, Style(a));
        Assert.Equal((x, y), (l.pieces[0].x, l.pieces[0].y));
    }

    [Fact]
    public void Rich_text_runs_keep_their_styles_and_sprites_take_a_square()
    {
        var l = TextLayout.Build("<color=red>hi</color> <sprite=2> <b>you</b>", new Vector2(1000, 100), M, Style());
        Assert.Equal(Color.red, l.pieces[0].color);
        var sprite = Assert.Single(l.pieces, p => p.isSprite);
        Assert.Equal((2, 10f), (sprite.spriteIndex, sprite.width));
        Assert.True(l.pieces.Last().bold);
        Assert.Equal("hi @ you", Lines(l)[0]);
    }

    [Fact]
    public void Right_to_left_labels_reorder_each_line_and_start_at_the_right()
    {
        var l = TextLayout.Build("שלום עולם", new Vector2(200, 100), M, Style(rtl: true));
        Assert.Equal(["םלוע םולש"], Lines(l));
        // Nine characters are 90 wide, so the line starts at 110 to end at the right edge.
        Assert.Equal(200 - 90, l.pieces[0].x);
    }

    [Fact]
    public void Text_already_shaped_for_display_is_drawn_as_given()
    {
        var shaped = RtlShaper.Shape("שלום עולם");
        // The style leaves rtl off. Turning it on for shaped text would ask for a second
        // reordering.
        var l = TextLayout.Build(shaped, new Vector2(200, 100), M, Style());
        Assert.Equal([shaped], Lines(l));
    }

    [Fact]
    public void A_fading_label_keeps_its_layout_and_a_new_text_gets_a_new_one()
    {
        var f = new UiFixture();
        f.World.Set<ITextMeasurer>(M);
        var canvas = f.Canvas("C");
        var label = f.Build(() => Ui.Label(canvas, "L", "<color=red>fading</color> away", 10));
        var first = label.GetLayout();
        // Changing the label's colour must not rebuild the layout. ownColor tells the pieces
        // coloured by a tag from those without a colour of their own.
        label.color = label.color.WithAlpha(0.3f);
        Assert.Same(first, label.GetLayout());
        Assert.True(first.pieces[0].ownColor);
        Assert.False(first.pieces[^1].ownColor);
        label.text = "changed";
        Assert.NotSame(first, label.GetLayout());
    }

    [Fact]
    public void A_label_measures_its_preferred_size_with_the_worlds_measurer()
    {
        var f = new UiFixture();
        f.World.Set<ITextMeasurer>(M);
        var canvas = f.Canvas("C");
        var label = f.Build(() => Ui.Label(canvas, "L", "one\nthree", 10));
        // The wider line decides: "three" is 5 * 10 = 50, "one" only 30.
        Assert.Equal(50, label.preferredWidth);
    }
}
