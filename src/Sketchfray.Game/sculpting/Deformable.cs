using System.Numerics;
using System.Runtime.InteropServices;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Game.Sculpting;

/// <summary>
/// Drags the vertices near a press point with a weight that falls off with distance and never rises during the
/// drag; when the drag ends the rebuilder subdivides what moved.
/// </summary>
public sealed class Deformable : Behaviour
{
    /// <summary>The share of the pointer's movement a vertex right at the press point follows.</summary>
    public const float PeakWeight = 0.9f;

    public float dragRadius = 10f;
    public Mesh? mesh;
    public MeshCollider? collider;
    public Vector3 dragPos;
    public readonly List<DraggedVertex> draggedVerts = [];
    public bool dragging;
    public RebuildMesh? rebuilder;

    readonly List<int> _movedNow = [];

    public override void Start()
    {
        rebuilder ??= GetComponent<RebuildMesh>();
        mesh ??= rebuilder?.mesh ?? GetComponent<MeshFilter>()?.mesh;
        collider ??= GetComponent<MeshCollider>();
        if (mesh != null) mesh.isDynamic = true;
    }

    float WeightAt(float distance) => (dragRadius - distance) / dragRadius * PeakWeight;

    /// <summary>Starts a drag at a world point; refused (false) while a rebuild runs, whose end would clear its marks.</summary>
    public bool startDrag(Vector3 startPos)
    {
        if (mesh == null) Start();
        if (mesh == null) return false;
        if (rebuilder != null && rebuilder.inProgress)
        {
            Log.Info($"{gameObject.name}: drag ignored while the mesh is rebuilt");
            return false;
        }
        if (!(dragRadius > 0f) || !float.IsFinite(startPos.X + startPos.Y + startPos.Z)) return false;
        draggedVerts.Clear();
        var toWorld = transform.localToWorldMatrix;
        var verts = mesh.VertexSpan;
        draggedVerts.EnsureCapacity(Math.Min(verts.Length, 4096));
        _movedNow.EnsureCapacity(Math.Min(verts.Length, 4096));
        for (var i = 0; i < verts.Length; i++)
        {
            var d = Vector3.Distance(Vector3.Transform(verts[i], toWorld), startPos);
            if (d > dragRadius) continue;
            var w = WeightAt(d);
            if (w <= 0f) continue;
            draggedVerts.Add(new DraggedVertex(i, w));
            if (rebuilder != null && i < rebuilder.moved.Count) rebuilder.moved[i] = true;
        }
        dragPos = startPos;
        dragging = true;
        return true;
    }

    /// <summary>Moves the dragged vertices by their share of the pointer's movement since the last call.</summary>
    public void dragTo(Vector3 newPos)
    {
        if (!dragging || mesh == null || !float.IsFinite(newPos.X + newPos.Y + newPos.Z)) return;
        var toWorld = transform.localToWorldMatrix;
        var delta = Vector3.TransformNormal(newPos - dragPos, transform.worldToLocalMatrix);
        var verts = mesh.VertexSpan;
        var working = rebuilder?.newVerts;
        var dragged = CollectionsMarshal.AsSpan(draggedVerts);
        _movedNow.Clear();
        var keep = 0;
        for (var k = 0; k < dragged.Length; k++)
        {
            var dv = dragged[k];
            var p = verts[dv.index] + dv.weight * delta;
            mesh.SetVertex(dv.index, p);
            if (working != null && dv.index < working.Count) working[dv.index] = p;
            _movedNow.Add(dv.index);
            var w = MathF.Min(dv.weight, MathF.Max(0f, WeightAt(Vector3.Distance(newPos, Vector3.Transform(p, toWorld)))));
            if (w > 0f) dragged[keep++] = new DraggedVertex(dv.index, w);
        }
        draggedVerts.RemoveRange(keep, draggedVerts.Count - keep);
        if (rebuilder != null) rebuilder.RecomputeNormals(CollectionsMarshal.AsSpan(_movedNow));
        else mesh.RecalculateNormals();
        mesh.ApplyEdits();
        if (collider != null)
        {
            if (collider.sharedMesh != mesh) collider.sharedMesh = mesh;
            // Only the triangles around what moved: the tree keeps its shape.
            if (rebuilder != null) collider.RefitTriangles(CollectionsMarshal.AsSpan(rebuilder.normals.lastFaces));
        }
        dragPos = newPos;
    }

    /// <summary>Ends the drag and starts the rebuild of what moved.</summary>
    public void endDrag()
    {
        draggedVerts.Clear();
        if (!dragging) return;
        dragging = false;
        rebuilder?.retriangulate();
    }

    /// <summary>The weight a dragged vertex still has, or 0 when it is not (or no longer) dragged.</summary>
    public float WeightOf(int vertex)
    {
        foreach (var dv in draggedVerts) if (dv.index == vertex) return dv.weight;
        return 0f;
    }
}

/// <summary>A vertex taking part in a drag and the share of the movement it follows.</summary>
public readonly record struct DraggedVertex(int index, float weight);
