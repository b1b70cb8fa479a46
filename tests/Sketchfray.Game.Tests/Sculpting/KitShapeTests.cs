/*
 * Takes one table cube through a full pinch, scale and release cycle on a virtual clock, with no
 * match or rig around it. Bench builds the world, a TableManager with its building box, two hands
 * and a waiting cube. The test then only sets device positions and triggers, runs the clock and
 * reads the cube's state. An input shows its effect after some frames, so the order of set, run
 * and assert matters.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Scenes;
using Sketchfray.Game.Sculpting;

namespace Sketchfray.Game.Tests.Sculpting;

/// <summary>The table shapes under the hand-interaction kit: a pinch takes, the other hand's pinch scales, letting go decides.</summary>
public sealed class KitShapeTests
{
    sealed class Bench
    {
        public readonly Lockstep Clock = new() { FrameSeconds = 0.02 };
        public readonly World World;
        public readonly TableManager Table;
        public readonly SimpleAttachNew Cube;
        public readonly Hand Right, Left;

        public Bench()
        {
            World = Clock.AddWorld("kit", seed: 1);
            World.LogToConsole = false;
            using (World.Enter())
            {
                ShapeTemplates.Register(World);
                var space = new GameObject(World, "CreativeSpace");
                var tableObject = new GameObject(World, "TableManager");
                // The marker has the same name, place and scale as the cube made below, and the
                // test expects the replacement to wait at this point, (-1, 1, 0).
                var marker = new GameObject(World, "Cube");
                marker.transform.SetParent(tableObject.transform, false);
                marker.transform.position = new Vector3(-1f, 1f, 0f);
                marker.transform.localScale = new Vector3(0.13f);
                var box = tableObject.AddComponent<BoxCollider>();
                box.isTrigger = true;
                // With a size of 1 the box spans x -0.5 to 0.5, y 0.8 to 1.8 and z 0.1 to 1.1, so
                // the marker at x = -1 lies outside it.
                box.center = new Vector3(0f, 1.3f, 0.6f);
                box.size = new Vector3(1f);
                Table = tableObject.AddComponent<TableManager>();
                Table.creativeSpaceRoot = space.transform;
                Table.buildingSpace = box;
                Right = new GameObject(World, "RightHand").AddComponent<Hand>();
                Left = new GameObject(World, "LeftHand").AddComponent<Hand>();
                Left.handType = HandType.Left;
                var go = EngineObject.Instantiate("CubeLocal", marker.transform.position, Quaternion.Identity);
                go.name = "Cube";
                go.transform.localScale = marker.transform.localScale;
                Cube = go.GetComponent<SimpleAttachNew>()!;
            }
            // About five frames, so the components have run before a test moves a device.
            Clock.Run(0.1);
        }

        public XRDevice Device(bool right) => XRInputState.Of(World).Hand(right);
        public List<SimpleAttachNew> Shapes() { using (World.Enter()) return [.. World.FindObjectsOfType<SimpleAttachNew>()]; }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pinch_takes_a_shape_the_other_pinch_scales_it_and_letting_go_keeps_it_only_inside(bool inside)
    {
        var b = new Bench();
        var right = b.Device(true);
        right.position = b.Cube.transform.position;
        b.Clock.Run(0.1);
        right.trigger = 1f;   // the kit's pinch
        b.Clock.Run(0.1);
        Assert.True(b.Cube.attached);
        Assert.Same(b.Right.transform, b.Cube.transform.parent);
        // The first target is the box's centre. The second has z = -1, short of the box's near
        // face at z = 0.1, so letting go there must destroy the cube.
        var target = inside ? new Vector3(0f, 1.3f, 0.6f) : new Vector3(0f, 1.3f, -1f);
        right.position = target;
        b.Clock.Run(0.1);

        var left = b.Device(false);
        // The distance at the moment of the pinch, 0.1 here, is the baseline that scaling is
        // measured from.
        left.position = b.Cube.transform.position + new Vector3(-0.1f, 0f, 0f);
        b.Clock.Run(0.1);
        left.trigger = 1f;
        b.Clock.Run(0.04);
        Assert.True(b.Cube.scaleModify);
        var start = b.Cube.transform.localScale.X;
        left.position = b.Cube.transform.position + new Vector3(-0.2f, 0f, 0f);
        b.Clock.Run(0.04);
        // The hand goes from 0.1 to 0.2 away, and the extra 0.1 times 0.25 times 1.5 adds 0.0375
        // to the scale, so 0.13 would become 0.1675.
        Assert.Equal(start + 0.1f * 0.25f * 1.5f, b.Cube.transform.localScale.X, 3);
        left.trigger = 0f;
        b.Clock.Run(0.1);
        Assert.False(b.Cube.scaleModify);

        right.trigger = 0f;
        b.Clock.Run(0.2);
        Assert.False(b.Cube.attached);
        Assert.Equal(inside, !b.Cube.IsDestroyed);
        // A kept cube counts as spawned and a dropped one is destroyed, so in both cases the
        // filter must leave just the replacement.
        var waiting = b.Shapes().Where(s => !s.IsDestroyed && !s.spawned).ToList();
        Assert.Single(waiting);
        Assert.True(Vector3.Distance(waiting[0].transform.position, new Vector3(-1f, 1f, 0f)) < 1e-4f);
    }
}
