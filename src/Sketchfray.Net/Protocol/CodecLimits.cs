namespace Sketchfray.Net.Protocol;

/// <summary>Upper bounds a reader enforces before it allocates anything.</summary>
public static class CodecLimits
{
    /// <summary>Longest string in UTF-8 bytes; a prompt, a name or a JSON body fits with room to spare.</summary>
    public const int MaxStringBytes = 16 * 1024;

    /// <summary>Most elements in one array (a deformed shape's mesh sends a few thousand vertices).</summary>
    public const int MaxArrayLength = 65_536;

    /// <summary>Most entries in one dictionary.</summary>
    public const int MaxDictionaryCount = 4096;

    /// <summary>Deepest nesting of arrays and dictionaries, so a hostile packet cannot exhaust the stack.</summary>
    public const int MaxDepth = 16;

    /// <summary>Largest message; a peer sending a bigger one is dropped. A room's join snapshot must fit it too.</summary>
    public const int MaxMessageBytes = 1024 * 1024;
}
