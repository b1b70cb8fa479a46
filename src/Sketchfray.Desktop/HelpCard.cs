using System.Numerics;
using Raylib_cs;

namespace Sketchfray.Desktop;

/// <summary>The on-screen card of desktop controls, toggled with F1; open at start so a newcomer sees it first.</summary>
internal sealed class HelpCard
{
    public static readonly (string Keys, string What)[] Headset =
    [
        ("Left button", "trigger: draw with the pen / press"),
        ("G or middle button", "grip: grab and hold"),
        ("F", "pinch (hand kit grab)"),
        ("Mouse wheel", "hand nearer / further"),
        ("Right button + move", "look around"),
        ("W A S D", "move (left stick)"),
        ("Q / E", "snap turn 45 degrees (right stick)"),
        ("Tab", "switch hand (left / right)"),
        ("X / C / M", "primary / secondary / menu button"),
        ("F1", "show / hide this card"),
        ("Esc", "quit"),
    ];

    public static readonly (string Keys, string What)[] Phone =
    [
        ("Left button", "your finger: tap, drag, swipe"),
        ("Z / X, Ctrl + wheel", "two-finger pinch: in / out"),
        ("Keyboard", "type into the focused field"),
        ("F1", "show / hide this card"),
        ("Esc", "quit"),
    ];

    readonly (string Keys, string What)[] _lines;
    public bool visible = true;

    public HelpCard(bool headset) => _lines = headset ? Headset : Phone;

    public void Update(DeviceFrame d)
    {
        if (d.KeyPressed(KeyboardKey.F1)) visible = !visible;
    }

    /// <summary>Draws the card with the UI's TTF font when there is one, else Raylib's built-in font.</summary>
    public void Draw(int width, int height, string? status, FontSet? fonts = null)
    {
        _fonts = fonts;
        if (!visible)
        {
            Text("F1: controls", 10, height - 24, 16, new Color(255, 255, 255, 210), bold: false);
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
