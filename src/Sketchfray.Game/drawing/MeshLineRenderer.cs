using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Game.Drawing;

/// <summary>
/// A stroke drawn as a square tube mesh that grows by one cross-section per point (recorded strokes). The
/// geometry is built by <see cref="TubeMeshBuilder"/> in constant time per point and handed to the mesh once per
/// frame, after the frame's appends.
/// </summary>
public sealed class MeshLineRenderer : Behaviour
{
    public Material? meshMat;
    public Mesh? mesh;
    public MeshCollider? meshCol;
    public float strokeSize = 0.05f;
    public readonly Vector3[] newStrokeVerts = new Vector3[4];

    readonly TubeMeshBuilder _builder = new();
    int _syncedVersion = -1;

    public TubeMeshBuilder Geometry => _builder;

    public override void Awake()
    {
        meshMat = GetComponentInChildren<MeshRenderer>(true)?.material;
        var filter = GetComponentInChildren<MeshFilter>(true);
        if (filter != null)
        {
            mesh = filter.mesh;
            mesh.isDynamic = true;
        }
        meshCol ??= GetComponentInChildren<MeshCollider>(true);
    }

    public override void OnDestroy() => _builder.Release();

    public void SetWidth(float newSize) => strokeSize = newSize;

    public void AddPoint(Vector3 point) => AddPoint(point, Quaternion.Identity);

    public void AddPoint(Vector3 point, Quaternion rotation)
    {
        MakeVertsForNewMeshStroke(point, point, rotation, strokeSize);
        AddStroke(mesh, newStrokeVerts);
    }

    /// <summary>Fills and returns the four corners of the next cross-section; the first centre takes no part.</summary>
    public Vector3[] MakeVertsForNewMeshStroke(Vector3 appendToQuadCenter, Vector3 newQuadCenter, Quaternion newQuadRotation, float strokeWidth)
    {
        TubeMeshBuilder.MakeCorners(newStrokeVerts, newQuadCenter, newQuadRotation, strokeWidth);
        return newStrokeVerts;
    }

    public static Vector3 GetRotated(Vector3 unrotated, Vector3 rotateAround, Quaternion rotateTo) =>
        TubeMeshBuilder.GetRotated(unrotated, rotateAround, rotateTo);

    /// <summary>Appends one cross-section; the mesh itself is written at the end of the frame (or by <see cref="SyncMesh"/>).</summary>
    public void AddStroke(Mesh? addToMesh, Vector3[] strokeVerts)
    {
        _builder.AddCrossSection(strokeVerts);
        if (addToMesh != null && addToMesh != mesh) mesh = addToMesh;
    }

    public static void AddTriDefinition(int[] addTriangleToMeshTris, ref int iCurrentTriStart, int iV1, int iV2, int iV3)
    {
        addTriangleToMeshTris[iCurrentTriStart] = iV1;
        addTriangleToMeshTris[iCurrentTriStart + 1] = iV2;
        addTriangleToMeshTris[iCurrentTriStart + 2] = iV3;
        iCurrentTriStart += 3;
    }

    public static T[] AddCapacity<T>(T[] old, int addCapacity)
    {
        var grown = new T[old.Length + addCapacity];
        Array.Copy(old, grown, old.Length);
        return grown;
    }

    public override void LateUpdate() => SyncMesh();

    /// <summary>Writes the built geometry into the mesh (vertices, uvs, triangles, normals, bounds) if it changed.</summary>
    public void SyncMesh()
    {
        if (mesh == null || _syncedVersion == _builder.Version) return;
        _syncedVersion = _builder.Version;
        var n = _builder.VertexCount;
        mesh.SetVertices(_builder.Vertices.AsSpan(0, n));
        mesh.uv = _builder.Uv[..n];
        mesh.triangles = _builder.Triangles[.._builder.IndexCount];
        mesh.normals = _builder.Normals[..n];
        var b = new Bounds();
        b.SetMinMax(_builder.BoundsMin, _builder.BoundsMax);
        mesh.bounds = b;
    }
}
