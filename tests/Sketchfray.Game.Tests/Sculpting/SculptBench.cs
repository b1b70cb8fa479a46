/*
 * Holds one deformable shape in its own world so that tests can step it frame by frame. The
 * constructor wires the mesh, collider, rebuilder and drag together; Step and Settle advance the
 * clock, and Do runs a call with the world entered. Log messages are collected from construction
 * until Dispose, and Lines counts them.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Sculpting;

namespace Sketchfray.Game.Tests.Sculpting;

/// <summary>One world on a virtual clock holding one deformable shape: the rebuilder, the drag and the collider.</summary>
internal sealed class SculptBench : IDisposable
{
    public readonly Lockstep party = new();
    public readonly World world;
    public readonly GameObject shape;
    public readonly RebuildMesh rebuilder;
    public readonly Deformable deformable;
    public readonly MeshCollider collider;
    public readonly List<string> log = [];
    readonly Sink _sink;

    /// <summary>
    /// Locks the same list that Lines locks, so a count never walks the list during a write. The
    /// world's name is ignored, so messages are kept whichever world they come from.
    /// </summary>
    sealed class Sink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string world, string message) { lock (lines) lines.Add(message); }
    }

    public SculptBench(Mesh mesh, float maxSideL = 0.1f, int maxFacesPerFrame = 20, float dragRadius = 10f)
    {
        _sink = new Sink(log);
        Log.AddSink(_sink);
        world = party.AddWorld("sculpt");
        using (world.Enter())
        {
            shape = new GameObject("Shape");
            shape.AddComponent<MeshFilter>().mesh = mesh;
            shape.AddComponent<MeshRenderer>();
            collider = shape.AddComponent<MeshCollider>();
            collider.sharedMesh = mesh;
            rebuilder = shape.AddComponent<RebuildMesh>();
            // The settings are in place before the first Step, so the first rebuild already works
            // with them.
            rebuilder.maxSideL = maxSideL;
            rebuilder.maxFacesPerFrame = maxFacesPerFrame;
            deformable = shape.AddComponent<Deformable>();
            deformable.dragRadius = dragRadius;
        }
    }

    public Mesh mesh => rebuilder.mesh!;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) party.Step();
    }

    /// <summary>Steps until the rebuild ends; gives up after a limit so a hang fails instead of spinning.</summary>
    public void Settle(int maxFrames = 100_000)
    {
        // The first step is unconditional because a rebuild may not have begun yet, and inProgress
        // would then end the loop at once. In all, up to maxFrames + 1 frames run.
        Step();
        for (var i = 0; i < maxFrames && rebuilder.inProgress; i++) Step();
        Assert.False(rebuilder.inProgress, "the rebuild never ended");
    }

    public T Do<T>(Func<T> f)
    {
        using (world.Enter()) return f();
    }

    public void Do(Action f)
    {
        using (world.Enter()) f();
    }

    public int Lines(string text)
    {
        lock (log) return log.Count(l => l.Contains(text));
    }

    /// <summary>
    /// The sink is registered with the static Log, so it must be removed or it would go on
    /// collecting after the test.
    /// </summary>
    public void Dispose() => Log.RemoveSink(_sink);

    public static Mesh Triangles(Vector3[] vertices, int[] triangles)
    {
        var m = new Mesh { name = "Fixture" };
        m.vertices = vertices;
        m.triangles = triangles;
        // Each uv copies the vertex's x and y, so a midpoint at (0.5, 0.5, 0) must get uv (0.5,
        // 0.5) if the split averages correctly.
        var uv = new Vector2[vertices.Length];
        for (var i = 0; i < uv.Length; i++) uv[i] = new Vector2(vertices[i].X, vertices[i].Y);
        m.uv = uv;
        m.RecalculateNormals();
        return m;
    }
}
