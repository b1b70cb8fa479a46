/*
 * Builds a demo world in code and gives it three behaviours that run every frame. Register stores
 * Build as a scene factory and loads it at once; Build creates the objects, and its headset flag
 * chooses between a tracked rig with two hands and a fixed camera. After that, control passes to
 * the Update methods: DemoPen turns trigger or touch input into line strokes, DemoLocomotion moves
 * and turns the rig from the sticks, and DemoRibbon refills its mesh. The behaviours share no
 * state with each other; they read input from the world and find neighbouring components on their
 * own objects.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;
using EngineColor = Sketchfray.Engine.Core.Color;

namespace Sketchfray.Desktop.Demo;

/// <summary>
/// A small scene that shows every part of the front end at once: a floor, a few shapes, a ready-made stroke, a
/// world-space text panel, a screen-space panel with a name field and a button, and a pen that draws strokes with
/// the emulated hand (headset) or the finger on a drawing plane (phone). The window tests screenshot it.
/// </summary>
public static class DemoScene
{
    public const string SceneName = "Demo";
    public static readonly EngineColor StrokeBlue = new(0.15f, 0.45f, 1f);
    public static readonly EngineColor DrawnMagenta = new(0.95f, 0.15f, 0.75f);
    public static readonly EngineColor MeshOrange = new(1f, 0.55f, 0.1f);
    public static readonly EngineColor ClickedGreen = new(0.1f, 0.8f, 0.3f);
    public static readonly EngineColor RibbonTeal = new(0.1f, 0.75f, 0.8f);

    /// <summary>
    /// The lambda captures headset, so loading the scene again by name builds the same variant.
    /// Registration has to come first because LoadNow looks the scene up by that name.
    /// </summary>
    public static void Register(World world, bool headset)
    {
        world.Scenes.Register(SceneName, _ => Build(world, headset));
        world.Scenes.LoadNow(SceneName);
    }

    public static void Build(World world, bool headset)
    {
        world.Build(() =>
        {
            var sun = new GameObject(world, "Sun");
            sun.transform.rotation = VectorMath.Euler(50, 30, 0);
            sun.AddComponent<Light>().intensity = 1.1f;

            var floor = Primitives.Create(PrimitiveType.Plane, "Floor");
            floor.transform.localScale = new Vector3(4f, 1f, 4f);
            var floorMaterial = floor.GetComponent<MeshRenderer>()!.material;
            floorMaterial.color = new EngineColor(0.55f, 0.75f, 0.5f);
            // A checker of 2.5 m squares, so distances on the floor read at a glance.
            var checker = new Texture2D(16, 16) { name = "Checker", filterMode = FilterMode.Point };
            // Neighbouring texels differ in the parity of x + y: (0, 0) is white, (1, 0) and (0,
            // 1) are tinted, (1, 1) is white again. Point filtering keeps the borders between them
            // sharp.
            for (var y = 0; y < 16; y++)
                for (var x = 0; x < 16; x++)
                    checker.SetPixel(x, y, (x + y) % 2 == 0 ? EngineColor.white : new EngineColor(0.86f, 0.92f, 0.84f));
            checker.Apply();
            floorMaterial.mainTexture = checker;

            var cube = Primitives.Create(PrimitiveType.Cube, "Orange Cube");
            cube.transform.position = new Vector3(-0.7f, 0.5f, 2.6f);
            cube.transform.rotation = VectorMath.Euler(0, 30, 0);
            cube.GetComponent<MeshRenderer>()!.material.color = MeshOrange;
            cube.AddComponent<Outline>().OutlineColor = EngineColor.white;

            var ball = Primitives.Create(PrimitiveType.Sphere, "Ball");
            ball.transform.position = new Vector3(0.9f, 0.35f, 2.2f);
            ball.transform.localScale = new Vector3(0.7f);
            ball.GetComponent<MeshRenderer>()!.material.color = new EngineColor(0.55f, 0.35f, 0.95f);

            var pillar = Primitives.Create(PrimitiveType.Capsule, "Pillar");
            pillar.transform.position = new Vector3(1.8f, 1f, 3.5f);
            pillar.GetComponent<MeshRenderer>()!.material.color = new EngineColor(0.95f, 0.85f, 0.3f);

            // A ready-made stroke: a blue spiral in the air.
            var stroke = new GameObject(world, "Spiral") { tag = "Drawing" };
            var line = stroke.AddComponent<LineRenderer>();
            line.width = 0.04f;
            line.numCapVertices = 4;
            line.material = new Material("Unlit/Stroke");
            line.material.SetColor(Material.StrokeColor, StrokeBlue);
            // The inclusive bound gives 81 points, so t runs from 0 to exactly 1. The angle covers
            // 4π, two full turns, while y climbs from 1.0 to 1.8. At i = 20, t is 0.25 and the
            // angle is π, which puts the point at about (-0.55, 1.2, 2.4).
            for (var i = 0; i <= 80; i++)
            {
                var t = i / 80f;
                var a = t * MathF.PI * 4f;
                line.AddPosition(new Vector3(-0.2f + MathF.Cos(a) * 0.35f, 1.0f + t * 0.8f, 2.4f + MathF.Sin(a) * 0.35f));
            }

            // A ribbon rebuilt every frame as it grows: the renderer's path for meshes that change.
            var ribbon = new GameObject(world, "Ribbon");
            ribbon.transform.position = new Vector3(-2.4f, 1.25f, 3.6f);
            // The mesh starts empty and DemoRibbon fills it. That behaviour fetches the MeshFilter
            // without a null check, so the filter has to be on the same object.
            ribbon.AddComponent<MeshFilter>().mesh = new Mesh { name = "Ribbon", isDynamic = true };
            ribbon.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = RibbonTeal };
            ribbon.AddComponent<DemoRibbon>();

            var burst = new GameObject(world, "Confetti");
            burst.transform.position = new Vector3(0.9f, 1.1f, 2.2f);
            var ps = burst.AddComponent<ParticleSystem>();
            ps.loop = true;
            ps.duration = 1.5f;
            ps.burstCount = 30;
            ps.startColor = new EngineColor(1f, 0.9f, 0.2f);
            ps.startColor2 = new EngineColor(1f, 0.3f, 0.5f);
            ps.startSpeed = 0.5f;
            ps.startLifetime = 1.4f;
            ps.gravityModifier = 0.1f;

            // A world-space sign.
            var sign = Ui.WorldCanvas(world, "Sign", new Vector2(600, 200), 0.002f);
            sign.transform.position = new Vector3(-1.2f, 1.9f, 3.2f);
            sign.transform.rotation = VectorMath.Euler(0, -15, 0);
            var signPanel = Ui.Panel(sign.transform, "Board", new EngineColor(0.12f, 0.14f, 0.22f, 0.92f));
            signPanel.rectTransform.Stretch();
            Ui.Label(signPanel.transform, "Title", "Draw in the air!", 56f, color: EngineColor.white).rectTransform.Stretch(10, 10, 10, 10);

            var pen = new GameObject(world, "Demo Pen").AddComponent<DemoPen>();
            // The field defaults to true, so the phone variant depends on this assignment to make
            // the pen read touches instead of hands.
            pen.headset = headset;

            if (headset)
            {
                var rig = new GameObject(world, "XR Rig");
                var xrRig = rig.AddComponent<XRRig>();
                var offset = new GameObject(world, "Camera Offset");
                // Head and hands all hang under this offset, so their device poses share one
                // space. DemoPen uses the same object to turn a hand position into a world
                // position, and moving the rig carries all of them along.
                offset.transform.SetParent(rig.transform, false);
                var head = new GameObject(world, "Main Camera") { tag = "MainCamera" };
                head.transform.SetParent(offset.transform, false);
                head.AddComponent<Camera>();
                xrRig.cameraFloorOffsetObject = offset;
                xrRig.cameraGameObject = head;
                rig.AddComponent<DemoLocomotion>().snapAngle = 45f;
                foreach (var node in new[] { XRNode.LeftHand, XRNode.RightHand })
                {
                    var hand = new GameObject(world, node == XRNode.LeftHand ? "Left Hand" : "Right Hand");
                    hand.transform.SetParent(offset.transform, false);
                    hand.AddComponent<XRController>().controllerNode = node;
                    hand.AddComponent<XRDirectInteractor>().radius = 0.06f;
                }
                // The ball can be picked up with the grip; touching it buzzes the hand.
                var grab = ball.AddComponent<XRGrabInteractable>();
                // The null-conditional call skips the buzz when the interactor has no controller.
                grab.hoverEntered.AddListener(a => a.interactorObject.xrController?.SendHapticImpulse(1f, 0.3f));
            }
            else
            {
                var cam = new GameObject(world, "Main Camera") { tag = "MainCamera" };
                cam.AddComponent<Camera>().fieldOfView = 60f;
                cam.transform.position = new Vector3(0, 1.5f, -0.6f);
                cam.transform.rotation = VectorMath.Euler(10, 0, 0);
            }

            // A screen-space panel: a name field and a button that turns the cube green.
            var canvas = Ui.Canvas(world, "Screen UI", RenderMode.ScreenSpaceOverlay, headset ? new Vector2(1280, 720) : new Vector2(540, 960));
            var panel = Ui.Panel(canvas.transform, "Panel", Ui.Surface, 18f, 8f);
            // The panel sits in the corner at anchor (1, 0), inset by 20 on both axes. Its
            // children are 320 wide in a width of 360, leaving 20 at each side. Of the height of
            // 200, the button takes 14 to 64, the field 75 to 125 and the prompt 148 to 188, so a
            // taller child soon overlaps its neighbour.
            panel.rectTransform.Place(new Vector2(1, 0), new Vector2(360, 200), new Vector2(-20, 20), new Vector2(1, 0));
            Ui.Label(panel.transform, "Prompt", "Your name", 26f).rectTransform.Place(new Vector2(0.5f, 1), new Vector2(320, 40), new Vector2(0, -12), new Vector2(0.5f, 1));
            var field = Ui.InputField(panel.transform, "Name Field", "Type here", 26f);
            field.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(320, 50), new Vector2(0, 0));
            var button = Ui.Button(panel.transform, "Go Button", "Paint it green", Ui.Primary, 24f);
            button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(320, 50), new Vector2(0, 14), new Vector2(0.5f, 0));
            var cubeRenderer = cube.GetComponent<MeshRenderer>()!;
            // The lookup takes a label from the sign's children, and Title is the only one created
            // there. A second label on the board would make the result depend on search order.
            var title = sign.GetComponentInChildren<TextLabel>()!;
            button.onClick.AddListener(() =>
            {
                cubeRenderer.material.color = ClickedGreen;
                // The typed name is escaped because the label reads rich text; otherwise markup in
                // the name would be interpreted instead of shown. An empty field gives the plain
                // greeting.
                title.text = field.text.Length > 0 ? $"Hello, {RichText.Escape(field.text)}!" : "Hello!";
            });
            return 0;
        });
    }
}

/// <summary>Draws strokes: with the headset, while the controlled hand's trigger is held; on the phone, by dragging a finger.</summary>
public sealed class DemoPen : Behaviour
{
    public bool headset = true;
    public float width = 0.03f;
    /// <summary>
    /// Smallest distance between neighbouring points of a stroke, in world units. It keeps a still
    /// hand from adding a point every frame.
    /// </summary>
    public float minStep = 0.004f;

    /// <summary>
    /// The stroke being drawn, or null while the pen is up. Setting it to null ends the stroke but
    /// leaves its object in the scene.
    /// </summary>
    LineRenderer? _current;
    readonly List<LineRenderer> _strokes = [];

    public IReadOnlyList<LineRenderer> strokes => _strokes;

    public override void Update()
    {
        if (headset) UpdateHeadset();
        else UpdatePhone();
    }

    void UpdateHeadset()
    {
        var xr = XRInputState.Of(world);
        XRDevice? drawing = null;
        // The right hand is checked first, so it wins when both triggers are held.
        foreach (var hand in stackalloc bool[] { true, false })
            if (xr.Hand(hand).triggerButton) { drawing = xr.Hand(hand); break; }
        if (drawing == null) { _current = null; return; }
        var rig = world.FindObjectOfType<XRRig>();
        // Device positions are relative to the rig's camera offset, so they are converted to world
        // space here. With no rig or offset, the raw position is used as the world position.
        var space = rig?.cameraFloorOffsetObject?.transform;
        var tip = space != null ? space.TransformPoint(drawing.position) : drawing.position;
        // A stroke starts on the frame the trigger goes down. The null check also covers a trigger
        // that was already down when the pen first ran. The pulse is inside this branch so that it
        // fires once per stroke, not on every frame.
        if (!drawing.previous.triggerButton || _current == null)
        {
            Begin();
            drawing.SendHapticImpulse(0, 0.5f, 0.12f);
        }
        Append(tip);
    }

    void UpdatePhone()
    {
        var input = Sketchfray.Engine.Input.InputState.Of(world);
        var cam = Camera.MainOf(world);
        if (cam == null || input.touchCount == 0) { _current = null; return; }
        // Only the first touch draws; further fingers are ignored.
        var touch = input.GetTouch(0);
        // Strokes land on a plane 1.6 m in front of the camera.
        var ray = cam.ScreenPointToRay(touch.position);
        // Checking for Began as well as null splits the strokes when a finger lifts and lands
        // again with no touch-free frame in between.
        if (touch.phase == Sketchfray.Engine.Input.TouchPhase.Began || _current == null) Begin();
        // The distance is measured along the ray through the finger, not along the camera's
        // forward axis.
        Append(ray.GetPoint(1.6f));
    }

    void Begin()
    {
        // The name is made before the stroke joins the list, so the first one is "Stroke 1".
        // Nothing in this class removes entries, which keeps the numbers unique within one pen.
        var go = new GameObject(world, $"Stroke {_strokes.Count + 1}") { tag = "Drawing" };
        _current = go.AddComponent<LineRenderer>();
        _current.width = width;
        _current.numCapVertices = 4;
        _current.material = new Material("Unlit/Stroke");
        _current.material.SetColor(Material.StrokeColor, DemoScene.DrawnMagenta);
        _strokes.Add(_current);
    }

    void Append(Vector3 p)
    {
        // Both callers run Begin first when there is no current stroke, so this is not null here.
        var line = _current!;
        // The distance is taken from the last stored point, not from the last sample, so slow
        // movement still adds up: with samples 1 mm apart, a point is kept only about every 4 mm.
        // The first point of a stroke is accepted unconditionally.
        if (line.positionCount > 0 && Vector3.Distance(line.GetPosition(line.positionCount - 1), p) < minStep) return;
        line.AddPosition(p);
    }
}

/// <summary>The demo rig's own stick movement and snap turn, as a game rig would do it.</summary>
public sealed class DemoLocomotion : Behaviour
{
    public float speed = 1.5f;
    public float snapAngle = 45f;
    /// <summary>
    /// True when the next push of the right stick may turn the rig. It limits a held stick to one
    /// turn.
    /// </summary>
    bool _armed = true;

    public override void Update()
    {
        var xr = XRInputState.Of(world);
        var rig = GetComponent<XRRig>();
        var head = rig?.cameraGameObject?.transform;
        var stick = xr.leftHand.stick;
        if (stick != Vector2.Zero && head != null)
        {
            // Only the head's yaw is used, so looking up or down neither slows the movement nor
            // lifts the rig. With a yaw of 90 degrees, pushing the stick forward moves along +X.
            var yaw = VectorMath.Euler(0, head.eulerAngles.Y, 0);
            transform.position += Vector3.Transform(new Vector3(stick.X, 0, stick.Y), yaw) * speed * Time.deltaTime;
        }
        var turn = xr.rightHand.stick.X;
        // The two thresholds stop a stick hovering near one limit from turning repeatedly. A push
        // to 0.8 turns by snapAngle once; easing back to 0.5 changes nothing; only below 0.2 is
        // the next turn allowed.
        if (_armed && MathF.Abs(turn) > 0.75f && rig != null)
        {
            rig.RotateAroundCameraUsingRigUp(MathF.Sign(turn) * snapAngle);
            _armed = false;
        }
        else if (MathF.Abs(turn) < 0.2f) _armed = true;
    }
}

/// <summary>Grows a wavy ribbon one segment a frame for its first second, then keeps it waving.</summary>
public sealed class DemoRibbon : Behaviour
{
    public int segments = 60;
    public float length = 1.4f;
    public float height = 0.25f;

    readonly List<Vector3> _vertices = [];
    readonly List<Vector3> _normals = [];
    readonly List<int> _triangles = [];
    float _age;

    public override void Update()
    {
        _age += Time.deltaTime;
        var mesh = GetComponent<MeshFilter>()!.mesh;
        // Growth follows elapsed time, so it takes about a second whatever segments is set to.
        // With 60 segments, an age of 0.5 shows 31, and the clamp holds the count at 60
        // afterwards.
        var shown = Math.Clamp((int)(_age * segments) + 1, 1, segments);
        _vertices.Clear();
        _normals.Clear();
        _triangles.Clear();
        // Each step adds a lower and an upper vertex, and n segments need n + 1 such pairs; the
        // full ribbon has 122 vertices and 360 indices.
        for (var i = 0; i <= shown; i++)
        {
            var x = length * i / segments;
            var y = 0.15f * MathF.Sin(x * 6f + _age * 2f);
            _vertices.Add(new Vector3(x, y, 0));
            _vertices.Add(new Vector3(x, y + height, 0));
            // The wave shifts vertices only in y, so the ribbon stays flat in its local XY plane
            // and one constant normal fits every vertex.
            _normals.Add(-Vector3.UnitZ);
            _normals.Add(-Vector3.UnitZ);
            if (i == 0) continue;
            // Index of the previous pair's lower vertex. For i = 2 it is 2, giving triangles 2, 3,
            // 5 and 2, 5, 4; the first pair has nothing before it to join.
            var a = (i - 1) * 2;
            // Clockwise seen from -Z, where the camera stands.
            _triangles.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }
        // The old contents go first because the vertex count changes while the ribbon grows.
        // Triangles are set last, since their indices refer to the vertices just supplied.
        mesh.Clear();
        mesh.SetVertices(_vertices);
        mesh.SetNormals(_normals);
        mesh.SetTriangles(_triangles);
    }
}
