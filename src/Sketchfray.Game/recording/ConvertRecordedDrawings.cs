using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Recording;

/// <summary>
/// Authoring tool, never run in the game: turns each prompt folder's text recording ("D/D0.csv") into the binary
/// recording the game ships ("D/D.bytes") and removes the text files.
/// </summary>
public static class ConvertRecordedDrawings
{
    /// <summary>Converts every prompt folder under <paramref name="root"/>; returns how many were converted.</summary>
    public static int Run(string root)
    {
        if (!Directory.Exists(root))
        {
            Log.Error("Directory does not exist");
            return 0;
        }
        var converted = 0;
        foreach (var folder in Directory.GetDirectories(root).OrderBy(d => d, StringComparer.Ordinal))
        {
            var d = Path.GetFileName(folder);
            Log.Info(root + "/" + d);
            var csv = Path.Combine(folder, d + "0.csv");
            if (!File.Exists(csv))
            {
                Log.Error($"{d}: no text recording {d}0.csv");
                continue;
            }
            var lines = File.ReadAllText(csv).Split('\n');
            byte[] bytes;
            try
            {
                bytes = RecordedDrawingFormat.EncodeText(File.ReadAllText(csv));
            }
            catch (FormatException e)
            {
                // A bad line leaves the folder untouched (text kept, no half-written binary), so it can be fixed.
                Log.Error($"{d}: {e.Message}");
                continue;
            }
            var target = Path.Combine(folder, d + ".bytes");
            var temp = target + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, target, overwrite: true);
            Log.Info(bytes.Length + " " + (lines.Length - 1));
            foreach (var f in Directory.GetFiles(folder, "*.csv")) File.Delete(f);
            converted++;
        }
        return converted;
    }
}
