using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.Storage;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scenes;

namespace Sketchfray.Benchmarks.Drawing;

/// <summary>
/// One frame of a phone in the game scene with its sketch pad open and a finger resting on it: a pad holding
/// 10,000 sketch points against an empty pad (the baseline). The pad touches only the stroke's last point per
/// frame, so the ratio should stay near 1 (goal: at most 1.2).
/// </summary>
[MemoryDiagnoser]
public class SketchPadBenchmarks
{
    [Params(10_000)]
    public int Points;

    (World World, VirtualClock Clock) _empty, _full;

    [GlobalSetup]
    public void Setup()
    {
        _empty = Phone(0);
        _full = Phone(Points);
    }

    static (World, VirtualClock) Phone(int points)
    {
        var clock = new VirtualClock();
        var world = new World("phone", clock) { LogToConsole = false, LogSink = new MemoryLogSink() };
        PackedAssets.AddAssembly(typeof(PictionaryManager).Assembly);
        world.Set(new AppInfo { IsMobile = true, DataPath = Path.GetTempPath() });
        var prefs = PreferencesStore.InMemory();
        prefs.Attach(world);
        world.Set(prefs);
        GameContent.Register(world);
        world.Scenes.LoadNow(SketchfraySceneBuilder.SceneName);
        var input = InputState.Of(world);
        input.SetScreen(720, 1280);
        Step(world, clock);
        MobileDrawingManager pad;
        using (world.Enter())
        {
            pad = world.FindObjectOfType<MobileDrawingManager>(true)!;
            // Outside a room the phone screen waits hidden; in a match it shows, as here.
            for (var t = pad.transform; t != null; t = t.parent) t.gameObject.SetActive(true);
            pad.toggleDrawPanel();
        }
        // Scribbled by finger in loops across the pad, a point every frame.
        input.TouchBegin(0, new Vector2(360, 640));
        Step(world, clock);
        for (var i = 0; pad.PointCount < points; i++)
        {
            if (i > points * 4 + 100) throw new InvalidOperationException($"the pad kept only {pad.PointCount} points (open: {pad.drawPanelOpen}, lines: {pad.Lines.Count}, running: {pad.isActiveAndEnabled}/{pad.gameObject.activeInHierarchy}, touches: {input.touchCount}, canvas: {pad.UICanvas != null}, template: {world.Templates.Contains(pad.lineTemplate)})");
            var a = i * 0.05f;
            input.TouchMove(0, new Vector2(360 + 250 * MathF.Cos(a), 640 + 200 * MathF.Sin(a * 1.3f)));
            Step(world, clock);
        }
        for (var i = 0; i < 10; i++) Step(world, clock);
        return (world, clock);
    }

    static void Step(World world, VirtualClock clock)
    {
        clock.Advance(1.0 / 60.0);
        world.Step();
    }

    [Benchmark(Baseline = true, Description = "phone frame, empty pad")]
    public void EmptyPad() => Step(_empty.World, _empty.Clock);

    [Benchmark(Description = "phone frame, 10,000 sketch points")]
    public void FullPad() => Step(_full.World, _full.Clock);
}
