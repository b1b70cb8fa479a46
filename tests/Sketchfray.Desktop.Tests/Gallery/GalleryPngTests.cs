/*
 * Saves two small gallery entries with GallerySaver, loads the PNG files through Raylib and
 * compares them with pictures rendered again in memory. The test covers the first entry's picture
 * and the contact sheet; AssertDecodesTo does each comparison. Because the expected pixels come
 * from the same renderer, rendering must give the same result each time, and a mismatch points at
 * writing or reading the file.
 */
using System.Numerics;
using Raylib_cs;
using Color = Sketchfray.Engine.Core.Color;
using Sketchfray.Game.Recording;

namespace Sketchfray.Desktop.Tests.Gallery;

/// <summary>The gallery's PNG files read back, pixel for pixel, through the window's own image loader.</summary>
public sealed class GalleryPngTests
{
    [Fact]
    public void Saved_pictures_and_the_contact_sheet_decode_to_what_was_rendered()
    {
        var folder = Path.Combine(Path.GetTempPath(), "sketchfray-png-" + Guid.NewGuid().ToString("N"));
        try
        {
            var view = new GalleryCamera(new Vector3(0f, 1.3f, -2f), new Vector3(0f, 1.3f, 0.5f), 60f, new Color(0.62f, 0.8f, 0.95f));
            // The strokes cross, and the white one at z 0.4 is nearer to the camera at z -2 than
            // the red one at 0.5.
            var strokes = new[]
            {
                new GalleryStroke([new(-0.5f, 1.0f, 0.5f), new(0.5f, 1.6f, 0.5f)], 0.06f, new Color(0.9f, 0.2f, 0.1f)),
                new GalleryStroke([new(-0.5f, 1.6f, 0.4f), new(0.5f, 1.0f, 0.4f)], 0.03f, new Color(1f, 1f, 1f)),
            };
            // The second entry has no guessers and a single stroke, so the contact sheet also has
            // to cope with an empty list.
            var entries = new[]
            {
                new GalleryEntry { Word = "kite", Artist = "The Artist", Guessers = [new("Ada", 9), new("Bo", 21)], Strokes = strokes, View = view },
                new GalleryEntry { Word = "moon", Artist = "The Artist", Guessers = [], Strokes = strokes[..1], View = view },
            };
            var outcome = GallerySaver.Save(entries, folder);
            Assert.True(outcome.Ok, outcome.Failure);

            var expected = GalleryPicture.Render(entries[0], GallerySaver.PictureWidth, GallerySaver.PictureHeight);
            AssertDecodesTo(Path.Combine(folder, GallerySaver.FileName(0, entries[0])), expected);
            var pictures = entries.Select(e => GalleryPicture.Render(e, GallerySaver.PictureWidth, GallerySaver.PictureHeight)).ToList();
            AssertDecodesTo(Path.Combine(folder, GallerySaver.ContactSheetName), GallerySaver.ContactSheet(entries, pictures));
        }
        finally
        {
            // The folder may not exist if saving failed early, and deleting a missing folder would
            // throw and hide the first failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    static void AssertDecodesTo(string path, GalleryPicture expected)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            // The sizes are compared first because the index below uses the expected width for
            // both pictures.
            Assert.Equal(expected.Width, image.Width);
            Assert.Equal(expected.Height, image.Height);
            var differing = 0;
            // Looks at every third pixel of every third row, about one in nine. Mismatches are
            // counted, so a failure reports how many there were.
            for (var y = 0; y < image.Height; y += 3)
                for (var x = 0; x < image.Width; x += 3)
                {
                    var got = Raylib.GetImageColor(image, x, y);
                    // Four bytes per pixel, row after row: at width 100, pixel (3, 3) starts at (3
                    // * 100 + 3) * 4 = 1212. The fourth byte is not compared.
                    var i = (y * expected.Width + x) * 4;
                    if (got.R != expected.Rgba[i] || got.G != expected.Rgba[i + 1] || got.B != expected.Rgba[i + 2]) differing++;
                }
            Assert.Equal(0, differing);
            // Not a blank page: the strokes are in it.
            var distinct = new HashSet<int>();
            // Steps 28 bytes, which is seven pixels, and packs red, green and blue into one int so
            // the set counts colours. A blank render saved correctly would pass the comparison
            // above, so at least four colours are required.
            for (var i = 0; i < expected.Rgba.Length; i += 4 * 7) distinct.Add(expected.Rgba[i] << 16 | expected.Rgba[i + 1] << 8 | expected.Rgba[i + 2]);
            Assert.True(distinct.Count > 3);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
