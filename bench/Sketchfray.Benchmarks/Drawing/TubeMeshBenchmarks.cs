using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sketchfray.Game.Drawing;

namespace Sketchfray.Benchmarks.Drawing;

/// <summary>
/// Cost per appended point of a tube stroke, averaged over a whole stroke of 100 points (the baseline) and of
/// 100,000 points: the ratio shows whether an append stays constant-time as the stroke grows.
/// </summary>
[MemoryDiagnoser]
public class TubeMeshBenchmarks
{
    const int Short = 100;
    const int Long = 100_000;
    Vector3[] _points = [];
    Quaternion[] _rotations = [];

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(7);
        _points = new Vector3[Long];
        _rotations = new Quaternion[Long];
        var p = Vector3.Zero;
        for (var i = 0; i < Long; i++)
        {
            p += new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 0.01f;
            _points[i] = p;
            _rotations[i] = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(i * 0.01f, i * 0.003f, 0.2f));
        }
    }

    int Draw(int count)
    {
        var builder = new TubeMeshBuilder();
        Span<Vector3> corners = stackalloc Vector3[4];
        for (var i = 0; i < count; i++)
        {
            TubeMeshBuilder.MakeCorners(corners, _points[i], _rotations[i], 0.05f);
            builder.AddCrossSection(corners);
        }
        var vertices = builder.VertexCount;
        builder.Release(); // as a flushed stroke does
        return vertices;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Short, Description = "append, stroke of 100")]
    public int Append_in_a_stroke_of_100() => Draw(Short);

    [Benchmark(OperationsPerInvoke = Long, Description = "append, stroke of 100,000")]
    public int Append_in_a_stroke_of_100000() => Draw(Long);
}
