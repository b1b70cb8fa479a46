/*
 * Checks how finished drawings are kept and written out: safe file names, files confined to the
 * chosen folder, failures reported as a result, correct rendering and a bounded gallery. Entry and
 * Diagonal build small drawings that share the Front camera. The tests that touch the disk work
 * under a temporary folder, created by the constructor and deleted by Dispose.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Sketchfray.Engine.Core;
using Sketchfray.Game.Recording;

namespace Sketchfray.Game.Tests.Gallery;

public sealed class GallerySaverTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so the random part gives each
    /// case a folder of its own.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "sketchfray-saver-" + Guid.NewGuid().ToString("N"));

    public GallerySaverTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Looks along z at the point (0, 1.3, 0.5), which is the middle of the line Diagonal draws.
    /// </summary>
    static readonly GalleryCamera Front = new(new Vector3(0f, 1.3f, -2f), new Vector3(0f, 1.3f, 0.5f), 60f, new Color(0.62f, 0.8f, 0.95f));

    static GalleryEntry Entry(string word, string artist, params GalleryStroke[] strokes) => new()
    {
        Word = word, Artist = artist, Guessers = [new GalleryGuess("Ada", 12)], Strokes = strokes, View = Front,
    };

    /// <summary>
    /// Runs evenly from (-0.4, 1.0) to (0.4, 1.6) at depth 0.5. It needs at least 2 points, since a
    /// single one would divide zero by zero and give NaN coordinates.
    /// </summary>
    static GalleryStroke Diagonal(Color c, int points = 20) => new(
        [.. Enumerable.Range(0, points).Select(i => new Vector3(-0.4f + 0.8f * i / (points - 1), 1.0f + 0.6f * i / (points - 1), 0.5f))], 0.05f, c);

    /// <summary>
    /// Letters are lowered and lose their accents, each run of other characters becomes one hyphen,
    /// and hyphens at the ends go: "../../etc/passwd" gives "etc-passwd". If nothing is left the
    /// name is "drawing", and long names are cut.
    /// </summary>
    [Theory]
    [InlineData("lighthouse", "lighthouse")]
    [InlineData("Ice Cream!", "ice-cream")]
    [InlineData("../../etc/passwd", "etc-passwd")]
    [InlineData("C:\\Windows\\system32", "c-windows-system32")]
    [InlineData("café au lait", "cafe-au-lait")]
    [InlineData("Ünïcode Straße", "unicode-strase")]
    [InlineData("  --  ", "drawing")]
    [InlineData("", "drawing")]
    [InlineData("ثعلب", "drawing")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public void Names_are_made_of_plain_lower_case_words(string word, string expected) =>
        Assert.Equal(expected, GallerySaver.Sanitise(word));

    [Fact]
    public void Hostile_words_and_names_write_only_inside_the_folder_given()
    {
        // Neither level exists yet, so Save has to create both.
        var folder = Path.Combine(_root, "inside", "gallery");
        var entries = new[]
        {
            Entry("../../outside", "/etc/The Artist", Diagonal(new Color(0.9f, 0.2f, 0.2f))),
            Entry("..", "..\\..", Diagonal(new Color(0.2f, 0.4f, 0.9f))),
            Entry("con", "nul", Diagonal(new Color(0.2f, 0.7f, 0.3f))),
        };

        var outcome = GallerySaver.Save(entries, folder);

        Assert.True(outcome.Ok, outcome.Failure);
        // Searches from the root, above the target folder, so a file that climbed out of the
        // gallery by one or two levels would be found.
        var everywhere = Directory.GetFiles(_root, "*", SearchOption.AllDirectories);
        // Three drawings and the contact sheet.
        Assert.Equal(4, everywhere.Length);
        Assert.All(everywhere, f => Assert.Equal(Path.GetFullPath(folder), Path.GetDirectoryName(f)));
        // The leading number also keeps "con" and "nul", reserved device names on Windows, from
        // standing alone as a file name.
        Assert.All(everywhere.Select(Path.GetFileName), n => Assert.Matches(new Regex(@"^(\d\d-[a-z0-9-]+-by-[a-z0-9-]+|contact-sheet)\.png$"), n));
        Assert.Equal(everywhere.Order(), outcome.Files.Order());
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_a_clear_failure_not_a_crash()
    {
        // A file sits where the parent folder would have to be, so creating the gallery below it
        // must fail.
        var blocker = Path.Combine(_root, "a-file");
        File.WriteAllText(blocker, "not a folder");
        var outcome = GallerySaver.Save([Entry("boat", "The Artist", Diagonal(new Color(1f, 0f, 0f)))], Path.Combine(blocker, "gallery"));
        Assert.False(outcome.Ok);
        Assert.Contains("cannot use the folder", outcome.Failure);
        Assert.Empty(outcome.Files);
        // Having nothing to save is also reported as a failure, even with a usable folder.
        Assert.False(GallerySaver.Save([], _root).Ok);
    }

    [Fact]
    public void A_picture_shows_the_stroke_in_its_colour_where_the_camera_sees_it()
    {
        var red = new Color(0.9f, 0.1f, 0.1f);
        var picture = GalleryPicture.Render(Entry("x", "y", Diagonal(red)), 240, 320);
        // The stroke rises to the right: lower left and upper right hold it, the other corners stay sky.
        bool Red(int x, int y) { var c = picture.GetPixel(x, y); return c.r > 0.7f && c.g < 0.3f; }
        // Scans a half-open rectangle, with row 0 at the top of the picture, so larger y values
        // are lower down.
        bool AnyRed(int x0, int y0, int x1, int y1)
        {
            for (var y = y0; y < y1; y++) for (var x = x0; x < x1; x++) if (Red(x, y)) return true;
            return false;
        }
        Assert.True(AnyRed(0, 160, 120, 320), "the lower left has the stroke's start");
        Assert.True(AnyRed(120, 0, 240, 160), "the upper right has its end");
        // The empty areas are smaller than a quarter of the picture, which leaves room for the
        // stroke's thickness near the middle.
        Assert.False(AnyRed(0, 0, 80, 100), "the upper left is empty");
        Assert.False(AnyRed(160, 220, 240, 320), "the lower right is empty");
        var corner = picture.GetPixel(0, 0);
        Assert.Equal(Front.Background.r, corner.r, 0.01f);
        Assert.Equal(Front.Background.b, corner.b, 0.01f);
    }

    [Fact]
    public void The_gallery_stays_bounded_in_entries_and_points()
    {
        var gallery = new MatchGallery();
        // Adds ten more than fit, so w0 to w9 are pushed out and w10 becomes the oldest entry.
        for (var i = 0; i < MatchGallery.MaxEntries + 10; i++) gallery.Add(Entry("w" + i, "a", Diagonal(new Color(1f, 0f, 0f))));
        Assert.Equal(MatchGallery.MaxEntries, gallery.Entries.Count);
        Assert.Equal("w10", gallery.Entries[0].Word);

        var huge = Diagonal(new Color(0f, 0f, 1f), points: 5 * MatchGallery.MaxPointsPerEntry);
        // Two such strokes hold ten times the allowed points, so the limit has to apply to the
        // entry as a whole, not to each stroke.
        gallery.Add(Entry("huge", "a", huge, huge));
        var kept = gallery.Entries[^1];
        // The lower bound rules out throwing away far too much; the 2 above the limit leaves room
        // for one extra point per stroke.
        Assert.InRange(kept.PointCount, MatchGallery.MaxPointsPerEntry / 2, MatchGallery.MaxPointsPerEntry + 2);
        // Each stroke still ends where it did, so points are thinned out along it rather than cut
        // off at the end.
        Assert.All(kept.Strokes, s => Assert.Equal(huge.Points[^1], s.Points[^1]));
    }
}
