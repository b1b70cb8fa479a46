/*
 * Tests the colour arithmetic of PaintMixing by itself, without a world. Dip feeds a sequence of
 * pots through UpdateColor, starting from white and a counter of 0, and passes both on by
 * reference from one pot to the next.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Game.Drawing;

namespace Sketchfray.Game.Tests.Drawing;

public class PaintMixingTests
{
    static readonly Color Red = new(1, 0, 0);
    static readonly Color Blue = new(0, 0, 1);
    static readonly Color Water = new(0.8f, 0.9f, 1f);

    static (Color Color, int Counter) Dip(params (Color Pot, bool Water)[] dips)
    {
        var c = Color.white;
        var counter = 0;
        foreach (var (pot, water) in dips) PaintMixing.UpdateColor(ref c, ref counter, pot.r, pot.g, pot.b, water);
        return (c, counter);
    }

    [Fact]
    public void First_paint_replaces_later_paints_mix_half_and_half()
    {
        var (afterRed, n1) = Dip((Red, false));
        Assert.Equal(new Color(1, 0, 0, 0), afterRed);
        Assert.Equal(2, n1);

        var (afterBlue, _) = Dip((Red, false), (Blue, false));
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), afterBlue);

        // Each mix averages with the pot: red 0.5 becomes 0.25 and blue (0.5 + 1) / 2 = 0.75. The
        // counter rises by 2 per paint here, and water sets it to 0.
        var (afterBlueAgain, n3) = Dip((Red, false), (Blue, false), (Blue, false));
        Assert.Equal(new Color(0.25f, 0, 0.75f, 0.5f), afterBlueAgain);
        Assert.Equal(6, n3);
    }

    [Fact]
    public void Water_takes_its_own_colour_and_the_next_pot_replaces_it()
    {
        var (washed, n) = Dip((Red, false), (Blue, false), (Water, true));
        Assert.Equal(Water with { a = 0 }, washed);
        Assert.Equal(0, n);

        var (next, _) = Dip((Red, false), (Blue, false), (Water, true), (Blue, false));
        Assert.Equal(Blue with { a = 0 }, next);
    }
}
