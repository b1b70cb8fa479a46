using System.Numerics;
using Sketchfray.Game.Mobile;

namespace Sketchfray.Game.Tests.Drawing;

public class OrbitMathTests
{
    [Theory]
    [InlineData(false, 0f, 10f, 9.99f)]    // nothing in the way: just inside the wanted radius
    [InlineData(true, 4f, 10f, 3.99f)]     // an occluder pulls the camera in front of it
    [InlineData(true, 0.5f, 10f, 1f)]      // never closer than one unit
    [InlineData(true, 1.005f, 10f, 1f)]
    public void Wanted_distance_respects_occluders_and_the_minimum(bool hit, float hitDistance, float radius, float expected) =>
        Assert.Equal(expected, OrbitMath.WantedDistance(hit, hitDistance, radius), 4);

    [Theory]
    [InlineData(10f, 20f, 0f, 9f)]     // fingers apart by 20 pixels: one unit closer
    [InlineData(5f, 200f, 0f, 1f)]     // zooming in stops at the minimum radius
    [InlineData(5f, 100f, 0f, 1f)]
    [InlineData(5f, 0f, 200f, 10f)]    // pinching together zooms out, up to the maximum
    [InlineData(5f, 100f, 90f, 4.5f)]
    public void Pinch_keeps_the_radius_within_bounds(float current, float fingers, float previous, float expected) =>
        Assert.Equal(expected, OrbitMath.Pinch(current, fingers, previous, maxRadius: 10f), 4);

    [Theory]
    [InlineData(-80f, 1e6f, -89f)]
    [InlineData(80f, -1e6f, 89f)]
    [InlineData(0f, 1e6f, -45f)]      // one drag moves at most 250 pixels' worth
    [InlineData(88f, -200f, 89f)]
    [InlineData(10f, 100f, -8f)]       // 10 − 0.03 × 6 × 100
    public void Latitude_stays_within_89_degrees(float latitude, float dragY, float expected)
    {
        var (lat, _) = OrbitMath.Drag(latitude, 0f, new Vector2(0f, dragY), sensitivity: 6f);
        Assert.Equal(expected, lat, 3);
    }

    [Fact]
    public void A_long_drag_counts_as_250_pixels()
    {
        var (_, lon) = OrbitMath.Drag(0f, 0f, new Vector2(10_000f, 0f), sensitivity: 6f);
        Assert.Equal(0.03f * 6f * 250f, lon, 3);
    }

    [Fact]
    public void A_flick_glides_by_the_factor_0915_and_is_capped_at_30()
    {
        var slow = OrbitMath.Glide(new Vector2(10f, 0f));
        Assert.Equal(9.15f, slow.X, 4);
        Assert.Equal(0.915f * 9.15f, OrbitMath.Glide(slow).X, 3);

        var fast = OrbitMath.Glide(new Vector2(0f, 400f));
        Assert.Equal(30f, fast.Length(), 3);
    }

    [Theory]
    [InlineData(5f, 2f, 4.1f)]     // coming closer at 0.3
    [InlineData(2f, 5f, 2.3f)]     // moving away at 0.1
    public void Distance_approaches_faster_when_closing_in(float current, float wanted, float expected) =>
        Assert.Equal(expected, OrbitMath.Approach(current, wanted), 4);

    [Fact]
    public void Positive_latitude_looks_from_above()
    {
        var d = OrbitMath.Direction(45f, 0f);
        Assert.True(d.Y > 0.7f && d.Z > 0.7f, d.ToString());
        var side = OrbitMath.Direction(0f, 90f);
        Assert.True(Vector3.Distance(Vector3.UnitX, side) < 1e-5f, side.ToString());
    }
}
