/*
 * Moves one world's bodies in steps and answers ray, sphere and overlap queries against its
 * colliders. Simulate runs its stages in a set order: springs add forces, Integrate turns forces
 * into motion, SolveJoints corrects the joints, SortForSweep orders the colliders, and Sweep hands
 * overlapping boxes to Narrow, which records a Pair and lets Respond push solid bodies apart.
 * _pairs carries contacts from one step to the next, and comparing a pair's LastStep with _step
 * decides between Enter, Stay and Exit. Those events are queued and reach components only after
 * the contacts are solved, except that RemoveCollider reports Exit at once. Queries walk the same
 * collider list but refresh a shape before testing it, so they also see moves made between steps.
 */
using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Physics;

/// <summary>
/// One world's physics: its bodies and colliders, the layer collision matrix, the fixed step (after each batch
/// of FixedUpdate calls) and the queries. The broad phase sorts the colliders' boxes along x and sweeps them
/// (insertion sort, nearly free when little moved), so hundreds of colliders cost little more than their count.
/// </summary>
public sealed class PhysicsWorld : IFrameSystem
{
    /// <summary>Separation left in place at a resting contact, so touching bodies stay touching (and report Stay).</summary>
    const float Slop = 0.001f;

    /// <summary>
    /// The order is part of the state: SortForSweep leaves the list sorted by each box's lowest x,
    /// and a collider added later sits at the end until the next step.
    /// </summary>
    readonly List<Collider> _colliders = [];
    readonly List<Rigidbody> _bodies = [];
    readonly List<Joint> _joints = [];
    /// <summary>
    /// Body pairs whose joint has enableCollision off, keyed by BodyKey. Narrow drops solid
    /// contacts between them.
    /// </summary>
    readonly HashSet<long> _jointedPairs = [];
    /// <summary>
    /// One bit row per layer: bit b of entry a is set when layers a and b ignore each other. Both
    /// entries are written together, so a lookup may start from either layer.
    /// </summary>
    readonly uint[] _ignore = new uint[32];
    readonly Dictionary<long, Pair> _pairs = [];
    /// <summary>
    /// The phase is stored beside the pair because the pair's own flags have already moved on by
    /// the time Dispatch runs.
    /// </summary>
    readonly List<(Pair Pair, Phase Phase)> _events = [];
    readonly List<long> _dead = [];
    /// <summary>
    /// Number of the current step. A pair stamped with this value touched in this step; a pair with
    /// an older value has come apart.
    /// </summary>
    int _step;

    enum Phase : byte { Enter, Stay, Exit }

    /// <summary>
    /// One touching pair of colliders, kept for as long as they touch. Its Collision objects are
    /// created once and overwritten each step, so a callback that keeps one will see its values
    /// change.
    /// </summary>
    sealed class Pair(Collider a, Collider b, bool trigger)
    {
        public readonly Collider A = a, B = b;
        public bool Trigger = trigger;
        public int LastStep;
        /// <summary>
        /// Entered is set when Enter is queued, and it turns later touches into Stay. Exited marks
        /// a pair that is over, so Dispatch skips whatever is still queued for it.
        /// </summary>
        public bool Entered, Exited;
        public Collision? ForA, ForB;
    }

    /// <summary>
    /// Private, so that For is the way to get an instance and the world's Physics phase calls Step
    /// on it.
    /// </summary>
    PhysicsWorld(World world)
    {
        world.AddSystem(FramePhase.Physics, this);
    }

    public static PhysicsWorld For(World world) => world.GetOrAdd(static w => new PhysicsWorld(w));

    public Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Whether queries report triggers when they say <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool queriesHitTriggers = true;

    /// <summary>Contacts slower than this (m/s) do not bounce, so resting bodies settle.</summary>
    public float bounceThreshold = 2f;

    public int ColliderCount => _colliders.Count;
    /// <summary>
    /// Counts trigger overlaps as well as solid contacts.
    /// </summary>
    public int ContactCount => _pairs.Count;

    // ---- registration ---------------------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        // The flag keeps a collider from being listed twice; a duplicate would be tested twice,
        // appear twice in query results, and survive one Remove.
        if (c._registered) return;
        c._registered = true;
        _colliders.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c._registered) return;
        c._registered = false;
        _colliders.Remove(c);
        // Its contacts end now, with Exit on both sides, rather than silently at the next step.
        _dead.Clear();
        // Keys are gathered first, so pairs are removed and callbacks run outside this walk over
        // _pairs.
        foreach (var (key, p) in _pairs)
            if (ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c)) _dead.Add(key);
        foreach (var key in _dead)
        {
            var p = _pairs[key];
            _pairs.Remove(key);
            // The pair leaves _pairs before its callbacks run, and a pair that was never entered
            // gets no Exit.
            if (p.Entered) Deliver(p, Phase.Exit);
            p.Exited = true;
        }
        _dead.Clear();
    }

    internal void AddBody(Rigidbody b)
    {
        if (b._registered) return;
        b._registered = true;
        _bodies.Add(b);
    }

    internal void RemoveBody(Rigidbody b)
    {
        b._registered = false;
        // Removing a body that is not in the list does nothing, so a repeated call is harmless.
        _bodies.Remove(b);
    }

    internal void AddJoint(Joint j)
    {
        if (j._registered) return;
        j._registered = true;
        _joints.Add(j);
    }

    internal void RemoveJoint(Joint j)
    {
        j._registered = false;
        _joints.Remove(j);
    }

    /// <summary>Joint iterations per step: enough for a ten-link chain to hang together.</summary>
    public int jointIterations = 6;

    /// <summary>Springs act with gravity, before bodies move, so a weight on a spring comes to rest.</summary>
    void ApplyJointForces(float dt)
    {
        if (_joints.Count == 0) return;
        RebuildJointedPairs(); // connected bodies are plain fields that scene code may change at any time
        for (var i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.IsDestroyed || !j.gameObject.activeInHierarchy) continue;
            // The joint's own body is looked up once and then kept in _body.
            j._body ??= j.GetComponent<Rigidbody>();
            j.Configure();
            var pull = j.ApplyForces(dt);
            if (pull > j.breakForce) Break(j, pull);
        }
    }

    void SolveJoints(float dt)
    {
        if (_joints.Count == 0) return;
        // Joints are corrected one after another, and moving one body can disturb a neighbouring
        // joint, so the whole list is gone through several times.
        for (var it = 0; it < jointIterations; it++)
        {
            for (var i = 0; i < _joints.Count; i++)
            {
                var j = _joints[i];
                if (j.IsDestroyed || !j.gameObject.activeInHierarchy) continue;
                var pull = j.Solve(dt);
                // Only the first pass is tested against breakForce, so raising jointIterations
                // does not give a joint more chances to break in one step.
                if (it == 0 && pull > j.breakForce) Break(j, pull);
            }
        }
    }

    static void Break(Joint j, float pull)
    {
        Log.Info($"{j} broke under {pull:0} N");
        EngineObject.Destroy(j);
    }

    void RebuildJointedPairs()
    {
        _jointedPairs.Clear();
        foreach (var j in _joints)
        {
            j._body ??= j.GetComponent<Rigidbody>();
            // Both ends must be bodies. A joint without a connectedBody has no second id to build
            // a key from and adds nothing.
            if (!j.enableCollision && j._body is not null && j.connectedBody is not null)
                _jointedPairs.Add(BodyKey(j._body, j.connectedBody));
        }
    }

    /// <summary>
    /// Sorting the ids makes the key the same in either argument order: ids 7 and 3 become 3 and 7,
    /// giving (3 &lt;&lt; 32) | 7 = 12884901895. The uint cast keeps a negative low id from
    /// spreading its sign bits over the high half.
    /// </summary>
    static long BodyKey(Rigidbody a, Rigidbody b)
    {
        var x = a.GetInstanceID();
        var y = b.GetInstanceID();
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    // ---- layers ---------------------------------------------------------------------------------------------

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or >= 32 || layer2 is < 0 or >= 32)
            throw new ArgumentOutOfRangeException(nameof(layer1), "Layers are 0 to 31");
        if (ignore)
        {
            // For layers 3 and 5, row 3 gets bit 5 (value 32) and row 5 gets bit 3 (value 8).
            _ignore[layer1] |= 1u << layer2;
            _ignore[layer2] |= 1u << layer1;
        }
        else
        {
            _ignore[layer1] &= ~(1u << layer2);
            _ignore[layer2] &= ~(1u << layer1);
        }
    }

    /// <summary>
    /// Unlike the setter, this does not throw for a layer outside 0 to 31 but answers false.
    /// </summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        layer1 is >= 0 and < 32 && layer2 is >= 0 and < 32 && (_ignore[layer1] & (1u << layer2)) != 0;

    // ---- the step -------------------------------------------------------------------------------------------

    public void Step(World world, FramePhase phase) => Simulate(world.Time.fixedDeltaTime);

    /// <summary>One physics step of dt seconds: move bodies, find contacts, push apart, report.</summary>
    public void Simulate(float dt)
    {
        // A zero or negative step changes nothing: forces stay stored, and no contact begins,
        // stays or ends.
        if (dt <= 0f) return;
        // Advanced before the sweep, because Narrow stamps pairs with it and CollectEvents
        // compares against that stamp.
        _step++;
        // Must come before Integrate, which uses up the stored forces and clears them. It also
        // refreshes _jointedPairs for Narrow while there are joints.
        ApplyJointForces(dt);
        Integrate(dt);
        SolveJoints(dt);
        // Must follow all the movement above, since Sweep stops early on the strength of this
        // order.
        SortForSweep();
        Sweep();
        // Events are gathered and sent after the sweep, so a callback that adds or removes
        // colliders does not alter the list while it is being swept.
        CollectEvents();
        Dispatch();
    }

    void Integrate(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            // An inactive body is passed over before the clearing at the end of the loop, so its
            // pending move and forces wait until it is active again.
            if (b.IsDestroyed || !b.gameObject.activeInHierarchy) continue;
            var tr = b.transform;
            if (b.isKinematic)
            {
                if (b._movePosition is { } target) tr.position = target;
                if (b._moveRotation is { } rot) tr.rotation = rot;
                var pos = tr.position;
                // Speed is measured from the change of position, so direct transform moves count
                // too: 0.1 m in a 0.02 s step gives 5 m/s. The first kinematic step has no earlier
                // position to compare with and reports zero.
                b._kinematicVelocity = b._hasLastKinematic ? (pos - b._lastKinematic) / dt : Vector3.Zero;
                b._lastKinematic = pos;
                b._hasLastKinematic = true;
            }
            else
            {
                // Forgets the old kinematic position, so that a body made kinematic again does not
                // report the whole distance it travelled meanwhile as one step's speed.
                b._hasLastKinematic = false;
                // For a dynamic body this is a jump; its velocity is left alone and carries it on
                // from the target in the same step.
                if (b._movePosition is { } target) tr.position = target;
                if (b._moveRotation is { } rot) tr.rotation = rot;
                var v = b.velocity;
                // Gravity is an acceleration and is not divided by mass, unlike the stored force
                // below it.
                if (b.useGravity) v += gravity * dt;
                v += b._force / b.mass * dt;
                // Dividing by 1 + drag * dt keeps the factor between 0 and 1, so even a huge drag
                // slows the body without reversing it. Drag 5 at dt 0.02 gives 1 / 1.1, about
                // 0.91.
                if (b.drag > 0f) v *= 1f / (1f + b.drag * dt);
                // Freezing comes after gravity, force and drag, so nothing they added along a
                // frozen axis reaches the position.
                v = Freeze(v, b.constraints, RigidbodyConstraints.FreezePositionX, RigidbodyConstraints.FreezePositionY, RigidbodyConstraints.FreezePositionZ);
                b.velocity = v;
                // The new velocity, not the old one, moves the body. Sweep may shorten the step
                // but leaves the velocity as it is for the contact pass to answer.
                if (v != Vector3.Zero) tr.position += Sweep(b, v * dt);

                var w = b.angularVelocity + b._torque / b.mass * dt;
                if (b.angularDrag > 0f) w *= 1f / (1f + b.angularDrag * dt);
                var speed = w.Length();
                // Scales the whole vector, so the spin slows to the limit but keeps its axis.
                if (speed > b.maxAngularVelocity) w *= b.maxAngularVelocity / speed;
                w = Freeze(w, b.constraints, RigidbodyConstraints.FreezeRotationX, RigidbodyConstraints.FreezeRotationY, RigidbodyConstraints.FreezeRotationZ);
                b.angularVelocity = w;
                var angle = w.Length() * dt;
                // The angle test keeps a zero vector out of Normalize, which would give NaN. The
                // turn is multiplied on the left because angularVelocity is about world axes.
                if (angle > 1e-7f) tr.rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * tr.rotation;
            }
            // Moves and forces last for one step. They are cleared for kinematic bodies too, where
            // stored forces are dropped unused.
            b._movePosition = null;
            b._moveRotation = null;
            b._force = Vector3.Zero;
            b._torque = Vector3.Zero;
        }
    }

    /// <summary>
    /// The step a body may take: all of it, unless it moves continuously and would pass through a solid
    /// collider on the way (a fast throw through a thin wall), then up to where its ball first touches.
    /// </summary>
    Vector3 Sweep(Rigidbody b, Vector3 step)
    {
        if (b.collisionDetectionMode == CollisionDetectionMode.Discrete) return step;
        // Only a collider on the body's own object is considered; a body whose colliders all sit
        // on child objects takes its full step.
        var own = b.GetComponent<Collider>();
        if (own is null || own.isTrigger || !own.isActiveAndEnabled) return step;
        var box = own.bounds;
        // The ball is sized by the box's thinnest half-extent: extents 0.5, 0.2 and 0.3 give
        // radius 0.2, so steps of up to 0.1 skip the cast.
        var radius = MathF.Min(box.extents.X, MathF.Min(box.extents.Y, box.extents.Z));
        var len = step.Length();
        if (len <= radius * 0.5f) return step; // a short step cannot skip past anything the contacts would miss
        var layer = b.gameObject.layer & 31;
        // Inverting the ignore row gives the layers this body collides with, so a layer it ignores
        // cannot stop it.
        var mask = ~(int)_ignore[layer];
        // Sweep half the ball: a ball already resting against a wall starts outside the half-grown wall, so
        // the cast still sees it (a cast that starts inside a shape ignores it).
        if (!Cast(box.center, step, radius * 0.5f, out var hit, len, mask, QueryTriggerInteraction.Ignore, b)) return step;
        // Stop just inside the surface, so this step's contact pass sees the touch and answers it.
        return step * (MathF.Min(len, hit.distance + 2f * Slop) / len);
    }

    /// <summary>
    /// The caller names the flag for each axis, which lets positions and rotations share this code.
    /// </summary>
    static Vector3 Freeze(Vector3 v, RigidbodyConstraints c, RigidbodyConstraints x, RigidbodyConstraints y, RigidbodyConstraints z)
    {
        if (c == RigidbodyConstraints.None) return v;
        if ((c & x) != 0) v.X = 0;
        if ((c & y) != 0) v.Y = 0;
        if ((c & z) != 0) v.Z = 0;
        return v;
    }

    void SortForSweep()
    {
        var list = _colliders;
        // Refreshes every shape first, because the sort and the sweep read _shape directly.
        for (var i = 0; i < list.Count; i++) list[i].Current();
        // Insertion sort: between steps the order barely changes, so this is close to one pass.
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var key = c._shape.Min.X;
            var j = i - 1;
            // Shifts larger entries one place right until the gap fits: with lowest x values 1, 4,
            // 2, the 4 moves over and 2 lands between. The strict comparison keeps equal entries
            // in their order.
            while (j >= 0 && list[j]._shape.Min.X > key)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    void Sweep()
    {
        var list = _colliders;
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            var maxX = a._shape.Max.X;
            for (var j = i + 1; j < list.Count; j++)
            {
                var b = list[j];
                // The list is sorted by lowest x, so once one box starts beyond a's right edge the
                // later ones do too. If a spans 0 to 2 and the next boxes start at 1 and 3, the
                // first is tested and the second ends the loop.
                if (b._shape.Min.X > maxX) break;
                if (!a._shape.BoundsOverlap(b._shape)) continue;
                Narrow(a, b);
            }
        }
    }

    /// <summary>
    /// Settles one pair whose boxes overlap. The cheap refusals by object, layer and body come
    /// first, and the exact shape test runs only for pairs that could matter.
    /// </summary>
    void Narrow(Collider a, Collider b)
    {
        var goA = a.gameObject;
        var goB = b.gameObject;
        if (ReferenceEquals(goA, goB)) return;
        if ((_ignore[goA.layer & 31] & (1u << (goB.layer & 31))) != 0) return;
        var bodyA = a.attachedRigidbody;
        var bodyB = b.attachedRigidbody;
        if (bodyA is not null && ReferenceEquals(bodyA, bodyB)) return; // parts of one body
        if ((bodyA is not null && !bodyA.detectCollisions) || (bodyB is not null && !bodyB.detectCollisions)) return;
        var trigger = a.isTrigger || b.isTrigger;
        // Applies to solid contacts only; jointed bodies still report trigger overlaps with each
        // other.
        if (!trigger && bodyA is not null && bodyB is not null && _jointedPairs.Count > 0 && _jointedPairs.Contains(BodyKey(bodyA, bodyB))) return;
        var dynA = bodyA is not null && !bodyA.isKinematic;
        var dynB = bodyB is not null && !bodyB.isKinematic;
        // Solid contacts need something that moves by physics; triggers report any overlap, so a hand
        // moved by code still presses a button without a body of its own.
        if (!trigger && !dynA && !dynB) return;
        // The normal n points from a towards b, which the signs here and in Respond rely on.
        if (!Geometry.Contact(a._shape, b._shape, out var n, out var depth, out var point)) return;

        var key = Key(a, b);
        if (!_pairs.TryGetValue(key, out var pair))
        {
            // Keep A as the lower id so the pair reads the same from either side.
            pair = a.GetInstanceID() < b.GetInstanceID() ? new Pair(a, b, trigger) : new Pair(b, a, trigger);
            _pairs[key] = pair;
        }
        // The sort may present the two colliders in either order from step to step, while the
        // pair's A and B stay fixed. Normal, bodies, flags and colliders must all be swapped
        // together, or pushes and reports would go to the wrong side.
        if (!ReferenceEquals(pair.A, a))
        {
            n = -n;
            (bodyA, bodyB) = (bodyB, bodyA);
            (dynA, dynB) = (dynB, dynA);
            (a, b) = (b, a);
        }
        if (pair.Trigger != trigger)
        {
            // A collider switched between trigger and solid: the old contact ends, a new kind begins.
            if (pair.Entered) _events.Add((pair, Phase.Exit));
            // With Entered cleared, CollectEvents queues Enter for this pair in the same step.
            pair.Entered = false;
            pair.Trigger = trigger;
        }
        pair.LastStep = _step;
        // Trigger pairs need only the stamp: they get no contact data and no push.
        if (trigger) return;

        // A collider without a body counts as standing still, while a kinematic body contributes
        // the speed measured in Integrate.
        var vA = bodyA?.ContactVelocity ?? Vector3.Zero;
        var vB = bodyB?.ContactVelocity ?? Vector3.Zero;
        pair.ForA ??= new Collision(b, a);
        pair.ForB ??= new Collision(a, b);
        pair.ForA.point = point;
        // Each side gets the contact from its own view: the normal points towards the receiver,
        // and relativeVelocity is the other's velocity minus its own, as it was before Respond
        // changes anything.
        pair.ForA.normal = -n;
        pair.ForA.relativeVelocity = vB - vA;
        pair.ForA.separation = -depth;
        pair.ForB.point = point;
        pair.ForB.normal = n;
        pair.ForB.relativeVelocity = vA - vB;
        pair.ForB.separation = -depth;
        // A kinematic body is passed as null, so it acts as immovable, yet its velocity still goes
        // in and can push the other side.
        Respond(a, b, dynA ? bodyA : null, dynB ? bodyB : null, vA, vB, n, depth);
    }

    void Respond(Collider a, Collider b, Rigidbody? bodyA, Rigidbody? bodyB, Vector3 vA, Vector3 vB, Vector3 n, float depth)
    {
        var invA = bodyA?.InverseMass ?? 0f;
        var invB = bodyB?.InverseMass ?? 0f;
        var inv = invA + invB;
        // Reached with zero when neither side is dynamic; leaving here avoids dividing by it.
        if (inv <= 0f) return;
        // Push apart along the normal, shared by inverse mass; a static or kinematic side does not move.
        var push = MathF.Max(0f, depth - Slop) / inv;
        // With depth 0.011, Slop 0.001 and masses 1 and 4, inv is 1.25 and push is 0.008: A moves
        // 0.008 and B 0.002, which together close the 0.01.
        if (push > 0f)
        {
            if (bodyA != null) bodyA.transform.position -= n * (push * invA);
            if (bodyB != null) bodyB.transform.position += n * (push * invB);
            // Refreshes the moved shapes, so later pairs in this sweep are tested against the new
            // positions.
            a.Current();
            b.Current();
        }
        var rel = vB - vA;
        var vn = Vector3.Dot(rel, n);
        if (vn >= 0f) return; // already separating
        // Approach at 3 m/s with threshold 2 and bounciness 0.5 gives e = 0.5, so the pair parts
        // at 1.5 m/s. Approach at 1.5 m/s gives e = 0 and just stops along the normal.
        var e = -vn > bounceThreshold ? MathF.Max(a.bounciness, b.bounciness) : 0f;
        var j = -(1f + e) * vn / inv;
        var tangent = rel - n * vn;
        var tLen = tangent.Length();
        var mu = (a.friction + b.friction) * 0.5f;
        var jt = 0f;
        if (tLen > 1e-6f) jt = MathF.Min(tLen / inv, mu * j);
        var impulse = n * j + (tLen > 1e-6f ? tangent / tLen * jt : Vector3.Zero);
        if (bodyA != null) bodyA.velocity -= impulse * invA;
        if (bodyB != null) bodyB.velocity += impulse * invB;
    }

    static long Key(Collider a, Collider b)
    {
        var x = a.GetInstanceID();
        var y = b.GetInstanceID();
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    void CollectEvents()
    {
        _dead.Clear();
        foreach (var (key, p) in _pairs)
        {
            if (p.LastStep == _step)
            {
                _events.Add((p, p.Entered ? Phase.Stay : Phase.Enter));
                p.Entered = true;
            }
            else
            {
                // Keys are collected here and removed after the loop, which leaves _pairs
                // unchanged while it is walked.
                _dead.Add(key);
                if (p.Entered) _events.Add((p, Phase.Exit));
            }
        }
        foreach (var key in _dead) _pairs.Remove(key);
        _dead.Clear();
    }

    void Dispatch()
    {
        try
        {
            for (var i = 0; i < _events.Count; i++)
            {
                var (p, phase) = _events[i];
                if (p.Exited) continue; // ended by a disable during an earlier callback of this step
                // An Exit normally means the pair has left _pairs and is finished. If it is still
                // there, its contact is starting again, so it stays open for the Enter queued
                // behind this.
                if (phase == Phase.Exit) p.Exited = !_pairs.ContainsKey(Key(p.A, p.B));
                Deliver(p, phase);
            }
        }
        finally
        {
            _events.Clear();
        }
    }

    void Deliver(Pair p, Phase phase)
    {
        DeliverTo(p.A, p.B, p, p.ForA, phase);
        DeliverTo(p.B, p.A, p, p.ForB, phase);
    }

    static void DeliverTo(Collider self, Collider other, Pair p, Collision? collision, Phase phase)
    {
        if (self.IsDestroyed) return;
        var go = self.gameObject;
        Notify(go, other, p.Trigger, collision, phase);
        var body = self.attachedRigidbody;
        // A collider on a child object also reports to the object holding its body. The reference
        // test prevents a second report when both are the same object.
        if (body is not null && !ReferenceEquals(body.gameObject, go)) Notify(body.gameObject, other, p.Trigger, collision, phase);
    }

    static void Notify(GameObject go, Collider other, bool trigger, Collision? collision, Phase phase)
    {
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            // Caught per component, so one failing callback is logged and the remaining components
            // are still told.
            try
            {
                if (trigger)
                {
                    switch (phase)
                    {
                        case Phase.Enter: b.OnTriggerEnter(other); break;
                        case Phase.Stay: b.OnTriggerStay(other); break;
                        default: b.OnTriggerExit(other); break;
                    }
                }
                else if (collision != null)
                {
                    switch (phase)
                    {
                        case Phase.Enter: b.OnCollisionEnter(collision); break;
                        case Phase.Stay: b.OnCollisionStay(collision); break;
                        default: b.OnCollisionExit(collision); break;
                    }
                }
            }
            catch (Exception e) { Log.Error($"{b} {(trigger ? "trigger" : "collision")} {phase} failed: {e}"); }
            if (comps.Count <= i) break;
        }
    }

    // ---- queries --------------------------------------------------------------------------------------------

    bool Passes(Collider c, int layerMask, QueryTriggerInteraction q)
    {
        if ((layerMask & (1 << (c.gameObject.layer & 31))) == 0) return false;
        if (!c.isTrigger) return true;
        // Ignore fails both tests and drops the trigger; UseGlobal leaves the choice to
        // queriesHitTriggers.
        return q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
    }

    /// <summary>The nearest hit of a ray; a sweep of a sphere when radius is above 0.</summary>
    public bool Cast(Vector3 origin, Vector3 direction, float radius, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q) =>
        Cast(origin, direction, radius, out hit, maxDistance, layerMask, q, null);

    /// <summary>
    /// The skip body lets a moving body cast along its own path without hitting its own colliders.
    /// </summary>
    bool Cast(Vector3 origin, Vector3 direction, float radius, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q, Rigidbody? skip)
    {
        hit = default;
        var found = false;
        // The direction is scaled to length 1, so distances are in world units whatever length the
        // caller passes.
        if (!Direction(direction, out var dir) || maxDistance <= 0f) return false;
        var inv = InvDir(dir);
        // Shrinks to each hit found, so later colliders must be nearer to pass, and the last
        // accepted hit is the nearest.
        var best = maxDistance;
        // Growing each box by the radius lets a plain ray test stand in for the sphere when ruling
        // colliders out.
        var grow = new Vector3(radius);
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Passes(c, layerMask, q)) continue;
            ref readonly var s = ref c.Current();
            if (!Geometry.RayAabb(origin, inv, s.Min - grow, s.Max + grow, best)) continue;
            if (skip is not null && ReferenceEquals(c.attachedRigidbody, skip)) continue;
            if (!CastOne(c, s, origin, dir, best, radius, out var d, out var n, out var tri)) continue;
            best = d;
            found = true;
            // For a sphere, origin + dir * d is its centre at the touch, and stepping back along
            // the normal reaches the surface. A ball of radius 0.5 sent from x = 0 at a wall at x
            // = 3 has d = 2.5 and normal -1, so the point is at 3.
            hit = new RaycastHit { collider = c, distance = d, normal = n, point = radius > 0f ? origin + dir * d - n * radius : origin + dir * d, triangleIndex = tri };
        }
        return found;
    }

    static bool CastOne(Collider c, in Shape s, Vector3 origin, Vector3 dir, float maxDistance, float radius, out float d, out Vector3 n, out int triangle)
    {
        triangle = -1;
        // Only a thin ray against a mesh yields a triangle number; sphere casts and other shapes
        // leave it at -1.
        if (s.Mesh is { } mesh && radius <= 0f) return mesh.RaycastTriangles(origin, dir, maxDistance, out d, out n, out triangle);
        return Geometry.Raycast(s, origin, dir, maxDistance, radius, out d, out n);
    }

    /// <summary>Every hit of a ray, nearest first, into a list it clears first.</summary>
    public void CastAll(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask, QueryTriggerInteraction q, List<RaycastHit> into)
    {
        into.Clear();
        if (!Direction(direction, out var dir) || maxDistance <= 0f) return;
        var inv = InvDir(dir);
        var grow = new Vector3(radius);
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Passes(c, layerMask, q)) continue;
            ref readonly var s = ref c.Current();
            if (!Geometry.RayAabb(origin, inv, s.Min - grow, s.Max + grow, maxDistance)) continue;
            // The full distance is used throughout, since farther hits are wanted too. Each
            // collider adds at most one hit.
            if (!CastOne(c, s, origin, dir, maxDistance, radius, out var d, out var n, out var tri)) continue;
            into.Add(new RaycastHit { collider = c, distance = d, normal = n, point = radius > 0f ? origin + dir * d - n * radius : origin + dir * d, triangleIndex = tri });
        }
        // List.Sort is not stable, so hits at equal distance come in no set order.
        into.Sort(static (x, y) => x.distance.CompareTo(y.distance));
    }

    /// <summary>Colliders overlapping a probe shape (ordered along x, as the last step sorted them), into a list it clears first.</summary>
    internal void Overlap(in Shape probe, int layerMask, QueryTriggerInteraction q, List<Collider> into)
    {
        into.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Passes(c, layerMask, q)) continue;
            ref readonly var s = ref c.Current();
            if (!probe.BoundsOverlap(s)) continue;
            if (Geometry.Contact(probe, s, out _, out _, out _)) into.Add(c);
        }
    }

    /// <summary>
    /// Overlap's test without a list: it stops at the first collider that touches.
    /// </summary>
    internal bool Check(in Shape probe, int layerMask, QueryTriggerInteraction q)
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Passes(c, layerMask, q)) continue;
            ref readonly var s = ref c.Current();
            if (probe.BoundsOverlap(s) && Geometry.Contact(probe, s, out _, out _, out _)) return true;
        }
        return false;
    }

    static bool Direction(Vector3 d, out Vector3 unit)
    {
        var len2 = d.LengthSquared();
        // Refuses lengths under about 1e-10, NaN, and vectors so long that their square overflows
        // to infinity.
        if (len2 < 1e-20f || !float.IsFinite(len2)) { unit = default; return false; }
        unit = d / MathF.Sqrt(len2);
        return true;
    }

    static Vector3 InvDir(Vector3 d) => new(1f / NonZero(d.X), 1f / NonZero(d.Y), 1f / NonZero(d.Z));
    /// <summary>
    /// Keeps the inverse finite for a ray parallel to an axis: a zero component becomes 1e-20,
    /// whose inverse is 1e20 rather than infinity.
    /// </summary>
    static float NonZero(float v) => MathF.Abs(v) < 1e-20f ? 1e-20f : v;
}
