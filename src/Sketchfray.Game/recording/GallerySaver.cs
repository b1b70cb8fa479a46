using System.Text;
using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Recording;

/// <summary>
/// Saves a gallery as one PNG per drawing and a contact sheet, only inside the directory given: every file name is
/// made of a number and the sanitised word and artist (ASCII letters, digits and dashes), so a word or a name
/// can never name a path elsewhere.
/// </summary>
public static class GallerySaver
{
    public const int PictureWidth = 480, PictureHeight = 640;
    public const string ContactSheetName = "contact-sheet.png";
    public const int MaxNamePart = 32;

    /// <summary>The result of a save: the files written, or why nothing (or not all) was.</summary>
    public sealed record Outcome(IReadOnlyList<string> Files, string? Failure)
    {
        public bool Ok => Failure == null;
    }

    /// <summary>Lower-case ASCII letters and digits, every other run of characters one dash; "drawing" when nothing is left.</summary>
    public static string Sanitise(string text)
    {
        var b = new StringBuilder(Math.Min(text.Length, MaxNamePart));
        var dash = false;
        foreach (var raw in text)
        {
            if (b.Length == MaxNamePart) break;
            var c = Fold(raw);
            if (char.IsAsciiLetterOrDigit(c))
            {
                if (dash && b.Length > 0) b.Append('-');
                if (b.Length == MaxNamePart) break;
                b.Append(char.ToLowerInvariant(c));
                dash = false;
            }
            else dash = true;
        }
        return b.Length == 0 ? "drawing" : b.ToString();
    }

    // Accented Latin letters keep their base letter (the app runs without culture data, so no Unicode decomposition).
    const string Accented = "àáâãäåāăąçćčèéêëēėęěìíîïīįñńňòóôõöøōőùúûüūůűųýÿźżžßđ";
    const string Plain = "aaaaaaaaaccceeeeeeeeiiiiiinnnoooooooouuuuuuuuyyzzzsd";

    static char Fold(char c)
    {
        if (c < 128) return c;
        var i = Accented.IndexOf(char.ToLowerInvariant(c));
        return i >= 0 ? Plain[i] : ' ';
    }

    /// <summary>The file name of the <paramref name="index"/>-th (from 0) drawing.</summary>
    public static string FileName(int index, GalleryEntry entry) =>
        $"{index + 1:00}-{Sanitise(entry.Word)}-by-{Sanitise(entry.Artist)}.png";

    /// <summary>The caption under a picture: the word, the artist, and who guessed in how many seconds.</summary>
    public static string Caption(GalleryEntry e)
    {
        var b = new StringBuilder();
        b.Append(e.Word).Append(" by ").Append(e.Artist);
        if (e.Guessers.Count == 0) return b.Append(" - nobody guessed").ToString();
        b.Append(" - ");
        for (var i = 0; i < e.Guessers.Count; i++)
        {
            if (i > 0) b.Append(", ");
            b.Append(e.Guessers[i].Name).Append(' ').Append(e.Guessers[i].Seconds).Append('s');
        }
        return b.ToString();
    }

    /// <summary>Writes every picture and the contact sheet into <paramref name="directory"/> (created when missing).</summary>
    public static Outcome Save(IReadOnlyList<GalleryEntry> entries, string directory)
    {
        var written = new List<string>();
        if (entries.Count == 0) return new Outcome(written, "no drawings to save");
        string root;
        try
        {
            root = Path.GetFullPath(directory);
            Directory.CreateDirectory(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new Outcome(written, $"cannot use the folder: {e.GetType().Name}");
        }
        var pictures = new List<GalleryPicture>(entries.Count);
        for (var i = 0; i < entries.Count; i++)
        {
            var picture = GalleryPicture.Render(entries[i], PictureWidth, PictureHeight);
            pictures.Add(picture);
            var failure = Write(root, FileName(i, entries[i]), PngFile.Encode(picture), written);
            if (failure != null) return new Outcome(written, failure);
        }
        var sheet = Write(root, ContactSheetName, PngFile.Encode(ContactSheet(entries, pictures)), written);
        return new Outcome(written, sheet);
    }

    static string? Write(string root, string name, byte[] bytes, List<string> written)
    {
        // Letters, digits, dashes and one extension: nothing that can climb out of or past the folder.
        if (name.Length == 0 || name[0] == '.' || name.Contains("..") || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.'))
        {
            Log.Error($"Gallery file name '{name}' leaves its folder; not written");
            return "a file name left the folder";
        }
        var path = Path.Join(root, name);
        var temporary = path + ".tmp";
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);   // a reader never sees half a picture
            written.Add(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return $"cannot write {name}: {e.GetType().Name}";
        }
    }

    public const int SheetColumns = 4, ThumbWidth = 240, ThumbHeight = 320, SheetMargin = 16, CaptionHeight = 44;

    /// <summary>Every picture small, in rows of four, each with its word, artist and first guesser beneath.</summary>
    public static GalleryPicture ContactSheet(IReadOnlyList<GalleryEntry> entries, IReadOnlyList<GalleryPicture> pictures)
    {
        var columns = Math.Min(SheetColumns, Math.Max(1, entries.Count));
        var rows = (entries.Count + columns - 1) / columns;
        var cellW = ThumbWidth + SheetMargin;
        var cellH = ThumbHeight + CaptionHeight + SheetMargin;
        var sheet = new GalleryPicture(SheetMargin + columns * cellW, SheetMargin + rows * cellH, new Color(0.13f, 0.12f, 0.22f, 1f));
        for (var i = 0; i < entries.Count; i++)
        {
            var x = SheetMargin + i % columns * cellW;
            var y = SheetMargin + i / columns * cellH;
            sheet.Draw(pictures[i], x, y, ThumbWidth, ThumbHeight);
            var e = entries[i];
            sheet.Text(e.Word, x, y + ThumbHeight + 6, 2, new Color(1f, 0.84f, 0.36f, 1f), x + ThumbWidth);
            var who = e.Guessers.Count == 0 ? "BY " + e.Artist : $"BY {e.Artist} - {e.Guessers[0].Name} {e.Guessers[0].Seconds}S";
            sheet.Text(who, x, y + ThumbHeight + 26, 2, new Color(1f, 1f, 1f, 1f), x + ThumbWidth);
        }
        return sheet;
    }
}
