using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;

namespace Sketchfray.Benchmarks.Engine;

/// <summary>
/// One physics step of a scene of scattered colliders (a tenth of them falling bodies, the rest static props
/// and triggers) against a plain loop that only tests every pair's boxes (the baseline a broad phase must
/// beat as the count grows). Allocations per step should be 0 once the contacts have settled.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    [Params(200, 1000)]
    public int Colliders;

    World _world = null!;
    PhysicsWorld _physics = null!;
    Collider[] _all = [];

    [GlobalSetup]
    public void Setup()
    {
        _world = new World("physics-bench", new VirtualClock());
        _all = new Collider[Colliders];
        var rng = new Random(3);
        using (_world.Enter())
        {
            var floor = new GameObject("floor").Add<BoxCollider>();
            floor.size = new Vector3(200, 1, 200);
            floor.transform.position = new Vector3(0, -0.5f, 0);
            for (var i = 0; i < Colliders; i++)
            {
                var go = new GameObject($"c{i}");
                go.transform.position = new Vector3(rng.NextSingle() * 100 - 50, rng.NextSingle() * 3 + 0.5f, rng.NextSingle() * 100 - 50);
                Collider c = (i % 3) switch
                {
                    0 => go.Add<SphereCollider>(),
                    1 => go.Add<BoxCollider>(),
                    _ => go.Add<CapsuleCollider>(),
                };
                if (i % 7 == 0) c.isTrigger = true;
                if (i % 10 == 0) go.Add<Rigidbody>();
                _all[i] = c;
            }
            _physics = PhysicsWorld.For(_world);
            for (var i = 0; i < 200; i++) _physics.Simulate(0.02f); // let the bodies land and the contacts settle
        }
    }

    [Benchmark(Baseline = true, Description = "test every pair's boxes")]
    public int AllPairBoxes()
    {
        var n = 0;
        var all = _all;
        for (var i = 0; i < all.Length; i++)
        {
            var a = all[i].bounds;
            for (var j = i + 1; j < all.Length; j++)
                if (a.Intersects(all[j].bounds)) n++;
        }
        return n;
    }

    [Benchmark(Description = "PhysicsWorld.Simulate")]
    public void Step()
    {
        using var _ = _world.Enter();
        _physics.Simulate(0.02f);
    }
}
