using System.Numerics;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Game.Drawing;

/// <summary>How a pen's 3D stroke grows, the same on the drawing hand and on every copy that receives its points.</summary>
public static class StrokeGrowth
{
    /// <summary>
    /// Pins the stroke's moving end at <paramref name="point"/> and opens a new moving end there: the last point of
    /// a growing stroke always follows the pen, and <paramref name="fixedPoints"/> counts the ones already set.
    /// </summary>
    public static void Extend(LineRenderer line, ref int fixedPoints, Vector3 point)
    {
        line.SetPosition(fixedPoints, point);
        fixedPoints++;
        line.positionCount = fixedPoints + 1;
        line.SetPosition(fixedPoints, point);
    }
}
