/*
 * Checks which objects hear of a contact, what a throwing handler does to the others, and how rays
 * and balls meet a triangle mesh. Each test builds its own PhysicsFixture, makes colliders in it
 * and adds ContactLog components that write callbacks to a list. It then runs the clock and
 * compares the list. Ray and sphere queries go through the alias P and answer at once, without a
 * run.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using P = Sketchfray.Engine.Physics.Physics;

namespace Sketchfray.Engine.Tests.Physics;

public sealed class CallbackTests
{
    sealed class Throws : Behaviour
    {
        public override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_collider_on_a_child_reports_to_its_own_object_and_to_the_bodys_object()
    {
        var f = new PhysicsFixture();
        var log = new List<string>();
        f.Make<BoxCollider>("floor", new Vector3(0, -0.5f, 0), b => b.size = new Vector3(10, 1, 10));
        f.In(() =>
        {
            var hand = new GameObject("hand");
            hand.transform.position = new Vector3(0, 1, 0);
            hand.Add<Rigidbody>();
            hand.Add<ContactLog>().log = log;
            var finger = new GameObject("finger");
            // The false places the finger relative to the hand, so it starts at y 1 with it and
            // not at the world's origin. The body sits on the hand and the collider on the finger,
            // which is what makes two objects hear of one contact.
            finger.transform.SetParent(hand.transform, false);
            finger.Add<SphereCollider>().radius = 0.2f;
            finger.Add<ContactLog>().log = log;
        });
        f.Run(1.5);
        // Sorted first, because the test does not fix which of the two hears of it first.
        Assert.Equal(["finger.CollisionEnter(floor)", "hand.CollisionEnter(floor)"], log.Order());
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_handlers_still_run()
    {
        var f = new PhysicsFixture();
        var sink = new MemoryLogSink();
        f.World.LogSink = sink;
        var zone = f.Make<SphereCollider>("zone", Vector3.Zero, s => s.isTrigger = true);
        f.Make<SphereCollider>("ball", new Vector3(0.1f, 0, 0));
        List<string> log = null!;
        f.In(() =>
        {
            // Added before the log, so that a handler which throws comes ahead of one that must
            // still run.
            zone.gameObject.Add<Throws>();
            log = zone.gameObject.Add<ContactLog>().log;
        });
        f.Run(0.1);
        Assert.Equal(["zone.TriggerEnter(ball)"], log);
        Assert.Contains(sink.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void A_mesh_collider_is_hit_on_its_triangles_not_its_box()
    {
        var f = new PhysicsFixture();
        // A right triangle in the xy plane: (0,0), (2,0), (0,2), facing -z, at z = 3.
        var mesh = new Mesh { vertices = [new(0, 0, 0), new(2, 0, 0), new(0, 2, 0)], triangles = [0, 2, 1] };
        var ramp = f.Make<MeshCollider>("ramp", new Vector3(0, 0, 3), m => m.sharedMesh = mesh);
        f.In(() =>
        {
            Assert.True(P.Raycast(new Vector3(0.5f, 0.5f, 0), Vector3.UnitZ, out var hit));
            Assert.Equal(3f, hit.distance, 4);
            // The vertex order 0, 2, 1 gives the edge product (0, 2, 0) x (2, 0, 0) = (0, 0, -4),
            // hence a normal along -z.
            Assert.Equal(-Vector3.UnitZ, hit.normal);
            Assert.False(P.Raycast(new Vector3(1.8f, 1.8f, 0), Vector3.UnitZ, 10f)); // inside the box, outside the triangle
            // Comes from behind the face, from z 10 down to z 3, which makes 7. The mesh is hit
            // from its back as well.
            Assert.True(ramp.Raycast(new Ray(new Vector3(0.2f, 1.5f, 10), -Vector3.UnitZ), out hit, 20f));
            Assert.Equal(7f, hit.distance, 4);
        });
    }

    [Fact]
    public void A_ball_touches_a_mesh_only_where_its_triangles_are()
    {
        var f = new PhysicsFixture();
        var mesh = new Mesh { vertices = [new(0, 0, 0), new(2, 0, 0), new(0, 2, 0)], triangles = [0, 2, 1] };
        var stroke = f.Make<MeshCollider>("stroke", new Vector3(0, 0, 3), m => m.sharedMesh = mesh);
        var log = new List<string>();
        // The centre is 0.2 in front of the face and the radius is 0.3, so the ball starts 0.1
        // deep and must be pushed back to about z 2.7.
        var near = f.Make<SphereCollider>("near", new Vector3(0.5f, 0.5f, 2.8f), s => s.radius = 0.3f);
        // The slanted edge lies on x + y = 2 and this centre is at 3.6, about 1.13 away from it,
        // well beyond the radius.
        var corner = f.Make<SphereCollider>("corner", new Vector3(1.8f, 1.8f, 3f), s => s.radius = 0.3f);
        f.In(() =>
        {
            foreach (var c in new Collider[] { near, corner })
            {
                var body = c.gameObject.Add<Rigidbody>();
                body.useGravity = false;
                c.gameObject.Add<ContactLog>().log = log;
            }
            // A layer of its own lets the mask 1 << 8 pick out the mesh. Without the mask the
            // balls, which sit at the queried points, could answer the checks themselves.
            stroke.gameObject.layer = 8;
            Assert.True(P.CheckSphere(new Vector3(0.5f, 0.5f, 2.8f), 0.3f, 1 << 8));
            Assert.False(P.CheckSphere(new Vector3(1.8f, 1.8f, 3f), 0.3f, 1 << 8)); // inside the mesh's box, away from the triangle
        });
        f.Run(0.1);
        Assert.Equal(["near.CollisionEnter(stroke)"], log);
        Assert.True(near.transform.position.Z <= 2.71f, $"pushed back off the face: {near.transform.position}");
    }
}
