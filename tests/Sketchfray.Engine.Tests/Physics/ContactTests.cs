/*
 * Runs small physics scenes and checks the contacts that come out of them: enter, stay and exit
 * events, landing, bouncing, pushing, ignored layers and fast movers. Each test makes colliders in
 * a new PhysicsFixture, adds bodies and ContactLog components, and then advances the clock with
 * Run or single steps. Results are read from positions, velocities, the list of logged events or
 * PhysicsWorld's contact count. Bodies and settings have to be in place before the first step,
 * since the expected numbers are worked out from the starting layout.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;

namespace Sketchfray.Engine.Tests.Physics;

public sealed class ContactTests
{
    /// <summary>Moves its object along x by a fixed speed every physics step (a hand moved by code, no body).</summary>
    sealed class Mover : Behaviour
    {
        public float speed = 2f;
        /// <summary>
        /// Moves by the step's own length, so the distance depends on the time run and not on the
        /// number of steps: 0.5 s at speed 2 is 1 unit.
        /// </summary>
        public override void FixedUpdate() => transform.position += new Vector3(speed * Time.deltaTime, 0, 0);
    }

    [Fact]
    public void A_moving_collider_enters_stays_in_and_leaves_a_static_trigger()
    {
        var f = new PhysicsFixture();
        var button = f.Make<BoxCollider>("button", Vector3.Zero, b => b.isTrigger = true);
        var hand = f.Make<SphereCollider>("hand", new Vector3(-2, 0, 0), s => s.radius = 0.25f);
        var log = new List<string>();
        ContactLog buttonLog = null!, handLog = null!;
        f.In(() =>
        {
            buttonLog = button.gameObject.Add<ContactLog>();
            handLog = hand.gameObject.Add<ContactLog>();
            // Both sides write to one list, so the comparison also fixes the order in which they
            // are told.
            buttonLog.log = handLog.log = log;
            hand.gameObject.Add<Mover>();
        });

        f.Run(0.5); // hand from -2 to -1: still clear of the box (its face is at -0.5, the ball's reach 0.25)
        Assert.Empty(log);
        f.Run(0.5); // now at 0: inside
        // The two touch while the hand's x lies between -0.75 and 0.75, the box's half size plus
        // the ball's radius. Each side hears of entering once, however many steps the contact
        // lasts.
        Assert.Equal(["button.TriggerEnter(hand)", "hand.TriggerEnter(button)"], log);
        // Stays are counted and not listed, and both sides must have been told equally often.
        Assert.True(buttonLog.stays > 0 && buttonLog.stays == handLog.stays);
        f.Run(1.0); // at 2: gone out the far side
        Assert.Equal(["button.TriggerEnter(hand)", "hand.TriggerEnter(button)", "button.TriggerExit(hand)", "hand.TriggerExit(button)"], log);
    }

    /// <summary>
    /// The ways a collider can vanish from a contact without moving away: switched off or
    /// destroyed, by itself or with its object.
    /// </summary>
    public enum Ending { DisableCollider, DeactivateObject, DestroyCollider, DestroyObject }

    [Theory]
    [InlineData(Ending.DisableCollider)]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.DestroyCollider)]
    [InlineData(Ending.DestroyObject)]
    public void A_trigger_contact_ends_with_exit_when_the_other_collider_goes_away(Ending ending)
    {
        var f = new PhysicsFixture();
        var zone = f.Make<SphereCollider>("zone", Vector3.Zero, s => { s.isTrigger = true; s.radius = 1f; });
        // Well inside the zone's radius of 1 and without a body, so it stays put and only its
        // removal can end the contact.
        var pen = f.Make<BoxCollider>("pen", new Vector3(0.2f, 0, 0));
        var log = f.In(() => zone.gameObject.Add<ContactLog>()).log;
        f.Run(0.1);
        Assert.Equal(["zone.TriggerEnter(pen)"], log);

        f.In(() =>
        {
            switch (ending)
            {
                case Ending.DisableCollider: pen.enabled = false; break;
                case Ending.DeactivateObject: pen.gameObject.SetActive(false); break;
                case Ending.DestroyCollider: EngineObject.Destroy(pen); break;
                case Ending.DestroyObject: EngineObject.Destroy(pen.gameObject); break;
            }
        });
        f.Run(0.1);
        // The exit still names the pen, even in the cases where the pen has been destroyed.
        Assert.Equal(["zone.TriggerEnter(pen)", "zone.TriggerExit(pen)"], log);
        // The pair itself must be gone too, not just reported as ended.
        Assert.Equal(0, f.In(() => PhysicsWorld.For(f.World).ContactCount));
    }

    [Fact]
    public void A_falling_ball_lands_on_a_box_and_comes_to_rest_on_it()
    {
        var f = new PhysicsFixture();
        var floor = f.Make<BoxCollider>("floor", new Vector3(0, -0.5f, 0), b => b.size = new Vector3(10, 1, 10));
        // The floor's top is at y 0, so the ball touches it when its centre reaches 0.5, after
        // falling 2.5 units.
        var ball = f.Make<SphereCollider>("ball", new Vector3(0, 3, 0), s => s.radius = 0.5f);
        Rigidbody body = null!;
        var log = new List<string>();
        f.In(() =>
        {
            body = ball.gameObject.Add<Rigidbody>();
            ball.gameObject.Add<ContactLog>().log = log;
            floor.gameObject.Add<ContactLog>().log = log;
        });

        f.Run(0.5);
        Assert.True(body.position.Y < 2.0f && body.velocity.Y < -3f, $"falling: {body.position}, {body.velocity}");
        Assert.Empty(log);
        f.Run(2.5);
        // Resting height is 0.5. The range lets the ball sink a little into the floor, or hover
        // slightly, without failing.
        Assert.InRange(body.position.Y, 0.45f, 0.52f);
        Assert.InRange(body.velocity.Length(), 0f, 0.3f);
        Assert.Equal(["floor.CollisionEnter(ball)", "ball.CollisionEnter(floor)"], log); // landed once, no bouncing
    }

    [Fact]
    public void A_bouncy_ball_bounces_and_a_kinematic_box_is_never_pushed()
    {
        var f = new PhysicsFixture();
        // Only the floor is given a bounciness here, and that has to be enough to throw the ball
        // back.
        var floor = f.Make<BoxCollider>("floor", new Vector3(0, -0.5f, 0), b => { b.size = new Vector3(10, 1, 10); b.bounciness = 0.8f; });
        var ball = f.Make<SphereCollider>("ball", new Vector3(0, 3, 0), s => s.radius = 0.5f);
        Rigidbody body = null!, floorBody = null!;
        f.In(() =>
        {
            body = ball.gameObject.Add<Rigidbody>();
            floorBody = floor.gameObject.Add<Rigidbody>();
            floorBody.isKinematic = true;
        });
        var rose = false;
        // Watches step by step and stops at the first clear upward speed, because a check at one
        // fixed time could fall anywhere in the bounce.
        for (var i = 0; i < 100 && !rose; i++)
        {
            f.Party.Step();
            rose = body.velocity.Y > 2f;
        }
        Assert.True(rose, "the ball should bounce back up");
        // Compared exactly: the kinematic floor must not give way at all when the ball strikes it.
        Assert.Equal(new Vector3(0, -0.5f, 0), floor.transform.position);
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other_and_report_nothing()
    {
        var f = new PhysicsFixture();
        var floor = f.Make<BoxCollider>("floor", new Vector3(0, -0.5f, 0), b => b.size = new Vector3(10, 1, 10));
        var ball = f.Make<SphereCollider>("ghost", new Vector3(0, 1, 0), s => s.radius = 0.5f);
        var log = new List<string>();
        f.In(() =>
        {
            ball.gameObject.layer = 9;
            ball.gameObject.Add<Rigidbody>();
            floor.gameObject.Add<ContactLog>().log = log;
            Sketchfray.Engine.Physics.Physics.IgnoreLayerCollision(0, 9);
            // Set as (0, 9) and asked as (9, 0), because the rule holds for the pair in either
            // order.
            Assert.True(Sketchfray.Engine.Physics.Physics.GetIgnoreLayerCollision(9, 0));
        });
        f.Run(1.5);
        // The floor reaches from y 0 down to -1, so a ball below -2 has passed right through it.
        Assert.True(ball.transform.position.Y < -2f);
        Assert.Empty(log);
    }

    [Fact]
    public void A_kinematic_body_moved_by_MovePosition_pushes_a_resting_box_aside()
    {
        var f = new PhysicsFixture();
        var crate = f.Make<BoxCollider>("crate", new Vector3(1, 0, 0));
        var paddle = f.Make<BoxCollider>("paddle", new Vector3(-1, 0, 0));
        Rigidbody pushBody = null!;
        f.In(() =>
        {
            var cb = crate.gameObject.Add<Rigidbody>();
            // There is no floor under the crate, so gravity would carry it away from the paddle.
            cb.useGravity = false;
            pushBody = paddle.gameObject.Add<Rigidbody>();
            pushBody.isKinematic = true;
        });
        for (var i = 1; i <= 50; i++)
        {
            // Gives a target just 0.04 further on before each step, so the paddle travels from -1
            // to 1 over the fifty steps instead of jumping there. With unit boxes it meets the
            // crate when its centre is at 0, in step 25.
            f.In(() => pushBody.MovePosition(new Vector3(-1 + i * 0.04f, 0, 0)));
            f.Party.Step();
        }
        Assert.Equal(1f, paddle.transform.position.X, 3);
        // The paddle's front face ends at 1.5, so a crate pushed clear of it has its centre at 2.
        // The check allows 0.01 of overlap.
        Assert.True(crate.transform.position.X >= 1.99f, $"crate at {crate.transform.position}");
    }

    [Fact]
    public void Contacts_found_by_the_broad_phase_match_a_check_of_every_pair()
    {
        var f = new PhysicsFixture();
        // A fixed seed gives the same scatter on each run, so a failure can be repeated.
        var rng = new Random(7);
        var colliders = new List<Collider>();
        for (var i = 0; i < 300; i++)
        {
            var p = new Vector3((float)rng.NextDouble() * 20, (float)rng.NextDouble() * 4, (float)rng.NextDouble() * 4);
            // Gives a hundred of each shape, so mixed pairs are covered as well as like ones. All
            // are triggers, so overlapping shapes are not pushed apart and the positions still
            // match when the pairs are checked afterwards.
            colliders.Add((i % 3) switch
            {
                0 => f.Make<SphereCollider>($"s{i}", p, s => { s.isTrigger = true; s.radius = 0.4f; }),
                1 => f.Make<BoxCollider>($"b{i}", p, b => { b.isTrigger = true; b.size = new Vector3(0.6f); }),
                _ => f.Make<CapsuleCollider>($"c{i}", p, c => { c.isTrigger = true; c.radius = 0.2f; c.height = 1f; c.direction = 2; }),
            });
        }
        f.Run(0.02);
        var expected = 0;
        f.In(() =>
        {
            // Starting j after i takes each pair once and never a collider with itself: 300 * 299
            // / 2 = 44850 checks.
            for (var i = 0; i < colliders.Count; i++)
                for (var j = i + 1; j < colliders.Count; j++)
                    if (Sketchfray.Engine.Physics.Physics.ComputePenetration(colliders[i], colliders[j], out _, out _)) expected++;
        });
        // Guards against a scatter with hardly any overlaps, where equal counts would prove
        // little.
        Assert.True(expected > 10, $"the scatter should make some overlaps ({expected})");
        Assert.Equal(expected, PhysicsWorld.For(f.World).ContactCount);
    }

    /// <summary>
    /// Without continuous detection the ball stands at z 4.8 after six steps and 5.6 after seven.
    /// At 4.8 it reaches only to 4.9, short of the pane's face at 4.975, so no step finds the two
    /// overlapping.
    /// </summary>
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, false)]
    [InlineData(CollisionDetectionMode.Continuous, true)]
    public void A_fast_ball_passes_a_thin_wall_unless_it_moves_continuously(CollisionDetectionMode mode, bool stopped)
    {
        var f = new PhysicsFixture();
        f.Make<BoxCollider>("pane", new Vector3(0, 0, 5), b => b.size = new Vector3(4, 4, 0.05f));
        var ball = f.Make<SphereCollider>("shot", Vector3.Zero, s => s.radius = 0.1f);
        var log = new List<string>();
        f.In(() =>
        {
            var body = ball.gameObject.Add<Rigidbody>();
            body.useGravity = false;
            body.collisionDetectionMode = mode;
            body.velocity = new Vector3(0, 0, 40f); // 0.8 m a step against a 5 cm pane
            ball.gameObject.Add<ContactLog>().log = log;
        });
        // Long enough for 10 units of free flight, twice the distance to the pane.
        f.Run(0.25);
        // Keep shoving it at the pane: a ball resting against it must not slip through either.
        for (var i = 0; i < 10; i++)
        {
            // Set anew before each step, since the contact takes the speed away again.
            f.In(() => ball.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 40f));
            f.Party.Step();
        }
        Assert.Equal(stopped, ball.transform.position.Z < 5f);
        // One flag answers both questions: a ball that is stopped must also report the hit, and
        // one that passes must report nothing.
        Assert.Equal(stopped, log.Contains("shot.CollisionEnter(pane)"));
    }

    public enum Shape { Ball, LyingCapsule, StandingCapsule, Crate, TurnedCrate }

    /// <summary>
    /// The height is the distance from the shape's centre to its lowest point. A lying capsule
    /// rests on its radius, 0.25, and a standing one on half its height of 2, which includes the
    /// round ends.
    /// </summary>
    [Theory]
    [InlineData(Shape.Ball, 0.5f)]
    [InlineData(Shape.LyingCapsule, 0.25f)]
    [InlineData(Shape.StandingCapsule, 1f)]
    [InlineData(Shape.Crate, 0.5f)]
    [InlineData(Shape.TurnedCrate, 0.5f)]
    public void Every_shape_comes_to_rest_on_the_floor_at_its_own_height(Shape shape, float height)
    {
        var f = new PhysicsFixture();
        f.Make<BoxCollider>("floor", new Vector3(0, -0.5f, 0), b => b.size = new Vector3(20, 1, 20));
        Rigidbody body = null!;
        f.In(() =>
        {
            var go = new GameObject("thing");
            go.transform.position = new Vector3(0, 2, 0);
            switch (shape)
            {
                case Shape.Ball: go.Add<SphereCollider>(); break;
                case Shape.LyingCapsule: { var c = go.Add<CapsuleCollider>(); c.radius = 0.25f; c.height = 2f; c.direction = 0; break; }
                case Shape.StandingCapsule: { var c = go.Add<CapsuleCollider>(); c.radius = 0.25f; c.height = 2f; break; }
                case Shape.Crate: go.Add<BoxCollider>(); break;
                // Turned about the vertical axis only, so it still lands flat and rests at 0.5,
                // but its sides no longer line up with the floor's.
                case Shape.TurnedCrate: go.Add<BoxCollider>(); go.transform.rotation = VectorMath.Euler(0, 30, 0); break;
            }
            body = go.Add<Rigidbody>();
            // Keeps the shapes upright. A standing capsule that tipped over would come to rest at
            // 0.25 instead of 1.
            body.freezeRotation = true;
        });
        f.Run(3);
        Assert.Equal(height, body.position.Y, 1);
        Assert.InRange(MathF.Abs(body.position.X) + MathF.Abs(body.position.Z), 0f, 0.01f); // no sideways drift
        Assert.InRange(body.velocity.Length(), 0f, 0.3f);
    }

    [Theory]
    [InlineData(1f, 0f, 5f)]     // elastic, equal masses: the moving ball stops, the other takes its speed
    [InlineData(0f, 2.5f, 2.5f)] // no bounce: they move on together
    public void Two_moving_bodies_share_momentum_when_they_meet(float bounce, float after1, float after2)
    {
        var f = new PhysicsFixture();
        // The centres start 2 apart and touch at 1, so at speed 5 the balls meet after 0.2 s,
        // which leaves 0.4 s of the run for the speeds after the collision.
        var a = f.Make<SphereCollider>("a", new Vector3(-2, 0, 0), s => s.bounciness = bounce);
        var b = f.Make<SphereCollider>("b", new Vector3(0, 0, 0), s => s.bounciness = bounce);
        Rigidbody ra = null!, rb = null!;
        f.In(() =>
        {
            ra = a.gameObject.Add<Rigidbody>();
            rb = b.gameObject.Add<Rigidbody>();
            ra.useGravity = rb.useGravity = false;
            ra.velocity = new Vector3(5, 0, 0);
        });
        f.Run(0.6);
        Assert.Equal(after1, ra.velocity.X, 1);
        Assert.Equal(after2, rb.velocity.X, 1);
        // With equal masses the two speeds must still add up to the 5 that went in, as 0 + 5 or as
        // 2.5 + 2.5. This is held to two decimals, tighter than the single speeds.
        Assert.Equal(5f, ra.velocity.X + rb.velocity.X, 2); // momentum kept
    }
}
