namespace Sketchfray.Engine.UI;

/// <summary>
/// One line of typed text as it is shown (Arabic joined, right-to-left runs in display order) with the map
/// between caret positions in the typed text and x offsets in the shown line, so an input field can draw its
/// caret and selection and place a click in text that mixes directions.
/// </summary>
public sealed class ShapedLine
{
    /// <summary>The line in display order, ready to draw left to right.</summary>
    public string visual { get; }
    public float width { get; }
    /// <summary>Whether the line reads right to left (its first strong letter is Hebrew or Arabic).</summary>
    public bool rightToLeft { get; }

    readonly string _logical;
    readonly int[] _logicalToJoined;   // logical index -> joined index (length logical + 1)
    readonly int[] _visualToJoined;    // display position -> joined index
    readonly int[] _joinedToVisual;
    readonly byte[] _levels;           // per joined index; odd = shown right to left
    readonly float[] _x;               // left edge of each display position, plus the end

    public ShapedLine(string logical, ITextMeasurer measurer, float fontSize)
    {
        _logical = logical;
        _logicalToJoined = new int[logical.Length + 1];
        var joined = RtlShaper.JoinArabic(logical, _logicalToJoined);
        var n = joined.Length;
        _visualToJoined = new int[n];
        _levels = new byte[n];
        var first = FirstStrong(joined);
        rightToLeft = first;
        RtlShaper.Reorder(joined, _visualToJoined, _levels, first);
        _joinedToVisual = new int[n];
        var chars = new char[n];
        for (var v = 0; v < n; v++)
        {
            var j = _visualToJoined[v];
            _joinedToVisual[j] = v;
            chars[v] = (_levels[j] & 1) == 1 ? RtlShaper.Mirror(joined[j]) : joined[j];
        }
        visual = new string(chars);
        _x = new float[n + 1];
        for (var v = 0; v < n; v++) _x[v + 1] = _x[v] + measurer.MeasureWidth(visual.AsSpan(v, 1), fontSize, false);
        width = _x[n];
    }

    static bool FirstStrong(string s)
    {
        foreach (var c in s)
        {
            if (RtlShaper.IsRtlLetter(c)) return true;
            if (char.IsLetter(c)) return false;
        }
        return false;
    }

    bool IsRtl(int joined) => (_levels[joined] & 1) == 1;

    /// <summary>The x offset (from the line's left end) where the caret stands before the typed character at an index.</summary>
    public float CaretX(int logicalIndex)
    {
        var n = _visualToJoined.Length;
        if (n == 0) return 0;
        logicalIndex = Math.Clamp(logicalIndex, 0, _logical.Length);
        if (logicalIndex == _logical.Length)
        {
            // After the last character: beside it on the side its run reads towards.
            var last = _logicalToJoined[_logical.Length - 1];
            var v = _joinedToVisual[last];
            return IsRtl(last) ? _x[v] : _x[v + 1];
        }
        var j = _logicalToJoined[logicalIndex];
        var vis = _joinedToVisual[j];
        return IsRtl(j) ? _x[vis + 1] : _x[vis];
    }

    /// <summary>The caret index (in the typed text) nearest to an x offset along the shown line.</summary>
    public int IndexAtX(float x)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= _logical.Length; i++)
        {
            if (i > 0 && i < _logical.Length && _logicalToJoined[i] == _logicalToJoined[i - 1]) continue; // inside a ligature
            var d = MathF.Abs(CaretX(i) - x);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    /// <summary>The shown spans (x from, x to) of the typed characters in [start, end), one per display position.</summary>
    public IEnumerable<(float From, float To)> Spans(int start, int end)
    {
        start = Math.Clamp(start, 0, _logical.Length);
        end = Math.Clamp(end, start, _logical.Length);
        if (start == end) yield break;
        var j0 = _logicalToJoined[start];
        var j1 = _logicalToJoined[end];
        for (var v = 0; v < _visualToJoined.Length; v++)
        {
            var j = _visualToJoined[v];
            if (j >= j0 && j < j1) yield return (_x[v], _x[v + 1]);
        }
    }
}
