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

    public static void Mark(string what)
    {
        if (!On) return;
        Log.Info($"start-up {(DateTime.UtcNow - ProcessStart).TotalSeconds:0.000} s: {what}");
    }
}
