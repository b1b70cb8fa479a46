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
