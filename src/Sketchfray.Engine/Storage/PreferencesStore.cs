using System.Globalization;
using System.Text;
using System.Text.Json;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Storage;

/// <summary>
/// One client's typed key-value preferences, kept as a JSON file. A save writes a temporary file in the same
/// folder, flushes it to disk and renames it over the old file, so a crash leaves either the old or the new
/// file, never half of one. A corrupt or unreadable file is logged once and the store starts from defaults.
/// Changes are saved by <see cref="Save"/> and also, debounced, shortly after the last change.
/// </summary>
public sealed class PreferencesStore : IFrameSystem, IDisposable
{
    public const string FileName = "preferences.json";

    /// <summary>Bigger files are not preferences we wrote; reading one whole would only waste memory.</summary>
    public const long MaxFileBytes = 1 << 20;

    enum Kind : byte { Int, Float, String }

    readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    bool _dirty;
    bool _failing;
    float _changedAt;
    World? _world;

    /// <summary>A store over a file; the file is read now (a missing file is an empty store).</summary>
    public PreferencesStore(string? path)
    {
        Path = path;
        if (path == null) return;
        Load();
        lock (_live)
        {
            _live.RemoveAll(static w => !w.TryGetTarget(out _));
            _live.Add(new WeakReference<PreferencesStore>(this));
        }
    }

    // Values set while the app quits (settings written from OnApplicationQuit) would otherwise wait for a
    // debounced save that never comes: every file-backed store still holding changes saves as the process ends.
    static readonly List<WeakReference<PreferencesStore>> _live = [];

    static PreferencesStore() => AppDomain.CurrentDomain.ProcessExit += static (_, _) => SaveAllPending();

    /// <summary>Saves every live file-backed store that holds unsaved changes (done as the process exits).</summary>
    internal static void SaveAllPending()
    {
        List<PreferencesStore> stores = [];
        lock (_live)
            foreach (var w in _live)
                if (w.TryGetTarget(out var s) && s._dirty) stores.Add(s);
        foreach (var s in stores) s.Save();
    }

    /// <summary>A store that lives in memory only (tests, bots).</summary>
    public static PreferencesStore InMemory() => new(null);

    /// <summary>The file, or null for a store kept in memory.</summary>
    public string? Path { get; }

    /// <summary>Seconds of real time after the last change before the debounced save writes the file.</summary>
    public float SaveDelay { get; set; } = 1f;

    /// <summary>How many times the file was written (a test can see whether a save happened).</summary>
    public int SaveCount { get; private set; }

    public bool HasUnsavedChanges => _dirty;

    /// <summary>
    /// The world's store: one registered with world.Set, or a file in the world's data folder when the host
    /// gave it one (<see cref="AppInfo"/>), else a store in memory, so tests never touch the user's files.
    /// </summary>
    public static PreferencesStore For(World world)
    {
        var store = world.GetOrAdd(static w =>
        {
            var info = w.Get<AppInfo>();
            return new PreferencesStore(info == null ? null : System.IO.Path.Combine(info.DataPath, FileName));
        });
        store.Attach(world); // a store registered with world.Set still gets its debounced save
        return store;
    }

    /// <summary>Hooks the debounced save into a world's frame loop (done by <see cref="For"/>).</summary>
    public void Attach(World world)
    {
        if (_world != null) return;
        _world = world;
        world.AddSystem(FramePhase.EndOfFrame, this);
    }

    // ---- values ---------------------------------------------------------------------------------------------

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The int under the key, or the default when absent or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    /// <summary>The float under the key (an int reads as a float too), or the default.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) ? e.Kind switch { Kind.Float => e.Float, Kind.Int => e.Int, _ => defaultValue } : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Error($"Preference {key} not set: {value} is not a finite number");
            return;
        }
        Put(key, new Entry(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string? value) => Put(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Touch();
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        Touch();
    }

    public IEnumerable<string> Keys => _values.Keys;

    void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == entry) return;
        _values[key] = entry;
        Touch();
    }

    void Touch()
    {
        _dirty = true;
        _changedAt = _world?.Time.unscaledTime ?? 0f;
    }

    // ---- saving ---------------------------------------------------------------------------------------------

    public void Step(World world, FramePhase phase)
    {
        if (_dirty && world.Time.unscaledTime - _changedAt >= SaveDelay) Save();
    }

    /// <summary>Writes the file now if anything changed; false (logged) when the disk refused.</summary>
    public bool Save()
    {
        if (!_dirty) return true;
        if (Path == null) { _dirty = false; return true; }
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        var temp = System.IO.Path.Combine(folder, $"{System.IO.Path.GetFileName(Path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            var bytes = Serialize();
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
            _dirty = false;
            _failing = false;
            SaveCount++;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A disk that refuses once usually keeps refusing: one line until a save works again.
            if (!_failing) Log.Error($"Could not save preferences to {Path}: {e.Message}");
            _failing = true;
            TryDelete(temp);
            // Keep the changes and try again after another delay rather than every frame.
            _changedAt = _world?.Time.unscaledTime ?? 0f;
            return false;
        }
    }

    public void Dispose()
    {
        Save();
        _world?.RemoveSystem(this);
        _world = null;
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            WriteSection(w, "ints", Kind.Int);
            WriteSection(w, "floats", Kind.Float);
            WriteSection(w, "strings", Kind.String);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    void WriteSection(Utf8JsonWriter w, string section, Kind kind)
    {
        w.WriteStartObject(section);
        var keys = new List<string>();
        foreach (var (k, e) in _values) if (e.Kind == kind) keys.Add(k);
        keys.Sort(StringComparer.Ordinal); // a stable order keeps the file diffable
        foreach (var k in keys)
        {
            var e = _values[k];
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(k, e.Int); break;
                case Kind.Float: w.WriteNumber(k, e.Float); break;
                default: w.WriteString(k, e.Text); break;
            }
        }
        w.WriteEndObject();
    }

    // ---- loading --------------------------------------------------------------------------------------------

    void Load()
    {
        var path = Path!;
        RemoveLeftoverTemps(path);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            var size = new FileInfo(path).Length;
            if (size > MaxFileBytes) { Corrupt(path, $"{size} bytes is more than preferences ever take"); return; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read preferences {path}, starting from defaults: {e.Message}");
            return;
        }
        try { Parse(bytes); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            _values.Clear();
            Corrupt(path, e.Message);
        }
    }

    void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
        foreach (var section in root.EnumerateObject())
        {
            var kind = section.Name switch
            {
                "ints" => Kind.Int,
                "floats" => Kind.Float,
                "strings" => Kind.String,
                _ => (Kind?)null,
            };
            if (kind == null) continue; // "version" and fields of later versions
            if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{section.Name}\" is not an object");
            foreach (var p in section.Value.EnumerateObject())
            {
                _values[p.Name] = kind switch
                {
                    Kind.Int => new Entry(Kind.Int, p.Value.GetInt32(), 0f, null),
                    Kind.Float => new Entry(Kind.Float, 0, p.Value.GetSingle(), null),
                    _ => new Entry(Kind.String, 0, 0f, p.Value.GetString() ?? throw new FormatException($"{p.Name} is null")),
                };
            }
        }
    }

    void Corrupt(string path, string why)
    {
        // Keep the bad file beside the new one for whoever wants to look at it; the next save replaces it.
        var kept = path + ".corrupt";
        try { File.Copy(path, kept, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { kept = "not kept"; }
        Log.Error($"Preferences {path} are unreadable ({why}); starting from defaults (old file: {kept})");
    }

    static void RemoveLeftoverTemps(string path)
    {
        // A crash between writing a temporary file and renaming it leaves the temporary behind; the main file
        // is still the last complete save, so the leftover is only garbage.
        try
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
            if (!Directory.Exists(folder)) return;
            foreach (var f in Directory.EnumerateFiles(folder, System.IO.Path.GetFileName(path) + ".*.tmp")) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var (k, e) in _values)
            sb.Append(k).Append('=').Append(e.Kind switch
            {
                Kind.Int => e.Int.ToString(CultureInfo.InvariantCulture),
                Kind.Float => e.Float.ToString(CultureInfo.InvariantCulture),
                _ => e.Text,
            }).Append(' ');
        return sb.ToString().TrimEnd();
    }
}
