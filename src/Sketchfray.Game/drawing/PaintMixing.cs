using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Drawing;

/// <summary>The colour rules of the drawing hand, the brush head and the colour indicator.</summary>
public static class PaintMixing
{
    /// <summary>
    /// The drawing hand's colour after touching a pot: the first paint (after start or water) replaces the colour,
    /// each later one mixes half-and-half with it, alpha included; water sets its own colour and restarts mixing.
    /// </summary>
    public static void UpdateColor(ref Color currColor, ref int counterColor, float r, float g, float b, bool water)
    {
        var c = new Color(r, g, b, 0f);
        currColor = currColor with { a = 1f };
        currColor = counterColor != 0 ? Average(currColor, c) : c;
        if (water)
        {
            currColor = c;
            counterColor = 0;
        }
        else counterColor += 2;
    }

    public static Color Average(Color x, Color y) =>
        new((x.r + y.r) / 2f, (x.g + y.g) / 2f, (x.b + y.b) / 2f, (x.a + y.a) / 2f);

    /// <summary>The grey, fully transparent colour a washed brush head and a fresh pen tip show.</summary>
    public static readonly Color Washed = new(123f, 123f, 123f, 0f);

    /// <summary>The splash colour of the water pot (channels as colour values, not /255).</summary>
    public static readonly Color WaterSplash = new(0f, 133f, 168f, 0.2f);
}
