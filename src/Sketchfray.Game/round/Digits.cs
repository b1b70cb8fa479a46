namespace Sketchfray.Game.Round;

/// <summary>Cached texts of small whole numbers, so per-frame timer labels allocate nothing.</summary>
public static class Digits
{
    static readonly string[] _cache = BuildCache();

    static string[] BuildCache()
    {
        var a = new string[1000];
        for (var i = 0; i < a.Length; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>The decimal text of n; cached for 0 to 999.</summary>
    public static string Of(int n) =>
        (uint)n < (uint)_cache.Length ? _cache[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
