/*
 * Tests the offline shape table in a single world, with no network party, by setting hand
 * positions, grip and trigger directly. The Lab helper registers the scene, runs the clock until
 * the table exists and turns world points into hand positions. The test then takes a cube, scales
 * it with the second hand, lets it go inside or outside the space and checks what is left. Each
 * input needs a clock run after it before its effect can be read.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Sculpting;

namespace Sketchfray.Game.Tests.Sculpting;

/// <summary>The offline lab: the earlier shapes on the lab table, worked by scripted hands.</summary>
public sealed class ShapesLabTests
{
    sealed class Lab
    {
        public readonly Lockstep Clock = new();
        public readonly World World;
        public readonly TableManagerLab Table;

        public Lab()
        {
            World = Clock.AddWorld("lab", seed: 1);
            World.LogToConsole = false;
            using (World.Enter()) ShapesLab.Register(World);
            // The table is looked up only after this run, which gives the registered scene time to
            // come up.
            Clock.Run(0.2);
            using (World.Enter()) Table = World.FindObjectOfType<TableManagerLab>()!;
        }

        public List<SimpleAttach> Shapes() { using (World.Enter()) return [.. World.FindObjectsOfType<SimpleAttach>()]; }

        public XRDevice Hand(bool right) => XRInputState.Of(World).Hand(right);

        public void HandTo(bool right, Vector3 world)
        {
            using (World.Enter())
            {
                var rig = World.FindObjectOfType<XRRig>()!;
                // Device positions are relative to the rig's floor offset, or to the rig itself if
                // there is none, so a world point has to be converted into that space.
                var space = rig.cameraFloorOffsetObject?.transform ?? rig.transform;
                Hand(right).position = space.InverseTransformPoint(world);
                Hand(right).isTracked = true;
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lab_shape_taken_leaves_a_local_copy_and_is_kept_only_inside_the_space(bool inside)
    {
        var lab = new Lab();
        var cube = lab.Shapes().Single(s => s.name == "Cube");
        var marker = lab.Table.spawnLocations["Cube"].Position;
        lab.HandTo(true, marker);
        lab.Clock.Run(0.1);
        lab.Hand(true).grip = 1f;
        lab.Clock.Run(0.1);
        Assert.True(cube.attached);
        // Moving 0.6 m back along z from the centre is enough to leave the space, which gives the
        // case where the shape is removed.
        var target = inside ? ShapesLab.SpaceCentre : ShapesLab.SpaceCentre + new Vector3(0f, 0f, -0.6f);
        lab.HandTo(true, target);
        lab.Clock.Run(0.1);

        // A second hand near the shape with its trigger held scales it: growing counts once, shrinking 1.75 times.
        var start = cube.transform.localScale.X;
        lab.HandTo(false, cube.transform.position + new Vector3(-0.1f, 0f, 0f));
        lab.Clock.Run(0.1);
        lab.Hand(false).trigger = 1f;
        lab.Clock.Run(0.05);
        // The hand goes from 0.1 m to 0.3 m from the cube, a growth of 0.2 m. At a factor of 0.25
        // that adds 0.05 to the scale.
        lab.HandTo(false, cube.transform.position + new Vector3(-0.3f, 0f, 0f));
        lab.Clock.Run(0.05);
        Assert.Equal(start + 0.2f * 0.25f, cube.transform.localScale.X, 3);
        lab.Hand(false).trigger = 0f;
        lab.Clock.Run(0.1);
        Assert.False(cube.scaleModify);

        lab.Hand(true).grip = 0f;
        lab.Clock.Run(0.2);
        Assert.Equal(inside, !cube.IsDestroyed);
        // The kept cube is renamed, so the search for \"Cube\" below finds only the fresh copy at
        // the marker.
        if (inside) Assert.Equal("CubeInSpace", cube.name);
        var fresh = lab.Shapes().Where(s => s.name == "Cube").ToList();
        Assert.Single(fresh);
        Assert.True(Vector3.Distance(fresh[0].transform.position, marker) < 1e-4f);
    }
}
