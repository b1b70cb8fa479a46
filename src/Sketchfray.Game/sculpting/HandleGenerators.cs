using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Sculpting;

/// <summary>Handles on every flat side off the centre planes, on x, y and z; each at the mean of its vertices.</summary>
public sealed class GenericObjVE : VerticesAndEdges
{
    public override void EdgeGenerator()
    {
        SideScan();
        PostGenCleaning();
    }

    public override void PostGenCleaning() => verticesOfEdges.AddRange(DropDuplicatesAndPair());

    public override void RecenterPoints() => RecenterOnMeans();
}

/// <summary>The side scan plus a handle on the apex; the first two handles pull against each other.</summary>
public sealed class ConeVE : VerticesAndEdges
{
    public override void EdgeGenerator()
    {
        SideScan();
        if (mesh != null && mesh.vertexCount > 0)
        {
            var v = mesh.VertexSpan;
            var maxY = float.NegativeInfinity;
            foreach (var p in v) maxY = MathF.Max(maxY, p.Y);
            foreach (var p in v)
                if (p.Y == maxY) { CreatePointEdge(p, "y"); break; }
        }
        PostGenCleaning();
    }

    public override void PostGenCleaning()
    {
        verticesOfEdges.AddRange(DropDuplicatesAndPair());
        // With a single handle there is nothing to pair: it limits against the mesh's far side instead.
        if (verticesOfEdges.Count < 2) return;
        verticesOfEdges[0].oppositeEdge = verticesOfEdges[1].transform;
        verticesOfEdges[1].oppositeEdge = verticesOfEdges[0].transform;
    }

    public override void RecenterPoints() => RecenterOnMeans();
}

/// <summary>Two handles, top and bottom; every vertex of each half follows its handle.</summary>
public sealed class CapsuleVE : VerticesAndEdges
{
    public override void EdgeGenerator()
    {
        SideScan(edge =>
        {
            edge.limitOfAxis = limitOfAxis;
            if (edge.identifier is "x" or "z") return false;
            edge.edgeMov = Vector3.UnitY;
            return true;
        });
        PostGenCleaning();
    }

    public override void PostGenCleaning()
    {
        var kept = DropDuplicatesAndPair();
        if (kept.Count == 0) return;
        // The outermost handle that has a mirror: a generated pole closes only to rounding on one end (a sine
        // of pi is not 0), which leaves one extra, unmirrored handle there that must not win alone.
        var outer = kept[0];
        var outerMirrored = outer.oppositeEdge != null;
        foreach (var k in kept)
        {
            var mirrored = k.oppositeEdge != null;
            if ((mirrored && !outerMirrored) || (mirrored == outerMirrored && k.transform.localPosition.Length() > outer.transform.localPosition.Length() + 1e-5f))
            {
                outer = k;
                outerMirrored = mirrored;
            }
        }
        EdgeInteraction? mirror = null;
        foreach (var k in kept)
            if (k != outer && Same(k.transform.localPosition, -outer.transform.localPosition)) { mirror = k; break; }
        verticesOfEdges.Clear();
        verticesOfEdges.Add(outer);
        if (mirror != null) verticesOfEdges.Add(mirror);
        foreach (var k in kept)
            if (k != outer && k != mirror) DestroyImmediate(k.gameObject);
        foreach (var e in verticesOfEdges)
        {
            var p = e.transform.localPosition;
            if (p != Vector3.Zero) e.transform.localPosition = Vector3.Normalize(p);
        }
        // Each half follows its own handle.
        var v = mesh!.VertexSpan;
        for (var i = 0; i < v.Length; i++)
        {
            var listed = false;
            foreach (var e in verticesOfEdges) if (e.verticesAffected.Contains(i)) { listed = true; break; }
            if (listed) continue;
            foreach (var e in verticesOfEdges)
            {
                var above = e.transform.localPosition.Y > 0;
                if ((above && v[i].Y > 0) || (!above && e.transform.localPosition.Y < 0 && v[i].Y < 0)) e.verticesAffected.Add(i);
            }
        }
    }

    public override void RecenterPoints()
    {
        if (mesh == null) return;
        var v = mesh.VertexSpan;
        foreach (var e in verticesOfEdges)
        {
            if (e == null) continue;
            var above = e.transform.localPosition.Y > 0;
            var best = -1;
            foreach (var i in e.verticesAffected)
            {
                var y = v[i].Y;
                if (above ? y > 0 && (best < 0 || y > v[best].Y) : y < 0 && (best < 0 || y < v[best].Y)) best = i;
            }
            e.transform.localPosition = best >= 0 ? v[best] : Vector3.Zero;
        }
    }
}
