using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;

namespace Sketchfray.Benchmarks.Drawing;

/// <summary>
/// `stroke-latency [seconds] [delayMs]`: the artist draws a circle on the in-memory service (virtual clock, 60
/// frames a second); for every point of the phone's copy it measures how long after the artist's tip was there the
/// point appeared, minus the network delay of its two hops, and reports it in stream ticks (goal: at most one tick).
/// </summary>
public static class StrokeLatencyDriver
{
    [ModuleInitializer]
    internal static void Register() => Drivers.Register("stroke-latency", Run);

    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5.0;
        var delayMs = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 0.0;
        var r = Measure(seconds, delayMs);
        Console.WriteLine($"stroke latency over {seconds:0.#} s of drawing, {delayMs:0} ms one-way delay, {r.Points} remote points");
        Console.WriteLine($"  stream tick            {r.Tick * 1000:0.0} ms");
        Console.WriteLine($"  added latency, mean    {r.Mean * 1000:0.0} ms = {r.Mean / r.Tick:0.00} ticks");
        Console.WriteLine($"  added latency, max     {r.Max * 1000:0.0} ms = {r.Max / r.Tick:0.00} ticks");
        Console.WriteLine($"  points per tick        {r.Points / (seconds / r.Tick):0.00}");
        Console.WriteLine(r.Max <= r.Tick + 1e-9 ? "  goal met: at most one tick" : "  goal missed: more than one tick");
        return 0;
    }

    public readonly record struct Result(int Points, double Tick, double Mean, double Max);

    public static Result Measure(double seconds, double delayMs)
    {
        var party = new Lockstep();
        using var bed = NetworkTestBed.InMemory(party, delayMs: delayMs);
        var artist = bed.AddClient("The Artist");
        var phone = bed.AddClient("Phone");
        foreach (var w in new[] { artist, phone })
            using (w.Enter()) DrawingTemplates.Register(w);
        XRInputState.Of(phone).enabled = false;
        bed.Join(artist, "LATE");
        bed.Join(phone, "LATE");
        using (artist.Enter()) Network.Instantiate(DrawingTemplates.Rig, Vector3.Zero, Quaternion.Identity);
        party.Run(1.0);

        var hand = XRInputState.Of(artist).rightHand;
        var tipAt = new Dictionary<Vector3, double>();
        var pen = artist.FindObjectsOfType<DrawingXR>(true).First(d => d.gameObject.name == "RightHand Controller");
        LineRenderer? copy = null;
        var seen = 0;
        var latencies = new List<double>();
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames + 30; i++)
        {
            var drawing = i < frames;
            hand.position = new Vector3(0.3f * MathF.Cos(i * 0.05f), 1.3f + 0.3f * MathF.Sin(i * 0.05f), 0.4f);
            hand.trigger = drawing ? 1f : 0f;
            party.Step();
            var now = party.Clock.Now;
            tipAt.TryAdd(pen.fingerTipLoc!.position, now);
            copy ??= phone.AllObjects().FirstOrDefault(o => o.tag == "Drawing")?.GetComponent<LineRenderer>();
            if (copy == null) continue;
            // Every tick sets the last point and appends its duplicate: the point before the last is new.
            for (; seen < copy.positionCount - 1; seen++)
                if (tipAt.TryGetValue(copy.GetPosition(seen), out var t)) latencies.Add(now - t - 2 * delayMs / 1000.0);   // two hops: artist to server, server to phone
        }
        var tick = 1.0 / NetworkSession.Of(artist).SerializationRate;
        return new Result(latencies.Count, tick, latencies.Count == 0 ? double.NaN : latencies.Average(),
            latencies.Count == 0 ? double.NaN : latencies.Max());
    }
}
