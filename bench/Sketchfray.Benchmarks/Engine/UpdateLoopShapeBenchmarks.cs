using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Sketchfray.Engine.Core;

namespace Sketchfray.Benchmarks.Engine;

/// <summary>
/// Where the frame loop's per-behaviour overhead comes from: the same 10,000 Update calls made the way
/// World.RunList makes them (list indexer, two state checks, a try/catch and a hook switch around every
/// call) and with the try hoisted out of the loop over a span of the list, against a plain loop of virtual
/// calls (the baseline). Only the loop shape differs, so the ratios point at what to change in the loop.
/// </summary>
[MemoryDiagnoser]
public class UpdateLoopShapeBenchmarks
{
    public sealed class Spinner : Behaviour
    {
        public float angle;
        public override void Update() => angle += 1.5f;
    }

    const int Count = 10_000;
    Behaviour[] _array = [];
    List<Behaviour> _list = [];
    World _world = null!;
    int _hook = Environment.TickCount & 0; // 0 (Update), read at run time as the loop reads its hook

    [GlobalSetup]
    public void Setup()
    {
        var clock = new VirtualClock();
        _world = new World("shape", clock);
        using (_world.Enter())
        {
            _array = new Behaviour[Count];
            for (var i = 0; i < Count; i++) _array[i] = new GameObject($"o{i / 10}").Add<Spinner>();
        }
        clock.Advance(0.02);
        _world.Step(); // Start every behaviour, so the checks below pass as they do in play
        _list = [.. _array];
    }

    [Benchmark(Baseline = true, Description = "plain virtual calls")]
    public void Plain()
    {
        var a = _array;
        for (var i = 0; i < a.Length; i++) a[i].Update();
    }

    [Benchmark(Description = "as World.RunList: try and switch per call")]
    public void AsRunList()
    {
        var list = _list;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.isActiveAndEnabled) continue;
            try
            {
                switch (_hook)
                {
                    case 0: b.Update(); break;
                    case 1: b.LateUpdate(); break;
                    default: b.FixedUpdate(); break;
                }
            }
            catch (Exception e) { Log.Error($"{b} failed: {e}"); }
        }
    }

    [Benchmark(Description = "span, try hoisted out of the loop")]
    public void Hoisted()
    {
        var span = CollectionsMarshal.AsSpan(_list);
        var i = 0;
        while (i < span.Length)
        {
            try
            {
                for (; i < span.Length; i++)
                {
                    var b = span[i];
                    if (b.isActiveAndEnabled) b.Update();
                }
            }
            catch (Exception e)
            {
                Log.Error($"{span[i]} failed: {e}");
                i++; // resume after the behaviour that threw
            }
        }
    }
}
