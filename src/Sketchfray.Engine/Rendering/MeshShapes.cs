/*
 * Generates solids and flat shapes by sampling positions, normals and uvs into a private Builder,
 * then copying its lists into a new Mesh. Each shape adds vertices first, because faces are given
 * by the indices Add returns, and calls Finish last. Faces carry a rough outward direction from
 * which Tri settles the winding, so no shape has to work out its own corner order. Round shapes
 * repeat their first column at the full turn, so u can reach 1 there instead of running back to 0
 * across the last segment. Nothing is kept between calls.
 */
using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Rendering;

/// <summary>
/// Builders of simple meshes. Triangles wind clockwise seen from their front (so the cross product of
/// (b - a, c - a) points out of the surface), as everywhere in our left-handed space.
/// </summary>
public static class MeshShapes
{
    sealed class Builder
    {
        /// <summary>
        /// One entry per vertex in v, n and uv, at the same index; t holds indices into them, three
        /// per triangle. Adding only through Add keeps the three in step.
        /// </summary>
        public readonly List<Vector3> v = [];
        public readonly List<Vector3> n = [];
        public readonly List<Vector2> uv = [];
        public readonly List<int> t = [];

        public int Add(Vector3 p, Vector3 normal, Vector2 texcoord)
        {
            v.Add(p); n.Add(normal); uv.Add(texcoord);
            return v.Count - 1;
        }

        /// <summary>Adds a triangle, turning it so its face points along the given outward direction.</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            // Skips triangles with practically no area, whose cross product gives no usable
            // direction. At a sphere's top pole the whole first row is one point, so one of each
            // quad's two triangles ends here.
            if (face.LengthSquared() < 1e-20f) return;
            if (Vector3.Dot(face, outward) >= 0) { t.Add(a); t.Add(b); t.Add(c); }
            else { t.Add(a); t.Add(c); t.Add(b); }
        }

        /// <summary>
        /// Corners must follow the outline, in either direction, since the split runs along a-c and
        /// Tri turns each half by itself.
        /// </summary>
        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Tri(a, b, c, outward);
            Tri(a, c, d, outward);
        }

        public Mesh Finish(string name)
        {
            var m = new Mesh { name = name };
            // Vertices go in before triangles: SetTriangles checks each index against the vertex
            // count and would throw on a mesh still empty. This call also sets the bounds.
            m.SetVertices(v);
            m.SetNormals(n);
            m.SetUVs(0, uv);
            m.SetTriangles(t);
            return m;
        }
    }

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        // Each face gets four vertices of its own, 24 in all, since a corner shared by three faces
        // could hold only one normal and uv.
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var nrm in axes)
        {
            // The helper axis must not be parallel to the normal, or the cross product below would
            // be zero.
            var u = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(nrm, u);
            var c = nrm * h;
            var hu = u * h;
            var hw = w * h;
            // For size (2, 4, 6) and normal +X, c is (1, 0, 0), u is Y and w is Z, so the corners
            // run (1, -2, -3), (1, 2, -3), (1, 2, 3), (1, -2, 3).
            var i0 = b.Add(c - Abs(hu) * Sign(u) - Abs(hw) * Sign(w), nrm, new(0, 0));
            var i1 = b.Add(c + Abs(hu) * Sign(u) - Abs(hw) * Sign(w), nrm, new(1, 0));
            var i2 = b.Add(c + Abs(hu) * Sign(u) + Abs(hw) * Sign(w), nrm, new(1, 1));
            var i3 = b.Add(c - Abs(hu) * Sign(u) + Abs(hw) * Sign(w), nrm, new(0, 1));
            b.Quad(i0, i1, i2, i3, nrm);
        }
        return b.Finish("Cube");
    }

    static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
    static Vector3 Sign(Vector3 v) => new(MathF.Sign(v.X), MathF.Sign(v.Y), MathF.Sign(v.Z));

    public static Mesh Sphere(float radius, int segments, int rings)
    {
        var b = new Builder();
        for (var r = 0; r <= rings; r++)
        {
            // Row 0 is the +Y pole and the last row the -Y pole. 8 segments and 4 rings make 5
            // rows of 9 vertices, with row 2 on the equator.
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var nrm = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(nrm * radius, nrm, new((float)s / segments, 1f - (float)r / rings));
            }
        }
        Grid(b, segments, rings, static (b, i) => b.v[i]);
        return b.Finish("Sphere");
    }

    /// <summary>A capsule along Y: a cylinder of the height minus the caps, with hemispheres at both ends.</summary>
    public static Mesh Capsule(float radius, float height, int segments, int rings)
    {
        var b = new Builder();
        // Distance from the middle to each cap's centre. A height below twice the radius gives 0,
        // so the result is then 2 * radius tall; it also keeps the bounds of the Clamp below in
        // order.
        var half = MathF.Max(0f, height * 0.5f - radius);
        var halfRings = Math.Max(2, rings / 2);
        // Top hemisphere then bottom hemisphere; the grid's band between them is the cylinder.
        for (var r = 0; r <= halfRings * 2 + 1; r++)
        {
            var top = r <= halfRings;
            // The equator comes twice, once per cap. With halfRings 4, rows 4 and 5 both have phi
            // at 90 degrees but sit at +half and -half, and the quads between them form the
            // straight wall.
            var phi = top ? MathF.PI * 0.5f * r / halfRings : MathF.PI * 0.5f * (1f + (float)(r - halfRings - 1) / halfRings);
            var yOffset = top ? half : -half;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var nrm = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(nrm * radius + new Vector3(0, yOffset, 0), nrm, new((float)s / segments, (float)r / (halfRings * 2 + 1)));
            }
        }
        // Outward is measured from the nearest point on the line between the cap centres: level
        // along the wall, radial on the caps.
        Grid(b, segments, halfRings * 2 + 1, (b, i) => b.v[i] - new Vector3(0, Math.Clamp(b.v[i].Y, -half, half), 0));
        return b.Finish("Capsule");
    }

    /// <summary>
    /// Expects rings + 1 rows of segments + 1 vertices, added row by row from index 0. With 8
    /// segments, row 1 and column 2 give a = 11 and c = 20, so the quad is 11, 12, 21, 20.
    /// </summary>
    static void Grid(Builder b, int segments, int rings, Func<Builder, int, Vector3> outward)
    {
        var stride = segments + 1;
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                int a = r * stride + s, c = a + stride;
                var o = outward(b, a) + outward(b, c + 1);
                b.Quad(a, a + 1, c + 1, c, o);
            }
    }

    public static Mesh Cylinder(float radius, float height, int segments)
    {
        var b = new Builder();
        var h = height * 0.5f;
        for (var s = 0; s <= segments; s++)
        {
            var theta = 2f * MathF.PI * s / segments;
            var nrm = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            b.Add(nrm * radius + new Vector3(0, h, 0), nrm, new((float)s / segments, 1));
            b.Add(nrm * radius - new Vector3(0, h, 0), nrm, new((float)s / segments, 0));
        }
        for (var s = 0; s < segments; s++)
        {
            // Columns are pairs, top at the even index and bottom at the odd one.
            var i = s * 2;
            var o = b.v[i] + b.v[i + 3];
            o.Y = 0;
            b.Quad(i, i + 2, i + 3, i + 1, o);
        }
        // Caps add their own rim vertices, because the wall's point sideways and sharing them
        // would shade the edge as if it were rounded.
        foreach (var sign in stackalloc float[] { 1f, -1f })
        {
            var nrm = new Vector3(0, sign, 0);
            var centre = b.Add(nrm * h, nrm, new(0.5f, 0.5f));
            var first = b.v.Count;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                b.Add(new Vector3(MathF.Cos(theta) * radius, sign * h, MathF.Sin(theta) * radius), nrm,
                    new(0.5f + 0.5f * MathF.Cos(theta), 0.5f + 0.5f * MathF.Sin(theta)));
            }
            for (var s = 0; s < segments; s++) b.Tri(centre, first + s, first + s + 1, nrm);
        }
        return b.Finish("Cylinder");
    }

    /// <summary>A ring around Y: a tube of <paramref name="tube"/> radius around a circle of <paramref name="radius"/>.</summary>
    public static Mesh Torus(float radius, float tube, int segments, int sides)
    {
        var b = new Builder();
        for (var s = 0; s <= segments; s++)
        {
            var theta = 2f * MathF.PI * s / segments;
            var ring = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            for (var k = 0; k <= sides; k++)
            {
                var phi = 2f * MathF.PI * k / sides;
                var nrm = ring * MathF.Cos(phi) + Vector3.UnitY * MathF.Sin(phi);
                b.Add(ring * radius + nrm * tube, nrm, new((float)s / segments, (float)k / sides));
            }
        }
        var stride = sides + 1;
        for (var s = 0; s < segments; s++)
            for (var k = 0; k < sides; k++)
            {
                int a = s * stride + k, c = a + stride;
                // Normals serve as the outward direction because positions would mislead: on the
                // inner side of the ring the surface faces the centre, against the position
                // vector.
                b.Quad(a, a + 1, c + 1, c, b.n[a] + b.n[c + 1]);
            }
        return b.Finish("Torus");
    }

    /// <summary>A cone along Y, its tip at half the height up and a closed base below.</summary>
    public static Mesh Cone(float radius, float height, int segments)
    {
        var b = new Builder();
        var h = height * 0.5f;
        // The side falls by height over a run of radius, so (1, radius / height) is perpendicular
        // to it. Radius 1 and height 2 give 0.5, and a normal of about (0.89, 0.45).
        var slope = radius / height;
        for (var s = 0; s <= segments; s++)
        {
            var theta = 2f * MathF.PI * s / segments;
            var mid = 2f * MathF.PI * (s + 0.5f) / segments;
            var around = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            var nrm = Vector3.Normalize(around + Vector3.UnitY * slope);
            // The tip is repeated per segment with the normal at that segment's middle angle,
            // since one shared tip normal could not suit all sides.
            var tipNrm = Vector3.Normalize(new Vector3(MathF.Cos(mid), slope, MathF.Sin(mid)));
            b.Add(around * radius - new Vector3(0, h, 0), nrm, new((float)s / segments, 0));
            b.Add(new Vector3(0, h, 0), tipNrm, new((s + 0.5f) / segments, 1));
        }
        for (var s = 0; s < segments; s++)
        {
            var i = s * 2;
            var o = b.v[i] + b.v[i + 2];
            // The sum of two base points points down by the full height; a positive Y makes it
            // lean upwards as the side's normal does. Tri needs only the sign of the dot product.
            o.Y = radius * slope;
            b.Tri(i, i + 1, i + 2, o);
        }
        var down = -Vector3.UnitY;
        var centre = b.Add(down * h, down, new(0.5f, 0.5f));
        var first = b.v.Count;
        for (var s = 0; s <= segments; s++)
        {
            var theta = 2f * MathF.PI * s / segments;
            b.Add(new Vector3(MathF.Cos(theta) * radius, -h, MathF.Sin(theta) * radius), down,
                new(0.5f + 0.5f * MathF.Cos(theta), 0.5f + 0.5f * MathF.Sin(theta)));
        }
        for (var s = 0; s < segments; s++) b.Tri(centre, first + s, first + s + 1, down);
        return b.Finish("Cone");
    }

    /// <summary>A flat grid in the XZ plane facing +Y.</summary>
    public static Mesh Plane(float size, int cells)
    {
        var b = new Builder();
        for (var z = 0; z <= cells; z++)
            for (var x = 0; x <= cells; x++)
                b.Add(new Vector3(((float)x / cells - 0.5f) * size, 0, ((float)z / cells - 0.5f) * size), Vector3.UnitY,
                    new((float)x / cells, (float)z / cells));
        var stride = cells + 1;
        for (var z = 0; z < cells; z++)
            for (var x = 0; x < cells; x++)
            {
                var a = z * stride + x;
                b.Quad(a, a + 1, a + stride + 1, a + stride, Vector3.UnitY);
            }
        return b.Finish("Plane");
    }

    /// <summary>A square in the XY plane facing -Z, towards a camera that looks along +Z.</summary>
    public static Mesh Quad(float size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        var n = -Vector3.UnitZ;
        var i0 = b.Add(new(-h, -h, 0), n, new(0, 0));
        var i1 = b.Add(new(h, -h, 0), n, new(1, 0));
        var i2 = b.Add(new(h, h, 0), n, new(1, 1));
        var i3 = b.Add(new(-h, h, 0), n, new(0, 1));
        // This order gives a cross product along +Z, against n, so Tri stores 0, 2, 1 and 0, 3, 2.
        b.Quad(i0, i1, i2, i3, n);
        return b.Finish("Quad");
    }

    /// <summary>Paints every vertex of a mesh one colour (vertex colours multiply the material colour).</summary>
    public static Mesh Tint(Mesh mesh, Color color)
    {
        var c = new Color[mesh.vertexCount];
        Array.Fill(c, color);
        mesh.colors = c;
        return mesh;
    }
}
