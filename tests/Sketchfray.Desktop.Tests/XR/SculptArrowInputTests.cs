/*
 * Checks that a desktop user can pull one side of a cube with only the pointer and the grip key.
 * The test builds a world with a rig, two hand controllers and an editable cube, shows the cube's
 * handles and picks the one on its +X side. It then points at that arrow, grips it with G, drags
 * the pointer, and compares the hand position and mesh vertices with those from before. The steps
 * depend on one another: handles before lookup, pointing before gripping, gripping before
 * dragging.
 */
using System.Numerics;
using Raylib_cs;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Sculpting;

namespace Sketchfray.Desktop.Tests.XR;

/// <summary>The desktop headset works a sculpting arrow with the pointer and the grip key alone.</summary>
public sealed class SculptArrowInputTests
{
    [Fact]
    public void A_gripped_arrow_slides_the_hand_along_its_axis_under_the_pointer_and_pulls_the_side()
    {
        var party = new Lockstep { FrameSeconds = 0.02 };
        var world = party.AddWorld("headset");
        InputState.Of(world).SetScreen(1280, 720);
        var devices = new DeviceFrame();
        var xr = new DesktopXRInput(world, devices) { scriptDriven = true };
        XRInputState.Of(world).AddSource(xr);
        VerticesAndEdges ve;
        XRRig rig;
        using (world.Enter())
        {
            SculptTemplates.Register(world);
            rig = new GameObject(world, "Rig").AddComponent<XRRig>();
            var space = rig.cameraFloorOffsetObject?.transform ?? rig.transform;
            // Both hands get a drawing component beside the grabbing one, so the arrow has to win
            // the grip with both present.
            foreach (var node in new[] { XRNode.LeftHand, XRNode.RightHand })
            {
                var controller = new GameObject(world, node + " Controller");
                controller.transform.SetParent(space, false);
                controller.AddComponent<XRController>().controllerNode = node;
                controller.AddComponent<DrawingXR>();
                controller.AddComponent<XRDirectInteractor>();
            }
            var cube = new GameObject(world, "Cube");
            cube.transform.position = new Vector3(0f, 1.5f, 0.9f);
            // At scale 0.3 the unit cube's +X side, local 0.5, lies 0.15 m from its centre in the
            // world.
            cube.transform.localScale = new Vector3(0.3f);
            var mesh = MeshShapes.Box(Vector3.One);
            cube.AddComponent<MeshFilter>().mesh = mesh;
            cube.AddComponent<MeshCollider>().sharedMesh = mesh;
            ve = cube.AddComponent<GenericObjVE>();
        }
        // Steps the world on the input just set, then readies the devices for the next frame.
        void Frame()
        {
            party.Step();
            devices.BeginFrame();
        }
        devices.MoveTo(new Vector2(640, 360));
        Frame();
        Frame();
        EdgeInteraction arrow;
        using (world.Enter())
        {
            ve.spawned = true;
            ve.ShowHandles(true);
            // The +X arrow is found by its local place at the middle of that side; Single throws
            // if no handle, or more than one, matches.
            arrow = ve.verticesOfEdges.Single(e => VerticesAndEdges.Same(e.transform.localPosition, new Vector3(0.5f, 0, 0)));
        }
        Frame();
        // Point at the arrow, at its depth, and hold G (the grip).
        var cam = rig.camera!;
        var arrowAt = arrow.transform.position;
        var screen = cam.WorldToScreenPoint(arrowAt);
        // The pointer fixes only a ray, so the depth is set to the arrow's distance from the eye;
        // that puts the hand on the arrow and not before or behind it.
        xr.depth = Vector3.Distance(cam.transform.position, arrowAt);
        devices.MoveTo(new Vector2(screen.X, 720 - screen.Y));
        Frame();
        Frame();
        // The depth cue finds the arrow for a hand at it, and none for a hand 0.2 m off.
        var handNow = xr.WorldPose(XRInputState.Of(world).Hand(true)).Position;
        Assert.True(EdgeInteraction.NearestArrow(world, handNow, 0.1f, out var cued) && Vector3.Distance(cued, arrowAt) < 1e-4f);
        Assert.False(EdgeInteraction.NearestArrow(world, handNow + new Vector3(0, 0.2f, 0), 0.1f, out _));
        devices.SetKey(KeyboardKey.G, true);
        Frame();
        Frame();
        Assert.True(arrow.attached, "the grip key did not take the arrow");

        // The pointer moves up and right: the hand stays on the arrow's axis, further out along it.
        var before = ve.mesh!.vertices;
        for (var k = 1; k <= 10; k++)
        {
            // Ten small moves add up to 120 pixels right and 60 up. Device Y grows downwards,
            // hence the minus. The upward part would lift a free hand off the axis.
            devices.MoveTo(new Vector2(screen.X + 12 * k, 720 - screen.Y - 6 * k));
            Frame();
        }
        Frame();
        var hand = xr.WorldPose(XRInputState.Of(world).Hand(true)).Position;
        // The axis runs along X, so Y and Z may differ from the arrow's start by less than 1 mm.
        Assert.True(MathF.Abs(hand.Y - arrowAt.Y) < 1e-3f && MathF.Abs(hand.Z - arrowAt.Z) < 1e-3f, $"the hand left the axis: {hand}, arrow at {arrowAt}");
        Assert.True(hand.X > arrowAt.X + 0.02f, $"the hand did not slide out: {hand.X} from {arrowAt.X}");
        var after = ve.mesh.vertices;
        // Indices are chosen from the old vertices and used on the new ones, so the edit must keep
        // vertex order. An outward slide of 0.02 m is about 0.067 in local units, which would take
        // the side from 0.5 to about 0.567, past the 0.55 limit below.
        var side = Enumerable.Range(0, before.Length).Where(i => before[i].X == 0.5f).ToArray();
        Assert.Equal(12, side.Length);
        Assert.All(side, i => Assert.True(after[i].X > 0.55f, $"vertex {i} stayed at {after[i].X}"));
        devices.SetKey(KeyboardKey.G, false);
        Frame();
        Frame();
        Assert.False(arrow.attached);
    }
}
