namespace Sketchfray.Desktop.Tests;

/// <summary>The real executable on the demo scene under Xvfb: typed, clicked and drawn content shows in the screenshot.</summary>
[Collection(Sketchfray.Desktop.Tests.EndToEnd.WholeWindows.Name)]
public sealed class WindowTests
{
    static bool Magenta((byte R, byte G, byte B) c) => c.R > 150 && c.B > 110 && c.G < 90;
    static bool Blue((byte R, byte G, byte B) c) => c.B > 150 && c.R < 90 && c.G < 160;
    static bool Green((byte R, byte G, byte B) c) => c.G > 150 && c.R < 80 && c.B < 120;
    static bool Orange((byte R, byte G, byte B) c) => c.R > 180 && c.G is > 100 and < 200 && c.B < 80;

    static bool Teal((byte R, byte G, byte B) c) => c.R < 80 && c.G > 120 && c.B > 130 && Math.Abs(c.G - c.B) < 60;
    static bool Dark((byte R, byte G, byte B) c) => c.R < 80 && c.G < 80 && c.B < 90;
    static bool Light((byte R, byte G, byte B) c) => c.R > 190 && c.G > 190 && c.B > 190;

    // Type a name into the screen-space field, press the button (the cube turns green and the world-space sign
    // greets the name), then draw a zig-zag in the air with the right hand.
    const string HeadsetScript = """
        0.1 key f1
        0.3 click 1100 590
        0.5 type Ada
        0.8 click 1100 665
        1.0 hand right 0.25 1.45 1.2
        1.1 trigger 1
        1.2 hand right 0.35 1.6 1.2
        1.3 hand right 0.45 1.45 1.2
        1.4 hand right 0.55 1.65 1.2
        1.5 trigger 0
        1.6 hand right 0 0.5 0.6
        """;

    [XvfbFact]
    public void Headset_demo_shows_typed_clicked_and_drawn_content()
    {
        var (code, output, shot) = DesktopRunner.Run("demo", HeadsetScript, after: 2.2, 1280, 720);
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.NotNull(shot);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The hand's stroke runs from about (765, 440) to (930, 330) on screen.
        var stroke = shot.Count(740, 300, 960, 470, Magenta);
        Assert.True(stroke > 800, $"the stroke drawn with the emulated hand is missing ({stroke} pixels)");
        // The ready-made spiral, and the cube that the button turned from orange to green.
        Assert.True(shot.Count(480, 290, 700, 530, Blue) > 1500, "the blue spiral is missing");
        var green = shot.Count(290, 500, 630, 720, Green);
        Assert.True(green > 20_000, $"the cube did not turn green: the click missed the button ({green} green pixels)");
        Assert.True(shot.Count(290, 500, 630, 720, Orange) < 2000, "the cube kept its orange");
        // The ribbon, rebuilt every frame as it grows and waves, in place at the left.
        var ribbon = shot.Count(200, 340, 470, 470, Teal);
        Assert.True(ribbon > 3000, $"the growing ribbon mesh is missing ({ribbon} pixels)");
        // The typed name in the field (dark ink; the placeholder is a light grey).
        var ink = shot.Count(925, 578, 1235, 618, Dark);
        Assert.True(ink > 100, $"the typed name is not in the field ({ink} ink pixels)");
        // The world-space sign now greets in light letters on its dark board.
        var board = shot.Count(290, 272, 510, 334, Dark);
        var letters = shot.Count(290, 272, 510, 334, Light);
        Assert.True(board > 5000 && letters > 60, $"the world-space sign is missing its board or text ({board} board, {letters} letter pixels)");
    }

    [XvfbFact]
    public void Fixed_steps_make_the_same_picture_twice()
    {
        var a = DesktopRunner.Run("demo --fixed-dt 0.02", HeadsetScript, after: 1.8, 1280, 720);
        var b = DesktopRunner.Run("demo --fixed-dt 0.02", HeadsetScript, after: 1.8, 1280, 720);
        Assert.True(a.ExitCode == 0 && b.ExitCode == 0, a.Output + b.Output);
        Assert.NotNull(a.Shot);
        Assert.NotNull(b.Shot);
        var differing = 0;
        for (var y = 0; y < 720; y += 2)
            for (var x = 0; x < 1280; x += 2)
                if (a.Shot[x, y] != b.Shot[x, y]) differing++;
        Assert.True(differing == 0, $"{differing} sampled pixels differ between two runs of one script");
    }

    static bool Purple((byte R, byte G, byte B) c) => c.B > 150 && c.R is > 70 and < 230 && c.G < 120 && c.B > c.R;

    [XvfbFact]
    public void Headset_demo_grip_picks_up_the_ball_and_carries_it()
    {
        var (code, output, shot) = DesktopRunner.Run("demo", """
            0.1 key f1
            0.3 hand right 0.9 0.35 2.2
            0.5 grip 1
            0.8 hand right 0.2 1.3 1.5
            1.1 hand right -0.3 1.5 1.4
            """, after: 1.6, 1280, 720);
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.NotNull(shot);
        // The ball sat at the bottom right; held in the hand it floats at the upper middle.
        var carried = shot.Count(380, 270, 620, 530, Purple);
        var left = shot.Count(820, 620, 1000, 720, Purple);
        Assert.True(carried > 20_000, $"the ball is not in the hand ({carried} pixels)");
        Assert.True(left < 1000, $"the ball stayed where it was ({left} pixels)");
    }

    [XvfbFact]
    public void Phone_demo_takes_taps_typing_and_a_dragged_stroke()
    {
        var (code, output, shot) = DesktopRunner.Run("demo --phone", """
            0.3 click 340 840
            0.5 type Ada
            0.8 click 340 901
            1.0 drag 60 250 300 350 0.6
            """, after: 2.0, 540, 960);
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.NotNull(shot);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        var stroke = shot.Count(40, 220, 330, 380, Magenta);
        Assert.True(stroke > 500, $"the finger's stroke is missing ({stroke} pixels)");
        Assert.True(shot.Count(0, 0, 540, 200, Magenta) < 50, "stroke pixels appeared where the finger never went");
        var green = shot.Count(0, 460, 260, 780, Green);
        Assert.True(green > 20_000, $"the tap missed the button: the cube is not green ({green} pixels)");
        var ink = shot.Count(182, 818, 498, 862, Dark);
        Assert.True(ink > 60, $"the typed name is not in the field ({ink} ink pixels)");
        // The help card is open at start, top left, until F1.
        var card = shot.Count(12, 12, 340, 140, c => c.R < 60 && c.G < 60 && c.B < 80);
        Assert.True(card > 15_000, $"the help card is missing ({card} pixels)");
    }

    [Theory]
    [InlineData("1.0 wobble 3", "unknown action")]
    [InlineData("x click 1 2", "expected")]
    [InlineData("0.5 click 10", "takes 2")]
    [InlineData("0.5 key Banana", "unknown key")]
    [InlineData("0.5 hand middle 0 0 0", "left or right")]
    public void A_mistyped_script_is_refused_with_its_line(string line, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("# comment\n" + line));
        Assert.Contains("line 2", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("phone --join ABCD", "phone")]
    [InlineData("", "headset")]
    [InlineData("demo --frames 3", "headset")]
    [InlineData("spectate --join ABCD", "spectate")]
    [InlineData("headset --gallery pictures", "headset")]
    public void Commands_parse(string args, string command)
    {
        var c = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(command, c.command);
    }

    [Theory]
    [InlineData("dance")]
    [InlineData("--after")]
    [InlineData("--frames 0")]
    [InlineData("--size 10x10")]
    [InlineData("phone --profile ../../etc")]
    [InlineData("spectate")]                 // an audience window needs the room to watch
    [InlineData("headset --gallery")]
    public void Bad_command_lines_are_refused(string args) =>
        Assert.Throws<FormatException>(() => CommandLine.Parse(args.Split(' ')));
}

/// <summary>A fact that is skipped, saying why, on a machine without Xvfb (CI installs it).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (DesktopRunner.XvfbRun == null) Skip = "Xvfb is not installed here (.ci/run installs it): the window test cannot run";
    }
}
