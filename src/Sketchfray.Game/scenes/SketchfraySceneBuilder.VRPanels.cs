using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Round;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scenes;

public static partial class SketchfraySceneBuilder
{
    /// <summary>
    /// The floating copy of the artist's bench line: it drifts in front of the headset whenever the prompt choice
    /// behind the artist is out of view, so "Choose a prompt" is never missed.
    /// </summary>
    static void BuildFollowPanel(World world, VariableHolder vars, Color night, Color sun)
    {
        var follow = Ui.WorldCanvas(world, "VRFollowPanel", new Vector2(700f, 400f), 0.0008f);
        follow.transform.position = new Vector3(0f, 1.5f, 1f);
        var wide = Ui.Panel(follow.transform, "Panel4x7", night, 36f, 8f);
        wide.rectTransform.Stretch();
        var square = Ui.Panel(follow.transform, "Panel4x4", night, 36f, 8f);
        square.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400f, 400f), Vector2.Zero);
        var board = Ui.Label(follow.transform, "WhiteboardLine", "", 30f, TextAlignment.Top, Color.white);
        // Both lines fit inside the square panel too, so either size frames them.
        board.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(370f, 90f), new Vector2(0f, -70f));
        var bench = Ui.Label(follow.transform, "BenchLine", "", 44f, TextAlignment.Center, sun);
        bench.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(370f, 230f), new Vector2(0f, -40f));
        bench.bold = true;
        bench.enableAutoSizing = true;
        if (vars.VRCanvas == null) return;
        var inSpace = vars.VRCanvas.Add<VRCanvasInSpace>();
        inSpace.followPanel = follow.gameObject;
        // The middle sign at eye height, not the holder's pivot on the floor, tells whether the choice is in view.
        inSpace.prompts = vars.prompt2?.transform.parent?.gameObject ?? vars.promptHolder;
        inSpace.whiteboardText = board;
        inSpace.benchText = bench;
        inSpace.panel4x4 = square.gameObject;
        inSpace.panel4x7 = wide.gameObject;
        square.gameObject.SetActive(false);
        follow.gameObject.SetActive(false);
    }

    /// <summary>
    /// The headset's floating board in the match: the master volume, and a leave button behind a first step so a
    /// stray touch while drawing cannot end the match. It glides back in front of the artist once out of view.
    /// </summary>
    static void BuildFloatingButtons(World world, Color night, Color sun)
    {
        var group = new GameObject(world, "VRFloatingButtons");
        var buttons = group.Add<VRButtons>();
        buttons.timeToMove = 0.6f;
        var panel = new GameObject(world, "FloatingPanel");
        panel.transform.SetParent(group.transform, false);
        panel.transform.position = new Vector3(-0.9f, 1.2f, 1.2f);

        var board = Ui.WorldCanvas(world, "FloatingBoard", new Vector2(500f, 220f), 0.0008f, panel.transform);
        board.transform.localPosition = new Vector3(0f, 0.08f, 0f);
        Ui.Panel(board.transform, "Back", night, 28f, 6f).rectTransform.Stretch();
        var caption = Ui.Label(board.transform, "Caption", "Master volume", 34f, TextAlignment.Top, Color.white);
        caption.rectTransform.Stretch(20, 20, 16, 150);
        var slider = Ui.Slider(board.transform, "MasterSlider", 0f, 1f, 1f);
        slider.rectTransform.Place(new Vector2(0.38f, 0.45f), new Vector2(290f, 36f));
        var percent = Ui.Label(board.transform, "Percent", "", 30f, TextAlignment.Right, sun);
        percent.rectTransform.Place(new Vector2(0.87f, 0.45f), new Vector2(110f, 40f));
        var hint = Ui.Label(board.transform, "Hint", "Press LEAVE? twice to leave", 24f, TextAlignment.Bottom, Color.white);
        hint.rectTransform.Stretch(20, 20, 150, 14);
        var master = slider.gameObject.Add<SliderVR>();
        master.slider = slider;
        master.volText = percent;
        // No settings of its own: the slider finds the headset's one "VR" settings instance (the game scene's
        // board), so both controls move the same stored master volume and show it alike.

        var guard = new GameObject(world, "LeaveGuard");
        guard.transform.SetParent(panel.transform, false);
        guard.transform.localPosition = new Vector3(0f, -0.09f, 0f);
        var delay = guard.Add<DelayButtonActivation>();
        // The first step carries the press target; its body and label hide with it.
        var first = new GameObject(world, "LeaveFirstStep");
        first.transform.SetParent(guard.transform, false);
        var body = Primitives.Create(PrimitiveType.Cube, "Body");
        body.transform.SetParent(first.transform, false);
        body.transform.localScale = new Vector3(0.16f, 0.06f, 0.03f);
        if (body.GetComponent<Collider>() is { } bodyCollider) bodyCollider.enabled = false;
        var face = new Material("LeaveFirstStep") { color = new Color(0.98f, 0.45f, 0.25f, 1f) };
        body.GetComponent<MeshRenderer>()!.sharedMaterial = face;
        var press = first.Add<BoxCollider>();
        press.size = new Vector3(0.16f, 0.06f, 0.03f);
        press.isTrigger = true;
        first.Add<XRSimpleInteractable>();
        var label = Ui.WorldCanvas(world, "Label", new Vector2(200f, 70f), 0.0008f, first.transform);
        label.transform.localPosition = new Vector3(0f, 0f, -0.02f);
        var text = Ui.Label(label.transform, "Text", "LEAVE?", 40f, TextAlignment.Center, Color.white);
        text.rectTransform.Stretch();
        text.bold = true;
        var twoStep = first.Add<TwoStepButton>();
        twoStep.def = face;
        twoStep.highlight = new Material("LeaveFirstStepHi") { color = Color.Lerp(face.color, Color.white, 0.35f) };
        twoStep.delay = delay;
        var leave = LauncherSceneBuilder.QuitButton(guard, "LeaveButton", "LEAVE", Vector3.Zero, quitToMenu: true);
        leave.gameObject.SetActive(false);
        delay.buttonToSpawn = leave.gameObject;
    }
}
