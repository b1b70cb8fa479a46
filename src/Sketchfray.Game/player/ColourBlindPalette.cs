using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.Storage;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Scoring;

namespace Vornix.XR.MiniGames;

/// <summary>
/// The colour-blind-safe palette (Okabe and Ito's eight colours, told apart under the three common colour
/// vision deficiencies), kept in the preference "ColourBlindPalette".
/// </summary>
public static class ColourBlindPalette
{
    public const string PrefKey = "ColourBlindPalette";

    /// <summary>Each usual paint and its safe counterpart; a paint nearest to none of these keeps its colour.</summary>
    public static readonly (Color Usual, Color Safe)[] Paints =
    [
        (new Color(0.93f, 0.2f, 0.22f), new Color(0.84f, 0.37f, 0f)),     // red: vermilion
        (new Color(1f, 0.55f, 0.1f), new Color(0.9f, 0.62f, 0f)),         // orange
        (new Color(1f, 0.87f, 0.15f), new Color(0.94f, 0.89f, 0.26f)),    // yellow
        (new Color(0.2f, 0.72f, 0.35f), new Color(0f, 0.62f, 0.45f)),     // green: bluish green
        (new Color(0.18f, 0.42f, 0.95f), new Color(0f, 0.45f, 0.7f)),     // blue
        (new Color(0.4f, 0.75f, 0.95f), new Color(0.34f, 0.71f, 0.91f)),  // light blue: sky blue
        (new Color(0.6f, 0.3f, 0.85f), new Color(0.8f, 0.47f, 0.65f)),    // purple: reddish purple
    ];

    /// <summary>The scoreboard's mascot colours in the safe palette, same order; the last for the artist.</summary>
    public static readonly Color[] Scoreboard =
    [
        new(0.84f, 0.37f, 0f), new(0.9f, 0.62f, 0f), new(0.94f, 0.89f, 0.26f), new(0f, 0.62f, 0.45f),
        new(0.34f, 0.71f, 0.91f), new(0f, 0.45f, 0.7f), new(0.8f, 0.47f, 0.65f), new(0.6f, 0.6f, 0.6f),
        new(0.3f, 0.3f, 0.35f),
    ];

    /// <summary>A paint further than this from every usual colour is not one of ours (white, black, brown).</summary>
    public const float MatchDistance = 0.3f;

    public static bool On => PlayerPrefs.GetInt(PrefKey, 0) != 0;

    public static void Set(bool on)
    {
        PlayerPrefs.SetInt(PrefKey, on ? 1 : 0);
        PlayerPrefs.Save();
    }

    /// <summary>The safe counterpart of a usual paint, or the colour itself.</summary>
    public static Color SafeOf(Color usual)
    {
        var best = usual;
        var bestDistance = MatchDistance;
        foreach (var (u, s) in Paints)
        {
            var d = MathF.Sqrt((u.r - usual.r) * (u.r - usual.r) + (u.g - usual.g) * (u.g - usual.g) + (u.b - usual.b) * (u.b - usual.b));
            if (d < bestDistance) { bestDistance = d; best = s with { a = usual.a }; }
        }
        return best;
    }
}

/// <summary>
/// Repaints the scene's paint pots and scoreboard when the palette preference changes (and once at start), and
/// puts them back when it is turned off.
/// </summary>
public sealed class ColourBlindPaletteApplier : Behaviour
{
    readonly Dictionary<Paint, Color> _usualPaints = [];
    readonly Dictionary<DisplayScoreboard, Color[]> _usualBoards = [];
    int _applied = -1;

    /// <summary>Whether the safe palette is what the scene shows now.</summary>
    public bool ShowsSafe => _applied == 1;

    // Late, so every pot's own start has read its colour first.
    public override void LateUpdate()
    {
        var on = ColourBlindPalette.On ? 1 : 0;
        if (on == _applied) return;
        _applied = on;
        foreach (var paint in world.FindObjectsOfType<Paint>(true))
        {
            if (paint.water) continue;
            if (!_usualPaints.TryGetValue(paint, out var usual)) _usualPaints[paint] = usual = paint.defColor;
            var colour = on == 1 ? ColourBlindPalette.SafeOf(usual) : usual;
            paint.defColor = colour;
            paint.GetComponent<MeshRenderer>()?.sharedMaterial?.SetColor(Material.BaseColor, colour);
        }
        foreach (var board in world.FindObjectsOfType<DisplayScoreboard>(true))
        {
            if (!_usualBoards.TryGetValue(board, out var usual)) _usualBoards[board] = usual = board.avatarImages;
            board.avatarImages = on == 1 && usual.Length == ColourBlindPalette.Scoreboard.Length ? ColourBlindPalette.Scoreboard : usual;
        }
    }
}

/// <summary>A settings switch for the palette: shows the preference whenever its panel opens (the scene wires the write).</summary>
public sealed class ColourBlindToggle : Behaviour
{
    public Sketchfray.Engine.UI.Toggle? toggle;     // set in the scene

    public override void OnEnable()
    {
        if (toggle != null) toggle.SetIsOnWithoutNotify(ColourBlindPalette.On);
    }
}
