namespace Sketchfray.Net;

/// <summary>Severity of a room-service log line.</summary>
public enum NetLogLevel { Info, Warning, Error }

/// <summary>
/// Log lines of the room service; each client and server is handed its own sink by its host. Lines with no sink
/// (the transport's, a host not yet set up) go to standard error: nothing process-wide can be swapped under a
/// running service.
/// </summary>
public static class NetLog
{
    /// <summary>Writes one line through the given sink, or to standard error.</summary>
    public static void Write(Action<NetLogLevel, string>? sink, NetLogLevel level, string message)
    {
        if (sink != null)
        {
            try { sink(level, message); }
            catch (Exception e) { Console.Error.WriteLine($"net log sink failed: {e.Message}"); }
            return;
        }
        var tag = level switch { NetLogLevel.Error => "ERROR", NetLogLevel.Warning => "WARN ", _ => "INFO " };
        Console.Error.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {tag} [net] {message}");
    }
}
