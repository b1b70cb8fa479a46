/*
 * Simulates jointed rigidbodies and checks where they come to rest. Both tests build their objects
 * inside the fixture's `In`, step the world with `Run`, then read body positions. One hangs a
 * chain from a kinematic hook and checks the spacing link by link; the other lets a weight settle
 * on a spring before pulling hard enough to break it.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;

namespace Sketchfray.Engine.Tests.Physics;

public sealed class JointTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chain_of_hinged_links_hangs_from_its_anchor_without_coming_apart(bool swingFirst)
    {
        var f = new PhysicsFixture();
        var links = new List<Rigidbody>();
        f.In(() =>
        {
            var top = new GameObject("hook");
            top.transform.position = new Vector3(0, 5, 0);
            var prev = top.Add<Rigidbody>();
            prev.isKinematic = true;
            for (var i = 1; i <= 6; i++)
            {
                var go = new GameObject($"link{i}");
                // Laid out sideways when asked, so the chain has to swing down to hang.
                go.transform.position = swingFirst ? new Vector3(i * 0.5f, 5, 0) : new Vector3(0, 5 - i * 0.5f, 0);
                var capsule = go.Add<CapsuleCollider>();
                capsule.radius = 0.1f;
                capsule.height = 0.6f;
                var body = go.Add<Rigidbody>();
                body.freezeRotation = true;
                var hinge = go.Add<HingeJoint>();
                hinge.connectedBody = prev;
                hinge.anchor = new Vector3(0, 0.25f, 0);
                links.Add(body);
                prev = body;
            }
        });
        f.Run(6);
        // Starts from the hook, then moves down link by link. Both layouts place neighbours 0.5
        // apart, so 0.4 to 0.6 allows some give but not a parted joint.
        var above = new Vector3(0, 5, 0);
        foreach (var link in links)
        {
            var gap = Vector3.Distance(above, link.position);
            Assert.InRange(gap, 0.4f, 0.6f);
            above = link.position;
        }
        // A chain hanging straight ends at 5 - 6 * 0.5 = 2. The sideways layout starts with this
        // link at height 5, so only a real swing gets it below 3.
        Assert.True(links[^1].position.Y < 3f, $"the end of the chain hangs down: {links[^1].position}");
    }

    [Fact]
    public void A_spring_joint_holds_a_weight_at_its_stretch_and_breaks_under_too_much_pull()
    {
        var f = new PhysicsFixture();
        Rigidbody weight = null!;
        SpringJoint joint = null!;
        f.In(() =>
        {
            var go = new GameObject("weight");
            go.transform.position = new Vector3(0, 2, 0);
            weight = go.Add<Rigidbody>();
            weight.mass = 2f;
            joint = go.Add<SpringJoint>();
            joint.spring = 100f;
            joint.damper = 10f;
        });
        f.Run(5);
        // Rest where the spring carries the weight: m g / k = 2 * 9.81 / 100.
        Assert.Equal(2f - 0.196f, weight.position.Y, 1);
        Assert.InRange(weight.velocity.Length(), 0f, 0.05f);

        f.In(() =>
        {
            // Set only once the weight has settled: its load is about 19.6, well under 50, so it
            // takes the added 5000 to break the joint.
            joint.breakForce = 50f;
            weight.AddForce(new Vector3(0, -5000, 0));
        });
        f.Run(0.5);
        Assert.True(joint.IsDestroyed);
        Assert.True(weight.position.Y < 1.5f);
    }
}
