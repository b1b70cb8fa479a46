using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;

namespace Sketchfray.Engine.Rendering;

public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Plane, Quad }

/// <summary>Ready-made shapes: an object with a mesh, a renderer with a white material, and a fitting collider.</summary>
public static class Primitives
{
    static readonly Dictionary<PrimitiveType, Mesh> _shared = [];
    static readonly object _gate = new();

    public static GameObject Create(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = SharedMesh(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Standard", "Default-Material");
        PrimitiveColliders.Add(go, type);
        return go;
    }

    /// <summary>The mesh every primitive of a type shares (copied on first write through MeshFilter.mesh).</summary>
    public static Mesh SharedMesh(PrimitiveType type)
    {
        lock (_gate)
        {
            if (!_shared.TryGetValue(type, out var m)) _shared[type] = m = Build(type);
            return m;
        }
    }

    public static Mesh Build(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => MeshShapes.Box(Vector3.One),
        PrimitiveType.Sphere => MeshShapes.Sphere(0.5f, 24, 16),
        PrimitiveType.Capsule => MeshShapes.Capsule(0.5f, 2f, 24, 16),
        PrimitiveType.Cylinder => MeshShapes.Cylinder(0.5f, 2f, 24),
        PrimitiveType.Plane => MeshShapes.Plane(10f, 10),
        PrimitiveType.Quad => MeshShapes.Quad(1f),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };
}

/// <summary>The collider that fits each primitive's mesh; flat shapes get a mesh collider of their own mesh.</summary>
internal static class PrimitiveColliders
{
    public static void Add(GameObject go, PrimitiveType type)
    {
        switch (type)
        {
            case PrimitiveType.Cube: go.AddComponent<BoxCollider>(); break;
            case PrimitiveType.Sphere: go.AddComponent<SphereCollider>(); break;
            // A cylinder is held by a capsule, as its ends are rarely touched.
            case PrimitiveType.Capsule or PrimitiveType.Cylinder: go.AddComponent<CapsuleCollider>(); break;
            default: go.AddComponent<MeshCollider>().sharedMesh = Primitives.SharedMesh(type); break;
        }
    }
}
