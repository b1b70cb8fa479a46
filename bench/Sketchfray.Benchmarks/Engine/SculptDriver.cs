using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Scenes;
using Sketchfray.Game.Sculpting;

namespace Sketchfray.Benchmarks.Engine;

/// <summary>
/// `sculpt`: sculpting costs as ratios against baselines measured in the same run. One drag step on a
/// 10,000-triangle sheet against a 100-triangle one, per affected triangle (goal at most 1.5); a rebuilding frame
/// on each (goal at most 1.5; also per side split, the work a frame does) and its added cost against an idle frame of the headless game scene (goal at most 1);
/// a handle-drag frame on the largest table shape against the cube, per moved vertex (goal at most 1.5); and the
/// bytes a warm drag or rebuild frame allocates (goal 0).
/// </summary>
public static class SculptDriver
{
    [ModuleInitializer]
    internal static void Register() => Drivers.Register("sculpt", Run);

    public static int Run(string[] args)
    {
        var drag = DragRatio();
        var rebuild = RebuildRatio();
        var handle = HandleRatio();
        Console.WriteLine("sculpting, ratios against same-run baselines");
        Console.WriteLine($"  dragTo per affected triangle, 10,000 vs 100 triangles: {drag.Ratio:0.00} (goal <= 1.5; {drag.Small:0.0} vs {drag.Large:0.0} ns per triangle, {drag.AffectedSmall} and {drag.AffectedLarge} triangles)");
        Console.WriteLine($"  rebuilding frame, 10,000 vs 100 triangles:            {rebuild.Ratio:0.00} (goal <= 1.5; {rebuild.Small / 1000:0.0} vs {rebuild.Large / 1000:0.0} us, {rebuild.SplitsSmall:0.0} and {rebuild.SplitsLarge:0.0} splits a frame)");
        Console.WriteLine($"  rebuilding frame per split side, 10,000 vs 100:       {rebuild.PerSplitRatio:0.00} ({rebuild.Small / rebuild.SplitsSmall / 1000:0.00} vs {rebuild.Large / rebuild.SplitsLarge / 1000:0.00} us per split)");
        if (rebuild.Idle > 0)
            Console.WriteLine($"  rebuilding frame vs an idle game-scene frame:         {rebuild.Large / rebuild.Idle:0.00} (goal <= 1; idle frame {rebuild.Idle / 1000:0.0} us)");
        else Console.WriteLine("  rebuilding frame vs an idle game-scene frame:         not measured (the game scene did not load headless)");
        Console.WriteLine($"  handle drag per moved vertex, {handle.Largest} vs Cube:       {handle.Ratio:0.00} (goal <= 1.5; {handle.Small:0.0} vs {handle.Large:0.0} ns per vertex)");
        Console.WriteLine($"  bytes allocated per warm frame: drag {drag.Bytes}, rebuild {rebuild.Bytes}, handle drag {handle.Bytes} (goal 0)");
        return 0;
    }

    /// <summary>
    /// The collider benchmark's sheet over one square metre, with its normals; bumps a tenth of a cell high, so
    /// both sheets have the same shape of triangles and only their number differs.
    /// </summary>
    static Mesh Sheet(int rows, int columns)
    {
        var m = MeshColliderBenchmarks.Sheet(rows, columns, bump: 0.1f / columns);
        m.RecalculateNormals();
        return m;
    }

    sealed class Bench
    {
        public readonly Lockstep party = new();
        public readonly World world;
        public readonly RebuildMesh rebuilder;
        public readonly Deformable deformable;

        public Bench(Mesh mesh, float maxSide, float radius)
        {
            world = party.AddWorld("sculpt-bench");
            using (world.Enter())
            {
                var go = new GameObject("Sheet");
                go.AddComponent<MeshFilter>().mesh = mesh;
                go.AddComponent<MeshRenderer>();
                go.AddComponent<MeshCollider>().sharedMesh = mesh;
                rebuilder = go.AddComponent<RebuildMesh>();
                rebuilder.maxSideL = maxSide;
                deformable = go.AddComponent<Deformable>();
                deformable.dragRadius = radius;
            }
            for (var i = 0; i < 100_000 && (i == 0 || rebuilder.inProgress); i++) party.Step();
        }
    }

    readonly record struct DragResult(double Small, double Large, double Ratio, int AffectedSmall, int AffectedLarge, long Bytes);

    static DragResult DragRatio()
    {
        // Radii that take about the same few dozen triangles on either sheet.
        var small = new Bench(Sheet(5, 10), 10f, 0.35f);
        var large = new Bench(Sheet(50, 100), 10f, 0.035f);
        var (ts, affS, _) = DragCost(small);
        var (tl, affL, bytes) = DragCost(large);
        // Again, the baseline last, so neither side has the warm cache alone.
        var (ts2, _, _) = DragCost(small);
        ts = Math.Min(ts, ts2);
        double perS = ts / affS, perL = tl / affL;
        return new DragResult(perS, perL, perL / perS, affS, affL, bytes);
    }

    /// <summary>Nanoseconds per dragTo, the triangles around the dragged vertices, and bytes per warm dragTo.</summary>
    static (double Ns, int Affected, long Bytes) DragCost(Bench b)
    {
        using var _ = b.world.Enter();
        var d = b.deformable;
        if (!d.startDrag(Vector3.Zero)) throw new InvalidOperationException("drag refused");
        var step = new Vector3(0, 0.0005f, 0);
        for (var i = 0; i < 2000; i++) d.dragTo(i % 2 == 0 ? step : Vector3.Zero);
        var affected = b.rebuilder.normals.lastFaces.Count;
        const int n = 20_000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < n; i++) d.dragTo(i % 2 == 0 ? step : Vector3.Zero);
        sw.Stop();
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / n;
        d.draggedVerts.Clear();
        d.dragging = false;
        return (sw.Elapsed.TotalMilliseconds * 1e6 / n, Math.Max(1, affected), bytes);
    }

    readonly record struct RebuildResult(double Small, double Large, double Ratio, double Idle, long Bytes, double SplitsSmall, double SplitsLarge)
    {
        public double PerSplitRatio => Large / SplitsLarge / (Small / SplitsSmall);
    }

    static RebuildResult RebuildRatio()
    {
        // The limit scales with the cells (ten times larger on the small sheet), so both split alike. A frame's share
        // counts queue steps, and a step on a face already short enough splits nothing: the late passes of the small
        // sheet's whole rebuild take many such steps, the large sheet's first 300 frames few, hence the per-split ratio.
        var s = RebuildFrameCost(() => Sheet(5, 10), 0.08f);
        var l = RebuildFrameCost(() => Sheet(50, 100), 0.008f);
        return new RebuildResult(s.Ns, l.Ns, l.Ns / s.Ns, IdleGameFrame(), l.Bytes, s.Splits, l.Splits);
    }

    /// <summary>
    /// A whole-sheet rebuild with every side too long, stepped a frame's share at a time: nanoseconds and bytes per
    /// full share (the last, partial frame is not counted), best of three rounds so the first one warms up.
    /// </summary>
    static (double Ns, long Bytes, double Splits) RebuildFrameCost(Func<Mesh> sheet, float maxSide)
    {
        var b = new Bench(sheet(), 100f, 0.1f);
        using var _ = b.world.Enter();
        var rb = b.rebuilder;
        var best = double.MaxValue;
        var splitsPerFrame = 0.0;
        long bytes = 0;
        for (var round = 0; round < 3; round++)
        {
            rb.maxSideL = 100f;
            for (var i = 0; i < rb.moved.Count; i++) rb.moved[i] = true;
            rb.maxSideL = maxSide;
            rb.retriangulate();
            var frames = 0;
            var splits = 0;
            var total = 0.0;
            long alloc = 0;
            while (rb.inProgress && frames < 300)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.GetTimestamp();
                rb.retriangulate();
                var dt = Stopwatch.GetElapsedTime(t).TotalMilliseconds * 1e6;
                var full = rb.inProgress;
                if (full) { total += dt; alloc += GC.GetAllocatedBytesForCurrentThread() - before; frames++; splits += rb.lastSplits; }
            }
            if (frames > 0 && round > 0 && total / frames < best) { best = total / frames; splitsPerFrame = Math.Max(1.0, (double)splits / frames); }
            if (frames > 0 && round > 0) bytes = Math.Max(bytes, alloc / frames);
            // A fresh sheet for the next round: this one is subdivided now.
            if (round < 2) b = new Bench(sheet(), 100f, 0.1f);
            rb = b.rebuilder;
        }
        return (best, bytes, splitsPerFrame);
    }

    /// <summary>One idle frame of the headless game scene, in nanoseconds; 0 when it cannot be built offline.</summary>
    static double IdleGameFrame()
    {
        try
        {
            var party = new Lockstep();
            var world = party.AddWorld("idle-game");
            GameContent.Register(world);
            using (world.Enter()) world.Scenes.LoadNow(SketchfraySceneBuilder.SceneName);
            for (var i = 0; i < 120; i++) party.Step();
            const int n = 600;
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < n; i++) party.Step();
            return sw.Elapsed.TotalMilliseconds * 1e6 / n;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"idle game scene: {e.Message}");
            return 0;
        }
    }

    readonly record struct HandleResult(string Largest, double Small, double Large, double Ratio, long Bytes);

    static HandleResult HandleRatio()
    {
        var cube = HandleCost("Cube");
        // The table shape with the most vertices under one handle.
        var best = ("", 0.0, 0, 0L);
        foreach (var name in ShapeTemplates.Names)
        {
            if (name == "Cube") continue;
            var r = HandleCost(name);
            if (r.Moved > best.Item3) best = (name, r.Ns, r.Moved, r.Bytes);
        }
        double perCube = cube.Ns / cube.Moved, perLarge = best.Item2 / best.Item3;
        return new HandleResult(best.Item1, perCube, perLarge, perLarge / perCube, Math.Max(cube.Bytes, best.Item4));
    }

    /// <summary>Nanoseconds per modifying frame of the first handle of a table shape, and the vertices it moves.</summary>
    static (double Ns, int Moved, long Bytes) HandleCost(string shape)
    {
        var party = new Lockstep();
        var world = party.AddWorld("handles");
        VerticesAndEdges ve;
        using (world.Enter())
        {
            SculptTemplates.Register(world);
            var go = new GameObject(shape);
            go.AddComponent<MeshFilter>().mesh = ShapeTemplates.MeshOf(shape);
            ve = SculptTemplates.AddGenerator(go, shape);
        }
        party.Step();
        using var _ = world.Enter();
        var edge = ve.verticesOfEdges.OrderByDescending(e => e.verticesAffected.Count).First();
        ve.edgeChanging = edge;
        ve.eModify = true;
        var axis = edge.edgeMov;
        var start = edge.transform.localPosition;
        // Each frame the handle stands a little further out or back, as a hand's would.
        void Frame(int i)
        {
            edge.transform.localPosition = start + axis * (i % 2 == 0 ? 0.01f : 0.02f);
            world.Time.frameCount++;
            ve.ApplyModification();
        }
        for (var i = 0; i < 2000; i++) Frame(i);
        const int n = 20_000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < n; i++) Frame(i);
        sw.Stop();
        return (sw.Elapsed.TotalMilliseconds * 1e6 / n, edge.verticesAffected.Count, (GC.GetAllocatedBytesForCurrentThread() - before) / n);
    }
}
