using System.Text;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.UI;

/// <summary>A piece of text with one style, or one sprite (<see cref="spriteIndex"/> at least 0, empty text).</summary>
public readonly record struct RichTextRun(string text, Color? color, bool bold, bool italic, float size, float sizeScale, int spriteIndex)
{
    public bool isSprite => spriteIndex >= 0;
    public bool isLineBreak => text == "\n";

    /// <summary>The font size of this run for a label of the given size.</summary>
    public float FontSize(float baseSize) => (size > 0 ? size : baseSize) * sizeScale;
}

/// <summary>
/// The tags labels understand: &lt;sprite=N&gt; (also &lt;sprite index=N&gt;), &lt;color=#RRGGBB&gt;,
/// &lt;color=#RRGGBBAA&gt; or a colour name, &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; or &lt;size=150%&gt;, &lt;br&gt;, and the
/// closing forms. Anything else that looks like a tag is shown as it is written.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Invisible mark after a '&lt;' that stops it opening a tag. The parser drops it and the painter never draws
    /// it, so escaped text looks exactly like what was typed.
    /// </summary>
    public const char TagBreaker = '\u2060';

    /// <summary>
    /// Makes untrusted text (a player's name, a guess) safe to put into a rich-text label: no tag in it takes
    /// effect, and control characters are removed as <see cref="TextFilter.Clean"/> does (line breaks kept).
    /// </summary>
    public static string Escape(string? untrusted)
    {
        var clean = TextFilter.Clean(untrusted, allowLineBreaks: true);
        if (clean.IndexOf('<') < 0) return clean;
        var sb = new StringBuilder(clean.Length + 8);
        foreach (var c in clean)
        {
            sb.Append(c);
            if (c == '<') sb.Append(TagBreaker);
        }
        return sb.ToString();
    }

    /// <summary>The text without its tags, as a player reads it (sprites dropped).</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var run in Parse(text)) sb.Append(run.text);
        return sb.ToString();
    }

    static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.black, ["white"] = Color.white, ["red"] = Color.red, ["green"] = Color.green,
        ["blue"] = Color.blue, ["yellow"] = Color.yellow, ["orange"] = Color.FromBytes(255, 128, 0),
        ["purple"] = Color.FromBytes(160, 32, 240), ["cyan"] = Color.cyan, ["magenta"] = Color.magenta,
        ["grey"] = Color.gray, ["gray"] = Color.gray, ["lightblue"] = Color.FromBytes(173, 216, 230),
    };

    /// <summary>Splits text into styled runs; a line break (&lt;br&gt; or '\n') is a run of its own.</summary>
    public static List<RichTextRun> Parse(string? text)
    {
        var runs = new List<RichTextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var colors = new Stack<Color>();
        var sizes = new Stack<(float Size, float Scale)>();
        var bold = 0;
        var italic = 0;
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            var (size, scale) = sizes.Count > 0 ? sizes.Peek() : (0f, 1f);
            runs.Add(new RichTextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0, italic > 0, size, scale, -1));
            sb.Clear();
        }

        void Break()
        {
            Flush();
            var (size, scale) = sizes.Count > 0 ? sizes.Peek() : (0f, 1f);
            runs.Add(new RichTextRun("\n", null, false, false, size, scale, -1));
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == TagBreaker) { i++; continue; }
            if (c == '\n') { Break(); i++; continue; }
            if (c == '\r') { i++; continue; }
            if (c != '<') { sb.Append(c); i++; continue; }
            var close = text.IndexOf('>', i + 1);
            var nextOpen = text.IndexOf('<', i + 1);
            if (close < 0 || (nextOpen >= 0 && nextOpen < close) || (i + 1 < text.Length && text[i + 1] == TagBreaker))
            {
                sb.Append(c);
                i++;
                continue;
            }
            var tag = text.Substring(i + 1, close - i - 1);
            if (!ApplyTag(tag, colors, sizes, ref bold, ref italic, Flush, Break, runs))
            {
                sb.Append(text, i, close - i + 1);
            }
            i = close + 1;
        }
        Flush();
        return runs;
    }

    static bool ApplyTag(string tag, Stack<Color> colors, Stack<(float, float)> sizes, ref int bold, ref int italic,
        Action flush, Action lineBreak, List<RichTextRun> runs)
    {
        if (tag.Length == 0 || char.IsWhiteSpace(tag[0])) return false; // "a < b > c" is comparison, not a tag
        if (tag.Contains(TagBreaker)) return false; // escaped text, whatever reordering it went through since
        var t = tag.TrimEnd();
        var lower = t.ToLowerInvariant();
        switch (lower)
        {
            case "b": flush(); bold++; return true;
            case "/b": if (bold == 0) return false; flush(); bold--; return true;
            case "i": flush(); italic++; return true;
            case "/i": if (italic == 0) return false; flush(); italic--; return true;
            case "br": case "br/": case "br /": lineBreak(); return true;
            case "/color": if (colors.Count == 0) return false; flush(); colors.Pop(); return true;
            case "/size": if (sizes.Count == 0) return false; flush(); sizes.Pop(); return true;
        }
        if (lower.StartsWith("color=", StringComparison.Ordinal))
        {
            if (!TryColor(Unquote(t[6..]), out var col)) return false;
            flush();
            colors.Push(col);
            return true;
        }
        if (lower.StartsWith("size=", StringComparison.Ordinal))
        {
            var v = Unquote(t[5..]);
            var (baseSize, baseScale) = sizes.Count > 0 ? sizes.Peek() : (0f, 1f);
            if (v.EndsWith('%'))
            {
                if (!TryNumber(v[..^1], out var pct) || pct <= 0 || pct > 1000) return false;
                flush();
                sizes.Push((baseSize, baseScale * pct / 100f));
                return true;
            }
            if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
            if (!TryNumber(v, out var px) || px <= 0 || px > 1000) return false;
            flush();
            sizes.Push((px, 1f));
            return true;
        }
        if (lower.StartsWith("sprite=", StringComparison.Ordinal) || lower.StartsWith("sprite index=", StringComparison.Ordinal))
        {
            var v = Unquote(t[(t.IndexOf('=') + 1)..]);
            if (!int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index)) return false;
            flush();
            var (size, scale) = sizes.Count > 0 ? sizes.Peek() : (0f, 1f);
            runs.Add(new RichTextRun("", colors.Count > 0 ? colors.Peek() : null, false, false, size, scale, index));
            return true;
        }
        return false;
    }

    static string Unquote(string v)
    {
        v = v.Trim();
        return v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
    }

    static bool TryNumber(string s, out float v) =>
        float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    static bool TryColor(string v, out Color c)
    {
        if (v.StartsWith('#')) return Color.TryParseHex(v, out c);
        return Named.TryGetValue(v, out c);
    }
}

/// <summary>Cleans untrusted text before it is shown or stored.</summary>
public static class TextFilter
{
    /// <summary>
    /// Removes control characters (C0 and C1, tabs become spaces), bidirectional overrides and isolates (which
    /// would let a name reverse the text after it), byte-order marks, unpaired surrogates and the tag breaker;
    /// line breaks become spaces unless allowed. Null becomes "".
    /// </summary>
    public static string Clean(string? text, bool allowLineBreaks = false)
    {
        if (string.IsNullOrEmpty(text)) return "";
        StringBuilder? sb = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var keep = true;
            var replacement = '\0';
            if (c == '\n') { if (!allowLineBreaks) { keep = false; replacement = ' '; } }
            else if (c == '\t') { keep = false; replacement = ' '; }
            else if (c < 0x20 || (c >= 0x7F && c < 0xA0)) keep = false;
            else if (c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\uFEFF' or '\u200E' or '\u200F' or RichText.TagBreaker) keep = false;
            else if (char.IsHighSurrogate(c))
            {
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    sb?.Append(c).Append(text[i + 1]);
                    i++;
                    continue;
                }
                keep = false;
            }
            else if (char.IsLowSurrogate(c)) keep = false;

            if (keep) { sb?.Append(c); continue; }
            if (sb == null) { sb = new StringBuilder(text.Length); sb.Append(text, 0, i); }
            if (replacement != '\0') sb.Append(replacement);
        }
        return sb?.ToString() ?? text;
    }
}
