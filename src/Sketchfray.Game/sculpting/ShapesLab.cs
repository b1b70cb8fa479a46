/*
 * Sets up a test scene by code and loads it at once. Register puts the drawing and lab templates
 * in the world, registers Build as the scene's builder and then loads the scene, so the templates
 * must come first: Build instantiates them by name. Build places the glass box and the trigger
 * collider from the same SpaceCentre and SpaceSize, so the volume the player sees is the one
 * TableManagerLab gets as its building space.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Scenes;

namespace Sketchfray.Game.Sculpting;

/// <summary>
/// An offline bench for the shapes: the lab table with its six shapes, the building space shown as a glass box and
/// the emulated headset's hands. Reached with <c>sketchfray lab shapes</c>.
/// </summary>
public static class ShapesLab
{
    public const string SceneName = "Lab: shapes";
    public static readonly Vector3 TableAt = new(-0.5f, 0f, 0.85f);
    public static readonly Vector3 SpaceCentre = new(0.3f, 1.2f, 0.95f), SpaceSize = new(0.6f, 0.6f, 0.6f);

    public static void Register(World world)
    {
        // Another caller may have registered the drawing templates already, so the rig's name is
        // checked before registering them.
        if (!world.Templates.Contains(DrawingTemplates.Rig)) DrawingTemplates.Register(world);
        ShapeTemplates.RegisterLab(world);
        world.Scenes.Register(SceneName, _ => Build(world));
        world.Scenes.LoadNow(SceneName);
    }

    public static TableManagerLab Build(World world) => world.Build(() =>
    {
        var sun = new GameObject(world, "Sun");
        sun.transform.rotation = VectorMath.Euler(50, 30, 0);
        sun.AddComponent<Light>().intensity = 1.1f;
        var floor = Primitives.Create(PrimitiveType.Plane, "Floor");
        floor.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Standard", "Floor") { color = new Color(0.55f, 0.78f, 0.62f) };

        var space = new GameObject(world, "CreativeSpace");
        new GameObject(world, "2DLines").transform.SetParent(space.transform, false);

        var glass = Primitives.Create(PrimitiveType.Cube, "BuildingSpace");
        glass.transform.position = SpaceCentre;
        glass.transform.localScale = SpaceSize;
        glass.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Standard", "Glass") { color = new Color(0.6f, 0.85f, 1f, 0.12f) };
        // The glass is only there to be seen; the trigger box on the manager object below marks
        // the volume, so this collider is switched off.
        if (glass.GetComponent<Collider>() is { } glassCol) glassCol.enabled = false;

        var top = SketchfraySceneBuilder.ShapeTableModel(world, "LabTableTop", TableAt, 30f);

        var tableObject = new GameObject(world, "TableManagerLab") { layer = 2 };
        var box = tableObject.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // A collider's centre is local to its object. The manager object stays where it was
        // created, so the world point SpaceCentre can be used directly.
        box.center = SpaceCentre;
        box.size = SpaceSize;
        var lab = tableObject.AddComponent<TableManagerLab>();
        lab.creativeSpace = space.transform;
        lab.buildingSpace = box;
        foreach (var (shape, at, scale) in SketchfraySceneBuilder.ShapeMarkers)
        {
            // The marker is an empty object under the manager that records a place and a size; the
            // shape itself is a separate copy put at the same place.
            var marker = new GameObject(world, shape);
            marker.transform.SetParent(tableObject.transform, false);
            marker.transform.position = top.TransformPoint(at);
            marker.transform.localScale = new Vector3(scale);
            var copy = EngineObject.Instantiate(shape + ShapeTemplates.LabSuffix, marker.transform.position, Quaternion.Identity);
            // SimpleAttach.PlayIdle looks for its clip by object name, so the copy takes the plain
            // shape name instead of the suffixed template name.
            copy.name = shape;
            copy.transform.localScale = marker.transform.localScale;
        }

        var rig = EngineObject.Instantiate(DrawingTemplates.Rig, new Vector3(0f, 0f, -0.2f), Quaternion.Identity);
        _ = rig;

        DeformLab.HelpBar(world, "G: take a shape    H: hold it there, Tab to the other hand    trigger: scale    let go in the glass box to keep it", 20f);
        return lab;
    });
}
