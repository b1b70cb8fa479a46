using System.Text.Json;
using Sketchfray.Engine.Core;

namespace Sketchfray.Desktop;

/// <summary>
/// Settings from the --config JSON file, handed to the game as a per-world service. Known keys are typed;
/// every key is also kept as text so the game can read settings the desktop does not know.
/// </summary>
public sealed class DesktopSettings
{
    public string? serviceHost;
    public Dictionary<string, int>? regions;
    public string? defaultRegion;
    public string? settingsUrl;
    public string? nickName;
    public string? preferencesPath;
    public readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    /// <summary>Reads a config file; a missing or malformed file is an error for the user, not a silent default.</summary>
    public static DesktopSettings Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) { throw new FormatException($"Cannot read the config file {path}: {e.Message}"); }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new FormatException($"The config file {path} is not valid JSON: {e.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"The config file {path} must hold one JSON object");
            var s = new DesktopSettings();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                s.values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                switch (p.Name)
                {
                    case "serviceHost": s.serviceHost = Text(p); break;
                    case "defaultRegion": s.defaultRegion = Text(p); break;
                    case "settingsUrl": s.settingsUrl = Text(p); break;
                    case "nickName": s.nickName = Text(p); break;
                    case "preferencesPath": s.preferencesPath = Text(p); break;
                    case "regions":
                        if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException("\"regions\" must map region codes to UDP ports");
                        s.regions = [];
                        foreach (var r in p.Value.EnumerateObject())
                        {
                            if (!r.Value.TryGetInt32(out var port) || port is < 1 or > 65535)
                                throw new FormatException($"Region \"{r.Name}\" needs a port from 1 to 65535");
                            s.regions[r.Name] = port;
                        }
                        break;
                }
            }
            return s;
        }
    }

    static string Text(JsonProperty p) => p.Value.ValueKind == JsonValueKind.String
        ? p.Value.GetString()!
        : throw new FormatException($"\"{p.Name}\" must be a string");

    public static DesktopSettings? Of(World world) => world.Get<DesktopSettings>();
}

/// <summary>Writes log lines to a file in the user's data folder (besides standard error).</summary>
internal sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter _writer;
    readonly object _gate = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        this.path = path;
    }

    public string path { get; }

    public void Write(LogLevel level, string world, string message)
    {
        lock (_gate) _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level} [{world}] {message}");
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
