namespace Sketchfray.Desktop.Tests.Ui;

/// <summary>The UI painter in the real phone window: the demo's name field, before and after typing into it.</summary>
public sealed class UiWindowTests
{
    // The demo panel sits at the bottom right of the 540x960 phone window; its field spans x 180..500, y 815..865.
    const int FieldX0 = 186, FieldX1 = 494, FieldY0 = 820, FieldY1 = 860;

    static bool Ink((byte R, byte G, byte B) c) => c.R < 90 && c.G < 90 && c.B < 110;
    static bool Placeholder((byte R, byte G, byte B) c) => c.R is > 110 and < 190 && Math.Abs(c.R - c.G) < 20 && c.B > c.R;
    static bool FocusBlue((byte R, byte G, byte B) c) => c.B > 200 && c.R < 120 && c.G is > 100 and < 170;

    [XvfbFact]
    public void A_clicked_field_shows_the_typed_name_in_ink_inside_a_focus_ring()
    {
        var (code, output, shot) = DesktopRunner.Run("demo --phone", """
            0.2 key f1
            0.4 click 340 840
            0.6 type Ada Lovelace
            """, after: 1.2, 540, 960);
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.NotNull(shot);
        var ink = shot.Count(FieldX0, FieldY0, FieldX1, FieldY1, Ink);
        Assert.True(ink > 150, $"the typed name is not drawn in the field ({ink} ink pixels)");
        // The letters' soft edges are grey too, but fewer than their solid cores; a placeholder is all grey.
        Assert.True(shot.Count(FieldX0, FieldY0, FieldX1, FieldY1, Placeholder) < ink, "the placeholder still shows over typed text");
        // The ring hugs the field's top edge, above the button's blue.
        Assert.True(shot.Count(190, 808, 490, 818, FocusBlue) > 250, "the focused field has no focus ring");
    }

    [XvfbFact]
    public void An_untouched_field_shows_its_grey_placeholder_and_no_ring()
    {
        var (code, output, shot) = DesktopRunner.Run("demo --phone", "0.2 key f1\n", after: 1.0, 540, 960);
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.NotNull(shot);
        Assert.True(shot.Count(FieldX0, FieldY0, FieldX1, FieldY1, Placeholder) > 200, "the placeholder is missing");
        Assert.True(shot.Count(FieldX0, FieldY0, FieldX1, FieldY1, Ink) < 20, "ink in an empty field");
        Assert.True(shot.Count(190, 808, 490, 818, FocusBlue) < 30, "a focus ring on a field nobody touched");
    }

    static bool Board((byte R, byte G, byte B) c) => c.R is > 20 and < 60 && c.G is > 25 and < 65 && c.B is > 45 and < 95;
    // Light rather than pure white: the sign is seen smaller than its texture, through its mipmaps.
    static bool White((byte R, byte G, byte B) c) => c.R > 180 && c.G > 180 && c.B > 180;

    [XvfbFact]
    public void A_world_space_sign_shows_its_white_title_on_its_dark_board_in_the_3D_view()
    {
        // The demo's sign stands up and to the left, turned a little towards the viewer.
        var (code, output, shot) = DesktopRunner.Run("demo", "0.2 key f1\n", after: 1.0, 1280, 720);
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.NotNull(shot);
        var board = shot.Count(280, 268, 520, 338, Board);
        var title = shot.Count(300, 280, 500, 320, White);
        Assert.True(board > 8000, $"the sign's board is missing ({board} pixels)");
        Assert.True(title > 300, $"the sign's title is missing ({title} white pixels)");
        Assert.True(shot.Count(280, 200, 520, 250, Board) < 500, "board pixels above the sign");
    }
}
