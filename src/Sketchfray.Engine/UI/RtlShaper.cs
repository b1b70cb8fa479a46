using System.Text;

namespace Sketchfray.Engine.UI;

/// <summary>
/// Prepares right-to-left text (Arabic, Hebrew, Persian) for a renderer that draws glyphs strictly left to right:
/// Arabic letters take their joined forms (initial, medial, final, isolated, and the lam-alef ligatures) from the
/// Unicode presentation-form blocks, and each line is reordered from reading order into display order with a
/// compact form of the Unicode bidirectional algorithm (strong letters, European and Arabic digits, neutrals
/// resolved by their neighbours, brackets mirrored in right-to-left runs). Text without right-to-left letters
/// is returned unchanged. Shape typed text once, for display: shaping twice reverses it again.
/// </summary>
public static class RtlShaper
{
    /// <summary>Whether the text holds any Hebrew or Arabic letter.</summary>
    public static bool ContainsRtl(ReadOnlySpan<char> text)
    {
        foreach (var c in text) if (IsRtlLetter(c)) return true;
        return false;
    }

    public static bool IsRtlLetter(char c) =>
        c is >= '\u0590' and <= '\u08FF' && !IsArabicDigit(c) && !IsMark(c)
        || c is >= '\uFB1D' and <= '\uFDFF' || c is >= '\uFE70' and <= '\uFEFC';

    static bool IsArabicDigit(char c) => c is >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9';
    static bool IsMark(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670' or >= '\u0591' and <= '\u05C7' && c != '\u05BE' && c != '\u05C0' && c != '\u05C3' && c != '\u05C6';

    /// <summary>Joined Arabic forms, then display order, line by line. The usual entry point.</summary>
    public static string Shape(string? text)
    {
        if (string.IsNullOrEmpty(text) || !ContainsRtl(text)) return text ?? "";
        var joined = JoinArabic(text);
        var sb = new StringBuilder(joined.Length);
        var start = 0;
        for (var i = 0; i <= joined.Length; i++)
        {
            if (i < joined.Length && joined[i] != '\n') continue;
            var line = joined.AsSpan(start, i - start);
            var order = new int[line.Length];
            var levels = new byte[line.Length];
            Reorder(line, order, levels, null);
            foreach (var idx in order) sb.Append((levels[idx] & 1) == 1 ? Mirror(line[idx]) : line[idx]);
            if (i < joined.Length) sb.Append('\n');
            start = i + 1;
        }
        var shaped = sb.ToString();
        // Reordering moves and mirrors brackets, which could turn escaped text back into a tag: escape it again.
        if (text.IndexOf(RichText.TagBreaker) >= 0) shaped = RichText.Escape(shaped.Replace(RichText.TagBreaker.ToString(), ""));
        return shaped;
    }

    // ---- Arabic joining ------------------------------------------------------------------------------------

    // Forms per letter: isolated, final, initial, medial (0 where a letter has no such form: it joins only to the right).
    static readonly Dictionary<char, (char Iso, char Fin, char Ini, char Med)> Forms = BuildForms();

    static Dictionary<char, (char, char, char, char)> BuildForms()
    {
        var d = new Dictionary<char, (char, char, char, char)>();
        void Dual(char c, int first) => d[c] = ((char)first, (char)(first + 1), (char)(first + 2), (char)(first + 3));
        void Right(char c, int first) => d[c] = ((char)first, (char)(first + 1), '\0', '\0');
        d['\u0621'] = ('\uFE80', '\0', '\0', '\0');
        Right('\u0622', 0xFE81); Right('\u0623', 0xFE83); Right('\u0624', 0xFE85); Right('\u0625', 0xFE87);
        Dual('\u0626', 0xFE89); Right('\u0627', 0xFE8D); Dual('\u0628', 0xFE8F); Right('\u0629', 0xFE93);
        Dual('\u062A', 0xFE95); Dual('\u062B', 0xFE99); Dual('\u062C', 0xFE9D); Dual('\u062D', 0xFEA1);
        Dual('\u062E', 0xFEA5); Right('\u062F', 0xFEA9); Right('\u0630', 0xFEAB); Right('\u0631', 0xFEAD);
        Right('\u0632', 0xFEAF); Dual('\u0633', 0xFEB1); Dual('\u0634', 0xFEB5); Dual('\u0635', 0xFEB9);
        Dual('\u0636', 0xFEBD); Dual('\u0637', 0xFEC1); Dual('\u0638', 0xFEC5); Dual('\u0639', 0xFEC9);
        Dual('\u063A', 0xFECD); Dual('\u0641', 0xFED1); Dual('\u0642', 0xFED5); Dual('\u0643', 0xFED9);
        Dual('\u0644', 0xFEDD); Dual('\u0645', 0xFEE1); Dual('\u0646', 0xFEE5); Dual('\u0647', 0xFEE9);
        Right('\u0648', 0xFEED); Right('\u0649', 0xFEEF); Dual('\u064A', 0xFEF1);
        // Persian and Urdu letters.
        Dual('\u067E', 0xFB56); Dual('\u0686', 0xFB7A); Right('\u0698', 0xFB8A); Dual('\u06A9', 0xFB8E);
        Dual('\u06AF', 0xFB92); Dual('\u06CC', 0xFBFC);
        return d;
    }

    // Lam followed by an alef: isolated and final ligature forms.
    static (char Iso, char Fin) LamAlef(char alef) => alef switch
    {
        '\u0622' => ('\uFEF5', '\uFEF6'),
        '\u0623' => ('\uFEF7', '\uFEF8'),
        '\u0625' => ('\uFEF9', '\uFEFA'),
        '\u0627' => ('\uFEFB', '\uFEFC'),
        _ => ('\0', '\0'),
    };

    static bool JoinsLeft(char c) => c == '\u0640' || Forms.TryGetValue(c, out var f) && f.Ini != '\0';
    static bool JoinsRight(char c) => c == '\u0640' || Forms.TryGetValue(c, out var f) && f.Fin != '\0';

    /// <summary>Replaces Arabic letters by their contextual presentation forms (reading order is kept).</summary>
    public static string JoinArabic(string text) => JoinArabic(text, null);

    /// <summary>As above; <paramref name="logicalToJoined"/> (text length + 1) gets each character's index in the result.</summary>
    public static string JoinArabic(string text, int[]? logicalToJoined)
    {
        var hasArabic = false;
        foreach (var c in text) if (Forms.ContainsKey(c)) { hasArabic = true; break; }
        if (!hasArabic)
        {
            if (logicalToJoined != null) for (var i = 0; i <= text.Length; i++) logicalToJoined[i] = i;
            return text;
        }

        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (logicalToJoined != null) logicalToJoined[i] = sb.Length;
            if (!Forms.TryGetValue(c, out var f)) { sb.Append(c); continue; }
            var prev = Neighbour(text, i, -1);
            var next = Neighbour(text, i, +1);
            var joinPrev = prev != '\0' && JoinsLeft(prev);
            if (c == '\u0644' && next != '\0' && LamAlef(next).Iso != '\0')
            {
                var lig = LamAlef(next);
                sb.Append(joinPrev ? lig.Fin : lig.Iso);
                // Skip the alef (and any marks between, which the ligature cannot carry).
                var j = i + 1;
                while (j < text.Length && IsMark(text[j])) j++;
                if (logicalToJoined != null) for (var k = i + 1; k <= j && k < text.Length; k++) logicalToJoined[k] = sb.Length - 1;
                i = j;
                continue;
            }
            var joinNext = next != '\0' && JoinsRight(next) && f.Ini != '\0';
            var form = (joinPrev && f.Fin != '\0', joinNext) switch
            {
                (true, true) => f.Med,
                (true, false) => f.Fin,
                (false, true) => f.Ini,
                _ => f.Iso,
            };
            sb.Append(form == '\0' ? f.Iso : form);
        }
        if (logicalToJoined != null) logicalToJoined[text.Length] = sb.Length;
        return sb.ToString();
    }

    // The nearest letter before or after i, skipping combining marks; '\0' at the edges.
    static char Neighbour(string text, int i, int step)
    {
        for (var j = i + step; j >= 0 && j < text.Length; j += step)
        {
            if (IsMark(text[j])) continue;
            return text[j];
        }
        return '\0';
    }

    // ---- bidirectional reordering ----------------------------------------------------------------------------

    enum Dir : byte { L, R, EN, AN, N }

    static Dir Classify(char c)
    {
        if (IsArabicDigit(c)) return Dir.AN;
        if (c is >= '0' and <= '9') return Dir.EN;
        if (IsRtlLetter(c)) return Dir.R;
        if (IsMark(c)) return Dir.N;
        if (char.IsLetter(c)) return Dir.L;
        if (c is >= '\u2460' and <= '\u24FF' || char.IsSymbol(c) && c > 0x2000) return Dir.N;
        return char.IsLetterOrDigit(c) ? Dir.L : Dir.N;
    }

    /// <summary>
    /// Fills <paramref name="visualToLogical"/> (same length as the line) with the logical index shown at each
    /// display position, left to right. The paragraph direction is that of the first strong letter, or
    /// <paramref name="rightToLeft"/> when given.
    /// </summary>
    public static void Reorder(ReadOnlySpan<char> line, Span<int> visualToLogical, bool? rightToLeft)
    {
        Span<byte> levels = line.Length <= 256 ? stackalloc byte[line.Length] : new byte[line.Length];
        Reorder(line, visualToLogical, levels, rightToLeft);
    }

    /// <summary>As above, also giving each logical character's embedding level (odd = shown right to left).</summary>
    public static void Reorder(ReadOnlySpan<char> line, Span<int> visualToLogical, Span<byte> levels, bool? rightToLeft)
    {
        var n = line.Length;
        if (levels.Length < n) throw new ArgumentException("The level span is shorter than the line");
        if (visualToLogical.Length < n) throw new ArgumentException("The order span is shorter than the line");
        Span<Dir> types = n <= 256 ? stackalloc Dir[n] : new Dir[n];
        for (var i = 0; i < n; i++) types[i] = Classify(line[i]);

        var baseRtl = rightToLeft ?? FirstStrongIsRtl(types);
        var baseDir = baseRtl ? Dir.R : Dir.L;

        // Digits after a left-to-right letter read as left-to-right letters (W7).
        var lastStrong = baseDir;
        for (var i = 0; i < n; i++)
        {
            if (types[i] is Dir.L or Dir.R) lastStrong = types[i];
            else if (types[i] == Dir.EN && lastStrong == Dir.L) types[i] = Dir.L;
        }

        // Neutrals between two equal directions take it; otherwise the paragraph's (N1, N2). Digits count as R.
        for (var i = 0; i < n; i++)
        {
            if (types[i] != Dir.N) continue;
            var end = i;
            while (end < n && types[end] == Dir.N) end++;
            var before = i == 0 ? baseDir : Strong(types[i - 1]);
            var after = end == n ? baseDir : Strong(types[end]);
            var resolved = before == after ? before : baseDir;
            for (var k = i; k < end; k++) types[k] = resolved;
            i = end - 1;
        }

        var baseLevel = (byte)(baseRtl ? 1 : 0);
        byte max = baseLevel;
        for (var i = 0; i < n; i++)
        {
            byte lv = types[i] switch
            {
                Dir.L => (byte)(baseRtl ? 2 : 0),
                Dir.R => 1,
                _ => 2, // EN, AN
            };
            if (!baseRtl && types[i] == Dir.R) lv = 1;
            levels[i] = lv;
            if (lv > max) max = lv;
        }

        for (var i = 0; i < n; i++) visualToLogical[i] = i;
        // L2: from the highest level down to the lowest odd one, reverse every run at that level or above.
        for (var level = max; level >= 1; level--)
        {
            var i = 0;
            while (i < n)
            {
                if (levels[visualToLogical[i]] < level) { i++; continue; }
                var j = i;
                while (j < n && levels[visualToLogical[j]] >= level) j++;
                visualToLogical[i..j].Reverse();
                i = j;
            }
        }
    }

    static Dir Strong(Dir d) => d == Dir.L ? Dir.L : Dir.R;

    static bool FirstStrongIsRtl(ReadOnlySpan<Dir> types)
    {
        foreach (var t in types)
        {
            if (t == Dir.L) return false;
            if (t == Dir.R) return true;
        }
        return false;
    }

    /// <summary>The bracket facing the other way, for brackets shown in a right-to-left run.</summary>
    public static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        '«' => '»', '»' => '«',
        _ => c,
    };
}
