using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Benchmarks.Engine;

/// <summary>
/// A ray cast and a refit of ten changed triangles on a 10,000-triangle mesh collider, each against the same
/// work on a 100-triangle one (the baseline of its category): the tree should keep a hundred times the
/// triangles within three times the ray cost, and a sculpting refit within one and a half times.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MeshColliderBenchmarks
{
    const int Rays = 64;

    World _world = null!;
    Shape _small = null!, _large = null!;
    int _tick;

    sealed class Shape
    {
        public MeshCollider Collider = null!;
        public Mesh Mesh = null!;
        public Ray[] Rays = [];
        public int[] Changed = [];
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World("mesh-bench", new VirtualClock());
        using var _ = _world.Enter();
        // Bumpy sheets of 100 and 10,000 triangles over the same square metre.
        _small = Make(Sheet(5, 10), new Vector3(-5, 0, 0));
        _large = Make(Sheet(50, 100), new Vector3(5, 0, 0));
        if (_small.Collider.triangleCount != 100 || _large.Collider.triangleCount != 10_000)
            throw new InvalidOperationException($"meshes of {_small.Collider.triangleCount} and {_large.Collider.triangleCount} triangles");
    }

    internal static Mesh Sheet(int rows, int columns, float bump = 0.05f)
    {
        var rng = new Random(11);
        var verts = new List<Vector3>();
        for (var z = 0; z <= rows; z++)
            for (var x = 0; x <= columns; x++)
                verts.Add(new Vector3((float)x / columns - 0.5f, rng.NextSingle() * bump, (float)z / rows - 0.5f));
        var tris = new List<int>();
        for (var z = 0; z < rows; z++)
            for (var x = 0; x < columns; x++)
            {
                var a = z * (columns + 1) + x;
                tris.AddRange([a, a + columns + 1, a + 1, a + 1, a + columns + 1, a + columns + 2]);
            }
        var mesh = new Mesh { name = $"sheet{rows * columns * 2}" };
        mesh.SetVertices(verts);
        mesh.SetTriangles(tris);
        return mesh;
    }

    static Shape Make(Mesh mesh, Vector3 at)
    {
        var go = new GameObject(mesh.name);
        go.transform.position = at;
        var col = go.Add<MeshCollider>();
        col.sharedMesh = mesh;
        var rng = new Random(7);
        var rays = new Ray[Rays];
        for (var i = 0; i < Rays; i++)
        {
            var from = at + new Vector3(rng.NextSingle() - 0.5f, 2f, rng.NextSingle() - 0.5f) * 2f;
            var aim = at + new Vector3(rng.NextSingle() - 0.5f, 0f, rng.NextSingle() - 0.5f) * 0.9f;
            rays[i] = new Ray(from, aim - from);
        }
        // Ten neighbouring triangles mid-sheet, as a dragged handle changes them.
        var changed = new int[10];
        var start = mesh.TriangleSpan.Length / 6;
        for (var i = 0; i < changed.Length; i++) changed[i] = start + i;
        return new Shape { Collider = col, Mesh = mesh, Rays = rays, Changed = changed };
    }

    static int CastAll(Shape s)
    {
        var hits = 0;
        foreach (var ray in s.Rays)
            if (s.Collider.Raycast(ray, out _, 10f)) hits++;
        return hits;
    }

    int Refit(Shape s)
    {
        // Vertices written in place, as the sculpting code's dirty ranges do: the refit alone is measured.
        var verts = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(s.Mesh.VertexSpan), s.Mesh.vertexCount);
        var tris = s.Mesh.TriangleSpan;
        var push = (++_tick & 1) == 0 ? 1.02f : 1f / 1.02f;
        foreach (var t in s.Changed)
            for (var k = 0; k < 3; k++) verts[tris[3 * t + k]] *= push;
        s.Collider.RefitTriangles(s.Changed);
        return s.Changed.Length;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Rays), BenchmarkCategory("Raycast")]
    public int Raycast_100_triangles() => CastAll(_small);

    [Benchmark(OperationsPerInvoke = Rays), BenchmarkCategory("Raycast")]
    public int Raycast_10000_triangles() => CastAll(_large);

    [Benchmark(Baseline = true), BenchmarkCategory("Refit")]
    public int Refit_10_of_100_triangles() => Refit(_small);

    [Benchmark, BenchmarkCategory("Refit")]
    public int Refit_10_of_10000_triangles() => Refit(_large);
}
