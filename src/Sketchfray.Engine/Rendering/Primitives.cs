using System.Numerics;
using Sketchfray.Engine.Core;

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

/// <summary>Adds the collider that fits a primitive, once the physics layer offers colliders.</summary>
internal static class PrimitiveColliders
{
    // The physics layer's shape colliders are not built yet; primitives get theirs here when they land.
    public static void Add(GameObject go, PrimitiveType type) { }
}
