using BenchmarkDotNet.Attributes;

namespace Sketchfray.Benchmarks.Net;

/// <summary>An event's round trip through the room service against a bare LiteNetLib echo of the same size with the
/// same settings (manual mode, flushed after each poll), both over loopback UDP. Goal: ratio ≤ 1.5.
/// The per-trip median and p99 ratio come from the driver: `dotnet run -c Release -- net-roundtrip`.</summary>
[MemoryDiagnoser]
public class RoundTripBenchmarks
{
    BareEcho? _bare;
    ServiceEcho? _service;

    [GlobalSetup]
    public void Setup()
    {
        _bare = new BareEcho(ServiceEcho.MessageBytes);
        _service = new ServiceEcho();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare?.Dispose();
        _service?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "bare LiteNetLib echo")]
    public void Bare_echo() => _bare!.RoundTrip();

    [Benchmark(Description = "room service event round trip")]
    public void Room_event() => _service!.RoundTrip();
}
