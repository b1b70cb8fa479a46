/*
 * Builds the headset lobby's tutorial and hands its objects to a start and an exit button that
 * share one spot. BuildTutorial returns at once without a headset; otherwise it makes the buttons
 * first, because the arrows, buckets, brush, cube and flush handle each take the exit button as
 * their link to the tutorial. The step panel, clip card, tutorial area and hints follow, switched
 * off, and a final loop wires them into both buttons. The smaller builders each assemble one prop
 * and leave its behaviour to the component they add. The lobby's paint tray and the launcher's
 * create-room button must be in place beforehand.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Tutorial;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Scenes.LobbyUi;

namespace Sketchfray.Game.Scenes;

// The headset lobby's tutorial: its start and exit buttons, the step panel with its arrows and clip card, and the
// tutorial area (paint buckets, brush, cube with edge arrows, flush handle, the stroke container), hidden until started.
public static partial class LauncherSceneBuilder
{
    // Right of the volume board's QUIT/LEAVE/MUTE slabs, so from the headset's start none of them hides behind it.
    public static readonly Vector3 TutorialButtonAt = new(-0.4f, 1.05f, 0.8f);
    /// <summary>
    /// Lobby coordinates in metres. The hint captions are placed relative to the cube and pot
    /// positions, so moving either prop here takes its captions along.
    /// </summary>
    public static readonly Vector3 TutorialCubeAt = new(0.3f, 1.25f, 0.5f);
    public static readonly Vector3 TutorialBrushAt = new(-0.05f, 1.12f, 0.4f);
    public static readonly Vector3 TutorialFlushAt = new(-0.72f, 1.38f, 0.75f);
    public static readonly Vector3 TutorialPotsAt = new(-0.45f, 1.05f, 0.4f);

    /// <summary>
    /// Objects are created active, filled, and only then switched off, so the tutorial starts out
    /// with nothing but the start button showing.
    /// </summary>
    private static partial void BuildTutorial(Scene scene, Launcher launcher, GameManager gm)
    {
        var world = World.Current;
        // Missing boot options count as no headset, so the launcher and game manager are then left
        // untouched.
        if (!(world.Get<GameBootOptions>()?.Headset ?? false)) return;

        // Both buttons stand at the same point, so only one may be active at a time; each holds
        // the other in otherBtn for the swap. The exit button starts hidden.
        var start = TutorialButton("TutorialButton", "TUTORIAL", new Color(0.25f, 0.55f, 0.98f, 1f), TutorialButtonAt);
        var exit = TutorialButton("ExitTutorialButton", "EXIT TUTORIAL", new Color(0.86f, 0.25f, 0.25f, 1f), TutorialButtonAt);
        exit.exit = true;
        start.otherBtn = exit;
        exit.otherBtn = start;
        exit.gameObject.SetActive(false);

        // Hangs 0.32 m above the buttons and stays hidden; both buttons receive it as errMsg in
        // the loop below.
        var err = WorldCanvas("TutorialError", TutorialButtonAt + new Vector3(0f, 0.32f, 0f), new Vector2(700, 160), 1000f);
        Panel(Stretch(err, "Back"), new Color(0.13f, 0.12f, 0.22f, 0.92f), 24f);
        Label(err, "Text", "Both controllers must be on and tracked\nto start the tutorial.", 40f, new Color(1f, 0.55f, 0.5f, 1f),
            new Vector2(0.5f, 0.5f), new Vector2(660, 140));
        err.SetActive(false);

        // ---- the step panel: its text's grandparent is the panel --------------------------------------------------
        var panel = WorldCanvas("TutorialPanel", new Vector3(0f, 1.6f, 1.05f), new Vector2(1240, 430), 1000f);
        // Keep this layer between the panel and its texts. The exit button is given the step text
        // but not the panel, so the panel can be reached only by going up two parents, from Step
        // to Card to TutorialPanel.
        var card = Stretch(panel, "Card");
        var face = Panel(card, new Color(1f, 0.98f, 0.94f, 0.97f), 32f);
        face.outlineWidth = 8f;
        face.outlineColor = Accent2;
        Label(card, "Heading", "TUTORIAL", 34f, Accent2, new Vector2(0f, 0.9f), new Vector2(640, 50), new Vector2(60, 0), bold: true);
        var stepText = Label(card, "Step", VRTutorialBtn.StepTexts[0], 38f, Ink, new Vector2(0f, 0.46f), new Vector2(640, 330), new Vector2(60, 0));
        // The panel is 1240 units wide at 1000 units to the metre, so its edge lies at 0.62 m. An
        // arrow centred at 0.68 m with a 0.09 m slab begins at 0.635 m, just outside it. The
        // arrows are not children of the panel, so hiding the panel does not hide them and they
        // have to be switched separately.
        var prev = Arrow("PrevStep", "<", new Vector3(-0.68f, 1.6f, 1.03f), exit, -1);
        var next = Arrow("NextStep", ">", new Vector3(0.68f, 1.6f, 1.03f), exit, +1);

        // ---- the clip card, on the panel's right --------------------------------------------------------------
        var videoCard = Rect(card, "TutorialVideo", new Vector2(1f, 0.5f), new Vector2(340, 370), new Vector2(-40, 0));
        Panel(videoCard, new Color(0.13f, 0.12f, 0.22f, 0.95f), 24f);
        var video = videoCard.Add<TutorialVideoManager>();
        // The manager sits on the very card it controls, so while the card is off the manager's
        // own object is inactive too.
        video.panel = videoCard;
        video.caption = Label(videoCard, "Caption", "", 32f, Accent, new Vector2(0.5f, 0.86f), new Vector2(340, 56), bold: true);
        video.picture = Label(videoCard, "Picture", "", 40f, new Color(1f, 1f, 1f, 1f), new Vector2(0.5f, 0.42f), new Vector2(340, 240));
        video.tutorialClips = TutorialClips();
        videoCard.SetActive(false);
        panel.SetActive(false);

        // ---- the tutorial area -------------------------------------------------------------------------------
        var area = new GameObject("TutorialArea");
        // The stroke container lives under the area and is hidden along with it. Its name and tag
        // come from VRTutorialBtn's constants, which keeps this object and that class in step.
        var lines = new GameObject(VRTutorialBtn.LinesName) { tag = VRTutorialBtn.TutorialTag };
        lines.transform.SetParent(area.transform, false);
        var pots = TutorialPots(area.transform, exit);
        var brush = TutorialBrush(area.transform, exit);
        var cube = TutorialCube(area.transform, exit);
        TutorialFlushHandle(area.transform, exit);
        // Switching off the parent hides the buckets, brush and flush handle together. The cube
        // was also switched off by its own builder, so activating the area alone does not show it.
        area.SetActive(false);

        // ---- the control hints: above the buckets, and beside the cube -----------------------------------------
        var hints = new GameObject("TutorialHints");
        var manager = hints.Add<TutorialManager>();
        var bucketHints = Child(hints, "AboveBuckets");
        Hint(bucketHints, "Title", "PAINT", TutorialPotsAt + new Vector3(0f, 0.3f, 0.12f), 26f);
        Hint(bucketHints, "Keys", "Trigger: draw   Grip: grab", TutorialPotsAt + new Vector3(0f, 0.25f, 0.12f), 18f);
        // Only the bucket captions are switched off by themselves. Activating the hints object
        // therefore shows the cube captions at once, while the bucket captions need their own
        // activation.
        bucketHints.SetActive(false);
        var cubeHints = Child(hints, "AboveCube");
        Hint(cubeHints, "Title", "SHAPES", TutorialCubeAt + new Vector3(0f, -0.17f, 0f), 26f);
        Hint(cubeHints, "Keys", "Grip with one hand, then the other", TutorialCubeAt + new Vector3(0f, -0.22f, 0f), 18f);
        hints.SetActive(false);

        // The lobby's own paint tray steps aside while the tutorial's buckets are out.
        var helper = new GameObject("TutorialHelper").Add<TutorialHelper>();
        // Found by name, so BuildLobbyRig must already have created the tray, and a rename there
        // has to be repeated here.
        helper.totemBase = world.FindByName("LobbyPalette");

        // Both buttons get the same objects, so either can act on the whole tutorial. The step
        // text and the two arrows are the exception: they go to the exit button alone and are null
        // on the start button, so code shared by the two must allow for that.
        foreach (var b in new[] { start, exit })
        {
            b.step = b.exit ? stepText : null;
            b.tutorialVideoManager = video;
            b.tutorialElem = area;
            b.tutorialUI = hints;
            b.tutorialManager = manager;
            // The reference is read now, so launcher.createRoomVR has to be assigned before this
            // method runs; a later assignment would not reach the buttons.
            b.createBtn = launcher.createRoomVR;
            b.sphere = cube;
            b.errMsg = err;
            b.prevStep = b.exit ? prev : null;
            b.nextStep = b.exit ? next : null;
            b.launch = launcher;
            b.gm = gm;
            b.ding = [GameSounds.Ding, GameSounds.Click];
            b.celebration = GameSounds.GameEnd;
        }
        // Nothing more to wire: the buckets and the brush were given the exit button inside their
        // own builders.
        _ = pots;
        _ = brush;
    }

    /// <summary>
    /// The root keeps a scale of one and the stretched shapes are its children, so the collider
    /// radius and the label offset stay in plain metres.
    /// </summary>
    static VRTutorialBtn TutorialButton(string name, string caption, Color color, Vector3 at)
    {
        var root = new GameObject(name);
        root.transform.position = at;
        var post = Primitives.Create(PrimitiveType.Cylinder, "Post");
        post.transform.SetParent(root.transform, false);
        post.transform.localScale = new Vector3(0.1f, 0.45f, 0.1f);
        post.transform.localPosition = new Vector3(0, -0.5f, 0);
        // The post's and cap's own colliders are turned off so that the root's trigger sphere is
        // the button's one touch area.
        if (post.GetComponent<Collider>() is { } postCollider) postCollider.enabled = false;
        var cap = Primitives.Create(PrimitiveType.Cylinder, "Button");
        cap.transform.SetParent(root.transform, false);
        cap.transform.localScale = new Vector3(0.2f, 0.04f, 0.2f);
        if (cap.GetComponent<Collider>() is { } capCollider) capCollider.enabled = false;
        var def = new Material(name + "Def") { color = color };
        // Post and cap share one material, which is also kept as def, the colour to return to
        // after a highlight.
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true)) r.sharedMaterial = def;
        var label = WorldCanvas("Label", new Vector3(0, 0.13f, 0), new Vector2(460, 90), 1000f, root.transform);
        Panel(Stretch(label, "Back"), color, 44f);
        Label(label, "Caption", caption, 52f, new Color(1f, 1f, 1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(440, 80), bold: true);
        var collider = root.Add<SphereCollider>();
        // Wider than the cap, whose radius is 0.1 m, so a hand registers slightly before it meets
        // the visible button.
        collider.radius = 0.14f;
        collider.isTrigger = true;
        root.Add<XRSimpleInteractable>();
        var sound = root.Add<AudioSource>();
        sound.playOnAwake = false;
        var button = root.Add<VRTutorialBtn>();
        button.aS = sound;
        button.ownCollider = collider;
        button.def = def;
        // Moves each channel 35 percent of the way to white: the start button's red goes from 0.25
        // to 0.25 + 0.35 * 0.75, about 0.51.
        button.highlight = new Material(name + "Hi") { color = Color.Lerp(color, new Color(1f, 1f, 1f, 1f), 0.35f) };
        button.meshThis = root.GetComponentsInChildren<MeshRenderer>(true);
        return button;
    }

    /// <summary>
    /// Makes one step arrow, returned inactive. The jump is the signed step change, -1 for back and
    /// +1 for forward, and the tutorial argument is the exit button, the one that holds the step
    /// text.
    /// </summary>
    static GameObject Arrow(string name, string caption, Vector3 at, VRTutorialBtn tutorial, int jump)
    {
        var root = new GameObject(name);
        root.transform.position = at;
        var slab = Primitives.Create(PrimitiveType.Cube, "Slab");
        slab.transform.SetParent(root.transform, false);
        slab.transform.localScale = new Vector3(0.09f, 0.09f, 0.02f);
        if (slab.GetComponent<Collider>() is { } slabCollider) slabCollider.enabled = false;
        var def = new Material(name + "Def") { color = Accent2 };
        slab.GetComponent<MeshRenderer>()!.sharedMaterial = def;
        // The slab is 0.02 m thick, so its front face is at -0.01; the label floats 2 mm before it
        // and is not swallowed by the slab.
        var label = WorldCanvas("Label", new Vector3(0, 0, -0.012f), new Vector2(90, 90), 1000f, root.transform);
        Label(label, "Caption", caption, 70f, new Color(1f, 1f, 1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(90, 90), bold: true);
        var collider = root.Add<BoxCollider>();
        collider.size = new Vector3(0.1f, 0.1f, 0.06f);
        collider.isTrigger = true;
        root.Add<XRSimpleInteractable>();
        var arrow = root.Add<TutorialArrow>();
        arrow.tutorial = tutorial;
        arrow.jump = jump;
        arrow.def = def;
        arrow.highlight = new Material(name + "Hi") { color = new Color(1f, 0.85f, 0.3f, 1f) };
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// The canvas is placed relative to its parent, yet callers pass lobby coordinates. That works
    /// only while the hint set and its parent stay at the origin.
    /// </summary>
    static void Hint(GameObject set, string name, string text, Vector3 at, float size)
    {
        var canvas = WorldCanvas(name, at, new Vector2(560, 70), 1000f, set.transform);
        Label(canvas, "Text", text, size, Ink, new Vector2(0.5f, 0.5f), new Vector2(560, 70), bold: true);
    }

    // Drawn with the characters every UI font has, so the card reads the same on every build.
    static List<TutorialVideoManager.Clip> TutorialClips() =>
    [
        new("TOUCH A BUCKET", ["pen  -->    (o)", "pen  -->  (o)", "pen  -->(o)", "pen (o)  *splash*"]),
        new("DRAW", ["hold trigger", "hold trigger\n~", "hold trigger\n~~~~", "hold trigger\n~~~~~~~~"]),
        new("WRIST BUTTON", ["finger  -->  [+]", "finger -->[+]", "[+]  size 2", "[+]  size 3"]),
        new("GRAB", ["hand    [ ]", "hand  [ ]", "grip [ ]", "grip [ ]  held!"]),
        new("STRETCH", ["grip [ ] grip", "grip [  ] grip", "grip [    ] grip", "grip [      ] grip"]),
        new("DEFORM", ["hand  > [ ]", "grip > [ ]", "grip >  [ \\", "grip >   [  \\"]),
        new("BRUSH", ["hand    o===", "hand  o===", "trigger o===", "brush in hand!"]),
        new("PAINT", ["o===  (o)  [ ]", "o===(o)   [ ]", "o===     [ ]", "o===[#]  colour!"]),
        new("FLUSH", ["trigger  -->  |_|", "trigger -->|_|", "|_|  ~~ whoosh ~~", "all clean!"]),
    ];

    /// <summary>
    /// Builds one bucket for each palette entry on a tray, in palette order, and links each to the
    /// tutorial. An empty palette leaves a bare tray and an empty list.
    /// </summary>
    static List<Paint> TutorialPots(Transform area, VRTutorialBtn tutorial)
    {
        var tray = new GameObject("TutorialBuckets");
        tray.transform.SetParent(area, false);
        tray.transform.position = TutorialPotsAt;
        // The post and tray are scenery, so their colliders are switched off and cannot get in the
        // way of a hand reaching for a bucket.
        DrawingTemplates.Part(tray.transform, PrimitiveType.Cylinder, "Post", new Vector3(0f, -0.5f, 0f), new Vector3(0.06f, 0.5f, 0.06f), new Color(0.52f, 0.34f, 0.22f))
            .GetComponent<Collider>()!.enabled = false;
        DrawingTemplates.Part(tray.transform, PrimitiveType.Cube, "Tray", new Vector3(0f, -0.03f, 0f), new Vector3(0.7f, 0.03f, 0.18f), new Color(0.72f, 0.5f, 0.32f))
            .GetComponent<Collider>()!.enabled = false;
        var colours = DrawingTemplates.Palette;
        var pots = new List<Paint>();
        for (var i = 0; i < colours.Length; i++)
        {
            var (name, colour, water) = colours[i];
            // Buckets stand 0.13 m apart: index 0 at -0.26, index 2 at 0, index 4 at 0.26. A sixth
            // would land at 0.39, past the tray's edge at 0.35, so a longer palette needs a wider
            // tray or closer spacing.
            var pot = DrawingTemplates.Part(tray.transform, PrimitiveType.Cylinder, name + "Bucket", new Vector3(-0.26f + i * 0.13f, 0.02f, 0f),
                new Vector3(0.09f, 0.04f, 0.09f), colour);
            // The rim is the first child: the bucket's highlight outline goes on it.
            var rim = DrawingTemplates.Part(pot.transform, PrimitiveType.Cylinder, "Rim", new Vector3(0f, 0.6f, 0f), new Vector3(1.08f, 0.2f, 1.08f), Color.Lerp(colour, new Color(0f, 0f, 0f, 1f), 0.2f));
            // The rim inherits the bucket's scale, so its 1.08 width comes to about 0.097 m around
            // a 0.09 m bucket. Its collider is off, which leaves touches to the bucket itself.
            rim.GetComponent<Collider>()!.enabled = false;
            // Made here rather than when the bucket starts: the first step lights it before the area's first frame.
            var outline = rim.AddComponent<Outline>();
            outline.color = Color.white;
            outline.width = 5f;
            // Present but dark until a step calls for this bucket; paint.highlightObject is the
            // handle for lighting it.
            outline.enabled = false;
            var paint = DrawingTemplates.MakePaintPot(pot, colour, water);
            paint.tutorial = tutorial;
            paint.highlightObject = outline;
            pots.Add(paint);
        }
        return pots;
    }

    /// <summary>
    /// Builds a brush that is held and paints by its head: the handle has no active collider, and
    /// the head's trigger serves both.
    /// </summary>
    static BrushInteractable TutorialBrush(Transform area, VRTutorialBtn tutorial)
    {
        var brush = new GameObject("TutorialBrush");
        brush.transform.SetParent(area, false);
        brush.transform.position = TutorialBrushAt;
        // Lays the brush on its side, so the head, 0.12 m along the handle, points sideways
        // instead of up.
        brush.transform.localRotation = VectorMath.Euler(0f, 0f, 90f);
        DrawingTemplates.Part(brush.transform, PrimitiveType.Cylinder, "Handle", Vector3.Zero, new Vector3(0.018f, 0.1f, 0.018f), new Color(0.72f, 0.5f, 0.32f))
            .GetComponent<Collider>()!.enabled = false;
        var head = DrawingTemplates.Part(brush.transform, PrimitiveType.Capsule, "BrushHead", new Vector3(0f, 0.12f, 0f), new Vector3(0.03f, 0.025f, 0.03f), new Color(0.95f, 0.95f, 0.92f));
        head.tag = "Brush";
        var headCollider = head.GetComponent<Collider>() ?? head.AddComponent<SphereCollider>();
        headCollider.isTrigger = true;
        var body = brush.AddComponent<Rigidbody>();
        // Kinematic and without gravity, the brush hovers where it is placed until something moves
        // it.
        body.isKinematic = true;
        body.useGravity = false;
        var grab = brush.AddComponent<XRGrabInteractable>();
        // The collider sits on the child head and not on the object with the grab component, so it
        // is registered explicitly.
        grab.colliders.Add(headCollider);
        var interactable = brush.AddComponent<BrushInteractable>();
        interactable.tutorial = true;
        interactable.tutorialSteps = tutorial;
        head.AddComponent<BrushPaint>();
        return interactable;
    }

    /// <summary>
    /// Returns the cube inactive; the buttons receive it in their sphere field.
    /// </summary>
    static GameObject TutorialCube(Transform area, VRTutorialBtn tutorial)
    {
        var cube = Primitives.Create(PrimitiveType.Cube, "TutorialCube");
        cube.transform.SetParent(area, false);
        cube.transform.position = TutorialCubeAt;
        cube.transform.localScale = new Vector3(0.2f);
        cube.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("TutorialCubeMat") { color = new Color(0.96f, 0.96f, 0.96f, 1f) };
        var collider = cube.GetComponent<Collider>() ?? cube.AddComponent<BoxCollider>();
        // As a trigger the cube reports hands without pushing against them.
        collider.isTrigger = true;
        var sound = cube.AddComponent<AudioSource>();
        sound.playOnAwake = false;
        var attach = cube.AddComponent<SimpleAttachNewTutorial>();
        attach.tutorial = tutorial;
        attach.aS = sound;
        attach.pickUp = DrawingSounds.Click;
        // The table cube's arrows, one on each face: the grip on one pulls that face.
        attach.edges = Sculpting.SculptTemplates.AddGenerator(cube, "Cube");
        cube.SetActive(false);
        return cube;
    }

    static void TutorialFlushHandle(Transform area, VRTutorialBtn tutorial)
    {
        var root = new GameObject("TutorialFlush");
        root.transform.SetParent(area, false);
        root.transform.position = TutorialFlushAt;
        DrawingTemplates.Part(root.transform, PrimitiveType.Cube, "Tank", new Vector3(0f, -0.05f, 0.06f), new Vector3(0.22f, 0.16f, 0.08f), new Color(0.9f, 0.93f, 0.97f))
            .GetComponent<Collider>()!.enabled = false;
        // An empty pivot at the handle's end. The handle is 0.1 m long and centred 0.05 m out, so
        // it runs from 0 to 0.1, and turning the pivot swings it like a lever instead of spinning
        // it about its middle.
        var pivot = new GameObject("Lever");
        pivot.transform.SetParent(root.transform, false);
        DrawingTemplates.Part(pivot.transform, PrimitiveType.Cube, "Handle", new Vector3(0.05f, 0f, 0f), new Vector3(0.1f, 0.02f, 0.02f), new Color(0.75f, 0.75f, 0.8f))
            .GetComponent<Collider>()!.enabled = false;
        var sound = root.AddComponent<AudioSource>();
        sound.playOnAwake = false;
        sound.clip = GameSounds.Puff;
        var flush = root.AddComponent<TutorialFlush>();
        flush.tutorial = tutorial;
        flush.lever = pivot.transform;
        var caption = WorldCanvas("Caption", new Vector3(0f, 0.1f, 0.02f), new Vector2(300, 60), 1000f, root.transform);
        Label(caption, "Text", "FLUSH", 30f, Accent2, new Vector2(0.5f, 0.5f), new Vector2(300, 60), bold: true);
    }
}
