/*
 * Gives callers a static front to the PhysicsWorld of the current World, so settings, stepping and
 * queries act on whichever world is current at the moment of the call. Rays and sweeps share one
 * path: a ray is a cast of radius 0, and a ball is the same cast with its own radius. Overlap and
 * check queries first build a Shape as a probe and hand that to the world. Queries with many
 * results fill a scratch list kept per thread, then copy it into a new array or the caller's.
 * ComputePenetration goes to the two colliders' shapes directly, without the world.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Engine.Physics;

/// <summary>
/// Physics of the world being stepped: gravity, the layer collision matrix, ray casts and overlap tests.
/// Layer masks are bit sets of layers (<see cref="LayerMask.GetMask"/>); queries skip a collider whose
/// object's layer is not in the mask.
/// </summary>
public static class Physics
{
    /// <summary>
    /// A mask, not a layer number: bit 2 set gives 4. Pass it where a layerMask is wanted, not to
    /// IgnoreLayerCollision, which takes layer numbers.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// Every bit but bit 2 (0xFFFFFFFB, or -5 as an int), so a query with this default passes over
    /// layer 2, "Ignore Raycast".
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>
    /// Looked up again on each use, because World.Current can change between calls; a cached value
    /// would keep acting on the earlier world.
    /// </summary>
    static PhysicsWorld W => PhysicsWorld.For(World.Current);

    /// <summary>
    /// Scratch for the multi-hit ray queries, one list per thread so that threads don't share it. A
    /// field initializer on a thread-static field runs for one thread only, hence the null check at
    /// each use.
    /// </summary>
    [ThreadStatic] static List<RaycastHit>? _hits;
    [ThreadStatic] static List<Collider>? _found;

    public static Vector3 gravity { get => W.gravity; set => W.gravity = value; }

    /// <summary>
    /// Decides only for queries passing UseGlobal; Ignore or Collide given to a query takes
    /// precedence over it.
    /// </summary>
    public static bool queriesHitTriggers { get => W.queriesHitTriggers; set => W.queriesHitTriggers = value; }

    public static float bounceThreshold { get => W.bounceThreshold; set => W.bounceThreshold = value; }

    /// <summary>Stops (or restores) contacts and trigger reports between two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Runs one physics step at once (tools and tests; the frame loop steps physics itself).</summary>
    public static void Simulate(float step) => W.Simulate(step);

    // ---- rays -----------------------------------------------------------------------------------------------

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Cast(origin, direction, 0f, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Cast(origin, direction, 0f, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Cast(ray.origin, ray.direction, 0f, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// An int converts silently to float, so Raycast(ray, mask) would take the mask as maxDistance.
    /// Name the argument, or give a distance before the mask.
    /// </summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Cast(ray.origin, ray.direction, 0f, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Whether anything blocks the straight line between two points.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Left unnormalised, since its length is also the cast's limit: from (0,0,0) to (3,4,0)
        // the cast reaches 5 units and nothing past the end point counts.
        var d = end - start;
        return W.Cast(start, d, 0f, out hitInfo, d.Length(), layerMask, queryTriggerInteraction);
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var hits = _hits ??= [];
        W.CastAll(origin, direction, 0f, maxDistance, layerMask, queryTriggerInteraction, hits);
        // The copy matters: the scratch list is refilled by this thread's next query, which would
        // otherwise change results a caller still holds.
        return hits.ToArray();
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>As <see cref="RaycastAll(Vector3,Vector3,float,int,QueryTriggerInteraction)"/> into a caller's array; the count written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var hits = _hits ??= [];
        W.CastAll(origin, direction, 0f, maxDistance, layerMask, queryTriggerInteraction, hits);
        // All hits are gathered before this cut, so a short array saves no casting work. With 5
        // hits and room for 3, the first 3 in list order are written and 3 is returned; a full
        // array may therefore mean that hits were dropped. Entries past the returned count keep
        // their old contents.
        var n = Math.Min(hits.Count, results.Length);
        for (var i = 0; i < n; i++) results[i] = hits[i];
        return n;
    }

    /// <summary>Sweeps a ball along a ray; the hit point is where the ball first touches.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Cast(origin, direction, MathF.Max(0f, radius), out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// A negative radius is raised to 0, which makes the call the same as a Raycast.
    /// </summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Cast(ray.origin, ray.direction, MathF.Max(0f, radius), out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    // ---- overlaps -------------------------------------------------------------------------------------------

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Found(Shape.Sphere(position, radius), layerMask, queryTriggerInteraction);

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        FoundInto(Shape.Sphere(position, radius), layerMask, queryTriggerInteraction, results);

    /// <summary>
    /// Checks leave out layer 2 by default while the overlap queries take in all layers, so a
    /// collider there can be found by OverlapSphere yet missed here unless a mask is given.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Check(Shape.Sphere(position, radius), layerMask, queryTriggerInteraction);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Found(Shape.Box(center, halfExtents, orientation), layerMask, queryTriggerInteraction);

    /// <summary>
    /// A separate overload because Quaternion.Identity is not a compile-time constant and so can't
    /// be a default parameter value.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) =>
        OverlapBox(center, halfExtents, Quaternion.Identity);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        FoundInto(Shape.Box(center, halfExtents, orientation), layerMask, queryTriggerInteraction, results);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Check(Shape.Box(center, halfExtents, orientation), layerMask, queryTriggerInteraction);

    /// <summary>
    /// The two points end the capsule's core segment, not its tips: (0,0,0) to (0,2,0) with radius
    /// 0.5 spans y from -0.5 to 2.5.
    /// </summary>
    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Found(Shape.Capsule(point0, point1, radius), layerMask, queryTriggerInteraction);

    public static bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Check(Shape.Capsule(point0, point1, radius), layerMask, queryTriggerInteraction);

    /// <summary>
    /// Whether two colliders overlap as placed now; if so the direction and distance to move the first one
    /// (as if at its pose) to separate them.
    /// </summary>
    public static bool ComputePenetration(Collider colliderA, Collider colliderB, out Vector3 direction, out float distance)
    {
        if (Geometry.Contact(colliderA.Current(), colliderB.Current(), out var n, out distance, out _))
        {
            // Contact's normal points from the first shape towards the second, so the first leaves
            // along its negation. For unit balls at x = 0 and x = 1.5 the normal is +X, giving
            // direction -X and distance 0.5.
            direction = -n;
            return true;
        }
        direction = default;
        // Overwrites whatever depth Contact left, so a miss reports zero.
        distance = 0f;
        return false;
    }

    static Collider[] Found(in Shape probe, int mask, QueryTriggerInteraction q)
    {
        var list = _found ??= [];
        W.Overlap(probe, mask, q, list);
        return list.ToArray();
    }

    static int FoundInto(in Shape probe, int mask, QueryTriggerInteraction q, Collider[] results)
    {
        var list = _found ??= [];
        W.Overlap(probe, mask, q, list);
        // Same rule as RaycastNonAlloc: extra colliders are dropped, and slots from n on are not
        // cleared, so read only the returned count.
        var n = Math.Min(list.Count, results.Length);
        for (var i = 0; i < n; i++) results[i] = list[i];
        return n;
    }
}
