/*
 * Tests the physics queries: rays, overlaps, sphere casts, and the layer names used to build their
 * masks. Most tests place a few colliders through the fixture and query them inside `In`, often
 * with no step after a move, so the answers must reflect the current transforms. Expected
 * distances follow from the shapes' dimensions. `Walls` is the scene shared by the two tests of
 * mask, trigger rule and hit order.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using P = Sketchfray.Engine.Physics.Physics;

namespace Sketchfray.Engine.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>Three walls along +z: a trigger on layer 0 at z=2, a solid on "Hands" (10) at z=4, a solid on 0 at z=6.</summary>
    static PhysicsFixture Walls()
    {
        var f = new PhysicsFixture();
        // Layer names are kept per world, so the name is set inside the world that the queries
        // will run in.
        f.In(() => LayerMask.SetLayerName(10, "Hands"));
        f.Make<BoxCollider>("trigger", new Vector3(0, 0, 2), b => { b.isTrigger = true; b.size = new Vector3(2, 2, 0.2f); });
        var hands = f.Make<BoxCollider>("hands", new Vector3(0, 0, 4), b => b.size = new Vector3(2, 2, 0.2f));
        f.In(() => hands.gameObject.layer = 10);
        f.Make<BoxCollider>("default", new Vector3(0, 0, 6), b => b.size = new Vector3(2, 2, 0.2f));
        return f;
    }

    /// <summary>
    /// The walls are 0.2 deep, so a ray from the origin meets the near face 0.1 before the centre:
    /// 1.9, 3.9 or 5.9. A null name means a miss; no wall is on the UI layer.
    /// </summary>
    [Theory]
    [InlineData("all", QueryTriggerInteraction.Collide, "trigger", 1.9f)]
    [InlineData("all", QueryTriggerInteraction.Ignore, "hands", 3.9f)]
    [InlineData("Hands", QueryTriggerInteraction.Collide, "hands", 3.9f)]
    [InlineData("Default", QueryTriggerInteraction.Ignore, "default", 5.9f)]
    [InlineData("UI", QueryTriggerInteraction.Collide, null, 0f)]
    public void A_ray_hits_the_nearest_collider_its_mask_and_trigger_rule_allow(string mask, QueryTriggerInteraction q, string? expected, float distance)
    {
        var f = Walls();
        f.In(() =>
        {
            var layers = mask == "all" ? P.AllLayers : LayerMask.GetMask(mask);
            var hit = P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, layers, q);
            Assert.Equal(expected != null, hit);
            // After a miss there is no hit to examine.
            if (expected == null) return;
            Assert.Equal(expected, h.transform.name);
            Assert.Equal(distance, h.distance, 3);
            Assert.Equal(new Vector3(0, 0, distance), h.point);
            Assert.Equal(-Vector3.UnitZ, h.normal);
        });
    }

    [Fact]
    public void A_ray_stops_at_its_length_and_RaycastAll_lists_every_hit_nearest_first()
    {
        var f = Walls();
        f.In(() =>
        {
            // The Hands wall begins at 3.9, beyond the ray's 3.5.
            Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, 3.5f, LayerMask.GetMask("Hands")));
            var all = P.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 100f, P.AllLayers, QueryTriggerInteraction.Collide);
            Assert.Equal(["trigger", "hands", "default"], all.Select(h => h.collider.name));
            // The short overload below names no trigger rule, so this switch decides: the trigger
            // wall drops out and the two solid ones remain.
            P.queriesHitTriggers = false;
            Assert.Equal(2, P.RaycastAll(Vector3.Zero, Vector3.UnitZ).Length);
        });
    }

    [Fact]
    public void Layer_names_belong_to_each_world()
    {
        // Uses `Lockstep` directly because the fixture holds just one world.
        var party = new Lockstep();
        var a = party.AddWorld("a");
        var b = party.AddWorld("b");
        using (a.Enter()) LayerMask.SetLayerName(10, "Hands");
        using (a.Enter())
        {
            Assert.Equal(10, LayerMask.NameToLayer("Hands"));
            Assert.Equal(5, LayerMask.NameToLayer("UI"));
            // "Nothing" names no layer and adds no bit. The rest gives 1024 | 1 = 1025, as the
            // shift binds tighter than the or.
            Assert.Equal(1 << 10 | 1, LayerMask.GetMask("Hands", "Default", "Nothing"));
        }
        using (b.Enter())
        {
            // The name set in world a is unknown here, which gives -1, while the built-in names
            // exist in this world too.
            Assert.Equal(-1, LayerMask.NameToLayer("Hands"));
            Assert.Equal("Default", LayerMask.LayerToName(0));
        }
    }

    [Fact]
    public void Rays_see_rotated_and_scaled_shapes_and_report_the_body()
    {
        var f = new PhysicsFixture();
        // A capsule lying along world x (local y turned by 90 degrees about z), scaled 2x: 4 long, radius 1.
        var cap = f.Make<CapsuleCollider>("log", new Vector3(0, 0, 5), c => { c.radius = 0.5f; c.height = 2f; });
        var box = f.Make<BoxCollider>("crate", new Vector3(0, 5, 0));
        Rigidbody body = null!;
        f.In(() =>
        {
            cap.transform.rotation = VectorMath.Euler(0, 0, 90);
            cap.transform.localScale = new Vector3(2, 2, 2);
            box.transform.rotation = VectorMath.Euler(0, 45, 0);
            body = box.gameObject.Add<Rigidbody>();

            // The log spans x from -2 to 2, with its straight part from -1 to 1. At x = 0.5 the
            // ray meets the full radius, at 5 - 1 = 4.
            Assert.True(P.Raycast(new Vector3(0.5f, 0, 0), Vector3.UnitZ, out var h));
            Assert.Equal(4f, h.distance, 3); // the cylinder part, radius 1
            Assert.False(P.Raycast(new Vector3(2.2f, 0, 0), Vector3.UnitZ, 100f)); // past the rounded end
            Assert.True(P.Raycast(new Vector3(-1.9f, 0, 0), Vector3.UnitZ, out h));
            // At x = -1.9 the ray is 0.9 from the end cap's centre, so the surface is sqrt(1 -
            // 0.81), about 0.44, in front of z = 5: a distance near 4.56.
            Assert.True(h.distance > 4f && h.distance < 5f);

            // The box turned 45 degrees shows an edge: a ray from -x meets it at 0.5*sqrt(2) from the centre.
            Assert.True(P.Raycast(new Vector3(-3, 5, 0), Vector3.UnitX, out h));
            Assert.Equal(3f - MathF.Sqrt(0.5f), h.distance, 3);
            Assert.Same(body, h.rigidbody);
            Assert.Equal(new Vector3(0, 5, 0), box.bounds.center);
            // Bounds stay aligned to the world axes, so the unit box turned by 45 degrees needs
            // its diagonal as width.
            Assert.Equal(MathF.Sqrt(2f), box.bounds.size.X, 3);
        });
    }

    [Fact]
    public void Overlap_tests_find_shapes_by_mask_and_trigger_rule()
    {
        var f = new PhysicsFixture();
        f.Make<SphereCollider>("near", new Vector3(1, 0, 0));
        f.Make<BoxCollider>("far", new Vector3(5, 0, 0));
        var trig = f.Make<CapsuleCollider>("zone", new Vector3(0, 1.2f, 0), c => c.isTrigger = true);
        f.Run(0.1); // the step re-sorts the colliders; queries do not depend on that order
        f.In(() =>
        {
            trig.gameObject.layer = 4;
            // Names are sorted before comparing, so the test does not rely on the order in which
            // overlaps are returned.
            Assert.Equal(["near", "zone"], P.OverlapSphere(Vector3.Zero, 1f).Select(c => c.name).Order());
            Assert.Equal(["near"], P.OverlapSphere(Vector3.Zero, 1f, P.AllLayers, QueryTriggerInteraction.Ignore).Select(c => c.name));
            Assert.Equal(["zone"], P.OverlapSphere(Vector3.Zero, 1f, 1 << 4).Select(c => c.name));
            // The second argument is half extents: the box reaches 4 + 0.6 = 4.6 and so overlaps
            // the crate-sized "far", which begins at 4.5. Read as a full size it would stop at
            // 4.3.
            Assert.Equal(["far"], P.OverlapBox(new Vector3(4, 0, 0), new Vector3(0.6f, 0.1f, 0.1f), Quaternion.Identity).Select(c => c.name));
            // Between "near", ending at x = 1.5, and "far", starting at 4.5, there is a gap of 1.5
            // either side of x = 3. A radius of 0.4 fits in it; 1.6 does not.
            Assert.False(P.CheckSphere(new Vector3(3, 0, 0), 0.4f));
            Assert.True(P.CheckSphere(new Vector3(3, 0, 0), 1.6f));
            Assert.Equal(new Vector3(0.5f, 0, 0), f.World.FindByName("near")!.GetComponent<Collider>()!.ClosestPoint(new Vector3(-3, 0, 0)));
        });
    }

    [Fact]
    public void A_sphere_cast_stops_where_the_ball_first_touches()
    {
        var f = new PhysicsFixture();
        f.Make<BoxCollider>("wall", new Vector3(0, 0, 5));
        f.Make<SphereCollider>("ball", new Vector3(10, 0, 5), s => s.radius = 1f);
        f.In(() =>
        {
            Assert.True(P.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 20f));
            // The distance is how far the ball's centre travels, not how far away the contact is:
            // the face is at 4.5 and the radius takes off 0.5.
            Assert.Equal(4f, hit.distance, 4);
            Assert.Equal(new Vector3(0, 0, 4.5f), hit.point);
            Assert.Equal("wall", hit.collider.name);

            // Off-centre past a ball: the cast touches it where the centres are 1.5 apart.
            Assert.True(P.SphereCast(new Vector3(11.2f, 0, 0), 0.5f, Vector3.UnitZ, out hit, 20f));
            // The path passes 1.2 to the side, so contact comes sqrt(1.5² - 1.2²) = 0.9 before the
            // centre at z = 5. A thin ray on the same line misses, as 1.2 exceeds the ball's
            // radius of 1.
            Assert.Equal(5f - 0.9f, hit.distance, 3);
            Assert.False(P.Raycast(new Vector3(11.2f, 0, 0), Vector3.UnitZ, 20f));
        });
    }
}
