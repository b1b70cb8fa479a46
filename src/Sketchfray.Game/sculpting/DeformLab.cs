using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Sculpting;

/// <summary>
/// An offline bench for the mouse deformer: a finely divided sphere under an orbit camera, the indicator where the
/// pointer meets it, a wireframe key and a status line. Reached with <c>sketchfray lab deform</c>.
/// </summary>
public static class DeformLab
{
    public const string SceneName = "Lab: deform";
    public static readonly Color Clay = new(0.93f, 0.55f, 0.35f);
    public static readonly Color IndicatorColor = new(0.2f, 0.85f, 1f);

    /// <summary>Sides of the starting sphere stay below this, so nothing subdivides until a drag stretches it.</summary>
    public const float MaxSide = 0.15f;

    public static void Register(World world)
    {
        world.Scenes.Register(SceneName, _ => Build(world));
        world.Scenes.LoadNow(SceneName);
    }

    public static DeformWithMouse Build(World world) => world.Build(() =>
    {
        var sun = new GameObject(world, "Sun");
        sun.transform.rotation = VectorMath.Euler(45, 35, 0);
        sun.AddComponent<Light>().intensity = 1.1f;

        var head = new GameObject(world, "Main Camera") { tag = "MainCamera" };
        var camera = head.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.16f, 0.18f, 0.24f);
        var orbit = head.AddComponent<LabOrbitCamera>();
        orbit.target = new Vector3(0, 1.2f, 0);

        var shape = new GameObject(world, "Clay Sphere");
        shape.transform.position = new Vector3(0, 1.2f, 0);
        // 64 by 32: the longest side (a quad's diagonal) is 0.14 in a unit sphere, below MaxSide.
        var mesh = MeshShapes.Sphere(1f, 64, 32);
        mesh.name = "Clay";
        shape.AddComponent<MeshFilter>().mesh = mesh;
        var material = new Material { color = Clay };
        shape.AddComponent<MeshRenderer>().sharedMaterial = material;
        var collider = shape.AddComponent<MeshCollider>();
        collider.sharedMesh = mesh;
        var rebuilder = shape.AddComponent<RebuildMesh>();
        rebuilder.maxSideL = MaxSide;
        // The first pass reads all 4,096 faces; a larger share keeps it under half a second.
        rebuilder.maxFacesPerFrame = 200;
        var deformable = shape.AddComponent<Deformable>();
        // About a third of the sphere follows a drag: enough to pull a nose, little enough to keep the rest.
        deformable.dragRadius = 0.6f;

        var indicator = Primitives.Create(PrimitiveType.Sphere, "Indicator");
        indicator.transform.localScale = new Vector3(0.08f);
        var look = indicator.GetComponent<MeshRenderer>()!.material;
        look.color = IndicatorColor;
        look.unlit = true;
        var ball = indicator.GetComponent<SphereCollider>() ?? indicator.AddComponent<SphereCollider>();
        ball.isTrigger = true;
        ball.enabled = false;

        var mouse = new GameObject(world, "Mouse Deformer").AddComponent<DeformWithMouse>();
        mouse.deformable = deformable;
        mouse.indicator = indicator;
        mouse.camera = camera;

        var label = HelpBar(world, "", 22f);
        var status = shape.AddComponent<DeformLabStatus>();
        status.label = label;
        status.material = material;
        status.mouse = mouse;
        return mouse;
    });

    /// <summary>A lab's status line: a dark bar along the window's bottom edge.</summary>
    public static TextLabel HelpBar(World world, string text, float fontSize)
    {
        var canvas = Ui.Canvas(world, "Lab UI");
        var bar = Ui.Panel(canvas, "Help Bar", Ui.Backdrop, cornerRadius: 12f);
        bar.rectTransform.anchorMin = new Vector2(0, 0);
        bar.rectTransform.anchorMax = new Vector2(1, 0);
        bar.rectTransform.pivot = new Vector2(0.5f, 0);
        bar.rectTransform.sizeDelta = new Vector2(-24, 64);
        bar.rectTransform.anchoredPosition = new Vector2(0, 12);
        var label = Ui.Label(bar, "Status", text, fontSize, color: Color.white);
        label.rectTransform.Stretch(12, 12, 6, 6);
        return label;
    }
}

/// <summary>The lab's status line and wireframe key.</summary>
public sealed class DeformLabStatus : Behaviour
{
    public const string Help = "Left drag on the ball: deform    Right drag: orbit    Wheel: zoom    W: wireframe";
    public const string Rebuilding = "Subdividing what moved...";

    public TextLabel? label;          // set in the scene
    public Material? material;        // set in the scene
    public DeformWithMouse? mouse;    // set in the scene

    RebuildMesh? _rebuilder;
    string _shown = "";

    public override void Start() => _rebuilder = GetComponent<RebuildMesh>();

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.W) && material != null)
            material.SetFloat(Material.Wireframe, material.GetFloat(Material.Wireframe) > 0 ? 0 : 1);
        if (label == null) return;
        var text = _rebuilder?.inProgress == true ? Rebuilding : Help;
        // Only a changed line is written, so the label is not rebuilt every frame.
        if (!ReferenceEquals(text, _shown)) label.text = _shown = text;
    }
}

/// <summary>Orbits the camera around a point with the right mouse button and zooms with the wheel.</summary>
public sealed class LabOrbitCamera : Behaviour
{
    public Vector3 target;
    public float distance = 4f;
    public float yaw = -25f, pitch = 18f;
    public float degreesPerPixel = 0.3f;

    Vector2 _last;

    public override void Start() => Place();

    public override void Update()
    {
        var p = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (Input.GetMouseButton(1) && !Input.GetMouseButtonDown(1))
        {
            var d = p - _last;
            yaw += d.X * degreesPerPixel;
            pitch = Math.Clamp(pitch - d.Y * degreesPerPixel, -80f, 80f);
        }
        _last = p;
        var wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0) distance = Math.Clamp(distance * MathF.Pow(0.9f, wheel), 1.6f, 12f);
        Place();
    }

    void Place()
    {
        var rot = VectorMath.Euler(pitch, yaw, 0);
        transform.position = target - Vector3.Transform(Vector3.UnitZ, rot) * distance;
        transform.rotation = rot;
    }
}
