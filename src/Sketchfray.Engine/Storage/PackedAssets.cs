using System.Reflection;
using System.Text;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Storage;

/// <summary>
/// Read-only files packed into assemblies as embedded resources, read by relative path ("Words.txt",
/// "Categories/Animals.txt"). The packing project names each resource by its path below its assets folder
/// (LogicalName="%(RecursiveDir)%(Filename)%(Extension)"); back slashes and a leading "assets/" are tolerated.
/// The packed files never change, so one table serves every world of the process.
/// </summary>
public static class PackedAssets
{
    static readonly object _gate = new();
    static readonly HashSet<Assembly> _assemblies = [];
    static readonly Dictionary<string, Func<Stream?>> _files = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string> _folded = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Adds every embedded resource of the assembly (once); a later file of the same path shadows an earlier one.</summary>
    public static void AddAssembly(Assembly assembly)
    {
        lock (_gate)
        {
            if (!_assemblies.Add(assembly)) return;
            foreach (var resource in assembly.GetManifestResourceNames())
            {
                var name = resource;
                AddResourceLocked(name, () => assembly.GetManifestResourceStream(name));
            }
        }
    }

    /// <summary>Adds a file held in memory (tools and tests); shadows a packed file of the same path.</summary>
    public static void AddFile(string path, byte[] content)
    {
        var copy = content.ToArray();
        AddResource(path, () => new MemoryStream(copy, writable: false));
    }

    internal static void AddResource(string logicalName, Func<Stream?> open)
    {
        lock (_gate) AddResourceLocked(logicalName, open);
    }

    static void AddResourceLocked(string logicalName, Func<Stream?> open)
    {
        var path = Normalize(logicalName);
        if (path.Length == 0) return;
        _files[path] = open;
        _folded[path] = path;
    }

    public static bool Exists(string path) => Resolve(path) != null;

    /// <summary>The file's bytes, or null when there is no such file.</summary>
    public static byte[]? ReadBytes(string path)
    {
        Func<Stream?> open;
        lock (_gate)
        {
            var p = ResolveLocked(path);
            if (p == null) return null;
            open = _files[p];
        }
        try
        {
            using var s = open();
            if (s == null) return null;
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            return ms.ToArray();
        }
        catch (IOException e)
        {
            Log.Error($"Packed file {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The file as UTF-8 text without a byte-order mark, or null when there is no such file.</summary>
    public static string? ReadText(string path)
    {
        var bytes = ReadBytes(path);
        if (bytes == null) return null;
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// Paths of the files in a folder ("Categories" or "Categories/"), sorted ordinally; with recursive, the files
    /// of its sub-folders too. Empty for a missing folder.
    /// </summary>
    public static string[] List(string folder, bool recursive = false)
    {
        var prefix = Normalize(folder);
        if (prefix.Length > 0) prefix += "/";
        var list = new List<string>();
        lock (_gate)
        {
            foreach (var path in _files.Keys)
            {
                if (!path.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) continue;
                if (!recursive && path.IndexOf('/', prefix.Length) >= 0) continue;
                list.Add(path);
            }
        }
        list.Sort(StringComparer.Ordinal);
        return list.ToArray();
    }

    static string? Resolve(string path)
    {
        lock (_gate) return ResolveLocked(path);
    }

    static string? ResolveLocked(string path)
    {
        var p = Normalize(path);
        if (_files.ContainsKey(p)) return p;
        // Asset folders made on a case-insensitive disk may not match the case the code asks for.
        return _folded.TryGetValue(p, out var real) ? real : null;
    }

    static string Normalize(string path)
    {
        var p = path.Replace('\\', '/').Trim('/');
        if (p.StartsWith("assets/", StringComparison.OrdinalIgnoreCase)) p = p[7..];
        return p;
    }
}
