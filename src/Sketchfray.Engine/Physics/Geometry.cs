/*
 * Holds world-space collider shapes and answers overlap, closest-point and ray questions about
 * them. A Shape is filled in by a factory or by a collider's Build, which finishes with BoxBounds
 * or RoundBounds so that Min and Max match the other fields. Contact picks a routine by the kinds
 * of the pair and the presence of a mesh, and each routine reports a normal, a depth and a point.
 * The ray tests expect unit directions, except RayTriangle and RayAabb, which work in the
 * parameter of the direction given. Nothing is kept between calls, so results depend on the
 * arguments alone.
 */
using System.Numerics;

namespace Sketchfray.Engine.Physics;

/// <summary>
/// Round is the zero value, so a default Shape is a ball of radius 0 at the origin.
/// </summary>
internal enum ShapeKind : byte { Round, Box }

/// <summary>
/// A collider's shape in world space. Spheres and capsules are both "round": every point within R of the
/// segment C..P1 (a sphere has C == P1). Boxes are a centre, three unit axes and half sizes along them.
/// </summary>
internal struct Shape
{
    /// <summary>
    /// Selects which fields count: Round reads C, P1 and R, while Box reads C, the axes and Half.
    /// </summary>
    public ShapeKind Kind;
    public Vector3 C, P1;
    public float R;
    public Vector3 AxisX, AxisY, AxisZ, Half;
    /// <summary>
    /// Derived from the fields above; stale after any change to them until BoxBounds or RoundBounds
    /// runs again.
    /// </summary>
    public Vector3 Min, Max;
    /// <summary>
    /// When set, ClosestPoint asks the mesh itself, and Contact does so unless both shapes are
    /// meshes. Contains and Geometry.Raycast go by Kind alone, so Collider.Raycast sends mesh
    /// shapes to the mesh first.
    /// </summary>
    public MeshCollider? Mesh;

    public static Shape Sphere(Vector3 c, float r)
    {
        var s = new Shape { Kind = ShapeKind.Round, C = c, P1 = c, R = r };
        s.RoundBounds();
        return s;
    }

    /// <summary>
    /// The ends a and b are the centres of the end balls, not the tips: the capsule reaches r
    /// beyond each.
    /// </summary>
    public static Shape Capsule(Vector3 a, Vector3 b, float r)
    {
        var s = new Shape { Kind = ShapeKind.Round, C = a, P1 = b, R = r };
        s.RoundBounds();
        return s;
    }

    public static Shape Box(Vector3 c, Vector3 half, Quaternion rotation)
    {
        // Half is made positive because ClosestOnBox clamps to -h..h, and Math.Clamp throws when
        // the lower limit is above the upper.
        var s = new Shape
        {
            Kind = ShapeKind.Box,
            C = c,
            Half = Vector3.Abs(half),
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
        };
        s.BoxBounds();
        return s;
    }

    /// <summary>
    /// Each world extent adds up what the three turned half axes contribute. A box of half size 1
    /// turned 45 degrees about Z gets 0.707 + 0.707 = 1.414 in X and Y. Kind and Mesh are left for
    /// the caller to set.
    /// </summary>
    public void BoxBounds()
    {
        var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
        Min = C - e;
        Max = C + e;
    }

    /// <summary>
    /// Also sets Kind and clears Mesh, so a Shape that is rebuilt in place cannot be taken for a
    /// mesh or a box.
    /// </summary>
    public void RoundBounds()
    {
        Kind = ShapeKind.Round;
        Mesh = null;
        var r = new Vector3(R);
        Min = Vector3.Min(C, P1) - r;
        Max = Vector3.Max(C, P1) + r;
    }

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
    public readonly float HalfOn(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    /// <summary>
    /// Boxes that only touch count as overlapping, in line with Contact, which accepts a depth of
    /// 0.
    /// </summary>
    public readonly bool BoundsOverlap(in Shape o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

/// <summary>Closest points, contacts and ray tests of spheres, capsules and oriented boxes.</summary>
internal static class Geometry
{
    /// <summary>
    /// Used against plain lengths as it stands and against squared lengths as Eps * Eps; where a
    /// squared length meets Eps directly, the cut-off is a length of 0.001.
    /// </summary>
    const float Eps = 1e-6f;

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // A sphere has both ends in one place, and dividing by its zero length would give NaN.
        if (len2 < Eps * Eps) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) { c1 = p1; c2 = p2; return; }
        if (a <= Eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // The denominator shrinks to 0 as the segments become parallel; any s will then do
                // to start, and t is derived from it.
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is pushed back to an end, s no longer belongs to it and is solved again
                // for that end. For (0,0,0)-(2,0,0) and (3,1,0)-(3,3,0), t comes out as -0.5 and
                // becomes 0, and s = 6/4 clamps to 1, giving (2,0,0) and (3,1,0).
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// Clamps the offset from the centre along each box axis, so a point inside comes back as
    /// itself up to rounding. The axes must be unit length and perpendicular.
    /// </summary>
    public static Vector3 ClosestOnBox(in Shape box, Vector3 p)
    {
        var d = p - box.C;
        var q = box.C;
        for (var i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            var h = box.HalfOn(i);
            q += axis * Math.Clamp(Vector3.Dot(d, axis), -h, h);
        }
        return q;
    }

    public static Vector3 ClosestPoint(in Shape s, Vector3 p)
    {
        if (s.Mesh is { } mesh) return mesh.SurfaceClosestPoint(p);
        if (s.Kind == ShapeKind.Box) return ClosestOnBox(s, p);
        var q = ClosestOnSegment(s.C, s.P1, p);
        var d = p - q;
        var len = d.Length();
        // The first branch also covers a point on the core segment, where len is 0 and could not
        // be divided by.
        return len <= s.R ? p : q + d / len * s.R;
    }

    /// <summary>Whether two shapes overlap; if so a unit normal from a towards b, the depth and a contact point.</summary>
    public static bool Contact(in Shape a, in Shape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (a.Kind == ShapeKind.Round && b.Kind == ShapeKind.Round) return RoundRound(a, b, out normal, out depth, out point);
        // Balls, capsules and boxes meet a mesh on its triangles; two meshes meet on their boxes.
        if (a.Kind == ShapeKind.Round && b.Mesh is { } mb) return mb.RoundContact(a, out normal, out depth, out point);
        if (b.Kind == ShapeKind.Round && a.Mesh is { } ma)
        {
            // The mesh reports its normal from the round shape towards itself, here b towards a,
            // so it is flipped to keep the a-to-b rule.
            var hit = ma.RoundContact(b, out normal, out depth, out point);
            normal = -normal;
            return hit;
        }
        if (a.Mesh is null && b.Mesh is { } bm) return bm.BoxContact(a, out normal, out depth, out point);
        if (b.Mesh is null && a.Mesh is { } am)
        {
            var hit = am.BoxContact(b, out normal, out depth, out point);
            normal = -normal;
            return hit;
        }
        if (a.Kind == ShapeKind.Round) return RoundBox(a, b, out normal, out depth, out point);
        if (b.Kind == ShapeKind.Round)
        {
            var hit = RoundBox(b, a, out normal, out depth, out point);
            normal = -normal;
            return hit;
        }
        return BoxBox(a, b, out normal, out depth, out point);
    }

    static bool RoundRound(in Shape a, in Shape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        ClosestSegmentSegment(a.C, a.P1, b.C, b.P1, out var ca, out var cb);
        return Spheres(ca, a.R, cb, b.R, out normal, out depth, out point);
    }

    static bool Spheres(Vector3 ca, float ra, Vector3 cb, float rb, out Vector3 normal, out float depth, out Vector3 point)
    {
        var d = cb - ca;
        var dist2 = d.LengthSquared();
        var sum = ra + rb;
        if (dist2 > sum * sum) { normal = default; depth = 0; point = default; return false; }
        var dist = MathF.Sqrt(dist2);
        // With the centres in one place there is no direction to take, so up is chosen to keep the
        // normal unit length.
        normal = dist > Eps ? d / dist : Vector3.UnitY;
        depth = sum - dist;
        // The middle of the overlap: radii of 1 with centres 1.5 apart give depth 0.5 and a point
        // 0.75 from ca.
        point = ca + normal * (ra - depth * 0.5f);
        return true;
    }

    static bool RoundBox(in Shape round, in Shape box, out Vector3 normal, out float depth, out Vector3 point)
    {
        var s = round.C;
        if (Vector3.DistanceSquared(round.C, round.P1) > Eps)
        {
            // Distance from a convex box along a segment is convex in the segment parameter: ternary search.
            float lo = 0, hi = 1;
            // Each pass keeps two thirds of the range, so 24 leave about 0.00006 of the segment.
            // On equal distances hi moves, which settles a flat stretch towards C.
            for (var i = 0; i < 24; i++)
            {
                var m1 = lo + (hi - lo) / 3f;
                var m2 = hi - (hi - lo) / 3f;
                if (DistToBox2(box, Vector3.Lerp(round.C, round.P1, m1)) <= DistToBox2(box, Vector3.Lerp(round.C, round.P1, m2))) hi = m2;
                else lo = m1;
            }
            s = Vector3.Lerp(round.C, round.P1, (lo + hi) * 0.5f);
            // When the segment passes through the box every inner point is at distance 0; the one nearest the
            // centre gives the most sensible way out.
            if (DistToBox2(box, s) < Eps) s = ClosestOnSegment(round.C, round.P1, box.C);
        }
        var q = ClosestOnBox(box, s);
        var d = q - s;
        var dist2 = d.LengthSquared();
        if (dist2 > Eps * Eps)
        {
            // Outside the box the nearest box point gives both the normal, from round to box, and
            // the contact point.
            if (dist2 > round.R * round.R) { normal = default; depth = 0; point = default; return false; }
            var dist = MathF.Sqrt(dist2);
            normal = d / dist;
            depth = round.R - dist;
            point = q;
            return true;
        }
        // The core point is inside the box: leave through the nearest face.
        var local = s - box.C;
        var best = float.MaxValue;
        normal = Vector3.UnitY;
        for (var i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            var l = Vector3.Dot(local, axis);
            var pen = box.HalfOn(i) - MathF.Abs(l);
            if (pen < best)
            {
                best = pen;
                // The normal points from the round shape into the box, so it is the opposite of
                // the way out through the nearest face.
                normal = l >= 0 ? -axis : axis;
            }
        }
        // The whole ball has to clear the face, not just its centre: 0.2 below the face with
        // radius 0.5 gives 0.7.
        depth = best + round.R;
        point = s;
        return true;
    }

    static float DistToBox2(in Shape box, Vector3 p) => Vector3.DistanceSquared(p, ClosestOnBox(box, p));

    /// <summary>
    /// Separating axis test over 3 face axes of each box and 9 edge pairs; the axis with the least
    /// overlap becomes the normal. When it returns false, normal and depth may hold values from
    /// earlier axes and must not be read.
    /// </summary>
    static bool BoxBox(in Shape a, in Shape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        var t = b.C - a.C;
        depth = float.MaxValue;
        normal = Vector3.UnitY;
        point = default;
        for (var k = 0; k < 15; k++)
        {
            Vector3 axis;
            var isEdge = false;
            if (k < 3) axis = a.Axis(k);
            else if (k < 6) axis = b.Axis(k - 3);
            else
            {
                // Steps through the edge pairs: k = 10 gives axis 1 of a with axis 1 of b.
                axis = Vector3.Cross(a.Axis((k - 6) / 3), b.Axis((k - 6) % 3));
                var len2 = axis.LengthSquared();
                if (len2 < 1e-6f) continue; // parallel edges: covered by the face axes
                // Overlaps are compared between axes and returned as a depth, so the axis must be
                // unit length to measure in world units.
                axis /= MathF.Sqrt(len2);
                isEdge = true;
            }
            var ra = Project(a, axis);
            var rb = Project(b, axis);
            var dist = Vector3.Dot(t, axis);
            var overlap = ra + rb - MathF.Abs(dist);
            if (overlap < 0f) return false;
            // Prefer face axes a little: an edge axis wins only when clearly shallower, which keeps resting boxes steady.
            if (isEdge ? overlap < depth * 0.95f : overlap < depth)
            {
                depth = overlap;
                normal = dist < 0 ? -axis : axis;
            }
        }
        // For boxes of half size 1 centred at x = 0 and x = 1.5, the two clamped centres are 0.5
        // and 1, so the point is at 0.75.
        point = (ClosestOnBox(b, a.C) + ClosestOnBox(a, b.C)) * 0.5f;
        return true;
    }

    /// <summary>
    /// Half the length of the box's shadow on a unit axis.
    /// </summary>
    static float Project(in Shape box, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(box.AxisX, axis)) * box.Half.X +
        MathF.Abs(Vector3.Dot(box.AxisY, axis)) * box.Half.Y +
        MathF.Abs(Vector3.Dot(box.AxisZ, axis)) * box.Half.Z;

    /// <summary>
    /// The comparisons are strict, so a point exactly on the surface is not contained.
    /// </summary>
    public static bool Contains(in Shape s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Round) return Vector3.DistanceSquared(ClosestOnSegment(s.C, s.P1, p), p) < s.R * s.R;
        var d = p - s.C;
        return MathF.Abs(Vector3.Dot(d, s.AxisX)) < s.Half.X && MathF.Abs(Vector3.Dot(d, s.AxisY)) < s.Half.Y &&
               MathF.Abs(Vector3.Dot(d, s.AxisZ)) < s.Half.Z;
    }

    /// <summary>
    /// First hit of a ray (unit direction) on the shape grown by <paramref name="inflate"/> (a sphere cast's radius;
    /// box corners are then square, not rounded). A ray that starts inside the shape does not hit it.
    /// </summary>
    public static bool Raycast(in Shape s, Vector3 origin, Vector3 dir, float maxDistance, float inflate, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        if (s.Kind == ShapeKind.Round)
        {
            var r = s.R + inflate;
            if (Vector3.DistanceSquared(ClosestOnSegment(s.C, s.P1, origin), origin) < r * r) return false;
            if (!RayCapsule(origin, dir, s.C, s.P1, r, out var t) || t > maxDistance) return false;
            var p = origin + dir * t;
            var n = p - ClosestOnSegment(s.C, s.P1, p);
            // With a radius of 0 the hit lies on the core segment itself and has no outward
            // direction, so the normal faces back along the ray.
            normal = n.LengthSquared() > Eps * Eps ? Vector3.Normalize(n) : -dir;
            distance = t;
            return true;
        }
        var o = origin - s.C;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        var enter = Vector3.Zero;
        var inside = true;
        for (var i = 0; i < 3; i++)
        {
            var axis = s.Axis(i);
            var h = s.HalfOn(i) + inflate;
            var oi = Vector3.Dot(o, axis);
            var di = Vector3.Dot(dir, axis);
            if (MathF.Abs(oi) >= h) inside = false;
            if (MathF.Abs(di) < 1e-9f)
            {
                // A ray parallel to this pair of faces can never cross them: it misses if it
                // starts outside them, and otherwise they set no limit.
                if (oi < -h || oi > h) return false;
                continue;
            }
            var t1 = (-h - oi) / di;
            var t2 = (h - oi) / di;
            var n = -axis;
            // For h = 1, oi = 3 and di = -1 the crossings are 4 and 2; swapping them makes the
            // +axis face the entry.
            if (t1 > t2) { (t1, t2) = (t2, t1); n = axis; }
            // The ray is inside the box only after entering the last of the three slabs, so the
            // latest entry gives the distance and the normal.
            if (t1 > tMin) { tMin = t1; enter = n; }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        // A negative tMin means the entry lies behind the origin.
        if (inside || tMin < 0f || tMin > maxDistance) return false;
        distance = tMin;
        normal = enter;
        return true;
    }

    /// <summary>Ray against a capsule (or a sphere when a == b); t of the nearer surface crossing.</summary>
    static bool RayCapsule(Vector3 ro, Vector3 rd, Vector3 pa, Vector3 pb, float r, out float t)
    {
        t = 0;
        var ba = pb - pa;
        var oa = ro - pa;
        var baba = Vector3.Dot(ba, ba);
        if (baba < Eps * Eps) return RaySphere(ro, rd, pa, r, out t);
        var bard = Vector3.Dot(ba, rd);
        var baoa = Vector3.Dot(ba, oa);
        var rdoa = Vector3.Dot(rd, oa);
        var oaoa = Vector3.Dot(oa, oa);
        // For a unit direction this is the squared axis length times the squared sine of the angle
        // between ray and axis, so near 0 the two are parallel and the division below is skipped.
        var a = baba - bard * bard;
        if (a > Eps)
        {
            var b = baba * rdoa - baoa * bard;
            var c = baba * oaoa - baoa * baoa - r * r * baba;
            var h = b * b - a * c;
            // Both end balls lie within the endless cylinder, so a ray that misses it misses them
            // too.
            if (h < 0) return false;
            var tb = (-b - MathF.Sqrt(h)) / a;
            // Place of the crossing along the axis, scaled by baba: between 0 and baba it is on
            // the body. An axis (0,0,0)-(0,2,0) with r = 0.5 and a ray from (-3,1,0) along +X
            // gives tb = 2.5 and y = 2 out of 4.
            var y = baoa + tb * bard;
            if (y > 0 && y < baba && tb >= 0) { t = tb; return true; }
        }
        // The body was missed or the ray runs along the axis: the nearer of the two end balls.
        var hitA = RaySphere(ro, rd, pa, r, out var ta);
        var hitB = RaySphere(ro, rd, pb, r, out var tb2);
        if (!hitA && !hitB) return false;
        t = hitA && hitB ? MathF.Min(ta, tb2) : hitA ? ta : tb2;
        return true;
    }

    static bool RaySphere(Vector3 ro, Vector3 rd, Vector3 c, float r, out float t)
    {
        t = 0;
        var oc = ro - c;
        var b = Vector3.Dot(oc, rd);
        var cc = Vector3.Dot(oc, oc) - r * r;
        var h = b * b - cc;
        if (h < 0) return false;
        // Only the nearer crossing is tried, so a ray starting inside gets a negative t and
        // reports no hit.
        t = -b - MathF.Sqrt(h);
        return t >= 0;
    }

    /// <summary>The point of triangle abc closest to p (Ericson, Real-Time Collision Detection 5.1.5).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        // The tests run from corners to edges to the face, and the first region that holds p
        // decides the answer.
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        // A vc of 0 or less puts p beyond edge ab, so the answer is its projection onto that edge.
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // Only the face is left, and the three areas become weights. For corners (0,0,0), (4,0,0),
        // (0,4,0) and p = (1,1,5), va, vb and vc are 128, 64 and 64, which gives (1,1,0).
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Möller-Trumbore, both faces.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        // Near 0 the ray runs in the triangle's plane or the triangle has no area. The sign is
        // ignored, which lets both faces be hit.
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var s = o - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        // There is no upper limit on t here, so a caller with a maximum distance has to compare
        // it.
        return t >= 0;
    }

    /// <summary>Slab test of a ray against an axis-aligned box; false when it misses within maxDistance.</summary>
    public static bool RayAabb(Vector3 o, Vector3 invDir, Vector3 min, Vector3 max, float maxDistance)
    {
        // invDir holds 1 / direction per axis, and a negative component swaps near and far, hence
        // the Min and Max below.
        var t1 = (min - o) * invDir;
        var t2 = (max - o) * invDir;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        // Entry is held at 0 or more, so a ray starting inside the box passes, unlike in Raycast.
        var enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        var exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxDistance));
        return enter <= exit;
    }
}
