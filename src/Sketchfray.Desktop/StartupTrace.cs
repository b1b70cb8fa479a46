using System.Diagnostics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Desktop;

/// <summary>
/// Milestones of start-up, logged with the seconds since the process began when SKETCHFRAY_TRACE_STARTUP is set;
/// the start-up benchmark tells how long, this tells where.
/// </summary>
internal static class StartupTrace
{
    static readonly bool On = Environment.GetEnvironmentVariable("SKETCHFRAY_TRACE_STARTUP") is { Length: > 0 } v && v != "0";
    static readonly DateTime ProcessStart = On ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    public static bool enabled => On;

    static double _uploadMs;
    static int _uploadCount;

    public static void Mark(string what)
    {
        if (!On) return;
        var uploads = _uploadCount > 0 ? $" ({_uploadCount} uploads so far, {_uploadMs:0} ms)" : "";
        Log.Info($"start-up {(DateTime.UtcNow - ProcessStart).TotalSeconds:0.000} s: {what}{uploads}");
    }

    /// <summary>Times one GPU upload (a mesh, a texture), summed into the next mark.</summary>
    public static long UploadStarted() => On ? Stopwatch.GetTimestamp() : 0;

    public static void UploadDone(long started)
    {
        if (!On) return;
        _uploadMs += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        _uploadCount++;
    }
}
