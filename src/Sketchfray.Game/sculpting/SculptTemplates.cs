using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;

namespace Sketchfray.Game.Sculpting;

/// <summary>The handle templates (the arrow with its "visuals" child, the vertex ball) and each shape's generator.</summary>
public static class SculptTemplates
{
    public const string EdgeHandle = "EdgeHandle", VertexHandle = "VertexSphere";
    public static readonly Color ArrowColour = new(1f, 0.92f, 0.3f), ArrowHighlight = new(0.25f, 0.95f, 1f);

    /// <summary>The arrow's length in the shape's own units: a unit shape shows it about a third of its side.</summary>
    public const float ArrowLength = 0.35f;

    [Sketchfray.Game.Scenes.TemplateSource]
    public static void Register(World world)
    {
        if (!world.Templates.Contains(EdgeHandle)) world.Templates.Register(EdgeHandle, BuildEdgeHandle);
        if (!world.Templates.Contains(VertexHandle)) world.Templates.Register(VertexHandle, BuildVertexHandle);
    }

    static void BuildEdgeHandle(GameObject root)
    {
        var ball = root.AddComponent<SphereCollider>();
        ball.isTrigger = true;
        ball.radius = ArrowLength * 0.5f;
        root.AddComponent<XRSimpleInteractable>();
        // The arrow sits on its shape: a kit hand at it hovers the arrow, not the shape around it.
        var kit = root.AddComponent<Interactable>();
        kit.highlightOnHover = false;
        kit.hoverPriority = 1;
        var edge = root.AddComponent<EdgeInteraction>();
        edge.defMat = new Material("Standard", "Arrow") { color = ArrowColour, unlit = true };
        edge.highlightMat = new Material("Standard", "Arrow Highlight") { color = ArrowHighlight, unlit = true };

        // Points up its own y; the handle turns it onto its axis.
        var visuals = new GameObject(root.world, "visuals");
        visuals.transform.SetParent(root.transform, false);
        edge.visuals = visuals;
        Part(visuals.transform, "Shaft", ArrowShaft, new Vector3(0, ArrowLength * 0.3f, 0), new Vector3(ArrowLength * 0.18f, ArrowLength * 0.3f, ArrowLength * 0.18f), edge.defMat);
        Part(visuals.transform, "Tip", ArrowTip, new Vector3(0, ArrowLength * 0.6f, 0), new Vector3(ArrowLength * 0.45f, ArrowLength * 0.4f, ArrowLength * 0.45f), edge.defMat);
    }

    static void BuildVertexHandle(GameObject root)
    {
        var ball = root.AddComponent<SphereCollider>();
        ball.isTrigger = true;
        ball.radius = 0.5f;
        root.transform.localScale = new Vector3(0.12f);
        var kit = root.AddComponent<Interactable>();
        kit.highlightOnHover = false;
        kit.hoverPriority = 1;
        root.AddComponent<VertexInteraction>();
        root.AddComponent<MeshFilter>().sharedMesh = Primitives.SharedMesh(PrimitiveType.Sphere);
        root.AddComponent<MeshRenderer>().sharedMaterial = new Material("Standard", "Vertex Ball") { color = ArrowHighlight };
    }

    static void Part(Transform parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Material material)
    {
        var go = new GameObject(parent.world, name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    static readonly Mesh ArrowShaft = MeshShapes.Cylinder(0.5f, 2f, 10);
    static readonly Mesh ArrowTip = Pyramid(10);

    /// <summary>A cone of unit height on a unit-diameter base, apex up, centred on its middle.</summary>
    static Mesh Pyramid(int segments)
    {
        var v = new List<Vector3> { new(0, 0.5f, 0), new(0, -0.5f, 0) };
        for (var s = 0; s < segments; s++)
        {
            var a = 2f * MathF.PI * s / segments;
            v.Add(new Vector3(MathF.Cos(a) * 0.5f, -0.5f, MathF.Sin(a) * 0.5f));
        }
        var t = new List<int>();
        for (var s = 0; s < segments; s++)
        {
            int a = 2 + s, b = 2 + (s + 1) % segments;
            t.AddRange([0, b, a, 1, a, b]);
        }
        var m = new Mesh { name = "Arrow Tip" };
        m.SetVertices(v);
        m.SetTriangles(t);
        m.RecalculateNormals();
        return m;
    }

    /// <summary>The generator a table shape carries, chosen so each gets a handle set that makes sense on it.</summary>
    public static VerticesAndEdges AddGenerator(GameObject shape, string shapeName) => shapeName switch
    {
        "Cone" => shape.AddComponent<ConeVE>(),
        "Capsule" or "Sphere" or "Torus" => shape.AddComponent<CapsuleVE>(),
        _ => shape.AddComponent<GenericObjVE>(),
    };
}
