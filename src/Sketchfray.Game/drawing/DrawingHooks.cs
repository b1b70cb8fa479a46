using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Drawing;

/// <summary>An object that owns the creative space strokes are parented under (the shape table).</summary>
public interface ICreativeSpaceHolder
{
    Transform? creativeSpace { get; }
}

/// <summary>The tutorial's step counter, as the drawing controls advance it.</summary>
public interface ITutorialSteps
{
    int step { get; set; }
    void MarkDone(int step);
    void NextStep(int step);
}

/// <summary>
/// The start and end of the creative-space flush, as the drawing controllers hear of it. The flush calls
/// <see cref="NotifyStarted"/> and <see cref="NotifyEnded"/>; controllers subscribe while enabled.
/// </summary>
public sealed class CreativeSpaceFlush
{
    readonly List<DrawingXR> _xr = [];
    readonly List<Drawing> _kit = [];

    static CreativeSpaceFlush Of(World world) => world.GetOrAdd(static _ => new CreativeSpaceFlush());

    internal static void Subscribe(DrawingXR d) { var f = Of(d.world); if (!f._xr.Contains(d)) f._xr.Add(d); }
    internal static void Unsubscribe(DrawingXR d) => Of(d.world)._xr.Remove(d);
    internal static void Subscribe(Drawing d) { var f = Of(d.world); if (!f._kit.Contains(d)) f._kit.Add(d); }
    internal static void Unsubscribe(Drawing d) => Of(d.world)._kit.Remove(d);

    /// <summary>The flush of the world being stepped has started: strokes in progress stop growing.</summary>
    public static void NotifyStarted()
    {
        var f = Of(World.Current);
        foreach (var d in f._xr.ToArray()) d.FlushInterrupt();
        foreach (var d in f._kit.ToArray()) d.FlushInterrupt();
    }

    /// <summary>The flush has ended: the dominant hands may draw again.</summary>
    public static void NotifyEnded()
    {
        var f = Of(World.Current);
        foreach (var d in f._xr.ToArray()) d.ResetDrawVariables();
        foreach (var d in f._kit.ToArray()) d.ResetDrawVariables();
    }
}
