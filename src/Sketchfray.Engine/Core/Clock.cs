using System.Diagnostics;

namespace Sketchfray.Engine.Core;

/// <summary>A source of seconds for a world's frame loop.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>Wall-clock seconds since the clock was made.</summary>
public sealed class RealClock : IClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>Seconds that pass only when told to, so tests and bots run many minutes of play in a moment.</summary>
public sealed class VirtualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}
