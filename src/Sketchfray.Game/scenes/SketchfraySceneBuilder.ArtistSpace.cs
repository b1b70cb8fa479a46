/*
 * Fills the game scene with the room, the drawing tools and the phone's camera. BuildArtistSpace
 * runs the steps, and the 2DLines object must exist before BuildEasel, which hands its transform
 * to the pens and the brush as their creative space. DrawingCentre ties the drawing area to the
 * orbit camera, and PaintColours feeds both the pots on the table and the pens on the easel.
 * WirePromptObject stands apart from that sequence and joins a push button to the WordChosen it is
 * given.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Mobile;
using Sketchfray.Game.Round;
using static Sketchfray.Game.Drawing.DrawingTemplates;

namespace Sketchfray.Game.Scenes;

// The artist's space of the game scene: the creative space strokes go into, the whiteboard volume, the paint
// table, the easel with its pens and brush, the drawing area in front of the artist, and the phone's orbit camera.
public static partial class SketchfraySceneBuilder
{
    /// <summary>Where the artist stands and draws: strokes are drawn around this point.</summary>
    public static readonly Vector3 DrawingCentre = new(0f, 1.3f, 0.55f);

    /// <summary>The layer the orbit camera keeps in front of (walls and large props).</summary>
    public const int OccluderLayer = 10;

    static readonly Color Wood = new(0.72f, 0.5f, 0.32f);
    static readonly Color WoodDark = new(0.52f, 0.34f, 0.22f);
    static readonly Color Wall = new(0.93f, 0.9f, 0.98f);
    static readonly Color Sky = new(0.62f, 0.8f, 0.95f);

    private static partial void BuildArtistSpace(Scene scene, VariableHolder vars)
    {
        var world = World.Current;
        var creative = new GameObject(world, "CreativeSpace");
        var lines = new GameObject(world, "2DLines");
        lines.transform.SetParent(creative.transform, false);
        creative.Add<CreativeSpaceLink>();

        BuildRoomShell(world);
        BuildDrawingArea(world);
        BuildWhiteboardVolume(world);
        BuildPaintTable(world);
        BuildEasel(world, lines.transform);
        BuildOrbitCamera(world, vars);
        new GameObject(world, "ArtistRig").Add<ArtistRigSpawner>();
    }

    private static partial void WirePromptObject(GameObject promptObject, WordChosen chooser)
    {
        // A push button under the sign: the artist presses it in to choose this prompt.
        var button = Part(promptObject.transform, PrimitiveType.Cylinder, "PushButton", new Vector3(-0.06f, 1.2f, -0.04f),
            new Vector3(0.09f, 0.02f, 0.09f), Coral);
        // Turns the cylinder on its side, so its flat ends face along x instead of up and down.
        button.transform.localRotation = VectorMath.Euler(0f, 0f, 90f);
        button.AddComponent<XRSimpleInteractable>();
        var press = button.AddComponent<HandButton>();
        press.wordChosen = chooser;
        // The link goes both ways: the button knows which chooser to tell, and the chooser knows
        // its button.
        chooser.hBtn = button;
        // An AudioSource or clip already on the prompt is kept; the click sound just fills the
        // gap.
        var sound = promptObject.GetComponent<AudioSource>() ?? promptObject.AddComponent<AudioSource>();
        sound.playOnAwake = false;
        sound.clip ??= DrawingSounds.Click;
    }

    static void BuildRoomShell(World world)
    {
        // Walls behind and beside the play area give depth; they are occluders for the phone camera.
        (string Name, Vector3 Pos, Vector3 Size)[] walls =
        [
            ("BackWall", new Vector3(0f, 1.6f, 3.2f), new Vector3(8f, 3.2f, 0.1f)),
            ("LeftWall", new Vector3(-3.6f, 1.6f, 0.4f), new Vector3(0.1f, 3.2f, 5.8f)),
            ("RightWall", new Vector3(3.6f, 1.6f, 0.4f), new Vector3(0.1f, 3.2f, 5.8f)),
        ];
        foreach (var (name, pos, size) in walls)
        {
            var wall = Primitives.Create(PrimitiveType.Cube, name);
            wall.transform.position = pos;
            wall.transform.localScale = size;
            // Puts the three walls on the orbit camera's occluder layer. The skirting, window and
            // plants below are not given it.
            wall.layer = OccluderLayer;
            Paint(wall, Wall);
        }
        var skirting = Primitives.Create(PrimitiveType.Cube, "Skirting");
        // The skirting reaches from z 3.12 to 3.16 and the wall's inner face is at 3.15, so it
        // sinks in slightly and leaves no gap.
        skirting.transform.position = new Vector3(0f, 0.08f, 3.14f);
        skirting.transform.localScale = new Vector3(8f, 0.16f, 0.04f);
        Paint(skirting, Grape);
        var window = Primitives.Create(PrimitiveType.Cube, "Window");
        // The wall's inner face is at x -3.6 + 0.05 = -3.55, and the pane reaches from -3.55 to
        // -3.53, so it stands just proud of the wall. Any further out, the wall would begin to
        // hide it.
        window.transform.position = new Vector3(-3.54f, 1.8f, 0.6f);
        window.transform.localScale = new Vector3(0.02f, 1.1f, 1.6f);
        Paint(window, Sky);
        var lamp = new GameObject(world, "WarmLamp");
        lamp.transform.position = new Vector3(0.8f, 2.6f, 0.4f);
        var bulb = lamp.Add<Light>();
        bulb.type = LightType.Point;
        bulb.range = 6f;
        bulb.intensity = 0.7f;
        bulb.color = new Color(1f, 0.86f, 0.7f);
        for (var i = 0; i < 2; i++)
        {
            var pot = Primitives.Create(PrimitiveType.Cylinder, "PlantPot");
            pot.transform.position = new Vector3(i == 0 ? -3f : 3f, 0.2f, 2.7f);
            pot.transform.localScale = new Vector3(0.4f, 0.2f, 0.4f);
            Paint(pot, Coral);
            var leaves = Primitives.Create(PrimitiveType.Sphere, "Plant");
            leaves.transform.position = pot.transform.position + new Vector3(0f, 0.55f, 0f);
            leaves.transform.localScale = new Vector3(0.7f, 0.9f, 0.7f);
            Paint(leaves, Mint);
        }
    }

    static void BuildDrawingArea(World world)
    {
        var area = new GameObject(world, "DrawingArea");
        area.transform.position = DrawingCentre;
        var ring = Primitives.Create(PrimitiveType.Cylinder, "DrawingSpot");
        ring.transform.position = new Vector3(DrawingCentre.X, 0.012f, DrawingCentre.Z);
        ring.transform.localScale = new Vector3(1.3f, 0.004f, 1.3f);
        Paint(ring, new Color(0.99f, 0.95f, 0.8f));
        var artistSpot = Primitives.Create(PrimitiveType.Cylinder, "ArtistSpot");
        // The two discs overlap between z -0.1 and 0.075, so this one lies 0.002 higher; at equal
        // heights their surfaces would flicker against each other.
        artistSpot.transform.position = new Vector3(0f, 0.014f, -0.2f);
        artistSpot.transform.localScale = new Vector3(0.55f, 0.004f, 0.55f);
        Paint(artistSpot, Grape);
    }

    static void BuildWhiteboardVolume(World world)
    {
        // Just before the whiteboard: a hand inside draws on the board's plane.
        var volume = new GameObject(world, "WhiteboardVolume");
        volume.transform.position = new Vector3(0f, 1.5f, 2.2f);
        volume.transform.rotation = VectorMath.Euler(90f, 0f, 0f);   // its up axis is the board's normal
        var box = volume.Add<BoxCollider>();
        // Sizes are in the turned frame: y, 0.3, runs along the world's z, and z, 1.4, along its
        // height. The volume thus covers z 2.05 to 2.35, heights 0.8 to 2.2 and 1.2 to either
        // side.
        box.size = new Vector3(2.4f, 0.3f, 1.4f);
        box.isTrigger = true;
        volume.Add<XRSimpleInteractable>();
        volume.Add<WhiteboardHandler>();
    }

    /// <summary>
    /// The order is used by index: BuildEasel picks numbers 0, 4, 3 and 6 for its pens, and
    /// BuildPaintTable turns the index into a place on the table. Inserting or moving a colour can
    /// change both.
    /// </summary>
    static readonly (string Name, Color Color)[] PaintColours =
    [
        ("Red", new Color(0.93f, 0.2f, 0.22f)), ("Orange", new Color(1f, 0.55f, 0.1f)), ("Yellow", new Color(1f, 0.87f, 0.15f)),
        ("Green", new Color(0.2f, 0.72f, 0.35f)), ("Blue", new Color(0.18f, 0.42f, 0.95f)), ("Purple", new Color(0.55f, 0.27f, 0.8f)),
        ("Black", new Color(0.1f, 0.1f, 0.12f)),
    ];

    static void BuildPaintTable(World world)
    {
        var table = new GameObject(world, "PaintTable");
        table.transform.position = new Vector3(0.75f, 0f, 0.1f);
        table.transform.rotation = VectorMath.Euler(0f, -25f, 0f);
        Part(table.transform, PrimitiveType.Cube, "Top", new Vector3(0f, 0.95f, 0f), new Vector3(0.7f, 0.05f, 0.45f), Wood);
        foreach (var (x, z) in new[] { (-0.3f, -0.18f), (0.3f, -0.18f), (-0.3f, 0.18f), (0.3f, 0.18f) })
            Part(table.transform, PrimitiveType.Cube, "Leg", new Vector3(x, 0.46f, z), new Vector3(0.04f, 0.92f, 0.04f), WoodDark);
        var clips = new List<AudioClip> { DrawingSounds.Dip, DrawingSounds.Dip2 };
        for (var i = 0; i < PaintColours.Length; i++)
        {
            var (name, colour) = PaintColours[i];
            // Two rows of four: purple, number 5, gets column 1, x -0.09, in the second row, z
            // 0.1. Seven colours fill numbers 0 to 6; number 7 would be x 0.27, z 0.1, where the
            // water stands, so an eighth colour would land in it.
            var x = -0.27f + (i % 4) * 0.18f;
            var z = i < 4 ? -0.1f : 0.1f;
            PaintPot(table.transform, name + "Paint", new Vector3(x, 1.02f, z), colour, water: false, clips);
        }
        PaintPot(table.transform, "Water", new Vector3(0.27f, 1.02f, 0.1f), new Color(0.75f, 0.9f, 1f, 0.7f), water: true, clips);
    }

    static void PaintPot(Transform table, string name, Vector3 position, Color colour, bool water, List<AudioClip> clips)
    {
        var pot = Part(table, PrimitiveType.Cylinder, name, position, new Vector3(0.12f, 0.05f, 0.12f), colour);
        pot.GetComponent<MeshRenderer>()!.sharedMaterial!.SetColor(Material.BaseColor, colour);
        // A child of the pot, so its size is a multiple of the pot's: 1.12 * 0.12 makes a rim
        // about 0.134 wide, slightly wider than the pot.
        Part(pot.transform, PrimitiveType.Cylinder, "Rim", new Vector3(0f, 0.6f, 0f), new Vector3(1.12f, 0.2f, 1.12f), Color.white);
        DrawingTemplates.MakePaintPot(pot, colour, water, clips);
    }

    static void BuildEasel(World world, Transform penLines)
    {
        // The canvas leans back by the slant the canvas mapping assumes (dz/dy = 1 / 3.846).
        var easel = new GameObject(world, "Easel");
        easel.transform.position = new Vector3(-1.25f, 0f, 0.9f);
        easel.transform.rotation = VectorMath.Euler(0f, -35f, 0f);
        // The arctangent of the change in z per unit of y, in degrees: a ratio of 3.846 gives
        // about 14.6. Taking it from SlantRatio keeps the board and the mapping in step.
        var tilt = MathF.Atan(1f / CanvasDrawing.SlantRatio) * Mathf.Rad2Deg;
        foreach (var x in new[] { -0.35f, 0.35f })
            Part(easel.transform, PrimitiveType.Cube, "EaselLeg", new Vector3(x, 0.85f, 0.05f), new Vector3(0.04f, 1.7f, 0.04f), WoodDark)
                .transform.localRotation = VectorMath.Euler(-tilt, 0f, 0f);
        // Not a child of the easel, so it does not get the easel's -35 degree turn. With the tilt
        // about x alone, depth on the board changes with height and not from left to right.
        var board = new GameObject(world, "EaselCanvas");
        board.transform.position = new Vector3(-1.25f, 1.25f, 0.9f);
        board.transform.rotation = VectorMath.Euler(-tilt, 0f, 0f);
        var face = Part(board.transform, PrimitiveType.Cube, "CanvasFace", Vector3.Zero, new Vector3(0.8f, 0.6f, 0.02f), Paper);
        // Keeps the box collider if the part already has one. As a trigger it reports contact
        // without blocking the pen.
        var box = face.GetComponent<BoxCollider>() ?? face.AddComponent<BoxCollider>();
        box.isTrigger = true;
        var canvas = face.AddComponent<CanvasDrawing>();
        // The 0.015 moves the depth toward -z, the artist's side, by more than half of the face's
        // 0.02 thickness.
        canvas.zPos = CanvasDrawing.DepthThrough(board.transform.position) - 0.015f;

        var tray = Part(easel.transform, PrimitiveType.Cube, "PenTray", new Vector3(0f, 0.88f, -0.12f), new Vector3(0.75f, 0.03f, 0.1f), Wood);
        var trayBox = tray.GetComponent<BoxCollider>() ?? tray.AddComponent<BoxCollider>();
        trayBox.isTrigger = true;
        tray.AddComponent<MarkerManager>();
        // The numbers are places in PaintColours: red, blue, green and black.
        var penColours = new[] { PaintColours[0].Color, PaintColours[4].Color, PaintColours[3].Color, PaintColours[6].Color };
        for (var i = 0; i < penColours.Length; i++)
        {
            var pen = new GameObject(world, "MarkerPen" + i);
            pen.transform.SetParent(easel.transform, false);
            // Pens lie at x -0.27, -0.09, 0.09 and 0.27 in the easel's own space. A fifth would be
            // at 0.45, where the paintbrush lies.
            pen.transform.localPosition = new Vector3(-0.27f + i * 0.18f, 0.92f, -0.12f);
            pen.transform.localRotation = VectorMath.Euler(0f, 0f, 90f);
            Part(pen.transform, PrimitiveType.Cylinder, "Barrel", Vector3.Zero, new Vector3(0.025f, 0.07f, 0.025f), Color.white);
            var nib = Part(pen.transform, PrimitiveType.Sphere, "Nib", new Vector3(0f, 0.075f, 0f), new Vector3(0.022f), penColours[i]);
            nib.tag = "Pen";
            var nibCol = nib.GetComponent<SphereCollider>() ?? nib.AddComponent<SphereCollider>();
            nibCol.isTrigger = true;
            var body = pen.AddComponent<Rigidbody>();
            // Kinematic and without gravity, the pen stays where it was last put instead of
            // falling off the tray.
            body.isKinematic = true;
            body.useGravity = false;
            pen.AddComponent<XRGrabInteractable>();
            var attach = pen.AddComponent<AttachPen>();
            attach.paintColor = penColours[i];
            attach.pointPaint = nib.transform;
            // The tray's collider, common to the four pens, so the tray has to be made before this
            // loop.
            attach.markersMan = trayBox;
            attach.creativeSpace = penLines;
        }

        var brush = new GameObject(world, "Paintbrush");
        brush.transform.SetParent(easel.transform, false);
        brush.transform.localPosition = new Vector3(0.45f, 0.93f, -0.12f);
        brush.transform.localRotation = VectorMath.Euler(0f, 0f, 90f);
        Part(brush.transform, PrimitiveType.Cylinder, "Handle", Vector3.Zero, new Vector3(0.018f, 0.1f, 0.018f), Wood);
        var head = Part(brush.transform, PrimitiveType.Capsule, "BrushHead", new Vector3(0f, 0.12f, 0f), new Vector3(0.03f, 0.025f, 0.03f), new Color(0.95f, 0.95f, 0.92f));
        head.tag = "Brush";
        // Whatever collider the head already has will do; a sphere is added just when there is
        // none.
        var headCol = head.GetComponent<Collider>() ?? head.AddComponent<SphereCollider>();
        headCol.isTrigger = true;
        var brushBody = brush.AddComponent<Rigidbody>();
        brushBody.isKinematic = true;
        brushBody.useGravity = false;
        brush.AddComponent<XRGrabInteractable>();
        brush.AddComponent<BrushInteractable>();
        // BrushPaint goes on the head, where the trigger collider and the Brush tag are, while the
        // grab components sit on the whole brush.
        var paint = head.AddComponent<BrushPaint>();
        paint.creativeSpace = penLines;
    }

    static void BuildOrbitCamera(World world, VariableHolder vars)
    {
        var centre = new GameObject(world, "OrbitCentre");
        centre.transform.position = DrawingCentre;
        // Without a phone camera there is nothing to orbit and no hints are made, but OrbitCentre
        // has been created by then.
        if (vars.mobileCamera == null) return;
        var orbit = vars.mobileCamera.Add<OrbitCam>();
        orbit.center = centre;
        orbit.maxRadius = 3.2f;
        orbit.latitude = 12f;
        orbit.longitude = 180f;   // from the phones' side, facing the artist

        // The gesture hints: a swipe first, then the pinch.
        var canvas = Ui.Canvas(world, "GestureHints", RenderMode.ScreenSpaceOverlay, PhoneResolution, sortingOrder: 20);
        var panel = Ui.Panel(canvas.transform, "Gestures", Night, 28f);
        // Low, between the emote and power buttons: the hint never covers the drawing it teaches to look at.
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300f, 210f), new Vector2(0f, -250f));
        var msg = Ui.Label(panel.transform, "GestureMsg", "Swipe with one finger to look around!", 26f, TextAlignment.Bottom, Color.white);
        msg.rectTransform.Stretch(20, 20, 20, 20);
        var swipe = Ui.Panel(panel.transform, "SwipeGesture", Sun, 40f);
        swipe.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(120f, 80f), new Vector2(0f, -30f));
        var zoom = Ui.Panel(panel.transform, "ZoomGesture", Mint, 40f);
        // Same anchor and offset as the swipe picture, so the two would cover each other if both
        // were shown. Zoom starts hidden and swipe does not, so opening the panel shows the swipe
        // first.
        zoom.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(160f, 80f), new Vector2(0f, -30f));
        zoom.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);
        // The panel starts inactive; OrbitCam gets direct references so it can reach the hidden
        // pieces.
        orbit.gestures = panel.gameObject;
        orbit.swipeGesture = swipe.gameObject;
        orbit.zoomGesture = zoom.gameObject;
        orbit.gestureMsg = msg;
    }
}
