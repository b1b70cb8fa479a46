using System.Text;

namespace Sketchfray.Game.Scoring;

/// <summary>Makes typed text from other players safe to store and show: no control characters, bounded length.</summary>
public static class TextSafety
{
    /// <summary>
    /// Drops control characters (line breaks and tabs become spaces) and cuts the text to at most
    /// <paramref name="maxLength"/> characters, never inside a surrogate pair. Tags are left for the label's escaping.
    /// </summary>
    public static string Clean(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var clean = true;
        foreach (var c in text)
            if (char.IsControl(c) || c is '\u2028' or '\u2029') { clean = false; break; }
        if (clean && text.Length <= maxLength) return text;
        var sb = new StringBuilder(Math.Min(text.Length, maxLength));
        foreach (var c in text)
        {
            if (sb.Length >= maxLength) break;
            if (c is '\n' or '\r' or '\t' or '\u2028' or '\u2029') sb.Append(' ');
            else if (!char.IsControl(c)) sb.Append(c);
        }
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        return sb.ToString();
    }
}
