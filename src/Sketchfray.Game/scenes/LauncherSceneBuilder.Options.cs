using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Scenes.LobbyUi;

namespace Sketchfray.Game.Scenes;

// The headset lobby's category switch, under the rounds, drawings and time rows of the match options.
public static partial class LauncherSceneBuilder
{
    public const float CategoryRowY = 0.1f;

    static CategoryChooser CategoryRow(GameObject options, GameObject controls, GameManager gm)
    {
        Label(options, "CategoriesCaption", "Categories", 44f, Muted, new Vector2(0.25f, CategoryRowY), new Vector2(300, 60), align: Sketchfray.Engine.UI.TextAlignment.Left);

        // The touched cube is the trigger; the cube the player sees is its child, so the switch can hide its own mesh.
        var press = TouchCube(controls, "Category", RowPoint(CategoryRowY, "Plus") + new Vector3(-0.15f, 0f, 0f));
        press.transform.localScale = new Vector3(0.07f, 0.07f, 0.04f);
        var face = Primitives.Create(PrimitiveType.Cube, "CategoryFace");
        face.transform.SetParent(press.transform, false);
        if (face.GetComponent<Collider>() is { } faceCollider) faceCollider.enabled = false;
        var glow = Primitives.Create(PrimitiveType.Cube, "CategoryGlow");
        glow.transform.SetParent(press.transform, false);
        glow.transform.localScale = new Vector3(1.35f, 1.35f, 0.6f);
        if (glow.GetComponent<Collider>() is { } glowCollider) glowCollider.enabled = false;
        glow.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("CategoryGlowMat") { color = new Color(1f, 0.85f, 0.2f, 0.55f) };

        var chooser = press.Add<CategoryChooser>();
        chooser.cubeMeshRenderer = face.GetComponent<MeshRenderer>();
        chooser.onMaterial = new Material("CategoryOn") { color = new Color(1f, 0.62f, 0.1f, 1f) };
        chooser.offMaterial = new Material("CategoryOff") { color = new Color(0.62f, 0.62f, 0.68f, 1f) };
        chooser.glowyMesh = glow;
        chooser.gm = gm;
        chooser.aS = press.Add<Sketchfray.Engine.Audio.AudioSource>();
        chooser.aS.playOnAwake = false;
        return chooser;
    }
}

// The VR settings' left-hand toggle: two touch buttons "Off" and "On" on a strip beside the volume board.
public static partial class LauncherSceneBuilder
{
    public static readonly Vector3 LeftHandStripAt = new(-0.5f, 0.05f, -0.04f);

    static (Sketchfray.Game.Drawing.LeftHanded Off, Sketchfray.Game.Drawing.LeftHanded On) LeftHandRow(GameObject settingsBoard, Settings settings)
    {
        var strip = Child(settingsBoard, "LeftHandPanel");
        strip.transform.localPosition = LeftHandStripAt;
        var canvas = WorldCanvas("LeftHandCanvas", Vector3.Zero, new Vector2(300, 300), 1000f, strip.transform);
        Panel(Stretch(canvas, "Back"), new Color(1f, 1f, 1f, 0.92f), 30f);
        Label(canvas, "Heading", "LEFT HAND", 44f, Ink, new Vector2(0.5f, 0.82f), new Vector2(280, 60), bold: true);
        Label(canvas, "OffCaption", "Off", 36f, Muted, new Vector2(0.27f, 0.2f), new Vector2(120, 50));
        Label(canvas, "OnCaption", "On", 36f, Muted, new Vector2(0.73f, 0.2f), new Vector2(120, 50));

        var buttons = new Sketchfray.Game.Drawing.LeftHanded[2];
        foreach (var (mode, x, i) in new[] { (RigSettings.Off, -0.07f, 0), (RigSettings.On, 0.07f, 1) })
        {
            var cube = Primitives.Create(PrimitiveType.Cube, mode);
            cube.transform.SetParent(strip.transform, false);
            cube.transform.localPosition = new Vector3(x, 0f, -0.02f);
            cube.transform.localScale = new Vector3(0.07f, 0.07f, 0.03f);
            if (cube.GetComponent<Collider>() is { } c) c.isTrigger = true;
            // The pressed colour is a see-through overlay; this face under it shows where to touch.
            var face = Primitives.Create(PrimitiveType.Cube, mode + "Face");
            face.transform.SetParent(strip.transform, false);
            face.transform.localPosition = new Vector3(x, 0f, -0.005f);
            face.transform.localScale = new Vector3(0.06f, 0.06f, 0.01f);
            face.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(mode + "FaceMat") { color = new Color(0.93f, 0.93f, 0.96f, 1f) };
            if (face.GetComponent<Collider>() is { } fc) fc.enabled = false;
            cube.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(mode + "Mat") { color = new Color(1f, 1f, 1f, 0f) };
            var button = cube.Add<Sketchfray.Game.Drawing.LeftHanded>();
            button.onOff = mode;
            button.button = cube.GetComponent<MeshRenderer>();
            button.aS = cube.Add<Sketchfray.Engine.Audio.AudioSource>();
            button.aS.playOnAwake = false;
            button.aS.clip = GameSounds.Click;
            buttons[i] = button;
        }
        buttons[0].otherB = buttons[1];
        buttons[1].otherB = buttons[0];
        buttons[0].otherButton = buttons[1].button;
        buttons[1].otherButton = buttons[0].button;
        settings.offButton = buttons[0].button;
        settings.onButton = buttons[1].button;

        // The spectator view for onlookers at the desktop: the session keeps and stores the choice; the camera shows it.
        var spectator = Ui.Toggle(RectTransform.Of(canvas), "SpectatorMode", "Spectator view", false, null, 26f);
        RectTransform.Of(spectator.gameObject).Place(new Vector2(0.5f, 0.5f), new Vector2(260, 44));
        spectator.gameObject.Add<SpectatorMode>().mainCamera =
            SpectatorCamera.Build(settingsBoard.world, new Vector3(2.1f, 2.4f, -2.2f), new Vector3(0f, 1.2f, 1f));
        return (buttons[0], buttons[1]);
    }
}

// The phone picker's arrows either side of the mascot: a step through the mascots without the grid.
public static partial class LauncherSceneBuilder
{
    static NewAvatarChoose ArrowPicker(GameObject pick, GameManager gm)
    {
        var arrows = Child(pick, "ArrowPicker");
        var picker = arrows.Add<NewAvatarChoose>();
        picker.gameManager = gm;
        picker.leftButton = Button(pick, "PreviousMascot", "<", new Vector2(0f, 0.6f), new Vector2(64, 96), new Vector2(44, 0), Accent);
        picker.rightButton = Button(pick, "NextMascot", ">", new Vector2(1f, 0.6f), new Vector2(64, 96), new Vector2(-44, 0), Accent);
        return picker;
    }
}

// The 3D option stand: a number drum for the rounds and one for the drawings, and the switch between the stand
// and the flat rows of the options canvas.
public static partial class LauncherSceneBuilder
{
    public const float DrumRadius = 0.085f, DrumFaceRing = 0.06f;
    /// <summary>Where the stand's drums turn, on the options board's unscaled twin: both over the flat rows' place.</summary>
    public static readonly Vector3 RoundsDrumAt = new(-0.12f, 0.07f, -0.05f), DrawingsDrumAt = new(0.15f, 0.07f, -0.05f);
    public static readonly Vector3 ToggleAt = new(0.28f, 0.24f, -0.04f);

    static ToggleChooser OptionStand(GameObject options, GameObject controls, GameObject rows, GameObject rowControls, GameManager gm)
    {
        var totem = LobbyUi.Child(controls, "OptionTotem");
        Drum(totem, "rounds", "ROUNDS", RoundsDrumAt, 4, shownAtRest: 1, rounds: true, gm);
        Drum(totem, "drawings", "DRAWINGS", DrawingsDrumAt, 8, shownAtRest: 3, rounds: false, gm);

        Label(options, "StandCaption", "DRUMS", 30f, Muted, new Vector2(0.77f, 0.9f), new Vector2(120, 50), bold: true);
        var press = Primitives.Create(PrimitiveType.Cube, "StandToggle");
        press.transform.SetParent(controls.transform, false);
        press.transform.localPosition = ToggleAt;
        press.transform.localScale = new Vector3(0.05f, 0.05f, 0.03f);
        if (press.GetComponent<Collider>() is { } trigger) trigger.isTrigger = true;
        // The switch's own mesh marks the flat rows; this face under it shows where to touch either way.
        press.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("StandToggleOn") { color = new Color(0.3f, 0.55f, 1f, 1f) };
        var face = Primitives.Create(PrimitiveType.Cube, "StandToggleFace");
        face.transform.SetParent(press.transform, false);
        face.transform.localScale = new Vector3(0.9f, 0.9f, 0.9f);
        if (face.GetComponent<Collider>() is { } faceCollider) faceCollider.enabled = false;
        face.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("StandToggleFace") { color = new Color(0.98f, 0.7f, 0.2f, 1f) };
        var toggle = press.Add<ToggleChooser>();
        toggle.canvasFix = true;
        toggle.canvas2D = rows;
        toggle.canvas2DControls = rowControls;
        toggle.totem = totem;
        return toggle;
    }

    static Roller Drum(GameObject totem, string option, string caption, Vector3 at, int faces, int shownAtRest, bool rounds, GameManager gm)
    {
        // The drum reads which option it sets from this parent's name.
        var holder = LobbyUi.Child(totem, option);
        holder.transform.localPosition = at;

        var drum = LobbyUi.Child(holder, "Drum");
        var grip = drum.Add<BoxCollider>();
        grip.size = new Vector3(DrumRadius * 2f, DrumRadius * 2f, 0.03f);
        grip.isTrigger = true;
        var body = drum.Add<Rigidbody>();
        body.useGravity = false;
        body.mass = 0.01f;
        body.angularDrag = 2.5f;
        // The body's rotation locks are world axes and the stand is turned: the drum keeps to its own axle instead.
        body.constraints = RigidbodyConstraints.FreezePosition;
        var interactable = drum.Add<Sketchfray.Engine.XR.XRSimpleInteractable>();

        var disc = Primitives.Create(PrimitiveType.Cylinder, "Disc");
        disc.transform.SetParent(drum.transform, false);
        disc.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        disc.transform.localScale = new Vector3(DrumRadius * 2f, 0.006f, DrumRadius * 2f);
        if (disc.GetComponent<Collider>() is { } discCollider) discCollider.enabled = false;
        disc.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("DrumDisc") { color = new Color(0.36f, 0.3f, 0.62f, 1f) };

        var plain = new Material("DrumFace") { color = new Color(0.95f, 0.95f, 0.98f, 1f) };
        for (var n = 1; n <= faces; n++)
        {
            // The option's default faces the marker at rest; higher numbers follow to the left, so a drag to the
            // right counts up.
            var angle = (n - shownAtRest) * 2f * MathF.PI / faces;
            var spot = new Vector3(-MathF.Sin(angle) * DrumFaceRing, MathF.Cos(angle) * DrumFaceRing, -0.012f);
            var face = Primitives.Create(PrimitiveType.Cube, n.ToString());
            face.transform.SetParent(drum.transform, false);
            face.transform.localPosition = spot;
            face.transform.localScale = new Vector3(0.036f, 0.036f, 0.006f);
            if (face.GetComponent<Collider>() is { } faceCollider) faceCollider.isTrigger = true;
            face.GetComponent<MeshRenderer>()!.sharedMaterial = plain;
            var number = WorldCanvas("Number" + n, spot + new Vector3(0f, 0f, -0.004f), new Vector2(36, 36), 1000f, drum.transform);
            number.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            Label(number, "Text", n.ToString(), 30f, Ink, new Vector2(0.5f, 0.5f), new Vector2(36, 36), bold: true);
        }
        var roller = drum.Add<Roller>();
        roller.interactable = interactable;
        roller.rb = body;
        roller.steamGame = gm;
        roller.speed = 240f;

        // The marker over the top face: its trigger is narrower than the gap between faces, so one face at a time.
        var marker = Primitives.Create(PrimitiveType.Cube, "Marker");
        marker.transform.SetParent(holder.transform, false);
        marker.transform.localPosition = new Vector3(0f, DrumRadius + 0.01f, -0.02f);
        marker.transform.localScale = new Vector3(0.012f, 0.02f, 0.01f);
        if (marker.GetComponent<Collider>() is { } markerCollider) markerCollider.enabled = false;
        marker.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("DrumMarker") { color = new Color(0.98f, 0.45f, 0.25f, 1f) };
        var selectorObject = LobbyUi.Child(holder, "Selector");
        selectorObject.transform.localPosition = new Vector3(0f, DrumFaceRing, -0.012f);
        var zone = selectorObject.Add<BoxCollider>();
        zone.size = new Vector3(0.008f, 0.02f, 0.02f);
        zone.isTrigger = true;
        var selector = selectorObject.Add<NumberSelector>();
        selector.selector = roller;
        selector.rounds = rounds;
        selector.gm = gm;
        selector.def = plain;
        selector.highlightNum = new Material("DrumChosen") { color = new Color(1f, 0.62f, 0.1f, 1f) };
        selector.aS = selectorObject.Add<Sketchfray.Engine.Audio.AudioSource>();
        selector.aS.playOnAwake = false;
        roller.selector = selectorObject.transform;

        var hub = WorldCanvas("Caption", new Vector3(0f, 0f, -0.02f), new Vector2(90, 30), 1000f, holder.transform);
        Label(hub, "Text", caption, 15f, new Color(1f, 1f, 1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(90, 30), bold: true);
        return roller;
    }
}
