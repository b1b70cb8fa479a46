namespace Sketchfray.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>Receives every log line of the process or of one world.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string world, string message);
}

/// <summary>The engine log: info and error lines, tagged with the world that wrote them.</summary>
public static class Log
{
    static readonly List<ILogSink> _sinks = [];
    static readonly object _gate = new();

    /// <summary>Writes process-wide lines to standard error; the desktop app adds a file sink.</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void AddSink(ILogSink sink) { lock (_gate) _sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (_gate) _sinks.Remove(sink); }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var world = World.CurrentOrNull;
        var name = world?.Name ?? "-";
        world?.WriteLog(level, message);
        ILogSink[] sinks;
        lock (_gate) sinks = _sinks.Count == 0 ? [] : _sinks.ToArray();
        foreach (var sink in sinks) sink.Write(level, name, message);
        if (WriteToConsole && (world == null || world.LogToConsole))
            Console.Error.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {Tag(level)} [{name}] {message}");
    }

    static string Tag(LogLevel level) => level switch
    {
        LogLevel.Error => "ERROR",
        LogLevel.Warning => "WARN ",
        _ => "INFO ",
    };
}

/// <summary>Keeps log lines in memory; tests read it or fail on unexpected errors.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<(LogLevel Level, string World, string Message)> _lines = [];
    public IReadOnlyList<(LogLevel Level, string World, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public void Write(LogLevel level, string world, string message) { lock (_lines) _lines.Add((level, world, message)); }
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
}
