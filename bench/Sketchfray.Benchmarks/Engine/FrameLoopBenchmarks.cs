using BenchmarkDotNet.Attributes;
using Sketchfray.Engine.Core;

namespace Sketchfray.Benchmarks.Engine;

/// <summary>
/// One steady-state frame of a world holding 10,000 behaviours with an Update, against a plain loop of the same
/// virtual calls over the same objects (the baseline). The ratio is the frame loop's overhead per behaviour
/// (goal: at most 1.5); the allocation column is what one frame allocates (goal: 0 bytes).
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    public sealed class Spinner : Behaviour
    {
        public float angle;
        public override void Update() => angle += 1.5f;
    }

    [Params(10_000)]
    public int Behaviours;

    VirtualClock _clock = null!;
    World _world = null!;
    // Typed as the base class so the baseline makes real virtual calls, as the frame loop must.
    Behaviour[] _spinners = [];

    [GlobalSetup]
    public void Setup()
    {
        _clock = new VirtualClock();
        _world = new World("bench", _clock);
        _spinners = new Behaviour[Behaviours];
        using (_world.Enter())
        {
            // One behaviour per object, as most props and panels of a scene have.
            for (var i = 0; i < Behaviours; i++)
            {
                var go = new GameObject($"prop{i}");
                _spinners[i] = go.Add<Spinner>();
            }
        }
        // Past the first frame (Start) and into steady state before measuring.
        for (var i = 0; i < 10; i++) Frame();
    }

    void Frame()
    {
        _clock.Advance(1.0 / 60.0);
        _world.Step();
    }

    [Benchmark(Baseline = true, Description = "plain virtual Update loop")]
    public void PlainLoop()
    {
        var s = _spinners;
        for (var i = 0; i < s.Length; i++) s[i].Update();
    }

    [Benchmark(Description = "World.Step")]
    public void WorldStep() => Frame();
}
