/*
 * Builds a two-position switch for the control hints: a small board carrying an Off and an On
 * cube, each with a TutorialButton that works on the hint object and manager the caller passes in.
 * The two buttons are linked to each other once both exist, then returned as a pair.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Tutorial;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Scenes.LobbyUi;

namespace Sketchfray.Game.Scenes;

// The hint switch on top of the cabinet: "Off" / "On" for the control hints by the shapes.
public static partial class LauncherSceneBuilder
{
    public static readonly Vector3 HintSwitchAt = CabinetAt + new Vector3(-0.1f, 1.68f, -0.3f);

    static (TutorialButton Off, TutorialButton On) HintSwitch(GameObject hints, TutorialManager manager, GameManager gm)
    {
        var strip = new GameObject("HintSwitch");
        strip.transform.position = HintSwitchAt;
        // Turns the board's local forward away from the lobby's origin, so its front, on the
        // negative z side, faces someone standing there. An offset with equal X and Z gives 45
        // degrees.
        strip.transform.rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(HintSwitchAt.X, HintSwitchAt.Z), 0f, 0f);
        var canvas = WorldCanvas("HintSwitchCanvas", new Vector3(0f, 0f, 0.01f), new Vector2(420, 200), 1000f, strip.transform);
        Panel(Stretch(canvas, "Back"), new Color(1f, 1f, 1f, 0.92f), 24f);
        Label(canvas, "Heading", "HINTS", 40f, Ink, new Vector2(0.5f, 0.8f), new Vector2(400, 56), bold: true);
        var pair = new TutorialButton[2];
        // Far enough apart that a whole hand on one never brushes the other.
        foreach (var (mode, x, i) in new[] { ("Off", -0.13f, 0), ("On", 0.13f, 1) })
        {
            // Turns metres into a canvas anchor: the board is 0.42 m wide, so 0.13 / 0.42 is about
            // 0.31 and the captions sit at 0.19 and 0.81, in line with their cubes.
            Label(canvas, mode + "Caption", mode, 30f, Muted, new Vector2(0.5f + x / 0.42f, 0.12f), new Vector2(100, 40));
            var face = Primitives.Create(PrimitiveType.Cube, mode + "Face");
            face.transform.SetParent(strip.transform, false);
            // Smaller than the cube and set behind it, so the face is covered for as long as the
            // cube is drawn.
            face.transform.localPosition = new Vector3(x, -0.01f, -0.005f);
            face.transform.localScale = new Vector3(0.05f, 0.05f, 0.01f);
            face.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(mode + "FaceMat") { color = new Color(0.93f, 0.93f, 0.96f, 1f) };
            if (face.GetComponent<Collider>() is { } fc) fc.enabled = false;
            var cube = Primitives.Create(PrimitiveType.Cube, mode);
            cube.transform.SetParent(strip.transform, false);
            cube.transform.localPosition = new Vector3(x, -0.01f, -0.02f);
            cube.transform.localScale = new Vector3(0.06f, 0.06f, 0.03f);
            if (cube.GetComponent<Collider>() is { } c) c.isTrigger = true;
            var button = cube.Add<TutorialButton>();
            button.button = cube.GetComponent<MeshRenderer>();
            button.tutorial = hints;
            button.tutorialManager = manager;
            button.gm = gm;
            button.aS = cube.Add<Sketchfray.Engine.Audio.AudioSource>();
            button.aS.playOnAwake = false;
            pair[i] = button;
        }
        // Linked after the loop, since neither button can refer to the other until both are made.
        pair[0].otherButton = pair[1];
        pair[1].otherButton = pair[0];
        return (pair[0], pair[1]);
    }
}
