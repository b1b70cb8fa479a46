/*
 * Enters two worlds by turns in one process and checks that what is set in one does not show in
 * the other. Application and InteractionLayerMask are static, but they answer for the entered
 * world, so each read belongs inside a using on Enter. The headset is entered again at the end to
 * show that the phone's changes left it alone.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.XR;

namespace Sketchfray.Engine.Tests.Core;

/// <summary>Clients stepped side by side in one process keep their own application facts and layer tables.</summary>
public sealed class WorldStateTests
{
    [Fact]
    public void Side_by_side_worlds_keep_their_own_version_frame_rate_and_interaction_layers()
    {
        var headset = new World("headset", new VirtualClock());
        var phone = new World("phone", new VirtualClock());
        headset.Set(new AppInfo { Version = "2.4" });

        using (headset.Enter())
        {
            Application.targetFrameRate = 90;
            Assert.Equal(1, XRInteractionLayers.For(headset).Define("Pens"));
            Assert.Equal(2, XRInteractionLayers.For(headset).Define("Shapes"));
            // "Shapes" is layer 2, giving 4; the unknown name adds no bit.
            Assert.Equal(1 << 2, InteractionLayerMask.GetMask("Shapes", "Unknown"));
        }
        using (phone.Enter())
        {
            Assert.Equal(AppInfo.DefaultVersion, Application.version);
            Assert.Equal(60, Application.targetFrameRate);
            Assert.Equal(-1, InteractionLayerMask.NameToLayer("Pens"));
            // "Shapes" is 2 on the headset but 1 here, because numbers are given out per world in
            // order of definition.
            Assert.Equal(1, XRInteractionLayers.For(phone).Define("Shapes"));
        }
        using (headset.Enter())
        {
            Assert.Equal("2.4", Application.version);
            Assert.Equal(90, Application.targetFrameRate);
            Assert.Equal(2, InteractionLayerMask.NameToLayer("Shapes"));
        }
    }

    [Fact]
    public void A_world_refuses_a_33rd_interaction_layer()
    {
        var world = new World("w", new VirtualClock());
        var layers = XRInteractionLayers.For(world);
        // Names get 1 to 31 and 0 is not handed out, so 31 new names use up the 32 slots.
        for (var i = 1; i < 32; i++) Assert.Equal(i, layers.Define($"L{i}"));
        Assert.Equal(5, layers.Define("L5"));   // an existing name takes no new slot
        Assert.Throws<InvalidOperationException>(() => layers.Define("one too many"));
    }
}
