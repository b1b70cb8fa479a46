/*
 * Sets up a bare echo and a room service echo, warms both, then times single trips of each in
 * turn. Each side fills its own array, and sorting waits until all timing is done because the
 * quantile lookup reads by rank.
 */
using System.Diagnostics;

namespace Sketchfray.Benchmarks.Net;

/// <summary>Per-trip latencies of both echoes, interleaved so machine noise hits both alike; prints median and p99 and their ratios.</summary>
public static class RoundTripDriver
{
    public static int Run(string[] args)
    {
        // A missing or non-integer first argument gives 20,000 trips.
        var trips = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20_000;
        Console.Error.WriteLine("setting up the bare echo");
        using var bare = new BareEcho(ServiceEcho.MessageBytes);
        Console.Error.WriteLine("setting up the room service");
        using var service = new ServiceEcho();
        Console.Error.WriteLine("warming up");
        // These untimed trips keep first-call JIT compilation out of the samples.
        for (var i = 0; i < 2000; i++) { bare.RoundTrip(); service.RoundTrip(); }

        var bareTimes = new double[trips];
        var serviceTimes = new double[trips];
        var watch = new Stopwatch();
        for (var i = 0; i < trips; i++)
        {
            watch.Restart(); bare.RoundTrip(); bareTimes[i] = watch.Elapsed.TotalMicroseconds;
            watch.Restart(); service.RoundTrip(); serviceTimes[i] = watch.Elapsed.TotalMicroseconds;
        }
        Array.Sort(bareTimes);
        Array.Sort(serviceTimes);
        // Reads a quantile by rank, so the array must already be ascending: with 20,000 trips the
        // median is index 10,000. Min keeps the index within the array when q nears 1.
        double Q(double[] s, double q) => s[Math.Min(s.Length - 1, (int)(q * s.Length))];
        Console.WriteLine($"round trips: {trips} each, message {ServiceEcho.MessageBytes} bytes, loopback UDP, manual mode");
        Console.WriteLine($"{"",-26}{"median µs",12}{"p99 µs",12}");
        Console.WriteLine($"{"bare LiteNetLib echo",-26}{Q(bareTimes, 0.5),12:F1}{Q(bareTimes, 0.99),12:F1}");
        Console.WriteLine($"{"room service event",-26}{Q(serviceTimes, 0.5),12:F1}{Q(serviceTimes, 0.99),12:F1}");
        Console.WriteLine($"{"ratio (goal <= 1.5)",-26}{Q(serviceTimes, 0.5) / Q(bareTimes, 0.5),12:F2}{Q(serviceTimes, 0.99) / Q(bareTimes, 0.99),12:F2}");
        return 0;
    }
}
