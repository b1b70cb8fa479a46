using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;

namespace Sketchfray.Game.Tests.Drawing;

/// <summary>A marker pen and the eraser grabbed by a real hand, let go near or far from the tray.</summary>
public class TrayToolTests
{
    static readonly Vector3 Rest = new(0, 1, 1);

    public static TheoryData<string, float, bool> Releases => new()
    {
        // tool, metres from the tray when let go, thrown (else it stays where it was put down)
        { "pen", 0.1f, false },
        { "pen", 0.5f, true },      // the pen's tray is tight
        { "eraser", 0.5f, false },  // the eraser's is a metre
        { "eraser", 1.5f, true },
    };

    [Theory, MemberData(nameof(Releases))]
    public void A_tool_let_go_away_from_the_tray_is_thrown_and_comes_back_to_rest(string tool, float fromTray, bool thrown)
    {
        var party = new Lockstep { FrameSeconds = 0.02 };
        var world = party.AddWorld("headset");
        var hand = XRInputState.Of(world).rightHand;
        TrayInteractable it;
        Rigidbody body;
        DrawingXR pen;
        var letGoAt = new Vector3(0.6f, 1, 1);
        using (world.Enter())
        {
            var handObject = new GameObject(world, "RightHand");
            handObject.AddComponent<XRController>().controllerNode = XRNode.RightHand;
            handObject.AddComponent<XRDirectInteractor>();
            pen = handObject.AddComponent<DrawingXR>();

            var toolObject = Primitives.Create(PrimitiveType.Cube, tool);
            toolObject.transform.position = Rest;
            toolObject.transform.localScale = new Vector3(0.1f);
            body = toolObject.AddComponent<Rigidbody>();
            body.isKinematic = true;
            body.useGravity = false;
            toolObject.AddComponent<XRGrabInteractable>();
            it = tool == "pen" ? toolObject.AddComponent<AttachPen>() : toolObject.AddComponent<EraserInteractable>();

            var tray = new GameObject(world, "Tray");
            tray.transform.position = letGoAt + new Vector3(0, 0, fromTray + 0.05f);
            tray.AddComponent<BoxCollider>().size = new Vector3(0.1f);
            it.markersMan = tray.GetComponent<BoxCollider>();
        }

        party.Step();                                   // Start wires the grab events
        hand.position = Rest - new Vector3(0, 0, 0.02f);
        party.Step();
        Assert.False(pen.enabled);                      // a hand over a tool does not draw
        hand.grip = 1f;
        party.Step();
        Assert.True(pen.objAttached);
        hand.position = letGoAt;
        for (var i = 0; i < 5; i++) party.Step();
        hand.grip = 0f;
        party.Step();

        Assert.False(pen.objAttached);
        Assert.True(pen.enabled);
        Assert.Equal(thrown, it.thrown);
        Assert.Equal(!thrown, body.isKinematic);
        if (!thrown) return;

        for (var i = 0; i < 6 / 0.02; i++) party.Step();
        Assert.False(it.thrown);
        Assert.True(Vector3.Distance(Rest, it.transform.position) < 1e-4f, $"back at {it.transform.position}");
        Assert.False(body.useGravity);
        Assert.Equal(tool == "eraser", body.isKinematic);   // only the eraser is laid back kinematic
    }
}
