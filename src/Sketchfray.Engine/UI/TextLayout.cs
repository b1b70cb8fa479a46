using System.Numerics;
using System.Text;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.UI;

/// <summary>Measures text so layout, wrapping and overflow work the same headless and on screen.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of the text on one line, in the same units as the font size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance between two baselines at this size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// A measurer without a font: average Latin proportions, wide East Asian characters, invisible format
/// characters. The desktop replaces it with its font's real metrics.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var w = 0f;
        foreach (var c in text) w += Advance(c);
        return w * fontSize * (bold ? 1.05f : 1f);
    }

    static float Advance(char c) => c switch
    {
        ' ' => 0.32f,
        RichText.TagBreaker or '\u200B' or '\u200C' or '\u200D' => 0f,
        'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' or ';' => 0.28f,
        'm' or 'w' or 'M' or 'W' => 0.85f,
        >= 'A' and <= 'Z' => 0.66f,
        >= '\u1100' and <= '\uFFDC' when c is < '\uFB00' or > '\uFEFF' => 1f,
        _ => 0.55f,
    };

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>The world's text measurer: the desktop sets its font metrics with <c>world.Set&lt;ITextMeasurer&gt;</c>.</summary>
public static class TextMeasure
{
    public static ITextMeasurer Of(World world) => world.Get<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;
}

/// <summary>One piece of laid-out text: a styled string or a sprite at a position inside the label's rectangle.</summary>
public readonly record struct TextPiece(
    string text, float x, float y, float width, float lineHeight, float fontSize,
    Color color, bool bold, bool italic, bool underline, int spriteIndex, bool ownColor = false)
{
    public bool isSprite => spriteIndex >= 0;
}

/// <summary>
/// A label's text wrapped, sized, cut and aligned inside a rectangle. Positions are relative to the rectangle's
/// top-left corner with y growing downwards (the order lines are read in); a piece's y is the top of its line.
/// </summary>
public sealed class TextLayout
{
    public readonly List<TextPiece> pieces = [];
    public float width;
    public float height;
    public int lineCount;
    public bool overflowed;
    public float fontSize;

    internal readonly record struct Key(string Text, Vector2 Box, Style Style, ITextMeasurer Measurer);

    static readonly ConditionalWeakTableCache Cache = new();

    /// <summary>Lays out a label in a box (cached per label until anything that matters changes).</summary>
    /// <remarks>
    /// The label's own colour is left out of the layout (pieces without a colour tag take <see cref="Style.Color"/>
    /// = white and <see cref="TextPiece.ownColor"/> false), so a label fading every frame keeps its cached layout;
    /// the painter applies the label's colour.
    /// </remarks>
    public static TextLayout For(TextLabel label, Vector2 box, ITextMeasurer measurer) =>
        For(label, new Style(label) { Color = Color.white }, box, measurer);

    static TextLayout For(TextLabel label, in Style style, Vector2 box, ITextMeasurer measurer)
    {
        var key = new Key(label.text, box, style, measurer);
        if (Cache.TryGet(label, key, out var cached)) return cached;
        var layout = Build(label.text, box, measurer, style);
        Cache.Set(label, key, layout);
        return layout;
    }

    /// <summary>Width and height of the text on unwrapped lines.</summary>
    public static Vector2 Preferred(TextLabel label, ITextMeasurer measurer)
    {
        var style = new Style(label) { Wrap = false, Overflow = TextOverflowMode.Overflow, AutoSize = false, Color = Color.white };
        var l = For(label, style, new Vector2(float.MaxValue, float.MaxValue), measurer);
        return new Vector2(l.width, l.height);
    }

    /// <summary>What shapes the layout, taken from a label or given directly (input fields, tests).</summary>
    public record struct Style(float FontSize, bool AutoSize, float MinSize, float MaxSize, TextAlignment Alignment, bool Rich,
        FontStyles FontStyle, TextOverflowMode Overflow, bool Wrap, bool RightToLeft, float LineSpacing, Color Color)
    {
        public Style(TextLabel l) : this(l.fontSize, l.enableAutoSizing, l.fontSizeMin, l.fontSizeMax, l.alignment, l.richText,
            l.fontStyle, l.overflowMode, l.enableWordWrapping, l.isRightToLeftText, l.lineSpacing, l.color) { }
    }

    public static TextLayout Build(string text, Vector2 box, ITextMeasurer measurer, Style style)
    {
        var runs = style.Rich ? RichText.Parse(text) : Plain(text);
        // Only labels marked right to left are shaped here: text the game already passed through RtlShaper.Shape
        // is in display order, and shaping it again would reverse it back.
        if (style.RightToLeft)
            for (var i = 0; i < runs.Count; i++)
                if (!runs[i].isSprite) runs[i] = runs[i] with { text = RtlShaper.JoinArabic(runs[i].text) };

        if (!style.AutoSize) return Lay(runs, box, measurer, style, style.FontSize);
        // The largest whole size that fits, by bisection over whole sizes.
        int lo = (int)MathF.Ceiling(MathF.Max(1f, style.MinSize)), hi = Math.Max(lo, (int)MathF.Floor(style.MaxSize));
        var loose = style with { Overflow = TextOverflowMode.Overflow };
        if (Fits(Lay(runs, box, measurer, loose, hi), box)) return Lay(runs, box, measurer, style, hi);
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (Fits(Lay(runs, box, measurer, loose, mid), box)) lo = mid;
            else hi = mid;
        }
        return Lay(runs, box, measurer, style, lo);
    }

    static bool Fits(TextLayout l, Vector2 box) => l.height <= box.Y + 0.01f && l.width <= box.X + 0.01f;

    static List<RichTextRun> Plain(string text)
    {
        var list = new List<RichTextRun>();
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            if (i > start) list.Add(new RichTextRun(text[start..i].Replace("\r", ""), null, false, false, 0, 1, -1));
            if (i < text.Length) list.Add(new RichTextRun("\n", null, false, false, 0, 1, -1));
            start = i + 1;
        }
        return list;
    }

    // A word (with its trailing spaces), a sprite, or a line break, in one style.
    record struct Token(string Text, int Run, float Width, float TrailingSpace, bool Sprite, bool Break);

    sealed class Line
    {
        public readonly List<Token> Tokens = [];
        public float Width;
        public float Height;
    }

    static TextLayout Lay(List<RichTextRun> runs, Vector2 box, ITextMeasurer m, Style style, float baseSize)
    {
        var result = new TextLayout { fontSize = baseSize };
        var labelBold = (style.FontStyle & FontStyles.Bold) != 0;
        Func<RichTextRun, float> SizeOf = r => r.FontSize(baseSize);
        Func<RichTextRun, bool> BoldOf = r => r.bold || labelBold;

        // Tokens.
        var tokens = new List<Token>();
        for (var ri = 0; ri < runs.Count; ri++)
        {
            var r = runs[ri];
            if (r.isLineBreak) { tokens.Add(new Token("", ri, 0, 0, false, true)); continue; }
            if (r.isSprite) { tokens.Add(new Token("", ri, SizeOf(r), 0, true, false)); continue; }
            var s = r.text;
            var i = 0;
            while (i < s.Length)
            {
                var start = i;
                while (i < s.Length && s[i] != ' ') i++;
                var wordEnd = i;
                while (i < s.Length && s[i] == ' ') i++;
                var word = s[start..i];
                var size = SizeOf(r);
                var full = m.MeasureWidth(word, size, BoldOf(r));
                var bare = wordEnd == i ? full : m.MeasureWidth(s.AsSpan(start, wordEnd - start), size, BoldOf(r));
                tokens.Add(new Token(word, ri, full, full - bare, false, false));
            }
        }

        // Lines.
        var maxW = style.Wrap ? box.X : float.MaxValue;
        var lines = new List<Line> { new() };
        foreach (var tok in tokens)
        {
            var line = lines[^1];
            if (tok.Break)
            {
                line.Height = MathF.Max(line.Height, m.LineHeight(SizeOf(runs[tok.Run])));
                lines.Add(new Line());
                continue;
            }
            if (line.Tokens.Count > 0 && line.Width + tok.Width - tok.TrailingSpace > maxW)
            {
                line = new Line();
                lines.Add(line);
            }
            if (!tok.Sprite && tok.Width - tok.TrailingSpace > maxW && style.Wrap)
            {
                // A word longer than the line: break it between characters.
                var r = runs[tok.Run];
                var rest = tok.Text;
                while (rest.Length > 0)
                {
                    var fit = FitChars(rest, maxW - line.Width, m, SizeOf(r), BoldOf(r), line.Tokens.Count == 0);
                    if (fit == 0) { line = new Line(); lines.Add(line); continue; }
                    var part = rest[..fit];
                    var w = m.MeasureWidth(part, SizeOf(r), BoldOf(r));
                    line.Tokens.Add(new Token(part, tok.Run, w, 0, false, false));
                    line.Width += w;
                    line.Height = MathF.Max(line.Height, m.LineHeight(SizeOf(r)));
                    rest = rest[fit..];
                    if (rest.Length > 0) { line = new Line(); lines.Add(line); }
                }
                continue;
            }
            line.Tokens.Add(tok);
            line.Width += tok.Width;
            line.Height = MathF.Max(line.Height, m.LineHeight(SizeOf(runs[tok.Run])));
        }
        foreach (var line in lines)
        {
            if (line.Height == 0) line.Height = m.LineHeight(baseSize);
            if (line.Tokens.Count > 0) line.Width -= line.Tokens[^1].TrailingSpace;
        }

        // Overflow.
        var spacing = style.LineSpacing * baseSize;
        float total = 0;
        var keep = lines.Count;
        if (style.Overflow != TextOverflowMode.Overflow)
        {
            for (var i = 0; i < lines.Count; i++)
            {
                var h = total + lines[i].Height + (i > 0 ? spacing : 0);
                if (h > box.Y + 0.01f && i > 0) { keep = i; break; }
                total = h;
            }
            if (keep < lines.Count) result.overflowed = true;
            lines.RemoveRange(keep, lines.Count - keep);
            if (style.Overflow == TextOverflowMode.Ellipsis)
            {
                var last = lines[^1];
                if (result.overflowed || last.Width > box.X + 0.01f) Ellipsize(last, runs, box.X, m, SizeOf, BoldOf, ref result.overflowed);
            }
        }

        // Place.
        total = 0;
        for (var i = 0; i < lines.Count; i++) total += lines[i].Height + (i > 0 ? spacing : 0);
        var (hAlign, vAlign) = Split(style.Alignment);
        var y = vAlign switch { 0 => 0f, 1 => (box.Y - total) * 0.5f, _ => box.Y - total };
        if (box.Y >= float.MaxValue / 2) y = 0;
        foreach (var line in lines)
        {
            var x = hAlign switch { 0 => 0f, 1 => (box.X - line.Width) * 0.5f, _ => box.X - line.Width };
            if (box.X >= float.MaxValue / 2) x = 0;
            if (style.RightToLeft && hAlign == 0 && box.X < float.MaxValue / 2 && style.Alignment is TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft)
                x = box.X - line.Width; // right-to-left text starts at the right edge
            var pieces = LinePieces(line, runs, m, SizeOf, BoldOf, style);
            foreach (var p in pieces)
            {
                result.pieces.Add(p with { x = x + p.x, y = y, lineHeight = line.Height });
            }
            result.width = MathF.Max(result.width, line.Width);
            y += line.Height + spacing;
        }
        result.height = total;
        result.lineCount = lines.Count;
        return result;
    }

    static (int H, int V) Split(TextAlignment a) => ((int)a % 3, (int)a / 3);

    static int FitChars(string s, float room, ITextMeasurer m, float size, bool bold, bool atLineStart)
    {
        var n = 0;
        for (var i = 1; i <= s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i - 1]) && i < s.Length) continue;
            if (m.MeasureWidth(s.AsSpan(0, i), size, bold) > room) break;
            n = i;
        }
        return n == 0 && atLineStart ? Math.Min(s.Length, char.IsHighSurrogate(s[0]) && s.Length > 1 ? 2 : 1) : n;
    }

    const string EllipsisText = "\u2026";

    static void Ellipsize(Line line, List<RichTextRun> runs, float maxW, ITextMeasurer m,
        Func<RichTextRun, float> sizeOf, Func<RichTextRun, bool> boldOf, ref bool overflowed)
    {
        overflowed = true;
        var lastRun = line.Tokens.Count > 0 ? line.Tokens[^1].Run : 0;
        if (runs.Count == 0) return;
        var ellRun = runs[Math.Min(lastRun, runs.Count - 1)];
        var ellW = m.MeasureWidth(EllipsisText, sizeOf(ellRun), boldOf(ellRun));
        // Drop or shorten tokens from the end until the ellipsis fits.
        while (line.Tokens.Count > 0)
        {
            var width = 0f;
            foreach (var t in line.Tokens) width += t.Width;
            var last = line.Tokens[^1];
            var trimmed = width - last.TrailingSpace;
            if (trimmed + ellW <= maxW) break;
            if (last.Sprite || last.Text.Length <= 1) { line.Tokens.RemoveAt(line.Tokens.Count - 1); continue; }
            var r = runs[last.Run];
            var text = last.Text.TrimEnd(' ');
            text = text[..^1];
            var w = m.MeasureWidth(text, sizeOf(r), boldOf(r));
            line.Tokens[^1] = last with { Text = text, Width = w, TrailingSpace = 0 };
            if (text.Length == 0) line.Tokens.RemoveAt(line.Tokens.Count - 1);
        }
        var tokenRun = line.Tokens.Count > 0 ? line.Tokens[^1].Run : lastRun;
        if (line.Tokens.Count > 0) line.Tokens[^1] = line.Tokens[^1] with { Text = line.Tokens[^1].Text.TrimEnd(' '), Width = line.Tokens[^1].Width - line.Tokens[^1].TrailingSpace, TrailingSpace = 0 };
        line.Tokens.Add(new Token(EllipsisText, Math.Min(tokenRun, runs.Count - 1), ellW, 0, false, false));
        line.Width = 0;
        foreach (var t in line.Tokens) line.Width += t.Width;
    }

    // Merges a line's tokens into pieces of one style each, in display order.
    static List<TextPiece> LinePieces(Line line, List<RichTextRun> runs, ITextMeasurer m,
        Func<RichTextRun, float> sizeOf, Func<RichTextRun, bool> boldOf, Style style)
    {
        var italicLabel = (style.FontStyle & FontStyles.Italic) != 0;
        var underline = (style.FontStyle & FontStyles.Underline) != 0;
        var list = new List<TextPiece>();

        // Characters in reading order, each with its run (sprites stand in as an object character).
        var chars = new StringBuilder();
        var owner = new List<int>();
        foreach (var t in line.Tokens)
        {
            if (t.Sprite) { chars.Append('\uFFFC'); owner.Add(t.Run); continue; }
            foreach (var c in t.Text) { chars.Append(c); owner.Add(t.Run); }
        }
        var text = chars.ToString();
        var order = new int[text.Length];
        var levels = new byte[text.Length];
        if (style.RightToLeft) RtlShaper.Reorder(text, order, levels, true);
        else for (var i = 0; i < order.Length; i++) order[i] = i;

        var x = 0f;
        var v = 0;
        while (v < order.Length)
        {
            var run = owner[order[v]];
            var r = runs[run];
            if (r.isSprite)
            {
                var size = sizeOf(r);
                list.Add(new TextPiece("", x, 0, size, 0, size, r.color ?? style.Color, false, false, false, r.spriteIndex, r.color != null));
                x += size;
                v++;
                continue;
            }
            var sb = new StringBuilder();
            while (v < order.Length && owner[order[v]] == run && !runs[owner[order[v]]].isSprite)
            {
                var li = order[v];
                sb.Append((levels[li] & 1) == 1 ? RtlShaper.Mirror(text[li]) : text[li]);
                v++;
            }
            var s = sb.ToString();
            var fs = sizeOf(r);
            var w = m.MeasureWidth(s, fs, boldOf(r));
            list.Add(new TextPiece(s, x, 0, w, 0, fs, r.color ?? style.Color, boldOf(r), r.italic || italicLabel, underline, -1, r.color != null));
            x += w;
        }
        return list;
    }

    /// <summary>
    /// Per-label cache of the last few layouts and what they were built from: a label is laid out for drawing and
    /// measured for its layout group each frame, in boxes of different heights, and neither should rebuild the other.
    /// </summary>
    sealed class ConditionalWeakTableCache
    {
        const int Slots = 3;
        readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextLabel, Entry> _table = new();
        sealed class Entry
        {
            public readonly TextLayout?[] Layouts = new TextLayout?[Slots];
            public readonly Key[] Keys = new Key[Slots];
            public int Next;
        }

        public bool TryGet(TextLabel label, in Key key, out TextLayout layout)
        {
            if (_table.TryGetValue(label, out var e))
                for (var i = 0; i < Slots; i++)
                    if (e.Layouts[i] != null && e.Keys[i] == key) { layout = e.Layouts[i]!; return true; }
            layout = null!;
            return false;
        }

        public void Set(TextLabel label, in Key key, TextLayout layout)
        {
            var e = _table.GetOrCreateValue(label);
            e.Layouts[e.Next] = layout;
            e.Keys[e.Next] = key;
            e.Next = (e.Next + 1) % Slots;
        }
    }
}
