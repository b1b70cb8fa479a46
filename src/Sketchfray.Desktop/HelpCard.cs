using System.Numerics;
using Raylib_cs;

namespace Sketchfray.Desktop;

/// <summary>
/// The on-screen card of desktop controls, toggled with F1. It opens at start so a newcomer sees it first, then folds
/// into a small "F1: controls" tag after a few seconds so it never hides the heading or the round counter.
/// </summary>
internal sealed class HelpCard
{
    public static readonly (string Keys, string What)[] Headset =
    [
        ("Left click on a control", "press it: the hand reaches out and touches it"),
        ("Left button in the air", "trigger: draw with the pen"),
        ("G or middle button", "grip: take what the pointer is on, hold it"),
        ("F", "pinch (hand kit grab)"),
        ("Mouse wheel", "hand nearer / further (push it into a control)"),
        ("Right button + move", "look around"),
        ("W A S D", "move (left stick)"),
        ("Q / E", "snap turn 45 degrees (right stick)"),
        ("Tab", "switch hand (left / right)"),
        ("H", "latch this hand's grip, move the other (H: let go)"),
        ("X / C / M", "primary / secondary / menu button"),
        ("C (artist)", "undo the last stroke"),
        ("Sign left of the board", "colour-blind-safe colours"),
        ("F1", "show / hide this card"),
        ("Esc", "quit"),
    ];

    public static readonly (string Keys, string What)[] Phone =
    [
        ("Left button", "your finger: tap, drag, swipe"),
        ("Z / X, Ctrl + wheel", "two-finger pinch: in / out"),
        ("Keyboard", "type into the focused field"),
        ("Settings", "colour-blind-safe colours"),
        ("F1", "show / hide this card"),
        ("Esc", "quit"),
    ];

    readonly (string Keys, string What)[] _lines;
    public bool visible = true;

    /// <summary>How long the card stays open at start when nobody presses F1.</summary>
    public const double OpenAtStartSeconds = 8.0;

    bool _settled;

    public static readonly (string Keys, string What)[] Lab =
    [
        ("Left button on the ball", "press and drag to deform"),
        ("Right button + move", "orbit"),
        ("Mouse wheel", "zoom"),
        ("W", "wireframe on / off"),
        ("F1", "show / hide this card"),
        ("Esc", "quit"),
    ];

    public HelpCard(bool headset) => _lines = headset ? Headset : Phone;

    public HelpCard((string Keys, string What)[] lines) => _lines = lines;

    /// <param name="elapsed">Seconds since the window opened (the run's own clock, so fixed-step runs stay repeatable).</param>
    public void Update(DeviceFrame d, double elapsed)
    {
        if (d.KeyPressed(KeyboardKey.F1))
        {
            visible = !visible;
            _settled = true;
        }
        else if (!_settled && elapsed >= OpenAtStartSeconds)
        {
            visible = false;
            _settled = true;
        }
    }

    /// <summary>Draws the card with the UI's TTF font when there is one, else Raylib's built-in font.</summary>
    public void Draw(int width, int height, string? status, FontSet? fonts = null)
    {
        _fonts = fonts;
        if (!visible)
        {
            // A dark tag so the hint reads over any scene, bright or dark.
            const int tagSize = 16, tagPad = 6;
            var keyW = Measure("F1", tagSize, bold: true);
            var restW = Measure(": controls", tagSize, bold: false);
            var tagY = height - tagSize - tagPad * 2 - 6;
            Raylib.DrawRectangleRounded(new Rectangle(6, tagY, keyW + restW + tagPad * 2, tagSize + tagPad * 2), 0.4f, 6,
                new Color(20, 24, 38, 190));
            Text("F1", 6 + tagPad, tagY + tagPad, tagSize, new Color(255, 214, 92, 255), bold: true);
            Text(": controls", 6 + tagPad + keyW, tagY + tagPad, tagSize, Color.RayWhite, bold: false);
            return;
        }
        const int size = 16, line = 22, pad = 12;
        var keyWidth = 0;
        var totalWidth = 0;
        foreach (var (k, w) in _lines)
        {
            keyWidth = Math.Max(keyWidth, Measure(k, size, bold: true));
            totalWidth = Math.Max(totalWidth, Measure(w, size, bold: false));
        }
        var cardW = Math.Min(width - 20, keyWidth + totalWidth + pad * 3);
        var cardH = (_lines.Length + 1) * line + pad * 2 + (status != null ? line : 0);
        var x = 10;
        var y = 10;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, cardW, cardH), 0.08f, 8, new Color(20, 24, 38, 215));
        Text("Controls", x + pad, y + pad, size + 2, new Color(255, 214, 92, 255), bold: true);
        for (var i = 0; i < _lines.Length; i++)
        {
            var ly = y + pad + (i + 1) * line;
            Text(_lines[i].Keys, x + pad, ly, size, new Color(140, 220, 255, 255), bold: true);
            Text(_lines[i].What, x + pad * 2 + keyWidth, ly, size, Color.RayWhite, bold: false);
        }
        if (status != null) Text(status, x + pad, y + pad + (_lines.Length + 1) * line, size, new Color(190, 190, 200, 255), bold: false);
    }

    FontSet? _fonts;

    int Measure(string text, int size, bool bold) =>
        _fonts != null ? (int)MathF.Ceiling(_fonts.MeasureWidth(text, size, bold)) : Raylib.MeasureText(text, size);

    void Text(string text, int x, int y, int size, Color color, bool bold)
    {
        if (_fonts != null) _fonts.Draw(text, new Vector2(x, y), size, bold, color);
        else Raylib.DrawText(text, x, y, size, color);
    }
}
