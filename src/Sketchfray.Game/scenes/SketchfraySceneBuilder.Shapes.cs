using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Sculpting;
using static Sketchfray.Game.Drawing.DrawingTemplates;

namespace Sketchfray.Game.Scenes;

// The shape table at the artist's left, its six markers, and the building space around the drawing area.
public static partial class SketchfraySceneBuilder
{
    /// <summary>The shape table's place: at the artist's left, outside the building space, within a step.</summary>
    public static readonly Vector3 ShapeTableAt = new(-1.05f, 0f, 0.3f);
    public const float ShapeTableTurn = 25f;

    /// <summary>The building space: shapes let go inside stay, outside go. Around the drawing area, clear of both tables.</summary>
    public static readonly Vector3 BuildingSpaceCentre = new(0f, 1.35f, 0.6f), BuildingSpaceSize = new(1.4f, 1.7f, 1.5f);

    /// <summary>Each marker's place on the table top (table space) and the shape's size there.</summary>
    public static readonly (string Shape, Vector3 At, float Scale)[] ShapeMarkers =
    [
        ("Cube", new(-0.22f, 1.06f, -0.1f), 0.13f), ("Sphere", new(0f, 1.06f, -0.1f), 0.15f), ("Capsule", new(0.22f, 1.08f, -0.1f), 0.075f),
        ("Cylinder", new(-0.22f, 1.08f, 0.1f), 0.075f), ("Torus", new(0f, 1.03f, 0.1f), 0.17f), ("Cone", new(0.22f, 1.05f, 0.1f), 0.14f),
    ];

    /// <summary>A wooden table (top and four legs), its top 0.975 m up; returns it for markers to go on.</summary>
    public static Transform ShapeTableModel(World world, string name, Vector3 at, float turn)
    {
        var top = new GameObject(world, name);
        top.transform.SetPositionAndRotation(at, VectorMath.Euler(0f, turn, 0f));
        Part(top.transform, PrimitiveType.Cube, "Top", new Vector3(0f, 0.95f, 0f), new Vector3(0.7f, 0.05f, 0.45f), Wood);
        foreach (var (x, z) in new[] { (-0.31f, -0.19f), (0.31f, -0.19f), (-0.31f, 0.19f), (0.31f, 0.19f) })
            Part(top.transform, PrimitiveType.Cube, "Leg", new Vector3(x, 0.46f, z), new Vector3(0.04f, 0.92f, 0.04f), WoodDark);
        return top.transform;
    }

    static void BuildShapeTable(World world, GameObject tableObject, TableManager table)
    {
        var top = ShapeTableModel(world, "ShapeTable", ShapeTableAt, ShapeTableTurn);
        var sign = Ui.WorldCanvas(world, "ShapeTableSign", new Vector2(300f, 70f), 0.001f, top);
        // On the table's edge nearest the artist, standing and turned to be read from the drawing spot.
        sign.transform.localPosition = new Vector3(0.37f, 1.03f, 0f);
        sign.transform.localRotation = VectorMath.Euler(0f, -90f, 0f);
        var panel = Ui.Panel(sign.transform, "ShapeSignPanel", Grape, 14f);
        panel.rectTransform.Stretch(0, 0, 0, 0);
        Ui.Label(panel.transform, "ShapeSignText", "Grip a shape", 34f, TextAlignment.Center, Color.white).rectTransform.Stretch(6, 6, 6, 6);

        // The table manager's children are its markers: nothing else may sit under it.
        foreach (var (shape, at, scale) in ShapeMarkers)
        {
            var marker = new GameObject(world, shape);
            marker.transform.SetParent(tableObject.transform, false);
            marker.transform.position = top.TransformPoint(at);
            marker.transform.localScale = new Vector3(scale);
            var pad = Part(top, PrimitiveType.Cylinder, shape + "Pad", at with { Y = 0.978f }, new Vector3(0.17f, 0.004f, 0.17f), Paper);
            if (pad.GetComponent<Collider>() is { } padCol) padCol.enabled = false;
        }

        // The building space's box, a trigger nothing aims at (rays pass it: Ignore Raycast).
        tableObject.layer = 2;
        var box = tableObject.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = BuildingSpaceCentre;
        box.size = BuildingSpaceSize;
        table.buildingSpace = box;
        table.setsOutShapes = true;
    }
}
