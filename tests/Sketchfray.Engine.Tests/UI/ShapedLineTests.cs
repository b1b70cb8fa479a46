using Sketchfray.Engine.UI;

namespace Sketchfray.Engine.Tests.UI;

public sealed class ShapedLineTests
{
    // Every character 10 wide at size 10.
    sealed class Mono : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize;
        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    static ShapedLine Line(string s) => new(s, new Mono(), 10);

    [Theory]
    [InlineData("אבג", 0, 30)]     // before the first letter: its right edge, the line's right end
    [InlineData("אבג", 1, 20)]
    [InlineData("אבג", 3, 0)]      // after the last: the line's left end
    [InlineData("אב cd", 0, 50)]   // shown "cd בא"
    [InlineData("אב cd", 3, 0)]    // before c: the English word's left edge
    [InlineData("אב cd", 5, 20)]   // after d: its right edge
    [InlineData("ab אב", 3, 50)]   // shown "ab בא": before א, at the right end
    [InlineData("ab אב", 2, 20)]   // before the space, after "ab"
    public void The_caret_stands_where_the_typed_position_is_shown(string typed, int index, float x)
    {
        var line = Line(typed);
        Assert.Equal(x, line.CaretX(index));
    }

    [Fact]
    public void A_click_finds_the_typed_position_shown_nearest()
    {
        var line = Line("אב cd");
        Assert.Equal("cd בא", line.visual);
        Assert.Equal(0, line.IndexAtX(49));
        Assert.Equal(3, line.IndexAtX(1));
        Assert.True(line.rightToLeft);
    }

    [Fact]
    public void A_lam_alef_ligature_is_one_glyph_with_no_caret_inside()
    {
        var line = Line("\u0644\u0627");
        Assert.Equal("\uFEFB", line.visual);
        Assert.Equal(line.CaretX(0), line.CaretX(1));
        Assert.Equal(0, line.CaretX(2));
        Assert.Equal(2, line.IndexAtX(0));
    }

    [Fact]
    public void A_selection_covers_the_shown_glyphs_of_the_typed_range()
    {
        var spans = Line("אב cd").Spans(0, 2).OrderBy(s => s.From).ToArray();
        Assert.Equal([(30f, 40f), (40f, 50f)], spans);
    }

    [Fact]
    public void A_field_with_hebrew_text_places_its_caret_through_the_shaped_line()
    {
        var f = new UiFixture();
        f.World.Set<ITextMeasurer>(new Mono());
        var canvas = f.Canvas("C");
        var field = f.Build(() =>
        {
            var fld = Ui.InputField(canvas, "F");
            fld.fontSize = 10;
            fld.textPadding = 0;
            fld.rectTransform.Place(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200, 40), System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
            return fld;
        });
        f.Click(100, 20);
        f.Type("שלום");
        Assert.Equal("שלום", field.text);
        Assert.Equal(0, field.CaretX(4));                // typed at the end: shown at the left end
        Assert.Equal(200 - 40, field.textOffset);        // a short right-to-left line sits at the right
        f.Run(1);                                         // not a double click
        f.Click(199, 20);                                 // the line's right end is its start
        Assert.Equal(0, field.caretPosition);
    }
}
