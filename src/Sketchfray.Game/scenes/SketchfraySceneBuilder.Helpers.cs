using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Recording;
using Sketchfray.Game.Round;
using Sketchfray.Game.Tutorial;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scenes;

// The headset's small helpers in the game scene: the first drawing's hint, the recorder's round counter on the
// prompt holder, and the post-processing look of the build.
public static partial class SketchfraySceneBuilder
{
    static void BuildHeadsetHelpers(World world, VariableHolder vars)
    {
        // Above the artist's space, facing the seat; it hides itself on phones and shows once, at the first drawing.
        var hint = new GameObject(world, "VRDrawingHelperText");
        hint.transform.position = new Vector3(0f, 1.95f, 1.2f);
        var canvas = Ui.WorldCanvas(world, "HelperCanvas", new Vector2(900f, 200f), 0.001f, hint.transform);
        var panel = Ui.Panel(canvas.transform, "HelperPanel", Night, 36f, 6f);
        panel.rectTransform.Stretch();
        var text = Ui.Label(panel.transform, "HelperText", "Hold the trigger to draw in the air!\nGrip to grab and paint.", 44f, TextAlignment.Center, Color.white);
        text.rectTransform.Stretch(20, 20, 10, 10);
        var helper = hint.Add<VRDrawingHelperText>();
        helper.text = panel.gameObject;

        // The recorder's counter sits on the prompt holder (it hides itself without a rig), small under the signs.
        if (vars.promptHolder != null)
        {
            var info = Ui.WorldCanvas(world, "RecordInfo", new Vector2(600f, 80f), 0.001f, vars.promptHolder.transform);
            info.transform.localPosition = new Vector3(0f, 1.2f, -0.035f);
            var label = Ui.Label(info.transform, "RoundInfo", "", 40f, TextAlignment.Center, Ink);
            label.rectTransform.Stretch();
            var recorder = vars.promptHolder.Add<VRPlayerRecord>();
            var counter = info.gameObject.Add<VRRecordManager>();
            counter.vrRrd = recorder;
            counter.pM = vars.GetComponent<PictionaryManager>();
            counter.infoRound = label;
        }

        PostProcessing(world);
    }

    /// <summary>The build's look: the in-game profile on the headset, the title profile on phones.</summary>
    internal static DecidePostProcessingType PostProcessing(World world)
    {
        var go = new GameObject(world, "PostProcessing");
        var volume = go.Add<RigPostProcessVolume>();
        var decide = go.Add<DecidePostProcessingType>();
        decide.PostProcessVolume = volume;
        decide.InGameProfile = new RigPostProcessProfile { name = "InGame" };
        decide.TitleProfile = new RigPostProcessProfile { name = "Title" };
        return decide;
    }
}
