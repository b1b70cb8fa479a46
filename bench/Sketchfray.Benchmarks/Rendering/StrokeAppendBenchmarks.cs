using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Benchmarks.Rendering;

/// <summary>
/// One point appended to a polyline and the tube rebuilt for the renderer, on a 10-point stroke (the baseline)
/// and on a 10,000-point stroke. Each operation appends a point, meshes, takes the point back and meshes again,
/// so the stroke keeps its length; the ratio should stay near 1 (at most 1.2) because only the grown part is rebuilt.
/// </summary>
[MemoryDiagnoser]
public class StrokeAppendBenchmarks
{
    [Params(10, 10_000)]
    public int Points;

    World _world = null!;
    LineRenderer _line = null!;
    LineMesher _mesher = null!;
    Vector3 _next;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World("bench", new VirtualClock());
        using var _ = _world.Enter();
        _line = new GameObject(_world, "Stroke").AddComponent<LineRenderer>();
        _line.width = 0.02f;
        for (var i = 0; i < Points; i++) _line.AddPosition(Point(i));
        _mesher = new LineMesher();
        _mesher.Update(_line);
        _next = Point(Points);
        // Grow once so the append below never reallocates inside the measurement.
        _line.AddPosition(_next);
        _mesher.Update(_line);
        _line.positionCount = Points;
        _mesher.Update(_line);
    }

    static Vector3 Point(int i) => new(MathF.Sin(i * 0.01f), 1f + MathF.Cos(i * 0.013f) * 0.3f, i * 0.0005f);

    [Benchmark]
    public int AppendOnePoint()
    {
        _line.AddPosition(_next);
        _mesher.Update(_line);
        var rebuilt = _mesher.lastRebuiltPoints;
        _line.positionCount = Points;
        _mesher.Update(_line);
        return rebuilt;
    }
}
