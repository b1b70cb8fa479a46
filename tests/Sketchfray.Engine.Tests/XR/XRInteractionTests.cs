/*
 * Checks how tracked hands touch, point at, hold and release objects, for both the interactor
 * components and the separate Hand component. Each test builds a small scene, writes poses and
 * button values into the world's XR state, then steps one frame so that components react before
 * anything is asserted. The order matters: a value written after the step is not seen until the
 * next one. Distances are chosen around cubes 0.2 wide, whose faces lie 0.1 from their centres.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;

namespace Sketchfray.Engine.Tests.XR;

public sealed class XRInteractionTests
{
    /// <summary>
    /// Holds one world on a stepped clock together with its XR state, so a test changes input and
    /// then calls Frame to let it take effect.
    /// </summary>
    sealed class Bed
    {
        public readonly Lockstep party = new() { FrameSeconds = 0.02 };
        public readonly World world;
        public readonly XRInputState xr;
        public Bed()
        {
            world = party.AddWorld("w");
            xr = XRInputState.Of(world);
        }
        public void Frame() => party.Step();
    }

    static GameObject Cube(World w, Vector3 at, string name = "Cube")
    {
        // Primitives.Create is given no world, so the intended one has to be current while the
        // cube is made.
        using var _ = w.Enter();
        var go = Primitives.Create(PrimitiveType.Cube, name);
        go.transform.position = at;
        go.transform.localScale = new Vector3(0.2f);
        return go;
    }

    static XRDirectInteractor RightHand(World w)
    {
        using var _ = w.Enter();
        var hand = new GameObject(w, "RightHand");
        // The node ties this object to the right-hand device, so tests move the hand by writing to
        // xr.rightHand rather than to the transform.
        hand.AddComponent<XRController>().controllerNode = XRNode.RightHand;
        return hand.AddComponent<XRDirectInteractor>();
    }

    [Fact]
    public void A_direct_hand_hovers_selects_with_grip_and_activates_with_trigger_in_order()
    {
        var bed = new Bed();
        var target = Cube(bed.world, new Vector3(0, 1, 1)).AddComponent<XRSimpleInteractable>();
        var hand = RightHand(bed.world);
        var log = new List<string>();
        target.hoverEntered.AddListener(a => log.Add($"hover+ {a.interactorObject.name}"));
        target.hoverExited.AddListener(_ => log.Add("hover-"));
        target.selectEntered.AddListener(_ => log.Add("select+"));
        target.selectExited.AddListener(_ => log.Add("select-"));
        target.activated.AddListener(_ => log.Add("activate"));
        target.deactivated.AddListener(_ => log.Add("deactivate"));
        var dev = bed.xr.rightHand;

        // The cube's front face is at z = 0.9. A hand at 0.5 is 0.4 short of it and must log
        // nothing; at 0.95 it is inside the cube and hovers.
        dev.position = new Vector3(0, 1, 0.5f);
        bed.Frame();
        Assert.Empty(log);
        dev.position = new Vector3(0, 1, 0.95f);
        bed.Frame();
        dev.grip = 1;
        bed.Frame();
        dev.trigger = 1;
        bed.Frame();
        dev.trigger = 0;
        // Trigger and grip are let go in the same frame while the hand is still inside the cube,
        // so selection ends first and the hover ends a frame later, when the hand moves away.
        dev.grip = 0;
        bed.Frame();
        dev.position = new Vector3(0, 1, 0.2f);
        bed.Frame();

        // "deactivate" is filtered out, so this test checks neither its place in the order nor
        // that it happens.
        Assert.Equal(["hover+ RightHand", "select+", "activate", "select-", "hover-"], log.Where(l => l != "deactivate"));
        Assert.False(target.isHovered);
        Assert.False(hand.hasSelection);
    }

    [Fact]
    public void Interaction_layers_that_share_no_bit_never_meet()
    {
        var bed = new Bed();
        var target = Cube(bed.world, new Vector3(0, 1, 1)).AddComponent<XRSimpleInteractable>();
        // Layers are bit masks: 8 and 4 share no bit, so the hand may sit at the cube's centre
        // without hovering. Adding bit 3 to the hand makes 12, and 12 & 8 is not zero.
        target.interactionLayers = 1 << 3;
        var hand = RightHand(bed.world);
        hand.interactionLayers = 1 << 2;
        bed.xr.rightHand.position = new Vector3(0, 1, 1);
        bed.Frame();
        Assert.False(target.isHovered);
        hand.interactionLayers = (1 << 2) | (1 << 3);
        bed.Frame();
        Assert.True(target.isHovered);
    }

    [Fact]
    public void A_ray_hovers_what_it_points_at_and_may_activate_it_without_holding()
    {
        var bed = new Bed();
        var near = Cube(bed.world, new Vector3(0, 1, 2), "Near").AddComponent<XRSimpleInteractable>();
        var far = Cube(bed.world, new Vector3(0, 1, 4), "Far").AddComponent<XRSimpleInteractable>();
        XRRayInteractor ray;
        using (bed.world.Enter())
        {
            var hand = new GameObject(bed.world, "Pointer");
            hand.AddComponent<XRController>().controllerNode = XRNode.RightHand;
            ray = hand.AddComponent<XRRayInteractor>();
            // Without this the trigger would need a held object; here the grip is never pressed.
            ray.allowHoveredActivate = true;
        }
        var activations = 0;
        near.activated.AddListener(_ => activations++);
        var dev = bed.xr.rightHand;
        dev.position = new Vector3(0, 1, 0);
        dev.rotation = Quaternion.Identity;
        bed.Frame();
        Assert.True(near.isHovered);
        // Both cubes lie on the ray along +Z, and the nearer one blocks the farther.
        Assert.False(far.isHovered);
        Assert.True(ray.TryGetHitInfo(out var point, out _));
        // The near cube is centred at z = 2, so the ray meets its front face at 2 - 0.1 = 1.9.
        Assert.Equal(1.9f, point.Z, 3);

        dev.trigger = 1;
        // The trigger stays down for two frames, yet just one activation counts: it fires on the
        // press, not while held.
        bed.Frame();
        bed.Frame();
        Assert.Equal(1, activations);

        // A quarter turn about Y points the ray away from both cubes, so the hover must end.
        dev.rotation = VectorMath.Euler(0, 90, 0);
        bed.Frame();
        Assert.False(near.isHovered);
    }

    [Fact]
    public void A_grabbed_object_follows_the_hand_and_keeps_its_offset()
    {
        var bed = new Bed();
        var go = Cube(bed.world, new Vector3(0, 1, 1));
        using (bed.world.Enter()) go.AddComponent<Rigidbody>();
        var grab = go.AddComponent<XRGrabInteractable>();
        RightHand(bed.world);
        var dev = bed.xr.rightHand;
        dev.position = new Vector3(0, 1, 0.95f);
        bed.Frame();
        dev.grip = 1;
        bed.Frame();
        Assert.True(grab.isSelected);
        // The body is kinematic while held, so physics does not pull it from the hand. Releasing
        // the grip must give back the non-kinematic state it had before.
        Assert.True(go.GetComponent<Rigidbody>()!.isKinematic);
        dev.position = new Vector3(0.5f, 1.2f, 0.95f);
        bed.Frame();
        // The grab happened with the hand at z = 0.95 and the cube at 1, an offset of 0.05. The
        // hand then moves by (0.5, 0.2, 0) and the cube moves by the same amount, not onto the
        // hand.
        Assert.Equal(new Vector3(0.5f, 1.2f, 1f), go.transform.position, new Vector3Comparer(1e-4f));
        dev.grip = 0;
        bed.Frame();
        Assert.False(grab.isSelected);
        Assert.False(go.GetComponent<Rigidbody>()!.isKinematic);
    }

    [Fact]
    public void The_rig_camera_follows_the_head_and_haptics_are_recorded()
    {
        var bed = new Bed();
        XRRig rig;
        using (bed.world.Enter()) rig = new GameObject(bed.world, "Rig").AddComponent<XRRig>();
        rig.transform.position = new Vector3(2, 0, 0);
        bed.xr.head.position = new Vector3(0, 1.7f, 0.1f);
        bed.Frame();
        // The head pose is relative to the rig: (2, 0, 0) + (0, 1.7, 0.1) gives (2, 1.7, 0.1).
        Assert.Equal(new Vector3(2, 1.7f, 0.1f), rig.cameraGameObject!.transform.position, new Vector3Comparer(1e-4f));
        using (bed.world.Enter()) Assert.Same(rig.camera, Camera.main);

        bed.xr.rightHand.SendHapticImpulse(0, 0.8f, 0.5f);
        // No frame runs after the impulse, so its start is the current time. It lasts 0.5 seconds:
        // 0.2 later it is still at 0.8, and 0.6 later it has ended.
        Assert.Equal(0.8f, bed.xr.rightHand.HapticAmplitudeAt(bed.world.Time.unscaledTime + 0.2f));
        Assert.Equal(0f, bed.xr.rightHand.HapticAmplitudeAt(bed.world.Time.unscaledTime + 0.6f));
        Assert.Single(bed.xr.rightHand.hapticHistory);
    }

    /// <summary>
    /// Sits on the held object and records the hand's callbacks in the order they arrive.
    /// </summary>
    sealed class HandLog : Behaviour, IHandCallbacks
    {
        public readonly List<string> log = [];
        public void OnHandHoverBegin(Hand hand) => log.Add("begin");
        public void OnHandHoverEnd(Hand hand) => log.Add("end");
        public void OnAttachedToHand(Hand hand) => log.Add("attached");
        public void OnDetachedFromHand(Hand hand) => log.Add("detached");
    }

    [Fact]
    public void A_kit_hand_hovers_by_proximity_grabs_by_pinch_and_attaches_with_flags()
    {
        var bed = new Bed();
        var go = Cube(bed.world, new Vector3(0, 1, 1), "Hammer");
        Hand hand;
        HandLog log;
        using (bed.world.Enter())
        {
            go.AddComponent<Interactable>();
            go.AddComponent<Rigidbody>();
            log = go.AddComponent<HandLog>();
            hand = new GameObject(bed.world, "RightHand").AddComponent<Hand>();
        }
        var dev = bed.xr.rightHand;
        dev.position = new Vector3(0, 1, 0.5f);
        bed.Frame();
        Assert.Null(hand.hoveringInteractable);
        // The hand is 0.02 short of the front face at 0.9, so hovering needs closeness, not
        // contact. At 0.5 the gap of 0.4 was too wide.
        dev.position = new Vector3(0, 1, 0.88f);
        bed.Frame();
        Assert.Equal(go.GetComponent<Interactable>(), hand.hoveringInteractable);

        dev.trigger = 1;
        bed.Frame();
        using (bed.world.Enter())
        {
            Assert.Equal(GrabTypes.Pinch, hand.GetGrabStarting());
            // The hand only reports that a grab is starting; the caller decides to attach. Both
            // calls come straight after the frame that saw the press.
            hand.AttachObject(go, GrabTypes.Pinch, (AttachmentFlags)47);
        }
        Assert.Same(hand.transform, go.transform.parent);
        Assert.True(go.GetComponent<Rigidbody>()!.isKinematic);
        dev.trigger = 0;
        bed.Frame();
        using (bed.world.Enter())
        {
            Assert.Equal(GrabTypes.Pinch, hand.GetGrabEnding());
            hand.DetachObject(go);
        }
        // The cube had no parent before the grab, so detaching must leave it at the top level
        // again, with its body back under physics.
        Assert.Null(go.transform.parent);
        Assert.False(go.GetComponent<Rigidbody>()!.isKinematic);
        // A held object is not hovered: the hover ends while it is held.
        Assert.Equal(["begin", "attached", "end", "detached"], log.log.Take(4));
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal but may differ in their bits, so a hash of
        /// the components could split them. A constant keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
