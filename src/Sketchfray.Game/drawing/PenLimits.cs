using System.Numerics;

namespace Sketchfray.Game.Drawing;

/// <summary>What another client's pen calls may set: a width the wrist buttons can reach, colours in 0 to 1.</summary>
public static class PenLimits
{
    // Width steps add up in floats, so a hair beyond either end is still a button step.
    const float Slack = 1e-3f;

    public static bool IsWidth(float width, float min, float max) =>
        float.IsFinite(width) && width > 0f && width >= min - Slack && width <= max + Slack;

    public static bool IsColour(float r, float g, float b) => IsUnit(r) && IsUnit(g) && IsUnit(b);

    public static bool IsColour(Vector3 c) => IsColour(c.X, c.Y, c.Z);

    static bool IsUnit(float v) => float.IsFinite(v) && v is >= 0f and <= 1f;
}
