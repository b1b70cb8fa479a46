using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Game.Recording;

/// <summary>One stroke as this client saw it: world-space points, its width in metres and its colour.</summary>
public sealed record GalleryStroke(Vector3[] Points, float Width, Color Colour);

/// <summary>A right guess: who, and how many seconds into the drawing.</summary>
public readonly record struct GalleryGuess(string Name, int Seconds);

/// <summary>Where the picture is seen from: the phone camera's pose, vertical field of view in degrees and background.</summary>
public readonly record struct GalleryCamera(Vector3 Position, Vector3 LookAt, float FieldOfView, Color Background);

/// <summary>A finished drawing: its word, its artist, its guessers in guessing order, and its strokes.</summary>
public sealed class GalleryEntry
{
    public required string Word { get; init; }
    public required string Artist { get; init; }
    public required IReadOnlyList<GalleryGuess> Guessers { get; init; }
    public required IReadOnlyList<GalleryStroke> Strokes { get; init; }
    public required GalleryCamera View { get; init; }
    public int Round { get; init; }
    public int Drawing { get; init; }

    public int PointCount
    {
        get
        {
            var n = 0;
            foreach (var s in Strokes) n += s.Points.Length;
            return n;
        }
    }
}

/// <summary>
/// The drawings of this client's last match, kept across the return to the lobby. Only strokes are kept (a few
/// hundred kilobytes a match); pictures are rendered when shown or saved, so memory stays bounded by
/// <see cref="MaxEntries"/> × <see cref="MaxPointsPerEntry"/> points.
/// </summary>
public sealed class MatchGallery
{
    /// <summary>Ten rounds of six drawings; an older entry makes room for a newer one.</summary>
    public const int MaxEntries = 60;

    /// <summary>A minute and a half of steady drawing at 50 points a second per pen, with room to spare.</summary>
    public const int MaxPointsPerEntry = 20_000;

    readonly List<GalleryEntry> _entries = [];

    public IReadOnlyList<GalleryEntry> Entries => _entries;

    /// <summary>Bumped whenever an entry is added or the gallery is cleared, so a view knows to look again.</summary>
    public int Version { get; private set; }

    public static MatchGallery Of(World world) => world.GetOrAdd(static _ => new MatchGallery());

    public void Clear()
    {
        _entries.Clear();
        Version++;
    }

    public void Add(GalleryEntry entry)
    {
        if (_entries.Count == MaxEntries) _entries.RemoveAt(0);
        _entries.Add(Thin(entry));
        Version++;
    }

    /// <summary>Keeps every k-th point of each stroke (always its ends) when a drawing has too many.</summary>
    static GalleryEntry Thin(GalleryEntry e)
    {
        var total = e.PointCount;
        if (total <= MaxPointsPerEntry) return e;
        var step = (total + MaxPointsPerEntry - 1) / MaxPointsPerEntry;
        var strokes = new List<GalleryStroke>(e.Strokes.Count);
        foreach (var s in e.Strokes)
        {
            if (s.Points.Length <= 2) { strokes.Add(s); continue; }
            var kept = new List<Vector3>(s.Points.Length / step + 2);
            for (var i = 0; i < s.Points.Length - 1; i += step) kept.Add(s.Points[i]);
            kept.Add(s.Points[^1]);
            strokes.Add(s with { Points = [.. kept] });
        }
        return new GalleryEntry
        {
            Word = e.Word, Artist = e.Artist, Guessers = e.Guessers, Strokes = strokes, View = e.View, Round = e.Round, Drawing = e.Drawing,
        };
    }
}
