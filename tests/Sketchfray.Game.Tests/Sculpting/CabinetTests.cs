/*
 * Checks the lobby cabinet in three settings: one offline world driven through its doors' Pull,
 * one offline world where a tracked hand grips a handle, and two networked clients sharing a room.
 * Each test builds the cabinet with LauncherSceneBuilder, pulls a door, runs the Lockstep clock
 * until the swing should be over and then reads the doors, the handler and the spawned objects.
 * Time moves only when the clock is stepped or run, at 0.02 seconds a frame, so the waits are
 * exact frame counts. Building, searching and pulling happen inside a world's Enter scope.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Game.Scenes;
using Sketchfray.Engine.Networking;
using Sketchfray.Game.Sculpting;

namespace Sketchfray.Game.Tests.Sculpting;

/// <summary>The lobby cabinet on its own, offline, one physics step a frame.</summary>
public sealed class CabinetTests
{
    sealed class Room
    {
        public readonly Lockstep Clock = new() { FrameSeconds = 0.02 };
        public readonly World World;
        public readonly CabinetHandler Cabinet;
        public readonly CabinetHandleSteam Left, Right;

        /// <summary>
        /// The doors are looked up only after one step, so the cabinet's components have had a
        /// frame to start. Single makes the setup itself fail unless there is exactly one left and
        /// one right door.
        /// </summary>
        public Room()
        {
            World = Clock.AddWorld("cabinet", seed: 2);
            World.LogToConsole = false;
            using (World.Enter()) Cabinet = LauncherSceneBuilder.Cabinet(World);
            Clock.Step();
            using (World.Enter())
            {
                var doors = World.FindObjectsOfType<CabinetHandleSteam>();
                Left = doors.Single(d => !d.rightDoor);
                Right = doors.Single(d => d.rightDoor);
            }
        }

        /// <summary>
        /// The result is copied into a new list, so a caller keeps a snapshot that later spawning
        /// or destruction does not alter and that can be read after the world scope has closed.
        /// </summary>
        public List<CabinetObject> Objects() { using (World.Enter()) return [.. World.FindObjectsOfType<CabinetObject>()]; }

        public void Pull(CabinetHandleSteam door) { using (World.Enter()) door.Pull(); }
    }

    /// <summary>
    /// Three pulls take the cabinet through open, closed and open again. Four seconds, 200 frames,
    /// follow each so that the swing has ended before anything is counted.
    /// </summary>
    [Fact]
    public void Opening_fills_eleven_closing_empties_and_the_next_fill_uses_the_other_throwable()
    {
        var r = new Room();
        r.Pull(r.Right);
        Assert.True(r.Left.isChanging && r.Right.isChanging);
        r.Pull(r.Left);                              // a pull while the doors move is ignored
        r.Clock.Run(4);
        Assert.True(r.Cabinet.isOpen);
        Assert.False(r.Left.isChanging || r.Right.isChanging);
        // The ranges are one-sided: a door may stop up to StopWithin short of OpenAngle but not
        // beyond it, and the right door mirrors the left with a negative angle.
        Assert.InRange(r.Left.angle, CabinetHandleSteam.OpenAngle - CabinetHandleSteam.StopWithin, CabinetHandleSteam.OpenAngle);
        Assert.InRange(r.Right.angle, -CabinetHandleSteam.OpenAngle, -CabinetHandleSteam.OpenAngle + CabinetHandleSteam.StopWithin);
        var first = r.Objects();
        Assert.Equal(11, first.Count);
        Assert.All(first, o => Assert.StartsWith(LauncherSceneBuilder.FoamBlock, o.name));
        Assert.True(r.Cabinet.chickenType);

        // The right handle opened the cabinet and the left one closes it, so either handle has to
        // work the pair.
        r.Pull(r.Left);
        r.Clock.Run(4);
        Assert.False(r.Cabinet.isOpen);
        Assert.Empty(r.Objects());

        r.Pull(r.Left);
        r.Clock.Run(4);
        var second = r.Objects();
        Assert.Equal(11, second.Count);
        Assert.All(second, o => Assert.StartsWith(LauncherSceneBuilder.SqueakyBall, o.name));
    }

    [Fact]
    public void A_throwable_thrown_out_goes_after_a_second_and_a_half_and_one_carried_out_is_replaced_at_once()
    {
        var r = new Room();
        r.Pull(r.Right);
        r.Clock.Run(4);
        List<CabinetObject> listed;
        // Taken before anything moves, because the cabinet edits cabObjects itself once an object
        // is outside.
        using (r.World.Enter()) listed = [.. r.Cabinet.cabObjects.Select(o => o.GetComponent<CabinetObject>()!)];
        var thrown = listed[0];
        var carried = listed[1];
        var outside = LauncherSceneBuilder.CabinetAt + new Vector3(-1.5f, 1f, 0f);
        using (r.World.Enter())
        {
            foreach (var o in new[] { thrown, carried })
            {
                var body = o.GetComponent<Sketchfray.Engine.Physics.Rigidbody>()!;
                body.isKinematic = true;   // held still where the test puts it
                o.transform.position = outside;
            }
            // This flag is the only difference between the two objects: both are kinematic at the
            // same spot, so what happens to each afterwards comes from being in a hand or not.
            carried.inHand = true;
        }
        r.Clock.Run(0.1);
        // Both left the list; the carried one's replacement joined it.
        Assert.DoesNotContain(thrown.gameObject, r.Cabinet.cabObjects);
        Assert.DoesNotContain(carried.gameObject, r.Cabinet.cabObjects);
        // Two objects leave and one replacement joins, a net loss of one. The thrown object gets
        // no replacement.
        Assert.Equal(listed.Count - 1, r.Cabinet.cabObjects.Count);
        Assert.True(thrown.thrown);
        // 0.1 + 1.3 = 1.4 seconds outside, just under the second and a half; the next 0.3 brings
        // it to 1.7, just over.
        r.Clock.Run(1.3);
        Assert.False(thrown.IsDestroyed);
        r.Clock.Run(0.3);
        Assert.True(thrown.IsDestroyed);
        Assert.False(carried.IsDestroyed);
    }
}

public sealed class CabinetHandTests
{
    [Fact]
    public void A_hand_gripping_a_handle_swings_both_doors()
    {
        var clock = new Lockstep { FrameSeconds = 0.02 };
        var world = clock.AddWorld("cabinet-hand", seed: 2);
        world.LogToConsole = false;
        CabinetHandleSteam right;
        using (world.Enter())
        {
            Sketchfray.Game.Drawing.DrawingTemplates.Register(world);
            LauncherSceneBuilder.Cabinet(world);
            EngineObject.Instantiate(Sketchfray.Game.Drawing.DrawingTemplates.Rig, Vector3.Zero, Quaternion.Identity);
        }
        clock.Step();
        using (world.Enter()) right = world.FindObjectsOfType<CabinetHandleSteam>().Single(d => d.rightDoor);
        var hand = Sketchfray.Engine.XR.XRInputState.Of(world).rightHand;
        using (world.Enter())
        {
            var rig = world.FindObjectOfType<Sketchfray.Engine.XR.XRRig>()!;
            // A hand's position is given in the rig's tracking space, so the handle's world
            // position is converted into the floor offset's space, or the rig's own when there is
            // no offset.
            var space = rig.cameraFloorOffsetObject?.transform ?? rig.transform;
            hand.position = space.InverseTransformPoint(right.transform.position);
        }
        // The hand rests on the handle for 0.1 seconds with an open grip first, so that the grip
        // then closes on a handle already in reach.
        hand.isTracked = true;
        clock.Run(0.1);
        hand.grip = 1f;
        clock.Run(0.1);
        Assert.True(right.isChanging && right.otherDoor!.isChanging, $"the pull did not reach the doors at {right.transform.position}");
        clock.Run(3);
        // Open, both doors stand out in front of the cabinet, towards the player, never inside it.
        using (world.Enter())
            foreach (var door in new[] { right, right.otherDoor! })
            {
                // The panel hangs beside the handle under the door's parent, and that parent's own
                // parent gives the cabinet's space, where negative Z is the front.
                var panel = door.transform.parent!.Find("DoorPanel")!;
                var local = door.transform.parent!.parent!.InverseTransformPoint(panel.position);
                Assert.True(local.Z < -0.3f, $"{door.name} of the {(door.rightDoor ? "right" : "left")} door stands at {local} in the cabinet's space");
            }
    }
}

public sealed class RoomCabinetTests
{
    [Fact]
    public void The_masters_pull_swings_the_doors_everywhere_and_a_phones_forged_swing_changes_nothing()
    {
        var clock = new Lockstep { FrameSeconds = 0.02 };
        using var bed = NetworkTestBed.InMemory(clock);
        var worlds = new[] { bed.AddClient("The Artist"), bed.AddClient("Ada") };
        var doors = new Dictionary<World, CabinetHandleSteam>();
        var cabinets = new Dictionary<World, CabinetHandler>();
        foreach (var w in worlds)
        {
            w.LogToConsole = false;
            w.LogSink = new MemoryLogSink();
            bed.Join(w, "CABN", new RoomOptions { MaxPlayers = 4 });
        }
        // Both clients must be in the room before each builds its own copy of the cabinet, as the
        // doors' calls travel between those copies.
        bed.RunUntilAllSee(2, worlds);
        foreach (var w in worlds)
            using (w.Enter())
            {
                cabinets[w] = LauncherSceneBuilder.Cabinet(w);
                doors[w] = w.FindObjectsOfType<CabinetHandleSteam>().Single(d => d.rightDoor);
            }
        clock.Run(0.2);

        // A phone's forged swing is refused everywhere, its own copy included.
        using (worlds[1].Enter()) doors[worlds[1]].pV!.RPC(nameof(CabinetHandleSteam.RotateDoor), RpcTarget.All);
        clock.Run(0.5);
        // Half a second is enough for a swing to have begun, so isChanging would show it even
        // though isOpen might not yet.
        Assert.All(worlds, w => Assert.False(doors[w].isChanging || cabinets[w].isOpen, $"{w} swung its doors"));

        using (worlds[0].Enter()) doors[worlds[0]].Pull();
        clock.Run(4);
        Assert.All(worlds, w => Assert.True(cabinets[w].isOpen, $"{w}: the doors did not open"));
        // Eleven in each world also rules out a double fill, which would happen if both clients'
        // objects were added together.
        Assert.All(worlds, w => { using (w.Enter()) Assert.Equal(11, w.FindObjectsOfType<CabinetObject>().Count); });
    }
}
