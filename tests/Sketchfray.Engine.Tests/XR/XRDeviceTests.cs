/*
 * Checks reading controllers through two routes: device queries with feature values, and named
 * hand actions with press and release edges. Both start from the same per-world input state, which
 * the tests write directly. The static lookups need that world to be entered first.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.XR;

namespace Sketchfray.Engine.Tests.XR;

public sealed class XRDeviceTests
{
    [Fact]
    public void Controllers_are_found_by_their_characteristics_and_read_by_feature()
    {
        var world = new World("w", new VirtualClock());
        var s = XRInputState.Of(world);
        s.rightHand.grip = 0.8f;
        // The stick is out of range on purpose: x reads back as 1, while -0.5 passes unchanged.
        s.rightHand.stick = new Vector2(3, -0.5f);
        using var _ = world.Enter();
        var found = new List<XRDevice>();
        InputDevices.GetDevicesWithCharacteristics(InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.Right, found);
        var right = Assert.Single(found);
        Assert.True(right.TryGetFeatureValue(CommonUsages.grip, out float grip));
        Assert.Equal(0.8f, grip);
        // No button was set; the pressed state comes from the analog grip of 0.8.
        Assert.True(right.TryGetFeatureValue(CommonUsages.gripButton, out bool pressed));
        Assert.True(pressed);
        Assert.True(right.TryGetFeatureValue(CommonUsages.primary2DAxis, out Vector2 stick));
        Assert.Equal(new Vector2(1, -0.5f), stick);

        // The list still holds the right controller from the first query. A count of 2 rather than
        // 3 shows that a query replaces the contents.
        InputDevices.GetDevicesWithCharacteristics(InputDeviceCharacteristics.HeldInHand, found);
        Assert.Equal(2, found.Count);
        s.enabled = false;
        InputDevices.GetDevicesWithCharacteristics(InputDeviceCharacteristics.HeldInHand, found);
        Assert.Empty(found);
    }

    [Fact]
    public void Kit_actions_see_a_press_for_one_frame_and_the_release_on_the_next()
    {
        var party = new Lockstep();
        var world = party.AddWorld("w");
        var s = XRInputState.Of(world);
        var downs = new List<int>();
        var ups = new List<int>();
        party.Step();
        s.leftHand.trigger = 1f;
        for (var f = 1; f <= 4; f++)
        {
            // The value changes before the step, so frame 3 is the one that sees the release.
            // Frames 2 and 4 must report no edge.
            if (f == 3) s.leftHand.trigger = 0f;
            party.Step();
            // The world is left at the end of each pass, before the next step runs.
            using var _ = world.Enter();
            if (InputActions.GrabPinch.GetStateDown(HandType.Left)) downs.Add(f);
            if (InputActions.GrabPinch.GetStateUp(HandType.Any)) ups.Add(f);
            Assert.False(InputActions.GrabPinch.GetState(HandType.Right));
        }
        Assert.Equal([1], downs);
        Assert.Equal([3], ups);
    }
}
