namespace Sketchfray.Net;

/// <summary>Severity of a room-service log line.</summary>
public enum NetLogLevel { Info, Warning, Error }

/// <summary>Log lines of the room service; the engine or the server host routes them where it wants.</summary>
public static class NetLog
{
    static readonly object _gate = new();
    static Action<NetLogLevel, string>? _sink;

    /// <summary>Receives every line written without an instance sink; null writes to standard error.</summary>
    public static Action<NetLogLevel, string>? Sink
    {
        get { lock (_gate) return _sink; }
        set { lock (_gate) _sink = value; }
    }

    /// <summary>Writes one line through the given sink, or the process sink, or standard error.</summary>
    public static void Write(Action<NetLogLevel, string>? sink, NetLogLevel level, string message)
    {
        var target = sink ?? Sink;
        if (target != null)
        {
            try { target(level, message); }
            catch (Exception e) { Console.Error.WriteLine($"net log sink failed: {e.Message}"); }
            return;
        }
        var tag = level switch { NetLogLevel.Error => "ERROR", NetLogLevel.Warning => "WARN ", _ => "INFO " };
        Console.Error.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {tag} [net] {message}");
    }
}
