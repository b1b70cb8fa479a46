using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Benchmarks.Rendering;

/// <summary>
/// One point appended to a polyline and the tube rebuilt for the renderer, on a 10-point stroke (the baseline)
/// and on a 10,000-point stroke. Each operation appends a point, meshes, takes the point back and meshes again,
/// so the stroke keeps its length. The Ratio column should stay at or below 1.2: only the grown part is rebuilt.
/// </summary>
[MemoryDiagnoser]
public class StrokeAppendBenchmarks
{
    sealed class Stroke
    {
        public readonly LineRenderer line;
        public readonly LineMesher mesher = new();
        public readonly int points;
        readonly Vector3 _next;

        public Stroke(World world, int points)
        {
            this.points = points;
            using var _ = world.Enter();
            line = new GameObject(world, $"Stroke {points}").AddComponent<LineRenderer>();
            line.width = 0.02f;
            for (var i = 0; i < points; i++) line.AddPosition(Point(i));
            mesher.Update(line);
            _next = Point(points);
            // Grow once so the appends measured never reallocate.
            line.AddPosition(_next);
            mesher.Update(line);
            line.positionCount = points;
            mesher.Update(line);
        }

        public int Append()
        {
            line.AddPosition(_next);
            mesher.Update(line);
            var rebuilt = mesher.lastRebuiltPoints;
            line.positionCount = points;
            mesher.Update(line);
            return rebuilt;
        }
    }

    Stroke _short = null!, _long = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World("bench", new VirtualClock());
        _short = new Stroke(world, 10);
        _long = new Stroke(world, 10_000);
    }

    static Vector3 Point(int i) => new(MathF.Sin(i * 0.01f), 1f + MathF.Cos(i * 0.013f) * 0.3f, i * 0.0005f);

    [Benchmark(Baseline = true)]
    public int AppendTo10Points() => _short.Append();

    [Benchmark]
    public int AppendTo10000Points() => _long.Append();
}
