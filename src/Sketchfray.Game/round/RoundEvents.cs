using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Round;

/// <summary>The round engine's argument-less notifications, kept per world so clients in one process stay apart.</summary>
public sealed class RoundEvents
{
    public Action? TriggerScoreboardText;
    public Action? OnDrawingStart;
    public Action? OnDrawingEnd;

    public static RoundEvents Of(World world) => world.GetOrAdd(static _ => new RoundEvents());
    public static RoundEvents Current => Of(World.Current);
}
